/*
 * Writes an image as an 8-bit RGBA PNG and reads picture sizes from file headers. Encode puts out
 * the signature, then the IHDR, IDAT and IEND chunks in the order the format requires, each framed
 * by WriteChunk with a checksum from Crc and its prebuilt table. Decode checks for PNG and hands
 * over to PictureDecoder. TryReadSize looks at header bytes alone, so true does not mean the
 * picture will decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>A PNG writer (8-bit RGBA) and size sniffing for PNG and JPEG; reading pictures is <see cref="PictureDecoder"/>'s.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(PixelImage image)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), image.Height);
        // Bit depth 8 and colour type 6 (RGBA) match the layout of Pixels; the three bytes left at
        // zero mean deflate, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this using must end
            // before raw is copied into the chunk.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = image.Width * 4;
                for (var y = 0; y < image.Height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(image.Pixels, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Decodes PNG bytes through <see cref="PictureDecoder"/> (which reads JPEG too); <see cref="InvalidDataException"/> when damaged.</summary>
    public static PixelImage Decode(byte[] data) =>
        PictureDecoder.IsPng(data) ? PictureDecoder.Decode(data) : throw new InvalidDataException("Not a PNG file.");

    /// <summary>Reads the pixel size of PNG or JPEG bytes without decoding them; false when neither.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
            height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
            return width > 0 && height > 0;
        }
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        var pos = 2;
        while (pos + 9 < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            var marker = data[pos + 1];
            var len = (data[pos + 2] << 8) | data[pos + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // The size follows the marker, the length and one precision byte, height first.
                height = (data[pos + 5] << 8) | data[pos + 6];
                width = (data[pos + 7] << 8) | data[pos + 8];
                return width > 0 && height > 0;
            }
            // The length counts its own two bytes but not the marker's: a segment at 2 with length
            // 16 is followed by one at 20.
            pos += 2 + len;
        }
        return false;
    }

    private static void WriteChunk(Stream s, string tag, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var tagBytes = System.Text.Encoding.ASCII.GetBytes(tag);
        s.Write(tagBytes);
        s.Write(body);
        // The checksum covers the tag and the body but not the length.
        var crc = Crc(tagBytes, body);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrc();

    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Carries one CRC-32 across both arrays, as if they were joined, without copying them
    /// together.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
