using System.Globalization;
using FabloRix;
using FabloRix.Tests.Framework;
using Server.Core;
using Server.Game;
using ServerClient;

namespace Game.Tests.Net;

[Collection(PlatformCollection.Name)]
public class ConnectionFlowTests
{
    [Theory]
    [InlineData(false, "Ready..")]
    [InlineData(true, "LOADING : INAPPROPRIATE QUESTIONS")]
    public async Task First_launch_signs_in_and_lands_in_onboarding(bool funniest, string finalStatus)
    {
        await using var server = await SessionServer.StartNewAsync();
        using var scene = SessionScene.Launch(server.Port, funniest);

        Assert.True(scene.WaitFor(() => scene.Arrived), "the loading road did not end: " + scene.StatusText);

        Assert.True(scene.Onboarding.ActiveSelf && scene.EditProfile.ActiveSelf);
        Assert.False(scene.LoadingShown);
        Assert.True(scene.GameManager.IsFirstTime);
        Assert.True(scene.GameManager.IsFetchDeckReqSended);
        Assert.Equal(finalStatus, scene.StatusText);
        Assert.False(scene.Loading!.LoadingProgress!.ActiveSelf);
        // The server's sign-in profile is kept, so the next launch logs in as the same player.
        Assert.False(string.IsNullOrEmpty(scene.ProfileManager.Token));
        Assert.False(string.IsNullOrEmpty(scene.ProfileManager.Id));
        // The loading screen no longer listens once the player is in.
        Assert.DoesNotContain(FabloRix.Net.EventHandler.Namespace, scene.Connector!.Namespaces);
    }

    [Fact]
    public async Task A_named_player_lands_on_the_home_screen_next_launch_as_the_same_player()
    {
        await using var server = await SessionServer.StartNewAsync();
        var platform = new TempPlatform();
        try
        {
            string id;
            using (var first = SessionScene.Launch(server.Port, platform: platform))
            {
                Assert.True(first.WaitFor(() => first.Arrived));
                id = first.ProfileManager.Id!;
                first.ProfileManager.UpdateName("  Ana  ");
                Assert.True(first.WaitFor(() => NameOnServer(server, id) == "  Ana  " || NameOnServer(server, id) == "Ana"));
            }

            using var next = SessionScene.Launch(server.Port, platform: platform);
            Assert.True(next.WaitFor(() => next.Arrived));
            Assert.Equal(id, next.ProfileManager.Id);
            Assert.False(next.Onboarding.ActiveSelf);
            Assert.False(next.GameManager.IsFirstTime);
            Assert.True(next.MainScreen.ActiveSelf);
            Assert.False(next.LoadingShown);
        }
        finally
        {
            platform.Dispose();
        }
    }

