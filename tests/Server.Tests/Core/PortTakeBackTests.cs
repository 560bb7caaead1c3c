using System.Net.Sockets;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>A server started again takes its port back at once, though the last run's connections linger; a port
/// another server listens on stays refused.</summary>
public class PortTakeBackTests
{
    [Fact]
    public async Task A_restarted_server_takes_its_port_back_while_old_connections_linger_but_never_a_port_in_use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-port-" + Guid.NewGuid().ToString("N"));
        int port;
        await using (var first = await CoreServer.StartAsync(dataDir: dir))
        {
            port = first.Server.Port;
            // Connections the server closes itself (at its stop) leave its side of them in TIME_WAIT, on its port.
            var clients = new List<Client>();
            for (var i = 0; i < 3; i++) clients.Add(await first.LoggedIn());
            await first.Server.StopAsync();
            foreach (var c in clients)
            {
                Assert.True(await c.ClosedByServer());
                c.Dispose();
            }
        }

        await using var second = await CoreServer.StartAsync(dataDir: dir, configure: o => o.Port = port);
        Assert.Equal(port, second.Server.Port);
        using (var back = await second.LoggedIn()) Assert.NotEqual(0, back.PlayerId);

        var third = new CoreServer(dataDir: dir, configure: o => o.Port = port);
        var refused = await Assert.ThrowsAsync<SocketException>(third.Server.StartAsync);
        Assert.Equal(SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
        await second.DisposeAsync();
        Directory.Delete(dir, true);
    }
}
