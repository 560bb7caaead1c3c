/*
 * Checks how the server deals with connections that stall, greet it wrongly or come in too great a
 * number, and how its accept loop and connection cap behave when file handles run short. The
 * connection tests start a CoreServer on a manual clock, so timeouts of up to 90 s pass at once,
 * and drive it through a raw Client or a real ServerSession. A refused or timed-out client must be
 * sent a closing frame with its code before the stream ends. Several tests then log in a normal
 * client, to show that the server still works.
 */
using System.Diagnostics;
using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

public class ConnectionAbuseTests
{
    /// <summary>
    /// Two of the prefix's four bytes, so the server cannot yet know a length.
    /// </summary>
    private static readonly byte[] HalfHeader = { 0, 0 };
    /// <summary>
    /// Big-endian 0x00010000 is 65536, the largest length accepted. One more would be refused at
    /// once as oversized, and the timeout would not be reached.
    /// </summary>
    private static readonly byte[] LargeAnnounced = { 0, 1, 0, 0 }; // 64 KiB announced, nothing sent

    /// <summary>
    /// The test picks its actions by these exact strings. A name changed only here matches no case
    /// there, and its client would just stay silent.
    /// </summary>
    public static TheoryData<string, int> Abuses => new()
    {
        // case, seconds until the server gives up on it
        { "silent", 10 },
        { "half a length prefix", 10 },
        { "a 64 KiB frame announced and never sent", 10 },
        { "hello, then no login", 30 },
        { "logged in, then silent", 90 },
    };

    [Theory]
    [MemberData(nameof(Abuses))]
    public async Task EachAbuseIsClosedOnTimeAndANormalClientIsServedAfterIt(string abuse, int seconds)
    {
        await using var server = await CoreServer.StartAsync();
        using var bad = abuse == "logged in, then silent" ? await server.LoggedIn() : await Client.Open(server.Server.Port);
        // The two silent cases match nothing here: what they have to send, if anything, was done
        // on opening.
        switch (abuse)
        {
            case "half a length prefix": await bad.SendRaw(HalfHeader); break;
            case "a 64 KiB frame announced and never sent": await bad.SendRaw(LargeAnnounced); break;
            case "hello, then no login": await bad.Hello(); break;
        }
        // The connection must be known to the server before the clock moves, or its time would be
        // counted from after the jump.
        await server.WaitForConnections(1);

        // Stops one second short to pin the limit from both sides: for 10 s, the connection is
        // still there at 9 s and told to go at 10 s.
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(seconds - 1));
        // An empty job, awaited so that the logic side has had a turn since the jump before
        // connections are counted.
        await server.Server.RunOnLogicAsync(() => { });
        Assert.Equal(1, await server.Server.ConnectionCountAsync());
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(1));

        var closing = await bad.Expect(Ops.Closing);
        Assert.Equal(ErrorCodes.TimedOut, closing.GetInt("code"));
        Assert.Contains($"{seconds} s", closing.GetString("message"));
        Assert.True(await bad.ClosedByServer());
        await AssertServedNormally(server);
    }

    [Fact]
    public async Task KeepAlivesKeepAQuietPlayerConnected()
    {
        await using var server = await CoreServer.StartAsync();
        using var player = await server.LoggedIn();
        // Ten gaps of 30 s make 300 s, far past the 90 s idle limit, though no single gap reaches
        // it. Awaiting each answer makes sure the server has heard the client before the clock
        // moves again.
        for (var i = 0; i < 10; i++)
        {
            await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(30));
            await player.Send(new Payload().PutInt("op", Ops.KeepAlive));
            Assert.Equal(Ops.KeepAliveOk, (await player.Read())!.GetInt("op"));
        }
        Assert.Equal(1, await server.Server.ConnectionCountAsync());
    }

    [Fact]
    public async Task TheSessionSendsKeepAlivesOnItsOwn()
    {
        // Not logged in, so only the idle timeout can close it.
        await using var server = await CoreServer.StartAsync(configure: o => o.LoginTimeout = null);
        // A keep-alive waits for its answer before the next one goes: a short wait, so one comes soon after the jump.
        using var session = new ServerSession { Limits = new ReceiveLimits { KeepAliveAnswerTimeout = TimeSpan.FromSeconds(1) } };
        // The session sends on real time, every 20 ms, while the server stamps what it hears with
        // the manual clock.
        session.Connect(new ConfigData { Port = server.Server.Port, Zone = "FabloRix", KeepAliveInterval = TimeSpan.FromMilliseconds(20) });
        await server.WaitForConnections(1);
        // Past the hello first: the clock jump below would close a connection still in it.
        var deadline = Environment.TickCount64 + 5000;
        while (!session.IsConnected && Environment.TickCount64 < deadline) await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(50));
        Assert.True(session.IsConnected);
        // Each keep-alive moves the connection's last-heard time onto the (still) manual clock; wait for one.
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(80));
        // The clock stands still after the jump, so a last-heard time that reaches this value can
        // only come from a frame heard since.
        var heardAt = server.Clock.Now;
        Assert.True(await server.WhenActivity(async () => await LastHeard(server) >= heardAt), "no keep-alive heard");
        // 160 s have now passed in all, but only 80 s since the last keep-alive, which is under
        // the 90 s limit.
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(80));
        Assert.Equal(1, await server.Server.ConnectionCountAsync());
    }

    /// <summary>
    /// Single throws unless exactly one connection is open.
    /// </summary>
    private static async Task<DateTimeOffset> LastHeard(CoreServer server) => (await server.Server.LastHeardTimesAsync()).Single();

    public static TheoryData<int, string, int, string> BadHellos => new()
    {
        { 2, "FabloRix", ErrorCodes.UnsupportedVersion, "version 1, not 2" },
        { 0, "FabloRix", ErrorCodes.UnsupportedVersion, "version 1, not 0" },
        { 1, "Elsewhere", ErrorCodes.UnknownZone, "serves \"FabloRix\"" },
        { 1, "", ErrorCodes.UnknownZone, "serves \"FabloRix\"" },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public async Task AWrongVersionOrZoneIsToldAndClosed(int version, string zone, int code, string told)
    {
        await using var server = await CoreServer.StartAsync();
        using var client = await Client.Open(server.Server.Port);
        // Built by hand because Client.Hello fixes the version and zone and waits for a HelloOk
        // that never comes here.
        await client.Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", version).PutString("zone", zone));
        var closing = await client.Expect(Ops.Closing);
        Assert.Equal(code, closing.GetInt("code"));
        Assert.Contains(told, closing.GetString("message"));
        Assert.True(await client.ClosedByServer());
        await AssertServedNormally(server);
    }

    [Fact]
    public async Task ConnectionsAreCappedPerAddressAndInTotalWithAClearRefusal()
    {
        await using var server = await CoreServer.StartAsync(configure: o =>
        {
            o.MaxConnectionsPerAddress = 3;
            o.MaxConnections = 5;
        });
        var port = server.Server.Port;
        var held = new List<Client>();
        // Each says hello: a connection that has sent nothing would make way for a newcomer at the total.
        async Task<Client> Held(string? from = null)
        {
            var c = await Client.Open(port, from);
            await c.Hello();
            return c;
        }
        for (var i = 0; i < 3; i++) held.Add(await Held());
        await server.WaitForConnections(3);

        using (var fourth = await Client.Open(port)) await AssertRefused(fourth);
        // Another address still gets in, up to the total.
        held.Add(await Held("127.0.0.2"));
        held.Add(await Held("127.0.0.3"));
        await server.WaitForConnections(5);
        using (var sixth = await Client.Open(port, "127.0.0.4")) await AssertRefused(sixth);
        Assert.Contains(server.Log, l => l.Contains("refused a connection"));

        // Closing one frees its place.
        held[0].Dispose();
        await server.WaitForConnections(4);
        // OpenConnections is a separate count from the one just waited for, so it is awaited too
        // before a newcomer needs the place.
        Assert.True(await server.WhenActivity(() => Task.FromResult(server.Server.OpenConnections <= 4)), "the closed place is not given back");
        // This client fills both caps exactly again: third from its address, fifth in all.
        await AssertServedNormally(server);
        // The first is disposed a second time here, which TcpClient allows.
        foreach (var c in held) c.Dispose();
    }

    private static async Task AssertRefused(Client client)
    {
        var closing = await client.Expect(Ops.Closing);
        Assert.Equal(ErrorCodes.TooManyConnections, closing.GetInt("code"));
        Assert.Contains("too many connections", closing.GetString("message"));
        Assert.True(await client.ClosedByServer());
    }

    /// <summary>A normal client logs in and has a request answered at once.</summary>
    private static async Task AssertServedNormally(CoreServer server)
    {
        // Real time, not the manual clock: login and request together must take under 2 s.
        var watch = Stopwatch.StartNew();
        using var normal = await server.LoggedIn();
        await normal.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "default"));
        Assert.Equal("Lobby", Assert.IsType<Payload>(Assert.Single((await normal.Expect(Ops.GroupRooms, 2000)).GetArray("rooms")!)).GetString("name"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"served in {watch.Elapsed}");
    }
}

