using System.Diagnostics;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// Three real app windows on one virtual display, each its own player and data folder: the host
/// plays a deck, two friends type the code, the host starts, and all three land in the started
/// game. Screenshots of the waiting room and the join screen go to the given folder when
/// FABLORIX_SHOTS names one (docs/screens is made that way).
/// </summary>
public partial class GatheringSmokeTests
{
    // Canvas points of the controls the players tap (see the layouts).
    private static readonly (float X, float Y) OnboardingNext = (0, -530), NameField = (0, -250), SaveName = (0, -420);
    private static readonly (float X, float Y) JoinWithCode = (0, 420), JoinButton = (0, 112), StartButton = (0, -568);

    [GeneratedRegex(@"Hosting the game with code ([A-Z0-9]{4})\.")]
    private static partial Regex CodeLine();

    [GeneratedRegex(@"Embedded server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex PortLine();

    [SkippableTheory]
    [InlineData("bluff")]
    [InlineData("funniest")]
    public void Three_players_gather_in_one_game_and_start_it(string product)
    {
        Desk.SkipUnlessInstalled("the three-window smoke run");
        var dir = Directory.CreateTempSubdirectory("app-gather-").FullName;
        var shots = Environment.GetEnvironmentVariable("FABLORIX_SHOTS");
        try
        {
            using var desk = new Desk();
            string Data(string who) => Path.Combine(dir, who);
            string Log(string who) => Path.Combine(Data(who), "persistent", "logs", "app.log");

            var host = desk.Launch("host", 0, "--product", product, "--data-dir", Data("host"));
            var port = WaitForLog(Log("host"), PortLine(), "the host's embedded server starts");
            var ann = desk.Launch("ann", 475, "--product", product, "--data-dir", Data("ann"), "--server", "127.0.0.1:" + port);
            var bob = desk.Launch("bob", 950, "--product", product, "--data-dir", Data("bob"), "--server", "127.0.0.1:" + port);
            foreach (var w in new[] { host, ann, bob })
                Assert.Equal(w == host ? 0 : w == ann ? 475 : 950, w.Geometry().X);
            // Hard names, as a real party types them: an emoji, a flag and a skin tone, right-to-left
            // letters, twenty wide letters. (A family's joiners draw nothing of their own, so the typing
            // could not see them land; the headless tables and scripted games carry families.)
            foreach (var (w, name) in new[] { (host, "Hosta🎉"), (ann, "Ann 🇫🇷👍🏽"), (bob, "بوب WWWWWWWWWWWWWWWW") })
            {
                // The loading screen animates until the onboarding page rests.
                w.Settle();
                w.Tap(OnboardingNext.X, OnboardingNext.Y);
                w.Tap(NameField.X, NameField.Y);
                w.Type(name);
                w.Tap(SaveName.X, SaveName.Y);
            }

            // The deck list arrives from the server after the name is saved; a tap before it shows
            // lands on nothing, so the host settles, taps, and tries again while no game is made.
            string? code = null;
            for (var attempt = 1; attempt <= 4 && code == null; attempt++)
            {
                host.Settle();
                PlayFirstDeck(host, product);
                code = TryWaitForLog(Log("host"), CodeLine(), TimeSpan.FromSeconds(15));
            }
            if (code == null) Assert.Fail("Timed out: the host's game is made (no join code in the host's log).");
            foreach (var friend in new[] { ann, bob })
            {
                friend.Settle();
                friend.Tap(JoinWithCode.X, JoinWithCode.Y);
                friend.Type(code!.ToLowerInvariant());
                if (friend == ann && shots != null) friend.Screenshot(Path.Combine(shots, $"{product}_join_code.png"));
                friend.Tap(JoinButton.X, JoinButton.Y);
            }
            // Both friends wait on their join screens; the host's list takes their arrivals (play
            // shows only once a funniest game has its three).
            WaitForLog(Log("host"), new Regex("Waiting room: 3 players"), "both friends in the host's waiting room");
            host.Settle();
            if (shots != null)
            {
                host.Screenshot(Path.Combine(shots, $"{product}_waiting_room.png"));
                ann.Screenshot(Path.Combine(shots, $"{product}_join_waiting.png"));
            }

            // A funniest deck needs all three, and the last arrival can reach the host's list after its
            // window looked settled: a tap on a start button not shown yet does nothing, so tap again.
            var started = new Regex("The game has started");
            for (var attempt = 1; attempt <= 6; attempt++)
            {
                host.Tap(StartButton.X, StartButton.Y);
                if (TryWaitForLog(Log("host"), started, TimeSpan.FromSeconds(10)) != null) break;
                host.Settle();
            }
            foreach (var w in new[] { host, ann, bob })
                WaitForLog(Log(w.Name), new Regex("The game has started"), w.Name + " lands in the started game");
            if (shots != null)
            {
                bob.Settle();
                bob.Screenshot(Path.Combine(shots, $"{product}_game_started.png"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static void PlayFirstDeck(AppWindow host, string product)
    {
        if (product == "bluff")
        {
            // The first tile of the grid opens the deck's popup; its play button makes the game.
            host.Tap(-165, 25);
            host.Tap(0, -451);
        }
        else
        {
            // The first card of the list opens in place; its play button makes the game.
            host.Tap(0, 122);
            host.Tap(FunniestPlay.X, FunniestPlay.Y);
        }
    }

    private static readonly (float X, float Y) FunniestPlay = (0, -401);

    private static string WaitForLog(string path, Regex pattern, string what)
    {
        var found = TryWaitForLog(path, pattern, TimeSpan.FromSeconds(60));
        if (found == null) Assert.Fail($"Timed out: {what} ({pattern} in {path}).");
        return found!;
    }

    private static string? TryWaitForLog(string path, Regex pattern, TimeSpan timeout)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        // Woken by the app's writes to its log, not by a timer.
        using var watcher = new FileSystemWatcher(folder, Path.GetFileName(path));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (File.Exists(path))
            {
                string text;
                using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var r = new StreamReader(s))
                    text = r.ReadToEnd();
                var m = pattern.Match(text);
                if (m.Success) return m.Groups.Count > 1 ? m.Groups[1].Value : m.Value;
            }
            watcher.WaitForChanged(WatcherChangeTypes.Created | WatcherChangeTypes.Changed, 1000);
        }
        return null;
    }
}
