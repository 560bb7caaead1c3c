using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using PlayBench;
using Server.Core;
using Server.Game;

// The whole App measured as players meet it, under Xvfb. Each figure is printed beside a
// baseline taken in the same minute on the same machine.
//   dotnet run -c Release --project bench/PlayBench -- coldstart [runs] | screens | screens-funniest | soak [games] | server-restart | latency | pictures [folder] | drops [trials] [relaunch]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var mode = args.Length > 0 ? args[0] : "screens";
var runs = args.Length > 1 && int.TryParse(args[1], out _) ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var tmp = Directory.CreateTempSubdirectory("play-bench-").FullName;
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, Xvfb with software GL, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
try
{
    return mode switch
    {
        "coldstart" => await Bench.ColdStart(tmp, runs),
        "screens" => await Bench.Screens(tmp, funniest: false),
        "screens-funniest" => await Bench.Screens(tmp, funniest: true),
        "soak" => await Bench.Soak(tmp, runs),
        "server-restart" => Bench.ServerRestart(tmp),
        "latency" => await Bench.Latency(tmp),
        "pictures" => await Bench.Pictures(tmp, args.Length > 1 ? args[1] : "docs/screens"),
        "drops" => await Bench.Drops(tmp, args.Length > 1 ? runs : 100, relaunchAll: args.Contains("relaunch")),
        _ => Usage(),
    };
}
finally
{
    // PLAYBENCH_KEEP=1 keeps the players' folders (logs, screenshots) for a look afterwards.
    if (Environment.GetEnvironmentVariable("PLAYBENCH_KEEP") == "1") Console.WriteLine($"kept {tmp}");
    else try { Directory.Delete(tmp, true); } catch (IOException) { }
}

static int Usage()
{
    Console.Error.WriteLine("usage: PlayBench coldstart [runs] | screens | screens-funniest | soak [games] | server-restart | latency | pictures [folder] | drops [trials] [relaunch]");
    return 2;
}

internal static partial class Bench
{
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(4);

