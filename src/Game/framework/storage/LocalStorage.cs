using FabloRix.Framework.Content;

namespace FabloRix.Framework.Storage;

/// <summary>
/// A named key-value store of one product, kept in memory and written whole to its file on
/// every change. Callers ask for their store on every access and keep no reference.
/// </summary>
public abstract class LocalStorage
{
    public const int DefaultInt = 0;
    public const long DefaultLong = 0;
    public const float DefaultFloat = 0.0f;
    public const string DefaultString = "";

    // The stores of code that runs without a client (the analytics services for now, tools,
    // benchmarks); a client's own code uses its context's set, which is this one unless the
    // client's setup gives stores of its own.
    private static readonly ClientStores AppStores = ClientStores.FollowingAppFolders();

    /// <summary>The stores that follow the app's folders (<see cref="AppFolders"/>).</summary>
    public static ClientStores App => AppStores;

    /// <summary>The product whose data this store holds.</summary>
    public string ProductName { get; protected set; } = "";

    /// <summary>The platform's store of the app's folders, created on first use.</summary>
    public static LocalStorage Instance => AppStores.Platform;

    /// <summary>A store of the app's folders: see <see cref="ClientStores.For"/>.</summary>
    public static LocalStorage GetLocalStorage(string productName) => AppStores.For(productName);

    /// <summary>Drops the open stores of the app's folders (their files stay); the next access reads them again from the current folder.</summary>
    public static void ResetStores() => AppStores.Reset();

    /// <summary>The element separator of stored text arrays.</summary>
    public virtual char Separator => ',';

    public abstract int GetInt(string key);
    public abstract float GetFloat(string key);
    public abstract long GetLong(string key);
    public abstract string? GetString(string key);

    /// <summary>The stored text split at every separator; null for a missing, null or empty text.</summary>
    public virtual string[]? GetStringArray(string key)
    {
        var text = GetString(key);
        return string.IsNullOrEmpty(text) ? null : text.Split(Separator);
    }

    public virtual bool GetBool(string key) => GetInt(key) == 1;

    public virtual int GetIntOrDefault(string key) => HasKey(key) ? GetInt(key) : DefaultInt;

    public virtual long GetLongOrDefault(string key) => HasKey(key) ? GetLong(key) : DefaultLong;

    public virtual float GetFloatOrDefault(string key, float defValue = DefaultFloat) => HasKey(key) ? GetFloat(key) : defValue;

    /// <summary>The stored text when the key exists (null when it holds null), else "".</summary>
    public virtual string? GetStringOrDefault(string key) => HasKey(key) ? GetString(key) : DefaultString;

    public virtual bool GetBoolOrDefault(string key) => HasKey(key) && GetBool(key);

    public abstract void SetInt(string key, int value);
    public abstract void SetLong(string key, long value);
    public abstract void SetFloat(string key, float value);
    public abstract void SetString(string key, string? value);

    public virtual void SetStringArray(string key, IEnumerable<string> values) => SetString(key, string.Join(Separator, values));

    /// <summary>Stores a flag as the integer 1 or 0.</summary>
    public virtual void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public virtual void Increment(string key) => SetInt(key, GetIntOrDefault(key) + 1);

    public virtual void Decrement(string key) => SetInt(key, GetIntOrDefault(key) - 1);

    /// <summary>Opens the store of <paramref name="productName"/>, reading its file.</summary>
    public abstract void Initialize(string productName);

    public abstract bool HasKey(string key);

    /// <summary>Writes the whole store to its file.</summary>
    public abstract void Save();

    /// <summary>Updates the tamper hash and saves; a plain store only saves.</summary>
    public virtual void SaveWithHash() => Save();

    /// <summary>Whether the tamper hash matches; a plain store has none to check.</summary>
    public virtual bool ValidateStorage() => true;

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();
}
