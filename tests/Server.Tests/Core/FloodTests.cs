/*
 * Drives a running server over loopback with more sockets, half-sent frames or tokenless logins
 * than its limits allow, and checks both what is turned away and what goes on working. The three
 * theories follow one pattern: start a server with small limits, flood it from addresses built by
 * Address, and compare the outcome with the number in the data row. Where a returning player is
 * needed, KnownToken has to run before the flood. The server's counters change on other threads,
 * so they are awaited through WhenActivity or WhenHeld before they are compared.
 */
using System.Diagnostics;
using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>Floods from many loopback addresses (127.0.0.0/8) against the connection places, the memory of
/// unfinished frames and the making of new players.</summary>
public sealed class FloodTests
{
    private static string Address(int range, int host) => $"127.{20 + range / 250}.{range % 250}.{host + 1}";

    /// <summary>Hello and login from <paramref name="from"/>; the first answer to the login (102, 103 or 116), or null when the
    /// connection was closed before.</summary>
    private static async Task<(Client Client, Payload? Answer)> SignIn(int port, string from, string? token = null)
    {
        var client = await Client.Open(port, from);
        try
        {
            await client.Hello();
            var parameters = new Payload();
            if (token != null) parameters.PutString("utoken", token);
            await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", parameters));
            while (true)
            {
                var m = await client.Read();
                // Other messages are skipped, and null means the stream ended. The client is
                // handed back with the answer, or without one, and the caller must dispose it.
                if (m == null || m.GetInt("op") is Ops.LoginOk or Ops.LoginError or Ops.Closing) return (client, m);
            }
        }
        catch (IOException)
        {
            return (client, null);
        }
    }

    /// <summary>
    /// Makes a player in a /24 that no flood uses, so it takes nothing from a flooded range's
    /// allowance. The client is disposed on return, but the server may notice that later.
    /// </summary>
    private static async Task<string> KnownToken(CoreServer server)
    {
        var (client, ok) = await SignIn(server.Server.Port, "127.99.0.1");
        using (client)
        {
            Assert.Equal(Ops.LoginOk, ok!.GetInt("op"));
            var pid = ok.GetObject("user")!.GetInt("pid");
            // The game logic hears of the login in the same step that answered it.
            await server.Server.RunOnLogicAsync(() => { });
            lock (server.Extension) return server.Extension.Tokens[pid];
        }
    }

    /// <summary>
    /// The places held follow from the limits set in the test. Ten ranges x 3 addresses x 4
    /// connections make 120 attempts that meet the total of 40, since 3 x 4 stays within 12 per
    /// range; one range with 4 x 4 makes 16 attempts and holds 12.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, bool> CapFloods => new()
    {
        // what, what each flood connection does, ranges, addresses per range, connections per address,
        // places the flood holds afterwards, whether a new player still gets in
        { "silent sockets from many ranges never keep anybody out", "silent", 10, 3, 4, 40, true },
        { "new players fill only the share that is not kept", "login", 10, 3, 1, 30, false },
        { "one /24 holds at most its 12", "silent", 1, 4, 4, 12, true },
        { "connections that said hello and stopped make way in the kept share", "hello", 10, 3, 4, 40, false },
    };

