using Shared.Testing;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The host's App dies mid-round (kill -9, as a crash or a closed lid would end it) and is started again on
/// its data folder: its embedded server takes the same port back and restores the game, the friends' Apps
/// (retrying all along) are put back, and the game ends with the scores the same scripts give undisturbed.
/// </summary>
[Collection(WindowCollection.Name)]
public class HostRestartTests
{
    private static readonly TimeSpan Game = TimeSpan.FromMinutes(8);

    /// <summary>Who votes for whose answer, every round: the scores come out the same whatever the options' order.</summary>
    private static readonly Dictionary<string, string> VotesFor = new() { ["hana"] = "ari", ["ari"] = "hana", ["bea"] = "ari" };

    private sealed class Party : IDisposable
    {
        public readonly Workspace Ws;
        public readonly List<AppProcess> Apps = new();

        public Party(string name) => Ws = new Workspace(name);

        public AppProcess Start(string name, string dataName, GameScripts script, params string[] args)
        {
            var all = new List<string> { "--data-dir", Ws.Dir(dataName), "--script", Ws.Script(name, script.Text), "--shots", Ws.Dir("shots-" + name) };
            all.AddRange(args);
            var app = AppProcess.Start(name, all);
            Apps.Add(app);
            return app;
        }

        public string Tails => string.Join("\n", Apps.Select(a => a.Tail(30)));

        public void Dispose()
        {
            foreach (var a in Apps) a.Dispose();
            Ws.Dispose();
        }
    }

    /// <summary>The friends hold their round-2 answer long enough for the host to be killed and started again.</summary>
    private static GameScripts Friend(string name, string code) =>
        new GameScripts(name, funniest: false).FirstRun(char.ToUpperInvariant(name[0]) + name[1..]).JoinByCode(code)
            .RoundsVotingFor(1, 1, VotesFor[name]).Line($"wait-text \"Question 2/{GameScripts.GameLength}\" 90").Line($"print {TitleLines}")
            .Answer(2, holdSeconds: 35).VoteForAndReview(2, VotesFor[name])
            .RoundsVotingFor(3, GameScripts.GameLength, VotesFor[name]).EndScreens().FinalScores();

    /// <summary>The header's second line, the deck title's sub line.</summary>
    private const string TitleLines = "**/question_panel/title_sub_lbl";

    private static GameScripts HostUntilRound2() =>
        new GameScripts("hana", funniest: false).FirstRun("Hana").HostGame().StartWith("Ari", "Bea").RoundsVotingFor(1, 1, "ari");

    /// <summary>The host's part from round 2's answer on (a pause after the scores, so the friends' scripts end first).</summary>
    private static GameScripts HostFromRound2(GameScripts s) =>
        s.Answer(2).VoteForAndReview(2, "ari").RoundsVotingFor(3, GameScripts.GameLength, "ari").EndScreens().FinalScores().Line("pause 10");

