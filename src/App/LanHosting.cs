using Engine;
using Server.Game;

namespace App;

/// <summary>
/// The player's choice to host for the local network, from --host-lan or the settings switch,
/// kept in the data folder for the next launch. Switching restarts the embedded server with the
/// other binding; connected players reconnect on their own.
/// </summary>
public sealed class LanHosting
{
    public const string FileName = "host-lan";

    private ReferenceServer? _server;

    private readonly FabloRix.ClientSetup _setup;

    private LanHosting(FabloRix.ClientSetup setup, ReferenceServer? server)
    {
        _setup = setup;
        _server = server;
    }

    /// <summary>The app whose running client follows the server when it moves; set once the app is open.</summary>
    public AppShell? Shell { get; set; }

    /// <summary>The server running now (it changes when the switch is used).</summary>
    public ReferenceServer? Server => _server;

    private static string ChoicePath => Path.Combine(Platform.PersistentDataPath ?? ".", FileName);

    /// <summary>Whether the player chose the local network the last time.</summary>
    public static bool Remembered()
    {
        try
        {
            return File.Exists(ChoicePath) && File.ReadAllText(ChoicePath).Trim() == "on";
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Remember(bool on)
    {
        try
        {
            // Written beside and moved in place, so a crash mid-write leaves the old choice.
            var temp = ChoicePath + ".tmp";
            File.WriteAllText(temp, on ? "on" : "off");
            File.Move(temp, ChoicePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The hosting choice could not be saved: {ex.Message}");
        }
    }

    /// <summary>Starts the embedded server as chosen and offers the settings switch.</summary>
    public static LanHosting Start(FabloRix.ClientSetup setup, bool lan)
    {
        var hosting = new LanHosting(setup, GameWiring.StartEmbeddedServer(setup, lan: lan));
        setup.Hosting.SwitchLan = hosting.Switch;
        return hosting;
    }

    private bool Switch(bool lan)
    {
        if (lan == _setup.Hosting.OnLan && _server != null) return lan;
        var port = _setup.ServerPort;
        _server?.StopAsync().GetAwaiter().GetResult();
        _server = GameWiring.StartEmbeddedServer(_setup, port, lan);
        if (_server == null)
        {
            // The other binding failed: back to what worked.
            _server = GameWiring.StartEmbeddedServer(_setup, port, !lan);
            return _setup.Hosting.OnLan;
        }
        if (Shell?.Client?.Connector is { } connector) connector.Port = _setup.ServerPort;
        Remember(lan);
        return lan;
    }
}
