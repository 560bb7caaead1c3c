using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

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
    public Node? to_question;
    public Node? create_game_panel;
    public Node? join_game_panel;
    public Node? main_panel;

    /// <summary>The start countdown screen.</summary>
    public Node? filler_panel;

    /// <summary>Builds a deck view for decks that arrive during a game.</summary>
    public Func<Node>? deck_ref;

    /// <summary>The question screen's own listener registration, run before it is shown after a reconnection.</summary>
    public Action? question_add_listener;

    /// <summary>Set when the join screen leaves a refused game; cleared back home.</summary>
    public bool explicitly_left;

    private bool _registered;
    private TaskHandle? _pendingReturn;

    protected override void Awake() => Ctx.GameController = this;

    protected override void OnDestroy()
    {
        _pendingReturn?.Cancel();
        if (Ctx.GameController == this) Ctx.GameController = null;
    }

    public bool IsRegistered => _registered;

    public void registerGameRoomEvents()
    {
        if (_registered || Ctx.Connector == null) return;
        Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
        _registered = true;
    }

    /// <summary>The form bound to a control.</summary>
    public void registerGameRoomEvents(Node? element) => registerGameRoomEvents();

    public void removeGameRoomEvents()
    {
        Ctx.Connector?.removeEventListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE);
        _registered = false;
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
                OnPlayerJoined(gm, message);
                break;
            case Constant.GameCommands.HANDLE.ON_GAME_STARTING:
                OnGameStarting(gm, message);
                break;
            case Constant.GameCommands.HANDLE.ON_QUESTION:
                if (message.ContainsKey("question")) gm.running_game.question = message.GetString("question") ?? "";
                var image = message.GetString("image");
                gm.running_game.questionImg = string.IsNullOrEmpty(image) ? "" : image;
                var round = message.GetInt("round");
                if (round != 0) gm.running_game.currentRound = round;
                break;
            case Constant.GameCommands.HANDLE.ON_QUESTION_ANSWERED:
                GetDecksFromResponse(message);
                break;
            case Constant.GameCommands.HANDLE.ON_ANSWERS_AVAILABLE:
                if (message.ContainsKey("question")) gm.running_game.question = message.GetString("question") ?? "";
                var img = message.GetString("image");
                if (!string.IsNullOrEmpty(img)) gm.running_game.questionImg = img;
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
        var wrong = Ctx.Product.IsOtherProductsMode(gmode ?? gm.running_game.gameMode);
        if (profile == null) return;
        if (wrong)
        {
            gm.running_game.pPlayersInfo.Clear();
            return;
        }
        var id = profile.GetString("id");
        var mine = id != null && id == Ctx.ProfileManager?.Id;
        // A seated player's new name or avatar: the same record again, marked as an update.
        if (message.GetBool("update"))
        {
            gm.refreshPlayer(profile);
            return;
        }
        if (!mine) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.player_joined);
        gm.addPlayers(profile);
        if (!reconnect || !mine) return;

        // Put back into the game after a reconnection. A relaunched client knows nothing of the
        // game yet: the server adds the game record to this player's own put-back message.
        if (message.GetObject("game") is { } game)
        {
            gm.UpdateGame(game);
            // The marked title draws the header's two lines; a started-again app has no other copy.
            if (gm.current_game.markedTitle.Length > 0) gm.running_game.unformattedTitle = gm.current_game.markedTitle;
        }
        gm.RestoreShown();
        gm.current_game.title = gTitle ?? "";
        gm.running_game.isHost = profile.GetBool("isHost");
        gm.isReconnect = true;
        gm.droppedFromGame = false;
        gm.running_game.currentRound = crounds;
        gm.running_game.rounds = rounds;
        if (!string.IsNullOrEmpty(gmode)) gm.running_game.gameMode = gmode;
        HideScreenPanels();
        _pendingReturn?.Cancel();
        if (creating)
        {
            if (gm.running_game.isHost)
            {
                _pendingReturn = Delay(HostReturnDelay, () =>
                {
                    create_game_panel?.SetActive(true);
                    RequestsDecks();
                });
            }
            else
            {
                create_game_panel?.SetActive(false);
                _pendingReturn = Delay(JoinerReturnDelay, () =>
                {
                    main_panel?.SetActive(true);
                    join_game_panel?.SetActive(true);
                });
            }
        }
        else
        {
            question_add_listener?.Invoke();
            // No question yet (crounds 0): the start countdown runs, and its screen moves on at the first question.
            // Until the round screens exist the started panel stands in for the question screen.
            (crounds == 0 ? filler_panel ?? to_question : to_question ?? filler_panel)?.SetActive(true);
            RequestsDecks();
        }
    }

    private void OnGameStarting(GameManager gm, Payload message)
    {
        if (to_question != null) gm.running_game.currentRound = 0;
        if (!message.ContainsKey("startTitle")) return;
        gm.ClearShown();
        gm.isGameStarting = true;
        gm.UpdateRunningGame(message);
        _pendingReturn?.Cancel();
        HideScreenPanels();
        Log.Debug("The game has started: " + (gm.running_game.startTitle ?? "").Trim() + ".");
        LogGameStart(gm);
        var ui = Ctx.UIHandler;
        if (ui == null)
        {
            filler_panel?.SetActive(true);
            gm.isGameStarting = false;
            return;
        }
        ui.FadeToScreen(null, filler_panel, callback: () =>
        {
            if (Ctx.GameManager != null) Ctx.GameManager.isGameStarting = false;
        });
        // A later fade of the filler replaces that callback; the start is over once the fade is.
        Delay(UIHandler.FadeSeconds + 0.05f, () =>
        {
            if (Ctx.GameManager != null) Ctx.GameManager.isGameStarting = false;
        });
    }

    private void LogGameStart(GameManager gm)
    {
        var roundId = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "round_id")?.ToString();
        if (string.IsNullOrEmpty(roundId)) return;
        var title = gm.running_game.startTitle ?? "";
        var firstPlay = Orrin.LocalStorage.GetLocalStorage(AnalyticsEvents.APP_NAME).HasKey(title);
        var round = new RoundFacts(roundId, gm.running_game.gameMode, AnalyticsEvents.round_start_type, gm.running_game.pPlayersInfo.Count, firstPlay)
        {
            LevelGroup = "",
            Level = title,
        };
        GameAnalyticsEventTracker.LogRoundStarted(AnalyticsEvents.APP_NAME, round);
        AnalyticsEvents.DeckPlayed = title;
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_03_round_start";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.app_code, AnalyticsEvents.app_code + "_deck_funnel");
    }

    /// <summary>Fills an empty catalogue from a deck list that arrives during a game.</summary>
    public void GetDecksFromResponse(Payload message)
    {
        var text = message.GetString("decks");
        var catalogue = Ctx.DeckManager;
        if (text == null || catalogue == null || catalogue.pCurrentDecksInfo.Count > 0) return;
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
        if (deck_ref != null)
        {
            foreach (var deck in decks)
            {
                var node = Node.Add(deck_ref());
                node.Position = System.Numerics.Vector2.Zero;
                node.Scale = System.Numerics.Vector3.One;
                if (node.GetComponent<Deck>() is { } view)
                {
                    view.UpdateImg(deck.image ?? "");
                    view.pDeckInfo = deck;
                }
                node.SetActive(false);
            }
        }
        catalogue.UpdateDecks(decks);
    }

    public void continueQuestion()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.READY_FOR_NEXT_QUESTION,
            sDic: new Dictionary<string, string> { ["room"] = gm.current_game.room_name });
    }

    public void RequestsDecks()
    {
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.LIST_AVAILABLE_DECKS,
            sDic: new Dictionary<string, string> { ["room"] = Constant.ROOM });
    }

    public static void sendReady(ClientContext ctx, string room)
    {
        if (ctx.GameManager != null) ctx.GameManager.inLobby = false;
        ctx.Connector?.SendCommand(Constant.GameCommands.SEND.READY,
            sDic: new Dictionary<string, string> { ["room"] = room });
    }

    /// <summary>
    /// The host role came to this player while it waits on the join screen (the host's connection
    /// dropped): it takes over the waiting room, as a host put back does, or nobody could start the game.
    /// </summary>
    public void TakeOverWaitingRoom(GameManager gm)
    {
        if (!gm.running_game.isHost || join_game_panel is not { IsShown: true }) return;
        _pendingReturn?.Cancel();
        // The waiting room shows the code and the players it has when opened for a host put back.
        gm.isReconnect = true;
        HideScreenPanels();
        create_game_panel?.SetActive(true);
        RequestsDecks();
    }

    private void HideScreenPanels()
    {
        foreach (var panel in Node.Root.FindAllWithTag(Ui.ScreenPanelTag)) panel.SetActive(false);
    }
}
