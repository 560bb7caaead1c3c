using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Measuring;

// What every server benchmark measures the same way: latency percentiles, the bench client's own CPU, the
// machine's load, the server child's CPU, and one verdict line saying whether the client was the bottleneck.
// Linked into each bench project as source, so the figures of all benches mean the same thing.

/// <summary>
/// Latencies in milliseconds in log buckets (exact below 0.128 ms, within 0.8 % above), safe to record from
/// many threads; merged across client processes through <see cref="Serialize"/> and <see cref="Parse"/>.
/// </summary>
public sealed class Histogram
{
    private const int Exact = 128;
    private const int Sub = 64;
    private readonly long[] _counts = new long[Exact + 57 * Sub];
    private long _count;
    private long _maxUs;

    public long Count => Interlocked.Read(ref _count);
    public double MaxMs => Interlocked.Read(ref _maxUs) / 1000.0;

    public void Record(double ms)
    {
        var us = ms <= 0 ? 0 : (long)Math.Min(ms * 1000, long.MaxValue / 4);
        Interlocked.Increment(ref _counts[Index(us)]);
        Interlocked.Increment(ref _count);
        var max = Interlocked.Read(ref _maxUs);
        while (us > max)
        {
            var seen = Interlocked.CompareExchange(ref _maxUs, us, max);
            if (seen == max) break;
            max = seen;
        }
    }

    public void RecordSince(long startTimestamp) => Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    public void Add(Histogram other)
    {
        for (var i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        _count += other._count;
        _maxUs = Math.Max(_maxUs, other._maxUs);
    }

    /// <summary>The value at quantile <paramref name="q"/> (0..1): the upper edge of its bucket, never above the maximum.</summary>
    public double Quantile(double q)
    {
        var count = Count;
        if (count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(q * count));
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(Upper(i), Interlocked.Read(ref _maxUs)) / 1000.0;
        }
        return MaxMs;
    }

    /// <summary>"p50 0.12 / p99 3.4 / max 20.1 ms (n 12345)".</summary>
    public string Summary() => Count == 0
        ? "no samples"
        : string.Create(CultureInfo.InvariantCulture, $"p50 {Quantile(0.5):F2} / p99 {Quantile(0.99):F2} / max {MaxMs:F1} ms (n {Count})");

    public string Serialize()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{_count} {_maxUs}");
        for (var i = 0; i < _counts.Length; i++)
            if (_counts[i] != 0) b.Append(CultureInfo.InvariantCulture, $" {i}:{_counts[i]}");
        return b.ToString();
    }

    public static Histogram Parse(string text)
    {
        var h = new Histogram();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        h._count = long.Parse(parts[0], CultureInfo.InvariantCulture);
        h._maxUs = long.Parse(parts[1], CultureInfo.InvariantCulture);
        foreach (var p in parts.Skip(2))
        {
            var colon = p.IndexOf(':', StringComparison.Ordinal);
            h._counts[int.Parse(p[..colon], CultureInfo.InvariantCulture)] = long.Parse(p[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        return h;
    }

    private static int Index(long us)
    {
        if (us < Exact) return (int)us;
        var msb = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)us);
        var shift = msb - 6;
        return Exact + (msb - 7) * Sub + (int)((us >> shift) - Sub);
    }

    private static long Upper(int index)
    {
        if (index < Exact) return index;
        var msb = (index - Exact) / Sub + 7;
        var shift = msb - 6;
        var top = (index - Exact) % Sub + Sub;
        return ((top + 1) << shift) - 1;
    }
}

/// <summary>The machine's load and CPU figures from /proc and the runtime.</summary>
public static class Machine
{
    /// <summary>The 1, 5 and 15 minute load averages, "n/a" off Linux.</summary>
    public static string Load()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "n/a";
        }
    }

    /// <summary>This process's CPU time (all threads) in seconds.</summary>
    public static double OwnCpuSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>A child process's CPU time in seconds (0 once it is gone).</summary>
    public static double CpuSeconds(Process p)
    {
        try
        {
            p.Refresh();
            return p.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>One header line: cores, OS, runtime, load.</summary>
    public static string Describe() =>
        $"machine: {Environment.ProcessorCount} logical cores usable by this process, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, load average {Load()}";

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, ref RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    /// <summary>
    /// Raises this process's file-handle limit to its hard limit (children started afterwards inherit it) and
    /// says whether <paramref name="needed"/> handles fit; above the hard limit only root can help
    /// (<c>ulimit -Hn N</c> in a root shell, or <c>prlimit --nofile=N:N --pid PID</c>).
    /// </summary>
    public static string RaiseFileLimit(int needed)
    {
        if (!OperatingSystem.IsLinux()) return "file handles: not checked off Linux";
        const int nofile = 7;
        var limit = default(RLimit);
        if (getrlimit(nofile, ref limit) != 0) return "file handles: limit unknown";
        var before = limit.Current;
        if (limit.Current < limit.Max)
        {
            limit.Current = limit.Max;
            if (setrlimit(nofile, ref limit) != 0) limit.Current = before;
        }
        var note = (ulong)needed + 64 <= limit.Current
            ? ""
            : $"; NOT ENOUGH for {needed} connections: raise the hard limit first (ulimit -Hn {needed + 1024} as root)";
        return $"file handles: limit {limit.Current} (was {before}, hard {limit.Max}), {needed} needed by the busiest process{note}";
    }
}

/// <summary>
/// The bench client's own load: its CPU over wall time against the cores it may use, and how late a 10 ms
/// tick on its thread pool fires (a client whose continuations queue up shows it here first).
/// </summary>
public sealed class ClientMeter : IDisposable
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly double _cpuStart = Machine.OwnCpuSeconds();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _probe;

    public ClientMeter()
    {
        _probe = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
            var next = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 100;
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    var now = Stopwatch.GetTimestamp();
                    TickLag.Record(Math.Max(0, (now - next) * 1000.0 / Stopwatch.Frequency));
                    // A missed tick is not queued up by the timer: the next one is due one period from now.
                    next = Math.Max(next + Stopwatch.Frequency / 100, now + Stopwatch.Frequency / 200);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    /// <summary>Lateness of the 10 ms tick, ms.</summary>
    public Histogram TickLag { get; } = new();

    public double CpuSeconds => Machine.OwnCpuSeconds() - _cpuStart;
    public double WallSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _probe.Wait(1000); } catch (AggregateException) { }
        _stop.Dispose();
    }
}

