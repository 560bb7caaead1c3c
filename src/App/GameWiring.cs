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
    public static void Plug(AppShell shell)
    {
        LatencyProbe.Register();
        AppShell.ProductSceneFactory = (_, host) => FabloRix.ProductScene.Build(host);
        // The open operations set the flags right after asking for the scene: build it a frame later.
        FabloRix.GameSplitter.LoadScene = name => shell.Host.Scheduler.NextFrame(() =>
            shell.LoadProduct(name == FabloRix.GameSplitter.FabloScene ? Product.Bluff : Product.Funniest));
        FabloRix.GameSplitter.OpenChooser = () => shell.Host.Scheduler.NextFrame(shell.ShowSplash);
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
        foreach (var (socketPort, httpPort) in new[] { (port, ServerOptions.DefaultHttpPort), (0, 0) })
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
                FabloRix.Hosting.OnLan = lan;
                FabloRix.Hosting.LanAddress = lan ? $"{ReferenceServer.PublicHost(bind)}:{server.Port}" : null;
                // Said on screen too: friends on this machine need the port to find this game.
                FabloRix.Hosting.PortNote = server.Port == AppOptions.DefaultServerPort ? null
                    : $"Port {AppOptions.DefaultServerPort} was busy, so this game runs on port {server.Port}: friends on this machine join with --server 127.0.0.1:{server.Port}";
                if (lan) Log.Debug($"Hosting on the local network: friends start with --server {FabloRix.Hosting.LanAddress}.");
                Log.Debug($"Embedded server on 127.0.0.1:{server.Port}" +
                          (server.Port == port ? "." : $" (port {port} is busy here; others on this machine join with --server 127.0.0.1:{server.Port})."));
                return server;
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse && socketPort != 0)
            {
                Log.Debug($"Port {port} or {ServerOptions.DefaultHttpPort} is in use on this machine; trying free ports.");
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
    public static void UseServer(string host, int port, IReadOnlyList<(string Host, int Port)>? alternates = null)
    {
        FabloRix.ProductScene.ServerHost = host;
        FabloRix.ProductScene.ServerPort = port;
        FabloRix.ProductScene.ServerAlternates = alternates ?? [];
    }
}
