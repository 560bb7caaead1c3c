using System.Diagnostics;

namespace Engine.Raylib;

// Links, folders and pictures on the clipboard through the desktop's own tools, each started
// without a shell and with its arguments passed one by one.
public sealed partial class RaylibHost
{
    // Links are opened in RaylibHost.cs, which also hears when the opener gives up.

    public override bool OpenFolder(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!Directory.Exists(full)) return false;
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(full);
        return Start(psi, $"open the folder '{full}'");
    }

    public override bool CopyImageToClipboard(string pngPath)
    {
        if (!File.Exists(pngPath)) return false;
        var full = Path.GetFullPath(pngPath);
        foreach (var psi in ClipboardTools(full))
        {
            if (RunQuietly(psi, full)) return true;
        }
        return false;
    }

    // The tools that can put a PNG on this desktop's clipboard, in order of preference.
    private static IEnumerable<ProcessStartInfo> ClipboardTools(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            // The path travels in the environment, never inside the script text.
            const string script = "Add-Type -AssemblyName System.Windows.Forms; Add-Type -AssemblyName System.Drawing; " +
                                  "[System.Windows.Forms.Clipboard]::SetImage([System.Drawing.Image]::FromFile($env:FABLORIX_CLIP_FILE))";
            var ps = new ProcessStartInfo("powershell.exe") { UseShellExecute = false, CreateNoWindow = true };
            foreach (var a in new[] { "-NoProfile", "-STA", "-NonInteractive", "-Command", script }) ps.ArgumentList.Add(a);
            ps.Environment["FABLORIX_CLIP_FILE"] = file;
            yield return ps;
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            var osa = new ProcessStartInfo("osascript") { UseShellExecute = false };
            foreach (var a in new[] { "-e", "on run argv", "-e", "set the clipboard to (read (POSIX file (item 1 of argv)) as «class PNGf»)", "-e", "end run", file })
                osa.ArgumentList.Add(a);
            yield return osa;
            yield break;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OnPath("wl-copy"))
        {
            var wl = new ProcessStartInfo("wl-copy") { UseShellExecute = false, RedirectStandardInput = true };
            wl.ArgumentList.Add("--type");
            wl.ArgumentList.Add("image/png");
            yield return wl;
        }
        if (OnPath("xclip"))
        {
            var x = new ProcessStartInfo("xclip") { UseShellExecute = false };
            foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-i", file }) x.ArgumentList.Add(a);
            yield return x;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    // Runs a clipboard tool for at most two seconds; only a clean exit counts as done.
    private static bool RunQuietly(ProcessStartInfo psi, string file)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (psi.RedirectStandardInput)
            {
                using (var input = File.OpenRead(file)) input.CopyTo(p.StandardInput.BaseStream);
                p.StandardInput.Close();
            }
            if (!p.WaitForExit(2000))
            {
                // xclip and wl-copy stay behind to serve the clipboard; still running is success.
                return psi.FileName is "xclip" or "wl-copy";
            }
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not put the picture on the clipboard with '{psi.FileName}': {ex.Message}");
            return false;
        }
    }

    private static bool Start(ProcessStartInfo psi, string what)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return psi.UseShellExecute;
            // The openers hand the address on and exit at once; one that fails says so in its exit code.
            if (!psi.UseShellExecute && p.WaitForExit(1500) && p.ExitCode != 0)
            {
                Log.Error($"Could not {what}: the opener ended with code {p.ExitCode}.");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not {what}: {ex.Message}");
            return false;
        }
    }
}
