/*
 * Opens the byte stream a session speaks over, either through TCP or from an in-process factory.
 * The TCP path builds a list of servers, tries them one after another within a share of the
 * connect time, and remembers in a static field which one answered, so later opens in the process
 * start there. Each socket gets keep-alive probes before its stream is handed out. The in-memory
 * pair crosses two channels, so one end's output is the other's input, and closing either end
 * stops both directions while bytes already queued can still be read.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace ServerClient;

/// <summary>Opens the byte stream a session speaks over.</summary>
public interface ITransport
{
    Task<Stream> OpenAsync(ConfigData config, CancellationToken ct);
}

/// <summary>A TCP connection to the configured host and socket port, or to the first of its alternates that answers.</summary>
public sealed class TcpTransport : ITransport
{
    // The server that answered last is tried first next time, so a reconnect does not wait on a dead one.
    private static (string Host, int Port)? _lastGood;

    public async Task<Stream> OpenAsync(ConfigData config, CancellationToken ct)
    {
        // With no alternates the caller's token is the sole time limit here, and a connect failure
        // reaches the caller as thrown, not wrapped in an IOException.
        if (config.Alternates.Count == 0) return await OpenAsync(config.Host, config.Port, ct).ConfigureAwait(false);
        var servers = new List<(string Host, int Port)> { (config.Host, config.Port) };
        // Where runs lazily while AddRange adds, so Contains also sees alternates added a moment
        // ago and a repeated server is listed once. That matters because the count divides the
        // connect time.
        servers.AddRange(config.Alternates.Where(a => !servers.Contains(a)));
        // The remembered server may stem from another config; Remove then returns false and the
        // order stays. With A, B, C listed and B remembered, the order becomes B, A, C.
        if (_lastGood is { } good && servers.Remove(good)) servers.Insert(0, good);
        // Each server gets its share of the connect time, so one that never answers leaves time for the others.
        var share = config.ConnectTimeout / servers.Count;
        Exception? last = null;
        foreach (var (host, port) in servers)
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // The linked token ends this attempt when its share runs out or when the caller
            // cancels; the filter below tells the two apart by looking at ct.
            attempt.CancelAfter(share);
            try
            {
                var stream = await OpenAsync(host, port, attempt.Token).ConfigureAwait(false);
                _lastGood = (host, port);
                return stream;
            }
            catch (Exception e) when (!ct.IsCancellationRequested && e is SocketException or OperationCanceledException or IOException)
            {
                // Reached for a refused, broken or timed-out attempt while the caller still waits.
                // Once ct is cancelled the filter fails and the exception leaves the loop, so
                // cancelling does not move on to the next server.
                last = e;
            }
        }
        throw new IOException($"none of the {servers.Count} servers answered: {last?.Message}", last);
    }

    private static async Task<Stream> OpenAsync(string host, int port, CancellationToken ct)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, port, ct).ConfigureAwait(false);
            SocketSetup.KeepAlive(client.Client);
            // The returned stream owns the socket, so disposing the stream closes the connection.
            // On failure no stream exists to do that, hence the Dispose in the catch.
            return client.GetStream();
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }
}

/// <summary>Socket settings both peers use.</summary>
public static class SocketSetup
{
    /// <summary>Turns on TCP keep-alive probes so a peer that vanished without closing is noticed
    /// within about a minute instead of never.</summary>
    public static void KeepAlive(Socket socket)
    {
        try
        {
            // The plain switch comes first so that it stays on if one of the finer options below
            // throws. With them, a silent peer is given up after about 30 + 4 * 5 = 50 seconds.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 30);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 5);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, 4);
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException)
        {
            // Some platforms only allow the on/off switch; the defaults then apply.
        }
    }
}

/// <summary>A transport that asks a local factory for a stream (an in-process server end).</summary>
public sealed class InMemoryTransport : ITransport
{
    private readonly Func<Stream> _connect;

    public InMemoryTransport(Func<Stream> connect) => _connect = connect;

    /// <summary>
    /// The factory runs synchronously inside this call and neither config nor ct is consulted, so
    /// an exception from it is thrown directly instead of through the task.
    /// </summary>
    public Task<Stream> OpenAsync(ConfigData config, CancellationToken ct) => Task.FromResult(_connect());
}

/// <summary>Two connected in-memory streams: what one writes, the other reads.</summary>
public static class InMemoryPipe
{
    public static (Stream A, Stream B) CreatePair()
    {
        // Unbounded means a write does not wait for the reader; unread chunks pile up in memory.
        // SingleReader is a promise to the channel, so each end must have at most one read in
        // progress.
        var aToB = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        var bToA = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        var a = new PipeEnd(bToA, aToB);
        var b = new PipeEnd(aToB, bToA);
        return (a, b);
    }

    private sealed class PipeEnd : Stream
    {
        private readonly Channel<byte[]> _in;
        private readonly Channel<byte[]> _out;
        /// <summary>
        /// The chunk being read and how much of it is used up. They carry over between reads,
        /// because a chunk may be larger than the caller's buffer.
        /// </summary>
        private byte[]? _current;
        private int _offset;

        public PipeEnd(Channel<byte[]> input, Channel<byte[]> output)
        {
            _in = input;
            _out = output;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException("an in-memory pipe is a stream without positions");
        public override long Position { get => throw new NotSupportedException("an in-memory pipe is a stream without positions"); set => throw new NotSupportedException("an in-memory pipe is a stream without positions"); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            // Loops until a chunk with unread bytes is at hand; a failed TryRead leaves _current
            // null and waits again.
            while (_current == null || _offset >= _current.Length)
            {
                try
                {
                    // False comes once the channel is completed and drained, so bytes written
                    // before the close are still delivered before the 0 that marks the end.
                    if (!await _in.Reader.WaitToReadAsync(ct).ConfigureAwait(false)) return 0;
                }
                catch (ChannelClosedException)
                {
                    return 0;
                }
                if (_in.Reader.TryRead(out _current)) _offset = 0;
            }
            // A read stops at the end of its chunk, even if more are queued. A 10-byte write read
            // through a 4-byte buffer yields 4, 4 and 2, so callers must loop to fill a buffer.
            var n = Math.Min(buffer.Length, _current.Length - _offset);
            _current.AsMemory(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override int Read(byte[] buffer, int offset, int count) =>
            ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count == 0) return;
            // The bytes are copied because the chunk waits in the channel while the caller may
            // reuse its buffer. TryWrite fails only after either end was disposed.
            if (!_out.Writer.TryWrite(buffer.AsSpan(offset, count).ToArray()))
                throw new IOException("the other end of the pipe is closed");
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            if (buffer.Length > 0 && !_out.Writer.TryWrite(buffer.ToArray()))
                return ValueTask.FromException(new IOException("the other end of the pipe is closed"));
            return ValueTask.CompletedTask;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override void Flush() { }
        public override Task FlushAsync(CancellationToken ct) => Task.CompletedTask;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("an in-memory pipe is a stream without positions");
        public override void SetLength(long value) => throw new NotSupportedException("an in-memory pipe is a stream without positions");

        protected override void Dispose(bool disposing)
        {
            // Closing either end ends both directions, like a socket.
            _out.Writer.TryComplete();
            // TryComplete merely returns false when the channel is already completed, so disposing
            // twice, or disposing both ends, does not throw.
            _in.Writer.TryComplete();
            base.Dispose(disposing);
        }
    }
}
