namespace Engine;

/// <summary>When anchors are applied.</summary>
public enum AnchorMode
{
    /// <summary>In the first layout step after the node is shown (again).</summary>
    OnEnable,
    /// <summary>In every layout step.</summary>
    EveryFrame,
}

/// <summary>
/// One edge tied to the parent: <see cref="Relative"/> picks a point along the parent
/// (0 = its left or bottom edge, 0.5 = centre, 1 = right or top edge) and <see cref="Offset"/>
/// adds UI units (positive = right or up).
/// </summary>
public record struct AnchorEdge(float Relative, float Offset = 0)
{
    public static AnchorEdge Start(float offset = 0) => new(0, offset);
    public static AnchorEdge Center(float offset = 0) => new(0.5f, offset);
    public static AnchorEdge End(float offset = 0) => new(1, offset);
}

/// <summary>
/// Edges of a node tied to its parent's rectangle. With both edges of an axis set, the node
/// is stretched between them; with one, it keeps its size and sticks to that edge.
/// </summary>
public sealed class Anchors
{
    public AnchorEdge? Left { get; set; }
    public AnchorEdge? Right { get; set; }
    public AnchorEdge? Bottom { get; set; }
    public AnchorEdge? Top { get; set; }
    public AnchorMode Mode { get; set; } = AnchorMode.OnEnable;

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static Anchors Fill(float left = 0, float right = 0, float bottom = 0, float top = 0, AnchorMode mode = AnchorMode.OnEnable) => new()
    {
        Left = AnchorEdge.Start(left),
        Right = AnchorEdge.End(-right),
        Bottom = AnchorEdge.Start(bottom),
        Top = AnchorEdge.End(-top),
        Mode = mode,
    };

    /// <summary>Stretches across the parent's width with side margins; vertical placement untouched.</summary>
    public static Anchors Horizontal(float left = 0, float right = 0, AnchorMode mode = AnchorMode.OnEnable) => new()
    {
        Left = AnchorEdge.Start(left),
        Right = AnchorEdge.End(-right),
        Mode = mode,
    };

    internal void Apply(Node node, float parentWidth, float parentHeight)
    {
        ApplyAxis(Left, Right, parentWidth, node.Width, out var x, out var w, out var hasX, out var hasW);
        if (hasW) node.Width = w;
        if (hasX) node.X = x;
        ApplyAxis(Bottom, Top, parentHeight, node.Height, out var y, out var h, out var hasY, out var hasH);
        if (hasH) node.Height = h;
        if (hasY) node.Y = y;
    }

    private static void ApplyAxis(AnchorEdge? lo, AnchorEdge? hi, float parentSize, float size,
        out float center, out float newSize, out bool hasCenter, out bool hasSize)
    {
        var origin = -parentSize / 2f;
        center = 0;
        newSize = size;
        hasCenter = lo.HasValue || hi.HasValue;
        hasSize = lo.HasValue && hi.HasValue;
        if (lo.HasValue && hi.HasValue)
        {
            var a = origin + lo.Value.Relative * parentSize + lo.Value.Offset;
            var b = origin + hi.Value.Relative * parentSize + hi.Value.Offset;
            newSize = MathF.Max(0, b - a);
            center = (a + b) / 2f;
        }
        else if (lo.HasValue)
            center = origin + lo.Value.Relative * parentSize + lo.Value.Offset + size / 2f;
        else if (hi.HasValue)
            center = origin + hi.Value.Relative * parentSize + hi.Value.Offset - size / 2f;
    }
}
