using StbImageSharp;

namespace Engine;

/// <summary>
/// Turns PNG and JPEG bytes (downloaded, so from outside) into pixels through a maintained
/// decoder, behind the engine's limits: the size is read from the header first and a picture
/// larger than <see cref="PixelImage.MaxDecodedSide"/> on a side is refused before anything
/// is allocated for it.
/// </summary>
public static class PictureDecoder
{
    public static bool IsPng(byte[] data) => data.Length > 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47;

    public static bool IsJpeg(byte[] data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else, damaged or too large.</summary>
    public static PixelImage Decode(byte[] data)
    {
        if (!IsPng(data) && !IsJpeg(data)) throw new InvalidDataException("Not a PNG or JPEG picture.");
        // The decoder can spin for ever on a JPEG whose segments run past the end of the bytes.
        if (IsJpeg(data) && !JpegSegmentsInside(data)) throw new InvalidDataException("The JPEG's segments are cut short or damaged.");
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException("The picture's header is damaged.");
            if (i.Width > PixelImage.MaxDecodedSide || i.Height > PixelImage.MaxDecodedSide)
                throw new InvalidDataException($"The picture is {i.Width} x {i.Height}, over the {PixelImage.MaxDecodedSide} limit on a side.");
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 4)
                throw new InvalidDataException("The picture's data does not match its header.");
            return new PixelImage(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not (InvalidDataException or OutOfMemoryException))
        {
            // The decoder reports damage in its own ways (its own exceptions, index errors on cut data).
            throw new InvalidDataException("The picture is damaged: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Whether every marker segment of a JPEG lies inside the bytes, with a frame header before
    /// the first scan. Scan data may be cut short (the decoder fills the rest); a segment header
    /// may not.
    /// </summary>
    internal static bool JpegSegmentsInside(byte[] d)
    {
        var pos = 2;
        var frame = false;
        var scans = 0;
        while (pos < d.Length)
        {
            if (d[pos] != 0xFF) return false;
            while (pos < d.Length && d[pos] == 0xFF) pos++; // fill bytes
            if (pos >= d.Length) return scans > 0;
            var marker = d[pos++];
            if (marker == 0xD9) return scans > 0;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > d.Length) return false;
            var len = (d[pos] << 8) | d[pos + 1];
            if (len < 2 || pos + len > d.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += len;
            if (marker != 0xDA) continue;
            if (!frame) return false;
            scans++;
            // Scan data runs to the next marker that is neither a stuffed zero nor a restart.
            while (pos < d.Length)
            {
                if (d[pos] == 0xFF && pos + 1 < d.Length && d[pos + 1] != 0 && d[pos + 1] is not (>= 0xD0 and <= 0xD7) && d[pos + 1] != 0xFF) break;
                pos++;
            }
        }
        return scans > 0;
    }
}
