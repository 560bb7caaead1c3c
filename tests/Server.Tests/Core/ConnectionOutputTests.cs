using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>Frames in and out of one connection in bulk: many requests in one write, a turn's pushes written in
/// batches, and a peer that stops reading.</summary>
public sealed class ConnectionOutputTests
{
    private static byte[] Numbered(int n, int pad) =>
        WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutInt("n", n).PutString("pad", new string('x', pad)));

    private static Task<ServerUser> UserOf(CoreServer server, Client client) =>
        server.Server.RunOnLogicAsync(() => server.Extension.Api!.FindUserByPlayerId(client.PlayerId)!);

    [Fact]
    public async Task RequestsSentInOneWriteAreAllAnsweredInOrder()
    {
        await using var server = await CoreServer.StartAsync();
        using var client = await server.LoggedIn();
        var burst = Enumerable.Range(0, 300).SelectMany(i => WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", 600).PutObject("data", new Payload().PutInt("n", i))).PutInt("room", Ops.NoRoom))).ToArray();
        await client.SendRaw(burst);
        for (var i = 0; i < 300; i++)
        {
            var answer = await client.Expect(Ops.ExtensionResponse);
            Assert.Equal(i, answer.GetObject("params")!.GetObject("echo")!.GetInt("n"));
        }
    }

    [Fact]
    public async Task ATurnOfPushesArrivesWholeAndInOrder()
    {
        await using var server = await CoreServer.StartAsync();
        using var client = await server.LoggedIn();
        var user = await UserOf(server, client);
        // Sizes from a few bytes to near the frame limit, so batches fill and split at every kind of boundary.
        int[] pads = { 0, 300, 5_000, WireLimits.MaxFrameBytes - 100, 17, 70_000 / 3 };
        const int count = 800;
        await server.Server.RunOnLogicAsync(() =>
        {
            for (var i = 0; i < count; i++) server.Extension.Api!.SendFrame(user, Numbered(i, pads[i % pads.Length]));
        });
        for (var i = 0; i < count; i++)
        {
            var push = await client.Read();
            Assert.True(push != null, $"closed after {i} pushes");
            Assert.Equal((i, pads[i % pads.Length]), (push.GetInt("n"), push.GetString("pad")!.Length));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task APeerThatStopsReadingIsCutOffAndOneThatReadsIsNot(bool reads)
    {
        const int limit = 100, perTurn = 50;
        await using var server = await CoreServer.StartAsync(configure: o => o.MaxPendingFrames = limit);
        using var client = await server.LoggedIn();
        var user = await UserOf(server, client);
        var frame = Numbered(1, 32 * 1024);
        bool Dropped()
        {
            lock (server.Log) return server.Log.Any(l => l.EndsWith($": dropped, {limit} frames waiting unread", StringComparison.Ordinal));
        }

        // Each turn queues 1.6 MB: a peer that reads takes it before the next; one that does not fills the
        // socket's buffers within a few turns, and then its queue passes the limit.
        var turns = 0;
        for (; turns < 80 && !Dropped(); turns++)
        {
            await server.Server.RunOnLogicAsync(() =>
            {
                for (var i = 0; i < perTurn; i++) server.Extension.Api!.SendFrame(user, frame);
            });
            if (!reads) continue;
            for (var i = 0; i < perTurn; i++) Assert.Equal(1, (await client.Read())?.GetInt("n"));
        }

        if (reads)
        {
            Assert.False(Dropped());
            Assert.Equal(1, await server.Server.ConnectionCountAsync());
            return;
        }
        Assert.True(Dropped(), $"still served after {turns} turns");
        Assert.True(turns < 80);
        // Cut off mid-write: what had reached it may end inside a frame.
        var closed = false;
        try
        {
            closed = await client.ClosedByServer();
        }
        catch (WireException e) when (e.Error == WireError.Truncated)
        {
            closed = true;
        }
        Assert.True(closed, "the connection was left open");
        await server.WaitForConnections(0);
    }
}
