/*
 * Checks games from the players' side: a test starts a kit, seats a host and perhaps a second
 * person, sends commands and asserts on the messages that come back. Control alternates between a
 * client command, kit.Advance to let bots and timeouts act, and Next to take the awaited message.
 * The order matters, since a message that hangs on a timer comes only once the clock has passed
 * its delay. State that the script needs from the server itself, such as the real answer or the
 * phase, is read through kit.OnLogic. Each test has its own kit, so no game state passes between
 * tests.
 */
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Whole games over loopback with scripted clients and bots, on a clock the test moves.</summary>
public sealed class WholeGameTests
{
    /// <summary>
    /// The same script runs with one loop and with four, so its outcome must not depend on that
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task BluffGameAloneWithBotsRunsEveryRoundToTheEnd(int loops)
    {
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o =>
        {
            o.BotFillDelay = TimeSpan.FromSeconds(5);
            // The fill counts people too: one host and a target of 3 gives two bots.
            o.BotFillTo = 3;
        }), null, 0, null, loops: loops);
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        Assert.Equal(2, game.GetInt("minPlayers"));
        Assert.Equal("BLUFF", game.GetString("gameMode"));
        // Four letters out of 21: B, I, O, S and Z must not occur.
        Assert.Matches("^[ACDEFGHJKLMNPQRTUVWXY]{4}$", game.GetString("secret")!);
        await host.Ready(game.GetString("roomName")!);

        // Alone in the waiting room: after the fill delay two bots sit down.
        await kit.Advance(5);
        var bot1 = (await host.Next(Act.PlayerJoined)).GetObject("profile")!;
        var bot2 = (await host.Next(Act.PlayerJoined)).GetObject("profile")!;
        Assert.True(bot1.GetBool("isBot") && bot2.GetBool("isBot"));
        Assert.NotEqual(bot1.GetString("username"), bot2.GetString("username"));
        Assert.InRange(int.Parse(bot1.GetString("avatar")!), 0, 9);
        // Kept so that the later answer ticks can be matched to these two bots.
        var botIds = new[] { bot1.GetString("id")!, bot2.GetString("id")! };

        host.Start(adult: 0, length: 2);
        var starting = await host.Next(Act.GameStarting);
        Assert.Equal("Test Facts*1;Tiny deck*2", starting.GetString("startTitle"));
        Assert.Equal("http://pictures.test:1/deck_start/deck_901.png", starting.GetString("startImage"));
        Assert.Equal("BLUFF", starting.GetString("gameMode"));
        // In milliseconds; the Advance(3) below crosses exactly this countdown to reach the first
        // question.
        Assert.Equal(3000, starting.GetInt("timeout"));
        Assert.Equal(2, starting.GetInt("rounds"));
        Assert.False(starting.ContainsKey("deckId"));

        await kit.Advance(3);
        var q1 = await host.Next(Act.Question);
        Assert.Equal(1, q1.GetInt("round"));
        Assert.Equal("", q1.GetString("myAnswer"));
        // This is the start title with "*1;" and "*2" each turned into a space, hence the blank at
        // the end.
        Assert.Equal("Test Facts Tiny deck ", q1.GetString("gTitle"));
        // Clients count the answer and vote time down from what is left of it.
        Assert.Equal(30_000, q1.GetInt("timeLeft"));
        // Read from the server's state because the script has to type this text now and find it
        // among the options later.
        var real = await kit.OnLogic(g => g.Games.Single().CurrentQuestion!.Answer);

        // The real answer, in any case and with blanks around it, is refused as taken.
        host.Answer("  " + real.ToUpperInvariant() + " ");
        Assert.True((await host.Next(Act.AnswerAlreadyTaken)).GetBool("real"), "the refusal names the real answer");
        host.Answer("a purple penguin");
        Assert.Equal(host.Id, (await host.Next(Act.QuestionAnswered)).GetObject("profile")!.GetString("id"));

        // Four seconds cover the longest bot pause. The host has already answered, so the bots'
        // answers complete the round and the options arrive long before the 30 seconds are up.
        await kit.Advance(4);
        var ticks = new[] { await host.Next(Act.QuestionAnswered), await host.Next(Act.QuestionAnswered) };
        // Both sides are sorted because the bots may answer in either order.
        Assert.Equal(botIds.Order(), ticks.Select(t => t.GetObject("profile")!.GetString("id")).Order());
        var answers = await host.Next(Act.AnswersAvailable);
        var options = Json.Options(answers);
        // One real answer, the host's bluff and one from each of the two bots: 1 + 1 + 2 = 4.
        Assert.Equal(4, options.Count);
        Assert.Equal("a purple penguin", options.Single(o => o.IsMe).Answer);
        Assert.Single(options, o => o.Answer == real);
        // Lower-casing first means that two options differing only in case would fail here.
        Assert.Equal(options.Count, options.Select(o => o.Answer.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(options.Count, options.Select(o => o.Id).Distinct().Count());
        Assert.Equal("", answers.GetString("myResponse"));
        Assert.Equal(20_000, answers.GetInt("timeLeft"));

        // Picking the real answer is what makes the results below predictable: isCorrect is true
        // and no "psyched" record is present.
        host.Pick(options.Single(o => o.Answer == real).Id);
        Assert.Equal(host.Id, (await host.Next(Act.AnswerSelected)).GetObject("profile")!.GetString("id"));
        await kit.Advance(4);
        var r1 = await host.Next(Act.RoundResults);
        Assert.True(r1.GetBool("isCorrect"));
        Assert.False(r1.GetBool("gameOver"));
        Assert.Equal(15_000, r1.GetInt("timeLeft"));
        Assert.Equal(1, r1.GetInt("round"));
        Assert.False(r1.ContainsKey("psyched"));
        var scores = Json.Object(r1, "scores");
        // Only a lower bound, because the script fixes the host's pick but not those of the bots.
        Assert.True(scores[host.Id]!.GetValue<int>() >= 1000);
        var roundAnswers = Json.Object(r1, "answers");
        // The entry must be both flagged correct and carry the real text, and there may be just
        // one such entry.
        Assert.Single(roundAnswers, a => a.Value!["correct"]!.GetValue<bool>() && Json.Text(a.Value["answer"]) == real);
        Assert.Contains(roundAnswers, a => Json.Text(a.Value!["playerId"]) == host.Id && Json.Text(a.Value["answer"]) == "a purple penguin");
        var stats = Json.Object(r1, "stats");
        // The host chose the real answer, so this count has to be 0 whatever the bots picked.
        Assert.Equal(0, stats[host.Id]!["hasPsyched"]!.GetValue<int>());
        // The value is not used; the call only has to succeed in reading highlights as an array.
        Json.Array(r1, "highlights");

        host.Game(Cmd.ReadyForNextQuestion);
        Assert.Equal(host.Id, (await host.Next(Act.PlayerReady)).GetObject("profile")!.GetString("id"));
        // The bots report ready within two seconds. With all three ready, the next question comes
        // without waiting out the 15 seconds of the results.
        await kit.Advance(2);
        await host.Next(Act.PlayerReady);
        await host.Next(Act.PlayerReady);
        var q2 = await host.Next(Act.Question);
        Assert.Equal(2, q2.GetInt("round"));
        Assert.NotEqual(q1.GetString("question"), q2.GetString("question"));

        // Round 2: the person does nothing; the timeouts move the round on and a house answer stands in their name.
        await kit.Advance(30);
        var options2 = Json.Options(await host.Next(Act.AnswersAvailable));
        Assert.Single(options2, o => o.IsMe);
        // Nobody picks for the host, so the 20 seconds of voting have to run out. A missing pick
        // counts as not correct.
        await kit.Advance(20);
        var r2 = await host.Next(Act.RoundResults);
        // The game was started with length 2, so the second result is also the last.
        Assert.True(r2.GetBool("gameOver"));
        Assert.False(r2.GetBool("isCorrect"));
        Assert.Equal(2, r2.GetInt("round"));
        Assert.Equal(GamePhase.Over, await kit.OnLogic(g => g.Games.Single().Phase));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task TcoGameGivesEveryPlayerTheirOwnAnswerListAndResults(int loops)
    {
        // Here bots join at the start command rather than after a delay in the waiting room.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.BotFillOnStart = true), null, 0, null, loops: loops);
        var (hana, others, _) = await kit.Game(GameKit.TcoDeck, "Ben");
        using var host = hana;
        using var ben = others[0];

        // Two people are below the TCO minimum of three: the start fills in a bot first.
        host.Start(adult: 0, length: 1);
        var bot = (await ben.Next(Act.PlayerJoined)).GetObject("profile")!;
        Assert.True(bot.GetBool("isBot"));
        Assert.Contains(bot.GetString("username"), new[] { "Bibi", "Toto" });
        Assert.Equal("TCO", (await ben.Next(Act.GameStarting)).GetString("gameMode"));
        await kit.Advance(3);
        await host.Next(Act.Question);
        await ben.Next(Act.Question);

        host.Answer("Banana phone");
        // Waiting on Ben's connection for Hana's tick makes sure her answer is registered before
        // he sends the same text. Messages on two connections have no order of their own, so
        // without this wait Ben's could be taken first.
        await ben.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == host.Id);
        ben.Answer(" banana PHONE ");
        // " banana PHONE " equals "Banana phone" once blanks and case are ignored. The "real" key
        // is absent because the clash is with a player's answer, not with the real one.
        Assert.False((await ben.Next(Act.AnswerAlreadyTaken)).ContainsKey("real"));
        ben.Answer("Toaster");
        await ben.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == ben.Id);
        await kit.Advance(4);

        var hanaList = Json.Options(await host.Next(Act.AnswersAvailable));
        var benList = Json.Options(await ben.Next(Act.AnswersAvailable));
        // One option per player and no real answer: Hana, Ben and the bot make 3.
        Assert.Equal(3, hanaList.Count);
        Assert.Equal("Banana phone", hanaList.Single(o => o.IsMe).Answer);
        Assert.Equal("Toaster", benList.Single(o => o.IsMe).Answer);
        // Both lists hold the same ids in the same order; what differs is which entry is marked as
        // the receiver's own.
        Assert.Equal(hanaList.Select(o => o.Id), benList.Select(o => o.Id));

        // Picking one's own answer is refused; picking another's is confirmed to everyone.
        host.Pick(hanaList.Single(o => o.IsMe).Id);
        Assert.Contains("own answer", (await host.Next(Act.GameNotification)).GetString("message"));
        host.Pick(hanaList.Single(o => o.Answer == "Toaster").Id);
        // Found by elimination: of the three options, it is neither Ben's own nor Hana's.
        var botAnswer = benList.Single(o => !o.IsMe && o.Answer != "Banana phone");
        ben.Pick(botAnswer.Id);
        // Both picks must be confirmed before the clock moves, so that the bot's vote is the only
        // one still open.
        await ben.Next(Act.AnswerSelected, m => m.GetObject("profile")!.GetString("id") == host.Id);
        await ben.Next(Act.AnswerSelected, m => m.GetObject("profile")!.GetString("id") == ben.Id);
        await kit.Advance(4);

        var hanaResult = await host.Next(Act.RoundResults);
        var benResult = await ben.Next(Act.RoundResults);
        Assert.True(hanaResult.GetBool("gameOver"));
        Assert.False(hanaResult.GetBool("isCorrect"));
        // Nobody is fooled in TCO: a vote is a vote, so no "psyched" player record.
        Assert.False(hanaResult.ContainsKey("psyched") || benResult.ContainsKey("psyched"));
        // Scores are common to the table, so the two players' copies must match as text, although
        // each gets a separate results message.
        Assert.Equal(hanaResult.GetString("scores"), benResult.GetString("scores"));

        var stats = Json.Object(hanaResult, "stats");
        // Hana's vote for "Toaster" gives Ben at least 1; the bot may have voted for it too, which
        // would make 2.
        Assert.True(stats[ben.Id]!["wasPsyched"]!.GetValue<int>() >= 1);
        Assert.All(stats, s => Assert.Equal(0, s.Value!["hasPsyched"]!.GetValue<int>()));
        var answers = Json.Object(hanaResult, "answers");
        Assert.DoesNotContain(answers, a => a.Value!["correct"]!.GetValue<bool>());
        var toaster = answers.Single(a => Json.Text(a.Value!["answer"]) == "Toaster").Value!;
        Assert.Equal(ben.Id, Json.Text(toaster["playerId"]));
        // In an answer's entry, "psyched" lists the ids of those who voted for it, also in this
        // mode where nobody is fooled.
        Assert.Contains(host.Id, toaster["psyched"]!.AsArray().Select(Json.Text));
        // One vote is certain and the bot's is not, so the score is checked from below.
        Assert.True(Json.Object(hanaResult, "scores")[ben.Id]!.GetValue<int>() >= 500);

        var highlight = Assert.Single(Json.Array(hanaResult, "highlights"))!;
        Assert.Null(highlight["realAnswer"]);
        // Which answer is highlighted depends on the bot's vote, so the entry is looked up by the
        // highlight's own text and the voters are then compared in order.
        var picked = answers.Single(a => Json.Text(a.Value!["answer"]) == Json.Text(highlight["answer"])).Value!;
        Assert.Equal(picked["psyched"]!.AsArray().Select(Json.Text), highlight["voted"]!.AsArray().Select(Json.Text));

        // After the last round only the host continues; the new game starts with a fresh countdown.
        ben.Game(Cmd.ContinueGame);
        Assert.Contains("Only the host", (await ben.Next(Act.GameNotification)).GetString("message"));
        host.Game(Cmd.ContinueGame);
        await ben.Next(Act.GameContinue);
        var again = await ben.Next(Act.GameStarting);
        // The length chosen for the first game carries over: it was started with 1 round and so is
        // this one.
        Assert.Equal(1, again.GetInt("rounds"));
    }

    [Fact]
    public async Task DeckChangeAtTheEndRestartsWithTheNewDeckOnTheHostsWord()
    {
        // Two people satisfy the BLUFF minimum of 2, so the first start adds no bot. The setting
        // matters only after the change to the TCO deck, whose minimum is 3.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.BotFillOnStart = true));
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        host.Start(length: 1);
        await ben.Next(Act.GameStarting);
        await kit.Advance(3);
        await host.Next(Act.Question);
        host.Answer("one");
        ben.Answer("two");
        var real = await kit.OnLogic(g => g.FindGame(room)!.CurrentQuestion!.Answer);
        // Both people have answered and nobody else is seated, so the options come without moving
        // the clock. In the same way, the results follow once both have picked.
        foreach (var p in new[] { host, ben })
            p.Pick(Json.Options(await p.Next(Act.AnswersAvailable)).Single(o => o.Answer == real).Id);
        Assert.True((await ben.Next(Act.RoundResults)).GetBool("gameOver"));
        Assert.True((await host.Next(Act.RoundResults)).GetBool("isCorrect"));

        // The deck number travels as text, not as a number.
        host.Game(Cmd.ChangeDeck, new Payload().PutString("deck_id", GameKit.TcoDeck.ToString()));
        foreach (var p in new[] { host, ben })
        {
            var changed = await p.Next(Act.DeckChanged);
            Assert.Equal(("902", "TCO", "Test Laughs"), (changed.GetString("deckId"), changed.GetString("gameMode"), changed.GetString("startTitle")));
        }

        // Every client on the end screen answers the change with RESTART_GAME; the host's starts the game,
        // the others' are taken quietly, before or after it.
        host.Game(Cmd.RestartGame);
        Assert.Equal("TCO", (await ben.Next(Act.GameStarting)).GetString("gameMode"));
        // Ben's restart comes after the game has begun and must draw no notification. That
        // tolerance covers one message per player here: his second one, below, is refused as
        // coming from someone other than the host.
        ben.Game(Cmd.RestartGame);
        Assert.DoesNotContain(Act.GameNotification, await ben.Actions());
        ben.Game(Cmd.RestartGame);
        Assert.Contains("Only the host", (await ben.Next(Act.GameNotification)).GetString("message"));
        await kit.Advance(3);
        // The restart is a new game, so counting begins again at 1.
        Assert.Equal(1, (await ben.Next(Act.Question)).GetInt("round"));
        // Hana, Ben and the one bot that brings the table up to the TCO minimum: 2 + 1 = 3.
        Assert.Equal(3, await kit.OnLogic(g => g.FindGame(room)!.Seats.Count));
    }

    [Fact]
    public async Task BotsAnswerWithUnusedDecoysAndNeverPickTheirOwn()
    {
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o =>
        {
            // With no delay the bots sit down without the clock being moved; a target of 6 means
            // five of them beside the host.
            o.BotFillDelay = TimeSpan.Zero;
            o.BotFillTo = 6;
        }));
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        await host.Ready(game.GetString("roomName")!);
        for (var i = 0; i < 5; i++) await host.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetBool("isBot"));
        host.Start(adult: 2, length: 5);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        for (var round = 1; round <= 5; round++)
        {
            await host.Next(Act.Question);
            // Taken anew each round, since the checks below need this question's own answer and
            // decoys.
            var question = await kit.OnLogic(g => g.Games.Single().CurrentQuestion!);
            host.Answer("my own idea " + round);
            // The host's answer must be in before the clock moves, so that the bots' answers
            // complete the round.
            await host.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == host.Id);
            await kit.Advance(4);
            var options = Json.Options(await host.Next(Act.AnswersAvailable));
            // The real answer, the host's idea and one decoy from each of five bots: 1 + 1 + 5 =
            // 7.
            Assert.Equal(7, options.Count);
            Assert.Equal(options.Count, options.Select(o => o.Answer.ToLowerInvariant()).Distinct().Count());
            Assert.Single(options, o => o.Answer == question.Answer);
            // Together with the check for distinct texts, this shows that every bot used a decoy
            // of this question and that no two bots used the same one.
            Assert.All(options.Where(o => !o.IsMe && o.Answer != question.Answer), o => Assert.Contains(o.Answer, question.Decoys));
            // The first foreign option may be the real answer or a bluff, so isCorrect is not
            // asserted in this test.
            host.Pick(options.First(o => !o.IsMe).Id);
            await host.Next(Act.AnswerSelected, m => m.GetObject("profile")!.GetString("id") == host.Id);
            await kit.Advance(4);
            var result = await host.Next(Act.RoundResults);
            var answers = Json.Object(result, "answers").Select(a => a.Value!).ToList();
            Assert.All(answers, a => Assert.DoesNotContain(Json.Text(a["playerId"]), a["psyched"]!.AsArray().Select(Json.Text)));
            // Six players cast one vote each, and votes for the real answer are listed as well, so
            // a total other than 6 means a lost or doubled vote.
            Assert.Equal(6, answers.Sum(a => a["psyched"]!.AsArray().Count));
            Assert.Equal(round == 5, result.GetBool("gameOver"));
            // After the fifth result the game is over and there is no next question to get ready
            // for.
            if (round == 5) break;
            host.Game(Cmd.ReadyForNextQuestion);
            await host.Next(Act.PlayerReady, m => m.GetObject("profile")!.GetString("id") == host.Id);
            await kit.Advance(2);
        }
    }

    [Fact]
    public async Task BotsLeftWithoutADecoySitTheAnswerOutInsteadOfHoldingTheRound()
    {
        // Nine bots and one person: more bots than a question has decoys.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o =>
        {
            o.BotFillDelay = TimeSpan.Zero;
            o.BotFillTo = 10;
        }));
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        await host.Ready(game.GetString("roomName")!);
        for (var i = 0; i < 9; i++) await host.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetBool("isBot"));
        host.Start(adult: 2, length: 1);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        await host.Next(Act.Question);
        var decoys = await kit.OnLogic(g => g.Games.Single().CurrentQuestion!.Decoys.Count);
        // Guards the premise: with nine or more decoys every bot could answer, and the count at
        // the end would prove nothing about bots sitting out.
        Assert.True(decoys < 9, "the test deck's question leaves some bots without a decoy");
        host.Answer("my own idea");
        await host.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == host.Id);
        // Every bot has acted after its longest pause (4 s), far inside the 30 s answer time.
        await kit.Advance(4);
        var options = Json.Options(await host.Next(Act.AnswersAvailable));
        // The real answer, one option per decoy and the host's idea. With 6 decoys, for example,
        // that is 8 options and three bots without an answer.
        Assert.Equal(1 + decoys + 1, options.Count);
    }

    [Fact]
    public async Task DeckChangeDuringTheGameTakesTheNextQuestionFromTheNewDeck()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        host.Start(length: 2);
        await ben.Next(Act.GameStarting);
        await kit.Advance(3);
        await ben.Next(Act.Question);

        // Sent while round 1 is waiting for answers, which is the case this test is about.
        host.Game(Cmd.ChangeDeck, new Payload().PutString("deck_id", "903"));
        var changed = await ben.Next(Act.DeckChanged);
        Assert.Equal(("903", "Second Facts", "BLUFF"), (changed.GetString("deckId"), changed.GetString("startTitle"), changed.GetString("gameMode")));
        Assert.Equal(2, changed.GetInt("minPlayers"));

        // The round under way finishes on its question; the next one comes from the new deck.
        await kit.Advance(30);
        await ben.Next(Act.AnswersAvailable);
        // Nobody acts in this round, so each phase runs to its limit: 30 seconds to answer, 20 to
        // vote and 15 for the results.
        await kit.Advance(20);
        Assert.False((await ben.Next(Act.RoundResults)).GetBool("gameOver"));
        await kit.Advance(15);
        var next = await ben.Next(Act.Question);
        Assert.Equal(2, next.GetInt("round"));
        Assert.Equal("Second Facts", next.GetString("gTitle"));
        // A question's id begins with its deck's number, which shows where this one was drawn
        // from.
        Assert.StartsWith("903", (await kit.OnLogic(g => g.FindGame(room)!.CurrentQuestion!.Id)).ToString());
    }

    /// <summary>
    /// The length 61 is one over the limit of 60. The length 0 doesn't send an empty text but one
    /// made of control characters.
    /// </summary>
    [Theory]
    [InlineData(61, "at most 60")]
    [InlineData(0, "Type an answer")]
    public async Task AnAnswerRefusedForItsTextLetsThePlayerTypeAgain(int length, string reason)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        using var ben = others[0];
        host.Start(length: 2);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        await host.Next(Act.Question);

        // Control characters alone clean down to nothing.
        host.Answer(length > 0 ? new string('a', length) : "\u0007\u0001");
        Assert.Contains(reason, (await host.Next(Act.GameNotification)).GetString("message"));
        // The refusal also sends this message, the same one a duplicate answer gets, after the
        // notification with the reason.
        await host.Next(Act.AnswerAlreadyTaken);
        host.Answer("a fine answer");
        // Ben sees the host's tick, so the second text was accepted in the same round.
        Assert.Equal(host.Id, (await ben.Next(Act.QuestionAnswered)).GetObject("profile")!.GetString("id"));
    }
}
