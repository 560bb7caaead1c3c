namespace Engine;

/// <summary>
/// A picture the hosts can draw. Its pixels are readable by tests and code at any time; the
/// window host uploads them to the GPU on first use, and while the window rests it may let go
/// of the copy in memory of a picture it can make again (read back from the GPU, or decoded
/// again from the bytes it came from), which the next read of <see cref="Image"/> brings back.
/// </summary>
public sealed class Texture
{
    internal Texture(string name, PixelImage image, bool isPlaceholder = false)
    {
        Name = name;
        _image = image;
        Width = image.Width;
        Height = image.Height;
        IsPlaceholder = isPlaceholder;
    }

    private PixelImage? _image;
    private Func<PixelImage?>? _refetch;

    public string Name { get; }

    public PixelImage Image
    {
        get
        {
            // The emoji atlas is read by every host's thread while a window may let go of it.
            if (Volatile.Read(ref _image) is { } image) return image;
            PixelImage? again = null;
            try
            {
                again = Volatile.Read(ref _refetch)?.Invoke();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"Picture '{Name}': {ex.Message}");
            }
            if (again == null || again.Width != Width || again.Height != Height)
            {
                Log.Error($"The pixels of picture '{Name}' could not be fetched again; it reads as blank.");
                again = new PixelImage(Width, Height);
            }
            Volatile.Write(ref _image, again);
            return again;
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether the pixels are out of memory for now (fetched again on the next read).</summary>
    public bool PixelsReleased => _image == null;

    /// <summary>Makes the pixels again from what the picture came from (set for decoded files and downloads).</summary>
    internal Func<PixelImage?>? Reload { get; set; }

    /// <summary>
    /// Lets go of the pixels in memory when they can be made again: from <see cref="Reload"/>,
    /// or else from <paramref name="gpuCopy"/> (the window's copy, read on its thread). True when
    /// they were let go.
    /// </summary>
    internal bool ReleasePixels(Func<PixelImage?>? gpuCopy = null)
    {
        var source = Reload ?? gpuCopy;
        if (_image == null || source == null || IsDestroyed || IsPlaceholder) return false;
        Volatile.Write(ref _refetch, source);
        Volatile.Write(ref _image, null);
        return true;
    }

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
        _image = image;
        _refetch = null;
        Reload = null;
        Width = image.Width;
        Height = image.Height;
        Version++;
    }

    /// <summary>Frees the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // Pixels that only the GPU copy holds are read back before it goes.
        if (_image == null && Reload == null) _ = Image;
        IsDestroyed = true;
        Releaser?.Invoke(this);
        Releaser = null;
        Handle = null;
    }

    public static Texture FromImage(string name, PixelImage image) => new(name, image);
}
