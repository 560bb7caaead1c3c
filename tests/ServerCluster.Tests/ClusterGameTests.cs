using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Hosting;
using ServerClient;

namespace ServerCluster.Tests;

/// <summary>Whole games on three silos, the players of each game spread over the three front nodes.</summary>
public sealed class ClusterGameTests
{
    /// <summary>A game's people, seat i on front node (i + shift) of <paramref name="ports"/>, the others next in its list.</summary>
    public static Robot[] Table(string prefix, int deck, int people, int[] ports, int shift, int rounds = 3, string? reaction = null,
        string? whisperBack = null, bool reactsToOthers = false)
    {
        var names = Enumerable.Range(0, people).Select(i => $"{prefix}{i}").ToArray();
        return names.Select((n, i) => new Robot(n, i, ports.Skip((i + shift) % ports.Length).Concat(ports.Take((i + shift) % ports.Length)).ToArray())
        {
            CreateDeck = i == 0 ? deck : null,
            ExpectedPlayers = people,
            Names = names,
            Rounds = rounds,
            Reaction = i == 0 ? reaction : null,
            ReactsToOthers = i == 0 && reactsToOthers,
            WhisperBack = i == 0 ? null : whisperBack,
        }).ToArray();
    }

    internal static void AssertScores(Robot[] table, JsonObject[] finals, int rounds)
    {
        var expected = Expected(table.Length, rounds);
        foreach (var final in finals)
        {
            Assert.Equal(table.Length, final.Count);
            for (var i = 0; i < table.Length; i++) Assert.Equal(expected[i], final[table[i].Id]!.GetValue<int>());
        }
        Assert.All(table, r => Assert.Equal(rounds, r.RoundsScored));
    }

    /// <summary>The robots' and the cluster's logs, for the message of a failed game.</summary>
    internal static string Dump(IEnumerable<Robot> robots, ClusterKit kit)
    {
        var lines = new List<string>();
        foreach (var r in robots) lock (r.Log) lines.Add($"{r.Name}: {string.Join(" | ", r.Log)}");
        lock (kit.Log) lines.AddRange(kit.Log.TakeLast(60));
        return string.Join("\n", lines);
    }

    /// <summary>What the pick rule gives: every pick of a player's answer is worth 500 to its author.</summary>
    public static Dictionary<int, int> Expected(int people, int rounds)
    {
        var score = Enumerable.Range(0, people).ToDictionary(i => i, _ => 0);
        for (var r = 1; r <= rounds; r++)
            for (var i = 0; i < people; i++)
                score[Robot.TargetOf(i, r, people)] += 500;
        return score;
    }

    public static async Task<JsonObject[]> Play(Robot[] table, CancellationToken ct)
    {
        var runs = table.Select(r => Task.Run(() => r.RunAsync(ct), ct)).ToList();
        var game = await table[0].Game.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        foreach (var r in table.Skip(1)) r.JoinCode = game.GetString("secret");
        var finals = await Task.WhenAll(table.Select(r => r.Final.Task)).WaitAsync(TimeSpan.FromSeconds(60), ct);
        await Task.WhenAll(runs);
        return finals;
    }

