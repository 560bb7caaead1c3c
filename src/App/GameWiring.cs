using System.Net.Sockets;
using Engine;
using Server.Core;
using Server.Game;

namespace App;

/// <summary>
/// Plugs the game into the app: the product scenes, the scene switch of the product flags, and
/// the game server the client talks to (the embedded one on loopback, or the one named with
/// --server).
/// </summary>
public static class GameWiring
{
    /// <summary>Points the client at its server and lets the shell build the game's product scenes.</summary>
    public static void Plug(AppShell shell, InviteLink? invite = null)
    {
        LatencyProbe.Register();
        var pendingCode = invite?.Code;
        AppShell.ProductSceneFactory = (_, host) =>
        {
            var scene = FabloRix.ProductScene.Build(host);
            if (pendingCode != null)
            {
                // As a launch link does: the home screen opens the join screen with this code when it shows.
                var code = pendingCode;
                pendingCode = null;
                host.Scheduler.NextFrame(() =>
                {
                    if (FabloRix.GameManager.Instance is { } gm) gm.game_code = code;
                });
            }
            return scene;
        };
        // The open operations set the flags right after asking for the scene: build it a frame later.
        FabloRix.GameSplitter.LoadScene = name => shell.Host.Scheduler.NextFrame(() =>
            shell.LoadProduct(name == FabloRix.GameSplitter.FabloScene ? Product.Bluff : Product.Funniest));
    }

    /// <summary>
    /// Starts the reference server in this process on loopback (every interface with <paramref name="lan"/>), on the standard ports when they
    /// are free, else on free ones (another copy of the app may hold them); the client is pointed
    /// at it. Null when it cannot start at all.
    /// </summary>
    public static ReferenceServer? StartEmbeddedServer(int port = AppOptions.DefaultServerPort, bool lan = false)
    {
        // On the local network the server takes every interface; the client itself still uses loopback.
        var bind = lan ? "0.0.0.0" : "127.0.0.1";
        FabloRix.ProductScene.ServerHost = "127.0.0.1";
        FabloRix.ProductScene.ServerPort = port;
        var data = Path.Combine(Platform.PersistentDataPath ?? ServerOptions.DefaultDataDir(), "server");
        foreach (var (socketPort, httpPort) in new[] { (port, 8443), (0, 0) })
        {
            var options = new ServerOptions
            {
                Port = socketPort,
                HttpPort = httpPort,
                BindAddress = bind,
                DataDir = data,
                Log = line => Log.Debug("server: " + line),
            };
            try
            {
                var server = ReferenceServer.StartAsync(options).GetAwaiter().GetResult();
                FabloRix.ProductScene.ServerPort = server.Port;
                if (lan) Log.Debug($"Hosting on the local network: friends start with --server {ReferenceServer.PublicHost(bind)}:{server.Port}.");
                Log.Debug($"Embedded server on 127.0.0.1:{server.Port}" +
                          (server.Port == port ? "." : $" (port {port} is busy here; others on this machine join with --server 127.0.0.1:{server.Port})."));
                return server;
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse && socketPort != 0)
            {
                Log.Debug($"Port {port} or 8443 is in use on this machine; trying free ports.");
            }
            catch (Exception ex) when (ex is Server.Content.ContentException or IOException or UnauthorizedAccessException or SocketException)
            {
                Log.Error($"The embedded server could not start: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Connects to a server elsewhere; nothing is started here.</summary>
    public static void UseServer(string host, int port)
    {
        FabloRix.ProductScene.ServerHost = host;
        FabloRix.ProductScene.ServerPort = port;
    }
}
