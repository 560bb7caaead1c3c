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

/// <summary>
/// Counts open connections in total, per address and per address range (IPv4 /24, IPv6 /64); thread-safe.
/// A share of the places is kept for players who sign in with a known token: the other connections that
/// have spoken (not signed in yet, or signed in as new or unknown players) fill only the rest, and a login
/// of an unknown player past it is refused. At the total a newcomer takes the place of the oldest
/// connection that has sent nothing yet, or, while the others fill more than their share, of the oldest
/// one that has not signed in: a flood of silent sockets never keeps a known player out.
/// </summary>
internal sealed class ConnectionLimits
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perRange = new(StringComparer.Ordinal);
    private readonly LinkedList<Slot> _silent = new();
    private readonly LinkedList<Slot> _notSignedIn = new();
    private readonly int _max;
    private readonly int _maxPerAddress;
    private readonly int _maxPerRange;
    private readonly int _reserved;
    private int _total;
    private int _untrusted;
    private long _refused;
    private long _lastRefusalLog;

    public ConnectionLimits(int max, int maxPerAddress, int maxPerRange = int.MaxValue, int reserved = 0)
    {
        _max = max;
        _maxPerAddress = maxPerAddress;
        _maxPerRange = maxPerRange;
        _reserved = Math.Clamp(reserved, 0, Math.Max(0, max - 1));
    }

    public int Max => _max;
    public int Reserved => _reserved;

    public int Total
    {
        get
        {
            lock (_gate) return _total;
        }
    }

    // Connections that have spoken and are not known players, against the share they may fill.
    private bool OthersOverTheirShare => _untrusted - _silent.Count > _max - _reserved;

    /// <summary>A place for a connection from <paramref name="address"/>, or null when it must be refused.
    /// A connection that had to make way is told through its <see cref="Slot.OnEvicted"/>.</summary>
    public Slot? TryTake(string address)
    {
        Slot? evicted = null;
        Slot slot;
        var range = AddressRange.Of(address);
        lock (_gate)
        {
            _perAddress.TryGetValue(address, out var fromAddress);
            _perRange.TryGetValue(range, out var fromRange);
            if (fromAddress >= _maxPerAddress || fromRange >= _maxPerRange) return null;
            if (_total >= _max)
            {
                evicted = _silent.First?.Value ?? (OthersOverTheirShare ? _notSignedIn.First?.Value : null);
                if (evicted == null) return null;
                Remove(evicted);
            }
            slot = new Slot(this, address, range);
            _perAddress[address] = fromAddress + 1;
            _perRange[range] = fromRange + 1;
            _total++;
            _untrusted++;
            slot.SilentNode = _silent.AddLast(slot);
        }
        evicted?.Evict();
        return slot;
    }

    private void Remove(Slot slot)
    {
        if (slot.Gone) return;
        slot.Gone = true;
        Decrement(_perAddress, slot.Address);
        Decrement(_perRange, slot.Range);
        _total--;
        if (!slot.Trusted) _untrusted--;
        Unlink(slot);
    }

    private void Unlink(Slot slot)
    {
        if (slot.SilentNode != null) _silent.Remove(slot.SilentNode);
        if (slot.WaitingNode != null) _notSignedIn.Remove(slot.WaitingNode);
        slot.SilentNode = slot.WaitingNode = null;
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (!counts.TryGetValue(key, out var count)) return;
        if (count <= 1) counts.Remove(key);
        else counts[key] = count - 1;
    }

    /// <summary>Logs refusals at most once every 10 s, with how many there were.</summary>
    public void NoteRefusal(string address, Action<string> log)
    {
        var refused = Interlocked.Increment(ref _refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (last != 0 && now - last < 10_000) return;
        if (Interlocked.CompareExchange(ref _lastRefusalLog, now, last) != last) return;
        var per = _maxPerRange == int.MaxValue ? "" : $", {_maxPerRange} per address range";
        var kept = _reserved > 0 ? $", {_reserved} kept for known players" : "";
        log($"refused a connection from {address}: at the limit ({_max} in total, {_maxPerAddress} per address{per}{kept}); {refused} refused so far");
    }

    /// <summary>One connection's place.</summary>
    public sealed class Slot
    {
        private readonly ConnectionLimits _owner;
        private Action? _onEvicted;
        private bool _evicted;

        internal Slot(ConnectionLimits owner, string address, string range)
        {
            _owner = owner;
            Address = address;
            Range = range;
        }

        public string Address { get; }
        public string Range { get; }

        internal bool Trusted { get; set; }
        internal bool Gone { get; set; }
        internal LinkedListNode<Slot>? SilentNode { get; set; }
        internal LinkedListNode<Slot>? WaitingNode { get; set; }

        /// <summary>The connection sent a whole frame: it is no longer the first to make way.</summary>
        public void Spoke()
        {
            lock (_owner._gate)
            {
                if (SilentNode == null || Gone) return;
                _owner._silent.Remove(SilentNode);
                SilentNode = null;
                if (!Trusted) WaitingNode = _owner._notSignedIn.AddLast(this);
            }
        }

        /// <summary>Whether this connection may sign in as a new or unknown player: the other connections
        /// (this one among them) do not fill more than their share.</summary>
        public bool MaySignInUnknown()
        {
            lock (_owner._gate) return Trusted || !_owner.OthersOverTheirShare;
        }

        /// <summary>Signed in as a new or unknown player: it no longer makes way for a newcomer.</summary>
        public void SignedIn()
        {
            lock (_owner._gate)
            {
                if (WaitingNode != null) _owner._notSignedIn.Remove(WaitingNode);
                WaitingNode = null;
            }
        }

        /// <summary>Signed in with a known token: counts no longer against the other connections' share.</summary>
        public void Trust()
        {
            lock (_owner._gate)
            {
                if (Trusted || Gone) return;
                Trusted = true;
                _owner._untrusted--;
                _owner.Unlink(this);
            }
        }

        /// <summary>Gives the place back (once; later calls do nothing).</summary>
        public void Release()
        {
            lock (_owner._gate) _owner.Remove(this);
        }

        /// <summary>What to do when the place is taken by a newcomer (runs at once if it already was).</summary>
        public void OnEvicted(Action action)
        {
            bool now;
            lock (_owner._gate)
            {
                now = _evicted;
                if (!now) _onEvicted = action;
            }
            if (now) action();
        }

        internal void Evict()
        {
            Action? action;
            lock (_owner._gate)
            {
                _evicted = true;
                action = _onEvicted;
            }
            action?.Invoke();
        }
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
