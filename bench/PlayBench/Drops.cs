using System.Diagnostics;
using Server.Core;
using Server.Game;
using PlayBench;


/// <summary>One planned drop: the product, the phase, the round (for the round phases) and whose connection goes.</summary>
internal sealed class DropTrial
{
    public required int Index { get; init; }
    public required bool Funniest { get; init; }
    public required string Phase { get; init; }
    public required int Round { get; init; }
    public required bool Host { get; init; }

    /// <summary>The app is closed with its connection and started again on the same folder (else only the connection goes).</summary>
    public required bool Relaunch { get; init; }
    public bool Done { get; set; }
    public bool Pass { get; set; }
    public string Why { get; set; } = "";
    public double ResumeMs { get; set; } = double.NaN;
    public string Landed { get; set; } = "";
    public double CutAt { get; set; }
    public string Answer { get; set; } = "";
    public string Pick { get; set; } = "";

    public void Fail(string why)
    {
        Pass = false;
        Why = Why == "" ? why : Why + "; " + why;
    }
}

/// <summary>What one player saw of a game: the round results shown, to find one lost or shown twice.</summary>
internal sealed class Seen
{
    private string _last = "";
    private int _lastRound;
    public HashSet<int> Reviews { get; } = new();
    public HashSet<int> Verdicts { get; } = new();
    public HashSet<int> ScoresChecked { get; } = new();

    private (string Screen, int Round, int Question) _candidate;
    private double _candidateSince;

    /// <summary>
    /// Notes the screen of a frame; a screen counts once it has stayed 0.1 s (a put-back may show
    /// the question screen for a frame before the round's state comes). Returns a fault or "".
    /// </summary>
    public string Note(string screen, int round, int questionRound, double now)
    {
        if (_candidate != (screen, round, questionRound))
        {
            _candidate = (screen, round, questionRound);
            _candidateSince = now;
            return "";
        }
        return now - _candidateSince < 0.1 ? "" : Enter(screen, round, questionRound);
    }

    private string Enter(string screen, int round, int questionRound)
    {
        if (screen is "loading" or "" or "home") return "";
        var fault = "";
        var isNew = screen != _last || round != _lastRound;
        if (isNew && screen == "review" && round > 0)
        {
            if (Reviews.Contains(round)) fault = $"the result of round {round} shown again (after {_last})";
            Reviews.Add(round);
        }
        if (isNew && screen == "verdict" && round > 0)
        {
            if (Verdicts.Contains(round) || Reviews.Contains(round)) fault = $"the verdict of round {round} shown again (after {_last})";
            Verdicts.Add(round);
        }
        // A later question or the end: every round before it must have had its result shown.
        var reached = screen is "answer" or "vote" ? questionRound - 1 : screen is "winner" or "highlights" or "results" ? int.MaxValue : 0;
        if (isNew && reached > 0)
        {
            var missing = Enumerable.Range(1, Math.Min(reached, 30)).Where(r => r <= MaxRound && !Reviews.Contains(r)).ToList();
            if (missing.Count > 0 && !Lost.IsSupersetOf(missing))
            {
                fault = "the result of round " + string.Join(",", missing.Except(Lost)) + " never shown";
                Lost.UnionWith(missing);
            }
        }
        _last = screen;
        _lastRound = round;
        return fault;
    }

    public int MaxRound { get; set; }
    public HashSet<int> Lost { get; } = new();
}

internal static partial class Bench
{
    private const int DropRounds = 3;
    private static readonly string[] BluffPhases = { "waiting", "countdown", "answer", "vote", "verdict", "review", "winner", "highlights", "results" };
    private static readonly string[] FunniestPhases = { "waiting", "countdown", "answer", "vote", "review", "winner", "highlights", "results" };
    private static readonly string[] GameScreens = { "waiting", "join", "countdown", "verdict", "answer", "vote", "review", "winner", "highlights", "results" };

    /// <summary>
    /// Drop-and-resume trials spread evenly over every phase of both products' games: two
    /// headless apps (host and friend) and two bots per game against the reference server, each
    /// app through a loopback relay that cuts its connection at the chosen moment. After each cut:
    /// the screen the app lands on against the server's phase, the own answer and pick, the scores
    /// on every review against the server's, and every round result shown once.
    /// </summary>
    /// <param name="relaunchAll">Every trial kills the app and starts it again, instead of a third.</param>
    public static async Task<int> Drops(string tmp, int trials, bool relaunchAll = false)
    {
        await using var server = await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") },
            new GameOptions
            {
                PictureBase = "",
                StartCountdown = TimeSpan.FromSeconds(3),
                AnswerTimeout = TimeSpan.FromSeconds(20),
                VoteTimeout = TimeSpan.FromSeconds(20),
                ReviewTimeout = TimeSpan.FromSeconds(20),
                BotFillDelay = TimeSpan.FromSeconds(0.3),
                BotFillTo = 4,
                BotAnswerDelayMin = TimeSpan.FromSeconds(1.5),
                BotAnswerDelayMax = TimeSpan.FromSeconds(3),
                BotVoteDelayMin = TimeSpan.FromSeconds(1.5),
                BotVoteDelayMax = TimeSpan.FromSeconds(3),
                BotReadyDelayMin = TimeSpan.FromSeconds(1.5),
                BotReadyDelayMax = TimeSpan.FromSeconds(3),
            });

