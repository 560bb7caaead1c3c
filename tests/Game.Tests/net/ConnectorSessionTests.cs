/*
 * Drives a Connector through real sessions with a ConnectorServer: connecting, login, joining the
 * lobby, commands, chat, room changes and failures. Each step is started by a call on the
 * connector and finished by waiting for its local event with Heard.Next, which also does the
 * pumping. The order is fixed: connect, then login, then joinRoom, each after the success event of
 * the one before. Ready packs this road for tests that start in the lobby. Server-side rooms are
 * created on the logic thread through RunOnLogicAsync.
 */
using System.Net;
using System.Net.Sockets;
using ServerClient;
using L = FabloRix.Constant.LOCAL_EVENTS;

namespace FabloRix.Tests.net;

public class ConnectorSessionTests
{
    private static async Task<(Connector C, Heard H)> Ready(ConnectorServer server, string? token = null)
    {
        var c = server.NewConnector();
        // Listening starts before connect, so the first events cannot be missed. Heard records
        // only the names listed here; waiting for one that is missing from the list would run into
        // the timeout.
        var h = new Heard(c, "Login", L.ON_CONNECTION_SUCCESS, L.ON_CONNECTION_FAILED, L.ON_CONNECTION_LOST, L.ON_LOGIN_SUCCESS,
            L.ON_LOGIN_FAILED, L.ON_ROOM_JOIN, L.ON_ROOM_JOIN_ERROR, L.ON_ROOM_LEFT, L.ON_ROOM_EXTENSION_RESPONSE, L.ON_ROOM_MESSAGE,
            Connector.ON_PLAYER_READY);
        c.connect();
        await h.Next(L.ON_CONNECTION_SUCCESS);
        c.login(token);
        await h.Next(L.ON_LOGIN_SUCCESS);
        c.joinRoom();
        await h.Next(L.ON_ROOM_JOIN);
        return (c, h);
    }

    [Fact]
    public async Task StartUpRoadLogsInJoinsTheLobbyAndSendsCommands()
    {
        await using var server = await ConnectorServer.StartAsync();
        using var log = new LogCapture();
        var c = server.NewConnector();
        var h = new Heard(c, "Login", L.ON_CONNECTION_SUCCESS, L.ON_LOGIN_SUCCESS, L.ON_ROOM_JOIN, L.ON_ROOM_EXTENSION_RESPONSE);

        c.connect();
        var first = c.sfs;
        // A second connect while the first is still under way must keep the running session and
        // not open another.
        c.connect();
        Assert.Same(first, c.sfs);
        await h.Next(L.ON_CONNECTION_SUCCESS);

        const string token = "tok-3f9a2c77d1e04b8c9e6a";
        // An extra with a null value is left out of the login altogether, while "device" arrives
        // as given.
        c.login(token, new Dictionary<string, string?> { ["device"] = "desk", ["skip"] = null });
        await h.Next(L.ON_LOGIN_SUCCESS);
        // The server tells the client first and its game logic after, in the same logic step:
        // one more step on the logic thread makes sure the login has been recorded.
        await server.Server.RunOnLogicAsync(() => { });
        var login = Assert.Single(server.Logins);
        Assert.Equal("desk", login.GetString("device"));
        Assert.False(login.ContainsKey("skip"));
        // The game logic sees the login parameters without the token under this name.
        Assert.False(login.ContainsKey("utoken"));
        Assert.Equal(Engine.Platform.AppVersion, login.GetString("appVer"));
        Assert.True(login.GetBool("isGuest"));

        c.joinRoom();
        await h.Next(L.ON_ROOM_JOIN);
        Assert.Equal("Lobby", c.currentRoom?.Name);

        c.SendCommand(600);
        // The three dictionaries are merged into one payload in the order given. A false flag is
        // not sent: "zone" is dropped and only its name is logged, which leaves avatar, username
        // and fresh.
        c.SendCommand(1600, new Dictionary<string, int> { ["avatar"] = 3 }, new Dictionary<string, string> { ["username"] = "Ann" },
            new Dictionary<string, bool> { ["zone"] = false, ["fresh"] = true });
        c.SendCommand(602, new Payload().PutString("room", "Lobby").PutString("game_secret", "AB12"));
        // The server records commands on its own side, so the marker round trip is needed before
        // reading them. The marker itself comes last and leaves indexes 0 to 2 to the commands
        // above.
        await h.Settle(server);

        var cmds = server.Commands;
        Assert.Equal((600, "Lobby", 0), (cmds[0].Cmd, cmds[0].Room, cmds[0].Data.Count));
        // Command 1600 arrives without a room, whereas 600 and 602 are addressed to the current
        // room, the lobby.
        Assert.Equal((1600, (string?)null), (cmds[1].Cmd, cmds[1].Room));
        Assert.Equal(new[] { "avatar", "username", "fresh" }, cmds[1].Data.Keys);
        Assert.Equal((3, "Ann", true), (cmds[1].Data.GetInt("avatar"), cmds[1].Data.GetString("username"), cmds[1].Data.GetBool("fresh")));
        Assert.Equal((602, "Lobby", "AB12"), (cmds[2].Cmd, cmds[2].Room, cmds[2].Data.GetString("game_secret")));
        Assert.Contains(log.Lines, l => l.Text == "propName :zone");

        // The group subscription sent with the join brings game rooms into the room list.
        await server.Server.RunOnLogicAsync(() => server.Api.CreateRoom("game-1", "games", 8));
        // The new room is known to the client only after its announcement has been pumped; the
        // round trip takes care of that.
        await h.Settle(server);
        Assert.NotNull(c.sfs!.GetRoomByName("game-1"));

        // The token is a login secret, so no log line from the whole run may contain it.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(token));
        c.disconnect();
        Assert.Null(c.sfs);
    }

