using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using ServerClient;

namespace Server.Core;

/// <summary>
/// Reads frames from one connection through a buffered pipe: one read takes whatever has arrived (up to
/// <see cref="ReadBytes"/>), and every whole frame in it is handed out from the pipe's buffer without a
/// copy or another read. Nothing is held while the peer is quiet: the pipe waits with a zero-byte read
/// and lends its buffer (from the shared pool) only for a read that has data, and whatever a read leaves
/// unfinished (part of a length prefix, part of a body) is moved out of the pipe so the pipe can give its
/// buffer back. The body of a frame that is still arriving grows in a pooled buffer with the bytes that
/// have actually come, so a peer that only announces a large frame costs nothing, and that buffer counts
/// against the server's bound on unfinished frames.
/// </summary>
internal sealed class ConnectionReader : IDisposable
{
    /// <summary>The most one read takes from the connection: a frame at the size limit that has arrived comes in
    /// one read, so the buffer of one still arriving grows in few steps.</summary>
    public const int ReadBytes = 64 * 1024;

    private const int FirstChunk = 1024;

    private readonly PipeReader _pipe;
    private readonly UnfinishedFrames.Holder? _unfinished;

    // What the last pipe read returned and no frame has taken yet; valid until the pipe is advanced.
    private ReadOnlySequence<byte> _buffer;
    private bool _reading;
    private bool _ended;

    // A length prefix that arrived in pieces.
    private readonly byte[] _header = new byte[4];
    private int _headerGot;

    // A body that arrived in pieces: -1 while no body is due.
    private int _bodyLength = -1;
    private int _bodyGot;
    private byte[]? _body;
    private int _held;
    private bool _disposed;

    /// <param name="unfinished">Counts the buffer of a frame that is still arriving against the server's bound.</param>
    public ConnectionReader(Stream stream, UnfinishedFrames.Holder? unfinished = null)
    {
        _pipe = PipeReader.Create(stream, new StreamPipeReaderOptions(bufferSize: ReadBytes, minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true));
        _unfinished = unfinished;
    }

    /// <summary>The next frame's body (give it back with <see cref="Frame.Dispose"/> before the next read), or null
    /// when the stream ended between frames. Throws <see cref="WireException"/> like <see cref="FrameReader"/>.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<Frame?> ReadAsync(CancellationToken ct)
    {
        while (true)
        {
            if (_reading)
            {
                if (TryTake(out var frame)) return frame;
                // Everything the read brought is taken or moved out: the pipe may give its buffer back.
                _pipe.AdvanceTo(_buffer.End);
                _reading = false;
                if (_ended) return End();
            }
            var result = await _pipe.ReadAsync(ct).ConfigureAwait(false);
            _buffer = result.Buffer;
            _ended = result.IsCompleted;
            _reading = true;
        }
    }

    private Frame? End()
    {
        if (_headerGot > 0) throw new WireException(WireError.Truncated, "stream ended inside a frame's length prefix", recoverable: false);
        if (_bodyLength >= 0)
            throw new WireException(WireError.Truncated, $"stream ended after {_bodyGot} of the frame's {_bodyLength} bytes", recoverable: false);
        return null;
    }

    // Takes the next whole frame from the buffer, or moves what is there of an unfinished one out of it (false).
    private bool TryTake(out Frame frame)
    {
        frame = default;
        while (_buffer.Length > 0)
        {
            if (_bodyLength < 0)
            {
                if (_headerGot == 0 && _buffer.Length >= 4)
                {
                    var length = Announced(_buffer);
                    if (_buffer.Length - 4 >= length)
                    {
                        frame = Whole(_buffer.Slice(4, length));
                        return true;
                    }
                    _buffer = _buffer.Slice(4);
                    _bodyLength = length;
                }
                else
                {
                    var n = (int)Math.Min(4 - _headerGot, _buffer.Length);
                    _buffer.Slice(0, n).CopyTo(_header.AsSpan(_headerGot));
                    _buffer = _buffer.Slice(n);
                    _headerGot += n;
                    if (_headerGot < 4) return false;
                    _headerGot = 0;
                    _bodyLength = Check(BinaryPrimitives.ReadUInt32BigEndian(_header));
                }
                _bodyGot = 0;
                if (_bodyLength == 0)
                {
                    _bodyLength = -1;
                    frame = new Frame(ReadOnlyMemory<byte>.Empty, null);
                    return true;
                }
                if (_buffer.Length >= _bodyLength)
                {
                    frame = Whole(_buffer.Slice(0, _bodyLength));
                    _bodyLength = -1;
                    return true;
                }
            }
            if (_buffer.Length > 0 && Gather(out frame)) return true;
        }
        return false;
    }

