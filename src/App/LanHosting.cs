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

    private LanHosting(ReferenceServer? server) => _server = server;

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
    public static LanHosting Start(bool lan)
    {
        var hosting = new LanHosting(GameWiring.StartEmbeddedServer(lan: lan));
        FabloRix.Hosting.SwitchLan = hosting.Switch;
        return hosting;
    }

    private bool Switch(bool lan)
    {
        if (lan == FabloRix.Hosting.OnLan && _server != null) return lan;
        var port = FabloRix.ProductScene.ServerPort;
        _server?.StopAsync().GetAwaiter().GetResult();
        _server = GameWiring.StartEmbeddedServer(port, lan);
        if (_server == null)
        {
            // The other binding failed: back to what worked.
            _server = GameWiring.StartEmbeddedServer(port, !lan);
            return FabloRix.Hosting.OnLan;
        }
        if (FabloRix.Connector.Instance is { } connector) connector.Port = FabloRix.ProductScene.ServerPort;
        Remember(lan);
        return lan;
    }
}
