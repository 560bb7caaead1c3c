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

        await client.Command(1600, new Payload().PutString("username", "Bo"), Ops.NoRoom);
        Assert.Equal(Ops.NoRoom, (await client.Expect(Ops.ExtensionResponse)).GetInt("room"));

        var game = await server.Server.RunOnLogicAsync(() => server.Server.Api.CreateRoom("game-1", "games", 8));
        await client.Command(601, new Payload().PutString("room", "game-1"), game.Id);
        var refused = await client.Expect(Ops.Error);
        Assert.Equal(ErrorCodes.NotInRoom, refused.GetInt("code"));

        // A failing game callback is logged; the sender and the server go on.
        await client.Command(666, new Payload(), lobbyId);
        await client.Command(604, new Payload(), lobbyId);
        Assert.Equal(604, (await client.Expect(Ops.ExtensionResponse)).GetObject("params")!.GetInt("action"));
        Assert.Contains(server.Log, l => l.Contains("game logic bug"));

        var id = client.PlayerId;
        Assert.Equal(new[] { $"cmd {id} Lobby 600", $"cmd {id} zone 1600", $"cmd {id} Lobby 666", $"cmd {id} Lobby 604" },
            server.Extension.Calls.Where(c => c.StartsWith("cmd")).ToArray());
        Assert.Equal(new[] { "server-logic" }, server.Extension.Threads.ToArray());
    }

    [Fact]
    public async Task GameRoomsAreEnteredThroughTheServer()
    {
        await using var server = await CoreServer.StartAsync();
        using var host = await server.LoggedIn();
        using var guest = await server.LoggedIn();
        await host.Send(new Payload().PutInt("op", Ops.SubscribeGroup).PutString("group", "games"));
        Assert.Empty((await host.Expect(Ops.GroupRooms)).GetArray("rooms")!);

        var api = server.Server.Api;
        var room = await server.Server.RunOnLogicAsync(() => api.CreateRoom("game-7", "games", 2));
        Assert.Equal("game-7", (await host.Expect(Ops.RoomAdded)).GetObject("room")!.GetString("name"));

        await guest.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "game-7"));
        Assert.Equal(ErrorCodes.JoinNotAllowed, (await guest.Expect(Ops.JoinError)).GetInt("code"));

        await server.Server.RunOnLogicAsync(() =>
        {
            api.JoinRoom(api.FindUserByPlayerId(host.PlayerId)!, room);
            api.JoinRoom(api.FindUserByPlayerId(guest.PlayerId)!, room);
        });
        Assert.Single((await host.Expect(Ops.RoomJoined)).GetObject("room")!.GetArray("users")!);
        Assert.Equal(guest.SessionId, (await host.Expect(Ops.UserEnteredRoom)).GetObject("user")!.GetInt("id"));
        Assert.Equal(2, (await guest.Expect(Ops.RoomJoined)).GetObject("room")!.GetArray("users")!.Count);

        await guest.Send(new Payload().PutInt("op", Ops.LeaveRoom).PutInt("room", room.Id));
        Assert.Equal(guest.SessionId, (await guest.Expect(Ops.UserLeftRoom)).GetInt("user"));
        Assert.Equal(guest.SessionId, (await host.Expect(Ops.UserLeftRoom)).GetInt("user"));
        await guest.Send(new Payload().PutInt("op", Ops.LeaveRoom).PutInt("room", room.Id));
        Assert.Equal(ErrorCodes.NotInRoom, (await guest.Expect(Ops.Error)).GetInt("code"));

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
        foreach (var c in new[] { stay, kicked })
        {
            await c.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
            await c.Expect(Ops.RoomJoined);
        }
        var api = server.Server.Api;
        await server.Server.RunOnLogicAsync(() => api.Disconnect(api.FindUserByPlayerId(kicked.PlayerId)!));
        Assert.True(await kicked.ClosedByServer());
        Assert.Equal(kicked.SessionId, (await stay.Expect(Ops.UserLeftRoom)).GetInt("user"));
        Assert.Null(await server.Server.RunOnLogicAsync(() => api.FindUserByPlayerId(kicked.PlayerId)));
        var id = kicked.PlayerId;
        Assert.Equal(new[] { $"leave {id} Lobby", $"gone {id}" },
            server.Extension.Calls.Where(c => c.StartsWith("leave") || c.StartsWith("gone")).ToArray());
    }
}
