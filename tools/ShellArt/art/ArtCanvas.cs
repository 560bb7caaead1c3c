namespace FabloRix.Art;

/// <summary>Signed distance to a shape's edge in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A small software canvas for the shell's generated sprites: shapes are signed distance
/// functions, filled with anti-aliased edges and composited source-over. y points down.
/// </summary>
public sealed class ArtCanvas
{
    private readonly float[] _px; // premultiplied RGBA

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape with one colour; feather widens the soft edge (shadows, glows).</summary>
    public void Fill(Sdf shape, Rgba colour, float feather = 1f) => Fill(shape, (_, _) => colour, feather);

    /// <summary>Fills a shape with a colour that depends on the pixel.</summary>
    public void Fill(Sdf shape, Func<float, float, Rgba> paint, float feather = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                var d = shape(fx, fy);
                var cov = Math.Clamp(0.5f - d / feather, 0f, 1f);
                if (cov <= 0f) continue;
                Blend(x, y, paint(fx, fy), cov);
            }
        }
    }

    /// <summary>Paints the whole canvas.</summary>
    public void FillAll(Func<float, float, Rgba> paint) => Fill((_, _) => -1e6f, paint);

    /// <summary>Composites another canvas onto this one with its top-left corner at (left, top).</summary>
    public void Draw(ArtCanvas src, int left, int top)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = top + y;
            if (ty < 0 || ty >= Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = left + x;
                if (tx < 0 || tx >= Width) continue;
                var si = (y * src.Width + x) * 4;
                var di = (ty * Width + tx) * 4;
                var keep = 1f - src._px[si + 3];
                for (var k = 0; k < 4; k++) _px[di + k] = src._px[si + k] + _px[di + k] * keep;
            }
        }
    }

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.A * coverage;
        var keep = 1f - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Straight-alpha 8-bit RGBA bytes.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public Engine.PixelImage ToImage() => new(Width, Height, ToRgba());

    public byte[] ToPng() => Engine.Png.Encode(ToImage());

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A vertical gradient between two colours over the given y range.</summary>
    public static Func<float, float, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        (_, y) => Rgba.Lerp(top, bottom, (y - y0) / MathF.Max(1f, y1 - y0));

    /// <summary>A diagonal gradient from the top-left to the bottom-right corner of a box.</summary>
    public static Func<float, float, Rgba> Diagonal(Rgba a, Rgba b, float w, float h) =>
        (x, y) => Rgba.Lerp(a, b, (x / MathF.Max(1f, w) + y / MathF.Max(1f, h)) / 2f);
}

/// <summary>Signed distance shapes.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float thickness)
    {
        var c = Circle(cx, cy, r);
        return (x, y) => MathF.Abs(c(x, y)) - thickness / 2f;
    }

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // A scaled circle; exact enough for small, round shapes.
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A rounded rectangle given by its left, top, width, height and corner radius.</summary>
    public static Sdf RoundRect(float left, float top, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2f);
        float cx = left + w / 2f, cy = top + h / 2f, hx = w / 2f - r, hy = h / 2f - r;
        return (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - hx;
            var qy = MathF.Abs(y - cy) - hy;
            var ox = MathF.Max(qx, 0f);
            var oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A line from a to b with round ends.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float thickness) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var len2 = dx * dx + dy * dy;
        var t = len2 <= 0f ? 0f : Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
        var ex = px - dx * t;
        var ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - thickness / 2f;
    };

    /// <summary>A polyline with round joints.</summary>
    public static Sdf Path(float thickness, params (float X, float Y)[] points)
    {
        var parts = new List<Sdf>();
        for (var i = 1; i < points.Length; i++)
            parts.Add(Segment(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, thickness));
        return Union([.. parts]);
    }

    /// <summary>A filled polygon (any winding).</summary>
    public static Sdf Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y, wx = x - v[i].X, wy = y - v[i].Y;
            var t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    };

    /// <summary>A star with n points between the outer and inner radius.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int n, float turn = 0f)
    {
        var pts = new (float, float)[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = turn + MathF.PI * i / n - MathF.PI / 2f;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Offset(Sdf s, float dx, float dy) => (x, y) => s(x - dx, y - dy);
}
