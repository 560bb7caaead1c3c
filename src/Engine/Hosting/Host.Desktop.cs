namespace Engine;

// Desktop services a shared picture needs: a picture on the clipboard, a folder opened, a link
// whose opening can fail. The base (headless) host keeps them in memory for tests.
public abstract partial class Host
{
    /// <summary>Opens a folder in the desktop's file manager; false when it does not exist or could not be opened.</summary>
    public virtual bool OpenFolder(string path)
    {
        if (!Directory.Exists(path)) return false;
        OpenedFolders.Add(path);
        return true;
    }

    /// <summary>Folders passed to <see cref="OpenFolder"/> by a host that cannot open them.</summary>
    public List<string> OpenedFolders { get; } = new();

    /// <summary>Whether the headless host pretends the desktop takes pictures on its clipboard.</summary>
    public bool ClipboardTakesImages { get; set; } = true;

    /// <summary>The PNG file whose picture is on the clipboard (headless), or null.</summary>
    public string? ClipboardImagePath { get; protected set; }

    /// <summary>
    /// Puts the picture of a PNG file on the clipboard; false when the desktop offers no way to,
    /// so the caller can fall back to the file's path.
    /// </summary>
    public virtual bool CopyImageToClipboard(string pngPath)
    {
        if (!ClipboardTakesImages || !File.Exists(pngPath)) return false;
        ClipboardImagePath = pngPath;
        return true;
    }
}
