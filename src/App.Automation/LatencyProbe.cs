/*
 * Measures the round trip of a profile update from inside the running game and writes one summary
 * line. Register puts Run into the script runner's probe table under "latency". Run sends one
 * command at a time, and a listener on the connector stops the watch when the matching answer is
 * handled. The coroutine yields a frame at a time while it waits, so the figures include the wait
 * for the frame that handles the answer.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using FabloRix;
using FabloRix.Net;
using FabloRix.Profile;

namespace App.Automation;

/// <summary>
/// The "latency" probe of automation scripts: a profile update sent through the game's connector
/// and timed until the server's answer is handled in a frame, as every push is. Sends the name
/// and avatar the player already has, so nothing changes.
/// </summary>
public static class LatencyProbe
{
    public const int Rounds = 50;

    public static void Register(ScriptRunner runner) => runner.Probes["latency"] = Run;

    private static IEnumerable<Wait?> Run(Host host, Action<string> write, Func<string?> timedOut)
    {
        var client = ClientContext.Find(host.Root);
        var connector = client?.Connector;
        var profile = client?.ProfileManager;
        if (connector == null || profile == null)
        {
            write("script: probe latency: no game session");
            yield break;
        }
        var times = new List<double>();
        var watch = new Stopwatch();
        var answered = false;
        connector.AddActionListener("Probe", Constant.LOCAL_EVENTS.OnRoomExtensionResponse, e =>
        {
            // Checking IsRunning means that only the first matching answer after a send counts;
            // further ones find the watch stopped and are ignored.
            if (e["params"] is ServerClient.Payload p && p.GetInt("action") == Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerProfileUpdate && watch.IsRunning)
            {
                watch.Stop();
                answered = true;
            }
        });
        try
        {
            for (var i = 0; i < Rounds && timedOut() == null; i++)
            {
                answered = false;
                watch.Restart();
                connector.SendCommand(Constant.LoginCommands.IN_GAME_COMMANDS.SEND.UpdateProfile,
                    iDic: new Dictionary<string, int> { ["avatar"] = profile.AvatarIndex },
                    sDic: new Dictionary<string, string> { ["username"] = profile.UserName ?? "", ["appVer"] = Platform.AppVersion },
                    bDic: new Dictionary<string, bool> { ["zone"] = true });
                while (!answered && timedOut() == null) yield return Wait.NextFrame;
                // A round cut off by the timeout is left out, so n in the summary can be below
                // Rounds.
                if (answered) times.Add(watch.Elapsed.TotalMilliseconds);
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Being in a finally block, this also runs when the coroutine is disposed before its
            // end, so the listener does not outlive the probe.
            connector.RemoveEventListener("Probe", Constant.LOCAL_EVENTS.OnRoomExtensionResponse);
        }
        times.Sort();
        // Takes index q * n, cut to a whole number and capped at the last entry; no samples give
        // 0. With 50 samples the median is index 25 and p99 is index 49, which is also the
        // maximum.
        double At(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        write(string.Create(CultureInfo.InvariantCulture, $"script: probe latency n={times.Count} median_ms={At(0.5):0.00} p99_ms={At(0.99):0.00} max_ms={(times.Count > 0 ? times[^1] : 0):0.00}"));
    }
}