    private static (int Port, string Code) HostReady(Party party, AppProcess host)
    {
        var line = host.WaitForLine(l => l.Contains("Embedded server on 127.0.0.1:", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(line != null, "the host's embedded server did not start\n" + party.Tails);
        var port = int.Parse(Regex.Match(line!, @"127\.0\.0\.1:(\d+)").Groups[1].Value);
        var code = host.WaitForPrint("**/Create_Game_panel/**/code_card/Code", TimeSpan.FromSeconds(90));
        Assert.True(code is { Length: 4 }, "the host's waiting room showed no join code\n" + party.Tails);
        return (port, code!);
    }

    /// <summary>The final scores as the results screen shows them, read from the script's dump: name to points.</summary>
    private static Dictionary<string, int> Scores(Party party, AppProcess app)
    {
        var exit = app.WaitForExit(Game);
        Assert.True(exit == 0, $"{app.Name}'s script ended with {exit?.ToString() ?? "no exit"}\n{party.Tails}");
        var lines = app.Output.Split('\n');
        var start = Array.FindLastIndex(lines, l => l.EndsWith("script: dump", StringComparison.Ordinal));
        Assert.True(start >= 0, $"{app.Name} wrote no dump\n{party.Tails}");
        var dump = lines.Skip(start + 1).TakeWhile(l => !Regex.IsMatch(l, @"^\d\d:\d\d:\d\d")).ToList();
        var scores = new Dictionary<string, int>();
        // Each score tile: its name label, then its points label, inside the final scores' card.
        var inCard = false;
        string? name = null;
        foreach (var l in dump)
        {
            var t = l.Trim();
            if (t.StartsWith("scores_card", StringComparison.Ordinal)) inCard = true;
            else if (inCard && !l.StartsWith("    ", StringComparison.Ordinal)) inCard = false;
            if (!inCard) continue;
            var m = Regex.Match(t, "^(\\w+) \"(.*)\"");
            if (!m.Success) continue;
            if (m.Groups[1].Value == "name_lbl") name = m.Groups[2].Value;
            else if (name != null && int.TryParse(m.Groups[2].Value.Replace(",", "").Replace(" ", ""), out var points))
            {
                scores[name] = points;
                name = null;
            }
        }
        Assert.True(scores.Count == 3, $"{app.Name}'s results did not show three scores:\n{string.Join("\n", dump)}");
        return scores;
    }

    private static Dictionary<string, int>[] Undisturbed()
    {
        using var party = new Party("host-calm");
        var host = party.Start("hana", "hana", HostFromRound2(HostUntilRound2()));
        var (port, code) = HostReady(party, host);
        var ari = party.Start("ari", "ari", Friend("ari", code), "--server", $"127.0.0.1:{port}");
        var bea = party.Start("bea", "bea", Friend("bea", code), "--server", $"127.0.0.1:{port}");
        var all = new[] { Scores(party, ari), Scores(party, bea), Scores(party, host) };
        party.Ws.Passed();
        return all;
    }

    [SkippableFact]
    public void The_host_killed_mid_round_and_started_again_finishes_the_game_with_everyone_and_the_undisturbed_scores()
    {
        XvfbDisplay.SkipUnlessInstalled("the end-to-end window tests");
        var expected = Undisturbed();
        Assert.All(expected, s => Assert.Equal(expected[0], s));
        Assert.Equal(new[] { 5000, 2500, 0 }, expected[0].Values.OrderDescending());

        using var party = new Party("host-killed");
        var before = HostUntilRound2().Line($"wait-text \"Question 2/{GameScripts.GameLength}\" 90").Line("print **/question_panel/**/question_lbl")
            .Line("wait-text \"this never shows\" 600");
        var host = party.Start("hana", "hana", before);
        var (port, code) = HostReady(party, host);
        var ari = party.Start("ari", "ari", Friend("ari", code), "--server", $"127.0.0.1:{port}");
        var bea = party.Start("bea", "bea", Friend("bea", code), "--server", $"127.0.0.1:{port}");

        // Round 2's question is up everywhere (the friends hold their answer): the host's App dies there.
        var question = host.WaitForPrint("**/question_panel/**/question_lbl", TimeSpan.FromMinutes(4), n: 2);
        Assert.True(question != null, "the host never reached round 2\n" + party.Tails);
        Assert.True(bea.WaitForPrint("**/question_panel/**/question_lbl", TimeSpan.FromSeconds(60), n: 2) != null, "Bea never reached round 2\n" + party.Tails);
        host.Kill();
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(10)) != null, "the host's App did not die");
        // The friends find the server gone and keep trying (three refused tries: some seconds without a host).
        foreach (var friend in new[] { ari, bea })
            Assert.True(friend.WaitForNth(l => l.Contains("connection failed", StringComparison.Ordinal), 3, TimeSpan.FromSeconds(40)) != null,
                $"{friend.Name}'s App did not notice the host was gone\n{party.Tails}");

        // Started again on the same data folder with no product named: straight back into round 2, on the same port.
        var again = party.Start("hana2", "hana", HostFromRound2(new GameScripts("hana", funniest: false).BackInRound(2, "").Line($"print {TitleLines}")));
        var line = again.WaitForLine(l => l.Contains("Embedded server on 127.0.0.1:", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(line != null && line.Contains($"127.0.0.1:{port}", StringComparison.Ordinal), $"the host's server did not take port {port} back\n{party.Tails}");
        Assert.True(again.WaitForLine(l => l.Contains("brought back in phase Answering, round 2", StringComparison.Ordinal), TimeSpan.FromSeconds(30)) != null,
            "the game was not brought back\n" + party.Tails);
        Assert.True(again.WaitForLine(l => l.Contains("Back to the game this app was in (", StringComparison.Ordinal), TimeSpan.FromSeconds(5)) != null,
            "the App started again did not open the game's product by itself\n" + party.Tails);
        Assert.Equal(question, again.WaitForPrint("**/question_panel/**/question_lbl", TimeSpan.FromSeconds(90)));
        // The deck title on its two lines, as on the friends' headers.
        var sub = ari.WaitForPrint(TitleLines, TimeSpan.FromSeconds(5));
        Assert.False(string.IsNullOrEmpty(sub), "Ari's header had no second title line\n" + party.Tails);
        Assert.True(again.WaitForPrint(TitleLines, TimeSpan.FromSeconds(30)) == sub, "the host started again showed the deck title on one line\n" + party.Tails);

        Assert.Equal(expected[0], Scores(party, ari));
        Assert.Equal(expected[0], Scores(party, bea));
        Assert.Equal(expected[0], Scores(party, again));
        party.Ws.Passed();
    }
}
