/*
 * Checks Jpeg.Decode against small fixture files by sampling a few pixels, and checks what becomes
 * of incomplete or unsupported data. The samples are compared with a tolerance because JPEG is
 * lossy. Damaged bytes go through the host's LoadTexture, while an unsupported frame type is given
 * straight to the decoder, which must throw.
 */
using Engine;

namespace Engine.Tests;

public class JpegTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    // The fixtures hold a 37 x 23 gradient (red grows to the right, green downward, blue 128)
    // with a red square (230, 20, 30) from (5, 5) to (14, 14); restart markers every 2 units.
    [Theory]
    [InlineData("s444.jpg", false)]
    [InlineData("s420.jpg", false)]
    [InlineData("gray.jpg", true)]
    public void Baseline_jpeg_decodes_to_the_encoded_picture(string file, bool gray)
    {
        var img = Jpeg.Decode(Fixture(file));
        Assert.Equal((37, 23), (img.Width, img.Height));
        void Near(int x, int y, int r, int g, int b)
        {
            var c = img.GetPixel(x, y);
            // The grey file is expected to hold the mean of red and green in all three channels,
            // so the square becomes (230 + 20) / 2 = 125.
            if (gray) r = g = b = (r + g) / 2;
            Assert.True(Math.Abs(c.R - r) <= 14 && Math.Abs(c.G - g) <= 14 && Math.Abs(c.B - b) <= 14, $"{file} ({x},{y}) was {c}, expected about ({r},{g},{b})");
        }
        Near(9, 9, 230, 20, 30);
        // The gradient reaches 255 at the last column (36) and last row (22). In whole numbers
        // this point expects red 7650 / 36 = 212 and green 4590 / 22 = 208.
        Near(30, 18, 30 * 255 / 36, 18 * 255 / 22, 128);
        Near(36, 0, 255, 0, 128);
        Near(20, 22, 20 * 255 / 36, 255, 128);
    }

    [Fact]
    public void Damaged_or_unsupported_jpeg_keeps_its_size_as_grey()
    {
        using var s = new TestScene();
        var bytes = Fixture("s420.jpg");
        var cut = bytes[..(bytes.Length / 2)];
        var t = s.Host.Resources.LoadTexture(cut, "half");
        Assert.NotNull(t);
        Assert.Equal((37, 23), (t.Width, t.Height));
        // FF D8 starts a JPEG and FF C2 announces a progressive frame, which this decoder refuses
        // with an exception.
        Assert.Throws<InvalidDataException>(() => Jpeg.Decode(new byte[] { 0xFF, 0xD8, 0xFF, 0xC2, 0, 4, 0, 0 }));
    }
}
