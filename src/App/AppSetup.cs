using Engine;

namespace App;

/// <summary>Folders, device id and log files of one running app.</summary>
public static class AppSetup
{
    private static readonly object FileGate = new();

    // Replaces a broken character (half an emoji in a player's text) instead of throwing, so a
    // log line can never fail the code that writes it.
    private static readonly System.Text.Encoding LogEncoding = new System.Text.UTF8Encoding(false);

    /// <summary>
    /// Points the platform folders at DIR/persistent and DIR/cache (or the user's standard
    /// per-user folders when no DIR is given), creates them, and gives this data folder a stable
    /// device id, so that several instances with their own folders are separate players.
    /// </summary>
    public static void ConfigureFolders(string? dataDir)
    {
        string persistent, cache;
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            persistent = Path.Combine(root, "persistent");
            cache = Path.Combine(root, "cache");
        }
        else
        {
            var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            persistent = Path.Combine(data, "FabloRix", "persistent");
            var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            cache = OperatingSystem.IsLinux()
                ? Path.Combine(string.IsNullOrEmpty(cacheHome) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : cacheHome, "FabloRix")
                : Path.Combine(data, "FabloRix", "cache");
        }
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(cache);
        Platform.PersistentDataPath = persistent;
        Platform.TemporaryCachePath = cache;
        Platform.DeviceUniqueIdentifier = LoadOrCreateDeviceId(persistent);
    }

    private static string LoadOrCreateDeviceId(string folder)
    {
        var path = Path.Combine(folder, "device_id");
        try
        {
            if (File.Exists(path))
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length >= 16 && id.All(char.IsAsciiHexDigit))
                {
                    // An id written by an older version may be readable by everyone; it identifies this player.
                    Orrin.SafeFile.EnsureOwnerOnly(path);
                    return id;
                }
            }
        }
        catch (IOException ex)
        {
            Log.Error($"Device id could not be read ({ex.Message}); making a new one.");
        }
        var fresh = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Orrin.SafeFile.WriteAllTextAtomic(path, fresh, ownerOnly: true);
        return fresh;
    }

    /// <summary>Sends log lines to the console and to logs/app.log in the persistent folder.</summary>
    public static void AddLogSinks()
    {
        Log.AddSink((level, message) =>
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "debug")} {message}";
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        });
        if (Platform.PersistentDataPath == null) return;
        var dir = Path.Combine(Platform.PersistentDataPath, "logs");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "app.log");
        try
        {
            // Keep one previous log; start fresh when the current one has grown large.
            if (File.Exists(file) && new FileInfo(file).Length > 4 * 1024 * 1024) File.Move(file, file + ".1", overwrite: true);
        }
        catch (IOException)
        {
        }
        Log.AddSink((level, message) =>
        {
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "debug")} {message}{Environment.NewLine}";
            lock (FileGate)
            {
                try { File.AppendAllText(file, line, LogEncoding); }
                catch (IOException) { }
            }
        });
    }
}
