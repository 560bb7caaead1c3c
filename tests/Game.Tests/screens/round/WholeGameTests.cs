/*
 * Plays games from the waiting room to the final screen, with one player's app talking to a
 * running reference server. Two clocks are moved separately: table.Until and table.RunFor step the
 * app, while table.Advance moves the server's clock, on which the bots act and the phases time
 * out. Each phase therefore goes the same way: act in the app, wait for the server's tick, advance
 * the server, then wait for the next screen. Some tests also inject payloads straight into the app
 * in the middle of a game, to check that the real round survives them.
 */
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>Whole games through the round screens against the reference server and its bots, on a clock moved by hand.</summary>
[Collection(PlatformCollection.Name)]
public class WholeGameTests
{
    /// <summary>
    /// Both deck ids are constants because InlineData accepts only compile-time values. Other
    /// checks take the rules of play from which of the two is used.
    /// </summary>
    public const int BluffDeck = 101;
    public const int TcoDeck = 201;

    // A product plays its own mode: the other product's games are refused by the game controller.
    [Theory]
    [InlineData(false, BluffDeck)]
    [InlineData(true, TcoDeck)]
    public async Task One_player_and_bots_play_every_round_to_the_end(bool funniest, int deck)
    {
        await using var table = await RoundTable.StartAsync();
        var ann = table.Join("Ann", funniest);
        var bluff = deck == BluffDeck;
        ann.CreateGame(deck);
        table.Until(() => ann.Screen == "create" && ann.PlayerCount == 1, "the waiting room");
        // Asks for two rounds, which the loop below and the \"/2\" in the round texts rely on.
        ann.StartGame(2);

        // The countdown: the deck's title and the first number of the start timeout.
        table.Until(() => ann.Screen == "filler" && ann.TimerText == "5", () => "the countdown " + ann.TimerText + "/" + ann.FillerTitle);
        Assert.NotEqual("", ann.FillerTitle);
        // Runs only the app's time, so the countdown drops from 5 to 4 by itself while the
        // server's clock stands still.
        table.RunFor(1.1);
        Assert.Equal("4", ann.TimerText);
        var players = ann.PlayerCount;
        // The player is alone in the waiting room, so the others are bots: one for the bluff deck,
        // two for the funniest deck, whose games need three players.
        Assert.Equal(bluff ? 2 : 3, players);

        // Uses up the server's start timeout, without which the first question would not come.
        await table.Advance(5);
        for (var round = 1; round <= 2; round++)
        {
            table.Until(() => ann.Screen == "question" && ann.RoundText == $"Question {round}/2", "question " + round);
            Assert.True(ann.InputOpen);
            Assert.Matches("^[01]:[0-5][0-9]$", ann.ClockText);
            Assert.False(ann.SubmitEnabled, "nothing typed yet");
            Assert.Equal(bluff ? FabloRix.Screens.Question.QuestionManager.BluffHint : FabloRix.Screens.Question.QuestionManager.FunniestHint, ann.Hint);

            // The slide-ins end; the first question may open the emoji tutorial, which a tap beside it closes.
            table.RunFor(1.2);
            ann.DismissPanel();
            var mine = "my made up answer " + round;
            ann.TypeAnswer(mine);
            Assert.True(ann.SubmitEnabled);
            // The round's number makes the text differ between rounds. \"my made up answer 1\" has
            // 19 characters, so the counter reads 19/60.
            Assert.Equal(mine.Length + "/60", ann.CountText);
            ann.TapSubmit();
            table.Until(() => ann.TickedTiles.Contains(ann.Id), "my answer tick");
            Assert.Equal(FabloRix.Screens.Question.QuestionManager.WaitingText, ann.WaitingText);
            Assert.False(ann.InputOpen);
            Assert.False(ann.SubmitShown);

            // The bots answer; the vote opens with the player's own answer first and not to be picked.
            await table.Advance(21);
            // A bluff list also holds the real answer: 2 players give 3 options. A funniest list
            // holds only the players' answers, so 3 players give 3 as well.
            table.Until(() => ann.Options.Length == players + (bluff ? 1 : 0), "the answer list");
            table.RunFor(1.2);
            ann.DismissPanel();
            var options = ann.Options;
            Assert.Equal(mine, options[0]);
            Assert.Equal(new[] { false }.Concat(Enumerable.Repeat(true, options.Length - 1)), ann.OptionsTappable);
            Assert.Equal(bluff ? "Pick the real answer" : "Pick the funniest answer", ann.ModeText);
            // The tick given for the answer has to be gone when the vote opens, or the later wait
            // for the pick's tick would end at once.
            Assert.DoesNotContain(ann.Id, ann.TickedTiles);
            if (funniest) Assert.Equal("SELECT", ann.SubmitLabel);

            // Tapping the player's own answer must leave the mark at -1, and the next tap shows
            // that other answers do take it.
            ann.TapOption(0);
            Assert.Equal(-1, ann.MarkedOption);
            ann.TapOption(1);
            Assert.Equal(1, ann.MarkedOption);
            Assert.True(ann.SubmitEnabled);
            // A second tap on the marked answer (a double click) keeps it; another answer takes the mark.
            ann.TapOption(1);
            Assert.Equal(1, ann.MarkedOption);
            Assert.True(ann.SubmitEnabled);
            var pick = options.Length - 1;
            ann.TapOption(pick);
            ann.TapSubmit();
            table.Until(() => ann.TickedTiles.Contains(ann.Id), "my pick tick");
            // Once the pick is sent, tapping another answer must not move the mark.
            ann.TapOption(1);
            Assert.Equal(pick, ann.MarkedOption);

            // The bots pick; bluff games of the bluff product show the verdict first.
            await table.Advance(13);
            if (bluff && !funniest)
            {
                table.Until(() => ann.Screen == "filler" && ann.ResultText != "", "the bluff verdict");
                var verdict = ann.ResultText;
                Assert.True(verdict == FabloRix.Screens.Countdown.GameFiller.CorrectText || verdict.StartsWith(FabloRix.Screens.Countdown.GameFiller.FooledPrefix), verdict);
                // The verdict has to stay up for at least four seconds of the app's time, long
                // enough to be read.
                table.RunFor(4);
                Assert.Equal("filler", ann.Screen);
            }
            // The wait's condition also records the screens it sees on the way, so that a filler
            // shown briefly before the review is noticed and not just the screen at the end.
            var seen = new HashSet<string>();
            table.Until(() =>
            {
                seen.Add(ann.Screen);
                return ann.Screen == "review";
            }, "the review " + round);
            // Funniest games have no verdict: the results open the review itself.
            if (!bluff) Assert.DoesNotContain("filler", seen);
            Assert.Equal($"Question {round}/2", ann.ReviewRound);
            // The real answer is shown apart from the rows, so a bluff game's 3 options leave 2
            // rows. A funniest game has no real answer and keeps all 3.
            Assert.Equal(options.Length - (bluff ? 1 : 0), ann.ReviewRows.Length);
            Assert.Equal(bluff, ann.RealAnswer != "");
            var scores = ann.ScoreTiles.Select(s => int.Parse(s.Split(':')[1])).ToList();
            Assert.Equal(players, scores.Count);
            Assert.Equal(scores.OrderByDescending(s => s), scores);

            var last = round == 2;
            // The review's own clock: the server moves on by itself when it runs out.
            Assert.Matches(last ? "^$" : "^0:[34][0-9]$", ann.ReviewClock);
            Assert.Equal(last ? "Continue" : "Next Question", ann.ReviewButton);
            ann.TapNext();
            if (last) break;
            Assert.Equal("Waiting for other players", ann.ReviewWaiting);
            table.Until(() => ann.ReadyTicks.Contains(ann.Id), "my ready tick");
            // The bots have still to get ready; moving the server's clock is what brings the next
            // question. After the last round the loop is left without this, as the game ends
            // without waiting.
            await table.Advance(7);
        }
        table.Until(() => ann.Screen == "gameover", "the end of the game");
        Assert.EndsWith(funniest ? FabloRix.Screens.End.EndRules.FunniestWonSuffix : FabloRix.Screens.End.EndRules.BluffWonSuffix, ann.GameOverText);
        // The log covers the whole game, so an error in any phase above fails the test here.
        Assert.Equal("", ann.Errors);
    }

