/*
 * Runs a server on a manual clock, logs many raw clients in from different 127.x.x.x addresses and
 * checks how many of their wrong join codes are answered and how many are held back. Each client
 * only sends guesses; its counters change when Drain reads the replies, so a test must drain
 * before it looks at them. Time for the limits moves only when a test advances the clock. Both
 * tests open a server with Start, dispose the clients and end with Stop, which also deletes the
 * data folder.
 */
using Server.Core;
using Server.Game;
using Server.Tests.Core;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Join-code guessing from many loopback addresses, on a clock the test moves.</summary>
public sealed class GuessFloodTests
{
    /// <summary>A raw client logged in from one source address and sitting in the lobby.</summary>
    private sealed class Guesser(Client client, string from, string token) : IDisposable
    {
        public Client Client { get; } = client;
        public string From { get; } = from;
        public string Token { get; set; } = token;
        public int Wrong { get; set; }
        public int HeldBack { get; set; }
        public int Joined { get; set; }
        /// <summary>
        /// Set only by a plain wrong-code refusal; a held-back answer or a successful join leaves
        /// the earlier text in place.
        /// </summary>
        public string? LastRefusal { get; private set; }

        public static async Task<Guesser> Open(int port, string from, string? token = null)
        {
            var client = await Client.Open(port, from);
            await client.Hello();
            return new Guesser(client, from, await LogIn(client, token));
        }

        /// <summary>
        /// Without a token the server signs in a new player; with one the same player comes back.
        /// Returns the token from the sign-in message, once the client has joined the lobby, where
        /// the guesses are sent.
        /// </summary>
        private static async Task<string> LogIn(Client client, string? token)
        {
            var parameters = new Payload();
            if (token != null) parameters.PutString("utoken", token);
            await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", parameters));
            await client.Expect(Ops.LoginOk);
            string? known = null;
            // Other extension responses may come before the sign-in message, so they are read and
            // dropped until it arrives.
            while (known == null)
            {
                var m = await client.Expect(Ops.ExtensionResponse);
                if (m.GetObject("params")!.GetInt("action") == Act.SignInSuccess) known = m.GetObject("params")!.GetObject("profile")!.GetString("token");
            }
            await client.Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
            await client.Expect(Ops.RoomJoined);
            return known;
        }

        public async Task Relogin()
        {
            // Answers to earlier guesses are counted first, before the logout and login start
            // reading from the same connection.
            await Drain();
            await Client.Send(new Payload().PutInt("op", Ops.Logout));
            await Client.Expect(Ops.LogoutOk);
            // Same connection and same player afterwards, so a budget tied to either should still
            // be spent.
            Token = await LogIn(Client, Token);
        }

        /// <summary>
        /// Sends without waiting for the outcome, so several guesses can be under way at once.
        /// </summary>
        public Task Guess(string code) =>
            Client.Command(Cmd.JoinGame, new Payload().PutString("room", "Lobby").PutString("game_secret", code), Ops.NoRoom);

        /// <summary>Reads every answer the server has sent so far (a keep-alive's answer comes after them).</summary>
        public async Task Drain()
        {
            await Client.Send(new Payload().PutInt("op", Ops.KeepAlive));
            while (true)
            {
                // A closed connection ends the wait with an exception, as no keep-alive answer
                // could follow.
                var m = await Client.Read() ?? throw new IOException("closed");
                var op = m.GetInt("op");
                if (op == Ops.KeepAliveOk) return;
                if (op != Ops.ExtensionResponse) continue;
                var p = m.GetObject("params")!;
                var action = p.GetInt("action");
                // A held-back guess and a wrong one share the JoinFailed action and differ only in
                // the message, so the specific text has to be tested before the general case.
                if (action == Act.JoinedGame) Joined++;
                else if (action == Act.JoinFailed && p.GetString("message") == LobbyRules.TooManyWrongCodes) HeldBack++;
                else if (action == Act.JoinFailed)
                {
                    Wrong++;
                    LastRefusal = p.GetString("message");
                }
            }
        }

        public void Dispose() => Client.Dispose();
    }

