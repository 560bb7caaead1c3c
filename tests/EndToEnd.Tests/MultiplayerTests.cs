using Shared.Testing;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Three Apps on one machine, each its own player and data folder, in their own displays: the host
/// runs the embedded server, one friend types the code, the other opens the invite link.
/// </summary>
[Collection(WindowCollection.Name)]
public class MultiplayerTests
{
    /// <summary>
    /// Limit for one wait, not for a whole test: each Finished call starts its own six minutes,
    /// though the Apps keep playing side by side meanwhile.
    /// </summary>
    private static readonly TimeSpan Game = TimeSpan.FromMinutes(6);

    /// <summary>
    /// Owns the workspace and every App started in it, so that one using statement in the test ends
    /// them all, even when an assertion throws halfway.
    /// </summary>
    private sealed class Table : IDisposable
    {
        public readonly Workspace Ws;
        public readonly List<AppProcess> Apps = new();

        public Table(string name) => Ws = new Workspace(name);

        public AppProcess Start(string name, GameScripts script, params string[] args)
        {
            // The App count keeps script file names apart, as in "hana-0" and "ari-1". The
            // caller's arguments come after the defaults, so a second "--data-dir" follows the
            // first; the restarted player depends on the later one taking effect.
            var all = new List<string> { "--data-dir", Ws.Dir(name), "--script", Ws.Script(name + "-" + Apps.Count, script.Text), "--shots", Ws.Dir("shots-" + name) };
            all.AddRange(args);
            var app = AppProcess.Start(name, all);
            Apps.Add(app);
            return app;
        }

        public string Tails => string.Join("\n", Apps.Select(a => a.Tail(25)));

        public void Dispose()
        {
            // Apps go before the workspace, which may delete the folders they were given.
            foreach (var a in Apps) a.Dispose();
            Ws.Dispose();
        }
    }