    [Fact]
    public async Task OnlyEnvelope701ReachesRoomListeners()
    {
        await using var server = await ConnectorServer.StartAsync();
        var (c, h) = await Ready(server);

        c.SendCommand(ConnectorServer.AnswerOtherCmd);
        c.SendCommand(ConnectorServer.AnswerPlainReady);
        // A bare envelope 700 becomes ON_PLAYER_READY and not a room response.
        await h.Next(Connector.ON_PLAYER_READY);
        c.SendCommand(ConnectorServer.AnswerReadyAck);
        var evt = await h.Next(L.ON_ROOM_EXTENSION_RESPONSE);
        // The action number tells the answers apart: the 701 envelope carries action 700, while
        // the 702 envelope carries 701.
        Assert.Equal(700, ((Payload)evt["params"]!).GetInt("action"));
        Assert.DoesNotContain(h.Events, e => e.Name == L.ON_ROOM_EXTENSION_RESPONSE);
        c.disconnect();
    }

    [Fact]
    public async Task RoomsLeftAndChatFollowTheConnectorRules()
    {
        await using var server = await ConnectorServer.StartAsync();
        var (a, ha) = await Ready(server);
        var (b, hb) = await Ready(server);
        var chats = new List<Constant.ChatMessage>();
        a.onMessage = chats.Add;

        // Another user leaving changes nothing here.
        b.leaveRoom();
        await hb.Next(L.ON_ROOM_LEFT);
        await ha.Settle(server);
        Assert.DoesNotContain(ha.Events, e => e.Name == L.ON_ROOM_LEFT);
        Assert.Equal("Lobby", a.currentRoom?.Name);
        b.joinRoom();
        await hb.Next(L.ON_ROOM_JOIN);

        // Chat happens in a game room (the server relays none in the lobby, and private messages only
        // between players who share a room).
        var api = server.Api;
        // Creating the room and moving both players happens in one step on the logic thread. The
        // clients ask for nothing; they learn of the join through their normal join event.
        await server.Server.RunOnLogicAsync(() =>
        {
            var room = api.CreateRoom("game-9", "games", 8);
            api.JoinRoom(api.FindUserByPlayerId(a.sfs!.MySelf!.PlayerId)!, room);
            api.JoinRoom(api.FindUserByPlayerId(b.sfs!.MySelf!.PlayerId)!, room);
        });
        await ha.Next(L.ON_ROOM_JOIN);
        await hb.Next(L.ON_ROOM_JOIN);
        // The current room is the one joined last, although the player has not left the lobby.
        Assert.Equal("game-9", a.currentRoom?.Name);

        // The last argument chooses the receiver: 0 sends to the whole room, and a user id, as in
        // the next message, makes it private.
        b.sendMessage("{\"emoji\":2}", 12345, 0);
        await ha.Next(L.ON_ROOM_MESSAGE);
        b.sendMessage("psst", 0, a.sfs!.MySelf!.Id);
        await ha.Next(L.ON_ROOM_MESSAGE);
        // A sender gets its own room message back, marked with isMe.
        a.sendMessage("mine", 0, 0);
        await ha.Next(L.ON_ROOM_MESSAGE);

        // Naming a room the player is not in raises no leave event, so the one awaited below
        // belongs to game-9.
        a.leaveRoom("no-such-room");
        a.leaveRoom("game-9");
        var left = await ha.Next(L.ON_ROOM_LEFT);
        Assert.True(((User)left["user"]!).IsItMe);
        // With game-9 gone, the current room falls back to the lobby, which was never left.
        Assert.Equal("Lobby", a.currentRoom?.Name);

        // Chat messages name their sender by player id, not by the session's user id that private
        // messages are addressed with.
        var bPlayer = b.sfs!.MySelf!.PlayerId;
        Assert.Equal(3, chats.Count);
        Assert.Equal(("{\"emoji\":2}", false, false, bPlayer), (chats[0].message, chats[0].isPrivate, chats[0].isMe, chats[0].uid));
        Assert.Equal(("psst", true, false, bPlayer), (chats[1].message, chats[1].isPrivate, chats[1].isMe, chats[1].uid));
        Assert.Equal(("mine", true), (chats[2].message, chats[2].isMe));
        a.disconnect();
        b.disconnect();
    }

