using System.Diagnostics;
using System.Globalization;
using Measuring;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace FloodBench;

/// <summary>
/// The server's flood defences, measured over loopback with many source addresses (127.0.0.0/8):
///   guess   join-code guessing from 250 addresses against 1 000 open games, on a virtual clock
///   cap     a known player's sign-in while silent sockets, then new players, hold every place
///   frames  memory held while thousands of connections each leave a 64 KiB frame unfinished
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve") return await Serve(args.Skip(1).ToArray());
        Console.WriteLine(Machine.Describe());
        var extra = Array.IndexOf(args, "--server-args");
        if (extra >= 0 && extra + 1 < args.Length) Child.ServerArgs = args[extra + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var mode = args.Length > 0 ? args[0] : "all";
        using var meter = new ClientMeter();
        if (mode is "guess" or "all") await Guess(Int(args, "--minutes", 10));
        if (mode is "cap" or "all") await Cap();
        if (mode is "frames" or "all")
        {
            await Frames(Int(args, "--connections", 4_800), bounded: true);
            await Frames(Int(args, "--connections", 4_800), bounded: false);
        }
        // Whether the bench's own flood clients could have been the bottleneck, and what else ran ("guess" runs its
        // server in this process, so its CPU is in this figure; "cap" and "frames" run theirs as children, printed with each).
        Console.WriteLine();
        Console.WriteLine($"bench process: {Verdict.Cpu(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount)}; load average {Machine.Load()} at the end");
        Console.WriteLine(Verdict.Line(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount, meter.TickLag));
        return 0;
    }

    private static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    // ---- guess ----------------------------------------------------------------------------

    private static async Task Guess(int minutes)
    {
        const int games = 1_000, addresses = 250, perAddress = 2;
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-floodbench-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        // No deadlines: the virtual clock runs for minutes while the hosts say nothing.
        var core = new ServerOptions { Port = 0, HttpPort = 0, DataDir = dir, Clock = clock, IdleTimeout = null, LoginTimeout = null, HelloTimeout = null };
        var options = new GameOptions { BotFillDelay = null };
        var catalog = DeckCatalog.LoadShipped();
        await using var server = await ReferenceServer.StartAsync(core, options, catalog, servePictures: false);
        var deck = catalog.Decks[0].Id.ToString(CultureInfo.InvariantCulture);

        var hosts = new List<Raw>();
        for (var batch = 0; batch < games; batch += 100)
            hosts.AddRange(await Task.WhenAll(Enumerable.Range(batch, Math.Min(100, games - batch)).Select(async i =>
            {
                // 25 hosts in each /24, so their new players stay within each range's allowance.
                var host = await Raw.Open(server.Port, $"127.200.{i / 25}.{i % 25 + 1}");
                await host.SignIn();
                await host.Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", deck));
                await host.Until(Ops.RoomJoined);
                return host;
            })));
        var open = await server.Core.RunOnLogicAsync(() => server.Game.Games.Count);

        var guessers = new List<Raw>();
        for (var a = 0; a < addresses; a++)
            for (var c = 0; c < perAddress; c++)
                guessers.Add(await Raw.Open(server.Port, $"127.1.{a}.1"));
        await Task.WhenAll(guessers.Select(g => g.SignIn()));

        // Every possible code once, in a random order shared by all guessers.
        var letters = LobbyRules.CodeLetters;
        var all = new List<string>();
        foreach (var a in letters) foreach (var b in letters) foreach (var c in letters) foreach (var d in letters) all.Add($"{a}{b}{c}{d}");
        var codes = all.OrderBy(_ => Random.Shared.Next()).ToArray();
        var next = -1;
        long wrong = 0, held = 0, found = 0;
        var perMinute = new long[minutes];
        var firstFoundAt = -1;
        var watch = Stopwatch.StartNew();
        for (var second = 0; second < minutes * 60; second++)
        {
            var minute = second / 60;
            await Task.WhenAll(guessers.Select(async g =>
            {
                await g.Command(Cmd.JoinGame, new Payload().PutString("room", "Lobby").PutString("game_secret", codes[Interlocked.Increment(ref next) % codes.Length]));
                await g.Send(new Payload().PutInt("op", Ops.KeepAlive));
                while (await g.Read() is { } m && m.GetInt("op") != Ops.KeepAliveOk)
                {
                    if (m.GetInt("op") != Ops.ExtensionResponse) continue;
                    var p = m.GetObject("params")!;
                    if (p.GetInt("action") == Act.JoinedGame)
                    {
                        Interlocked.Increment(ref found);
                        Interlocked.CompareExchange(ref firstFoundAt, second, -1);
                    }
                    else if (p.GetInt("action") == Act.JoinFailed && p.GetString("message") == LobbyRules.TooManyWrongCodes) Interlocked.Increment(ref held);
                    else if (p.GetInt("action") == Act.JoinFailed)
                    {
                        Interlocked.Increment(ref wrong);
                        Interlocked.Increment(ref perMinute[minute]);
                    }
                }
            }));
            await clock.AdvanceAsync(TimeSpan.FromSeconds(1));
        }
        var sent = next + 1;

        Console.WriteLine();
        Console.WriteLine($"guess: {open} open games, {addresses} addresses in {addresses} /24 ranges x {perAddress} connections, " +
                          $"one code a second each ({addresses * perAddress * 60:N0} a minute), {minutes} virtual minutes ({watch.Elapsed.TotalSeconds:F0} s real)");
        Console.WriteLine($"  codes sent {sent:N0}; looked at and wrong {wrong:N0} (per minute: {string.Join(", ", perMinute)}); held back answers {held:N0}; " +
                          $"games found {found}{(firstFoundAt >= 0 ? $", first after {firstFoundAt} s" : "")}");
        var n = (double)all.Count;
        var burst = options.WrongCodesServerWide;
        var refill = options.WrongCodeRefillServerWide.TotalSeconds;
        var expected = (n + 1) / (open + 1);
        var median = Math.Log(2) / -Math.Log(1 - open / n);
        Console.WriteLine($"  enforced: {burst} wrong codes at once, then one every {refill:0} s, server-wide, whatever the addresses");
        Console.WriteLine($"  codes looked at before the first live one among {open} of {n:N0}: {expected:F0} on average, {median:F0} for an even chance");
        Console.WriteLine($"  so finding a live code takes {Hours((expected - burst) * refill)} on average, {Hours((median - burst) * refill)} for an even chance");
        foreach (var c in hosts.Concat(guessers)) c.Dispose();
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Hours(double seconds) => $"{seconds / 3600:F1} h";

    // ---- cap ------------------------------------------------------------------------------

    private static async Task Cap()
    {
        using var child = Child.Start("");
        var port = child.Port;
        using (var first = await Raw.Open(port, "127.250.0.1"))
        {
            var token = await first.SignIn() ?? throw new InvalidOperationException("no token");
            first.Dispose();
            await child.WaitOpen(0);

            Console.WriteLine();
            Console.WriteLine($"cap: the server in its own process with its defaults ({child.Stats()}) and its start line: {child.StartLine}");

            // 1: silent sockets, 32 per address, 8 addresses in each /24, as many as the bench's own handles allow.
            var silent = await OpenMany(port, 19_000, s => Task.CompletedTask);
            Console.WriteLine($"  silent flood: {silent.Count(c => c != null):N0} sockets opened; the server then holds {child.Stats()}");
            await Measure(port, token, "during the silent flood");
            foreach (var c in silent) c?.Dispose();
            await child.WaitOpen(0);

            // 2: new players logging in, 32 per address, one address in each of 600 /24 ranges.
            var results = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            var players = await OpenMany(port, 600 * 32, async c =>
            {
                await c.Hello();
                await c.Login(null);
                var answer = await c.Until(Ops.LoginOk, Ops.LoginError, Ops.Closing);
                var key = answer == null ? "closed" : answer.GetInt("op") == Ops.LoginOk ? "logged in" : $"op {answer.GetInt("op")} code {answer.GetInt("code")}";
                results.AddOrUpdate(key, 1, (_, n) => n + 1);
            }, perRange: 1);
            Console.WriteLine($"  new-player flood from 600 /24 ranges x 32: {string.Join(", ", results.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value:N0}"))}; " +
                              $"the server then holds {child.Stats()}");
            await Measure(port, token, "during the new-player flood");
            foreach (var c in players) c?.Dispose();
            await child.WaitOpen(0);

            // 3: new players from one /24: 8 addresses x 32 connections.
            var oneRange = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            var watch = Stopwatch.StartNew();
            var same = await OpenMany(port, 256, async c =>
            {
                await c.Hello();
                await c.Login(null);
                var answer = await c.Until(Ops.LoginOk, Ops.LoginError, Ops.Closing);
                var key = answer == null ? "closed" : answer.GetInt("op") == Ops.LoginOk ? "new players made" : $"op {answer.GetInt("op")} code {answer.GetInt("code")}";
                oneRange.AddOrUpdate(key, 1, (_, n) => n + 1);
            }, firstOctet: 90);
            Console.WriteLine($"  new players from one /24 (8 addresses x 32 connections, {watch.Elapsed.TotalMilliseconds:F0} ms): " +
                              string.Join(", ", oneRange.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value:N0}")));
            foreach (var c in same) c?.Dispose();
        }
        Console.WriteLine($"  server child: {child.Cpu()}");
    }

    private static async Task Measure(int port, string token, string when)
    {
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var sent = Stopwatch.GetTimestamp();
            using var known = await Raw.Open(port, $"127.251.{i}.1");
            var ok = await known.SignIn(token, lobby: false) != null;
            times.Add(ok ? Stopwatch.GetElapsedTime(sent).TotalMilliseconds : double.NaN);
        }
        var fresh = Stopwatch.StartNew();
        using var newcomer = await Raw.Open(port, "127.252.0.1");
        await newcomer.Hello();
        await newcomer.Login(null);
        var answer = await newcomer.Until(Ops.LoginOk, Ops.LoginError, Ops.Closing);
        var outcome = answer == null ? "closed" : answer.GetInt("op") == Ops.LoginOk ? "signed in" : $"refused (op {answer.GetInt("op")} code {answer.GetInt("code")})";
        Console.WriteLine($"    {when}: a known player's sign-in (connect, hello, login, profile) {string.Join(", ", times.Select(t => double.IsNaN(t) ? "refused" : $"{t:F1} ms"))}; " +
                          $"a new player {outcome} after {fresh.Elapsed.TotalMilliseconds:F1} ms");
    }

    /// <summary>Opens <paramref name="count"/> connections, 32 per address and <paramref name="perRange"/> addresses per /24.</summary>
    private static async Task<List<Raw?>> OpenMany(int port, int count, Func<Raw, Task> then, int perRange = 8, int firstOctet = 10)
    {
        var all = new List<Raw?>();
        for (var batch = 0; batch < count; batch += 500)
            all.AddRange(await Task.WhenAll(Enumerable.Range(batch, Math.Min(500, count - batch)).Select(async i =>
            {
                var address = i / 32;
                var from = $"127.{firstOctet + address / perRange / 250}.{address / perRange % 250}.{address % perRange + 1}";
                try
                {
                    var c = await Raw.Open(port, from);
                    await then(c);
                    return c;
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                {
                    return null;
                }
            })));
        return all;
    }

    // ---- frames ---------------------------------------------------------------------------

    private static async Task Frames(int connections, bool bounded)
    {
        using var child = Child.Start(bounded ? "" : "--unbounded-frames");
        var port = child.Port;
        var open = await OpenMany(port, connections, c => Task.CompletedTask);
        await child.WaitOpen(open.Count(c => c != null));
        var before = child.StatsValues();
        var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAlive).PutString("pad", new string('x', 65_400)));
        await Task.WhenAll(open.Where(c => c != null).Select(c => c!.SendRaw(frame.AsMemory(0, 60_004))));
        await Task.Delay(2000);
        var after = child.StatsValues();
        var closed = open.Count(c => c != null && c.ClosedByPeer());
        Console.WriteLine();
        Console.WriteLine($"frames ({(bounded ? "bound 32 MiB, the default" : "no bound")}): {open.Count(c => c != null):N0} connections each sent 60 000 bytes of a " +
                          $"{frame.Length - 4:N0}-byte frame; closed by the server {closed:N0}");
        Console.WriteLine($"  server managed heap {Mb(before.Heap)} -> {Mb(after.Heap)} (+{Mb(after.Heap - before.Heap)}), " +
                          $"working set {Mb(before.WorkingSet)} -> {Mb(after.WorkingSet)} (+{Mb(after.WorkingSet - before.WorkingSet)}), open {before.Open:N0} -> {after.Open:N0}");
        Console.WriteLine($"  server child: {child.Cpu()}");
        foreach (var c in open) c?.Dispose();
    }

    private static string Mb(long bytes) => $"{bytes / 1048576.0:F1} MiB";

    // ---- the server process ---------------------------------------------------------------

    private static async Task<int> Serve(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-floodbench-" + Guid.NewGuid().ToString("N"));
        string? start = null;
        // Arguments after "--" go to the server's own command-line parsers (core options); the bench's port and folder apply.
        var split = Array.IndexOf(args, "--");
        var (_, rest, gameError) = GameCommandLine.Parse(split < 0 ? [] : args[(split + 1)..]);
        var (core, error) = gameError != null ? (null, gameError) : Server.CommandLine.Parse(rest);
        if (core == null)
        {
            Console.WriteLine($"PORT 0 server arguments: {error}");
            return 2;
        }
        core.Port = 0;
        core.HttpPort = 0;
        core.DataDir = dir;
        core.Log = line => { if (line.StartsWith("server listening", StringComparison.Ordinal)) start = line; };
        if (args.Contains("--unbounded-frames")) core.MaxUnfinishedFrameBytes = long.MaxValue;
        await using var server = await ReferenceServer.StartAsync(core, new GameOptions(), DeckCatalog.LoadShipped(), servePictures: false);
        Console.WriteLine($"PORT {server.Port}");
        Console.WriteLine($"START {start}");
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "stats") continue;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"STATS {server.Core.OpenConnections} {GC.GetTotalMemory(true)} {self.WorkingSet64}");
        }
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}

