/*
 * Measures what silent connections cost the server child in managed heap and working set. Run
 * starts the child, takes a baseline, opens the sockets, then either compares later readings with
 * that baseline or, under a handle limit, hands over to OutOfHandles. The child is driven by
 * request lines on its standard input, and each request must have its reply line read before the
 * next is sent, or the replies get out of step. Closing that input is what makes the child stop.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Measuring;
using ServerClient;

/// <summary>
/// What idle connections cost the server: opens N connections that send nothing, then has each announce
/// a 64 KiB frame it never sends, and reads the server's managed heap and working set at each step.
/// With --fd-limit M the server runs under M file handles and N > M connections arrive at once: it must
/// back off instead of spinning, and serve a normal client once handles are free again.
/// </summary>
static class IdleBench
{
    public static async Task<int> Run(string[] args)
    {
        // args[0] is the word "idle", so the count is args[1]: "idle 5000 --fd-limit 256" gives
        // 5000 and 256, while "idle --fd-limit 256" keeps 10,000.
        var count = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 10_000;
        // Without the flag the sequence is empty, the parse of null fails and the limit is 0,
        // which means unlimited here.
        var fdLimit = int.TryParse(args.SkipWhile(a => a != "--fd-limit").Skip(1).FirstOrDefault(), out var f) ? f : 0;
        Console.WriteLine(fdLimit > 0
            ? $"IdleBench: {count} idle connections against a server limited to {fdLimit} file handles"
            : $"IdleBench: {count} idle connections, then each announcing a 64 KiB frame");
        Console.WriteLine(Machine.Describe());
        Console.WriteLine(Machine.RaiseFileLimit(count));
        using var meter = new ClientMeter();
        var since = Stopwatch.StartNew();
        // Unlimited runs drop the hello deadline so that silent connections stay open to be
        // measured. A limited run keeps it, because OutOfHandles waits for it to free handles.
        using var server = BenchServer.Spawn(fdLimit > 0 ? ["--no-bots"] : ["--no-bots", "--no-deadlines"], [], fdLimit);
        var port = int.Parse((await server.StandardOutput.ReadLineAsync())!.Split(' ')[1]);

        async Task<(long Managed, int Open, long Rss)> Measure()
        {
            // The child collects its garbage before it answers "gcstats", so the heap figure
            // leaves out dead objects. Refresh is needed because Process caches its figures and
            // would repeat an old working set.
            await server.StandardInput.WriteLineAsync("gcstats");
            var parts = (await server.StandardOutput.ReadLineAsync())!.Split(' ');
            server.Refresh();
            return (long.Parse(parts[1]), int.Parse(parts[2]), server.WorkingSet64);
        }

        var before = await Measure();
        var sockets = new List<TcpClient>();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var tcp = new TcpClient();
            try
            {
                await tcp.ConnectAsync("127.0.0.1", port);
                sockets.Add(tcp);
            }
            catch (SocketException e)
            {
                Console.WriteLine($"connection {i} failed: {e.SocketErrorCode}");
                tcp.Dispose();
                break;
            }
        }
        Console.WriteLine($"opened {sockets.Count} connections in {watch.Elapsed.TotalSeconds:F1} s");

        void Figures()
        {
            Console.WriteLine($"server child: {Verdict.Cpu(Machine.CpuSeconds(server), since.Elapsed.TotalSeconds, Environment.ProcessorCount)}; " +
                              $"bench client: {Verdict.Cpu(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount)}; load average {Machine.Load()}");
            Console.WriteLine(Verdict.Line(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount, meter.TickLag));
        }
        if (fdLimit > 0)
        {
            var code = await OutOfHandles(server, port, sockets, Measure);
            if (!server.HasExited) Figures();
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000)) server.Kill();
            return code;
        }

        // A connect can complete in the kernel before the server accepts it, so the reading waits
        // until the server itself counts all the sockets.
        var idle = await WaitForOpen(Measure, sockets.Count);
        Report("idle (nothing sent)", before, idle);
        // Read as a big-endian length, 0 1 0 0 is 0x00010000 = 65,536 bytes. No body follows, so
        // any growth comes from the announcement alone.
        var header = new byte[] { 0, 1, 0, 0 };
        foreach (var s in sockets) await s.GetStream().WriteAsync(header);
        await Task.Delay(2000);
        var announced = await Measure();
        Report("announced a 64 KiB frame", before, announced);
        var hello = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        Figures();
        foreach (var s in sockets) s.Dispose();
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000)) server.Kill();
        return 0;
    }

    private static async Task<(long Managed, int Open, long Rss)> WaitForOpen(Func<Task<(long Managed, int Open, long Rss)>> measure, int count)
    {
        // Tries up to 100 more times, 100 ms apart, and returns the last reading even when the
        // count was not reached.
        var m = await measure();
        for (var i = 0; i < 100 && m.Open < count; i++)
        {
            await Task.Delay(100);
            m = await measure();
        }
        return m;
    }

    private static void Report(string what, (long Managed, int Open, long Rss) before, (long Managed, int Open, long Rss) after)
    {
        // At least 1, so that zero open connections do not divide by zero. With 10,000 open and
        // 20,480,000 bytes more heap, the line shows 2.00 KB per connection.
        var n = Math.Max(1, after.Open);
        Console.WriteLine($"{what}: {after.Open} open; managed heap +{(after.Managed - before.Managed) / 1024.0 / n:F2} KB per connection, " +
            $"working set +{(after.Rss - before.Rss) / 1024.0 / n:F2} KB per connection (kernel socket buffers are not in either)");
    }

    private static async Task<int> OutOfHandles(Process server, int port, List<TcpClient> sockets, Func<Task<(long Managed, int Open, long Rss)>> measure)
    {
        await Task.Delay(3000);
        // Taken while the silent connections are still within their 10 s hello deadline, so it
        // shows how many the server holds under the limit.
        var during = await measure();
        await server.StandardInput.WriteLineAsync("logcount");
        Console.WriteLine($"after 3 s: {during.Open} connections held; server log: {(await server.StandardOutput.ReadLineAsync())![4..]}");
        // The server's hello deadline (10 s) closes the silent ones and frees handles; a normal client then gets in.
        await Task.Delay(12_000);
        // By now 15 s have passed, beyond the 10 s deadline. The client ends are closed only after
        // that wait, so that the deadline gets to act first.
        foreach (var s in sockets) s.Dispose();
        var watch = Stopwatch.StartNew();
        using var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix")));
        var reader = new FrameReader(stream);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = await reader.ReadBodyAsync(cts.Token);
        // A null body means the server closed the connection; it becomes op -1 and is reported as
        // not served.
        var op = answer == null ? -1 : WireCodec.DecodeBody(answer.Value.Span).GetInt("op");
        Console.WriteLine($"a normal client afterwards: op {op} ({(op == Ops.HelloOk ? "hello ok" : "not served")}) in {watch.Elapsed.TotalMilliseconds:F0} ms");
        await server.StandardInput.WriteLineAsync("logcount");
        Console.WriteLine($"server log at the end: {(await server.StandardOutput.ReadLineAsync())![4..]}");
        var alive = !server.HasExited;
        Console.WriteLine($"server process {(alive ? "still running" : "exited with " + server.ExitCode)}");
        // Success needs both a server process that survived and a new client that got its hello
        // answered.
        return alive && op == Ops.HelloOk ? 0 : 1;
    }
}
