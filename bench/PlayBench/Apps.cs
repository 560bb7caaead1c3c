/*
 * Starts an app under dotnet on a virtual X display of its own and stamps its output lines with
 * the milliseconds since launch. The process callbacks append to one list while the caller polls
 * it through WaitFor or reads it through Tail and Measures, so the list's own lock guards it.
 * Stats reduces series of numbers to a median or a quantile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PlayBench;

/// <summary>One App process in a private Xvfb display, its output kept line by line.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process _app;
    private readonly Process _xvfb;
    private readonly List<(double Ms, string Line)> _lines = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();

    public RunningApp(IEnumerable<string> args)
    {
        var x = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1440x24", "-nolisten", "tcp" }) x.ArgumentList.Add(a);
        // "-displayfd 1" makes Xvfb pick a free display number and print it on stdout; the
        // ReadLine below blocks until then, so the App gets a display that exists.
        _xvfb = Process.Start(x)!;
        // The empty handler drains stderr, so a full pipe cannot block Xvfb.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var display = ":" + _xvfb.StandardOutput.ReadLine()!.Trim();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Restarted here so the display's start-up is not counted in the line times.
        _since.Restart();
        _app = Process.Start(psi)!;
        _app.OutputDataReceived += (_, e) => Add(e.Data);
        _app.ErrorDataReceived += (_, e) => Add(e.Data);
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
    }

    public int Pid => _app.Id;

    private void Add(string? line)
    {
        // A null line marks the end of a redirected stream.
        if (line == null) return;
        lock (_lines) _lines.Add((_since.Elapsed.TotalMilliseconds, line));
    }

    /// <summary>Milliseconds from the process start to the first line that matches, and the line.</summary>
    public (double Ms, string Line)? WaitFor(Func<string, bool> match, TimeSpan timeout, int nth = 1)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            lock (_lines)
            {
                // With nth = 2 one match is skipped. No match yields a default tuple, whose Line
                // is null.
                var found = _lines.Where(l => match(l.Line)).Skip(nth - 1).FirstOrDefault();
                if (found.Line != null) return found;
            }
            // WaitForExit without a timeout also waits for the pending output callbacks, so the
            // next pass sees the last lines.
            if (_app.HasExited) { _app.WaitForExit(); Thread.Sleep(50); }
            Thread.Sleep(5);
        }
        return null;
    }

    public int Exit(TimeSpan timeout)
    {
        if (!_app.WaitForExit(timeout)) { _app.Kill(true); throw new TimeoutException("the App did not finish:\n" + Tail()); }
        // The timed wait can return before the output is fully read; this one waits for that too.
        _app.WaitForExit();
        return _app.ExitCode;
    }

    public string Tail(int n = 30)
    {
        lock (_lines) return string.Join("\n", _lines.Select(l => l.Line).Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(n));
    }

    /// <summary>The "script: measure NAME ..." lines as name → key → value.</summary>
    public Dictionary<string, Dictionary<string, double>> Measures()
    {
        var result = new Dictionary<string, Dictionary<string, double>>();
        lock (_lines)
            foreach (var (_, line) in _lines)
            {
                var m = Regex.Match(line, @"script: measure (\S+) (.*)$");
                if (!m.Success) continue;
                // "script: measure frame avg=1.5 max=3" gives frame → avg 1.5, max 3. A later line
                // of the same name replaces the earlier one.
                result[m.Groups[1].Value] = m.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
            }
        return result;
    }

    public void Dispose()
    {
        try { if (!_app.HasExited) _app.Kill(true); } catch (InvalidOperationException) { }
        try { if (!_xvfb.HasExited) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _app.Dispose();
        _xvfb.Dispose();
    }
}

public static class Stats
{
    /// <summary>
    /// 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5; an empty series gives NaN.
    /// </summary>
    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Takes a sorted element without interpolating: ten values at 0.95 give index 9, and q = 1 is
    /// clamped to that index too.
    /// </summary>
    public static double Quantile(IEnumerable<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }
}
