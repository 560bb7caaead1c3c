/*
 * Feeds damaged pictures to the headless host's DecodeImage, which must return a usable image or
 * null and never throw. One test damages small real files at random, the other forges the size in
 * a PNG header.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Downloaded bytes come from outside: no damage to them may escape the decoder.</summary>
public class DecodeFuzzTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    private static byte[] SmallPng()
    {
        var img = new PixelImage(24, 16);
        img.Fill(new Color(200, 80, 40));
        return Png.Encode(img);
    }

    [Theory]
    [InlineData("png", 1)]
    [InlineData("s420.jpg", 2)]
    [InlineData("s444.jpg", 3)]
    [InlineData("gray.jpg", 4)]
    public void Damaged_pictures_decode_to_something_or_nothing_but_never_throw(string source, int seed)
    {
        var original = source == "png" ? SmallPng() : Fixture(source);
        using var host = new HeadlessHost();
        // A fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var random = new Random(seed);
        for (var i = 0; i < 400; i++)
        {
            // A fresh copy keeps the damage from adding up. Every fifth round cuts the file; the
            // others overwrite one to five bytes from index 8 on, which leaves the PNG signature
            // whole so the decoder gets past it.
            var bytes = (byte[])original.Clone();
            // Flip a few bytes, or cut the file short.
            if (i % 5 == 4) bytes = bytes[..random.Next(1, bytes.Length)];
            else
                for (var k = random.Next(1, 6); k > 0; k--) bytes[random.Next(8, bytes.Length)] = (byte)random.Next(256);
            var image = host.DecodeImage(bytes);
            if (image != null) Assert.True(image.Width > 0 && image.Height > 0);
        }
    }

    [Fact]
    public void A_picture_claiming_a_huge_size_is_refused_before_anything_is_allocated()
    {
        var bytes = SmallPng();
        // IHDR width and height live at bytes 16..23; claim 16000 x 16000.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 16000);
        using var host = new HeadlessHost();
        // At 4 bytes a pixel the claimed size would need about 1 GB.
        Assert.Null(host.DecodeImage(bytes));
    }
}
