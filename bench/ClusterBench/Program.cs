using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Measuring;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

// The cluster against the single-process server on this machine, in one run: the same games (one scripted
// client and five bots each, 3 rounds, short timeouts) on the reference server in a child process and on
// 1, 2 and 3 silo processes of the cluster host sharing one Redis. For each, the number of simultaneous games
// is raised step by step while the push latency p99 stays under 50 ms; the server CPU per game and the push
// latency at a light load (the cost of the hop through a grain) are printed beside each other, with the
// command round trip, the bench client's own CPU and the machine's load at each step.
//   --server-args "..." goes to the single process's command-line parsers, --host-args "..." to each cluster host.

if (args.Length > 0 && args[0] == "serve-single") return await Single.Serve(args.Skip(1).ToArray());

var steps = Arg("--steps", "250,500,1000,1500,2000,3000,4000").Split(',').Select(int.Parse).ToArray();
var silos = Arg("--silos", "1,2,3").Split(',').Select(int.Parse).ToArray();
const int light = 50;
Console.WriteLine($"ClusterBench: games of 1 scripted client + 5 bots, 3 rounds; steps {string.Join(", ", steps)}; silos {string.Join(", ", silos)}");
Console.WriteLine(Machine.Describe());
Console.WriteLine("the bench client (all games' clients) runs in this process; servers and Redis are its children");
var serverArgs = Arg("--server-args", "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
var hostArgs = Arg("--host-args", "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
if (serverArgs.Length + hostArgs.Length > 0) Console.WriteLine($"single process arguments: {string.Join(' ', serverArgs)}; cluster host arguments: {string.Join(' ', hostArgs)}");

var rows = new List<string>();
{
    using var single = Single.Spawn(serverArgs);
    var port = await single.Port;
    rows.AddRange(await Measure("single process", [port], [single.Process], [], steps, light));
}
using (var redis = Redis.Start())
{
    foreach (var n in silos)
    {
        var hosts = Enumerable.Range(0, n).Select(_ => Host.Start(redis.Address, "bench-" + Guid.NewGuid().ToString("N")[..8], hostArgs)).ToList();
        try
        {
            var ports = await Task.WhenAll(hosts.Select(h => h.Port));
            await Task.Delay(2000);
            // The store works for the cluster: its CPU counts as the cluster's.
            rows.AddRange(await Measure($"cluster, {n} silo{(n > 1 ? "s" : "")}", ports, hosts.Select(h => h.Process).Append(redis.Process).ToList(),
                hosts.Select(h => h.Process).ToList(), steps, light));
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
        }
    }
}
Console.WriteLine();
const string Header = "| server | games | finished | command RTT p50 / p99 / max ms | push p50 / p99 / max ms | server CPU s | of which Redis s | CPU ms per game (above idle) | CPU ms per game (all) | client cores | load before -> after | client |";
Console.WriteLine(Header);
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var r in rows) Console.WriteLine(r);
return 0;

// Returns the word after the option's name. The fallback is used when the name is missing or is
// the last argument, with no value after it.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

static async Task<List<string>> Measure(string label, int[] ports, IReadOnlyList<Process> servers, IReadOnlyList<Process> silos, int[] steps, int light)
{
    var rows = new List<string>();
    // A first round of games warms the servers up (code compiled, connections open between silos); not counted.
    await Load.Run(ports, servers, light);
    // What the servers burn with nothing to do (membership, timers), taken off each step's CPU.
    var idleStart = servers.Sum(Load.CpuSeconds);
    var idleClock = Stopwatch.StartNew();
    await Task.Delay(3000);
    var idleRate = (servers.Sum(Load.CpuSeconds) - idleStart) / idleClock.Elapsed.TotalSeconds;
    Console.WriteLine($"{label}: idle CPU {idleRate * 100:F1}% of one core");
    foreach (var games in new[] { light }.Concat(steps))
    {
        var clock = Stopwatch.StartNew();
        var siloBefore = silos.Sum(Load.CpuSeconds);
        var r = await Load.Run(ports, servers, games);
        var store = silos.Count == 0 ? 0 : r.Cpu - (silos.Sum(Load.CpuSeconds) - siloBefore);
        var busy = Math.Max(0, r.Cpu - idleRate * clock.Elapsed.TotalSeconds);
        var bound = Verdict.ClientBound(r.ClientCpu, r.Wall, Environment.ProcessorCount, r.Tick, r.Sched, out _);
        var row = $"| {label} | {games} | {r.Finished} | {r.Rtt.Quantile(0.5):F1} / {r.Rtt.Quantile(0.99):F1} / {r.Rtt.MaxMs:F0} | {r.Push.Quantile(0.5):F1} / {r.Push.Quantile(0.99):F1} / {r.Push.MaxMs:F0} | " +
                  $"{r.Cpu:F1} | {store:F1} | {busy * 1000 / Math.Max(1, r.Finished):F1} | {r.Cpu * 1000 / Math.Max(1, games):F1} | {r.ClientCpu / r.Wall:F2} | {r.LoadBefore} -> {r.LoadAfter} | {(bound ? "CLIENT-BOUND" : "kept up")} |";
        Console.WriteLine(row);
        Console.WriteLine($"  command round trip {r.Rtt.Summary()}; push {r.Push.Summary()}");
        Console.WriteLine($"  client: {Verdict.Cpu(r.ClientCpu, r.Wall, Environment.ProcessorCount)}; game starts behind schedule {r.Sched.Summary()}; 10 ms tick late by {r.Tick.Summary()}");
        Console.WriteLine("  " + Verdict.Line(r.ClientCpu, r.Wall, Environment.ProcessorCount, r.Tick, r.Sched));
        rows.Add(row);
        if (games != light && (r.Push.Quantile(0.99) >= 50 || r.Rtt.Quantile(0.99) >= 50 || r.Finished < games)) break;
    }
    return rows;
}

sealed record LoadResult(int Finished, Histogram Push, Histogram Rtt, double Cpu, double ClientCpu, double Wall, Histogram Tick, Histogram Sched, string LoadBefore, string LoadAfter);

static class Load
{
    public static async Task<LoadResult> Run(int[] ports, IReadOnlyList<Process> servers, int games)
    {
        var loadBefore = Machine.Load();
        var cpuBefore = servers.Sum(CpuSeconds);
        var push = new Histogram();
        var rtt = new Histogram();
        var sched = new Histogram();
        var finished = 0;
        using var meter = new ClientMeter();
        var start = Stopwatch.GetTimestamp();
        using var ct = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var tasks = Enumerable.Range(0, games).Select(async i =>
        {
            try
            {
                // Games start spread over the first two seconds, then all run at once.
                var due = start + (long)(2.0 * i / games * Stopwatch.Frequency);
                await Task.Delay(TimeSpan.FromMilliseconds(2000.0 * i / games), ct.Token);
                sched.Record(Math.Max(0, (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency));
                await Game.Play(ports[i % ports.Length], push, rtt, ct.Token);
                Interlocked.Increment(ref finished);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or InvalidOperationException)
            {
            }
        }).ToList();
        await Task.WhenAll(tasks);
        var cpu = servers.Sum(CpuSeconds) - cpuBefore;
        return new LoadResult(finished, push, rtt, cpu, meter.CpuSeconds, meter.WallSeconds, meter.TickLag, sched, loadBefore, Machine.Load());
    }

    public static double CpuSeconds(Process p)
    {
        // Process keeps values it has read, so they must be dropped before a new reading;
        // otherwise the difference of two readings could miss the CPU used in between.
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }
}

/// <summary>One game by one raw protocol client: log in, create, wait for the five bots, start, answer, pick, go on, end.</summary>
static class Game
{
    public static async Task Play(int port, Histogram pushMs, Histogram rttMs, CancellationToken ct)
    {
        using var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port, ct);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        var measuring = false;
        // Commands whose answer is known, by the answer: written at, until the answer's frame is read.
        var pending = new Dictionary<string, long>();
        long readAt = 0;
        void Answered(string answer)
        {
            if (pending.Remove(answer, out var sentAt)) rttMs.Record((readAt - sentAt) * 1000.0 / Stopwatch.Frequency);
        }
        async Task Send(Payload m) => await stream.WriteAsync(WireCodec.EncodeFrame(m), ct);
        async Task<Payload> Read()
        {
            var body = await reader.ReadBodyAsync(ct) ?? throw new IOException("closed by the server");
            readAt = Stopwatch.GetTimestamp();
            var m = WireCodec.DecodeBody(body.Span);
            if (measuring && m.GetInt("op") == Ops.ExtensionResponse && m.GetObject("params") is { } p && p.ContainsKey("sentAt"))
                pushMs.Record((Stopwatch.GetTimestamp() - p.GetLong("sentAt")) * 1000.0 / Stopwatch.Frequency);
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
        async Task Command(int cmd, Payload data, int room, string? answer = null)
        {
            var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
                .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", room));
            if (answer != null && measuring) pending[answer] = Stopwatch.GetTimestamp();
            await stream.WriteAsync(frame, ct);
        }

        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Expect(Ops.HelloOk);
        await Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload()));
        var login = await Expect(Ops.LoginOk);
        var myId = login.GetObject("data")!.GetInt("playerId").ToString();
        var myUser = login.GetObject("user")!.GetInt("id");
        await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        var lobby = (await Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
        measuring = true;
        await Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", "101"), lobby, "create");
        var gameRoom = -1;
        var roomName = "";
        var bots = 0;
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
            if (op == Ops.UserLeftRoom && m.GetInt("room") == gameRoom)
            {
                if (m.GetInt("user") == myUser) Answered("end");
                return;
            }
            if (op != Ops.ExtensionResponse) continue;
            var p = m.GetObject("params")!;
            var action = p.GetInt("action");
            if (m.GetInt("room") == lobby)
            {
                if (action == Act.CreatedGame) Answered("create");
                continue;
            }
            var me = p.GetObject("profile")?.GetString("id") == myId;
            if (me && action == Act.QuestionAnswered) Answered("answer");
            if (me && action == Act.AnswerSelected) Answered("pick");
            if (me && action == Act.PlayerReady) Answered("next");
            if (action == Act.GameStarting) Answered("start");
            switch (action)
            {
                case Act.PlayerJoined when p.GetObject("profile")?.GetBool("isBot") == true:
                    if (++bots == 5 && !started)
                    {
                        started = true;
                        await Command(Cmd.StartGame, new Payload().PutString("room", roomName).PutInt("adult_mode", 2).PutInt("match_length", 3), gameRoom, "start");
                    }
                    break;
                case Act.Question:
                    await Command(Cmd.SubmitAnswer, new Payload().PutString("room", roomName)
                        .PutString("question_answer", $"bench {port} {tcp.Client.LocalEndPoint} {p.GetInt("round")}"), gameRoom, "answer");
                    break;
                case Act.AnswersAvailable:
                    var options = System.Text.Json.Nodes.JsonNode.Parse(p.GetString("options")!)!.AsArray();
                    var choice = options.First(o => !o!["isMe"]!.GetValue<bool>())!["id"]!.GetValue<string>();
                    await Command(Cmd.SelectAnswer, new Payload().PutString("room", roomName).PutString("selected_answer", choice), gameRoom, "pick");
                    break;
                case Act.RoundResults:
                    if (p.GetBool("gameOver")) await Command(Cmd.EndGame, new Payload().PutString("room", roomName), gameRoom, "end");
                    else await Command(Cmd.ReadyForNextQuestion, new Payload().PutString("room", roomName), gameRoom, "next");
                    break;
                case Act.GameNotification:
                    throw new InvalidOperationException("server refused a command: " + p.GetString("message"));
            }
        }
    }
}

