using Engine;
using FabloRix.Analytics.Services;
using ServerClient;
using Tarvix.Analytics;
using Tarvix.Core;

namespace FabloRix;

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

    public Node? main_screen;
    public Node? join_panel;

    /// <summary>The loading screen.</summary>
    public Node? splash_screen;

    private Host? _pauseHost;

    protected override void Start()
    {
        var c = Ctx.Connector;
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_JOIN, OnRoomJoined);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_JOIN_ERROR, OnRoomJoinError);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_LEFT, OnRoomLeft);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
        c?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_CONNECTION_LOST, OnConnectionLost);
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
        if (!GameSplitter.isTarvixPlatform())
        {
            OneSignal.StartInit(GameConfig.OneSignalKey, id =>
            {
                AnalyticsEvents.sess_src = GameAnalyticsEventTracker.push_notif_src;
                AnalyticsEvents.notif_id = id;
            }, SingularManager.RegisterToken);
        }
        // Any write counts one more (the home screen's feedback popup reads the count).
        if (AnalyticsEvents.Instance != null) AnalyticsEvents.Instance.GAMES_PLAYED = 0;
        AnalyticsEvents.GameState ??= new GameAnalyticsState(Ctx);
        GameAnalyticsEventTracker.StartTracking(AnalyticsEvents.APP_NAME, AnalyticsEvents.app_code, AnalyticsEvents.GetParameterValue);
        _pauseHost = Node.Host;
        if (_pauseHost != null) _pauseHost.PauseChanged += OnPauseChanged;
    }

    private static void OnPauseChanged(bool paused) => GameAnalyticsEventTracker.Instance.OnApplicationPause(paused);

    private void OnConnectionLost(SessionEvent evt)
    {
        // Remember the game this player was in: when the server does not put them back (it was
        // restarted, or the grace time ran out), the home screen says where the game went.
        if (Ctx.GameManager is { } gm && gm.current_game.room_name is { Length: > 0 } room && room != Constant.ROOM)
            gm.droppedFromGame = true;
        BackToSplash();
    }

    /// <summary>The retry control's action: back to the loading screen, which reconnects.</summary>
    public void Reconnect() => BackToSplash();

    private void BackToSplash()
    {
        _enterTask?.Cancel();
        if (Ctx.GameManager != null)
        {
            Ctx.GameManager.isReconnecting = true;
            Ctx.GameManager.createPending = false;
        }
        foreach (var panel in Node.Root.FindAllWithTag(ScreenPanelTag)) panel.SetActive(false);
        if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(null, splash_screen);
        else splash_screen?.SetActive(true);
    }
}
