/*
 * Turns payload objects into length-prefixed binary frames and back, and holds the limits and the
 * exception that go with them. Encoding runs through a per-thread writer that leaves a gap for the
 * frame length, walks the payload recursively and fills the gap in once the size is known.
 * Decoding checks the size and the leading object tag, then a reader walks the bytes recursively
 * and must end exactly at the last one. Failures surface as WireException, whose Recoverable flag
 * tells the owner of a stream whether the next frame can still be found. FrameReader shares the
 * length check, so an oversized frame is refused before its body is buffered.
 */
using System.Buffers.Binary;
using System.Text;

namespace ServerClient;

/// <summary>Limits every peer enforces on what it reads.</summary>
public static class WireLimits
{
    /// <summary>Largest frame body in bytes (the 4-byte length prefix not counted).</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Deepest nesting of objects and arrays; the frame's own object is level 1.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest key in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 1024;
}

public enum WireError
{
    /// <summary>
    /// Raised in two situations: a value runs past the end of a whole body (recoverable), or the
    /// stream itself stops or stalls inside a frame, where FrameReader passes recoverable: false.
    /// </summary>
    Truncated,
    Oversized,
    UnknownTag,
    TooDeep,
    InvalidUtf8,
    /// <summary>
    /// Covers a bool byte other than 0 or 1, a negative string length, an overlong key, a count
    /// above 65535 and a type the encoder does not handle.
    /// </summary>
    InvalidValue,
    DuplicateKey,
    TrailingBytes,
    NotAnObject,
    EmptyFrame,
}

/// <summary>A frame or value that cannot be read or written.</summary>
public sealed class WireException : Exception
{
    public WireException(WireError error, string message, bool recoverable = true) : base(message)
    {
        Error = error;
        // Oversized overrides the caller's argument: CheckLength leaves recoverable at its default
        // of true, yet the result is false, because the announced body has not been consumed and
        // the next bytes are not a length prefix.
        Recoverable = recoverable && error != WireError.Oversized;
    }

    public WireError Error { get; }

    /// <summary>Whether the byte stream is still aligned on a frame boundary after this error
    /// (a bad body inside a whole frame is; a frame cut short or over the limit is not).</summary>
    public bool Recoverable { get; }
}

