using System.Text.Json.Nodes;
using Server.Game;
using ServerClient;

namespace ServerCluster.Tests;

/// <summary>
/// A scripted player on a real <see cref="ServerSession"/> that plays a whole game by itself: it answers
/// "&lt;name&gt; r&lt;round&gt;", picks the answer of a player chosen by a fixed rule, goes on after each review, and when
/// its connection is lost logs in again with its token through the next address of its list. So a game's
/// scores depend only on who plays, never on timing or on which node or silo served it.
/// </summary>
public sealed class Robot : IDisposable
{
    private readonly List<SessionEvent> _events = new();
    private readonly List<Payload> _inbox = new();
    private readonly HashSet<string> _seated = new();
    private bool _started;

    public Robot(string name, int index, params int[] ports)
    {
        Name = name;
        Index = index;
        Ports = ports;
    }

    public string Name { get; }
    public int Index { get; }
    public int[] Ports { get; }
    public int At { get; private set; }
    public ServerSession? Session { get; private set; }
    public string Id { get; private set; } = "";
    public string Token { get; set; } = "";
    public string Room { get; private set; } = "";
    public List<string> Log { get; } = new();

    /// <summary>Host: the deck to create; joiners: the code to join (set once the host has it).</summary>
    public int? CreateDeck { get; init; }
    public string? JoinCode
    {
        get => _joinCode.Task.IsCompleted ? _joinCode.Task.Result : null;
        set
        {
            if (value != null) _joinCode.TrySetResult(value);
        }
    }

    private readonly TaskCompletionSource<string> _joinCode = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(int Round, TaskCompletionSource Reached)> _roundWaiters = new();
    public int ExpectedPlayers { get; init; }
    public int Rounds { get; init; } = 3;
    /// <summary>The names of every person of the game in seat order, for the pick rule; empty picks the first other answer.</summary>
    public string[] Names { get; init; } = [];