    [Fact]
    public async Task Server_down_at_launch_shows_offline_and_retries_until_it_is_up()
    {
        await using var server = SessionServer.Create();
        using var scene = SessionScene.Launch(server.Port);

        Assert.True(scene.WaitFor(() => scene.OfflineShown));
        Assert.Equal(("", 0), (scene.StatusText, scene.Loading!.Progress));
        // Retries keep coming, spaced out rather than once a frame.
        Assert.True(scene.WaitFor(() => scene.Loading.FailedAttempts >= 3, frameSeconds: 0.1f));
        Assert.InRange(scene.Loading.RetryDelay, 0, FabloRix.Net.EventHandler.MaxRetryDelay * 1.2);

        await server.StartAsync();
        Assert.True(scene.WaitFor(() => scene.Arrived, frameSeconds: 0.1f), "never got in: " + scene.StatusText);
        Assert.False(scene.OfflineShown);
        Assert.True(scene.Onboarding.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Dropped_connection_at_home_goes_back_to_loading_and_in_again(bool putBackIntoGame)
    {
        await using var server = await SessionServer.StartNewAsync();
        var platform = new TempPlatform();
        try
        {
            using (var first = SessionScene.Launch(server.Port, platform: platform))
            {
                Assert.True(first.WaitFor(() => first.Arrived));
                var id = first.ProfileManager.Id!;
                first.ProfileManager.UpdateName("Bo");
                Assert.True(first.WaitFor(() => NameOnServer(server, id) == "Bo"));
            }
            using var scene = SessionScene.Launch(server.Port, platform: platform);
            Assert.True(scene.WaitFor(() => scene.Arrived));
            var token = scene.ProfileManager.Token;

            await server.StopAsync();
            Assert.True(scene.WaitFor(() => scene.LoadingShown));
            Assert.False(scene.MainScreen.ActiveSelf);
            Assert.True(scene.WaitFor(() => scene.OfflineShown, frameSeconds: 0.1f));

            // When the server puts the player back into a running game, the game's own screens take over.
            scene.GameManager.IsReconnect = putBackIntoGame;
            await server.StartAsync();
            if (putBackIntoGame)
            {
                Assert.True(scene.WaitFor(() => scene.Loading!.Progress == 100, frameSeconds: 0.1f), "never got back: " + scene.StatusText);
                scene.RunFor(1);
                Assert.False(scene.MainScreen.ActiveSelf);
                return;
            }
            Assert.True(scene.WaitFor(() => scene.Arrived && !scene.LoadingShown, frameSeconds: 0.1f), "never got back: " + scene.StatusText);
            Assert.Equal(token, scene.ProfileManager.Token);
            Assert.False(scene.Onboarding.ActiveSelf);
        }
        finally
        {
            platform.Dispose();
        }
    }

    [Theory]
    [InlineData("sign-in")]
    [InlineData("lobby")]
    public async Task A_server_that_falls_silent_is_a_lost_connection_and_the_app_tries_again(string phase)
    {
        await using var server = await SessionServer.StartNewAsync();
        await using var relay = SilenceRelay.Start(server.Port);
        // The first connection hangs right after the server's login answer: the sign-in never completes.
        relay.SilentAfterFirstLogin = phase == "sign-in";
        using var scene = SessionScene.Launch(relay.Port);
        // Keep-alives every 0.2 s, each to be answered within 0.3 s, in place of 30 s and 15 s.
        scene.Connector!.KeepAliveInterval = TimeSpan.FromMilliseconds(200);
        scene.Connector.Limits = new ReceiveLimits { KeepAliveAnswerTimeout = TimeSpan.FromMilliseconds(300) };
        if (phase == "lobby")
        {
            Assert.True(scene.WaitFor(() => scene.Arrived), "never got in: " + scene.StatusText);
            relay.FallSilent();
        }

        // Signing in, the loading screen counts a failed try; at home it comes back and takes over.
        Assert.True(scene.WaitFor(() => phase == "sign-in"
                ? scene.Loading!.FailedAttempts >= 1
                : scene.LoadingShown && !scene.Arrived && scene.Connector.Sfs?.IsConnected != true),
            "the silence was never noticed: " + scene.StatusText);
        Assert.True(scene.LoadingShown);
        // After the usual back-off the app connects again, and this time the server answers.
        Assert.True(scene.WaitFor(() => scene.Arrived, frameSeconds: 0.1f), "never got back: " + scene.StatusText);
        Assert.Equal(2, relay.Connections);
    }

    [Fact]
    public async Task A_server_that_floods_the_app_is_tried_again_only_after_a_long_wait()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var flood = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            var reader = new FrameReader(stream);
            var big = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701")
                .PutObject("params", new Payload().PutInt("action", 1).PutString("x", new string('x', 60_000))).PutInt("room", Ops.NoRoom));
            try
            {
                await reader.ReadBodyAsync(stop.Token);
                await stream.WriteAsync(WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.HelloOk)), stop.Token);
                while (true) await stream.WriteAsync(big, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.Sockets.SocketException)
            {
                // The app hung up, as it should.
            }
        });
        using var scene = SessionScene.Launch(((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        scene.Connector!.Limits = new ReceiveLimits { MaxQueuedBytes = 1024 * 1024 };

        Assert.True(scene.WaitFor(() => scene.Loading!.FailedAttempts >= 1), "the flood was never cut off: " + scene.StatusText);
        Assert.InRange(scene.Loading!.RetryDelay, FabloRix.Net.EventHandler.FloodRetryDelay * 0.8, FabloRix.Net.EventHandler.FloodRetryDelay * 1.2);
        stop.Cancel();
        await flood;
    }

    /// <summary>
    /// The two kinds fail at different stages: "zone" is turned away at the hello, before any
    /// sign-in, while "1802" connects and is then refused by the game logic.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "zone", "1802" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_sign_in_says_why_and_tries_again(string kind)
    {
        await using var server = SessionServer.Create();
        RefuseFirstSignIn? refuse = null;
        if (kind == "1802") server.Wrap = game => refuse = new RefuseFirstSignIn(game);
        await server.StartAsync();
        using var scene = SessionScene.Launch(server.Port);
        if (kind == "zone") scene.Connector!.GameZoneName = "Nowhere";

        if (kind == "zone")
        {
            // The server checks the zone at the hello and closes: the client cannot connect at all.
            Assert.True(scene.WaitFor(() => scene.OfflineShown));
        }
        else
        {
            Assert.True(scene.WaitFor(() => scene.StatusText.StartsWith("Sign-in failed", StringComparison.Ordinal)));
            Assert.Contains(RefuseFirstSignIn.Reason, scene.StatusText);
        }
        Assert.Equal(0, scene.Loading!.Progress);

        scene.Connector!.GameZoneName = "FabloRix";
        Assert.True(scene.WaitFor(() => scene.Arrived, frameSeconds: 0.1f), "stuck at: " + scene.StatusText);
        if (refuse != null) Assert.Equal(2, refuse.SignIns);
    }

    [Fact]
    public async Task A_network_that_made_too_many_new_players_is_told_so_plainly_and_waits_longer()
    {
        await using var server = SessionServer.Create();
        server.ConfigureCore = o => o.NewPlayersPerRange = 0;
        await server.StartAsync();
        using var scene = SessionScene.Launch(server.Port);

        Assert.True(scene.WaitFor(() => scene.StatusText == FabloRix.Net.EventHandler.TooManyNewPlayersText), "shown: " + scene.StatusText);
        Assert.Equal(0, scene.Loading!.Progress);
        // Tried again after a minute, not after the usual few seconds.
        Assert.InRange(scene.Loading.RetryDelay, FabloRix.Net.EventHandler.TooManyNewPlayersRetryDelay - 5, FabloRix.Net.EventHandler.TooManyNewPlayersRetryDelay);
    }

    /// <summary>
    /// Reads the player table through OnLogic instead of touching it from the test's thread. The
    /// result is null while no such player exists, so it can be polled, but the id must be a number
    /// or int.Parse throws.
    /// </summary>
    private static string? NameOnServer(SessionServer server, string id) =>
        server.OnLogic(api => api.Players.Get(int.Parse(id, CultureInfo.InvariantCulture))?.Name);

    /// <summary>The real game logic, except that the first sign-in is refused with action 1802.</summary>
    private sealed class RefuseFirstSignIn(GameExtension inner) : IGameExtension
    {
        public const string Reason = "profile store busy";
        private IServerApi? _api;

        public int SignIns { get; private set; }

        /// <summary>
        /// The API is kept for sending the refusal and also passed on, since the inner logic needs
        /// it from the second sign-in onwards.
        /// </summary>
        public void Attach(IServerApi api)
        {
            _api = api;
            inner.Attach(api);
        }

        public void OnUserLoggedIn(ServerUser user)
        {
            // The counter goes up before the comparison: the first call sees 1 and is refused, the
            // second sees 2 and goes through to the real logic. The early return keeps the inner
            // logic from hearing about the refused sign-in.
            if (++SignIns == 1)
            {
                _api!.Send(user, "701", new Payload().PutInt("action", 1802).PutString("message", Reason));
                return;
            }
            inner.OnUserLoggedIn(user);
        }

        /// <summary>
        /// The remaining callbacks go straight through, also for a user whose sign-in was refused
        /// above.
        /// </summary>
        public void OnUserDisconnected(ServerUser user) => inner.OnUserDisconnected(user);
        public void OnUserJoinedRoom(ServerUser user, ServerRoom room) => inner.OnUserJoinedRoom(user, room);
        public void OnUserLeftRoom(ServerUser user, ServerRoom room) => inner.OnUserLeftRoom(user, room);
        public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) => inner.OnClientCommand(user, target, cmd, data);
    }
}