public class AcceptBackOffTests
{
    [Fact]
    public async Task FailedAcceptsWaitLongerEachTimeAndAreLoggedOncePerBurst()
    {
        var log = new List<string>();
        var backOff = new AcceptBackOff(log.Add);
        using var stopped = new CancellationTokenSource();
        // Cancelled beforehand so the waits, 3.27 s in all, are not sat out. FailedAsync must
        // return on a cancelled token, not throw.
        stopped.Cancel();
        var waits = new List<double>();
        var outOfHandles = new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.TooManyOpenSockets);
        for (var i = 0; i < 9; i++)
        {
            await backOff.FailedAsync(outOfHandles, stopped.Token);
            waits.Add(backOff.Wait.TotalMilliseconds);
        }
        // Doubles from 10 ms. The eighth would be 1280 and is held at 1000.
        Assert.Equal(new double[] { 10, 20, 40, 80, 160, 320, 640, 1000, 1000 }, waits);
        Assert.Equal("accept failed (out of file handles); backing off", Assert.Single(log));

        backOff.Succeeded();
        Assert.Equal("accepting again after 9 failed attempts", log[^1]);
        // A success ends the burst, so the next failure starts from 10 ms again.
        await backOff.FailedAsync(outOfHandles, stopped.Token);
        Assert.Equal(10, backOff.Wait.TotalMilliseconds);
    }

    [Fact]
    public void TheConnectionCapLeavesFileHandlesForTheProcess()
    {
        var limit = FileHandles.Limit();
        if (limit <= 0) return; // no /proc: only the configured cap applies
        // Asked for more than the process can open, the cap must leave at least 64 handles: with a
        // limit of 1024, at most 960.
        Assert.InRange(FileHandles.ConnectionCap(int.MaxValue), 1, limit - 64);
        Assert.Equal(10, FileHandles.ConnectionCap(10));
    }
}
