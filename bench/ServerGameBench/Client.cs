using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Measuring;
using Server.Game;
using ServerClient;

/// <summary>Latencies of one client process, by name: "push", "push:ACTION", "rtt", "rtt:COMMAND", "sched".</summary>
sealed class Samples
{
    private readonly ConcurrentDictionary<string, Histogram> _byName = new();

    private long _refused;
    private string? _firstRefusal;

    public Histogram this[string name] => _byName.GetOrAdd(name, _ => new Histogram());
    public IEnumerable<KeyValuePair<string, Histogram>> All => _byName.OrderBy(k => k.Key, StringComparer.Ordinal);

    /// <summary>Commands the server refused (a player's move lost, usually because it came after its phase ended).</summary>
    public long Refused => Interlocked.Read(ref _refused);
    public string? FirstRefusal => _firstRefusal;

    public void Refusal(string message)
    {
        Interlocked.Increment(ref _refused);
        Interlocked.CompareExchange(ref _firstRefusal, message, null);
    }
}

/// <summary>
/// One raw protocol connection of a bench client: frames in and out, the push latency of every stamped push
/// (game logic to decoded frame), and the round trip of a command (written to the socket until its answer is
/// read) for the commands whose answer is known.
/// </summary>
sealed class Conn : IDisposable
{
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly SemaphoreSlim _sending = new(1);
    private readonly Dictionary<string, long> _pending = new();
    private readonly Samples _samples;
    private readonly CancellationToken _ct;
    private NetworkStream _stream = null!;
    private FrameReader _reader = null!;

    public Conn(Samples samples, CancellationToken ct)
    {
        _samples = samples;
        _ct = ct;
    }

    /// <summary>Latencies are kept only once the games run (not during the logins).</summary>
    public bool Measuring { get; set; }
    public string MyId { get; private set; } = "";
    public int MyUser { get; private set; }
    public int Lobby { get; private set; }