/// <summary>A server child process and the client port it reports.</summary>
class Child : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the port doesn't run on the callback
    /// that reads the child's output and hold that reading up.
    /// </summary>
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Starts the process and watches its output for the pattern, whose first group must be the
    /// port number. TrySetResult ignores a second matching line.
    /// </summary>
    protected Child(ProcessStartInfo info, Regex ready)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // Holding the write end of the child's input lets the child notice when this program ends;
        // Single.Serve runs until that input closes.
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && ready.Match(e.Data) is { Success: true } m) _port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        // Error output is read and thrown away, since a child blocks once a redirected pipe that
        // nobody reads is full.
        Process.ErrorDataReceived += (_, e) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }
    /// <summary>
    /// The 60 seconds start when the property is read, not when the process starts; after that the
    /// await throws TimeoutException.
    /// </summary>
    public Task<int> Port => _port.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public void Dispose()
    {
        try
        {
            // Kills the whole process tree, so processes that the child has started don't outlive
            // the run.
            if (!Process.HasExited) Process.Kill(true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}

/// <summary>The reference server in one process, with the same timings as the cluster's --bench.</summary>
sealed class Single : Child
{
    private Single(ProcessStartInfo info) : base(info, new Regex(@"^PORT (\d+)")) { }

    public static Single Spawn(string[] serverArgs)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Single).Assembly.Location);
        info.ArgumentList.Add("serve-single");
        foreach (var a in serverArgs) info.ArgumentList.Add(a);
        return new Single(info);
    }

    /// <summary>The server with the bench's timings; <paramref name="extra"/> goes to the server's own command-line parsers first.</summary>
    public static async Task<int> Serve(string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-clusterbench-" + Guid.NewGuid().ToString("N"));
        var (parsed, rest, gameError) = GameCommandLine.Parse(extra);
        var (core, coreError) = parsed == null ? (null, gameError) : Server.CommandLine.Parse(rest);
        if (core == null || parsed == null)
        {
            Console.Error.WriteLine($"serve-single: {coreError}");
            return 2;
        }
        core.Port = 0;
        core.HttpPort = 0;
        core.DataDir = dir;
        core.LobbyMaxUsers = 100_000;
        core.MaxConnections = 100_000;
        core.MaxConnectionsPerAddress = 100_000;
        core.MaxConnectionsPerRange = 100_000;
        core.NewPlayersPerRange = int.MaxValue;
        var options = parsed;
        ServerCluster.Program.BenchTimings(options);
        await using var server = await ReferenceServer.StartAsync(core, options, DeckCatalog.LoadShipped(), servePictures: false);
        Console.WriteLine($"PORT {server.Port}");
        while (await Console.In.ReadLineAsync() != null) { }
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}

