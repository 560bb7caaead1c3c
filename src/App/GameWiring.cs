using System.Net.Sockets;
using Engine;
using FabloRix;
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
        shell.ProductSceneFactory = (_, host) => FabloRix.ProductScene.Build(host, shell.Setup);
        // Asked from inside the running scene: build the next one a frame later.
        shell.Setup.LoadScene = name => shell.Host.Scheduler.NextFrame(() =>
            shell.LoadProduct(name == FabloRix.Screens.Lobby.GameSplitter.FabloScene ? Product.Bluff : Product.Funniest));
        shell.Setup.OpenChooser = () => shell.Host.Scheduler.NextFrame(shell.ShowSplash);
    }

    /// <summary>How long a start waits for the port of kept rooms while the system still holds it.</summary>
    public static readonly TimeSpan KeptPortWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Starts the reference server in this process on loopback (every interface with <paramref name="lan"/>), on the standard ports when they
    /// are free, else on free ones (another copy of the app may hold them); the client is pointed
    /// at it. Rooms a previous run kept in the data folder within the grace time come back, on the
    /// ports that run had, so friends who are still retrying find them. Null when it cannot start at all.
    /// <paramref name="keptPortBusy"/> hears each time the kept port is still held, before the next try.
    /// </summary>
    public static ReferenceServer? StartEmbeddedServer(FabloRix.ClientSetup setup, int port = AppOptions.DefaultServerPort, bool lan = false, Action? keptPortBusy = null)
    {
        // On the local network the server takes every interface; the client itself still uses loopback.
        var bind = lan ? "0.0.0.0" : "127.0.0.1";
        setup.ServerHost = "127.0.0.1";
        setup.ServerPort = port;
        var data = Path.Combine(Platform.PersistentDataPath ?? ServerOptions.DefaultDataDir(), "server");
        var game = new GameOptions { PictureBase = "", RoomFile = Path.Combine(data, RoomFile.DefaultName) };
        var tries = new List<(int Socket, int Http, bool Kept)>();
        var kept = new RoomFile(game.RoomFile).ReadFresh(DateTimeOffset.UtcNow, game.ReconnectGrace);
        if (kept is { Rooms.Count: > 0, Port: > 0 })
        {
            Log.Debug($"{kept.Rooms.Count} game(s) kept from the last run come back on port {kept.Port}.");
            tries.Add((kept.Port, kept.HttpPort, true));
        }
        tries.Add((port, ServerOptions.DefaultHttpPort, false));
        tries.Add((0, 0, false));
        foreach (var (socketPort, httpPort, isKept) in tries)
        {
            var waitUntil = DateTime.UtcNow + (isKept ? KeptPortWait : TimeSpan.Zero);
            while (true)
            {
                var options = new ServerOptions
                {
                    Port = socketPort,
                    HttpPort = httpPort,
                    BindAddress = bind,
                    DataDir = data,
                    Log = line => Log.Debug("server: " + line),
                };
                // The start fills an empty picture address with its own port: a failed try must not leave it set.
                game.PictureBase = "";
                try
                {
                    var server = ReferenceServer.StartAsync(options, game).GetAwaiter().GetResult();
                    Started(setup, server, port, lan, bind);
                    return server;
                }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse && socketPort != 0)
                {
                    if (DateTime.UtcNow < waitUntil)
                    {
                        keptPortBusy?.Invoke();
                        // The last run's sockets may not be let go yet.
                        Thread.Sleep(250);
                        continue;
                    }
                    Log.Debug(isKept
                        ? $"Port {socketPort} of the kept games is in use on this machine; friends will not find them there."
                        : $"Port {port} or {ServerOptions.DefaultHttpPort} is in use on this machine; trying free ports.");
                    break;
                }
                catch (Exception ex) when (ex is Server.Content.ContentException or IOException or UnauthorizedAccessException or SocketException)
                {
                    Log.Error($"The embedded server could not start: {ex.Message}");
                    return null;
                }
            }
        }
        return null;
    }

    private static void Started(FabloRix.ClientSetup setup, ReferenceServer server, int port, bool lan, string bind)
    {
        setup.ServerPort = server.Port;
        var hosting = setup.Hosting;
        hosting.OnLan = lan;
        hosting.LanAddress = lan ? $"{ReferenceServer.PublicHost(bind)}:{server.Port}" : null;
        // Said on screen too: friends on this machine need the port to find this game.
        hosting.PortNote = server.Port == AppOptions.DefaultServerPort ? null
            : $"Port {AppOptions.DefaultServerPort} was busy, so this game runs on port {server.Port}: friends on this machine join with --server 127.0.0.1:{server.Port}";
        if (lan) Log.Debug($"Hosting on the local network: friends start with --server {hosting.LanAddress}.");
        Log.Debug($"Embedded server on 127.0.0.1:{server.Port}" +
                  (server.Port == port ? "." : $" (port {port} is busy here; others on this machine join with --server 127.0.0.1:{server.Port})."));
    }

    /// <summary>Connects to a server elsewhere; nothing is started here.</summary>
    public static void UseServer(FabloRix.ClientSetup setup, string host, int port, IReadOnlyList<(string Host, int Port)>? alternates = null)
    {
        setup.ServerHost = host;
        setup.ServerPort = port;
        setup.ServerAlternates = alternates ?? [];
    }
}
