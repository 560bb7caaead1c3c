/*
 * Runs a crash test on real processes: a server and two Apps play into round 2, the server is
 * killed and started again on the same port and data, and both Apps must find their way home. Each
 * App is driven by a text script, and ServerRestart follows it by waiting for lines the script
 * prints, so the print steps in the scripts and the WaitFor calls have to match. ServerLog
 * collects the output of both server processes in turn. LoggedIn reads the player names out of it
 * once before the kill and once after the restart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PlayBench;

internal static partial class Bench
{
    /// <summary>
    /// Filled from the output callbacks of the server process, which run on other threads, so every
    /// access takes a lock on the list itself.
    /// </summary>
    private static readonly List<string> ServerLog = new();

    /// <summary>
    /// A standalone server killed (SIGKILL) mid-game and started again on the same port and data:
    /// both Apps must come back to the home screen with a message, as the same players, and the host
    /// must be able to start a new game.
    /// </summary>
    public static int ServerRestart(string tmp)
    {
        // The port is picked here rather than by the server, because the second server must listen
        // where the Apps already try to reconnect.
        var port = FreePort();
        var data = Path.Combine(tmp, "server");
        var server = StartServer(port, data);
        Thread.Sleep(1500);
        // The blank last line gives the text a closing newline, so another script can be appended
        // directly.
        static string Round(string who, int r) => $"""
            wait **/question_panel/**/answer_input 60
            tap **/question_panel/**/answer_input
            type "{who} {r}"
            tap **/question_panel/submit_btn
            wait **/question_panel/**/option_container/option/answer_lbl 60
            tap **/question_panel/**/option_container/option
            tap **/question_panel/submit_btn
            tap **/review_panel/submit_btn 60

            """;
        // The printed question_lbl is the signal ServerRestart waits for before it kills the
        // server, so it must stay ahead of the wait-gone step.
        const string BackHomeAfterRestart = """
            wait **/question_panel/**/answer_input 60
            print **/question_panel/**/question_lbl
            wait-gone **/question_panel/**/question_lbl 120
            wait-text "Offline" 30
            wait **/Main_Screen_panel/**/deck_grid/deck/**/remote_img 120
            pause 1
            print **/Main_Screen_panel/decks_heading

            """;
        // The host prints its game code twice, once for the first game and once for the game after
        // the restart; the later wait with nth: 2 depends on that count.
        var host = FirstRun(false, "Hana") + """
            tap **/deck_grid/deck
            tap **/deck_popup/**/play_btn
            tap **/Create_Game_panel/**/length_5/toggle
            print **/Create_Game_panel/**/code_card/Code
            wait-text "Ari" 60
            tap **/Create_Game_panel/start_game_btn 60

            """ + Round("hana", 1) + BackHomeAfterRestart + """
            tap **/deck_grid/deck 60
            tap **/deck_popup/**/play_btn
            print **/Create_Game_panel/**/code_card/Code 60

            """;
        using var h = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, "hana"), "--server", $"127.0.0.1:{port}", "--script", Script(tmp, "hana", host) });
        var codeLine = h.WaitFor(l => l.Contains("code_card/Code = ", StringComparison.Ordinal), Long);
        if (codeLine == null) { Console.Error.WriteLine(h.Tail()); return 1; }
        // The code is the last four characters of the printed line; the joiner's script types them
        // one by one into code_0 to code_3, so it can only be built now.
        var code = codeLine.Value.Line[^4..];
        var joiner = FirstRun(false, "Ari") + "tap **/Main_Screen_panel/join_code_btn 60\n" +
                     string.Concat(Enumerable.Range(0, 4).Select(i => $"tap **/Join_Game_panel/**/code_{i}\ntype {code[i]}\n")) +
                     "tap **/Join_Game_panel/**/join_btn\n" + Round("ari", 1) + BackHomeAfterRestart;
        using var a = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, "ari"), "--server", $"127.0.0.1:{port}", "--script", Script(tmp, "ari", joiner) });

        // Both in round 2: the server dies.
        if (h.WaitFor(l => l.Contains("question_lbl = ", StringComparison.Ordinal), Long) == null ||
            a.WaitFor(l => l.Contains("question_lbl = ", StringComparison.Ordinal), Long) == null)
        {
            Console.Error.WriteLine(h.Tail() + "\n" + a.Tail());
            return 1;
        }
        // Must be read before the log is cleared below, or the names from the first server are
        // lost.
        var before = LoggedIn();
        server.Kill();
        // Without a timeout this also waits until the redirected output has been read to its end,
        // so no late line of the old server lands in the log after Clear.
        server.WaitForExit();
        var killed = Stopwatch.StartNew();
        lock (ServerLog) ServerLog.Clear();
        Thread.Sleep(2000);
        server = StartServer(port, data);
        // FAILED is matched as well, so a broken script ends the wait at once instead of using up
        // the whole timeout.
        var hostHome = h.WaitFor(l => l.Contains("decks_heading = ", StringComparison.Ordinal) || l.Contains("FAILED", StringComparison.Ordinal), Long);
        var hostSecs = killed.Elapsed.TotalSeconds;
        var ariHome = a.WaitFor(l => l.Contains("decks_heading = ", StringComparison.Ordinal) || l.Contains("FAILED", StringComparison.Ordinal), Long);
        var newCode = h.WaitFor(l => l.Contains("code_card/Code = ", StringComparison.Ordinal), Long, nth: 2);
        var after = LoggedIn();
        var hc = h.Exit(Long);
        var ac = a.Exit(Long);
        server.Kill();
        server.WaitForExit();
        Console.WriteLine("server killed (SIGKILL) in round 2 and started again 2 s later, same port and data:");
        Console.WriteLine($"  host: the round's screen gave way to the loading screen's \"Offline - retrying\", then home within {hostSecs:0.0} s of the kill: {Said(hostHome)}");
        Console.WriteLine($"  joiner: the same: {Said(ariHome)}");
        // Both lists are sorted first because the two players may sign in in a different order
        // after the restart.
        Console.WriteLine($"  players signed in before {string.Join(",", before)}; after the restart {string.Join(",", after)}; same players: {before.Order().SequenceEqual(after.Order())}");
        Console.WriteLine($"  host started a new game after it: {(newCode != null ? "yes, code " + newCode.Value.Line[^4..] : "no")}; exit codes host {hc}, joiner {ac}");
        if (hc != 0 || ac != 0) Console.Error.WriteLine(h.Tail() + "\n" + a.Tail());
        // Only the exit codes of the two scripts decide the result; the lines printed above are
        // for the reader.
        return hc == 0 && ac == 0 ? 0 : 1;
    }

    private static string Said((double Ms, string Line)? hit) =>
        hit == null ? "(nothing: timed out)" : hit.Value.Line.Contains("FAILED", StringComparison.Ordinal) ? "(the script failed: " + hit.Value.Line + ")" : "home reached";

    /// <summary>
    /// A name that signs in twice counts once: "player 7 logged in" logged two times gives just
    /// "7". The query runs to its end inside the lock because of ToArray.
    /// </summary>
    private static string[] LoggedIn()
    {
        lock (ServerLog)
            return ServerLog.Select(l => Regex.Match(l, @"player (\S+) logged in")).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().ToArray();
    }

    /// <summary>
    /// Returns as soon as the process exists, not when it listens; the first caller sleeps after
    /// it, and after the restart the Apps retry by themselves.
    /// </summary>
    private static Process StartServer(int port, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--http-port", "0", "--data-dir", data, "--bot-fill-delay", "off" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both pipes must be drained, or the server would block once one fills up. Data is null at
        // the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (ServerLog) ServerLog.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (ServerLog) ServerLog.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener has to stop before the server
        // can bind the same one.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
