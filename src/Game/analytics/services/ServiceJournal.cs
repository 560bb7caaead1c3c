using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Orrin;
using Tarvix.Analytics;

namespace FabloRix.Analytics.Services;

/// <summary>
/// What one outside service would have received: every call our layer of that service gets is
/// appended, in order, as one JSON line to "analytics/{service}.jsonl" in the persistent data
/// folder. When a line would take the file past <see cref="MaxBytes"/> the file becomes
/// "{service}.1.jsonl" (replacing the older one) and a new file is started, so a journal never
/// holds more than twice the limit on disk.
/// </summary>
public sealed class ServiceJournal
{
    public const string FolderName = "analytics";
    public const string MaxBytesSetting = "ANALYTICS_JOURNAL_MAX_BYTES";
    public const long DefaultMaxBytes = 1024 * 1024;

    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, ServiceJournal> Journals = new(StringComparer.Ordinal);
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly object _gate = new();
    private FileStream? _stream;
    private string? _openPath;
    private bool _failureLogged;

    private ServiceJournal(string serviceName) => ServiceName = serviceName;

    public string ServiceName { get; }

    /// <summary>The journal of <paramref name="serviceName"/> (one object per name).</summary>
    public static ServiceJournal For(string serviceName)
    {
        lock (RegistryGate)
        {
            if (!Journals.TryGetValue(serviceName, out var journal))
                Journals[serviceName] = journal = new ServiceJournal(serviceName);
            return journal;
        }
    }

    /// <summary>Folder of every journal; follows the host's persistent data folder.</summary>
    public static string Folder => Path.Combine(AppFolders.PersistentDataPath, FolderName);

    /// <summary>Rotation size in bytes (setting ANALYTICS_JOURNAL_MAX_BYTES, at least 4096).</summary>
    public static long MaxBytes => Math.Max(4096, Settings.GetInt(MaxBytesSetting, (int)DefaultMaxBytes));

    public string FilePath => Path.Combine(Folder, ServiceName + ".jsonl");

    public string RotatedPath => Path.Combine(Folder, ServiceName + ".1.jsonl");

    /// <summary>Appends one line {"t": seconds, "call": call, then the arguments in order}. Never throws.</summary>
    public void Append(string call, params (string Name, object? Value)[] args)
    {
        var line = JsonText.NewObject();
        line["t"] = AnalyticsClock.Timestamp;
        line["call"] = call;
        foreach (var (name, value) in args) line[name] = Plain(value);

        lock (_gate)
        {
            try
            {
                var bytes = Utf8NoBom.GetBytes(JsonText.Serialize(line) + "\n");
                var stream = Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
                    stream = Rotate();
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Close();
                if (_failureLogged) return;
                _failureLogged = true;
                Log.Error("[ServiceJournal] Error writing the " + ServiceName + " journal - " + e.Message);
            }
        }
    }

    /// <summary>The lines of the current file (not the rotated one); for tools and tests.</summary>
    public IReadOnlyList<string> ReadLines()
    {
        lock (_gate)
        {
            _stream?.Flush();
            var path = FilePath;
            if (!File.Exists(path)) return [];
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), Utf8NoBom);
            var lines = new List<string>();
            while (reader.ReadLine() is { } l)
                if (l.Length > 0) lines.Add(l);
            return lines;
        }
    }

    /// <summary>Closes every journal file; the next call reopens in the then current folder.</summary>
    public static void CloseAll()
    {
        lock (RegistryGate)
        {
            foreach (var journal in Journals.Values)
                lock (journal._gate) journal.Close();
        }
    }

    private FileStream Open()
    {
        var path = FilePath;
        if (_stream != null && _openPath == path) return _stream;
        Close();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _openPath = path;
        _failureLogged = false;
        return _stream;
    }

    private FileStream Rotate()
    {
        Close();
        File.Move(FilePath, RotatedPath, overwrite: true);
        return Open();
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _openPath = null;
    }

    /// <summary>Values as JSON can hold them: maps and lists kept, other objects as their text form.</summary>
    private static object? Plain(object? value) => value switch
    {
        float f when !float.IsFinite(f) => f.ToString(CultureInfo.InvariantCulture),
        double d when !double.IsFinite(d) => d.ToString(CultureInfo.InvariantCulture),
        null or string or bool or int or long or float or double or decimal or short or byte or uint or ulong => value,
        IDictionary<string, object?> map => PlainMap(map),
        IDictionary<string, string?> texts => texts.ToDictionary(kv => kv.Key, kv => (object?)kv.Value),
        string[] or List<string> or List<object?> or object?[] => PlainList((IEnumerable)value),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static OrderedDictionary<string, object?> PlainMap(IDictionary<string, object?> map)
    {
        var copy = JsonText.NewObject();
        foreach (var kv in map) copy[kv.Key] = Plain(kv.Value);
        return copy;
    }

    private static List<object?> PlainList(IEnumerable items)
    {
        var list = new List<object?>();
        foreach (var item in items) list.Add(Plain(item));
        return list;
    }

    /// <summary>Shows that a key is set without writing it: its length and last four characters.</summary>
    public static string MaskSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        var tail = secret.Length > 8 ? secret[^4..] : "";
        return "len" + secret.Length.ToString(CultureInfo.InvariantCulture) + ":…" + tail;
    }
}