    public TaskCompletionSource<Payload> Game { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<JsonObject> Final { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int RoundsScored { get; private set; }
    public int Reconnects { get; private set; }
    public int CurrentRound { get; private set; }

    /// <summary>The text of each question asked, by round (a put-back's repeat counts once).</summary>
    public SortedDictionary<int, string> Questions { get; } = new();

    /// <summary>The round whose question the robot leaves unanswered until <see cref="Release"/>, so
    /// its game is sure to be under way when the test breaks something.</summary>
    public int? HoldAt { get; set; }

    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Payload? _held;

    /// <summary>Lets a held robot answer (within its loop's wait bound).</summary>
    public void Release() => _released.TrySetResult();

    /// <summary>Completes when the robot has seen the question of <paramref name="round"/> (or a later one).</summary>
    public Task WhenRound(int round)
    {
        lock (_roundWaiters)
        {
            if (CurrentRound >= round) return Task.CompletedTask;
            var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _roundWaiters.Add((round, reached));
            return reached.Task;
        }
    }

    private void Reached(int round)
    {
        lock (_roundWaiters)
        {
            CurrentRound = round;
            foreach (var w in _roundWaiters.Where(w => w.Round <= round).ToList())
            {
                w.Reached.TrySetResult();
                _roundWaiters.Remove(w);
            }
        }
    }
    public List<SessionEvent> Chat { get; } = new();

    /// <summary>Private messages this robot got (its own sent ones come back too).</summary>
    public List<SessionEvent> Whispers { get; } = new();

    /// <summary>Sent as a private message to the sender of each reaction from another player.</summary>
    public string? WhisperBack { get; init; }

    /// <summary>Sent once as a public message in the game room when the game starts.</summary>
    public string? Reaction { get; init; }

    /// <summary>When the game starts, also sends an emoji reaction to every other seated person (relayed
    /// across nodes) and one to a player id nobody holds (refused).</summary>
    public bool ReactsToOthers { get; init; }

    /// <summary>Errors (115) the server sent this robot.</summary>
    public List<SessionEvent> Errors { get; } = new();

    public static string ReactionTo(string from, string to) => $"{{\"emoji\":3,\"from\":\"{from}\",\"to\":\"{to}\"}}";

    public static string AnswerOf(string name, int round) => $"{name} r{round}";

    /// <summary>Whose answer <paramref name="picker"/> picks in <paramref name="round"/>.</summary>
    public static int TargetOf(int picker, int round, int people)
    {
        var t = (picker + round) % people;
        return t == picker ? (t + 1) % people : t;
    }

    public async Task RunAsync(CancellationToken ct)
    {
        await ConnectAsync(ct);
        while (!ct.IsCancellationRequested && !Final.Task.IsCompleted)
        {
            Session!.ProcessEvents();
            var lost = _events.Any(e => e.Type == SessionEventType.ConnectionLost);
            _events.RemoveAll(e => e.Type != SessionEventType.PublicMessage);
            if (lost)
            {
                Note("connection lost");
                Reconnects++;
                At = (At + 1) % Ports.Length;
                await ConnectAsync(ct);
                continue;
            }
            var batch = _inbox.ToList();
            _inbox.Clear();
            if (_held != null && _released.Task.IsCompleted)
            {
                batch.Insert(0, _held);
                _held = null;
            }
            foreach (var m in batch) Handle(m);
            // Woken by the next event; the bound only lets a cancel be noticed.
            if (Session!.PendingEvents == 0) await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(100));
        }
    }

    private void Note(string line)
    {
        lock (Log) Log.Add($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }

    private async Task ConnectAsync(CancellationToken ct)
    {
        var refused = 0;
        while (true)
        {
            ct.ThrowIfCancellationRequested();
            Session?.Dispose();
            _events.Clear();
            var session = Session = new ServerSession();
            foreach (var type in new[] { SessionEventType.Connection, SessionEventType.Login, SessionEventType.LoginError, SessionEventType.RoomJoin,
                         SessionEventType.ConnectionLost, SessionEventType.RoomJoinError })
                session.AddEventListener(type, _events.Add);
            session.AddEventListener(SessionEventType.PublicMessage, e =>
            {
                lock (Chat) Chat.Add(e);
                if (WhisperBack != null && e["sender"] is User { IsItMe: false } from) session.SendPrivateMessage(WhisperBack, from.Id);
            });
            session.AddEventListener(SessionEventType.PrivateMessage, e =>
            {
                lock (Whispers) Whispers.Add(e);
            });
            session.AddEventListener(SessionEventType.ServerError, e =>
            {
                lock (Errors) Errors.Add(e);
            });
            session.AddEventListener(SessionEventType.ExtensionResponse, e =>
            {
                if ((string?)e["cmd"] == "701") _inbox.Add((Payload)e["params"]!);
                else if ((string?)e["cmd"] == "700") _inbox.Add(new Payload().PutInt("action", Act.ReadyAck));
            });
            session.Connect(new ConfigData { Host = "127.0.0.1", Port = Ports[At], Zone = "FabloRix", ConnectTimeout = TimeSpan.FromSeconds(2) });
            var connected = await Wait(SessionEventType.Connection, ct);
            if (connected?["success"] is not true)
            {
                await NextAddress($"no connection to port {Ports[At]}", ++refused, ct);
                continue;
            }
            var parameters = new Payload();
            if (Token.Length > 0) parameters.PutString("utoken", Token);
            session.Login("", "", "", parameters);
            var login = await Wait(SessionEventType.Login, ct, SessionEventType.LoginError);
            if (login?.Type != SessionEventType.Login)
            {
                // A node whose silo is going away refuses the login; another node may take it now.
                await NextAddress($"login refused on port {Ports[At]}", ++refused, ct);
                continue;
            }
            session.JoinRoom("Lobby");
            if (await Wait(SessionEventType.RoomJoin, ct) == null) continue;
            Note($"in the lobby through port {Ports[At]}");
            // READY in the lobby: a seat kept for us is given back before the 700.
            Send(Cmd.Ready, new Payload());
            return;
        }
    }

    /// <summary>
    /// On to the next address at once, as the app does with its list; a pause only once every one
    /// of them has refused (nothing announces when a node takes players again, and a refused
    /// connect on loopback comes back at once).
    /// </summary>
    private async Task NextAddress(string why, int refused, CancellationToken ct)
    {
        Note(why);
        At = (At + 1) % Ports.Length;
        if (refused % Ports.Length == 0) await Task.Delay(200, ct);
    }

    private async Task<SessionEvent?> Wait(string type, CancellationToken ct, string? or = null)
    {
        var deadline = Environment.TickCount64 + 8000;
        while (Environment.TickCount64 < deadline)
        {
            Session!.ProcessEvents();
            var e = _events.Find(x => x.Type == type || x.Type == or || x.Type == SessionEventType.ConnectionLost);
            if (e != null)
            {
                _events.Remove(e);
                return e.Type == SessionEventType.ConnectionLost ? null : e;
            }
            ct.ThrowIfCancellationRequested();
            await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Clamp(deadline - Environment.TickCount64, 1, 100)));
        }
        return null;
    }

    private void Send(int cmd, Payload data)
    {
        try
        {
            Session!.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", cmd).PutObject("data", data), Session.LastJoinedRoom);
        }
        catch (SessionNotReadyException)
        {
            // The loss is noticed by the loop, which logs in again.
        }
    }

    private void Lobby(int cmd, Payload data) => Send(cmd, data.PutString("room", "Lobby"));

    private void InGame(int cmd, Payload? data = null) => Send(cmd, (data ?? new Payload()).PutString("room", Room));

