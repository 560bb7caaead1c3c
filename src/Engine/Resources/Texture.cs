namespace Engine;

/// <summary>
/// A picture the hosts can draw. It keeps its pixels in memory (readable by tests and code);
/// the window host uploads them to the GPU on first use.
/// </summary>
public sealed class Texture
{
    internal Texture(string name, PixelImage image, bool isPlaceholder = false)
    {
        Name = name;
        Image = image;
        IsPlaceholder = isPlaceholder;
    }

    public string Name { get; }

    public PixelImage Image { get; private set; }

    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Width divided by height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>True for the checkerboard drawn in place of a missing picture.</summary>
    public bool IsPlaceholder { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped whenever the pixels change, so a host re-uploads them.</summary>
    public int Version { get; private set; }

    /// <summary>Host-owned GPU object.</summary>
    internal object? Handle { get; set; }

    internal int HandleVersion { get; set; } = -1;

    internal Action<Texture>? Releaser { get; set; }

    /// <summary>Replaces the pixels (same or new size).</summary>
    public void SetPixels(PixelImage image)
    {
        Image = image;
        Version++;
    }

    /// <summary>Frees the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Releaser?.Invoke(this);
        Releaser = null;
        Handle = null;
    }

    public static Texture FromImage(string name, PixelImage image) => new(name, image);
}
