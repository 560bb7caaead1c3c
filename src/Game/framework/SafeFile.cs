using System.Text;

namespace FabloRix.Framework;

/// <summary>Whole-file writes that never leave a file half written.</summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes <paramref name="text"/> as UTF-8 (no byte-order mark) to a temporary file in the
    /// same folder, flushes it to the disk, then renames it over <paramref name="path"/>. A crash
    /// or a full disk part-way leaves the previous content in place. With
    /// <paramref name="ownerOnly"/> the file is readable and writable by its owner only.
    /// </summary>
    /// <summary>Creates <paramref name="path"/> (empty) when missing and makes it readable and writable by its
    /// owner only, for files that are appended to rather than replaced (logs, journals).</summary>
    public static void EnsureOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (!File.Exists(path))
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.OpenOrCreate,
                    Access = FileAccess.Write,
                    Share = FileShare.ReadWrite | FileShare.Delete,
                    UnixCreateMode = ownerOnly,
                });
            }
            if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another owner, a read-only disk): the file keeps its mode.
        }
    }

    /// <summary>Makes <paramref name="folder"/> (which must exist) open to its owner only, so no one else can
    /// read any file in it, whatever mode the file was created with.</summary>
    public static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if ((File.GetUnixFileMode(folder) & ~ownerOnly) != 0) File.SetUnixFileMode(folder, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change: the files keep their own modes.
        }
    }

    public static void WriteAllTextAtomic(string path, string text, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException($"No folder for {path}");
        var temp = Path.Combine(dir, TempPrefix(Path.GetFileName(full)) + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Utf8NoBom.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temporary files that an interrupted write of <paramref name="path"/> left behind.</summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, TempPrefix(Path.GetFileName(full)) + "*.tmp"))
                TryDelete(file);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string TempPrefix(string fileName) => "." + fileName + ".";

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
