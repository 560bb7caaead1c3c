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
        FloodsBigFrames,
        SilentAfterLogin,
        SilentMidRound,
        AnswersKeepAlives,
    }

    private static readonly ReceiveLimits Tight = new()
    {
        MaxEventsPerProcess = 100,
        MaxQueuedMessages = 2000,
        MaxMalformedInARow = 20,
        FrameTimeout = TimeSpan.FromMilliseconds(300),
        LoginTimeout = TimeSpan.FromMilliseconds(400),
        MaxQueuedBytes = 1024 * 1024,
        KeepAliveAnswerTimeout = TimeSpan.FromMilliseconds(300),
    };

    // Keep-alives every 200 ms, each to be answered within 300 ms (so a silent server is found within 0.5 s).
    private static readonly TimeSpan ShortKeepAlive = TimeSpan.FromMilliseconds(200);

    [Theory]
    [InlineData(Misdeed.Silent, "no answer to the sign-in")]
    [InlineData(Misdeed.Drips, "did not arrive within")]
    [InlineData(Misdeed.OnlyMalformed, "malformed frames in a row")]
    [InlineData(Misdeed.Floods, "faster than they could be handled")]
    [InlineData(Misdeed.FloodsBigFrames, "1 MiB of messages faster than they could be handled")]
    [InlineData(Misdeed.SilentAfterLogin, "no answer from the server within 0.3 s of a keep-alive")]
    [InlineData(Misdeed.SilentMidRound, "no answer from the server within 0.3 s of a keep-alive")]
    public async Task A_misbehaving_server_is_dropped_with_a_reason(Misdeed misdeed, string reason)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var server = Task.Run(() => Misbehave(listener, misdeed, stop.Token));

        var session = new ServerSession { Limits = Tight };
        var log = new EventLog(session);
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix", KeepAliveInterval = ShortKeepAlive });
        Assert.True((bool)(await log.Next(SessionEventType.Connection))["success"]!);
        session.Login("", "", "", null);

        if (misdeed is Misdeed.SilentAfterLogin or Misdeed.SilentMidRound)
        {
            await log.Next(SessionEventType.Login);
            if (misdeed == Misdeed.SilentMidRound) await log.Next(SessionEventType.ExtensionResponse);
        }
        if (misdeed is Misdeed.Floods or Misdeed.FloodsBigFrames)
        {
            // The caller is busy and pumps nothing until the flood has been cut off; what then
            // waits is bounded, and each pump raises a bounded share of it.
            await WaitUntil(session, () => !session.IsConnected);
            Assert.InRange(session.PendingEvents, 1, Tight.MaxQueuedMessages + 50);
            Assert.InRange(session.ProcessEvents(), 1, Tight.MaxEventsPerProcess);
        }
        var lost = await log.Next(SessionEventType.ConnectionLost, timeoutMs: 10_000);
        Assert.Contains(reason, (string?)lost["errorMessage"] ?? "");
        // A flood is told apart, so the game can wait longer before it connects again.
        Assert.Equal(misdeed is Misdeed.Floods or Misdeed.FloodsBigFrames, lost["flooded"]);
        Assert.False(session.IsConnected);
        stop.Cancel();
        await server;
    }

    [Fact]
    public async Task A_server_that_answers_its_keep_alives_is_kept_however_quiet_the_game()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var answered = new SemaphoreSlim(0);
        var server = Task.Run(() => Misbehave(listener, Misdeed.AnswersKeepAlives, stop.Token, () => answered.Release()));
        var session = new ServerSession { Limits = Tight };
        var log = new EventLog(session);
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix", KeepAliveInterval = ShortKeepAlive });
        Assert.True((bool)(await log.Next(SessionEventType.Connection))["success"]!);
        session.Login("", "", "", null);
        await log.Next(SessionEventType.Login);
        // Ten keep-alive rounds with nothing but their answers: the client goes on asking and stays.
        for (var i = 0; i < 10; i++)
            Assert.True(await answered.WaitAsync(TimeSpan.FromSeconds(5)), $"the client stopped its keep-alives after {i}");
        session.ProcessEvents();
        Assert.True(session.IsConnected);
        Assert.DoesNotContain(log.All, e => e.Type == SessionEventType.ConnectionLost);
        session.Disconnect();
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

    private static async Task Misbehave(TcpListener listener, Misdeed misdeed, CancellationToken ct, Action? keepAliveAnswered = null)
    {
        using var client = await listener.AcceptTcpClientAsync(ct);
        var stream = client.GetStream();
        var reader = new FrameReader(stream);
        try
        {
            await reader.ReadBodyAsync(ct); // hello
            await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.HelloOk)), ct);
            await reader.ReadBodyAsync(ct); // the sign-in, answered only by those that go quiet later
            var loginOk = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.LoginOk)
                .PutObject("user", new Payload().PutInt("id", 1).PutString("name", "").PutInt("pid", 100_000)).PutString("zone", "FabloRix")
                .PutArray("rooms", new PayloadArray()).PutObject("data", new Payload().PutInt("playerId", 100_000)));
            var push = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701")
                .PutObject("params", new Payload().PutInt("action", 703)).PutInt("room", Ops.NoRoom));
            switch (misdeed)
            {
                case Misdeed.SilentAfterLogin:
                    await stream.WriteAsync(loginOk, ct);
                    break;
                case Misdeed.SilentMidRound:
                    // A round under way: pushes and keep-alive answers for a while, then nothing at all.
                    await stream.WriteAsync(loginOk, ct);
                    for (var i = 0; i < 3; i++)
                    {
                        await stream.WriteAsync(push, ct);
                        if (await reader.ReadBodyAsync(ct) == null) return;
                        await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAliveOk)), ct);
                    }
                    break;
                case Misdeed.AnswersKeepAlives:
                    await stream.WriteAsync(loginOk, ct);
                    while (await reader.ReadBodyAsync(ct) is { } body)
                        if (WireCodec.DecodeBody(body.Span).GetInt("op") == Ops.KeepAlive)
                        {
                            await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAliveOk)), ct);
                            keepAliveAnswered?.Invoke();
                        }
                    return;
                case Misdeed.FloodsBigFrames:
                    {
                        // 60 KB messages, far fewer than the count bound: only the byte bound stops them.
                        var big = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701")
                            .PutObject("params", new Payload().PutInt("action", 1).PutString("x", new string('x', 60_000))).PutInt("room", Ops.NoRoom));
                        while (!ct.IsCancellationRequested) await stream.WriteAsync(big, ct);
                        break;
                    }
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
