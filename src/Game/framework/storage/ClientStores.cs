using FabloRix.Framework.Content;

namespace FabloRix.Framework.Storage;

/// <summary>
/// One client's local stores: the platform store and the one open game store, both under the
/// client's cache folder and hashed with the client's device id. Everything in the client that
/// reads or writes a store goes through the same set, so two writers never hold one file apart
/// (each writes the whole file, and would drop the other's keys).
/// </summary>
public sealed class ClientStores
{
    private readonly Func<string> _root;
    private readonly Func<string> _deviceId;
    private LocalStorage? _platform;
    private LocalStorage? _game;

    /// <summary>Stores under <paramref name="cacheFolder"/>, tied to <paramref name="deviceId"/>.</summary>
    public ClientStores(string cacheFolder, string deviceId) : this(() => cacheFolder, () => deviceId) { }

    /// <summary>Stores in the folders as <paramref name="folders"/> gives them.</summary>
    public ClientStores(ClientFolders folders) : this(folders.TemporaryCachePath, folders.DeviceUniqueIdentifier) { }

    private ClientStores(Func<string> root, Func<string> deviceId)
    {
        _root = root;
        _deviceId = deviceId;
    }

    /// <summary>The set that follows the app's folders as they stand when a store is first opened (see <see cref="LocalStorage.Instance"/>).</summary>
    internal static ClientStores FollowingAppFolders() => new(() => AppFolders.TemporaryCachePath, () => AppFolders.DeviceUniqueIdentifier);

    /// <summary>The platform's store, opened on first use.</summary>
    public LocalStorage Platform => _platform ??= Open(TXConstants.PlatformAppName);

    /// <summary>The platform store for the platform name; otherwise the one open game store, reopened when the product differs.</summary>
    public LocalStorage For(string productName)
    {
        if (productName == TXConstants.PlatformAppName) return Platform;
        if (_game == null || _game.ProductName != productName)
            _game = Open(productName);
        return _game;
    }

    /// <summary>Drops the open stores (their files stay); the next access reads them again.</summary>
    public void Reset()
    {
        _platform = null;
        _game = null;
    }

    private LocalStorage Open(string productName) => new ROTSecuredLocalStorage(productName, _root(), _deviceId());
}
