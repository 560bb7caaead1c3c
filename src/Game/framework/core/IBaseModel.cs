using System.Collections;

namespace FabloRix.Framework.Core;

/// <summary>Keyed, typed access to a record.</summary>
public interface IBaseModel<TKey, TRecord>
{
    void UpdateDoc(TRecord? record);
    int GetInt(TKey key);
    long GetLong(TKey key);
    float GetFloat(TKey key);
    double GetDouble(TKey key);
    bool GetBool(TKey key);
    string? GetString(TKey key);
    string GetAsString(TKey key);
    bool HasKey(TKey key);
    List<string> GetStringList(TKey key);
    T? Get<T>(TKey key);
    T GetEnum<T>(TKey key) where T : struct, Enum;
    T GetModel<T>(TKey key, Func<TRecord?, T> converter);
    void Set(TKey key, object? value);
    TRecord? GetRaw();
}

/// <summary>Base of every model: a reference to one record, shared and never copied.</summary>
public abstract class IBaseModel<TRecord> : IBaseModel<string, TRecord> where TRecord : class
{
    protected TRecord? RecordValue;

    protected IBaseModel(TRecord? record)
    {
        UpdateDoc(record);
    }

    public abstract object? this[string key] { get; set; }
    public abstract void UpdateDoc(TRecord? record);
    public abstract int GetInt(string key);
    public abstract long GetLong(string key);
    public abstract float GetFloat(string key);
    public abstract double GetDouble(string key);
    public abstract bool GetBool(string key);
    public abstract string? GetString(string key);
    public abstract string GetAsString(string key);
    public abstract bool HasKey(string key);
    public abstract List<string> GetStringList(string key);
    public abstract T? Get<T>(string key);
    public abstract T GetEnum<T>(string key) where T : struct, Enum;
    public abstract uint GetUInt(string key);
    public abstract T GetModel<T>(string key, Func<TRecord?, T> converter);
    public abstract void Set(string key, object? value);
    public abstract TRecord? GetRaw();
}

/// <summary>A model that can also build lists of models from an array value.</summary>
public abstract class IBaseModelExt<TRecord, TRecordArray> : IBaseModel<TRecord>
    where TRecord : class
    where TRecordArray : class, IEnumerable
{
    protected IBaseModelExt(TRecord? record) : base(record) { }

    /// <summary>The converter applied to every non-null element of type <typeparamref name="TElement"/> of the array under the key; null without array or converter.</summary>
    public abstract List<TResult>? GetModelListFromArray<TArray, TElement, TResult>(string key, Func<TElement, TResult>? converter)
        where TArray : class, IEnumerable;

    public abstract List<TResult>? GetModelListFromArray<TElement, TResult>(string key, Func<TElement, TResult>? converter);

    /// <summary>The converter applied to every object of the array under the key.</summary>
    public abstract List<TResult>? GetModelListFromArray<TResult>(string key, Func<TRecord, TResult>? converter);
}
