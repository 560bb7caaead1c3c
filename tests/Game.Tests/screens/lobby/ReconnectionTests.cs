/*
 * Gathers a game of one or two apps on a session server, breaks a connection and checks which
 * screen, role and identity the players come back to. Launch builds an app, Gather onboards the
 * apps and joins them into one game, and Drop cuts one of them off; table.WaitFor then runs the
 * apps until the expected screen shows. xUnit makes a new instance for each test case, so the
 * server and the data folders are fresh each time. Inside a case the data folder is what ties a
 * relaunched app to its earlier self.
 */
using FabloRix;
using FabloRix.Game;
using FabloRix.Screens.Home;
using FabloRix.Screens.Join;
using FabloRix.Shell;
using Game.Tests.Net;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Lobby;

/// <summary>
/// The three ways back into a game after a dropped connection (the host of a waiting game, a
/// friend in a waiting game, a player of a running game), both with the app still open and with
/// the app closed and started again on the same data folder within the server's grace time.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class ReconnectionTests : IAsyncLifetime
{
    private SessionServer _server = null!;
    /// <summary>
    /// Parent of the players' data folders. It has to outlive a relaunch, so it is removed only
    /// when the test case ends.
    /// </summary>
    private readonly string _folders = Directory.CreateTempSubdirectory("fablorix-reconnect-").FullName;

    public async Task InitializeAsync() => _server = await GatheringTests.StartServerAsync(null);

    public async Task DisposeAsync()
    {
        // The server goes first, then the folders. A folder that cannot be deleted because of an
        // IOException is left behind rather than failing a test that has already passed; other
        // exceptions still surface.
        await _server.DisposeAsync();
        try { Directory.Delete(_folders, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The data folder follows from the name alone: launching "Ann" twice opens the same folder,
    /// which lets the second app carry on as the first. Players at one table therefore need
    /// different names.
    /// </summary>
    private Player Launch(string name) => new(name, _server.Port, false, Path.Combine(_folders, name));

    private static void Arrive(PlayerTable table, params Player[] players)
    {
        // Waits for the decks as well as the screen, because Gather plays the first deck straight
        // afterwards.
        Assert.True(table.WaitFor(() => players.All(p => p.Arrived && p.DecksLoaded)), "the apps reach home");
    }

    /// <summary>The player's connection drops (or the app is closed and opened again): back in the same seat.</summary>
    private Player Drop(PlayerTable table, Player player, bool relaunch)
    {
        // Without a relaunch the same object lives on and is returned. With one, the old player is
        // disposed and a new object takes its place, so callers must go on with the returned
        // player and not with a reference they took earlier.
        if (!relaunch)
        {
            player.Crash();
            return player;
        }
        var index = table.Players.IndexOf(player);
        // The old app is closed before the new one starts, since both use the same data folder.
        // The new one goes into the same index, so table.Players[1] still means Ann and the
        // table's waits cover the new app.
        player.Dispose();
        var again = Launch(player.Name);
        table.Players[index] = again;
        return again;
    }

    /// <summary>
    /// Leaves the table's players together in one waiting game and returns its code. The host must
    /// already be at the table and the friends must be the others there, because the last wait
    /// compares each app's name list with the table's full count.
    /// </summary>
    private static string Gather(PlayerTable table, Player host, params Player[] friends)
    {
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Arrived)), "the apps reach their first screen");
        foreach (var p in table.Players) p.Onboard(p.Name);
        Arrive(table, table.Players.ToArray());
        Assert.True(host.PlayFirstDeck());
        // The screen can show before the code has come, so the wait also asks for all four
        // characters; the friends type it next.
        Assert.True(table.WaitFor(() => host.Screen == "create" && host.Secret.Length == 4));
        foreach (var f in friends)
        {
            Assert.True(f.Tap("join_code_btn"));
            // Lets the join panel finish its slide, with a tenth of a second to spare, before the
            // code is typed and the button tapped.
            table.RunFor(UIHandler.SlideSeconds + 0.1);
            f.Type(host.Secret);
            Assert.True(f.Tap("join_btn"));
        }
        Assert.True(table.WaitFor(() => table.Players.All(p => p.PlayerNames.Length == table.Players.Count)), "everyone is in the game");
        return host.Secret;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_of_a_waiting_game_comes_back_to_the_waiting_room(bool relaunch)
    {
        using var table = new PlayerTable(Launch("Hosta")) { Server = () => _server.Core };
        var code = Gather(table, table.Players[0]);

        var host = Drop(table, table.Players[0], relaunch);
        // A relaunched app is a new object that need not pass through the loading screen, so "||
        // relaunch" lets this wait succeed at once in that case.
        Assert.True(table.WaitFor(() => host.Screen == "loading" || relaunch), "a dropped connection shows the loading screen");
        // The back-off before the next try runs on the app's clock.
        Assert.True(table.WaitFor(() => host.Screen == "create", frameSeconds: 0.05f), "the host is back in the waiting room");
        Assert.True(host.IsHost);
        Assert.Equal(code, host.Text("Code"));
        Assert.StartsWith("game_", host.RoomName);
        Assert.True(table.WaitFor(() => host.PlayerNames.SequenceEqual(new[] { "Hosta" })));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_friend_in_a_waiting_game_comes_back_to_the_join_screen(bool relaunch)
    {
        using var table = new PlayerTable(Launch("Hosta"), Launch("Ann")) { Server = () => _server.Core };
        var code = Gather(table, table.Players[0], table.Players[1]);

        var ann = Drop(table, table.Players[1], relaunch);
        Assert.True(table.WaitFor(() => ann.Screen == "join" && ann.Text("join_label") == JoinGame.WaitingText, frameSeconds: 0.05f),
            "Ann waits on the join screen again");
        // The boxes read as the code's characters with bars between them: a code of "1234" is
        // expected as "1|2|3|4".
        Assert.Equal(string.Join("|", code.ToCharArray()), ann.CodeBoxes);
        Assert.True(ann.Shown(MainScreenLayout.JoinButtonName), "the home screen is under the join panel");
        Assert.True(table.WaitFor(() => ann.PlayerNames.Length == 2 && table.Players[0].PlayerNames.Length == 2), "both lists hold both players");
    }

    [Fact]
    public void When_the_host_of_a_waiting_game_drops_the_friend_takes_over_the_waiting_room_and_can_start()
    {
        using var table = new PlayerTable(Launch("Hosta"), Launch("Ann")) { Server = () => _server.Core };
        var code = Gather(table, table.Players[0], table.Players[1]);

        // The server hands the role on at once; the old host comes back as a friend.
        var hosta = Drop(table, table.Players[0], relaunch: false);
        var ann = table.Players[1];
        Assert.True(table.WaitFor(() => ann.Screen == "create" && ann.IsHost, frameSeconds: 0.05f), "Ann has the waiting room: " + ann.Screen);
        Assert.Equal(code, ann.Text("Code"));
        Assert.True(table.WaitFor(() => hosta.Screen == "join" && hosta.Text("join_label") == JoinGame.WaitingText, frameSeconds: 0.05f), "Hosta waits on the join screen");
        // The role must not return to Hosta with the connection: Ann keeps it and starts the game
        // below.
        Assert.False(hosta.IsHost);
        Assert.True(table.WaitFor(() => ann.PlayerNames.Length == 2), "Ann's waiting room lists both");

        Assert.True(ann.Tap("Create_Game_panel/start_game_btn"));
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "started")), "the game starts for both");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_of_a_running_game_comes_back_into_it(bool relaunch)
    {
        using var table = new PlayerTable(Launch("Hosta"), Launch("Ann")) { Server = () => _server.Core };
        Gather(table, table.Players[0], table.Players[1]);
        table.RunFor(0.1);
        Assert.True(table.Players[0].Tap("Create_Game_panel/start_game_btn"));
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "started")));

        // Read before the drop, because after a relaunch the table holds another object. The
        // comparison at the end then shows that the player came back as the same person and not as
        // a new one.
        var id = table.Players[1].PlayerId;
        var ann = Drop(table, table.Players[1], relaunch);
        Assert.True(table.WaitFor(() => ann.Screen == "loading" || relaunch));
        Assert.True(table.WaitFor(() => ann.Screen == "question", frameSeconds: 0.05f), "Ann is back in the running game, on the question screen");
        Assert.Equal(id, ann.PlayerId);
        Assert.StartsWith("game_", ann.RoomName);
    }

    [Fact]
    public async Task Players_of_a_game_the_restarted_server_forgot_come_home_told_why_as_themselves()
    {
        using var table = new PlayerTable(Launch("Hosta"), Launch("Ann")) { Server = () => _server.Core };
        Gather(table, table.Players[0], table.Players[1]);
        table.RunFor(0.1);
        Assert.True(table.Players[0].Tap("Create_Game_panel/start_game_btn"));
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "started")));
        // ToArray reads the ids now. A lazy query would be evaluated only at the end and would
        // compare the new ids with themselves.
        var ids = table.Players.Select(p => p.PlayerId).ToArray();

        // Same port, same player records, no games.
        await _server.StopAsync();
        // The server starts again only once both apps have shown the loading screen, so neither
        // can miss the outage.
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "loading")), "both see the connection go");
        await _server.StartAsync();

        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "home"), frameSeconds: 0.1f), "both are back home");
        Assert.All(table.Players, p => Assert.Equal(GameManager.LostGameText, p.Text("action_lbl")));
        Assert.Equal(ids, table.Players.Select(p => p.PlayerId).ToArray());
    }
}
