/*
 * Drives the end of a game through an EndKit and checks the winner screen it shows. A test seats
 * players, feeds one round's scores as JSON keyed by player id, and only then calls ShowWinner,
 * which works from that state. RunFor moves the kit's time on, so the checks on leaving for the
 * highlights depend on the seconds added up so far.
 */
using Engine;
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Screens.Winner;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Results;

[Collection(PlatformCollection.Name)]
public class WinnerScreenTests
{
    private const string Stats = "{}";

    /// <summary>
    /// Equal top scores share the win: 1500 each for Bo and Cy beats 500. With funniest set, even a
    /// three-way tie at 0 makes everybody a winner.
    /// </summary>
    [Theory]
    // product, scores, the line the winner screen shows, tiles made, slots used
    [InlineData(false, "{\"100001\":500,\"2\":1500,\"3\":1500}", "Bo and Cy won! Congratulations!", 2, false)]
    [InlineData(false, "{\"100001\":1500,\"2\":500}", "Me won! Congratulations!", 1, false)]
    [InlineData(true, "{\"100001\":1000,\"2\":1000}", "Me and Bo WON THE GAME!", 2, false)]
    [InlineData(true, "{\"100001\":0,\"2\":0,\"3\":0}", "Me, Bo and Cy WON THE GAME!", 0, true)]
    public void Shows_the_winners_and_stores_them(bool funniest, string scores, string line, int tiles, bool slots)
    {
        using var end = new EndKit(funniest);
        end.Players(("100001", "Me"), ("2", "Bo"), ("3", "Cy")).Round(scores, Stats, "[]");
        end.ShowWinner();
        var winner = end.End.Winner;
        Assert.True(winner.Node.ActiveSelf);
        Assert.Equal(line, winner.ResultLabel!.Text);
        Assert.Equal(tiles, winner.FillerContainer!.ChildCount);
        Assert.Equal(slots, winner.UsesSlots);
        if (funniest)
        {
            // Three winners stand on the fixed slots without the star; fewer get tiles under it.
            Assert.Equal(!slots, winner.Star!.ActiveSelf);
            Assert.Equal(slots, winner.MultipleWinnersContainer!.ActiveSelf);
        }
        // Takes the expected names back out of the line: "Me, Bo and Cy WON THE GAME!" becomes Me,
        // Bo, Cy. The comparison is ordered, so the stored winners must follow the order shown.
        var names = line.Replace(" won! Congratulations!", "").Replace(" WON THE GAME!", "").Replace(" and ", ", ").Split(", ");
        Assert.Equal(names, end.Gm.GameStats.Winners.Select(w => w.Username));
    }

    [Fact]
    public void Moves_on_to_the_highlights_after_six_seconds_or_a_tap()
    {
        using var end = new EndKit(false);
        end.Players(("100001", "Me"), ("2", "Bo")).Round("{\"100001\":1500,\"2\":500}", Stats, "[]");
        // Starts from the opposite result, so "won" can only come from ShowWinner.
        end.Kit.Ctx.Analytics.Events.RoundResult = "lost";
        end.ShowWinner();
        Assert.Equal("won", end.Kit.Ctx.Analytics.Events.RoundResult);
        end.RunFor(5.5);
        Assert.False(end.End.Highlights.Node.ActiveSelf);
        // 5.5 + 1.2 = 6.7 seconds, which leaves 0.7 after the six for the change of screen.
        end.RunFor(1.2);
        Assert.True(end.End.Highlights.Node.ActiveSelf);
        Assert.False(end.End.Winner.Node.ActiveSelf);

        // The next game's end: a tap moves on at once, and the timer does not fire again later.
        end.End.Highlights.Node.SetActive(false);
        end.Players(("100001", "Me"), ("2", "Bo")).Round("{\"100001\":0,\"2\":500}", Stats, "[]");
        end.Kit.Ctx.Analytics.Events.RoundResult = "lost";
        end.ShowWinner();
        Assert.Equal("lost", end.Kit.Ctx.Analytics.Events.RoundResult);
        // 1 + 0.8 seconds stays far below six, so only the tap can open the highlights.
        end.RunFor(1);
        end.Host.Tap(end.End.Winner.ConfettiContainer!);
        end.RunFor(0.8);
        Assert.True(end.End.Highlights.Node.ActiveSelf);
        Assert.False(end.End.Winner.Node.ActiveSelf);
    }

    [Fact]
    public void A_new_game_starting_only_hides_it_and_a_bad_score_shows_nobody()
    {
        using var end = new EndKit(false);
        // One unreadable score leaves the whole round without winners, even though the other
        // score, 1500, is valid.
        end.Players(("100001", "Me"), ("2", "Bo")).Round("{\"100001\":1500,\"2\":\"oops\"}", Stats, "[]");
        end.ShowWinner();
        Assert.Equal(0, end.End.Winner.FillerContainer!.ChildCount);
        end.RunFor(7);
        Assert.True(end.End.Winner.Node.ActiveSelf, "without winners there is no timer");
        // Has to be set before the tap, which then closes the winner screen without opening the
        // highlights.
        end.Gm.IsGameStarting = true;
        end.Host.Tap(end.End.Winner.ConfettiContainer!);
        end.RunFor(0.6);
        Assert.False(end.End.Winner.Node.ActiveSelf);
        Assert.False(end.End.Highlights.Node.ActiveSelf);
    }
}
