using Engine;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.End;
using FabloRix.Screens.Home;
using FabloRix.Screens.Join;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Menu;
using FabloRix.Screens.Question;
using FabloRix.Screens.Review;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Screens.Winner;
using FabloRix.Shell;

namespace FabloRix;

using EventHandler = global::FabloRix.Net.EventHandler;

/// <summary>
/// One running client: its session, managers and screens that others talk to. It sits on the
/// product scene's root node; a component reaches it with <see cref="Of"/> from its own node (the
/// nearest ancestor that carries one), plain objects get it in their constructor. Nothing in the
/// game keeps it in a static, so several clients run side by side in one process.
/// Managers built with the scene are set by <see cref="ProductScene"/>; screens set themselves
/// when they first show (as they did before) and clear themselves when destroyed.
/// </summary>
public sealed class ClientContext : Component
{
    /// <summary>The context of the client that <paramref name="node"/> belongs to; an empty one for a node in no client's tree.</summary>
    public static ClientContext Of(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<ClientContext>() is { } ctx) return ctx;
        // A node outside every client (being built, or already taken out): it reaches nothing.
        return new ClientContext();
    }

    public ClientContext() : this(new ClientSetup()) { }

    public ClientContext(ClientSetup setup) => Setup = setup;

    /// <summary>What the client was started with: product, server, the app's hooks.</summary>
    public ClientSetup Setup { get; }

    /// <summary>The product this client runs, chosen once at start.</summary>
    public ProductRules Product => Setup.Product;

    /// <summary>The client's folders (its setup's, else the app's as they stand now).</summary>
    public FabloRix.Framework.ClientFolders Folders => Setup.Folders ?? FabloRix.Framework.ClientFolders.OfApp();

    /// <summary>The client's local stores (platform and game store), one set for all its code.</summary>
    public FabloRix.Framework.Storage.ClientStores Stores => Setup.Stores;

    /// <summary>The game store of the product this client runs.</summary>
    public FabloRix.Framework.Storage.LocalStorage GameStore => Stores.For(FabloRix.Analytics.Game.AnalyticsEvents.AppName);

    /// <summary>The scene's panels, once built.</summary>
    public ProductScene.Parts? Scene { get; set; }

    /// <summary>The first client context in <paramref name="root"/>'s tree (the app's host has one client at a time), or null.</summary>
    public static ClientContext? Find(Node? root)
    {
        if (root == null) return null;
        if (root.GetComponent<ClientContext>() is { } own) return own;
        foreach (var n in root.Descendants(includeInactive: true))
            if (n.GetComponent<ClientContext>() is { } ctx) return ctx;
        return null;
    }

    /// <summary>Whether this is a real client's context (false for the empty one of a detached node).</summary>
    public bool IsAttached => Node != null;

    // Managers, built with the scene.
    public Connector? Connector { get; set; }
    public GameManager? GameManager { get; set; }
    public ProfileManager? ProfileManager { get; set; }
    public DeckManager? DeckManager { get; set; }
    public DeckFetcher? DeckFetcher { get; set; }
    public EventHandler? EventHandler { get; set; }
    public UIHandler? UIHandler { get; set; }
    public SoundManager? SoundManager { get; set; }
    public SceneManager? SceneManager { get; set; }
    public GameController? GameController { get; set; }
    public LobbyController? LobbyController { get; set; }
    public ImageCaptureManager? ImageCaptureManager { get; set; }
    public ScreenShake? ScreenShake { get; set; }
    public Toast? Toast { get; set; }
    public ProfilePic? ProfilePic { get; set; }

    // Screens.
    public MainScreen? MainScreen { get; set; }
    public Create_game? CreateGame { get; set; }
    public JoinGame? JoinGame { get; set; }
    public GameFiller? GameFiller { get; set; }
    public QuestionManager? QuestionManager { get; set; }
    public QuestionReview? QuestionReview { get; set; }
    public Setting_Manager? SettingManager { get; set; }
    public Confetti_Screen? ConfettiScreen { get; set; }

    /// <summary>Opens a checked web address and tells whether a handler took it; null: the host's, else the desktop's opener. Tests replace it to record the address.</summary>
    public Func<Uri, bool>? LinkOpener { get; set; }

    /// <summary>The live back controls, the most recently shown on top (see <see cref="Tarvix.UI.AndroidBackKeyManager"/>).</summary>
    public Stack<FabloRix.Shell.BackKeyStackItem> BackKeys { get; } = new();

    /// <summary>Picks the first-run avatar; a tour or a test makes it predictable.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The client's end screens (winner, highlights, results) that have shown.</summary>
    public List<EndScreen> EndScreens { get; } = new();

    /// <summary>The end of the game that just ended was logged (once, whichever end screen shows first).</summary>
    public bool RoundEndLogged { get; set; }

    /// <summary>The folder of the last picture the player saved or shared.</summary>
    public string? LastPictureFolder { get; set; }
}
