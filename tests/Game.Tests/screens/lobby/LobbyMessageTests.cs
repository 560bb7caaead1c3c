/*
 * Feeds hand-built messages, links and typed codes to the lobby and game controllers and checks
 * what they leave behind. Tests that need a scene build a ProductKit of their own, call a
 * controller or manager directly, then read the managers or the screen nodes; the rest call static
 * helpers with no scene. Msg, Profile and DeckListJson build the input. Inside the longer tests
 * the steps share one kit, so a later assert often rests on what an earlier message stored, and
 * the order matters. A second class checks what the home and settings screens say about hosting.
 */
using System.Numerics;
using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Join;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Screens.Lobby;

/// <summary>
/// The lobby and game controllers' reading of single messages, links and odd input, in the
/// product scene with no server: what each leaves in the game state and on screen.
/// </summary>
[Collection(PlatformCollection.Name)]
public class LobbyMessageTests
{
    /// <summary>
    /// The code goes into the payload here and is passed again as the second argument of
    /// OnActionHandling, so a test has to give the same number in both places.
    /// </summary>
    private static Payload Msg(int action) => new Payload().PutInt("action", action);

    /// <summary>
    /// The defaults matter to asserts further down: "Zed" is the name expected in the drop toast,
    /// and avatar "3" is the value a stored profile must keep.
    /// </summary>
    private static Payload Profile(string id, string name = "Zed") =>
        new Payload().PutString("id", id).PutString("username", name).PutString("avatar", "3").PutString("photo", "");

    /// <summary>
    /// An empty message means the key is left out. Then the reason picks the text, and 501 and 777
    /// both get the bare "Game has ended". The last row has reason 504 with a message, and the
    /// message wins. The comparison is exact, including the space after some line breaks.
    /// </summary>
    [Theory]
    [InlineData(504, "", "Game has ended\nHost has left the game")]
    [InlineData(503, "", "This game has already started.")]
    [InlineData(502, "", "Game has ended\n No more players in the game")]
    [InlineData(500, "", "Game has ended\n Player profile not ready to join the game.")]
    [InlineData(501, "", "Game has ended")]
    [InlineData(777, "", "Game has ended")]
    [InlineData(504, "The host went to bed.", "The host went to bed.")]
    public void Being_sent_out_stores_the_text_the_home_screen_shows(int reason, string message, string expected)
    {
        using var kit = new ProductKit(1, funniest: false);
        var m = Msg(799).PutInt("reason", reason);
        if (message.Length > 0) m.PutString("message", message);
        kit.Ctx.LobbyController!.OnActionHandling(m, 799);
        Assert.Equal(expected, kit.Ctx.GameManager!.EndedMsg);
    }

    /// <summary>
    /// Reason 0 leaves the choice to the message, and a missing message then reads as a wrong code.
    /// Reason 503 gives the already-started text with or without a message.
    /// </summary>
    [Theory]
    [InlineData(0, "Wrong code", JoinGame.WrongCodeText)]
    [InlineData(0, null, JoinGame.WrongCodeText)]
    [InlineData(0, JoinGame.HeldBackMessage, JoinGame.HeldBackText)]
    [InlineData(0, JoinGame.FullMessage, JoinGame.FullMessage)]
    [InlineData(503, "This game has already started.", Toast.AlreadyStartedText)]
    [InlineData(503, null, Toast.AlreadyStartedText)]
    // Each refusal has its own reason; the reason wins over the message.
    [InlineData(505, "Wrong code", JoinGame.WrongCodeText)]
    [InlineData(506, null, JoinGame.FullMessage)]
    [InlineData(507, null, JoinGame.HeldBackText)]
    [InlineData(505, JoinGame.FullMessage, JoinGame.WrongCodeText)]
    public void A_refused_join_says_why(int reason, string? message, string expected)
    {
        var m = new Payload().PutInt("reason", reason);
        if (message != null) m.PutString("message", message);
        Assert.Equal(expected, JoinGame.RefusalText(m));
    }

    [Fact]
    public void Host_changes_player_removal_and_records_without_their_keys()
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        var lobby = kit.Ctx.LobbyController!;
        // The app's own id decides what a 797 means: a profile with id "7" makes this player host,
        // any other id takes the role away. IsHost starts true below so that the first 797 has
        // something to clear.
        kit.Ctx.ProfileManager!.Id = "7";
        gm.AddPlayers(Profile("7", "Me"));
        gm.AddPlayers(Profile("8", "Other"));
        gm.RunningGame.IsHost = true;

