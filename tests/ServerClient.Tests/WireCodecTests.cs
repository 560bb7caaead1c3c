/*
 * Checks the wire format from both sides: payloads are encoded and decoded back, and hand-built
 * bytes are fed to the decoder to see which error it reports. Key, Obj and Nested write the body
 * layout by hand, so malformed input does not depend on the encoder under test. EncodeFrame and
 * DecodeFrame work on whole frames, while DecodeBody takes what follows the four-byte length
 * header. FrameReader supplies such bodies from a stream, and the last tests check how it finds
 * frame boundaries.
 */
using System.Buffers.Binary;
using System.Text;

namespace ServerClient.Tests;

public class WireCodecTests
{
    [Fact]
    public void EveryTypeSurvivesARoundTripInOrder()
    {
        var inner = new Payload().PutString("q", "Quelle est la capitale ? 日本").PutBool("ok", true);
        var payload = new Payload()
            .PutInt("cmd", 601)
            .PutLong("big", long.MinValue)
            .PutDouble("ratio", -0.125)
            .PutBool("flag", false)
            .PutNull("none")
            .PutString("empty", "")
            .PutObject("inner", inner)
            .PutArray("list", new PayloadArray().Add(1).Add("two").Add(null).Add(new PayloadArray().Add(3L)));

        // The values sit at awkward spots: the smallest long, a negative fraction, an empty
        // string, non-ASCII text, and a list mixing int, string, null and a nested list.
        var decoded = WireCodec.DecodeFrame(WireCodec.EncodeFrame(payload));

        Assert.Equal(payload.Keys, decoded.Keys);
        Assert.Equal(601, decoded.GetInt("cmd"));
        Assert.Equal(long.MinValue, decoded.GetLong("big"));
        Assert.Equal(-0.125, decoded.GetDouble("ratio"));
        Assert.Equal(PayloadType.Null, decoded.TypeOf("none"));
        Assert.Equal("Quelle est la capitale ? 日本", decoded.GetObject("inner")!.GetString("q"));
        var list = decoded.GetArray("list")!;
        Assert.Equal("two", list.GetString(1));
        Assert.Equal(3L, list.GetArray(3)!.GetLong(0));
        // Comparing the re-encoded bytes also covers entries not asserted above, such as "flag"
        // and "empty", and would show a changed type or order.
        Assert.Equal(WireCodec.EncodeFrame(payload), WireCodec.EncodeFrame(decoded));
    }

    [Fact]
    public void MissingOrMistypedKeysReadAsDefaults()
    {
        var p = WireCodec.DecodeFrame(WireCodec.EncodeFrame(new Payload().PutString("n", "5")));
        // "n" holds the string "5", which is not parsed as a number: a wrong type reads as 0, just
        // like a missing key.
        Assert.Equal(0, p.GetInt("n"));
        Assert.Equal(0, p.GetInt("missing"));
        Assert.False(p.GetBool("missing"));
        Assert.Null(p.GetString("missing"));
        Assert.Null(p.GetObject("n"));
    }

