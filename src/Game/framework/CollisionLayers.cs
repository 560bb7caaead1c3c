namespace FabloRix.Framework;

/// <summary>
/// Named layers and the 2D collision switches between them. The game has no physics bodies of
/// its own; the matrix records which layer pairs must not collide for any that are added.
/// </summary>
public static class CollisionLayers
{
    /// <summary>The index given for a name that is not a layer.</summary>
    public const int MissingLayer = -1;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
    };
    private static readonly HashSet<(int, int)> Ignored = new();

    /// <summary>Gives a layer a name (indexes 0..31).</summary>
    public static void DefineLayer(string name, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 31);
        lock (Gate) Layers[name] = index;
    }

    /// <summary>The index of the named layer, or <see cref="MissingLayer"/>.</summary>
    public static int NameToLayer(string? name)
    {
        if (name == null) return MissingLayer;
        lock (Gate) return Layers.TryGetValue(name, out var index) ? index : MissingLayer;
    }

    /// <summary>Switches collisions between two layers off (<paramref name="ignore"/>) or back on.</summary>
    public static void IgnoreLayerCollision2D(int layer1, int layer2, bool ignore)
    {
        var pair = Pair(layer1, layer2);
        lock (Gate)
        {
            if (ignore) Ignored.Add(pair);
            else Ignored.Remove(pair);
        }
    }

    public static bool GetIgnoreLayerCollision2D(int layer1, int layer2)
    {
        lock (Gate) return Ignored.Contains(Pair(layer1, layer2));
    }

    private static (int, int) Pair(int a, int b) => a <= b ? (a, b) : (b, a);
}
