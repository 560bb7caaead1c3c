using System.Collections;
using System.Globalization;
using System.Runtime.Serialization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FabloRix.Framework;

/// <summary>
/// JSON text to plain values and back. Objects become insertion-ordered string-keyed maps,
/// arrays become lists, numbers without fraction or exponent become 64-bit integers and the
/// others doubles; texts, booleans and null map to themselves.
/// </summary>
public static class JsonText
{
    /// <summary>Message of the error raised for text that is not JSON.</summary>
    public const string InvalidJsonMessage = "Invalid JSON string";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 256,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        // Non-ASCII text stays readable; the output is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    /// <summary>A new empty JSON object.</summary>
    public static OrderedDictionary<string, object?> NewObject() => new(StringComparer.Ordinal);

    /// <summary>A new empty JSON array.</summary>
    public static List<object?> NewArray() => new();

    /// <summary>Parses <paramref name="text"/>; text that is not JSON raises a serialisation error "Invalid JSON string".</summary>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            return Convert(doc.RootElement);
        }
        // The reader reports an escaped lone surrogate only when the text is taken out.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new SerializationException(InvalidJsonMessage, e);
        }
    }

    /// <summary>Parses <paramref name="text"/>, answering false (and null) for text that is not JSON.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (text == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            value = Convert(doc.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>The JSON text of a value made of maps, lists, texts, numbers, booleans and nulls.</summary>
    public static string Serialize(object? value)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            Write(writer, value, 0, lenient: false);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = NewObject();
                foreach (var p in e.EnumerateObject()) map[p.Name] = Convert(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                return ConvertNumber(e);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static object ConvertNumber(JsonElement e)
    {
        var raw = e.GetRawText();
        bool whole = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        // Whole numbers beyond the 64-bit range fall back to doubles rather than failing.
        if (whole && e.TryGetInt64(out long l)) return l;
        var d = e.GetDouble();
        // Beyond the double range a number reads as an infinity, which could never be written back.
        if (!double.IsFinite(d)) throw new JsonException("Number out of range: " + raw);
        return d;
    }

    /// <summary>
    /// Writes <paramref name="value"/> to <paramref name="w"/> as <see cref="Serialize"/> does. With
    /// <paramref name="lenient"/>, what has no JSON form is written as its text (non-finite
    /// numbers, other objects) and nesting past the limit as "…", instead of failing.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value, bool lenient) => Write(w, value, 0, lenient);

    private static void Write(Utf8JsonWriter w, object? value, int depth, bool lenient)
    {
        if (depth > 256)
        {
            if (!lenient) throw new InvalidOperationException("JSON value nested too deeply (or it contains itself)");
            w.WriteStringValue("…");
            return;
        }
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case sbyte sb: w.WriteNumberValue(sb); break;
            case ushort us: w.WriteNumberValue(us); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f) || !lenient: WriteFloat(w, f); break;
            case double d when double.IsFinite(d) || !lenient: WriteDouble(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            case IDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var kv in map)
                {
                    w.WritePropertyName(kv.Key);
                    Write(w, kv.Value, depth + 1, lenient);
                }
                w.WriteEndObject();
                break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(System.Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, kv.Value, depth + 1, lenient);
                }
                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) Write(w, item, depth + 1, lenient);
                w.WriteEndArray();
                break;
            case IFormattable formattable when lenient:
                w.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                if (!lenient) throw new NotSupportedException($"A value of type {value.GetType().Name} has no JSON form");
                w.WriteStringValue(value.ToString());
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f)) throw new ArgumentException($"{f} has no JSON form");
        // Shortest text that reads back to the same float.
        w.WriteNumberValue(f);
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (!double.IsFinite(d)) throw new ArgumentException($"{d} has no JSON form");
        w.WriteNumberValue(d);
    }
}
