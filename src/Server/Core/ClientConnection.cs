using System.Buffers;
using System.Threading.Channels;
using ServerClient;

namespace Server.Core;

/// <summary>One client's byte stream with its outbound queue. Send and Close are thread-safe;
/// the remaining state belongs to the lobby loop.</summary>
internal sealed class ClientConnection
{
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private const int BatchBytes = 64 * 1024;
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
        Writer = Task.Run(WriteLoopAsync);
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
    public Task Writer { get; }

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
        Interlocked.Increment(ref FramesQueued);
        if (!_out.Writer.TryWrite(frame)) Interlocked.Decrement(ref FramesQueued);
    }

    public void Send(Payload message) => Send(WireCodec.EncodeFrame(message));

    /// <summary>Sends what is queued, then closes; a peer that does not take it within a few seconds is cut off.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _out.Writer.TryComplete();
        _ = Task.Delay(CloseGrace).ContinueWith(_ => Abort(), TaskScheduler.Default);
    }

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    /// <summary>Closes at once, dropping anything queued.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closed, 1);
        _out.Writer.TryComplete();
        _cts.Cancel();
        DisposeStream();
    }

    private async Task WriteLoopAsync()
    {
        // Frames queued together go out in one write: a burst of pushes costs one system call. The batch
        // buffer is borrowed only while there is something to send, so a quiet connection holds none.
        try
        {
            while (await _out.Reader.WaitToReadAsync(_cts.Token).ConfigureAwait(false))
            {
                if (!_out.Reader.TryRead(out var first)) continue;
                Interlocked.Decrement(ref _pending);
                if (!_out.Reader.TryPeek(out _))
                {
                    await Stream.WriteAsync(first, _cts.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref FramesWritten);
                    continue;
                }
                var batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
                try
                {
                    var used = 0;
                    var inBatch = 0;
                    var frame = first;
                    while (true)
                    {
                        if (frame.Length > batch.Length - used)
                        {
                            if (used > 0) await Stream.WriteAsync(batch.AsMemory(0, used), _cts.Token).ConfigureAwait(false);
                            Interlocked.Add(ref FramesWritten, inBatch);
                            used = inBatch = 0;
                        }
                        if (frame.Length > batch.Length)
                        {
                            await Stream.WriteAsync(frame, _cts.Token).ConfigureAwait(false);
                            Interlocked.Increment(ref FramesWritten);
                        }
                        else
                        {
                            frame.CopyTo(batch, used);
                            used += frame.Length;
                            inBatch++;
                        }
                        if (!_out.Reader.TryRead(out frame!)) break;
                        Interlocked.Decrement(ref _pending);
                    }
                    if (used > 0) await Stream.WriteAsync(batch.AsMemory(0, used), _cts.Token).ConfigureAwait(false);
                    Interlocked.Add(ref FramesWritten, inBatch);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or NotSupportedException)
        {
            // The peer is gone; the reader side reports the close.
        }
        Interlocked.Exchange(ref _closed, 1);
        _cts.Cancel();
        DisposeStream();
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
