/*
 * Runs a Connector against a real ConnectorServer on the loopback, from connecting through login
 * and rooms to chat, failures and a listener that throws. The calls have a fixed order: Connect,
 * Login and JoinRoom, each sent only after the event that confirms the step before. A Heard object
 * records the events named to it, and awaiting Next on it is how a test moves forward. Server
 * state is read or changed through RunOnLogicAsync, which runs the work on the server's logic
 * thread, and Settle is awaited before checking that something arrived or did not.
 */
using System.Net;
using System.Net.Sockets;
using FabloRix.Net;
using ServerClient;
using L = FabloRix.Net.Constant.LOCAL_EVENTS;

namespace FabloRix.Tests.Net;

public class ConnectorSessionTests
{
    /// <summary>
    /// Brings a new client to the point where it is logged in and in the lobby. The listeners are
    /// added before Connect so that no event can be missed, and the events of these three steps
    /// have already been taken from the Heard when it is returned.
    /// </summary>
    private static async Task<(Connector C, Heard H)> Ready(ConnectorServer server, string? token = null)
    {
        var c = server.NewConnector();
        var h = new Heard(c, "Login", L.OnConnectionSuccess, L.OnConnectionFailed, L.OnConnectionLost, L.OnLoginSuccess,
            L.OnLoginFailed, L.OnRoomJoin, L.OnRoomJoinError, L.OnRoomLeft, L.OnRoomExtensionResponse, L.OnRoomMessage,
            Connector.OnPlayerReady);
        c.Connect();
        await h.Next(L.OnConnectionSuccess);
        c.Login(token);
        await h.Next(L.OnLoginSuccess);
        c.JoinRoom();
        await h.Next(L.OnRoomJoin);
        return (c, h);
    }

    [Fact]
    public async Task StartUpRoadLogsInJoinsTheLobbyAndSendsCommands()
    {
        await using var server = await ConnectorServer.StartAsync();
        using var log = new LogCapture();
        var c = server.NewConnector();
        var h = new Heard(c, "Login", L.OnConnectionSuccess, L.OnLoginSuccess, L.OnRoomJoin, L.OnRoomExtensionResponse);

        c.Connect();
        var first = c.Sfs;
        // A second Connect while the first is under way must keep the same session object instead
        // of opening another.
        c.Connect();
        Assert.Same(first, c.Sfs);
        await h.Next(L.OnConnectionSuccess);

        const string token = "tok-3f9a2c77d1e04b8c9e6a";
        // The entry with a null value is left out of the login data, which is why "skip" is
        // missing below while "device" arrives.
        c.Login(token, new Dictionary<string, string?> { ["device"] = "desk", ["skip"] = null });
        await h.Next(L.OnLoginSuccess);
        // The server tells the client first and its game logic after, in the same logic step:
        // one more step on the logic thread makes sure the login has been recorded.
        await server.Server.RunOnLogicAsync(() => { });
        var login = Assert.Single(server.Logins);
        Assert.Equal("desk", login.GetString("device"));
        Assert.False(login.ContainsKey("skip"));
        Assert.False(login.ContainsKey("utoken"));
        Assert.Equal(Engine.Platform.AppVersion, login.GetString("appVer"));
        Assert.True(login.GetBool("isGuest"));

        c.JoinRoom();
        await h.Next(L.OnRoomJoin);
        Assert.Equal("Lobby", c.CurrentRoom?.Name);

        // The three forms of SendCommand: number only, typed dictionaries, and a ready Payload.
        // Commands 600 and 602 reach the server with the current room, 1600 with none.
        c.SendCommand(600);
        c.SendCommand(1600, new Dictionary<string, int> { ["avatar"] = 3 }, new Dictionary<string, string> { ["username"] = "Ann" },
            new Dictionary<string, bool> { ["zone"] = false, ["fresh"] = true });
        c.SendCommand(602, new Payload().PutString("room", "Lobby").PutString("game_secret", "AB12"));
        await h.Settle(server);

        var cmds = server.Commands;
        Assert.Equal((600, "Lobby", 0), (cmds[0].Cmd, cmds[0].Room, cmds[0].Data.Count));
        Assert.Equal((1600, (string?)null), (cmds[1].Cmd, cmds[1].Room));
        // Keys arrive as ints, then strings, then bools. A false bool is not sent at all: "zone"
        // is dropped and leaves only the log line checked below, while "fresh" is sent.
        Assert.Equal(new[] { "avatar", "username", "fresh" }, cmds[1].Data.Keys);
        Assert.Equal((3, "Ann", true), (cmds[1].Data.GetInt("avatar"), cmds[1].Data.GetString("username"), cmds[1].Data.GetBool("fresh")));
        Assert.Equal((602, "Lobby", "AB12"), (cmds[2].Cmd, cmds[2].Room, cmds[2].Data.GetString("game_secret")));
        Assert.Contains(log.Lines, l => l.Text == "propName :zone");

        // The group subscription sent with the join brings game rooms into the room list.
        await server.Server.RunOnLogicAsync(() => server.Api.CreateRoom("game-1", "games", 8));
        await h.Settle(server);
        Assert.NotNull(c.Sfs!.GetRoomByName("game-1"));

        // The login token must not show up in any log line, whatever the connector logs on the
        // way.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(token));
        c.Disconnect();
        Assert.Null(c.Sfs);
    }

