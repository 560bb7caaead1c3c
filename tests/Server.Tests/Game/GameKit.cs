using System.Text.Json.Nodes;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>The reference server with the test decks on a manual clock, loopback only.</summary>
public sealed class GameKit : IAsyncDisposable
{
    public const int BluffDeck = 901;
    public const int TcoDeck = 902;

    private readonly bool _owned = true;
    private bool _deletesData = true;

    private GameKit(ReferenceServer server, ManualClock clock, string dir)
    {
        Server = server;
        Clock = clock;
        DataDir = dir;
    }

    /// <summary>A kit over a server the test started itself (and stops itself).</summary>
    public static Task<GameKit> Wrap(ReferenceServer server) =>
        Task.FromResult(new GameKit(server, (ManualClock)server.Core.Options.Clock, server.Core.Options.DataDir, owned: false));

    private GameKit(ReferenceServer server, ManualClock clock, string dir, bool owned) : this(server, clock, dir) => _owned = owned;

    public ReferenceServer Server { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    /// <summary>
    /// Filled from the server's log callback under a lock on this list, so take the same lock to
    /// read it while the server runs. A wrapped kit leaves it empty.
    /// </summary>
    public List<string> Log { get; } = new();

    /// <summary>
    /// Loads the decks afresh on each call from the GameDecks folder beside the test binaries.
    /// </summary>
    public static DeckCatalog TestDecks() => DeckCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "GameDecks"));

    /// <summary>Short, fixed timings; bots off in waiting rooms unless a test turns them on.</summary>
    public static GameOptions Quick(Action<GameOptions>? tune = null)
    {
        // Tests advance the clock by these very figures, such as 3 s for the countdown, 30 s for
        // answers and 20 s for votes, so changing one here means changing those tests too. A null
        // BotFillDelay turns timed filling with bots off.
        var o = new GameOptions
        {
            Seed = 7,
            StartCountdown = TimeSpan.FromSeconds(3),
            AnswerTimeout = TimeSpan.FromSeconds(30),
            VoteTimeout = TimeSpan.FromSeconds(20),
            ReviewTimeout = TimeSpan.FromSeconds(15),
            ReconnectGrace = TimeSpan.FromSeconds(60),
            BotFillDelay = null,
            BotFillOnStart = false,
            BotAnswerDelayMin = TimeSpan.FromSeconds(1),
            BotAnswerDelayMax = TimeSpan.FromSeconds(4),
            BotVoteDelayMin = TimeSpan.FromSeconds(1),
            BotVoteDelayMax = TimeSpan.FromSeconds(4),
            BotReadyDelayMin = TimeSpan.FromSeconds(1),
            BotReadyDelayMax = TimeSpan.FromSeconds(2),
            PictureBase = "http://pictures.test:1",
        };
        // Runs last, so a test's own settings win over the ones above.
        tune?.Invoke(o);
        return o;
    }

    public static async Task<GameKit> StartAsync(GameOptions? options = null, DeckCatalog? decks = null) => await StartAsync(options, null, 0, null, decks);

    /// <summary>A server on a data folder of the test's (kept when the kit goes: a second run may use it), a port and a clock.</summary>
    public static async Task<GameKit> StartAsync(GameOptions? options, string? dataDir, int port, ManualClock? startAt, DeckCatalog? decks = null, int loops = 4,
        Action<ServerOptions>? tuneCore = null)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "fablorix-game-" + Guid.NewGuid().ToString("N"));
        var clock = startAt ?? new ManualClock();
        // Every player of a test is new and comes from 127.0.0.1; the limit on new players has tests of its own.
        var core = new ServerOptions { Port = port, HttpPort = 0, DataDir = dir, Clock = clock, NewPlayersPerRange = 100_000, LogicLoops = loops, RoomsPerLoop = 1 };
        tuneCore?.Invoke(core);
        var server = await ReferenceServer.StartAsync(core, options ?? Quick(), decks ?? TestDecks(), servePictures: false);
        var kit = new GameKit(server, clock, dir, owned: true) { _deletesData = dataDir == null };
        core.Log = line => { lock (kit.Log) kit.Log.Add(line); };
        return kit;
    }

    public Task Advance(double seconds) => Clock.AdvanceAsync(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs the read on the logic thread, where game state belongs. Return plain values or copies,
    /// because the result is used on the test's thread while the game goes on.
    /// </summary>
    public Task<T> OnLogic<T>(Func<GameExtension, T> read) => Server.Core.RunOnLogicAsync(() => read(Server.Game));

    public async Task<Player> Player(string name, string? token = null)
    {
        // The full name is needed because inside this class Player means this method and Server
        // means the property.
        var p = await global::Server.Tests.Game.Player.Connect(this, token);
        // With an empty name the player keeps the name and avatar the server assigned.
        if (name.Length > 0) await p.SetName(name);
        return p;
    }

    /// <summary>A host with a fresh game of the deck and <paramref name="others"/> joined players, everyone announced.</summary>
    public async Task<(Player Host, Player[] Others, string Room)> Game(int deck, params string[] others)
    {
        var host = await Player("Hana");
        var game = await host.Create(deck);
        var room = game.GetString("roomName")!;
        await host.Ready(room);
        var list = new List<Player>();
        foreach (var name in others)
        {
            var p = await Player(name);
            await p.Join(game.GetString("secret")!);
            await p.Ready(room);
            list.Add(p);
        }
        // Everyone has joined by now, so one round trip per client brings in the remaining
        // announcements. They are then cleared so that a test starts from empty inboxes; Seen
        // keeps them.
        foreach (var p in list.Append(host)) await p.Sync();
        foreach (var p in list.Append(host)) p.Inbox.Clear();
        return (host, list.ToArray(), room);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_owned) return;
        await Server.StopAsync();
        if (!_deletesData) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}

