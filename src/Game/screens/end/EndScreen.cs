// Not a screen: what the end screens share (end panels, end rules, picture capture).
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using ServerClient;

namespace FabloRix.Screens.End;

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

    public Node? EndAdmin;
    public Node? EndPlayer;
    public Button? NewGameCollder;
    public Button? EndGameCollider;
    public Node? DeckSelectionPanel;
    public LayoutGroup? DeckContainer;
    public ScrollView? DeckScroll;
    public Func<Node>? DeckObj;
    public Node? ActionPanel;
    public Label? StatusLbl;

    /// <summary>The local player's "wasPsyched" count of the game; reported to analytics.</summary>
    public int MyScore;

    /// <summary>What the analytics UI name ends with ("_round_end", "_highlights").</summary>
    protected abstract string UiNameSuffix { get; }

    protected override void Awake()
    {
        Ctx.EndScreens.RemoveAll(s => s.Node.IsDestroyed || !s.Node.IsHosted);
        if (!Ctx.EndScreens.Contains(this)) Ctx.EndScreens.Add(this);
    }

    protected override void Start()
    {
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
    }

    protected override void OnDestroy() => Ctx.EndScreens.Remove(this);

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        if (gm != null)
        {
            gm.IsResultScreen = true;
            gm.RunningGame.CurrentRound = 0;
            gm.NoteEndScreen(Node);
        }
        Ctx.Analytics.Events.LogFTUEvent(5, "first_game_concluded");
        EnableColliders();
        DeckSelectionPanel?.SetActive(false);
        ActionPanel?.SetActive(false);
        StatusLbl?.SetActive(false);
        MyScore = LocalVotes();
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
            Ctx.GameManager.IsResultScreen = false;
    }

    /// <summary>Fills the screen's own part (cards, tiles, award lists).</summary>
    protected abstract void Build();

    /// <summary>The local player's count of picks by others in the game's statistics (0 without one).</summary>
    public int LocalVotes()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return 0;
        var me = gm.RunningGame.PlayersInfo.Values.FirstOrDefault(p => p.IsMe);
        if (me == null) return 0;
        var awards = EndRules.BuildAwards(gm.GameStats.Psyched);
        foreach (var (id, count) in awards.MostFooling)
            if (id == me.Id) return count;
        return 0;
    }

    /// <summary>Shows the end panel that fits the local player.</summary>
    public void UpdateButtons()
    {
        EndAdmin?.SetActive(false);
        EndPlayer?.SetActive(false);
        if (Ctx.GameManager?.RunningGame.IsHost == true) EndAdmin?.SetActive(true);
        else EndPlayer?.SetActive(true);
    }

    public void EnableColliders()
    {
        if (NewGameCollder != null) NewGameCollder.IsEnabled = true;
        if (EndGameCollider != null) EndGameCollider.IsEnabled = true;
        SetHostButtons(true);
    }

    // The host's choices rest once one is made, so one tap asks the server for one next game.
    private void SetHostButtons(bool enabled)
    {
        if (EndAdmin == null) return;
        foreach (var b in EndAdmin.Descendants().OfType<Button>()) b.IsEnabled = enabled;
    }

    /// <summary>The deck choice list: the catalogue's decks, without funniest-answer decks unless more than 2 play.</summary>
    public virtual void ListDecks()
    {
        var dm = Ctx.DeckManager;
        var gm = Ctx.GameManager;
        if (dm == null || DeckContainer == null) return;
        var players = gm?.RunningGame.PlayersInfo.Count ?? 0;
        var decks = DeckChoice(dm.CurrentDecksInfo, players);
        DeckContainer.DestroyChildren();
        dm.AddDecksToTable(DeckContainer, DeckObj, decks, -1);
        DeckContainer.Reposition();
        DeckScroll?.ResetPosition();
    }

    public static List<DeckInfo> DeckChoice(IEnumerable<DeckInfo> catalogue, int players) =>
        catalogue.Where(d => !(ProductRules.ForMode(d.Type)?.NeedsMoreThanTwo ?? false) || players > 2).ToList();

    /// <summary>The host opens the deck choice for the next game.</summary>
    public void OnNewGameClicked()
    {
        ListDecks();
        DeckSelectionPanel?.SetActive(true);
    }

    public void CloseDeckChoice() => DeckSelectionPanel?.SetActive(false);

    /// <summary>The host picked the deck of the next game.</summary>
    public void ChangeDeck(DeckInfo? deck)
    {
        if (deck == null) return;
        Ctx.DeckManager?.ChangeDeck(deck);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        Ctx.Analytics.Manager.LogAnalyticsEvent("change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = Ctx.Analytics.Events.GetParameterValue(Ctx.Analytics.Events.AppName, "quest_id")?.ToString(),
        });
        DeckSelectionPanel?.SetActive(false);
        SetHostButtons(false);
        ShowStatus(StartingText);
    }

    public void ContinueGame()
    {
        Send(Constant.GameCommands.SEND.ContinueGame);
        SetHostButtons(false);
        ShowStatus(StartingText);
    }

    /// <summary>Asks the host to confirm before the game ends for everyone.</summary>
    public void AskEndGame() => ActionPanel?.SetActive(true);

    public void CancelEndGame() => ActionPanel?.SetActive(false);

    /// <summary>Leaves the game room; the lobby brings the player home.</summary>
    public void LeaveGame()
    {
        var gm = Ctx.GameManager;
        if (gm != null) gm.IsResultScreen = false;
        Ctx.Connector?.LeaveRoom(gm?.CurrentGame.RoomName);
    }

    public void EndGame()
    {
        ActionPanel?.SetActive(false);
        Send(Constant.GameCommands.SEND.EndGame);
        if (NewGameCollder != null) NewGameCollder.IsEnabled = false;
        if (EndGameCollider != null) EndGameCollider.IsEnabled = false;
    }

    private void ShowStatus(string text)
    {
        if (StatusLbl == null) return;
        StatusLbl.Text = text;
        StatusLbl.SetActive(true);
    }

    private void Send(int command) =>
        Ctx.Connector?.SendCommand(command,
            sDic: new Dictionary<string, string> { ["room"] = Ctx.GameManager?.CurrentGame.RoomName ?? "" });

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnDeckChanged:
                gm?.UpdateRunningGame(message);
                var deckId = message.GetString("deckId");
                if (deckId == null || message.GetString("gameMode") == null || !int.TryParse(deckId, out _)) return;
                if (gm == null || !gm.IsResultScreen) return;
                Ctx.Analytics.Events.RoundStartType = "continue";
                Send(Constant.GameCommands.SEND.RestartGame);
                foreach (var s in Showing()) s.ShowStatus(StartingText);
                break;
            case Constant.GameCommands.HANDLE.OnGameNotification:
                // The server refused something (its toast says what): the host may choose again.
                foreach (var s in Showing())
                {
                    s.SetHostButtons(true);
                    s.StatusLbl?.SetActive(false);
                }
                break;
            case Constant.GameCommands.HANDLE.OnPlayerUpgradeToHost:
                var id = message.GetObject("profile")?.GetString("id");
                if (id == null || gm == null) return;
                var me = gm.RunningGame.PlayersInfo.Values.FirstOrDefault(p => p.IsMe);
                if (me == null || me.Id != id) return;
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
        var rg = gm?.RunningGame;
        Ctx.Analytics.Events.UiType = "screen";
        Ctx.Analytics.Events.UiName = Ctx.Analytics.Events.AppCode + UiNameSuffix;
        if (!Ctx.RoundEndLogged)
        {
            Ctx.RoundEndLogged = true;
            var roundId = Ctx.Analytics.Events.GetParameterValue(Ctx.Analytics.Events.AppName, "round_id")?.ToString();
            var round = new RoundFacts(roundId, rg?.GameMode, Ctx.Analytics.Events.RoundStartType, rg?.PlayersInfo.Count ?? 0, gm?.IsFirstTime ?? false)
            {
                LevelGroup = rg?.StartTitle,
            };
            var outcome = new RoundOutcome(Ctx.Analytics.Events.RoundResult, MyScore)
            {
                Extra = new Dictionary<string, object?> { ["answers_submitted"] = rg?.Rounds ?? 0, ["votes_recieved"] = MyScore },
            };
            Ctx.Analytics.Tracker.LogRoundEnded(Ctx.Analytics.Events.AppName, round, outcome);
            Ctx.Analytics.Events.LastRoundResult = Ctx.Analytics.Events.RoundResult;
            if (gm != null) gm.IsFirstTime = false;
        }
        Ctx.Analytics.Tracker.LogUIOpen(Ctx.Analytics.Events.AppName, "screen", Ctx.Analytics.Events.UiName);
        Ctx.Analytics.Events.FunnelAction = Ctx.Analytics.Events.AppCode + "_dfun_04_round_done";
        Ctx.Analytics.Manager.LogEvent(Ctx.Analytics.Events.AppCode, Ctx.Analytics.Events.AppCode + "_deck_funnel");
    }
}