    [Fact]
    public async Task OnlyEnvelope701ReachesRoomListeners()
    {
        await using var server = await ConnectorServer.StartAsync();
        var (c, h) = await Ready(server);

        // Three answers come back in the order of the commands. The first must raise no room
        // event, the second raises OnPlayerReady, and only the third reaches room listeners, with
        // action 700 in its params.
        c.SendCommand(ConnectorServer.AnswerOtherCmd);
        c.SendCommand(ConnectorServer.AnswerPlainReady);
        await h.Next(Connector.OnPlayerReady);
        c.SendCommand(ConnectorServer.AnswerReadyAck);
        var evt = await h.Next(L.OnRoomExtensionResponse);
        Assert.Equal(700, ((Payload)evt["params"]!).GetInt("action"));
        // Next takes an event out of Events, so a room response wrongly raised by one of the first
        // two answers would either have been returned above with another action or still be here.
        Assert.DoesNotContain(h.Events, e => e.Name == L.OnRoomExtensionResponse);
        c.Disconnect();
    }

    [Fact]
    public async Task RoomsLeftAndChatFollowTheConnectorRules()
    {
        await using var server = await ConnectorServer.StartAsync();
        var (a, ha) = await Ready(server);
        var (b, hb) = await Ready(server);
        var chats = new List<Constant.ChatMessage>();
        // OnMessage is a plain callback beside the listener registry. It collects the parsed
        // messages, while the OnRoomMessage event serves only to wait for them.
        a.OnMessage = chats.Add;

        // Another user leaving changes nothing here.
        b.LeaveRoom();
        await hb.Next(L.OnRoomLeft);
        await ha.Settle(server);
        Assert.DoesNotContain(ha.Events, e => e.Name == L.OnRoomLeft);
        Assert.Equal("Lobby", a.CurrentRoom?.Name);
        b.JoinRoom();
        await hb.Next(L.OnRoomJoin);

        // Chat happens in a game room (the server relays none in the lobby, and private messages only
        // between players who share a room).
        var api = server.Api;
        await server.Server.RunOnLogicAsync(() =>
        {
            var room = api.CreateRoom("game-9", "games", 8);
            api.JoinRoom(api.FindUserByPlayerId(a.Sfs!.MySelf!.PlayerId)!, room);
            api.JoinRoom(api.FindUserByPlayerId(b.Sfs!.MySelf!.PlayerId)!, room);
        });
        await ha.Next(L.OnRoomJoin);
        await hb.Next(L.OnRoomJoin);
        // The newest room joined becomes the current one, though the player has not left the
        // lobby.
        Assert.Equal("game-9", a.CurrentRoom?.Name);

        // The last argument chooses the receiver: 0 speaks to the room, a user's session id makes
        // the message private. Waiting after each message fixes the order of chats for the indexes
        // used below.
        b.SendMessage("{\"emoji\":2}", 12345, 0);
        await ha.Next(L.OnRoomMessage);
        b.SendMessage("psst", 0, a.Sfs!.MySelf!.Id);
        await ha.Next(L.OnRoomMessage);
        a.SendMessage("mine", 0, 0);
        await ha.Next(L.OnRoomMessage);

        // Leaving an unknown room must do no harm. After game-9 is left, the current room falls
        // back to the lobby, which the player was still in.
        a.LeaveRoom("no-such-room");
        a.LeaveRoom("game-9");
        var left = await ha.Next(L.OnRoomLeft);
        Assert.True(((User)left["user"]!).IsItMe);
        Assert.Equal("Lobby", a.CurrentRoom?.Name);

        // Uid carries the sender's PlayerId, not the session id that SendMessage takes as its
        // receiver.
        var bPlayer = b.Sfs!.MySelf!.PlayerId;
        Assert.Equal(3, chats.Count);
        Assert.Equal(("{\"emoji\":2}", false, false, bPlayer), (chats[0].Message, chats[0].IsPrivate, chats[0].IsMe, chats[0].Uid));
        Assert.Equal(("psst", true, false, bPlayer), (chats[1].Message, chats[1].IsPrivate, chats[1].IsMe, chats[1].Uid));
        Assert.Equal(("mine", true), (chats[2].Message, chats[2].IsMe));
        a.Disconnect();
        b.Disconnect();
    }

