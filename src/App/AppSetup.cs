using Engine;

namespace App;

/// <summary>Folders, device id and log files of one running app.</summary>
public static class AppSetup
{
    /// <summary>
    /// Points the platform folders at DIR/persistent and DIR/cache (or the user's standard
    /// per-user folders when no DIR is given), creates them, and gives this data folder a stable
    /// device id, so that several instances with their own folders are separate players.
    /// </summary>
    public static FabloRix.Framework.ClientFolders ConfigureFolders(string? dataDir)
    {
        var (persistent, cache) = FoldersFor(dataDir);
        Directory.CreateDirectory(persistent);
        // A folder that exists but takes no files stops the start here, with a clear line,
        // rather than later in whatever writes first.
        ProbeWritable(persistent);
        Directory.CreateDirectory(Path.Combine(persistent, "logs"));
        try
        {
            Directory.CreateDirectory(cache);
            ProbeWritable(cache);
            CacheWritable = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CacheWritable = false;
            Log.Error($"The cache folder '{cache}' cannot be written ({ex.Message}); downloads and changes to it will not be kept.");
        }
        Platform.PersistentDataPath = persistent;
        Platform.TemporaryCachePath = cache;
        var deviceId = LoadOrCreateDeviceId(persistent);
        Platform.DeviceUniqueIdentifier = deviceId;
        return new FabloRix.Framework.ClientFolders(persistent, cache, deviceId);
    }

    /// <summary>The persistent and cache folders for DIR (or the user's standard ones), without making them.</summary>
    public static (string Persistent, string Cache) FoldersFor(string? dataDir)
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
        return (persistent, cache);
    }

    /// <summary>Whether the cache folder takes files (false: the player is told once that changes will not be kept).</summary>
    public static bool CacheWritable { get; private set; } = true;

    private static void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        File.WriteAllText(probe, "");
        File.Delete(probe);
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
                    FabloRix.Framework.SafeFile.EnsureOwnerOnly(path);
                    return id;
                }
            }
        }
        catch (IOException ex)
        {
            Log.Error($"Device id could not be read ({ex.Message}); making a new one.");
        }
        var fresh = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        FabloRix.Framework.SafeFile.WriteAllTextAtomic(path, fresh, ownerOnly: true);
        return fresh;
    }

    /// <summary>The log file, once <see cref="AddLogSinks"/> has opened it.</summary>
    public static AppLog? FileLog { get; private set; }

    /// <summary>Sends log lines to the console and to logs/app.log in the persistent folder.</summary>
    public static void AddLogSinks()
    {
        var console = new ConsoleFolder();
        Log.AddSink(console.Write);
        if (Platform.PersistentDataPath == null) return;
        var dir = Path.Combine(Platform.PersistentDataPath, "logs");
        Directory.CreateDirectory(dir);
        FileLog = new AppLog(Path.Combine(dir, "app.log"));
        Log.AddSink(FileLog.Write);
    }

    /// <summary>Console lines, with a line repeated straight away counted instead of written again.</summary>
    private sealed class ConsoleFolder
    {
        private readonly object _gate = new();
        private string? _last;
        private int _repeats;

        public void Write(LogLevel level, string message)
        {
            lock (_gate)
            {
                if (message == _last)
                {
                    // Said now and then, so a long flood still shows that it goes on.
                    if (++_repeats % 1000 == 0) Emit(level, $"(the line above repeated {_repeats} times so far)");
                    return;
                }
                if (_repeats > 0) Emit(level, $"(the line above repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})");
                _repeats = 0;
                _last = message;
                Emit(level, message);
            }
        }

        private static void Emit(LogLevel level, string message)
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "debug")} {message}";
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
    }
}
