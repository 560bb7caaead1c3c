using Shared.Testing;
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>One running App (the built App.dll) in its own display, with its output collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly SemaphoreSlim _newLine = new(0);
    private readonly XvfbDisplay _display;

    private AppProcess(string name, Process process, XvfbDisplay display)
    {
        Name = name;
        _process = process;
        _display = display;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Id => _process.Id;

    public static string AppDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
            Assert.True(File.Exists(dll), $"App.dll not found beside the tests ({dll}).");
            return dll;
        }
    }

    /// <summary>
    /// Starts the App with these arguments in a display of its own. On a loaded machine the window
    /// library sometimes cannot open a display that was just started ("Failed to initialize GLFW",
    /// then a crash): that start is made again once, in a new display, and said so on the console.
    /// </summary>
    public static AppProcess Start(string name, IEnumerable<string> args)
    {
        var list = args.ToList();
        var app = StartOnce(name, list);
        var first = app.WaitForLine(l => l.Contains("First frame drawn", StringComparison.Ordinal) || l.Contains("Failed to initialize GLFW", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        if (first != null && first.Contains("GLFW", StringComparison.Ordinal) && app.WaitForExit(TimeSpan.FromSeconds(10)) is { } code && code != 0)
        {
            Console.WriteLine($"{name}: the window could not open its fresh display (exit {code}); starting once more.");
            app.Dispose();
            app = StartOnce(name, list);
        }
        return app;
    }

    private static AppProcess StartOnce(string name, IReadOnlyList<string> args)
    {
        var display = XvfbDisplay.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        try
        {
            return new AppProcess(name, Process.Start(psi)!, display);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        _newLine.Release();
    }

    public string Output
    {
        get
        {
            lock (_lines) return string.Join("\n", _lines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        }
    }

    /// <summary>The last lines of output, for failure messages.</summary>
    public string Tail(int count = 40)
    {
        if (_process.HasExited) _process.WaitForExit();
        lock (_lines)
            return $"--- {Name} (last lines) ---\n" + string.Join("\n", _lines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(count));
    }

    /// <summary>Waits for an output line that matches (lines seen before count too); null on timeout or exit.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout) => WaitForNth(match, 1, timeout);

    /// <summary>Waits for the <paramref name="n"/>th matching output line (1-based); null on timeout or exit.</summary>
    public string? WaitForNth(Func<string, bool> match, int n, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        var seen = 0;
        var found = 0;
        while (true)
        {
            lock (_lines)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen]) && ++found == n) return _lines[seen];
            }
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            if (_process.HasExited)
            {
                // The last lines may still be on their way from the pipe.
                _process.WaitForExit();
                if (!_newLine.Wait(200)) return null;
            }
            _newLine.Wait(left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
        }
    }

    /// <summary>The text a script's "print PATH" step wrote.</summary>
    public string? WaitForPrint(string path, TimeSpan timeout, int n = 1)
    {
        var marker = $"script: print {path} = ";
        var line = WaitForNth(l => l.Contains(marker, StringComparison.Ordinal), n, timeout);
        return line?[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
    }

    /// <summary>Waits for the App to exit; its exit code, or null when it did not within the timeout.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the App at once, the way a crash or a closed laptop would.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        // A process id is signalled only while it still names the App this test started.
        if (OperatingSystem.IsLinux() && !IsOurs()) return;
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10000);
    }

    private bool IsOurs()
    {
        try
        {
            var cmdline = File.ReadAllText($"/proc/{_process.Id}/cmdline").Split('\0');
            return cmdline.Contains(AppDll);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _display.Dispose();
    }
}
