using Engine;

namespace FabloRix;

/// <summary>One picture request waiting for its download.</summary>
public class TextureCacheRequest
{
    /// <summary>The address as asked for (before any host rewrite).</summary>
    public string pUrl = "";
    public Picture? pUITexture;
    public bool pIsFixedAspect;

    /// <summary>Receives the picture (none when the download failed) and the address.</summary>
    public Action<Texture?, string>? pCallback;
}
