using System.Diagnostics;
using System.Net.Sockets;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

// Many simultaneous games on one server process: one scripted client and five bots per game,
// short timeouts. The server runs in a child process (this same program with "serve"), so its
// CPU and memory figures are its own; the clients run here, over loopback.

if (args.Length > 0 && args[0] == "serve") return await BenchServer.Run(args.Contains("--no-bots"), args.Contains("--no-deadlines"));
if (args.Length > 0 && args[0] == "idle") return await IdleBench.Run(args);

var games = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
// Like the real client, every scripted client subscribes to the "games" room group before its game.
var subscribe = !args.Contains("--no-subscribe");
// --players 6: six real clients per game and no bots; otherwise one scripted client and five bots.
var six = args.SkipWhile(a => a != "--players").Skip(1).FirstOrDefault() == "6";
var rounds = 3;
Console.WriteLine(six
    ? $"ServerGameBench: {games} games x {TableGame.Seats} real clients (no bots), {rounds} rounds each, loopback"
    : $"ServerGameBench: {games} games x (1 scripted client + 5 bots), {rounds} rounds each, loopback" +
      (subscribe ? ", clients subscribed to the \"games\" room group" : ", no room group subscription"));
Console.WriteLine($"machine: {Environment.MachineName}, {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
if (File.Exists("/proc/loadavg")) Console.WriteLine($"load average before the run: {File.ReadAllText("/proc/loadavg").Trim()}");

using var server = BenchServer.Spawn(six ? "--no-bots" : "");
var hello = (await server.StandardOutput.ReadLineAsync())!.Split(' ');
var port = int.Parse(hello[1]);
var deckId = hello[2];
var wall = Stopwatch.StartNew();

// Phase 1: every client connects, logs in (a new player each) and enters the lobby.
var clients = six ? games * TableGame.Seats : games;
var results = new GameResult[clients];
var tables = Enumerable.Range(0, games).Select(_ => new TableGame.Table()).ToArray();
var tasks = new List<Task>();
var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var inLobby = 0;
var allIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
using var gate = new SemaphoreSlim(64);
using var overall = new CancellationTokenSource(TimeSpan.FromMinutes(4));
var peakWorkingSet = 0L;
var sampling = Task.Run(async () =>
{
    while (!overall.IsCancellationRequested)
    {
        server.Refresh();
        peakWorkingSet = Math.Max(peakWorkingSet, server.WorkingSet64);
        try { await Task.Delay(250, overall.Token); } catch (OperationCanceledException) { }
    }
});
for (var i = 0; i < clients; i++)
{
    var index = i;
    await gate.WaitAsync();
    tasks.Add(Task.Run(async () =>
    {
        var released = false;
        void Arrived()
        {
            released = true;
            gate.Release();
            if (Interlocked.Increment(ref inLobby) == clients) allIn.TrySetResult();
        }
        try
        {
            results[index] = six
                ? await TableGame.Play(port, deckId, index / TableGame.Seats, games, rounds, tables[index / TableGame.Seats], index % TableGame.Seats == 0, Arrived, go.Task, overall.Token)
                : await ScriptedGame.Play(port, deckId, index, games, rounds, subscribe, Arrived, go.Task, overall.Token);
        }
        catch (Exception e)
        {
            results[index] = new GameResult { Error = e.GetType().Name + ": " + e.Message };
            if (!released) Arrived();
        }
    }));
}
await allIn.Task;
var loginSeconds = wall.Elapsed.TotalSeconds;
Console.WriteLine($"phase 1: {clients} clients connected, logged in and in the lobby in {loginSeconds:F1} s");

// Phase 2: all games at once.
await server.StandardInput.WriteLineAsync("stats");
var logicBefore = long.Parse((await server.StandardOutput.ReadLineAsync())!.Split(' ')[3]);
server.Refresh();
var cpuBefore = server.TotalProcessorTime;
var play = Stopwatch.StartNew();
go.SetResult();
await Task.WhenAll(tasks);
play.Stop();
server.Refresh();
var cpu = server.TotalProcessorTime - cpuBefore;
peakWorkingSet = Math.Max(peakWorkingSet, server.WorkingSet64);
await server.StandardInput.WriteLineAsync("stats");
var stats = (await server.StandardOutput.ReadLineAsync())!.Split(' ');
await server.StandardInput.WriteLineAsync("threads");
var threads = (await server.StandardOutput.ReadLineAsync())!["THREADS ".Length..];
overall.Cancel();
await sampling;
server.StandardInput.Close();
if (!server.WaitForExit(10_000)) server.Kill();

var ok = results.Where(r => r.Error == null).ToList();
var push = ok.SelectMany(r => r.PushMs).Order().ToArray();
var rtt = ok.SelectMany(r => r.RoundTripMs).Order().ToArray();
var finished = six ? Enumerable.Range(0, games).Count(g => results.Skip(g * TableGame.Seats).Take(TableGame.Seats).All(r => r.Error == null)) : ok.Count;
Console.WriteLine($"games finished: {finished}/{games}" + (ok.Count < clients ? $" (first error: {results.First(r => r.Error != null).Error})" : ""));
Console.WriteLine($"phase 2: {games} simultaneous games (created over the first 2 s; {(six ? "6 clients" : "5 bots")}, {rounds} rounds, end) in {play.Elapsed.TotalSeconds:F1} s");
Console.WriteLine($"server CPU in phase 2: {cpu.TotalSeconds:F1} s = {cpu.TotalSeconds / play.Elapsed.TotalSeconds * 100:F0}% of one core on average; of that, the logic thread (game logic and request handling): {(long.Parse(stats[3]) - logicBefore) / 1000.0:F1} s");
Console.WriteLine($"server CPU by thread name (whole run, threads alive at the end): {threads}");
Console.WriteLine($"server GC collections (gen0/gen1/gen2, whole run): {stats[4]}");
Console.WriteLine($"server memory: peak working set {peakWorkingSet / 1048576.0:F0} MiB; managed heap at the end {long.Parse(stats[1]) / 1048576.0:F0} MiB; peak GC heap {long.Parse(stats[2]) / 1048576.0:F0} MiB");
Console.WriteLine($"push latency (game logic -> client decoded), {push.Length} pushes: median {Pct(push, 0.5):F2} ms, p99 {Pct(push, 0.99):F2} ms, max {push.LastOrDefault():F1} ms");
Console.WriteLine($"command -> own confirmation round trip, {rtt.Length} commands: median {Pct(rtt, 0.5):F2} ms, p99 {Pct(rtt, 0.99):F2} ms");
foreach (var group in ok.SelectMany(r => r.PushMs.Select((ms, i) => (ms, a: r.PushAction[i]))).GroupBy(x => x.a).OrderBy(g => g.Key))
{
    var sorted = group.Select(x => x.ms).Order().ToArray();
    Console.WriteLine($"  action {group.Key}: {sorted.Length} pushes, median {Pct(sorted, 0.5):F2} ms, p99 {Pct(sorted, 0.99):F2} ms");
}
Console.WriteLine($"RESULT games={games} players={(six ? 6 : 1)} finished={finished} p99={Pct(push, 0.99):F1}ms");
return finished == games ? 0 : 1;

static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

sealed class GameResult
{
    public string? Error { get; init; }
    public List<double> PushMs { get; } = new();
    public List<int> PushAction { get; } = new();
    public List<double> RoundTripMs { get; } = new();


}

/// <summary>The server side: the reference server with bench timings, on a free port.</summary>
static class BenchServer
{
    /// <summary>The server in a child process; with <paramref name="fdLimit"/> it runs under that many file handles.</summary>
    public static Process Spawn(string flags, int fdLimit = 0)
    {
        var self = Environment.ProcessPath!;
        var command = new List<string> { self };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") command.Add(typeof(BenchServer).Assembly.Location);
        command.Add("serve");
        command.AddRange(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        ProcessStartInfo start;
        if (fdLimit > 0)
        {
            start = new ProcessStartInfo("/bin/sh");
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n {fdLimit} && exec \"$@\"");
            start.ArgumentList.Add("sh");
            foreach (var c in command) start.ArgumentList.Add(c);
        }
        else
        {
            start = new ProcessStartInfo(command[0]);
            foreach (var c in command.Skip(1)) start.ArgumentList.Add(c);
        }
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        return Process.Start(start)!;
    }

    /// <summary>Log lines of the server, counted by their first words (read with "logcount").</summary>
    private static readonly Dictionary<string, int> LogCounts = new();

    public static async Task<int> Run(bool noBots, bool noDeadlines)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-bench-" + Guid.NewGuid().ToString("N"));
        // Every bench client comes from 127.0.0.1, and phase 1 keeps thousands waiting in the lobby.
        var core = new ServerOptions
        {
            Port = 0, HttpPort = 0, DataDir = dir, LobbyMaxUsers = 100_000, MaxConnections = 100_000, MaxConnectionsPerAddress = 100_000,
            MaxConnectionsPerRange = 100_000, NewPlayersPerRange = int.MaxValue,
            IdleTimeout = null, LoginTimeout = null, HelloTimeout = noDeadlines ? null : TimeSpan.FromSeconds(10),
            Log = line =>
            {
                var key = string.Join(' ', line.Split(' ').Take(2));
                if (line.StartsWith("session ", StringComparison.Ordinal)) key = "session " + string.Join(' ', line.Split(' ').Skip(2).Take(2));
                lock (LogCounts) LogCounts[key] = LogCounts.GetValueOrDefault(key) + 1;
            },
        };
        var options = new GameOptions
        {
            StartCountdown = TimeSpan.FromSeconds(1),
            AnswerTimeout = TimeSpan.FromSeconds(6),
            VoteTimeout = TimeSpan.FromSeconds(6),
            ReviewTimeout = TimeSpan.FromSeconds(4),
            BotFillDelay = noBots ? null : TimeSpan.Zero,
            BotFillTo = 6,
            BotAnswerDelayMin = TimeSpan.FromMilliseconds(300),
            BotAnswerDelayMax = TimeSpan.FromMilliseconds(1500),
            BotVoteDelayMin = TimeSpan.FromMilliseconds(300),
            BotVoteDelayMax = TimeSpan.FromMilliseconds(1500),
            BotReadyDelayMin = TimeSpan.FromMilliseconds(200),
            BotReadyDelayMax = TimeSpan.FromMilliseconds(800),
            StampPushes = true,
        };
        var decks = Path.Combine(AppContext.BaseDirectory, "Content", "decks");
        var catalog = Directory.Exists(decks) && Directory.GetFiles(decks, "bluff_*.json").Length > 0
            ? DeckCatalog.LoadFolder(decks)
            : SyntheticDecks();
        await using var server = await ReferenceServer.StartAsync(core, options, catalog, servePictures: false);
        var deck = catalog.Decks.First(d => d.IsBluff);
        Console.WriteLine($"PORT {server.Port} {deck.Id}");
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "threads")
                Console.WriteLine("THREADS " + string.Join(", ", ThreadCpuMs().OrderByDescending(t => t.Value).Take(5).Select(t => $"{t.Key} {t.Value / 1000.0:F1} s")));
            if (line == "logcount")
                lock (LogCounts) Console.WriteLine("LOG " + string.Join("; ", LogCounts.OrderByDescending(l => l.Value).Take(8).Select(l => $"{l.Key}: {l.Value}")));
            if (line == "gcstats")
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Console.WriteLine($"GCSTATS {GC.GetTotalMemory(true)} {server.Core.OpenConnections}");
            }
            if (line == "stats")
                Console.WriteLine($"STATS {GC.GetTotalMemory(false)} {GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes} {LogicThreadCpuMs()} {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>CPU time of the core's logic thread (Linux /proc; -1 elsewhere).</summary>
    private static long LogicThreadCpuMs() => ThreadCpuMs().GetValueOrDefault("server-logic", -1);

    /// <summary>CPU milliseconds by thread name, from /proc (empty elsewhere).</summary>
    public static Dictionary<string, long> ThreadCpuMs()
    {
        var byName = new Dictionary<string, long>();
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                byName[name] = byName.GetValueOrDefault(name) + (long.Parse(fields[11]) + long.Parse(fields[12])) * 10;
            }
        }
        catch (IOException)
        {
        }
        return byName;
    }

    /// <summary>A stand-in deck when no shipped decks are next to the program.</summary>
    private static DeckCatalog SyntheticDecks()
    {
        var questions = Enumerable.Range(1, 20).Select(i => new Question(10100 + i, $"Bench question {i} is _____.", $"answer {i}",
            Enumerable.Range(1, 8).Select(d => $"decoy {i}.{d}").ToList(), 0, null)).ToList();
        return new DeckCatalog([new Deck(101, "1", Deck.Bluff, "Bench", "", "Bench", "#000000", 0, "deck_101",
            ["Nova", "Pip", "Ziggy", "Mo", "Lulu", "Rex"], questions)]);
    }
}

