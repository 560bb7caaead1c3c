using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using ServerClient;

namespace Server.Core;

/// <summary>
/// Reads frames from one connection without holding a buffer while the peer is quiet: on a socket it
/// waits for data with a zero-byte read, and a frame's body buffer (from the shared pool) grows with
/// the bytes that have actually arrived, so a peer that only announces a large frame costs nothing.
/// </summary>
internal sealed class ConnectionReader
{
    private const int FirstChunk = 1024;

    private readonly Stream _stream;
    private readonly Socket? _socket;
    private readonly byte[] _header = new byte[4];
    private readonly UnfinishedFrames.Holder? _unfinished;

    /// <param name="unfinished">Counts the buffer of a frame that is still arriving against the server's bound.</param>
    public ConnectionReader(Stream stream, Socket? socket, UnfinishedFrames.Holder? unfinished = null)
    {
        _stream = stream;
        _socket = socket;
        _unfinished = unfinished;
    }

    /// <summary>The next frame's body in a pooled buffer (give it back with <see cref="Frame.Dispose"/>),
    /// or null when the stream ended between frames. Throws <see cref="WireException"/> like <see cref="FrameReader"/>.</summary>
    public async ValueTask<Frame?> ReadAsync(CancellationToken ct)
    {
        var got = 0;
        while (got < 4)
        {
            await WaitForDataAsync(ct).ConfigureAwait(false);
            var n = await _stream.ReadAsync(_header.AsMemory(got, 4 - got), ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0) return null;
                throw new WireException(WireError.Truncated, "stream ended inside a frame's length prefix", recoverable: false);
            }
            got += n;
        }
        var announced = BinaryPrimitives.ReadUInt32BigEndian(_header);
        if (announced > WireLimits.MaxFrameBytes)
            throw new WireException(WireError.Oversized, $"frame of {announced} bytes is over the {WireLimits.MaxFrameBytes}-byte limit", recoverable: false);
        var length = (int)announced;
        if (length == 0) return new Frame(Array.Empty<byte>(), 0);
        byte[]? buffer = null;
        var held = 0;
        got = 0;
        try
        {
            while (got < length)
            {
                await WaitForDataAsync(ct).ConfigureAwait(false);
                var arrived = _socket?.Available ?? length - got;
                var need = got + Math.Clamp(arrived, 1, length - got);
                if (buffer == null || buffer.Length < need) buffer = Grow(buffer, got, Math.Min(length, Math.Max(need, Math.Max(FirstChunk, (buffer?.Length ?? 0) * 2))));
                var room = Math.Min(buffer.Length, length) - got;
                var n = await _stream.ReadAsync(buffer.AsMemory(got, room), ct).ConfigureAwait(false);
                if (n == 0) throw new WireException(WireError.Truncated, $"stream ended after {got} of the frame's {length} bytes", recoverable: false);
                got += n;
                // Told again only when the buffer grew: each telling takes the server-wide lock.
                if (got < length && _unfinished != null && held != buffer.Length)
                {
                    _unfinished.Hold(buffer.Length);
                    held = buffer.Length;
                }
            }
        }
        catch
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            if (held > 0) _unfinished!.Hold(0);
            throw;
        }
        if (held > 0) _unfinished!.Hold(0);
        return new Frame(buffer!, length);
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

    // A zero-byte read on a socket completes when data is there (or the peer closed) without pinning a buffer.
    private ValueTask<int> WaitForDataAsync(CancellationToken ct) =>
        _socket == null || _socket.Available > 0 ? ValueTask.FromResult(0) : _stream.ReadAsync(Memory<byte>.Empty, ct);

    /// <summary>A received body in a pooled buffer.</summary>
    public readonly struct Frame : IDisposable
    {
        private readonly byte[] _buffer;

        public Frame(byte[] buffer, int length)
        {
            _buffer = buffer;
            Length = length;
        }

        public int Length { get; }
        public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

        public void Dispose()
        {
            if (_buffer.Length > 0) ArrayPool<byte>.Shared.Return(_buffer);
        }
    }
}
