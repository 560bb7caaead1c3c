using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Finds functions that the window library carries inside itself without exporting them (its
/// own copy of glfw), through the symbol table of the loaded file. Linux only; elsewhere, or
/// when the file has no symbol table, nothing is found and the caller falls back.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>Addresses of <paramref name="names"/> in the loaded raylib library, or null.</summary>
    public static Dictionary<string, IntPtr>? Find(params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var path = LoadedRaylibPath();
            if (path == null || !NativeLibrary.TryLoad(path, out var handle)) return null;
            // An exported function ties the file's addresses to where the library sits in memory.
            const string anchor = "InitWindow";
            if (!NativeLibrary.TryGetExport(handle, anchor, out var anchorAddress)) return null;
            var wanted = new HashSet<string>(names) { anchor };
            var values = ReadElfSymbols(path, wanted);
            if (values == null || !values.TryGetValue(anchor, out var anchorValue)) return null;
            var bias = anchorAddress - (nint)anchorValue;
            var found = new Dictionary<string, IntPtr>();
            foreach (var n in names)
            {
                if (!values.TryGetValue(n, out var v) || v == 0) return null;
                found[n] = bias + (nint)v;
            }
            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or EndOfStreamException)
        {
            Log.Debug($"Window library symbols not read: {ex.Message}");
            return null;
        }
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Function values of the wanted names from an ELF64 little-endian file's full symbol table.</summary>
    private static Dictionary<string, ulong>? ReadElfSymbols(string path, HashSet<string> wanted)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != 'E' || data[2] != 'L' || data[3] != 'F' || data[4] != 2 || data[5] != 1) return null;
        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > data.Length) return null;
        long Section(int i) => shoff + (long)i * shentsize;
        for (var i = 0; i < shnum; i++)
        {
            var sh = Section(i);
            if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            var off = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            var link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            if (link >= shnum || off + size > data.Length) return null;
            var str = Section(link);
            var strOff = (long)BitConverter.ToUInt64(data, (int)str + 0x18);
            var strSize = (long)BitConverter.ToUInt64(data, (int)str + 0x20);
            if (strOff + strSize > data.Length) return null;
            var result = new Dictionary<string, ulong>();
            for (var s = off; s + 24 <= off + size; s += 24)
            {
                var nameOff = BitConverter.ToUInt32(data, (int)s);
                var type = data[s + 4] & 0xF;
                if (type != 2 || nameOff >= strSize) continue; // STT_FUNC
                var start = (int)(strOff + nameOff);
                var end = Array.IndexOf(data, (byte)0, start);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(data, start, end - start);
                if (wanted.Contains(name)) result[name] = BitConverter.ToUInt64(data, (int)s + 8);
            }
            return result;
        }
        return null;
    }
}
