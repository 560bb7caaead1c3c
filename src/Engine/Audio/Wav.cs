/*
 * Writes mono samples behind a fixed 44-byte header, and measures duration by walking a file's
 * chunks and dividing the data chunk's size by the format chunk's byte rate.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>16-bit PCM WAV files: writing generated sounds and reading their length.</summary>
public static class Wav
{
    /// <summary>Encodes mono samples in -1..1 as a 16-bit WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 100 samples give 200 data bytes
        // and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second at two bytes per mono sample; ReadDuration divides by this figure.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }

    /// <summary>Length in seconds of a PCM WAV file; 0 when the bytes are not one.</summary>
    public static double ReadDuration(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int byteRate = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            var len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (len < 0) return 0;
            // The byte rate lies 8 bytes into the chunk body. A data chunk met before it gives 0,
            // and a declared length past the end counts only the bytes present.
            if (id.SequenceEqual("fmt "u8) && pos + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(len, b.Length - pos - 8) / (double)byteRate : 0;
            // Chunks are padded to even length, so a 5-byte body advances pos by 14.
            pos += 8 + len + (len & 1);
        }
        return 0;
    }
}
