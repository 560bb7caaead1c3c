/*
 * Sends one bad command per case to a real server and checks that the sender gets an explanatory
 * notification, the other player gets nothing and the game state stays the same. The table
 * supplies the command, its data, the stage of the game and a piece of the expected message. The
 * theory receives a case name, looks the case up, brings a fresh two-player game to that stage and
 * compares snapshots taken before and after the command. The server is shared by the cases through
 * the class fixture.
 */
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>One server for the whole table of bad commands; every case makes its own game.</summary>
public sealed class BadCommandFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before the first case runs.
    /// </summary>
    public GameKit Kit { get; private set; } = null!;

    public async Task InitializeAsync() => Kit = await GameKit.StartAsync();

    public async Task DisposeAsync() => await Kit.DisposeAsync();
}

/// <summary>A command with missing or mistyped keys, from the wrong place or at the wrong time,
/// changes nothing and earns the sender alone a clear 714 notification.</summary>
public sealed class BadCommandTests(BadCommandFixture fixture) : IClassFixture<BadCommandFixture>
{
    /// <summary>
    /// Zone sends the request outside any room and leaves the data's "room" key as the case wrote
    /// it. Lobby and Game send it through the room last joined and set that key to "Lobby" or to
    /// the game's room.
    /// </summary>
    private enum Where { Zone, Lobby, Game }

    /// <summary>
    /// Waiting means the game has been created and Ben has joined; Answering means both players
    /// have received the first question.
    /// </summary>
    private enum Stage { Waiting, Answering }

    /// <summary>
    /// Data is a factory because the test writes a "room" key into the payload, so each run needs
    /// its own. Expect is a substring of the notification's message, not the whole text.
    /// </summary>
    private sealed record Case(Stage Stage, Where Where, int Cmd, Func<Payload> Data, string Expect);

