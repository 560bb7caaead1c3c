/*
 * Checks that text is cut, wrapped, shrunk and drawn in whole letters, where a letter is what a
 * reader sees and may span several UTF-16 units. The first tests call TextElements directly, with
 * Shorten doing the cut and Snap and HasLoneSurrogate judging it. Later ones go through TextLayout
 * and Label, and some capture the drawn pixels to see the mark that stands in for half a surrogate
 * pair. Errors are read from a process-wide log, so a test that counts them has to pick out its
 * own line.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

/// <summary>Shortening never splits a letter as a reader sees it, and half a surrogate pair never breaks text.</summary>
public class TextCuttingTests
{
    /// <summary>
    /// Three emoji and two joiners, 8 UTF-16 units that must count as one letter. Thumb and Flag
    /// take 4 units each and Accent takes 2, so a cut by units could land inside any of them.
    /// </summary>
    private const string Family = "👨‍👩‍👧";
    private const string Thumb = "👍🏽";
    private const string Flag = "🇫🇷";
    private const string Accent = "e\u0301";

    /// <summary>
    /// The text is cut only when it has more than longerThan letters, and then its first keep
    /// letters stay, less any blank at the end. "Hostess x" has 9 letters, more than 7; its first 8
    /// are "Hostess " with the blank, which goes before ".." is added. As keep may exceed
    /// longerThan, the two limits are separate.
    /// </summary>
    [Theory]
    [InlineData("Hostess🎉 x", 7, 8, "..", "Hostess🎉..")]
    [InlineData("Hostess x", 7, 8, "..", "Hostess..")]           // no blank before the mark
    [InlineData("Hostess", 7, 8, "..", "Hostess")]
    [InlineData("Cara 🦄🌈 and co", 11, 10, "...", "Cara 🦄🌈 an...")]
    [InlineData("Cara 🦄🌈", 11, 10, "...", "Cara 🦄🌈")]              // 7 letters, 9 UTF-16 units
    [InlineData("👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", 2, 2, "..", "👨‍👩‍👧👨‍👩‍👧..")]
    [InlineData("🇫🇷🇩🇪🇮🇹", 2, 1, "…", "🇫🇷…")]
    [InlineData("👍🏽👍🏽👍🏽", 1, 1, "..", "👍🏽..")]
    [InlineData("Zoe\u0308 Zoe\u0308", 3, 3, "..", "Zoe\u0308..")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 11, 10, "...", "WWWWWWWWWW...")]
    [InlineData("Ｗｉｄｅ ｗｏｒｄｓ ｈｅｒｅ", 7, 8, "..", "Ｗｉｄｅ ｗｏｒ..")]
    [InlineData("מרים כהן-לוי", 7, 8, "..", "מרים כהן..")]
    [InlineData("A", 7, 8, "..", "A")]
    [InlineData("", 7, 8, "..", "")]
    public void Shorten_keeps_whole_letters_and_no_blank_before_the_mark(string text, int longerThan, int keep, string mark, string shown)
    {
        Assert.Equal(shown, TextElements.Shorten(text, longerThan, keep, mark));
        Assert.False(TextElements.HasLoneSurrogate(TextElements.Shorten(text, longerThan, keep, mark)));
    }

    [Fact]
    public void Every_cut_of_hard_names_lands_on_a_letter_boundary()
    {
        foreach (var name in new[] { Family + "Ann" + Family, "A" + Thumb + Flag + Accent + "Z", "🦄🌈🦄🌈", "عائشة 🌙", Accent + Accent + Accent })
            for (var keep = 0; keep <= name.Length; keep++)
            {
                var cut = TextElements.Shorten(name, keep, keep, "..");
                // The mark is taken off only when the name really was cut, leaving the part that
                // must be a prefix of the name.
                var kept = cut.EndsWith("..", StringComparison.Ordinal) && cut != name ? cut[..^2] : cut;
                Assert.StartsWith(kept, name, StringComparison.Ordinal);
                // Snap must leave this position where it is, which holds only if it already lies
                // on a letter boundary.
                Assert.Equal(kept.Length, TextElements.Snap(name, kept.Length));
                Assert.False(TextElements.HasLoneSurrogate(cut), $"'{name}' cut at {keep}");
            }
        // With no keep count, the limit covers the mark as well: a limit of 2 with "…" leaves room
        // for one letter, "a…", while a text of exactly 6 letters passes a limit of 6 untouched.
        Assert.Equal("abc", TextElements.Shorten("abcdef", 3, ""));
        Assert.Equal("a…", TextElements.Shorten("abcdef", 2, "…"));
        Assert.Equal("abcdef", TextElements.Shorten("abcdef", 6, "…"));
    }

    // Built in code: attribute data cannot carry half a pair.
    private static readonly string[] Broken =
    {
        "\uD83C",
        "Cara 🦄\uD83C..", // the old cut of "Cara 🦄🌈": an emoji, then half of the next
        "🦄\uD83C",
        "\uDF08 low first",
        "a\uD83C\uD83Cb",
    };

    [Fact]
    public void Half_a_surrogate_pair_is_measured_laid_out_and_drawn_as_one_replacement_mark()
    {
        // A loop in place of a theory, because the strings cannot travel as attribute data. The
        // first text that fails ends the test.
        foreach (var text in Broken) Broken_text_shows(text);
    }

    private static void Broken_text_shows(string text)
    {
        using var s = new TestScene();
        var face = Fonts.Get(Fonts.Body);
        var glyphs = TextLayout.Glyphs(face, text).ToList();
        var lone = text.Count(char.IsSurrogate) - 2 * text.Select((c, i) => i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1])).Count(b => b);
        Assert.Equal(lone, glyphs.Count(g => g.Codepoint == TextLayout.Replacement));
        Assert.True(TextLayout.Measure(face, text, 30) > 0);
        // The doubled text in a width of 60 sends the broken half through the wrapping and
        // ellipsis code too, which must still return exactly one line.
        var layout = TextLayout.Build(face, text + " " + text, 30, 60, ellipsis: true, maxLines: 1);
        Assert.Single(layout.Lines);

        // Drawn: the box the face lacks a glyph for leaves ink where the mark stands.
        var label = s.Root.Add(new Label(text, 60) { Width = 600, Height = 100, Color = Color.Black });
        var back = s.Root.Add(new Box(620, 120, Color.White) { Depth = -1 });
        s.Host.Step();
        s.Host.Step();
        var img = s.Host.Capture(label, 1f);
        // Ink is judged by alpha, more than half opaque, since the letters are black and their
        // colour would not tell them from empty pixels.
        var ink = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (img.GetPixel(x, y).A > 128) ink++;
        Assert.True(ink > 100, $"the mark draws ink, found {ink}");
        back.Destroy();
    }

    [Fact]
    public void A_broken_text_is_reported_once_however_often_it_is_drawn()
    {
        using var s = new TestScene();
        var face = Fonts.Get(Fonts.Body);
        // The GUID makes the text new to the process, so no earlier report can use up its one
        // line. The text is 10 + 1 + 32 = 43 units long, and that number must appear in the
        // message.
        var text = "Once only \uD83E" + Guid.NewGuid().ToString("N");
        for (var frame = 0; frame < 5; frame++) TextLayout.Measure(face, text, 20);
        // Other tests may log errors at the same time, so the line is picked by its wording and
        // the text's length before it is counted.
        Assert.Single(s.Errors, e => e.Contains("half of a surrogate pair", StringComparison.Ordinal) && e.Contains(text.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void The_box_has_a_hole_so_it_reads_as_a_mark_not_a_blot()
    {
        // Inside the box's inner edge nothing is drawn.
        using var s = new TestScene();
        var label = s.Root.Add(new Label("\uD83C", 200) { Width = 400, Height = 300, Color = Color.Black });
        s.Host.Step();
        var img = s.Host.Capture(label, 1f);
        // The box's measures are fractions of the font size, hence the factor 200, the label's
        // size, wherever they become pixels below.
        var (x0, w, h, _) = ReplacementBox.Of(TextLayout.Glyphs(Fonts.Get(Fonts.Body), "\uD83C").Single().Advance);
        var line = label.LineOrigin(0);
        // The box's centre in picture pixels (label centred in the picture, y down).
        var cx = (int)(img.Width / 2f + line.X + (x0 + w / 2) * 200);
        // The box stands on the line's origin and rises from it, so its centre lies half its
        // height above. Both terms are subtracted because y runs down in the picture and up in the
        // layout.
        var cy = (int)(img.Height / 2f - line.Y - h / 2 * 200);
        Assert.True(img.GetPixel(cx, cy).A < 40, "the middle of the box is empty");
        // Half a stroke in from the left side is the middle of the drawn edge, the surest place to
        // find ink.
        var edge = (int)(img.Width / 2f + line.X + (x0 + ReplacementBox.Stroke / 2) * 200);
        Assert.True(img.GetPixel(edge, cy).A > 200, "its left edge is drawn");
    }

    [Fact]
    public void Ellipsis_and_wrapping_never_split_a_letter_with_accents()
    {
        var face = Fonts.Get(Fonts.Body);
        // Every letter here is exactly two chars, so a kept text of odd length means that a letter
        // was split.
        var text = string.Concat(Enumerable.Repeat(Accent, 30));
        for (var width = 20f; width < 400; width += 7)
        {
            foreach (var line in TextLayout.Build(face, text, 30, width, maxLines: 1, ellipsis: true).Lines)
            {
                var kept = line.Text.EndsWith("...", StringComparison.Ordinal) ? line.Text[..^3] : line.Text;
                Assert.Equal(0, kept.Length % 2);
            }
            // Even length alone would miss a line shifted by one char, so a line must not begin
            // with a bare accent either.
            foreach (var line in TextLayout.Build(face, text, 30, width).Lines)
                Assert.True(line.Text.Length % 2 == 0 && !line.Text.StartsWith('\u0301'), $"'{line.Text}' at {width}");
        }
    }

    [Fact]
    public void Shrink_takes_a_smaller_size_before_it_breaks_a_word_and_ends_in_one_ellipsis_at_the_smallest()
    {
        // Three labels with Shrink show its order of choices: keep the first size if whole words
        // fit, then go smaller, and cut only at the smallest size.
        using var s = new TestScene();
        // A chip two lines high: the word fits one line at a smaller size, so it is never cut in two.
        var chip = s.Root.Add(new Label("HIGHLIGHTS", 26, Fonts.BodyHeavy) { Width = 140, Height = 60, Overflow = TextOverflow.Shrink });
        s.Host.Step();
        Assert.Equal(["HIGHLIGHTS"], chip.Layout.Lines.Select(l => l.Text));
        // Two words may still take two lines at the first size.
        var two = s.Root.Add(new Label("SEE SCORES", 26, Fonts.BodyHeavy) { Width = 140, Height = 80, Overflow = TextOverflow.Shrink });
        s.Host.Step();
        // 80 units of height hold both words on two lines at 26, so breaking at the blank is
        // preferred to shrinking.
        Assert.Equal(26, two.Layout.FontSize);
        // Too long even at the smallest size: what fits, then "...", never a second ellipsis.
        var name = s.Root.Add(new Label("Alexandri🎉...", 22, Fonts.BodyHeavy) { Width = 60, Height = 30, Overflow = TextOverflow.Shrink, MinFontSize = 18 });
        s.Host.Step();
        var line = Assert.Single(name.Layout.Lines).Text;
        Assert.EndsWith("...", line, StringComparison.Ordinal);
        Assert.DoesNotContain("....", line, StringComparison.Ordinal);
        // A new smallest size is laid out at once, not when the text next changes.
        Assert.Equal(18, name.Layout.FontSize);
        name.MinFontSize = 21;
        // Read with no step in between, so the layout must follow the new MinFontSize as soon as
        // it is asked for.
        Assert.Equal(21, name.Layout.FontSize);
    }
}
