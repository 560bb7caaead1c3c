/*
 * Draws anti-aliased shapes, polygons and scaled pictures straight into the pixels of one target
 * image. Rectangles, circles, ellipses and lines each become a function giving a point's signed
 * distance to the outline in pixels, negative inside; FillSdf runs it over the shape's box and
 * turns distance into coverage. Polygons count sample points instead, and pictures are resampled
 * from their source. Drawing blends over what is already there and returns the same painter, so
 * calls chain and their order decides what ends up on top.
 */
using System.Numerics;

namespace Engine;

/// <summary>A fill: one colour, or a linear gradient between two points.</summary>
public readonly struct Paint
{
    /// <summary>
    /// Gradient ends in the target's pixel coordinates, not relative to the shape being filled; a
    /// plain colour never reads them.
    /// </summary>
    private readonly Vector2 _p0, _p1;

    private Paint(Color c0, Color c1, Vector2 p0, Vector2 p1, bool gradient)
    {
        Color0 = c0;
        Color1 = c1;
        _p0 = p0;
        _p1 = p1;
        IsGradient = gradient;
    }

    public Color Color0 { get; }
    public Color Color1 { get; }
    public bool IsGradient { get; }

    public static implicit operator Paint(Color c) => new(c, c, default, default, false);

    public static Paint Linear(Vector2 from, Color fromColor, Vector2 to, Color toColor) => new(fromColor, toColor, from, to, true);

    /// <summary>Top-to-bottom gradient between two rows.</summary>
    public static Paint Vertical(float top, Color topColor, float bottom, Color bottomColor) =>
        Linear(new Vector2(0, top), topColor, new Vector2(0, bottom), bottomColor);

    public Color At(float x, float y)
    {
        if (!IsGradient) return Color0;
        var d = _p1 - _p0;
        var len2 = d.LengthSquared();
        // Projects the point onto the line between the ends: 0 at the first, 1 at the second.
        // Vertical from 10 to 30 at y = 15 gives 5 * 20 / 400 = 0.25. Ends that coincide give 0,
        // the first colour, instead of a division by zero.
        var t = len2 <= 0 ? 0 : Vector2.Dot(new Vector2(x, y) - _p0, d) / len2;
        return Color.Lerp(Color0, Color1, t);
    }
}

/// <summary>
/// Anti-aliased drawing into a <see cref="PixelImage"/>, for pictures made by code (avatars, deck
/// art, badges). Coordinates are pixels with the origin at the top-left and y down.
/// </summary>
public sealed class Painter
{
    public Painter(PixelImage target)
    {
        Target = target;
    }

    public PixelImage Target { get; }

    public Painter Clear(Color c)
    {
        // Overwrites pixels, alpha included, instead of blending, so a transparent colour erases.
        Target.Fill(c);
        return this;
    }

    public Painter FillRect(float x, float y, float w, float h, Paint paint) => FillRoundedRect(x, y, w, h, 0, paint);

    /// <summary>A rectangle with round corners; the radius is capped at half the shorter side (pill).</summary>
    public Painter FillRoundedRect(float x, float y, float w, float h, float radius, Paint paint)
    {
        var r = MathF.Min(MathF.Max(0, radius), MathF.Min(w, h) / 2f);
        var c = new Vector2(x + w / 2f, y + h / 2f);
        var half = new Vector2(w / 2f, h / 2f);
        return FillSdf(x, y, w, h, paint, p =>
        {
            // Abs folds the four corners into one, and q is measured from that corner's arc
            // centre. In a 20 x 10 rectangle at the origin with r = 2, the point (19.5, 5) gives q
            // = (1.5, -3) and a distance of 1.5 + 0 - 2 = -0.5, half a pixel inside.
            var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        });
    }

