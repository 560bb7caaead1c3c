using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>
/// A connection dropped in each phase of a running game and resumed while the server's clock
/// stands still: the player lands on the screen of that phase, and nothing already shown plays again.
/// </summary>
[Collection(PlatformCollection.Name)]
public class DropResumeTests
{
    /// <summary>Drops the player's connection and steps until it shows <paramref name="target"/>; every screen seen on the way.</summary>
    private static List<string> DropAndResume(RoundTable table, RoundPlayer p, string target)
    {
        p.Crash();
        table.Until(() => p.Screen == "loading", p.Name + " sees the connection go");
        var seen = new List<string>();
        bool Note()
        {
            var s = p.Screen;
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            return s == target;
        }
        table.Until(Note, () => $"{p.Name} back on {target}; seen {string.Join(" > ", seen)}");
        // It stays there (nothing else queued behind the put-back).
        for (var i = 0; i < 40; i++)
        {
            table.RunFor(0.05);
            Note();
        }
        Assert.True(target == p.Screen, $"{p.Name} stays on {target}; seen {string.Join(" > ", seen)}");
        return seen;
    }

    [Theory]
    [InlineData(false, WholeGameTests.BluffDeck)]
    [InlineData(true, WholeGameTests.TcoDeck)]
    public async Task A_drop_in_the_countdown_the_round_result_or_the_end_resumes_there_without_playing_anything_again(bool funniest, int deck)
    {
        await using var table = await RoundTable.StartAsync();
        var ann = table.Join("Ann", funniest);
        ann.CreateGame(deck);
        table.Until(() => ann.Screen == "create" && ann.PlayerCount == 1, "the waiting room");
        ann.StartGame(1);
        table.Until(() => ann.Screen == "filler", "the countdown");

        // The countdown: back on the countdown screen, not an empty question screen.
        var seen = DropAndResume(table, ann, "filler");
        Assert.DoesNotContain("question", seen);
        Assert.Equal("", ann.ResultText);
        await table.Advance(5);
        table.Until(() => ann.Screen == "question" && ann.QuestionText != "", "the first question after the countdown");

        table.RunFor(1.2);
        ann.DismissPanel();
        FriendsGameTests.Answer(ann, "my own answer");
        table.Until(() => ann.TickedTiles.Contains(ann.Id), "my answer tick");
        await table.Advance(21);
        table.Until(() => ann.Options.Length > 1, "the vote");
        table.RunFor(1.2);
        ann.DismissPanel();
        ann.TapOption(ann.Options.Length - 1);
        ann.TapSubmit();
        table.Until(() => ann.TickedTiles.Contains(ann.Id), "my pick tick");
        await table.Advance(13);

        // The round result: a drop on the bluff verdict (or the review) comes back to the review,
        // with the verdict not played a second time.
        if (!funniest) table.Until(() => ann.Screen == "filler" && ann.ResultText != "", "the bluff verdict");
        else table.Until(() => ann.Screen == "review", "the review");
        seen = DropAndResume(table, ann, "review");
        Assert.DoesNotContain("filler", seen);
        Assert.Equal("Question 1/1", ann.ReviewRound);
        var scores = table.Server.Game.Games.Single().Seats.Select(s => s.Id + ":" + s.Score).Order();
        Assert.Equal(scores, ann.ScoreTiles.Select(t => string.Join(":", t.Split(':')[..2])).Order());

        // Past the last review: a drop on the end screens comes back to them, not to the review.
        ann.TapNext();
        table.Until(() => ann.Screen == "gameover", "the winner screen");
        seen = DropAndResume(table, ann, "gameover");
        Assert.DoesNotContain("review", seen);
        Assert.DoesNotContain("filler", seen);
    }

    [Fact]
    public async Task An_app_started_again_on_the_end_screens_comes_back_to_them_not_to_the_last_review()
    {
        var folder = Directory.CreateTempSubdirectory("fablorix-relaunch-").FullName;
        try
        {
            await using var table = await RoundTable.StartAsync();
            var ann = new RoundPlayer("Ann", table.Server.Port, false, folder);
            table.Players.Add(ann);
            table.Until(() => ann.Arrived, "Ann past loading");
            ann.Onboard("Ann");
            table.Until(() => ann.Screen == "home", "home");
            ann.CreateGame(WholeGameTests.BluffDeck);
            table.Until(() => ann.Screen == "create", "the waiting room");
            ann.StartGame(1);
            table.Until(() => ann.Screen == "filler", "the countdown");
            await table.Advance(5);
            table.Until(() => ann.Screen == "question", "the question");
            table.RunFor(1.2);
            ann.DismissPanel();
            FriendsGameTests.Answer(ann, "my own answer");
            await table.Advance(21);
            table.Until(() => ann.Options.Length > 1, "the vote");
            table.RunFor(1.2);
            ann.DismissPanel();
            ann.TapOption(ann.Options.Length - 1);
            ann.TapSubmit();
            await table.Advance(13);
            table.Until(() => ann.Screen == "review", "the review", 30);
            ann.TapNext();
            table.Until(() => ann.Screen == "gameover", "the winner screen");

            // Closed without a goodbye and started again on its folder, within the grace time.
            ann.Crash();
            ann.Dispose();
            var again = new RoundPlayer("Ann", table.Server.Port, false, folder);
            table.Players[0] = again;
            var seen = new List<string>();
            table.Until(() =>
            {
                var s = again.Screen;
                if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
                return s == "gameover";
            }, () => "back on the end screens; seen " + string.Join(" > ", seen));
            table.RunFor(1);
            Assert.Equal("gameover", again.Screen);
            Assert.DoesNotContain("review", seen);
            Assert.DoesNotContain("filler", seen);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
