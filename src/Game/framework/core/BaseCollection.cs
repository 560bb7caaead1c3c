using System.Collections;
using System.Text;

namespace FabloRix.Framework.Core;

/// <summary>A fixed array of models built from a JSON array, one model per element.</summary>
public class BaseCollection<T> : IEnumerable<T> where T : class
{
    protected IList<object?>? Collection;
    protected Func<IDictionary<string, object?>?, T> ItemCtor;
    protected T[]? Items;

    public BaseCollection(IList<object?>? rawArray, Func<IDictionary<string, object?>?, T> itemCtor)
    {
        ItemCtor = itemCtor;
        UpdateRaw(rawArray);
    }

    /// <summary>Takes a new raw array and rebuilds the items from it; a null array leaves the items as they were.</summary>
    public virtual void UpdateRaw(IList<object?>? rawArray)
    {
        Collection = rawArray;
        if (rawArray == null) return;
        var items = new T[rawArray.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var raw = rawArray[i];
            items[i] = ItemCtor(raw == null
                ? null
                : raw as IDictionary<string, object?> ?? throw new InvalidCastException($"Element {i} of the collection is not an object"));
        }
        Items = items;
    }

    public int Count => Items?.Length ?? 0;

    public T this[int index] => (Items ?? throw new IndexOutOfRangeException("The collection is empty"))[index];

    /// <summary>Position of the item by identity, -1 when absent.</summary>
    public int IndexOf(T item)
    {
        if (Items == null) return -1;
        for (int i = 0; i < Items.Length; i++)
            if (ReferenceEquals(Items[i], item)) return i;
        return -1;
    }

    /// <summary>Appends an item; the raw array is not changed.</summary>
    public virtual void Add(T item)
    {
        var items = Items ?? [];
        Array.Resize(ref items, items.Length + 1);
        items[^1] = item;
        Items = items;
    }

    /// <summary>Appends a record to the raw array and its item to the items.</summary>
    public virtual void Add(IDictionary<string, object?> record)
    {
        Collection ??= new List<object?>();
        Collection.Add(record);
        Add(ItemCtor(record));
    }

    /// <summary>Removes the item (by identity); the raw array is not changed.</summary>
    public virtual void Remove(T item)
    {
        if (Items == null) return;
        var kept = new List<T>(Items.Length);
        foreach (var x in Items)
            if (!ReferenceEquals(x, item)) kept.Add(x);
        Items = kept.ToArray();
    }

    public IList<object?>? GetRaw() => Collection;

    public IEnumerator<T> GetEnumerator()
    {
        if (Items == null) yield break;
        foreach (var item in Items) yield return item;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("[Collection Count:").Append(Count).Append('\n');
        if (Count == 0) sb.Append("<empty>");
        else sb.Append(string.Join("\n\t", Items!.Select(x => x.ToString())));
        return sb.Append(']').ToString();
    }
}

/// <summary>A collection sorted once, when it is built, by a comparison.</summary>
public class BaseCollectionSorted<T> : BaseCollection<T> where T : class
{
    protected Comparison<T>? SortFunction;

    public BaseCollectionSorted(IList<object?>? rawArray, Func<IDictionary<string, object?>?, T> itemCtor, Comparison<T>? sortFunction)
        : base(rawArray, itemCtor)
    {
        SortFunction = sortFunction;
        Sort();
    }

    /// <summary>Sorts the items in place (not stable); later additions are not sorted.</summary>
    public virtual void Sort()
    {
        if (Items != null && SortFunction != null) Array.Sort(Items, SortFunction);
    }
}