/// <summary>One silo with its front node: the cluster host's build, with the benchmark's timings.</summary>
sealed class Host : Child
{
    /// <summary>
    /// The pattern must follow the cluster host's start-up message, because the port is known from
    /// that text alone.
    /// </summary>
    private Host(ProcessStartInfo info) : base(info, new Regex(@"clients connect to port (\d+)")) { }

    public static Host Start(string redis, string cluster, string[] extra)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(typeof(ServerCluster.Program).Assembly.Location);
        foreach (var a in new[] { "--redis", redis, "--port", "0", "--http-port", "off", "--silo-port", Redis.FreePort().ToString(),
                     "--cluster-id", cluster, "--max-per-address", "100000", "--bench" }.Concat(extra))
            info.ArgumentList.Add(a);
        return new Host(info);
    }
}

/// <summary>A redis-server of the system's packages on a free loopback port, in a temp folder.</summary>
sealed class Redis : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public Process Process => _process;

    private Redis(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Address = $"127.0.0.1:{port}";
    }

    public string Address { get; }

    public static Redis Start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-bench-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var port = FreePort();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = dir };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The output is of no interest but has to be drained, or a full pipe would stall Redis in
        // the middle of a measurement.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        // Waits until the port accepts a connection, trying up to 100 times with a 50 ms pause
        // after each refusal, about five seconds of pauses.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return new Redis(process, dir, port);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed before
    /// returning, because the process that is given the number has to bind it itself.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        // The process must be gone before its working directory is deleted, or it could still be
        // using files there.
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
