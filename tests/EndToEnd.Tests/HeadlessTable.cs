using System.Diagnostics;
using Server.Core;
using Server.Game;

namespace EndToEnd.Tests;

/// <summary>
/// Several whole Apps in this process against one reference server with the game's standard
/// options on loopback. The server's clock and every App's clock move together a frame at a time;
/// between frames the table waits (briefly, in real time) on the Apps' event queues, so loopback
/// answers arrive before game time runs on, and never on the clocks.
/// </summary>
public sealed class HeadlessTable : IAsyncDisposable
{
    public const float Frame = 1f / 60f;

    // The longest a frame waits for the network when nothing has arrived: loopback answers take well under this.
    private static readonly TimeSpan NetworkWait = TimeSpan.FromMilliseconds(1);

    private readonly ManualClock _clock;
    private readonly ReferenceServer _server;

    private HeadlessTable(Workspace ws, ReferenceServer server, ManualClock clock)
    {
        Ws = ws;
        _server = server;
        _clock = clock;
    }

    public Workspace Ws { get; }

    public List<HeadlessApp> Apps { get; } = new();

    public int Port => _server.Port;

    /// <summary>Frames run so far (each one is <see cref="Frame"/> of game time everywhere).</summary>
    public long Frames { get; private set; }

    /// <summary>Real time spent in the Apps' frames, on the server's clock and waiting for the network.</summary>
    public TimeSpan Stepping => _stepping.Elapsed;

    public TimeSpan Serving => _serving.Elapsed;

    public TimeSpan Waiting => _waiting.Elapsed;

    private readonly Stopwatch _stepping = new();
    private readonly Stopwatch _serving = new();
    private readonly Stopwatch _waiting = new();

    public static async Task<HeadlessTable> StartAsync(string name)
    {
        var ws = new Workspace(name);
        var clock = new ManualClock();
        var server = await ReferenceServer.StartAsync(new ServerOptions { Port = 0, HttpPort = 0, DataDir = ws.Dir("server"), Clock = clock });
        return new HeadlessTable(ws, server, clock);
    }

    /// <summary>Starts a player's App with its own data folder, pointed at the table's server, running the script.</summary>
    public HeadlessApp Start(string name, GameScripts script, params string[] args)
    {
        var all = new List<string> { "--data-dir", Ws.Dir(name), "--server", $"127.0.0.1:{Port}" };
        all.AddRange(args);
        var app = new HeadlessApp(name, all.ToArray(), script, Ws.Dir("shots-" + name));
        Apps.Add(app);
        return app;
    }

    /// <summary>
    /// Runs frames until the condition holds (true) or the real-time guard passes (false). An App
    /// whose script has ended exits, as its window would.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan guard)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > guard) return false;
            _stepping.Start();
            var live = Apps.Where(a => !a.Exited).ToArray();
            // Side by side, as separate processes run (each App's state is its own): screenshots that
            // several Apps take in the same frame are drawn at once.
            Parallel.ForEach(live, app => app.Step(Frame));
            foreach (var app in live)
                if (app.Finished) app.Dispose();
            _stepping.Stop();
            _serving.Start();
            await _clock.AdvanceAsync(TimeSpan.FromSeconds(Frame));
            _serving.Stop();
            Frames++;
            _waiting.Start();
            WaitForNetwork();
            _waiting.Stop();
        }
        return true;
    }

    private void WaitForNetwork()
    {
        var live = Apps.Where(a => !a.Exited).ToList();
        if (live.Any(a => a.PendingEvents > 0)) return;
        var waits = live.Select(a => a.WaitForEvents(NetworkWait)).OfType<Task<bool>>().ToArray();
        // No session yet (connecting, or between scenes): nothing to wait on but the connect itself.
        if (waits.Length == 0) Thread.Yield();
        else Task.WaitAny(waits, NetworkWait);
    }

    /// <summary>Every App's state and last lines, for a failure message.</summary>
    public string Reports => string.Join("\n", Apps.Select(a => a.Report));

    public async ValueTask DisposeAsync()
    {
        foreach (var a in Apps) a.Dispose();
        await _server.DisposeAsync();
        Ws.Dispose();
    }
}
