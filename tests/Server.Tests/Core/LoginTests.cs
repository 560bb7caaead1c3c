/*
 * Checks what signing in does to a player's identity, session and stored record, seen both by the
 * client and inside the server. A token from a first login is presented again to a restarted
 * server, while the first session is still open, and to a store that refuses writes. A client can
 * read its answer before the game extension has heard of the login, so tests queue an empty action
 * with RunOnLogicAsync and wait for it before reading what the extension recorded. While a server
 * runs, its store and players are used on that same logic loop.
 */
using Microsoft.Data.Sqlite;
using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

public class LoginTests
{
    [Fact]
    public async Task TokensIdentifyPlayersAcrossRestarts()
    {
        // Both servers below use this folder one after the other, so what the second knows of the
        // player has to come from disk.
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-core-" + Guid.NewGuid().ToString("N"));
        int firstId;
        string token;
        await using (var server = await CoreServer.StartAsync(dataDir: dir))
        {
            using var first = await server.LoggedIn();
            using var other = await server.LoggedIn();
            firstId = first.PlayerId;
            Assert.NotEqual(firstId, other.PlayerId);
            await server.Server.RunOnLogicAsync(() => { });
            lock (server.Extension) token = server.Extension.Tokens[firstId];
            Assert.Matches("^[0-9a-f]{64}$", token);
            Assert.NotEqual(token, server.Extension.Tokens[other.PlayerId]);
        }

        await using (var server = await CoreServer.StartAsync(dataDir: dir))
        {
            using var again = await server.LoggedIn(token);
            Assert.Equal(firstId, again.PlayerId);
            // A token nobody holds is not refused: it makes a new player with another id.
            using var stranger = await server.LoggedIn("not-a-token-anyone-holds");
            Assert.NotEqual(firstId, stranger.PlayerId);
            var profile = await server.Server.RunOnLogicAsync(() => server.Server.Api.Players.UpdateProfile(firstId, "Ann", 4));
            Assert.Equal(("Ann", 4, token), (profile.Name, profile.Avatar, profile.Token));
        }

        // The database keeps no token a thief could replay.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "players.db")};Pooling=False"))
        {
            // Pooling is off so that closing this connection lets go of the file and the folder
            // can be deleted.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT token_hash FROM players";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) Assert.NotEqual(token, reader.GetString(0));
        }
        Assert.DoesNotContain(token, string.Join("\n", File.ReadAllBytes(Path.Combine(dir, "players.db")).Select(b => (char)b)));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task SessionIdsStayInTheServersRangeAndSkipOpenOnesWhenTheyStartOver()
    {
        // Ids run from base + 1 to base + span, here 7,001 and 7,002, so a third login has to
        // start over.
        await using var server = await CoreServer.StartAsync(configure: o => (o.SessionIdBase, o.SessionIdSpan) = (7_000, 2));
        using var a = await server.LoggedIn();
        var b = await server.LoggedIn();
        Assert.Equal((7_001, 7_002), (a.SessionId, b.SessionId));
        b.Dispose();
        // The server notices the close later than the client makes it; a login before that would
        // find both ids in use.
        Assert.True(await server.WhenActivity(() => Task.FromResult(server.Server.OpenSockets == 1)), "the closed socket is let go");
        // 7 001 is still open, so the round that starts over gives 7 002 again.
        using var c = await server.LoggedIn();
        Assert.Equal(7_002, c.SessionId);
    }

    [Fact]
    public async Task ASecondLoginWithTheSameTokenTakesOver()
    {
        await using var server = await CoreServer.StartAsync();
        using var first = await server.LoggedIn();
        // A room is joined so that the takeover has something to undo: the leave must be reported
        // as well as the disconnect.
        await first.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        await first.Expect(Ops.RoomJoined);
        string token;
        // The join is answered in a later step than the login, so by now the extension has
        // recorded the token.
        lock (server.Extension) token = server.Extension.Tokens[first.PlayerId];

        using var second = await server.LoggedIn(token);
        Assert.Equal(first.PlayerId, second.PlayerId);

        var closing = await first.Expect(Ops.Closing);
        Assert.Equal(ErrorCodes.TakenOver, closing.GetInt("code"));
        Assert.True(await first.ClosedByServer());

        var calls = server.Extension.Calls;
        var id = first.PlayerId;
        // The old session is wound up, room first, before the new login is reported, so the game
        // does not see two sessions of one player at once. The filter picks out the calls that
        // name this id.
        Assert.Equal(new[] { $"login {id}", $"join {id} Lobby", $"leave {id} Lobby", $"gone {id}", $"login {id}" },
            calls.Where(c => c.EndsWith($"{id}") || c.Contains($" {id} ")).ToArray());
        var found = await server.Server.RunOnLogicAsync(() => server.Server.Api.FindUserByPlayerId(id)?.SessionId);
        Assert.Equal(second.SessionId, found);
        Assert.DoesNotContain(server.Log, line => line.Contains(token));
    }

    [Fact]
    public async Task A_known_player_signs_in_while_the_store_takes_no_writes_and_the_visit_is_written_once_it_does()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-core-" + Guid.NewGuid().ToString("N"));
        var tokens = new Dictionary<string, (int Id, string Token)>();
        await using (var server = await CoreServer.StartAsync(dataDir: dir))
        {
            foreach (var name in new[] { "ann", "bo" })
            {
                using var c = await server.LoggedIn();
                await server.Server.RunOnLogicAsync(() => { });
                lock (server.Extension) tokens[name] = (c.PlayerId, server.Extension.Tokens[c.PlayerId]);
            }
        }

        // The disk is full, as far as the store can tell: every write is refused.
        var said = new List<string>();
        // The test makes the store itself so that it can switch writes off and on, and disposes it
        // after the server has stopped.
        var store = new SqlitePlayerStore(Path.Combine(dir, "players.db"), said.Add);
        // SQLite's query_only makes writes on this connection fail while reads go on, so a token
        // can still be looked up.
        store.Run("PRAGMA query_only = ON;");
        await using (var server = await CoreServer.StartAsync(dataDir: dir, configure: o => o.Players = store))
        {
            // The clock stands still until it is advanced, so this is exactly the time ann's visit
            // must be stored with.
            var annAt = server.Clock.Now;
            using (var ann = await server.LoggedIn(tokens["ann"].Token)) Assert.Equal(tokens["ann"].Id, ann.PlayerId);
            Assert.Equal(1, await server.Server.RunOnLogicAsync(() => store.UnrecordedVisits));
            Assert.Single(await server.Server.RunOnLogicAsync(() => said.ToList()), l => l.Contains("last visits cannot be written", StringComparison.Ordinal));

            // A newcomer needs a record written: refused with a reason, not let in half-made.
            using var stranger = await Client.Open(server.Server.Port);
            await stranger.Hello();
            await stranger.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload()));
            Assert.Equal(ErrorCodes.Unavailable, (await stranger.Expect(Ops.LoginError)).GetInt("code"));

