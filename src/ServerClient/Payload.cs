using System.Collections;

namespace ServerClient;

/// <summary>The type of one value held in a payload object or array.</summary>
public enum PayloadType : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Double = 4,
    String = 5,
    Object = 6,
    Array = 7,
}

/// <summary>
/// A typed key-value map with string keys, the unit of every request and push.
/// Typed reads of a missing key (or a key of another type) give 0, false or null.
/// Keys keep insertion order so encoded payloads are deterministic.
/// </summary>
public sealed class Payload : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public int Count => _order.Count;
    public IReadOnlyList<string> Keys => _order;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    /// <summary>The raw value (bool, int, long, double, string, Payload, PayloadArray or null).</summary>
    public object? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    public PayloadType TypeOf(string key) =>
        _values.TryGetValue(key, out var v) ? PayloadValue.TypeOf(v) : PayloadType.Null;

    public Payload PutNull(string key) => Set(key, null);
    public Payload PutBool(string key, bool value) => Set(key, value);
    public Payload PutInt(string key, int value) => Set(key, value);
    public Payload PutLong(string key, long value) => Set(key, value);
    public Payload PutDouble(string key, double value) => Set(key, value);
    public Payload PutString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public Payload PutObject(string key, Payload value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public Payload PutArray(string key, PayloadArray value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Stores any supported value; throws for unsupported CLR types.</summary>
    public Payload Put(string key, object? value)
    {
        PayloadValue.Check(value);
        return Set(key, value);
    }

    public bool Remove(string key)
    {
        if (!_values.Remove(key)) return false;
        _order.Remove(key);
        return true;
    }

    public bool GetBool(string key) => this[key] is bool b && b;
    public int GetInt(string key) => this[key] is int i ? i : 0;

    /// <summary>A 64-bit read that also accepts a stored 32-bit integer.</summary>
    public long GetLong(string key) => this[key] switch { long l => l, int i => i, _ => 0 };

    /// <summary>A double read that also accepts stored integers.</summary>
    public double GetDouble(string key) => this[key] switch { double d => d, int i => i, long l => l, _ => 0 };

    public string? GetString(string key) => this[key] as string;
    public Payload? GetObject(string key) => this[key] as Payload;
    public PayloadArray? GetArray(string key) => this[key] as PayloadArray;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var k in _order) yield return new KeyValuePair<string, object?>(k, _values[k]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A deep copy, so a payload sent to many players can be changed per player.</summary>
    public Payload Clone()
    {
        var copy = new Payload();
        foreach (var k in _order) copy.Set(k, PayloadValue.Clone(_values[k]));
        return copy;
    }

    /// <summary>A short readable form for debug logs (values of keys in <paramref name="secretKeys"/> are masked).</summary>
    public string ToDebugString(params string[] secretKeys) => PayloadValue.Describe(this, secretKeys);

    public override string ToString() => ToDebugString();

    /// <summary>Adds a key that must be new (the decoder's path); false when it exists already.</summary>
    internal bool TryAddNew(string key, object? value)
    {
        if (!_values.TryAdd(key, value)) return false;
        _order.Add(key);
        return true;
    }

    /// <summary>The value at a position of the key order, without building pairs.</summary>
    internal object? ValueAt(int index) => _values[_order[index]];

    private Payload Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        return this;
    }
}

/// <summary>An ordered list of typed values.</summary>
public sealed class PayloadArray : IReadOnlyList<object?>
{
    private readonly List<object?> _items = new();

    public int Count => _items.Count;
    public object? this[int index] => _items[index];

    public PayloadType TypeAt(int index) => PayloadValue.TypeOf(_items[index]);

    internal void AddUnchecked(object? value) => _items.Add(value);

    public PayloadArray Add(object? value)
    {
        PayloadValue.Check(value);
        _items.Add(value);
        return this;
    }

    public bool GetBool(int index) => index >= 0 && index < _items.Count && _items[index] is bool b && b;
    public int GetInt(int index) => index >= 0 && index < _items.Count && _items[index] is int i ? i : 0;
    public long GetLong(int index) => index >= 0 && index < _items.Count ? _items[index] switch { long l => l, int i => i, _ => 0 } : 0;
    public double GetDouble(int index) => index >= 0 && index < _items.Count ? _items[index] switch { double d => d, int i => i, long l => l, _ => 0 } : 0;
    public string? GetString(int index) => index >= 0 && index < _items.Count ? _items[index] as string : null;
    public Payload? GetObject(int index) => index >= 0 && index < _items.Count ? _items[index] as Payload : null;
    public PayloadArray? GetArray(int index) => index >= 0 && index < _items.Count ? _items[index] as PayloadArray : null;

    public IEnumerator<object?> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public PayloadArray Clone()
    {
        var copy = new PayloadArray();
        foreach (var v in _items) copy._items.Add(PayloadValue.Clone(v));
        return copy;
    }

    public override string ToString() => PayloadValue.Describe(this, Array.Empty<string>());
}

internal static class PayloadValue
{
    public static PayloadType TypeOf(object? v) => v switch
    {
        null => PayloadType.Null,
        bool => PayloadType.Bool,
        int => PayloadType.Int,
        long => PayloadType.Long,
        double => PayloadType.Double,
        string => PayloadType.String,
        Payload => PayloadType.Object,
        PayloadArray => PayloadType.Array,
        _ => throw new ArgumentException($"unsupported payload value type {v.GetType().Name}"),
    };

    public static void Check(object? v) => TypeOf(v);

    public static object? Clone(object? v) => v switch
    {
        Payload p => p.Clone(),
        PayloadArray a => a.Clone(),
        _ => v,
    };

    public static string Describe(object? v, string[] secretKeys)
    {
        var sb = new System.Text.StringBuilder();
        Append(sb, v, secretKeys);
        return sb.ToString();
    }

    private static void Append(System.Text.StringBuilder sb, object? v, string[] secretKeys)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: sb.Append('"').Append(s.Length > 200 ? s[..200] + "…" : s).Append('"'); break;
            case double d: sb.Append(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l).Append('L'); break;
            case Payload p:
                sb.Append('{');
                var first = true;
                foreach (var (k, item) in p)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(k).Append(": ");
                    if (Array.IndexOf(secretKeys, k) >= 0) sb.Append("***");
                    else Append(sb, item, secretKeys);
                }
                sb.Append('}');
                break;
            case PayloadArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Append(sb, a[i], secretKeys);
                }
                sb.Append(']');
                break;
            default: sb.Append(v); break;
        }
    }
}
