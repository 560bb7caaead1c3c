/*
 * Measures three costs of the game server: encoding and decoding one payload, the time from a
 * command to its reply, and pushing messages to many clients. Main runs the parts one after
 * another, and each network part starts its own server in this process and logs real TCP clients
 * in to it. A client's events reach its listeners when a loop here calls ProcessEvents, so those
 * loops drive the clients and watch the counts in Counter. The static Pushes histogram is shared
 * by all login listeners, which is why the fan-outs must not overlap.
 */
using System.Diagnostics;
using Measuring;
using Server.Core;
using ServerClient;

namespace NetBench;

/// <summary>Network figures: request round trip, push fan-out, payload codec cost.</summary>
public static class Program
{
    public static async Task Main(string[] args)
    {
        Console.WriteLine(Machine.Describe() + "; server and clients in this one process, server GC");
        Codec(iterations: 100_000);
        await Phase(() => RoundTrip(requests: 5_000));
        await Phase(() => FanOut(clients: 500, rooms: 50, rounds: 200, broadcast: false));
        await Phase(() => FanOut(clients: 500, rooms: 50, rounds: 200, broadcast: true));
    }

    /// <summary>A part with the process's CPU and the machine's load around it. The server runs in this process, so the CPU is
    /// server and clients together; the verdict still tells when the clients' loop fell behind.</summary>
    private static async Task Phase(Func<Task> run)
    {
        var load = Machine.Load();
        // The measured delegate includes starting the server, logging clients in and stopping, so
        // CPU and wall time here cover more than the figures printed by the part itself.
        using var meter = new ClientMeter();
        await run();
        Console.WriteLine($"  process (server and clients): {Verdict.Cpu(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount)}; load average {load} before, {Machine.Load()} after");
        Console.WriteLine("  " + Verdict.Line(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount, meter.TickLag));
    }

    /// <summary>
    /// Builds the same content on each call, so frame sizes are comparable between runs. The ids in
    /// "fooled" wrap within the eight players: for i = 7 the score is 2050 and the two ids are
    /// 100000 and 100001.
    /// </summary>
    private static Payload RoundResults()
    {
        var players = new PayloadArray();
        for (var i = 0; i < 8; i++)
        {
            players.Add(new Payload()
                .PutInt("player_id", 100_000 + i)
                .PutString("name", $"Player {i}")
                .PutInt("avatar", i % 12)
                .PutInt("score", 1_000 + i * 150)
                .PutInt("round_score", i * 50)
                .PutString("answer", "A plausible but entirely invented answer number " + i)
                .PutInt("selected_answer", (i + 3) % 8)
                .PutArray("fooled", new PayloadArray().Add(100_000 + (i + 1) % 8).Add(100_000 + (i + 2) % 8)));
        }
        // This is JSON carried as one string value inside the payload, so the codec handles it as
        // text and not as nested objects. Only entry 0 is marked real.
        var stats = "{\"round\":4,\"answers\":[" + string.Join(",", Enumerable.Range(0, 8).Select(i =>
            $"{{\"id\":\"{i}\",\"text\":\"Answer text {i} with a few words\",\"pickedBy\":[{100_000 + i}],\"real\":{(i == 0 ? "true" : "false")}}}")) + "]}";
        return new Payload()
            .PutInt("action", 707)
            .PutString("room", "game-42")
            .PutInt("round", 4)
            .PutString("question", "Which animal was the first to orbit the Earth?")
            .PutString("stats", stats)
            .PutArray("players", players)
            .PutBool("last_round", false);
    }

