using Engine;
using FabloRix;
using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace Game.Tests;

using Platform = global::Engine.Platform;

/// <summary>
/// One player's whole app, headless, in this process: a host of its own and the product scene
/// built as the app builds it from a setup of its own (product, server, folders), pointed at a
/// loopback server. Several of them sit at one table; each keeps its own context.
/// </summary>
public abstract class TableClient : ITableApp, IDisposable
{
    // The client whose kit last touched its game on this thread: the error lines logged there are its own.
    [ThreadStatic] private static TableClient? _acting;

    private readonly HeadlessHost _host;
    private readonly ProductScene.Parts _parts;
    private readonly string? _ownFolder;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _sink;

    /// <param name="dataFolder">A folder of an earlier run: the app started again as the same player; null: a fresh folder.</param>
    /// <param name="launchLink">The link the app was opened with, as the desktop hands it over.</param>
    protected TableClient(string name, int port, bool funniest, string? dataFolder, string? launchLink = null)
    {
        Name = name;
        if (dataFolder == null) dataFolder = _ownFolder = Directory.CreateTempSubdirectory("fablorix-player-").FullName;
        // The stores live in the cache folder, the token's key in the data folder: a relaunch keeps both.
        Directory.CreateDirectory(Path.Combine(dataFolder, "cache"));
        DataFolder = dataFolder;
        _sink = (level, line) =>
        {
            if (level != LogLevel.Error || (_acting != null && _acting != this)) return;
            lock (_errors) _errors.Add(line);
        };
        Log.AddSink(_sink);
        _acting = this;
        // The device id follows the folder: a relaunch on it is the same device.
        var folders = new ClientFolders(dataFolder, Path.Combine(dataFolder, "cache"), "player-" + Path.GetFileName(dataFolder));
        UseAppFolders(dataFolder);
        _host = new HeadlessHost();
        _parts = ProductScene.BuildParts(_host, new ClientSetup { Funniest = funniest, ServerPort = port, Folders = folders, LaunchLink = launchLink });
        _host.Root.Add(_parts.Root);
        TableWait.ChainWakeUp(_parts.Connector, Woken.Set);
        _host.Step();
    }

    // What still follows the app's folders rather than a client's (the analytics services and their
    // stores) goes to a folder of the newest player's own, beside its client's stores: never onto
    // the same files, where it would hold a second copy of them.
    private static void UseAppFolders(string dataFolder)
    {
        Platform.PersistentDataPath = Path.Combine(dataFolder, "app");
        Platform.TemporaryCachePath = Path.Combine(dataFolder, "app", "cache");
        Platform.DeviceUniqueIdentifier = "test-device-0001";
        LocalStorage.ResetStores();
        Settings.ClearOverrides();
        Settings.Reload();
    }

    public string Name { get; }

    /// <summary>The player's folder; another client started on it is the same player.</summary>
    public string DataFolder { get; }

    /// <summary>The player's host; whoever reaches for it acts as this player.</summary>
    public HeadlessHost Host
    {
        get
        {
            _acting = this;
            return _host;
        }
    }

    /// <summary>The player's scene as built.</summary>
    public ProductScene.Parts Parts
    {
        get
        {
            _acting = this;
            return _parts;
        }
    }

    protected ClientContext Ctx => Parts.Context;

    public ManualResetEventSlim Woken { get; } = new();

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>Events the session holds for the next frame.</summary>
    public int PendingEvents => _parts.Connector.Sfs?.PendingEvents ?? 0;

    /// <summary>The open connection's local port, frames sent and frames received; empty when not connected.</summary>
    public long[] WireCounts => _parts.Connector.Sfs?.Counts is { } c
        ? new[] { c.LocalPort, Interlocked.Read(ref c.Sent), Interlocked.Read(ref c.Received) }
        : Array.Empty<long>();

    /// <summary>The error lines this player's game logged so far (and those of threads no kit drives), joined by new lines.</summary>
    public string Errors
    {
        get
        {
            lock (_errors) return string.Join("\n", _errors);
        }
    }

    /// <summary>The last toast's text.</summary>
    public string ToastText => Ctx.Toast?.LastMessage ?? "";

    /// <summary>A game command about this client's game room, with one text key.</summary>
    public void Send(int cmd, string key, string value) =>
        Ctx.Connector?.SendCommand(cmd, sDic: new Dictionary<string, string> { ["room"] = Ctx.GameManager?.CurrentGame.RoomName ?? "", [key] = value });

    /// <summary>Drops the connection as a crash would: no leave, no logout.</summary>
    public void Crash() => Parts.Connector.Sfs?.Disconnect();

    public void Dispose()
    {
        _acting = this;
        _parts.Connector.Disconnect();
        _host.Dispose();
        Log.RemoveSink(_sink);
        // Woken stays undisposed: a late network thread may still set it.
        if (_ownFolder == null) return;
        try
        {
            Directory.Delete(_ownFolder, recursive: true);
        }
        catch (IOException)
        {
            // Harmless leftover.
        }
    }
}
