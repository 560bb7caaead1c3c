using Engine;
using FabloRix.Game;

namespace FabloRix.Screens.Question;

/// <summary>The round screens' picture cache, by address: the question's caption, the review's and the highlights' pictures.</summary>
public sealed class RoundPictures
{
    private readonly Func<GameManager?> _gm;
    private readonly Dictionary<string, Texture> _images = new();

    public RoundPictures(Func<GameManager?> gm) => _gm = gm;

    /// <summary>Loads a picture through the cache.</summary>
    public void SetImage(string url, Picture texture, bool fixedAspect = false, Action<Texture?>? callback = null)
    {
        if (_images.TryGetValue(url, out var cached))
        {
            texture.Texture = cached;
            if (fixedAspect)
            {
                texture.FixedAspect = true;
                texture.AspectRatio = cached.Aspect;
            }
            callback?.Invoke(cached);
        }
        else
        {
            var gm = _gm();
            if (gm == null) callback?.Invoke(null);
            else
                gm.FetchImage(url, texture, fixedAspect, false, false, (tex, address) =>
                {
                    if (tex != null && !_images.ContainsKey(address)) _images[address] = tex;
                    callback?.Invoke(tex);
                });
        }
        texture.SetActive(true);
    }

    /// <summary>Frees every cached picture (the game is over).</summary>
    public void Clear()
    {
        foreach (var texture in _images.Values) texture.Destroy();
        _images.Clear();
    }
}