    /// <summary>
    /// Each body breaks one rule. An object is tag 6, a two-byte count, then for each entry a key
    /// and a tagged value. For example, "string longer than frame" declares 00 00 01 00, or 256
    /// bytes, but only one follows, and "negative string length" declares -1.
    /// </summary>
    public static TheoryData<string, byte[], WireError> MalformedBodies()
    {
        var data = new TheoryData<string, byte[], WireError>
        {
            { "empty", Array.Empty<byte>(), WireError.EmptyFrame },
            { "not an object", new byte[] { 2, 0, 0, 0, 1 }, WireError.NotAnObject },
            { "cut in key count", new byte[] { 6, 0 }, WireError.Truncated },
            { "cut inside a key", Obj(1, Key("abc")[..3]), WireError.Truncated },
            { "cut inside an int", Obj(1, Key("a"), new byte[] { 2, 0, 0 }), WireError.Truncated },
            { "string longer than frame", Obj(1, Key("s"), new byte[] { 5, 0, 0, 1, 0, 65 }), WireError.Truncated },
            { "negative string length", Obj(1, Key("s"), new byte[] { 5, 0xFF, 0xFF, 0xFF, 0xFF }), WireError.InvalidValue },
            { "unknown tag", Obj(1, Key("a"), new byte[] { 42 }), WireError.UnknownTag },
            { "bool byte 2", Obj(1, Key("a"), new byte[] { 1, 2 }), WireError.InvalidValue },
            { "invalid utf-8 value", Obj(1, Key("s"), new byte[] { 5, 0, 0, 0, 2, 0xC3, 0x28 }), WireError.InvalidUtf8 },
            { "invalid utf-8 key", Obj(1, new byte[] { 0, 1, 0xFF }, new byte[] { 0 }), WireError.InvalidUtf8 },
            { "duplicate key", Obj(2, Key("a"), new byte[] { 0 }, Key("a"), new byte[] { 0 }), WireError.DuplicateKey },
            { "trailing bytes", Obj(0, new byte[] { 9 }), WireError.TrailingBytes },
            { "nesting too deep", Nested(WireLimits.MaxDepth + 1), WireError.TooDeep },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void MalformedBodiesAreRefusedWithTheirReason(string name, byte[] body, WireError expected)
    {
        var e = Assert.Throws<WireException>(() => WireCodec.DecodeBody(body));
        // Assert.True rather than Assert.Equal, so that a failure names the case and shows the
        // decoder's own message.
        Assert.True(expected == e.Error, $"{name}: {e.Error} ({e.Message})");
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void NestingUpToTheLimitIsAccepted()
    {
        // Together with the "nesting too deep" case this pins the bound exactly: MaxDepth levels
        // pass, one more is refused.
        var decoded = WireCodec.DecodeBody(Nested(WireLimits.MaxDepth));
        Assert.NotNull(decoded.GetObject("o"));
    }

    [Fact]
    public void EncodingRefusesWhatPeersWouldRefuse()
    {
        // The string alone fills the frame limit, so the tag, key and length around it push the
        // body over.
        var big = new Payload().PutString("s", new string('x', WireLimits.MaxFrameBytes));
        Assert.Equal(WireError.Oversized, Assert.Throws<WireException>(() => WireCodec.EncodeFrame(big)).Error);

        // A lone high surrogate has no UTF-8 form; an encoder that put a replacement character
        // there would silently change the text.
        var surrogate = new Payload().PutString("s", "\uD800");
        Assert.Equal(WireError.InvalidUtf8, Assert.Throws<WireException>(() => WireCodec.EncodeFrame(surrogate)).Error);

        var deep = new Payload();
        // The innermost empty payload is already level 1, so wrapping it MaxDepth times gives
        // MaxDepth + 1 levels.
        for (var i = 0; i < WireLimits.MaxDepth; i++) deep = new Payload().PutObject("o", deep);
        Assert.Equal(WireError.TooDeep, Assert.Throws<WireException>(() => WireCodec.EncodeFrame(deep)).Error);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(40)]
    public void PayloadsOfAnySizeKeepTheirOrderThroughChangesAndTheWire(int keys)
    {
        // Small payloads are scanned, large ones indexed: both must behave alike.
        var p = new Payload();
        for (var i = 0; i < keys; i++) p.PutInt($"k{i}", i * 1000);
        // Replacing a value keeps the key's place, whereas removing and adding again moves it to
        // the end: with 3 keys the order becomes k1, k2, k0.
        p.PutString("k1", "replaced");
        Assert.True(p.Remove("k0"));
        Assert.False(p.Remove("k0"));
        p.PutInt("k0", -5);
        var expected = Enumerable.Range(1, keys - 1).Select(i => $"k{i}").Append("k0").ToArray();
        Assert.Equal(expected, p.Keys);
        var back = WireCodec.DecodeFrame(WireCodec.EncodeFrame(p));
        Assert.Equal(expected, back.Keys);
        Assert.Equal(("replaced", -5, (keys - 1) * 1000, PayloadType.Null), (back.GetString("k1"), back.GetInt("k0"), back.GetInt($"k{keys - 1}"), back.TypeOf("k0x")));

        // The last key repeating the first is found whether the decoder scans or looks up.
        var body = new List<byte> { 6, 0, (byte)(keys + 1) };
        // The modulo makes the last key wrap round: with 3 keys the body holds k0, k1, k2, k0,
        // each with a null value.
        for (var i = 0; i <= keys; i++) body.AddRange(Key($"k{i % keys}").Concat(new byte[] { 0 }));
        Assert.Equal(WireError.DuplicateKey, Assert.Throws<WireException>(() => WireCodec.DecodeBody(body.ToArray())).Error);
    }

    [Fact]
    public async Task FrameReaderSplitsFramesAndSpotsBrokenOnes()
    {
        var one = WireCodec.EncodeFrame(new Payload().PutInt("a", 1));
        var two = WireCodec.EncodeFrame(new Payload().PutInt("a", 2));
        var reader = new FrameReader(new MemoryStream(one.Concat(two).ToArray()));
        Assert.Equal(1, WireCodec.DecodeBody((await reader.ReadBodyAsync())!.Value.Span).GetInt("a"));
        Assert.Equal(2, WireCodec.DecodeBody((await reader.ReadBodyAsync())!.Value.Span).GetInt("a"));
        // A stream that ends between two frames is a normal end and gives null; one that ends
        // inside a frame, as below, is an error.
        Assert.Null(await reader.ReadBodyAsync());

        var cut = new FrameReader(new MemoryStream(one[..^1]));
        Assert.Equal(WireError.Truncated, (await Assert.ThrowsAsync<WireException>(async () => await cut.ReadBodyAsync())).Error);

        var header = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, WireLimits.MaxFrameBytes + 1);
        // Only the header is in the stream, so getting Oversized rather than Truncated shows that
        // the announced length is judged before any body is read.
        var huge = new FrameReader(new MemoryStream(header));
        var e = await Assert.ThrowsAsync<WireException>(async () => await huge.ReadBodyAsync());
        Assert.Equal(WireError.Oversized, e.Error);
        Assert.False(e.Recoverable);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(4_097)]
    [InlineData(1 << 20)]
    public async Task FrameReaderReadsFramesWhateverPiecesTheyComeIn(int piece)
    {
        // The 100 bytes left free hold the other fields, keys and lengths, keeping the largest
        // frame within the limit. A small frame follows it to show that reading continues
        // correctly afterwards.
        int[] pads = { 0, 5_000, WireLimits.MaxFrameBytes - 100, 10 };
        var bytes = pads.Select((pad, i) => WireCodec.EncodeFrame(new Payload().PutInt("n", i).PutString("pad", new string('x', pad)))).SelectMany(f => f).ToArray();
        var reader = new FrameReader(new Pieces(bytes, piece));
        for (var i = 0; i < pads.Length; i++)
        {
            var body = await reader.ReadBodyAsync(TimeSpan.FromSeconds(5));
            var p = WireCodec.DecodeBody(body!.Value.Span);
            Assert.Equal((i, pads[i]), (p.GetInt("n"), p.GetString("pad")!.Length));
        }
        Assert.Null(await reader.ReadBodyAsync());
    }

    /// <summary>A stream that gives at most <c>piece</c> bytes a read.</summary>
    private sealed class Pieces(byte[] bytes, int piece) : MemoryStream(bytes)
    {
        /// <summary>
        /// Shortening the buffer is enough, since a read may return fewer bytes than asked. With 1
        /// or 3 bytes a read, even the four-byte header arrives in several pieces.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, piece)], ct);
    }

    /// <summary>
    /// A key is a two-byte big-endian length and its UTF-8 bytes, so "abc" gives 0, 3, 97, 98, 99.
    /// The high byte is fixed at 0, which limits keys here to 255 bytes.
    /// </summary>
    private static byte[] Key(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        return new byte[] { 0, (byte)bytes.Length }.Concat(bytes).ToArray();
    }

    /// <summary>
    /// The count is written as given and not compared with the parts, so a case can announce
    /// entries that are cut short or add bytes after the last one.
    /// </summary>
    private static byte[] Obj(int count, params byte[][] parts) =>
        new byte[] { 6, 0, (byte)count }.Concat(parts.SelectMany(p => p)).ToArray();

    // An object holding "o" -> object -> ... reaching the given depth (the outer object is level 1).
    private static byte[] Nested(int depth)
    {
        var body = new List<byte>();
        // Writes depth - 1 objects that each hold only "o", and the empty object below ends the
        // chain. Nested(3) is {o: {o: {}}}; objects have no end marker, so nothing needs closing.
        for (var level = 1; level < depth; level++) body.AddRange(level == 1 ? Obj(1, Key("o")) : new byte[] { 6, 0, 1 }.Concat(Key("o")));
        body.AddRange(depth == 1 ? new byte[] { 6, 0, 0 } : new byte[] { 6, 0, 0 });
        return body.ToArray();
    }
}
