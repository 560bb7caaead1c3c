using System.Net;
using System.Net.Sockets;
using Engine;
using FabloRix;
using Server.Game;

namespace App.Tests;

/// <summary>The embedded server started again next to kept rooms: it waits briefly for their port and takes it back.</summary>
[Collection("AppStatics")]
public class EmbeddedServerTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Kept_rooms_bring_the_server_back_on_their_port_once_the_system_lets_it_go()
    {
        var dir = Directory.CreateTempSubdirectory("app-kept-port-").FullName;
        var before = Platform.PersistentDataPath;
        try
        {
            Platform.PersistentDataPath = dir;
            var port = FreePort();
            // A room of a deck no longer served: the port is taken back all the same, the room is let go.
            new RoomFile(Path.Combine(dir, "server", RoomFile.DefaultName)).Write(new SavedRooms
            {
                SavedAt = DateTimeOffset.UtcNow - TimeSpan.FromSeconds(5),
                Port = port,
                LastGameId = 4,
                Rooms = [new RoomState { Id = "4", Secret = "ACDE", DeckId = 999_999 }],
            });
            // Still held by "the last run" for a moment after the start begins.
            var held = new TcpListener(IPAddress.Loopback, port);
            held.Start();
            // The start finds the port held and waits; the last run lets it go then.
            var waited = 0;
            var setup = new FabloRix.ClientSetup();
            var server = await Task.Run(() => GameWiring.StartEmbeddedServer(setup, port: FreePort(), keptPortBusy: () =>
            {
                if (waited++ == 0) held.Stop();
            }));
            try
            {
                Assert.Equal(1, waited);
                Assert.NotNull(server);
                Assert.Equal(port, server!.Port);
                Assert.Equal(port, setup.ServerPort);
            }
            finally
            {
                if (server != null) await server.StopAsync();
                held.Stop();
            }
        }
        finally
        {
            Platform.PersistentDataPath = before;
            Directory.Delete(dir, true);
        }
    }
}
