using System.Net.Sockets;

namespace Server.Core;

/// <summary>The process's limit on open file handles (Linux), or 0 when it cannot be read.</summary>
internal static class FileHandles
{
    public static int Limit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return int.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or not readable: only the configured cap applies.
        }
        return 0;
    }

    /// <summary>Connections the process can hold and still open files, load code and log: running out of
    /// handles does not only stop accepting, the runtime itself fails (it needs handles for new code).</summary>
    public static int ConnectionCap(int configured)
    {
        var limit = Limit();
        if (limit <= 0) return configured;
        var reserve = Math.Clamp(limit / 8, 64, 1024);
        return Math.Max(1, Math.Min(configured, limit - reserve));
    }
}

/// <summary>Counts open connections in total and per address; thread-safe.</summary>
internal sealed class ConnectionLimits
{
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly int _max;
    private readonly int _maxPerAddress;
    private int _total;
    private long _refused;
    private long _lastRefusalLog;

    public ConnectionLimits(int max, int maxPerAddress)
    {
        _max = max;
        _maxPerAddress = maxPerAddress;
    }

    public int Max => _max;

    public int Total
    {
        get
        {
            lock (_perAddress) return _total;
        }
    }

    public bool TryTake(string address)
    {
        lock (_perAddress)
        {
            _perAddress.TryGetValue(address, out var count);
            if (_total >= _max || count >= _maxPerAddress) return false;
            _perAddress[address] = count + 1;
            _total++;
            return true;
        }
    }

    public void Release(string address)
    {
        lock (_perAddress)
        {
            if (!_perAddress.TryGetValue(address, out var count)) return;
            if (count <= 1) _perAddress.Remove(address);
            else _perAddress[address] = count - 1;
            _total--;
        }
    }

    /// <summary>Logs refusals at most once every 10 s, with how many there were.</summary>
    public void NoteRefusal(string address, Action<string> log)
    {
        var refused = Interlocked.Increment(ref _refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (last != 0 && now - last < 10_000) return;
        if (Interlocked.CompareExchange(ref _lastRefusalLog, now, last) != last) return;
        log($"refused a connection from {address}: at the limit ({_max} in total, {_maxPerAddress} per address); {refused} refused so far");
    }
}

/// <summary>Accept failures (most often: out of file handles) make the accept loop wait, doubling up to
/// one second, and are logged once per burst rather than once per try.</summary>
internal sealed class AcceptBackOff
{
    private static readonly TimeSpan First = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(1);

    private readonly Action<string> _log;
    private TimeSpan _wait = TimeSpan.Zero;
    private long _failures;

    public AcceptBackOff(Action<string> log) => _log = log;

    /// <summary>Failures seen since the last successful accept.</summary>
    public long Failures => _failures;

    /// <summary>The wait after the latest failure.</summary>
    public TimeSpan Wait => _wait;

    public void Succeeded()
    {
        if (_failures > 0) _log($"accepting again after {_failures} failed attempts");
        _failures = 0;
        _wait = TimeSpan.Zero;
    }

    public async Task FailedAsync(Exception e, CancellationToken ct)
    {
        _failures++;
        if (_failures == 1)
        {
            var why = e is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets } ? "out of file handles" : e.Message;
            _log($"accept failed ({why}); backing off");
        }
        _wait = _wait == TimeSpan.Zero ? First : TimeSpan.FromTicks(Math.Min(Longest.Ticks, _wait.Ticks * 2));
        try
        {
            await Task.Delay(_wait, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
