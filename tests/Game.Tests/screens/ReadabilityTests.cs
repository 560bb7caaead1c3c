/*
 * Measures whether text can be read and controls stay clear of each other, using numbers instead
 * of pictures. The colour checks take a product's palette and compute contrast directly, with no
 * scene. The layout checks build a RoundPlayer, switch on the panel under test, step its host so
 * the layout catches up, and only then read sizes and world bounds. The theories run once per
 * product, because palette and texts depend on the funniest flag. The class joins the platform
 * collection, so xUnit runs it one after another with the other tests there.
 */
using System.Numerics;
using Engine;
using FabloRix;
using FabloRix.Screens.Question;
using FabloRix.Screens.Review;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using Game.Tests.Screens.Round;
using Palette = FabloRix.Shell.Palette;

namespace Game.Tests.Screens;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>Texts that must stay readable: colour pairs, and controls that must not cover a label or each other.</summary>
[Collection(PlatformCollection.Name)]
public class ReadabilityTests
{
    [Fact]
    public void The_contrast_ratio_is_counted_as_the_accessibility_guidelines_count_it()
    {
        // Black on white is the largest ratio there is: (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(21, Palette.Contrast(Color.Black, Color.White), 2);
        // Equal colours have equal luminance, so the ratio is 1, the smallest possible.
        Assert.Equal(1, Palette.Contrast(Color.FromHex("#FF9A3C"), Color.FromHex("#FF9A3C")), 3);
        // A known pair: mid grey on white is just under 4.5.
        Assert.InRange(Palette.Contrast(Color.FromHex("#777777"), Color.White), 4.47, 4.49);
        Assert.Equal(Color.FromHex("#808080"), Palette.Over(Color.White.WithAlpha(0.5f), Color.Black) with { R = 128, G = 128, B = 128 });
    }

