using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using FabloRix.Framework.Content;

namespace FabloRix.Framework;

using Platform = global::Engine.Platform;

/// <summary>Small helpers shared by the framework: time stamps, JSON documents, digests, lists, colours.</summary>
public static class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Default transform of JSON document text when reading and writing files; the identity.</summary>
    public static readonly Func<string, string> JsonEncoderDecoder = text => text;

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to <paramref name="dt"/>, rounded towards zero; the time zone is not converted.</summary>
    public static long ToUnixTimestamp(DateTime dt) => (dt.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>1970-01-01 00:00:00 plus <paramref name="timestamp"/> seconds, without a time zone.</summary>
    public static DateTime FromUnixTimestamp(long timestamp) => Epoch.AddSeconds(timestamp);

    /// <summary>Parses a JSON object; null for a JSON null; an error for other JSON or for text that is not JSON.</summary>
    public static IDictionary<string, object?>? DeSerializeJSON(string? text)
    {
        if (text == null) return null;
        return AsObject(JsonText.Parse(text));
    }

    /// <summary>The text of the shipped text resource <paramref name="name"/> (given without extension), or null.</summary>
    public static string? ReadTextFromResource(string name)
    {
        var path = ResourcePath(name);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Util] Error reading resource " + name + " - " + e.Message);
            return null;
        }
    }

    /// <summary>The file that holds the shipped text resource <paramref name="name"/>: the resource root, the name, ".json".</summary>
    public static string ResourcePath(string name) => Path.Combine(Platform.ResourceRoot, name + ".json");

    /// <summary>The cached copy of document <paramref name="name"/>: the temporary cache folder joined with the name.</summary>
    public static string CachePath(string name) => Path.Combine(AppFolders.TemporaryCachePath, name);

    public static IDictionary<string, object?>? DeSerializeJsonDocFromFile(string path) =>
        DeSerializeJsonDocFromFile(path, JsonEncoderDecoder);

    /// <summary>Reads a JSON object from a file, strictly: null when the file is missing or empty or holds JSON null; an error for other content.</summary>
    public static IDictionary<string, object?>? DeSerializeJsonDocFromFile(string path, Func<string, string>? decode)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        if (decode != null && text.Length > 0) text = decode(text);
        if (string.IsNullOrEmpty(text)) return null;
        return AsObject(JsonText.Parse(text));
    }

    /// <summary>Reads a JSON object from a shipped resource, leniently: null when missing, empty or not JSON; an error for JSON that is no object.</summary>
    public static IDictionary<string, object?>? DeSerializeJsonDocFromResource(string name, Func<string, string>? decode = null)
    {
        var text = ReadTextFromResource(name);
        if (string.IsNullOrEmpty(text)) return null;
        if (decode != null) text = decode(text);
        if (!JsonText.TryParse(text, out var value)) return null;
        return AsObject(value);
    }

    /// <summary>The cached copy of document <paramref name="name"/> when it holds an object, else the shipped resource.</summary>
    public static IDictionary<string, object?>? DeSerializeJsonDocFromCacheOrResource(string name) =>
        DeSerializeJsonDocFromCacheOrResource(name, null);

    public static IDictionary<string, object?>? DeSerializeJsonDocFromCacheOrResource(string name, Func<string, string>? decode)
    {
        var cached = DeSerializeJsonDocFromFile(CachePath(name), decode);
        return cached ?? DeSerializeJsonDocFromResource(name, decode);
    }

    public static bool SerializeJsonDocToFile(string path, IDictionary<string, object?>? doc) =>
        SerializeJsonDocToFile(path, doc, JsonEncoderDecoder);

    /// <summary>Writes a document as JSON text, replacing the file in one step; false when there is nothing to write or the write fails.</summary>
    public static bool SerializeJsonDocToFile(string path, IDictionary<string, object?>? doc, Func<string, string>? encode)
    {
        if (doc == null) return false;
        try
        {
            var text = JsonText.Serialize(doc);
            if (encode != null) text = encode(text);
            if (string.IsNullOrEmpty(text)) return false;
            SafeFile.WriteAllTextAtomic(path, text, ownerOnly: false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>SHA-1 of the text's ASCII bytes (other characters count as '?'), as 40 lowercase hex digits.</summary>
    public static string SHA1Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>Whether <paramref name="data"/> holds <paramref name="value"/> (ordinal); false for a null array.</summary>
    public static bool Contains(IEnumerable<string?>? data, string? value)
    {
        if (data == null) return false;
        foreach (var item in data)
            if (string.Equals(item, value, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The first element for which <paramref name="predicate"/> holds (any element without one), or the default.</summary>
    public static T? FirstOrDefault<T>(IEnumerable<T>? list, Func<T, bool>? predicate)
    {
        if (list == null) return default;
        foreach (var item in list)
            if (predicate == null || predicate(item)) return item;
        return default;
    }

    /// <summary>A new list of the elements for which <paramref name="predicate"/> holds, in order.</summary>
    public static List<T> FilterList<T>(IEnumerable<T>? list, Func<T, bool>? predicate)
    {
        var result = new List<T>();
        if (list == null) return result;
        foreach (var item in list)
            if (predicate == null || predicate(item)) result.Add(item);
        return result;
    }

    /// <summary>Compares two elements by the values <paramref name="fieldSelector"/> gives, in their natural order.</summary>
    public static Comparison<T> GetComparisonAscending<T, TField>(Func<T, TField> fieldSelector)
    {
        var comparer = Comparer<TField>.Default;
        return (a, b) => comparer.Compare(fieldSelector(a), fieldSelector(b));
    }

    /// <summary>Compares two elements by the values <paramref name="fieldSelector"/> gives, in reverse order.</summary>
    public static Comparison<T> GetComparisonDescending<T, TField>(Func<T, TField> fieldSelector)
    {
        var comparer = Comparer<TField>.Default;
        return (a, b) => comparer.Compare(fieldSelector(b), fieldSelector(a));
    }

    /// <summary>"#" + <paramref name="hex"/> read as an HTML colour (RGB, RGBA, RRGGBB, RRGGBBAA); white when it does not parse.</summary>
    public static Color GetColor(string? hex)
    {
        if (hex == null) return Color.White;
        var digits = hex.AsSpan();
        foreach (var c in digits)
            if (!char.IsAsciiHexDigit(c)) return Color.White;
        int r, g, b, a = 255;
        switch (digits.Length)
        {
            case 3:
            case 4:
                r = Nibble(digits[0]) * 17;
                g = Nibble(digits[1]) * 17;
                b = Nibble(digits[2]) * 17;
                if (digits.Length == 4) a = Nibble(digits[3]) * 17;
                break;
            case 6:
            case 8:
                r = Byte(digits, 0);
                g = Byte(digits, 2);
                b = Byte(digits, 4);
                if (digits.Length == 8) a = Byte(digits, 6);
                break;
            default:
                return Color.White;
        }
        return new Color((byte)r, (byte)g, (byte)b, (byte)a);
    }

    /// <summary>The social network's public square picture of a user, from the avatar address setting.</summary>
    public static string GetFBAvatarURL(string userId) =>
        string.Format(CultureInfo.InvariantCulture, TXConstants.FbAvatarUrlFormat, Uri.EscapeDataString(userId));

    private static int Nibble(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static int Byte(ReadOnlySpan<char> s, int at) => int.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static IDictionary<string, object?>? AsObject(object? value) => value switch
    {
        null => null,
        IDictionary<string, object?> map => map,
        _ => throw new InvalidCastException($"JSON document is a {JsonKind(value)}, not an object"),
    };

    private static string JsonKind(object value) => value switch
    {
        string => "text",
        bool => "boolean",
        System.Collections.IEnumerable => "array",
        _ => "number",
    };
}

/// <summary>Merging of parameter maps.</summary>
public static class DictionaryExtensions
{
    /// <summary>Adds each entry of <paramref name="commonParameters"/> whose key <paramref name="parameters"/> lacks; nothing when either is null or empty.</summary>
    public static void Append<TValue>(this IDictionary<string, TValue>? parameters, IDictionary<string, TValue>? commonParameters)
    {
        if (parameters == null || commonParameters == null || parameters.Count == 0 || commonParameters.Count == 0) return;
        foreach (var kv in commonParameters)
            if (!parameters.ContainsKey(kv.Key)) parameters.Add(kv.Key, kv.Value);
    }
}
