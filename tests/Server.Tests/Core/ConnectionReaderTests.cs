using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>The server's frame reader on streams that hand out bytes in chosen pieces.</summary>
public sealed class ConnectionReaderTests
{
    private static byte[] Frame(int n, int pad = 0) =>
        WireCodec.EncodeFrame(new Payload().PutInt("n", n).PutString("pad", new string('x', pad)));

    private static async Task<List<int>> ReadAll(ConnectionReader reader)
    {
        var got = new List<int>();
        while (await reader.ReadAsync(CancellationToken.None) is { } frame)
            using (frame)
                got.Add(WireCodec.DecodeBody(frame.Span).GetInt("n"));
        return got;
    }

    [Fact]
    public async Task ManyFramesInOneReadAreAllHandedOutFromIt()
    {
        var bytes = Enumerable.Range(0, 200).SelectMany(i => Frame(i, i % 7)).ToArray();
        var stream = new PiecesStream(new[] { bytes });
        using var reader = new ConnectionReader(stream);

        Assert.Equal(Enumerable.Range(0, 200), await ReadAll(reader));
        // One read brings them all (the pipe reads up to 64 KiB), one more sees the end.
        Assert.Equal(2, stream.Reads);
    }

    public static TheoryData<string, int[], int> Cuts => new()
    {
        // what, where the stream's pieces end (byte offsets into three frames of about 25 B, 5 KB and the
        // 64 KiB limit; a negative offset ends the stream early), how many frames come through whole
        { "all in one piece", new[] { 0 }, 3 },
        { "inside the first length prefix", new[] { 1, 2, 3 }, 3 },
        { "between prefix and body", new[] { 4 }, 3 },
        { "inside a body", new[] { 10 }, 3 },
        { "the second prefix split over two pieces", new[] { 22 }, 3 },
        { "a large body in many small pieces", new[] { 100, 1_000, 1_001, 3_000, 7_000, 20_000, 40_000, 60_000 }, 3 },
        { "byte by byte through the first two", Enumerable.Range(1, 5_100).ToArray(), 3 },
        { "the stream ends inside a prefix", new[] { -2 }, 2 },
        { "the stream ends inside a body", new[] { -100 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task AFrameSplitAnywhereIsReadWhole(string what, int[] cuts, int whole)
    {
        var frames = new[] { Frame(1), Frame(2, 4_980), Frame(3, WireLimits.MaxFrameBytes - 100) };
        var all = frames.SelectMany(f => f).ToArray();
        // A negative cut ends the stream that many bytes before the third frame's end (or its prefix's end).
        var end = cuts[0] switch
        {
            -2 => frames[0].Length + frames[1].Length + 2,
            < 0 => all.Length + cuts[0],
            _ => all.Length,
        };
        var pieces = new List<byte[]>();
        var at = 0;
        foreach (var cut in cuts.Where(c => c > 0 && c < end).Append(end))
        {
            pieces.Add(all[at..cut]);
            at = cut;
        }
        var unfinished = new UnfinishedFrames(1 << 20);
        using var reader = new ConnectionReader(new PiecesStream(pieces), unfinished.Track(() => { }));

        var got = new List<int>();
        try
        {
            while (await reader.ReadAsync(CancellationToken.None) is { } frame)
                using (frame)
                    got.Add(WireCodec.DecodeBody(frame.Span).GetInt("n"));
            Assert.True(whole == 3, $"{what}: no error at the end");
        }
        catch (WireException e) when (whole < 3)
        {
            Assert.Equal(WireError.Truncated, e.Error);
            Assert.False(e.Recoverable);
        }
        Assert.Equal(Enumerable.Range(1, whole), got);
        reader.Dispose();
        Assert.Equal(0, unfinished.Held);
    }

    [Fact]
    public async Task AnOversizedPrefixIsRefusedBeforeAnyBodyIsRead()
    {
        var stream = new PiecesStream(new[] { new byte[] { 0, 1, 0, 1, 9, 9 } });
        using var reader = new ConnectionReader(stream);
        var e = await Assert.ThrowsAsync<WireException>(async () => await reader.ReadAsync(CancellationToken.None));
        Assert.Equal(WireError.Oversized, e.Error);
    }

    /// <summary>The pieces' bytes, handed out one piece per read at most (a read asks for at least as much as the piece holds, or gets part of it).</summary>
    private sealed class PiecesStream : MemoryStream
    {
        private readonly Queue<long> _ends = new();

        public PiecesStream(IEnumerable<byte[]> pieces) : base(pieces.SelectMany(p => p).ToArray(), writable: false)
        {
            long end = 0;
            foreach (var piece in pieces) _ends.Enqueue(end += piece.Length);
        }

        /// <summary>Reads that asked for bytes (zero-byte waits not counted).</summary>
        public int Reads { get; private set; }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (buffer.Length == 0) return ValueTask.FromResult(0);
            var piece = new byte[buffer.Length];
            var n = Read(piece, 0, piece.Length);
            piece.AsSpan(0, n).CopyTo(buffer.Span);
            return ValueTask.FromResult(n);
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (count == 0) return 0;
            Reads++;
            while (_ends.Count > 0 && _ends.Peek() <= Position) _ends.Dequeue();
            return _ends.Count == 0 ? 0 : base.Read(buffer, offset, (int)Math.Min(count, _ends.Peek() - Position));
        }
    }
}