    [Fact]
    public async Task FailuresBecomeLocalEventsAndErrorLines()
    {
        using var log = new LogCapture();
        var idle = new Connector();
        idle.SendCommand(600);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("no server session"));

        // Port 0 lets the system pick a free port. Once the probe stops, nothing listens there, so
        // the connection below is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = new Connector { Host = "127.0.0.1", Port = port };
        var hr = new Heard(refused, "Login", L.OnConnectionSuccess, L.OnConnectionFailed);
        refused.Connect();
        // Sent before any answer to Connect has been handled, so it must be reported as too early,
        // with a different text from the case without a session above.
        refused.SendCommand(600);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("still being set up"));
        await hr.Next(L.OnConnectionFailed);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("OnConnection : faild"));

        var server = await ConnectorServer.StartAsync();
        var (c, h) = await Ready(server);
        // The server is disposed by hand, not by await using, because its end is the event under
        // test. The lost session stays in Sfs, no longer connected, until Reset clears it.
        await server.DisposeAsync();
        await h.Next(L.OnConnectionLost);
        Assert.NotNull(c.Sfs);
        Assert.False(c.Sfs!.IsConnected);
        c.Reset();
        Assert.Null(c.Sfs);
    }

    [Fact]
    public async Task AListenerThatDropsTheSessionAndFailsEndsTheFrame()
    {
        await using var server = await ConnectorServer.StartAsync();
        using var log = new LogCapture();
        var c = server.NewConnector();
        var h = new Heard(c, "Login", L.OnConnectionSuccess);
        // The listener clears c.Sfs from inside the frame that is delivering the event and then
        // throws, so Update has to cope with both at once.
        c.AddActionListener("Lobby", L.OnLoginSuccess, _ =>
        {
            c.Reset();
            throw new InvalidOperationException("listener failed");
        });
        c.Connect();
        await h.Next(L.OnConnectionSuccess);
        // Kept in a local because the listener sets c.Sfs to null, while the loop still waits on
        // this session and the end of the test closes it.
        var session = c.Sfs!;
        c.Login(null);
        var deadline = Environment.TickCount64 + 5000;
        // Update is driven by hand here, so an exception escaping it would fail the test at the
        // await. It must be logged as an error instead. The loop ends once Reset has run or after
        // five seconds, and the assertion below tells which.
        while (c.Sfs != null && Environment.TickCount64 < deadline)
        {
            // A frame must never block on the network: the bound only turns a hang into a failure.
            await Task.Run(c.Update).WaitAsync(TimeSpan.FromSeconds(5));
            await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(50));
        }
        Assert.Null(c.Sfs);
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("listener failed"));
        session.Disconnect();
    }
}
