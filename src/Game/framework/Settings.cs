using System.Globalization;
using System.Text;
using Engine;

namespace FabloRix.Framework;

/// <summary>
/// The app's settings: outside-service keys, host names, salts. A value is looked up, in order,
/// in the overrides set by the host (command-line options), the environment variable
/// "FABLORIX_" + key, the settings file "settings.json" in the app's data folder, and finally
/// the default the caller names.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "FABLORIX_";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    private static string? _loadedPath;
    private static Dictionary<string, string> _fileValues = new(StringComparer.Ordinal);

    /// <summary>Where the settings file is read from.</summary>
    public static string FilePath => Path.Combine(AppFolders.PersistentDataPath, FileName);

    /// <summary>The setting's value, or <paramref name="defaultValue"/> when nothing sets it.</summary>
    public static string Get(string key, string defaultValue) => Find(key) ?? defaultValue;

    /// <summary>The setting's value, or null when nothing sets it.</summary>
    public static string? Find(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var over)) return over;
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (env != null) return env;
        lock (Gate)
        {
            LoadFileIfNeeded();
            return _fileValues.TryGetValue(key, out var fromFile) ? fromFile : null;
        }
    }

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(Find(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static double GetDouble(string key, double defaultValue) =>
        double.TryParse(Find(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>"true"/"1"/"yes"/"on" and "false"/"0"/"no"/"off", any letter case; anything else gives the default.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        switch (Find(key)?.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": return true;
            case "false" or "0" or "no" or "off": return false;
            default: return defaultValue;
        }
    }

    /// <summary>Sets a value for this run that wins over every other source; null removes it.</summary>
    public static void Set(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            if (value == null) Overrides.Remove(key);
            else Overrides[key] = value;
        }
    }

    /// <summary>Drops every value set with <see cref="Set"/>.</summary>
    public static void ClearOverrides()
    {
        lock (Gate) Overrides.Clear();
    }

    /// <summary>Forgets the settings file read so far; the next lookup reads it again.</summary>
    public static void Reload()
    {
        lock (Gate) _loadedPath = null;
    }

    /// <summary>
    /// Takes "--set KEY=VALUE" pairs out of command-line arguments as overrides and returns the
    /// remaining arguments in order.
    /// </summary>
    public static string[] ApplyArguments(IEnumerable<string> args)
    {
        var rest = new List<string>();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var arg = e.Current;
            string? pair = null;
            if (arg == "--set")
            {
                if (!e.MoveNext()) throw new ArgumentException("--set needs KEY=VALUE");
                pair = e.Current;
            }
            else if (arg.StartsWith("--set=", StringComparison.Ordinal))
            {
                pair = arg["--set=".Length..];
            }
            if (pair == null)
            {
                rest.Add(arg);
                continue;
            }
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"--set needs KEY=VALUE, got \"{pair}\"");
            Set(pair[..eq], pair[(eq + 1)..]);
        }
        return rest.ToArray();
    }

    /// <summary>The environment variable that sets <paramref name="key"/>: the prefix, then the key upper-cased with other characters as '_'.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length);
        foreach (var c in key)
            sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        return sb.ToString();
    }

    private static void LoadFileIfNeeded()
    {
        var path = FilePath;
        if (_loadedPath == path) return;
        _loadedPath = path;
        _fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return;
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return;
            if (JsonText.Parse(text) is not IDictionary<string, object?> map)
            {
                Log.Error("[Settings] Ignoring settings file that is not a JSON object - " + path);
                return;
            }
            foreach (var kv in map)
            {
                var value = kv.Value switch
                {
                    null => null,
                    bool b => b ? "true" : "false",
                    string s => s,
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => JsonText.Serialize(kv.Value),
                };
                if (value != null) _fileValues[kv.Key] = value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Runtime.Serialization.SerializationException)
        {
            Log.Error("[Settings] Ignoring unreadable settings file - " + e.Message);
        }
    }
}
