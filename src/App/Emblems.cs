/*
 * Paints two round face pictures in code and makes them available as sprites under fixed names.
 * Register must run before a sprite refers to one of those names, as the gallery does at the start
 * of its build. Each draw method fills a fresh square image and layers shapes on it, so the order
 * of the calls decides what covers what.
 */
using System.Numerics;
using Engine;

namespace App;

/// <summary>The splash's product emblems, drawn by code and registered as sprites.</summary>
public static class Emblems
{
    public const string Bluff = "app/emblem_bluff";
    public const string Funniest = "app/emblem_funniest";

    /// <summary>
    /// Can be called again at no cost: a name that is already registered is skipped, and its
    /// picture is not drawn a second time.
    /// </summary>
    public static void Register(Resources resources)
    {
        if (!resources.HasSprite(Bluff)) resources.RegisterSprite(Bluff, DrawBluff(320));
        if (!resources.HasSprite(Funniest)) resources.RegisterSprite(Funniest, DrawFunniest(320));
    }

    /// <summary>A sly face behind a mask, eyes glancing sideways, a smirk.</summary>
    public static PixelImage DrawBluff(int size)
    {
        var img = new PixelImage(size, size);
        var p = new Painter(img);
        // The numbers below are laid out for a 320-pixel square: s scales them to the wanted size
        // and c is the centre. Y grows downwards, so c - 42 * s lies above the middle.
        float s = size / 320f, c = size / 2f;
        p.FillCircle(c, c + 6 * s, 150 * s, new Color(20, 8, 50, 90));
        p.FillCircle(c, c, 150 * s, Paint.Vertical(0, Color.FromHex("#FFE08A"), size, Color.FromHex("#FFB347")));
        p.StrokeCircle(c, c, 146 * s, 8 * s, Color.White);
        // The mask band with its two pointed ends.
        p.FillRoundedRect(c - 128 * s, c - 78 * s, 256 * s, 72 * s, 36 * s, Color.FromHex("#3B1A7A"));
        p.FillPolygon(new[] { new Vector2(c - 120 * s, c - 70 * s), new Vector2(c - 150 * s, c - 96 * s), new Vector2(c - 112 * s, c - 40 * s) }, Color.FromHex("#3B1A7A"));
        p.FillPolygon(new[] { new Vector2(c + 120 * s, c - 70 * s), new Vector2(c + 150 * s, c - 96 * s), new Vector2(c + 112 * s, c - 40 * s) }, Color.FromHex("#3B1A7A"));
        foreach (var ex in new[] { -52f, 52f })
        {
            p.FillEllipse(c + ex * s, c - 42 * s, 30 * s, 22 * s, Color.White);
            // The offset is added, not mirrored, so both pupils shift to the same side: at full
            // size they sit at -38 and 66 from the centre, while the eyes are at -52 and 52.
            p.FillCircle(c + (ex + 14) * s, c - 40 * s, 12 * s, Color.FromHex("#1B1035"));
            p.FillCircle(c + (ex + 18) * s, c - 45 * s, 4 * s, Color.White);
        }
        // A lopsided smirk.
        var pts = new List<Vector2>();
        for (var i = 0; i <= 12; i++)
        {
            var t = i / 12f;
            // The sine makes the mouth sag in the middle and the last term lifts its right end: y
            // is 58 below the centre at t = 0, 73 at t = 0.5 and 40 at t = 1.
            pts.Add(new Vector2(c + (-60 + 120 * t) * s, c + (58 + 24 * MathF.Sin(t * MathF.PI) - 18 * t) * s));
        }
        for (var i = 0; i < pts.Count - 1; i++) p.DrawLine(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 12 * s, Color.FromHex("#5A2310"));
        p.FillCircle(c + 96 * s, c + 22 * s, 16 * s, new Color(255, 107, 107, 120));
        p.FillCircle(c - 96 * s, c + 22 * s, 16 * s, new Color(255, 107, 107, 120));
        return img;
    }

    /// <summary>A face laughing so hard it cries.</summary>
    public static PixelImage DrawFunniest(int size)
    {
        var img = new PixelImage(size, size);
        var p = new Painter(img);
        float s = size / 320f, c = size / 2f;
        p.FillCircle(c, c + 6 * s, 150 * s, new Color(80, 10, 40, 90));
        p.FillCircle(c, c, 150 * s, Paint.Vertical(0, Color.FromHex("#FFE45C"), size, Color.FromHex("#FFC21A")));
        p.StrokeCircle(c, c, 146 * s, 8 * s, Color.White);
        // Squeezed-shut eyes: two chevrons.
        foreach (var dir in new[] { -1f, 1f })
        {
            var x = c + dir * 58 * s;
            p.DrawLine(x - 26 * s, c - 64 * s, x, c - 46 * s, 13 * s, Color.FromHex("#3B1036"));
            p.DrawLine(x, c - 46 * s, x + 26 * s, c - 64 * s, 13 * s, Color.FromHex("#3B1036"));
        }
        // A wide open laughing mouth with a tongue.
        var mouth = new List<Vector2>();
        for (var i = 0; i <= 24; i++)
        {
            // Half a turn from right to left. With y growing downwards the sine gives the lower
            // half, and the polygon's closing edge forms the flat top of the mouth.
            var a = MathF.PI * i / 24f;
            mouth.Add(new Vector2(c + 92 * s * MathF.Cos(a), c + 6 * s + 86 * s * MathF.Sin(a)));
        }
        p.FillPolygon(mouth, Color.FromHex("#3B1036"));
        p.FillEllipse(c, c + 66 * s, 46 * s, 24 * s, Color.FromHex("#FF6F91"));
        // The teeth go on after the mouth and start 2 units above its flat edge, so they cover it.
        p.FillRoundedRect(c - 70 * s, c + 4 * s, 140 * s, 22 * s, 8 * s, Color.White);
        // Tears of joy.
        foreach (var dir in new[] { -1f, 1f })
        {
            var x = c + dir * 104 * s;
            p.FillPolygon(new[] { new Vector2(x, c - 52 * s), new Vector2(x - 18 * s, c - 14 * s), new Vector2(x + 18 * s, c - 14 * s) }, Color.FromHex("#4FC3F7"));
            p.FillCircle(x, c - 10 * s, 19 * s, Color.FromHex("#4FC3F7"));
        }
        return img;
    }
}
