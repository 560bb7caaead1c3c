using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using FabloRix.Framework;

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

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Journals are read by people and tools, never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private Utf8JsonWriter? _writer;
    private FileStream? _stream;
    private string? _openPath;
    private long _length;
    private long _maxBytes;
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
        lock (_gate)
        {
            try
            {
                _buffer.ResetWrittenCount();
                _writer ??= new Utf8JsonWriter(_buffer, WriterOptions);
                _writer.Reset(_buffer);
                _writer.WriteStartObject();
                _writer.WriteNumber("t", AnalyticsClock.Timestamp);
                _writer.WriteString("call", call);
                foreach (var (name, value) in args)
                {
                    _writer.WritePropertyName(name);
                    // Never fails on a value: what has no JSON form is written as its text.
                    JsonText.WriteValue(_writer, value, lenient: true);
                }
                _writer.WriteEndObject();
                _writer.Flush();
                var line = _buffer.WrittenSpan;
                var stream = Open();
                if (_length > 0 && _length + line.Length + 1 > _maxBytes)
                    stream = Rotate();
                stream.Write(line);
                stream.WriteByte((byte)'\n');
                stream.Flush();
                _length += line.Length + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                Close();
                _writer = null;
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
        // What the services were sent is the player's business only.
        FabloRix.Framework.SafeFile.EnsureOwnerOnly(path);
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _openPath = path;
        _length = _stream.Length;
        // The limit is read when the file is opened, not for every line.
        _maxBytes = MaxBytes;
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

    /// <summary>Shows that a key is set without writing it: its length and last four characters.</summary>
    public static string MaskSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        var tail = secret.Length > 8 ? secret[^4..] : "";
        return "len" + secret.Length.ToString(CultureInfo.InvariantCulture) + ":…" + tail;
    }
}
