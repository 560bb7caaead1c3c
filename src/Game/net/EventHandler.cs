using System.Net.NetworkInformation;
using Engine;
using ServerClient;

namespace FabloRix;

/// <summary>
/// Drives the loading screen that every launch and every reconnection passes through: connect,
/// log in with the stored token, wait for the server's sign-in, join the lobby, announce ready,
/// ask for the decks, then hand over to the home screen or the first-run onboarding.
/// </summary>
public partial class EventHandler : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    protected override void Awake() => Ctx.EventHandler = this;

    public const string Namespace = "Login";
    public const string loading_text_funniest = "LOADING : INAPPROPRIATE QUESTIONS";

    public Label? connection_label;
    public Node? splash_panel;
    public Node? offline_label;
    public Node? OnBoarding_Panel_5;
    public Button? m_HomeButton;
    public Node? Edit_Profile;
    public Node? Main_Screen;
    public ProgressBar? loading_progress;

    /// <summary>Whether the network can be reached at all; a loopback server always can.</summary>
    public Func<bool> IsNetworkReachable { get; set; }

    public EventHandler() => IsNetworkReachable = DefaultReachability;

    /// <summary>The last value shown on the progress bar (0 to 100).</summary>
    public int Progress { get; private set; }

    /// <summary>The status text as set, before the product's replacement.</summary>
    public string Status { get; private set; } = "";

    private bool _started;

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            if (IsNetworkReachable())
            {
                gm.isReconnecting = true;
            }
            else
            {
                gm.isReconnecting = false;
                Reconnect();
            }
        }
        SetProgress(0);
        if (_started)
        {
            // Back from a dropped connection: the old "Ready.." must not linger.
            ShowProgressBar(true);
            SetStatus("");
        }
    }

    protected override void Start()
    {
        _started = true;
        ConnectToServer();
        if (Ctx.GameManager != null) Ctx.GameManager.inLobby = false;
        m_HomeButton?.OnClick.Clear();
    }

    protected override void Update(float deltaTime)
    {
        var gm = Ctx.GameManager;
        if (gm == null || !gm.isReconnecting) return;
        if (!IsNetworkReachable()) return;
        if (!RetryDue()) return;
        gm.isReconnecting = false;
        Reconnect();
    }

    /// <summary>Starts the road again unless a session is already connected.</summary>
    public void Reconnect()
    {
        var connector = Ctx.Connector;
        if (connector?.sfs == null || connector.sfs.IsConnected) return;
        connector.Reset();
        connector.disconnect();
        ConnectToServer();
    }

    /// <summary>Registers the loading screen's listeners and starts a connection, unless one is under way.</summary>
    public void ConnectToServer()
    {
        var connector = Ctx.Connector;
        if (connector == null) return;
        if (connector.sfs != null && !connector.sfs.IsConnected && connector.sfs.IsConnecting) return;
        connector.removeAllEventListeners(Namespace);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_CONNECTION_SUCCESS, OnConnectionSuccess);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_CONNECTION_FAILED, OnConnectionFailed);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_CONNECTION_LOST, OnConnectionLost);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_LOGIN_SUCCESS, OnLoginSuccess);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_LOGIN_FAILED, OnLoginFailed);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_JOIN, OnRoomJoined);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_LEFT, OnRoomLeft);
        connector.connect(Constant.ROOM);
    }

    /// <summary>Asks the server for the deck list.</summary>
    public void RequestsDecks()
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.LIST_AVAILABLE_DECKS,
            sDic: new Dictionary<string, string> { ["room"] = Constant.ROOM });
        if (Ctx.GameManager != null) Ctx.GameManager.isFetchDeckReqSended = true;
    }

    private void OnConnectionSuccess(SessionEvent evt)
    {
        offline_label?.SetActive(false);
        PlayLabelFade();
        SetLabelDirect("Connection success");
        Ctx.Connector?.login(Ctx.ProfileManager?.Token, null);
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.isReconnecting = false;
            gm.running_game?.pPlayersInfo.Clear();
        }
        SetProgress(25);
    }

    private void OnLoginSuccess(SessionEvent evt)
    {
        SetStatus("Sign-in to account");
        SetProgress(50);
    }

    /// <summary>Receives every game message while the loading screen listens.</summary>
    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        switch (action)
        {
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_SIGN_IN_IN_PROGRESS:
                SetStatus("Sign-in progress");
                break;
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_SIGN_IN_SUCCESS:
                SetStatus("Sign-in success");
                Ctx.ProfileManager?.updateProfile(message);
                Ctx.Connector?.joinRoom(Constant.ROOM);
                break;
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_SIGN_IN_FAILED:
                SignInRefused(message.GetString("message") ?? message.GetString("reason"));
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_READY_HACK:
                RequestsDecks();
                Ready();
                break;
        }
    }

    private void OnRoomJoined(SessionEvent evt)
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.READY);
        SetProgress(75);
        SetStatus("Joined Room");
    }

    // Leaving a game room keeps the client in the lobby; only a client out of the lobby goes back in.
    private void OnRoomLeft(SessionEvent evt)
    {
        var session = Ctx.Connector?.sfs;
        if (session != null && session.JoinedRooms.Any(r => r.Name == Constant.ROOM)) return;
        Ctx.Connector?.joinRoom(Constant.ROOM);
    }

    private void Ready()
    {
        var connector = Ctx.Connector;
        connector?.removeEventListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_JOIN);
        ResetBackoff();
        SetStatus("Ready..");
        var gm = Ctx.GameManager;
        if (gm != null && !gm.FTUEDone())
        {
            AnalyticsEvents.LogFTUEvent(1, "onboarding_shown");
            OnBoarding_Panel_5?.SetActive(true);
            gm.isFirstTime = true;
            Edit_Profile?.SetActive(true);
            Main_Screen?.SetActive(true);
            splash_panel?.SetActive(false);
        }
        else if (gm == null || !gm.isReconnect)
        {
            if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(Node, Main_Screen);
            else
            {
                // Without the shell there is no fade; switch at once rather than stay here.
                Main_Screen?.SetActive(true);
                Node.SetActive(false);
            }
        }
        ShowProgressBar(false);
        SetProgress(100);
    }

    private void OnConnectionFailed(SessionEvent evt)
    {
        Engine.Log.Error("EventHandler :: connection failed :: " + (evt["errorMessage"] as string ?? "no reason given"));
        if (Ctx.GameManager != null) Ctx.GameManager.isReconnecting = true;
        NoteFailure();
        offline_label?.SetActive(true);
        PlayLabelFade();
        SetStatus("");
        SetProgress(0);
    }

    private void OnConnectionLost(SessionEvent evt)
    {
        Engine.Log.Error($"EventHandler :: connection lost ({evt["reason"] as string ?? "unknown"}) :: " + (evt["errorMessage"] as string ?? "no reason given"));
        if (Ctx.GameManager != null) Ctx.GameManager.isReconnecting = true;
        // A flood in a row keeps doubling the wait; a connection lost any other way starts the count again.
        if (evt["flooded"] is true) NoteFlood();
        else
        {
            _floods = 0;
            NoteFailure();
        }
        PlayLabelFade();
        SetProgress(0);
        SetStatus("Connection Lost");
    }

    /// <summary>Shows a status through the product's replacement: the funniest product shows one fixed text.</summary>
    public void SetStatus(string text)
    {
        Status = text;
        var shown = Ctx.Product.Funniest && !string.IsNullOrEmpty(text) ? loading_text_funniest : text;
        if (connection_label != null) connection_label.Text = shown;
    }

    private void SetLabelDirect(string text)
    {
        Status = text;
        if (connection_label != null) connection_label.Text = text;
    }

    private void SetProgress(int value)
    {
        Progress = value;
        if (loading_progress != null) loading_progress.Value = value / 100f;
    }

    private void ShowProgressBar(bool shown)
    {
        if (loading_progress == null) return;
        loading_progress.SetActive(shown);
        loading_progress.Foreground?.SetActive(shown);
    }

    private void PlayLabelFade()
    {
        if (connection_label == null) return;
        connection_label.Alpha = 0;
        connection_label.FadeTo(1, 0.5f);
    }

    private bool DefaultReachability()
    {
        var host = Ctx.Connector?.Host;
        if (host != null && (host == "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip))))
            return true;
        return NetworkInterface.GetIsNetworkAvailable();
    }
}