    /// <summary>
    /// Gets the port from the host's log line and then the join code from a label its script
    /// prints. Either wait ending in null fails the test here with every App's last lines, rather
    /// than later as a friend who cannot join.
    /// </summary>
    private static (int Port, string Code) HostReady(Table t, AppProcess host)
    {
        var line = host.WaitForLine(l => l.Contains("Embedded server on 127.0.0.1:", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(line != null, "the host's embedded server did not start\n" + t.Tails);
        var port = int.Parse(Regex.Match(line!, @"127\.0\.0\.1:(\d+)").Groups[1].Value);
        var code = host.WaitForPrint("**/Create_Game_panel/**/code_card/Code", TimeSpan.FromSeconds(90));
        Assert.True(code is { Length: 4 }, "the host's waiting room showed no join code\n" + t.Tails);
        return (port, code!);
    }

    /// <summary>
    /// A null exit code means the App was still running at the limit, and is reported as "no exit".
    /// Screenshots are checked only after the exit, when the script can add no more.
    /// </summary>
    private static void Finished(Table t, AppProcess app, GameScripts script, string? shotsFolder = null)
    {
        var code = app.WaitForExit(Game);
        Assert.True(code == 0, $"{app.Name}'s script ended with {code?.ToString() ?? "no exit"}\n{t.Tails}");
        Shots.CheckSequence(shotsFolder ?? t.Ws.Dir("shots-" + app.Name), script.ShotNames);
    }

    /// <summary>Seconds the friend opened by the link stays on the onboarding before naming herself.</summary>
    internal const double BeaHolds = 5;

    /// <summary>The friend's script has held on the onboarding (seated or not by then).</summary>
    internal static bool HeldOnOnboarding(string line) =>
        line.Contains("ok (line", StringComparison.Ordinal) && line.Contains($"pause {BeaHolds})", StringComparison.Ordinal);

    /// <summary>What the host's log says once a third player is seated.</summary>
    internal const string ThreeInTheRoom = "Waiting room: 3 players.", TwoInTheRoom = "Waiting room: 2 players.";

    [SkippableFact]
    public void Three_players_play_a_bluff_game_and_a_dropped_player_comes_back_to_the_same_round()
    {
        XvfbDisplay.SkipUnlessInstalled("the end-to-end window tests");
        using var t = new Table("multi-bluff");
        var link = (string code) => $"https://play.fablorix.example/fablo?pin={code}";

        // The host double-clicks its first vote. In round 2 the host and Bea see Ari's App go and come
        // back onto their rows before they answer, which keeps the round open for Ari's return.
        var hostScript = new GameScripts("hana", funniest: false).FirstRun(Names.Hana).HostGame().StartWith(Names.Ari, Names.Bea)
            .Answer(1).VoteAndReview(1, doubleClick: true).Answer(2, holdSeconds: 1, returning: Names.Ari).VoteAndReview(2)
            .Rounds(3, GameScripts.GameLength).EndScreens();
        var host = t.Start("hana", hostScript);
        var (port, code) = HostReady(t, host);
        var server = $"127.0.0.1:{port}";

        var ariScript = new GameScripts("ari", funniest: false).FirstRun(Names.Ari).JoinByCode(code).Line($"wait-text \"{Names.Shown(Names.Hana)}\" {GameScripts.Patience}")
            .Rounds(1, 1).Answer(2).Line("wait-text \"this never shows\" 600");
        var ari = t.Start("ari", ariScript, "--server", server);
        Assert.True(ari.WaitForLine(l => l.Contains("ok (line", StringComparison.Ordinal) && l.Contains("wait-text Hana)", StringComparison.Ordinal), TimeSpan.FromSeconds(120)) != null,
            "Ari never sat in the waiting room\n" + t.Tails);

        // Bea's App is opened by the link and stays on the onboarding a while: no seat until she has a name.
        var beaScript = new GameScripts("bea", funniest: false).FirstRun(Names.Bea, fromSplash: false, holdBeforeNaming: BeaHolds).JoinFromLink(Names.Hana)
            .Rounds(1, 1).Answer(2, holdSeconds: 1, returning: Names.Ari).VoteAndReview(2).Rounds(3, GameScripts.GameLength).EndScreens();
        var bea = t.Start("bea", beaScript, "--server", server, "--invite", link(code));
        Assert.True(bea.WaitForLine(HeldOnOnboarding, TimeSpan.FromSeconds(120)) != null, "Bea's App never held on the onboarding\n" + t.Tails);
        Assert.Contains(TwoInTheRoom, host.Output);
        Assert.DoesNotContain(ThreeInTheRoom, host.Output);

        // Ari is in round 2 with an answer typed and sent (the third submit: answer and vote of round 1, then this): the App dies there.
        var roundBefore = ari.WaitForPrint("**/question_panel/**/question_lbl", Game, n: 2);
        Assert.True(roundBefore != null, "Ari never reached round 2\n" + t.Tails);
        Assert.True(ari.WaitForNth(l => l.Contains("ok (line", StringComparison.Ordinal) && l.Contains("tap **/question_panel/submit_btn)", StringComparison.Ordinal), 3, TimeSpan.FromSeconds(60)) != null,
            "Ari's answer in round 2 was not sent\n" + t.Tails);
        ari.Kill();
        Assert.True(ari.WaitForExit(TimeSpan.FromSeconds(10)) != null);
        Shots.CheckSequence(t.Ws.Dir("shots-ari"), ariScript.ShotNames);

        // Started again on the same data folder, with no product named: no splash, no onboarding, straight back into
        // round 2 with the answer kept.
        var againScript = new GameScripts("ari2", funniest: false).BackInRound(2, ariScript.AnswerOf(2)).VoteAndReview(2).Rounds(3, GameScripts.GameLength).EndScreens();
        var again = t.Start("ari2", againScript, "--server", server, "--data-dir", t.Ws.Dir("ari"));
        var roundAfter = again.WaitForPrint("**/question_panel/**/question_lbl", TimeSpan.FromSeconds(90));
        Assert.True(roundAfter != null, "Ari's App started again did not land in a round\n" + t.Tails);
        // The same question, so the same round.
        Assert.Equal(roundBefore, roundAfter);

        Finished(t, host, hostScript);
        Finished(t, bea, beaScript);
        Finished(t, again, againScript);
        t.Ws.Passed();
    }

    [SkippableFact]
    public void Three_players_play_a_funniest_game_to_the_end()
    {
        XvfbDisplay.SkipUnlessInstalled("the end-to-end window tests");
        using var t = new Table("multi-funniest");
        var hostScript = new GameScripts("cleo", funniest: true).FirstRun(Names.Cleo).HostGame().StartWith(Names.Dan, Names.Eve)
            .Rounds(1, GameScripts.GameLength).EndScreens();
        var host = t.Start("cleo", hostScript);
        var (port, code) = HostReady(t, host);
        var server = $"127.0.0.1:{port}";
        var danScript = new GameScripts("dan", funniest: true).FirstRun(Names.Dan).JoinByCode(code)
            .Answer(1).VoteAndReview(1, doubleClick: true).Rounds(2, GameScripts.GameLength).EndScreens();
        var dan = t.Start("dan", danScript, "--server", server);
        var eveScript = new GameScripts("eve", funniest: true).FirstRun(Names.Eve, fromSplash: false).JoinFromLink(Names.Cleo).Rounds(1, GameScripts.GameLength).EndScreens();
        var eve = t.Start("eve", eveScript, "--server", server, "--invite", $"https://play.fablorix.example/verro-snagu?pin={code}");

        Finished(t, host, hostScript);
        Finished(t, dan, danScript);
        Finished(t, eve, eveScript);
        t.Ws.Passed();
    }
}
