// Not a screen: the client's place on the server (rooms entered and left) and which product runs.
using Engine;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using ServerClient;

namespace FabloRix.Screens.Lobby;

/// <summary>
/// The always-present watcher of the client's place on the server: it turns a created or joined
/// game into entering its room, keeps the player table in step, follows host and deck changes,
/// records why the client was sent out, brings the app home when it leaves a game room and back
/// to the loading screen when the connection drops. At start-up it starts the push service and
/// analytics tracking.
/// </summary>
public partial class LobbyController : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    protected override void Awake() => Ctx.LobbyController = this;

    public const string Namespace = "Lobby";
    public const string ScreenPanelTag = "Screen_panel";

    public Node? MainScreen;
    public Node? JoinPanel;

    /// <summary>The loading screen.</summary>
    public Node? SplashScreen;

    private Host? _pauseHost;

    protected override void Start()
    {
        var c = Ctx.Connector;
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomJoin, OnRoomJoined);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomJoinError, OnRoomJoinError);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomLeft, OnRoomLeft);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnConnectionLost, OnConnectionLost);
        StartServices();
    }

    protected override void OnDestroy()
    {
        // The node has left its host by now: unsubscribe from the one the handler was added to.
        if (_pauseHost != null) _pauseHost.PauseChanged -= OnPauseChanged;
        _pauseHost = null;
        if (Ctx.LobbyController == this) Ctx.LobbyController = null;
    }

    /// <summary>Push notifications, the launch count and analytics tracking, once per launch.</summary>
    private void StartServices()
    {
        if (!GameSplitter.IsTarvixPlatform())
        {
            // The callback comes later, maybe once this scene is gone: it keeps to this client's analytics.
            var analytics = Ctx.Analytics;
            analytics.OneSignal.StartInit(GameConfig.OneSignalKey, id =>
            {
                analytics.Events.SessSrc = GameAnalyticsEventTracker.PushNotifSrc;
                analytics.Events.NotifId = id;
            }, analytics.Singular.RegisterToken);
        }
        // Any write counts one more (the home screen's feedback popup reads the count).
        Ctx.Analytics.Events.GamesPlayed = 0;
        Ctx.Analytics.Events.GameState ??= new GameAnalyticsState(Ctx);
        Ctx.Analytics.Tracker.StartTracking(Ctx.Analytics.Events.AppName, Ctx.Analytics.Events.AppCode, Ctx.Analytics.Events.GetParameterValue);
        _pauseHost = Node.Host;
        if (_pauseHost != null) _pauseHost.PauseChanged += OnPauseChanged;
    }

    private void OnPauseChanged(bool paused) => Ctx.Analytics.Tracker.OnApplicationPause(paused);

    private void OnConnectionLost(SessionEvent evt)
    {
        // Remember the game this player was in: when the server does not put them back (it was
        // restarted, or the grace time ran out), the home screen says where the game went.
        if (Ctx.GameManager is { } gm && gm.CurrentGame.RoomName is { Length: > 0 } room && room != Constant.Room)
            gm.DroppedFromGame = true;
        BackToSplash();
    }

    /// <summary>The retry control's action: back to the loading screen, which reconnects.</summary>
    public void Reconnect() => BackToSplash();

    private void BackToSplash()
    {
        _enterTask?.Cancel();
        if (Ctx.GameManager != null)
        {
            Ctx.GameManager.IsReconnecting = true;
            Ctx.GameManager.CreatePending = false;
        }
        foreach (var panel in Node.Root.FindAllWithTag(ScreenPanelTag)) panel.SetActive(false);
        if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(null, SplashScreen);
        else SplashScreen?.SetActive(true);
    }
}
