using System.Collections;

namespace FabloRix.Framework.Core;

/// <summary>A configuration document: a named JSON document whose items sit in an array under a root key.</summary>
public interface IBaseConfig
{
    string ResourceName { get; }
    string? RootKey { get; }
    IList? ConfigItems { get; }
    IDictionary<string, object?>? GetRaw();
}

/// <summary>
/// A configuration document loaded once, lazily and under a per-class lock, from the cached copy
/// or the shipped resource. <typeparamref name="T"/> is the concrete class, <typeparamref name="U"/> its item model.
/// </summary>
public abstract class BaseConfig<T, U> : BaseModel, IBaseConfig
    where T : BaseConfig<T, U>, new()
    where U : BaseModel
{
    protected static readonly object PadLock = new();
    protected static T? InstanceValue;

    protected List<U>? ItemsValue;

    protected BaseConfig() : base(null) { }

    /// <summary>The shared instance, created and loaded on first use.</summary>
    public static T Instance
    {
        get
        {
            var existing = InstanceValue;
            if (existing != null) return existing;
            lock (PadLock)
            {
                if (InstanceValue == null)
                {
                    InstanceValue = new T();
                    InstanceValue.Load();
                }
                return InstanceValue ?? new T();
            }
        }
    }

    /// <summary>The item models; null while the document holds no array under the root key (the next read tries again).</summary>
    public virtual List<U>? Items
    {
        get
        {
            if (ItemsValue == null)
            {
                lock (PadLock)
                {
                    if (ItemsValue == null) LoadItems();
                }
            }
            return ItemsValue;
        }
    }

    public virtual IList? ConfigItems => Items;

    public abstract string ResourceName { get; }

    public abstract string? RootKey { get; }

    /// <summary>Finds the document by resource name.</summary>
    public virtual Func<string, IDictionary<string, object?>?> DeserializeFunc => Util.DeSerializeJsonDocFromCacheOrResource;

    /// <summary>Writes a document to a path.</summary>
    public virtual Func<string, IDictionary<string, object?>?, bool> SerializeFunc => Util.SerializeJsonDocToFile;

    /// <summary>Builds an item model over one item object.</summary>
    public abstract Func<IDictionary<string, object?>, U> ItemConverter { get; }

    /// <summary>Drops the record and the items and forgets the shared instance.</summary>
    public virtual void Clear()
    {
        UpdateDoc(null);
        ItemsValue = null;
        InstanceValue = null;
    }

    /// <summary>Clears, then loads this same object again.</summary>
    public virtual void Refresh()
    {
        Clear();
        Load();
    }

    public virtual void Reload() => Load();

    public virtual void PreLoad() { }

    public virtual void Load()
    {
        PreLoad();
        UpdateDoc(DeserializeFunc(ResourceName));
        LoadItems();
        PostLoad();
    }

    public virtual void PostLoad() { }

    public virtual void LoadItems()
    {
        ItemsValue = GetModelListFromArray<U>(RootKey!, ItemConverter);
    }

    /// <summary>Appends an item object to the document's root array and its model to the items.</summary>
    public virtual void Add(IDictionary<string, object?> item)
    {
        if (ItemsValue == null)
        {
            LoadItems();
            if (ItemsValue == null) return;
        }
        if (RootKey == null) return;
        var array = Get<IList<object?>>(RootKey);
        if (array == null) return;
        array.Add(item);
        ItemsValue.Add(ItemConverter(item));
    }

    /// <summary>Removes an item model and its object from the document.</summary>
    public virtual void Remove(U item)
    {
        if (ItemsValue == null)
        {
            LoadItems();
            if (ItemsValue == null) return;
        }
        if (RootKey == null || item == null) return;
        var array = Get<IList<object?>>(RootKey);
        if (array == null) return;
        int at = ItemsValue.FindIndex(x => ReferenceEquals(x, item));
        if (at < 0) return;
        array.RemoveAt(at);
        ItemsValue.RemoveAt(at);
    }

    /// <summary>Documents are read-only here.</summary>
    public virtual void Save() { }
}
