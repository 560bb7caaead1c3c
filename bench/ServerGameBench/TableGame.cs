/*
 * Plays one client of a six-seat table over a raw TCP connection and measures it. Play logs in as
 * a guest, enters the lobby, calls inLobby and waits for go, then creates or joins a game and
 * answers server messages in one loop until the server reports that its own user left the game
 * room. Clients of a table share only the Table object, through which the host's run hands over
 * the join code, so one client per Table must run as host or the joiners wait until cancelled.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Server.Game;
using ServerClient;

/// <summary>One game played by six raw protocol clients, no bots: the host creates it and hands the join
/// code to five joiners, everyone answers, picks and goes on, and the host ends it after the last round.</summary>
static class TableGame
{
    public const int Seats = 6;

    public sealed class Table
    {
        /// <summary>
        /// Continuations run asynchronously so that joiners waiting for the code don't resume
        /// inside the host's TrySetResult call and hold up its read loop.
        /// </summary>
        public TaskCompletionSource<string> Code { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public static async Task<GameResult> Play(int port, string deckId, int index, int games, int rounds, Table table, bool host,
        Action inLobby, Task go, CancellationToken ct)
    {
        var result = new GameResult();
        using var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port, ct);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        // Maps the action expected in reply to the Stopwatch time taken just before its command
        // was sent. It holds one time per action, so a later command overwrites an unanswered one.
        var pending = new Dictionary<int, long>();
        var sending = new SemaphoreSlim(1);

        async Task Send(Payload m)
        {
            await sending.WaitAsync(ct);
            try
            {
                await stream.WriteAsync(WireCodec.EncodeFrame(m), ct);
            }
            finally
            {
                sending.Release();
            }
        }
        async Task<Payload> Read()
        {
            var body = await reader.ReadBodyAsync(ct) ?? throw new IOException("closed by the server");
            var m = WireCodec.DecodeBody(body.Span);
            // sentAt is subtracted from this process's Stopwatch time, so the figure only means
            // something when the sender reads the same clock. PushMs and PushAction grow together:
            // the same index in both describes one message.
            if (m.GetInt("op") == Ops.ExtensionResponse && m.GetObject("params") is { } p && p.ContainsKey("sentAt"))
            {
                result.PushMs.Add((Stopwatch.GetTimestamp() - p.GetLong("sentAt")) * 1000.0 / Stopwatch.Frequency);
                result.PushAction.Add(p.GetInt("action"));
            }
            return m;
        }
        // Messages with another op are dropped while waiting, though Read has already recorded
        // their push times.
        async Task<Payload> Expect(int op)
        {
            while (true)
            {
                var m = await Read();
                if (m.GetInt("op") == op) return m;
            }
        }
        Task Command(int cmd, Payload data, int room) => Send(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", room));

        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Expect(Ops.HelloOk);
        await Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload().PutBool("isGuest", true)));
        var login = await Expect(Ops.LoginOk);
        var myId = login.GetObject("data")!.GetInt("playerId").ToString();
        await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        var lobby = (await Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
        await Command(Cmd.Ready, new Payload(), lobby);
        await Expect(Ops.ExtensionResponse);
        inLobby();
        await go.WaitAsync(ct);
        // Spreads the starts over two seconds: with 4 games, index 3 waits 2000 * 3 / 4 = 1500 ms.
        // Max keeps a count of zero out of the division.
        await Task.Delay(TimeSpan.FromMilliseconds(2000.0 * index / Math.Max(1, games)), ct);
        // Login and lobby traffic read so far must not count in the results.
        result.PushMs.Clear();
        result.PushAction.Clear();
        await Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "games"));
        // A joiner stops here until the host's loop has read CreatedGame and set the code.
        if (host) await Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", deckId), lobby);
        else await Command(Cmd.JoinGame, new Payload().PutString("room", "Lobby").PutString("game_secret", await table.Code.Task.WaitAsync(ct)), lobby);

        var gameRoom = -1;
        var roomName = "";
        var seated = 0;
        var started = false;
        while (true)
        {
            var m = await Read();
            var op = m.GetInt("op");
            if (op == Ops.RoomJoined && m.GetObject("room")!.GetString("name") != "Lobby")
            {
                gameRoom = m.GetObject("room")!.GetInt("id");
                roomName = m.GetObject("room")!.GetString("name")!;
                await Command(Cmd.Ready, new Payload().PutString("room", roomName), gameRoom);
                continue;
            }
            // The only normal way out of the loop. It compares the user id from the login reply,
            // while myId holds the player id that profiles carry.
            if (op == Ops.UserLeftRoom && m.GetInt("room") == gameRoom && m.GetInt("user") == login.GetObject("user")!.GetInt("id")) return result;
            if (op != Ops.ExtensionResponse) continue;
            var p = m.GetObject("params")!;
            var action = p.GetInt("action");
            var me = p.GetObject("profile")?.GetString("id") == myId;
            // Keys are stored positive and looked up negated for other players, so someone else's
            // action 7 looks for -7 and leaves this client's own time in place. Remove also makes
            // sure that a command is measured once.
            if (pending.Remove(action * (me ? 1 : -1), out var sentAt))
                result.RoundTripMs.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
            // CreatedGame comes through the lobby, so it has to be handled before the filter on
            // the game room below.
            if (m.GetInt("room") == lobby && host && action == Act.CreatedGame)
            {
                table.Code.TrySetResult(p.GetObject("game")!.GetString("secret")!);
                continue;
            }
            if (m.GetInt("room") != gameRoom) continue;
            switch (action)
            {
                case Act.PlayerJoined when host && !started:
                    // Counts joins seen by the host, and started keeps later ones from starting
                    // the game again. With five joiners, the sixth message has to be for the
                    // host's own seat.
                    if (++seated == Seats)
                    {
                        started = true;
                        await Command(Cmd.StartGame, new Payload().PutString("room", roomName).PutInt("adult_mode", 2).PutInt("match_length", rounds), gameRoom);
                    }
                    break;
                case Act.Question:
                    pending[Act.QuestionAnswered] = Stopwatch.GetTimestamp();
                    await Command(Cmd.SubmitAnswer, new Payload().PutString("room", roomName).PutString("question_answer", $"bench {index} {myId} {p.GetInt("round")}"), gameRoom);
                    break;
                case Act.AnswersAvailable:
                    {
                        var options = System.Text.Json.Nodes.JsonNode.Parse(p.GetString("options")!)!.AsArray();
                        // Leaves out the player's own answer. At least one other must remain, as
                        // indexing an empty list throws.
                        var mine = options.Where(o => !o!["isMe"]!.GetValue<bool>()).ToList();
                        var choice = mine[Random.Shared.Next(mine.Count)]!["id"]!.GetValue<string>();
                        pending[Act.AnswerSelected] = Stopwatch.GetTimestamp();
                        await Command(Cmd.SelectAnswer, new Payload().PutString("room", roomName).PutString("selected_answer", choice), gameRoom);
                        break;
                    }
                case Act.RoundResults:
                    if (p.GetBool("gameOver"))
                    {
                        // The break leaves only the switch: every client, host included, reads on
                        // until its own UserLeftRoom arrives.
                        if (host) await Command(Cmd.EndGame, new Payload().PutString("room", roomName), gameRoom);
                        break;
                    }
                    pending[Act.PlayerReady] = Stopwatch.GetTimestamp();
                    await Command(Cmd.ReadyForNextQuestion, new Payload().PutString("room", roomName), gameRoom);
                    break;
                case Act.GameNotification:
                    throw new InvalidOperationException("server refused a command: " + p.GetString("message"));
            }
        }
    }
}
