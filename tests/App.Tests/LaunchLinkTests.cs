using System.Diagnostics;

namespace App.Tests;

/// <summary>Invite links on the command line and the one window per data folder.</summary>
public class LaunchLinkTests
{
    [Theory]
    [InlineData("https://play.fablorix.example/fablo?pin=QRTU", "https://play.fablorix.example/fablo?pin=QRTU", null)]
    [InlineData("--link https://play.fablorix.example/verro-snagu?pin=MNPQ", "https://play.fablorix.example/verro-snagu?pin=MNPQ", null)]
    [InlineData("--product bluff http://192.168.1.5/fablo?pin=ACDE", "http://192.168.1.5/fablo?pin=ACDE", null)]
    [InlineData("notalink", null, "Unknown option 'notalink'.")]
    [InlineData("ftp://x/y?pin=ACDE", null, "Unknown option 'ftp://x/y?pin=ACDE'.")]
    [InlineData("--link", null, "--link needs an invite link.")]
    public void The_command_line_takes_an_invite_link(string args, string? link, string? error)
    {
        var o = AppOptions.Parse(args.Split(' '), out var e);
        Assert.Equal(error, e);
        if (error == null) Assert.Equal(link, o.Link);
    }

    [Fact]
    public void A_second_claim_on_a_folder_hands_its_link_to_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("app-single-").FullName;
        try
        {
            // A socket file left by an app that died does not stop the next one.
            File.WriteAllText(SingleInstance.EndpointPath(folder), "");
            using var first = SingleInstance.Claim(folder, null, out var handed);
            Assert.NotNull(first);
            Assert.False(handed);

            Assert.Null(SingleInstance.Claim(folder, "https://x.example/fablo?pin=QRTU\u0007", out handed));
            Assert.True(handed);
            Assert.Null(SingleInstance.Claim(folder, null, out handed));
            Assert.True(handed);
            var watch = Stopwatch.StartNew();
            string? got = null;
            while (got == null && watch.Elapsed < TimeSpan.FromSeconds(5))
                if (!first!.TryTake(out got!)) { got = null; Thread.Sleep(5); }
            Assert.Equal("https://x.example/fablo?pin=QRTU", got);
            Assert.False(first!.TryTake(out _), "a launch without a link hands over nothing");

            // Another folder is another player.
            using var other = SingleInstance.Claim(Path.Combine(folder, "other"), null, out handed);
            Assert.NotNull(other);
            Assert.False(handed);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [SkippableFact]
    public void A_second_launch_on_the_same_folder_hands_its_link_to_the_open_window()
    {
        PrivateDisplay.SkipWithoutXvfb();
        var dir = Directory.CreateTempSubdirectory("app-handover-").FullName;
        var data = Path.Combine(dir, "data");
        var appDll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        using var display = PrivateDisplay.Start();
        using var window = Process.Start(display.App(new[] { "--product", "bluff", "--data-dir", data }))!;
        _ = window.StandardOutput.ReadToEndAsync();
        _ = window.StandardError.ReadToEndAsync();
        try
        {
            var log = Path.Combine(data, "persistent", "logs", "app.log");
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("First frame drawn")) && watch.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(100);
            Assert.True(File.Exists(log), "the first app writes its log");

            // The second launch needs no display: it hands over before any window opens.
            var second = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { appDll, "--data-dir", data, "https://play.fablorix.example/fablo?pin=QRTU" }) second.ArgumentList.Add(a);
            using var p = Process.Start(second)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30000));
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("the invite link was handed to it", output);
            watch.Restart();
            while (!File.ReadAllText(log).Contains("An invite link was handed over") && watch.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(100);
            Assert.Contains("An invite link was handed over", File.ReadAllText(log));
        }
        finally
        {
            window.Kill(entireProcessTree: true);
            window.WaitForExit(10000);
            Directory.Delete(dir, true);
        }
    }
}
