using System.Diagnostics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The desktop's share sheet: there is no system sheet, so the text goes to the clipboard
/// and a toast says so.
/// </summary>
public static class ShareSheet
{
    public const string CopiedText = "Invite link copied to the clipboard";

    /// <summary>Shares (title, subject, text) of the client <paramref name="ctx"/>: the text goes to the clipboard and a toast says so.</summary>
    public static void Share(ClientContext ctx, string title, string subject, string text)
    {
        var host = ctx.Toast?.Host ?? ctx.UIHandler?.Host;
        if (host != null) host.Clipboard = text;
        ctx.Toast?.ShowToast(CopiedText);
    }
}

/// <summary>
/// The desktop's link handler: hands web addresses to the desktop's opener. Anything but
/// an absolute http or https address is refused, so a crafted address cannot start a
/// program or open a local file.
/// </summary>
public static class LinkHandler
{
    /// <summary>True when the address was accepted and handed on, by the client's <see cref="ClientContext.LinkOpener"/> when it has one.</summary>
    public static bool Open(ClientContext ctx, string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Error("LinkHandler :: refused to open a non-web address");
            return false;
        }
        try
        {
            if (ctx.LinkOpener?.Invoke(uri) ?? OpenWithDesktop(ctx.Node?.Host, uri)) return true;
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
    public static bool OpenFolder(Host? host, string folder)
    {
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

    private static bool OpenWithDesktop(Host? host, Uri uri)
    {
        if (host != null) return host.TryOpenUrl(uri.AbsoluteUri);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        // One argument, never a shell line: the address cannot add options or commands.
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
