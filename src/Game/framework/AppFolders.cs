using System.Security.Cryptography;
using System.Text;
using Engine;

namespace FabloRix.Framework;

using Platform = global::Engine.Platform;

/// <summary>
/// The app's folders and device identifier. The host's platform facts win; without them the
/// user's standard per-user folders are used, and the device id is derived from the machine.
/// </summary>
public static class AppFolders
{
    /// <summary>Folder name used under the user's standard folders.</summary>
    public const string AppFolderName = "FabloRix";

    private static readonly object Gate = new();
    private static string? _derivedDeviceId;

    /// <summary>Folder for data that may be rebuilt: local stores, cached documents and pictures.</summary>
    public static string TemporaryCachePath => Platform.TemporaryCachePath ?? DefaultCachePath();

    /// <summary>Folder for data that must survive: settings, saved cards.</summary>
    public static string PersistentDataPath => Platform.PersistentDataPath ?? DefaultDataPath();

    /// <summary>A stable, opaque identifier of this device. Never show or log it.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var fromHost = Platform.DeviceUniqueIdentifier;
            if (!string.IsNullOrEmpty(fromHost)) return fromHost;
            lock (Gate) return _derivedDeviceId ??= DeriveDeviceId();
        }
    }

    private static string DefaultCachePath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(LocalAppData(), AppFolderName, "Cache");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Caches", AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".cache");
        return Path.Combine(root, AppFolderName);
    }

    private static string DefaultDataPath() => Path.Combine(LocalAppData(), AppFolderName);

    private static string LocalAppData()
    {
        // On Linux this is $XDG_DATA_HOME or ~/.local/share.
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(dir) ? Path.Combine(Home(), ".local", "share") : dir;
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>
    /// Hashes the machine's own id with an app-specific key, so the raw machine id never
    /// leaves this method and other apps cannot correlate ours. Falls back to a random id
    /// kept in the data folder when the machine has none.
    /// </summary>
    private static string DeriveDeviceId()
    {
        var machineId = ReadMachineId();
        if (!string.IsNullOrEmpty(machineId)) return Opaque(machineId);
        return Opaque(StoredRandomId());
    }

    private static string Opaque(string source)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(source), Encoding.UTF8.GetBytes("FabloRix device id"));
        return Convert.ToHexStringLower(mac, 0, 20);
    }

    private static string? ReadMachineId()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try
                {
                    if (!File.Exists(file)) continue;
                    var id = File.ReadAllText(file).Trim();
                    if (id.Length > 0) return id;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                if (key?.GetValue("MachineGuid") is string guid && guid.Length > 0) return guid;
            }
            catch (Exception e) when (e is System.Security.SecurityException or IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static string StoredRandomId()
    {
        var path = Path.Combine(PersistentDataPath, "device_id");
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length >= 16) return existing;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            SafeFile.WriteAllTextAtomic(path, fresh, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id then lasts for this run only.
        }
        return fresh;
    }
}
