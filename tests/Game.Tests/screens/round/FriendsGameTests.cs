using FabloRix;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.End;
using FabloRix.Screens.Question;
using FabloRix.Screens.Review;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>Several real clients in one game: ticks, the already-taken notice, the filler's ready list, emojis, drops.</summary>
[Collection(PlatformCollection.Name)]
public class FriendsGameTests
{
    /// <summary>The host creates a game of the deck and the others join it with its code.</summary>
    internal static List<RoundPlayer> Gather(RoundTable table, bool funniest, int deck, params string[] names)
    {
        var players = names.Select(n => table.Join(n, funniest)).ToList();
        var host = players[0];
        host.Call(nameof(RoundClient.CreateGame), deck);
        table.Until(() => host.Get<int>(nameof(RoundClient.PlayerCount)) == 1 && host.S(nameof(RoundClient.Secret)) != "", "the game record");
        var code = host.S(nameof(RoundClient.Secret));
        foreach (var p in players.Skip(1)) p.Call(nameof(RoundClient.JoinGame), code);
        table.Until(() => players.All(p => p.Get<int>(nameof(RoundClient.PlayerCount)) == names.Length), "everyone seated");
        return players;
    }

    internal static async Task StartAndReachQuestion(RoundTable table, List<RoundPlayer> players, int rounds)
    {
        players[0].Call(nameof(RoundClient.StartGame), rounds);
        table.Until(() => players.All(p => p.Screen == "filler"), "the countdown on every screen");
        await table.Advance(5);
        table.Until(() => players.All(p => p.Screen == "question"), "the first question on every screen");
        table.RunFor(1.2);
        foreach (var p in players) p.Call(nameof(RoundClient.DismissPanel));
    }

    internal static void Answer(RoundPlayer p, string text)
    {
        p.Call(nameof(RoundClient.SetAnswerText), "");
        p.Call(nameof(RoundClient.TypeAnswer), text);
        Assert.True((bool)p.Call(nameof(RoundClient.TapSubmit))!, p.Name + " could not submit");
    }

