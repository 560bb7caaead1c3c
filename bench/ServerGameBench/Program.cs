/*
 * Load-tests the game server with many games at once, using one executable in several roles chosen
 * by the first argument. With no role word it is the parent: GameRun spawns a server child and
 * client children, which talk to it in text lines over their standard streams. The server first
 * prints its port and deck, each client process prints READY once its clients are in the lobby,
 * the parent answers "go", and the clients send their figures back, closed by DONE. The parent
 * merges these with the server's own CPU and memory figures into a Row. Closing the server's
 * standard input ends it.
 */
using System.Diagnostics;
using System.Globalization;
using Measuring;
using Server.Content;
using Server.Core;
using Server.Game;

// Many simultaneous games on one server process. The server runs in a child process (this same program
// with "serve"), so its CPU and memory figures are its own; the clients run in one or more client processes
// (this program with "client"), over loopback, and report their latencies and their own CPU.
//
//   ServerGameBench [GAMES] [--players 6] [--no-subscribe] [--rounds N] [--client-procs N] [--pin SERVER:CLIENT]
//                   [--server-args "..."] [--timeout S] [--warmup GAMES]
//   ServerGameBench --table [250,1000,2500,5000,10000] [same options]
//   ServerGameBench idle N [--fd-limit M]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The processes exchange decimal numbers as text, so writer and reader must use the same
// separator; a culture with a decimal comma would break the parsing.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The role words are tested before the options are parsed, because a child's arguments are
// positional and mean nothing to BenchOptions.
if (args.Length > 0 && args[0] == "serve") return await BenchServer.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "client") return await ClientProcess.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "idle") return await IdleBench.Run(args);

var options = BenchOptions.Parse(args);
if (options == null) return 2;
Console.WriteLine(Machine.Describe());
if (options.Pin != null) Console.WriteLine($"pinned: server on cores {options.Pin.Value.Server} ({CoreSet.Count(options.Pin.Value.Server)}), clients on cores {options.Pin.Value.Client} ({CoreSet.Count(options.Pin.Value.Client)})");
else Console.WriteLine("not pinned: server and clients share all cores with whatever else runs on the machine");
if (options.ServerArgs.Length > 0) Console.WriteLine($"server arguments: {string.Join(' ', options.ServerArgs)}");

