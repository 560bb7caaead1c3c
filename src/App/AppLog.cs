using System.Text;
using Engine;

namespace App;

/// <summary>
/// The app's log file: a line that repeats straight away is written once and then counted
/// ("... repeated 120 times"), and the file starts afresh past <see cref="MaxBytes"/>, keeping
/// <see cref="KeptFiles"/> older ones, so a flood of lines can never fill the disk. A file that
/// cannot be written is given up quietly: the log must never fail the code that writes it.
/// </summary>
public sealed class AppLog
{
    private readonly object _gate = new();
    private readonly string _path;
    // Replaces a broken character (half an emoji in a player's text) instead of throwing.
    private static readonly Encoding LogEncoding = new UTF8Encoding(false);
    private string? _lastMessage;
    private LogLevel _lastLevel;
    private int _repeats;
    private long _size = -1;
    private bool _broken;

    public AppLog(string path, long maxBytes = 2 * 1024 * 1024, int keptFiles = 2)
    {
        _path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public long MaxBytes { get; }
    public int KeptFiles { get; }

    public string Path => _path;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_broken) return;
            if (message == _lastMessage && level == _lastLevel)
            {
                _repeats++;
                return;
            }
            var sb = new StringBuilder();
            FlushRepeats(sb);
            sb.Append(Line(level, message));
            _lastMessage = message;
            _lastLevel = level;
            Append(sb.ToString());
        }
    }

    /// <summary>Writes the count of a repeated last line, if any (called before the app ends).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_broken || _repeats == 0) return;
            var sb = new StringBuilder();
            FlushRepeats(sb);
            Append(sb.ToString());
        }
    }

    private void FlushRepeats(StringBuilder sb)
    {
        if (_repeats == 0) return;
        sb.Append(Line(_lastLevel, $"(the line above repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})"));
        _repeats = 0;
    }

    private static string Line(LogLevel level, string message) =>
        $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "debug")} {message}{Environment.NewLine}";

    private void Append(string text)
    {
        try
        {
            if (_size < 0) _size = File.Exists(_path) ? new FileInfo(_path).Length : 0;
            var bytes = LogEncoding.GetBytes(text);
            if (_size > 0 && _size + bytes.Length > MaxBytes) Rotate();
            // The log can hold names and addresses: readable by the player alone.
            if (_size == 0) FabloRix.Framework.SafeFile.EnsureOwnerOnly(_path);
            using (var f = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                f.Write(bytes);
            _size += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            Console.Error.WriteLine($"The log file '{_path}' cannot be written ({ex.Message}); logging to the console only.");
        }
    }

    private void Rotate()
    {
        for (var i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? _path : $"{_path}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i}", overwrite: true);
        }
        if (KeptFiles < 1) File.Delete(_path);
        _size = 0;
    }
}
