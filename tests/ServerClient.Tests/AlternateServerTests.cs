/*
 * Checks that TcpTransport works through the configured host and its alternates in turn until one
 * accepts, and reports how many it tried when none does. Real loopback listeners stand in for the
 * servers.
 */
using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace ServerClient.Tests;

public class AlternateServerTests
{
    private static int DeadPort()
    {
        // Port 0 gets a free port from the system; once the listener stops, connections to it are
        // refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task The_transport_tries_the_next_server_when_one_does_not_answer()
    {
        var live = new TcpListener(IPAddress.Loopback, 0);
        live.Start();
        try
        {
            var livePort = ((IPEndPoint)live.LocalEndpoint).Port;
            var dead = DeadPort();
            // The main server and the first alternate are dead, so only the third and last entry
            // can answer.
            var config = new ConfigData { Host = "127.0.0.1", Port = dead, Alternates = [("127.0.0.1", DeadPort()), ("127.0.0.1", livePort)] };
            var transport = new TcpTransport();

            await using (var stream = await transport.OpenAsync(config, CancellationToken.None))
            using (var accepted = await live.AcceptTcpClientAsync())
                Assert.Equal(livePort, ((IPEndPoint)accepted.Client.LocalEndPoint!).Port);

            // Nothing listens anywhere: the failure names how many servers were tried.
            live.Stop();
            var none = await Assert.ThrowsAsync<IOException>(() => transport.OpenAsync(config, CancellationToken.None));
            Assert.Contains("3 servers", none.Message);
        }
        finally
        {
            live.Stop();
        }
    }
}
