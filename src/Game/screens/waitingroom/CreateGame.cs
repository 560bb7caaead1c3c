// The host's waiting room: join code and invite, deck, player tiles, sliders, PLAY.
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.WaitingRoom;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The host's waiting room: the join code (with the invite link as a QR code), the deck picture,
/// the players who have joined, the adult level and game length, and play within the player bounds.
/// </summary>
public class Create_game : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "CREATE";

    /// <summary>Grid container bottom offsets for a short and a long player grid.</summary>
    public const float ShortGridBottom = -120f, LongGridBottom = -220f;

    /// <summary>Grids with fewer children than this use the short offset.</summary>
    public const int ShortGridChildren = 6;

    public int PlayerCount;
    public List<string> Ids = new();

    public List<GameLength> GameLengthObj = new();
    public Adult_Slider? AdultSlider;
    public GameLength_Slider? LengthSlider;
    public LayoutGroup? PlayerGrid;
    public Node? GridContainer;
    public Func<Node>? ProfileRef;
    public Button? PlayBtn;
    public Button? BackArrow;
    public Node? HomePanel;

    /// <summary>Asks before the host leaves friends waiting in the room.</summary>
    public Node? LeaveDialog;

    public const string LeaveQuestion = "Leave this game? Your friends are waiting in it.";

    /// <summary>Builds the invite tile added after the players (funniest product).</summary>
    public Func<Node>? PlusProfile;
    public Label? PlayerCountLbl;
    public Label? WaitingLbl;

    /// <summary>Shown instead of the waiting text once the game can start.</summary>
    public Label? ReadyLbl;
    public Label? TitleLbl;
    public Label? CodeLbl;
    public Picture? DeckImg;
    public Sprite? Header;
    public ScrollView? Scroll;

    /// <summary>The invite link as a QR code, and the link as text beside it.</summary>
    public Picture? QrImg;
    public Label? LinkLbl;

    /// <summary>Where friends on the local network reach the embedded server; hidden when none.</summary>
    public Label? LanLbl;


    private bool _listening;
    private string _qrFor = "";

    protected override void Awake() => Ctx.CreateGame = this;

    protected override void OnDestroy()
    {
        if (Ctx.CreateGame == this) Ctx.CreateGame = null;
    }

    protected override void Start()
    {
        if (CodeLbl != null) CodeLbl.Text = "";
        PlayerCount = 0;
        var gm = Ctx.GameManager;
        if (gm != null && gm.IsReconnect) gm.IsReconnect = false;
        UpdatePlayerCount();
        if (!_listening && Ctx.Connector != null)
        {
            Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
            _listening = true;
        }
        UpdateLabels();
        // Going back gives up the seat too: a host sitting at home would keep friends waiting in a
        // room nobody starts. With friends in the room it asks first (Escape presses this too).
        BackArrow?.OnClick.Add(() =>
        {
            // Bots lose nothing when the room goes; friends do.
            var others = (Ctx.GameManager?.RunningGame.PlayersInfo.Values.Count(p => !p.IsMe && !p.IsBot) ?? 0) > 0;
            if (others && LeaveDialog != null) ConfirmDialog.Open(LeaveDialog);
            else LeaveToHome();
        });
    }

    /// <summary>Leaves the room and slides back home.</summary>
    public void LeaveToHome()
    {
        LeaveRoom();
        Ctx.UIHandler?.ShiftToScreen(Node, HomePanel, null, UIHandler.Directions.Left, true);
    }

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        PlayerCount = 0;
        if (CodeLbl != null) CodeLbl.Text = "";
        if (gm != null)
        {
            gm.InLobby = false;
            if (gm.IsReconnect)
            {
                if (CodeLbl != null) CodeLbl.Text = gm.CurrentGame.Secret;
                UpdatePlayerCount();
                gm.IsReconnect = false;
            }
        }
        UpdateLabels();
        AnalyticsEvents.UiType = "screen";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_preaction_screen";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
        ShowDeckPicture(gm);
        Scroll?.ResetPosition();
        if (LanLbl != null)
        {
            var hosting = Ctx.Setup.Hosting;
            var lan = hosting.OnLan && !string.IsNullOrEmpty(hosting.LanAddress);
            LanLbl.SetActive(lan);
            LanLbl.Text = "Friends on your network: --server " + hosting.LanAddress;
        }
    }

    protected override void OnDisable()
    {
        Ids.Clear();
        LeaveDialog?.SetActive(false);
    }

    private void ShowDeckPicture(GameManager? gm)
    {
        var address = gm?.CurrentDeck?.Image ?? Ctx.ProfileManager?.LastDeckURL ?? "";
        if (!string.IsNullOrEmpty(address)) Ctx.DeckManager?.SetImage(address, DeckImg);
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null || gm.InLobby) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                UpdatePlayerCount();
                break;
            case Constant.GameCommands.HANDLE.OnDeckChanged:
                gm.UpdateRunningGame(message);
                gm.CurrentGame.Title = gm.RunningGame.StartTitle ?? "";
                gm.CurrentGame.MarkedTitle = gm.RunningGame.UnformattedTitle ?? "";
                gm.CurrentGame.MinPlayers = ProductRules.ForMode(gm.CurrentDeck?.Type)?.MinPlayers ?? ProductRules.FabloRix.MinPlayers;
                ShowDeckPicture(gm);
                UpdatePlayerCount();
                UpdateLabels();
                break;
        }
    }

    /// <summary>Rebuilds the player grid from the running game's player table.</summary>
    public void UpdatePlayerCount()
    {
        var gm = Ctx.GameManager;
        Ids.Clear();
        PlayerGrid?.DestroyChildren();
        if (gm == null) return;
        foreach (var info in gm.RunningGame.Seated)
        {
            var id = info.Id;
            if (PlayerGrid == null || ProfileRef == null) break;
            var node = PlayerGrid.Add(ProfileRef());
            node.SetActive(true);
            Ids.Add(id);
            if (node.GetComponent<Profile>() is { } view)
            {
                view.CanSendEmoji = false;
                view.SetProfileInfo(info);
            }
        }
        if (Ctx.Product.InviteTileInLobby && PlusProfile != null && PlayerGrid != null)
        {
            var tile = PlayerGrid.Add(PlusProfile());
            tile.Scale = new System.Numerics.Vector3(0.75f, 0.75f, 1f);
            if (tile is Button b) b.OnClick.Add(() => Ctx.UIHandler?.ShareLink(Node.Find<Label>("Code")?.Text ?? gm.CurrentGame.Secret));
        }
        PlayerGrid?.Reposition();
        var count = gm.RunningGame.PlayersInfo.Count;
        // Said in the log too: whoever helps a group get together (or a smoke test) reads who is in.
        if (count != PlayerCount) Log.Debug($"Waiting room: {count} {(count == 1 ? "player" : "players")}.");
        PlayerCount = count;
        UpdateWaiting();
        UpdateLabels();
        if (GridContainer?.Anchors?.Bottom is AnchorEdge bottom && PlayerGrid != null)
        {
            GridContainer.Anchors.Bottom = bottom with { Offset = PlayerGrid.Children.Count < ShortGridChildren ? ShortGridBottom : LongGridBottom };
            GridContainer.ApplyAnchors();
        }
    }

    /// <summary>The waiting text, and play shown only within the player bounds.</summary>
    public void UpdateWaiting()
    {
        var game = Ctx.GameManager?.CurrentGame;
        if (game == null) return;
        string text;
        bool canPlay;
        if (PlayerCount < game.MinPlayers)
        {
            var missing = game.MinPlayers - PlayerCount;
            text = "Waiting for " + missing + " more " + (missing == 1 ? "Player" : "Players") + "...";
            canPlay = false;
        }
        else if (PlayerCount > game.MaxPlayers)
        {
            text = "Max players of " + game.MaxPlayers + " threshold reached";
            canPlay = false;
        }
        else
        {
            text = "";
            canPlay = true;
        }
        if (WaitingLbl != null) WaitingLbl.Text = text;
        ReadyLbl?.SetActive(canPlay);
        PlayBtn?.SetActive(canPlay);
    }

    public void UpdateLabels()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var secret = gm.CurrentGame.Secret;
        if (CodeLbl != null) CodeLbl.Text = secret;
        if (Ctx.Product.ShowsDeckTitle && TitleLbl != null)
        {
            // The deck's main and sub line on two lines, when the title shown is still the one the game was made with.
            var marked = gm.CurrentGame.MarkedTitle;
            TitleLbl.Text = TitleMarkup.SamePlain(TitleMarkup.Strip(marked), gm.CurrentGame.Title) ? TitleMarkup.TwoLines(marked) : gm.CurrentGame.Title;
        }
        var n = gm.RunningGame.PlayersInfo.Count;
        if (PlayerCountLbl != null)
            PlayerCountLbl.Text = Ctx.Product.PlayerCountLine(n);
        UpdateInvite(secret);
    }

    // The QR code is made again only when the code changes.
    private void UpdateInvite(string secret)
    {
        if (secret == _qrFor) return;
        _qrFor = secret;
        var link = secret.Length == 0 ? "" : UIHandler.GetSharingURL(Ctx.Product, secret);
        // The address without its scheme fits on one line; the QR code and the share button carry all of it.
        if (LinkLbl != null) LinkLbl.Text = link.Replace("https://", "").Replace("http://", "");
        if (QrImg == null) return;
        QrImg.Texture?.Destroy();
        QrImg.Texture = link.Length == 0 ? null : InviteQr.Texture(link);
    }

    /// <summary>The play button: starts the game with the chosen level and length.</summary>
    public void CreateNewGame()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var level = AdultSlider?.Level ?? 0;
        int questions;
        if (Ctx.Product.LengthBySlider) questions = LengthSlider?.Questions ?? GameLength_Slider.DefaultQuestions;
        else questions = GameLengthObj.FirstOrDefault(g => g.IsSelected())?.Value ?? 1;
        if (PlayerCount < gm.CurrentGame.MinPlayers || PlayerCount > gm.CurrentGame.MaxPlayers) return;
        gm.RunningGame.AdultLevel = level;
        gm.RunningGame.IsHost = true;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.StartGame,
            iDic: new Dictionary<string, int>
            {
                [Constant.GameCommands.REQUEST_PARAMETERS.AdultMode] = level,
                [Constant.GameCommands.REQUEST_PARAMETERS.MatchLength] = questions,
            },
            sDic: new Dictionary<string, string> { ["room"] = gm.CurrentGame.RoomName });
    }

    /// <summary>Leaves the game's room; the lobby then brings the player home.</summary>
    public void LeaveRoom()
    {
        var gm = Ctx.GameManager;
        if (gm == null || string.IsNullOrEmpty(gm.CurrentGame.RoomName)) return;
        gm.InLobby = true;
        Ctx.Connector?.LeaveRoom(gm.CurrentGame.RoomName);
    }
}