    [Fact]
    public async Task FailuresBecomeLocalEventsAndErrorLines()
    {
        using var log = new LogCapture();
        var idle = new Connector();
        // Without a session the command is dropped with an error line and no exception.
        idle.SendCommand(600);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("no server session"));

        // Opening a listener on port 0 and closing it again yields a port number on which nobody
        // listens, so the connect below is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = new Connector { Host = "127.0.0.1", Port = port };
        var hr = new Heard(refused, "Login", L.ON_CONNECTION_SUCCESS, L.ON_CONNECTION_FAILED);
        refused.connect();
        // Right after connect there is a session, but it is not ready for commands yet. This gives
        // a different error from having no session at all.
        refused.SendCommand(600);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("still being set up"));
        await hr.Next(L.ON_CONNECTION_FAILED);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("OnConnection : faild"));

        var server = await ConnectorServer.StartAsync();
        var (c, h) = await Ready(server);
        await server.DisposeAsync();
        await h.Next(L.ON_CONNECTION_LOST);
        // A lost connection leaves the dead session in place, so having sfs does not mean being
        // connected. Only Reset clears it.
        Assert.NotNull(c.sfs);
        Assert.False(c.sfs!.IsConnected);
        c.Reset();
        Assert.Null(c.sfs);
    }

    [Fact]
    public async Task AListenerThatDropsTheSessionAndFailsEndsTheFrame()
    {
        await using var server = await ConnectorServer.StartAsync();
        using var log = new LogCapture();
        var c = server.NewConnector();
        var h = new Heard(c, "Login", L.ON_CONNECTION_SUCCESS);
        // The listener pulls the session away while Update is still handing out that session's
        // events, and then throws on top of it.
        c.AddActionListener("Lobby", L.ON_LOGIN_SUCCESS, _ =>
        {
            c.Reset();
            throw new InvalidOperationException("listener failed");
        });
        c.connect();
        await h.Next(L.ON_CONNECTION_SUCCESS);
        // Kept separately because c.sfs becomes null during the test, while the loop still waits
        // on this session.
        var session = c.sfs!;
        c.login(null);
        var deadline = Environment.TickCount64 + 5000;
        // The loop ends as soon as the listener has reset the connector, or after five seconds,
        // when the check below fails.
        while (c.sfs != null && Environment.TickCount64 < deadline)
        {
            // A frame must never block on the network: the bound only turns a hang into a failure.
            await Task.Run(c.Update).WaitAsync(TimeSpan.FromSeconds(5));
            await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(50));
        }
        Assert.Null(c.sfs);
        // An exception out of Update would have failed the awaited task above. It is logged
        // instead, unlike in a direct DispatchEvent, where it reaches the caller.
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("listener failed"));
        session.Disconnect();
    }
}