    /// <summary>
    /// Each figure is the total time divided by the runs, so 250 ms over 100,000 runs prints as
    /// 2.50 µs. Decoding reuses the one frame made up front, which keeps encoding out of its time.
    /// </summary>
    private static void Codec(int iterations)
    {
        var payload = RoundResults();
        var frame = WireCodec.EncodeFrame(payload);
        // Untimed warm-up, so that the first JIT compilation of both paths does not count in the
        // averages.
        for (var i = 0; i < 2_000; i++) WireCodec.DecodeFrame(WireCodec.EncodeFrame(payload));

        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) WireCodec.EncodeFrame(payload);
        var encode = sw.Elapsed.TotalMicroseconds / iterations;
        sw.Restart();
        for (var i = 0; i < iterations; i++) WireCodec.DecodeFrame(frame);
        var decode = sw.Elapsed.TotalMicroseconds / iterations;
        Console.WriteLine($"codec: round-results payload of {frame.Length} bytes (8 players), {iterations} runs: encode {encode:0.00} µs, decode {decode:0.00} µs");
    }

    /// <summary>
    /// Port 0 leaves the choice of a free port to the system, so clients must read server.Port
    /// after StartAsync. The random folder name keeps successive servers from sharing data.
    /// </summary>
    private static async Task<GameServer> Start(IGameExtension extension)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-bench-" + Guid.NewGuid().ToString("N"));
        // Every bench client comes from 127.0.0.1 as a new player.
        var server = new GameServer(new ServerOptions
        {
            Port = 0,
            HttpPort = 0,
            DataDir = dir,
            MaxConnectionsPerAddress = 100_000,
            MaxConnectionsPerRange = 100_000,
            NewPlayersPerRange = int.MaxValue,
        }, extension);
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Returns once both the connection and the login event have been seen. Listeners are added
    /// before Connect so that no early event is missed, and the login is sent only after the
    /// connection event.
    /// </summary>
    private static async Task<(ServerSession Session, Counter Counter)> Login(GameServer server)
    {
        var session = new ServerSession();
        var counter = new Counter();
        session.AddEventListener(SessionEventType.Connection, _ => counter.Connected = true);
        session.AddEventListener(SessionEventType.Login, _ => counter.LoggedIn = true);
        session.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            counter.Responses++;
            // Only fan-out pushes carry "sentAt"; echo replies are just counted. The stamp can be
            // compared here because server and client read the same Stopwatch in one process.
            // Pushes is looked up at each event, so listeners added earlier use the histogram that
            // FanOut installs later.
            if (e["params"] is Payload p && p.ContainsKey("sentAt")) Pushes.RecordSince(p.GetLong("sentAt"));
        });
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = server.Port, Zone = server.Options.ZoneName });
        while (!counter.Connected)
        {
            session.ProcessEvents();
            await Task.Delay(1);
        }
        session.Login("", "", "", null);
        while (!counter.LoggedIn)
        {
            session.ProcessEvents();
            await Task.Delay(1);
        }
        return (session, counter);
    }

    /// <summary>
    /// Keeps one request in flight at a time, so each sample is the latency of a single command
    /// without queueing behind others.
    /// </summary>
    private static async Task RoundTrip(int requests)
    {
        var server = await Start(new Echo());
        var (session, counter) = await Login(server);
        var request = new Payload().PutInt("cmd", 602).PutObject("data", new Payload().PutString("room", "Lobby").PutString("question_answer", "a bluff"));
        var times = new Histogram();
        // Negative indexes are warm-up: with 5,000 requests the loop sends 5,500 and records the
        // last 5,000.
        for (var i = -500; i < requests; i++)
        {
            var before = counter.Responses;
            var sent = Stopwatch.GetTimestamp();
            session.SendExtensionRequest("client_cmd", request);
            // Spins instead of sleeping, because even a one-millisecond delay would swamp a
            // loopback round trip.
            while (counter.Responses == before)
                if (session.ProcessEvents() == 0) Thread.SpinWait(20);
            if (i >= 0) times.RecordSince(sent);
        }
        Console.WriteLine($"command round trip: client_cmd -> 701 response over loopback TCP, {requests} sequential requests: {times.Summary()}");
        session.Disconnect();
        await server.StopAsync();
    }

    /// <summary>
    /// The order matters: all clients log in first, so that Blaster knows the users, then Seat puts
    /// them in rooms, and only then does one command start the burst. With 500 clients, 50 rooms
    /// and 200 rounds there are 10 clients a room and 100,000 pushes.
    /// </summary>
    private static async Task FanOut(int clients, int rooms, int rounds, bool broadcast)
    {
        var blaster = new Blaster(rooms, rounds, broadcast);
        var server = await Start(blaster);
        var sessions = new List<(ServerSession Session, Counter Counter)>();
        for (var i = 0; i < clients; i++) sessions.Add(await Login(server));
        await server.RunOnLogicAsync(blaster.Seat);

        var expected = (long)clients * rounds;
        // Replaced after the logins and before the burst, so the latencies of an earlier fan-out
        // do not mix in.
        Pushes = new Histogram();
        var sw = Stopwatch.StartNew();
        sessions[0].Session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", 1).PutObject("data", new Payload()));
        long received;
        do
        {
            // The counters are running totals, so the sum starts again from zero on each sweep
            // over the clients.
            received = 0;
            foreach (var (session, counter) in sessions)
            {
                session.ProcessEvents();
                received += counter.Responses;
            }
            // Gives up after two minutes; the printed line then shows fewer received than
            // expected, and the rate uses the received number.
            if (sw.Elapsed > TimeSpan.FromMinutes(2)) break;
        } while (received < expected);
        var seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"fan-out ({(broadcast ? "SendToAll per room" : "Send per user")}): {clients} TCP clients in {rooms} rooms, {rounds} pushes each ({received} of {expected} delivered): " +
                          $"{seconds:0.00} s, {received / seconds:0} pushes/s (server logic thread busy {blaster.LogicSeconds:0.00} s)");
        Console.WriteLine($"  push latency (all pushes of a round stamped once when the logic starts them -> handled by the client's pump): {Pushes.Summary()}");
        foreach (var (session, _) in sessions) session.Disconnect();
        await server.StopAsync();
    }

    /// <summary>Latencies of the stamped pushes of the current fan-out.</summary>
    private static Histogram Pushes { get; set; } = new();

    /// <summary>
    /// One per client, written by its listeners. Responses only grows, so a waiting loop can
    /// compare it with an earlier value or a total.
    /// </summary>
    private sealed class Counter
    {
        public bool Connected;
        public bool LoggedIn;
        public long Responses;
    }

    /// <summary>
    /// Does nothing by itself; the virtual methods are those the benches override. Api is null
    /// until Attach, so a derived class may use it only after that.
    /// </summary>
    private class Quiet : IGameExtension
    {
        protected IServerApi? Api { get; private set; }
        public void Attach(IServerApi api) => Api = api;
        public virtual void OnUserLoggedIn(ServerUser user) { }
        public void OnUserDisconnected(ServerUser user) { }
        public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }
        public void OnUserLeftRoom(ServerUser user, ServerRoom room) { }
        public virtual void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) { }
    }

    /// <summary>
    /// Sends exactly one reply per command, to its sender, whatever the command holds. RoundTrip
    /// relies on that to pair each request with its response.
    /// </summary>
    private sealed class Echo : Quiet
    {
        public override void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) =>
            Api!.Send(user, "701", new Payload().PutInt("action", 704).PutString("room", "Lobby"), target);
    }

    private sealed class Blaster(int rooms, int rounds, bool broadcast) : Quiet
    {
        private readonly List<ServerUser> _users = new();
        private readonly List<ServerRoom> _rooms = new();

        public override void OnUserLoggedIn(ServerUser user) => _users.Add(user);

        public void Seat()
        {
            for (var r = 0; r < rooms; r++) _rooms.Add(Api!.CreateRoom($"game-{r}", "games", 16));
            // Deals users out in turn: with 50 rooms, users 0, 50 and 100 all go to room 0. Seat
            // is meant to run once, as it adds to _rooms without clearing it.
            for (var i = 0; i < _users.Count; i++) Api!.JoinRoom(_users[i], _rooms[i % rooms]);
        }

        /// <summary>
        /// Any command starts the whole burst, and all rounds are sent before this call returns.
        /// </summary>
        public override void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
        {
            var push = RoundResults();
            var sw = Stopwatch.StartNew();
            for (var round = 0; round < rounds; round++)
            {
                // One payload object serves all pushes, with round and stamp overwritten each
                // round. As the stamp is taken once per round, the latency of the last member
                // includes the time spent sending to those before.
                push.PutInt("round", round).PutLong("sentAt", Stopwatch.GetTimestamp());
                foreach (var room in _rooms)
                {
                    // For 50 rooms of 10 and 200 rounds this is 10,000 SendToAll calls, against
                    // 100,000 Send calls in the other branch, for the same number of deliveries.
                    if (broadcast)
                    {
                        Api!.SendToAll(room.Users, "701", push, room);
                        continue;
                    }
                    foreach (var member in room.Users) Api!.Send(member, "701", push, room);
                }
            }
            LogicSeconds = sw.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// Zero until the burst ends; it covers the send loop alone, not the delivery to clients.
        /// </summary>
        public double LogicSeconds { get; private set; }
    }
}
