/*
 * Starts the real app as a separate process and checks it from outside, by exit code, output,
 * files and picture. The splash test goes through RunApp, which supplies a private display, and
 * then samples colours at canvas points and checks file permissions. The bad-start test builds its
 * own process without any display, because those starts must end with a message and a distinct
 * exit code before a window exists.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace App.Tests;

/// <summary>Runs the real App in a virtual display and looks at its screenshot.</summary>
[Collection(XvfbCollection.Name)]
public class SmokeTests
{
    /// <summary>
    /// Arguments are cut at spaces, so a path placed in args must not contain one. The result joins
    /// standard output and then standard error, not in the order the lines were written.
    /// </summary>
    private static (int Code, string Output) RunApp(string args, TimeSpan timeout)
    {
        using var display = PrivateDisplay.Start();
        using var p = Process.Start(display.App(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)))!;
        // Reading starts before the wait, so a talkative app cannot stall on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The app did not exit within {timeout.TotalSeconds} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void Splash_screenshot_shows_both_product_cards()
    {
        PrivateDisplay.SkipWithoutXvfb();
        var dir = Directory.CreateTempSubdirectory("app-smoke-").FullName;
        try
        {
            var shot = Path.Combine(dir, "splash.png");
            var (code, output) = RunApp($"--screenshot {shot} --after 2.5 --data-dir {Path.Combine(dir, "data")}", TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"The app exited with {code}:\n{output}");
            var img = PictureDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((450, 800), (img.Width, img.Height));
            Assert.True(img.CountColors() > 200, "The frame looks blank or flat.");

            // Canvas points have their origin in the middle and y pointing up, with half sizes 360
            // and 640, while pixels start at the top left. With a scale of 0.625 (450 / 720) and
            // no offsets, At(300, 40) reads pixel x = 660 * 0.625 = 412 and y = 600 * 0.625 = 375.
            var (scale, ox, oy) = Host.CanvasFit(img.Width, img.Height);
            Color At(float x, float y) => img.GetPixel((int)(ox + (x + 360) * scale), (int)(oy + (640 - y) * scale));
            var bluff = At(300, 40);
            Assert.True(bluff.B > bluff.R + 40 && bluff.B > bluff.G + 60, $"FabloRix card should be violet-blue, was {bluff}.");
            var funniest = At(300, -290);
            Assert.True(funniest.R > 200 && funniest.R > funniest.B + 60, $"VerroSnagu card should be warm, was {funniest}.");
            var pill = At(-250, 90 - 118);
            Assert.True(pill.R > 220 && pill.G < 150, $"FabloRix play button should be coral, was {pill}.");
            var persistent = Path.Combine(dir, "data", "persistent");
            Assert.True(File.Exists(Path.Combine(persistent, "logs", "app.log")));
            Assert.True(File.Exists(Path.Combine(persistent, "device_id")));
            // The log, the device id, the stores and the service journals are the player's alone.
            if (OperatingSystem.IsWindows()) return;
            // Unix modes are not supported on Windows, hence the return above. The folder must be
            // 700 and the files at any depth 600; the modes of its subfolders are not checked.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(persistent));
            foreach (var file in Directory.EnumerateFiles(persistent, "*", SearchOption.AllDirectories))
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The exit code tells the kinds of failure apart: 2 for bad arguments, 3 for no display, 4 for
    /// the data folder. A path below a plain file, as in {file}/sub, cannot be created.
    /// </summary>
    [Theory]
    [InlineData("--product chess", 2, "--product needs 'bluff' or 'funniest'")]
    [InlineData("--data-dir {file}/sub", 4, "The data folder could not be prepared")]
    // The data folder exists, but its log folder cannot be made (a file stands in its place).
    [InlineData("--data-dir {dir}", 4, "The data folder could not be prepared")]
    [InlineData("--data-dir {dir} --no-display", 3, "The window could not be opened: no display")]
    public void Bad_start_exits_with_a_clear_message_before_any_window(string args, int code, string message)
    {
        var file = Path.GetTempFileName();
        var dir = Directory.CreateTempSubdirectory("app-bad-start-").FullName;
        try
        {
            // This ending is a marker for the test and is cut off before the app starts. It
            // selects the case with a usable data folder, so the start gets as far as the display;
            // in the other cases a file named logs blocks the log folder.
            var noDisplay = args.EndsWith(" --no-display", StringComparison.Ordinal);
            if (noDisplay) args = args[..^" --no-display".Length];
            else
            {
                Directory.CreateDirectory(Path.Combine(dir, "persistent"));
                File.WriteAllText(Path.Combine(dir, "persistent", "logs"), "");
            }
            var appDll = Path.Combine(AppContext.BaseDirectory, "App.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Both variables are removed so that a developer's own desktop cannot let a window
            // open.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.ArgumentList.Add(appDll);
            // The placeholders are filled before the split, so the temporary paths must be free of
            // spaces.
            foreach (var a in args.Replace("{file}", file).Replace("{dir}", dir).Split(' ')) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard output is drained in the background so that reading standard error to its
            // end cannot hang on a full pipe.
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30000));
            Assert.Equal(code, p.ExitCode);
            Assert.Contains(message, err);
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(dir, true);
        }
    }
}
