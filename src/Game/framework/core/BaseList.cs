using System.Collections;

namespace FabloRix.Framework.Core;

/// <summary>A list of models kept in step with the raw records it was built from.</summary>
public abstract class IBaseList<TRecordArray, TRecord, TModel> : IList<TModel>
    where TRecordArray : class, IEnumerable
    where TRecord : class
    where TModel : IBaseModel<TRecord>
{
    protected TRecordArray? RawRecords;
    protected List<TModel>? Records;
    protected Func<TRecord, TModel>? ConveterRecordToModel;
    protected Func<TModel, TRecord>? ConveterModelToRecord;

    /// <summary>A list whose additions are written back as the models' own records.</summary>
    protected IBaseList(TRecordArray? rawRecords, Func<TRecord, TModel>? recordToModel)
        : this(rawRecords, recordToModel, model => model.GetRaw()!)
    {
    }

    protected IBaseList(TRecordArray? rawRecords, Func<TRecord, TModel>? recordToModel, Func<TModel, TRecord>? modelToRecord)
    {
        RawRecords = rawRecords;
        ConveterRecordToModel = recordToModel;
        ConveterModelToRecord = modelToRecord;
        ReLoadModels();
    }

    /// <summary>Rebuilds the models from the records of the raw array (null when either is missing).</summary>
    public virtual void ReLoadModels()
    {
        if (RawRecords == null || ConveterRecordToModel == null)
        {
            Records = null;
            return;
        }
        var list = new List<TModel>();
        foreach (var raw in RawRecords)
            if (raw is TRecord record) list.Add(ConveterRecordToModel(record));
        Records = list;
    }

    protected List<TModel> Models => Records ?? throw new NullReferenceException("The list has no models");

    public virtual int IndexOf(TModel item) => Models.IndexOf(item);

    public virtual void Insert(int index, TModel item)
    {
        Models.Insert(index, item);
        if (ConveterModelToRecord != null) Insert(index, ConveterModelToRecord(item));
    }

    public virtual void RemoveAt(int index)
    {
        Models.RemoveAt(index);
        if (ConveterModelToRecord != null) RemoveAtNow(index);
    }

    /// <summary>Reads a model; writing replaces the model only, not the raw record.</summary>
    public virtual TModel this[int index]
    {
        get => Models[index];
        set => Models[index] = value;
    }

    public virtual void Add(TModel item)
    {
        Models.Add(item);
        if (ConveterModelToRecord != null) Add(ConveterModelToRecord(item));
    }

    public virtual void Clear()
    {
        Models.Clear();
        ClearNow();
    }

    public virtual bool Contains(TModel item) => Models.Contains(item);

    public virtual void CopyTo(TModel[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        // Checked before the first write, so a failed call leaves the target unchanged. Three
        // models fit an array of five at index 2 (2 + 3 = 5), but index 3 throws.
        if (arrayIndex + Models.Count > array.Length)
            throw new ArgumentException("Index is greater than or equal to array length");
        for (int i = 0; i < Models.Count; i++) array[arrayIndex + i] = Models[i];
    }

    public virtual bool Remove(TModel item)
    {
        if (ConveterModelToRecord != null) Remove(ConveterModelToRecord(item));
        return Models.Remove(item);
    }

    public virtual int Count => Models.Count;

    public virtual bool IsReadOnly => false;

    public virtual IEnumerator<TModel> GetEnumerator()
    {
        // Runs lazily, so a missing model list throws at the first step of the loop, as does
        // changing the list during it.
        foreach (var model in Models) yield return model;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The raw elements that are records, in order.</summary>
    public virtual IEnumerable<TRecord> GetRawEnumerator()
    {
        if (RawRecords == null) yield break;
        foreach (var raw in RawRecords)
            if (raw is TRecord record) yield return record;
    }

    public List<TOut> ConvertAll<TOut>(Converter<TModel, TOut> converter) => Models.ConvertAll(converter);

    protected abstract void Insert(int index, TRecord record);
    protected abstract void RemoveAtNow(int index);
    protected abstract void Add(TRecord record);
    protected abstract bool Remove(TRecord record);
    protected abstract void ClearNow();

    public virtual TRecordArray? GetRaw() => RawRecords;
}

/// <summary>A list of models over a JSON array of objects.</summary>
public class BaseList<T> : IBaseList<IList<object?>, IDictionary<string, object?>, T>
    where T : IBaseModel<IDictionary<string, object?>>
{
    public BaseList(IList<object?>? rawRecords, Func<IDictionary<string, object?>, T>? recordToModel)
        : base(rawRecords, recordToModel)
    {
    }

    public BaseList(IList<object?>? rawRecords, Func<IDictionary<string, object?>, T>? recordToModel, Func<T, IDictionary<string, object?>>? modelToRecord)
        : base(rawRecords, recordToModel, modelToRecord)
    {
    }

    /// <summary>The converter applied to every object of the raw list; null when either is missing.</summary>
    public static List<T>? GetListFromArray(IList<object?>? rawRecords, Func<IDictionary<string, object?>, T>? converter)
    {
        // Applies the same filter as ReLoadModels but returns a plain list: later additions to it
        // do not reach rawRecords.
        if (rawRecords == null || converter == null) return null;
        var list = new List<T>();
        foreach (var raw in rawRecords)
            if (raw is IDictionary<string, object?> record) list.Add(converter(record));
        return list;
    }

    protected override void Insert(int index, IDictionary<string, object?> record) => Raw.Insert(index, record);
    protected override void RemoveAtNow(int index) => Raw.RemoveAt(index);
    protected override void Add(IDictionary<string, object?> record) => Raw.Add(record);
    protected override bool Remove(IDictionary<string, object?> record) => Raw.Remove(record);
    protected override void ClearNow() => Raw.Clear();

    private IList<object?> Raw => RawRecords ?? throw new NullReferenceException("The list has no raw array");
}
