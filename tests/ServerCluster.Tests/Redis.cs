/*
 * Launches redis-server as a child process and blocks until its standard output says it accepts
 * connections, so a caller of Start can use Address at once. Output lines and the exit event
 * arrive on other threads and meet in one completion source, whose first result decides whether
 * the start succeeded. Dispose ends the process and then removes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ServerCluster.Tests;

/// <summary>A redis-server of the system's packages on a free loopback port in a temp folder, stopped on dispose.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process _process;

    private RedisProcess(Process process, int port, string dir)
    {
        _process = process;
        Port = port;
        Dir = dir;
    }

    public int Port { get; }
    public string Dir { get; }
    public string Address => $"127.0.0.1:{Port}";

    public static RedisProcess Start()
    {
        // The first path that exists wins; PATH is not searched.
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server); .ci/run installs it");
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var port = FreePort();
        var info = new ProcessStartInfo(exe)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a temp path with spaces needs no
        // quoting.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            info.ArgumentList.Add(a);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // It says when it listens; an exit before that line is a failed start.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal)) ready.TrySetResult();
        };
        // Error lines never decide readiness; they are kept for the message of a failed start.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add(e.Data);
        };
        // TrySetException does nothing once the ready line has completed the task, so the exit
        // caused by Dispose is harmless.
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("redis-server exited before it was ready"));
        if (!process.Start()) throw new InvalidOperationException("redis-server did not start");
        // Reading can begin only after Start. Both pipes are drained, because a full one would
        // block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, port, dir);
        try
        {
            // Wait returns false on a timeout but throws an AggregateException when the exit
            // handler failed the task, hence the unwrapping in the catch below.
            if (!ready.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("redis-server did not say it was ready");
        }
        catch (Exception e)
        {
            redis.Dispose();
            string said;
            lock (output) said = string.Join("\n", output);
            throw new InvalidOperationException((e is AggregateException a ? a.InnerException!.Message : e.Message) + ":\n" + said);
        }
        return redis;
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port, and the real number is known only after
        // Start. The listener is stopped so that the child process can bind the port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            // Kills the whole process tree, then waits up to five seconds so the folder is no
            // longer in use when it is deleted.
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            // A folder that is already gone is ignored too, since DirectoryNotFoundException is an
            // IOException.
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
