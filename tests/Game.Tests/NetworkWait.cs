using System.Diagnostics;
using Engine;
using Server.Core;
using ServerClient;

namespace Game.Tests;

/// <summary>
/// Waits on a headless scene for something that comes over the network. Frames run with the clock
/// moved by <c>frameSeconds</c> each (none by default), so the network's pace never moves game
/// time; between frames the wait blocks on the session's event queue, bounded in real time.
/// Timed steps of the screens (delays, fades) are passed with <c>RunFor</c>, on the clock alone.
/// </summary>
public static class NetworkWait
{
    public static bool Until(HeadlessHost host, Func<bool> condition, Func<ServerSession?>? session, double realSeconds, float frameSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            var left = realSeconds - watch.Elapsed.TotalSeconds;
            if (left <= 0) return false;
            host.Step(frameSeconds);
            if (condition()) return true;
            var s = session?.Invoke();
            // Downloads and server-side effects have no queue to wait on: give their threads the core.
            if (s == null || s.PendingEvents > 0 || !s.WaitForEvents(TimeSpan.FromMilliseconds(Math.Min(20, left * 1000)))) Thread.Yield();
        }
        return true;
    }
}

/// <summary>One app of a table of players, as the table's wait sees it.</summary>
public interface ITableApp
{
    void Step(float seconds);

    /// <summary>Events the app's session holds for its next frame.</summary>
    int PendingEvents { get; }

    /// <summary>Set from the network side whenever the app's session queues events.</summary>
    ManualResetEventSlim Woken { get; }

    /// <summary>The open connection's local port, frames queued for the server and frames read and queued as events; empty when not connected.</summary>
    long[] WireCounts { get; }
}

/// <summary>
/// The same wait for several apps stepped in turn. Game time moves only while the network is quiet:
/// every frame an app queued was read and fully handled by the server, every frame the server wrote
/// was read and queued by its app, and no app holds events. Otherwise frames run with no time and the
/// wait blocks on the apps' wake signals and the server's activity, bounded in real time.
/// </summary>
public static class TableWait
{
    /// <summary>
    /// Adds <paramref name="wake"/> to the game's network wake-up (called from the network side
    /// whenever the session queues events); each player's connector has its own.
    /// </summary>
    public static void ChainWakeUp(FabloRix.Net.Connector connector, Action wake)
    {
        var before = connector.WakeUp;
        connector.WakeUp = () =>
        {
            before?.Invoke();
            wake();
        };
    }

    /// <summary>
    /// Whether nothing is on its way between the apps and the server: each connected app's frames are
    /// all handled by the server (replies written), the server's frames to it all queued as events,
    /// none of them waiting to be run, and the server's logic thread has nothing posted left.
    /// </summary>
    public static bool IsQuiet(IReadOnlyList<ITableApp> apps, GameServer server)
    {
        if (apps.Any(a => a.PendingEvents > 0)) return false;
        var before = apps.Select(a => a.WireCounts).ToArray();
        var served = server.QuietWireCounts();
        if (served == null) return false;
        for (var i = 0; i < apps.Count; i++)
        {
            var w = before[i];
            if (w.Length == 0) continue;
            // A connection the server has closed already is about to be noticed by the app: not quiet yet.
            if (!served.TryGetValue((int)w[0], out var s) || s.Received != w[1] || s.Written != w[2]) return false;
        }
        // A frame read after the first look would make it stale.
        return apps.Select(a => a.WireCounts).Zip(before).All(p => p.First.SequenceEqual(p.Second)) && apps.All(a => a.PendingEvents == 0);
    }

    public static bool Until(IReadOnlyList<ITableApp> apps, Func<bool> condition, double realSeconds, float frameSeconds, Func<GameServer?>? server = null)
    {
        var watch = Stopwatch.StartNew();
        using var activity = new ManualResetEventSlim();
        var handles = new WaitHandle[apps.Count + 1];
        handles[apps.Count] = activity.WaitHandle;
        var watched = (GameServer?)null;
        void Activity() => activity.Set();
        try
        {
            while (!condition())
            {
                var left = realSeconds - watch.Elapsed.TotalSeconds;
                if (left <= 0) return false;
                var core = server?.Invoke();
                if (core != watched)
                {
                    if (watched != null) watched.ConnectionActivity -= Activity;
                    watched = core;
                    if (watched != null) watched.ConnectionActivity += Activity;
                }
                // Cleared before the look at the network: anything that happens after it sets them again.
                activity.Reset();
                for (var i = 0; i < apps.Count; i++)
                {
                    apps[i].Woken.Reset();
                    handles[i] = apps[i].Woken.WaitHandle;
                }
                if (core == null)
                {
                    OldStep(apps, frameSeconds, handles, left);
                    continue;
                }
                var quiet = IsQuiet(apps, core);
                foreach (var a in apps) a.Step(quiet ? frameSeconds : 0);
                if (apps.Any(a => a.PendingEvents > 0)) continue;
                if (quiet)
                {
                    // A frame that moves time can change things; one that does not waits for something else to.
                    if (frameSeconds <= 0) WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(Math.Min(20, left * 1000)));
                    continue;
                }
                // Not every step raises a signal (a reply written after its peer read it): look again soon.
                WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(Math.Min(5, left * 1000)));
            }
            return true;
        }
        finally
        {
            if (watched != null) watched.ConnectionActivity -= Activity;
        }
    }

    // Without a server to ask, a frame with no events pending moves time after a short wait for the network.
    private static void OldStep(IReadOnlyList<ITableApp> apps, float frameSeconds, WaitHandle[] handles, double left)
    {
        var pending = apps.Any(a => a.PendingEvents > 0);
        foreach (var a in apps) a.Step(pending ? 0 : frameSeconds);
        if (apps.Any(a => a.PendingEvents > 0)) return;
        var bound = frameSeconds > 0 ? 1 : Math.Min(20, left * 1000);
        WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(bound));
    }
}