        lobby.OnActionHandling(Msg(797).PutObject("profile", Profile("8")), 797);
        Assert.False(gm.RunningGame.IsHost);
        lobby.OnActionHandling(Msg(797).PutObject("profile", Profile("7")), 797);
        Assert.True(gm.RunningGame.IsHost);

        // A 715 or 798 without a record, a 701 or 702 without the game: nothing changes.
        gm.CurrentGame.RoomName = "game_5";
        lobby.OnActionHandling(Msg(715), 715);
        lobby.OnActionHandling(Msg(702), 702);
        lobby.OnActionHandling(Msg(701), 701);
        // Time runs past ReadyDelay before the asserts, so a change that one of these messages had
        // only scheduled would show up too.
        kit.Host.RunFor(LobbyController.ReadyDelay + 0.1);
        Assert.Equal(2, gm.RunningGame.PlayersInfo.Count);
        Assert.Equal("game_5", gm.CurrentGame.RoomName);

        // A drop without a name removes the player but names nobody in a toast.
        lobby.OnActionHandling(Msg(715).PutObject("profile", new Payload().PutString("id", "8")), 715);
        Assert.False(gm.RunningGame.PlayersInfo.ContainsKey("8"));
        // TextFor gets fresh payloads and works apart from the removal above: an id alone gives
        // null, while the full profile gives the sentence with its name.
        Assert.Null(Toast.TextFor(Msg(715).PutObject("profile", new Payload().PutString("id", "8")), 715));
        Assert.Equal("Zed has dropped off", Toast.TextFor(Msg(715).PutObject("profile", Profile("8")), 715));
    }

    [Fact]
    public void Leaving_a_room_from_the_home_screen_moves_no_screen_but_empties_the_table()
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        var home = kit.Parts.Home.Panel;
        home.SetActive(true);
        kit.Parts.Loading.SetActive(false);
        kit.Host.Step();
        gm.AddPlayers(Profile("8"));
        // Set by hand so that the false after BackToMain proves a reset and not just a default.
        gm.IsReconnect = true;

        kit.Ctx.LobbyController!.BackToMain();
        Assert.Empty(gm.RunningGame.PlayersInfo);
        Assert.False(gm.IsReconnect);
        Assert.True(home.ActiveSelf);

        // A join refused for its mode is not a trip home: the flag is taken and nothing else.
        gm.AddPlayers(Profile("8"));
        gm.WrongMode = true;
        // Player 8 was added again after the first call emptied the table. This second call must
        // stop at clearing WrongMode, which the one remaining player shows.
        kit.Ctx.LobbyController.BackToMain();
        Assert.False(gm.WrongMode);
        Assert.Single(gm.RunningGame.PlayersInfo);
    }

    [Fact]
    public void Game_messages_store_questions_fill_an_empty_catalogue_and_skip_other_modes()
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        var gc = kit.Ctx.GameController!;

        // This 703 fills all three fields, giving the next two messages something to keep or
        // clear.
        gc.OnActionHandling(Msg(703).PutString("question", "Q1").PutString("image", "http://x/q.png").PutInt("round", 2), 703);
        Assert.Equal(("Q1", "http://x/q.png", 2), (gm.RunningGame.Question, gm.RunningGame.QuestionImg, gm.RunningGame.CurrentRound));
        // A 705 replaces the question text only; the picture from the 703 stays.
        gc.OnActionHandling(Msg(705).PutString("question", "Q1b"), 705);
        Assert.Equal(("Q1b", "http://x/q.png"), (gm.RunningGame.Question, gm.RunningGame.QuestionImg));
        // A new 703 without an image clears the old picture to "", but without a round it keeps
        // round 2.
        gc.OnActionHandling(Msg(703).PutString("question", "Q2"), 703);
        Assert.Equal(("", 2), (gm.RunningGame.QuestionImg, gm.RunningGame.CurrentRound));

        // A player of a game of the other product's mode empties the table instead of joining it.
        gm.AddPlayers(Profile("8"));
        // This kit is built with funniest false, so "TCO" is the foreign mode: player 8 goes and
        // player 9 is not added. The same profile under "BLUFF" then joins, which leaves one
        // player.
        gc.OnActionHandling(Msg(701).PutString("gmode", "TCO").PutObject("profile", Profile("9")), 701);
        Assert.Empty(gm.RunningGame.PlayersInfo);
        gc.OnActionHandling(Msg(701).PutString("gmode", "BLUFF").PutObject("profile", Profile("9")), 701);
        Assert.Single(gm.RunningGame.PlayersInfo);
        // The same player again, marked as an update, changes the name in place.
        gc.OnActionHandling(Msg(701).PutBool("update", true).PutObject("profile", Profile("9", "Zora")), 701);
        Assert.Equal("Zora", gm.RunningGame.PlayersInfo["9"].Username);

        // A deck list inside a game fills the catalogue only while it is empty.
        var decks = DeckListJson((1, "BLUFF"), (2, "TCO"));
        // Deck 2 is dropped for its type, so only deck 1 enters the catalogue. Deck 3 in the next
        // message has a fitting type but comes too late, since the catalogue is no longer empty.
        gc.OnActionHandling(Msg(704).PutString("decks", decks), 704);
        Assert.Equal(new[] { 1 }, kit.Ctx.DeckManager!.CurrentDecksInfo.Select(d => d.Id));
        gc.OnActionHandling(Msg(704).PutString("decks", DeckListJson((3, "BLUFF"))), 704);
        Assert.Equal(new[] { 1 }, kit.Ctx.DeckManager.CurrentDecksInfo.Select(d => d.Id));
        // Nothing is asserted afterwards: the check is that unreadable JSON does not throw out of
        // the handler.
        gc.OnActionHandling(Msg(704).PutString("decks", "{not json"), 704);
    }

    /// <summary>
    /// Builds one JSON object keyed by deck id, with id as a number and pos as a string. For
    /// example, (1, "BLUFF") gives the key "1" with id 1, pos "1" and title "Deck 1". The type is
    /// inserted without escaping, so pass plain words.
    /// </summary>
    private static string DeckListJson(params (int Id, string Type)[] decks) =>
        "{" + string.Join(",", decks.Select(d => $"\"{d.Id}\":{{\"id\":{d.Id},\"pos\":\"{d.Id}\",\"title\":\"Deck {d.Id}\",\"type\":\"{d.Type}\",\"image\":\"\"}}")) + "}";

    /// <summary>
    /// Fewer than four characters give null and exactly four give themselves. Nothing has to look
    /// like a link: "ABCD" passes without any "pin=".
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("ABC", null)]
    [InlineData("ABCD", "ABCD")]
    [InlineData("https://play.fablorix.example/fablo?pin=QRTU", "QRTU")]
    public void A_link_gives_its_last_four_characters_as_the_code(string? link, string? code)
    {
        Assert.Equal(code, GameController.CodeFromLink(link));
    }

    [Fact]
    public void Launch_links_and_invite_codes_from_outside()
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        var gc = kit.Ctx.GameController!;

        // Three characters are too short to hold a code, so GameCode stays "".
        kit.Ctx.Setup.LaunchLink = "x?p";
        gc.CheckDeepLinked();
        Assert.Equal("", gm.GameCode);
        kit.Ctx.Setup.LaunchLink = "https://play.fablorix.example/fablo?pin=QRTU";
        gc.CheckDeepLinked();
        Assert.Equal("QRTU", gm.GameCode);

        // JSON without invite_code, text that is not JSON and an empty string all leave the
        // earlier "QRTU" in place.
        gc.StartGame("{\"other\":\"ABCD\"}");
        Assert.Equal("QRTU", gm.GameCode);
        gc.StartGame("not json");
        gc.StartGame("");
        Assert.Equal("QRTU", gm.GameCode);
        // Here the key is present but holds a number: that clears the code to null instead of
        // keeping the old one.
        gc.StartGame("{\"invite_code\":42}");
        Assert.Null(gm.GameCode);
        gc.StartGame("{\"invite_code\":\"MNPQ\"}");
        Assert.Equal("MNPQ", gm.GameCode);
    }

    [Fact]
    public void Lists_given_back_to_their_owner_are_kept()
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        var winners = new List<ProfileInfo> { new() { Id = "1" } };
        gm.UpdateWinners(winners);
        // The argument is the manager's own list. An update that cleared its list before copying
        // from the argument would empty both and lose the winner; the deck list below is tested
        // for the same trap.
        gm.UpdateWinners(gm.GameStats.Winners);
        Assert.Single(gm.GameStats.Winners);

        var dm = kit.Ctx.DeckManager!;
        dm.UpdateDecks(new List<DeckInfo> { new() { Id = 1, Pos = "1" }, new() { Id = 2, Pos = "2" } });
        dm.UpdateDecks(dm.CurrentDecksInfo);
        Assert.Equal(2, dm.CurrentDecksInfo.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_deck_list_container_follows_the_number_of_decks(bool funniest)
    {
        using var kit = new ProductKit(1, funniest);
        var dm = kit.Ctx.DeckManager!;
        dm.UpdateDecks(Enumerable.Range(1, 3).Select(i => new DeckInfo { Id = i, Pos = i.ToString(), Title = "D" + i, Image = "" }).ToList());
        dm.FetchDecks();
        var container = kit.Parts.Home.DeckContainer;
        Assert.Same(container, dm.DeckContainer);
        // The bottom offset and the height are the same distance with opposite signs, both derived
        // from three decks and DeckHeight. The height is compared with a tolerance of 0.01 because
        // it is a computed float.
        Assert.Equal(DeckList.ContainerBottom(3, dm.DeckHeight), container.Anchors!.Bottom!.Value.Offset);
        Assert.Equal(-DeckList.ContainerBottom(3, dm.DeckHeight), container.Height, 0.01f);
    }

    [Fact]
    public void A_profile_without_its_avatar_leaves_the_stored_profile_as_it_was()
    {
        using var kit = new ProductKit(1, funniest: false);
        var pm = kit.Ctx.ProfileManager!;
        pm.UpdateProfile(Msg(1803).PutObject("profile", Profile("7", "Mia").PutString("token", "t")));
        Assert.Equal(("Mia", "3"), (pm.UserName, pm.Avatar));
        // The name and photo are new but the avatar is missing, so the update is refused as a
        // whole and "Mia", "3" and the empty photo remain.
        pm.UpdateProfile(Msg(1803).PutObject("profile", new Payload().PutString("id", "7").PutString("username", "Other").PutString("photo", "http://x/p.png")));
        Assert.Equal(("Mia", "3", ""), (pm.UserName, pm.Avatar, pm.Photo ?? ""));
    }

    /// <summary>
    /// Only plain Latin letters and digits survive: "é" is a letter and is still dropped. Length is
    /// not limited here, as "abcdef" keeps all six, and null becomes "".
    /// </summary>
    [Theory]
    [InlineData("  ab cd ", "ABCD")]
    [InlineData("a-b_c.d!", "ABCD")]
    [InlineData("abcdef", "ABCDEF")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("é😀", "")]
    public void A_code_keeps_letters_and_digits_in_upper_case(string? typed, string kept)
    {
        Assert.Equal(kept, CodeInput.Clean(typed));
    }

    /// <summary>
    /// The two borders fall differently: 0.25 still belongs to step 0, while 0.75 already belongs
    /// to step 2. The rows agree with rounding value * 2 to the nearest even number at a half: 0.5
    /// gives 0 and 1.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.26f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.74f, 1)]
    [InlineData(0.75f, 2)]
    [InlineData(1f, 2)]
    public void Slider_positions_choose_three_steps(float value, int step)
    {
        Assert.Equal(step, SliderSteps.Step(value));
    }

    /// <summary>
    /// Both bounds are inclusive: 2 and 10 players may play, 11 may not. Below the minimum the text
    /// counts the missing players, so 2 - 1 gives the singular "Player" and 3 - 1 the plural.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 1, "Waiting for 1 more Player...", false)]
    [InlineData(3, 10, 1, "Waiting for 2 more Players...", false)]
    [InlineData(2, 10, 2, "", true)]
    [InlineData(2, 10, 10, "", true)]
    [InlineData(2, 10, 11, "Max players of 10 threshold reached", false)]
    public void The_waiting_text_and_play_follow_the_player_bounds(int min, int max, int count, string text, bool play)
    {
        using var kit = new ProductKit(1, funniest: false);
        var gm = kit.Ctx.GameManager!;
        gm.CurrentGame.MinPlayers = min;
        gm.CurrentGame.MaxPlayers = max;
        var screen = kit.Parts.CreateGame.GetComponent<Create_game>()!;
        screen.PlayerCount = count;
        // The bounds and the count must be set before this call, which works out the label and the
        // play button from them.
        screen.UpdateWaiting();
        Assert.Equal(text, screen.WaitingLbl!.Text);
        Assert.Equal(play, screen.PlayBtn!.ActiveSelf);
    }

    [Fact]
    public void The_invite_qr_code_is_a_whole_code_of_square_modules()
    {
        var link = "https://play.fablorix.example/fablo?pin=QRTU";
        var modules = InviteQr.Modules(link);
        var n = modules.GetLength(0);
        Assert.True(n >= 21 && (n - 21) % 4 == 0, $"a QR code is 21 + 4k modules wide, got {n}");
        // The three finder patterns: dark corners, a light ring, a dark centre.
        foreach (var (x, y) in new[] { (0, 0), (n - 7, 0), (0, n - 7) })
        {
            // A finder pattern is 7 modules wide, so the far ones start at n - 7. Offsets 0 and 6
            // are opposite corners, 3 is the centre and 1 lies in the light ring. The fourth
            // corner of a QR code has no such pattern and is left out.
            Assert.True(modules[x, y] && modules[x + 6, y + 6] && modules[x + 3, y + 3]);
            Assert.False(modules[x + 1, y + 1]);
        }
        var image = InviteQr.Image(link, Color.Black, Color.White);
        // The quiet margin counts twice, once per side. Pixel (0, 0) therefore lies in the light
        // margin, and the first module, a dark finder corner, begins QuietModules * ModulePixels
        // in from both edges.
        Assert.Equal((n + 2 * InviteQr.QuietModules) * InviteQr.ModulePixels, image.Width);
        Assert.Equal(Color.White, image.GetPixel(0, 0));
        Assert.Equal(Color.Black, image.GetPixel(InviteQr.QuietModules * InviteQr.ModulePixels, InviteQr.QuietModules * InviteQr.ModulePixels));
    }
}

