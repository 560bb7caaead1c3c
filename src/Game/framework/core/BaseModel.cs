using System.Collections;
using System.Globalization;
using FabloRix.Framework.Storage;

namespace FabloRix.Framework.Core;

/// <summary>Key constants shared by documents.</summary>
public static class BaseSchema
{
    public const string Id = "id";
}

/// <summary>
/// A model over one JSON object. Reads need a record (only <see cref="HasKey"/> and
/// <see cref="Set"/> accept none); numeric reads parse the value's text form.
/// </summary>
public class BaseModel : IBaseModelExt<IDictionary<string, object?>, IList<object?>>
{
    public BaseModel() : base(null) { }

    public BaseModel(IDictionary<string, object?>? record) : base(record) { }

    public virtual string? Id => GetString(BaseSchema.Id);

    public override object? this[string key]
    {
        // Stricter than the named accessors: an absent key throws here, and writing without a
        // record throws where Set silently does nothing.
        get => Record[key];
        set => Record[key] = value;
    }

    public override void UpdateDoc(IDictionary<string, object?>? record) => RecordValue = record;

    public override IDictionary<string, object?>? GetRaw() => RecordValue;

    /// <summary>
    /// The number 12 and the text "12" both give 12, and an absent key gives 0. A key holding null
    /// becomes empty text and throws FormatException, as does 1.5; a value beyond the int range
    /// throws OverflowException.
    /// </summary>
    public override int GetInt(string key) =>
        TryGet(key, out var v) ? int.Parse(TextOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public override long GetLong(string key) =>
        TryGet(key, out var v) ? long.Parse(TextOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public override uint GetUInt(string key) =>
        TryGet(key, out var v) ? uint.Parse(TextOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public override float GetFloat(string key) =>
        TryGet(key, out var v) ? float.Parse(TextOf(v), NumberStyles.Float, CultureInfo.InvariantCulture) : 0f;

    public override double GetDouble(string key) =>
        TryGet(key, out var v) ? double.Parse(TextOf(v), NumberStyles.Float, CultureInfo.InvariantCulture) : 0d;

    public override bool GetBool(string key)
    {
        if (!TryGet(key, out var v)) return false;
        // No conversion takes place: 1, "true" and null all throw, and only an absent key reads as
        // false.
        return v is bool b ? b : throw new InvalidCastException($"\"{key}\" holds {(v == null ? "null" : v.GetType().Name)}, not a boolean");
    }

    /// <summary>
    /// Only real text counts: a stored 5 gives null here but "5" from GetAsString.
    /// </summary>
    public override string? GetString(string key) => TryGet(key, out var v) ? v as string : null;

    public override string GetAsString(string key) => TryGet(key, out var v) ? TextOf(v) : "";

    public override bool HasKey(string key) => RecordValue != null && RecordValue.ContainsKey(key);

    public override List<string> GetStringList(string key)
    {
        var list = new List<string>();
        // Elements that are not text are dropped, so "a", 1, null, "b" gives "a" and "b". A lone
        // string is not treated as a list and gives an empty result.
        if (TryGet(key, out var v) && v is IEnumerable items and not string)
            foreach (var item in items)
                if (item is string s) list.Add(s);
        return list;
    }

    /// <summary>
    /// Tests the exact boxed type, so a stored long read as int gives 0; GetInt converts it.
    /// </summary>
    public override T? Get<T>(string key) where T : default => TryGet(key, out var v) && v is T t ? t : default;

    /// <summary>
    /// Has no default: an absent key or a value that is not text passes null to Enum.Parse, which
    /// throws.
    /// </summary>
    public override T GetEnum<T>(string key) => Enum.Parse<T>(GetString(key)!, ignoreCase: false);

    /// <summary>
    /// The converter runs even when the key is absent or holds no object, and must then accept
    /// null.
    /// </summary>
    public override T GetModel<T>(string key, Func<IDictionary<string, object?>?, T> converter) =>
        converter(TryGet(key, out var v) ? v as IDictionary<string, object?> : null);

    public override void Set(string key, object? value)
    {
        if (RecordValue == null) return;
        RecordValue[key] = value;
    }

    public override List<TResult>? GetModelListFromArray<TArray, TElement, TResult>(string key, Func<TElement, TResult>? converter)
    {
        // An empty array gives an empty list, not null; BaseConfig relies on null meaning that no
        // array was found.
        var array = Get<TArray>(key);
        if (converter == null || array == null) return null;
        var list = new List<TResult>();
        foreach (var item in array)
            if (item is TElement element) list.Add(converter(element));
        return list;
    }

    public override List<TResult>? GetModelListFromArray<TElement, TResult>(string key, Func<TElement, TResult>? converter) =>
        GetModelListFromArray<IList<object?>, TElement, TResult>(key, converter);

    public override List<TResult>? GetModelListFromArray<TResult>(string key, Func<IDictionary<string, object?>, TResult>? converter) =>
        GetModelListFromArray<IList<object?>, IDictionary<string, object?>, TResult>(key, converter);

    /// <summary>Writes the record as JSON text into the platform store under <paramref name="key"/>.</summary>
    public virtual void Save(string key) => LocalStorage.Instance.SetString(key, JsonText.Serialize(RecordValue));

    /// <summary>The record; reading a model that has none is an error.</summary>
    protected IDictionary<string, object?> Record =>
        RecordValue ?? throw new NullReferenceException($"{GetType().Name} has no record");

    private bool TryGet(string key, out object? value) => Record.TryGetValue(key, out value);

    /// <summary>
    /// The invariant culture must match the one used for parsing: 1.5 written as "1,5" under a
    /// comma culture would fail in GetDouble.
    /// </summary>
    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
