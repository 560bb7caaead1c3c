using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// The home screen the app returns to between games: says why the client was sent out of a
/// game, asks for feedback now and then, opens the side menu panels, and while the client is
/// outside any game, listens for a created game and the deck list.
/// </summary>
public class MainScreen : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "DECK";
    public const int FeedbackEvery = 5;

    public Button? home_btn;
    public Button? menu_btn;
    public Label? title1;
    public Label? title2;
    public Node? action_panel;
    public Label? action_lbl;
    public Label? version_lbl;
    public Node? join_panel;
    public Node? feedback_panel;
    public Node? create_game_panel;
    public Button? edit_profile_option;
    public Button? feedback_option;
    public Button? settings_option;
    public Node? edit_profile_panel;
    public Node? side_feedback_panel;
    public Node? settings_panel;
    public Button? profile_pic;
    public Node? blocker;

    private bool _listening;

    protected override void Awake() => Ctx.MainScreen = this;

    protected override void OnDestroy()
    {
        if (Ctx.MainScreen == this) Ctx.MainScreen = null;
    }

    /// <summary>The games-played count of this product, as stored; the feedback popup really restarts it.</summary>
    public static int GamesPlayed
    {
        get => AnalyticsEvents.StoredGamesPlayed;
        set => AnalyticsEvents.StoredGamesPlayed = value;
    }

    /// <summary>Whether the feedback popup is due for this many games played.</summary>
    public static bool FeedbackDue(int gamesPlayed) => gamesPlayed >= FeedbackEvery && gamesPlayed % FeedbackEvery == 0;

    protected override void Start()
    {
        menu_btn?.SetActive(true);
        home_btn?.SetActive(false);
        Bind(edit_profile_option, () => edit_profile_panel);
        Bind(feedback_option, () => side_feedback_panel);
        Bind(settings_option, () => settings_panel);
        if (profile_pic != null)
        {
            profile_pic.OnClick.Add(() =>
            {
                // Inside the maker's platform app the profile belongs to the platform.
                if (!GameSplitter.isTarvixPlatform()) SlideTo(edit_profile_panel);
            });
        }
    }

    private void Bind(Button? option, Func<Node?> panel)
    {
        option?.OnClick.Add(() => SlideTo(panel()));
    }

    /// <summary>Slides a side panel in over the home screen, which stays shown under it.</summary>
    public void SlideTo(Node? panel)
    {
        if (panel == null) return;
        blocker?.SetActive(true);
        var ui = Ctx.UIHandler;
        if (ui == null)
        {
            panel.SetActive(true);
            blocker?.SetActive(false);
            return;
        }
        ui.ShiftToScreen(Node, panel, () => blocker?.SetActive(false), UIHandler.Directions.RIGHT, false);
    }

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        AnalyticsEvents.ui_type = "screen";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_main_menu";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
        var played = GamesPlayed;

        feedback_panel?.SetActive(false);
        if (gm != null) gm.running_game.currentRound = 0;

        if (gm != null && gm.droppedFromGame)
        {
            gm.droppedFromGame = false;
            gm.current_game.room_name = Constant.ROOM;
            if (string.IsNullOrEmpty(gm.endedMsg)) gm.endedMsg = GameManager.LostGameText;
        }
        if (gm != null && !string.IsNullOrEmpty(gm.endedMsg))
        {
            if (action_lbl != null) action_lbl.Text = gm.endedMsg;
            // The game's end was toasted on the way home; the panel says it once.
            Ctx.Toast?.Dismiss(gm.endedMsg);
            gm.endedMsg = "";
            ShowActionPanel();
        }
        else
        {
            action_panel?.SetActive(false);
            var joinOpen = join_panel?.IsShown ?? false;
            if (FeedbackDue(played) && !GameSplitter.isTarvixPlatform() && !(gm?.isReconnect ?? false) && !joinOpen)
                ShowFeedbackPopup();
        }

        if (version_lbl != null) version_lbl.Text = Platform.AppVersion;

        if (!Ctx.Product.Funniest)
        {
            foreach (var (label, text) in new[] { (title1, "FABLO"), (title2, "RIX!") })
            {
                if (label == null) continue;
                label.Text = text;
                label.FontSize = 45;
                label.Color = Color.White;
            }
        }
        CentreTitle(title1, title2);

        if (gm != null && !string.IsNullOrEmpty(gm.game_code) && join_panel != null) SlideTo(join_panel);

        blocker?.SetActive(false);
        if (!_listening && Ctx.Connector != null)
        {
            Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
            _listening = true;
        }
        Ctx.DeckManager?.EnableMainScreenLobby();
    }

    /// <summary>Gap between the title's two words, in canvas units.</summary>
    public const float TitleGap = 18f;

    /// <summary>
    /// Moves the title's two words (the first right-aligned, the second left-aligned) so that the
    /// pair, not the gap between them, is centred: "FABLO" is much wider than "RIX!".
    /// </summary>
    public static void CentreTitle(Label? first, Label? second)
    {
        if (first == null || second == null) return;
        var w1 = first.TextWidth;
        var w2 = second.TextWidth;
        var left = -(w1 + TitleGap + w2) / 2f;
        first.X = left + w1 - first.Width / 2f;
        second.X = left + w1 + TitleGap + second.Width / 2f;
    }

    private void ShowActionPanel()
    {
        if (action_panel == null) return;
        action_panel.SetActive(true);
        foreach (var t in action_panel.GetComponents<PlayTween>()) t.Play();
    }

    /// <summary>Plays the message panel back and hides it.</summary>
    public void CloseActionPanel()
    {
        if (action_panel == null) return;
        var move = action_panel.GetComponent<PositionTween>();
        if (move == null)
        {
            action_panel.SetActive(false);
            return;
        }
        move.ClearCompletions().Then(() =>
        {
            if (!move.IsForward) action_panel.SetActive(false);
        });
        move.PlayReverse();
    }

    private void ShowFeedbackPopup()
    {
        if (feedback_panel == null) return;
        feedback_panel.SetActive(true);
        foreach (var t in feedback_panel.GetComponents<PlayTween>()) t.Play();
        GamesPlayed = 0;
        AnalyticsEvents.ui_type = "popup";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_feedback_poup";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null || !gm.inLobby) return;
        switch (action)
        {
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_CREATED_GAME:
                if (gm.running_game.isHost)
                    Ctx.UIHandler?.ShiftToScreen(Node, create_game_panel, null, UIHandler.Directions.RIGHT, true);
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_DECKS_LIST:
                Ctx.DeckManager?.ListDecks(message);
                break;
        }
    }
}
