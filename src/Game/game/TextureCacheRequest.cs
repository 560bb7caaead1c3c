using Engine;

namespace FabloRix.Game;

/// <summary>One picture request waiting for its download.</summary>
public class TextureCacheRequest
{
    /// <summary>The address as asked for (before any host rewrite).</summary>
    public string Url = "";
    public Picture? UITexture;
    public bool IsFixedAspect;

    /// <summary>Receives the picture (none when the download failed) and the address.</summary>
    public Action<Texture?, string>? Callback;
}
