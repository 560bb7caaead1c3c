/*
 * Builds the home screen's node tree for either product and returns the parts that other code has
 * to fill or listen to. Build creates the panel with its MainScreen component, then adds header,
 * deck list, popups, side menu and blocker, setting the component's fields as it goes. The product
 * decides between two deck lists: a one-column table of opening cards run by a DeckFetcher, or a
 * two-column grid of tiles that open a popup. The panels that slide in over home are not set here;
 * click handlers read them from MainScreen when pressed, so they can be attached after Build
 * returns.
 */
using System.Numerics;
using Engine;
using FabloRix.Decks;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Home;

using Palette = global::FabloRix.Shell.Palette;
using Profile = global::FabloRix.Profile.Profile;

/// <summary>What the home screen's layout hands to the scene: its controller and the parts others fill.</summary>
public sealed class HomeParts
{
    public required Node Panel { get; init; }
    public required MainScreen Screen { get; init; }
    public required LayoutGroup DeckGrid { get; init; }
    public required Label LoadingText { get; init; }
    public required Profile MyProfile { get; init; }
    /// <summary>
    /// A factory: each call returns a new node for one deck, with its click already wired.
    /// </summary>
    public required Func<Node> DeckTemplate { get; init; }
    public required Func<Node> GhostDeck { get; init; }
    /// <summary>
    /// Set together with DeckTitle, DeckDescription and PlayButton for the tile grid; all four are
    /// null when decks are opening cards.
    /// </summary>
    public Node? DeckPopup { get; init; }
    public Label? DeckTitle { get; init; }
    public Label? DeckDescription { get; init; }
    public Button? PlayButton { get; init; }
    /// <summary>
    /// The reverse of DeckPopup: set only when decks are opening cards.
    /// </summary>
    public DeckFetcher? Browser { get; init; }
    public required Button MenuButton { get; init; }
    public required Button JoinButton { get; init; }

    /// <summary>Spans the deck list from its top; its bottom edge follows the number of decks, so the list scrolls that far.</summary>
    public required Node DeckContainer { get; init; }
    public required Node Drawer { get; init; }

    /// <summary>Narrows the deck list to the decks whose title or description holds the words typed.</summary>
    public required TextInput DeckSearch { get; init; }
    public required Button DeckSearchClear { get; init; }
    public required Label NoDeckMatches { get; init; }
    public required ScrollView DeckScroll { get; init; }
}

/// <summary>The home screen of both products: header, profile, deck list, side menu and popups.</summary>
public static class MainScreenLayout
{
    public const float HeaderHeight = 300f;
    /// <summary>Space between deck tiles in the bluff grid.</summary>
    public const float GridGap = 30f;
    public const string JoinButtonName = "join_code_btn";
    public const float JoinButtonY = 420f, JoinButtonWidth = 380f, JoinButtonHeight = 80f;
    /// <summary>
    /// The field covers 208 to 272, just under the heading, which ends at 278. The list's top edge
    /// is derived from these two values, so moving the field moves the list too.
    /// </summary>
    public const float SearchY = 240f, SearchHeight = 64f;

    /// <summary>The way back from home to the product chooser (also what Escape presses on home).</summary>
    private static Button ChooserButton(Palette p)
    {
        // Its left edge is at -340, mirroring the version label's right edge at 340, and its top
        // at -598 stays below the deck list, which ends at -590.
        var b = new Button(220, 44, "chooser_btn") { Position = new Vector2(-230, -620) };
        b.Add(new Label("‹ Other games", 22, Fonts.BodyHeavy) { Name = "label", Color = p.TextMuted, Align = TextAlign.Left, Width = 220, Height = 44 });
        // The context is looked up on the click, because the button is not yet in a scene while it
        // is being built.
        b.OnClick.Add(() => GameSplitter.BackToChooser(ClientContext.Of(b)));
        b.WithClick();
        b.AddComponent<BackObjects>();
        return b;
    }

