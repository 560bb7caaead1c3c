namespace Engine;

/// <summary>
/// The fonts known by name. The five shipped faces are registered from the Fonts folder beside
/// the program, each with the Hebrew and Arabic supplements that draw the letters it lacks; more
/// can be registered by path. Unknown names log one error and fall back to <see cref="Body"/>, so
/// text still shows.
/// </summary>
public static class Fonts
{
    /// <summary>Nunito Regular: body text.</summary>
    public const string Body = "body";
    /// <summary>Nunito Bold.</summary>
    public const string BodyBold = "body-bold";
    /// <summary>Nunito ExtraBold: button labels, emphasis.</summary>
    public const string BodyHeavy = "body-heavy";
    /// <summary>Fredoka SemiBold: titles.</summary>
    public const string Display = "display";
    /// <summary>Fredoka Bold: big titles and numbers.</summary>
    public const string DisplayBold = "display-bold";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Paths = new();
    private static readonly Dictionary<string, FontFace> Loaded = new();
    private static readonly HashSet<string> Reported = new();

    static Fonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        Paths[Body] = Path.Combine(dir, "Nunito_400Regular.ttf");
        Paths[BodyBold] = Path.Combine(dir, "Nunito_700Bold.ttf");
        Paths[BodyHeavy] = Path.Combine(dir, "Nunito_800ExtraBold.ttf");
        Paths[Display] = Path.Combine(dir, "Fredoka_600SemiBold.ttf");
        Paths[DisplayBold] = Path.Combine(dir, "Fredoka_700Bold.ttf");
        Paths[Hebrew] = Path.Combine(dir, "NotoSansHebrew-Regular.ttf");
        Paths[HebrewBold] = Path.Combine(dir, "NotoSansHebrew-Bold.ttf");
        Paths[Arabic] = Path.Combine(dir, "NotoSansArabic-Regular.ttf");
        Paths[ArabicBold] = Path.Combine(dir, "NotoSansArabic-Bold.ttf");
    }

    /// <summary>Noto Sans Hebrew and Arabic: the letters the main faces lack, drawn in their place.</summary>
    public const string Hebrew = "hebrew";
    public const string HebrewBold = "hebrew-bold";
    public const string Arabic = "arabic";
    public const string ArabicBold = "arabic-bold";

    private static bool IsSupplementName(string name) => name is Hebrew or HebrewBold or Arabic or ArabicBold;

    /// <summary>Registers (or replaces) a font file under a name.</summary>
    public static void Register(string name, string path)
    {
        lock (Gate)
        {
            Paths[name] = path;
            Loaded.Remove(name);
            Reported.Remove(name);
        }
    }

    public static bool IsKnown(string name)
    {
        lock (Gate) return Paths.ContainsKey(name);
    }

    /// <summary>The face of a name; never null (falls back, logging the problem once).</summary>
    public static FontFace Get(string name)
    {
        // The lock is re-entrant: falling back to the body face loads it under the same lock.
        lock (Gate)
        {
            if (Loaded.TryGetValue(name, out var face)) return face;
            if (IsSupplementName(name)) return LoadSupplement(name);
            if (!Paths.TryGetValue(name, out var path))
            {
                Report(name, $"Font '{name}' is not registered; using '{Body}'.");
                face = name == Body ? FontFace.CreateFallback(Body) : Get(Body);
            }
            else
            {
                try
                {
                    face = FontFace.Load(name, path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Report(name, $"Font '{name}' could not be read from '{path}': {ex.Message}");
                    face = name == Body ? FontFace.CreateFallback(Body) : Get(Body);
                }
            }
            Loaded[name] = face;
            if (!face.IsSupplement && face.Supplements.Count == 0)
            {
                // Regular text gets the regular supplements, everything heavier the bold ones.
                var bold = name != Body;
                var list = new List<FontFace>();
                foreach (var s in bold ? new[] { HebrewBold, ArabicBold } : new[] { Hebrew, Arabic })
                    if (LoadSupplement(s) is { IsFallback: false } sup) list.Add(sup);
                face.Supplements = list;
            }
            return face;
        }
    }

    // A supplement that cannot be read stays a metrics-only face no glyph is taken from.
    private static FontFace LoadSupplement(string name)
    {
        if (Loaded.TryGetValue(name, out var face)) return face;
        try
        {
            face = FontFace.Load(name, Paths[name]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Report(name, $"Font '{name}' could not be read from '{Paths[name]}': {ex.Message}; its letters show as '?'.");
            face = FontFace.CreateFallback(name);
        }
        face.IsSupplement = true;
        Loaded[name] = face;
        return face;
    }

    private static void Report(string name, string message)
    {
        if (Reported.Add(name)) Log.Error(message);
    }
}
