/*
 * Checks how labels draw emoji and broken UTF-16 text by counting pixels in captures from the real
 * window. Each test builds, captures and destroys its labels inside WindowFixture.Run, on the
 * thread that owns the window, and brings back plain counts. The assertions then run on the test's
 * own thread.
 */
using Engine;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public class WindowEmojiTests
{
    private readonly WindowFixture _window;

    public WindowEmojiTests(WindowFixture window)
    {
        _window = window;
    }

    [SkippableFact]
    public void Emoji_in_a_label_draw_in_colour_at_every_size()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        // ToArray matters: Select is lazy, and without it the captures would run in the foreach
        // below, off the window's thread.
        var counts = _window.Run(host => new[] { 20f, 48f, 120f }.Select(size =>
        {
            var label = host.Root.Add(new Label("Hi 😀", size, Fonts.BodyBold) { Width = size * 4, Height = size * 1.6f, Color = new Color(0, 0, 0) });
            var img = host.Capture(label, 1f);
            label.Destroy();
            var (yellow, dark) = (0, 0);
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    var c = img.GetPixel(x, y);
                    // Black text has no red or green, so only the emoji can count as yellow.
                    if (c.A > 200 && c.R > 200 && c.G > 150 && c.B < 100) yellow++;
                    if (c.A > 200 && c.R < 60 && c.G < 60 && c.B < 60) dark++;
                }
            return (size, yellow, dark);
        }).ToArray());
        foreach (var (size, yellow, dark) in counts)
        {
            // The floor grows with the area, as the glyph does: 60 pixels at size 20, 2160 at size
            // 120.
            Assert.True(yellow > size * size * 0.15f, $"at {size}: the emoji should draw yellow, found {yellow}");
            Assert.True(dark > size * 2, $"at {size}: the letters should still draw, found {dark}");
        }
    }

    [SkippableFact]
    public void Half_a_surrogate_pair_draws_a_box_in_the_window_and_breaks_nothing()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        // "Cara 🦄🌈" cut by UTF-16 units: the unicorn, then half of the rainbow.
        var broken = "Cara 🦄\uD83C..";
        var (whole, cut, boxOnly) = _window.Run(host =>
        {
            // Black pixels only, so the emoji's bright colours stay out of the count.
            int Ink(string text)
            {
                var label = host.Root.Add(new Label(text, 60, Fonts.BodyBold) { Width = 500, Height = 100, Color = new Color(0, 0, 0) });
                var img = host.Capture(label, 1f);
                label.Destroy();
                var dark = 0;
                for (var y = 0; y < img.Height; y++)
                    for (var x = 0; x < img.Width; x++)
                    {
                        var c = img.GetPixel(x, y);
                        if (c.A > 200 && c.R < 60 && c.G < 60 && c.B < 60) dark++;
                    }
                return dark;
            }
            return (Ink("Cara 🦄.."), Ink(broken), Ink("\uD83C"));
        });
        Assert.True(boxOnly > 150, $"the replacement box draws, found {boxOnly}");
        // Half the box's ink is the margin: if the box alone has 200 dark pixels, the cut text
        // needs over 100 more than the whole one. Lost letters or a missing box would fall short.
        Assert.True(cut > whole + boxOnly / 2, $"the broken text draws its letters and the box: {cut} against {whole} without it");
    }
}
