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

    /// <summary>The saved rooms, or null when there is no file or it cannot be read (a damaged file is set aside
    /// as "rooms.json.damaged" unless <paramref name="setAside"/> is false).</summary>
    public SavedRooms? Read(Action<string>? log = null, bool setAside = true)
    {
        try
        {
            if (!File.Exists(Path)) return null;
            return JsonSerializer.Deserialize<SavedRooms>(File.ReadAllText(Path), Json);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Invoke($"the saved rooms in {Path} cannot be read ({e.Message}); starting without them");
            if (!setAside) return null;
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

    /// <summary>Whether rooms saved then may still come back: written less than <paramref name="keepFor"/> before <paramref name="now"/>.</summary>
    public static bool IsFresh(SavedRooms saved, DateTimeOffset now, TimeSpan keepFor)
    {
        var age = now - saved.SavedAt;
        return age >= TimeSpan.Zero && age <= keepFor;
    }

    /// <summary>The saved rooms when they may still come back, else null.</summary>
    public SavedRooms? ReadFresh(DateTimeOffset now, TimeSpan keepFor) => Read(null, setAside: false) is { } saved && IsFresh(saved, now, keepFor) ? saved : null;

    public void Write(SavedRooms rooms) => WriteAtomic(Path, JsonSerializer.Serialize(rooms, Json));

    /// <summary>Removes temporary files a write cut short (a crash between create and rename) left beside the file.</summary>
    public void RemoveLeftovers()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "." + System.IO.Path.GetFileName(Path) + ".*.tmp")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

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