/// <summary>A scripted client: a real <see cref="ServerSession"/> over loopback and the game messages it received.</summary>
public sealed class Player : IDisposable
{
    /// <summary>
    /// Session events other than game messages, in order of arrival. Event removes entries from the
    /// front as it finds what it wants.
    /// </summary>
    private readonly List<SessionEvent> _events = new();

    private Player(ServerSession session) => Session = session;

    public ServerSession Session { get; }
    public List<Payload> Inbox { get; } = new();

    /// <summary>Every action received, in order, never cleared.</summary>
    public List<int> Seen { get; } = new();

    /// <summary>The room id (-1 for none) each received message came with.</summary>
    public Dictionary<Payload, int> RoomOf { get; } = new(ReferenceEqualityComparer.Instance);
    public string Id { get; private set; } = "";
    public string Token { get; private set; } = "";
    public string Room { get; set; } = "";

    public static Task<Player> Connect(GameKit kit, string? token = null) => Connect(kit.Server.Port, kit.Server.Core.Options.ZoneName, token);

    /// <summary>A new (or, with a token, returning) player logged in on the server at <paramref name="port"/>, READY in the lobby.</summary>
    public static async Task<Player> Connect(int port, string zone, string? token = null)
    {
        var session = new ServerSession();
        var p = new Player(session);
        foreach (var type in new[] { SessionEventType.Connection, SessionEventType.Login, SessionEventType.LoginError, SessionEventType.RoomJoin,
                     SessionEventType.UserExitRoom, SessionEventType.ConnectionLost, SessionEventType.ServerError, SessionEventType.PublicMessage, SessionEventType.PrivateMessage })
            session.AddEventListener(type, p._events.Add);
        session.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            if ((string?)e["cmd"] != "701") return;
            var m = (Payload)e["params"]!;
            p.Inbox.Add(m);
            p.Seen.Add(m.GetInt("action"));
            p.RoomOf[m] = (int)e["sourceRoom"]!;
        });
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = zone });
        Assert.True((bool)(await p.Event(SessionEventType.Connection))["success"]!);
        var parameters = new Payload();
        if (token != null) parameters.PutString("utoken", token);
        session.Login("", "", "", parameters);
        await p.Event(SessionEventType.Login);
        var signedIn = await p.Next(Act.SignInSuccess);
        var profile = signedIn.GetObject("profile")!;
        p.Id = profile.GetString("id")!;
        p.Token = profile.GetString("token")!;
        session.JoinRoom("Lobby");
        await p.Event(SessionEventType.RoomJoin);
        p.SendRaw(Cmd.Ready, new Payload());
        await p.Next(Act.ReadyAck);
        return p;
    }

    /// <summary>Waits until this client itself has left a room.</summary>
    public Task LeftRoom() => Event(SessionEventType.UserExitRoom, e => e["user"] is User { IsItMe: true });

    /// <summary>
    /// Waits up to timeoutMs of real time for a matching event, pumping the session on each turn,
    /// and throws TimeoutException if none comes.
    /// </summary>
    public async Task<SessionEvent> Event(string type, Func<SessionEvent, bool>? match = null, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Session.ProcessEvents();
            var i = _events.FindIndex(e => e.Type == type && (match == null || match(e)));
            if (i >= 0)
            {
                var e = _events[i];
                // Drops the match and everything before it. With Login, RoomJoin and ServerError
                // waiting, asking for RoomJoin leaves just ServerError, so events must be asked
                // for in the order they arrive.
                _events.RemoveRange(0, i + 1);
                return e;
            }
            var left = deadline - Environment.TickCount64;
            if (left <= 0) throw new TimeoutException($"no {type} event");
            await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(left));
        }
    }

    /// <summary>Takes the first received message with this action if one is in (after pumping), without waiting.</summary>
    public bool TryTake(int action)
    {
        Session.ProcessEvents();
        var i = Inbox.FindIndex(m => m.GetInt("action") == action);
        if (i < 0) return false;
        Inbox.RemoveAt(i);
        return true;
    }

    /// <summary>Takes the first received message with this action (leaving others in the inbox).</summary>
    public async Task<Payload> Next(int action, Func<Payload, bool>? match = null, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Session.ProcessEvents();
            // Unlike Event, this removes the match alone, so messages can be taken in any order.
            // An older message with the same action is found first; use match to tell them apart.
            var i = Inbox.FindIndex(m => m.GetInt("action") == action && (match == null || match(m)));
            if (i >= 0)
            {
                var m = Inbox[i];
                Inbox.RemoveAt(i);
                return m;
            }
            var left = deadline - Environment.TickCount64;
            if (left <= 0)
                throw new TimeoutException($"no action {action}; inbox: {string.Join(", ", Inbox.Select(m => m.GetInt("action")))}");
            // Waits no longer than the time left, then looks again, since whatever woke it may not
            // be the message wanted.
            await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(left));
        }
    }

    /// <summary>Round trip through the server: every push caused by earlier requests has arrived after this.</summary>
    public async Task Sync()
    {
        // Sent in the lobby, which a client never leaves: the game room may be going away under it
        // (799 comes before the 111 that takes it out), and a request for a room left is dropped.
        var lobby = Session.JoinedRooms.FirstOrDefault(r => r.Name == "Lobby");
        Session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", Cmd.Ready).PutObject("data", new Payload().PutString("room", "Lobby")), lobby);
        await Next(Act.ReadyAck);
    }

    /// <summary>Actions received (in order) since the inbox was last cleared, after a round trip.</summary>
    public async Task<List<int>> Actions()
    {
        // The round trip's own acknowledgement is taken out by Sync. The listed messages stay in
        // the inbox, so a second call reports them again.
        await Sync();
        return Inbox.Select(m => m.GetInt("action")).ToList();
    }

    /// <summary>
    /// The room the request travels through is separate from the "room" key in the data. Tests use
    /// this method directly to make the two disagree or to leave the key out.
    /// </summary>
    public void SendRaw(int cmd, Payload data, bool zone = false) =>
        Session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", cmd).PutObject("data", data), zone ? null : Session.LastJoinedRoom);

    /// <summary>
    /// Writes the "room" key into the payload passed in, replacing one already there.
    /// </summary>
    public void Lobby(int cmd, Payload? data = null) => SendRaw(cmd, (data ?? new Payload()).PutString("room", "Lobby"));

    /// <summary>
    /// Needs Room, which Create, Join and Ready set; before that it is empty.
    /// </summary>
    public void Game(int cmd, Payload? data = null) => SendRaw(cmd, (data ?? new Payload()).PutString("room", Room));

    public async Task SetName(string name)
    {
        SendRaw(Cmd.UpdateProfile, new Payload().PutString("username", name).PutInt("avatar", 3).PutString("appVer", "1.0"), zone: true);
        await Next(Act.ProfileUpdate);
    }

    public async Task<Payload> Create(int deck)
    {
        Lobby(Cmd.CreateNewGame, new Payload().PutString("deckId", deck.ToString()));
        // Accepts only a reply that carries a "game" object, which holds the room name and the
        // join code.
        var game = (await Next(Act.CreatedGame, m => m.ContainsKey("game"))).GetObject("game")!;
        Room = game.GetString("roomName")!;
        return game;
    }

    public async Task<Payload> Join(string code)
    {
        Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", code));
        var game = (await Next(Act.JoinedGame, m => m.ContainsKey("game"))).GetObject("game")!;
        Room = game.GetString("roomName")!;
        return game;
    }

    public async Task Ready(string room)
    {
        // Must be set before the call to Game below, which reads it.
        Room = room;
        Game(Cmd.Ready);
        // Matches this player's own id, because announcements of other players have the same
        // action.
        await Next(Act.PlayerJoined, m => m.GetObject("profile")?.GetString("id") == Id);
    }

    public void Start(int adult = 0, int length = 2) =>
        Game(Cmd.StartGame, new Payload().PutInt("adult_mode", adult).PutInt("match_length", length));

    public void Answer(string text) => Game(Cmd.SubmitAnswer, new Payload().PutString("question_answer", text));

    /// <summary>
    /// The id comes from Json.Options of this player's own AnswersAvailable message.
    /// </summary>
    public void Pick(string optionId) => Game(Cmd.SelectAnswer, new Payload().PutString("selected_answer", optionId));

    public void Dispose() => Session.Dispose();
}

/// <summary>Reading the JSON texts carried inside payloads.</summary>
public static class Json
{
    /// <summary>
    /// The payload holds the array as a string, so it is parsed here; text holding an object fails
    /// the cast.
    /// </summary>
    public static JsonArray Array(Payload m, string key) => (JsonArray)JsonNode.Parse(m.GetString(key)!)!;

    public static JsonObject Object(Payload m, string key) => (JsonObject)JsonNode.Parse(m.GetString(key)!)!;

    /// <summary>
    /// Throws when the value is missing or is a number, so it also checks that ids are sent as
    /// text.
    /// </summary>
    public static string Text(JsonNode? n) => n!.GetValue<string>();

    /// <summary>The options of a 705 as (id, answer, isMe).</summary>
    public static List<(string Id, string Answer, bool IsMe)> Options(Payload m) =>
        Array(m, "options").Select(o => (Text(o!["id"]), Text(o["answer"]), o["isMe"]!.GetValue<bool>())).ToList();
}
