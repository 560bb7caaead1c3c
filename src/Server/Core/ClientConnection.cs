using System.Buffers;
using ServerClient;

namespace Server.Core;

/// <summary>One client's byte stream with its outbound queue. Send and Close are thread-safe;
/// the remaining state belongs to the lobby loop.</summary>
/// <remarks>Frames sent are queued by reference (a push encoded once is shared by all its recipients) and
/// written by one drain at a time (at the end of the logic loop's turn that queued them, or on the thread pool when
/// they were sent from elsewhere): a drain takes everything queued (up to
/// <see cref="BatchBytes"/> and <see cref="BatchFrames"/>) and writes it with one call, so a burst of pushes costs one system call and no
/// allocation; only a write the peer is slow to take waits asynchronously.</remarks>
internal sealed class ClientConnection : IThreadPoolWorkItem
{
    /// <summary>The most one write carries (a drain with more writes again).</summary>
    public const int BatchBytes = 256 * 1024, BatchFrames = 512;

    private readonly object _gate = new();
    private readonly Queue<byte[]> _out = new();
    private byte[][] _taken = new byte[16][];
    private bool _draining;
    private bool _ending;
    private bool _dropping;
    private int _finished;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cts = new();
    private readonly int _maxPending;
    private readonly Action<string> _log;
    private int _pending;
    private int _closed;

    // Frame counts for a test that waits for a quiet network; Handled counts a frame once its work is done.
    public long FramesReceived;
    public long FramesHandled;
    public long FramesQueued;
    public long FramesWritten;

    public ClientConnection(int id, Stream stream, string remote, string address, int maxPending, Action<string> log)
    {
        Id = id;
        Stream = stream;
        Remote = remote;
        Address = address;
        _maxPending = maxPending;
        _log = log;
    }

    public int Id { get; }
    public Stream Stream { get; }
    public string Remote { get; }

    /// <summary>The peer's port (0 for in-process pipes).</summary>
    public int RemotePort { get; init; }

    /// <summary>The peer's IP address without the port ("memory#n" for in-process pipes, one each).</summary>
    public string Address { get; }

    /// <summary>Its place among the server's connections (null for a connection made outside the limits).</summary>
    public ConnectionLimits.Slot? Slot { get; init; }
    public CancellationToken Token => _cts.Token;

    /// <summary>Done once the output has ended (all written after a close, or dropped).</summary>
    public Task Writer => _writerDone.Task;

    // Logic-thread state.
    public bool HelloDone { get; set; }
    public string Zone { get; set; } = "";
    public ServerUser? User { get; set; }
    public HashSet<string> Groups { get; } = new(StringComparer.Ordinal);
    public bool Dropped { get; set; }
    public DateTimeOffset OpenedAt { get; set; }
    public DateTimeOffset HelloAt { get; set; }
    public DateTimeOffset LastFrameAt { get; set; }

    /// <summary>A login waits for the player directory; requests that come meanwhile wait in <see cref="Held"/>.</summary>
    public bool SigningIn { get; set; }

    /// <summary>Guards <see cref="Held"/> and <see cref="Away"/>, which a room's loop reads and changes too.</summary>
    public object HoldGate { get; } = new();
    public Queue<Payload> Held { get; } = new();

