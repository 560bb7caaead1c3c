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
        host.CreateGame(deck);
        table.Until(() => host.PlayerCount == 1 && host.Secret != "", "the game record");
        var code = host.Secret;
        foreach (var p in players.Skip(1)) p.JoinGame(code);
        table.Until(() => players.All(p => p.PlayerCount == names.Length), "everyone seated");
        return players;
    }

    internal static async Task StartAndReachQuestion(RoundTable table, List<RoundPlayer> players, int rounds)
    {
        players[0].StartGame(rounds);
        table.Until(() => players.All(p => p.Screen == "filler"), "the countdown on every screen");
        await table.Advance(5);
        table.Until(() => players.All(p => p.Screen == "question"), "the first question on every screen");
        table.RunFor(1.2);
        foreach (var p in players) p.DismissPanel();
    }

    internal static void Answer(RoundPlayer p, string text)
    {
        p.SetAnswerText("");
        p.TypeAnswer(text);
        Assert.True(p.TapSubmit(), p.Name + " could not submit");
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
        table.Until(() => players.All(p => p.TickedTiles.Contains(bob.Id)), "Bob's tick everywhere");
        Answer(cid, "Purple Penguins ");
        table.Until(() => cid.TakenShown, "the already-taken notice");
        Assert.Equal(QuestionManager.TakenText, cid.TakenNotice);
        Assert.True(cid.InputOpen);
        Assert.Equal("Purple Penguins ", cid.InputText);
        Assert.True(cid.SubmitEnabled);
        Assert.DoesNotContain(cid.Id, ann.TickedTiles);
        Answer(cid, "green giraffes 🦒👨‍👩‍👧");
        // The real answer typed as a bluff is named as such, and the input comes back for a false one.
        Answer(ann, " " + table.Server.Game.Games.Single().CurrentQuestion!.Answer.ToUpperInvariant());
        table.Until(() => ann.TakenNotice == QuestionManager.RealAnswerText, "the real-answer notice");
        Assert.True(ann.InputOpen);
        Answer(ann, "orange owls");
        table.Until(() => players.All(p => p.Options.Length == 4), "the answer list everywhere");
        Assert.Equal("purple penguins", bob.Options[0]);
        Assert.Equal("green giraffes 🦒👨‍👩‍👧", cid.Options[0]);
        Assert.Equal(ann.Options.OrderBy(o => o), bob.Options.OrderBy(o => o));
        table.RunFor(0.5);

        // Everyone picks Bob's answer (Bob picks Cid's): Bob fooled Ann and Cid.
        foreach (var p in new[] { ann, cid })
        {
            var i = Array.IndexOf(p.Options, "purple penguins");
            p.TapOption(i);
            p.TapSubmit();
        }
        bob.TapOption(Array.IndexOf(bob.Options, "green giraffes 🦒👨‍👩‍👧"));
        bob.TapSubmit();
        table.Until(() => players.All(p => p.Screen == "filler" && p.ResultText != ""), "the verdicts");
        Assert.Equal(GameFiller.FooledPrefix + "Bob" + GameFiller.FooledSuffix, ann.ResultText);
        Assert.Equal(GameFiller.FooledPrefix + "Cid" + GameFiller.FooledSuffix, bob.ResultText);

        // Bob and Cid reach the review first and are ready while Ann still sees her verdict.
        for (var t = 0; t < 170; t++)
        {
            bob.Step(1f / 30f);
            cid.Step(1f / 30f);
        }
        Assert.Equal("review", bob.Screen);
        // The fooled are listed in the order their picks reached the server.
        Assert.Contains(bob.FooledText, new[] { "You Rudov'd\nAnn and Cid!", "You Rudov'd\nCid and Ann!" });
        var bobScores = bob.ScoreTiles;
        Assert.Equal(bob.Id + ":1000:+1000", bobScores[0]);
        bob.TapNext();
        cid.TapNext();
        // Ann alone, her clock still: the two ready pushes reach her on the filler.
        Assert.True(TableWait.Until(new[] { ann }, () => ann.FillerReady.Length == 2, 20, 0), "Ann's filler hears both ready");
        Assert.Equal("filler", ann.Screen);
        table.Until(() => ann.Screen == "review", "Ann's review");
        Assert.Equal(new[] { bob.Id, cid.Id }.OrderBy(x => x), ann.ReadyTicks.OrderBy(x => x));
        Assert.Equal("You Rudov'd\nNO ONE!", ann.FooledText);
        Assert.Equal(new[] { "purple penguins:2", "green giraffes 🦒👨‍👩‍👧:1", "orange owls:0" }, ann.ReviewRows);
        ann.TapNext();

        // Round two runs out of time: house answers stand in, the vote times out, the game ends.
        table.Until(() => players.All(p => p.Screen == "question" && p.RoundText == "Question 2/2"), "round two");
        await table.Advance(61);
        table.Until(() => players.All(p => p.Options.Length == 4), "the list after the answer time");
        await table.Advance(41);
        table.Until(() => players.All(p => p.Screen == "review"), "the last review", 30);
        // Each house answer says whose seat it stood in for.
        Assert.All(players, p => Assert.Equal(new[] { "Ann", "Bob", "Cid" }.Select(n => QuestionReview.HouseAnswerPrefix + n),
            p.ReviewAuthors.Order()));
        Assert.All(players, p => Assert.Equal("Continue", p.ReviewButton));
        foreach (var p in players) p.TapNext();
        table.Until(() => players.All(p => p.Screen == "gameover"), "the end on every screen");
        Assert.Equal("Bob" + EndRules.BluffWonSuffix, ann.GameOverText);
        Assert.All(players, p => Assert.Equal("", p.Errors));
    }

    [Fact]
    public async Task Emoji_reactions_reach_the_addressed_tile_and_a_forged_sender_is_dropped()
    {
        await using var table = await RoundTable.StartAsync();
        var players = Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob");
        var (ann, bob) = (players[0], players[1]);
        await StartAndReachQuestion(table, players, 1);
        table.RunFor(3);
        Assert.True(ann.SendEmojiTo(bob.Id, 2));
        Assert.True(ann.TutorialDone, "opening a panel marks the tutorial done");
        table.Until(() => bob.ReceivedOn(bob.Id) == "2:Ann"
            && ann.ReceivedOn(bob.Id) == "2:Ann", "the emoji on Bob's tile at both");
        Assert.Equal(1, bob.EmoteSounds);
        Assert.Equal(0, ann.EmoteSounds);
        table.RunFor(2);
        Assert.Equal("", bob.ReceivedOn(bob.Id));

        // The server refuses a forged reaction that looks like JSON; one that slips past it (a
        // leading blank) still names Ann as its sender, so Bob's client drops it.
        var forged = "{\"emoji\":4,\"from\":\"" + ann.Id + "\",\"to\":\"" + ann.Id + "\"}";
        bob.SendRoomMessage(" " + forged);
        bob.SendRoomMessage("not an emoji at all");
        table.Until(() => ann.Errors.Contains("not an emoji"), "the plain message dropped");
        Assert.Equal("", ann.ReceivedOn(ann.Id));
        Assert.DoesNotContain(ann.Id, ann.Errors);
        // And the real thing from Bob still shows.
        Assert.True(bob.SendEmojiTo(ann.Id, 0));
        table.Until(() => ann.ReceivedOn(ann.Id) == "0:Bob", "Bob's emoji on Ann's tile");
    }

    [Fact]
    public async Task A_player_dropped_mid_question_and_mid_review_comes_back_to_the_same_round()
    {
        await using var table = await RoundTable.StartAsync();
        var players = Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob");
        var (ann, bob) = (players[0], players[1]);
        await StartAndReachQuestion(table, players, 2);
        Answer(bob, "blue bananas");
        table.Until(() => bob.TickedTiles.Contains(bob.Id), "Bob's answer tick");

        bob.Crash();
        table.Until(() => bob.Screen == "question" && bob.InputText == "blue bananas", "Bob back on the question", 30);
        Assert.Equal("Question 1/2", bob.RoundText);
        Assert.False(bob.InputOpen);
        Assert.Equal(QuestionManager.WaitingText, bob.WaitingText);
        Assert.Contains(bob.Id, bob.TickedTiles);

        Answer(ann, "red radishes");
        table.Until(() => players.All(p => p.Options.Length == 3), "the vote");
        table.RunFor(0.5);
        foreach (var p in players)
        {
            p.TapOption(1);
            p.TapSubmit();
        }
        table.Until(() => players.All(p => p.Screen == "filler"), "the verdicts");
        table.RunFor(5.5);
        table.Until(() => players.All(p => p.Screen == "review"), "the reviews");
        var before = bob.ReviewRows;
        bob.Crash();
        table.Until(() => bob.Screen == "loading", "Bob's loading screen");
        table.Until(() => bob.Screen == "review" || bob.Screen == "filler", "Bob back at the round's end", 30);
        table.RunFor(5.5);
        Assert.Equal("review", bob.Screen);
        Assert.Equal("Question 1/2", bob.ReviewRound);
        Assert.Equal(before, bob.ReviewRows);
        Assert.Equal("Next Question", bob.ReviewButton);
        foreach (var p in players) p.TapNext();
        table.Until(() => players.All(p => p.Screen == "question" && p.RoundText == "Question 2/2"), "round two for both");
    }
}
