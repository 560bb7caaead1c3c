using System.Buffers.Binary;

namespace ServerClient;

/// <summary>
/// Reads length-prefixed frames from a stream, one at a time. One read takes whatever has arrived (up to
/// the buffer's room), and the frames it holds are handed out without another read; the buffer grows to
/// the largest frame seen. It reads ahead, so the stream's later bytes belong to the reader.
/// </summary>
public sealed class FrameReader
{
    private readonly Stream _stream;
    private byte[] _buffer = new byte[4096];
    private int _start;
    private int _end;
    private int _handedOut;

    public FrameReader(Stream stream) => _stream = stream;

    /// <summary>
    /// The next frame's body (valid until the next call), or null when the stream ended cleanly between
    /// frames. Throws <see cref="WireException"/> for a frame cut short or over the size limit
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
        _start += _handedOut;
        _handedOut = 0;
        if (TryFrame(out var body)) return body;
        if (_start == _end)
        {
            _start = _end = 0;
            var first = await _stream.ReadAsync(_buffer, ct).ConfigureAwait(false);
            if (first == 0) return null;
            _end = first;
            if (TryFrame(out body)) return body;
        }
        if (frameTimeout is not { } limit) return await RestAsync(ct).ConfigureAwait(false);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(limit);
        try
        {
            return await RestAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new WireException(WireError.Truncated, $"the rest of a frame did not arrive within {limit.TotalSeconds:0.#} s", recoverable: false);
        }
    }

    // A frame has begun: reads until it is whole.
    private async ValueTask<ReadOnlyMemory<byte>> RestAsync(CancellationToken ct)
    {
        while (true)
        {
            MakeRoom();
            var n = await _stream.ReadAsync(_buffer.AsMemory(_end), ct).ConfigureAwait(false);
            if (n == 0)
            {
                var have = _end - _start;
                if (have < 4) throw new WireException(WireError.Truncated, "stream ended inside a frame's length prefix", recoverable: false);
                throw new WireException(WireError.Truncated, $"stream ended after {have - 4} of the frame's {Announced()} bytes", recoverable: false);
            }
            _end += n;
            if (TryFrame(out var body)) return body;
        }
    }

    private bool TryFrame(out ReadOnlyMemory<byte> body)
    {
        body = default;
        var have = _end - _start;
        if (have < 4) return false;
        var length = Announced();
        WireCodec.CheckLength(length);
        if (have - 4 < length) return false;
        body = new ReadOnlyMemory<byte>(_buffer, _start + 4, (int)length);
        _handedOut = 4 + (int)length;
        return true;
    }

    private uint Announced() => BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(_start));

    // Room after the unfinished frame for all of it: its bytes move to the front, and the buffer grows when it is too small.
    private void MakeRoom()
    {
        var have = _end - _start;
        var need = have < 4 ? 4 : 4 + (int)Announced();
        if (_buffer.Length - _start >= need) return;
        var target = _buffer.Length >= need ? _buffer : new byte[Math.Clamp(_buffer.Length * 2, need, WireLimits.MaxFrameBytes + 4)];
        _buffer.AsSpan(_start, have).CopyTo(target);
        _buffer = target;
        _start = 0;
        _end = have;
    }
}
