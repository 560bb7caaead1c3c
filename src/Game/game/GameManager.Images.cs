using Engine;
using FabloRix.Framework;
using FabloRix.Net;
using FabloRix.Platform;

namespace FabloRix.Game;

// The shared picture loader: one download per address however many views wait for it.
public partial class GameManager
{
    /// <summary>The release host name; addresses naming the staging host are moved onto it in a release build.</summary>
    public string ReleaseLink = Settings.Get("RELEASE_HOST", "127.0.0.1");
    public string StagingLink = Settings.Get("STAGING_HOST", "staging.fablorix.test");

    public bool? IsReleaseBuild;

    public FileCache? CacheValue;
    public List<TextureCacheRequest> TextureRequests = new();

    public void FetchImage(string url, Picture? view, bool fixedAspect) =>
        FetchImage(url, view, fixedAspect, false, false, null);

    public void FetchImage(string url, Picture? view, bool fixedAspect, Action<Texture?, string>? callback) =>
        FetchImage(url, view, fixedAspect, false, false, callback);

    /// <summary>Loads the picture at <paramref name="url"/> into <paramref name="view"/>, sharing a download already under way.</summary>
    public void FetchImage(string url, Picture? view, bool fixedAspect, bool mipmap, bool readable, Action<Texture?, string>? callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        try
        {
            var download = DownloadAddress(url);
            if (view != null) view.Texture = null;
            var request = new TextureCacheRequest { Url = url, UITexture = view, IsFixedAspect = fixedAspect, Callback = callback };
            var underWay = TextureRequests.Any(r => r.Url == url);
            TextureRequests.Add(request);
            if (underWay) return;
            var cache = Cache;
            cache.Fetch(download, (bytes, error) => OnDownloaded(url, bytes, error, () => cache.Forget(download)));
        }
        catch (Exception e)
        {
            Log.Debug("GameManager :: FetchImage :: " + url + " :: " + e.Message);
            RemoveRequests(url);
        }
    }

    private FileCache Cache => CacheValue ??= new FileCache(FileCache.FolderIn(Ctx.Folders));

    private string DownloadAddress(string url)
    {
        if (IsReleaseBuild == null)
        {
            var connector = Ctx.Connector;
            if (connector != null) IsReleaseBuild = connector.IsReleaseBuild(ReleaseLink);
        }
        var release = IsReleaseBuild ?? true;
        if (release && !url.Contains(ReleaseLink) && !string.IsNullOrEmpty(StagingLink))
            return url.Replace(StagingLink, ReleaseLink);
        return url;
    }

    private void OnDownloaded(string url, byte[]? bytes, string? error, Action forget)
    {
        var texture = bytes == null ? null : Host?.Resources.LoadTexture(bytes, url);
        if (texture == null)
        {
            // Kept bytes that cannot be shown would fail every later ask too.
            if (bytes != null && Host != null) forget();
            Log.Debug("GameManager :: FetchImage :: " + url + " :: " + (error ?? "not a picture"));
            RemoveRequests(url);
            return;
        }
        UpdateRequests(url, texture);
    }

    /// <summary>Fills every view waiting for <paramref name="url"/>, the latest request first.</summary>
    public void UpdateRequests(string url, Texture texture)
    {
        for (var i = TextureRequests.Count - 1; i >= 0; i--)
        {
            if (i >= TextureRequests.Count) continue;
            var request = TextureRequests[i];
            if (request.Url != url) continue;
            TextureRequests.RemoveAt(i);
            if (request.UITexture is { IsDestroyed: false } view)
            {
                view.Texture = texture;
                if (request.IsFixedAspect)
                {
                    view.FixedAspect = true;
                    view.AspectRatio = texture.Aspect;
                    view.SetActive(true);
                }
            }
            request.Callback?.Invoke(texture, url);
        }
    }

    /// <summary>Drops every request for <paramref name="url"/>; their callbacks hear of the failure.</summary>
    public void RemoveRequests(string url)
    {
        for (var i = TextureRequests.Count - 1; i >= 0; i--)
        {
            if (i >= TextureRequests.Count) continue;
            var request = TextureRequests[i];
            if (request.Url != url) continue;
            TextureRequests.RemoveAt(i);
            request.Callback?.Invoke(null, url);
        }
    }
}
