using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// What the results and highlights screens share: the host's and the players' end panels, the
/// deck choice for the next game, continue and end, the deck-changed and host-changed actions,
/// and the round-end analytics.
/// </summary>
public abstract class EndScreen : Component
{
    protected ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Results";
    public const string WaitingText = "Waiting for the host to start the next game...";
    public const string StartingText = "Starting the next game...";

    /// <summary>Every end screen of the scene, so the one holding the listener serves the one showing.</summary>

    /// <summary>The round end of a finished game is logged once, by the first end screen shown after the winner screen.</summary>

    public Node? end_admin;
    public Node? end_player;
    public Button? new_game_collder;
    public Button? end_game_collider;
    public Node? deck_selection_panel;
    public LayoutGroup? deck_container;
    public ScrollView? deck_scroll;
    public Func<Node>? deck_obj;
    public Node? action_panel;
    public Label? status_lbl;

    /// <summary>The local player's "wasPsyched" count of the game; reported to analytics.</summary>
    public int myScore;

    /// <summary>What the analytics UI name ends with ("_round_end", "_highlights").</summary>
    protected abstract string UiNameSuffix { get; }

    protected override void Awake()
    {
        Ctx.EndScreens.RemoveAll(s => s.Node.IsDestroyed || !s.Node.IsHosted);
        if (!Ctx.EndScreens.Contains(this)) Ctx.EndScreens.Add(this);
    }

    protected override void Start()
    {
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
    }

