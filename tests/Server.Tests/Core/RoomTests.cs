/*
 * Checks who may enter rooms, who hears of it and which commands reach the game code. Clients send
 * requests over sockets while the tests play the game's part by calling the server API inside
 * RunOnLogicAsync, then compare the frames received with the calls the recorder noted. Expect
 * throws away the frames it skips, so the order of the Expect calls on one client is part of each
 * check.
 */
using ServerClient;

namespace Server.Tests.Core;

public class RoomTests
{
    [Fact]
    public async Task CommandsReachTheGameOnlyForRoomsTheSenderIsIn()
    {
        await using var server = await CoreServer.StartAsync();
        using var client = await server.LoggedIn();
        await client.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        var lobbyId = (await client.Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");

        await client.Command(600, new Payload(), lobbyId);
        var response = await client.Expect(Ops.ExtensionResponse);
        Assert.Equal("701", response.GetString("cmd"));
        Assert.Equal(lobbyId, response.GetInt("room"));

        // With NoRoom the recorder gets a null target, notes it as "zone", and its answer carries
        // NoRoom back.
        await client.Command(1600, new Payload().PutString("username", "Bo"), Ops.NoRoom);
        Assert.Equal(Ops.NoRoom, (await client.Expect(Ops.ExtensionResponse)).GetInt("room"));

        // The server creates this room but the client is not put in it, so command 601 is refused
        // before it reaches the game.
        var game = await server.Server.RunOnLogicAsync(() => server.Server.Api.CreateRoom("game-1", "games", 8));
        await client.Command(601, new Payload().PutString("room", "game-1"), game.Id);
        var refused = await client.Expect(Ops.Error);
        Assert.Equal(ErrorCodes.NotInRoom, refused.GetInt("code"));

        // A failing game callback is logged; the sender and the server go on.
        await client.Command(666, new Payload(), lobbyId);
        await client.Command(604, new Payload(), lobbyId);
        // The recorder throws on 666 before it answers, so the next extension response must be the
        // one for 604.
        Assert.Equal(604, (await client.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
        Assert.Contains(server.Log, l => l.Contains("game logic bug"));

        var id = client.PlayerId;
        // 601 is absent because it was refused, while 666 is present because the recorder notes a
        // call before it throws.
        Assert.Equal(new[] { $"cmd {id} Lobby 600", $"cmd {id} zone 1600", $"cmd {id} Lobby 666", $"cmd {id} Lobby 604" },
            server.Extension.Calls.Where(c => c.StartsWith("cmd")).ToArray());
        // Threads is a set of names, so one entry means that every recorded callback, attach
        // included, ran under that thread name.
        Assert.Equal(new[] { "server-logic" }, server.Extension.Threads.ToArray());
    }

    [Fact]
    public async Task GameRoomsAreEnteredThroughTheServer()
    {
        await using var server = await CoreServer.StartAsync();
        using var host = await server.LoggedIn();
        using var guest = await server.LoggedIn();
        // Subscribing comes before the room exists: the reply lists no rooms, and the creation
        // must then arrive as RoomAdded.
        await host.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "games"));
        Assert.Empty((await host.Expect(Ops.GroupRooms)).GetArray("rooms")!);

        var api = server.Server.Api;
        var room = await server.Server.RunOnLogicAsync(() => api.CreateRoom("game-7", "games", 2));
        Assert.Equal("game-7", (await host.Expect(Ops.RoomAdded)).GetObject("room")!.GetString("name"));

        // The room is still empty, so the refusal is not about space. Entry works below only
        // because the server API does the joining.
        await guest.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "game-7"));
        Assert.Equal(ErrorCodes.JoinNotAllowed, (await guest.Expect(Ops.JoinError)).GetInt("code"));

        await server.Server.RunOnLogicAsync(() =>
        {
            api.JoinRoom(api.FindUserByPlayerId(host.PlayerId)!, room);
            api.JoinRoom(api.FindUserByPlayerId(guest.PlayerId)!, room);
        });
        // The host joins first and sees only itself; the guest then sees two users, and the host
        // is told of the guest separately.
        Assert.Single((await host.Expect(Ops.RoomJoined)).GetObject("room")!.GetArray("users")!);
        Assert.Equal(guest.SessionId, (await host.Expect(Ops.UserEnteredRoom)).GetObject("user")!.GetInt("id"));
        Assert.Equal(2, (await guest.Expect(Ops.RoomJoined)).GetObject("room")!.GetArray("users")!.Count);

        await guest.Send(new Payload().PutInt("op", Ops.LeaveRoom).PutInt("room", room.Id));
        // The leaver and those who stay get the same event, carrying the leaver's session id
        // rather than the player id.
        Assert.Equal(guest.SessionId, (await guest.Expect(Ops.UserLeftRoom)).GetInt("user"));
        Assert.Equal(guest.SessionId, (await host.Expect(Ops.UserLeftRoom)).GetInt("user"));
        // Leaving the same room a second time is answered with an error, since the membership is
        // already gone.
        await guest.Send(new Payload().PutInt("op", Ops.LeaveRoom).PutInt("room", room.Id));
        Assert.Equal(ErrorCodes.NotInRoom, (await guest.Expect(Ops.Error)).GetInt("code"));

