using FabloRix;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>
/// A friend dropped (or whose app was started again) in a running game: every app shows them
/// again at once, and the review of the round they come back to shows the points each player
/// really won in it.
/// </summary>
[Collection(PlatformCollection.Name)]
public class PutBackTests
{
    private static string[] Points(RoundPlayer p) =>
        p.ScoreTiles.Select(t => t.Split(':')).Select(t => t[0] + ":" + t[2]).Order().ToArray();

    private static void Vote(RoundPlayer p, string answer)
    {
        var i = Array.IndexOf(p.Options, answer);
        Assert.True(i >= 0, $"{p.Name} sees no '{answer}' among {string.Join(", ", p.Options)}");
        p.TapOption(i);
        p.TapSubmit();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_friend_back_after_a_drop_or_a_relaunch_is_on_every_row_and_the_review_shows_the_round_s_own_points(bool relaunch)
    {
        var folder = Directory.CreateTempSubdirectory("fablorix-putback-").FullName;
        try
        {
            await using var table = await RoundTable.StartAsync();
            var ann = table.Join("Ann", false);
            var bob = table.Join("Bob", false);
            var cid = new RoundPlayer("Cid", table.Server.Port, false, folder);
            table.Players.Add(cid);
            table.Until(() => cid.Arrived, "Cid past loading");
            cid.Onboard("Cid");
            table.Until(() => cid.Screen == "home", "Cid at home");
            ann.CreateGame(WholeGameTests.BluffDeck);
            table.Until(() => ann.Secret != "", "the game record");
            var code = ann.Secret;
            bob.JoinGame(code);
            cid.JoinGame(code);
            var players = new List<RoundPlayer> { ann, bob, cid };
            table.Until(() => players.All(p => p.PlayerCount == 3), "everyone seated");
            await FriendsGameTests.StartAndReachQuestion(table, players, 2);

            // Round one: Bob fools Cid, Ann and Bob find the truth.
            FriendsGameTests.Answer(ann, "amber apples");
            FriendsGameTests.Answer(bob, "blue bananas");
            FriendsGameTests.Answer(cid, "cyan cherries");
            table.Until(() => players.All(p => p.Options.Length == 4), "the first vote");
            table.RunFor(0.5);
            var real = table.Server.Game.Games.Single().CurrentQuestion!.Answer;
            Vote(ann, real);
            Vote(bob, real);
            Vote(cid, "blue bananas");
            table.Until(() => players.All(p => p.Screen == "filler"), "the verdicts");
            table.RunFor(5.5);
            table.Until(() => players.All(p => p.Screen == "review"), "the first reviews");
            foreach (var p in players) p.TapNext();
            table.Until(() => players.All(p => p.Screen == "question" && p.RoundText == "Question 2/2"), "round two");
            table.RunFor(0.5);

            // Cid goes away mid-question and comes back.
            cid.Crash();
            if (relaunch)
            {
                cid.Dispose();
                cid = new RoundPlayer("Cid", table.Server.Port, false, folder);
                table.Players[2] = cid;
                players[2] = cid;
            }
            else table.Until(() => cid.Screen == "loading", "Cid's loading screen");
            table.Until(() => cid.Screen == "question" && cid.RoundText == "Question 2/2", "Cid back in round two", 30);
            table.RunFor(1.5);
            cid.DismissPanel();
            // Every app: the same rows in the order people sat down, and the deck title on its two lines.
            var seated = table.Server.Game.Games.Single().Seats.Select(s => s.Id).ToArray();
            Assert.Equal(players.Select(p => p.Id).Order(), seated.Order());
            Assert.All(players, p => Assert.Equal(seated, p.TileIds));
            Assert.All(players, p => Assert.Equal("Wild Things|Odd animal facts", p.HeaderTitle));

            // Round two: Ann fools Bob, Cid finds the truth.
            FriendsGameTests.Answer(ann, "amber acorns");
            FriendsGameTests.Answer(bob, "blue beans");
            FriendsGameTests.Answer(cid, "cyan cabbages");
            table.Until(() => players.All(p => p.Options.Length == 4), "the second vote");
            table.RunFor(0.5);
            real = table.Server.Game.Games.Single().CurrentQuestion!.Answer;
            Vote(ann, "blue beans");
            Vote(bob, "amber acorns");
            Vote(cid, real);
            table.Until(() => players.All(p => p.Screen == "filler"), "the second verdicts");
            table.RunFor(5.5);
            table.Until(() => players.All(p => p.Screen == "review"), "the last reviews", 30);
            table.RunFor(0.5);
            var seats = table.Server.Game.Games.Single().Seats;
            Assert.Equal(new[] { 1500, 2000, 1000 }, new[] { ann, bob, cid }.Select(p => seats.Single(s => s.Id == p.Id).Score));
            // This round: Ann and Bob fooled each other, Cid found the truth.
            var expected = new[] { ann.Id + ":+500", bob.Id + ":+500", cid.Id + ":+1000" }.Order().ToArray();
            Assert.All(players, p => Assert.Equal(expected, Points(p)));
            Assert.All(players, p => Assert.Equal("", p.Errors));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
