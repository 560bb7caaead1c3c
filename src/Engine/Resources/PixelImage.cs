namespace Engine;

/// <summary>An RGBA picture in memory (row 0 at the top, 4 bytes a pixel, not premultiplied).</summary>
public sealed class PixelImage
{
    /// <summary>The largest side a decoded picture may have; larger ones are refused before any pixels are allocated.</summary>
    public const int MaxDecodedSide = 4096;

    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>Blends a colour over a pixel with extra coverage 0..1.</summary>
    public void BlendPixel(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var a = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var oa = a + da * (1 - a);
        if (oa <= 0) return;
        Pixels[i] = (byte)MathF.Round((c.R * a + Pixels[i] * da * (1 - a)) / oa);
        Pixels[i + 1] = (byte)MathF.Round((c.G * a + Pixels[i + 1] * da * (1 - a)) / oa);
        Pixels[i + 2] = (byte)MathF.Round((c.B * a + Pixels[i + 2] * da * (1 - a)) / oa);
        Pixels[i + 3] = (byte)MathF.Round(oa * 255);
    }

    public void Fill(Color c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
    }

    /// <summary>Number of distinct colours (stops counting at <paramref name="limit"/>).</summary>
    public int CountColors(int limit = 1024)
    {
        var seen = new HashSet<uint>();
        for (var i = 0; i < Pixels.Length && seen.Count < limit; i += 4)
            seen.Add(BitConverter.ToUInt32(Pixels, i));
        return seen.Count;
    }

    /// <summary>
    /// A copy whose corners are cut round, as if the picture were shown at <paramref name="width"/> x
    /// <paramref name="height"/> units with corners of <paramref name="radius"/> units (half the
    /// shorter side or more gives a circle or a pill). Edges are anti-aliased.
    /// </summary>
    public PixelImage WithRoundedCorners(float width, float height, float radius)
    {
        var copy = Clone();
        if (width <= 0 || height <= 0) return copy;
        var r = MathF.Min(MathF.Max(0, radius), MathF.Min(width, height) / 2f);
        float sx = width / Width, sy = height / Height, pixelsPerUnit = Width / width;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var qx = MathF.Abs((x + 0.5f) * sx - width / 2f) - (width / 2f - r);
                var qy = MathF.Abs((y + 0.5f) * sy - height / 2f) - (height / 2f - r);
                var d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
                var cov = Math.Clamp(0.5f - d * pixelsPerUnit, 0f, 1f);
                if (cov >= 1f) continue;
                var i = (y * Width + x) * 4 + 3;
                copy.Pixels[i] = (byte)MathF.Round(copy.Pixels[i] * cov);
            }
        return copy;
    }

    /// <summary>A copy of the rectangle from (x, y), rows counted from the top, kept inside the picture; at least one pixel.</summary>
    public PixelImage Cropped(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        width = Math.Clamp(width, 1, Width - x);
        height = Math.Clamp(height, 1, Height - y);
        var part = new PixelImage(width, height);
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(Pixels, ((y + row) * Width + x) * 4, part.Pixels, row * width * 4, width * 4);
        return part;
    }

    public PixelImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public byte[] EncodePng() => Png.Encode(this);

    /// <summary>Writes the picture as a PNG file, creating the folder if needed.</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, EncodePng());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A magenta and black checkerboard: what a missing picture looks like.</summary>
    public static PixelImage Placeholder(int width = 64, int height = 64)
    {
        var img = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                img.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(255, 0, 255) : new Color(30, 0, 30));
        return img;
    }
}
