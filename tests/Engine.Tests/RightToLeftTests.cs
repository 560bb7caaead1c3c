using Engine;

namespace Engine.Tests;

/// <summary>Hebrew and Arabic names: letters from the supplement faces, joined forms, visual order.</summary>
public class RightToLeftTests
{
    // What the drawn line shows from left to right: letters as codepoints, emoji as their source text.
    private static List<string> Drawn(string text, string font = Fonts.Body) =>
        TextLayout.Visual(Fonts.Get(font), text)
            .Select(g => g.IsEmoji ? text.Substring(g.Index, g.Length) : char.ConvertFromUtf32(g.Codepoint))
            .ToList();

    private static string Cps(string s) => string.Join(" ", TextLayout.Codepoints(s).Select(c => c.ToString("X4")));

    [Theory]
    [InlineData(Fonts.Body, "עברית")]
    [InlineData(Fonts.Body, "عارف")]
    [InlineData(Fonts.BodyHeavy, "عارف")]
    [InlineData(Fonts.BodyBold, "דן")]
    [InlineData(Fonts.DisplayBold, "عارف")]
    public void Letters_the_main_face_lacks_come_from_a_supplement(string font, string word)
    {
        var face = Fonts.Get(font);
        foreach (var g in TextLayout.Glyphs(face, word))
        {
            Assert.NotNull(g.Face);
            Assert.True(g.Face!.HasGlyph(g.Codepoint), $"U+{g.Codepoint:X4} has no glyph in {g.Face.Name}");
            Assert.NotEqual(TextLayout.Replacement, g.Codepoint);
            Assert.True(g.Advance > 0.1f, $"U+{g.Codepoint:X4} advance {g.Advance}");
            if (!face.HasGlyph(g.Codepoint)) Assert.True(g.Face.IsSupplement);
        }
        // Body text takes the regular supplements, heavier text the bold ones.
        var arabic = TextLayout.Glyphs(face, "ع").Single().Face!;
        Assert.Equal(font == Fonts.Body ? Fonts.Arabic : Fonts.ArabicBold, arabic.Name);
    }

    [Theory]
    // A name in one right-to-left script is drawn reversed, its emoji sequence whole.
    [InlineData("עברית", "ת י ר ב ע")]
    [InlineData("דן 🦄🌈 Dan", "ן ד _ 🦄 🌈 _ D a n")] // more Latin than Hebrew: a left-to-right line
    [InlineData("דן 🦄🌈", "🌈 🦄 _ ן ד")]
    // A right-to-left name inside one of our English lines leaves the line left to right.
    [InlineData("عارف 👨‍👩‍👧's answer:", "ﻑ ﺭ ﺎ ﻋ _ 👨‍👩‍👧 ' s _ a n s w e r :")]
    [InlineData("عارف 👨‍👩‍👧", "👨‍👩‍👧 _ ﻑ ﺭ ﺎ ﻋ")]
    // A left-to-right line keeps its order; the number inside an Arabic run stays "12".
    [InlineData("Anabel عارف 12", "A n a b e l _ 1 2 _ ﻑ ﺭ ﺎ ﻋ")]
    [InlineData("עד 12:30 (גל)", "( ל ג ) _ 1 2 : 3 0 _ ד ע")]
    [InlineData("Bob 🇫🇷 👍🏽", "B o b _ 🇫🇷 _ 👍🏽")]
    [InlineData("Mia דן Pip", "M i a _ ן ד _ P i p")]
    public void Lines_are_drawn_in_visual_order(string text, string shown)
    {
        var drawn = string.Join(" ", Drawn(text).Select(s => s == " " ? "_" : s));
        Assert.Equal(shown, drawn);
    }

