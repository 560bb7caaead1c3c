using System.Diagnostics;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The three-player games of the window runs, headless in this process: each App (host, a friend
/// typing the code, a friend opened by an invite link) with its own client and data folder, the
/// same scripts, and the server and every App on manual clocks moved together, so minutes of game
/// take seconds.
/// </summary>
[Collection(HeadlessMultiplayerCollection.Name)]
public class HeadlessMultiplayerTests(ITestOutputHelper output)
{
    private const string CodePath = "**/Create_Game_panel/**/code_card/Code";
    private const string QuestionPath = "**/question_panel/**/question_lbl";
    private const string TileNamePath = "**/question_panel/**/name_lbl";

    /// <summary>Real time allowed for each stretch of a game, a guard against a hang only.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    private static bool SubmitDone(string line) =>
        line.Contains("ok (line", StringComparison.Ordinal) && line.Contains("tap **/question_panel/submit_btn)", StringComparison.Ordinal);

    /// <summary>Runs until the condition holds; fails at once when a script fails, naming it.</summary>
    private static async Task Until(HeadlessTable t, Func<bool> condition, string what)
    {
        HeadlessApp? Failed() => t.Apps.FirstOrDefault(a => a.Finished && !a.Ok);
        var reached = await t.RunUntilAsync(() => condition() || Failed() != null, Guard);
        Assert.True(Failed() == null, $"{Failed()?.Name}'s script failed while waiting until {what}: {Failed()?.Message}\n{t.Reports}");
        Assert.True(reached, $"not reached within {Guard.TotalMinutes} minutes of real time: {what}\n{t.Reports}");
    }

    /// <summary>
    /// As each App shows the first question, the players' tiles there name all three players: the
    /// friend who came by the link and named themselves on the way in too, on their own screen.
    /// </summary>
    private static async Task EveryoneNamedInRoundOne(HeadlessTable t, HeadlessApp[] apps, string[] names)
    {
        var seen = new Dictionary<HeadlessApp, string[]>();
        await Until(t, () =>
        {
            foreach (var a in apps)
                if (!seen.ContainsKey(a) && a.Printed(QuestionPath) != null) seen[a] = a.TextsAt(TileNamePath);
            return seen.Count == apps.Length;
        }, "every App shows the first question");
        foreach (var (app, shown) in seen)
        {
            // Each as the tiles cut a long name: whole letters, one ellipsis.
            var expected = names.Select(n => FabloRix.Profile.Profile.DisplayName(n, canShowLongName: false)).ToList();
            Assert.True(expected.All(shown.Contains), $"{app.Name}'s tiles in round 1 show [{string.Join(", ", shown)}], not every one of {string.Join(", ", expected)}");
        }
    }

    private static async Task<string> HostReady(HeadlessTable t, HeadlessApp host)
    {
        await Until(t, () => host.Printed(CodePath) != null, "the host's waiting room shows the join code");
        var code = host.Printed(CodePath);
        Assert.True(code is { Length: 4 }, $"the host's waiting room showed no join code but '{code}'\n{t.Reports}");
        return code!;
    }

    private static void Finished(HeadlessTable t, HeadlessApp app)
    {
        Assert.True(app.Finished && app.Ok, $"{app.Name}'s script did not end well: {app.Message}\n{t.Reports}");
        Shots.CheckSequence(app.ShotsFolder, app.Script.ShotNames);
    }

    private void Measured(HeadlessTable t, Stopwatch watch) =>
        output.WriteLine($"{t.Frames} frames, {t.Frames * HeadlessTable.Frame:0} s of game time in {watch.Elapsed.TotalSeconds:0.0} s of real time " +
                         $"(frames {t.Stepping.TotalSeconds:0.0} s, server clock {t.Serving.TotalSeconds:0.0} s, network waits {t.Waiting.TotalSeconds:0.0} s)");

    [Fact]
    public async Task Three_players_play_a_bluff_game_and_a_dropped_player_comes_back_to_the_same_round()
    {
        var watch = Stopwatch.StartNew();
        await using var t = await HeadlessTable.StartAsync("headless-multi-bluff");

        // The host double-clicks its first vote. In round 2 the host and Bea see Ari's App go and come
        // back onto their rows before they answer, which keeps the round open for Ari's return.
        var hostScript = new GameScripts("hana", funniest: false).FirstRun(Names.Hana).HostGame().StartWith(Names.Ari, Names.Bea)
            .Answer(1).VoteAndReview(1, doubleClick: true).Answer(2, holdSeconds: 1, returning: Names.Ari).VoteAndReview(2)
            .Rounds(3, GameScripts.GameLength).EndScreens();
        var host = t.Start("hana", hostScript);
        var code = await HostReady(t, host);

        var ariScript = new GameScripts("ari", funniest: false).FirstRun(Names.Ari).JoinByCode(code).Line($"wait-text \"{Names.Shown(Names.Hana)}\" {GameScripts.Patience}")
            .Rounds(1, 1).Answer(2).Line("wait-text \"this never shows\" 600");
        var ari = t.Start("ari", ariScript);
        await Until(t, () => ari.CountLines(l => l.Contains("ok (line", StringComparison.Ordinal) && l.Contains("wait-text Hana)", StringComparison.Ordinal)) > 0,
            "Ari sits in the waiting room");

        // Bea's App is opened by the link and stays on the onboarding a while: no seat until she has a name.
        var beaScript = new GameScripts("bea", funniest: false).FirstRun(Names.Bea, fromSplash: false, holdBeforeNaming: MultiplayerTests.BeaHolds).JoinFromLink(Names.Hana)
            .Rounds(1, 1).Answer(2, holdSeconds: 1, returning: Names.Ari).VoteAndReview(2).Rounds(3, GameScripts.GameLength).EndScreens();
        var bea = t.Start("bea", beaScript, "--invite", $"https://play.fablorix.example/fablo?pin={code}");
        await Until(t, () => bea.CountLines(MultiplayerTests.HeldOnOnboarding) > 0, "Bea's App holds on the onboarding");
        Assert.True(host.Shows("2 Players") && !host.Shows("3 Players"), "the host's waiting room holds Hana and Ari only\n" + t.Reports);
        await EveryoneNamedInRoundOne(t, [host, ari, bea], [Names.Hana, Names.Ari, Names.Bea]);

        // Ari is in round 2 with an answer sent (the third submit: answer and vote of round 1, then this)
        // and taken by the server (the screen says so): the App dies there.
        await Until(t, () => ari.Printed(QuestionPath, 2) != null && ari.CountLines(SubmitDone) >= 3 && ari.Shows(FabloRix.Screens.Question.QuestionManager.WaitingText),
            "Ari's answer in round 2 is taken");
        var roundBefore = ari.Printed(QuestionPath, 2);
        ari.Dispose();
        Shots.CheckSequence(ari.ShotsFolder, ariScript.ShotNames);

        // Started again on the same data folder: no splash, no onboarding, straight back into round 2 with the answer kept.
        var againScript = new GameScripts("ari2", funniest: false).BackInRound(2, ariScript.AnswerOf(2)).VoteAndReview(2)
            .Rounds(3, GameScripts.GameLength).EndScreens();
        var again = t.Start("ari2", againScript, "--product", "bluff", "--data-dir", t.Ws.Dir("ari"));
        await Until(t, () => again.Printed(QuestionPath) != null, "Ari's App started again lands in a round");
        // The same question, so the same round.
        Assert.Equal(roundBefore, again.Printed(QuestionPath));
        // The others, still answering round 2, have Ari back on their rows (their scripts wait for it too).
        // The step's line quotes a name with a blank and ends in its timeout.
        static bool SawReturn(string l) => l.Contains("ok (line", StringComparison.Ordinal) && l.Contains("wait-at **/question_panel/**/name_lbl ", StringComparison.Ordinal)
            && l.Contains(Names.OnTile(Names.Ari), StringComparison.Ordinal);
        await Until(t, () => host.CountLines(SawReturn) > 0 && bea.CountLines(SawReturn) > 0, "the host and Bea see Ari back");
        Assert.All(new[] { host, bea }, a => Assert.Contains(Names.OnTile(Names.Ari), a.TextsAt(TileNamePath)));

        await Until(t, () => host.Finished && bea.Finished && again.Finished, "every script ends");
        Finished(t, host);
        Finished(t, bea);
        Finished(t, again);
        Measured(t, watch);
        t.Ws.Passed();
    }

    [Fact]
    public async Task Three_players_play_a_funniest_game_to_the_end()
    {
        var watch = Stopwatch.StartNew();
        await using var t = await HeadlessTable.StartAsync("headless-multi-funniest");
        var hostScript = new GameScripts("cleo", funniest: true).FirstRun(Names.Cleo).HostGame().StartWith(Names.Dan, Names.Eve)
            .Rounds(1, GameScripts.GameLength).EndScreens();
        var host = t.Start("cleo", hostScript);
        var code = await HostReady(t, host);
        var danScript = new GameScripts("dan", funniest: true).FirstRun(Names.Dan).JoinByCode(code)
            .Answer(1).VoteAndReview(1, doubleClick: true).Rounds(2, GameScripts.GameLength).EndScreens();
        var dan = t.Start("dan", danScript);
        var eveScript = new GameScripts("eve", funniest: true).FirstRun(Names.Eve, fromSplash: false).JoinFromLink(Names.Cleo)
            .Rounds(1, GameScripts.GameLength).EndScreens();
        var eve = t.Start("eve", eveScript, "--invite", $"https://play.fablorix.example/verro-snagu?pin={code}");
        await EveryoneNamedInRoundOne(t, [host, dan, eve], [Names.Cleo, Names.Dan, Names.Eve]);

        await Until(t, () => host.Finished && dan.Finished && eve.Finished, "every script ends");
        Finished(t, host);
        Finished(t, dan);
        Finished(t, eve);
        Measured(t, watch);
        t.Ws.Passed();
    }
}

/// <summary>
/// These games may run beside the window suites, whose Apps are processes of their own; one after
/// the other, as each keeps several Apps and a server busy.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HeadlessMultiplayerCollection
{
    public const string Name = "headless multiplayer games";
}
