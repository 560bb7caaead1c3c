/*
 * Checks that the headless capture draws label text with the right shape, size and place. Capture
 * renders one label on a white box and returns how many ink pixels it found and their bounds; the
 * tests compare those numbers with the text layout or with a second capture. One canvas unit is
 * one pixel and y runs downward in the results, so a smaller Top means higher ink.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The headless capture draws letters where the window would.</summary>
public class SoftwareTextTests
{
    /// <summary>
    /// Dark red and green with more blue, so that Capture can tell ink from both white and black by
    /// looking at two channels.
    /// </summary>
    private static readonly Color Ink = new(20, 20, 120);

    /// <summary>A label on a white box, captured headless: the ink's pixels and their bounds.</summary>
    private static (int Count, int Left, int Right, int Top, int Bottom) Capture(string text, TextAlign align = TextAlign.Center, string font = Fonts.Body, float size = 40)
    {
        using var host = new HeadlessHost();
        var box = host.Root.Add(new Box(400, 100, Color.White));
        box.Add(new Label(text, size, font) { Width = 380, Height = 80, Align = align, Color = Ink });
        host.Step();
        var img = host.Capture(box, 1f);
        // The bounds start inverted so that the first ink pixel replaces them all. With no ink
        // they keep these values, so only Count is meaningful then.
        int n = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                // White is skipped for its red of 255, and anything with less blue than the ink,
                // such as black, by the second test. A blended edge pixel counts if red is at most
                // 120, which means the ink covers roughly 57 percent or more.
                if (c.R > 120 || c.B < 110) continue;
                n++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return (n, left, right, top, bottom);
    }

    [Fact]
    public void Letters_are_drawn_inside_the_label_as_wide_as_its_layout()
    {
        var word = Capture("Highlights");
        Assert.True(word.Count > 500, $"ink {word.Count}");
        var width = TextLayout.Measure(Fonts.Get(Fonts.Body), "Highlights", 40);
        // Centred in a 400-pixel box, as wide as the layout measures (side bearings aside).
        Assert.InRange(word.Right - word.Left, width * 0.85, width * 1.02);
        // The middle of the ink must be within 5 pixels of the box's middle at 200.
        Assert.InRange((word.Left + word.Right) / 2f, 195, 205);
        Assert.InRange(word.Bottom - word.Top, 25, 45);
        // A space has width but no ink.
        Assert.Equal(0, Capture(" ").Count);
    }

    [Theory]
    // An accent is a composite glyph; a missing letter draws "?", as in the window.
    [InlineData("e", "é")]
    [InlineData("?", "\u4E2D")]
    public void Composite_and_missing_glyphs(string plain, string other)
    {
        var a = Capture(plain);
        var b = Capture(other);
        // Equal counts show that the missing letter was drawn as a question mark and not left
        // blank.
        if (plain == "?") Assert.Equal(a.Count, b.Count);
        else Assert.True(b.Count > a.Count && b.Top < a.Top, "the accent adds ink above the letter");
    }

    [Fact]
    public void Alignment_and_fonts_follow_the_label()
    {
        var left = Capture("Go", TextAlign.Left);
        var right = Capture("Go", TextAlign.Right);
        // The 380-wide label is centred in the 400-wide box, so its edges are at 10 and 390; the
        // ranges leave room for the letters' side bearings.
        Assert.InRange(left.Left, 8, 16);
        Assert.InRange(right.Right, 384, 392);
        Assert.True(Capture("Go", font: Fonts.DisplayBold).Count > Capture("Go", font: Fonts.Body).Count, "bold has more ink");
        // Doubling the size makes about four times the area. Asking for more than three times
        // leaves room for edge pixels lost to the ink threshold.
        Assert.True(Capture("Go", size: 60).Count > Capture("Go", size: 30).Count * 3);
    }
}
