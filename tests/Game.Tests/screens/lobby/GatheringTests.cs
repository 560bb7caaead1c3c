using Engine;
using FabloRix;
using FabloRix.Net;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.Join;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Shell;
using Game.Tests.Net;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Lobby;

/// <summary>
/// A host and friends gather in one game over loopback, each player its own app and store:
/// create, join by code, wrong codes, start, leave, host and deck changes, names, being removed.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class GatheringTests : IAsyncLifetime
{
    private SessionServer _server = null!;
    private CommandCounter? _counter;

    public async Task InitializeAsync() => _server = await StartServerAsync(g => _counter = new CommandCounter(g));

    /// <summary>
    /// The reference server for people only (bots would take the seats the tests count). The free
    /// port it picks can be taken by a test running beside it before it binds: then it picks again.
    /// </summary>
    public static async Task<SessionServer> StartServerAsync(Func<Server.Game.GameExtension, Server.Core.IGameExtension>? wrap)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = SessionServer.Create();
            server.ConfigureGame = o => o.BotFillDelay = null;
            server.Wrap = wrap;
            try
            {
                await server.StartAsync();
                return server;
            }
            catch (System.Net.Sockets.SocketException) when (attempt < 3)
            {
                await server.DisposeAsync();
            }
        }
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private int Sent(Player p, int cmd) => _server.OnLogic(_ => _counter!.Count(p.PlayerId, cmd));

    private PlayerTable Seat(bool funniest, params string[] names)
    {
        var table = new PlayerTable(names.Select(n => new Player(n, _server.Port, funniest)).ToArray()) { Server = () => _server.Core };
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Arrived)), "every app reaches its first screen");
        foreach (var p in table.Players) p.Onboard(p.Name);
        Assert.True(table.WaitFor(() => table.Players.All(p => p.DecksLoaded)), "decks arrive");
        return table;
    }

    /// <summary>The host plays the first deck and lands in the waiting room with a code.</summary>
    private static string Create(PlayerTable table, Player host, int presses = 1)
    {
        Assert.True(host.PlayFirstDeck(presses));
        Assert.True(table.WaitFor(() => host.Screen == "create" && host.Text("Code").Length == 4), "the host reaches the waiting room with a code");
        return host.Text("Code");
    }

    /// <summary>A friend opens the join screen from home, types the code and joins.</summary>
    private static void Join(PlayerTable table, Player friend, string typed)
    {
        Assert.True(friend.Tap("join_code_btn"));
        Assert.True(table.WaitFor(() => friend.Screen == "join" && friend.Shown("code_0")));
        // The first box takes the keyboard as the panel slides in.
        table.RunFor(UIHandler.SlideSeconds + 0.1);
        Assert.Equal("code_0", friend.Focused);
        friend.Type(typed);
        Assert.True(friend.Tap("join_btn"), "join shows once the code is complete");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_and_two_friends_gather_and_start(bool funniest)
    {
        using var table = Seat(funniest, "Hosta", "Ann", "Bob");
        var (host, ann, bob) = (table.Players[0], table.Players[1], table.Players[2]);

        // Two presses while the server makes the game make one game.
        var code = Create(table, host, presses: 2);
        Assert.Equal(1, Sent(host, Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame));
        Assert.Equal(host.Secret, code);
        Assert.EndsWith("?pin=" + code, host.Text("link_lbl"));
        Assert.True(host.Shown("qr_img"));
        // A press once the game is made (the deck's button is still under the finger while the
        // waiting room slides in) makes no second game: a second one would take the host out of
        // this one, and the friends who type this code below would not reach the host's list.
        Assert.True(host.PlayFirstDeck());
        Assert.True(table.WaitFor(() => host.PlayerNames.SequenceEqual(new[] { "Hosta" })));
        var min = host.MinPlayers;
        Assert.Equal(funniest ? 3 : 2, min);
        Assert.Equal("Waiting for " + (min - 1) + " more " + (min - 1 == 1 ? "Player" : "Players") + "...", host.Text("waiting_lbl"));
        Assert.False(host.Shown("Create_Game_panel/start_game_btn"));

        // Ann types the code in lower case; Bob pastes it with blanks around.
        Join(table, ann, code.ToLowerInvariant());
        Assert.Equal(string.Join("|", code.ToCharArray()), ann.CodeBoxes);
        Assert.True(table.WaitFor(() => ann.Text("join_label") == JoinGame.WaitingText), "Ann waits for the host");
        Assert.True(bob.Tap("join_code_btn"));
        Assert.True(table.WaitFor(() => bob.Screen == "join"));
        table.RunFor(UIHandler.SlideSeconds + 0.1);
        bob.Paste("  " + code.ToLowerInvariant() + " ");
        Assert.Equal(string.Join("|", code.ToCharArray()), bob.CodeBoxes);
        Assert.True(bob.Tap("join_btn"));

        string[] everyone = { "Hosta", "Ann", "Bob" };
        Assert.True(table.WaitFor(() => table.Players.All(p => p.PlayerNames.OrderBy(n => n).SequenceEqual(everyone.OrderBy(n => n)))),
            "every list shows the three players");
        Assert.Equal("3 Players", bob.Text("player_count_lbl"));
        Assert.Equal(code, host.Text("Code"));
        Assert.Equal("", host.Text("waiting_lbl"));
        Assert.True(host.Shown("Create_Game_panel/start_game_btn"));
        Assert.Equal(1, Sent(ann, Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame));

        Assert.True(host.Tap("Create_Game_panel/start_game_btn"));
        Assert.True(table.WaitFor(() => table.Players.All(p => p.Screen == "started")), "everyone lands on the start countdown");
        Assert.All(table.Players, p => Assert.Equal(GameFiller.StartingText, p.Text("game_starting_lbl")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_opened_from_an_invite_link_waits_in_the_game_once_named(bool funniest)
    {
        using var table = Seat(funniest, "Hosta");
        var host = table.Players[0];
        var code = Create(table, host);
        var link = $"https://play.fablorix.example/{(funniest ? "verro-snagu" : "fablo")}?pin={code}";
        var cat = new Player("Cat", _server.Port, funniest, launchLink: link);
        table.Players.Add(cat);
        Assert.True(table.WaitFor(() => cat.Arrived), "the app reaches its first screen");
        // Under the onboarding the link waits on the join screen: no seat for a player without a name.
        Assert.True(table.WaitFor(() => cat.Screen == "join" && cat.CodeBoxes == string.Join("|", code.ToCharArray())), "the link's code waits on the join screen");
        table.RunFor(2);
        Assert.True(table.WaitFor(() => TableWait.IsQuiet(table.Players, _server.Core!)), "everything sent has arrived");
        Assert.Equal(0, Sent(cat, Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame));
        Assert.Equal(new[] { "Hosta" }, host.PlayerNames);
        Assert.Equal(JoinGame.NameFirstText, cat.Text("join_label"));
        Assert.False(host.Shown("Create_Game_panel/start_game_btn"), "the host has no one to start with");
        cat.Onboard("Cat");
        Assert.True(table.WaitFor(() => host.PlayerNames.Contains("Cat")), "the host sees Cat arrive under her name");
        Assert.True(table.WaitFor(() => cat.Screen == "join" && cat.Text("join_label") == JoinGame.WaitingText),
            $"Cat waits for the host on the join screen (screen {cat.Screen}, status '{cat.Text("join_label")}', boxes {cat.CodeBoxes})");
        Assert.Equal(string.Join("|", code.ToCharArray()), cat.CodeBoxes);
        Assert.False(cat.Shown("join_btn"), "a joined player has nothing to press");
        Assert.Equal(1, Sent(cat, Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame));
    }

    [Fact]
    public void A_refused_room_join_keeps_the_player_in_the_lobby()
    {
        using var table = Seat(false, "Hosta");
        var host = table.Players[0];
        host.JoinRoom("no_such_room");
        // Answered by leaving the last room joined, but never the lobby: nothing would bring the player back.
        Assert.True(table.WaitFor(() => TableWait.IsQuiet(table.Players, _server.Core!)), "the refusal and what it set off have run");
        Assert.Equal(new[] { Constant.Room }, host.Rooms);
        Create(table, host);
        Assert.Equal("create", host.Screen);
    }

    [Fact]
    public void A_guesser_held_back_by_the_server_is_told_to_wait_not_that_the_code_is_wrong()
    {
        Assert.Equal(Server.Game.LobbyRules.TooManyWrongCodes, JoinGame.HeldBackMessage);
        using var table = Seat(false, "Hosta", "Ann");
        var (host, ann) = (table.Players[0], table.Players[1]);
        var code = Create(table, host);
        var wrong = code == "ACDE" ? "ACDF" : "ACDE";
        Join(table, ann, wrong);
        // Five wrong codes pass in a burst; the server refills one every 3 s, so a slow run may need a few more.
        var shown = new List<string>();
        for (var i = 0; i < 10 && !shown.Contains(JoinGame.HeldBackText); i++)
        {
            if (i > 0)
            {
                Assert.True(ann.Tap("code_0"));
                ann.Paste(wrong);
                Assert.Equal("", ann.Text("wrong_code"));
                Assert.True(ann.Tap("join_btn"));
            }
            Assert.True(table.WaitFor(() => ann.Text("wrong_code") != ""), "the join is answered");
            shown.Add(ann.Text("wrong_code"));
        }
        Assert.Equal(JoinGame.HeldBackText, shown[^1]);
        Assert.True(shown.Count >= 6, $"held back after {shown.Count - 1} wrong codes");
        Assert.All(shown.SkipLast(1), t => Assert.Equal(JoinGame.WrongCodeText, t));
        Assert.True(ann.Enabled("join_btn"));
    }

    [Fact]
    public void The_right_code_of_a_started_game_says_it_has_started_not_that_the_code_is_wrong()
    {
        using var table = Seat(false, "Hosta", "Ann", "Bob");
        var (host, ann, bob) = (table.Players[0], table.Players[1], table.Players[2]);
        var code = Create(table, host);
        Join(table, ann, code);
        Assert.True(table.WaitFor(() => host.Shown("Create_Game_panel/start_game_btn")), "play shows with two players");
        Assert.True(host.Tap("Create_Game_panel/start_game_btn"));
        Assert.True(table.WaitFor(() => ann.Screen == "started"), "the game starts");

        Join(table, bob, code);
        Assert.True(table.WaitFor(() => bob.Text("wrong_code") == Toast.AlreadyStartedText), $"Bob is told the game started (shows '{bob.Text("wrong_code")}')");
        Assert.Equal("join", bob.Screen);
    }

    [Fact]
    public void A_wrong_code_says_so_and_lets_the_player_try_again()
    {
        using var table = Seat(false, "Hosta", "Ann");
        var (host, ann) = (table.Players[0], table.Players[1]);
        var code = Create(table, host);
        var wrong = code == "ACDE" ? "ACDF" : "ACDE";

        Join(table, ann, wrong);
        Assert.False(ann.Tap("join_btn"), "the join button hides while the request is out");
        Assert.True(table.WaitFor(() => ann.Text("wrong_code") == JoinGame.WrongCodeText), "a wrong code is named");
        Assert.True(ann.Enabled("join_btn"));
        Assert.Equal(1, Sent(ann, Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame));

        // Backspace empties the last box, then goes back a box at a time, clearing each.
        Assert.True(ann.Tap("code_3"));
        ann.Press(Key.Backspace);
        Assert.Equal("code_3", ann.Focused);
        ann.Press(Key.Backspace);
        Assert.Equal("code_2", ann.Focused);
        Assert.Equal("", ann.Text("wrong_code"));
        Assert.Equal($"{wrong[0]}|{wrong[1]}||", ann.CodeBoxes);
        Assert.False(ann.Enabled("join_btn"));
        ann.Type("Q");
        Assert.Equal($"{wrong[0]}|{wrong[1]}|Q|", ann.CodeBoxes);
        Assert.Equal("code_3", ann.Focused);
        for (var i = 0; i < 5; i++) ann.Press(Key.Backspace);
        Assert.Equal("|||", ann.CodeBoxes);
        Assert.Equal("code_0", ann.Focused);

        // Typing again clears the message; more than four characters keep the first four.
        Assert.True(ann.Tap("code_0"));
        ann.Paste(code + "XYZ");
        Assert.Equal(string.Join("|", code.ToCharArray()), ann.CodeBoxes);
        // The same with the caret before the first box's letter, which the code starts with.
        Assert.True(ann.Tap("code_0"));
        ann.Press(Key.Home);
        ann.Paste(code + "XYZ");
        Assert.Equal(string.Join("|", code.ToCharArray()), ann.CodeBoxes);
        Assert.True(ann.Tap("join_btn"));
        Assert.True(table.WaitFor(() => ann.Text("join_label") == JoinGame.WaitingText));
        Assert.True(table.WaitFor(() => host.PlayerNames.Length == 2));
    }

    [Fact]
    public void Leaving_host_changes_deck_changes_names_and_removal_reach_every_list()
    {
        using var table = Seat(false, "Hosta", "Ann", "Bob");
        var (host, ann, bob) = (table.Players[0], table.Players[1], table.Players[2]);
        var code = Create(table, host);
        // Ann had opened another deck of her own before she joined.
        Assert.True(ann.ChooseLastDeck());
        Join(table, ann, code);
        Join(table, bob, code);
        Assert.True(table.WaitFor(() => host.PlayerNames.Length == 3 && ann.PlayerNames.Length == 3 && bob.PlayerNames.Length == 3));
        var inPlay = host.CurrentDeckId;
        Assert.NotEqual(inPlay, ann.CurrentDeckId);

        // A new name on the profile screen reaches the others' lists.
        bob.SaveName("Bobby");
        Assert.True(table.WaitFor(() => host.PlayerNames.Contains("Bobby") && ann.PlayerNames.Contains("Bobby")), "the new name shows everywhere");

        // Leaving friends in the room asks first: Escape (the back key) asks, Escape again stays.
        host.Press(Key.Escape);
        Assert.True(host.Shown("leave_dialog"), "the host is asked before leaving friends waiting");
        Assert.Equal(Create_game.LeaveQuestion, host.Text("leave_dialog/question"));
        host.Press(Key.Escape);
        Assert.False(host.Shown("leave_dialog"));
        table.RunFor(0.5);
        Assert.Equal("create", host.Screen);
        Assert.Equal(3, ann.PlayerNames.Length);

        // The host leaves: Ann becomes the host, is told so, and her waiting room shows the deck in play.
        Assert.True(host.Tap("back_arrow"));
        Assert.True(host.Tap("leave_dialog/confirm_btn"));
        Assert.True(table.WaitFor(() => ann.IsHost && ann.PlayerNames.OrderBy(n => n).SequenceEqual(new[] { "Ann", "Bobby" })), "the host role moves to Ann");
        Assert.True(table.WaitFor(() => host.Screen == "home"));
        Assert.True(table.WaitFor(() => ann.Screen == "create" && ann.ToastText == Toast.NowHostText), $"Ann takes the waiting room, told (toast '{ann.ToastText}')");
        Assert.Equal(inPlay, ann.CurrentDeckId);
        Assert.Equal("Ann" + Toast.IsHostSuffix, bob.ToastText);

        // The new host changes the deck: her waiting room follows it, and Bob is told.
        var before = ann.Text("game_title_lbl");
        Assert.True(ann.ChangeToOtherDeck());
        Assert.True(table.WaitFor(() => ann.Text("game_title_lbl") != before && ann.Text("game_title_lbl") != ""), "the title follows the deck");
        Assert.True(table.WaitFor(() => bob.ToastText.StartsWith(Toast.DeckChangedPrefix, StringComparison.Ordinal)), $"Bob hears of the new deck ('{bob.ToastText}')");
        Assert.Equal(Toast.NowHostText, ann.ToastText);
        Assert.Equal(ann.CurrentDeckId, bob.CurrentDeckId);

        // The new host removes Bob: he is sent home with the reason; the others' lists drop him.
        ann.Send(Constant.GameCommands.SEND.RemovePlayer, Constant.GameCommands.REQUEST_PARAMETERS.PlayerId, bob.PlayerId);
        Assert.True(table.WaitFor(() => bob.Screen == "home" && bob.Text("action_lbl") == Server.Game.GameRoom.RemovedMessage), "Bob is home with the reason");
        Assert.True(table.WaitFor(() => ann.PlayerNames.SequenceEqual(new[] { "Ann" })));
        Assert.Equal("Bobby" + Toast.RemovedSuffix, ann.ToastText);
    }
}
