using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Tells, before the window library tries, whether there is a display to open a window on.</summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can open here, or null when a display answers.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The native environment: what the window library itself will read.
            var name = Marshal.PtrToStringUTF8(getenv("DISPLAY"));
            if (string.IsNullOrEmpty(name)) return "no display (DISPLAY is not set; run inside a desktop or xvfb-run)";
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"the display '{name}' cannot be opened";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11) is not installed";
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
