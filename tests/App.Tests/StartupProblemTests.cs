/*
 * Covers two start-up situations: a data folder that cannot be prepared, and a restart shortly
 * after a game. The failure window is built and driven headless through DataFolderProblem.Build,
 * then shown by the real app on a virtual display. The restart test calls Program.StartProduct
 * with a chosen time and folder, and LastGame writes and removes the record that it reads there.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>The data folder's failure window (its logic headless, the real one under Xvfb) and the way back into a game after a crash.</summary>
[Collection("AppStatics")]
public class StartupProblemTests
{
    /// <summary>
    /// Has to be longer than one 28-character line. Its longest folder name has 38 characters, so
    /// breaking only at slashes would not be enough.
    /// </summary>
    private const string LongFolder = "/home/someone/.local/share/a-rather-long-folder-name-for-one-part/FabloRix/persistent";

    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    [InlineData("escape")]
    public void The_failure_window_says_why_and_where_and_closes_on_its_button_enter_or_escape(string how)
    {
        using var host = new HeadlessHost();
        var closed = 0;
        var scene = host.Root.Add(DataFolderProblem.Build(host, "Access to the path is denied.", LongFolder, () => closed++));
        host.RunFor(0.2);
        Assert.Equal(DataFolderProblem.Title, scene.Find<Label>("card/title_lbl")!.Text);
        Assert.Equal("Access to the path is denied.", scene.Find<Label>("card/reason_lbl")!.Text);
        var folder = scene.Find<Label>("card/folder_lbl")!.Text;
        // Taking the line breaks out must give the exact path back, so wrapping may add breaks but
        // not drop or replace characters. The next check also rules out empty lines.
        Assert.Equal(LongFolder, folder.Replace("\n", ""));
        Assert.All(folder.Split('\n'), line => Assert.InRange(line.Length, 1, 28));
        Assert.Equal(0, closed);
        switch (how)
        {
            case "button": host.Tap(scene.Find("card/close_btn")!); break;
            case "enter": host.PressKey(Key.Enter); break;
            default: host.PressKey(Key.Escape); break;
        }
        // Lets the host process the input before the callback count is read.
        host.Step();
        // Requires at least one call, so a close callback has to tolerate being called more than
        // once.
        Assert.True(closed >= 1);
    }

    /// <summary>
    /// Paths within the line limit come back unchanged, with no break at a slash; the longest here
    /// has 18 characters.
    /// </summary>
    [Theory]
    [InlineData("/", "/")]
    [InlineData("/tmp/p1/persistent", "/tmp/p1/persistent")]
    [InlineData("relative/one", "relative/one")]
    public void A_short_path_stays_on_one_line(string path, string shown) => Assert.Equal(shown, DataFolderProblem.BreakPath(path));

    /// <summary>
    /// Time is passed in as a value, so the expiry can be tested without waiting. A null result
    /// means the splash.
    /// </summary>
    [Fact]
    public void An_app_started_again_soon_after_a_game_opens_that_games_product_and_later_the_splash()
    {
        var dir = Directory.CreateTempSubdirectory("app-last-game-").FullName;
        try
        {
            var now = DateTimeOffset.UtcNow;
            var none = new AppOptions();
            Assert.Null(Program.StartProduct(none, now, dir));
            // Recorded 30 seconds in the past. Asking at now is inside the window; asking at now
            // plus Window makes the record 30 seconds too old.
            LastGame.Remember(Product.Funniest, now - TimeSpan.FromSeconds(30), dir);
            Assert.Equal(Product.Funniest, Program.StartProduct(none, now, dir));
            // Asked for on the command line, the asked one wins.
            Assert.Equal(Product.Bluff, Program.StartProduct(none with { Product = Product.Bluff }, now, dir));
            // Past the window the server has let the seat go: the splash, as for any start.
            Assert.Null(Program.StartProduct(none, now + LastGame.Window, dir));
            // A record that cannot be understood must count as none and not stop the app from
            // starting.
            File.WriteAllText(Path.Combine(dir, LastGame.FileName), "chess yesterday");
            Assert.Null(Program.StartProduct(none, now, dir));
            // A valid, fresh record is written first, so the null that follows can only come from
            // Forget.
            LastGame.Remember(Product.Bluff, now, dir);
            LastGame.Forget(dir);
            Assert.Null(Program.StartProduct(none, now, dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void With_a_display_the_failure_shows_in_a_small_readable_window_and_the_app_still_ends_with_code_4()
    {
        PrivateDisplay.SkipWithoutXvfb();
        var file = Path.GetTempFileName();
        var dir = Directory.CreateTempSubdirectory("app-folder-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "folder_problem.png");
            using var display = PrivateDisplay.Start();
            // The data folder is placed below a plain file, which makes preparing it fail, while
            // the screenshot goes to a folder that works. Taking the screenshot also ends the app,
            // so nobody has to press the button.
            using var p = Process.Start(display.App(["--data-dir", Path.Combine(file, "sub"), "--screenshot", shot, "--after", "1.5"]))!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60000), "the failure window did not close after its screenshot");
            Assert.Equal(4, p.ExitCode);
            // Exactly one line may carry the message: showing the window must neither replace the
            // text on standard error nor print it twice.
            Assert.Single(err.Result.Split('\n'), l => l.StartsWith("The data folder could not be prepared", StringComparison.Ordinal));
            var img = PictureDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((DataFolderProblem.WindowWidth, DataFolderProblem.WindowHeight), (img.Width, img.Height));
            Assert.True(img.CountColors() > 50, "the window looks blank");
            // Setting KEEP_SHOTS to an existing folder keeps a copy of the picture, since the
            // temporary folder is deleted below.
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "folder_problem.png"), true);
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(dir, true);
        }
    }
}
