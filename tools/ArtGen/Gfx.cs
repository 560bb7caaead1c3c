/*
 * Provides the colour, paint, path, text and output helpers that the picture code draws with.
 * LoadFonts must run before Bold or Semi is read, as the typefaces are shared static state and
 * reading them earlier throws. Helpers that return a paint, path or surface give it to the caller
 * to dispose, while those that draw clean up their own. BeginShadow leaves a layer open on the
 * canvas that its caller has to restore, as TitleText does.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Small drawing helpers shared by every picture kind.</summary>
static class Gfx
{
    static SKTypeface? _bold, _semi;

    /// <summary>
    /// Each face loads only while its field is null, so a later call keeps the loaded fonts even if
    /// root differs. A file that yields no typeface stops the run with its name in the message.
    /// </summary>
    public static void LoadFonts(string root)
    {
        _bold ??= SKTypeface.FromFile(Path.Combine(root, "assets/fonts/Fredoka_700Bold.ttf"))
            ?? throw new InvalidOperationException("Fredoka_700Bold.ttf could not be loaded");
        _semi ??= SKTypeface.FromFile(Path.Combine(root, "assets/fonts/Fredoka_600SemiBold.ttf"))
            ?? throw new InvalidOperationException("Fredoka_600SemiBold.ttf could not be loaded");
    }

    public static SKTypeface Bold => _bold ?? throw new InvalidOperationException("fonts not loaded");
    public static SKTypeface Semi => _semi ?? throw new InvalidOperationException("fonts not loaded");

    /// <summary>
    /// SKColor.Parse throws on a malformed string, so a bad constant fails at once rather than
    /// giving a wrong colour.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>Mixes a colour toward another; t = 0 keeps a, t = 1 gives b.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Alpha is mixed as well, and white is opaque: a colour with alpha 100 and t = 0.5 comes out
    /// at 177. Darker behaves the same way.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);
    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width at both ends, and round joins keep sharp corners
    /// such as star tips from growing spikes.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
            [top, bottom], null, SKShaderTileMode.Clamp);
        c.DrawRect(r, p);
    }

    public static void Glow(SKCanvas c, SKPoint centre, float radius, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Fades to the same colour at alpha 0, so the hue holds to the rim and the circle shows no
        // hard edge.
        p.Shader = SKShader.CreateRadialGradient(centre, radius, [colour, colour.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        c.DrawCircle(centre, radius, p);
    }

    /// <summary>Begins a layer whose content casts a soft shadow; close it with canvas.Restore().</summary>
    public static void BeginShadow(SKCanvas c, float dy, float blur, SKColor colour)
    {
        // blur is the sigma on both axes, and the shadow moves only vertically, by dy.
        using var p = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, dy, blur, blur, colour) };
        c.SaveLayer(p);
    }

    /// <summary>
    /// Alternates outer and inner points at even angles: points = 5 gives 10 corners, 36 degrees
    /// apart. The default of -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(SKPoint centre, float outer, float inner, int points, float rotationDeg = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>A star with rounded tips, friendlier than a sharp one.</summary>
    public static SKPath RoundStar(SKPoint centre, float outer, float inner, int points, float rotationDeg = -90)
    {
        using var sharp = Star(centre, outer, inner, points, rotationDeg);
        using var effect = SKPathEffect.CreateCorner(outer * 0.12f);
        using var p = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        // Bakes the rounding into real geometry, so the result can be filled, outlined or
        // transformed without the effect. The corner radius is 12% of outer.
        p.GetFillPath(sharp, result);
        return result;
    }

    /// <summary>Draws centred text, shrunk until it fits maxWidth; returns the size used.</summary>
    public static float FitText(SKCanvas c, string text, float cx, float baseline, float maxWidth, float size,
        float minSize, SKTypeface face, SKPaint paint)
    {
        var s = FitSize(text, maxWidth, size, minSize, face);
        using var font = new SKFont(face, s) { Edging = SKFontEdging.Antialias, Subpixel = true };
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, paint);
        return s;
    }

    /// <summary>
    /// Tries sizes one unit apart until the text fits. At minSize it stops without measuring, so
    /// very long text can still be wider than maxWidth.
    /// </summary>
    public static float FitSize(string text, float maxWidth, float size, float minSize, SKTypeface face)
    {
        var s = size;
        while (s > minSize)
        {
            using var font = new SKFont(face, s);
            if (font.MeasureText(text) <= maxWidth) break;
            s -= 1;
        }
        return s;
    }

    public static float Measure(string text, SKTypeface face, float size)
    {
        using var font = new SKFont(face, size);
        return font.MeasureText(text);
    }

    /// <summary>Splits a title into lines that each fit maxWidth at the given size (at most two lines).</summary>
    public static string[] SplitTitle(string text, SKTypeface face, float size, float maxWidth)
    {
        // Text that fits, or has no space to break at, stays on one line, even if that line is too
        // wide.
        if (Measure(text, face, size) <= maxWidth || !text.Contains(' ')) return [text];
        var words = text.Split(' ');
        var best = new[] { text };
        var bestWidth = float.MaxValue;
        for (var i = 1; i < words.Length; i++)
        {
            var a = string.Join(' ', words[..i]);
            var b = string.Join(' ', words[i..]);
            // Scores a split by its wider line, so the most even one wins and the earlier one on a
            // tie. Three words are tried as 1 + 2 and 2 + 1. The winner is not checked against
            // maxWidth again.
            var w = Math.Max(Measure(a, face, size), Measure(b, face, size));
            if (w < bestWidth) { bestWidth = w; best = [a, b]; }
        }
        return best;
    }

    /// <summary>Text with a dark outline and soft shadow: readable on any gradient.</summary>
    public static void TitleText(SKCanvas c, string text, float cx, float baseline, SKTypeface face, float size,
        SKColor fill, SKColor outline, float outlineWidth)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // Outline and fill share one layer, so the shadow comes from the finished lettering. The
        // fill goes last and covers the inner half of the outline, which keeps the strokes of the
        // letters full.
        BeginShadow(c, size * 0.06f, size * 0.05f, new SKColor(0, 0, 0, 90));
        using (var o = Stroke(outline, outlineWidth))
            c.DrawText(text, cx, baseline, SKTextAlign.Center, font, o);
        using (var f = Fill(fill))
            c.DrawText(text, cx, baseline, SKTextAlign.Center, font, f);
        c.Restore();
    }

    public static void SavePng(SKSurface surface, string path)
    {
        using var image = surface.Snapshot();
        // PNG is lossless, so the 100 does not trade away image quality.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // File.Create replaces an existing file at that path.
        using var fs = File.Create(Repo.Ensure(path));
        data.SaveTo(fs);
    }

    /// <summary>
    /// Turns Skia's null result, as for a zero width or height, into an exception here instead of a
    /// null reference at the first drawing call.
    /// </summary>
    public static SKSurface Surface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("Could not create a drawing surface");
}