if (options.Table == null)
{
    var row = await GameRun.Run(options, options.Games);
    // A single run passes only when all games finished and no command was refused. A null row,
    // from a server that did not start, also gives 1.
    return row is { } r && r.Finished == r.Games && r.Refused == 0 ? 0 : 1;
}
var rows = new List<Row>();
foreach (var games in options.Table)
{
    Console.WriteLine();
    // A server that does not start ends the series, but the rows gathered so far are still
    // printed.
    if (await GameRun.Run(options, games) is not { } r) break;
    rows.Add(r);
}
Console.WriteLine();
Console.WriteLine($"| games | finished | commands refused | server CPU ms / game | above idle ms / game | server cores | command RTT p50 / p99 / max ms | push p50 / p99 / max ms | client CPU (cores, share) | load before -> after | client |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var r in rows) Console.WriteLine(r.Markdown());
// The count check catches a series that was cut short, where all the rows present may be complete.
// Refusals do not fail a table run; they show in their own column.
return rows.All(r => r.Finished == r.Games) && rows.Count == options.Table.Length ? 0 : 1;

/// <summary>
/// A null Table means a single run of Games games, a null Pin means no core binding, and
/// ClientProcs 0 lets ProcsFor choose the number from the connections.
/// </summary>
sealed record BenchOptions(int Games, int[]? Table, bool Six, bool Subscribe, int Rounds, int ClientProcs, (string Server, string Client)? Pin, string[] ServerArgs, int TimeoutSeconds, int Warmup)
{
    public static BenchOptions? Parse(string[] args)
    {
        // Returns the argument after the name, or null when the name is absent or comes last, so
        // the callers' defaults apply in both cases.
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        // The game count is recognised only as the first argument; "--rounds 5" alone therefore
        // plays 1000 games.
        var games = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        int[]? table = null;
        if (args.Contains("--table"))
        {
            var list = Value("--table");
            // The list may be left out: in "--table --rounds 2" the next argument starts with
            // "--", so the default sizes are used.
            table = (list != null && !list.StartsWith("--", StringComparison.Ordinal) ? list : "250,1000,2500,5000,10000")
                .Split(',').Select(int.Parse).ToArray();
        }
        (string, string)? pin = null;
        if (Value("--pin") is { } p)
        {
            var parts = p.Split(':');
            if (parts.Length != 2) { Console.Error.WriteLine("--pin SERVER:CLIENT, e.g. --pin 0-7:8-14"); return null; }
            pin = (parts[0], parts[1]);
        }
        var serverArgs = (Value("--server-args") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Only the exact value "6" selects tables of real clients; with any other value each game
        // has one client and five bots.
        return new BenchOptions(games, table, Value("--players") == "6", !args.Contains("--no-subscribe"),
            int.Parse(Value("--rounds") ?? "3"), int.Parse(Value("--client-procs") ?? "0"), pin, serverArgs, int.Parse(Value("--timeout") ?? "300"),
            int.Parse(Value("--warmup") ?? "50"));
    }

    /// <summary>The client processes for a run: as asked, or one per 3 000 connections.</summary>
    public int ProcsFor(int games) => Math.Min(games, ClientProcs > 0 ? ClientProcs : Math.Max(1, (games * (Six ? Seat.TableSeats : 1) + 2999) / 3000));
}

/// <summary>
/// The CPU figures are in seconds, not milliseconds. BusyCpu is ServerCpu less the idle burn
/// measured before the games, and Seconds is the wall time of phase 2.
/// </summary>
sealed record Row(int Games, int Finished, long Refused, double ServerCpu, double BusyCpu, double Seconds, Histogram Rtt, Histogram Push, double ClientCpu, int ClientCores, string LoadBefore, string LoadAfter, bool ClientBound)
{
    /// <summary>
    /// CPU seconds over wall seconds give cores in use: 12.5 s of server CPU in 25 s is 0.50 cores,
    /// and over 5000 games it is 2.50 ms per game. The columns must stay in the order of the header
    /// printed by the main program.
    /// </summary>
    public string Markdown() =>
        $"| {Games} | {Finished} | {Refused} | {ServerCpu * 1000 / Math.Max(1, Games):F2} | {BusyCpu * 1000 / Math.Max(1, Games):F2} | {ServerCpu / Seconds:F2} | {Rtt.Quantile(0.5):F2} / {Rtt.Quantile(0.99):F1} / {Rtt.MaxMs:F0} | " +
        $"{Push.Quantile(0.5):F2} / {Push.Quantile(0.99):F1} / {Push.MaxMs:F0} | {ClientCpu / Seconds:F2}, {ClientCpu / Seconds / ClientCores * 100:F0}% of {ClientCores} | {LoadBefore} -> {LoadAfter} | {(ClientBound ? "CLIENT-BOUND" : "kept up")} |";
}

/// <summary>One run: a fresh server, its client processes, all games at once.</summary>
static class GameRun
{
    public static async Task<Row?> Run(BenchOptions o, int games)
    {
        var procs = o.ProcsFor(games);
        var perConnection = o.Six ? Seat.TableSeats : 1;
        var connections = games * perConnection;
        Console.WriteLine(o.Six
            ? $"ServerGameBench: {games} games x {Seat.TableSeats} real clients (no bots), {o.Rounds} rounds each, loopback, {connections} connections"
            : $"ServerGameBench: {games} games x (1 scripted client + 5 bots), {o.Rounds} rounds each, loopback" +
              (o.Subscribe ? ", clients subscribed to the \"games\" room group" : ", no room group subscription"));
        // The server holds all the connections in one process, so the limit asked for is their
        // number plus 64 spare: 1000 games of six need 6,064.
        Console.WriteLine(Machine.RaiseFileLimit(Math.Max(connections + 64, (connections + procs - 1) / procs)));
        var loadBefore = Machine.Load();
        Console.WriteLine($"load average before the run: {loadBefore}");

        // With six real clients the bots are turned off, otherwise they could take seats that the
        // joiners need.
        using var server = BenchServer.Spawn(o.Six ? ["--no-bots"] : [], o.ServerArgs, pin: o.Pin?.Server);
        var hello = (await server.StandardOutput.ReadLineAsync())?.Split(' ');
        // A good start is exactly three words, "PORT", the port and the deck id. An "ERROR ..."
        // line or a closed stream fails the pattern and is printed as the reason.
        if (hello is not ["PORT", _, _])
        {
            Console.WriteLine($"the server did not start: {string.Join(' ', hello ?? ["(no output)"])}");
            if (!server.WaitForExit(5000)) server.Kill();
            return null;
        }
        var port = hello[1];
        var deckId = hello[2];
        // A few games first, so the server's code is compiled before it is measured (not counted).
        if (o.Warmup > 0)
        {
            var warm = Stopwatch.StartNew();
            // Worker 0 of 1 takes all the warm-up games. They end before the CPU baseline is read,
            // so they do not count in phase 2.
            using var w = StartClients(o, port, deckId, 0, 1, o.Warmup);
            var ready = await w.StandardOutput.ReadLineAsync();
            await w.StandardInput.WriteLineAsync("go");
            await w.StandardInput.FlushAsync();
            var result = "";
            // The output is read through to DONE so the process can't block on a full pipe; only
            // its GAMES line is kept.
            while (await w.StandardOutput.ReadLineAsync() is { } line && line != "DONE")
                if (line.StartsWith("GAMES ", StringComparison.Ordinal)) result = line;
            if (!w.WaitForExit(10_000)) w.Kill();
            Console.WriteLine($"warm-up: {o.Warmup} games first on the same server, not counted ({(ready == "READY" ? result.Split(' ')[1] + " finished" : "failed: " + ready)}) in {warm.Elapsed.TotalSeconds:F1} s");
        }
        var wall = Stopwatch.StartNew();

        // Games are dealt to the client processes in turn, so each process has games starting all through the 2 s.
        var workers = new List<Process>();
        // Worker w plays the games whose number modulo procs is w.
        for (var w = 0; w < procs; w++) workers.Add(StartClients(o, port, deckId, w, procs, games));
        // Phase 1: every client connects, logs in (a new player each) and enters the lobby.
        foreach (var w in workers)
        {
            // The order of waiting does not matter: READY stays in the pipe until it is read, and
            // phase 1 ends with the slowest process. After a failed login the run still goes on.
            var line = await w.StandardOutput.ReadLineAsync();
            if (line != "READY") Console.WriteLine($"a client process failed to log in: {line}");
        }
        Console.WriteLine($"phase 1: {connections} clients in {procs} client process{(procs > 1 ? "es" : "")} connected, logged in and in the lobby in {wall.Elapsed.TotalSeconds:F1} s");

        // What the server burns with every client in and nothing to do (timers, the runtime), for the figure above idle.
        var idleFrom = Machine.CpuSeconds(server);
        await Task.Delay(2000);
        // CPU seconds spent in 2 s of waiting, halved to give cores: 0.1 s becomes 0.05, or 5% of
        // a core.
        var idleRate = (Machine.CpuSeconds(server) - idleFrom) / 2;

        // Phase 2: all games at once.
        await server.StandardInput.WriteLineAsync("stats");
        // The thread counters run from the start of the process, logins and warm-up included, so
        // this value is subtracted from the one read at the end.
        var logicBefore = long.Parse((await server.StandardOutput.ReadLineAsync())!.Split(' ')[3]);
        var cpuBefore = Machine.CpuSeconds(server);
        var peakWorkingSet = 0L;
        using var sampling = new CancellationTokenSource();
        // Samples the working set every 250 ms. An InvalidOperationException, as when the server
        // has exited, does not end the loop; only the cancellation does.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                try
                {
                    server.Refresh();
                    peakWorkingSet = Math.Max(peakWorkingSet, server.WorkingSet64);
                    await Task.Delay(250, sampling.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
                {
                }
            }
        });
        var play = Stopwatch.StartNew();
        // The play clock starts just before the signal. All processes get their "go" before the
        // results are read, so their start schedules begin close together.
        foreach (var w in workers) await w.StandardInput.WriteLineAsync("go");
        foreach (var w in workers) await w.StandardInput.FlushAsync();

        var samples = new Dictionary<string, Histogram>();
        var finished = 0;
        var unfinished = 0;
        string? firstError = null;
        long refused = 0;
        string? firstRefusal = null;
        double clientCpu = 0;
        // All processes are read at the same time, so none stalls on a full pipe while another is
        // being read.
        await Task.WhenAll(workers.Select(async w =>
        {
            while (await w.StandardOutput.ReadLineAsync() is { } line)
            {
                // At most three parts, so free text keeps its spaces: "GAMES 248 2 IOException:
                // closed" becomes "GAMES", "248" and "2 IOException: closed".
                var parts = line.Split(' ', 3);
                // The readers may run on different threads, so this lock guards the counters and
                // first messages as well as the dictionary.
                lock (samples)
                {
                    switch (parts[0])
                    {
                        case "HIST":
                            var h = Histogram.Parse(parts[2]);
                            // Histograms are added together because the quantiles of a whole run
                            // can't be worked out from the quantiles of each process.
                            if (samples.TryGetValue(parts[1], out var had)) had.Add(h);
                            else samples[parts[1]] = h;
                            break;
                        case "GAMES":
                            finished += int.Parse(parts[1]);
                            unfinished += int.Parse(parts[2].Split(' ')[0]);
                            // The error text follows the unfinished count. In "2 IOException:
                            // closed" the space is at 1, so the text starts at 2; with no space
                            // IndexOf gives -1 and nothing is stored.
                            if (parts[2].IndexOf(' ') is var sp and > 0) firstError ??= parts[2][(sp + 1)..];
                            break;
                        case "CPU":
                            clientCpu += double.Parse(parts[1]);
                            break;
                        case "REFUSED":
                            refused += long.Parse(parts[1]);
                            // A process without refusals sends "REFUSED 0 " with an empty third
                            // part, which must not be taken as the first message.
                            if (parts.Length > 2 && parts[2].Length > 0) firstRefusal ??= parts[2];
                            break;
                    }
                }
                // A process that dies early ends the loop by a null line instead. Its games are
                // then in neither count, and the finished total falls short of the games asked
                // for.
                if (parts[0] == "DONE") break;
            }
        }));
        play.Stop();
        // Read as soon as the last client process is done, so the status requests and the shutdown
        // below are not charged to the games.
        var cpu = Machine.CpuSeconds(server) - cpuBefore;
        var loadAfter = Machine.Load();
        sampling.Cancel();
        // Waiting for the sampler ensures that nobody still writes the peak when it is printed.
        await sampler;
        await server.StandardInput.WriteLineAsync("stats");
        // Both status requests must come before standard input is closed, since the server stops
        // at that point and its thread figures go with it.
        var stats = (await server.StandardOutput.ReadLineAsync())!.Split(' ');
        await server.StandardInput.WriteLineAsync("threads");
        var threads = (await server.StandardOutput.ReadLineAsync())!["THREADS ".Length..];
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000)) server.Kill();
        foreach (var w in workers)
        {
            if (!w.WaitForExit(10_000)) w.Kill();
            w.Dispose();
        }

        // A name that no client recorded yields an empty histogram, so the report needs no null
        // checks.
        Histogram Get(string name) => samples.TryGetValue(name, out var h) ? h : new Histogram();
        var seconds = play.Elapsed.TotalSeconds;
        // Shares are taken of the cores the side may use: its pinned set, or the whole machine
        // when nothing is pinned.
        var clientCores = o.Pin != null ? CoreSet.Count(o.Pin.Value.Client) : Environment.ProcessorCount;
        var serverCores = o.Pin != null ? CoreSet.Count(o.Pin.Value.Server) : Environment.ProcessorCount;
        Console.WriteLine($"games finished: {finished}/{games}" + (unfinished > 0 ? $", UNFINISHED {unfinished}" + (firstError != null ? $" (first error: {firstError})" : "") : ""));
        Console.WriteLine(refused == 0 ? "commands refused by the server: none" : $"commands refused by the server: {refused} (a player's move lost; first: \"{firstRefusal}\")");
        Console.WriteLine($"phase 2: {games} simultaneous games (created over the first 2 s; {(o.Six ? "6 clients" : "5 bots")}, {o.Rounds} rounds, end) in {seconds:F1} s");
        // The idle burn is scaled to the run: 20 s of CPU in 30 s at 5% idle leaves 20 - 1.5 =
        // 18.5 s, or 18.50 ms per game for 1000 games. It is floored at 0, as a short run may fall
        // below the idle estimate.
        Console.WriteLine($"server CPU in phase 2: {Verdict.Cpu(cpu, seconds, serverCores)}; {cpu * 1000 / games:F2} ms per game " +
                          $"({Math.Max(0, cpu - idleRate * seconds) * 1000 / games:F2} ms above the {idleRate * 100:F1}% of a core it burns idle); " +
                          $"of that, the logic thread(s) (game logic and request handling): {(long.Parse(stats[3]) - logicBefore) / 1000.0:F1} s");
        Console.WriteLine($"server CPU by thread name (whole run, threads alive at the end): {threads}");
        Console.WriteLine($"server GC collections (gen0/gen1/gen2, whole run): {stats[4]}");
        Console.WriteLine($"server memory: peak working set {peakWorkingSet / 1048576.0:F0} MiB; managed heap at the end {long.Parse(stats[1]) / 1048576.0:F0} MiB; peak GC heap {long.Parse(stats[2]) / 1048576.0:F0} MiB");
        Console.WriteLine($"command round trip (written at the client -> its answer read), all commands: {Get("rtt").Summary()}");
        foreach (var (name, h) in samples.Where(s => s.Key.StartsWith("rtt:", StringComparison.Ordinal)).OrderBy(s => s.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {name[4..],-7} {h.Summary()}");
        Console.WriteLine($"push latency (game logic -> frame decoded at the client): {Get("push").Summary()}");
        foreach (var (name, h) in samples.Where(s => s.Key.StartsWith("push:", StringComparison.Ordinal)).OrderBy(s => s.Key, StringComparer.Ordinal))
            Console.WriteLine($"  action {name[5..]}: {h.Summary()}");
        Console.WriteLine($"client processes ({procs}): {Verdict.Cpu(clientCpu, seconds, clientCores)}; game starts behind schedule {Get("sched").Summary()}; 10 ms tick late by {Get("tick").Summary()}");
        Console.WriteLine($"load average: {loadBefore} before, {loadAfter} after");
        Console.WriteLine(Verdict.Line(clientCpu, seconds, clientCores, Get("tick"), Get("sched")));
        var bound = Verdict.ClientBound(clientCpu, seconds, clientCores, Get("tick"), Get("sched"), out _);
        Console.WriteLine($"RESULT games={games} players={(o.Six ? 6 : 1)} finished={finished} refused={refused} cpu_ms_per_game={cpu * 1000 / games:F2} rtt_p99={Get("rtt").Quantile(0.99):F1}ms push_p99={Get("push").Quantile(0.99):F1}ms client={(bound ? "bound" : "ok")}");
        return new Row(games, finished, refused, cpu, Math.Max(0, cpu - idleRate * seconds), seconds, Get("rtt"), Get("push"), clientCpu, clientCores, loadBefore, loadAfter, bound);
    }

    /// <summary>Client process <paramref name="worker"/> of <paramref name="workers"/>, for every game of that share.</summary>
    private static Process StartClients(BenchOptions o, string port, string deckId, int worker, int workers, int games)
    {
        // ClientProcess.Run reads these arguments by position, after "client" has been dropped, so
        // a change of order or number must be made in both places.
        var info = CoreSet.Start(o.Pin?.Client, SelfCommand()[0], SelfCommand().Skip(1).Concat(["client", port, deckId, worker.ToString(), workers.ToString(), games.ToString(),
            o.Six ? "6" : "1", o.Rounds.ToString(), o.Subscribe ? "sub" : "nosub", o.TimeoutSeconds.ToString()]));
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        return Process.Start(info)!;
    }

    /// <summary>This program as a command line: the apphost, or dotnet and the dll.</summary>
    public static string[] SelfCommand()
    {
        var self = Environment.ProcessPath!;
        // Started as "dotnet x.dll", the process path is the dotnet host, which needs the dll as
        // its first argument to run this program again.
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? [self, typeof(GameRun).Assembly.Location] : [self];
    }
}

/// <summary>A client process: its share of the games, its latencies and its own CPU, reported on standard output.</summary>
static class ClientProcess
{
    public static async Task<int> Run(string[] a)
    {
        var port = int.Parse(a[0]);
        var deckId = a[1];
        var worker = int.Parse(a[2]);
        var workers = int.Parse(a[3]);
        var games = int.Parse(a[4]);
        var six = a[5] == "6";
        var rounds = int.Parse(a[6]);
        var subscribe = a[7] == "sub";
        var timeout = TimeSpan.FromSeconds(int.Parse(a[8]));

        // With 10 games and 3 workers, worker 1 plays games 1, 4 and 7. No game is played by two
        // processes.
        var mine = Enumerable.Range(0, games).Where(g => g % workers == worker).ToArray();
        var seats = six ? Seat.TableSeats : 1;
        // Clients are numbered table by table: index / seats is the place in mine and index %
        // seats the seat, with 0 as host. With six seats, index 13 is seat 1 of the third game.
        var clients = mine.Length * seats;
        var samples = new Samples();
        // The waiting seats continue on the thread pool; otherwise SetResult would run them one
        // after another on the calling thread and delay the starts.
        var go = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var inLobby = 0;
        var allIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Lets 64 clients log in at once. A place is given back on arrival in the lobby, not at
        // the end of the task, which lasts for the whole game.
        using var gate = new SemaphoreSlim(64);
        using var overall = new CancellationTokenSource();
        // Each client writes only its own slot and the array is read after all tasks have ended,
        // so no lock is needed. Null means that the seat finished.
        var errors = new string?[clients];
        var tasks = new List<Task>();
        var tables = mine.Select(_ => new Seat.Table()).ToArray();
        for (var i = 0; i < clients; i++)
        {
            var index = i;
            await gate.WaitAsync();
            tasks.Add(Task.Run(async () =>
            {
                var released = false;
                // Must run once for each client, whether it arrived or failed. A missed call would
                // keep a login place taken and hold back READY for good.
                void Arrived()
                {
                    released = true;
                    gate.Release();
                    if (Interlocked.Increment(ref inLobby) == clients) allIn.TrySetResult();
                }
                var game = mine[index / seats];
                try
                {
                    // The offset uses the number of the game in the whole run: game 500 of 1000
                    // starts 1000 ms after "go", whichever process plays it. All seats of a table
                    // share one offset.
                    await Seat.Play(port, deckId, game, rounds, subscribe, six ? tables[index / seats] : null, index % seats == 0,
                        samples, Arrived, go.Task, 2000.0 * game / Math.Max(1, games), overall.Token);
                }
                catch (Exception e)
                {
                    errors[index] = e is TimeoutException ? $"{e.Message} (run limit {timeout.TotalSeconds:F0} s)" : e.GetType().Name + ": " + e.Message;
                    // A client that failed before the lobby still counts as arrived, so the others
                    // are not kept waiting; one that failed later has already been counted.
                    if (!released) Arrived();
                    // The table's game cannot finish without this seat: its other seats stop.
                    if (six) tables[index / seats].Fail();
                }
            }));
        }
        // Without clients nobody calls Arrived, so the wait below would never end.
        if (clients == 0) allIn.TrySetResult();
        await allIn.Task;
        Console.WriteLine("READY");
        Console.Out.Flush();
        // Any other line, or a closed pipe, ends the process with 1 before any game is played.
        if (await Console.In.ReadLineAsync() != "go") return 1;
        using var meter = new ClientMeter();
        // The time limit and the meter start only now, so slow logins use up none of the limit and
        // their CPU is not reported.
        overall.CancelAfter(timeout);
        // This timestamp is the common zero for the start offsets of all seats in the process.
        go.SetResult(Stopwatch.GetTimestamp());
        await Task.WhenAll(tasks);
        var cpu = meter.CpuSeconds;
        var wall = meter.WallSeconds;

        // A game counts as finished only when all its seats ended without an error; one failed
        // seat out of six makes it unfinished.
        var finished = Enumerable.Range(0, mine.Length).Count(g => Enumerable.Range(g * seats, seats).All(i => errors[i] == null));
        // When a seat fails, the rest of its table stops with a follow-on error. The first error
        // of another kind is preferred, since it is more likely the cause.
        var first = errors.FirstOrDefault(e => e != null && !e.Contains("another seat of its table failed", StringComparison.Ordinal)) ?? errors.FirstOrDefault(e => e != null);
        foreach (var (name, h) in samples.All) Console.WriteLine($"HIST {name} {h.Serialize()}");
        Console.WriteLine($"HIST tick {meter.TickLag.Serialize()}");
        Console.WriteLine($"GAMES {finished} {mine.Length - finished}{(first != null ? " " + first : "")}");
        Console.WriteLine($"REFUSED {samples.Refused} {samples.FirstRefusal}");
        Console.WriteLine($"CPU {cpu.ToString("R", CultureInfo.InvariantCulture)} {wall.ToString("R", CultureInfo.InvariantCulture)} {Environment.ProcessorCount}");
        // Must be the last line, as the parent stops reading here.
        Console.WriteLine("DONE");
        return 0;
    }
}

/// <summary>The server side: the reference server with bench timings, on a free port.</summary>
static class BenchServer
{
    /// <summary>
    /// The server in a child process: <paramref name="flags"/> are the bench's own, <paramref name="serverArgs"/> go to the
    /// server's command-line parsers; with <paramref name="fdLimit"/> it runs under that many file handles, with
    /// <paramref name="pin"/> on that core set.
    /// </summary>
    public static Process Spawn(string[] flags, string[] serverArgs, int fdLimit = 0, string? pin = null)
    {
        // The "--" is added even without server arguments, so Run can split the bench's flags from
        // the server's at the first one.
        var command = new List<string>(GameRun.SelfCommand()) { "serve" };
        command.AddRange(flags);
        command.Add("--");
        command.AddRange(serverArgs);
        // taskset goes in front of the whole command, so it binds the program it starts to the
        // given cores.
        if (pin != null) command.InsertRange(0, ["taskset", "-c", pin]);
        ProcessStartInfo start;
        if (fdLimit > 0)
        {
            start = new ProcessStartInfo("/bin/sh");
            start.ArgumentList.Add("-c");
            // The shell lowers its own handle limit and is then replaced by the server through
            // exec. The Process object therefore refers to the server itself, and its CPU and
            // memory figures are the right ones.
            start.ArgumentList.Add($"ulimit -n {fdLimit} && exec \"$@\"");
            // After -c the first extra argument becomes $0, so this word fills that place and "$@"
            // starts with the real command.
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
        // The server runs with the garbage collector the server program is built with (a heap per core, no adapting);
        // the client processes keep this program's own.
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        return Process.Start(start)!;
    }

    /// <summary>Log lines of the server, counted by their first words (read with "logcount").</summary>
    private static readonly Dictionary<string, int> LogCounts = new();

    /// <summary>
    /// Runs the server until standard input closes. Arguments: the bench's flags (--no-bots, --no-deadlines), then
    /// "--" and arguments for the server's own command-line parsers (core options such as a loop count, or game
    /// timings, which then replace the bench's); the bench's port, folder and connection limits always apply.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var split = Array.IndexOf(args, "--");
        var flags = split < 0 ? args : args[..split];
        var extra = split < 0 ? [] : args[(split + 1)..];
        var noBots = flags.Contains("--no-bots");
        var noDeadlines = flags.Contains("--no-deadlines");
        // The game parser goes first and leaves the remaining arguments to the core parser. If it
        // fails, its error takes the place of the core's, so one check covers both.
        var (parsedGame, rest, gameError) = GameCommandLine.Parse(extra);
        var (core, coreError) = parsedGame == null ? (null, gameError) : Server.CommandLine.Parse(rest);
        if (core == null || parsedGame == null)
        {
            // Printed where the parent expects the PORT line, so it can show why the server did
            // not start.
            Console.WriteLine($"ERROR server arguments: {coreError}");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-bench-" + Guid.NewGuid().ToString("N"));
        // Every bench client comes from 127.0.0.1, and phase 1 keeps thousands waiting in the lobby.
        core.Port = 0;
        core.HttpPort = 0;
        core.DataDir = dir;
        core.LobbyMaxUsers = 100_000;
        // The only limit here that the arguments may override; the others are set whatever was
        // passed.
        if (!extra.Contains("--max-connections")) core.MaxConnections = 100_000;
        core.MaxConnectionsPerAddress = 100_000;
        core.MaxConnectionsPerRange = 100_000;
        core.NewPlayersPerRange = int.MaxValue;
        core.IdleTimeout = null;
        core.LoginTimeout = null;
        // When kept, this deadline closes clients that connect and stay silent, which the
        // handle-limit bench depends on.
        core.HelloTimeout = noDeadlines ? null : TimeSpan.FromSeconds(10);
        core.Log = line =>
        {
            // Counts by the first two words. Session lines skip their second word, so "session 17
            // closed early" and "session 18 closed early" both count under "session closed early".
            var key = string.Join(' ', line.Split(' ').Take(2));
            if (line.StartsWith("session ", StringComparison.Ordinal)) key = "session " + string.Join(' ', line.Split(' ').Skip(2).Take(2));
            lock (LogCounts) LogCounts[key] = LogCounts.GetValueOrDefault(key) + 1;
        };
        var options = parsedGame;
        // Looks for the option's name in the arguments, because the parsed options alone do not
        // show whether a value was given or is a default.
        bool Given(string name) => extra.Contains(name);
        // Short phases keep a game brief, and a seat that misses its move holds the game up only
        // until the phase times out.
        if (!Given("--start-countdown")) options.StartCountdown = TimeSpan.FromSeconds(1);
        if (!Given("--answer-timeout")) options.AnswerTimeout = TimeSpan.FromSeconds(6);
        if (!Given("--vote-timeout")) options.VoteTimeout = TimeSpan.FromSeconds(6);
        if (!Given("--review-timeout")) options.ReviewTimeout = TimeSpan.FromSeconds(4);
        if (!Given("--bot-fill-delay")) options.BotFillDelay = noBots ? null : TimeSpan.Zero;
        if (!Given("--bot-fill-to")) options.BotFillTo = 6;
        // The bot delays are set without asking Given, so they apply whatever the arguments say.
        options.BotAnswerDelayMin = TimeSpan.FromMilliseconds(300);
        options.BotAnswerDelayMax = TimeSpan.FromMilliseconds(1500);
        options.BotVoteDelayMin = TimeSpan.FromMilliseconds(300);
        options.BotVoteDelayMax = TimeSpan.FromMilliseconds(1500);
        options.BotReadyDelayMin = TimeSpan.FromMilliseconds(200);
        options.BotReadyDelayMax = TimeSpan.FromMilliseconds(800);
        // Conn.Read records push latency only for messages that carry "sentAt", so without the
        // stamps that part of the report would be empty.
        options.StampPushes = true;
        var decks = Path.Combine(AppContext.BaseDirectory, "Content", "decks");
        // A folder without bluff decks counts as missing too, as the line that picks the deck
        // below needs at least one.
        var catalog = Directory.Exists(decks) && Directory.GetFiles(decks, "bluff_*.json").Length > 0
            ? DeckCatalog.LoadFolder(decks)
            : SyntheticDecks();
        await using var server = await ReferenceServer.StartAsync(core, options, catalog, servePictures: false);
        var deck = catalog.Decks.First(d => d.IsBluff);
        // The port was left at 0 for the system to choose, so the parent learns the real one only
        // from this line. The server is already started when it is printed.
        Console.WriteLine($"PORT {server.Port} {deck.Id}");
        // Each known request gets exactly one reply line. A null line means that the parent closed
        // the pipe or ended, and the server then stops.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "threads")
                Console.WriteLine("THREADS " + string.Join(", ", ThreadCpuMs().OrderByDescending(t => t.Value).Take(8).Select(t => $"{t.Key} {t.Value / 1000.0:F1} s")));
            if (line == "logcount")
                lock (LogCounts) Console.WriteLine("LOG " + string.Join("; ", LogCounts.OrderByDescending(l => l.Value).Take(8).Select(l => $"{l.Key}: {l.Value}")));
            if (line == "gcstats")
            {
                // Objects with finalizers survive the first collection; after the finalizers have
                // run, the second one can free them.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Console.WriteLine($"GCSTATS {GC.GetTotalMemory(true)} {server.Core.OpenConnections}");
            }
            // Does not force a collection, which would add to the CPU being measured. GameRun
            // reads the fields by position: 1 heap in use, 2 GC heap size, 3 logic thread
            // milliseconds, 4 collection counts.
            if (line == "stats")
                Console.WriteLine($"STATS {GC.GetTotalMemory(false)} {GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes} {LogicThreadCpuMs()} {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        await server.StopAsync();
        // A folder that can't be removed is left behind without changing the exit code.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>CPU time of the core's logic thread or threads, by their name (Linux /proc; 0 elsewhere).</summary>
    private static long LogicThreadCpuMs() => ThreadCpuMs().Where(t => t.Key.StartsWith("server-logic", StringComparison.Ordinal)).Sum(t => t.Value);

    /// <summary>CPU milliseconds by thread name, from /proc (empty elsewhere).</summary>
    public static Dictionary<string, long> ThreadCpuMs()
    {
        // Threads with the same name are added together. Where /proc does not exist, listing it
        // throws an IOException and the result stays empty.
        var byName = new Dictionary<string, long>();
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The thread name stands in parentheses and may hold spaces, so splitting starts
                // two characters after the last ")". Field 0 is then the state, and fields 11 and
                // 12 are user and system time.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // The times are in clock ticks, taken as 100 per second, so each is 10 ms: 150 +
                // 50 ticks give 2000 ms.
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
        // Builds 20 questions with ids 10101 to 10120 and eight decoys each. The texts carry their
        // numbers, so no two are the same.
        var questions = Enumerable.Range(1, 20).Select(i => new Question(10100 + i, $"Bench question {i} is _____.", $"answer {i}",
            Enumerable.Range(1, 8).Select(d => $"decoy {i}.{d}").ToList(), 0, null)).ToList();
        // The deck has to pass the IsBluff test in Run, or First would find nothing to play and
        // throw.
        return new DeckCatalog([new Deck(101, "1", Deck.Bluff, "Bench", "", "Bench", "#000000", 0, "deck_101",
            ["Nova", "Pip", "Ziggy", "Mo", "Lulu", "Rex"], questions)]);
    }
}

