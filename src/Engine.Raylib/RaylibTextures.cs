using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Uploads engine textures to the GPU on first use and again when their pixels change.</summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly HashSet<Engine.Texture> _live = new();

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

    private void Release(Engine.Texture t)
    {
        if (t.Handle is Texture2D tex && tex.Id != 0) RL.UnloadTexture(tex);
        t.Handle = null;
        _live.Remove(t);
    }

    public void Dispose()
    {
        foreach (var t in _live.ToArray()) Release(t);
    }
}