    protected override void OnDestroy() => Ctx.EndScreens.Remove(this);

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.isResultScreen = true;
            gm.running_game.currentRound = 0;
            gm.NoteEndScreen(Node);
        }
        AnalyticsEvents.LogFTUEvent(5, "first_game_concluded");
        EnableColliders();
        deck_selection_panel?.SetActive(false);
        action_panel?.SetActive(false);
        status_lbl?.SetActive(false);
        myScore = LocalVotes();
        try
        {
            Build();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A broken record must not leave the player without the end panels.
            Log.Error($"{GetType().Name} :: could not build the screen :: {ex.Message}");
        }
        UpdateButtons();
        LogShown();
    }

    protected override void OnDisable()
    {
        // Another end screen may be taking over; the flag follows whichever is still showing.
        if (Ctx.GameManager != null && !Showing().Any(s => s != this))
            Ctx.GameManager.isResultScreen = false;
    }

    /// <summary>Fills the screen's own part (cards, tiles, award lists).</summary>
    protected abstract void Build();

    /// <summary>The local player's count of picks by others in the game's statistics (0 without one).</summary>
    public int LocalVotes()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return 0;
        var me = gm.running_game.pPlayersInfo.Values.FirstOrDefault(p => p.pIsMe);
        if (me == null) return 0;
        var awards = EndRules.BuildAwards(gm.game_stats.psyched);
        foreach (var (id, count) in awards.MostFooling)
            if (id == me.pId) return count;
        return 0;
    }

    /// <summary>Shows the end panel that fits the local player.</summary>
    public void UpdateButtons()
    {
        end_admin?.SetActive(false);
        end_player?.SetActive(false);
        if (Ctx.GameManager?.running_game.isHost == true) end_admin?.SetActive(true);
        else end_player?.SetActive(true);
    }

    public void EnableColliders()
    {
        if (new_game_collder != null) new_game_collder.IsEnabled = true;
        if (end_game_collider != null) end_game_collider.IsEnabled = true;
        SetHostButtons(true);
    }

    // The host's choices rest once one is made, so one tap asks the server for one next game.
    private void SetHostButtons(bool enabled)
    {
        if (end_admin == null) return;
        foreach (var b in end_admin.Descendants().OfType<Button>()) b.IsEnabled = enabled;
    }

    /// <summary>The deck choice list: the catalogue's decks, without funniest-answer decks unless more than 2 play.</summary>
    public virtual void ListDecks()
    {
        var dm = Ctx.DeckManager;
        var gm = Ctx.GameManager;
        if (dm == null || deck_container == null) return;
        var players = gm?.running_game.pPlayersInfo.Count ?? 0;
        var decks = DeckChoice(dm.pCurrentDecksInfo, players);
        deck_container.DestroyChildren();
        dm.AddDecksToTable(deck_container, deck_obj, decks, -1);
        deck_container.Reposition();
        deck_scroll?.ResetPosition();
    }

    public static List<DeckInfo> DeckChoice(IEnumerable<DeckInfo> catalogue, int players) =>
        catalogue.Where(d => !(ProductRules.ForMode(d.type)?.NeedsMoreThanTwo ?? false) || players > 2).ToList();

    /// <summary>The host opens the deck choice for the next game.</summary>
    public void OnNewGameClicked()
    {
        ListDecks();
        deck_selection_panel?.SetActive(true);
    }

    public void CloseDeckChoice() => deck_selection_panel?.SetActive(false);

    /// <summary>The host picked the deck of the next game.</summary>
    public void ChangeDeck(DeckInfo? deck)
    {
        if (deck == null) return;
        Ctx.DeckManager?.ChangeDeck(deck);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        GameAnalyticsManager.LogAnalyticsEvent("change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "quest_id")?.ToString(),
        });
        deck_selection_panel?.SetActive(false);
        SetHostButtons(false);
        ShowStatus(StartingText);
    }

    public void continueGame()
    {
        Send(Constant.GameCommands.SEND.CONTINUE_GAME);
        SetHostButtons(false);
        ShowStatus(StartingText);
    }

    /// <summary>Asks the host to confirm before the game ends for everyone.</summary>
    public void AskEndGame() => action_panel?.SetActive(true);

    public void CancelEndGame() => action_panel?.SetActive(false);

    /// <summary>Leaves the game room; the lobby brings the player home.</summary>
    public void LeaveGame()
    {
        var gm = Ctx.GameManager;
        if (gm != null) gm.isResultScreen = false;
        Ctx.Connector?.leaveRoom(gm?.current_game.room_name);
    }

    public void endGame()
    {
        action_panel?.SetActive(false);
        Send(Constant.GameCommands.SEND.END_GAME);
        if (new_game_collder != null) new_game_collder.IsEnabled = false;
        if (end_game_collider != null) end_game_collider.IsEnabled = false;
    }

    private void ShowStatus(string text)
    {
        if (status_lbl == null) return;
        status_lbl.Text = text;
        status_lbl.SetActive(true);
    }

    private void Send(int command) =>
        Ctx.Connector?.SendCommand(command,
            sDic: new Dictionary<string, string> { ["room"] = Ctx.GameManager?.current_game.room_name ?? "" });

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.ON_DECK_CHANGED:
                gm?.UpdateRunningGame(message);
                var deckId = message.GetString("deckId");
                if (deckId == null || message.GetString("gameMode") == null || !int.TryParse(deckId, out _)) return;
                if (gm == null || !gm.isResultScreen) return;
                AnalyticsEvents.round_start_type = "continue";
                Send(Constant.GameCommands.SEND.RESTART_GAME);
                foreach (var s in Showing()) s.ShowStatus(StartingText);
                break;
            case Constant.GameCommands.HANDLE.ON_GAME_NOTIFICATION:
                // The server refused something (its toast says what): the host may choose again.
                foreach (var s in Showing())
                {
                    s.SetHostButtons(true);
                    s.status_lbl?.SetActive(false);
                }
                break;
            case Constant.GameCommands.HANDLE.ON_PLAYER_UPGRADE_TO_HOST:
                var id = message.GetObject("profile")?.GetString("id");
                if (id == null || gm == null) return;
                var me = gm.running_game.pPlayersInfo.Values.FirstOrDefault(p => p.pIsMe);
                if (me == null || me.pId != id) return;
                // The listener is held by one end screen; the panels to refresh are those showing.
                foreach (var s in Showing()) s.UpdateButtons();
                UpdateButtons();
                break;
        }
    }

    // Only this scene's screens count (a scene that is gone may leave its screens behind in tests).
    private List<EndScreen> Showing() => Ctx.EndScreens.Where(s => s.IsActiveAndEnabled && s.Host != null && s.Host == Host).ToList();

    private void LogShown()
    {
        var gm = Ctx.GameManager;
        var rg = gm?.running_game;
        AnalyticsEvents.ui_type = "screen";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + UiNameSuffix;
        if (!Ctx.RoundEndLogged)
        {
            Ctx.RoundEndLogged = true;
            var roundId = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "round_id")?.ToString();
            var round = new RoundFacts(roundId, rg?.gameMode, AnalyticsEvents.round_start_type, rg?.pPlayersInfo.Count ?? 0, gm?.isFirstTime ?? false)
            {
                LevelGroup = rg?.startTitle,
            };
            var outcome = new RoundOutcome(AnalyticsEvents.round_result, myScore)
            {
                Extra = new Dictionary<string, object?> { ["answers_submitted"] = rg?.rounds ?? 0, ["votes_recieved"] = myScore },
            };
            GameAnalyticsEventTracker.LogRoundEnded(AnalyticsEvents.APP_NAME, round, outcome);
            AnalyticsEvents.LastRoundResult = AnalyticsEvents.round_result;
            if (gm != null) gm.isFirstTime = false;
        }
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, "screen", AnalyticsEvents.ui_name);
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_04_round_done";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.app_code, AnalyticsEvents.app_code + "_deck_funnel");
    }
}
