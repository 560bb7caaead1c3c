/*
 * Runs a client ServerSession against a GameServer living in the test process and checks the
 * events and the state the session reports. A typical test starts its own LiveServer, gets a
 * session and its EventLog, sends a request and awaits log.Next, which pumps the session until an
 * event of the wanted type turns up. Next throws away the events before the one it returns, so a
 * test has to ask for events in their order of arrival. Session state is checked after the
 * matching event was taken, because the server answers asynchronously.
 */
using System.Net;
using System.Net.Sockets;

namespace ServerClient.Tests;

public class ServerSessionTests
{
    /// <summary>
    /// Runs once over the session's default transport to the loopback port and once over an
    /// InMemoryTransport, so both have to give the same events and state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LoginJoinAndExtensionRoundTrip(bool inMemory)
    {
        await using var live = await LiveServer.StartAsync();
        var (session, log) = await EventLog.LoggedIn(live, inMemory);

        Assert.NotNull(session.MySelf);
        Assert.True(session.MySelf!.PlayerId >= 100_000);
        Assert.NotNull(session.GetRoomByName("Lobby"));

        session.JoinRoom("Lobby");
        var joined = await log.Next(SessionEventType.RoomJoin);
        var lobby = Assert.IsType<Room>(joined["room"]);
        Assert.Equal("Lobby", lobby.Name);
        // Compared by reference: the room in the event is the very object the session keeps, which
        // is why it can be passed back to SendExtensionRequest and LeaveRoom below.
        Assert.Same(lobby, session.LastJoinedRoom);
        Assert.Contains(lobby.UserList, u => u.IsItMe);

        var data = new Payload().PutString("room", "Lobby").PutString("deckId", "12");
        // RecordingExtension answers 601 with action 601 + 100 = 701, puts the data under "echo"
        // and replies to the same room, which is what the next asserts look for.
        session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", 601).PutObject("data", data), lobby);
        var response = await log.Next(SessionEventType.ExtensionResponse);
        Assert.Equal("701", response["cmd"]);
        var p = Assert.IsType<Payload>(response["params"]);
        Assert.Equal(701, p.GetInt("action"));
        Assert.Equal("12", p.GetObject("echo")!.GetString("deckId"));
        Assert.Same(lobby, response["room"]);

        // Without a room argument the extension gets a null target and replies with it, so the
        // event has no room either.
        session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", 1600).PutObject("data", new Payload()));
        var zoneLevel = await log.Next(SessionEventType.ExtensionResponse);
        Assert.Null(zoneLevel["room"]);
        lock (live.Extension.Commands)
        {
            // Both entries exist by now, in this order: the extension adds a command before it
            // replies, and the first reply was awaited before the second request was sent.
            Assert.Equal(("Lobby", 601), (live.Extension.Commands[0].Room, live.Extension.Commands[0].Cmd));
            Assert.Equal((null, 1600), (live.Extension.Commands[1].Room, live.Extension.Commands[1].Cmd));
        }

        session.LeaveRoom(lobby);
        var exit = await log.Next(SessionEventType.UserExitRoom);
        // One's own departure comes as the same UserExitRoom event as anyone else's; only the user
        // in it tells them apart.
        Assert.Same(session.MySelf, exit["user"]);
        Assert.Null(session.LastJoinedRoom);
        session.Disconnect();
    }