    private void Handle(Payload m)
    {
        var action = m.GetInt("action");
        switch (action)
        {
            case Act.SignInSuccess:
                var profile = m.GetObject("profile")!;
                Id = profile.GetString("id")!;
                Token = profile.GetString("token")!;
                if (Names.Length > 0 && profile.GetString("username") != Name)
                    Send(Cmd.UpdateProfile, new Payload().PutString("username", Name).PutInt("avatar", Index));
                break;
            case Act.ReadyAck when Room.Length == 0:
                if (CreateDeck is { } deck) Lobby(Cmd.CreateNewGame, new Payload().PutString("deckId", deck.ToString()));
                else _ = JoinWhenKnown();
                break;
            // A put-back player's own 701 carries the game record too: that one is handled below.
            case Act.CreatedGame or Act.JoinedGame when m.GetObject("game") is { } game && !m.GetBool("reconnect"):
                Room = game.GetString("roomName")!;
                Game.TrySetResult(game);
                Note($"seated in {Room}");
                InGame(Cmd.Ready);
                break;
            case Act.PlayerJoined when m.GetObject("profile") is { } p:
                if (!p.GetBool("isBot")) _seated.Add(p.GetString("id")!);
                if (m.GetBool("reconnect") && p.GetString("id") == Id)
                {
                    if (m.GetObject("game")?.GetString("roomName") is { } back) Room = back;
                    Note("put back into the game");
                }
                if (CreateDeck != null && !_started && !m.GetBool("reconnect") && _seated.Count >= ExpectedPlayers)
                {
                    _started = true;
                    InGame(Cmd.StartGame, new Payload().PutInt("adult_mode", 0).PutInt("match_length", Rounds));
                }
                break;
            case Act.GameStarting:
                _started = true;
                if (Reaction != null && Session!.GetRoomByName(Room) is { } room) Session.SendPublicMessage(Reaction, room);
                if (ReactsToOthers && Session!.GetRoomByName(Room) is { } here)
                {
                    foreach (var other in _seated.Where(s => s != Id)) Session.SendPublicMessage(ReactionTo(Id, other), here);
                    Session.SendPublicMessage(ReactionTo(Id, "1"), here);
                }
                break;
            case Act.Question:
                Reached(m.GetInt("round"));
                Note($"question of round {CurrentRound}");
                lock (Questions) Questions[m.GetInt("round")] = m.GetString("question") ?? "";
                if (HoldAt == CurrentRound && !_released.Task.IsCompleted)
                {
                    // The latest one counts: a put-back sends the question again.
                    _held = m;
                    break;
                }
                if (m.GetString("myAnswer") is "" or null)
                    InGame(Cmd.SubmitAnswer, new Payload().PutString("question_answer", AnswerOf(Name, m.GetInt("round"))));
                break;
            case Act.AnswersAvailable when m.GetString("myResponse") is "" or null:
                Pick(m);
                break;
            case Act.RoundResults:
                Note($"results of round {m.GetInt("round")}");
                RoundsScored = Math.Max(RoundsScored, m.GetInt("round"));
                var scores = (JsonObject)JsonNode.Parse(m.GetString("scores")!)!;
                if (m.GetBool("gameOver")) Final.TrySetResult(scores);
                else InGame(Cmd.ReadyForNextQuestion);
                break;
            case Act.GameNotification:
                Note("server says: " + m.GetString("message"));
                break;
            case Act.ForceRoomDisconnection:
                Final.TrySetException(new InvalidOperationException($"{Name} was sent out of the game ({m.GetInt("reason")})"));
                break;
        }
    }

    private async Task JoinWhenKnown()
    {
        var code = await _joinCode.Task;
        Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", code));
    }

    private void Pick(Payload m)
    {
        var round = m.GetInt("round");
        var options = ((JsonArray)JsonNode.Parse(m.GetString("options")!)!)
            .Select(o => (Id: o!["id"]!.GetValue<string>(), Answer: o["answer"]!.GetValue<string>(), IsMe: o["isMe"]!.GetValue<bool>())).ToList();
        string? wanted = Names.Length > 1 ? AnswerOf(Names[TargetOf(Index, round, Names.Length)], round) : null;
        var choice = options.FirstOrDefault(o => !o.IsMe && o.Answer == wanted);
        if (choice.Id == null) choice = options.First(o => !o.IsMe);
        InGame(Cmd.SelectAnswer, new Payload().PutString("selected_answer", choice.Id));
    }

    /// <summary>Gives up the seat of the finished game (LEAVE_GAME), so the next login is not put back into it; waits for the room's exit.</summary>
    public async Task LeaveGameAsync(CancellationToken ct)
    {
        var left = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Session!.AddEventListener(SessionEventType.UserExitRoom, e =>
        {
            if (e["user"] is User { IsItMe: true }) left.TrySetResult();
        });
        Lobby(Cmd.LeaveGame, new Payload());
        var deadline = Environment.TickCount64 + 8000;
        while (!left.Task.IsCompleted && Environment.TickCount64 < deadline)
        {
            Session.ProcessEvents();
            if (!left.Task.IsCompleted) await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(100));
            ct.ThrowIfCancellationRequested();
        }
        if (!left.Task.IsCompleted) throw new TimeoutException($"{Name} was not let out of {Room}");
    }

    public void Dispose() => Session?.Dispose();
}
