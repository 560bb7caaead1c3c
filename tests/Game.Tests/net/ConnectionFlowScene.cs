using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using Server.Content;
using Server.Core;
using Server.Game;
using Server.Http;

namespace Game.Tests.Net;

using Deck = global::Server.Content.Deck;

/// <summary>
/// The launch scene headless: the managers, the loading screen, a home screen, the onboarding
/// and profile editor panels, wired as the app wires them, on a manual clock and fresh folders.
/// </summary>
public sealed class SessionScene : IDisposable
{
    private readonly TempPlatform _platform;
    private readonly bool _ownsPlatform;

    private SessionScene(bool funniest, int port, bool withConnector, TempPlatform? platform)
    {
        _ownsPlatform = platform == null;
        _platform = platform ?? new TempPlatform();
        // A relaunch reads the stores from their files again.
        FabloRix.Framework.Storage.LocalStorage.ResetStores();
        GameSplitter.SetProduct(funniest);
        AnalyticsEvents.Reset();
        AnalyticsEvents.SetProduct(funniest);
        Host = new HeadlessHost();
        ShellSprites.Register(Host.Resources);
        Context = Host.Root.AddComponent(new ClientContext(new ClientSetup { Funniest = funniest, ServerPort = port }));
        if (withConnector)
            Connector = Context.Connector = new Connector { Host = "127.0.0.1", Port = port, GameZoneName = "FabloRix" };

        var managers = Host.Root.Add(new Node("managers"));
        GameManager = Context.GameManager = managers.AddComponent(new GameManager());
        ProfileManager = Context.ProfileManager = managers.AddComponent(new ProfileManager());
        DeckManager = Context.DeckManager = managers.AddComponent(new DeckManager());
        UIHandler = Context.UIHandler = managers.AddComponent(new UIHandler());
        Lobby = Context.LobbyController = managers.AddComponent(new LobbyController());

        MainScreen = Panel("Main_Screen_panel");
        Onboarding = Panel("OnBoarding_Panel_5");
        EditProfile = Panel("Edit_Profile");
        Lobby.MainScreen = MainScreen;

        if (withConnector)
        {
            Loading = Context.EventHandler = EventHandlerLayout.Build(Host.Root, Context.Product);
            Loading.MainScreen = MainScreen;
            Loading.OnBoardingPanel5 = Onboarding;
            Loading.EditProfile = EditProfile;
            Lobby.SplashScreen = Loading.Node;
        }
    }

    /// <summary>Managers only: no connector, no loading screen.</summary>
    public static SessionScene Offline(bool funniest = false) => new(funniest, 0, withConnector: false, null);

    /// <summary>
    /// The whole launch scene pointed at a server on <paramref name="port"/> (which may not be up
    /// yet). Given the folders of an earlier scene, it is that player's next launch.
    /// </summary>
    public static SessionScene Launch(int port, bool funniest = false, TempPlatform? platform = null) =>
        new(funniest, port, withConnector: true, platform);

    public HeadlessHost Host { get; }

    /// <summary>The client's context, on the scene's root.</summary>
    public ClientContext Context { get; }
    public Connector? Connector { get; }
    public GameManager GameManager { get; }
    public ProfileManager ProfileManager { get; }
    public DeckManager DeckManager { get; }
    public UIHandler UIHandler { get; }
    public LobbyController Lobby { get; }
    public FabloRix.Net.EventHandler? Loading { get; }
    public Node MainScreen { get; }
    public Node Onboarding { get; }
    public Node EditProfile { get; }
    public TempPlatform Platform => _platform;

    public string StatusText => Loading?.ConnectionLabel?.Text ?? "";
    public bool OfflineShown => Loading?.OfflineLabel?.ActiveInHierarchy ?? false;
    public bool LoadingShown => Loading?.Node.ActiveInHierarchy ?? false;

    /// <summary>The road ended: the home screen or the onboarding is up.</summary>
    public bool Arrived => Loading?.Progress == 100 && MainScreen.ActiveSelf;

