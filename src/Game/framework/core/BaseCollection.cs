using System.Collections;
using System.Text;

namespace Orrin;

/// <summary>A fixed array of models built from a JSON array, one model per element.</summary>
public class BaseCollection<T> : IEnumerable<T> where T : class
{
    protected IList<object?>? _Collection;
    protected Func<IDictionary<string, object?>?, T> _ItemCtor;
    protected T[]? _Items;

    public BaseCollection(IList<object?>? rawArray, Func<IDictionary<string, object?>?, T> itemCtor)
    {
        _ItemCtor = itemCtor;
        UpdateRaw(rawArray);
    }

    /// <summary>Takes a new raw array and rebuilds the items from it; a null array leaves the items as they were.</summary>
    public virtual void UpdateRaw(IList<object?>? rawArray)
    {
        _Collection = rawArray;
        if (rawArray == null) return;
        var items = new T[rawArray.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var raw = rawArray[i];
            items[i] = _ItemCtor(raw == null
                ? null
                : raw as IDictionary<string, object?> ?? throw new InvalidCastException($"Element {i} of the collection is not an object"));
        }
        _Items = items;
    }

    public int Count => _Items?.Length ?? 0;

    public T this[int index] => (_Items ?? throw new IndexOutOfRangeException("The collection is empty"))[index];

    /// <summary>Position of the item by identity, -1 when absent.</summary>
    public int IndexOf(T item)
    {
        if (_Items == null) return -1;
        for (int i = 0; i < _Items.Length; i++)
            if (ReferenceEquals(_Items[i], item)) return i;
        return -1;
    }

    /// <summary>Appends an item; the raw array is not changed.</summary>
    public virtual void Add(T item)
    {
        var items = _Items ?? [];
        Array.Resize(ref items, items.Length + 1);
        items[^1] = item;
        _Items = items;
    }

    /// <summary>Appends a record to the raw array and its item to the items.</summary>
    public virtual void Add(IDictionary<string, object?> record)
    {
        _Collection ??= new List<object?>();
        _Collection.Add(record);
        Add(_ItemCtor(record));
    }

    /// <summary>Removes the item (by identity); the raw array is not changed.</summary>
    public virtual void Remove(T item)
    {
        if (_Items == null) return;
        var kept = new List<T>(_Items.Length);
        foreach (var x in _Items)
            if (!ReferenceEquals(x, item)) kept.Add(x);
        _Items = kept.ToArray();
    }

    public IList<object?>? GetRaw() => _Collection;

    public IEnumerator<T> GetEnumerator()
    {
        if (_Items == null) yield break;
        foreach (var item in _Items) yield return item;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("[Collection Count:").Append(Count).Append('\n');
        if (Count == 0) sb.Append("<empty>");
        else sb.Append(string.Join("\n\t", _Items!.Select(x => x.ToString())));
        return sb.Append(']').ToString();
    }
}

/// <summary>A collection sorted once, when it is built, by a comparison.</summary>
public class BaseCollectionSorted<T> : BaseCollection<T> where T : class
{
    protected Comparison<T>? _SortFunction;

    public BaseCollectionSorted(IList<object?>? rawArray, Func<IDictionary<string, object?>?, T> itemCtor, Comparison<T>? sortFunction)
        : base(rawArray, itemCtor)
    {
        _SortFunction = sortFunction;
        Sort();
    }

    /// <summary>Sorts the items in place (not stable); later additions are not sorted.</summary>
    public virtual void Sort()
    {
        if (_Items != null && _SortFunction != null) Array.Sort(_Items, _SortFunction);
    }
}
