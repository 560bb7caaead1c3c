/*
 * Checks how an invite link travels from the command line to the app window that should open it.
 * The first tests cover the text alone: AppOptions.Parse picks the link out of the arguments and
 * InviteLink.Read splits it into product and code. The later ones cover ownership of a data
 * folder: the first SingleInstance.Claim keeps it, and a later claim passes its link over and gets
 * null. The last test repeats that with two real processes, using OutputLines to wait for log
 * lines.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Invite links on the command line and the one window per data folder.</summary>
public class LaunchLinkTests
{
    /// <summary>
    /// A link can come bare, after --link or after --invite. A bare argument that is no link is
    /// reported as an unknown option, while a bad value after --invite gets its own message.
    /// </summary>
    [Theory]
    [InlineData("https://play.fablorix.example/fablo?pin=QRTU", "https://play.fablorix.example/fablo?pin=QRTU", null)]
    [InlineData("--link https://play.fablorix.example/verro-snagu?pin=MNPQ", "https://play.fablorix.example/verro-snagu?pin=MNPQ", null)]
    [InlineData("--product bluff http://192.168.1.5/fablo?pin=ACDE", "http://192.168.1.5/fablo?pin=ACDE", null)]
    [InlineData("notalink", null, "Unknown option 'notalink'.")]
    [InlineData("ftp://x/y?pin=ACDE", null, "Unknown option 'ftp://x/y?pin=ACDE'.")]
    [InlineData("--link", null, "--link needs an invite link.")]
    [InlineData("--invite https://x.example/verro-snagu?pin=MNPQ", "https://x.example/verro-snagu?pin=MNPQ", null)]
    [InlineData("--invite https://x.example/fablo?pin=MN", null, "--invite needs an invite link like https://.../fablo?pin=ABCD, got 'https://x.example/fablo?pin=MN'.")]
    [InlineData("--product funniest --invite https://x.example/fablo?pin=MNPQ", null, "--invite names the other product than --product.")]
    public void The_command_line_takes_an_invite_link(string args, string? link, string? error)
    {
        var o = AppOptions.Parse(args.Split(' '), out var e);
        Assert.Equal(error, e);
        // When an error is expected only its message is compared; the returned options are not
        // examined.
        if (error == null) Assert.Equal(link, o.Link);
        // A link that names its product opens that product.
        if (error == null && !args.StartsWith("--product")) Assert.Equal(link!.Contains("verro-snagu") ? Product.Funniest : Product.Bluff, o.Product);
    }

    /// <summary>
    /// Reading is lenient about form and strict about the code. In the second case the outer spaces
    /// and the control character go, %50 decodes to P and the letters are raised, so mn%50q gives
    /// MNPQ. Three or five characters, or a decoded space inside, give no code. An unknown path
    /// still counts as a link, with a null product.
    /// </summary>
    [Theory]
    [InlineData("https://play.fablorix.example/fablo?pin=QRTU", "Bluff", "QRTU")]
    [InlineData("  http://127.0.0.2:8080/verro-snagu/?pin=mn%50q\u0007 ", "Funniest", "MNPQ")]
    [InlineData("https://x.example/fablo?ref=chat&pin=AB12", "Bluff", "AB12")]
    [InlineData("https://x.example/fablo?pin=ABC", "Bluff", null)]
    [InlineData("https://x.example/fablo?pin=ABCDE", "Bluff", null)]
    [InlineData("https://x.example/fablo?pin=AB%20CD", "Bluff", null)]
    [InlineData("https://x.example/fablo", "Bluff", null)]
    [InlineData("https://x.example/other?pin=ABCD", null, "ABCD")]
    [InlineData("ftp://x.example/fablo?pin=ABCD", null, null, false)]
    [InlineData("fablo?pin=ABCD", null, null, false)]
    [InlineData("", null, null, false)]
    public void One_reading_of_a_link_gives_its_product_and_code(string text, string? product, string? code, bool isLink = true)
    {
        var link = InviteLink.Read(text);
        Assert.Equal(isLink, link != null);
        if (link == null) return;
        Assert.Equal((product, code), (link.Product?.ToString(), link.Code));
        // A link is whole only with both parts; /other?pin=ABCD has a code but no product, so it
        // is readable yet not whole.
        Assert.Equal(product != null && code != null, link.IsWhole);
        Assert.Equal(InviteLink.Clean(text), link.Text);
    }

    [Fact]
    public void A_link_past_the_length_bound_is_no_link()
    {
        // The filler alone is MaxLength characters, so the link exceeds the bound whatever that
        // constant is set to, while its product and code remain well formed. Length is then the
        // only reason to refuse it.
        var longLink = "https://x.example/fablo?x=" + new string('y', InviteLink.MaxLength) + "&pin=ABCD";
        Assert.Null(InviteLink.Read(longLink));
        AppOptions.Parse(new[] { longLink }, out var error);
        Assert.StartsWith("Unknown option", error);
    }

    [Fact]
    public void A_second_claim_on_a_folder_hands_its_link_to_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("app-single-").FullName;
        try
        {
            // A socket file left by an app that died does not stop the next one.
            File.WriteAllText(SingleInstance.EndpointPath(folder), "");
            // The claims declared with using are released when the try block ends, before the
            // finally block deletes the folder under them.
            using var first = SingleInstance.Claim(folder, null, out var handed);
            Assert.NotNull(first);
            Assert.False(handed);

            // Null together with handed set to true means the folder is taken and its owner was
            // reached. The trailing control character is there to show that the link arrives
            // cleaned.
            Assert.Null(SingleInstance.Claim(folder, "https://x.example/fablo?pin=QRTU\u0007", out handed));
            Assert.True(handed);
            // A launch without a link is also reported as handed over, though it queues nothing;
            // the second TryTake below proves that.
            Assert.Null(SingleInstance.Claim(folder, null, out handed));
            Assert.True(handed);
            // Told "handed over" only once the link is queued: the later launch may end at once.
            Assert.True(first!.TryTake(out var got), "the link is queued before the hand-over is acknowledged");
            Assert.Equal("https://x.example/fablo?pin=QRTU", got);
            Assert.False(first!.TryTake(out _), "a launch without a link hands over nothing");

            // Another folder is another player.
            using var other = SingleInstance.Claim(Path.Combine(folder, "other"), null, out handed);
            // This folder lies inside the claimed one and still gets its own claim, so ownership
            // goes by the exact folder and does not cover its subfolders.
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
        // The process is only prepared here. The output handlers and both awaited texts are
        // registered before Start, so no early line can be missed.
        using var window = new Process { StartInfo = display.App(new[] { "--product", "bluff", "--data-dir", data }) };
        // The app echoes its log lines on its output: they say when it got somewhere.
        var lines = new OutputLines(window);
        var drawn = lines.WhenLine("First frame drawn");
        var handedOver = lines.WhenLine("An invite link was handed over");
        window.Start();
        window.BeginOutputReadLine();
        window.BeginErrorReadLine();
        try
        {
            // The second launch must wait for this: until the first app is up and owns the folder,
            // the later one could claim it and open its own window.
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), "the first app draws its window:\n" + lines);
            Assert.True(File.Exists(Path.Combine(data, "persistent", "logs", "app.log")), "the first app writes its log");

            // The second launch needs no display: it hands over before any window opens.
            var second = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { appDll, "--data-dir", data, "https://play.fablorix.example/fablo?pin=QRTU" }) second.ArgumentList.Add(a);
            using var p = Process.Start(second)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30000));
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("the invite link was handed to it", output);
            Assert.True(handedOver.Wait(TimeSpan.FromSeconds(20)), "the open window takes the link:\n" + lines);
        }
        finally
        {
            // The window stays open by itself, so it is killed, and its exit awaited, before the
            // folder it writes to is deleted.
            window.Kill(entireProcessTree: true);
            window.WaitForExit(10000);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A process's output lines as they come, and tasks that complete when one holds a text.</summary>
    private sealed class OutputLines
    {
        /// <summary>
        /// Also serves as the lock for both lists, since the two output streams raise their events
        /// on pool threads and may do so at the same time.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly List<(string Text, TaskCompletionSource Seen)> _waiters = new();

        public OutputLines(Process process)
        {
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
        }

        /// <summary>
        /// Looks through the lines already received and registers the waiter under one lock, so a
        /// line cannot slip in between the two steps. A text seen earlier gives a completed task.
        /// </summary>
        public Task WhenLine(string text)
        {
            lock (_lines)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return Task.CompletedTask;
                // Add completes this task while holding the lock; asynchronous continuations keep
                // a waiter's code from running inside it.
                var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waiters.Add((text, seen));
                return seen.Task;
            }
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line == null) return;
            lock (_lines)
            {
                _lines.Add(line);
                // Copied to a list first because the loop removes from _waiters, which would break
                // a live enumeration.
                foreach (var w in _waiters.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).ToList())
                {
                    w.Seen.TrySetResult();
                    _waiters.Remove(w);
                }
            }
        }

        public override string ToString()
        {
            // Used in failure messages, so it is cut to the last 30 lines.
            lock (_lines) return string.Join("\n", _lines.TakeLast(30));
        }
    }
}
