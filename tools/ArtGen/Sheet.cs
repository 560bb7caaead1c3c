/*
 * Tiles the PNG files of a folder, sorted by path, into one scaled grid image, and writes nothing
 * if the folder is missing or empty.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Contact sheets of generated pictures, for reviewing them at a glance (written outside the repository).</summary>
static class Sheet
{
    public static void Make(string folder, string output, int columns, float scale)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.png").Order().ToArray();
        if (files.Length == 0) return;
        var images = files.Select(f => SKBitmap.Decode(f)).ToArray();
        // The largest picture sets the cell size; the extra 8 px match the 4 px offset below and
        // leave a margin all round.
        var cw = (int)(images.Max(i => i.Width) * scale) + 8;
        var ch = (int)(images.Max(i => i.Height) * scale) + 8;
        // Rounds up so that a part-filled last row gets space: 11 pictures in 3 columns give 13 /
        // 3 = 4.
        var rows = (images.Length + columns - 1) / columns;
        using var surface = Gfx.Surface(cw * columns, ch * rows);
        surface.Canvas.Clear(new SKColor(60, 60, 60));
        using var paint = new SKPaint();
        for (var i = 0; i < images.Length; i++)
        {
            var r = new SKRect(0, 0, images[i].Width * scale, images[i].Height * scale);
            r.Offset(i % columns * cw + 4, i / columns * ch + 4);
            using var img = SKImage.FromBitmap(images[i]);
            surface.Canvas.DrawImage(img, r, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        Gfx.SavePng(surface, output);
        foreach (var i in images) i.Dispose();
    }
}
