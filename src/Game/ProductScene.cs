using System.Numerics;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Screens.Home;
using FabloRix.Screens.Join;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Menu;
using FabloRix.Screens.Onboarding;
using FabloRix.Screens.Question;
using FabloRix.Screens.Results;
using FabloRix.Screens.Review;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Screens.Winner;
using FabloRix.Shell;

namespace FabloRix;

using EventHandler = global::FabloRix.Net.EventHandler;
using Palette = global::FabloRix.Shell.Palette;

/// <summary>
/// Builds the scene of one client: its <see cref="ClientContext"/> on the root, the managers,
/// the connector, every screen panel in drawing order, and the references between them.
/// </summary>
public static class ProductScene
{
    /// <summary>At least this many avatars are listed; a missing picture shows the engine's placeholder.</summary>
    public const int MinAvatarCount = 10;

    /// <summary>The panels and managers of a built scene, for the app, tests and smoke runs.</summary>
    public sealed class Parts
    {
        public required Node Root { get; init; }
        public required ClientContext Context { get; init; }
        public required Node Loading { get; init; }
        public required HomeParts Home { get; init; }
        public required Node EditProfile { get; init; }
        public required Node Onboarding { get; init; }
        public required Node CreateGame { get; init; }
        public required Node JoinGame { get; init; }

        /// <summary>The panel a started game lands on (the countdown screen, or its stand-in).</summary>
        public required Node Filler { get; init; }
        public required GameController GameController { get; init; }
        public required Node Feedback { get; init; }
        public required Node Settings { get; init; }
        public required Toast Toast { get; init; }
        public required Connector Connector { get; init; }
        public required RoundScreens Round { get; init; }
        public required EndScreens End { get; init; }
    }

    /// <summary>The round screens and the in-game menu.</summary>
    public sealed class RoundScreens
    {
        public required GameFiller Filler { get; init; }
        public required QuestionManager Question { get; init; }
        public required QuestionReview Review { get; init; }
        public required Setting_Manager Menu { get; init; }
    }

    /// <summary>The end-of-game screens: winner, highlights, results.</summary>
    public sealed record EndScreens(Confetti_Screen Winner, HighlightsUI Highlights, GameResults Results, ImageCaptureManager Capture);

    public static Node Build(Host host, ClientSetup setup) => BuildParts(host, setup).Root;

    public static Parts BuildParts(Host host, ClientSetup setup)
    {
        GameSplitter.SetProduct(setup.Funniest);
        ShellSprites.Register(host.Resources);
        AnalyticsEvents.SetProduct(setup.Funniest);
        var p = setup.Product.Palette;
        host.BackgroundColor = p.Darkest;

        var root = new Node("product_" + setup.Product.SceneName)
        {
            Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight),
        };
        var ctx = root.AddComponent(new ClientContext(setup));
        root.AddComponent<ScreenShake>();

        var connector = new Connector { Host = setup.ServerHost, Port = setup.ServerPort, AlternateServers = setup.ServerAlternates };
        ctx.Connector = connector;
        root.AddComponent(new SessionOwner { Connector = connector });

        var services = root.Add(new Node("services"));
        services.AddComponent<AnalyticsEvents>();
        var gm = ctx.GameManager = services.AddComponent<GameManager>();
        var pm = ctx.ProfileManager = services.AddComponent<ProfileManager>();
        var dm = ctx.DeckManager = services.AddComponent<DeckManager>();
        ctx.UIHandler = services.AddComponent<UIHandler>();
        services.AddComponent<SceneManager>();
        services.AddComponent<SoundManager>();
        services.AddComponent<AndroidBackKeyManager>();
        var lobby = ctx.LobbyController = services.AddComponent<LobbyController>();
        var gc = ctx.GameController = services.AddComponent<GameController>();
        var capture = services.AddComponent<ImageCaptureManager>();

        var avatars = new List<Texture>();
        for (var i = 0; i < MinAvatarCount || host.Resources.HasSprite($"Sprites/avatars/avatar_{i}"); i++)
            avatars.Add(host.Resources.GetSprite($"Sprites/avatars/avatar_{i}"));
        pm.AavatarImages = avatars;

        // Panels, bottom to top.
        var events = ctx.EventHandler = EventHandlerLayout.Build(root, setup.Product);
        var loading = events.Node;
        var home = MainScreenLayout.Build(setup.Product, withChooser: setup.OpenChooser != null);
        root.Add(home.Panel);
        home.Panel.SetActive(false);
        var (createPanel, _) = CreateGameLayout.Build(home.Panel, setup.Product);
        root.Add(createPanel);
        var (joinPanel, _) = JoinGameLayout.Build(home.Panel, setup.Product);
        root.Add(joinPanel);
        var round = BuildRound(root, host, setup.Product);
        var filler = round.Filler.Node;

        var end = BuildEndScreens(root, gm, capture, setup.Product);
        // The last review moves on to the winner screen.
        round.Review.ResultsPanel = end.Winner.Node;

        var feedback = root.Add(SidePanels.Feedback(setup.Product));
        var settings = root.Add(SidePanels.Settings(out _, out _, setup.Product));
        SidePanels.AddToSettings(settings, Hosting.SettingsCard(setup.Hosting));

        var editor = root.Add(ProfileViews.EditProfilePanel(avatars, SaveProfile, SidePanels.Close, setup.Product));
        editor.SetActive(false);
        var onboarding = root.Add(OnboardingLayout.Build(setup.Product, withChooser: setup.OpenChooser != null));

