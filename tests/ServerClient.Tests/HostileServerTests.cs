using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace ServerClient.Tests;

/// <summary>A server that answers the hello exchange and then misbehaves: the session must drop it, not hang or grow.</summary>
public class HostileServerTests
{
    public enum Misdeed
    {
        Silent,
        Drips,
        OnlyMalformed,
        Floods,
    }

    private static readonly ReceiveLimits Tight = new()
    {
        MaxEventsPerProcess = 100,
        MaxQueuedMessages = 2000,
        MaxMalformedInARow = 20,
        FrameTimeout = TimeSpan.FromMilliseconds(300),
        LoginTimeout = TimeSpan.FromMilliseconds(400),
    };

    [Theory]
    [InlineData(Misdeed.Silent, "no answer to the sign-in")]
    [InlineData(Misdeed.Drips, "did not arrive within")]
    [InlineData(Misdeed.OnlyMalformed, "malformed frames in a row")]
    [InlineData(Misdeed.Floods, "faster than they could be handled")]
    public async Task A_misbehaving_server_is_dropped_with_a_reason(Misdeed misdeed, string reason)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var server = Task.Run(() => Misbehave(listener, misdeed, stop.Token));

        var session = new ServerSession { Limits = Tight };
        var log = new EventLog(session);
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix" });
        Assert.True((bool)(await log.Next(SessionEventType.Connection))["success"]!);
        session.Login("", "", "", null);

        if (misdeed == Misdeed.Floods)
        {
            // The caller is busy and pumps nothing until the flood has been cut off; what then
            // waits is bounded, and each pump raises a bounded share of it.
            await WaitUntil(session, () => !session.IsConnected);
            Assert.InRange(session.PendingEvents, 1, Tight.MaxQueuedMessages + 50);
            Assert.InRange(session.ProcessEvents(), 1, Tight.MaxEventsPerProcess);
        }
        var lost = await log.Next(SessionEventType.ConnectionLost, timeoutMs: 10_000);
        Assert.Contains(reason, (string?)lost["errorMessage"] ?? "");
        Assert.False(session.IsConnected);
        stop.Cancel();
        await server;
    }

    /// <summary>Looks again each time the session queues something (its loss too), without pumping it.</summary>
    private static async Task WaitUntil(ServerSession session, Func<bool> condition)
    {
        // Not disposed: a call on its way when the watch ends may still release it.
        var stirred = new SemaphoreSlim(0);
        void Note()
        {
            if (stirred.CurrentCount == 0) stirred.Release();
        }
        session.EventsQueued += Note;
        try
        {
            var deadline = Environment.TickCount64 + 10_000;
            while (!condition())
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) throw new TimeoutException("condition not met in 10 s");
                await stirred.WaitAsync(TimeSpan.FromMilliseconds(left));
            }
        }
        finally
        {
            session.EventsQueued -= Note;
        }
    }

    private static async Task Misbehave(TcpListener listener, Misdeed misdeed, CancellationToken ct)
    {
        using var client = await listener.AcceptTcpClientAsync(ct);
        var stream = client.GetStream();
        var reader = new FrameReader(stream);
        try
        {
            await reader.ReadBodyAsync(ct); // hello
            await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.HelloOk)), ct);
            await reader.ReadBodyAsync(ct); // the sign-in, never answered
            switch (misdeed)
            {
                case Misdeed.Drips:
                    await stream.WriteAsync(new byte[] { 0, 0 }, ct);
                    break;
                case Misdeed.OnlyMalformed:
                    // Whole frames whose body is not an object.
                    for (var i = 0; i < 100; i++) await stream.WriteAsync(new byte[] { 0, 0, 0, 1, 0xEE }, ct);
                    break;
                case Misdeed.Floods:
                    var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701")
                        .PutObject("params", new Payload().PutInt("action", 1)).PutInt("room", Ops.NoRoom));
                    var burst = Enumerable.Repeat(frame, 500).SelectMany(f => f).ToArray();
                    while (!ct.IsCancellationRequested) await stream.WriteAsync(burst, ct);
                    break;
            }
            // Hold the connection until the client hangs up on us (its close ends the read).
            var sink = new byte[4096];
            while (await stream.ReadAsync(sink, ct) > 0) { }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or WireException)
        {
            // The client hung up on us, as it should.
        }
    }
}