        // Round-robin over (product, phase), so every phase of both products gets its share.
        var slots = BluffPhases.Select(p => (Funniest: false, Phase: p)).Concat(FunniestPhases.Select(p => (Funniest: true, Phase: p))).ToList();
        var plan = new List<DropTrial>();
        var perSlot = new Dictionary<(bool, string), int>();
        for (var i = 0; i < trials; i++)
        {
            var s = slots[i % slots.Count];
            var n = perSlot.GetValueOrDefault(s);
            perSlot[s] = n + 1;
            plan.Add(new DropTrial
            {
                Index = i, Funniest = s.Funniest, Phase = s.Phase, Host = n % 2 == 0,
                // A third of the drops of each phase kill the app too.
                Relaunch = relaunchAll || n % 3 == 2,
                Round = s.Phase is "answer" or "vote" or "verdict" or "review" ? n % DropRounds + 1 : 0,
            });
        }
        // A game takes at most one trial of each phase; the n-th trial of a phase goes to the n-th game.
        var games = plan.GroupBy(t => (t.Funniest, Game: plan.Where(o => o.Funniest == t.Funniest && o.Phase == t.Phase).ToList().IndexOf(t)))
            .OrderBy(g => g.Key.Game).ThenBy(g => g.Key.Funniest).ToList();
        var started = Stopwatch.StartNew();
        var faults = new List<string>();
        var g = 0;
        foreach (var game in games)
        {
            g++;
            var list = game.ToList();
            try
            {
                PlayDropGame(tmp, server, game.Key.Funniest, g, list, faults);
            }
            catch (Exception e)
            {
                foreach (var t in list.Where(t => !t.Done)) { t.Done = true; t.Fail("game aborted: " + e.Message.Split('\n')[0]); }
                faults.Add($"game {g}: {e.Message.Split('\n')[0]}");
                if (Environment.GetEnvironmentVariable("PLAYBENCH_VERBOSE") == "1") Console.WriteLine(e);
            }
            Console.WriteLine($"game {g}/{games.Count} ({(game.Key.Funniest ? "TCO" : "BLUFF")}): " +
                string.Join("  ", list.Select(t => $"{t.Phase}{(t.Round > 0 ? t.Round.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}{(t.Relaunch ? "(relaunch)" : "")}:{(t.Pass ? "ok" : "FAIL")} {t.ResumeMs:0}ms")));
            foreach (var t in list.Where(t => !t.Pass)) Console.WriteLine($"  trial {t.Index} {t.Phase} round {t.Round} {(t.Host ? "host" : "friend")}{(t.Relaunch ? " relaunched" : "")}: landed {t.Landed}: {t.Why}");
        }
        Console.WriteLine($"{trials} drop-and-resume trials in {games.Count} games ({started.Elapsed.TotalMinutes:0.0} min); time to resume is from the cut to the first game screen after the loading screen");
        Console.WriteLine("| Product | Phase | Trials | Passes | Connection cut: trials, resume median / max ms | App relaunched: trials, resume median / max ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        static string Times(IEnumerable<DropTrial> ts)
        {
            var list = ts.ToList();
            var ms = list.Select(t => t.ResumeMs).Where(x => !double.IsNaN(x)).ToList();
            return list.Count == 0 ? "-" : ms.Count == 0 ? $"{list.Count}, -" : $"{list.Count}, {Stats.Median(ms):0} / {ms.Max():0}";
        }
        foreach (var (funniest, phase) in slots)
        {
            var ts = plan.Where(t => t.Funniest == funniest && t.Phase == phase).ToList();
            if (ts.Count == 0) continue;
            Console.WriteLine($"| {(funniest ? "VerroSnagu (TCO)" : "FabloRix (BLUFF)")} | {phase} | {ts.Count} | {ts.Count(t => t.Pass)} | {Times(ts.Where(t => !t.Relaunch))} | {Times(ts.Where(t => t.Relaunch))} |");
        }
        Console.WriteLine($"| all | all | {plan.Count} | {plan.Count(t => t.Pass)} | {Times(plan.Where(t => !t.Relaunch))} | {Times(plan.Where(t => t.Relaunch))} |");
        var detours = plan.Where(t => t.Landed.Contains("->", StringComparison.Ordinal)).ToList();
        Console.WriteLine($"landed first on another screen, then on the phase's: {detours.Count}" +
            (detours.Count > 0 ? " (" + string.Join(", ", detours.Select(t => $"{t.Phase}: {t.Landed}")) + ")" : ""));
        foreach (var f in faults) Console.WriteLine("fault outside a trial: " + f);
        return plan.All(t => t.Pass) && faults.Count == 0 ? 0 : 1;
    }
}