        var toastLayer = root.Add(new Node("overlay") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) });
        var toast = ToastLayout.Build(toastLayer);

        var screen = home.Screen;
        screen.EditProfilePanel = editor;
        screen.SideFeedbackPanel = feedback;
        screen.SettingsPanel = settings;
        screen.CreateGamePanel = createPanel;
        screen.JoinPanel = joinPanel;

        pm.MainProfileImg = home.MyProfile;

        dm.LoadingText = home.LoadingText;
        dm.DeckTemplate = home.DeckTemplate;
        dm.GhostDeck = home.GhostDeck;
        dm.DeckGrid = home.DeckGrid;
        dm.DeckPopup = home.DeckPopup;
        dm.DeckTitleLbl = home.DeckTitle;
        dm.DeckDescriptionLbl = home.DeckDescription;
        dm.PlayButton = home.PlayButton;
        dm.CreateGamePanel = createPanel;
        dm.DeckContainer = home.DeckContainer;
        home.DeckSearch.Changed += dm.FilterDecks;
        dm.DeckSearchClear = home.DeckSearchClear;
        dm.NoMatchLbl = home.NoDeckMatches;
        dm.DeckScroll = home.DeckScroll;
        // A grid of tiles has two decks a row, so each deck takes half a row's height.
        dm.DeckHeight = setup.Product.DecksAsOpeningCards ? Deck.ClosedHeight : (DeckViews.TileSize + MainScreenLayout.GridGap) / 2f;

        events.SplashPanel = loading;
        events.OnBoardingPanel5 = onboarding;
        events.MHomeButton = home.Screen.HomeBtn;
        events.EditProfile = editor;
        events.MainScreen = home.Panel;

        lobby.MainScreen = home.Panel;
        lobby.JoinPanel = joinPanel;
        lobby.SplashScreen = loading;
        lobby.HasQuestionScreen = () => gc.ToQuestion != null;

        gc.MainPanel = home.Panel;
        gc.CreateGamePanel = createPanel;
        gc.JoinGamePanel = joinPanel;
        gc.FillerPanel = filler;
        gc.ToQuestion = round.Question.Node;
        gc.QuestionAddListener = round.Question.AddListener;
        gc.DeckRef = home.DeckTemplate;
        gm.ProfileRef = () => ProfileViews.PlayerTile();

        var parts = new Parts
        {
            Root = root,
            Context = ctx,
            Loading = loading,
            Home = home,
            EditProfile = editor,
            Onboarding = onboarding,
            CreateGame = createPanel,
            JoinGame = joinPanel,
            Filler = filler,
            GameController = gc,
            Feedback = feedback,
            Settings = settings,
            Toast = toast,
            Connector = connector,
            Round = round,
            End = end,
        };
        ctx.Scene = parts;
        // The screens that others call are known from the start (a screen that has not shown yet included).
        ctx.Toast = toast;
        ctx.GameFiller = round.Filler;
        ctx.QuestionManager = round.Question;
        ctx.QuestionReview = round.Review;
        ctx.SettingManager = round.Menu;
        ctx.ConfettiScreen = end.Winner;
        return parts;
    }

    /// <summary>The winner, highlights and results panels and the references between them.</summary>
    public static EndScreens BuildEndScreens(Node root, GameManager gm, ImageCaptureManager capture, ProductRules product)
    {
        var winner = WinnerLayout.Build(root, product);
        var highlights = HighlightsLayout.Build(root, product);
        var results = ResultsLayout.Build(root, product);
        highlights.ResultsPanel = results.Node;
        results.HighlightsPanel = highlights.Node;
        gm.HighlightsUiGO = highlights.Node;
        return new EndScreens(winner, highlights, results, capture);
    }

    // The round screens, in the order a game passes through them, and the menu over them.
    private static RoundScreens BuildRound(Node root, Host host, ProductRules product)
    {
        Setting_Manager? menu = null;
        void OpenMenu() => menu?.OpenSettings();
        var filler = FillerLayout.Build(root, host.Resources, product);
        var question = QuestionLayout.Build(root, OpenMenu, product);
        var review = ReviewLayout.Build(root, OpenMenu, product);
        menu = SettingsLayout.Build(root);
        // The first question arrives while the countdown shows; the question screen must hear it.
        question.AddListener();
        filler.QuestionPanel = question.Node;
        filler.ReviewPanel = review.Node;
        question.FillerPanel = filler.Node;
        question.ReviewPanel = review.Node;
        review.QuestionPanel = question.Node;
        return new RoundScreens { Filler = filler, Question = question, Review = review, Menu = menu };
    }

    // The editor's save: the name goes to the profile manager (and the server); the editor closes.
    private static void SaveProfile(Node editor, string name)
    {
        var ctx = ClientContext.Of(editor);
        ctx.SoundManager?.PlaySound(ctx.SoundManager.ButtonClick);
        // The input stops at the character bound; the byte and marks bounds the server also holds names to
        // are kept here, so what is saved is what the server takes.
        ctx.ProfileManager?.UpdateName(ServerClient.TextLimits.Fit(name, ServerClient.TextLimits.MaxNameLength, ServerClient.TextLimits.MaxNameBytes));
        SidePanels.Close(editor);
    }
}

/// <summary>Ends the server session when its product scene goes away (another product opens, the app closes).</summary>
public class SessionOwner : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public Connector? Connector;

    protected override void OnDestroy() => Connector?.Disconnect();
}