    [Fact]
    public async Task LogoutLeavesRoomsAndAllowsANewLogin()
    {
        await using var live = await LiveServer.StartAsync();
        var (session, log) = await EventLog.LoggedIn(live, inMemory: true);
        // Kept now because MySelf is null after the logout, and the id is needed for the expected
        // calls and the comparison at the end.
        var player = session.MySelf!.PlayerId;
        session.JoinRoom("Lobby");
        await log.Next(SessionEventType.RoomJoin);

        session.Logout();
        // The room exit comes before Logout. Awaiting Logout first would discard this event and
        // the wait for it would time out.
        Assert.True((await log.Next(SessionEventType.UserExitRoom))["user"] is User { IsItMe: true });
        await log.Next(SessionEventType.Logout);
        Assert.Null(session.MySelf);
        Assert.Empty(session.JoinedRooms);
        // A logout reaches the extension as a room leave followed by OnUserDisconnected ("gone"),
        // although the connection itself stays usable.
        Assert.Equal(new[] { $"login {player}", $"join {player} Lobby", $"leave {player} Lobby", $"gone {player}" }, live.Extension.Snapshot());

        // No new Connect is needed after a logout. No token is sent, so the server hands out
        // another player id.
        session.Login("", "", "", null);
        await log.Next(SessionEventType.Login);
        Assert.NotEqual(player, session.MySelf!.PlayerId);
        session.Disconnect();
    }

