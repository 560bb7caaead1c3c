/*
 * Runs the cluster host as a child process and lets a test follow it through the lines it prints.
 * Start launches it with both output streams redirected; the constructor feeds them to Line, which
 * stores each line, wakes matching waiters and completes the ready signal with the port. The
 * _output list is also the lock for itself and for _lineWaiters, because output events arrive on
 * other threads. Port is 0 until WaitReady has returned.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ServerCluster.Tests;

/// <summary>The built cluster host (one silo with its front node) as a child process.</summary>
public sealed partial class SiloProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting this does not carry on inside Line,
    /// on the thread that reads output.
    /// </summary>
    private readonly TaskCompletionSource<int> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private SiloProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; private set; }
    public bool HasExited => _process.HasExited;

    public string[] Output
    {
        get
        {
            // Callers get a copy, so they can enumerate it while new lines are still being added.
            lock (_output) return _output.ToArray();
        }
    }

    /// <summary>The host's build beside this test's (same configuration).</summary>
    public static string HostDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FabloRix.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository root was not found");
        // The folder above the last one names the configuration: bin/Debug/net10.0 gives Debug.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(dir.FullName, "src", "ServerCluster", "bin", config, "net10.0", "ServerCluster.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"build the cluster host first: {dll} is missing");
    }

    public static SiloProcess Start(string redis, string clusterId, params string[] gameOptions)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(HostDll());
        // The client port is passed as 0; the number to use is read back from the ready line.
        foreach (var a in new[] { "--redis", redis, "--port", "0", "--http-port", "off", "--silo-port", RedisProcess.FreePort().ToString(),
                     "--cluster-id", clusterId, "--sweep", "1" }.Concat(gameOptions))
            info.ArgumentList.Add(a);
        return new SiloProcess(Process.Start(info) ?? throw new InvalidOperationException("the cluster host did not start"));
    }

    private readonly List<(Func<string, bool> Match, TaskCompletionSource Seen)> _lineWaiters = new();

    /// <summary>Completes when the process prints a line that matches (at once if it already has).</summary>
    public Task WhenLine(Func<string, bool> match)
    {
        lock (_output)
        {
            // The look back and the registration share one lock, so a matching line cannot slip in
            // between them. If no line ever matches, the task stays incomplete, even after the
            // process exits.
            if (_output.Any(match)) return Task.CompletedTask;
            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _lineWaiters.Add((match, seen));
            return seen.Task;
        }
    }

    private void Line(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        lock (_output)
        {
            _output.Add(line);
            // The matches are copied to a list first, since the loop removes entries from
            // _lineWaiters.
            foreach (var w in _lineWaiters.Where(w => w.Match(line)).ToList())
            {
                w.Seen.TrySetResult();
                _lineWaiters.Remove(w);
            }
        }
        if (ReadyLine().Match(line) is { Success: true } m) _ready.TrySetResult(int.Parse(m.Groups[1].Value));
    }

    [GeneratedRegex(@"ready; clients connect to port (\d+)")]
    private static partial Regex ReadyLine();

    public async Task WaitReady(TimeSpan timeout)
    {
        try
        {
            Port = await _ready.Task.WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("the cluster host did not get ready:\n" + string.Join("\n", Output));
        }
    }

    /// <summary>Asks the host to stop as a service manager would (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()]);
        kill.WaitForExit();
    }

    public Task WaitForExitAsync(CancellationToken ct) => _process.WaitForExitAsync(ct);

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        // True ends the whole process tree; the wait is bounded at five seconds.
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
