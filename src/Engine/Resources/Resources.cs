namespace Engine;

/// <summary>
/// Named pictures and texts. A name is a slash-separated path without extension: sprites
/// registered in code win; otherwise "Fablo Rix/Sprites/deck_list/deck_101" is read from
/// <see cref="Platform.ResourceRoot"/>/Fablo Rix/Sprites/deck_list/deck_101.png (or .jpg).
/// A missing picture logs one error and draws as a checkerboard placeholder.
/// </summary>
public sealed class Resources
{
    private readonly Host _host;
    private readonly Dictionary<string, Texture> _sprites = new();
    private readonly HashSet<string> _reported = new();

    internal Resources(Host host)
    {
        _host = host;
    }

    /// <summary>Registers a picture made by code under a sprite name (replacing one of that name).</summary>
    public Texture RegisterSprite(string name, PixelImage image)
    {
        if (_sprites.TryGetValue(name, out var old) && !old.IsPlaceholder)
        {
            old.SetPixels(image);
            return old;
        }
        var t = CreateTexture(name, image);
        _sprites[name] = t;
        return t;
    }

    /// <summary>Whether the name resolves to a real picture (registered or a file).</summary>
    public bool HasSprite(string name) =>
        _sprites.TryGetValue(name, out var t) ? !t.IsPlaceholder : ResolvePath(name, ".png", ".jpg", ".jpeg") != null;

    /// <summary>The picture of a sprite name; a placeholder when it is missing or unreadable (never null).</summary>
    public Texture GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var t)) return t;
        var path = ResolvePath(name, ".png", ".jpg", ".jpeg");
        Texture result;
        if (path == null)
        {
            Report(name, $"Sprite '{name}' not found (looked under '{Platform.ResourceRoot}').");
            result = new Texture(name, PixelImage.Placeholder(), isPlaceholder: true);
        }
        else
        {
            Texture? tex = null;
            try
            {
                tex = LoadTexture(File.ReadAllBytes(path), name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(name, $"Sprite '{name}' could not be read from '{path}': {e.Message}");
            }
            result = tex ?? new Texture(name, PixelImage.Placeholder(), isPlaceholder: true);
        }
        _sprites[name] = result;
        return result;
    }

    /// <summary>Turns PNG or JPEG bytes (a download) into a texture on the main thread; null with a logged error when they are not a picture.</summary>
    public Texture? LoadTexture(byte[] bytes, string name = "picture")
    {
        var image = _host.DecodeImage(bytes);
        if (image == null)
        {
            Log.Error($"Picture '{name}' could not be decoded ({bytes.Length} bytes).");
            return null;
        }
        var t = CreateTexture(name, image);
        // The bytes are a fraction of the pixels: a resting window may keep only them.
        t.Reload = () => _host.DecodeImage(bytes);
        return t;
    }

    /// <summary>Wraps pixels as a texture the host can draw.</summary>
    public Texture CreateTexture(string name, PixelImage image)
    {
        var t = new Texture(name, image);
        _host.AdoptTexture(t);
        return t;
    }

    /// <summary>The text of a shipped resource ("{product}/jsons/analytics" finds .json, .txt or the bare name); null when absent.</summary>
    public string? LoadText(string name)
    {
        var path = ResolvePath(name, "", ".json", ".txt", ".bytes");
        return path == null ? null : File.ReadAllText(path);
    }

    /// <summary>
    /// The file under the resource root for a name, trying the extensions in order. Names that
    /// would leave the root (absolute paths, "..") resolve to nothing.
    /// </summary>
    public static string? ResolvePath(string name, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        var parts = name.Split('/');
        if (parts.Any(p => p is "." or ".." || p.Length == 0)) return null;
        var root = Path.GetFullPath(Platform.ResourceRoot);
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts) + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private void Report(string name, string message)
    {
        if (_reported.Add(name)) Log.Error(message);
    }
}
