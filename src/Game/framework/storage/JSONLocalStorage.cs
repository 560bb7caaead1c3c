using System.Globalization;
using Engine;

namespace FabloRix.Framework.Storage;

/// <summary>A store whose content is a JSON object in one file: root folder / product name / file name.</summary>
public class JSONLocalStorage : LocalStorage
{
    public const string Filename = "e9de9171-5352-4e90-8369-edc2ada14307";

    /// <summary>Suffix of the copy kept of a store file that could not be opened.</summary>
    public const string CorruptSuffix = ".corrupt";

    private string? _rootPath;

    /// <summary>The store's content; never null once the store is open.</summary>
    public OrderedDictionary<string, object?> Data { get; protected set; } = JsonText.NewObject();

    /// <summary>The app's temporary cache folder as the platform reports it.</summary>
    public static string FileRootPath => AppFolders.TemporaryCachePath;

    /// <summary>The store's file.</summary>
    public string FilePath => Path.Combine(_rootPath ?? FileRootPath, ProductName, Filename);

    public JSONLocalStorage() { }

    /// <summary>Opens the store of <paramref name="productName"/> under <paramref name="rootPath"/> instead of the cache folder.</summary>
    public JSONLocalStorage(string productName, string rootPath) : this(rootPath)
    {
        Initialize(productName);
    }

    /// <summary>A store under <paramref name="rootPath"/>, not opened yet: the subclass opens it once its own fields are set.</summary>
    protected JSONLocalStorage(string rootPath)
    {
        _rootPath = rootPath;
    }

    public override void Initialize(string productName)
    {
        ProductName = productName;
        Data = JsonText.NewObject();
        ReadDataFromFile();
    }

    /// <summary>
    /// Reads the file into <see cref="DATA"/>. A file that cannot be read or holds no JSON object
    /// opens as an empty store; it is first moved aside under the ".corrupt" name so the next
    /// change does not destroy what may still be recovered from it.
    /// </summary>
    public virtual void ReadDataFromFile()
    {
        var path = FilePath;
        string? text = null;
        bool exists = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.RemoveLeftovers(path);
            exists = File.Exists(path);
            if (exists) text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Error("[JSONLocalStorage] Error in ReadDataFromFile - " + e.Message);
            if (exists) KeepCorruptCopy(path);
            Data = JsonText.NewObject();
            return;
        }

        var data = Deserialize(text);
        if (exists && (string.IsNullOrEmpty(text) || data == null))
            KeepCorruptCopy(path);
        Data = data ?? JsonText.NewObject();
    }

    /// <summary>The JSON object in <paramref name="text"/>; an empty map for no text; null when it is not a JSON object.</summary>
    public virtual OrderedDictionary<string, object?>? Deserialize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return JsonText.NewObject();
        if (!JsonText.TryParse(text, out var value)) return null;
        return value switch
        {
            OrderedDictionary<string, object?> ordered => ordered,
            IDictionary<string, object?> map => new OrderedDictionary<string, object?>(map),
            _ => null,
        };
    }

    /// <summary>Writes the store to its file in one step; a failure is logged and the change stays in memory.</summary>
    public virtual void WriteDataToFile()
    {
        try
        {
            var text = Serialize(Data);
            if (text == null) return;
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The store holds the player's login token: owner-only access.
            SafeFile.WriteAllTextAtomic(path, text, ownerOnly: true);
        }
        catch (Exception e)
        {
            Log.Error("[JSONLocalStorage] Error in WriteDataToFile - " + e.Message);
        }
    }

    /// <summary>The file text of <paramref name="data"/>.</summary>
    public virtual string? Serialize(IDictionary<string, object?> data) => JsonText.Serialize(data);

    /// <summary>The stored value, or null when the key is absent.</summary>
    public virtual object? Get(string key) => Data.TryGetValue(key, out var value) ? value : null;

    public override int GetInt(string key) => Get(key) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : DefaultInt;

    public override long GetLong(string key) => Get(key) is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : DefaultLong;

    public override float GetFloat(string key) => Get(key) is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : DefaultFloat;

    public override string? GetString(string key) => Get(key) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    public override void SetInt(string key, int value) => Set(key, value);

    public override void SetLong(string key, long value) => Set(key, value);

    public override void SetFloat(string key, float value) => Set(key, value);

    public override void SetString(string key, string? value) => Set(key, value);

    /// <summary>
    /// Stores the value under the key and saves. A value that has no JSON form (a NaN, an
    /// infinity) is logged and not stored: held in memory it would fail every later save.
    /// </summary>
    protected void Set(string key, object? value)
    {
        if (value is float f && !float.IsFinite(f))
        {
            Log.Error("[JSONLocalStorage] Value of \"" + key + "\" not stored - " + f.ToString(CultureInfo.InvariantCulture) + " has no JSON form");
            return;
        }
        Data[key] = value;
        Save();
    }

    public override bool HasKey(string key) => Data.ContainsKey(key);

    public override void Save() => WriteDataToFile();

    public override void DeleteKey(string key)
    {
        if (Data.Remove(key)) Save();
    }

    public override void DeleteAll()
    {
        Data.Clear();
        Save();
    }

    private void KeepCorruptCopy(string path)
    {
        try
        {
            File.Move(path, path + CorruptSuffix, overwrite: true);
            Log.Debug("[JSONLocalStorage] Kept an unreadable store of " + ProductName + " as " + Filename + CorruptSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[JSONLocalStorage] Could not keep the unreadable store of " + ProductName + " - " + e.Message);
        }
    }
}
