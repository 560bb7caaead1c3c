using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>What the table of bad commands needs of a server, whichever host runs the game (one process, or a
/// cluster with the two players on different front nodes).</summary>
public interface ITableHost
{
    /// <summary>A new player logged in through front node <paramref name="node"/>, named, READY in the lobby.</summary>
    Task<Player> Player(string name, int node);

    /// <summary>Lets a started game's countdown run out.</summary>
    Task PassCountdown();

    /// <summary>What the server holds of the game and the host that a refused command must leave as it was.</summary>
    Task<string> Snapshot(string room, Player host);
}

/// <summary>A command with missing or mistyped keys, from the wrong place or at the wrong time, changes
/// nothing and earns the sender alone a clear 714 notification: the same one from every host.</summary>
public static class BadCommandTable
{
    public enum Where { Zone, Lobby, Game }

    public enum Stage { Waiting, Answering }

    /// <param name="Then">What the sender gets after the 714, in order (an answer refused for its text reopens the input with a 713).</param>
    public sealed record Case(Stage Stage, Where Where, int Cmd, Func<Payload> Data, int Code, string Expect, int[]? Then = null);

    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["create without deckId"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload(), Refusal.BadKey, "deckId"),
        ["create with an integer deckId"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutInt("deckId", 901), Refusal.BadKey, "deckId"),
        ["create with an unknown deck"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutString("deckId", "999"), Refusal.NotFound, "no such deck"),
        ["create with a path for a deck"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutString("deckId", "../901"), Refusal.BadKey, "deckId"),
        ["join with an integer code"] = new(Stage.Waiting, Where.Lobby, Cmd.JoinGame, () => new Payload().PutInt("game_secret", 1234), Refusal.BadKey, "game_secret"),
        ["join without a code"] = new(Stage.Waiting, Where.Lobby, Cmd.JoinGame, () => new Payload(), Refusal.BadKey, "game_secret"),
        ["a game command sent to the lobby"] = new(Stage.Waiting, Where.Lobby, Cmd.RemovePlayer, () => new Payload(), Refusal.NotServed, "Command 609 is not a lobby command."),
        ["an unknown code sent to the lobby"] = new(Stage.Waiting, Where.Lobby, 4242, () => new Payload(), Refusal.NotServed, "Command 4242 is not a lobby command."),
        ["a command naming no room"] = new(Stage.Waiting, Where.Zone, Cmd.Ready, () => new Payload().PutInt("x", 1), Refusal.BadKey, "names no room"),
        ["a room that is not a name"] = new(Stage.Waiting, Where.Zone, Cmd.Ready, () => new Payload().PutInt("room", 5), Refusal.BadKey, "room name"),
        ["a game that does not exist"] = new(Stage.Waiting, Where.Zone, Cmd.StartGame, () => new Payload().PutString("room", "game_999"), Refusal.NotInGame, "You are not in that game."),
        ["a room that is no game"] = new(Stage.Waiting, Where.Zone, Cmd.StartGame, () => new Payload().PutString("room", "games"), Refusal.NotInGame, "You are not in that game."),
        ["a name too long"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", new string('x', 21)).PutInt("avatar", 1), Refusal.BadText, "1 to 20"),
        ["a blank name"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", " \t ").PutInt("avatar", 1), Refusal.BadText, "1 to 20"),
        ["an avatar as text"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", "Bo").PutString("avatar", "1"), Refusal.BadKey, "avatar"),
        ["an avatar out of range"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", "Bo").PutInt("avatar", 100), Refusal.BadKey, "avatar"),
        ["start without adult_mode"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("match_length", 5), Refusal.BadKey, "adult_mode"),
        ["start with adult_mode as text"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutString("adult_mode", "1").PutInt("match_length", 5), Refusal.BadKey, "adult_mode"),
        ["start with adult_mode 3"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 3).PutInt("match_length", 5), Refusal.BadKey, "adult_mode"),
        ["start with no questions"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 0).PutInt("match_length", 0), Refusal.BadKey, "match_length"),
        ["change to a deck id as integer"] = new(Stage.Waiting, Where.Game, Cmd.ChangeDeck, () => new Payload().PutInt("deck_id", 902), Refusal.BadKey, "deck_id"),
        ["remove without player_id"] = new(Stage.Waiting, Where.Game, Cmd.RemovePlayer, () => new Payload(), Refusal.BadKey, "player_id"),
        ["remove a stranger"] = new(Stage.Waiting, Where.Game, Cmd.RemovePlayer, () => new Payload().PutString("player_id", "424242"), Refusal.NotFound, "not in this game"),
        ["answer before the game"] = new(Stage.Waiting, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", "hi"), Refusal.WrongPhase, "closed"),
        ["go on before the game"] = new(Stage.Waiting, Where.Game, Cmd.ReadyForNextQuestion, () => new Payload(), Refusal.WrongPhase, "no round review"),
        ["an unused command"] = new(Stage.Waiting, Where.Game, Cmd.SendMessage, () => new Payload(), Refusal.NotServed, "not supported"),
        ["answer as a number"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutInt("question_answer", 5), Refusal.BadKey, "text"),
        ["answer too long"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", new string('a', 61)), Refusal.BadText, "at most 60", [Act.AnswerAlreadyTaken]),
        ["a blank answer"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", " \n "), Refusal.BadText, "Type an answer", [Act.AnswerAlreadyTaken]),
        ["pick while answering"] = new(Stage.Answering, Where.Game, Cmd.SelectAnswer, () => new Payload().PutString("selected_answer", "1"), Refusal.WrongPhase, "closed"),
        ["change to the other kind of deck mid-game"] = new(Stage.Answering, Where.Game, Cmd.ChangeDeck, () => new Payload().PutString("deck_id", "902"), Refusal.NotAllowed, "same kind"),
        ["start a running game"] = new(Stage.Answering, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 0).PutInt("match_length", 1), Refusal.WrongPhase, "already started"),
    };

    /// <summary>The most people a game of the table's servers takes: one more than the table's two.</summary>
    public const int MaxPlayers = 3;

    /// <summary>A JOIN_GAME with the code <see cref="Code"/> makes of the game's, into a game of the two or
    /// (<see cref="Full"/>) of <see cref="MaxPlayers"/>; <see cref="Reason"/> null: it is let in.</summary>
    public sealed record JoinCase(Stage Stage, Func<string, string> Code, int? Reason, string Message = "", bool Full = false);

    public static readonly Dictionary<string, JoinCase> JoinCases = new()
    {
        ["a code no game holds"] = new(Stage.Waiting, OtherCode, JoinReason.WrongCode, "Wrong code"),
        ["a code of letters codes leave out"] = new(Stage.Waiting, _ => "BOSZ", JoinReason.WrongCode, "Wrong code"),
        ["a code too short"] = new(Stage.Waiting, code => code[..3], JoinReason.WrongCode, "Wrong code"),
        ["the code of a started game"] = new(Stage.Answering, code => code, Reason.GameAlreadyStarted, "This game has already started."),
        ["the code of a full game"] = new(Stage.Waiting, code => code, JoinReason.GameFull, "This game is full.", Full: true),
        ["the code in lower case with blanks"] = new(Stage.Waiting, code => " " + code.ToLowerInvariant() + "\t", null),
    };

    public static IEnumerable<object[]> Names => Cases.Keys.Select(k => new object[] { k });

    public static IEnumerable<object[]> JoinNames => JoinCases.Keys.Select(k => new object[] { k });

    /// <summary>Another well-formed code: the game's with its first letter moved on by one.</summary>
    private static string OtherCode(string code) =>
        LobbyRules.CodeLetters[(LobbyRules.CodeLetters.IndexOf(code[0]) + 1) % LobbyRules.CodeLetters.Length] + code[1..];

    /// <summary>A game of the BLUFF test deck: its host on front node 0, Ben on node 1, at <paramref name="stage"/>,
    /// every push of the way there received.</summary>
    private static async Task<(Player Host, Player Ben, string Room, string Secret)> Game(ITableHost server, Stage stage)
    {
        var host = await server.Player("Hana", 0);
        var ben = await server.Player("Ben", 1);
        var game = await host.Create(GameKit.BluffDeck);
        var room = game.GetString("roomName")!;
        await host.Ready(room);
        await ben.Join(game.GetString("secret")!);
        await ben.Ready(room);
        await host.Next(Act.PlayerJoined, m => m.GetObject("profile")?.GetString("id") == ben.Id);
        if (stage == Stage.Answering)
        {
            host.Start();
            await host.Next(Act.GameStarting);
            await server.PassCountdown();
            await host.Next(Act.Question);
            await ben.Next(Act.Question);
        }
        await host.Sync();
        await ben.Sync();
        host.Inbox.Clear();
        ben.Inbox.Clear();
        return (host, ben, room, game.GetString("secret")!);
    }

    public static async Task Run(ITableHost server, string name)
    {
        var c = Cases[name];
        var game = await Game(server, c.Stage);
        using var host = game.Host;
        using var ben = game.Ben;
        var room = game.Room;
        var before = await server.Snapshot(room, host);

        var data = c.Data();
        if (c.Where == Where.Lobby) data.PutString("room", "Lobby");
        if (c.Where == Where.Game) data.PutString("room", room);
        host.SendRaw(c.Cmd, data, zone: c.Where == Where.Zone);

        var note = await host.Next(Act.GameNotification);
        Assert.Contains(c.Expect, note.GetString("message"));
        Assert.Equal(c.Code, note.GetInt("code"));
        // A refused game command comes in its game room; one of the lobby or the zone in none.
        Assert.Equal(c.Where == Where.Game ? host.Session.GetRoomByName(room)!.Id : -1, host.RoomOf[note]);
        Assert.Equal(c.Then ?? [], await host.Actions());
        Assert.Empty(await ben.Actions());
        Assert.Equal(before, await server.Snapshot(room, host));
    }

    public static async Task RunJoin(ITableHost server, string name)
    {
        var c = JoinCases[name];
        var game = await Game(server, c.Stage);
        using var host = game.Host;
        using var ben = game.Ben;
        var (room, secret) = (game.Room, game.Secret);
        using var dan = c.Full ? await server.Player("Dan", 0) : null;
        if (dan != null) await dan.Join(secret);
        using var cleo = await server.Player("Cleo", 1);
        host.Inbox.Clear();
        ben.Inbox.Clear();
        var before = await server.Snapshot(room, host);
        cleo.Inbox.Clear();

        cleo.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", c.Code(secret)));

        if (c.Reason == null)
        {
            var joined = await cleo.Next(Act.JoinedGame);
            Assert.Equal(room, joined.GetObject("game")!.GetString("roomName"));
            return;
        }
        var fail = await cleo.Next(Act.JoinFailed);
        Assert.Equal((c.Reason, c.Message), (fail.GetInt("reason"), fail.GetString("message")));
        Assert.Equal(cleo.Session.GetRoomByName("Lobby")!.Id, cleo.RoomOf[fail]);
        Assert.Empty(await cleo.Actions());
        Assert.Empty(await host.Actions());
        Assert.Empty(await ben.Actions());
        Assert.Equal(before, await server.Snapshot(room, host));
    }
}
