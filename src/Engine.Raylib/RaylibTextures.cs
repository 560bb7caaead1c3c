using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Uploads engine textures to the GPU on first use and again when their pixels change.</summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly HashSet<Engine.Texture> _live = new();
    // Every texture made through the host's resources, uploaded or not, while it lives.
    private readonly List<WeakReference<Engine.Texture>> _adopted = new();
    private bool _disposed;

    public unsafe Texture2D Get(Engine.Texture t)
    {
        if (t.Handle is Texture2D tex && t.HandleVersion == t.Version) return tex;
        if (t.Handle is Texture2D old) RL.UnloadTexture(old);
        var img = t.Image;
        Texture2D gpu;
        fixed (byte* p = img.Pixels)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(image);
        }
        if (gpu.Id != 0)
        {
            RL.GenTextureMipmaps(ref gpu);
            RL.SetTextureFilter(gpu, TextureFilter.Trilinear);
            RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        t.Handle = gpu;
        t.HandleVersion = t.Version;
        t.Releaser = Release;
        _live.Add(t);
        return gpu;
    }

    public void Adopt(Engine.Texture t) => _adopted.Add(new WeakReference<Engine.Texture>(t));

    /// <summary>
    /// Lets go of the pixels in memory of every texture that can make them again: decoded again
    /// from the bytes they came from, or else read back from the GPU. Returns the bytes let go.
    /// </summary>
    public long ReleasePixels()
    {
        long released = 0;
        foreach (var t in _live)
        {
            if (t.PixelsReleased || t.Handle is not Texture2D gpu || gpu.Id == 0 || t.HandleVersion != t.Version) continue;
            if (t.ReleasePixels(() => ReadBack(gpu))) released += t.Width * 4L * t.Height;
        }
        _adopted.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDestroyed);
        foreach (var w in _adopted)
            if (w.TryGetTarget(out var t) && !_live.Contains(t) && !t.PixelsReleased && t.ReleasePixels())
                released += t.Width * 4L * t.Height;
        return released;
    }

    private unsafe PixelImage? ReadBack(Texture2D gpu)
    {
        if (_disposed) return null;
        var img = RL.LoadImageFromTexture(gpu);
        try
        {
            if (img.Data == null || img.Width != gpu.Width || img.Height != gpu.Height) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new PixelImage(img.Width, img.Height, bytes);
        }
        finally
        {
            if (img.Data != null) RL.UnloadImage(img);
        }
    }

    private void Release(Engine.Texture t)
    {
        if (t.Handle is Texture2D tex && tex.Id != 0) RL.UnloadTexture(tex);
        t.Handle = null;
        _live.Remove(t);
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (var t in _live.ToArray()) Release(t);
    }
}
