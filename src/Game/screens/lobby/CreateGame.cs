using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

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

    public int player_count;
    public List<string> ids = new();

    public List<GameLength> game_length_obj = new();
    public Adult_Slider? adult_slider;
    public GameLength_Slider? length_slider;
    public LayoutGroup? player_grid;
    public Node? grid_container;
    public Func<Node>? profile_ref;
    public Button? play_btn;
    public Button? back_arrow;
    public Node? home_panel;

    /// <summary>Asks before the host leaves friends waiting in the room.</summary>
    public Node? leave_dialog;

    public const string LeaveQuestion = "Leave this game? Your friends are waiting in it.";

    /// <summary>Builds the invite tile added after the players (funniest product).</summary>
    public Func<Node>? plus_profile;
    public Label? player_count_lbl;
    public Label? waiting_lbl;

    /// <summary>Shown instead of the waiting text once the game can start.</summary>
    public Label? ready_lbl;
    public Label? title_lbl;
    public Label? code_lbl;
    public Picture? deck_img;
    public Sprite? header;
    public ScrollView? scroll;

    /// <summary>The invite link as a QR code, and the link as text beside it.</summary>
    public Picture? qr_img;
    public Label? link_lbl;

    /// <summary>Where friends on the local network reach the embedded server; hidden when none.</summary>
    public Label? lan_lbl;


    private bool _listening;
    private string _qrFor = "";

    protected override void Awake() => Ctx.Create_game = this;

    protected override void OnDestroy()
    {
        if (Ctx.Create_game == this) Ctx.Create_game = null;
    }

    protected override void Start()
    {
        if (code_lbl != null) code_lbl.Text = "";
        player_count = 0;
        var gm = Ctx.GameManager;
        if (gm != null && gm.isReconnect) gm.isReconnect = false;
        UpdatePlayerCount();
        if (!_listening && Ctx.Connector != null)
        {
            Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
            _listening = true;
        }
        UpdateLabels();
        // Going back gives up the seat too: a host sitting at home would keep friends waiting in a
        // room nobody starts. With friends in the room it asks first (Escape presses this too).
        back_arrow?.OnClick.Add(() =>
        {
            // Bots lose nothing when the room goes; friends do.
            var others = (Ctx.GameManager?.running_game.pPlayersInfo.Values.Count(p => !p.pIsMe && !p.pIsBot) ?? 0) > 0;
            if (others && leave_dialog != null) ConfirmDialog.Open(leave_dialog);
            else LeaveToHome();
        });
    }

    /// <summary>Leaves the room and slides back home.</summary>
    public void LeaveToHome()
    {
        LeaveRoom();
        Ctx.UIHandler?.ShiftToScreen(Node, home_panel, null, UIHandler.Directions.LEFT, true);
    }

    protected override void OnEnable()
    {
        var gm = Ctx.GameManager;
        player_count = 0;
        if (code_lbl != null) code_lbl.Text = "";
        if (gm != null)
        {
            gm.inLobby = false;
            if (gm.isReconnect)
            {
                if (code_lbl != null) code_lbl.Text = gm.current_game.secret;
                UpdatePlayerCount();
                gm.isReconnect = false;
            }
        }
        UpdateLabels();
        AnalyticsEvents.ui_type = "screen";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_preaction_screen";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
        ShowDeckPicture(gm);
        scroll?.ResetPosition();
        if (lan_lbl != null)
        {
            var hosting = Ctx.Setup.Hosting;
            var lan = hosting.OnLan && !string.IsNullOrEmpty(hosting.LanAddress);
            lan_lbl.SetActive(lan);
            lan_lbl.Text = "Friends on your network: --server " + hosting.LanAddress;
        }
    }

    protected override void OnDisable()
    {
        ids.Clear();
        leave_dialog?.SetActive(false);
    }

    private void ShowDeckPicture(GameManager? gm)
    {
        var address = gm?.pCurrentDeck?.image ?? Ctx.ProfileManager?.LastDeckURL ?? "";
        if (!string.IsNullOrEmpty(address)) Ctx.DeckManager?.SetImage(address, deck_img);
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        if (gm == null || gm.inLobby) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                UpdatePlayerCount();
                break;
            case Constant.GameCommands.HANDLE.ON_DECK_CHANGED:
                gm.UpdateRunningGame(message);
                gm.current_game.title = gm.running_game.startTitle ?? "";
                gm.current_game.markedTitle = gm.running_game.unformattedTitle ?? "";
                gm.current_game.min_players = ProductRules.ForMode(gm.pCurrentDeck?.type)?.MinPlayers ?? ProductRules.FabloRix.MinPlayers;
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
        ids.Clear();
        player_grid?.DestroyChildren();
        if (gm == null) return;
        foreach (var info in gm.running_game.Seated)
        {
            var id = info.pId;
            if (player_grid == null || profile_ref == null) break;
            var node = player_grid.Add(profile_ref());
            node.SetActive(true);
            ids.Add(id);
            if (node.GetComponent<Profile>() is { } view)
            {
                view.canSendEmoji = false;
                view.SetProfileInfo(info);
            }
        }
        if (Ctx.Product.Funniest && plus_profile != null && player_grid != null)
        {
            var tile = player_grid.Add(plus_profile());
            tile.Scale = new System.Numerics.Vector3(0.75f, 0.75f, 1f);
            if (tile is Button b) b.OnClick.Add(() => Ctx.UIHandler?.ShareLink(Node.Find<Label>("Code")?.Text ?? gm.current_game.secret));
        }
        player_grid?.Reposition();
        var count = gm.running_game.pPlayersInfo.Count;
        // Said in the log too: whoever helps a group get together (or a smoke test) reads who is in.
        if (count != player_count) Log.Debug($"Waiting room: {count} {(count == 1 ? "player" : "players")}.");
        player_count = count;
        UpdateWaiting();
        UpdateLabels();
        if (grid_container?.Anchors?.Bottom is AnchorEdge bottom && player_grid != null)
        {
            grid_container.Anchors.Bottom = bottom with { Offset = player_grid.Children.Count < ShortGridChildren ? ShortGridBottom : LongGridBottom };
            grid_container.ApplyAnchors();
        }
    }

    /// <summary>The waiting text, and play shown only within the player bounds.</summary>
    public void UpdateWaiting()
    {
        var game = Ctx.GameManager?.current_game;
        if (game == null) return;
        string text;
        bool canPlay;
        if (player_count < game.min_players)
        {
            var missing = game.min_players - player_count;
            text = "Waiting for " + missing + " more " + (missing == 1 ? "Player" : "Players") + "...";
            canPlay = false;
        }
        else if (player_count > game.max_players)
        {
            text = "Max players of " + game.max_players + " threshold reached";
            canPlay = false;
        }
        else
        {
            text = "";
            canPlay = true;
        }
        if (waiting_lbl != null) waiting_lbl.Text = text;
        ready_lbl?.SetActive(canPlay);
        play_btn?.SetActive(canPlay);
    }

    public void UpdateLabels()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var secret = gm.current_game.secret;
        if (code_lbl != null) code_lbl.Text = secret;
        if (!Ctx.Product.Funniest && title_lbl != null)
        {
            // The deck's main and sub line on two lines, when the title shown is still the one the game was made with.
            var marked = gm.current_game.markedTitle;
            title_lbl.Text = TitleMarkup.SamePlain(TitleMarkup.Strip(marked), gm.current_game.title) ? TitleMarkup.TwoLines(marked) : gm.current_game.title;
        }
        var n = gm.running_game.pPlayersInfo.Count;
        var word = n < 2 ? "Player" : "Players";
        if (player_count_lbl != null)
            player_count_lbl.Text = Ctx.Product.Funniest ? word + " " + n : n + " " + word;
        UpdateInvite(secret);
    }

    // The QR code is made again only when the code changes.
    private void UpdateInvite(string secret)
    {
        if (secret == _qrFor) return;
        _qrFor = secret;
        var link = secret.Length == 0 ? "" : UIHandler.getSharingURL(secret);
        // The address without its scheme fits on one line; the QR code and the share button carry all of it.
        if (link_lbl != null) link_lbl.Text = link.Replace("https://", "").Replace("http://", "");
        if (qr_img == null) return;
        qr_img.Texture?.Destroy();
        qr_img.Texture = link.Length == 0 ? null : InviteQr.Texture(link);
    }

    /// <summary>The play button: starts the game with the chosen level and length.</summary>
    public void CreateNewGame()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var level = adult_slider?.level ?? 0;
        int questions;
        if (Ctx.Product.Funniest) questions = length_slider?.questions ?? GameLength_Slider.DefaultQuestions;
        else questions = game_length_obj.FirstOrDefault(g => g.isSelected())?.value ?? 1;
        if (player_count < gm.current_game.min_players || player_count > gm.current_game.max_players) return;
        gm.running_game.AdultLevel = level;
        gm.running_game.isHost = true;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.START_GAME,
            iDic: new Dictionary<string, int>
            {
                [Constant.GameCommands.REQUEST_PARAMETERS.ADULT_MODE] = level,
                [Constant.GameCommands.REQUEST_PARAMETERS.MATCH_LENGTH] = questions,
            },
            sDic: new Dictionary<string, string> { ["room"] = gm.current_game.room_name });
    }

    /// <summary>Leaves the game's room; the lobby then brings the player home.</summary>
    public void LeaveRoom()
    {
        var gm = Ctx.GameManager;
        if (gm == null || string.IsNullOrEmpty(gm.current_game.room_name)) return;
        gm.inLobby = true;
        Ctx.Connector?.leaveRoom(gm.current_game.room_name);
    }
}
