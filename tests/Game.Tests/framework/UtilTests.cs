/*
 * Pins down the edge cases of the Util helpers: timestamps, hashing, lists, maps, colours and JSON
 * documents. The first class needs no platform state. The second reads and writes real files, so
 * it joins the platform collection and gives each test a TempPlatform, with its own resource
 * folder where WriteResource is used. Together they fix which bad inputs yield null, false or a
 * default and which ones throw.
 */
using System.Runtime.Serialization;
using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace FabloRix.Tests.Framework;

public class UtilTests
{
    /// <summary>
    /// Fractions of a second are cut off, not floored: 23:59:59.500 on the last day of 1969 is -0.5
    /// seconds and gives 0, where flooring would give -1. Two whole seconds before 1970 still give
    /// -2.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, 900, 0)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0)]
    [InlineData(1969, 12, 31, 23, 59, 58, 0, -2)]
    [InlineData(2026, 12, 22, 18, 0, 0, 0, 1797962400)]
    public void Unix_timestamps_round_towards_zero(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        Assert.Equal(expected, Util.ToUnixTimestamp(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc)));
    }

    [Fact]
    public void Timestamps_read_back_without_a_time_zone_and_follow_the_clock()
    {
        var back = Util.FromUnixTimestamp(1797962400);
        Assert.Equal(new DateTime(2026, 12, 22, 18, 0, 0), back);
        Assert.Equal(DateTimeKind.Unspecified, back.Kind);
        // The value is marked Local yet gives the same number as 18:00 UTC, so the clock fields
        // are counted as they stand, with no time zone conversion. Adding a conversion would break
        // this on machines outside UTC.
        Assert.Equal(1797962400, Util.ToUnixTimestamp(new DateTime(2026, 12, 22, 18, 0, 0, DateTimeKind.Local)));
    }

    [Theory]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    public void SHA1Encode_gives_lowercase_hex(string text, string expected)
    {
        Assert.Equal(expected, Util.SHA1Encode(text));
    }

    [Fact]
    public void SHA1Encode_counts_non_ascii_characters_as_question_marks()
    {
        // The hash is taken over ASCII bytes, where "é" is replaced by one question mark.
        // Different non-ASCII texts can therefore share a hash, and switching to UTF-8 would
        // change the hashes of such texts.
        Assert.Equal(Util.SHA1Encode("a?b"), Util.SHA1Encode("aéb"));
    }

    [Fact]
    public void List_helpers()
    {
        Assert.False(Util.Contains(null, "a"));
        Assert.True(Util.Contains(["a", null], null));
        Assert.False(Util.Contains(["A"], "a"));

        int[] numbers = [5, 2, 8, 2];
        Assert.Equal(8, Util.FirstOrDefault(numbers, n => n > 5));
        // A null predicate accepts everything, so the first element, 5, is returned.
        Assert.Equal(5, Util.FirstOrDefault(numbers, null));
        Assert.Null(Util.FirstOrDefault(new string[0], null));
        Assert.Equal([2, 2], Util.FilterList(numbers, n => n == 2));
        // A null list is treated as empty and yields an empty result rather than null.
        Assert.Empty(Util.FilterList<int>(null, n => true));

        var sorted = numbers.ToList();
        sorted.Sort(Util.GetComparisonAscending<int, int>(n => n));
        Assert.Equal([2, 2, 5, 8], sorted);
        sorted.Sort(Util.GetComparisonDescending<int, int>(n => n));
        Assert.Equal([8, 5, 2, 2], sorted);
    }

    [Fact]
    public void Append_adds_only_missing_keys_and_never_into_an_empty_map()
    {
        var common = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 };
        var target = new Dictionary<string, object?> { ["a"] = "mine" };
        // The key "a" is already present and keeps its value; only "b" is copied, which makes two
        // entries.
        target.Append(common);
        Assert.Equal("mine", target["a"]);
        Assert.Equal(2, target["b"]);

        // An empty target stays empty, although both keys are missing from it. Null on either side
        // is also accepted and does nothing.
        var empty = new Dictionary<string, object?>();
        empty.Append(common);
        Assert.Empty(empty);
        ((Dictionary<string, object?>?)null).Append(common);
        target.Append(null);
        Assert.Equal(2, target.Count);
    }

    /// <summary>
    /// Three or four digits are shorthand in which each digit is doubled: "F008" is FF, 00, 00 with
    /// alpha 88. Without alpha digits the alpha is 255. A wrong length such as five digits, or text
    /// that is not hex, gives opaque white.
    /// </summary>
    [Theory]
    [InlineData("zz", 255, 255, 255, 255)]
    [InlineData(null, 255, 255, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    [InlineData("12345", 255, 255, 255, 255)]
    [InlineData("5B2A86", 0x5B, 0x2A, 0x86, 255)]
    [InlineData("5b2a8680", 0x5B, 0x2A, 0x86, 0x80)]
    [InlineData("F00", 255, 0, 0, 255)]
    [InlineData("F008", 255, 0, 0, 0x88)]
    public void GetColor_reads_html_hex_or_gives_white(string? hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Engine.Color((byte)r, (byte)g, (byte)b, (byte)a), Util.GetColor(hex));
    }

    [Fact]
    public void DeSerializeJSON_answers_objects_only()
    {
        // Whole numbers are read back as long, so the expected value is 1L; comparing with an int
        // would fail.
        Assert.Equal(1L, Util.DeSerializeJSON("{\"a\":1}")!["a"]);
        Assert.Null(Util.DeSerializeJSON("null"));
        Assert.Throws<InvalidCastException>(() => Util.DeSerializeJSON("[1]"));
        Assert.Throws<SerializationException>(() => Util.DeSerializeJSON("{"));
    }
}