    [Theory]
    [MemberData(nameof(CapFloods))]
    public async Task AKnownPlayerSignsInThroughAFullServer(string what, string flood, int ranges, int perRange, int perAddress, int held, bool newcomerIn)
    {
        // A quarter of the 40 places, 10, is kept for known players. The other 30 are what the 30
        // tokenless logins of the "login" row fill.
        await using var server = await CoreServer.StartAsync(configure: o =>
        {
            o.MaxConnections = 40;
            o.MaxConnectionsPerAddress = 4;
            o.MaxConnectionsPerRange = 12;
            o.KeptForKnownPlayers = 0.25;
        });
        var port = server.Server.Port;
        var token = await KnownToken(server);
        // The token's own connection must be gone first, or it would count towards the places the
        // flood is expected to hold.
        await server.WaitForConnections(0);

        var flooders = new List<Client>();
        try
        {
            for (var r = 0; r < ranges; r++)
                for (var a = 0; a < perRange; a++)
                    for (var c = 0; c < perAddress; c++)
                    {
                        var from = Address(r, a);
                        if (flood == "silent") flooders.Add(await Client.Open(port, from));
                        else if (flood == "hello")
                        {
                            var client = await Client.Open(port, from);
                            flooders.Add(client);
                            try
                            {
                                await client.Hello();
                            }
                            catch (IOException)
                            {
                                // Refused: it heard 116 and was closed.
                            }
                        }
                        else flooders.Add((await SignIn(port, from)).Client);
                    }
            Assert.True(await server.WhenActivity(() => Task.FromResult(server.Server.OpenConnections == held)),
                $"{what}: the flood holds {server.Server.OpenConnections}");

            // Real time, not the server's clock: a known player must get in within 2 seconds, not
            // just eventually.
            var watch = Stopwatch.StartNew();
            var (known, answer) = await SignIn(port, "127.98.0.1", token);
            using (known)
            {
                Assert.Equal(Ops.LoginOk, answer?.GetInt("op"));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"{what}: signed in after {watch.Elapsed}");
            }

            var (newcomer, reply) = await SignIn(port, "127.97.0.1");
            using (newcomer)
            {
                if (newcomerIn) Assert.Equal(Ops.LoginOk, reply?.GetInt("op"));
                else
                {
                    // A null reply gives (null, null) and fails here, before its message is read.
                    Assert.Equal((Ops.Closing, ErrorCodes.TooManyConnections), (reply?.GetInt("op"), reply?.GetInt("code")));
                    Assert.Equal(Zone.FullForNewcomersMessage, reply!.GetString("message"));
                }
            }
        }
        finally
        {
            foreach (var c in flooders) c.Dispose();
        }
    }

    public static TheoryData<string, int, int> PartialFrames => new()
    {
        // what, connections that each send 60 KB of a 64 KiB frame one after another, of which the newest stay
        { "a few stay within the bound", 10, 10 },
        { "past the bound the oldest are closed", 40, 16 },
    };

    [Theory]
    [MemberData(nameof(PartialFrames))]
    public async Task UnfinishedFramesAreBoundedAcrossTheServer(string what, int connections, int staying)
    {
        // 1 MiB is sixteen times 64 KiB, hence 16 staying and 40 - 16 = 24 closed in the second
        // row. By the 60,000 bytes sent a seventeenth would still fit (1,020,000 of 1,048,576), so
        // the row relies on a frame being counted at more than the bytes that came.
        const int bound = 1 << 20;
        await using var server = await CoreServer.StartAsync(configure: o => o.MaxUnfinishedFrameBytes = bound);
        var port = server.Server.Port;
        var unfinished = server.Server.UnfinishedFrames;
        // A frame of 64 KiB less a little: a message with one long text.
        var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAlive).PutString("pad", new string('x', 65_000)));
        var clients = new List<Client>();
        try
        {
            for (var i = 0; i < connections; i++)
            {
                var client = await Client.Open(port, Address(50 + i / 4, i % 4));
                clients.Add(client);
                // Held alone stops growing once old frames are pushed out, so closed ones are
                // added at 64 KiB apiece. The sum then rises both when a frame is simply held and
                // when it replaces an older one.
                var before = unfinished.Held + unfinished.Closed * (64 << 10);
                await client.SendRaw(frame[..60_000]);
                // Each is held (or has pushed an older one out) before the next begins, so their age is their order.
                Assert.True(await WhenHeld(unfinished, () => unfinished.Held + unfinished.Closed * (64 << 10) > before), $"{what}: frame {i} not held");
            }
            Assert.InRange(unfinished.Held, 1, bound);
            Assert.Equal(connections - staying, unfinished.Closed);

            for (var i = 0; i < connections; i++)
            {
                // The oldest go first: with 40 and 16, connections 0 to 23 were closed and 24 to
                // 39 stay.
                var closedEarly = i < connections - staying;
                try
                {
                    // Writing to a socket that the other side has closed can fail at once or seem
                    // to succeed, so an early close may show as the exception or through
                    // ClosedByServer below. A connection that stays must get its completed frame
                    // answered.
                    await clients[i].SendRaw(frame[60_000..]);
                }
                catch (IOException)
                {
                    Assert.True(closedEarly, $"{what}: connection {i} was cut");
                    continue;
                }
                if (closedEarly) Assert.True(await clients[i].ClosedByServer(), $"{what}: connection {i} was left open");
                else Assert.Equal(Ops.KeepAliveOk, (await clients[i].Read())?.GetInt("op"));
            }
            Assert.True(await WhenHeld(unfinished, () => unfinished.Held == 0), "bytes left held");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Waits until holds is true or the time runs out, waking on Changed instead of polling. At the
    /// deadline holds is read once more, so a condition met late still counts.
    /// </summary>
    private static async Task<bool> WhenHeld(UnfinishedFrames frames, Func<bool> holds, int timeoutMs = 5000)
    {
        var stirred = new SemaphoreSlim(0);
        void Note() => stirred.Release();
        // Subscribed before the first check, so a change between the check and the wait leaves a
        // permit in the semaphore and wakes the loop.
        frames.Changed += Note;
        try
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            while (!holds())
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !await stirred.WaitAsync(TimeSpan.FromMilliseconds(left))) return holds();
            }
            return true;
        }
        finally
        {
            frames.Changed -= Note;
        }
    }

    /// <summary>
    /// At 3 new players per /24, six logins from one address or from six neighbours make 3, while
    /// four ranges with two logins each stay under the limit and make all 8.
    /// </summary>
    public static TheoryData<string, int, int, int, int> NewPlayerFloods => new()
    {
        // what, ranges, addresses per range, logins without a token per address, new players made
        { "one address", 1, 1, 6, 3 },
        { "many addresses of one /24 share it", 1, 6, 1, 3 },
        { "each /24 has its own", 4, 1, 2, 8 },
    };

    [Theory]
    [MemberData(nameof(NewPlayerFloods))]
    public async Task NewPlayersAreLimitedPerRangeWithAClearRefusal(string what, int ranges, int perRange, int perAddress, int made)
    {
        await using var server = await CoreServer.StartAsync(configure: o =>
        {
            o.NewPlayersPerRange = 3;
            o.NewPlayerRefillPerRange = TimeSpan.FromMinutes(2);
        });
        var port = server.Server.Port;
        var token = await KnownToken(server);
        var created = 0;
        for (var r = 0; r < ranges; r++)
            for (var a = 0; a < perRange; a++)
                for (var i = 0; i < perAddress; i++)
                {
                    var (client, answer) = await SignIn(port, Address(r, a));
                    using (client)
                    {
                        if (answer?.GetInt("op") == Ops.LoginOk)
                        {
                            created++;
                            continue;
                        }
                        // The server's clock is not moved during the flood, so the wait named in
                        // the message is still the full 2 minutes.
                        Assert.Equal((Ops.LoginError, ErrorCodes.TooManyNewPlayers), (answer?.GetInt("op"), answer?.GetInt("code")));
                        Assert.Contains("too many new players from your network; try again in 2 minutes", answer!.GetString("message"));
                    }
                }
        Assert.True(made == created, $"{what}: {created} new players made");

        // A known player still signs in from the same network, and time gives the network one more.
        var (known, ok) = await SignIn(port, Address(0, 0), token);
        using (known) Assert.Equal(Ops.LoginOk, ok?.GetInt("op"));
        await server.Clock.AdvanceAsync(TimeSpan.FromMinutes(2));
        // Two minutes give back one place, which this tokenless login takes. In the row with two
        // logins per range, the first range had a place left anyway.
        var (later, again) = await SignIn(port, Address(0, 0));
        using (later) Assert.Equal(Ops.LoginOk, again?.GetInt("op"));
        if (made < ranges * perRange * perAddress)
            lock (server.Log) Assert.Contains(server.Log, l => l.StartsWith("refused a new player", StringComparison.Ordinal));
    }
}
