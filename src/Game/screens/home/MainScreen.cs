// The home screen between games: deck list, join and create, profile, side menu.
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Home;

using Platform = global::Engine.Platform;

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

    public Button? HomeBtn;
    public Button? MenuBtn;
    public Label? Title1;
    public Label? Title2;
    public Node? ActionPanel;
    public Label? ActionLbl;
    public Label? VersionLbl;
    public Node? JoinPanel;
    public Node? FeedbackPanel;
    public Node? CreateGamePanel;
    public Button? EditProfileOption;
    public Button? FeedbackOption;
    public Button? SettingsOption;
    public Node? EditProfilePanel;
    public Node? SideFeedbackPanel;
    public Node? SettingsPanel;
    public Button? ProfilePic;
    public Node? Blocker;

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
        MenuBtn?.SetActive(true);
        HomeBtn?.SetActive(false);
        Bind(EditProfileOption, () => EditProfilePanel);
        Bind(FeedbackOption, () => SideFeedbackPanel);
        Bind(SettingsOption, () => SettingsPanel);
        if (ProfilePic != null)
        {
            ProfilePic.OnClick.Add(() =>
            {
                // Inside the maker's platform app the profile belongs to the platform.
                if (!GameSplitter.IsTarvixPlatform()) SlideTo(EditProfilePanel);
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
        Blocker?.SetActive(true);
        var ui = Ctx.UIHandler;
        if (ui == null)
        {
            panel.SetActive(true);
            Blocker?.SetActive(false);
            return;
        }
        ui.ShiftToScreen(Node, panel, () => Blocker?.SetActive(false), UIHandler.Directions.Right, false);
    }

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        AnalyticsEvents.UiType = "screen";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_main_menu";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
        var played = GamesPlayed;

        FeedbackPanel?.SetActive(false);
        if (gm != null) gm.RunningGame.CurrentRound = 0;

        if (gm != null && gm.DroppedFromGame)
        {
            gm.DroppedFromGame = false;
            gm.CurrentGame.RoomName = Constant.Room;
            if (string.IsNullOrEmpty(gm.EndedMsg)) gm.EndedMsg = GameManager.LostGameText;
        }
        if (gm != null && !string.IsNullOrEmpty(gm.EndedMsg))
        {
            if (ActionLbl != null) ActionLbl.Text = gm.EndedMsg;
            // The game's end was toasted on the way home; the panel says it once.
            Ctx.Toast?.Dismiss(gm.EndedMsg);
            gm.EndedMsg = "";
            ShowActionPanel();
        }
        else
        {
            ActionPanel?.SetActive(false);
            var joinOpen = JoinPanel?.IsShown ?? false;
            if (FeedbackDue(played) && !GameSplitter.IsTarvixPlatform() && !(gm?.IsReconnect ?? false) && !joinOpen)
                ShowFeedbackPopup();
        }

        if (VersionLbl != null) VersionLbl.Text = Platform.AppVersion;

        Ctx.Product.BrandTitles(Title1, Title2);
        CentreTitle(Title1, Title2);

        if (gm != null && !string.IsNullOrEmpty(gm.GameCode) && JoinPanel != null) SlideTo(JoinPanel);

        Blocker?.SetActive(false);
        if (!_listening && Ctx.Connector != null)
        {
            Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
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
        if (ActionPanel == null) return;
        ActionPanel.SetActive(true);
        foreach (var t in ActionPanel.GetComponents<PlayTween>()) t.Play();
    }

    /// <summary>Plays the message panel back and hides it.</summary>
    public void CloseActionPanel()
    {
        if (ActionPanel == null) return;
        var move = ActionPanel.GetComponent<PositionTween>();
        if (move == null)
        {
            ActionPanel.SetActive(false);
            return;
        }
        move.ClearCompletions().Then(() =>
        {
            if (!move.IsForward) ActionPanel.SetActive(false);
        });
        move.PlayReverse();
    }

    private void ShowFeedbackPopup()
    {
        if (FeedbackPanel == null) return;
        FeedbackPanel.SetActive(true);
        foreach (var t in FeedbackPanel.GetComponents<PlayTween>()) t.Play();
        GamesPlayed = 0;
        AnalyticsEvents.UiType = "popup";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_feedback_poup";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null || !gm.InLobby) return;
        switch (action)
        {
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerCreatedGame:
                if (gm.RunningGame.IsHost)
                    Ctx.UIHandler?.ShiftToScreen(Node, CreateGamePanel, null, UIHandler.Directions.Right, true);
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnDecksList:
                Ctx.DeckManager?.ListDecks(message);
                break;
        }
    }
}