[Collection(PlatformCollection.Name)]
public class UtilDocumentTests
{
    private const string Name = "Tarvix/jsons/sample";

    [Fact]
    public void A_cached_object_wins_over_the_resource()
    {
        using var p = new TempPlatform(ownResources: true);
        WriteResource("{\"from\":\"resource\"}");
        p.Write("cache/" + Name, "{\"from\":\"cache\"}");
        Assert.Equal("cache", Util.DeSerializeJsonDocFromCacheOrResource(Name)!["from"]);
    }

    /// <summary>
    /// Neither text yields an object: "null" parses to null and an empty file has nothing to parse.
    /// Both count as no cached document, unlike the malformed text in the next test.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    public void A_cached_null_or_empty_file_falls_back_to_the_resource(string cached)
    {
        using var p = new TempPlatform(ownResources: true);
        WriteResource("{\"from\":\"resource\"}");
        p.Write("cache/" + Name, cached);
        Assert.Equal("resource", Util.DeSerializeJsonDocFromCacheOrResource(Name)!["from"]);
    }

    [Fact]
    public void Cached_text_that_is_not_json_fails_without_trying_the_resource()
    {
        using var p = new TempPlatform(ownResources: true);
        WriteResource("{\"from\":\"resource\"}");
        p.Write("cache/" + Name, "{oops");
        // The exception passes through to the caller, so a damaged cache file is not hidden by a
        // valid resource.
        var e = Assert.Throws<SerializationException>(() => Util.DeSerializeJsonDocFromCacheOrResource(Name));
        Assert.Equal("Invalid JSON string", e.Message);
    }

    [Fact]
    public void Resources_are_read_leniently()
    {
        using var p = new TempPlatform(ownResources: true);
        Assert.Null(Util.DeSerializeJsonDocFromResource(Name));
        Assert.Null(Util.ReadTextFromResource(Name));
        // Malformed resource text gives null, just as a missing resource does, but well-formed
        // JSON with an array root still throws.
        WriteResource("{oops");
        Assert.Null(Util.DeSerializeJsonDocFromResource(Name));
        WriteResource("[1,2]");
        Assert.Throws<InvalidCastException>(() => Util.DeSerializeJsonDocFromResource(Name));
        WriteResource("{\"a\":1}");
        Assert.Equal("{\"a\":1}", Util.ReadTextFromResource(Name));
    }

    [Fact]
    public void Decoders_apply_to_files_and_resources()
    {
        using var p = new TempPlatform(ownResources: true);
        // Applying Rot47 twice gives the text back, so the same function prepares the rotated
        // document and serves as its decoder.
        var rotated = ROTSecuredLocalStorage.Rot47("{\"a\":\"b\"}")!;
        WriteResource(rotated);
        Assert.Equal("b", Util.DeSerializeJsonDocFromResource(Name, s => ROTSecuredLocalStorage.Rot47(s))!["a"]);
        var file = p.Write("doc.txt", rotated);
        Assert.Equal("b", Util.DeSerializeJsonDocFromFile(file, s => ROTSecuredLocalStorage.Rot47(s))!["a"]);
        Assert.Null(Util.DeSerializeJsonDocFromFile(Path.Combine(p.Root, "missing")));
    }

    [Fact]
    public void SerializeJsonDocToFile_writes_whole_documents_and_reports_failures()
    {
        using var p = new TempPlatform();
        var path = Path.Combine(p.Root, "out.json");
        var doc = JsonText.NewObject();
        doc["n"] = 1;
        Assert.True(Util.SerializeJsonDocToFile(path, doc));
        Assert.Equal(1L, Util.DeSerializeJsonDocFromFile(path)!["n"]);
        Assert.False(Util.SerializeJsonDocToFile(path, null));
        Assert.False(Util.SerializeJsonDocToFile(Path.Combine(p.Root, "no", "such", "dir", "x.json"), doc));
        // An encoder that returns empty text makes the write fail, so the document saved earlier
        // is not overwritten with nothing.
        Assert.False(Util.SerializeJsonDocToFile(path, doc, _ => ""));
        // NaN has no JSON form, so serialising fails. The earlier document must still be readable
        // afterwards, with n equal to 1.
        doc["bad"] = double.NaN;
        Assert.False(Util.SerializeJsonDocToFile(path, doc));
        Assert.Equal(1L, Util.DeSerializeJsonDocFromFile(path)!["n"]);
        // GetFiles does not count the cache and data subfolders. One file means that neither the
        // successful write nor the failed ones left a temporary file behind.
        Assert.Single(Directory.GetFiles(p.Root));
    }

    /// <summary>
    /// ResourcePath follows the current ResourceRoot, so callers create the TempPlatform with its
    /// own resources first; otherwise this would write into the shared resource folder.
    /// </summary>
    private static void WriteResource(string text)
    {
        var path = Util.ResourcePath(Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
