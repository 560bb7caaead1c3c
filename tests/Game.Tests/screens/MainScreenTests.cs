/*
 * Exercises the home screen and the panels around it, from first launch to a created game. One
 * test runs against a real SessionServer and follows the whole road: onboarding, profile, deck
 * list, new game, refusal and end. The others take a kit from Offline, put the home screen in a
 * known state through its fields, the GameManager or a hand-made payload, and call ShowHome where
 * a fresh visit is what triggers the rule. Panels move over time, so checks on them come after
 * RunFor or WaitFor.
 */
using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Home;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using Game.Tests.Net;
using ServerClient;

namespace Game.Tests.Screens;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because a
/// test below swaps the static Engine.Platform.PackageId.
/// </summary>
[Collection(PlatformCollection.Name)]
public class MainScreenTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task From_launch_through_onboarding_to_the_home_screen_and_a_new_game(bool funniest)
    {
        await using var server = await SessionServer.StartNewAsync();
        using var kit = new ProductKit(server.Port, funniest);
        var parts = kit.Parts;
        var heard = new List<Payload>();
        // The spy keeps the room responses that carry a payload; later steps read the room name
        // and the refusal text from it.
        parts.Connector.AddActionListener("Spy", Constant.LOCAL_EVENTS.OnRoomExtensionResponse, e =>
        {
            if (e["params"] is Payload p) heard.Add(p);
        });

        Assert.True(kit.WaitFor(() => parts.Onboarding.IsShown), "a first launch lands in onboarding");
        Assert.True(parts.EditProfile.ActiveSelf && parts.Home.Panel.ActiveSelf);

        // The onboarding and the editor lie over home: a tap beside their buttons lands on them,
        // never on the deck grid beneath (it made a game the player could not see).
        Assert.True(kit.WaitFor(() => parts.Home.DeckGrid.ChildCount > 1), "the decks arrive behind the first screens");
        bool OnHome(Node? hit) => hit != null && parts.Home.Panel.IsAncestorOf(hit);
        // The tile's position is taken once and hit-tested twice: under the onboarding, and again
        // when only the editor covers it.
        var tile = parts.Home.DeckGrid.GetChild(0).WorldPosition;
        Assert.False(OnHome(kit.Host.Input.HitTest(tile)), "the onboarding takes a tap over a deck");
        parts.Onboarding.Find<Button>("next_btn")!.Click();
        Assert.False(parts.Onboarding.ActiveSelf);
        Assert.False(OnHome(kit.Host.Input.HitTest(tile)), "the editor takes a tap over a deck");
        var (edit1, edit2) = (parts.EditProfile.Find<Label>("lbl_title_1")!, parts.EditProfile.Find<Label>("lbl_title_2")!);
        // The pair runs from the left edge of the first word's text to the right edge of the
        // second's. Its midpoint must be 0: text drawn from -150 to 150 gives (-150 + 150) / 2 =
        // 0.
        Assert.Equal(0f, (edit1.X + edit1.LineOrigin(0).X + edit2.X + edit2.LineOrigin(0).X + edit2.TextWidth) / 2f, 0.5f);
        var save = parts.EditProfile.Find<Button>("save_btn")!;
        Assert.False(save.IsEnabled);
        parts.EditProfile.Find<TextInput>("name_input")!.Text = "Mia";
        Assert.True(save.IsEnabled);
        var chooser = parts.EditProfile.GetComponent<ProfilePic>()!;
        chooser.Right();
        // The counter is read before saving because it serves twice: as the text the server must
        // send back and as the index of the expected picture.
        var chosen = chooser.Counter;
        save.Click();
        kit.RunFor(1.0);
        Assert.False(parts.EditProfile.ActiveSelf, "the editor closes after saving");
        Assert.Equal("Mia", kit.Ctx.ProfileManager!.UserName);
        // The server confirms the profile; the home screen's picture shows the avatar picked.
        Assert.True(kit.WaitFor(() => kit.Ctx.ProfileManager.Avatar == chosen.ToString()), "the saved avatar comes back from the server");
        Assert.Same(kit.Ctx.ProfileManager.AavatarImages[chosen], parts.Home.MyProfile.Picture!.Texture);

        // The deck list comes from the server: every deck of this product plus the ghost.
        var grid = parts.Home.DeckGrid;
        // The ghost alone would make one child, so a count above one means that decks have
        // arrived.
        Assert.True(kit.WaitFor(() => grid.ChildCount > 1), "the home screen shows the server's decks");
        var decks = grid.Children.Select(c => c.GetComponent<Deck>()).OfType<Deck>().ToList();
        Assert.NotEmpty(decks);
        Assert.All(decks, d => Assert.Equal(funniest ? "TCO" : "BLUFF", d.DeckInfo!.Type));

        // The title's two words are drawn centred as a pair ("FABLO" is far wider than "RIX!").
        var (first, second) = (kit.Home.Title1!, kit.Home.Title2!);
        var titleLeft = first.X + first.LineOrigin(0).X;
        var titleRight = second.X + second.LineOrigin(0).X + second.TextWidth;
        Assert.Equal(0f, (titleLeft + titleRight) / 2f, 0.5f);
        // The start of the second word minus the end of the first, both measured on the drawn text
        // and not on the label boxes.
        Assert.True(second.X + second.LineOrigin(0).X - (first.X + first.LineOrigin(0).X + first.TextWidth) > 8, "the words keep a gap");

        // Open the first deck and play it: the server makes the game and the home screen moves on.
        var create = kit.Host.Root.Add(new Node("create_game_panel") { Tag = Ui.ScreenPanelTag });
        create.SetActive(false);
        kit.Home.CreateGamePanel = create;
        ((Button)decks[0].Node).Click();
        kit.Host.RunFor(0.6);
        Button play;
        // The products open a deck differently: the funniest one expands the card in place with
        // its play button inside, the other shows a popup with the title split over two labels.
        if (funniest)
        {
            Assert.True(decks[0].Expanded);
            play = decks[0].Node.Find<Button>("big_deck/play_btn")!;
        }
        else
        {
            Assert.True(parts.Home.DeckPopup!.ActiveSelf);
            var (main, sub) = Deck.TitleLines(decks[0].DeckInfo!.Title);
            Assert.Equal(main, parts.Home.DeckTitle!.Text);
            Assert.Equal(sub, parts.Home.DeckTitle.Parent!.Find<Label>("deck_subtitle")!.Text);
            play = parts.Home.PlayButton!;
        }
        play.Click();
        // The panel opens only after the server has answered, hence the wait instead of a fixed
        // run.
        Assert.True(kit.WaitFor(() => create.IsShown), "a created game opens the create panel");
        kit.Host.RunFor(0.6);
        Assert.False(parts.Home.Panel.ActiveSelf);
        Assert.True(kit.Ctx.GameManager!.RunningGame.IsHost);

        // The server's refusals and the game's end reach the player as toasts.
        // The lobby's 701 carries the game; the game room's 701s that follow READY carry players.
        var created = heard.Last(p => p.GetInt("action") == 701 && p.GetObject("game") != null).GetObject("game")!;
        var room = created.GetString("roomName")!;
        // Earlier responses are dropped, so any 714 found from here on answers the start command
        // below.
        heard.Clear();
        // A match length of 99 is what the server is expected to refuse, with action 714 and a
        // message.
        parts.Connector.SendCommand(Constant.GameCommands.SEND.StartGame,
            iDic: new Dictionary<string, int> { ["adult_mode"] = 0, ["match_length"] = 99 },
            sDic: new Dictionary<string, string> { ["room"] = room });
        Assert.True(kit.WaitFor(() => heard.Any(p => p.GetInt("action") == 714)), "the server refuses a bad start");
        Assert.Equal(heard.First(p => p.GetInt("action") == 714).GetString("message"), parts.Toast.LastMessage);
        // The equality above would also hold for two empty texts, so the message is checked for
        // content.
        Assert.False(string.IsNullOrEmpty(parts.Toast.LastMessage));

        parts.Connector.SendCommand(Constant.GameCommands.SEND.EndGame, sDic: new Dictionary<string, string> { ["room"] = room });
        Assert.True(kit.WaitFor(() => parts.Toast.LastMessage == "Game has ended"), "the end of the game shows as a toast: " + parts.Toast.LastMessage);
    }

    /// <summary>
    /// Returns the kit together with its GameManager, which the tests use to set the game's state.
    /// The caller disposes the kit, hence the using blocks.
    /// </summary>
    private static (ProductKit Kit, GameManager Game) Offline(bool funniest = false)
    {
        // No server on this port: the loading road keeps retrying, the home screen's own rules still run.
        var kit = new ProductKit(1, funniest);
        return (kit, kit.Ctx.GameManager!);
    }

    /// <summary>
    /// Hiding the panel first makes each call a new visit even when home is already active, and the
    /// step after each change lets the host process it before the next.
    /// </summary>
    private static void ShowHome(ProductKit kit)
    {
        kit.Parts.Home.Panel.SetActive(false);
        kit.Host.Step();
        kit.Parts.Home.Panel.SetActive(true);
        kit.Host.Step();
    }

    /// <summary>
    /// Multiples of five show the popup and set the count back to 0, so 10 and 5 both end at 0.
    /// Counts of 4 and 7 stay as they are. Zero divides by five as well but must show nothing,
    /// since no game has been played.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(5, true, 0)]
    [InlineData(4, false, 4)]
    [InlineData(7, false, 7)]
    [InlineData(0, false, 0)]
    public void The_feedback_popup_shows_every_fifth_game_and_restarts_the_count(int played, bool shown, int after)
    {
        var (kit, _) = Offline();
        using (kit)
        {
            kit.Home.GamesPlayed = played;
            ShowHome(kit);
            Assert.Equal(shown, kit.Home.FeedbackPanel!.ActiveSelf);
            Assert.Equal(after, kit.Home.GamesPlayed);
            // Shown once: the next visit finds the count restarted (or still short of the next fifth game).
            ShowHome(kit);
            Assert.False(kit.Home.FeedbackPanel.ActiveSelf);
        }
    }

    [Fact]
    public void Inside_the_platform_app_there_is_no_feedback_popup_and_the_picture_opens_no_editor()
    {
        var (kit, _) = Offline();
        // The package id is static and outlives the kit, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var package = Engine.Platform.PackageId;
        using (kit)
        {
            try
            {
                Engine.Platform.PackageId = GameSplitter.PlatformPackageId;
                // Ten games would bring up the popup elsewhere. Here it stays away and the count
                // is not restarted either.
                kit.Home.GamesPlayed = 10;
                ShowHome(kit);
                Assert.False(kit.Home.FeedbackPanel!.ActiveSelf);
                Assert.Equal(10, kit.Home.GamesPlayed);
                kit.Home.ProfilePic!.Click();
                kit.Host.RunFor(0.6);
                Assert.False(kit.Parts.EditProfile.ActiveSelf);
            }
            finally
            {
                Engine.Platform.PackageId = package;
            }
            // The same click with the old package id back does open the editor, so the id alone
            // made the difference.
            kit.Home.ProfilePic!.Click();
            kit.Host.RunFor(0.6);
            Assert.True(kit.Parts.EditProfile.IsShown);
        }
    }

    [Fact]
    public void Feedback_needs_a_rating_or_a_message_and_opens_the_chat_app_with_both()
    {
        var (kit, _) = Offline();
        using (kit)
        {
            ShowHome(kit);
            kit.Home.SlideTo(kit.Parts.Feedback);
            kit.Host.RunFor(0.6);
            var send = kit.Parts.Feedback.Find<Button>("form/send_btn")!;
            // With neither stars nor text the form has nothing to send. A rating alone is enough
            // to enable the button.
            Assert.False(send.IsEnabled);
            kit.Parts.Feedback.Find<Button>("form/stars/star_4")!.Click();
            Assert.True(send.IsEnabled);
            kit.Parts.Feedback.Find<TextInput>("form/message")!.Text = "More decks please";
            send.Click();
            // Exactly one link may be opened. Its text is percent-encoded, so it is unescaped
            // before the rating and message are compared.
            var opened = Assert.Single(kit.Host.OpenedUrls);
            Assert.StartsWith("https://api.whatsapp.com/send?phone=&text=", opened);
            Assert.Contains("Fablo Rix feedback: 4/5 - More decks please", Uri.UnescapeDataString(opened));
            Assert.Equal(FeedbackForm.SentText, kit.Parts.Toast.LastMessage);
            kit.Host.RunFor(0.6);
            Assert.False(kit.Parts.Feedback.ActiveSelf);
        }
    }

    [Fact]
    public void An_ended_game_message_wins_over_the_feedback_popup_and_is_shown_once()
    {
        var (kit, game) = Offline();
        using (kit)
        {
            // Ten games make the feedback popup due on the same visit, which sets up the contest
            // with the ended-game message.
            kit.Home.GamesPlayed = 10;
            game.EndedMsg = "Game has ended\nHost has left the game";
            // The end was toasted on the way home: the panel says it, the toast goes.
            var toast = kit.Ctx.Toast!;
            toast.ShowToast(game.EndedMsg);
            kit.Host.RunFor(0.5);
            // The toast must still be up at this point, or its absence after the visit could be a
            // plain timeout.
            Assert.True(toast.IsShowing);
            ShowHome(kit);
            kit.Host.RunFor(1);
            Assert.False(toast.IsShowing, "the toast leaves when the panel says the same");
            Assert.True(kit.Home.ActionPanel!.ActiveSelf);
            Assert.Equal("Game has ended\nHost has left the game", kit.Home.ActionLbl!.Text);
            // Home empties the message once it has been shown; that is why the second visit below
            // opens no panel.
            Assert.Equal("", game.EndedMsg);
            Assert.False(kit.Home.FeedbackPanel!.ActiveSelf);
            // The popup that lost keeps its count, so it has not been used up by this visit.
            Assert.Equal(10, kit.Home.GamesPlayed);

            kit.Home.CloseActionPanel();
            kit.Host.RunFor(1);
            Assert.False(kit.Home.ActionPanel.ActiveSelf);
            ShowHome(kit);
            Assert.False(kit.Home.ActionPanel.ActiveSelf);
        }
    }

    /// <summary>
    /// Each case breaks one of the two conditions: a host who is away from the lobby, and a player
    /// in the lobby who is not the host. The launch test above covers the host whose game does move
    /// on.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_created_game_moves_on_only_for_the_host_at_the_home_screen(bool inLobby, bool isHost)
    {
        var (kit, game) = Offline();
        using (kit)
        {
            ShowHome(kit);
            var create = kit.Host.Root.Add(new Node("create_game_panel"));
            create.SetActive(false);
            kit.Home.CreateGamePanel = create;
            game.InLobby = inLobby;
            game.RunningGame.IsHost = isHost;
            // The payload goes straight to the handler, as if the server had announced a created
            // game.
            kit.Home.OnActionHandling(new Payload().PutInt("action", 701), 701);
            kit.Host.RunFor(0.6);
            // The run before this gives a wrongly started move the time to show itself.
            Assert.False(create.ActiveSelf);
            Assert.True(kit.Parts.Home.Panel.ActiveSelf);
        }
    }

    [Fact]
    public void A_deck_list_during_a_game_is_left_to_the_game()
    {
        var (kit, game) = Offline();
        using (kit)
        {
            ShowHome(kit);
            game.InLobby = false;
            // The decks travel as JSON text inside a string field, keyed by number, not as a
            // nested payload.
            var list = new Payload().PutInt("action", 704)
                .PutString("decks", """{"1":{"id":101,"pos":"1","title":"Science","type":"BLUFF","image":"","startImage":""}}""");
            kit.Home.OnActionHandling(list, 704);
            Assert.Empty(kit.Ctx.DeckManager!.CurrentDecksInfo);
            // The very same payload is handled again, so only InLobby can explain why the list is
            // now taken.
            game.InLobby = true;
            kit.Home.OnActionHandling(list, 704);
            Assert.Single(kit.Ctx.DeckManager.CurrentDecksInfo);
        }
    }

    [Fact]
    public void The_side_menu_opens_its_panels_over_the_home_screen_and_escape_closes_them()
    {
        var (kit, _) = Offline();
        using (kit)
        {
            ShowHome(kit);
            kit.Parts.Home.MenuButton.Click();
            kit.Host.RunFor(0.4);
            Assert.True(kit.Parts.Home.Drawer.ActiveSelf);
            kit.Home.SettingsOption!.Click();
            kit.Host.RunFor(0.7);
            Assert.True(kit.Parts.Settings.IsShown);
            // Settings lies over home and does not replace it, so both count as shown, while the
            // drawer and its blocker are gone.
            Assert.True(kit.Parts.Home.Panel.IsShown);
            Assert.False(kit.Parts.Home.Drawer.ActiveSelf);
            Assert.False(kit.Home.Blocker!.ActiveSelf);

            kit.Host.Back();
            kit.Host.RunFor(0.6);
            Assert.False(kit.Parts.Settings.ActiveSelf);
            Assert.Equal(Engine.Platform.AppVersion, kit.Home.VersionLbl!.Text);
        }
    }
}