/// <summary>The line that says whether the client, not the server, set the figures.</summary>
public static class Verdict
{
    /// <summary>Above this share of its cores the client is taken as the bottleneck.</summary>
    public const double CpuShare = 0.8;

    /// <summary>
    /// A 10 ms tick later than this at p99 means the client's own work queued up by a sizeable share of a 50 ms
    /// budget (a few ms come from the machine's scheduler alone when it is busy).
    /// </summary>
    public const double TickLagP99Ms = 20;

    /// <summary>Games (or sends) starting later than this behind their schedule at p99 mean the send loop fell behind.</summary>
    public const double ScheduleLagP99Ms = 50;

    public static bool ClientBound(double cpuSeconds, double wallSeconds, int cores, Histogram? tickLag, Histogram? scheduleLag, out string why)
    {
        var share = wallSeconds <= 0 ? 0 : cpuSeconds / wallSeconds / Math.Max(1, cores);
        var reasons = new List<string>();
        if (share > CpuShare) reasons.Add(string.Create(CultureInfo.InvariantCulture, $"client CPU {share * 100:F0}% of its {cores} cores > {CpuShare * 100:F0}%"));
        if (tickLag is { Count: > 0 } && tickLag.Quantile(0.99) > TickLagP99Ms)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"client's 10 ms tick late by {tickLag.Quantile(0.99):F1} ms at p99 > {TickLagP99Ms} ms"));
        if (scheduleLag is { Count: > 0 } && scheduleLag.Quantile(0.99) > ScheduleLagP99Ms)
            reasons.Add(string.Create(CultureInfo.InvariantCulture, $"send loop {scheduleLag.Quantile(0.99):F1} ms behind its schedule at p99 > {ScheduleLagP99Ms} ms"));
        why = reasons.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"client CPU {share * 100:F0}% of its {cores} cores, tick lag p99 {tickLag?.Quantile(0.99) ?? 0:F1} ms, schedule lag p99 {scheduleLag?.Quantile(0.99) ?? 0:F1} ms")
            : string.Join("; ", reasons);
        return reasons.Count > 0;
    }

    /// <summary>"verdict: CLIENT-BOUND (...) - the latencies above are the client's, not the server's" or "verdict: client kept up (...)".</summary>
    public static string Line(double cpuSeconds, double wallSeconds, int cores, Histogram? tickLag = null, Histogram? scheduleLag = null) =>
        ClientBound(cpuSeconds, wallSeconds, cores, tickLag, scheduleLag, out var why)
            ? $"verdict: CLIENT-BOUND ({why}): the latencies above include the client's own queueing; use more client processes or cores"
            : $"verdict: client kept up ({why})";

    /// <summary>"12.3 s CPU in 20.0 s = 0.62 cores = 4% of 15 cores".</summary>
    public static string Cpu(double cpuSeconds, double wallSeconds, int cores) => string.Create(CultureInfo.InvariantCulture,
        $"{cpuSeconds:F1} s CPU in {wallSeconds:F1} s = {cpuSeconds / Math.Max(1e-9, wallSeconds):F2} cores = {cpuSeconds / Math.Max(1e-9, wallSeconds) / Math.Max(1, cores) * 100:F0}% of {cores} cores");
}

/// <summary>Core sets for taskset: "0-7" or "0,2,4-6".</summary>
public static class CoreSet
{
    public static int Count(string set) => set.Split(',', StringSplitOptions.RemoveEmptyEntries).Sum(part =>
    {
        var dash = part.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? 1 : int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture) - int.Parse(part[..dash], CultureInfo.InvariantCulture) + 1;
    });

    /// <summary>Wraps a command in taskset when a set is given.</summary>
    public static ProcessStartInfo Start(string? set, string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(set == null ? program : "taskset") { UseShellExecute = false };
        if (set != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(set);
            info.ArgumentList.Add(program);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