    private static string Script(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static string FirstRun(bool funniest, string name) => $"""
        tap splash/card_{(funniest ? "funniest" : "bluff")} 60
        tap **/OnBoarding_Panel_5/next_btn 60
        tap **/Edit_Profile/name_input
        type "{name}"
        tap **/Edit_Profile/save_btn
        wait-gone **/Edit_Profile/save_btn
        wait **/deck_grid/deck/**/remote_img 60

        """;

    /// <summary>Start to the home screen with its decks (a player who has a name), embedded server, against the runtime's own start.</summary>
    public static async Task<int> ColdStart(string tmp, int runs)
    {
        var player = Path.Combine(tmp, "player");
        using (var first = new RunningApp(new[] { "--data-dir", player, "--script", Script(tmp, "first", FirstRun(false, "Theo")) }))
            if (first.Exit(Long) != 0) { Console.Error.WriteLine(first.Tail()); return 1; }
        await using var server = await ReferenceServer.StartAsync(new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") });
        var home = Script(tmp, "home", "wait **/deck_grid/deck/**/remote_img 60\n");
        var embedded = new List<double>();
        var external = new List<double>();
        var runtime = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            embedded.Add(TimeToHome(new[] { "--product", "bluff", "--data-dir", player, "--script", home }));
            external.Add(TimeToHome(new[] { "--product", "bluff", "--data-dir", Path.Combine(tmp, "p2"), "--server", $"127.0.0.1:{server.Port}", "--script", home }, firstRun: i == 0));
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(new ProcessStartInfo("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "App.dll"), "--help" }) { RedirectStandardOutput = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            runtime.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"cold start to the home screen with its decks, {runs} runs each, interleaved (median / max ms):");
        Console.WriteLine($"  App with the embedded server     {Stats.Median(embedded),7:0} / {embedded.Max():0}");
        Console.WriteLine($"  App on a running server          {Stats.Median(external),7:0} / {external.Max():0}");
        Console.WriteLine($"  baseline: dotnet App.dll --help  {Stats.Median(runtime),7:0} / {runtime.Max():0}");
        return 0;
    }

    private static double TimeToHome(string[] args, bool firstRun = false)
    {
        if (firstRun)
        {
            var dir = args[Array.IndexOf(args, "--data-dir") + 1];
            var s = Path.Combine(Path.GetDirectoryName(dir)!, "first2.txt");
            File.WriteAllText(s, FirstRun(false, "Ana").Replace("tap splash/card_bluff 60\n", ""));
            var a = args.ToArray();
            a[Array.IndexOf(a, "--script") + 1] = s;
            using var setup = new RunningApp(a);
            setup.Exit(Long);
        }
        using var app = new RunningApp(args);
        var hit = app.WaitFor(l => l.Contains("script: step 1 ok", StringComparison.Ordinal), Long);
        if (hit == null) throw new InvalidOperationException("never reached home:\n" + app.Tail());
        app.Exit(Long);
        return hit.Value.Ms;
    }

    /// <summary>
    /// A host with nine bots (ten players): frame times, CPU and memory on each screen, against the
    /// home screen measured in the same run. Once capped at 60 frames a second (idle CPU, frame
    /// intervals), once uncapped (the work of a frame).
    /// </summary>
    public static async Task<int> Screens(string tmp, bool funniest)
    {
        await using var server = await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") },
            new GameOptions
            {
                PictureBase = "",
                StartCountdown = TimeSpan.FromSeconds(2),
                // The game's own answer, vote and review times, so the clocks move as players see
                // them; bots without a decoy sit out, so a phase ends once the host has acted.
                BotFillDelay = TimeSpan.FromSeconds(0.5),
                BotFillTo = 10,
                BotAnswerDelayMin = TimeSpan.FromSeconds(0.2),
                BotAnswerDelayMax = TimeSpan.FromSeconds(0.8),
                BotVoteDelayMin = TimeSpan.FromSeconds(0.2),
                BotVoteDelayMax = TimeSpan.FromSeconds(0.8),
                BotReadyDelayMin = TimeSpan.FromSeconds(0.2),
                BotReadyDelayMax = TimeSpan.FromSeconds(0.8),
            });
        foreach (var fps in new[] { 60, 0 })
        {
            // Capped: what each screen costs as it is shown (at rest it draws nothing new). Uncapped:
            // every frame drawn, to time the drawing of each screen itself.
            var draw = fps == 0 ? " draw" : "";
            var sb = new StringBuilder(FirstRun(funniest, "Theo"));
            sb.AppendLine("pause 2").AppendLine("measure home 6" + draw);
            sb.AppendLine("tap **/deck_grid/deck");
            sb.AppendLine(funniest ? "tap **/deck_grid/deck/big_deck/play_btn" : "tap **/deck_popup/**/play_btn");
            if (!funniest) sb.AppendLine("tap **/Create_Game_panel/**/length_5/toggle");
            sb.AppendLine(funniest ? "wait-text \"Players 10\" 60" : "wait-text \"10 Players\" 60").AppendLine("pause 1").AppendLine("measure waiting_room 6" + draw);
            sb.AppendLine("tap **/Create_Game_panel/start_game_btn 60");
            for (var r = 1; r <= 5; r++)
            {
                sb.AppendLine("wait **/question_panel/**/answer_input 60").AppendLine("pause 1");
                if (r == 1) sb.AppendLine("measure question 6" + draw);
                sb.AppendLine("tap **/question_panel/**/answer_input").AppendLine($"type \"theo guess {r}\"").AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("wait **/question_panel/**/option_container/option/answer_lbl 60").AppendLine("pause 1");
                if (r == 1) sb.AppendLine("measure vote 6" + draw);
                sb.AppendLine("tap **/question_panel/**/option_container/option").AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("wait **/review_panel/submit_btn 60").AppendLine("pause 1");
                if (r == 1) sb.AppendLine("measure review 6" + draw);
                sb.AppendLine("tap **/review_panel/submit_btn");
            }
            // The winner screen moves on to the highlights by itself after a few seconds.
            sb.AppendLine(EndScreen).AppendLine("pause 0.5").AppendLine("measure winner 2" + draw);
            sb.AppendLine("wait **/Highlights_Screen/scores_btn 60").AppendLine("pause 2").AppendLine("measure highlights 6" + draw);
            using var app = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, $"host{fps}"), "--server", $"127.0.0.1:{server.Port}", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--script", Script(tmp, $"screens{fps}", sb.ToString()) });
            var code = app.Exit(TimeSpan.FromMinutes(6));
            if (code != 0) { Console.Error.WriteLine(app.Tail()); return 1; }
            var m = app.Measures();
            Console.WriteLine(fps == 60
                ? $"{(funniest ? "VerroSnagu" : "FabloRix")}, 10 players (9 bots), window capped at 60 fps: frame interval median / p99 ms, frames drawn / run, CPU cores, managed heap MB (after a full collection), working set MB, handles"
                : $"{(funniest ? "VerroSnagu" : "FabloRix")}, 10 players, uncapped (no vsync), every frame drawn: time of a frame median / p99 ms, frames drawn / run, frame interval median / max ms");
            foreach (var (name, v) in m)
                Console.WriteLine(fps == 60
                    ? $"  {name,-13} {v["median_ms"],6:0.00} / {v["p99_ms"],6:0.00}   drawn {v["drawn"],4:0} / {v["frames"],4:0}   cpu {v["cpu_cores"]:0.000}   heap {v["heap_mb"],5:0.0}   ws {v["ws_mb"],6:0.0}   handles {v["handles"]}"
                    : $"  {name,-13} {v["draw_median_ms"],6:0.00} / {v["draw_p99_ms"],6:0.00}   drawn {v["drawn"],4:0} / {v["frames"],4:0}   interval {v["median_ms"],6:0.00} / {v["max_ms"],6:0.00}   cpu {v["cpu_cores"]:0.000}");
        }
        Console.WriteLine("  (home is the baseline: the same run, the same minute, a screen without a game)");
        return 0;
    }

    /// <summary>
    /// Games in a row in one App process (the window, quick bots): after each, back on the home
    /// screen, the managed heap, working set and open handles; the first games are the baseline.
    /// </summary>
    public static async Task<int> Soak(string tmp, int games)
    {
        await using var server = await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") },
            QuickBots());
        var sb = new StringBuilder(FirstRun(false, "Theo"));
        // Each figure twice: just back home, and once the window has rested and trimmed itself
        // (after 3 s; font sizes no longer shown go after 30 s, read once after the last game).
        const string Rest = "pause 4";
        sb.AppendLine("pause 1").AppendLine("measure game0 2").AppendLine(Rest).AppendLine("measure rested0 1");
        for (var g = 1; g <= games; g++)
        {
            sb.AppendLine("wait **/deck_grid/deck/**/remote_img 60").AppendLine("tap **/deck_grid/deck").AppendLine("tap **/deck_popup/**/play_btn");
            sb.AppendLine("tap **/Create_Game_panel/**/length_5/toggle").AppendLine("tap **/Create_Game_panel/start_game_btn 60");
            for (var r = 1; r <= 5; r++)
            {
                sb.AppendLine("wait **/question_panel/**/answer_input 60").AppendLine("tap **/question_panel/**/answer_input");
                sb.AppendLine($"type \"theo {g} {r}\"").AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("wait **/question_panel/**/option_container/option/answer_lbl 60");
                sb.AppendLine("tap **/question_panel/**/option_container/option").AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("tap **/review_panel/submit_btn 60");
            }
            sb.AppendLine(EndScreen).AppendLine(BackHome).AppendLine("wait **/deck_grid/deck/**/remote_img 60").AppendLine("pause 1").AppendLine($"measure game{g} 2").AppendLine(Rest).AppendLine($"measure rested{g} 1");
        }
        sb.AppendLine("pause 28").AppendLine("measure long_rest 1");
        var started = Stopwatch.StartNew();
        using var app = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, "soak"), "--server", $"127.0.0.1:{server.Port}", "--script", Script(tmp, "soak", sb.ToString()) });
        var code = app.Exit(TimeSpan.FromMinutes(3 + games * 1.5));
        var m = app.Measures();
        Console.WriteLine($"{games} bluff games in a row in one App process ({started.Elapsed.TotalMinutes:0.0} min), on the home screen after each: managed heap MB, working set MB, handles; then heap and working set after 5 s of rest");
        foreach (var (name, v) in m)
        {
            if (!name.StartsWith("game", StringComparison.Ordinal)) continue;
            var g = int.Parse(name[4..], CultureInfo.InvariantCulture);
            if (g > 2 && g % 5 != 0 && g != games) continue;
            var rested = m.TryGetValue($"rested{g}", out var r) ? $"   rested: heap {r["heap_mb"],6:0.0}   ws {r["ws_mb"],6:0.0}" : "";
            Console.WriteLine($"  {name,-8} heap {v["heap_mb"],6:0.0}   ws {v["ws_mb"],6:0.0}   handles {v["handles"]}{rested}");
        }
        if (m.TryGetValue("long_rest", out var lr))
            Console.WriteLine($"  after the last game and 35 s of rest: heap {lr["heap_mb"],6:0.0}   ws {lr["ws_mb"],6:0.0}");
        if (code != 0) { Console.Error.WriteLine(app.Tail()); return 1; }
        return 0;
    }

    private static GameOptions QuickBots() => new()
    {
        PictureBase = "",
        StartCountdown = TimeSpan.FromSeconds(1),
        BotFillDelay = TimeSpan.FromSeconds(0.5),
        BotAnswerDelayMin = TimeSpan.FromSeconds(0.2),
        BotAnswerDelayMax = TimeSpan.FromSeconds(0.6),
        BotVoteDelayMin = TimeSpan.FromSeconds(0.2),
        BotVoteDelayMax = TimeSpan.FromSeconds(0.6),
        BotReadyDelayMin = TimeSpan.FromSeconds(0.2),
        BotReadyDelayMax = TimeSpan.FromSeconds(0.6),
    };

    /// <summary>From the end of a game back to the home screen, as this build's end flow does it.</summary>
    public const string BackHome = "tap **/Confetti_Screen/confetti_container\ntap **/Highlights_Screen/scores_btn 60\ntap **/end_game_btn 60\ntap **/confirm_end_btn 60";

    /// <summary>The last screen of a game's end, as the end flow of this build shows it.</summary>
    public const string EndScreen = "wait **/Confetti_Screen/**/result_label 60";
}
