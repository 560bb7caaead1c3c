namespace FabloRix.Framework;

/// <summary>
/// A client's folders and device id: where its stores, cached pictures and journals go
/// (<see cref="TemporaryCachePath"/>) and what must survive (<see cref="PersistentDataPath"/>).
/// The app makes it from --data-dir; a test gives each player its own.
/// </summary>
public sealed record ClientFolders(string PersistentDataPath, string TemporaryCachePath, string DeviceUniqueIdentifier)
{
    /// <summary>The folders under <paramref name="root"/> (root/persistent, root/cache) with a device id of their own.</summary>
    public static ClientFolders Under(string root, string deviceId) =>
        new(Path.Combine(root, "persistent"), Path.Combine(root, "cache"), deviceId);

    /// <summary>The app's folders as they stand now (the host's paths, else the user's standard ones).</summary>
    public static ClientFolders OfApp() =>
        new(AppFolders.PersistentDataPath, AppFolders.TemporaryCachePath, AppFolders.DeviceUniqueIdentifier);
}
