/*
 * Checks that an emoji made of several code points is handled as one glyph when text is measured,
 * wrapped and drawn. The cases go through TextLayout directly; the last part captures a label in
 * the headless scene and looks for yellow pixels.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class EmojiTests
{
    [Theory]
    [InlineData("😀", 1, "😀")]
    [InlineData("a😀b", 3, "😀")]
    [InlineData("👍🏽!", 2, "👍🏽")]            // a skin tone stays with its emoji
    [InlineData("👨‍👩‍👧 hi", 4, "👨‍👩‍👧")]   // a family is one picture
    [InlineData("❤️x", 2, "❤️")]              // a symbol with the emoji selector
    [InlineData("🇫🇷", 1, "🇫🇷")]              // a flag
    [InlineData("© 2026", 6, null)]          // a symbol the font has stays a letter
    public void Emoji_are_measured_as_one_glyph(string text, int glyphs, string? emoji)
    {
        var face = Fonts.Get(Fonts.Body);
        var list = TextLayout.Glyphs(face, text).ToList();
        Assert.Equal(glyphs, list.Count);
        // Index and Length count UTF-16 units: in "a😀b" the emoji sits at index 1 with length 2.
        var found = list.Where(g => g.IsEmoji).Select(g => text.Substring(g.Index, g.Length)).ToList();
        Assert.Equal(emoji == null ? Array.Empty<string>() : new[] { emoji }, found);
        // Advances are for size 1, so their sum times 30 must equal the measured width at 30.
        Assert.Equal(list.Sum(g => g.Advance) * 30, TextLayout.Measure(face, text, 30), 3);
    }

    [Fact]
    public void Wrapping_never_cuts_an_emoji_and_captures_show_it_in_colour()
    {
        var face = Fonts.Get(Fonts.Body);
        var text = "👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧";
        // The width holds one and a half emoji, so four families need four lines. Each family is
        // eight UTF-16 units with joiners inside, where a wrap by character could cut it.
        var layout = TextLayout.Build(face, text, 40, maxWidth: 40 * Emoji.Advance * 1.5f);
        Assert.Equal(4, layout.Lines.Count);
        Assert.All(layout.Lines, l => Assert.Equal("👨‍👩‍👧", l.Text));

        using var s = new TestScene();
        var label = s.Root.Add(new Label("😀", 80) { Width = 200, Height = 120 });
        s.Host.Step();
        var img = s.Host.Capture(label);
        var yellow = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.A > 200 && c.R > 200 && c.G > 150 && c.B < 100) yellow++;
            }
        Assert.True(yellow > 1500, $"the smiling face should draw yellow, found {yellow} pixels");
    }
}
