/*
 * Rasterises a label on the CPU in two stages. Draw walks the laid-out lines, maps each glyph's
 * contours to picture pixels and gathers them as directed edges in one list. Fill then sweeps that
 * list from top to bottom, sums the horizontal coverage of each pixel row and blends the label's
 * colour into the image. Since the whole label shares one winding pass, glyphs wound the same way
 * that overlap are blended once, not twice.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a label into pixels without a GPU: the same lines, origins and advances the window uses
/// (the label's own layout), each glyph's outline filled with anti-aliased scanlines (non-zero
/// winding, four samples per pixel row, exact coverage across). Letters the face lacks come from its
/// supplement faces, else are drawn as "?", as in the window.
/// </summary>
public static class SoftwareText
{
    /// <summary>
    /// Sample lines sit at row + 0.125, 0.375, 0.625 and 0.875. Fill divides by the same count, so
    /// changing it alters smoothness and cost, not opacity.
    /// </summary>
    private const int Samples = 4;

    /// <summary>Draws <paramref name="label"/>; <paramref name="toPixels"/> maps its local units (y up) to picture pixels.</summary>
    public static void Draw(PixelImage image, Label label, Matrix3x2 toPixels, float alpha)
    {
        var layout = label.Layout;
        if (layout.Lines.Count == 0 || layout.FontSize <= 0) return;
        var face = layout.Face;
        var mainOutlines = GlyphOutlines.For(face);
        if (mainOutlines == null) return;
        var size = layout.FontSize;
        var edges = new List<Edge>();
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var origin = label.LineOrigin(i);
            var x = origin.X;
            // Emoji take their room here and are painted as pictures by the caller.
            foreach (var g in TextLayout.Visual(face, line.Text))
            {
                var cp = g.Codepoint;
                var advance = g.Advance * size;
                if (cp == TextLayout.Replacement && g.EmojiCell < 0 && !face.HasGlyph(cp))
                {
                    // Row-vector order: scale to the font size, move to the pen, then map to
                    // pixels. Swapping the first two would scale the pen position as well.
                    var place = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, origin.Y) * toPixels;
                    foreach (var contour in ReplacementBox.Contours(g.Advance)) AddEdges(edges, contour, place);
                }
                else if (g.EmojiCell < 0 && g.Advance > 0 && cp != ' ' && cp != '\t')
                {
                    // A letter the face lacks comes from the supplement that has it (Arabic, Hebrew).
                    var from = g.Face ?? face;
                    // Outlines and glyph index must come from the same face, so when this is null
                    // both fall back to the main face's "?".
                    var fromOutlines = from.HasGlyph(cp) ? GlyphOutlines.For(from) : null;
                    var outlines = fromOutlines ?? mainOutlines;
                    var glyph = fromOutlines != null ? from.GlyphIndex(cp) : face.GlyphIndex('?');
                    var place = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(x, origin.Y) * toPixels;
                    foreach (var contour in outlines.Contours(glyph)) AddEdges(edges, contour, place);
                }
                // The laid-out advance is used even when "?" was substituted, which keeps later
                // glyphs where the layout put them.
                x += g.Advance * size;
            }
        }
        var color = label.Color;
        Fill(image, edges, color, alpha);
    }

    /// <summary>
    /// Ends are in contour order; Dir is 1 when Y grows along the edge, else -1.
    /// </summary>
    private readonly record struct Edge(float X0, float Y0, float X1, float Y1, int Dir)
    {
        public float Top => MathF.Min(Y0, Y1);
        public float Bottom => MathF.Max(Y0, Y1);
    }

    private static void AddEdges(List<Edge> edges, Vector2[] contour, Matrix3x2 m)
    {
        // Starting from the last point closes the contour; it must hold at least one point.
        var prev = Vector2.Transform(contour[^1], m);
        foreach (var q in contour)
        {
            var p = Vector2.Transform(q, m);
            // Level edges cross no sample line and would make Fill divide by zero.
            if (p.Y != prev.Y) edges.Add(new Edge(prev.X, prev.Y, p.X, p.Y, p.Y > prev.Y ? 1 : -1));
            prev = p;
        }
    }

    private static void Fill(PixelImage image, List<Edge> edges, Color color, float alpha)
    {
        if (edges.Count == 0 || alpha <= 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var e in edges)
        {
            minX = MathF.Min(minX, MathF.Min(e.X0, e.X1));
            maxX = MathF.Max(maxX, MathF.Max(e.X0, e.X1));
            minY = MathF.Min(minY, e.Top);
            maxY = MathF.Max(maxY, e.Bottom);
        }
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var x1 = Math.Min(image.Width - 1, (int)MathF.Ceiling(maxX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(image.Height - 1, (int)MathF.Ceiling(maxY));
        if (x1 < x0 || y1 < y0) return;
        edges.Sort((a, b) => a.Top.CompareTo(b.Top));
        // The extra cell lets a span reach the right border of the last pixel; AddSpan clamps to
        // its index.
        var coverage = new float[x1 - x0 + 2];
        var crossings = new List<(float X, int Dir)>();
        // Sample lines only move down, so edges passed here are finished for good. A finished edge
        // behind a longer one is skipped in the loop instead.
        var first = 0;
        for (var row = y0; row <= y1; row++)
        {
            Array.Clear(coverage);
            var any = false;
            for (var s = 0; s < Samples; s++)
            {
                var y = row + (s + 0.5f) / Samples;
                crossings.Clear();
                while (first < edges.Count && edges[first].Bottom <= y) first++;
                for (var i = first; i < edges.Count; i++)
                {
                    var e = edges[i];
                    // An edge counts for Top <= y < Bottom, so where one ends and the next begins
                    // at 5.125, that sample line crosses only the second.
                    if (e.Top > y) break;
                    if (e.Bottom <= y) continue;
                    var t = (y - e.Y0) / (e.Y1 - e.Y0);
                    crossings.Add((e.X0 + t * (e.X1 - e.X0), e.Dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort((a, b) => a.X.CompareTo(b.X));
                // Directions 1, 1, -1, -1 give one span from first to last crossing; 1, -1, 1, -1
                // give two with a hole between.
                var winding = 0;
                var spanStart = 0f;
                foreach (var (x, dir) in crossings)
                {
                    var was = winding;
                    winding += dir;
                    if (was == 0 && winding != 0) spanStart = x;
                    else if (was != 0 && winding == 0)
                    {
                        AddSpan(coverage, spanStart - x0, x - x0);
                        any = true;
                    }
                }
            }
            if (!any) continue;
            for (var i = 0; i < coverage.Length; i++)
            {
                var c = coverage[i] / Samples;
                if (c > 0.002f) image.BlendPixel(x0 + i, row, color, MathF.Min(1f, c) * alpha);
            }
        }
    }

    /// <summary>
    /// Takes cell units relative to x0: from 1.25 to 3.5 adds 0.75, 1 and 0.5 to cells 1, 2 and 3.
    /// </summary>
    private static void AddSpan(float[] coverage, float a, float b)
    {
        a = Math.Clamp(a, 0, coverage.Length - 1);
        b = Math.Clamp(b, 0, coverage.Length - 1);
        if (b <= a) return;
        var ia = (int)a;
        var ib = (int)b;
        if (ia == ib)
        {
            coverage[ia] += b - a;
            return;
        }
        coverage[ia] += ia + 1 - a;
        for (var i = ia + 1; i < ib; i++) coverage[i] += 1;
        coverage[ib] += b - ib;
    }
}