    public async Task Open(int port, Action? afterLogin = null)
    {
        await _tcp.ConnectAsync("127.0.0.1", port, _ct);
        _stream = _tcp.GetStream();
        _reader = new FrameReader(_stream);
        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Expect(Ops.HelloOk);
        await Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload().PutBool("isGuest", true)));
        var login = await Expect(Ops.LoginOk);
        MyId = login.GetObject("data")!.GetInt("playerId").ToString();
        MyUser = login.GetObject("user")!.GetInt("id");
        await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        Lobby = (await Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
        await Command(Cmd.Ready, new Payload(), Lobby);
        await Expect(Ops.ExtensionResponse);
    }

    public async Task Send(Payload m)
    {
        var frame = WireCodec.EncodeFrame(m);
        await _sending.WaitAsync(_ct);
        try
        {
            await _stream.WriteAsync(frame, _ct);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Sends a game command; with <paramref name="answer"/> its round trip is timed until <see cref="Answered"/> names it.</summary>
    public async Task Command(int cmd, Payload data, int room, string? answer = null)
    {
        var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", room));
        await _sending.WaitAsync(_ct);
        try
        {
            if (answer != null && Measuring) _pending[answer] = Stopwatch.GetTimestamp();
            await _stream.WriteAsync(frame, _ct);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Timed commands still waiting for their answer.</summary>
    public string[] Unanswered => _pending.Keys.ToArray();

    /// <summary>The last game action read (for a seat that did not finish).</summary>
    public int LastAction { get; private set; }

    /// <summary>The answer to the command timed as <paramref name="answer"/> has been read.</summary>
    public void Answered(string answer, long readAt)
    {
        if (!_pending.Remove(answer, out var sentAt)) return;
        var ms = (readAt - sentAt) * 1000.0 / Stopwatch.Frequency;
        _samples["rtt"].Record(ms);
        _samples["rtt:" + answer].Record(ms);
    }

    /// <summary>The next message and the time its frame was read.</summary>
    public async Task<(Payload Message, long ReadAt)> Read()
    {
        var body = await _reader.ReadBodyAsync(_ct) ?? throw new IOException("closed by the server");
        var readAt = Stopwatch.GetTimestamp();
        var m = WireCodec.DecodeBody(body.Span);
        if (Measuring && m.GetInt("op") == Ops.ExtensionResponse && m.GetObject("params") is { } p && p.ContainsKey("sentAt"))
        {
            var ms = (Stopwatch.GetTimestamp() - p.GetLong("sentAt")) * 1000.0 / Stopwatch.Frequency;
            _samples["push"].Record(ms);
            _samples["push:" + p.GetInt("action")].Record(ms);
        }
        if (m.GetInt("op") == Ops.ExtensionResponse && m.GetObject("params") is { } q) LastAction = q.GetInt("action");
        return (m, readAt);
    }

    public async Task<Payload> Expect(int op)
    {
        while (true)
        {
            var (m, _) = await Read();
            if (m.GetInt("op") == op) return m;
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _sending.Dispose();
    }
}

/// <summary>
/// One game from the seat of one client. Scripted: it creates the game, waits for five bots, starts it, then
/// answers, picks and goes on at once. Table (six clients, no bots): the host creates it and hands the code to
/// five joiners; the host starts it when all six sit. The host ends the game after the last round.
/// </summary>
static class Seat
{
    public sealed class Table
    {
        private readonly CancellationTokenSource _failed = new();

        public TaskCompletionSource<string> Code { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Set when one seat fails: the game cannot finish, so the other seats stop instead of waiting out the run.</summary>
        public CancellationToken Failed => _failed.Token;

        public void Fail()
        {
            Code.TrySetCanceled();
            try { _failed.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    public const int TableSeats = 6;

    /// <summary>Plays the game; <paramref name="startAt"/> is the scheduled start (a Stopwatch timestamp), set once all clients are in.</summary>
    public static async Task Play(int port, string deckId, int game, int rounds, bool subscribe, Table? table, bool host,
        Samples samples, Action inLobby, Task<long> go, double startOffsetMs, CancellationToken overall)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall, table?.Failed ?? CancellationToken.None);
        var ct = linked.Token;
        using var c = new Conn(samples, ct);
        try
        {
            await Play(c, port, deckId, game, rounds, subscribe, table, host, samples, inLobby, go, startOffsetMs, ct);
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            throw new TimeoutException($"not finished in time; unanswered: {(c.Unanswered.Length > 0 ? string.Join(", ", c.Unanswered) : "none")}; last action read: {c.LastAction}");
        }
        catch (OperationCanceledException) when (table?.Failed.IsCancellationRequested == true)
        {
            throw new OperationCanceledException("another seat of its table failed");
        }
    }

    private static async Task Play(Conn c, int port, string deckId, int game, int rounds, bool subscribe, Table? table, bool host,
        Samples samples, Action inLobby, Task<long> go, double startOffsetMs, CancellationToken ct)
    {
        await c.Open(port);
        inLobby();
        var goAt = await go.WaitAsync(ct);
        var due = goAt + (long)(startOffsetMs * Stopwatch.Frequency / 1000);
        var wait = (due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
        samples["sched"].Record(Math.Max(0, (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency));
        c.Measuring = true;
        if (subscribe) await c.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "games"));
        if (host) await c.Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", deckId), c.Lobby, "create");
        else await c.Command(Cmd.JoinGame, new Payload().PutString("room", "Lobby").PutString("game_secret", await table!.Code.Task.WaitAsync(ct)), c.Lobby, "join");

        var gameRoom = -1;
        var roomName = "";
        // Counted by profile: a seat's profile update comes as another "joined" message.
        var seated = new HashSet<string>(StringComparer.Ordinal);
        var started = false;
        while (true)
        {
            var (m, readAt) = await c.Read();
            var op = m.GetInt("op");
            if (op == Ops.RoomJoined && m.GetObject("room")!.GetString("name") != "Lobby")
            {
                gameRoom = m.GetObject("room")!.GetInt("id");
                roomName = m.GetObject("room")!.GetString("name")!;
                await c.Command(Cmd.Ready, new Payload().PutString("room", roomName), gameRoom);
                continue;
            }
            if (op == Ops.UserLeftRoom && m.GetInt("room") == gameRoom && m.GetInt("user") == c.MyUser)
            {
                c.Answered("end", readAt);
                return;
            }
            if (op != Ops.ExtensionResponse) continue;
            var p = m.GetObject("params")!;
            var action = p.GetInt("action");
            var room = m.GetInt("room");
            if (room == c.Lobby)
            {
                if (action is Act.JoinFailed or Act.GameNotification)
                    throw new InvalidOperationException($"lobby refused: action {action} reason {p.GetInt("reason")} code {p.GetInt("code")} \"{p.GetString("message")}\"");
                if (action == Act.CreatedGame && host)
                {
                    c.Answered("create", readAt);
                    table?.Code.TrySetResult(p.GetObject("game")!.GetString("secret")!);
                }
                if (action == Act.JoinedGame && !host) c.Answered("join", readAt);
                continue;
            }
            if (room != gameRoom) continue;
            var me = p.GetObject("profile")?.GetString("id") == c.MyId;
            switch (action)
            {
                case Act.PlayerJoined when host && !started:
                    // Scripted: five bots joined; table: all six seats taken (the host's own join counts).
                    if (table == null && p.GetObject("profile")?.GetBool("isBot") != true) break;
                    seated.Add(p.GetObject("profile")?.GetString("id") ?? "");
                    if (seated.Count == (table == null ? TableSeats - 1 : TableSeats))
                    {
                        started = true;
                        await c.Command(Cmd.StartGame, new Payload().PutString("room", roomName).PutInt("adult_mode", 2).PutInt("match_length", rounds), gameRoom, "start");
                    }
                    break;
                case Act.GameStarting:
                    c.Answered("start", readAt);
                    break;
                case Act.Question:
                    await c.Command(Cmd.SubmitAnswer, new Payload().PutString("room", roomName).PutString("question_answer", $"bench {game} {c.MyId} {p.GetInt("round")}"), gameRoom, "answer");
                    break;
                case Act.QuestionAnswered when me:
                    c.Answered("answer", readAt);
                    break;
                case Act.AnswersAvailable:
                    {
                        var options = System.Text.Json.Nodes.JsonNode.Parse(p.GetString("options")!)!.AsArray();
                        var others = options.Where(o => !o!["isMe"]!.GetValue<bool>()).ToList();
                        var choice = others[Random.Shared.Next(others.Count)]!["id"]!.GetValue<string>();
                        await c.Command(Cmd.SelectAnswer, new Payload().PutString("room", roomName).PutString("selected_answer", choice), gameRoom, "pick");
                        break;
                    }
                case Act.AnswerSelected when me:
                    c.Answered("pick", readAt);
                    break;
                case Act.RoundResults:
                    if (p.GetBool("gameOver"))
                    {
                        if (host) await c.Command(Cmd.EndGame, new Payload().PutString("room", roomName), gameRoom, "end");
                        break;
                    }
                    await c.Command(Cmd.ReadyForNextQuestion, new Payload().PutString("room", roomName), gameRoom, "next");
                    break;
                case Act.PlayerReady when me:
                    c.Answered("next", readAt);
                    break;
                case Act.GameNotification:
                    // The game goes on without the move (its phase ends by its timeout); counted, and the seat plays on.
                    samples.Refusal(p.GetString("message") ?? "");
                    break;
            }
        }
    }
}