    /// <summary>
    /// Limits are tested one step outside the range: a name of 21 characters against 20, an answer
    /// of 61 against 60, and a match length of 0. To add a case, add a row; its key becomes the
    /// test's argument.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["create without deckId"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload(), "deckId"),
        ["create with an integer deckId"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutInt("deckId", 901), "deckId"),
        ["create with an unknown deck"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutString("deckId", "999"), "no such deck"),
        ["create with a path for a deck"] = new(Stage.Waiting, Where.Lobby, Cmd.CreateNewGame, () => new Payload().PutString("deckId", "../901"), "deckId"),
        ["join with an integer code"] = new(Stage.Waiting, Where.Lobby, Cmd.JoinGame, () => new Payload().PutInt("game_secret", 1234), "game_secret"),
        ["a game command sent to the lobby"] = new(Stage.Waiting, Where.Lobby, Cmd.RemovePlayer, () => new Payload(), "not a lobby command"),
        ["a command naming no room"] = new(Stage.Waiting, Where.Zone, Cmd.Ready, () => new Payload().PutInt("x", 1), "names no room"),
        ["a room that is not a name"] = new(Stage.Waiting, Where.Zone, Cmd.Ready, () => new Payload().PutInt("room", 5), "room name"),
        ["a game that does not exist"] = new(Stage.Waiting, Where.Zone, Cmd.StartGame, () => new Payload().PutString("room", "game_999"), "not in that game"),
        ["a name too long"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", new string('x', 21)).PutInt("avatar", 1), "1 to 20"),
        ["a blank name"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", " \t ").PutInt("avatar", 1), "1 to 20"),
        ["an avatar as text"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", "Bo").PutString("avatar", "1"), "avatar"),
        ["an avatar out of range"] = new(Stage.Waiting, Where.Zone, Cmd.UpdateProfile, () => new Payload().PutString("username", "Bo").PutInt("avatar", 100), "avatar"),
        ["start without adult_mode"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("match_length", 5), "adult_mode"),
        ["start with adult_mode as text"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutString("adult_mode", "1").PutInt("match_length", 5), "adult_mode"),
        ["start with adult_mode 3"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 3).PutInt("match_length", 5), "adult_mode"),
        ["start with no questions"] = new(Stage.Waiting, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 0).PutInt("match_length", 0), "match_length"),
        ["change to a deck id as integer"] = new(Stage.Waiting, Where.Game, Cmd.ChangeDeck, () => new Payload().PutInt("deck_id", 902), "deck_id"),
        ["remove without player_id"] = new(Stage.Waiting, Where.Game, Cmd.RemovePlayer, () => new Payload(), "player_id"),
        ["remove a stranger"] = new(Stage.Waiting, Where.Game, Cmd.RemovePlayer, () => new Payload().PutString("player_id", "424242"), "not in this game"),
        ["answer before the game"] = new(Stage.Waiting, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", "hi"), "closed"),
        ["go on before the game"] = new(Stage.Waiting, Where.Game, Cmd.ReadyForNextQuestion, () => new Payload(), "no round review"),
        ["an unused command"] = new(Stage.Waiting, Where.Game, Cmd.SendMessage, () => new Payload(), "not supported"),
        ["answer as a number"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutInt("question_answer", 5), "text"),
        ["answer too long"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", new string('a', 61)), "at most 60"),
        ["a blank answer"] = new(Stage.Answering, Where.Game, Cmd.SubmitAnswer, () => new Payload().PutString("question_answer", " \n "), "Type an answer"),
        ["pick while answering"] = new(Stage.Answering, Where.Game, Cmd.SelectAnswer, () => new Payload().PutString("selected_answer", "1"), "closed"),
        ["change to the other kind of deck mid-game"] = new(Stage.Answering, Where.Game, Cmd.ChangeDeck, () => new Payload().PutString("deck_id", "902"), "same kind"),
        ["start a running game"] = new(Stage.Answering, Where.Game, Cmd.StartGame, () => new Payload().PutInt("adult_mode", 0).PutInt("match_length", 1), "already started"),
    };

    /// <summary>
    /// Hands xUnit the keys alone, since Case is private and holds a delegate, while a plain string
    /// can be listed and run as a separate test.
    /// </summary>
    public static IEnumerable<object[]> Names => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Names))]
    public async Task IsRefusedWithoutChangingAnything(string name)
    {
        var c = Cases[name];
        var kit = fixture.Kit;
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        using var _ = host;
        using var ben = others[0];
        if (c.Stage == Stage.Answering)
        {
            // GameStarting must arrive before the clock moves, so that the countdown is already
            // running. Advancing 3 s then matches the kit's StartCountdown exactly and brings the
            // question.
            host.Start();
            await host.Next(Act.GameStarting);
            await kit.Advance(3);
            await host.Next(Act.Question);
            await ben.Next(Act.Question);
        }
        // Taken after the stage is reached, so the changes made by starting the game don't count
        // as a difference.
        var before = await Snapshot(kit, room, host);
        // Next leaves messages it was not asked for in the inbox; they would make the emptiness
        // check below fail.
        ben.Inbox.Clear();

        var data = c.Data();
        if (c.Where == Where.Lobby) data.PutString("room", "Lobby");
        if (c.Where == Where.Game) data.PutString("room", room);
        host.SendRaw(c.Cmd, data, zone: c.Where == Where.Zone);

        var note = await host.Next(Act.GameNotification);
        Assert.Contains(c.Expect, note.GetString("message"));
        // Actions makes a round trip first, so a push to Ben caused by the command would be in the
        // inbox by now. The acknowledgement of that round trip is taken out again, which leaves
        // the list empty.
        Assert.Empty(await ben.Actions());
        Assert.Equal(before, await Snapshot(kit, room, host));
    }

    /// <summary>
    /// Reads the state on the logic thread and flattens it to one string. The number of games
    /// reveals an unwanted creation, phase and round a start, and the other values a changed deck,
    /// seat, host or profile. A new command that alters something else needs its value added here.
    /// </summary>
    private static Task<string> Snapshot(GameKit kit, string room, Player host) => kit.Server.Core.RunOnLogicAsync(() =>
    {
        var g = kit.Server.Game.FindGame(room)!;
        var me = kit.Server.Core.Api.Players.Get(int.Parse(host.Id))!;
        return $"{kit.Server.Game.Games.Count} {g.Phase} {g.Deck.Id} {g.Seats.Count} {g.Host!.Id} {g.CurrentRound} {me.Name} {me.Avatar}";
    });
}
