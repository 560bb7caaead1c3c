using System.Threading.Channels;
using ServerClient;

namespace Server.Core;

/// <summary>One client's byte stream with its outbound queue. Send and Close are thread-safe;
/// the remaining state belongs to the logic thread.</summary>
internal sealed class ClientConnection
{
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly int _maxPending;
    private readonly Action<string> _log;
    private int _pending;
    private int _closed;

    public ClientConnection(int id, Stream stream, string remote, int maxPending, Action<string> log)
    {
        Id = id;
        Stream = stream;
        Remote = remote;
        _maxPending = maxPending;
        _log = log;
        Writer = Task.Run(WriteLoopAsync);
    }

    public int Id { get; }
    public Stream Stream { get; }
    public string Remote { get; }
    public CancellationToken Token => _cts.Token;
    public Task Writer { get; }

    // Logic-thread state.
    public bool HelloDone { get; set; }
    public string Zone { get; set; } = "";
    public ServerUser? User { get; set; }
    public HashSet<string> Groups { get; } = new(StringComparer.Ordinal);
    public bool Dropped { get; set; }

    /// <summary>A login waits for the player directory; requests that come meanwhile wait in <see cref="Held"/>.</summary>
    public bool SigningIn { get; set; }
    public Queue<Payload> Held { get; } = new();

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
        _out.Writer.TryWrite(frame);
    }

    public void Send(Payload message) => Send(WireCodec.EncodeFrame(message));

    /// <summary>Sends what is queued, then closes.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _out.Writer.TryComplete();
    }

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
        // Frames queued together go out in one write: a burst of pushes costs one system call.
        var batch = new byte[64 * 1024];
        try
        {
            while (await _out.Reader.WaitToReadAsync(_cts.Token).ConfigureAwait(false))
            {
                var used = 0;
                while (_out.Reader.TryPeek(out var next) && (used == 0 || used + next.Length <= batch.Length))
                {
                    _out.Reader.TryRead(out var frame);
                    Interlocked.Decrement(ref _pending);
                    if (frame!.Length > batch.Length)
                    {
                        await Stream.WriteAsync(frame, _cts.Token).ConfigureAwait(false);
                        continue;
                    }
                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }
                if (used > 0) await Stream.WriteAsync(batch.AsMemory(0, used), _cts.Token).ConfigureAwait(false);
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
