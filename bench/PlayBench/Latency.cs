/*
 * Compares how long a profile update takes to come back as a push through the App's window with
 * the same exchange made by a bare client. One in-process server serves both: the bare client runs
 * first, then the App on a generated script, then the bare client again, so the two baselines
 * bracket the App's figure. The runs must not overlap, or they would load each other. The result
 * is printed, and the exit code is 1 if the App failed or its probe line is missing.
 */
using System.Diagnostics;
using Measuring;
using PlayBench;
using Server.Core;
using Server.Game;
using ServerClient;

internal static partial class Bench
{
    /// <summary>
    /// Command to push: a profile update answered by the server, timed in the window's frame loop
    /// (the App's "latency" probe: sent from a frame, handled when a later frame delivers the push)
    /// beside the same exchange from a bare client session in this process, in the same minute.
    /// </summary>
    public static async Task<int> Latency(string tmp)
    {
        var loadBefore = Machine.Load();
        // Created before the server, so its CPU and wall time span both baselines and the whole
        // App run.
        using var meter = new ClientMeter();
        await using var server = await ReferenceServer.StartAsync(new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") });
        var raw1 = await RawRoundTrips(server.Port);
        using var app = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, "p"), "--server", $"127.0.0.1:{server.Port}", "--script", Script(tmp, "lat", FirstRun(false, "Theo") + "pause 1\nprobe latency 60\n") });
        // Waiting for the App to end, at most four minutes, keeps it out of the second baseline.
        var code = app.Exit(Long);
        var raw2 = await RawRoundTrips(server.Port);
        var line = app.WaitFor(l => l.Contains("script: probe latency", StringComparison.Ordinal), TimeSpan.FromSeconds(1));
        if (code != 0 || line == null) { Console.Error.WriteLine(app.Tail()); return 1; }
        Console.WriteLine("command to push, a profile update and its 1803 (ms):");
        Console.WriteLine($"  through the window's frame loop (60 fps)  {line.Value.Line[(line.Value.Line.IndexOf("n=", StringComparison.Ordinal))..]}");
        Console.WriteLine($"  baseline, bare client before the App      {raw1}");
        Console.WriteLine($"  baseline, bare client after the App       {raw2}");
        // The server and the bare client run in this process, the App in its own (under Xvfb, software GL).
        Console.WriteLine($"bench process (server and bare client): {Verdict.Cpu(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount)}; load average {loadBefore} before, {Machine.Load()} after");
        Console.WriteLine(Verdict.Line(meter.CpuSeconds, meter.WallSeconds, Environment.ProcessorCount, meter.TickLag));
        return 0;
    }

    private static async Task<string> RawRoundTrips(int port)
    {
        var s = new ServerSession();
        var answered = new SemaphoreSlim(0);
        var loggedIn = new SemaphoreSlim(0);
        s.AddEventListener(SessionEventType.Login, _ => loggedIn.Release());
        s.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            // Other responses are ignored; releasing on one of them would end a round trip too
            // early.
            if (e["params"] is Payload p && p.GetInt("action") == 1803) answered.Release();
        });
        var connected = new SemaphoreSlim(0);
        s.AddEventListener(SessionEventType.Connection, _ => connected.Release());
        s.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix" });
        // Handlers release a semaphore and this loop takes one permit per call, polling without
        // blocking so that events keep being processed. The ten-second limit starts afresh with
        // each call.
        async Task Pump(SemaphoreSlim until)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!until.Wait(0))
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("the bare client got no answer");
                await s.WaitForEventsAsync(TimeSpan.FromMilliseconds(100));
                s.ProcessEvents();
            }
        }
        await Pump(connected);
        s.Login("", "", "FabloRix", new Payload());
        await Pump(loggedIn);
        var times = new Histogram();
        // Strictly one request in flight: the next goes out only after the previous permit is
        // taken, so each of the 200 samples pairs with its own answer.
        for (var i = 0; i < 200; i++)
        {
            // Stamped before the payload is built, so building it counts in the sample.
            var sent = Stopwatch.GetTimestamp();
            s.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", 1600).PutObject("data",
                new Payload().PutInt("avatar", 1).PutString("username", "Raw").PutString("appVer", "1.0.0")));
            await Pump(answered);
            times.RecordSince(sent);
        }
        s.Disconnect();
        return "command round trip " + times.Summary();
    }
}
