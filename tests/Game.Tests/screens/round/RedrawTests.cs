using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>The round screens at rest: a window draws them again only when what they show changes.</summary>
[Collection(PlatformCollection.Name)]
public class RedrawTests
{
    // The default window's scale (450 x 800 pixels for the 720 x 1280 canvas), the clock bar's width.
    private const float WindowScale = 0.625f;
    private const float BarUnits = 480f;
    private const double Watch = 3.0;

    [Fact]
    public async Task Question_vote_and_review_redraw_only_for_a_new_second_or_a_bar_pixel()
    {
        await using var table = await RoundTable.StartAsync();
        var ann = table.Join("Ann", false);
        ann.CreateGame(WholeGameTests.BluffDeck);
        table.Until(() => ann.Screen == "create" && ann.PlayerCount == 1, "the waiting room");
        ann.StartGame(2);
        table.Until(() => ann.Screen == "filler", "the countdown");
        await table.Advance(5);
        table.Until(() => ann.Screen == "question", "the question");
        table.RunFor(1.2);
        ann.DismissPanel();
        AtRest(ann, "question", "question");

        FriendsGameTests.Answer(ann, "a made up answer");
        await table.Advance(21);
        table.Until(() => ann.Options.Length == 3, "the answer list");
        table.RunFor(1.2);
        ann.DismissPanel();
        AtRest(ann, "vote", "question");

        ann.TapOption(1);
        ann.TapSubmit();
        await table.Advance(13);
        table.Until(() => ann.Screen == "review", "the review");
        table.RunFor(1.5);
        AtRest(ann, "review", "review");
    }

    private static void AtRest(RoundPlayer p, string what, string screen)
    {
        var phaseSeconds = p.ClockTotal;
        Assert.True(phaseSeconds > Watch, what + " shows no clock");
        var lines = p.Redraws(Watch, WindowScale);
        var all = string.Join(" / ", lines);
        var frames = lines.Select(l => l.Split('|')).Select(f => (At: double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), Clock: f[1], Changed: f[2].Split(','), Late: f[3] != "")).ToList();
        Assert.Equal(screen, p.Screen);

        // Only the clock's text and bar change, and the text once a second: three in the watch.
        Assert.All(frames, f => Assert.All(f.Changed, n => Assert.Contains(n, new[] { "bar", "time_lbl" })));
        var ticks = frames.Where(f => f.Changed.Contains("time_lbl")).ToList();
        Assert.True(ticks.Count == 3, what + ": " + all);
        Assert.Equal(ticks.Count, ticks.Select(t => t.Clock).Distinct().Count());
        Assert.All(ticks.Zip(ticks.Skip(1)), t => Assert.InRange(t.Second.At - t.First.At, 0.98, 1.02));

        // The bar moves a whole window pixel at a time: one frame per pixel, not one per frame.
        var pixels = BarUnits * WindowScale * Watch / phaseSeconds;
        Assert.True(frames.Count(f => f.Changed.Contains("bar")) <= Math.Ceiling(pixels) + 1, what + ": " + all);
        Assert.True(frames.Count < Watch * 60 / 6, what + ": " + all);

        // A resting window sleeps until the clock's next change, not past it.
        Assert.DoesNotContain(frames, f => f.Late);
    }
}
