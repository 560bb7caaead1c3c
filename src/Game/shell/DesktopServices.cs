using System.Diagnostics;
using Engine;

namespace FabloRix;

/// <summary>
/// The desktop's share sheet: there is no system sheet, so the text goes to the clipboard
/// and a toast says so. Tests replace <see cref="Handler"/> to see what would be shared.
/// </summary>
public static class ShareSheet
{
    public const string CopiedText = "Invite link copied to the clipboard";

    /// <summary>Receives (title, subject, text); the default copies the text and shows a toast.</summary>
    public static Action<string, string, string> Handler { get; set; } = CopyToClipboard;

    public static void Share(string title, string subject, string text) => Handler(title, subject, text);

    private static void CopyToClipboard(string title, string subject, string text)
    {
        var host = Toast.Instance?.Host ?? UIHandler.instance?.Host;
        if (host != null) host.Clipboard = text;
        Toast.Instance?.ShowToast(CopiedText);
    }
}

/// <summary>
/// The desktop's link handler: hands web addresses to the desktop's opener. Anything but
/// an absolute http or https address is refused, so a crafted address cannot start a
/// program or open a local file.
/// </summary>
public static class LinkHandler
{
    /// <summary>Opens a checked address and tells whether a handler took it; tests replace it to record the address.</summary>
    public static Func<Uri, bool> Opener { get; set; } = OpenWithDesktop;

    /// <summary>True when the address was accepted and handed on.</summary>
    public static bool Open(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Error("LinkHandler :: refused to open a non-web address");
            return false;
        }
        try
        {
            if (Opener(uri)) return true;
            Log.Error("LinkHandler :: no program on this machine opens the address");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("LinkHandler :: could not open the address :: " + e.Message);
            return false;
        }
    }

    /// <summary>Opens a folder of ours (the saved pictures) in the file manager; false when it could not.</summary>
    public static bool OpenFolder(string folder)
    {
        var host = UIHandler.instance?.Host ?? Toast.Instance?.Host;
        if (host == null || !Directory.Exists(folder)) return false;
        return host.OpenFolder(folder);
    }

    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static bool OpenWithDesktop(Uri uri)
    {
        var host = UIHandler.instance?.Host ?? Toast.Instance?.Host;
        if (host != null) return host.TryOpenUrl(uri.AbsoluteUri);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        // One argument, never a shell line: the address cannot add options or commands.
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