    [Fact]
    public async Task Three_players_answer_vote_and_see_each_other_ready_through_the_filler()
    {
        await using var table = await RoundTable.StartAsync();
        var players = Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (players[0], players[1], players[2]);
        await StartAndReachQuestion(table, players, 2);

        // The same answer twice: the second writer gets the notice and the input back with the text kept.
        Answer(bob, "purple penguins");
        table.Until(() => players.All(p => p.A(nameof(RoundClient.TickedTiles)).Contains(bob.Id)), "Bob's tick everywhere");
        Answer(cid, "Purple Penguins ");
        table.Until(() => cid.B(nameof(RoundClient.TakenShown)), "the already-taken notice");
        Assert.Equal(QuestionManager.TakenText, cid.S(nameof(RoundClient.TakenNotice)));
        Assert.True(cid.B(nameof(RoundClient.InputOpen)));
        Assert.Equal("Purple Penguins ", cid.S(nameof(RoundClient.InputText)));
        Assert.True(cid.B(nameof(RoundClient.SubmitEnabled)));
        Assert.DoesNotContain(cid.Id, ann.A(nameof(RoundClient.TickedTiles)));
        Answer(cid, "green giraffes 🦒👨‍👩‍👧");
        // The real answer typed as a bluff is named as such, and the input comes back for a false one.
        Answer(ann, " " + table.Server.Game.Games.Single().CurrentQuestion!.Answer.ToUpperInvariant());
        table.Until(() => ann.S(nameof(RoundClient.TakenNotice)) == QuestionManager.RealAnswerText, "the real-answer notice");
        Assert.True(ann.B(nameof(RoundClient.InputOpen)));
        Answer(ann, "orange owls");
        table.Until(() => players.All(p => p.A(nameof(RoundClient.Options)).Length == 4), "the answer list everywhere");
        Assert.Equal("purple penguins", bob.A(nameof(RoundClient.Options))[0]);
        Assert.Equal("green giraffes 🦒👨‍👩‍👧", cid.A(nameof(RoundClient.Options))[0]);
        Assert.Equal(ann.A(nameof(RoundClient.Options)).OrderBy(o => o), bob.A(nameof(RoundClient.Options)).OrderBy(o => o));
        table.RunFor(0.5);

        // Everyone picks Bob's answer (Bob picks Cid's): Bob fooled Ann and Cid.
        foreach (var p in new[] { ann, cid })
        {
            var i = Array.IndexOf(p.A(nameof(RoundClient.Options)), "purple penguins");
            p.Call(nameof(RoundClient.TapOption), i);
            p.Call(nameof(RoundClient.TapSubmit));
        }
        bob.Call(nameof(RoundClient.TapOption), Array.IndexOf(bob.A(nameof(RoundClient.Options)), "green giraffes 🦒👨‍👩‍👧"));
        bob.Call(nameof(RoundClient.TapSubmit));
        table.Until(() => players.All(p => p.Screen == "filler" && p.S(nameof(RoundClient.ResultText)) != ""), "the verdicts");
        Assert.Equal(GameFiller.FooledPrefix + "Bob" + GameFiller.FooledSuffix, ann.S(nameof(RoundClient.ResultText)));
        Assert.Equal(GameFiller.FooledPrefix + "Cid" + GameFiller.FooledSuffix, bob.S(nameof(RoundClient.ResultText)));

        // Bob and Cid reach the review first and are ready while Ann still sees her verdict.
        for (var t = 0; t < 170; t++)
        {
            bob.Step(1f / 30f);
            cid.Step(1f / 30f);
        }
        Assert.Equal("review", bob.Screen);
        // The fooled are listed in the order their picks reached the server.
        Assert.Contains(bob.S(nameof(RoundClient.FooledText)), new[] { "You Rudov'd\nAnn and Cid!", "You Rudov'd\nCid and Ann!" });
        var bobScores = bob.A(nameof(RoundClient.ScoreTiles));
        Assert.Equal(bob.Id + ":1000:+1000", bobScores[0]);
        bob.Call(nameof(RoundClient.TapNext));
        cid.Call(nameof(RoundClient.TapNext));
        // Ann alone, her clock still: the two ready pushes reach her on the filler.
        Assert.True(TableWait.Until(new[] { ann }, () => ann.A(nameof(RoundClient.FillerReady)).Length == 2, 20, 0), "Ann's filler hears both ready");
        Assert.Equal("filler", ann.Screen);
        table.Until(() => ann.Screen == "review", "Ann's review");
        Assert.Equal(new[] { bob.Id, cid.Id }.OrderBy(x => x), ann.A(nameof(RoundClient.ReadyTicks)).OrderBy(x => x));
        Assert.Equal("You Rudov'd\nNO ONE!", ann.S(nameof(RoundClient.FooledText)));
        Assert.Equal(new[] { "purple penguins:2", "green giraffes 🦒👨‍👩‍👧:1", "orange owls:0" }, ann.A(nameof(RoundClient.ReviewRows)));
        ann.Call(nameof(RoundClient.TapNext));

        // Round two runs out of time: house answers stand in, the vote times out, the game ends.
        table.Until(() => players.All(p => p.Screen == "question" && p.S(nameof(RoundClient.RoundText)) == "Question 2/2"), "round two");
        await table.Advance(61);
        table.Until(() => players.All(p => p.A(nameof(RoundClient.Options)).Length == 4), "the list after the answer time");
        await table.Advance(41);
        table.Until(() => players.All(p => p.Screen == "review"), "the last review", 30);
        // Each house answer says whose seat it stood in for.
        Assert.All(players, p => Assert.Equal(new[] { "Ann", "Bob", "Cid" }.Select(n => QuestionReview.HouseAnswerPrefix + n),
            p.A(nameof(RoundClient.ReviewAuthors)).Order()));
        Assert.All(players, p => Assert.Equal("Continue", p.S(nameof(RoundClient.ReviewButton))));
        foreach (var p in players) p.Call(nameof(RoundClient.TapNext));
        table.Until(() => players.All(p => p.Screen == "gameover"), "the end on every screen");
        Assert.Equal("Bob" + EndRules.BluffWonSuffix, ann.S(nameof(RoundClient.GameOverText)));
        Assert.All(players, p => Assert.Equal("", p.S(nameof(RoundClient.Errors))));
    }