/// <summary>The server in a child process (its own file handles), asked for its figures over stdin.</summary>
sealed class Child : IDisposable
{
    private readonly Process _process;

    private Child(Process process, int port, string startLine)
    {
        _process = process;
        Port = port;
        StartLine = startLine;
    }

    public int Port { get; }
    public string StartLine { get; }

    /// <summary>Arguments for the server's own command-line parsers, from --server-args.</summary>
    public static string[] ServerArgs { get; set; } = [];

    private readonly Stopwatch _since = Stopwatch.StartNew();

    /// <summary>The server child's CPU since it started.</summary>
    public string Cpu() => Verdict.Cpu(Machine.CpuSeconds(_process), _since.Elapsed.TotalSeconds, Environment.ProcessorCount);

    public static Child Start(string flags)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Child).Assembly.Location);
        info.ArgumentList.Add("serve");
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(f);
        info.ArgumentList.Add("--");
        foreach (var a in ServerArgs) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var port = int.Parse(process.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture);
        var start = process.StandardOutput.ReadLine()!["START ".Length..];
        return new Child(process, port, start);
    }

    public (int Open, long Heap, long WorkingSet) StatsValues()
    {
        _process.StandardInput.WriteLine("stats");
        var parts = _process.StandardOutput.ReadLine()!.Split(' ');
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    public string Stats()
    {
        var (open, heap, ws) = StatsValues();
        return $"{open:N0} connections, managed heap {heap / 1048576.0:F0} MiB, working set {ws / 1048576.0:F0} MiB";
    }

    /// <summary>Waits (up to 30 s) until the server holds <paramref name="count"/> connections.</summary>
    public async Task WaitOpen(int count)
    {
        for (var i = 0; i < 300 && StatsValues().Open != count; i++) await Task.Delay(100);
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        _process.Dispose();
    }
}