    /// <summary>A rounded rectangle outline of the given stroke width, drawn inside the rectangle.</summary>
    public Painter StrokeRoundedRect(float x, float y, float w, float h, float radius, float width, Paint paint)
    {
        var r = MathF.Min(MathF.Max(0, radius), MathF.Min(w, h) / 2f);
        var c = new Vector2(x + w / 2f, y + h / 2f);
        var half = new Vector2(w / 2f, h / 2f);
        return FillSdf(x, y, w, h, paint, p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
            var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
            // d is 0 on the outer edge and -width on the inner one; adding half the width centres
            // the band on zero. With width 4, d = -2 gives -2 (mid-stroke), while 0 and -4 both
            // give 0 (an edge).
            return MathF.Abs(d + width / 2f) - width / 2f;
        });
    }

    public Painter FillCircle(float cx, float cy, float radius, Paint paint) =>
        FillSdf(cx - radius, cy - radius, radius * 2, radius * 2, paint, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius);

    /// <summary>A ring: the outline of a circle, centred on the radius.</summary>
    public Painter StrokeCircle(float cx, float cy, float radius, float width, Paint paint) =>
        FillSdf(cx - radius - width, cy - radius - width, (radius + width) * 2, (radius + width) * 2, paint,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - width / 2f);

    public Painter FillEllipse(float cx, float cy, float rx, float ry, Paint paint)
    {
        if (rx <= 0 || ry <= 0) return this;
        var k = MathF.Min(rx, ry);
        return FillSdf(cx - rx, cy - ry, rx * 2, ry * 2, paint, p =>
        {
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            // Scaling by the shorter radius gives pixels along the short axis and an underestimate
            // along the long one, where the edge fades more softly: with radii 40 and 10, one
            // pixel past the long tip gives 0.25.
            return (q.Length() - 1f) * k;
        });
    }

    /// <summary>A straight line with round ends.</summary>
    public Painter DrawLine(float x0, float y0, float x1, float y1, float width, Paint paint)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var hw = width / 2f;
        return FillSdf(MathF.Min(x0, x1) - hw, MathF.Min(y0, y1) - hw, MathF.Abs(x1 - x0) + width, MathF.Abs(y1 - y0) + width, paint, p =>
        {
            var ab = b - a;
            // Clamping keeps the nearest point on the segment, which is what rounds the ends; a
            // zero-length line uses its start and draws a dot.
            var t = ab.LengthSquared() <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - hw;
        });
    }

    /// <summary>A filled polygon (even-odd rule), 4 x 4 samples a pixel.</summary>
    public Painter FillPolygon(IReadOnlyList<Vector2> points, Paint paint)
    {
        if (points.Count < 3) return this;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var x1 = Math.Min(Target.Width - 1, (int)MathF.Ceiling(maxX));
        var y1 = Math.Min(Target.Height - 1, (int)MathF.Ceiling(maxY));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (Inside(points, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                if (hits > 0) Target.BlendPixel(x, y, paint.At(x + 0.5f, y + 0.5f), hits / 16f);
            }
        return this;
    }

    /// <summary>Draws another picture scaled into a rectangle (bilinear), with an opacity.</summary>
    public Painter DrawImage(PixelImage src, float x, float y, float w, float h, float alpha = 1f)
    {
        if (w <= 0 || h <= 0) return this;
        var x0 = Math.Max(0, (int)MathF.Floor(x));
        var y0 = Math.Max(0, (int)MathF.Floor(y));
        var x1 = Math.Min(Target.Width - 1, (int)MathF.Ceiling(x + w) - 1);
        var y1 = Math.Min(Target.Height - 1, (int)MathF.Ceiling(y + h) - 1);
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                // Maps a target pixel's centre into the source, where whole numbers are pixel
                // centres, hence the final - 0.5. Four source pixels drawn 8 wide from x = 0 give
                // u = -0.25 at first, which Sample clamps to column 0.
                var u = (px + 0.5f - x) / w * src.Width - 0.5f;
                var v = (py + 0.5f - y) / h * src.Height - 0.5f;
                Target.BlendPixel(px, py, Sample(src, u, v), alpha);
            }
        return this;
    }

    private static Color Sample(PixelImage src, float u, float v)
    {
        var x = Math.Clamp((int)MathF.Floor(u), 0, src.Width - 1);
        var y = Math.Clamp((int)MathF.Floor(v), 0, src.Height - 1);
        var x2 = Math.Min(x + 1, src.Width - 1);
        var y2 = Math.Min(y + 1, src.Height - 1);
        var fx = Math.Clamp(u - x, 0, 1);
        var fy = Math.Clamp(v - y, 0, 1);
        var top = Color.Lerp(src.GetPixel(x, y), src.GetPixel(x2, y), fx);
        var bottom = Color.Lerp(src.GetPixel(x, y2), src.GetPixel(x2, y2), fx);
        return Color.Lerp(top, bottom, fy);
    }

    private static bool Inside(IReadOnlyList<Vector2> pts, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Counts edges crossed to the right of the point. Using the same strict > on both ends
            // counts a corner the outline passes through once and skips level edges, so the
            // division never sees zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Pixels outside the given box, grown by one for the soft edge and clipped to the target, are
    /// not tested, so callers must pass a box that encloses the shape.
    /// </summary>
    private Painter FillSdf(float x, float y, float w, float h, Paint paint, Func<Vector2, float> sdf)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(y) - 1);
        var x1 = Math.Min(Target.Width - 1, (int)MathF.Ceiling(x + w) + 1);
        var y1 = Math.Min(Target.Height - 1, (int)MathF.Ceiling(y + h) + 1);
        for (var py = y0; py <= y1; py++)
            for (var px = x0; px <= x1; px++)
            {
                var d = sdf(new Vector2(px + 0.5f, py + 0.5f));
                // A ramp one pixel wide across the outline: d of -0.5 or less is full coverage, 0
                // is half, 0.5 or more is none.
                var cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Target.BlendPixel(px, py, paint.At(px + 0.5f, py + 0.5f), cov);
            }
        return this;
    }
}
