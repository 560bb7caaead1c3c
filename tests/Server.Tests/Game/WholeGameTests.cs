using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Whole games over loopback with scripted clients and bots, on a clock the test moves.</summary>
public sealed class WholeGameTests
{
    [Fact]
    public async Task BluffGameAloneWithBotsRunsEveryRoundToTheEnd()
    {
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o =>
        {
            o.BotFillDelay = TimeSpan.FromSeconds(5);
            o.BotFillTo = 3;
        }));
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        Assert.Equal(2, game.GetInt("minPlayers"));
        Assert.Equal("BLUFF", game.GetString("gameMode"));
        Assert.Matches("^[ACDEFGHJKLMNPQRTUVWXY]{4}$", game.GetString("secret")!);
        await host.Ready(game.GetString("roomName")!);

        // Alone in the waiting room: after the fill delay two bots sit down.
        await kit.Advance(5);
        var bot1 = (await host.Next(Act.PlayerJoined)).GetObject("profile")!;
        var bot2 = (await host.Next(Act.PlayerJoined)).GetObject("profile")!;
        Assert.True(bot1.GetBool("isBot") && bot2.GetBool("isBot"));
        Assert.NotEqual(bot1.GetString("username"), bot2.GetString("username"));
        Assert.InRange(int.Parse(bot1.GetString("avatar")!), 0, 9);
        var botIds = new[] { bot1.GetString("id")!, bot2.GetString("id")! };

        host.Start(adult: 0, length: 2);
        var starting = await host.Next(Act.GameStarting);
        Assert.Equal("Test Facts*1;Tiny deck*2", starting.GetString("startTitle"));
        Assert.Equal("http://pictures.test:1/deck_start/deck_901.png", starting.GetString("startImage"));
        Assert.Equal("BLUFF", starting.GetString("gameMode"));
        Assert.Equal(3000, starting.GetInt("timeout"));
        Assert.Equal(2, starting.GetInt("rounds"));
        Assert.False(starting.ContainsKey("deckId"));

        await kit.Advance(3);
        var q1 = await host.Next(Act.Question);
        Assert.Equal(1, q1.GetInt("round"));
        Assert.Equal("", q1.GetString("myAnswer"));
        Assert.Equal("Test Facts Tiny deck ", q1.GetString("gTitle"));
        var real = await kit.OnLogic(g => g.Games.Single().CurrentQuestion!.Answer);

        // The real answer, in any case and with blanks around it, is refused as taken.
        host.Answer("  " + real.ToUpperInvariant() + " ");
        await host.Next(Act.AnswerAlreadyTaken);
        host.Answer("a purple penguin");
        Assert.Equal(host.Id, (await host.Next(Act.QuestionAnswered)).GetObject("profile")!.GetString("id"));

        await kit.Advance(4);
        var ticks = new[] { await host.Next(Act.QuestionAnswered), await host.Next(Act.QuestionAnswered) };
        Assert.Equal(botIds.Order(), ticks.Select(t => t.GetObject("profile")!.GetString("id")).Order());
        var answers = await host.Next(Act.AnswersAvailable);
        var options = Json.Options(answers);
        Assert.Equal(4, options.Count);
        Assert.Equal("a purple penguin", options.Single(o => o.IsMe).Answer);
        Assert.Single(options, o => o.Answer == real);
        Assert.Equal(options.Count, options.Select(o => o.Answer.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(options.Count, options.Select(o => o.Id).Distinct().Count());
        Assert.Equal("", answers.GetString("myResponse"));

        host.Pick(options.Single(o => o.Answer == real).Id);
        Assert.Equal(host.Id, (await host.Next(Act.AnswerSelected)).GetObject("profile")!.GetString("id"));
        await kit.Advance(4);
        var r1 = await host.Next(Act.RoundResults);
        Assert.True(r1.GetBool("isCorrect"));
        Assert.False(r1.GetBool("gameOver"));
        Assert.Equal(1, r1.GetInt("round"));
        Assert.False(r1.ContainsKey("psyched"));
        var scores = Json.Object(r1, "scores");
        Assert.True(scores[host.Id]!.GetValue<int>() >= 1000);
        var roundAnswers = Json.Object(r1, "answers");
        Assert.Single(roundAnswers, a => a.Value!["correct"]!.GetValue<bool>() && Json.Text(a.Value["answer"]) == real);
        Assert.Contains(roundAnswers, a => Json.Text(a.Value!["playerId"]) == host.Id && Json.Text(a.Value["answer"]) == "a purple penguin");
        var stats = Json.Object(r1, "stats");
        Assert.Equal(0, stats[host.Id]!["hasPsyched"]!.GetValue<int>());
        Json.Array(r1, "highlights");

        host.Game(Cmd.ReadyForNextQuestion);
        Assert.Equal(host.Id, (await host.Next(Act.PlayerReady)).GetObject("profile")!.GetString("id"));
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
        await kit.Advance(20);
        var r2 = await host.Next(Act.RoundResults);
        Assert.True(r2.GetBool("gameOver"));
        Assert.False(r2.GetBool("isCorrect"));
        Assert.Equal(2, r2.GetInt("round"));
        Assert.Equal(GamePhase.Over, await kit.OnLogic(g => g.Games.Single().Phase));
    }
}
