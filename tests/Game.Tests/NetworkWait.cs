using System.Diagnostics;
using Engine;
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
}

/// <summary>
/// The same wait for several apps stepped in turn. A frame in which any app holds network events
/// moves no game time, and between frames the wait blocks until an app's session queues events:
/// up to a millisecond when <c>frameSeconds</c> moves time (then the frame runs on the clock), or
/// up to 20 ms when it does not (downloads and server-side effects raise no signal).
/// </summary>
public static class TableWait
{
    /// <summary>
    /// Adds <paramref name="wake"/> to the game's network wake-up (called from the network side
    /// whenever the session queues events); each player's load context has its own.
    /// </summary>
    public static void ChainWakeUp(Action wake)
    {
        var before = FabloRix.Connector.WakeUp;
        FabloRix.Connector.WakeUp = () =>
        {
            before?.Invoke();
            wake();
        };
    }

    public static bool Until(IReadOnlyList<ITableApp> apps, Func<bool> condition, double realSeconds, float frameSeconds)
    {
        var watch = Stopwatch.StartNew();
        var handles = new WaitHandle[apps.Count];
        while (!condition())
        {
            var left = realSeconds - watch.Elapsed.TotalSeconds;
            if (left <= 0) return false;
            var pending = apps.Any(a => a.PendingEvents > 0);
            foreach (var a in apps) a.Step(pending ? 0 : frameSeconds);
            if (condition()) return true;
            // Cleared before the look at the queues: an event queued after the look sets it again.
            for (var i = 0; i < apps.Count; i++)
            {
                apps[i].Woken.Reset();
                handles[i] = apps[i].Woken.WaitHandle;
            }
            if (apps.Any(a => a.PendingEvents > 0)) continue;
            var bound = frameSeconds > 0 ? 1 : Math.Min(20, left * 1000);
            if (handles.Length > 0) WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(bound));
        }
        return true;
    }
}
