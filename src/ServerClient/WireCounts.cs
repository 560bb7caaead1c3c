using System.Runtime.CompilerServices;
using System.Threading.Channels;

[assembly: InternalsVisibleTo("Game.Tests")]

namespace ServerClient;

/// <summary>
/// Frames one connection has queued for the server and frames it has read and queued as events.
/// A test on a manual clock compares them with the server's counts to tell when the network is quiet.
/// </summary>
internal sealed class WireCounts
{
    public long Sent;
    public long Received;

    /// <summary>The socket's local port (0 on an in-process pipe): the server knows the connection by it.</summary>
    public int LocalPort;
}

/// <summary>An outbound queue whose writer counts every frame it takes (requests and keep-alives alike).</summary>
internal sealed class CountingChannel : Channel<byte[]>
{
    public CountingChannel(Channel<byte[]> inner, WireCounts counts)
    {
        Reader = inner.Reader;
        Writer = new CountingWriter(inner.Writer, counts);
    }

    private sealed class CountingWriter : ChannelWriter<byte[]>
    {
        private readonly ChannelWriter<byte[]> _inner;
        private readonly WireCounts _counts;

        public CountingWriter(ChannelWriter<byte[]> inner, WireCounts counts)
        {
            _inner = inner;
            _counts = counts;
        }

        public override bool TryWrite(byte[] item)
        {
            // Counted before it can reach the server, so the server's count never runs ahead.
            Interlocked.Increment(ref _counts.Sent);
            if (_inner.TryWrite(item)) return true;
            Interlocked.Decrement(ref _counts.Sent);
            return false;
        }

        public override bool TryComplete(Exception? error = null) => _inner.TryComplete(error);

        public override ValueTask<bool> WaitToWriteAsync(CancellationToken cancellationToken = default) => _inner.WaitToWriteAsync(cancellationToken);
    }
}