    [Fact]
    public async Task Three_silos_play_both_modes_with_players_on_every_front_node()
    {
        await using var kit = await ClusterKit.StartAsync(3);
        var ports = kit.Ports;
        Assert.Equal(3, ports.Distinct().Count());
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));

        var reaction = "{\"from\":\"x\"}";
        var bluff = Table("Bluffer", 101, 3, ports, 0, reaction: "hello from node 0", whisperBack: "psst");
        var tco = Table("Funny", 201, 4, ports, 1, reactsToOthers: true);
        // A host alone: the start fills the game with bots, whose timers run in the room grain.
        var solo = new Robot("Solo", 0, ports[2]) { CreateDeck = 102, ExpectedPlayers = 1, Rounds = 2 };
        try
        {
            var results = await Task.WhenAll(Play(bluff, cts.Token), Play(tco, cts.Token), Play([solo], cts.Token));

            AssertScores(bluff, results[0], 3);
            AssertScores(tco, results[1], 3);
            // Reactions are checked on the sender's node with the seats its room grain told it of: one to each
            // player (on every node) is relayed, one to a player id nobody holds is refused there.
            foreach (var r in tco.Skip(1))
                lock (r.Chat)
                {
                    Assert.Contains(r.Chat, e => (string?)e["message"] == Robot.ReactionTo(tco[0].Id, r.Id));
                    Assert.DoesNotContain(r.Chat, e => (string?)e["message"] == Robot.ReactionTo(tco[0].Id, "1"));
                }
            lock (tco[0].Errors)
                Assert.Single(tco[0].Errors, e => (int)e["errorCode"]! == ErrorCodes.BadRequest && ((string?)e["errorMessage"] ?? "").Contains("\"to\""));
            // A chat message in the game room reaches the players on the other front nodes, marked with its sender.
            foreach (var r in bluff)
                lock (r.Chat)
                    Assert.Contains(r.Chat, e => (string?)e["message"] == "hello from node 0"
                        && ((Payload)e["data"]!).GetInt("uid").ToString() == bluff[0].Id);
            Assert.NotNull(reaction);
            // The players on nodes 1 and 2 answer the reaction privately, addressed by the session id its 113
            // named: the host on node 0 gets both, each marked with its sender, and each sender its own copy.
            // (They go out when the game starts, so they are in long before its end.)
            foreach (var r in bluff.Skip(1))
            {
                lock (bluff[0].Whispers)
                    Assert.Contains(bluff[0].Whispers, w => (string?)w["message"] == "psst" && ((Payload)w["data"]!).GetInt("uid").ToString() == r.Id);
                lock (r.Whispers) Assert.Contains(r.Whispers, w => ((Payload)w["data"]!).GetInt("uid").ToString() == r.Id);
            }
            var soloFinal = results[2][0];
            Assert.True(soloFinal.Count >= 2, "the bots took seats");
            Assert.Equal(2, solo.RoundsScored);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + Dump(bluff.Concat(tco).Append(solo), kit));
        }
        finally
        {
            foreach (var r in bluff.Concat(tco).Append(solo)) r.Dispose();
        }
    }

    [Fact]
    public async Task The_same_players_meet_no_question_twice_in_three_games_whichever_silo_hosts_them()
    {
        await using var kit = await ClusterKit.StartAsync(3);
        var ports = kit.Ports;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var tokens = new[] { "", "", "" };
        var asked = new List<string>();
        var robots = new List<Robot>();
        try
        {
            for (var game = 0; game < 3; game++)
            {
                // Each game on another node first, with the same three people (their tokens) every time.
                var table = Table("Regular", 101, 3, ports, game, rounds: 5);
                for (var i = 0; i < 3; i++) table[i].Token = tokens[i];
                robots.AddRange(table);
                await Play(table, cts.Token);
                for (var i = 0; i < 3; i++) tokens[i] = table[i].Token;
                lock (table[0].Questions) asked.AddRange(table[0].Questions.Values);
                foreach (var r in table) await r.LeaveGameAsync(cts.Token);
                foreach (var r in table) r.Dispose();
            }
            Assert.Equal(15, asked.Count);
            Assert.Equal(asked.Count, asked.Distinct().Count());
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + Dump(robots, kit));
        }
        finally
        {
            foreach (var r in robots) r.Dispose();
        }
    }

    [Fact]
    public async Task Codes_sent_at_once_cannot_outrun_a_front_nodes_guess_budget()
    {
        await using var kit = await ClusterKit.StartAsync(1);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync("127.0.0.1", kit.Ports[0]);
        var stream = tcp.GetStream();
        var reader = new FrameReader(stream);
        async Task Send(Payload m) => await stream.WriteAsync(WireCodec.EncodeFrame(m));
        async Task<Payload> Next(int op)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var body = await reader.ReadBodyAsync(cts.Token) ?? throw new IOException("closed");
                var m = WireCodec.DecodeBody(body.Span);
                if (m.GetInt("op") == op) return m;
            }
        }
        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Next(Ops.HelloOk);
        await Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload()));
        await Next(Ops.LoginOk);
        await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
        await Next(Ops.RoomJoined);

        // Twenty codes in one write, each looked up in the cluster while the next arrives.
        var burst = new List<byte>();
        for (var i = 0; i < 20; i++)
            burst.AddRange(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd").PutInt("room", Ops.NoRoom)
                .PutObject("params", new Payload().PutInt("cmd", 602).PutObject("data",
                    new Payload().PutString("room", "Lobby").PutString("game_secret", "QQQ" + "ACDEFGHJKLMNPQRTUVWXY"[i])))));
        await stream.WriteAsync(burst.ToArray());

        // The connection's 5 are looked up; the 15 held back share an answer now and one a second later.
        var answers = new List<string>();
        while (answers.Count < 7)
        {
            var p = (await Next(Ops.ExtensionResponse)).GetObject("params")!;
            if (p.GetInt("action") == 705) answers.Add(p.GetString("message")!);
        }
        Assert.Equal(5, answers.Count(a => a == "Wrong code"));
        Assert.Equal(2, answers.Count(a => a == Server.Game.LobbyRules.TooManyWrongCodes));
    }

    [Fact]
    public async Task A_token_works_through_every_node_and_the_newest_login_wins_across_nodes()
    {
        await using var kit = await ClusterKit.StartAsync(3);
        var ports = kit.Ports;
        var first = await RawLogin(ports[0], null);
        var (token, id) = (first.Token, first.Id);
        await Attached(first);
        var second = await RawLogin(ports[1], token);
        Assert.Equal(id, second.Id);
        // The older connection on the other node is told why it closes.
        var lost = await first.Wait(SessionEventType.ConnectionLost);
        Assert.Equal("takenOver", lost["reason"]);
        await Attached(second);
        var third = await RawLogin(ports[2], token);
        Assert.Equal(id, third.Id);
        Assert.Equal("takenOver", (await second.Wait(SessionEventType.ConnectionLost))["reason"]);
        var stranger = await RawLogin(ports[2], "not-a-token");
        Assert.NotEqual(id, stranger.Id);
        foreach (var s in new[] { first, second, third, stranger }) s.Session.Dispose();
    }

    [Fact]
    public async Task The_newest_answered_login_wins_even_when_the_older_one_reaches_the_shared_record_late()
    {
        // A slow store: the next record of a login waits until another one is done (or a second has passed),
        // so a node that answered a login before recording it lets the newer login through another node be
        // recorded first, and the older login then closes the newer connection.
        var hold = new SlowAttach();
        await using var kit = await ClusterKit.StartAsync(3, silo => silo.AddOutgoingGrainCallFilter(hold.Invoke));
        var ports = kit.Ports;
        var fresh = await RawLogin(ports[0], null);
        await Attached(fresh);
        fresh.Session.Dispose();

        hold.Arm();
        var older = await RawLogin(ports[0], fresh.Token);
        var newer = await RawLogin(ports[1], fresh.Token);
        Assert.Equal(older.Id, newer.Id);
        Assert.Equal("takenOver", (await older.Wait(SessionEventType.ConnectionLost))["reason"]);
        // The newer connection stays: it still gets answers, and nothing closed it.
        await Attached(newer);
        Assert.DoesNotContain(newer.Events, e => e.Type == SessionEventType.ConnectionLost);
        Assert.True(hold.Held, "the older login's record was held");
        foreach (var s in new[] { older, newer }) s.Session.Dispose();
    }

    private sealed class SlowAttach
    {
        private int _armed;
        private volatile TaskCompletionSource _another = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Held { get; private set; }

        public void Arm()
        {
            _another = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _armed, 1);
        }

        public async Task Invoke(Orleans.IOutgoingGrainCallContext context)
        {
            if (context.MethodName != nameof(IPlayerGrain.Attach))
            {
                await context.Invoke();
                return;
            }
            if (Interlocked.Exchange(ref _armed, 0) == 1)
            {
                Held = true;
                // The second is the slow store itself, not a wait for something to happen: a node
                // that records before answering sends no other login until this one is answered,
                // so only the store's own delay lets it go on.
                await Task.WhenAny(_another.Task, Task.Delay(TimeSpan.FromSeconds(1)));
                await context.Invoke();
                return;
            }
            await context.Invoke();
            _another.TrySetResult();
        }
    }

    [Fact]
    public async Task A_front_node_that_stops_mid_game_loses_nothing_its_players_come_back_through_another()
    {
        await using var kit = await ClusterKit.StartAsync(3);
        var ports = kit.Ports;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var table = Table("Stayer", 201, 3, ports, 0, rounds: 4);
        try
        {
            // The host holds its second answer until the node has stopped, so the game is mid-round.
            table[0].HoldAt = 2;
            var play = Play(table, cts.Token);
            await table[0].WhenRound(2).WaitAsync(cts.Token);
            var front = kit.Cluster.Silos[1].ServiceProvider.GetRequiredService<FrontNodeService>();
            await front.Server!.StopAsync();
            table[0].Release();
            var finals = await play;
            // Rounds go on without a dropped player, so the scores may differ from an undisturbed game; the game
            // itself is whole: every round scored, every seat kept, one view of the scores on every node.
            Assert.All(table, r => Assert.Equal(4, r.RoundsScored));
            Assert.All(finals, f => Assert.Equal(finals[0].ToJsonString(), f.ToJsonString()));
            Assert.All(table, r => Assert.NotNull(finals[0][r.Id]));
            Assert.True(table[1].Reconnects >= 1, "the player of the stopped node logged in elsewhere");
            Assert.Contains(table[1].Log, line => line.EndsWith("put back into the game"));
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + Dump(table, kit));
        }
        finally
        {
            foreach (var r in table) r.Dispose();
        }
    }

    private sealed record Raw(ServerSession Session, List<SessionEvent> Events, string Token, string Id)
    {
        public async Task<SessionEvent> Wait(string type)
        {
            var deadline = Environment.TickCount64 + 8000;
            while (Environment.TickCount64 < deadline)
            {
                Session.ProcessEvents();
                var e = Events.Find(x => x.Type == type);
                if (e != null) return e;
                await Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
            }
            throw new TimeoutException($"no {type}");
        }
    }

    /// <summary>The connection is in use: a lobby request (a join with a code no game has) is answered.</summary>
    private static async Task Attached(Raw raw)
    {
        var refused = false;
        raw.Session.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            if (((Payload)e["params"]!).GetInt("action") == Server.Game.Act.JoinFailed) refused = true;
        });
        raw.Session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", Server.Game.Cmd.JoinGame)
            .PutObject("data", new Payload().PutString("game_secret", "QQQQ").PutString("room", "Lobby")), null);
        var deadline = Environment.TickCount64 + 8000;
        while (!refused && Environment.TickCount64 < deadline)
        {
            if (raw.Session.ProcessEvents() == 0)
                await raw.Session.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
        }
        Assert.True(refused, "the node answered the join with an unknown code");
    }

    private static async Task<Raw> RawLogin(int port, string? token)
    {
        var events = new List<SessionEvent>();
        var session = new ServerSession();
        Payload? profile = null;
        foreach (var t in new[] { SessionEventType.Connection, SessionEventType.Login, SessionEventType.ConnectionLost })
            session.AddEventListener(t, events.Add);
        session.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            var m = (Payload)e["params"]!;
            if (m.GetInt("action") == Server.Game.Act.SignInSuccess) profile = m.GetObject("profile");
        });
        session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix" });
        var raw = new Raw(session, events, "", "");
        await raw.Wait(SessionEventType.Connection);
        var parameters = new Payload();
        if (token != null) parameters.PutString("utoken", token);
        session.Login("", "", "", parameters);
        await raw.Wait(SessionEventType.Login);
        var deadline = Environment.TickCount64 + 8000;
        while (profile == null && Environment.TickCount64 < deadline)
        {
            if (session.ProcessEvents() == 0) await session.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
        }
        Assert.NotNull(profile);
        events.Clear();
        return raw with { Token = profile!.GetString("token")!, Id = profile.GetString("id")! };
    }
}