/// <summary>One game played by one raw protocol client: create, wait for the bots, start, answer, pick, go on, end.</summary>
static class ScriptedGame
{
    public static async Task<GameResult> Play(int port, string deckId, int index, int games, int rounds, bool subscribe, Action inLobby, Task go, CancellationToken ct)
    {
        var result = new GameResult();
        using var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port, ct);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        var pending = new Dictionary<int, long>();

        async Task Send(Payload m) => await stream.WriteAsync(WireCodec.EncodeFrame(m), ct);
        async Task<Payload> Read()
        {
            var body = await reader.ReadBodyAsync(ct) ?? throw new IOException("closed by the server");
            var m = WireCodec.DecodeBody(body.Span);
            if (m.GetInt("op") == Ops.ExtensionResponse && m.GetObject("params") is { } p && p.ContainsKey("sentAt"))
            {
                result.PushMs.Add((Stopwatch.GetTimestamp() - p.GetLong("sentAt")) * 1000.0 / Stopwatch.Frequency);
                result.PushAction.Add(p.GetInt("action"));
            }
            return m;
        }
        async Task<Payload> Expect(int op)
        {
            while (true)
            {
                var m = await Read();
                if (m.GetInt("op") == op) return m;
            }
        }
        var lobby = -1;
        var gameRoom = -1;
        var roomName = "";
        Task Command(int cmd, Payload data, int room) => Send(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", room));

        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Expect(Ops.HelloOk);
        await Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload().PutBool("isGuest", true)));
        var login = await Expect(Ops.LoginOk);
        var myId = login.GetObject("data")!.GetInt("playerId").ToString();
        await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        lobby = (await Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
        await Command(Cmd.Ready, new Payload(), lobby);
        await Expect(Ops.ExtensionResponse);
        inLobby();
        await go.WaitAsync(ct);
        // Games start spread over the first two seconds (all of them then run at the same time).
        await Task.Delay(TimeSpan.FromMilliseconds(2000.0 * index / Math.Max(1, games)), ct);
        result.PushMs.Clear();
        result.PushAction.Clear();
        if (subscribe) await Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "games"));
        await Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", deckId), lobby);

        var bots = 0;
        var started = false;
        var answeredRound = 0;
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
            if (op == Ops.UserLeftRoom && m.GetInt("room") == gameRoom && result.RoundTripMs.Count > 0) return result;
            if (op != Ops.ExtensionResponse) continue;
            var p = m.GetObject("params")!;
            var action = p.GetInt("action");
            var me = p.GetObject("profile")?.GetString("id") == myId;
            if (pending.Remove(action * (me ? 1 : -1), out var sentAt))
                result.RoundTripMs.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
            switch (action)
            {
                case Act.PlayerJoined when p.GetObject("profile")?.GetBool("isBot") == true:
                    if (++bots == 5 && !started)
                    {
                        started = true;
                        await Command(Cmd.StartGame, new Payload().PutString("room", roomName).PutInt("adult_mode", 2).PutInt("match_length", rounds), gameRoom);
                    }
                    break;
                case Act.Question:
                    answeredRound = p.GetInt("round");
                    pending[Act.QuestionAnswered] = Stopwatch.GetTimestamp();
                    await Command(Cmd.SubmitAnswer, new Payload().PutString("room", roomName).PutString("question_answer", $"bench {index} {answeredRound}"), gameRoom);
                    break;
                case Act.AnswersAvailable:
                    {
                        var options = System.Text.Json.Nodes.JsonNode.Parse(p.GetString("options")!)!.AsArray();
                        var choice = options.First(o => !o!["isMe"]!.GetValue<bool>())!["id"]!.GetValue<string>();
                        pending[Act.AnswerSelected] = Stopwatch.GetTimestamp();
                        await Command(Cmd.SelectAnswer, new Payload().PutString("room", roomName).PutString("selected_answer", choice), gameRoom);
                        break;
                    }
                case Act.RoundResults:
                    if (p.GetBool("gameOver"))
                    {
                        await Command(Cmd.EndGame, new Payload().PutString("room", roomName), gameRoom);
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
