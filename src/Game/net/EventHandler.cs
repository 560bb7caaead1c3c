using System.Net.NetworkInformation;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Game;
using ServerClient;

namespace FabloRix.Net;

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
    public const string LoadingTextFunniest = "LOADING : INAPPROPRIATE QUESTIONS";

    public Label? ConnectionLabel;
    public Node? SplashPanel;
    public Node? OfflineLabel;
    public Node? OnBoardingPanel5;
    public Button? MHomeButton;
    public Node? EditProfile;
    public Node? MainScreen;
    public ProgressBar? LoadingProgress;

    /// <summary>Whether the network can be reached at all; a loopback server always can.</summary>
    public Func<bool> IsNetworkReachable { get; set; }

    public EventHandler() => IsNetworkReachable = DefaultReachability;

    /// <summary>The last value shown on the progress bar (0 to 100).</summary>
    public int Progress { get; private set; }

    /// <summary>The status text as set, before the product's replacement.</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// False until Start has run, so OnEnable can tell the first showing from a later return.
    /// </summary>
    private bool _started;

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            if (IsNetworkReachable())
            {
                gm.IsReconnecting = true;
            }
            else
            {
                gm.IsReconnecting = false;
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
        if (Ctx.GameManager != null) Ctx.GameManager.InLobby = false;
        MHomeButton?.OnClick.Clear();
    }

    protected override void Update(float deltaTime)
    {
        var gm = Ctx.GameManager;
        if (gm == null || !gm.IsReconnecting) return;
        if (!IsNetworkReachable()) return;
        if (!RetryDue()) return;
        gm.IsReconnecting = false;
        Reconnect();
    }

    /// <summary>Starts the road again unless a session is already connected.</summary>
    public void Reconnect()
    {
        var connector = Ctx.Connector;
        if (connector?.Sfs == null || connector.Sfs.IsConnected) return;
        connector.Reset();
        connector.Disconnect();
        ConnectToServer();
    }

    /// <summary>Registers the loading screen's listeners and starts a connection, unless one is under way.</summary>
    public void ConnectToServer()
    {
        var connector = Ctx.Connector;
        if (connector == null) return;
        if (connector.Sfs != null && !connector.Sfs.IsConnected && connector.Sfs.IsConnecting) return;
        connector.RemoveAllEventListeners(Namespace);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnConnectionSuccess, OnConnectionSuccess);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnConnectionFailed, OnConnectionFailed);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnConnectionLost, OnConnectionLost);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnLoginSuccess, OnLoginSuccess);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnLoginFailed, OnLoginFailed);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomJoin, OnRoomJoined);
        connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomLeft, OnRoomLeft);
        connector.Connect(Constant.Room);
    }

    /// <summary>Asks the server for the deck list.</summary>
    public void RequestsDecks()
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.ListAvailableDecks,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room });
        if (Ctx.GameManager != null) Ctx.GameManager.IsFetchDeckReqSended = true;
    }

    private void OnConnectionSuccess(SessionEvent evt)
    {
        OfflineLabel?.SetActive(false);
        PlayLabelFade();
        SetLabelDirect("Connection success");
        Ctx.Connector?.Login(Ctx.ProfileManager?.Token, null);
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.IsReconnecting = false;
            gm.RunningGame?.PlayersInfo.Clear();
        }
        SetProgress(25);
    }

    /// <summary>
    /// Sends nothing: the next step waits for the server's own sign-in message, handled in
    /// onActionHandling.
    /// </summary>
    private void OnLoginSuccess(SessionEvent evt)
    {
        SetStatus("Sign-in to account");
        SetProgress(50);
    }

    /// <summary>Receives every game message while the loading screen listens.</summary>
    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        switch (action)
        {
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerSignInInProgress:
                SetStatus("Sign-in progress");
                break;
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerSignInSuccess:
                SetStatus("Sign-in success");
                Ctx.ProfileManager?.UpdateProfile(message);
                Ctx.Connector?.JoinRoom(Constant.Room);
                break;
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerSignInFailed:
                SignInRefused(message.GetString("message") ?? message.GetString("reason"));
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnReadyHack:
                RequestsDecks();
                Ready();
                break;
        }
    }

    private void OnRoomJoined(SessionEvent evt)
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.Ready);
        SetProgress(75);
        SetStatus("Joined Room");
    }

    // Leaving a game room keeps the client in the lobby; only a client out of the lobby goes back in.
    private void OnRoomLeft(SessionEvent evt)
    {
        var session = Ctx.Connector?.Sfs;
        if (session != null && session.JoinedRooms.Any(r => r.Name == Constant.Room)) return;
        Ctx.Connector?.JoinRoom(Constant.Room);
    }

    private void Ready()
    {
        var connector = Ctx.Connector;
        connector?.RemoveEventListener(Namespace, Constant.LOCAL_EVENTS.OnRoomJoin);
        ResetBackoff();
        SetStatus("Ready..");
        var gm = Ctx.GameManager;
        if (gm != null && !gm.FTUEDone())
        {
            AnalyticsEvents.LogFTUEvent(1, "onboarding_shown");
            OnBoardingPanel5?.SetActive(true);
            gm.IsFirstTime = true;
            EditProfile?.SetActive(true);
            MainScreen?.SetActive(true);
            SplashPanel?.SetActive(false);
        }
        else if (gm == null || !gm.IsReconnect)
        {
            if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(Node, MainScreen);
            else
            {
                // Without the shell there is no fade; switch at once rather than stay here.
                MainScreen?.SetActive(true);
                Node.SetActive(false);
            }
        }
        ShowProgressBar(false);
        SetProgress(100);
    }

    private void OnConnectionFailed(SessionEvent evt)
    {
        Engine.Log.Error("EventHandler :: connection failed :: " + (evt["errorMessage"] as string ?? "no reason given"));
        if (Ctx.GameManager != null) Ctx.GameManager.IsReconnecting = true;
        NoteFailure();
        OfflineLabel?.SetActive(true);
        PlayLabelFade();
        SetStatus("");
        SetProgress(0);
    }

    private void OnConnectionLost(SessionEvent evt)
    {
        Engine.Log.Error($"EventHandler :: connection lost ({evt["reason"] as string ?? "unknown"}) :: " + (evt["errorMessage"] as string ?? "no reason given"));
        if (Ctx.GameManager != null) Ctx.GameManager.IsReconnecting = true;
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
        var shown = Ctx.Product.LoadingLine(text);
        if (ConnectionLabel != null) ConnectionLabel.Text = shown;
    }

    private void SetLabelDirect(string text)
    {
        Status = text;
        if (ConnectionLabel != null) ConnectionLabel.Text = text;
    }

    private void SetProgress(int value)
    {
        Progress = value;
        if (LoadingProgress != null) LoadingProgress.Value = value / 100f;
    }

    private void ShowProgressBar(bool shown)
    {
        if (LoadingProgress == null) return;
        LoadingProgress.SetActive(shown);
        LoadingProgress.Foreground?.SetActive(shown);
    }

    private void PlayLabelFade()
    {
        if (ConnectionLabel == null) return;
        ConnectionLabel.Alpha = 0;
        ConnectionLabel.FadeTo(1, 0.5f);
    }

    private bool DefaultReachability()
    {
        var host = Ctx.Connector?.Host;
        if (host != null && (host == "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip))))
            return true;
        return NetworkInterface.GetIsNetworkAvailable();
    }
}
