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
    // Most payloads hold a few keys: those are found by a scan of two small arrays (no hashing and a third of
    // the memory of a dictionary); an index is built once a payload has IndexFrom keys.
    private const int IndexFrom = 9;
    private readonly List<string> _keys;
    private object?[] _values;
    private Dictionary<string, int>? _index;

    public Payload()
    {
        _keys = new List<string>();
        _values = Array.Empty<object?>();
    }

    /// <summary>Room for <paramref name="capacity"/> keys from the start (the decoder knows how many come).</summary>
    internal Payload(int capacity)
    {
        _keys = new List<string>(capacity);
        _values = capacity == 0 ? Array.Empty<object?>() : new object?[capacity];
    }

    public int Count => _keys.Count;
    public IReadOnlyList<string> Keys => _keys;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The raw value (bool, int, long, double, string, Payload, PayloadArray or null).</summary>
    public object? this[string key]
    {
        get
        {
            var i = IndexOf(key);
            return i >= 0 ? _values[i] : null;
        }
    }

    public PayloadType TypeOf(string key)
    {
        var i = IndexOf(key);
        return i >= 0 ? PayloadValue.TypeOf(_values[i]) : PayloadType.Null;
    }

    public Payload PutNull(string key) => Set(key, null);
    public Payload PutBool(string key, bool value) => Set(key, PayloadValue.Box(value));
    public Payload PutInt(string key, int value) => Set(key, PayloadValue.Box(value));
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
        var i = IndexOf(key);
        if (i < 0) return false;
        var count = _keys.Count;
        _keys.RemoveAt(i);
        Array.Copy(_values, i + 1, _values, i, count - i - 1);
        _values[count - 1] = null;
        if (_index != null)
        {
            _index = null;
            if (_keys.Count >= IndexFrom) BuildIndex();
        }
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
        for (var i = 0; i < _keys.Count; i++) yield return new KeyValuePair<string, object?>(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A deep copy, so a payload sent to many players can be changed per player.</summary>
    public Payload Clone()
    {
        var copy = new Payload();
        for (var i = 0; i < _keys.Count; i++) copy.Append(_keys[i], PayloadValue.Clone(_values[i]));
        return copy;
    }

    /// <summary>A short readable form for debug logs (values of keys in <paramref name="secretKeys"/> are masked).</summary>
    public string ToDebugString(params string[] secretKeys) => PayloadValue.Describe(this, secretKeys);

    public override string ToString() => ToDebugString();

    /// <summary>Adds a key that must be new (the decoder's path); false when it exists already.</summary>
    internal bool TryAddNew(string key, object? value)
    {
        if (IndexOf(key) >= 0) return false;
        Append(key, value);
        return true;
    }

    /// <summary>The value at a position of the key order, without building pairs.</summary>
    internal object? ValueAt(int index) => _values[index];

    private Payload Set(string key, object? value)
    {
        var i = IndexOf(key);
        if (i >= 0) _values[i] = value;
        else Append(key, value);
        return this;
    }

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_index != null) return _index.TryGetValue(key, out var at) ? at : -1;
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        for (var i = 0; i < keys.Length; i++)
            if (string.Equals(keys[i], key)) return i;
        return -1;
    }

    private void Append(string key, object? value)
    {
        var count = _keys.Count;
        if (count == _values.Length) Array.Resize(ref _values, Math.Max(4, count * 2));
        _keys.Add(key);
        _values[count] = value;
        if (_index != null) _index[key] = count;
        else if (count + 1 == IndexFrom) BuildIndex();
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_keys.Count * 2, StringComparer.Ordinal);
        for (var i = 0; i < _keys.Count; i++) _index[_keys[i]] = i;
    }
}

/// <summary>An ordered list of typed values.</summary>
public sealed class PayloadArray : IReadOnlyList<object?>
{
    private readonly List<object?> _items;

    public PayloadArray() => _items = new List<object?>();

    /// <summary>Room for <paramref name="capacity"/> items from the start (the decoder knows how many come).</summary>
    internal PayloadArray(int capacity) => _items = new List<object?>(capacity);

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

    // Boxes of the small integers and of the two bools, shared: a value read or put costs no allocation.
    private const int SmallFrom = -16, SmallTo = 1024;
    private static readonly object[] SmallInts = MakeSmallInts();
    private static readonly object True = true, False = false;

    private static object[] MakeSmallInts()
    {
        var boxes = new object[SmallTo - SmallFrom];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = i + SmallFrom;
        return boxes;
    }

    public static object Box(int value) => (uint)(value - SmallFrom) < SmallTo - SmallFrom ? SmallInts[value - SmallFrom] : value;

    public static object Box(bool value) => value ? True : False;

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