    public static HomeParts Build(ProductRules product, bool withChooser)
    {
        var p = product.Palette;
        var panel = Ui.Panel(DeckFetcher.MainScreenPanelName);
        var screen = panel.AddComponent<MainScreen>();

        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, HeaderHeight) { Name = "header" }.AtTop(0));
        // Replaces the sprite name given to the constructor with the product's own header.
        header.SpriteName = product.SmallHeader;

        var titleInk = product.HeaderInk;
        // With 260-unit boxes centred at -139 and 139, the words meet at -9 and 9, the same
        // 18-unit gap as MainScreen.TitleGap. MainScreen.OnEnable then shifts both by their
        // measured text widths so that the pair is centred.
        screen.Title1 = panel.Add(new Label(product.TitleWords.Left, 45, Fonts.DisplayBold) { Name = "title1", Color = titleInk, Align = TextAlign.Right, Width = 260, Height = 64, Position = new Vector2(-139, 560) });
        screen.Title2 = panel.Add(new Label(product.TitleWords.Right, 45, Fonts.DisplayBold) { Name = "title2", Color = titleInk, Align = TextAlign.Left, Width = 260, Height = 64, Position = new Vector2(139, 560) });
        panel.Add(new Label(product.Tagline, 24, Fonts.BodyBold)
        {
            Name = "tagline",
            Color = product.HeaderSubInk,
            Width = 560,
            Height = 34,
            Position = new Vector2(0, 510),
        });

        // No action is given yet because the drawer it opens is built further down.
        var menu = panel.Add(Ui.IconButton("icon_menu", null, "menu_btn", 84, product.HeaderButton.Disc, product.HeaderButton.Ink).WithClick());
        menu.Position = new Vector2(-300, 575);
        var home = panel.Add(Ui.IconButton("icon_home", null, "home_btn", 84));
        // Both buttons share one spot; MainScreen.Start shows the menu button and hides this one.
        home.Position = menu.Position;
        // Multi-touch is always on on the desktop: the home button has nothing to switch back.
        screen.MenuBtn = menu;
        screen.HomeBtn = home;

        // The way in for friends who were given a code.
        var join = panel.Add(Ui.SecondaryButton("JOIN WITH CODE", JoinButtonWidth, null, JoinButtonName, JoinButtonHeight).WithClick());
        join.Y = JoinButtonY;
        // JoinPanel is read on the click, not now, since it is still unset here; SlideTo ignores
        // null.
        join.OnClick.Add(() => screen.SlideTo(screen.JoinPanel));

        // The profile that comes out is also used by the drawer and returned in HomeParts.
        // MainScreen.Start adds the click that opens the profile editor.
        var me = panel.Add(ProfileViews.MyAvatarButton(96, out var myProfile));
        me.Position = new Vector2(300, 575);
        me.WithClick();
        screen.ProfilePic = me;

        // The deck list fills the rest of the screen under the header.
        var heading = panel.Add(new Label(product.DecksHeading, 32, Fonts.DisplayBold)
        {
            Name = "decks_heading",
            Color = p.Text,
            Align = TextAlign.Left,
            Width = Ui.CardWidth,
            Height = 44,
            Position = new Vector2(0, 300),
        });
        // A search over the decks' titles and descriptions, for a list longer than a few screens.
        var search = panel.Add(Ui.Input("Search decks", Ui.CardWidth, SearchHeight, "deck_search"));
        search.Y = SearchY;
        search.CharacterLimit = 40;
        // Only empties the field. The button starts hidden and is returned as DeckSearchClear, so
        // its visibility is left to the code that handles the search.
        var clear = search.Add(Ui.IconButton("icon_close", () => search.Text = "", "search_clear", 48, p.Accent.WithAlpha(0.2f), p.Accent));
        clear.X = Ui.CardWidth / 2f - 40;
        clear.WithClick();
        clear.SetActive(false);
        // The top is 240 - 32 - 8 = 200, so the list is 790 high and centred at -195.
        const float listTop = SearchY - SearchHeight / 2f - 8f, listBottom = -590f;
        var scroll = panel.Add(new ScrollView(Ui.CanvasWidth, listTop - listBottom, "deck_scroll") { Position = new Vector2(0, (listTop + listBottom) / 2f) });
        LayoutGroup grid;
        DeckFetcher? browser = null;
        Func<Node> template;
        Node? popup = null;
        Label? popupTitle = null, popupDesc = null;
        Button? play = null;
        if (product.DecksAsOpeningCards)
        {
            var table = new Table(1, "deck_grid") { Spacing = new Vector2(0, 18), Width = Ui.CanvasWidth };
            grid = scroll.Content.Add(table);
            table.Y = -14;
            browser = panel.AddComponent<DeckFetcher>();
            browser.Scroll = scroll;
            browser.Table = table;
            browser.BuildsOwnCards = false;
            var b = browser;
            browser.Template = () => DeckViews.OpeningCard(d => b.ChangeorNew(d));
            // Unlike browser.Template above, this factory also binds the card to the browser. It
            // relies on OpeningCard putting a Deck component on the node it returns.
            template = () =>
            {
                var card = DeckViews.OpeningCard(d => b.ChangeorNew(d));
                b.Bind(card, card.GetComponent<Deck>()!);
                return card;
            };
        }
        else
        {
            // The cell size includes the gap, so neighbouring tiles stand GridGap apart.
            var g = new Grid(DeckViews.TileSize + GridGap, DeckViews.TileSize + GridGap, 2, "deck_grid") { Width = Ui.CanvasWidth, CenterLastLine = false };
            grid = scroll.Content.Add(g);
            g.Y = -10;
            // Built before the template because the tile's click handler captures the popup and
            // its art. The callback passed in hides the popup.
            popup = DeckViews.DeckPopup(out var t, out var d, out var pl, out var art, n => n.SetActive(false));
            popupTitle = t;
            popupDesc = d;
            play = pl;
            var popupNode = popup;
            template = () => DeckViews.ListTile(deck =>
            {
                var ctx = ClientContext.Of(popupNode);
                ctx.SoundManager?.PlaySound(ctx.SoundManager.ButtonClick);
                // OpenDeck takes no argument, so the deck has to be made current before it is
                // called.
                deck.SetAsCurrentDeck();
                // A deck without DeckInfo leaves the popup's art as it was; a missing StartImage
                // is passed on as an empty string.
                if (deck.DeckInfo != null) ctx.DeckManager?.SetImage(deck.DeckInfo.StartImage ?? "", art, true, false);
                ctx.DeckManager?.OpenDeck();
                foreach (var tw in popupNode.GetComponents<PlayTween>()) tw.Play();
            });
        }
        var container = scroll.Content.Add(new Node("deck_container") { Width = 1 });
        // Top and bottom are anchored to the same line, so the container has no height until its
        // bottom edge is moved.
        container.Anchors = new Anchors { Top = AnchorEdge.Center(0), Bottom = AnchorEdge.Center(0) };
        var loading = panel.Add(new Label("Loading decks...", 30, Fonts.BodyBold) { Name = "loading_text", Color = p.TextMuted, Width = 600, Height = 60, Position = new Vector2(0, 40) });
        loading.SetActive(false);
        // Shares its place with the loading text. Both start hidden, and they would overlap if
        // shown together.
        var noMatch = panel.Add(new Label("", 30, Fonts.BodyBold) { Name = "no_deck_matches", Color = p.TextMuted, Width = 600, Height = 120, Position = new Vector2(0, 40), Overflow = TextOverflow.Shrink });
        noMatch.SetActive(false);

        // Left empty here; MainScreen.OnEnable writes the app version into it.
        screen.VersionLbl = panel.Add(new Label("", 20, Fonts.BodyBold) { Name = "version_lbl", Color = p.TextMuted, Align = TextAlign.Right, Width = 300, Height = 28, Position = new Vector2(190, -620) });
        if (withChooser) panel.Add(ChooserButton(p));

        // Where friends find a game hosted here; under the popups.
        panel.Add(Hosting.HomeNote());
        screen.ActionPanel = panel.Add(ActionPanel(screen, out var actionLabel));
        screen.ActionLbl = actionLabel;
        screen.FeedbackPanel = panel.Add(FeedbackPopup(screen, product));
        // Added after the deck list and the hosting note so that it lies over them. Only the tile
        // grid has one.
        if (popup != null) panel.Add(popup);

        var drawer = panel.Add(SidePanels.Drawer(myProfile, out var editOption, out var feedbackOption, out var settingsOption));
        screen.EditProfileOption = editOption;
        screen.FeedbackOption = feedbackOption;
        screen.SettingsOption = settingsOption;
        menu.OnClick.Add(() => SidePanels.OpenDrawer(drawer));
        // Inserted at the front so that the drawer starts to close before the option's other
        // handlers run, such as the one MainScreen.Start adds to slide in a panel.
        foreach (var option in new[] { editOption, feedbackOption, settingsOption })
            option.OnClick.Insert(0, () => SidePanels.CloseDrawer(drawer));

        var blocker = panel.Add(new Box(Ui.CanvasWidth, Ui.CanvasHeight, Color.Transparent) { Name = "blocker" });
        // The box is invisible, so the collider is what catches presses. MainScreen.SlideTo
        // switches it on for the length of a slide, which keeps a second press from starting
        // another.
        blocker.AddComponent<Collider>();
        blocker.SetActive(false);
        screen.Blocker = blocker;

        var ghostTint = p.Text.WithAlpha(0.7f);
        // The ghost deck follows the list style: an empty node 40 high for opening cards, or
        // DeckViews.GhostTile for the grid.
        return new HomeParts
        {
            Panel = panel,
            Screen = screen,
            DeckGrid = grid,
            LoadingText = loading,
            MyProfile = myProfile,
            DeckTemplate = template,
            GhostDeck = product.DecksAsOpeningCards ? () => new Node("ghost_deck") { Size = new Vector2(Ui.CardWidth, 40) } : DeckViews.GhostTile,
            DeckPopup = popup,
            DeckTitle = popupTitle,
            DeckDescription = popupDesc,
            PlayButton = play,
            Browser = browser,
            MenuButton = menu,
            JoinButton = join,
            DeckContainer = container,
            Drawer = drawer,
            DeckSearch = search,
            DeckSearchClear = clear,
            NoDeckMatches = noMatch,
            DeckScroll = scroll,
        };
    }

    /// <summary>The banner that says why the client was sent out of a game.</summary>
    private static Node ActionPanel(MainScreen screen, out Label label)
    {
        var p = Palette.Current;
        var panel = Ui.Card(Ui.CardWidth, 220, "action_panel", p.ToastFill);
        panel.OutlineColor = p.Warning;
        panel.OutlineWidth = 3f;
        panel.Add(new Sprite("icon_info", 56, 56) { Name = "icon", Color = p.Warning, Position = new Vector2(-270, 40) });
        label = panel.Add(new Label("", 30, Fonts.BodyHeavy) { Name = "action_lbl", Color = p.ToastText, Width = 500, Height = 110, Position = new Vector2(30, 40), Overflow = TextOverflow.Shrink });
        // CloseActionPanel plays the slide below in reverse and hides the panel when it ends.
        var ok = panel.Add(Ui.PrimaryButton("OK", 200, screen.CloseActionPanel, "ok_btn", 64).WithClick());
        ok.Position = new Vector2(0, -60);
        ok.AddComponent<BackObjects>();
        // Both the opening and CloseActionPanel use this tween on the panel itself; without it the
        // panel would be hidden at once instead of sliding away. It drops from 800 to rest at 330,
        // and OutBack carries it slightly past before it settles.
        var move = panel.GetTween<PositionTween>();
        move.From = new Vector2(0, 800);
        move.To = new Vector2(0, 330);
        move.Duration = 0.45f;
        move.Ease = Ease.OutBack;
        // ShowActionPanel plays the PlayTween components it finds on this node, so the slide needs
        // one here.
        panel.AddComponent<PlayTween>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The now-and-then request for feedback.</summary>
    private static Node FeedbackPopup(MainScreen screen, ProductRules product)
    {
        var p = product.Palette;
        // As large as the canvas so that the scrim covers the whole home screen behind the card.
        var popup = new Node("feedback_popup") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
        popup.Add(Ui.Scrim());
        var card = popup.Add(Ui.Card(600, 560, "card"));
        card.Add(new Sprite(product.Sprite("logo_emblem"), 180, 180) { Name = "emblem", Y = 160 });
        card.Add(new Label(product.FeedbackTitle, 40, Fonts.DisplayBold) { Name = "title", Color = p.CardText, Width = 540, Height = 56, Y = 30 });
        card.Add(new Label("Tell us what you think: it helps us make the game better.", 26, Fonts.Body) { Name = "text", Color = p.CardTextMuted, Width = 500, Height = 80, Y = -40, Overflow = TextOverflow.Shrink });
        var send = card.Add(Ui.PrimaryButton("GIVE FEEDBACK", 420, null, "feedback_yes", 84).WithClick());
        send.Y = -135;
        send.OnClick.Add(() =>
        {
            // Hidden first so that it does not stay open over home while the feedback panel slides
            // in.
            popup.SetActive(false);
            screen.SlideTo(screen.SideFeedbackPanel);
        });
        var later = card.Add(new Button(300, 56, "feedback_later"));
        later.Add(new Label("Not now", 26, Fonts.BodyHeavy) { Color = p.CardTextMuted, Width = 300, Height = 56 });
        later.Y = -225;
        // Needs no bookkeeping: MainScreen resets the games-played count when the popup opens,
        // whichever answer is given.
        later.OnClick.Add(() => popup.SetActive(false));
        later.AddComponent<BackObjects>();
        var pop = popup.AddComponent<PlayTween>();
        // The PlayTween sits on the popup, where ShowFeedbackPopup looks for it, but targets the
        // card, so the card grows while the scrim keeps its size.
        pop.Target = card;
        var grow = card.GetTween<ScaleTween>();
        grow.From = new Vector3(0.8f, 0.8f, 1f);
        grow.To = Vector3.One;
        grow.Duration = 0.3f;
        grow.Ease = Ease.OutBack;
        popup.SetActive(false);
        return popup;
    }
}
