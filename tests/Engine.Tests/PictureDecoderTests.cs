using Engine;

namespace Engine.Tests;

public class PictureDecoderTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    // The fixtures hold a 37 x 23 gradient (red grows to the right, green downward, blue 128)
    // with a red square (230, 20, 30) from (5, 5) to (14, 14); restart markers every 2 units.
    [Theory]
    [InlineData("s444.jpg", false)]
    [InlineData("s420.jpg", false)]
    [InlineData("gray.jpg", true)]
    [InlineData("progressive.jpg", false)]
    public void Jpeg_decodes_to_the_encoded_picture(string file, bool gray)
    {
        var img = PictureDecoder.Decode(Fixture(file));
        Assert.Equal((37, 23), (img.Width, img.Height));
        void Near(int x, int y, int r, int g, int b)
        {
            var c = img.GetPixel(x, y);
            if (gray) r = g = b = (r + g) / 2;
            Assert.True(Math.Abs(c.R - r) <= 14 && Math.Abs(c.G - g) <= 14 && Math.Abs(c.B - b) <= 14, $"{file} ({x},{y}) was {c}, expected about ({r},{g},{b})");
        }
        Near(9, 9, 230, 20, 30);
        Near(30, 18, 30 * 255 / 36, 18 * 255 / 22, 128);
        Near(36, 0, 255, 0, 128);
        Near(20, 22, 20 * 255 / 36, 255, 128);
    }

    [Fact]
    public void A_damaged_jpeg_gives_no_picture_and_a_cut_one_keeps_its_size()
    {
        using var s = new TestScene();
        var bytes = Fixture("s420.jpg");
        // Cut inside the picture data: the decoder fills the rest.
        var half = s.Host.Resources.LoadTexture(bytes[..(bytes.Length * 3 / 4)], "half");
        Assert.True(half == null || (half.Width, half.Height) == (37, 23));
        // Cut inside a segment header: the decoder would never return.
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes[..9]));
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 40, 0, 0 }));
        // A progressive frame header of 640 x 480 with no picture data after it.
        byte[] headerOnly = { 0xFF, 0xD8, 0xFF, 0xC2, 0x00, 0x11, 0x08, 0x01, 0xE0, 0x02, 0x80, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9 };
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(headerOnly));
        Assert.Null(s.Host.Resources.LoadTexture(headerOnly, "header only"));
    }
}
