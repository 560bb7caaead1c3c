namespace Server.Core;

/// <summary>
/// The bytes all connections hold in frames they have begun and not finished, against one bound for the
/// server: past it, the connections whose unfinished frame began first are closed until the rest fit.
/// A frame that arrives whole in one read never counts. Thread-safe.
/// </summary>
internal sealed class UnfinishedFrames
{
    private readonly object _gate = new();
    private readonly LinkedList<Holder> _byAge = new();
    private readonly long _bound;
    private long _held;
    private long _closed;

    public UnfinishedFrames(long bound) => _bound = Math.Max(0, bound);

    public long Bound => _bound;

    public long Held
    {
        get
        {
            lock (_gate) return _held;
        }
    }

    /// <summary>Raised after each change of what is held (on the reader's thread), so a watcher need not poll.</summary>
    public event Action? Changed;

    /// <summary>Connections closed so far to stay within the bound.</summary>
    public long Closed => Interlocked.Read(ref _closed);

    /// <summary>A holder for one connection's reader; <paramref name="close"/> ends that connection.</summary>
    public Holder Track(Action close) => new(this, close);

    private void Set(Holder h, long bytes)
    {
        List<Holder>? over = null;
        lock (_gate)
        {
            if (h.Cut) return;
            _held += bytes - h.Bytes;
            h.Bytes = bytes;
            if (bytes == 0)
            {
                if (h.Node != null) _byAge.Remove(h.Node);
                h.Node = null;
            }
            else h.Node ??= _byAge.AddLast(h);
            while (_held > _bound && _byAge.First is { } oldest)
            {
                var victim = oldest.Value;
                _byAge.RemoveFirst();
                victim.Node = null;
                victim.Cut = true;
                _held -= victim.Bytes;
                victim.Bytes = 0;
                (over ??= new()).Add(victim);
            }
        }
        if (over != null)
            foreach (var victim in over)
            {
                Interlocked.Increment(ref _closed);
                victim.Close();
            }
        Changed?.Invoke();
    }

    /// <summary>What one connection's reader holds in its unfinished frame.</summary>
    public sealed class Holder
    {
        private readonly UnfinishedFrames _owner;
        private readonly Action _close;

        internal Holder(UnfinishedFrames owner, Action close)
        {
            _owner = owner;
            _close = close;
        }

        internal long Bytes { get; set; }
        internal bool Cut { get; set; }
        internal LinkedListNode<Holder>? Node { get; set; }

        /// <summary>The unfinished frame's buffer is now <paramref name="bytes"/> long (0: the frame is done or dropped).</summary>
        public void Hold(long bytes) => _owner.Set(this, bytes);

        internal void Close() => _close();
    }
}
