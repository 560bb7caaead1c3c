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

    private readonly ServiceJournals _owner;

    internal ServiceJournal(ServiceJournals owner, string serviceName)
    {
        _owner = owner;
        ServiceName = serviceName;
    }

    public string ServiceName { get; }

    /// <summary>Folder of the client's journals; follows the client's persistent data folder.</summary>
    public string Folder => _owner.Folder;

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
                _writer.WriteNumber("t", _owner.Clock.Timestamp);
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

    /// <summary>Closes the file; the next call reopens in the then current folder.</summary>
    internal void CloseFile()
    {
        lock (_gate) Close();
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

/// <summary>One client's service journals: one object per service name, under the client's data folder.</summary>
public sealed class ServiceJournals
{
    private readonly object _gate = new();
    private readonly Dictionary<string, ServiceJournal> _journals = new(StringComparer.Ordinal);
    private readonly ClientAnalytics _analytics;

    public ServiceJournals(ClientAnalytics analytics) => _analytics = analytics;

    /// <summary>Folder of every journal of the client.</summary>
    public string Folder => Path.Combine(_analytics.Folders.PersistentDataPath, ServiceJournal.FolderName);

    internal AnalyticsClock Clock => _analytics.Clock;

    /// <summary>The journal of <paramref name="serviceName"/> (one object per name).</summary>
    public ServiceJournal For(string serviceName)
    {
        lock (_gate)
        {
            if (!_journals.TryGetValue(serviceName, out var journal))
                _journals[serviceName] = journal = new ServiceJournal(this, serviceName);
            return journal;
        }
    }

    /// <summary>Closes every journal file; the next call reopens in the then current folder.</summary>
    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (var journal in _journals.Values) journal.CloseFile();
        }
    }
}