    [Fact]
    public async Task A_blank_answer_is_not_sent_and_a_long_one_stops_at_the_shared_bound()
    {
        await using var table = await RoundTable.StartAsync();
        var players = FriendsGameTests.Gather(table, false, BluffDeck, "Ann");
        await FriendsGameTests.StartAndReachQuestion(table, players, 1);
        var ann = players[0];

        // Spaces alone count as nothing typed, so the button stays disabled.
        ann.TypeAnswer("    ");
        Assert.False(ann.SubmitEnabled);
        // Pressing Enter in the field, the one other way to send, sends nothing either.
        ann.PressEnter();
        table.RunFor(0.5);
        Assert.True(ann.InputOpen);
        Assert.Equal("", ann.ToastText);

        ann.SetAnswerText("");
        var max = ServerClient.TextLimits.MaxAnswerLength;
        // Typing 15 characters too many must cut the text at the bound, not refuse it or let it
        // grow.
        ann.TypeAnswer(new string('a', max + 15));
        Assert.Equal(max, ann.InputText.Length);
        Assert.Equal(max + "/" + max, ann.CountText);

        // Emojis count once each, as the server counts them: the whole bound is theirs.
        ann.SetAnswerText("");
        ann.TypeAnswer(string.Concat(Enumerable.Repeat("\U0001F600", max + 5)));
        // This emoji takes two UTF-16 units, so the string's Length is twice the number shown:
        // with a bound of 60 the field holds 120 units and the counter reads 60/60.
        Assert.Equal(max * 2, ann.InputText.Length);
        Assert.Equal(max + "/" + max, ann.CountText);
        ann.TapSubmit();
        // The tick shows that the server accepted the full-length text, so both sides count it in
        // the same way.
        table.Until(() => ann.TickedTiles.Contains(ann.Id), "the long answer accepted");
        Assert.Equal("", ann.ToastText);
    }
    // Payloads the server never sends, handed to a running game: each is logged once, the screen
    // keeps what it showed, and the round and the next one play on.
    [Fact]
    public async Task Unreadable_payloads_mid_game_end_only_their_handling_and_the_next_round_plays()
    {
        await using var table = await RoundTable.StartAsync();
        var players = FriendsGameTests.Gather(table, false, BluffDeck, "Ann");
        await FriendsGameTests.StartAndReachQuestion(table, players, 2);
        var ann = players[0];

        // A list cut off in the middle must not open the vote: the input stays open and the mode
        // text empty, so the answer below can still be sent.
        ann.InjectQuestionAction(705, new[] { "options" }, new[] { "[{\"id\":" });
        Assert.True(ann.InputOpen, "the answer phase goes on");
        Assert.Equal("", ann.ModeText);
        FriendsGameTests.Answer(ann, "a real answer");
        await table.Advance(21);
        table.Until(() => ann.Options.Length > 1, "the answer list");
        // Kept so that the list can be compared after the three bad results, which must leave it
        // as it was.
        var options = ann.Options;

        foreach (var (key, json) in new[] { ("scores", "{broken"), ("answers", "["), ("stats", "nope") })
            ann.InjectRoundResult(key, json, 1);
        table.RunFor(1.2);
        ann.DismissPanel();
        Assert.Equal("question", ann.Screen);
        Assert.Equal(options, ann.Options);
        for (var round = 1; round <= 2; round++)
        {
            // Round 1 was answered before the loop and its list is already open, so only round 2
            // has to pass through the question phase here.
            if (round == 2)
            {
                table.Until(() => ann.Screen == "question" && ann.RoundText == "Question 2/2", "the next round");
                table.RunFor(1.2);
                ann.DismissPanel();
                FriendsGameTests.Answer(ann, "another answer");
                await table.Advance(21);
                table.Until(() => ann.Options.Length > 1, "the second answer list");
                table.RunFor(1.2);
                ann.DismissPanel();
            }
            // The player's own answer is first and there is more than one option, so the last one
            // can always be picked.
            ann.TapOption(ann.Options.Length - 1);
            Assert.True(ann.TapSubmit(), "the pick goes out in round " + round);
            table.Until(() => ann.TickedTiles.Contains(ann.Id), "my pick tick");
            await table.Advance(13);
            // In a bluff game the verdict is shown before the review, so this wait has a longer
            // limit than the usual 20 seconds.
            table.Until(() => ann.Screen == "review", "the review " + round, 30);
            Assert.Equal($"Question {round}/2", ann.ReviewRound);
            Assert.NotEmpty(ann.ScoreTiles);
            ann.TapNext();
            if (round == 1) await table.Advance(7);
        }
        table.Until(() => ann.Screen == "gameover", "the end of the game");
        var errors = ann.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, errors.Count(l => l.Contains("bad answer list")));
        Assert.Equal(3, errors.Count(l => l.Contains("bad round result")));
        // One bad list and three bad results make four. The total proves that nothing else was
        // logged, in the damaged round or the one after it.
        Assert.Equal(4, errors.Length);
    }
    [Fact]
    public async Task A_question_with_a_picture_shows_it_in_its_shape_and_the_next_one_without_takes_it_away()
    {
        await using var table = await RoundTable.StartAsync();
        var players = FriendsGameTests.Gather(table, false, BluffDeck, "Ann");
        await FriendsGameTests.StartAndReachQuestion(table, players, 2);
        var ann = players[0];
        // The same question text is sent again below, so the picture is the only thing that
        // changes on the card.
        var question = ann.QuestionText;
        Assert.Equal("", ann.Caption);
        var plainCard = ann.CardSprite;

        // A picture from the server's own folder: the deck played has none.
        var url = $"http://127.0.0.1:{table.Server.Pictures!.Port}/questions/q_10401.png";
        ann.InjectQuestionAction(703, new[] { "question", "image" }, new[] { question, url });
        table.Until(() => ann.Caption != "", "the caption picture");
        var size = ann.Caption.Split('x').Select(float.Parse).ToArray();
        using (var png = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Content", "pictures", "questions", "q_10401.png")))
        {
            // A PNG has an 8-byte signature, then 4 bytes of length and 4 of chunk type, so width
            // starts at byte 16 and height at 20, both big-endian. 24 bytes are enough to read
            // them.
            var header = new byte[24];
            png.ReadExactly(header);
            var (w, h) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
            // Compares proportions and not sizes, since the caption may be scaled to fit; one
            // decimal place allows for rounding.
            Assert.Equal((float)w / h, size[0] / size[1], 1);
        }
        Assert.NotEqual(plainCard, ann.CardSprite);
        Assert.True(ann.InputOpen);

        // Without the image key the same action must remove the caption and bring back the plain
        // card, so no picture carries over.
        ann.InjectQuestionAction(703, new[] { "question" }, new[] { question });
        table.RunFor(0.2);
        Assert.Equal("", ann.Caption);
        Assert.Equal(plainCard, ann.CardSprite);
    }
}
