using System.Buffers.Binary;

namespace ServerClient;

/// <summary>Reads length-prefixed frames from a stream, one at a time.</summary>
public sealed class FrameReader
{
    private readonly Stream _stream;
    private readonly byte[] _header = new byte[4];
    private byte[] _body = new byte[1024];

    public FrameReader(Stream stream) => _stream = stream;

    /// <summary>
    /// The next frame's body, or null when the stream ended cleanly between frames.
    /// Throws <see cref="WireException"/> for a frame cut short or over the size limit
    /// (neither leaves the stream on a frame boundary).
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReadBodyAsync(CancellationToken ct = default) =>
        await ReadBodyAsync(null, ct).ConfigureAwait(false);

    /// <summary>
    /// As <see cref="ReadBodyAsync(CancellationToken)"/>, and once a frame's first byte is in,
    /// the rest must follow within <paramref name="frameTimeout"/> (else <see cref="WireException"/>):
    /// a peer that drips bytes cannot hold the reader forever.
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReadBodyAsync(TimeSpan? frameTimeout, CancellationToken ct = default)
    {
        var first = await _stream.ReadAsync(_header.AsMemory(0, 4), ct).ConfigureAwait(false);
        if (first == 0) return null;
        if (frameTimeout is not { } limit) return await RestAsync(first, ct).ConfigureAwait(false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(limit);
        try
        {
            return await RestAsync(first, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new WireException(WireError.Truncated, $"the rest of a frame did not arrive within {limit.TotalSeconds:0.#} s", recoverable: false);
        }
    }

    private async ValueTask<ReadOnlyMemory<byte>?> RestAsync(int first, CancellationToken ct)
    {
        var got = first + await FillAsync(_header.AsMemory(first), 4 - first, ct).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < 4) throw new WireException(WireError.Truncated, "stream ended inside a frame's length prefix", recoverable: false);
        var length = BinaryPrimitives.ReadUInt32BigEndian(_header);
        WireCodec.CheckLength(length);
        if (_body.Length < length) _body = new byte[Math.Max(length, (uint)_body.Length * 2)];
        got = await FillAsync(_body.AsMemory(0, (int)length), (int)length, ct).ConfigureAwait(false);
        if (got < length) throw new WireException(WireError.Truncated, $"stream ended after {got} of the frame's {length} bytes", recoverable: false);
        return new ReadOnlyMemory<byte>(_body, 0, (int)length);
    }

    private async ValueTask<int> FillAsync(Memory<byte> buffer, int count, CancellationToken ct)
    {
        var total = 0;
        while (total < count)
        {
            var n = await _stream.ReadAsync(buffer.Slice(total, count - total), ct).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
