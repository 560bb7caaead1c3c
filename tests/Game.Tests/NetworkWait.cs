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