    [Fact]
    public async Task EventsWaitInTheQueueUntilPumped()
    {
        await using var live = await LiveServer.StartAsync();
        // Used without an EventLog, whose Next would pump the queue and hide the state this test
        // is after.
        var session = live.NewSession(inMemory: false);
        var seen = 0;
        session.AddEventListener(SessionEventType.Connection, _ => seen++);
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the session's EventsQueued call. TrySetResult is used because the event may fire again,
        // where SetResult would throw.
        var woken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        session.EventsQueued += () => woken.TrySetResult();
        session.Connect(live.Config());
        // An idle caller is woken for the connection itself, not only for server messages.
        await woken.Task.WaitAsync(TimeSpan.FromSeconds(5));

        // Waits in slices of at most 50 ms without calling ProcessEvents, so the event stays in
        // the queue while the connection completes.
        var deadline = Environment.TickCount64 + 5000;
        while (!session.IsConnected && Environment.TickCount64 < deadline) await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(50));
        Assert.True(session.IsConnected);
        // IsConnected is already true here, yet the listener has not run: the state can be ahead
        // of the events. ProcessEvents then delivers the event and returns how many it handled,
        // here 1.
        Assert.Equal(0, seen);
        Assert.Equal(1, session.ProcessEvents());
        Assert.Equal(1, seen);
        session.Disconnect();
    }

    [Fact]
    public async Task ChatMessagesCarryTheServersSenderId()
    {
        await using var live = await LiveServer.StartAsync();
        var (a, logA) = await EventLog.LoggedIn(live, inMemory: false);
        var (b, logB) = await EventLog.LoggedIn(live, inMemory: false);
        // Members of a game room hear of each other (the lobby keeps its members to themselves).
        var api = live.Server.Api;
        // Awaited, so the room exists before either player is put into it.
        var table = await live.Server.RunOnLogicAsync(() => api.CreateRoom("table", "table", 4));
        await live.Server.RunOnLogicAsync(() => api.JoinRoom(api.FindUserByPlayerId(a.MySelf!.PlayerId)!, table));
        // Player a has to be in the room before b joins, or a would get no UserEnterRoom for b.
        await logA.Next(SessionEventType.RoomJoin);
        await live.Server.RunOnLogicAsync(() => api.JoinRoom(api.FindUserByPlayerId(b.MySelf!.PlayerId)!, table));
        await logB.Next(SessionEventType.RoomJoin);
        var entered = await logA.Next(SessionEventType.UserEnterRoom);
        // Compared by Id and not by reference, since the two users come from different sessions.
        Assert.Equal(b.MySelf!.Id, ((User)entered["user"]!).Id);

        // A forged "uid" is replaced by the sender's real player id.
        a.SendPublicMessage("{\"emoji\":3}", null, new Payload().PutInt("uid", 1));
        var pub = await logB.Next(SessionEventType.PublicMessage);
        Assert.Equal("{\"emoji\":3}", pub["message"]);
        Assert.Equal(a.MySelf!.PlayerId, ((Payload)pub["data"]!).GetInt("uid"));
        Assert.Equal(a.MySelf.Id, ((User)pub["sender"]!).Id);
        // The sender receives its own public message too, with itself as the sender.
        var echo = await logA.Next(SessionEventType.PublicMessage);
        Assert.True(((User)echo["sender"]!).IsItMe);

        // The recipient is addressed by User.Id, whereas "uid" in the data holds the PlayerId. No
        // data is passed here, so the "uid" checked below was added on the way.
        b.SendPrivateMessage("psst", a.MySelf.Id);
        var priv = await logA.Next(SessionEventType.PrivateMessage);
        Assert.Equal("psst", priv["message"]);
        Assert.Equal(b.MySelf.PlayerId, ((Payload)priv["data"]!).GetInt("uid"));

        // Dropping the connection without leaving the room first still reaches the remaining
        // member as a UserExitRoom.
        b.Disconnect();
        var gone = await logA.Next(SessionEventType.UserExitRoom);
        Assert.Equal(b.MySelf?.Id ?? ((User)gone["user"]!).Id, ((User)gone["user"]!).Id);
        Assert.False(((User)gone["user"]!).IsItMe);
        a.Disconnect();
    }

    [Fact]
    public async Task FailuresArriveAsEvents()
    {
        await using var live = await LiveServer.StartAsync();
        var session = live.NewSession(inMemory: false);
        var log = new EventLog(session);

        // With no connection the call throws at once. Once connected, as further down, the same
        // call without a login is answered by a RoomJoinError event instead.
        var early = Assert.Throws<SessionNotReadyException>(() => session.JoinRoom("Lobby"));
        Assert.Contains("not connected", early.Message);

        var config = live.Config();
        config.Zone = "Nowhere";
        // An unknown zone is refused through the ordinary Connection event with "success" false,
        // so listeners must check that flag. The same session can connect again afterwards.
        session.Connect(config);
        var refused = await log.Next(SessionEventType.Connection);
        Assert.False((bool)refused["success"]!);
        Assert.Contains("Nowhere", (string)refused["errorMessage"]!);

        session.Connect(live.Config());
        await log.Next(SessionEventType.Connection);
        session.JoinRoom("Lobby");
        Assert.Contains("log in", (string)(await log.Next(SessionEventType.RoomJoinError))["errorMessage"]!);
        // The zone is checked again at login, apart from the one in the config, and a refusal
        // leaves the connection open for the next try.
        session.Login("", "", "Nowhere", null);
        Assert.Contains("Nowhere", (string)(await log.Next(SessionEventType.LoginError))["errorMessage"]!);

        session.Login("", "", live.Server.Options.ZoneName, null);
        await log.Next(SessionEventType.Login);
        session.JoinRoom("NoSuchRoom");
        Assert.Contains("NoSuchRoom", (string)(await log.Next(SessionEventType.RoomJoinError))["errorMessage"]!);

        // DisposeAsync stops the server once more at the end of the test, so StopAsync has to bear
        // a second call.
        await live.Server.StopAsync();
        var lost = await log.Next(SessionEventType.ConnectionLost);
        Assert.Equal("kick", lost["reason"]);
        Assert.False(session.IsConnected);
        Assert.Throws<SessionNotReadyException>(() => session.SendExtensionRequest("client_cmd", new Payload()));
    }

    [Fact]
    public async Task ConnectingToAClosedPortFails()
    {
        // Port 0 lets the system choose a free port. Its number is read while the listener is
        // open, then the listener is stopped so that nothing answers there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var session = new ServerSession();
        var log = new EventLog(session);
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix" });
        // The refusal can come back before the next line runs, so only "not connected" is certain here.
        Assert.False(session.IsConnected);
        Assert.Throws<SessionNotReadyException>(() => session.Login("", "", "", null));
        // A refused socket is reported like a refused zone, as a Connection event with "success"
        // false. IsConnecting is checked only after it, since the attempt may still be running
        // before.
        var result = await log.Next(SessionEventType.Connection);
        Assert.False((bool)result["success"]!);
        Assert.False(string.IsNullOrEmpty((string?)result["errorMessage"]));
        Assert.False(session.IsConnecting);
    }
}
