/*
 * Runs a server inside the test process and plays against it with client sessions, checking what
 * the clients are sent when the host acts or when someone leaves, drops or returns. A test starts
 * its own kit, seats its players, sends commands, then awaits the expected actions with Next,
 * while OnLogic reads the games on the server side to confirm that its state agrees. Time limits
 * are crossed by moving the kit's clock with Advance, which takes seconds. Awaiting an action also
 * serves as a barrier: it proves the server has handled one step before the test takes the next.
 */
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Host commands, players leaving, dropping and coming back.</summary>
public sealed class HostAndSeatTests
{
    [Theory]
    [InlineData(Cmd.StartGame)]
    [InlineData(Cmd.ChangeDeck)]
    [InlineData(Cmd.EndGame)]
    [InlineData(Cmd.RemovePlayer)]
    [InlineData(Cmd.RestartGame)]
    [InlineData(Cmd.ContinueGame)]
    public async Task HostCommandsFromAnotherPlayerChangeNothing(int cmd)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // One payload holds the fields for all the commands tried here. It names another deck and
        // the host as the player to remove, so a command that got through would leave a visible
        // change instead of failing on a missing field.
        var data = new Payload().PutInt("adult_mode", 0).PutInt("match_length", 2)
            .PutString("deck_id", GameKit.TcoDeck.ToString()).PutString("player_id", host.Id);
        ben.Game(cmd, data);
        Assert.Contains("Only the host", (await ben.Next(Act.GameNotification)).GetString("message"));
        // The refusal goes to the sender alone; the host is not disturbed by it.
        Assert.Empty(await host.Actions());
        // Single throws if the game was closed, and the tuple covers phase, deck, seat count and
        // host. The "is var r" pattern matches whatever it is given and only names the game, so
        // the default branch is there just to complete the expression.
        Assert.Equal((GamePhase.Waiting, GameKit.BluffDeck, 2, host.Id),
            await kit.OnLogic(g => g.Games.Single() is var r ? (r.Phase, r.Deck.Id, r.Seats.Count, r.Host!.Id) : default));
    }

    [Theory]
    [InlineData("{\"emoji\":2,\"from\":\"SELF\",\"to\":\"OTHER\"}", false, true)]
    [InlineData("{\"emoji\":2,\"from\":\"SELF\",\"to\":\"OTHER\"}", true, true)]
    [InlineData("just words", false, true)]
    [InlineData("{\"emoji\":2,\"from\":\"OTHER\",\"to\":\"SELF\"}", false, false)]
    [InlineData("{\"emoji\":2,\"from\":\"OTHER\",\"to\":\"OTHER\"}", true, false)]
    [InlineData(" {\"emoji\":2,\"from\":\"SELF\",\"from\":\"OTHER\",\"to\":\"OTHER\"}", false, false)]
    [InlineData("{\"emoji\":2,\"fr\\u006fm\":\"OTHER\",\"to\":\"SELF\"}", false, false)]
    [InlineData("{\"emoji\":2,\"from\":SELF,\"to\":\"OTHER\"}", false, false)]
    [InlineData("{emoji:2,from:'OTHER'}", false, false)]
    public async Task AReactionCanOnlyNameItsOwnSender(string template, bool privately, bool relayed)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // Ids are known only once the players have connected, so they are filled in here. They are
        // numbers in text form, so the first replacement cannot create a match for the second.
        var text = template.Replace("SELF", host.Id).Replace("OTHER", ben.Id);
        void Say(string message)
        {
            if (privately) host.Session.SendPrivateMessage(message, ben.Session.MySelf!.Id);
            else host.Session.SendPublicMessage(message, host.Session.GetRoomByName(room));
        }
        var heardAs = privately ? SessionEventType.PrivateMessage : SessionEventType.PublicMessage;
        Say(text);
        if (relayed)
        {
            // A relayed message must arrive exactly as it was typed, not parsed and written out
            // again in another form.
            Assert.Equal(text, (await ben.Event(heardAs))["message"]);
            return;
        }
        var error = await host.Event(SessionEventType.ServerError);
        Assert.Contains("own sender", (string)error["errorMessage"]!);
        // The refused message never reaches anyone: the next one the others hear is the one sent after it.
        Say("after");
        Assert.Equal("after", (await ben.Event(heardAs))["message"]);
    }

    [Fact]
    public async Task EndGameTellsEveryoneWhyAndEmptiesTheRoom()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        host.Game(Cmd.EndGame);
        // Host and guest are told the same way: first that the game ended, then that they must
        // leave the room, both with the same reason, and only then are they out of it.
        foreach (var p in new[] { host, others[0] })
        {
            Assert.Equal(Reason.GameEnded, (await p.Next(Act.GameEnded)).GetInt("reason"));
            Assert.Equal(Reason.GameEnded, (await p.Next(Act.ForceRoomDisconnection)).GetInt("reason"));
            await p.LeftRoom();
        }
        // The game list and the room are checked separately, because a room could outlive its
        // game. Both reads run on the logic side, where this state is kept.
        Assert.Equal(0, await kit.OnLogic(g => g.Games.Count));
        Assert.Null(await kit.Server.Core.RunOnLogicAsync(() => kit.Server.Core.Api.GetRoom(others[0].Room)));
    }

    [Fact]
    public async Task RemovedPlayerIsSentOutAndTheOthersAreTold()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben", "Cleo");
        var (ben, cleo) = (others[0], others[1]);
        host.Game(Cmd.RemovePlayer, new Payload().PutString("player_id", ben.Id));
        var out_ = await ben.Next(Act.ForceRoomDisconnection);
        Assert.Equal(Reason.PlayerRemoved, out_.GetInt("reason"));
        Assert.Equal(GameRoom.RemovedMessage, out_.GetString("message"));
        await ben.LeftRoom();
        // The removed flag is what lets the remaining players tell a removal from someone walking
        // out, so it is checked for the host who gave the command as well as for Cleo.
        foreach (var told in new[] { cleo, host })
        {
            var left = await told.Next(Act.PlayerLeft);
            Assert.Equal(ben.Id, left.GetObject("profile")!.GetString("id"));
            Assert.True(left.GetBool("removed"), "the others learn that the host removed Ben");
        }

        // Out of the game: its commands are refused.
        ben.Game(Cmd.Ready);
        Assert.Contains("not in that game", (await ben.Next(Act.GameNotification)).GetString("message"));
        // The host is still seated and still has the role here, so this refusal comes from the
        // choice of target and not from missing rights.
        host.Game(Cmd.RemovePlayer, new Payload().PutString("player_id", host.Id));
        Assert.Contains("cannot remove themselves", (await host.Next(Act.GameNotification)).GetString("message"));
    }

    [Fact]
    public async Task HostWhoLeavesPassesTheRoleOnAndTheLastOneOutClosesTheGame()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        host.Session.LeaveRoom(host.Session.GetRoomByName(room)!);
        // Ben is the only one left, so the role must fall to him. The message carries his whole
        // profile with isHost already set, and the current deck id as text.
        var upgrade = await ben.Next(Act.UpgradeToHost);
        Assert.Equal(ben.Id, upgrade.GetObject("profile")!.GetString("id"));
        Assert.True(upgrade.GetObject("profile")!.GetBool("isHost"));
        Assert.Equal(GameKit.BluffDeck.ToString(), upgrade.GetString("deckId"));
        Assert.Equal(host.Id, (await ben.Next(Act.PlayerLeft)).GetObject("profile")!.GetString("id"));

        // The new host may now run the game.
        ben.Game(Cmd.ChangeDeck, new Payload().PutString("deck_id", GameKit.TcoDeck.ToString()));
        // A message alone would not prove that the role moved. The server accepting a command
        // reserved for the host does.
        Assert.Equal("TCO", (await ben.Next(Act.DeckChanged)).GetString("gameMode"));

        // Ben was the last person in the game, so his leaving must close it and not merely empty
        // his seat.
        ben.Session.LeaveRoom(ben.Session.GetRoomByName(room)!);
        await ben.LeftRoom();
        Assert.Equal(0, await kit.OnLogic(g => g.Games.Count));
    }

    [Fact]
    public async Task DroppedPlayerLoggingInAgainIsPutBackIntoTheRound()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        host.Start(length: 2);
        await ben.Next(Act.GameStarting);
        // Three seconds take the game from its start to the first question.
        await kit.Advance(3);
        await ben.Next(Act.Question);
        ben.Answer("seven");
        // Waiting for the confirmation makes sure the answer is stored before the connection goes;
        // otherwise the drop could overtake it and there would be nothing to restore.
        await ben.Next(Act.QuestionAnswered);

        ben.Session.Disconnect();
        var dropped = await host.Next(Act.PlayerDropped);
        Assert.Equal(ben.Id, dropped.GetObject("profile")!.GetString("id"));

        // Ten seconds is within the time a dropped player's seat is kept; the next test goes past
        // that time with 61.
        await kit.Advance(10);
        // The token identifies the player, so the name is left empty and the id must come back
        // unchanged.
        using var back = await kit.Player("", ben.Token);
        Assert.Equal(ben.Id, back.Id);
        // The loading screen picks its next screen on the 700, so the put-back must already be there.
        Assert.Contains(Act.PlayerJoined, back.Seen.Take(back.Seen.IndexOf(Act.ReadyAck)));
        // The filter is needed because a returning player is also sent a PlayerJoined for the
        // host, which is read further down.
        var joined = await back.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == back.Id);
        Assert.True(joined.GetBool("reconnect"));
        Assert.False(joined.GetBool("creating"));
        // He is put back into round 1 of the 2 that were asked for at the start, so the drop did
        // not move the game on.
        Assert.Equal(1, joined.GetInt("crounds"));
        Assert.Equal(2, joined.GetInt("rounds"));
        Assert.Equal("BLUFF", joined.GetString("gmode"));
        Assert.Equal(room, back.Session.LastJoinedRoom!.Name);
        // The others learn of the player again; the player learns who is there and where the round stands.
        Assert.True((await host.Next(Act.PlayerJoined)).GetBool("reconnect"));
        Assert.Equal(host.Id, (await back.Next(Act.PlayerJoined)).GetObject("profile")!.GetString("id"));
        // The question comes with the answer he gave before dropping, so the client can show it as
        // already answered.
        Assert.Equal("seven", (await back.Next(Act.Question)).GetString("myAnswer"));

        // This client came back by signing in and did not call Join, so its room is set by hand
        // before it sends game commands.
        back.Room = room;
        // Ben's "seven" still counts, which makes the host's answer the last one missing and opens
        // the vote.
        host.Answer("nine");
        var options = Json.Options(await back.Next(Act.AnswersAvailable));
        Assert.Equal("seven", options.Single(o => o.IsMe).Answer);
        // Any option but his own will do: the host's "nine" or the real answer.
        var pick = options.First(o => !o.IsMe).Id;
        back.Pick(pick);
        // The host seeing the pick proves the server has stored it before the next drop.
        await host.Next(Act.AnswerSelected);

        // Dropping again during the vote: the pick is remembered and comes back as "myResponse".
        back.Session.Disconnect();
        await host.Next(Act.PlayerDropped);
        using var again = await kit.Player("", ben.Token);
        var vote = await again.Next(Act.AnswersAvailable);
        Assert.Equal(pick, vote.GetString("myResponse"));
        Assert.Equal(1, vote.GetInt("round"));
        Assert.Equal(ben.Id, (await again.Next(Act.AnswerSelected)).GetObject("profile")!.GetString("id"));
    }

    [Fact]
    public async Task DroppedHostHandsOverAndLosesTheSeatAfterTheGraceTime()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // Role and seat follow different clocks: with no time advanced, the role passes to Ben on
        // the drop, while the host's seat is held for the grace time.
        host.Session.Disconnect();
        Assert.Equal(host.Id, (await ben.Next(Act.PlayerDropped)).GetObject("profile")!.GetString("id"));
        Assert.Equal(ben.Id, (await ben.Next(Act.UpgradeToHost)).GetObject("profile")!.GetString("id"));

        // One second past a minute ends the grace time, and only now do the others hear that the
        // host has left.
        await kit.Advance(61);
        Assert.Equal(host.Id, (await ben.Next(Act.PlayerLeft)).GetObject("profile")!.GetString("id"));
        // The token still signs the player in, but there is no seat to return to, so no
        // PlayerJoined may arrive.
        using var late = await kit.Player("", host.Token);
        Assert.DoesNotContain(Act.PlayerJoined, await late.Actions());
        Assert.Equal(1, await kit.OnLogic(g => g.Games.Single().Seats.Count));
    }

    [Fact]
    public async Task AHostWhoSignsInAgainElsewhereKeepsTheRole()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // The same player on a second connection (a second window, a restarted app): the first is closed with 18.
        using var again = await kit.Player("", host.Token);
        // The filter picks the error that closes the connection; "is true" matches only a boolean
        // true, so an error without that key is passed over.
        Assert.Equal(ErrorCodes.TakenOver, (await host.Event(SessionEventType.ServerError, e => e["closing"] is true))["errorCode"]);
        var back = await again.Next(Act.PlayerJoined, m => m.GetBool("reconnect"));
        Assert.True(back.GetObject("profile")!.GetBool("isHost"));
        // Unlike a plain drop, a takeover must not hand the role over at once, so Ben may see no
        // upgrade.
        Assert.DoesNotContain(Act.UpgradeToHost, await ben.Actions());
        Assert.Equal(host.Id, await kit.OnLogic(g => g.Games.Single().Host!.Id));
        // Still the host: the game starts on their word.
        again.Room = room;
        again.Start(length: 1);
        await ben.Next(Act.GameStarting);
        // Going one second past the hold shows that the host's return cancelled the handover and
        // did not just delay it.
        await kit.Advance(kit.Server.Game.Options.TakeoverHostHold.TotalSeconds + 1);
        Assert.DoesNotContain(Act.UpgradeToHost, await ben.Actions());
    }

    [Fact]
    public async Task ATakenOverHostWhoNeverComesBackHandsOverAfterTheHold()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // A second login with the host's token that never says READY in the lobby, so it is never put back.
        using var session = new ServerSession();
        var events = new List<string>();
        session.AddEventListener(SessionEventType.Connection, e => events.Add(e.Type));
        session.AddEventListener(SessionEventType.Login, e => events.Add(e.Type));
        // Nothing else processes events for this bare session, so the helper has to pump them
        // while it waits. Its five-second limit is real time, not the kit's clock, and a missing
        // event fails the test instead of hanging it.
        async Task Until(string type)
        {
            var deadline = Environment.TickCount64 + 5000;
            while (!events.Contains(type))
            {
                Assert.True(Environment.TickCount64 < deadline, $"no {type}");
                await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(200));
                session.ProcessEvents();
            }
        }
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = kit.Server.Port, Zone = kit.Server.Core.Options.ZoneName });
        await Until(SessionEventType.Connection);
        session.Login("", "", "", new Payload().PutString("utoken", host.Token));
        await Until(SessionEventType.Login);
        // The takeover must have reached the game before the clock moves, or the hold would be
        // measured from the wrong moment.
        await ben.Next(Act.PlayerDropped);
        // Checks both sides of the limit: one second short of the hold nothing happens, and two
        // more seconds put the clock one second past it.
        await kit.Advance(kit.Server.Game.Options.TakeoverHostHold.TotalSeconds - 1);
        Assert.DoesNotContain(Act.UpgradeToHost, await ben.Actions());
        await kit.Advance(2);
        Assert.Equal(ben.Id, (await ben.Next(Act.UpgradeToHost)).GetObject("profile")!.GetString("id"));
    }

    [Fact]
    public async Task BotsFillAWaitingHostUpToTheMinimumAndMakeWayForPeople()
    {
        // The delay is set to 20 seconds so that its edge can be tested: no bot after 19, one
        // after the 20th.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.BotFillDelay = TimeSpan.FromSeconds(20)));
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        await host.Ready(game.GetString("roomName")!);
        await kit.Advance(19);
        Assert.DoesNotContain(Act.PlayerJoined, await host.Actions());
        await kit.Advance(1);
        var bot = (await host.Next(Act.PlayerJoined)).GetObject("profile")!;
        Assert.True(bot.GetBool("isBot"));
        // Host and bot make two, the minimum for this deck, so no further bot is added.
        Assert.Equal(2, await kit.OnLogic(g => g.Games.Single().ActiveCount));

        using var ben = await kit.Player("Ben");
        await ben.Join(game.GetString("secret")!);
        // The bot goes as soon as Ben joins, before he reports ready.
        Assert.Equal(bot.GetString("id"), (await host.Next(Act.PlayerLeft)).GetObject("profile")!.GetString("id"));
        await ben.Ready(ben.Room);
        Assert.Equal(new[] { host.Id, ben.Id }, await kit.OnLogic(g => g.Games.Single().Seats.Select(s => s.Id).ToArray()));
    }

    [Fact]
    public async Task SeatNumbersStayPutWhenABotMakesWaySoEveryAppListsTheSameOrder()
    {
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.BotFillDelay = TimeSpan.FromSeconds(20)));
        using var host = await kit.Player("Hana");
        var game = await host.Create(GameKit.BluffDeck);
        await host.Ready(game.GetString("roomName")!);
        await kit.Advance(20);
        static int SeatOf(Payload m) => m.GetObject("profile")!.GetInt("seat");
        // Filtering by id is needed because several joins reach the same client, and the order in
        // which they arrive is not what is tested.
        Task<Payload> JoinedOf(Player p, string id) => p.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == id);
        var bot = (await host.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetBool("isBot"))).GetObject("profile")!;

        // Ben takes the bot's place; Cleo comes after him. The bot's number is not given to anyone.
        using var ben = await kit.Player("Ben");
        await ben.Join(game.GetString("secret")!);
        await ben.Ready(ben.Room);
        using var cleo = await kit.Player("Cleo");
        await cleo.Join(game.GetString("secret")!);
        await cleo.Ready(cleo.Room);
        // (Each player's own 701 was taken by Ready: each side reads the others'.)
        var benOnHost = SeatOf(await JoinedOf(host, ben.Id));
        var benOnCleo = SeatOf(await JoinedOf(cleo, ben.Id));
        var cleoOnHost = SeatOf(await JoinedOf(host, cleo.Id));
        var hostOnCleo = SeatOf(await JoinedOf(cleo, host.Id));
        Assert.Equal(benOnHost, benOnCleo);
        // Only the order is compared, not exact numbers, since the bot's unused number may leave a
        // gap.
        Assert.True(hostOnCleo < benOnHost && benOnHost < cleoOnHost, $"host {hostOnCleo}, ben {benOnHost}, cleo {cleoOnHost}");
        Assert.DoesNotContain(bot.GetInt("seat"), new[] { hostOnCleo, benOnHost, cleoOnHost });
    }

    [Fact]
    public async Task RoundsMoveOnWhenPlayersLeaveOrDropAndAReturningPlayerSeesTheReview()
    {
        await using var kit = await GameKit.StartAsync();
        var (ann, others, room) = await kit.Game(GameKit.BluffDeck, "Ben", "Cleo");
        var (ben, cleo) = (others[0], others[1]);
        ann.Start(length: 2);
        await ben.Next(Act.GameStarting);
        await kit.Advance(3);
        await ann.Next(Act.Question);
        ann.Answer("alpha");
        ben.Answer("beta");
        // Ann's own answer is announced too, so the filter waits for Ben's. After that Cleo is the
        // only one still to answer, and her leaving is what completes the round.
        await ann.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == ben.Id);

        // Cleo leaves without answering: everyone still here has answered, so the vote opens at once.
        cleo.Session.LeaveRoom(cleo.Session.GetRoomByName(room)!);
        Assert.Equal(cleo.Id, (await ann.Next(Act.PlayerLeft)).GetObject("profile")!.GetString("id"));
        var options = Json.Options(await ann.Next(Act.AnswersAvailable));
        var real = await kit.OnLogic(g => g.FindGame(room)!.CurrentQuestion!.Answer);
        // Cleo gave no answer, so there are three options: two made up and the real one. Both
        // sides are sorted because the order shown to players is not fixed.
        Assert.Equal(new[] { "alpha", "beta", real }.Order(), options.Select(o => o.Answer).Order());

        // Ben drops during the vote; Ann's pick is then the last one needed.
        ben.Session.Disconnect();
        // The drop must be known to the server before Ann picks, or it would still be waiting for
        // Ben's vote.
        await ann.Next(Act.PlayerDropped);
        ann.Pick(options.Single(o => o.Answer == "beta").Id);
        var result = await ann.Next(Act.RoundResults);
        // Ann picked Ben's "beta", so the result names him as the one who fooled her.
        Assert.Equal(ben.Id, result.GetObject("psyched")!.GetString("id"));

        // Back during the review: the round's results, then everyone's ready ticks as they come.
        using var back = await kit.Player("", ben.Token);
        back.Room = room;
        Assert.True((await back.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == ben.Id)).GetBool("reconnect"));
        var review = await back.Next(Act.RoundResults);
        Assert.Equal(1, review.GetInt("round"));
        // Ben cast no vote, so his 500 points come from Ann's pick alone. They were earned while
        // he was away and must still be his.
        Assert.Equal(500, Json.Object(review, "scores")[ben.Id]!.GetValue<int>());
        ann.Game(Cmd.ReadyForNextQuestion);
        Assert.Equal(ann.Id, (await back.Next(Act.PlayerReady)).GetObject("profile")!.GetString("id"));
        // Ben is seated again and counts once more, so Ann being ready is not enough. Round 2
        // opens only after his own ready.
        Assert.DoesNotContain(Act.Question, await ann.Actions());
        back.Game(Cmd.ReadyForNextQuestion);
        Assert.Equal(2, (await ann.Next(Act.Question)).GetInt("round"));
    }
}
