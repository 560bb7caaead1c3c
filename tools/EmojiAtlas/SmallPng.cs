/*
 * Turns a PixelImage into the bytes of an 8-bit RGBA PNG. Encode first builds all filtered rows in
 * memory, using Paeth as the predictor, then emits the signature and the IHDR, IDAT and IEND
 * chunks in that order. Chunk frames each one and gets its checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

/// <summary>A PNG writer that spends time for size: each row filtered with Paeth, deflated at the smallest level.</summary>
internal static class SmallPng
{
    public static byte[] Encode(PixelImage img)
    {
        var stride = img.Width * 4;
        var raw = new byte[(stride + 1) * img.Height];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                cur[x * 4] = c.R; cur[x * 4 + 1] = c.G; cur[x * 4 + 2] = c.B; cur[x * 4 + 3] = c.A;
            }
            var o = y * (stride + 1);
            // Filter type 4 (Paeth) leads each row, which is why a row takes stride + 1 bytes.
            raw[o] = 4;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours are the same channel one pixel left, above and above-left; off the
                // image they count as 0, so prev must start zeroed.
                int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], cc = i >= 4 ? prev[i - 4] : 0;
                // Wraps modulo 256: value 3 with prediction 5 stores 254.
                raw[o + 1 + i] = (byte)(cur[i] - Paeth(a, b, cc));
            }
            (prev, cur) = (cur, prev);
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.Height);
        // Bit depth 8, colour type 6 (RGBA); the zeros left after them mean deflate, standard
        // filtering and no interlace.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the deflater writes its last block and checksum, so this must end before z
            // is read.
            using (var d = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var span in new[] { a.ToArray(), b.ToArray() })
            foreach (var x in span)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFFu;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Ties go to a, then b, an order decoders rely on. With a=10, b=20, c=12, p is 18, the
        // distances are 8, 2 and 6, and b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc(head.AsSpan(4), data);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
