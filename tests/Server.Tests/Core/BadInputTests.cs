/*
 * Sends broken, oversized, misplaced and random frames to a real in-process server over sockets,
 * and checks that each gets the right error code and that other connections go on working. Frame,
 * Deep and Bytes write the bad bytes, and JoinLobby puts a client in the room that commands refer
 * to. Most tests share one pattern: an offender misbehaves and its replies are read in order, then
 * a bystander sends an ordinary command whose answer shows the server still serves.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using ServerClient;

namespace Server.Tests.Core;

public class BadInputTests
{
    /// <summary>
    /// Puts a four-byte big-endian length before the body. The length does not count its own four
    /// bytes, so Frame() with no body is four zero bytes.
    /// </summary>
    private static byte[] Frame(params byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    // {"op": 8, "x": <value>} with a hand-written value.
    private static byte[] OpWith(params byte[] value) =>
        Frame(new byte[] { 6, 0, 2, 0, 2, (byte)'o', (byte)'p', 2, 0, 0, 0, 8, 0, 1, (byte)'x' }.Concat(value).ToArray());

    /// <summary>
    /// Wraps depth − 1 objects, each with the single key "o", around one empty object. Deep(3) is
    /// {"o":{"o":{}}}, three levels. Called with MaxDepth + 1, it is just one level over the limit.
    /// </summary>
    private static byte[] Deep(int depth)
    {
        var body = new List<byte>();
        for (var i = 1; i < depth; i++) body.AddRange(new byte[] { 6, 0, 1, 0, 1, (byte)'o' });
        body.AddRange(new byte[] { 6, 0, 0 });
        return Frame(body.ToArray());
    }

    /// <summary>
    /// Maps a test row's name to its bytes; names stand in for byte arrays so that rows stay
    /// readable in the test output. The oversized frame is a bare prefix claiming 65,537 bytes, so
    /// it has to be refused on the length alone. The truncated one promises 40 body bytes and
    /// carries 16. In the invalid UTF-8 row, 0xC3 opens a two-byte character that 0x28 cannot
    /// complete.
    /// </summary>
    private static byte[] Bytes(string name, int lobbyId) => name switch
    {
        "unknown tag" => OpWith(42),
        "nesting too deep" => Deep(WireLimits.MaxDepth + 1),
        "invalid utf-8" => OpWith(5, 0, 0, 0, 2, 0xC3, 0x28),
        "length inside the body runs past it" => OpWith(5, 0, 0, 0, 50, 65),
        "not an object" => Frame(2, 0, 0, 0, 1),
        "empty frame" => Frame(),
        "unknown op" => WireCodec.EncodeFrame(new Payload().PutInt("op", 77)),
        "cmd is not an integer" => WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutString("cmd", "601")).PutInt("room", lobbyId)),
        "unknown extension" => WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "admin")
            .PutObject("params", new Payload()).PutInt("room", Ops.NoRoom)),
        "room the sender is not in" => WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.PublicMessage).PutInt("room", 999)
            .PutString("message", "hi").PutObject("extra", new Payload())),
        "oversized frame" => new byte[] { 0, 1, 0, 1 },
        "truncated frame" => Frame(new byte[40]).Take(20).ToArray(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The last column says whether the server closes. A bad body inside a well-formed frame leaves
    /// the start of the next frame known, so the connection can go on; after an oversized or
    /// cut-off frame it cannot.
    /// </summary>
    [Theory]
    [InlineData("unknown tag", ErrorCodes.MalformedFrame, false)]
    [InlineData("nesting too deep", ErrorCodes.MalformedFrame, false)]
    [InlineData("invalid utf-8", ErrorCodes.MalformedFrame, false)]
    [InlineData("length inside the body runs past it", ErrorCodes.MalformedFrame, false)]
    [InlineData("not an object", ErrorCodes.MalformedFrame, false)]
    [InlineData("empty frame", ErrorCodes.MalformedFrame, false)]
    [InlineData("unknown op", ErrorCodes.UnknownOp, false)]
    [InlineData("cmd is not an integer", ErrorCodes.BadRequest, false)]
    [InlineData("unknown extension", ErrorCodes.UnknownExtension, false)]
    [InlineData("room the sender is not in", ErrorCodes.NotInRoom, false)]
    [InlineData("oversized frame", ErrorCodes.FrameTooLarge, true)]
    [InlineData("truncated frame", ErrorCodes.MalformedFrame, true)]
    public async Task BadInputHurtsOnlyItsOwnConnection(string name, int code, bool closes)
    {
        await using var server = await CoreServer.StartAsync();
        using var bystander = await server.LoggedIn();
        using var offender = await server.LoggedIn();
        var lobbyId = await JoinLobby(bystander);
        await JoinLobby(offender);

        await offender.SendRaw(Bytes(name, lobbyId));
        // Until the sending side ends, a short frame is merely one still on its way. Half-closing
        // ends it, yet leaves the offender able to read the error.
        if (name == "truncated frame") offender.HalfClose();

        var error = await offender.Expect(Ops.Error);
        Assert.Equal(code, error.GetInt("code"));
        Assert.False(string.IsNullOrEmpty(error.GetString("message")));
        if (closes)
        {
            Assert.True(await offender.ClosedByServer());
        }
        else
        {
            // A normal command on the same connection shows that the reader is still in step with
            // the stream after the bad frame.
            await offender.Command(604, new Payload(), lobbyId);
            Assert.Equal(604, (await offender.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
        }

        await bystander.Command(600, new Payload().PutString("room", "Lobby"), lobbyId);
        Assert.Equal(600, (await bystander.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARunOfMalformedFramesClosesTheConnection(bool goodFrameInBetween)
    {
        await using var server = await CoreServer.StartAsync();
        using var bystander = await server.LoggedIn();
        using var offender = await server.LoggedIn();
        var lobbyId = await JoinLobby(bystander);
        await JoinLobby(offender);
        // Read from the server's options, so the test follows the configured limit. Exactly this
        // many bad frames in a row are tolerated, and the next one closes.
        var limit = server.Server.Options.MaxMalformedInARow;
        var bad = Bytes("unknown tag", lobbyId);
        // All but the last of the run, then (optionally) one readable frame that starts the count again.
        for (var i = 0; i < limit; i++) await offender.SendRaw(bad);
        for (var i = 0; i < limit; i++) Assert.True(ErrorCodes.MalformedFrame == (await offender.Expect(Ops.Error)).GetInt("code"), $"answer {i}");
        if (goodFrameInBetween)
        {
            await offender.Send(new Payload().PutInt("op", Ops.KeepAlive));
            await offender.Expect(Ops.KeepAliveOk);
            // Without the reset by the keep-alive, the first of these would already be one too
            // many and the loop below would meet a Closing instead of an Error.
            for (var i = 0; i < limit; i++) await offender.SendRaw(bad);
            for (var i = 0; i < limit; i++) Assert.Equal(ErrorCodes.MalformedFrame, (await offender.Expect(Ops.Error)).GetInt("code"));
        }
        // One more in a row is one too many: the server says why and closes.
        await offender.SendRaw(bad);
        // The frame over the limit is answered by Closing rather than Error, carrying the same
        // malformed-frame code.
        var closing = await offender.Expect(Ops.Closing);
        Assert.Equal(ErrorCodes.MalformedFrame, closing.GetInt("code"));
        Assert.Contains($"more than {limit} malformed frames", closing.GetString("message"));
        Assert.True(await offender.ClosedByServer());

        await bystander.Command(600, new Payload().PutString("room", "Lobby"), lobbyId);
        Assert.Equal(600, (await bystander.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
    }

    [Fact]
    public async Task LongTextsInCoreRequestsAreRefusedWithoutEchoingThem()
    {
        await using var server = await CoreServer.StartAsync();
        // Large, yet still small enough to fit in a frame: the replies expected below complain
        // about the text, not about the frame's size.
        var huge = new string('z', 60_000);

        // A hello naming a huge zone hears a short 7 (the name is not sent back) and is closed.
        using (var hello = await Client.Open(server.Server.Port))
        {
            await hello.Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", huge));
            var closing = await hello.Expect(Ops.Closing);
            Assert.Equal(ErrorCodes.UnknownZone, closing.GetInt("code"));
            // A reply under 200 characters cannot contain the 60,000 that were sent.
            Assert.True(closing.GetString("message")!.Length < 200);
            Assert.True(await hello.ClosedByServer());
        }

        using var client = await Client.Open(server.Server.Port);
        await client.Hello();
        // Unlike the hello, a refused login leaves the connection open, so the same client can try
        // again twice below.
        await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", huge).PutObject("params", new Payload()));
        var refused = await client.Expect(Ops.LoginError);
        Assert.Equal(ErrorCodes.UnknownZone, refused.GetInt("code"));
        Assert.True(refused.GetString("message")!.Length < 200);
        // Login parameters are kept for the whole session, so they are bounded too.
        await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "")
            .PutObject("params", new Payload().PutString("x", new string('p', TextLimits.MaxLoginParametersBytes))));
        // The string alone fills the allowed bytes; its key and framing push the parameters over.
        Assert.Equal(ErrorCodes.BadRequest, (await client.Expect(Ops.LoginError)).GetInt("code"));
        await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload().PutString("appVer", "1.0")));
        await client.Expect(Ops.LoginOk);

        // Room groups: a name of at most 64 bytes, at most 16 groups a connection.
        await client.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", huge));
        var tooLong = await client.Expect(Ops.Error);
        Assert.Equal(ErrorCodes.BadRequest, tooLong.GetInt("code"));
        Assert.True(tooLong.GetString("message")!.Length < 200);
        // Starts at 1, so it adds one group fewer than the limit. The next new name is refused,
        // which means one place was already counted as taken before the loop.
        for (var i = 1; i < server.Server.Options.MaxGroupsPerConnection; i++)
        {
            await client.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "g" + i));
            await client.Expect(Ops.GroupRooms);
        }
        await client.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "one too many"));
        Assert.Equal(ErrorCodes.BadRequest, (await client.Expect(Ops.Error)).GetInt("code"));
        // A group already subscribed to is answered again, whatever the count.
        await client.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "g1"));
        await client.Expect(Ops.GroupRooms);
        // Joining a room by a huge name is refused with a short reply too.
        await client.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", huge));
        // The refusal comes as JoinError, not the general Error, so a client waiting on a join
        // gets its answer there.
        var join = await client.Expect(Ops.JoinError);
        Assert.Equal(ErrorCodes.RoomNotFound, join.GetInt("code"));
        Assert.True(join.GetString("message")!.Length < 200);
    }

    /// <summary>
    /// Walks one connection through the two gates in order: before the hello a command gets
    /// HelloRequired, and between hello and login it gets NotLoggedIn. A join at that stage has the
    /// same code but arrives as JoinError.
    /// </summary>
    [Fact]
    public async Task RequestsBeforeHelloOrLoginAreRefused()
    {
        await using var server = await CoreServer.StartAsync();
        using var client = await Client.Open(server.Server.Port);
        await client.Command(600, new Payload(), Ops.NoRoom);
        Assert.Equal(ErrorCodes.HelloRequired, (await client.Expect(Ops.Error)).GetInt("code"));
        await client.Hello();
        await client.Command(600, new Payload(), Ops.NoRoom);
        Assert.Equal(ErrorCodes.NotLoggedIn, (await client.Expect(Ops.Error)).GetInt("code"));
        await client.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        Assert.Equal(ErrorCodes.NotLoggedIn, (await client.Expect(Ops.JoinError)).GetInt("code"));
        // The refusals must happen before the extension is called, not inside it.
        Assert.DoesNotContain(server.Extension.Calls, c => c.StartsWith("cmd"));
    }

    [Fact]
    public async Task SeededFuzzOfRandomFramesLeavesTheServerServing()
    {
        await using var server = await CoreServer.StartAsync();
        using var bystander = await server.LoggedIn();
        var lobbyId = await JoinLobby(bystander);
        // A fixed seed repeats the same choices on each run, so a failure can be replayed.
        var random = new Random(20261222);
        // Well-formed starting points for the mutations. The fuzzing clients log in without
        // joining a room, so the two that name the lobby id are first met as messages from outside
        // it, until the join frame gets through.
        var valid = new[]
        {
            WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
                .PutObject("params", new Payload().PutInt("cmd", 602).PutObject("data", new Payload().PutString("room", "Lobby").PutString("game_secret", "AB12")))
                .PutInt("room", lobbyId)),
            WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.PublicMessage).PutInt("room", lobbyId).PutString("message", "hello")
                .PutObject("extra", new Payload().PutArray("a", new PayloadArray().Add(1).Add(2.5).Add("x")))),
            WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby")),
        };

        var sent = 0;
        for (var round = 0; round < 6; round++)
        {
            Client fuzzer;
            try
            {
                // Each round needs a new login because an earlier frame may have ended the last
                // connection. A login that fails with an IOException only skips its round.
                fuzzer = await server.LoggedIn();
            }
            catch (IOException)
            {
                continue;
            }
            using (fuzzer)
            {
                for (var i = 0; i < 60; i++)
                {
                    byte[] frame;
                    switch (random.Next(3))
                    {
                        case 0:
                            var body = new byte[random.Next(1, 120)];
                            random.NextBytes(body);
                            // About half the random bodies start with the object tag, which takes
                            // the decoder further in than a first byte it would reject at once.
                            if (random.Next(2) == 0) body[0] = 6;
                            frame = Frame(body);
                            break;
                        case 1:
                            frame = (byte[])valid[random.Next(valid.Length)].Clone();
                            // Replaces one to three bytes, from index 4 on. The length prefix
                            // stays right, so the damage reaches the decoder and request handling
                            // and not the framing.
                            for (var flips = random.Next(1, 4); flips > 0; flips--)
                                frame[random.Next(4, frame.Length)] = (byte)random.Next(256);
                            break;
                        default:
                            // Rarely, a broken length prefix: the connection must end, nothing else.
                            frame = (byte[])valid[random.Next(valid.Length)].Clone();
                            // Turns the length into at least 0x00FF0000, over 16 million bytes.
                            // The other 19 times in 20 the frame goes out unchanged, mixing real
                            // requests with the broken ones.
                            if (random.Next(20) == 0) frame[1] = 0xFF;
                            break;
                    }
                    try
                    {
                        await fuzzer.SendRaw(frame);
                        sent++;
                    }
                    catch (Exception e) when (e is IOException or SocketException)
                    {
                        // A failed send means the server has closed this connection, which is an
                        // allowed outcome; the round ends and the next one logs in again.
                        break;
                    }
                }
            }
        }

        // Of at most 360 frames, more than 100 must have been sent, so the test cannot pass by
        // having its connections closed early.
        Assert.True(sent > 100);
        await bystander.Command(604, new Payload().PutString("room", "Lobby"), lobbyId);
        Assert.Equal(604, (await bystander.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
        // An old connection and a brand-new login must both work, and the log must hold no logic
        // error that was caught without being visible to clients.
        using var late = await server.LoggedIn();
        Assert.NotEqual(bystander.PlayerId, late.PlayerId);
        Assert.DoesNotContain(server.Log, l => l.Contains("logic error"));
    }

    /// <summary>
    /// Returns the room id the server assigned, which later requests must carry. Waiting for
    /// RoomJoined makes sure the client is in the room before the test goes on.
    /// </summary>
    private static async Task<int> JoinLobby(Client client)
    {
        await client.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        return (await client.Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
    }
}