    [Fact]
    public void Reordering_keeps_every_glyph_and_the_measure()
    {
        var face = Fonts.Get(Fonts.Body);
        foreach (var text in new[] { "דן 🦄🌈 Dan", "عارف 👨‍👩‍👧", "Ana عارف 12", "🏳️‍🌈 שלום a1" })
        {
            var logical = TextLayout.Glyphs(face, text).ToList();
            var visual = TextLayout.Visual(face, text);
            Assert.Equal(logical.Select(g => g.Index).Order(), visual.Select(g => g.Index).Order());
            Assert.Equal(logical.Sum(g => g.Advance), visual.Sum(g => g.Advance), 4);
            // Each emoji sequence is one glyph spanning all of its chars.
            foreach (var g in visual.Where(g => g.IsEmoji)) Assert.True(TextElements.Next(text, g.Index) == g.Index + g.Length);
        }
    }

    [Theory]
    // Isolated, initial, medial and final forms; lam-alef as one ligature; non-joining letters break the word.
    [InlineData("ع", "FEC9")]
    [InlineData("عارف", "FECB FE8E FEAD FED1")]
    [InlineData("محمد", "FEE3 FEA4 FEE4 FEAA")]
    [InlineData("سلام", "FEB3 FEFC FEE1")]
    [InlineData("لا", "FEFB")]
    [InlineData("بيت", "FE91 FEF4 FE96")]
    [InlineData("دار", "FEA9 FE8D FEAD")]
    // A mark between two letters does not break the join.
    [InlineData("بَت", "FE91 064E FE96")]
    public void Arabic_letters_take_their_joined_forms(string word, string forms)
    {
        var glyphs = TextLayout.Glyphs(Fonts.Get(Fonts.Body), word).ToList();
        Assert.Equal(forms, string.Join(" ", glyphs.Select(g => g.Codepoint.ToString("X4"))));
        Assert.Equal(word.Length, glyphs.Sum(g => g.Length));
    }

    [Fact]
    public void Cutting_works_on_logical_order_and_never_splits_a_ligature_or_emoji()
    {
        var face = Fonts.Get(Fonts.Body);
        var name = "سلام عارف 👨‍👩‍👧 דן";
        // Shortening keeps the first letters a reader meets (the rightmost of a right-to-left name).
        Assert.Equal("سلا...", TextElements.Shorten(name, 6, 3));
        for (var w = 60; w < 400; w += 7)
        {
            var layout = TextLayout.Build(face, name, 30, w, maxLines: 1, ellipsis: true);
            var text = layout.Lines[0].Text;
            Assert.False(TextElements.HasLoneSurrogate(text));
            Assert.True(layout.Lines[0].Width <= w + 0.5f || !text.EndsWith("..."), $"{text} at {w}");
            // The ellipsis of a right-to-left line sits at its left end, after its last letter.
            if (text.EndsWith("...") && text.Length > 3) Assert.Equal(".", Drawn(text)[0]);
        }
        var wrapped = TextLayout.Build(face, name, 30, 120);
        Assert.Equal(name.Replace(" ", ""), string.Concat(wrapped.Lines.Select(l => l.Text)).Replace(" ", ""));
        Assert.All(wrapped.Lines, l => Assert.False(TextElements.HasLoneSurrogate(l.Text)));
    }

    [Fact]
    public void The_capture_draws_hebrew_and_arabic_letters_not_question_marks()
    {
        static int Ink(string text)
        {
            using var host = new HeadlessHost();
            var box = host.Root.Add(new Box(400, 100, Color.White));
            box.Add(new Label(text, 40) { Width = 380, Height = 80, Color = Color.Black });
            host.Step();
            var img = host.Capture(box, 1f);
            var n = 0;
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    if (img.GetPixel(x, y).R < 128) n++;
            return n;
        }
        var question = Ink("?????");
        var hebrew = Ink("עברית");
        var arabic = Ink("عارف");
        Assert.True(hebrew > 200 && arabic > 200, $"ink {hebrew} {arabic}");
        Assert.NotEqual(question, hebrew);
        Assert.NotEqual(Ink("????"), arabic);
        // Joined forms draw differently from the isolated letters.
        Assert.NotEqual(Ink("ع ا ر ف"), arabic);
    }
}