    private Node Panel(string name)
    {
        var panel = Host.Root.Add(new Node(name) { Tag = LobbyController.ScreenPanelTag });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Runs frames that take no virtual time until <paramref name="condition"/> holds, waiting
    /// for the loopback server's answers; false after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 15, float frameSeconds = 0)
    {
        return global::Game.Tests.NetworkWait.Until(Host, condition, () => Connector?.Sfs, realSeconds, frameSeconds);
    }

    /// <summary>Lets virtual time pass (back-off delays, fades).</summary>
    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Connector?.Disconnect();
        Host.Dispose();
        if (_ownsPlatform) _platform.Dispose();
    }
}

/// <summary>The reference server with the session test decks, their pictures and a data folder that survives restarts.</summary>
public sealed class SessionServer : IAsyncDisposable
{
    private readonly string _root;
    private GameServer? _core;
    private PictureServer? _pictures;

    private SessionServer(string root, int port)
    {
        _root = root;
        Port = port;
    }

    public int Port { get; }
    public string DataDir => Path.Combine(_root, "data");
    public string PicturesRoot => Path.Combine(_root, "pictures");
    public int HttpPort => _pictures?.Port ?? 0;
    public bool IsRunning => _core != null;

    /// <summary>The running server core, or null while stopped.</summary>
    public GameServer? Core => _core;

    /// <summary>Reads server state on its logic thread.</summary>
    public T OnLogic<T>(Func<IServerApi, T> read)
    {
        var core = _core ?? throw new InvalidOperationException("the server is not running");
        return core.RunOnLogicAsync(() => read(core.Api)).GetAwaiter().GetResult();
    }

    /// <summary>Changes the game rules' options before each start (timeouts, bots).</summary>
    public Action<GameOptions>? ConfigureGame { get; set; }
    public Action<ServerOptions>? ConfigureCore { get; set; }

    /// <summary>The extension to serve, given the real game logic; a test may wrap it.</summary>
    public Func<GameExtension, IGameExtension>? Wrap { get; set; }

    public static DeckCatalog Decks() => DeckCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "SessionDecks"));

    /// <summary>A server on a free loopback port with pictures for every deck; not started.</summary>
    public static SessionServer Create()
    {
        var root = Directory.CreateTempSubdirectory("fablorix-session-server-").FullName;
        var server = new SessionServer(root, FreePort());
        foreach (var (folder, size) in new[] { ("deck_list", 64), ("deck_art", 80) })
        {
            Directory.CreateDirectory(Path.Combine(server.PicturesRoot, folder));
            foreach (var deck in Decks().Decks)
            {
                var img = new PixelImage(size, size);
                img.Fill(new Color(40, (byte)(deck.Id % 200), 200));
                img.SavePng(Path.Combine(server.PicturesRoot, folder, deck.Picture + ".png"));
            }
        }
        return server;
    }

    public static async Task<SessionServer> StartNewAsync()
    {
        var server = Create();
        await server.StartAsync();
        return server;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Starts (or restarts) on the same port and data folder, so stored players survive.</summary>
    public async Task StartAsync()
    {
        _pictures = new PictureServer(PicturesRoot, "127.0.0.1", 0, null);
        _pictures.Start();
        var options = new GameOptions { PictureBase = $"http://127.0.0.1:{_pictures.Port}" };
        ConfigureGame?.Invoke(options);
        var game = new GameExtension(Decks(), options);
        var core = new ServerOptions { Port = Port, HttpPort = _pictures.Port, DataDir = DataDir };
        ConfigureCore?.Invoke(core);
        _core = new GameServer(core, Wrap?.Invoke(game) ?? game);
        await _core.StartAsync();
    }

    public async Task StopAsync()
    {
        if (_core != null) await _core.StopAsync();
        if (_pictures != null) await _pictures.DisposeAsync();
        _core = null;
        _pictures = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