            await server.Server.RunOnLogicAsync(() => store.Run("PRAGMA query_only = OFF;"));
            // Puts bo's visit five minutes after ann's, so the checks below can tell the two times
            // apart.
            await server.Clock.AdvanceAsync(TimeSpan.FromMinutes(5));
            using (var bo = await server.LoggedIn(tokens["bo"].Token)) Assert.Equal(tokens["bo"].Id, bo.PlayerId);
            // Bo's login finds the store writable again, and by its end ann's waiting visit must
            // be written too.
            Assert.Equal(0, await server.Server.RunOnLogicAsync(() => store.UnrecordedVisits));

            using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "players.db")};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT last_login FROM players WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", tokens["ann"].Id);
            // Ann's row holds the time she came, not the later time it was written. Both sides are
            // "O" round-trip text, so they must agree to the tick.
            Assert.Equal(annAt.ToString("O"), (string)cmd.ExecuteScalar()!);
            cmd.Parameters["$id"].Value = tokens["bo"].Id;
            Assert.Equal(server.Clock.Now.ToString("O"), (string)cmd.ExecuteScalar()!);
        }
        store.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task LoginParametersReachTheGameWithoutTheToken()
    {
        var seen = new List<Payload>();
        await using var server = await CoreServer.StartAsync(new ParamsSpy(seen));
        // An unknown token still logs in as a new player, and it must be gone from the parameters
        // the game sees.
        using var client = await server.LoggedIn("some-token");
        await server.Server.RunOnLogicAsync(() => { });
        var parameters = Assert.Single(seen);
        Assert.False(parameters.ContainsKey("utoken"));
        Assert.Equal("1.0.0", parameters.GetString("appVer"));
        Assert.True(parameters.GetBool("isGuest"));
    }

    private sealed class ParamsSpy(List<Payload> seen) : Server.Core.IGameExtension
    {
        public void Attach(Server.Core.IServerApi api) { }
        public void OnUserLoggedIn(Server.Core.ServerUser user) => seen.Add(user.LoginParameters);
        public void OnUserDisconnected(Server.Core.ServerUser user) { }
        public void OnUserJoinedRoom(Server.Core.ServerUser user, Server.Core.ServerRoom room) { }
        public void OnUserLeftRoom(Server.Core.ServerUser user, Server.Core.ServerRoom room) { }
        public void OnClientCommand(Server.Core.ServerUser user, Server.Core.ServerRoom? target, int cmd, Payload data) { }
    }
}
