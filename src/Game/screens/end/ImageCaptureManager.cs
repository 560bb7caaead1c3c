using Engine;

namespace FabloRix.Screens.End;

using Platform = global::Engine.Platform;

/// <summary>What became of a capture: the file written, or why not.</summary>
public sealed record CaptureResult(bool Ok, string Name, string Path, string? Error)
{
    public static CaptureResult Failed(string name, string path, string error) => new(false, name, path, error);
}

/// <summary>Something captured as a picture that lays itself out again when a part is left out.</summary>
public interface ICaptureLayout
{
    void Relayout();
}

/// <summary>
/// Turns a part of the screen into a PNG in the persistent data folder: the node is drawn off
/// screen through the host (without the named child), the picture is kept under its file name
/// for the current highlights showing, and the file is written beside its final name and moved
/// in place, so no half-written picture is ever left. The caller hears when the file is there.
/// </summary>
public class ImageCaptureManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string DefaultName = "CaptureImage.png";

    /// <summary>Pixels per UI unit of a capture (a 660-unit card gives a picture about 1000 pixels wide).</summary>
    public const float PixelsPerUnit = 1.5f;

    /// <summary>The pictures of the current highlights showing, by file name.</summary>
    public Dictionary<string, PixelImage> RenderTextureMap = new(StringComparer.Ordinal);

    /// <summary>The size in pixels of the last capture.</summary>
    public System.Numerics.Vector2 ImageSize;

    /// <summary>Where files go; the persistent data folder unless a test says otherwise.</summary>
    public Func<string> Folder { get; set; }

    public ImageCaptureManager() => Folder = () => Ctx.Folders.PersistentDataPath;

    /// <summary>Creates the temporary file a picture is written to; a test may hand in one that fails as a full disk would.</summary>
    public Func<string, Stream> CreateFile { get; set; } = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    protected override void Awake()
    {
        // One per app: a second one in the same running scene removes itself (only itself: it
        // shares its node with the other managers). One left from a scene that is gone gives way.
        var other = Ctx.ImageCaptureManager;
        if (other != null && other != this && !other.Node.IsDestroyed && other.Node.IsHosted && other.Host == Host)
        {
            Node.RemoveComponent(this);
            return;
        }
        Ctx.ImageCaptureManager = this;
    }

    protected override void OnDestroy()
    {
        if (Ctx.ImageCaptureManager == this) Ctx.ImageCaptureManager = null;
    }

    public static string NameOrDefault(string? imageName) => string.IsNullOrEmpty(imageName) ? DefaultName : imageName;

    /// <summary>
    /// Captures <paramref name="uiObj"/> under <paramref name="imageName"/>, leaving out its child
    /// <paramref name="delChild"/> (looked for among its children, then under its first child). A
    /// picture already held under that name is written again without a new capture. The capture
    /// runs at the end of the frame, once the layout is done; <paramref name="done"/> runs when the
    /// file is written or the capture failed.
    /// </summary>
    public void CaptureImage(Node uiObj, string? imageName, string? delChild = null, Action<CaptureResult>? done = null)
    {
        var name = NameOrDefault(imageName);
        if (RenderTextureMap.ContainsKey(name))
        {
            done?.Invoke(SaveImage(name));
            return;
        }
        var host = Host;
        if (host == null)
        {
            done?.Invoke(CaptureResult.Failed(name, "", "nothing to draw with"));
            return;
        }
        host.Scheduler.EndOfFrame(() => done?.Invoke(CaptureNow(host, uiObj, name, delChild)));
    }

    private CaptureResult CaptureNow(Host host, Node uiObj, string name, string? delChild)
    {
        var path = PathFor(name);
        if (uiObj.IsDestroyed || !uiObj.IsHosted) return CaptureResult.Failed(name, path ?? "", "the card is no longer on screen");
        if (RenderTextureMap.ContainsKey(name)) return SaveImage(name);
        var left = FindChild(uiObj, delChild);
        var wasActive = left?.ActiveSelf ?? false;
        PixelImage picture;
        // The part left out takes no room in the picture.
        var layout = uiObj.GetComponentInParent<ICaptureLayout>();
        try
        {
            left?.SetActive(false);
            layout?.Relayout();
            picture = host.Capture(uiObj, PixelsPerUnit);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("ImageCaptureManager :: capture failed :: " + ex.Message);
            return CaptureResult.Failed(name, path ?? "", "the picture could not be drawn");
        }
        finally
        {
            if (left != null && !left.IsDestroyed) left.SetActive(wasActive);
            layout?.Relayout();
        }
        ImageSize = new System.Numerics.Vector2(picture.Width, picture.Height);
        RenderTextureMap[name] = picture;
        return SaveImage(name);
    }

    private static Node? FindChild(Node obj, string? childName)
    {
        if (string.IsNullOrEmpty(childName)) return null;
        foreach (var c in obj.Children)
            if (c.Name == childName) return c;
        if (obj.ChildCount == 0) return null;
        foreach (var c in obj.GetChild(0).Children)
            if (c.Name == childName) return c;
        return null;
    }

    /// <summary>The file of a name in the folder; null for a name that is not a plain file name.</summary>
    public string? PathFor(string name)
    {
        if (name != System.IO.Path.GetFileName(name) || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            return null;
        return System.IO.Path.Combine(Folder(), name);
    }

    /// <summary>Writes the held picture of a name as PNG; nothing is written for a name that is not held.</summary>
    public CaptureResult SaveImage(string? imageName)
    {
        var name = NameOrDefault(imageName);
        var path = PathFor(name);
        if (path == null) return CaptureResult.Failed(name, "", "not a plain file name");
        if (!RenderTextureMap.TryGetValue(name, out var picture)) return CaptureResult.Failed(name, path, "no picture of that name");
        var temp = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, "." + name + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var bytes = picture.EncodePng();
            using (var stream = CreateFile(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
            return new CaptureResult(true, name, path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error($"ImageCaptureManager :: could not write {name} :: {ex.Message}");
            return CaptureResult.Failed(name, path, Reason(ex));
        }
    }

    // On Linux and macOS the exception's HResult is the errno: ENOSPC 28, EDQUOT 122 (69 on macOS), EROFS 30.
    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "the folder cannot be written to",
        IOException io when io.HResult is unchecked((int)0x80070070) or 28 or 122 or 69 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        IOException io when io.HResult == 30 || io.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => "the folder cannot be written to",
        _ => "the file could not be written",
    };

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Forgets every held picture (the highlights screen shows anew).</summary>
    public void ResetTextures() => RenderTextureMap.Clear();
}
