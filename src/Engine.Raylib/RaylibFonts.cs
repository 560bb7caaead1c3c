using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Bakes each font face at the pixel sizes it is drawn at, so text stays crisp at every size
/// and window scale. Sizes are rounded to about 6% steps so that scale tweens do not bake a new
/// atlas every frame.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private readonly Dictionary<(string Face, int Px), Font> _baked = new();
    // The frame each baked size was last drawn in.
    private readonly Dictionary<(string Face, int Px), long> _lastUsed = new();
    private long _frame;
    private readonly HashSet<string> _failed = new();
    // Faces baked with every script they carry, once a text needed a letter beyond the common set.
    private readonly HashSet<string> _wide = new();

    /// <summary>The baked font for an em size in pixels and the size raylib must be asked to draw at.</summary>
    public Font Get(FontFace face, float emPixels, out float bakedEmPixels)
    {
        var lineBox = face.Ascent - face.Descent;
        var px = Quantize(emPixels * lineBox);
        bakedEmPixels = px / lineBox;
        var key = (face.Name, px);
        if (_baked.TryGetValue(key, out var font))
        {
            _lastUsed[key] = _frame;
            return font;
        }
        if (face.Path == null || _failed.Contains(face.Name)) return Raylib_cs.Raylib.GetFontDefault();
        var codepoints = Codepoints(face, _wide.Contains(face.Name));
        font = Raylib_cs.Raylib.LoadFontEx(face.Path, px, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Error($"Font '{face.Name}' could not be baked from '{face.Path}'; using the built-in font.");
            _failed.Add(face.Name);
            return Raylib_cs.Raylib.GetFontDefault();
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _baked[key] = font;
        _lastUsed[key] = _frame;
        return font;
    }

    /// <summary>Starts a new drawn frame (for <see cref="ReleaseUnused"/>).</summary>
    public void NextFrame() => _frame++;

    /// <summary>
    /// Lets go of every baked size that the last drawn frame did not use (a title's zoom, the
    /// screens left behind bake dozens); a size needed again is baked again. Returns the GPU bytes freed.
    /// </summary>
    public long ReleaseUnused()
    {
        long freed = 0;
        foreach (var key in _baked.Keys.Where(k => _lastUsed.GetValueOrDefault(k) < _frame).ToList())
        {
            var font = _baked[key];
            freed += font.Texture.Width * 2L * font.Texture.Height;
            Raylib_cs.Raylib.UnloadFont(font);
            _baked.Remove(key);
            _lastUsed.Remove(key);
        }
        return freed;
    }

    // Atlases grow with the square of the size; past this, text is drawn scaled up from it.
    private const int MaxBakedPixels = 220;

    private static int Quantize(float px)
    {
        if (px >= MaxBakedPixels) return MaxBakedPixels;
        if (px <= 24) return Math.Max(6, (int)MathF.Round(px));
        var step = MathF.Round(MathF.Log(px / 24f) / MathF.Log(1.06f));
        return Math.Min(MaxBakedPixels, (int)MathF.Round(24f * MathF.Pow(1.06f, step)));
    }

    /// <summary>
    /// Makes sure the face's baked sizes carry <paramref name="codepoint"/>: a letter beyond the
    /// common set (Central European letters, Greek, Cyrillic, Hebrew, rarer Latin) has every size of that
    /// face baked again with all of its scripts. Most texts never need it, and the common set
    /// (ASCII and Latin-1) takes well under half the memory.
    /// </summary>
    public void Need(FontFace face, int codepoint)
    {
        if (InCommonSet(codepoint) || !face.HasGlyph(codepoint) || !_wide.Add(face.Name)) return;
        // Letters of this frame already queued with the old atlases are drawn before those go.
        Rlgl.DrawRenderBatchActive();
        foreach (var key in _baked.Keys.Where(k => k.Face == face.Name).ToList())
        {
            Raylib_cs.Raylib.UnloadFont(_baked[key]);
            _baked.Remove(key);
            _lastUsed.Remove(key);
        }
    }

    private static bool InCommonSet(int c) =>
        c is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF or >= 0x2010 and <= 0x205E or >= 0x20A0 and <= 0x20BF || c == '?';

    private static int[] Codepoints(FontFace face, bool wide)
    {
        var list = new List<int>();
        void Range(int a, int b)
        {
            for (var c = a; c <= b; c++)
                if (face.HasGlyph(c) || c == '?') list.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);    // Latin-1
        Range(0x2010, 0x205E); // dashes, quotes, ellipsis
        Range(0x20A0, 0x20BF); // currency
        if (face.IsSupplement)
        {
            // A supplement only draws its own scripts: Hebrew, Arabic and the joined forms the
            // shaper picks (never its hundreds of other ligatures and forms).
            list.Clear();
            list.Add('?');
            Range(0x590, 0x5FF);
            Range(0x600, 0x6FF);
            Range(0xFB1D, 0xFB4F);
            foreach (var c in ArabicShaping.OutputForms())
                if (face.HasGlyph(c)) list.Add(c);
            return list.Distinct().ToArray();
        }
        if (!wide) return list.Distinct().ToArray();
        Range(0x100, 0x24F);  // Latin Extended A and B
        Range(0x370, 0x3FF);  // Greek
        Range(0x400, 0x4FF);  // Cyrillic
        Range(0x590, 0x5FF);  // Hebrew (Fredoka carries it)
        Range(0x1E00, 0x1EFF);
        Range(0x2100, 0x215F);
        Range(0x2190, 0x21FF);
        Range(0x2600, 0x27BF); // symbols the face may carry (check mark, stars)
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _baked.Values) Raylib_cs.Raylib.UnloadFont(f);
        _baked.Clear();
    }
}