    /// <summary>Requests of this connection's handed to a room's loop and not done yet; later ones wait in <see cref="Held"/>.</summary>
    public int Away { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Send(byte[] frame)
    {
        if (IsClosed) return;
        if (Interlocked.Increment(ref _pending) > _maxPending)
        {
            _log($"session {Id}: dropped, {_maxPending} frames waiting unread");
            Abort();
            return;
        }
        bool start;
        lock (_gate)
        {
            if (_ending || _dropping) return;
            _out.Enqueue(frame);
            Interlocked.Increment(ref FramesQueued);
            start = !_draining;
            _draining = true;
        }
        if (start) StartDrain();
    }

    // From a logic loop's turn the drain runs once the turn is over, so all the turn sends this connection goes
    // in one write; from anywhere else it runs on the thread pool.
    private void StartDrain()
    {
        if (LogicLoop.Current is { } loop && loop.AtTurnEnd(this)) return;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Send(Payload message) => Send(WireCodec.EncodeFrame(message));

    /// <summary>Sends what is queued, then closes; a peer that does not take it within a few seconds is cut off.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        bool start;
        lock (_gate)
        {
            _ending = true;
            start = !_draining;
            _draining = true;
        }
        if (start) StartDrain();
        _ = Task.Delay(CloseGrace).ContinueWith(_ => Abort(), TaskScheduler.Default);
    }

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    /// <summary>Closes at once, dropping anything queued.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closed, 1);
        bool idle;
        lock (_gate)
        {
            _dropping = true;
            _out.Clear();
            idle = !_draining;
            _draining = true;
        }
        _cts.Cancel();
        DisposeStream();
        // A drain under way ends itself when its write fails or returns.
        if (idle) Finish();
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    // Writes batches until the queue is empty; a write that cannot finish at once goes on in WriteLaterAsync.
    private void Drain()
    {
        while (true)
        {
            var count = 0;
            var bytes = 0;
            lock (_gate)
            {
                if (!_dropping)
                    while (count < BatchFrames && _out.TryPeek(out var next) && (count == 0 || bytes + next.Length <= BatchBytes))
                    {
                        if (count == _taken.Length) Array.Resize(ref _taken, count * 2);
                        _taken[count++] = _out.Dequeue();
                        bytes += next.Length;
                    }
                if (count == 0)
                {
                    if (!_ending && !_dropping)
                    {
                        _draining = false;
                        return;
                    }
                }
            }
            if (count == 0)
            {
                Finish();
                return;
            }
            Interlocked.Add(ref _pending, -count);
            byte[]? batch = null;
            ReadOnlyMemory<byte> data;
            if (count == 1) data = _taken[0];
            else
            {
                batch = ArrayPool<byte>.Shared.Rent(bytes);
                var used = 0;
                for (var i = 0; i < count; i++)
                {
                    _taken[i].CopyTo(batch, used);
                    used += _taken[i].Length;
                }
                data = batch.AsMemory(0, bytes);
            }
            Array.Clear(_taken, 0, count);
            ValueTask write;
            try
            {
                write = Stream.WriteAsync(data, _cts.Token);
            }
            catch (Exception e)
            {
                // A thread-pool item must not throw: whatever stops the write ends this connection only.
                if (!IsGone(e)) _log($"session {Id}: write failed: {e.Message}");
                Written(batch, 0);
                Finish();
                return;
            }
            if (!write.IsCompletedSuccessfully)
            {
                _ = WriteLaterAsync(write, batch, count);
                return;
            }
            Written(batch, count);
        }
    }

    private async Task WriteLaterAsync(ValueTask write, byte[]? batch, int count)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!IsGone(e)) _log($"session {Id}: write failed: {e.Message}");
            Written(batch, 0);
            Finish();
            return;
        }
        Written(batch, count);
        Drain();
    }

    private void Written(byte[]? batch, int count)
    {
        if (batch != null) ArrayPool<byte>.Shared.Return(batch);
        if (count > 0) Interlocked.Add(ref FramesWritten, count);
    }

    private static bool IsGone(Exception e) => e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException;

    // The output is over (closed and written, or dropped, or the peer is gone); the reader side reports the close.
    private void Finish()
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        Interlocked.Exchange(ref _closed, 1);
        lock (_gate) _out.Clear();
        _cts.Cancel();
        DisposeStream();
        _writerDone.TrySetResult();
    }

    private void DisposeStream()
    {
        try
        {
            Stream.Dispose();
        }
        catch (IOException)
        {
            // Already broken.
        }
    }
}