/// <summary>
/// Binary encoding of payload objects: a frame is a 4-byte big-endian body length
/// followed by one encoded object (see docs/protocol.md).
/// </summary>
public static class WireCodec
{
    /// <summary>
    /// No byte order mark, and throw on invalid input instead of substituting a replacement
    /// character. The catches in WriteText and Text depend on that throw.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Encodes <paramref name="payload"/> as a whole frame, length prefix included.</summary>
    public static byte[] EncodeFrame(Payload payload)
    {
        // One writer per thread, taken while in use (an encode never calls back into another).
        var writer = _idleWriter ?? new Writer();
        // Clearing the slot marks the writer as taken; the finally block puts it back, emptied,
        // even when the encode throws halfway.
        _idleWriter = null;
        try
        {
            // Holds the place of the length prefix, which is unknown until the payload has been
            // written.
            writer.Skip(4);
            writer.WriteValue(payload, 1);
            var bodyLength = writer.Length - 4;
            // WriteText checks the size only as texts are added, so a payload of numbers can get
            // this far: 10,000 longs take 90,000 bytes, which the writer's buffer accepts and this
            // check refuses.
            if (bodyLength > WireLimits.MaxFrameBytes)
                throw new WireException(WireError.Oversized, $"payload of {bodyLength} bytes is over the {WireLimits.MaxFrameBytes}-byte frame limit");
            var bytes = writer.ToArray();
            BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)bodyLength);
            return bytes;
        }
        finally
        {
            writer.Reset();
            _idleWriter = writer;
        }
    }

    /// <summary>
    /// Null at first on each thread, since a ThreadStatic initializer would run for one thread
    /// only; EncodeFrame creates the writer on demand.
    /// </summary>
    [ThreadStatic] private static Writer? _idleWriter;

    /// <summary>Encodes the body only (no length prefix).</summary>
    public static byte[] EncodeBody(Payload payload)
    {
        // Goes through the whole-frame path so the same limits apply, then copies everything after
        // the 4-byte prefix.
        var frame = EncodeFrame(payload);
        return frame.AsSpan(4).ToArray();
    }

    /// <summary>Decodes one frame body into its object.</summary>
    public static Payload DecodeBody(ReadOnlySpan<byte> body)
    {
        if (body.Length == 0) throw new WireException(WireError.EmptyFrame, "empty frame");
        if (body.Length > WireLimits.MaxFrameBytes)
            throw new WireException(WireError.Oversized, $"frame of {body.Length} bytes is over the {WireLimits.MaxFrameBytes}-byte limit");
        var reader = new Reader(body);
        var tag = reader.ReadByte();
        if (tag != (byte)PayloadType.Object)
            throw new WireException(WireError.NotAnObject, $"a frame must hold an object, found tag {tag}");
        // The tag is already consumed, as ReadObject expects: it starts at the key count.
        var result = reader.ReadObject(1);
        if (reader.Remaining != 0)
            throw new WireException(WireError.TrailingBytes, $"{reader.Remaining} bytes after the frame's object");
        return result;
    }

    /// <summary>Decodes a whole frame (length prefix included) that must be complete.</summary>
    public static Payload DecodeFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 4) throw new WireException(WireError.Truncated, "frame shorter than its length prefix");
        var length = BinaryPrimitives.ReadUInt32BigEndian(frame);
        // Must come before the comparisons so that an absurd length is reported as Oversized
        // rather than Truncated. After it the two must match exactly: a 10-byte frame has to
        // announce 6.
        CheckLength(length);
        if (frame.Length - 4 < length) throw new WireException(WireError.Truncated, $"frame announces {length} bytes but holds {frame.Length - 4}");
        if (frame.Length - 4 > length) throw new WireException(WireError.TrailingBytes, "bytes after the frame");
        return DecodeBody(frame.Slice(4));
    }

    /// <summary>
    /// Once this passes, the length is at most 65,536, which is what makes FrameReader's casts to
    /// int and its buffer sizes sound.
    /// </summary>
    internal static void CheckLength(uint length)
    {
        if (length > WireLimits.MaxFrameBytes)
            throw new WireException(WireError.Oversized, $"frame of {length} bytes is over the {WireLimits.MaxFrameBytes}-byte limit");
    }

    private sealed class Writer
    {
        private byte[] _buffer = new byte[4096];

        /// <summary>Ready for the next encode on this thread (a buffer grown past two frames is let go).</summary>
        public void Reset()
        {
            Length = 0;
            // Doubling from 4096 reaches exactly 131,072, which is kept; only the next step,
            // 262,144, is dropped.
            if (_buffer.Length > WireLimits.MaxFrameBytes * 2) _buffer = new byte[4096];
        }

        public int Length { get; private set; }

        /// <summary>
        /// The skipped bytes keep whatever an earlier encode left there, so the caller must
        /// overwrite them.
        /// </summary>
        public void Skip(int n)
        {
            Ensure(n);
            Length += n;
        }

        /// <summary>
        /// A copy, because the buffer is reused by the next encode on this thread.
        /// </summary>
        public byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();

        /// <summary>
        /// The bound leaves room for WriteText's worst-case reservation. With 65,540 bytes written,
        /// an object header and key prefix (5) plus a 65,537-byte reservation come to 131,082,
        /// under the 131,136 allowed, so a payload that could still fit is not refused here.
        /// </summary>
        private void Ensure(int more)
        {
            // Stop growing well before an absurd payload eats memory; the frame check reports it.
            if (Length + more > 2 * WireLimits.MaxFrameBytes + 64)
                throw new WireException(WireError.Oversized, $"payload is over the {WireLimits.MaxFrameBytes}-byte frame limit");
            if (Length + more <= _buffer.Length) return;
            // Doubles until the need is met: 4096 with 10,000 bytes wanted goes through 8192 to
            // 16,384.
            var size = _buffer.Length * 2;
            while (size < Length + more) size *= 2;
            Array.Resize(ref _buffer, size);
        }

        private Span<byte> Take(int n)
        {
            // Growing replaces the array, so it must happen before the slice is made. A span from
            // an earlier Take may then point at the old array, which is why callers fill theirs
            // before taking more.
            Ensure(n);
            var span = _buffer.AsSpan(Length, n);
            Length += n;
            return span;
        }

        public void WriteValue(object? value, int depth)
        {
            // Only containers open a level: a number inside a level-32 object arrives with depth
            // 33 and is still written, while an object there is refused.
            if (depth > WireLimits.MaxDepth && value is Payload or PayloadArray)
                throw new WireException(WireError.TooDeep, $"payload nests deeper than {WireLimits.MaxDepth} levels");
            switch (value)
            {
                case null:
                    Take(1)[0] = (byte)PayloadType.Null;
                    break;
                case bool b:
                    var sb = Take(2);
                    sb[0] = (byte)PayloadType.Bool;
                    sb[1] = b ? (byte)1 : (byte)0;
                    break;
                case int i:
                    var si = Take(5);
                    si[0] = (byte)PayloadType.Int;
                    BinaryPrimitives.WriteInt32BigEndian(si[1..], i);
                    break;
                case long l:
                    var sl = Take(9);
                    sl[0] = (byte)PayloadType.Long;
                    BinaryPrimitives.WriteInt64BigEndian(sl[1..], l);
                    break;
                case double d:
                    var sd = Take(9);
                    sd[0] = (byte)PayloadType.Double;
                    BinaryPrimitives.WriteDoubleBigEndian(sd[1..], d);
                    break;
                case string s:
                    Take(1)[0] = (byte)PayloadType.String;
                    WriteText(s, 4);
                    break;
                case Payload p:
                    Take(1)[0] = (byte)PayloadType.Object;
                    // The count travels in 16 bits; without this check the cast would wrap, and
                    // 65,536 keys would be announced as 0.
                    if (p.Count > ushort.MaxValue) throw new WireException(WireError.InvalidValue, "object has too many keys");
                    BinaryPrimitives.WriteUInt16BigEndian(Take(2), (ushort)p.Count);
                    var keys = p.Keys;
                    for (var k = 0; k < keys.Count; k++)
                    {
                        WriteText(keys[k], 2);
                        // Keys and values are paired by index, so Keys and ValueAt must agree on
                        // order.
                        WriteValue(p.ValueAt(k), depth + 1);
                    }
                    break;
                case PayloadArray a:
                    Take(1)[0] = (byte)PayloadType.Array;
                    if (a.Count > ushort.MaxValue) throw new WireException(WireError.InvalidValue, "array has too many items");
                    BinaryPrimitives.WriteUInt16BigEndian(Take(2), (ushort)a.Count);
                    for (var k = 0; k < a.Count; k++) WriteValue(a[k], depth + 1);
                    break;
                default:
                    // Numbers are not widened: a float or a short ends here, and must be converted
                    // to double or int beforehand.
                    throw new WireException(WireError.InvalidValue, $"cannot encode a {value.GetType().Name}");
            }
        }

        private void WriteText(string text, int prefix)
        {
            // Reserve the worst case, encode in place, then write the real length in front.
            var head = Length;
            // The position is kept as an index, not a span, since the Ensure below may swap the
            // buffer.
            Skip(prefix);
            // Ten characters reserve 33 bytes. The cap keeps a huge string from reserving three
            // times its length; one byte over the frame limit is enough to tell that it does not
            // fit.
            Ensure(Math.Min(StrictUtf8.GetMaxByteCount(text.Length), WireLimits.MaxFrameBytes + 1));
            int count;
            try
            {
                count = StrictUtf8.GetBytes(text, _buffer.AsSpan(Length));
            }
            catch (Exception e) when (e is EncoderFallbackException or ArgumentException)
            {
                // EncoderFallbackException derives from ArgumentException, so it is told apart
                // here. The plain ArgumentException means the text did not fit in the buffer,
                // which is at least the capped reservation.
                if (e is EncoderFallbackException)
                    throw new WireException(WireError.InvalidUtf8, "text holds an unpaired surrogate and has no UTF-8 form");
                throw new WireException(WireError.Oversized, $"payload is over the {WireLimits.MaxFrameBytes}-byte frame limit");
            }
            // A prefix of 2 is what marks a key. The limit counts UTF-8 bytes, so 1024 ASCII
            // letters pass but only 512 two-byte ones, and the count fits its 16-bit prefix.
            if (prefix == 2 && count > WireLimits.MaxKeyBytes)
                throw new WireException(WireError.InvalidValue, $"key longer than {WireLimits.MaxKeyBytes} bytes");
            Length += count;
            // The 4 is the frame's own prefix, which Length includes. Checking after each text
            // stops an oversized payload early.
            if (Length > WireLimits.MaxFrameBytes + 4)
                throw new WireException(WireError.Oversized, $"payload is over the {WireLimits.MaxFrameBytes}-byte frame limit");
            if (prefix == 2) BinaryPrimitives.WriteUInt16BigEndian(_buffer.AsSpan(head), (ushort)count);
            else BinaryPrimitives.WriteInt32BigEndian(_buffer.AsSpan(head), count);
        }
    }

    /// <summary>
    /// A ref struct because it holds a span over the caller's bytes. Reads go through Take, which
    /// keeps the position inside the data.
    /// </summary>
    private ref struct Reader
    {
        /// <summary>
        /// A tiny frame can claim 65,535 entries; it gets room for 16 to begin with, and the rest
        /// must be earned by bytes that arrive.
        /// </summary>
        private const int AnnouncedRoom = 16;

        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _pos = 0;
        }

        public int Remaining => _data.Length - _pos;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Comparing with Remaining avoids adding a large length to the position, which could
            // overflow: a claimed 2,000,000,000 bytes with 10 left simply fails.
            if (n < 0 || Remaining < n)
                throw new WireException(WireError.Truncated, $"frame ends inside {what} at byte {_pos}");
            var span = _data.Slice(_pos, n);
            _pos += n;
            return span;
        }

        public byte ReadByte() => Take(1, "a type tag")[0];

        public Payload ReadObject(int depth)
        {
            // Checked before descending, so hostile nesting cannot recurse past 32 levels.
            if (depth > WireLimits.MaxDepth)
                throw new WireException(WireError.TooDeep, $"payload nests deeper than {WireLimits.MaxDepth} levels");
            var count = BinaryPrimitives.ReadUInt16BigEndian(Take(2, "an object's key count"));
            // Sized for what is announced, up to a little: a count is a claim until its keys arrive.
            var result = new Payload(Math.Min((int)count, AnnouncedRoom));
            for (var i = 0; i < count; i++)
            {
                var keyLength = BinaryPrimitives.ReadUInt16BigEndian(Take(2, "a key length"));
                if (keyLength > WireLimits.MaxKeyBytes)
                    throw new WireException(WireError.InvalidValue, $"key longer than {WireLimits.MaxKeyBytes} bytes");
                var key = Shared(Take(keyLength, "a key"), RecentKeys);
                // The value is decoded before the key is tested, so a broken value under a
                // repeated key is reported as that value's error.
                if (!result.TryAddNew(key, ReadValue(depth)))
                    throw new WireException(WireError.DuplicateKey, $"key \"{key}\" appears twice");
            }
            return result;
        }

        private PayloadArray ReadArray(int depth)
        {
            if (depth > WireLimits.MaxDepth)
                throw new WireException(WireError.TooDeep, $"payload nests deeper than {WireLimits.MaxDepth} levels");
            var count = BinaryPrimitives.ReadUInt16BigEndian(Take(2, "an array's item count"));
            var result = new PayloadArray(Math.Min((int)count, AnnouncedRoom));
            // An item takes at least its tag byte, so a false count runs out of data and ends as
            // Truncated.
            for (var i = 0; i < count; i++) result.AddUnchecked(ReadValue(depth));
            return result;
        }

        private object? ReadValue(int depth)
        {
            var tag = ReadByte();
            switch ((PayloadType)tag)
            {
                case PayloadType.Null: return null;
                case PayloadType.Bool:
                    var b = Take(1, "a bool")[0];
                    // Accepting just 0 and 1 gives a bool a single encoding, the one WriteValue
                    // produces.
                    if (b > 1) throw new WireException(WireError.InvalidValue, $"bool byte {b} is neither 0 nor 1");
                    return PayloadValue.Box(b == 1);
                case PayloadType.Int: return PayloadValue.Box(BinaryPrimitives.ReadInt32BigEndian(Take(4, "an int")));
                case PayloadType.Long: return BinaryPrimitives.ReadInt64BigEndian(Take(8, "a long"));
                case PayloadType.Double: return BinaryPrimitives.ReadDoubleBigEndian(Take(8, "a double"));
                case PayloadType.String:
                    var length = BinaryPrimitives.ReadInt32BigEndian(Take(4, "a string length"));
                    if (length < 0) throw new WireException(WireError.InvalidValue, "negative string length");
                    return Shared(Take(length, "a string"), RecentTexts);
                case PayloadType.Object: return ReadObject(depth + 1);
                case PayloadType.Array: return ReadArray(depth + 1);
                default:
                    // The tag has been consumed, so its own position is one back.
                    throw new WireException(WireError.UnknownTag, $"unknown type tag {tag} at byte {_pos - 1}");
            }
        }

        // The keys and the short texts read last, by a hash of their bytes: the same few keys and names come in
        // every frame, and a hit costs no string. Racy by design: a slot holds some whole string or none.
        private const int SharedMaxBytes = 32;
        /// <summary>
        /// The length must stay a power of two, because Shared masks the hash with length - 1. Keys
        /// and texts have separate tables so that varied texts do not push out the recurring keys.
        /// </summary>
        private static readonly string?[] RecentKeys = new string?[256];
        private static readonly string?[] RecentTexts = new string?[256];

        private static string Shared(ReadOnlySpan<byte> bytes, string?[] recent)
        {
            if (bytes.Length == 0) return "";
            if (bytes.Length > SharedMaxBytes) return Text(bytes);
            // FNV-1a over the raw bytes; with 256 slots the mask keeps the low eight bits.
            var hash = 2166136261u;
            foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
            var slot = (int)(hash & (uint)(recent.Length - 1));
            // The slot is read once into a local, so another thread replacing it cannot change
            // what was compared. A colliding or non-ASCII text fails the comparison, is decoded
            // afresh and takes the slot.
            if (recent[slot] is { } seen && IsAscii(seen, bytes)) return seen;
            var text = Text(bytes);
            recent[slot] = text;
            return text;
        }

        private static bool IsAscii(string text, ReadOnlySpan<byte> bytes)
        {
            // Equal lengths are meaningful only for ASCII, where one byte is one character.
            if (text.Length != bytes.Length) return false;
            for (var i = 0; i < bytes.Length; i++)
                if (bytes[i] >= 0x80 || text[i] != bytes[i]) return false;
            return true;
        }

        private static string Text(ReadOnlySpan<byte> bytes)
        {
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                // Recoverable by default: the bad text sits inside a frame that has been read
                // whole.
                throw new WireException(WireError.InvalidUtf8, "text is not valid UTF-8");
            }
        }
    }
}