    private static async Task<(ReferenceServer Server, ManualClock Clock, string Dir)> Start(Action<GameOptions>? tune = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-guess-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var core = new ServerOptions
        {
            Port = 0,
            HttpPort = 0,
            DataDir = dir,
            Clock = clock,
            // The guessers themselves must get in: these tests are about the codes they send.
            MaxConnectionsPerRange = 10_000,
            NewPlayersPerRange = 10_000,
        };
        var options = GameKit.Quick(tune);
        return (await ReferenceServer.StartAsync(core, options, GameKit.TestDecks(), servePictures: false), clock, dir);
    }

    /// <summary>
    /// The server stops before its data folder is deleted, so it is no longer working in it.
    /// </summary>
    private static async Task Stop(ReferenceServer server, string dir)
    {
        await server.StopAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    // Codes no game holds (the tests open no game until they say so).
    private static string Code(int n)
    {
        // Writes n as a four-digit number in base letters.Length, last digit first: 1 gives three
        // times letters[0] and then letters[1]. Codes repeat only after letters.Length to the
        // fourth power.
        var letters = LobbyRules.CodeLetters;
        var chars = new char[4];
        for (var i = 3; i >= 0; i--, n /= letters.Length) chars[i] = letters[n % letters.Length];
        return new string(chars);
    }

    /// <summary>
    /// Each connection sends six guesses a round, so the first row sends 60 and gets 30 answered,
    /// and the third sends 3000 for 60. In the fourth row the pool of 10 keeps 5 in reserve, which
    /// leaves 5, plus one for each of two later rounds: 7. Spread over 250 ranges the reserve can
    /// be used too: 10 plus 2 is 12.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, int, int> Floods => new()
    {
        // what, ranges (/24), addresses per range, connections per address, log out and in between guesses,
        // server-wide burst, rounds one minute apart, wrong codes answered in all
        { "ten connections of one address share its 30", 1, 1, 10, false, 1000, 1, 30 },
        { "a logout and login does not refill the connection's 5", 1, 1, 1, true, 1000, 1, 5 },
        { "250 addresses of one /24 share its 60", 1, 250, 2, false, 1000, 1, 60 },
        { "250 addresses of one /24 leave the reserve to others", 1, 250, 2, false, 10, 3, 7 },
        { "250 addresses in 250 ranges meet the server-wide pool", 250, 1, 2, false, 10, 3, 12 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AFloodOfGuessesIsHeldToTheTightestBudget(string what, int ranges, int perRange, int perAddress, bool relogin,
        int serverWide, int rounds, int answered)
    {
        var (server, clock, dir) = await Start(o => o.WrongCodesServerWide = serverWide);
        var guessers = new List<Guesser>();
        try
        {
            // The first three octets make the range: r = 249 gives 127.2.49.x, and a + 1 numbers
            // the addresses from 1. Repeated opens of one address give it several connections.
            var opening = new List<Task<Guesser>>();
            for (var r = 0; r < ranges; r++)
                for (var a = 0; a < perRange; a++)
                    for (var c = 0; c < perAddress; c++)
                        opening.Add(Guesser.Open(server.Port, $"127.{1 + r / 200}.{r % 200}.{a + 1}"));
            guessers.AddRange(await Task.WhenAll(opening));

            // Shared by all guessers and rounds and raised atomically, so no two guesses send the
            // same number.
            var next = 0;
            for (var round = 0; round < rounds; round++)
            {
                if (round > 0) await clock.AdvanceAsync(TimeSpan.FromSeconds(60));
                // HeldBack keeps growing over the rounds, so the limits below are checked against
                // its value at the start of this one.
                var before = guessers.Select(g => g.HeldBack).ToArray();
                await Task.WhenAll(guessers.Select(async g =>
                {
                    // Six is one more than a connection's 5, so even the row with a single
                    // connection has a guess held back.
                    for (var i = 0; i < 6; i++)
                    {
                        if (relogin && i > 0) await g.Relogin();
                        await g.Guess(Code(Interlocked.Increment(ref next)));
                    }
                    await g.Drain();
                }));
                // Held-back guesses are answered once a second at most: one now, one a second later for the
                // rest of that instant's, then nothing.
                for (var second = 0; second < 3; second++)
                {
                    // The upper bound is 1 before the clock moves, then 2, and stays 2 in the last
                    // pass.
                    for (var i = 0; i < guessers.Count; i++) Assert.InRange(guessers[i].HeldBack - before[i], 0, Math.Min(2, second + 1));
                    await clock.AdvanceAsync(TimeSpan.FromSeconds(1));
                    await Task.WhenAll(guessers.Select(g => g.Drain()));
                }
            }

            Assert.Equal(answered, guessers.Sum(g => g.Wrong));
            Assert.Equal(0, guessers.Sum(g => g.Joined));
            // Shows that the flood really ran into a limit; the row's description is the failure
            // message.
            Assert.True(guessers.Sum(g => g.HeldBack) > 0, what);
        }
        finally
        {
            foreach (var g in guessers) g.Dispose();
            await Stop(server, dir);
        }
    }

    [Fact]
    public async Task WhileAFloodDrainsThePoolAPlayersTypoIsAnsweredAndTheRightCodeGetsIn()
    {
        var (server, clock, dir) = await Start();
        var guessers = new List<Guesser>();
        try
        {
            using var host = await Guesser.Open(server.Port, "127.9.0.1");
            await host.Client.Command(Cmd.CreateNewGame, new Payload().PutString("room", "Lobby").PutString("deckId", GameKit.BluffDeck.ToString(System.Globalization.CultureInfo.InvariantCulture)), Ops.NoRoom);
            await host.Drain();
            // The game list is read on the server's logic, and Single also checks that the host's
            // game is the only one. The drain before it makes sure the create command has been
            // answered.
            var secret = await server.Core.RunOnLogicAsync(() => server.Game.Games.Single().Secret);

            // 200 addresses of one /24 keep guessing for five minutes.
            guessers.AddRange(await Task.WhenAll(Enumerable.Range(1, 200).Select(a => Guesser.Open(server.Port, $"127.1.0.{a}"))));
            var next = 0;
            for (var minute = 0; minute < 5; minute++)
            {
                await Task.WhenAll(guessers.Select(async g =>
                {
                    for (var i = 0; i < 3; i++)
                    {
                        var code = Code(Interlocked.Increment(ref next));
                        // If the counter hits the real code, the next number is sent instead, so
                        // no guesser can join by luck.
                        await g.Guess(code == secret ? Code(Interlocked.Increment(ref next)) : code);
                    }
                    await g.Drain();
                }));
                // The host's keep-alive, as its client would send.
                await host.Drain();
                await clock.AdvanceAsync(TimeSpan.FromSeconds(60));
            }
            // The last minute passes after the last guesses, so only the four gaps between the
            // five bursts can add answers to this sum.
            var flood = guessers.Sum(g => g.Wrong);
            // The range's 3 first tries and what the pool holds over its reserve of 5 at once, then each minute's token.
            Assert.InRange(flood, 8, 10);

            // A player from elsewhere mistypes once (answered from the reserve), then types the code.
            using var friend = await Guesser.Open(server.Port, "127.7.7.7");
            // Changes only the last letter, to one that always differs from the real one.
            await friend.Guess(secret[..3] + (secret[3] == 'A' ? 'C' : 'A'));
            await friend.Drain();
            Assert.Equal((1, 0), (friend.Wrong, friend.HeldBack));
            await friend.Guess(secret.ToLowerInvariant());
            await friend.Drain();
            // The code is accepted in lower case too. The refusal text is still the one from the
            // typo, as joining does not touch it.
            Assert.Equal((1, 0, 1, "Wrong code"), (friend.Wrong, friend.HeldBack, friend.Joined, friend.LastRefusal));

            // The flood itself is still held back.
            var one = guessers[0];
            // Answers still owed from the last burst are counted before the baseline is taken, so
            // the rise of one belongs to the new guess alone.
            await one.Drain();
            var held = one.HeldBack;
            await one.Guess(Code(++next));
            await one.Drain();
            Assert.Equal(held + 1, one.HeldBack);
        }
        finally
        {
            foreach (var g in guessers) g.Dispose();
            await Stop(server, dir);
        }
    }
}
