using System.Text;
using System.Text.Json;

namespace Server.Game;

/// <summary>What a single-process server keeps of its games between two runs: every open room as of its
/// last mark, the counters that must not start over, and where it listened.</summary>
public sealed record SavedRooms
{
    /// <summary>Written last (on the server clock): at a mark, or by the beat that says the server still runs.</summary>
    public DateTimeOffset SavedAt { get; init; }
    public int Port { get; init; }
    public int HttpPort { get; init; }
    public string BindAddress { get; init; } = "";
    /// <summary>The last game id given out; a restored server goes on above it, so no id names two games.</summary>
    public int LastGameId { get; init; }
    public int LastBotId { get; init; }
    public List<RoomState> Rooms { get; init; } = new();
}

/// <summary>
/// The file <see cref="SavedRooms"/> live in. A write goes to a temporary file in the same folder, is flushed
/// to the disk, renamed over the old one and the folder is flushed too, so a crash or a full disk part-way
/// leaves the previous file whole. Rooms older than the keep time (the reconnection grace) are not brought back.
/// </summary>
public sealed class RoomFile
{
    public const string DefaultName = "rooms.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public RoomFile(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>The saved rooms, or null when there is no file or it cannot be read (a damaged file is set aside).</summary>
    public SavedRooms? Read(Action<string>? log = null)
    {
        try
        {
            if (!File.Exists(Path)) return null;
            return JsonSerializer.Deserialize<SavedRooms>(File.ReadAllText(Path), Json);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Invoke($"the saved rooms in {Path} cannot be read ({e.Message}); starting without them");
            try
            {
                File.Move(Path, Path + ".damaged", overwrite: true);
            }
            catch (Exception moved) when (moved is IOException or UnauthorizedAccessException)
            {
                // Left where it is: the next good write replaces it.
            }
            return null;
        }
    }

    /// <summary>The rooms saved less than <paramref name="keepFor"/> before <paramref name="now"/>; the counters are
    /// kept either way (rooms cleared), so ids go on rising across runs.</summary>
    public SavedRooms? ReadFresh(DateTimeOffset now, TimeSpan keepFor, Action<string>? log = null)
    {
        var saved = Read(log);
        if (saved == null) return null;
        var age = now - saved.SavedAt;
        if (age >= TimeSpan.Zero && age <= keepFor) return saved;
        if (saved.Rooms.Count > 0)
            log?.Invoke($"the {saved.Rooms.Count} saved room(s) are {age.TotalSeconds:0} s old, past the {keepFor.TotalSeconds:0} s grace; not brought back");
        return saved with { Rooms = new() };
    }

    public void Write(SavedRooms rooms) => WriteAtomic(Path, JsonSerializer.Serialize(rooms, Json));

    /// <summary>Temp file, flush to disk, rename, flush the folder; the temp file goes when anything fails.</summary>
    internal static void WriteAtomic(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(path) ?? throw new IOException($"no folder for {path}");
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // The rooms name the players and hold the join codes: the server's owner alone reads them.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>Makes the rename itself durable (Linux and macOS; Windows has no folder handle to flush).</summary>
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = open(dir, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself is flushed; only a power cut right now could lose the rename.
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