        // Removing an occupied room first takes its members out, so the host hears of its own
        // leaving before RoomRemoved. Expecting these in the other order would lose the first
        // frame.
        await server.Server.RunOnLogicAsync(() => api.RemoveRoom(room));
        Assert.Equal(host.SessionId, (await host.Expect(Ops.UserLeftRoom)).GetInt("user"));
        Assert.Equal(room.Id, (await host.Expect(Ops.RoomRemoved)).GetInt("room"));
        Assert.Null(await server.Server.RunOnLogicAsync(() => api.GetRoom("game-7")));
    }

    [Fact]
    public async Task ServerSideDisconnectEmptiesTheUsersRooms()
    {
        await using var server = await CoreServer.StartAsync();
        using var stay = await server.LoggedIn();
        using var kicked = await server.LoggedIn();
        var api = server.Server.Api;
        var room = await server.Server.RunOnLogicAsync(() => api.CreateRoom("game-1", "game-1", 8));
        // Waiting for RoomJoined after each join fixes the order, lobby first and then game-1,
        // which the leave calls at the end repeat.
        foreach (var c in new[] { stay, kicked })
        {
            await c.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
            await c.Expect(Ops.RoomJoined);
            await server.Server.RunOnLogicAsync(() => api.JoinRoom(api.FindUserByPlayerId(c.PlayerId)!, room));
            await c.Expect(Ops.RoomJoined);
        }
        await server.Server.RunOnLogicAsync(() => api.Disconnect(api.FindUserByPlayerId(kicked.PlayerId)!));
        Assert.True(await kicked.ClosedByServer());
        var left = await stay.Expect(Ops.UserLeftRoom);
        // The recorder shows the lobby being left first, yet the first UserLeftRoom that stay gets
        // is for the game room: leaving the lobby is not announced to others.
        Assert.Equal((room.Id, kicked.SessionId), (left.GetInt("room"), left.GetInt("user")));
        Assert.Null(await server.Server.RunOnLogicAsync(() => api.FindUserByPlayerId(kicked.PlayerId)));
        var id = kicked.PlayerId;
        // By the time the game hears that the user is gone, it has been told of every room left.
        Assert.Equal(new[] { $"leave {id} Lobby", $"leave {id} game-1", $"gone {id}" },
            server.Extension.Calls.Where(c => c.StartsWith($"leave {id}") || c.StartsWith("gone")).ToArray());
    }

    [Fact]
    public async Task TheLobbyKeepsItsMembersToThemselves()
    {
        await using var server = await CoreServer.StartAsync();
        using var first = await server.LoggedIn();
        using var second = await server.LoggedIn();
        await first.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        var firstJoin = (await first.Expect(Ops.RoomJoined)).GetObject("room")!;
        await second.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        var users = (await second.Expect(Ops.RoomJoined)).GetObject("room")!.GetArray("users")!;

        // The join reply lists the joiner alone, and nobody hears of the others coming or going.
        Assert.Equal(second.SessionId, Assert.IsType<Payload>(Assert.Single(users)).GetInt("id"));
        await second.Send(new Payload().PutInt("op", Ops.LeaveRoom).PutInt("room", firstJoin.GetInt("id")));
        await second.Expect(Ops.UserLeftRoom);
        // The keep-alive is a probe. Read, unlike Expect, skips nothing, so any notice of the
        // second player's coming or going would come out ahead of the answer and fail the check.
        // Waiting for the second player's own UserLeftRoom first makes sure the leave was handled.
        await first.Send(new Payload().PutInt("op", Ops.KeepAlive));
        Assert.Equal(Ops.KeepAliveOk, (await first.Read())!.GetInt("op"));

        // A private message needs a room shared with the recipient; the lobby does not count.
        await first.Send(new Payload().PutInt("op", Ops.PrivateMessage).PutInt("user", second.SessionId).PutString("message", "hi"));
        Assert.Equal(ErrorCodes.UnknownUser, (await first.Expect(Ops.Error)).GetInt("code"));
        var api = server.Server.Api;
        // The same private message is sent again once both share a game room, so that membership
        // is what turns the refusal into delivery.
        var room = await server.Server.RunOnLogicAsync(() => api.CreateRoom("game-1", "game-1", 8));
        foreach (var c in new[] { first, second })
            await server.Server.RunOnLogicAsync(() => api.JoinRoom(api.FindUserByPlayerId(c.PlayerId)!, room));
        await first.Send(new Payload().PutInt("op", Ops.PrivateMessage).PutInt("user", second.SessionId).PutString("message", "hi"));
        Assert.Equal("hi", (await second.Expect(Ops.PrivateMessageEvent)).GetString("message"));
    }

    [Fact]
    public async Task AMessageTooLargeToSendIsAnErrorTheRecipientSees()
    {
        await using var server = await CoreServer.StartAsync();
        using var a = await server.LoggedIn();
        using var b = await server.LoggedIn();
        var api = server.Server.Api;
        // The text alone has as many characters as a frame may have bytes, so with its key and the
        // message around it the payload cannot fit.
        var huge = new Payload().PutString("text", new string('x', WireLimits.MaxFrameBytes));
        await server.Server.RunOnLogicAsync(() => api.Send(api.FindUserByPlayerId(a.PlayerId)!, "701", huge));
        await server.Server.RunOnLogicAsync(() =>
            api.SendToAll(new[] { api.FindUserByPlayerId(a.PlayerId)!, api.FindUserByPlayerId(b.PlayerId)! }, "701", huge));
        // Player a is a recipient of both the single send and the send to all, so it gets two
        // errors and b gets one. Expect throws on a closed connection, so this also shows that a
        // failed send does not cut the recipient off.
        foreach (var (client, count) in new[] { (a, 2), (b, 1) })
            for (var i = 0; i < count; i++)
            {
                var error = await client.Expect(Ops.Error);
                Assert.Equal(ErrorCodes.PayloadTooLarge, error.GetInt("code"));
                Assert.Contains("could not send", error.GetString("message"));
            }
        Assert.Contains(server.Log, l => l.Contains("could not be sent"));
    }
}