    [Fact]
    public async Task Emoji_reactions_reach_the_addressed_tile_and_a_forged_sender_is_dropped()
    {
        await using var table = await RoundTable.StartAsync();
        var players = Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob");
        var (ann, bob) = (players[0], players[1]);
        await StartAndReachQuestion(table, players, 1);
        table.RunFor(3);
        Assert.True((bool)ann.Call(nameof(RoundClient.SendEmojiTo), bob.Id, 2)!);
        Assert.True(ann.B(nameof(RoundClient.TutorialDone)), "opening a panel marks the tutorial done");
        table.Until(() => (string)bob.Call(nameof(RoundClient.ReceivedOn), bob.Id)! == "2:Ann"
            && (string)ann.Call(nameof(RoundClient.ReceivedOn), bob.Id)! == "2:Ann", "the emoji on Bob's tile at both");
        Assert.Equal(1, bob.Get<int>(nameof(RoundClient.EmoteSounds)));
        Assert.Equal(0, ann.Get<int>(nameof(RoundClient.EmoteSounds)));
        table.RunFor(2);
        Assert.Equal("", (string)bob.Call(nameof(RoundClient.ReceivedOn), bob.Id)!);

        // The server refuses a forged reaction that looks like JSON; one that slips past it (a
        // leading blank) still names Ann as its sender, so Bob's client drops it.
        var forged = "{\"emoji\":4,\"from\":\"" + ann.Id + "\",\"to\":\"" + ann.Id + "\"}";
        bob.Call(nameof(RoundClient.SendRoomMessage), " " + forged);
        bob.Call(nameof(RoundClient.SendRoomMessage), "not an emoji at all");
        table.Until(() => ann.S(nameof(RoundClient.Errors)).Contains("not an emoji"), "the plain message dropped");
        Assert.Equal("", (string)ann.Call(nameof(RoundClient.ReceivedOn), ann.Id)!);
        Assert.DoesNotContain(ann.Id, ann.S(nameof(RoundClient.Errors)));
        // And the real thing from Bob still shows.
        Assert.True((bool)bob.Call(nameof(RoundClient.SendEmojiTo), ann.Id, 0)!);
        table.Until(() => (string)ann.Call(nameof(RoundClient.ReceivedOn), ann.Id)! == "0:Bob", "Bob's emoji on Ann's tile");
    }

    [Fact]
    public async Task A_player_dropped_mid_question_and_mid_review_comes_back_to_the_same_round()
    {
        await using var table = await RoundTable.StartAsync();
        var players = Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob");
        var (ann, bob) = (players[0], players[1]);
        await StartAndReachQuestion(table, players, 2);
        Answer(bob, "blue bananas");
        table.Until(() => bob.A(nameof(RoundClient.TickedTiles)).Contains(bob.Id), "Bob's answer tick");

        bob.Call(nameof(RoundClient.Crash));
        table.Until(() => bob.Screen == "question" && bob.S(nameof(RoundClient.InputText)) == "blue bananas", "Bob back on the question", 30);
        Assert.Equal("Question 1/2", bob.S(nameof(RoundClient.RoundText)));
        Assert.False(bob.B(nameof(RoundClient.InputOpen)));
        Assert.Equal(QuestionManager.WaitingText, bob.S(nameof(RoundClient.WaitingText)));
        Assert.Contains(bob.Id, bob.A(nameof(RoundClient.TickedTiles)));

        Answer(ann, "red radishes");
        table.Until(() => players.All(p => p.A(nameof(RoundClient.Options)).Length == 3), "the vote");
        table.RunFor(0.5);
        foreach (var p in players)
        {
            p.Call(nameof(RoundClient.TapOption), 1);
            p.Call(nameof(RoundClient.TapSubmit));
        }
        table.Until(() => players.All(p => p.Screen == "filler"), "the verdicts");
        table.RunFor(5.5);
        table.Until(() => players.All(p => p.Screen == "review"), "the reviews");
        var before = bob.A(nameof(RoundClient.ReviewRows));
        bob.Call(nameof(RoundClient.Crash));
        table.Until(() => bob.Screen == "loading", "Bob's loading screen");
        table.Until(() => bob.Screen == "review" || bob.Screen == "filler", "Bob back at the round's end", 30);
        table.RunFor(5.5);
        Assert.Equal("review", bob.Screen);
        Assert.Equal("Question 1/2", bob.S(nameof(RoundClient.ReviewRound)));
        Assert.Equal(before, bob.A(nameof(RoundClient.ReviewRows)));
        Assert.Equal("Next Question", bob.S(nameof(RoundClient.ReviewButton)));
        foreach (var p in players) p.Call(nameof(RoundClient.TapNext));
        table.Until(() => players.All(p => p.Screen == "question" && p.S(nameof(RoundClient.RoundText)) == "Question 2/2"), "round two for both");
    }
}