/// <summary>
/// Being in the same collection as the class above keeps xUnit from running the two in parallel.
/// </summary>
[Collection(PlatformCollection.Name)]
public class HostingNoticeTests
{
    [Fact]
    public void The_home_screen_and_settings_say_where_friends_find_this_game()
    {
        var hosting = new HostingState
        {
            PortNote = "Port 9933 was busy, so this game runs on port 40001: friends on this machine join with --server 127.0.0.1:40001",
            OnLan = true,
            LanAddress = "192.168.1.5:40001",
        };
        var switched = new List<bool>();
        // Stands in for the server's side of the switch: it records each request, keeps OnLan in
        // step and returns the state now in force.
        hosting.SwitchLan = on =>
        {
            switched.Add(on);
            hosting.OnLan = on;
            return on;
        };
        {
            using var kit = new ProductKit(1, funniest: true, new ClientSetup { Hosting = hosting });
            var home = kit.Parts.Home.Panel;
            home.SetActive(true);
            kit.Host.Step();
            var note = home.Find<Label>("server_note_bg/server_note")!;
            Assert.True(note.IsShown);
            // With OnLan set, the network line comes first and the port note follows on a new
            // line.
            Assert.Equal("Friends on your network join with --server 192.168.1.5:40001\n" + hosting.PortNote, note.Text);

            kit.Parts.Settings.SetActive(true);
            kit.Host.Step();
            var lan = kit.Parts.Settings.Find<Toggle>("hosting_card/lan_switch")!;
            Assert.True(lan.IsShown && lan.IsOn);
            // Setting IsOn from code must reach SwitchLan exactly once, with false. The settings
            // note is then read without stepping another frame, and only its first ten characters
            // are compared.
            lan.IsOn = false;
            Assert.Equal(new[] { false }, switched);
            Assert.StartsWith(hosting.PortNote[..10], kit.Parts.Settings.Find<Label>("hosting_card/hosting_note")!.Text);
        }
    }

    [Fact]
    public void With_a_server_elsewhere_there_is_nothing_to_say_or_switch()
    {
        // No ClientSetup is passed, so the kit gets no HostingState from the test. Both nodes must
        // still exist in the scene, only hidden, or Find would return null and the test would
        // fail.
        using var kit = new ProductKit(1, funniest: false);
        kit.Parts.Home.Panel.SetActive(true);
        kit.Parts.Settings.SetActive(true);
        kit.Host.Step();
        Assert.False(kit.Parts.Home.Panel.Find<Label>("server_note_bg/server_note")!.IsShown);
        Assert.False(kit.Parts.Settings.Find("hosting_card")!.IsShown);
    }
}