    // A frame that is all in the buffer: lent as it lies when it is in one piece, else copied into one pooled buffer.
    private Frame Whole(ReadOnlySequence<byte> body)
    {
        _buffer = _buffer.Slice(body.End);
        if (body.IsSingleSegment) return new Frame(body.First, null);
        var copy = ArrayPool<byte>.Shared.Rent((int)body.Length);
        body.CopyTo(copy);
        return new Frame(copy.AsMemory(0, (int)body.Length), copy);
    }

    // Moves what has come of an unfinished body into its own buffer; true once the body is whole.
    private bool Gather(out Frame frame)
    {
        frame = default;
        var take = (int)Math.Min(_buffer.Length, _bodyLength - _bodyGot);
        var need = _bodyGot + take;
        if (_body == null || _body.Length < need)
            _body = Grow(_body, _bodyGot, Math.Min(_bodyLength, Math.Max(need, Math.Max(FirstChunk, (_body?.Length ?? 0) * 2))));
        _buffer.Slice(0, take).CopyTo(_body.AsSpan(_bodyGot));
        _buffer = _buffer.Slice(take);
        _bodyGot += take;
        if (_bodyGot < _bodyLength)
        {
            // Told again only when the buffer grew: each telling takes the server-wide lock.
            if (_unfinished != null && _held != _body.Length)
            {
                _unfinished.Hold(_body.Length);
                _held = _body.Length;
            }
            return false;
        }
        Unhold();
        frame = new Frame(_body.AsMemory(0, _bodyLength), _body);
        _body = null;
        _bodyLength = -1;
        return true;
    }

    private static int Announced(in ReadOnlySequence<byte> buffer)
    {
        Span<byte> prefix = stackalloc byte[4];
        buffer.Slice(0, 4).CopyTo(prefix);
        return Check(BinaryPrimitives.ReadUInt32BigEndian(prefix));
    }

    private static int Check(uint announced)
    {
        if (announced > WireLimits.MaxFrameBytes)
            throw new WireException(WireError.Oversized, $"frame of {announced} bytes is over the {WireLimits.MaxFrameBytes}-byte limit", recoverable: false);
        return (int)announced;
    }

    private static byte[] Grow(byte[]? old, int used, int size)
    {
        var next = ArrayPool<byte>.Shared.Rent(size);
        if (old != null)
        {
            old.AsSpan(0, used).CopyTo(next);
            ArrayPool<byte>.Shared.Return(old);
        }
        return next;
    }

    private void Unhold()
    {
        if (_held == 0) return;
        _unfinished!.Hold(0);
        _held = 0;
    }

    /// <summary>Gives back the pipe's buffer and an unfinished frame's; call once reading has stopped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Unhold();
        if (_body != null) ArrayPool<byte>.Shared.Return(_body);
        _body = null;
        _pipe.Complete();
    }

    /// <summary>A received body: the pipe's own bytes (valid until the next read) or a pooled copy.</summary>
    public readonly struct Frame : IDisposable
    {
        private readonly byte[]? _pooled;

        public Frame(ReadOnlyMemory<byte> body, byte[]? pooled)
        {
            Body = body;
            _pooled = pooled;
        }

        public ReadOnlyMemory<byte> Body { get; }
        public int Length => Body.Length;
        public ReadOnlySpan<byte> Span => Body.Span;

        public void Dispose()
        {
            if (_pooled != null) ArrayPool<byte>.Shared.Return(_pooled);
        }
    }
}
