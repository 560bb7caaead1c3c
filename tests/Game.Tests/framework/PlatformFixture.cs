/*
 * Isolates tests from process-wide platform folders, device id, settings, stores and log. A test
 * class joins the named collection, and each test holds a TempPlatform in a using statement. The
 * constructor saves the old values, points the platform at a new temporary folder and starts
 * collecting log lines; Dispose puts the old values back and deletes the folder.
 */
using Engine;
using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace FabloRix.Tests.Framework;

using Platform = global::Engine.Platform;

/// <summary>
/// Tests that change the static platform folders, settings or stores. They run alone, after
/// the parallel collections, so no other test sees their folders.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform";
}

/// <summary>A fresh temporary folder set as the platform's cache, data and resource folders for one test.</summary>
public sealed class TempPlatform : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// test, ready for Dispose.
    /// </summary>
    private readonly string? _cache = Platform.TemporaryCachePath;
    private readonly string? _data = Platform.PersistentDataPath;
    private readonly string? _device = Platform.DeviceUniqueIdentifier;
    private readonly string _resources = Platform.ResourceRoot;
    private readonly Action<LogLevel, string> _sink;

    public TempPlatform(bool ownResources = false)
    {
        Root = Directory.CreateTempSubdirectory("fablorix-test-").FullName;
        Cache = Path.Combine(Root, "cache");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Cache);
        Directory.CreateDirectory(Data);
        Platform.TemporaryCachePath = Cache;
        Platform.PersistentDataPath = Data;
        Platform.DeviceUniqueIdentifier = "test-device-0001";
        // Without this flag ResourceRoot keeps its previous value, so a test that writes resources
        // has to ask for its own folder.
        if (ownResources)
        {
            Platform.ResourceRoot = Path.Combine(Root, "resources");
            Directory.CreateDirectory(Platform.ResourceRoot);
        }
        LocalStorage.ResetStores();
        Settings.ClearOverrides();
        Settings.Reload();
        // Log calls may come from several threads and List does not support concurrent adds, hence
        // the lock.
        _sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.AddSink(_sink);
    }

    public string Root { get; }
    public string Cache { get; }
    public string Data { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Writes a file under the root, creating its folders.</summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Platform.TemporaryCachePath = _cache;
        Platform.PersistentDataPath = _data;
        Platform.DeviceUniqueIdentifier = _device;
        Platform.ResourceRoot = _resources;
        LocalStorage.ResetStores();
        Settings.ClearOverrides();
        Settings.Reload();
        // A file still held open can make the delete throw IOException; a leftover folder is
        // accepted rather than failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
