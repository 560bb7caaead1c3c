/*
 * Fixes the contract of JsonText in both directions. Parsing must give definite .NET types, keep
 * the order of keys and report bad text with a single exception type. Writing comes in two modes:
 * Serialize refuses values that JSON cannot express, while WriteValue with lenient set puts a text
 * in their place. The lenient tests write through a Utf8JsonWriter into a buffer and compare the
 * resulting text.
 */
using System.Runtime.Serialization;
using FabloRix.Framework;

namespace FabloRix.Tests.Framework;

public class JsonTextTests
{
    /// <summary>
    /// A whole number that fits becomes a long, down to the smallest one. A fraction or exponent
    /// makes it a double, even for 3.0, and so does a number with too many digits for a long.
    /// </summary>
    [Theory]
    [InlineData("3", typeof(long))]
    [InlineData("-9223372036854775808", typeof(long))]
    [InlineData("3.0", typeof(double))]
    [InlineData("1e2", typeof(double))]
    [InlineData("123456789012345678901234", typeof(double))]
    [InlineData("\"x\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("[1]", typeof(List<object?>))]
    [InlineData("{}", typeof(OrderedDictionary<string, object?>))]
    public void Values_take_their_reader_types(string json, Type expected)
    {
        Assert.IsType(expected, JsonText.Parse(json));
    }

    [Fact]
    public void Objects_keep_insertion_order_and_round_trip()
    {
        // The accented letter must come out unescaped and the quote as a backslash and quote, or
        // the text would not match itself after the round trip.
        const string json = "{\"z\":1,\"a\":[true,null,\"é\\\"q\"],\"m\":{\"k\":2.5}}";
        var map = Assert.IsAssignableFrom<IDictionary<string, object?>>(JsonText.Parse(json));
        Assert.Equal(["z", "a", "m"], map.Keys);
        Assert.Equal(json, JsonText.Serialize(map));
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1e400]")]
    [InlineData("-1e400")]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"\\udc00x\":1}")]
    public void Text_that_is_not_json_is_a_serialisation_error(string text)
    {
        var e = Assert.Throws<SerializationException>(() => JsonText.Parse(text));
        Assert.Equal("Invalid JSON string", e.Message);
        Assert.False(JsonText.TryParse(text, out _));
    }

    /// <summary>
    /// Widening 3.1f to double first would write 3.1000000953674316. 16777217 needs more than the
    /// 24 bits of precision a float has, so the value is already 16777216 before it is written.
    /// </summary>
    [Theory]
    [InlineData(3.1f, "3.1")]
    [InlineData(3f, "3")]
    [InlineData(0.1f, "0.1")]
    [InlineData(16777217f, "16777216")]
    public void Floats_are_written_in_their_shortest_exact_form(float value, string expected)
    {
        Assert.Equal(expected, JsonText.Serialize(value));
        Assert.Equal(value, Convert.ToSingle(JsonText.Parse(expected)));
    }

    [Fact]
    public void Numbers_without_json_form_are_refused()
    {
        Assert.Throws<ArgumentException>(() => JsonText.Serialize(float.NaN));
        Assert.Throws<ArgumentException>(() => JsonText.Serialize(double.PositiveInfinity));
    }

    /// <summary>
    /// Dates are written month first, and the last case shows that values nested in maps and lists
    /// go through the same writer.
    /// </summary>
    public static TheoryData<object?, string> LenientCases() => new()
    {
        { float.NaN, "\"NaN\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { new DateTime(2026, 3, 2, 10, 0, 0), "\"03/02/2026 10:00:00\"" },
        { new Uri("http://h/p"), "\"http://h/p\"" },
        { new Dictionary<string, object?> { ["p"] = 1.5f, ["l"] = new List<object?> { 2, "x", null } }, "{\"p\":1.5,\"l\":[2,\"x\",null]}" },
    };

    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Lenient_writing_gives_text_for_what_has_no_json_form(object? value, string expected)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer has to be disposed before the buffer is read, because disposing flushes what
        // it still holds.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
            JsonText.WriteValue(writer, value, lenient: true);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void Lenient_writing_cuts_a_value_that_contains_itself()
    {
        var loop = new Dictionary<string, object?>();
        loop["self"] = loop;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Allows far more nesting than the cut needs, so the writer's own depth limit does not end
        // the test first.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { MaxDepth = 1000 }))
            JsonText.WriteValue(writer, loop, lenient: true);
        // 257 closing braces follow the ellipsis, so 257 objects were opened before the cut.
        // Strict writing has no such cut and throws on the same loop.
        Assert.EndsWith("\"self\":\"\\u2026\"" + new string('}', 257), System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        Assert.Throws<InvalidOperationException>(() => JsonText.Serialize(loop));
    }
}
