using System.Diagnostics.CodeAnalysis;
using FabloRix.Framework.Content;

namespace FabloRix.Framework.Storage;

/// <summary>
/// The store every product uses: the file text is ROT47-rotated, and a "hash_key" entry ties
/// the important keys to this device.
/// </summary>
public class ROTSecuredLocalStorage : JSONLocalStorage
{
    /// <summary>Salt of the hash entry when no setting overrides it; 31 printable ASCII characters.</summary>
    public const string DefaultSalt = "k7#Qp2vX!m9Lr4@Tz8wN$c3Hf6^Yb1J";

    /// <summary>Salt of the hash entry (setting CB_RANDOM). Every build that must read existing stores uses the same one.</summary>
    public static string CbRandom => Settings.Get("CB_RANDOM", DefaultSalt);

    public ROTSecuredLocalStorage() { }

    /// <summary>Opens the store of <paramref name="productName"/> under <paramref name="rootPath"/> instead of the cache folder.</summary>
    public ROTSecuredLocalStorage(string productName, string rootPath) : base(productName, rootPath) { }

    /// <summary>Opens the store of <paramref name="productName"/> under <paramref name="rootPath"/>, hashed with <paramref name="deviceId"/>.</summary>
    public ROTSecuredLocalStorage(string productName, string rootPath, string deviceId) : base(rootPath)
    {
        _deviceId = deviceId;
        Initialize(productName);
    }

    // The device the hash ties the store to; null: the app's.
    private readonly string? _deviceId;

    /// <summary>ROT47: code units 33..126 move 47 places round that range; all others stay. Its own inverse.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? Rot47(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                char c = source[i];
                span[i] = c >= 33 && c <= 126 ? (char)(33 + ((c + 14) % 94)) : c;
            }
        });
    }

    public override string? Serialize(IDictionary<string, object?> data) => Rot47(base.Serialize(data));

    public override OrderedDictionary<string, object?>? Deserialize(string? text) => base.Deserialize(Rot47(text));

    public override void SetString(string key, string? value)
    {
        base.SetString(key, value);
        if (IsImportant(key)) SaveWithHash();
    }

    public override void SetInt(string key, int value)
    {
        base.SetInt(key, value);
        if (IsImportant(key)) SaveWithHash();
    }

    public override void SetLong(string key, long value)
    {
        base.SetLong(key, value);
        if (IsImportant(key)) SaveWithHash();
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        if (IsImportant(key)) SaveWithHash();
    }

    /// <summary>Stores the current hash under "hash_key" (which saves the file).</summary>
    public override void SaveWithHash() => base.SetString(LocalStorageKeys.HashKey, ComputeHash());

    /// <summary>Whether "hash_key" holds the hash of the current content on this device.</summary>
    public override bool ValidateStorage() => GetString(LocalStorageKeys.HashKey) == ComputeHash();

    /// <summary>SHA-1 of the important keys' values joined with ',', then the salt, then the device id.</summary>
    public virtual string ComputeHash()
    {
        var values = new List<string>();
        foreach (var key in LocalStorageKeys.ImportantKeys) values.Add(GetString(key) ?? "");
        return Util.SHA1Encode(string.Join(",", values) + CbRandom + (_deviceId ?? AppFolders.DeviceUniqueIdentifier));
    }

    private static bool IsImportant(string key) => Util.Contains(LocalStorageKeys.ImportantKeys, key);
}
