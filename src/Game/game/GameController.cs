using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Decks;
using FabloRix.Net;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Game;

/// <summary>
/// The in-game dispatcher: moves the client between screens on the game messages no single
/// screen owns (a player joining, the game starting, a question, a deck list), and after a
/// reconnection puts the player back on the right screen.
/// </summary>
public partial class GameController : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "GameController";

    /// <summary>How long a reconnected host waits before the waiting room shows again.</summary>
    public const float HostReturnDelay = 1f;

    /// <summary>How long a reconnected joiner waits before the home screen and join panel show.</summary>
    public const float JoinerReturnDelay = 0.5f;

    /// <summary>The question screen; none until the round screens are in the scene.</summary>
    public Node? ToQuestion;
    public Node? CreateGamePanel;
    public Node? JoinGamePanel;
    public Node? MainPanel;

    /// <summary>The start countdown screen.</summary>
    public Node? FillerPanel;

    /// <summary>Builds a deck view for decks that arrive during a game.</summary>
    public Func<Node>? DeckRef;

    /// <summary>The question screen's own listener registration, run before it is shown after a reconnection.</summary>
    public Action? QuestionAddListener;

    /// <summary>Set when the join screen leaves a refused game; cleared back home.</summary>
    public bool ExplicitlyLeft;

    private bool _registered;
    private TaskHandle? _pendingReturn;

    protected override void Awake() => Ctx.GameController = this;

    protected override void OnDestroy()
    {
        _pendingReturn?.Cancel();
        if (Ctx.GameController == this) Ctx.GameController = null;
    }

    public bool IsRegistered => _registered;

    public void RegisterGameRoomEvents()
    {
        if (_registered || Ctx.Connector == null) return;
        Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
        _registered = true;
    }

    /// <summary>The form bound to a control.</summary>
    public void RegisterGameRoomEvents(Node? element) => RegisterGameRoomEvents();

    public void RemoveGameRoomEvents()
    {
        Ctx.Connector?.RemoveEventListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse);
        _registered = false;
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
                OnPlayerJoined(gm, message);
                break;
            case Constant.GameCommands.HANDLE.OnGameStarting:
                OnGameStarting(gm, message);
                break;
            case Constant.GameCommands.HANDLE.OnQuestion:
                if (message.ContainsKey("question")) gm.RunningGame.Question = message.GetString("question") ?? "";
                var image = message.GetString("image");
                gm.RunningGame.QuestionImg = string.IsNullOrEmpty(image) ? "" : image;
                var round = message.GetInt("round");
                if (round != 0) gm.RunningGame.CurrentRound = round;
                break;
            case Constant.GameCommands.HANDLE.OnQuestionAnswered:
                GetDecksFromResponse(message);
                break;
            case Constant.GameCommands.HANDLE.OnAnswersAvailable:
                if (message.ContainsKey("question")) gm.RunningGame.Question = message.GetString("question") ?? "";
                var img = message.GetString("image");
                if (!string.IsNullOrEmpty(img)) gm.RunningGame.QuestionImg = img;
                break;
        }
    }

    private void OnPlayerJoined(GameManager gm, Payload message)
    {
        var reconnect = message.GetBool("reconnect");
        var creating = message.GetBool("creating");
        var rounds = message.GetInt("rounds");
        var crounds = message.GetInt("crounds");
        var gmode = message.GetString("gmode");
        var gTitle = message.GetString("gTitle");
        var profile = message.GetObject("profile");
        var wrong = Ctx.Product.IsOtherProductsMode(gmode ?? gm.RunningGame.GameMode);
        if (profile == null) return;
        if (wrong)
        {
            gm.RunningGame.PlayersInfo.Clear();
            return;
        }
        var id = profile.GetString("id");
        var mine = id != null && id == Ctx.ProfileManager?.Id;
        // A seated player's new name or avatar: the same record again, marked as an update.
        if (message.GetBool("update"))
        {
            gm.RefreshPlayer(profile);
            return;
        }
        if (!mine) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.PlayerJoined);
        gm.AddPlayers(profile);
        if (!reconnect || !mine) return;

        // Put back into the game after a reconnection. A relaunched client knows nothing of the
        // game yet: the server adds the game record to this player's own put-back message.
        if (message.GetObject("game") is { } game)
        {
            gm.UpdateGame(game);
            // The marked title draws the header's two lines; a started-again app has no other copy.
            if (gm.CurrentGame.MarkedTitle.Length > 0) gm.RunningGame.UnformattedTitle = gm.CurrentGame.MarkedTitle;
        }
        gm.RestoreShown();
        gm.CurrentGame.Title = gTitle ?? "";
        gm.RunningGame.IsHost = profile.GetBool("isHost");
        gm.IsReconnect = true;
        gm.DroppedFromGame = false;
        gm.RunningGame.CurrentRound = crounds;
        gm.RunningGame.Rounds = rounds;
        if (!string.IsNullOrEmpty(gmode)) gm.RunningGame.GameMode = gmode;
        HideScreenPanels();
        _pendingReturn?.Cancel();
        if (creating)
        {
            if (gm.RunningGame.IsHost)
            {
                _pendingReturn = Delay(HostReturnDelay, () =>
                {
                    CreateGamePanel?.SetActive(true);
                    RequestsDecks();
                });
            }
            else
            {
                CreateGamePanel?.SetActive(false);
                _pendingReturn = Delay(JoinerReturnDelay, () =>
                {
                    MainPanel?.SetActive(true);
                    JoinGamePanel?.SetActive(true);
                });
            }
        }
        else
        {
            QuestionAddListener?.Invoke();
            // No question yet (crounds 0): the start countdown runs, and its screen moves on at the first question.
            // Until the round screens exist the started panel stands in for the question screen.
            (crounds == 0 ? FillerPanel ?? ToQuestion : ToQuestion ?? FillerPanel)?.SetActive(true);
            RequestsDecks();
        }
    }

    private void OnGameStarting(GameManager gm, Payload message)
    {
        if (ToQuestion != null) gm.RunningGame.CurrentRound = 0;
        if (!message.ContainsKey("startTitle")) return;
        gm.ClearShown();
        gm.IsGameStarting = true;
        gm.UpdateRunningGame(message);
        _pendingReturn?.Cancel();
        HideScreenPanels();
        Log.Debug("The game has started: " + (gm.RunningGame.StartTitle ?? "").Trim() + ".");
        LogGameStart(gm);
        var ui = Ctx.UIHandler;
        if (ui == null)
        {
            FillerPanel?.SetActive(true);
            gm.IsGameStarting = false;
            return;
        }
        ui.FadeToScreen(null, FillerPanel, callback: () =>
        {
            if (Ctx.GameManager != null) Ctx.GameManager.IsGameStarting = false;
        });
        // A later fade of the filler replaces that callback; the start is over once the fade is.
        Delay(UIHandler.FadeSeconds + 0.05f, () =>
        {
            if (Ctx.GameManager != null) Ctx.GameManager.IsGameStarting = false;
        });
    }

    private void LogGameStart(GameManager gm)
    {
        var roundId = AnalyticsEvents.GetParameterValue(AnalyticsEvents.AppName, "round_id")?.ToString();
        if (string.IsNullOrEmpty(roundId)) return;
        var title = gm.RunningGame.StartTitle ?? "";
        var firstPlay = Ctx.GameStore.HasKey(title);
        var round = new RoundFacts(roundId, gm.RunningGame.GameMode, AnalyticsEvents.RoundStartType, gm.RunningGame.PlayersInfo.Count, firstPlay)
        {
            LevelGroup = "",
            Level = title,
        };
        GameAnalyticsEventTracker.LogRoundStarted(AnalyticsEvents.AppName, round);
        AnalyticsEvents.DeckPlayed = title;
        AnalyticsEvents.FunnelAction = AnalyticsEvents.AppCode + "_dfun_03_round_start";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppCode, AnalyticsEvents.AppCode + "_deck_funnel");
    }

    /// <summary>Fills an empty catalogue from a deck list that arrives during a game.</summary>
    public void GetDecksFromResponse(Payload message)
    {
        var text = message.GetString("decks");
        var catalogue = Ctx.DeckManager;
        if (text == null || catalogue == null || catalogue.CurrentDecksInfo.Count > 0) return;
        List<DeckInfo> decks;
        try
        {
            decks = DeckList.Parse(text, Ctx.Product);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or OverflowException)
        {
            Log.Error("GameController :: bad deck list :: " + e.Message);
            return;
        }
        if (DeckRef != null)
        {
            foreach (var deck in decks)
            {
                var node = Node.Add(DeckRef());
                node.Position = System.Numerics.Vector2.Zero;
                node.Scale = System.Numerics.Vector3.One;
                if (node.GetComponent<Deck>() is { } view)
                {
                    view.UpdateImg(deck.Image ?? "");
                    view.DeckInfo = deck;
                }
                node.SetActive(false);
            }
        }
        catalogue.UpdateDecks(decks);
    }

    public void ContinueQuestion()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.ReadyForNextQuestion,
            sDic: new Dictionary<string, string> { ["room"] = gm.CurrentGame.RoomName });
    }

    public void RequestsDecks()
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.ListAvailableDecks,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room });
    }

    public static void SendReady(ClientContext ctx, string room)
    {
        if (ctx.GameManager != null) ctx.GameManager.InLobby = false;
        ctx.Connector?.SendCommand(Constant.GameCommands.SEND.Ready,
            sDic: new Dictionary<string, string> { ["room"] = room });
    }

    /// <summary>
    /// The host role came to this player while it waits on the join screen (the host's connection
    /// dropped): it takes over the waiting room, as a host put back does, or nobody could start the game.
    /// </summary>
    public void TakeOverWaitingRoom(GameManager gm)
    {
        if (!gm.RunningGame.IsHost || JoinGamePanel is not { IsShown: true }) return;
        _pendingReturn?.Cancel();
        // The waiting room shows the code and the players it has when opened for a host put back.
        gm.IsReconnect = true;
        HideScreenPanels();
        CreateGamePanel?.SetActive(true);
        RequestsDecks();
    }

    private void HideScreenPanels()
    {
        foreach (var panel in Node.Root.FindAllWithTag(Ui.ScreenPanelTag)) panel.SetActive(false);
    }
}