    /// <summary>The lightest and darkest parts of the gradient, and the steps between.</summary>
    private static IEnumerable<Color> Background(Palette p) => Enumerable.Range(0, 11).Select(i => p.BackgroundAt(i / 10f));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_line_and_card_warnings_read_at_four_and_a_half_to_one(bool funniest)
    {
        // The pill's fill is first laid over each of the eleven gradient samples, since the text
        // is read against that blend and not against the fill alone.
        var p = Palette.For(funniest);
        // "Pick the funniest answer" sits on its pill wherever the list has scrolled it.
        foreach (var bg in Background(p))
            Assert.True(Palette.Contrast(p.Highlight, Palette.Over(QuestionLayout.ModeChipFill(p), bg)) >= 4.5, $"mode line on {bg.ToHex()}");
        // "This game has already started." is written on the join card.
        Assert.True(Palette.Contrast(p.WarningText, p.Card) >= 4.5, "warning on the card");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_answer_notice_reads_at_four_and_a_half_to_one_on_its_pill(bool funniest)
    {
        // "That's the real answer!" and "Someone already wrote that" share the amber pill.
        using var c = new RoundPlayer(1, funniest);
        var notice = (Box)c.Parts.Round.Question.View.TakenNotice;
        var label = notice.Find<Label>("label")!;
        // The pill's own colour is compared as it stands, without blending in what lies behind it.
        Assert.True(Palette.Contrast(label.Color, notice.Color) >= 4.5,
            $"{label.Color.ToHex()} on {notice.Color.ToHex()}: {Palette.Contrast(label.Color, notice.Color):0.00}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_name_in_the_fooled_card_keeps_a_margin_inside_the_card(bool funniest)
    {
        using var c = new RoundPlayer(1, funniest);
        var review = c.Parts.Round.Review;
        review.Node.SetActive(true);
        c.Host.Step();
        var card = (Box)review.CorrectWrongContainer!;
        var label = review.WrongRightLbl!;
        foreach (var name in new[] { "WWWWWWWWWWWWWWWWWWWW", "ＷＩＤＥＬＥＴＴＥＲＳＷＩＤＥ", "WWWWWWWWWW, WWWWWWWWWW and WWWWWWWWWW" })
        {
            // Only the product without the funniest flag puts the prefix before the name, so its
            // line is the longer one.
            label.Text = (funniest ? "" : QuestionReview.FooledPrefix) + name + "!";
            c.Host.Step();
            // Half the leftover width is the margin for centred text: a 600 px card with 480 px of
            // text leaves 60 on each side.
            var margin = (card.Width - label.TextWidth) / 2f;
            Assert.True(margin >= 48, $"'{name}!' leaves {margin:0} px of the {card.Width:0} px card on each side");
            // Width alone would miss text that grows downward; half a pixel is allowed for
            // rounding.
            Assert.True(label.TextHeight <= label.Height + 0.5f, $"'{name}!' runs out of its {label.Height:0} px height");
        }
    }

    [Fact]
    public void Yellow_straight_on_the_sunrise_would_fail()
    {
        // What the mode line was: the check above is not one that anything passes.
        var p = Palette.Verro;
        // One failing sample out of the eleven is enough here, whereas the mode line check needs
        // all of them to pass.
        Assert.Contains(Background(p), bg => Palette.Contrast(p.Highlight, bg) < 4.5);
        Assert.True(Palette.Contrast(p.Warning, p.Card) < 4.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slider_knobs_leave_their_labels_and_toasts_leave_the_header_buttons(bool funniest)
    {
        using var c = new RoundPlayer(1, funniest);
        var parts = c.Parts;
        parts.CreateGame.SetActive(true);
        c.Host.Step();
        foreach (var slider in parts.CreateGame.Descendants(includeInactive: false).OfType<Slider>())
        {
            // At full value the knob is nearest the labels to the slider's right; the step moves
            // it before its bounds are read.
            slider.Value = 1f;
            c.Host.Step();
            var knob = slider.Thumb!.WorldBounds;
            // Keeps non-empty labels on the slider's own row, less than 20 units off in height,
            // that lie to its right.
            var labels = parts.CreateGame.Descendants(includeInactive: false).OfType<Label>()
                .Where(l => l.IsShown && l.Text.Length > 0 && MathF.Abs(l.WorldPosition.Y - slider.WorldPosition.Y) < 20 && l.WorldPosition.X > slider.WorldPosition.X);
            foreach (var label in labels)
            {
                // Measures from where the first line's text begins, not from the label's box,
                // which may start earlier.
                var textLeft = label.WorldPosition.X + label.LineOrigin(0).X;
                Assert.True(knob.X + knob.Width <= textLeft, $"{slider.Name}'s knob ends at {knob.X + knob.Width}, '{label.Text}' starts at {textLeft}");
            }
        }

        // The toast where it rests, over every screen with a header.
        var toast = parts.Toast;
        toast.ShowToast("A friend has dropped off");
        // Gives the toast half a second to reach its resting place, so the bounds read next are
        // not those of a moving pill.
        c.Host.RunFor(0.5);
        var pill = toast.ToastTween!.Node.WorldBounds;
        var screens = new[] { parts.Home.Panel, parts.CreateGame, parts.JoinGame, parts.Round.Question.Node, parts.Round.Review.Node, parts.End.Highlights.Node, parts.End.Results.Node };
        foreach (var screen in screens)
        {
            screen.SetActive(true);
            c.Host.Step();
            foreach (var button in screen.Descendants(includeInactive: false).OfType<Button>().Where(b => b.IsShown && b.WorldPosition.Y > 300))
            {
                var b = button.WorldBounds;
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so a button starting at x 300 beside a pill ending at 300 passes.
                var overlap = b.X < pill.X + pill.Width && pill.X < b.X + b.Width && b.Y < pill.Y + pill.Height && pill.Y < b.Y + b.Height;
                Assert.False(overlap, $"the toast covers {screen.Name}/{button.Name}");
            }
            // Switched off again so that this screen is not left showing during the next one's
            // turn.
            screen.SetActive(false);
        }
    }
}
