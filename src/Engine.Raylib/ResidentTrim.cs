using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Trims the working set of a resting window (Linux), as SetProcessWorkingSetSize does on
/// Windows: the code pages of libraries that ran once and went quiet (with software GL, the
/// shader compiler alone keeps about 50 MiB of them mapped) are handed back to the page cache,
/// the managed heap is compacted and returned, and the C heap gives back its free pages.
/// Only clean, read-only pages of files outside the program's folder are dropped, so nothing is
/// lost: a page that is needed again is mapped back from the file on first touch.
/// </summary>
internal static class ResidentTrim
{
    private const int MadvDontNeed = 4;
    private static int _running;

    /// <summary>Starts a trim on a worker thread unless one is running.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var dropped = Run();
                Log.Debug($"Resting window trimmed in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms: {dropped / 1048576.0:0.0} MiB of library pages returned.");
            }
            catch (Exception ex)
            {
                // Giving memory back is a courtesy: whatever goes wrong in it must not end the game.
                Log.Error($"The resting window's trim failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                Volatile.Write(ref _running, 0);
            }
        }, null);
    }

    /// <summary>
    /// Trims once; returns the resident bytes of the dropped library pages. A mapping is dropped
    /// only if it looked the same, clean, before and after <paramref name="settle"/>: a loader
    /// relocating a file it has just mapped writes it within moments, and such a fresh private
    /// page must never be thrown away.
    /// </summary>
    public static long Run(TimeSpan? settle = null)
    {
        long dropped = 0;
        try
        {
            dropped = DropCleanFilePages(File.ReadAllLines("/proc/self/smaps"), settle);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"Library pages not returned: {ex.Message}");
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
        return dropped;
    }

    /// <summary>
    /// The mappings of <paramref name="smaps"/> (the kernel's smaps text) whose pages may be
    /// dropped: private, not writable, backed by a file, and without a single page of their own
    /// (no copy-on-write page, nothing dirty). Files under <paramref name="keepUnder"/> (the
    /// program's own folder, which a build may rewrite in place while it runs) are kept.
    /// </summary>
    internal static List<(ulong Start, ulong End, long Rss)> Droppable(IReadOnlyList<string> smaps, string? keepUnder)
    {
        var result = new List<(ulong, ulong, long)>();
        ulong start = 0, end = 0;
        var candidate = false;
        long rss = 0, own = 0;
        foreach (var line in smaps)
        {
            var colon = line.IndexOf(':');
            var space = line.IndexOf(' ');
            if (space > 0 && (colon < 0 || colon > space) && line.IndexOf('-') is > 0 and var dash && dash < space)
            {
                // A mapping's header: "start-end perms offset dev inode path".
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var path = parts.Length == 6 ? parts[5].Trim() : "";
                candidate = parts.Length == 6 && parts[1].Length == 4 && parts[1][1] == '-' && parts[1][3] == 'p' && parts[1][0] == 'r'
                            && path.StartsWith('/') && !path.EndsWith("(deleted)", StringComparison.Ordinal) && parts[4] != "0"
                            && (string.IsNullOrEmpty(keepUnder) || !path.StartsWith(keepUnder, StringComparison.Ordinal))
                            && ulong.TryParse(line[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
                            && ulong.TryParse(line[(dash + 1)..space], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end);
                rss = own = 0;
                continue;
            }
            if (!candidate || colon < 0) continue;
            var key = line[..colon];
            if (key is "Rss" or "Anonymous" or "Private_Dirty" or "Shared_Dirty" or "Swap" or "Locked")
            {
                var kb = long.TryParse(line[(colon + 1)..].Trim().Split(' ')[0], out var v) ? v : -1;
                if (key == "Rss") rss = kb * 1024;
                else own += kb == 0 ? 0 : 1;
            }
            else if (key == "VmFlags")
            {
                if (own == 0 && rss > 0 && end > start) result.Add((start, end, rss));
                candidate = false;
            }
        }
        return result;
    }

    /// <summary>The mappings droppable in both readings, unchanged in place and size.</summary>
    internal static List<(ulong Start, ulong End, long Rss)> Settled(IReadOnlyList<string> before, IReadOnlyList<string> after, string? keepUnder)
    {
        var earlier = Droppable(before, keepUnder).Select(m => (m.Start, m.End)).ToHashSet();
        return Droppable(after, keepUnder).Where(m => earlier.Contains((m.Start, m.End))).ToList();
    }

    private static long DropCleanFilePages(string[] smaps, TimeSpan? settle)
    {
        long dropped = 0;
        Thread.Sleep(settle ?? TimeSpan.FromSeconds(1));
        var again = File.ReadAllLines("/proc/self/smaps");
        foreach (var (start, end, rss) in Settled(smaps, again, AppContext.BaseDirectory))
            if (madvise((nint)start, (nuint)(end - start), MadvDontNeed) == 0) dropped += rss;
        return dropped;
    }

    private static void TrimCHeap()
    {
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator keeps its own counsel.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint addr, nuint length, int advice);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
