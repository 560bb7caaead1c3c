/*
 * Decodes a whole JPEG held in memory into an RGBA picture. DecodeCore walks the marker segments,
 * collecting quantization tables, Huffman tables and the frame's components, which must be known
 * before a scan uses them. Each scan goes through DecodeScan and DecodeBlock, which read bits,
 * rebuild coefficients and let Idct write 8 by 8 samples into the component's plane. Only after
 * the last segment does ToImage combine the planes, because components may arrive in separate
 * scans. The Cos and ZigZag tables are shared and only read; all other state belongs to one call.
 */
namespace Engine;

/// <summary>
/// A decoder for baseline (sequential, Huffman) JPEG, grey or YCbCr with any common chroma
/// subsampling and restart markers. Progressive and CMYK files are refused with an
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class Jpeg
{
    /// <summary>
    /// Maps a coefficient's place in the stream to row * 8 + column: the third one, index 2, goes
    /// to 8, which is row 1, column 0.
    /// </summary>
    private static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Indexed by sample position, then frequency, with the transform's scale factors already
    /// multiplied in.
    /// </summary>
    private static readonly float[,] Cos = BuildCos();

    /// <summary>
    /// Canonical code table indexed by code length, 1 to 16. Codes of one length run from MinCode
    /// to MaxCode and map to consecutive Values starting at ValPtr; a MaxCode of -1 means that the
    /// length has no codes.
    /// </summary>
    private sealed class Huffman
    {
        public readonly int[] MaxCode = new int[18];
        public readonly int[] ValPtr = new int[17];
        public readonly int[] MinCode = new int[17];
        public byte[] Values = Array.Empty<byte>();
    }

    /// <summary>
    /// One colour channel. H and V are its sampling factors, Tq, Td and Ta choose its tables, and
    /// Pred is the running DC value that the next block's difference is added to.
    /// </summary>
    private sealed class Component
    {
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int BlocksPerLine, BlocksPerColumn;
        /// <summary>
        /// Samples at the channel's own resolution, padded to whole blocks, so rows are Stride
        /// apart and not the picture's width.
        /// </summary>
        public byte[] Plane = Array.Empty<byte>();
        public int Stride => BlocksPerLine * 8;
    }

    /// <summary>
    /// Reads bits from the highest of each byte down. Pos is the next byte not yet loaded; at a
    /// marker or the end of the data it stays put and the reader supplies zeros.
    /// </summary>
    private sealed class BitReader(byte[] data, int pos)
    {
        private int _bits;
        private int _count;
        public int Pos = pos;

        public int Bit()
        {
            if (_count == 0)
            {
                if (Pos >= data.Length) return 0;
                var b = data[Pos];
                if (b == 0xFF)
                {
                    // Inside scan data a real 0xFF byte is followed by a stuffed 0x00, so both are
                    // consumed and only 0xFF is delivered.
                    var next = Pos + 1 < data.Length ? data[Pos + 1] : 0;
                    if (next == 0) Pos += 2;
                    else return 0; // a marker: pad with zeros and leave it for the parser
                }
                else Pos++;
                _bits = b;
                _count = 8;
            }
            _count--;
            return (_bits >> _count) & 1;
        }

        public int Bits(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++) v = (v << 1) | Bit();
            return v;
        }

        /// <summary>Skips to the byte after a restart marker.</summary>
        public void Restart()
        {
            // Restart markers begin on a byte boundary, so the unread bits of the current byte are
            // only padding.
            _count = 0;
            while (Pos + 1 < data.Length && !(data[Pos] == 0xFF && data[Pos + 1] is >= 0xD0 and <= 0xD7)) Pos++;
            if (Pos + 1 < data.Length) Pos += 2;
        }
    }

    public static bool IsJpeg(byte[] data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Damaged lengths and indexes surface as range errors deep in the decoder; they are turned
    /// into one exception type here, with the cause kept inside.
    /// </summary>
    public static PixelImage Decode(byte[] data)
    {
        try
        {
            return DecodeCore(data);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("The JPEG data is damaged.", ex);
        }
    }

    private static PixelImage DecodeCore(byte[] d)
    {
        if (!IsJpeg(d)) throw new InvalidDataException("Not a JPEG file.");
        var qt = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[]? comps = null;
        int width = 0, height = 0, restart = 0, hmax = 1, vmax = 1;
        var pos = 2;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF) { pos++; continue; }
            var marker = d[pos + 1];
            pos += 2;
            // Repeated 0xFF bytes are fill: step back one so that the second can start the marker.
            if (marker == 0xFF) { pos--; continue; }
            if (marker == 0xD9) break;
            // These markers stand alone, with no length field to read.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            // The length includes its own two bytes, so the payload starts at pos + 2 and the
            // segment ends at pos + len.
            var len = (d[pos] << 8) | d[pos + 1];
            var end = pos + len;
            if (len < 2 || end > d.Length) throw new InvalidDataException("Truncated JPEG segment.");
            var p = pos + 2;
            switch (marker)
            {
                case 0xDB:
                    // One segment may carry several tables, so read until its end.
                    while (p < end)
                    {
                        int pq = d[p] >> 4, tq = d[p] & 15;
                        p++;
                        var table = new int[64];
                        for (var k = 0; k < 64; k++)
                        {
                            // Stored in row order, not stream order, so that DecodeBlock can index
                            // it with the same position as the coefficient.
                            table[ZigZag[k]] = pq == 0 ? d[p] : (d[p] << 8) | d[p + 1];
                            p += pq == 0 ? 1 : 2;
                        }
                        qt[tq & 3] = table;
                    }
                    break;
                case 0xC4:
                    while (p < end)
                    {
                        int tc = d[p] >> 4, th = d[p] & 3;
                        var counts = new int[17];
                        var total = 0;
                        for (var i = 1; i <= 16; i++) total += counts[i] = d[p + i];
                        var h = new Huffman { Values = d.AsSpan(p + 17, total).ToArray() };
                        int code = 0, k2 = 0;
                        // Codes are handed out in order and doubled at each longer length. With
                        // two codes of length 2 and one of length 3, they are 00, 01 and 100,
                        // mapped to Values 0, 1 and 2.
                        for (var l = 1; l <= 16; l++)
                        {
                            h.ValPtr[l] = k2;
                            h.MinCode[l] = code;
                            code += counts[l];
                            k2 += counts[l];
                            h.MaxCode[l] = counts[l] > 0 ? code - 1 : -1;
                            code <<= 1;
                        }
                        h.MaxCode[17] = int.MaxValue;
                        if (tc == 0) dc[th] = h;
                        else ac[th] = h;
                        p += 17 + total;
                    }
                    break;
                case 0xC0 or 0xC1:
                    if (d[p] != 8) throw new UnsupportedPictureException("Only 8-bit JPEG is supported.");
                    height = (d[p + 1] << 8) | d[p + 2];
                    width = (d[p + 3] << 8) | d[p + 4];
                    var n = d[p + 5];
                    // Checked before the planes are allocated, since their size follows from these
                    // numbers.
                    if (width <= 0 || height <= 0 || width > PixelImage.MaxDecodedSide || height > PixelImage.MaxDecodedSide) throw new InvalidDataException("Bad JPEG size.");
                    if (n != 1 && n != 3) throw new UnsupportedPictureException($"JPEG with {n} colour components is not supported.");
                    comps = new Component[n];
                    for (var i = 0; i < n; i++)
                    {
                        var c = d.AsSpan(p + 6 + i * 3, 3);
                        // Sampling factors are raised to at least 1 because hmax and vmax are used
                        // as divisors.
                        comps[i] = new Component { Id = c[0], H = Math.Max(1, c[1] >> 4), V = Math.Max(1, c[1] & 15), Tq = c[2] & 3 };
                    }
                    hmax = comps.Max(c => c.H);
                    vmax = comps.Max(c => c.V);
                    // Rounds up to whole units of 8 * hmax by 8 * vmax pixels. Width 100 with hmax
                    // 2 gives 115 / 16 = 7 units, so 14 blocks per line for H = 2 and 7 for H = 1.
                    int mcusX = (width + 8 * hmax - 1) / (8 * hmax), mcusY = (height + 8 * vmax - 1) / (8 * vmax);
                    foreach (var c in comps)
                    {
                        c.BlocksPerLine = mcusX * c.H;
                        c.BlocksPerColumn = mcusY * c.V;
                        c.Plane = new byte[c.BlocksPerLine * c.BlocksPerColumn * 64];
                    }
                    break;
                case 0xC2 or 0xC3 or >= 0xC5 and <= 0xC7 or >= 0xC9 and <= 0xCB or >= 0xCD and <= 0xCF:
                    throw new UnsupportedPictureException("Progressive or lossless JPEG is not supported.");
                case 0xDD:
                    // Number of units between restart markers; zero means there are none.
                    restart = (d[p] << 8) | d[p + 1];
                    break;
                case 0xDA:
                    if (comps == null) throw new InvalidDataException("JPEG scan before its frame header.");
                    var ns = d[p];
                    var scan = new Component[ns];
                    for (var i = 0; i < ns; i++)
                    {
                        var id = d[p + 1 + i * 2];
                        var c = comps.FirstOrDefault(x => x.Id == id) ?? throw new InvalidDataException("JPEG scan names an unknown component.");
                        // Table choices belong to the scan, so a later scan may set them anew.
                        c.Td = d[p + 2 + i * 2] >> 4;
                        c.Ta = d[p + 2 + i * 2] & 15;
                        scan[i] = c;
                    }
                    // The compressed bits have no length of their own: they begin right after the
                    // scan header, and the reader's final position tells where to look for the
                    // next marker.
                    var reader = new BitReader(d, end);
                    DecodeScan(reader, scan, qt, dc, ac, restart, width, height, hmax, vmax);
                    // Continue at the next real marker (not a stuffed 0xFF00 nor a restart marker).
                    end = reader.Pos;
                    while (end + 1 < d.Length && !(d[end] == 0xFF && d[end + 1] != 0 && d[end + 1] is not (>= 0xD0 and <= 0xD7) and not 0xFF)) end++;
                    break;
            }
            // Segments without a case above are skipped whole by their length.
            pos = end;
        }
        if (comps == null) throw new InvalidDataException("JPEG without a frame header.");
        return ToImage(comps, width, height, hmax, vmax);
    }

    private static void DecodeScan(BitReader r, Component[] scan, int[][] qt, Huffman?[] dc, Huffman?[] ac, int restart, int width, int height, int hmax, int vmax)
    {
        foreach (var c in scan) c.Pred = 0;
        var block = new float[64];
        var units = 0;
        // Must run before each unit, a single block or an interleaved group. At each restart
        // interval it realigns the reader and clears the DC predictions, but not before the first
        // unit.
        void Unit()
        {
            if (restart > 0 && units > 0 && units % restart == 0)
            {
                r.Restart();
                foreach (var c in scan) c.Pred = 0;
            }
            units++;
        }
        if (scan.Length == 1)
        {
            var c = scan[0];
            // A scan of one component holds only the blocks its real size needs, without the
            // padding to whole units: width 20 with H = hmax = 2 gives 3 blocks per line here,
            // while the plane has 4.
            var bw = ((width * c.H + hmax - 1) / hmax + 7) / 8;
            var bh = ((height * c.V + vmax - 1) / vmax + 7) / 8;
            for (var by = 0; by < bh; by++)
                for (var bx = 0; bx < bw; bx++)
                {
                    Unit();
                    DecodeBlock(r, c, qt, dc, ac, block, bx, by);
                }
            return;
        }
        int mcusX = (width + 8 * hmax - 1) / (8 * hmax), mcusY = (height + 8 * vmax - 1) / (8 * vmax);
        for (var my = 0; my < mcusY; my++)
            for (var mx = 0; mx < mcusX; mx++)
            {
                Unit();
                // An interleaved unit holds H * V blocks of each component in turn, row by row:
                // with 2 by 2 luma and 1 by 1 chroma, four Y blocks, then one of each chroma.
                foreach (var c in scan)
                    for (var v = 0; v < c.V; v++)
                        for (var h = 0; h < c.H; h++)
                            DecodeBlock(r, c, qt, dc, ac, block, mx * c.H + h, my * c.V + v);
            }
    }

    private static void DecodeBlock(BitReader r, Component c, int[][] qt, Huffman?[] dcs, Huffman?[] acs, float[] coef, int bx, int by)
    {
        var q = qt[c.Tq] ?? throw new InvalidDataException("JPEG quantization table missing.");
        var dc = dcs[c.Td & 3] ?? throw new InvalidDataException("JPEG Huffman table missing.");
        var ac = acs[c.Ta & 3] ?? throw new InvalidDataException("JPEG Huffman table missing.");
        Array.Clear(coef);
        var t = DecodeHuffman(r, dc);
        // The DC value is sent as a difference from the component's previous block, so blocks must
        // be decoded in stream order.
        c.Pred += t == 0 ? 0 : Extend(r.Bits(t), t);
        coef[0] = c.Pred * q[0];
        for (var k = 1; k < 64;)
        {
            var rs = DecodeHuffman(r, ac);
            // The high half counts the zeros to skip and the low half gives the bit size of the
            // next value: 0x23 skips two places, then reads three bits.
            int run = rs >> 4, s = rs & 15;
            if (s == 0)
            {
                // With size zero, a run of 15 stands for sixteen zeros; any other run ends the
                // block, and the rest stays zero from the clear above.
                if (run != 15) break;
                k += 16;
                continue;
            }
            k += run;
            if (k > 63) break;
            var z = ZigZag[k];
            coef[z] = Extend(r.Bits(s), s) * q[z];
            k++;
        }
        // Tested only after the block's bits are read, so that the reader stays in step for the
        // next block.
        if (bx >= c.BlocksPerLine || by >= c.BlocksPerColumn) return;
        Idct(coef, c.Plane, c.Stride, bx * 8, by * 8);
    }

    /// <summary>
    /// Lengthens the code bit by bit until it fits a length. Comparing with MaxCode is enough,
    /// since in a canonical table the start of a longer code is above all codes of the shorter
    /// length.
    /// </summary>
    private static int DecodeHuffman(BitReader r, Huffman h)
    {
        var code = 0;
        for (var l = 1; l <= 16; l++)
        {
            code = (code << 1) | r.Bit();
            if (code <= h.MaxCode[l]) return h.Values[h.ValPtr[l] + code - h.MinCode[l]];
        }
        throw new InvalidDataException("Bad JPEG Huffman code.");
    }

    /// <summary>
    /// Turns s raw bits into a signed value; the lower half is negative. For s = 3, 0 to 3 become
    /// -7 to -4 and 4 to 7 stay. Needs s of at least 1, so callers handle zero first.
    /// </summary>
    private static int Extend(int v, int s) => v < (1 << (s - 1)) ? v - (1 << s) + 1 : v;

    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        for (var x = 0; x < 8; x++)
            for (var u = 0; u < 8; u++)
                c[x, u] = (u == 0 ? 1f / MathF.Sqrt(2) : 1f) * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f) / 2f;
        return c;
    }

    /// <summary>
    /// Runs the transform along columns into tmp, then along rows, which takes 1024 products
    /// instead of the 4096 of a direct double sum.
    /// </summary>
    private static void Idct(float[] f, byte[] plane, int stride, int ox, int oy)
    {
        Span<float> tmp = stackalloc float[64];
        for (var y = 0; y < 8; y++)
            for (var u = 0; u < 8; u++)
            {
                var s = 0f;
                for (var v = 0; v < 8; v++) s += Cos[y, v] * f[v * 8 + u];
                tmp[y * 8 + u] = s;
            }
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var s = 0f;
                for (var u = 0; u < 8; u++) s += Cos[x, u] * tmp[y * 8 + u];
                // Samples are coded around zero, so 128 is added back, and overshoot is clamped. A
                // block with only coef[0] = 80 becomes 80 / 8 + 128 = 138 throughout.
                plane[(oy + y) * stride + ox + x] = (byte)Math.Clamp((int)MathF.Round(s + 128f), 0, 255);
            }
    }

    /// <summary>
    /// Takes the components in frame order as Y, Cb and Cr; a single one is copied to red, green
    /// and blue. Alpha is always opaque.
    /// </summary>
    private static PixelImage ToImage(Component[] comps, int width, int height, int hmax, int vmax)
    {
        var img = new PixelImage(width, height);
        var px = img.Pixels;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                px[o + 3] = 255;
                var Y = Sample(comps[0], x, y, hmax, vmax);
                if (comps.Length == 1)
                {
                    px[o] = px[o + 1] = px[o + 2] = (byte)Y;
                    continue;
                }
                // Chroma is stored around 128, so a pixel with both at 128 comes out grey.
                var cb = Sample(comps[1], x, y, hmax, vmax) - 128f;
                var cr = Sample(comps[2], x, y, hmax, vmax) - 128f;
                px[o] = Clamp(Y + 1.402f * cr);
                px[o + 1] = Clamp(Y - 0.344136f * cb - 0.714136f * cr);
                px[o + 2] = Clamp(Y + 1.772f * cb);
            }
        return img;
    }

    /// <summary>
    /// Picks the nearest stored sample without smoothing: at half width, x = 4 and x = 5 both read
    /// column 2. The division by vmax must come before the multiplication by Stride to land on a
    /// whole row.
    /// </summary>
    private static float Sample(Component c, int x, int y, int hmax, int vmax) =>
        c.Plane[y * c.V / vmax * c.Stride + x * c.H / hmax];

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
