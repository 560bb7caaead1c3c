using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// The join screen: the player types (or pastes, or brings by link) a game's code, joins, and waits
/// with the list of who else is there until the host starts.
/// </summary>
public class JoinGame : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Join";
    public const string WaitingText = "Waiting for host to start the game";
    public const string WrongCodeText = "Wrong code!\nPlease enter the right code to join the game.";

    /// <summary>The 705 message of a sender the server holds back from guessing codes: the code was not even looked at.</summary>
    public const string HeldBackMessage = "Too many wrong codes. Wait a few seconds and try again.";

    public const string HeldBackText = "Too many wrong codes!\nWait a few seconds and try again.";

    /// <summary>The 705 message of a right code whose game has all the players it takes.</summary>
    public const string FullMessage = "This game is full.";

    /// <summary>
    /// What the join screen says to a refused join (705 in the lobby): "Wrong code!" would send a
    /// player with the right code of a started or full game hunting for typos.
    /// </summary>
    public static string RefusalText(Payload message) =>
        message.GetInt("reason") switch
        {
            Constant.GameCommands.JOIN_REASONS.HELD_BACK => HeldBackText,
            Constant.GameCommands.JOIN_REASONS.GAME_FULL => FullMessage,
            Constant.GameCommands.DISCONNECTION_REASONS.ON_GAME_ALREADY_STARTED => Toast.AlreadyStartedText,
            Constant.GameCommands.JOIN_REASONS.WRONG_CODE => WrongCodeText,
            // A server that gives every refusal reason 0 is told apart by its message.
            _ => message.GetString("message") switch
            {
                HeldBackMessage => HeldBackText,
                FullMessage => FullMessage,
                _ => WrongCodeText,
            },
        };
    public const string WrongModeText = "Wrong mode!\nPlease join the code from correct game.";

    /// <summary>The wait before the player list is rebuilt, so every listener of the message has run.</summary>
    public const float ListDelay = 0.1f;

    public Label? join_label;
    public Label? wrong_code;
    public Label? player_count_lbl;
    public List<TextInput> secret_inputs = new();
    public int player_count;
    public Sprite? header;
    public Button? join_btn;
    public LayoutGroup? profile_container;
    public Func<Node>? profile_ref;
    public Node? deck_popup;
    public List<string> ids = new();

    /// <summary>Says where the players will show while there are none.</summary>
    public Label? players_hint;

    private bool _listening;
    private bool _started;
    private bool _filling;
    private TaskHandle? _listTask;

    protected override void Awake() => Ctx.JoinGame = this;

    protected override void OnDestroy()
    {
        if (Ctx.JoinGame == this) Ctx.JoinGame = null;
    }

    protected override void Start()
    {
        _started = true;
        Listen();
        player_count = 0;
        var gm = Ctx.GameManager;
        if (gm != null && gm.isReconnect) RejoinAfterReconnect(gm, clear: true);
    }

    /// <summary>
    /// Registers the "Join" listener once. The first showing already listens: a start runs just
    /// before the screen's first update, and the answer to a join sent from a link as the screen
    /// opens can be handed out earlier in that frame.
    /// </summary>
    private void Listen()
    {
        if (_listening || Ctx.Connector == null) return;
        Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
        _listening = true;
    }

    protected override void OnEnable()
    {
        Listen();
        var gm = Ctx.GameManager;
        if (!Ctx.Product.Funniest) deck_popup?.SetActive(false);
        ids.Clear();
        profile_container?.DestroyChildren();
        players_hint?.SetActive(true);
        if (gm != null) gm.running_game.isHost = false;
        var first = secret_inputs.FirstOrDefault();
        _filling = true;
        foreach (var input in secret_inputs)
        {
            input.Interactable = true;
            input.Text = "";
        }
        _filling = false;
        Remember();
        if (first != null && Host != null) Scheduler.NextFrame(() => { if (first.IsShown && first.Interactable) first.Focus(); }, Node);
        if (join_label != null) join_label.Text = "";
        if (wrong_code != null) wrong_code.Text = "";
        if (player_count_lbl != null) player_count_lbl.Text = "";
        join_btn?.SetActive(true);
        UpdateJoinEnabled();
        if (gm != null && !string.IsNullOrEmpty(gm.game_code))
        {
            first?.Blur();
            FillCode(gm.game_code);
            // A link whose end is no whole code: the player sees what it gave and finishes it by hand.
            if (join_btn != null && !join_btn.IsEnabled) gm.game_code = "";
            // A first run opened by a link: the game seats the player once the server has their name.
            else if (!gm.FTUEDone()) WaitForName();
            else Join_Game();
        }
        // The first start does this itself, after registering its listener.
        if (gm != null && gm.isReconnect && _started) RejoinAfterReconnect(gm, clear: true);
        AnalyticsEvents.ui_type = "screen";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_preaction_screen";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
        GameSplitter.ChangeSmallHeader(header);
    }

    /// <summary>What the join screen says while a link's code waits for the player's name.</summary>
    public const string NameFirstText = "Save your name to join this game";

    private bool _waitingForName;

    private void WaitForName()
    {
        if (join_label != null) join_label.Text = NameFirstText;
        if (_waitingForName || Ctx.ProfileManager == null) return;
        _waitingForName = true;
        Ctx.ProfileManager.NameConfirmed += OnNameConfirmed;
    }

    private void StopWaitingForName()
    {
        if (!_waitingForName) return;
        _waitingForName = false;
        if (Ctx.ProfileManager != null) Ctx.ProfileManager.NameConfirmed -= OnNameConfirmed;
    }

    private void OnNameConfirmed()
    {
        StopWaitingForName();
        if (!Node.IsShown || join_btn == null || !join_btn.IsEnabled) return;
        if (join_label != null) join_label.Text = "";
        Join_Game();
    }

    protected override void OnDisable()
    {
        StopWaitingForName();
        ids.Clear();
        _listTask?.Cancel();
        Ctx.UIHandler?.RemoveFocus();
    }

    private void RejoinAfterReconnect(GameManager gm, bool clear)
    {
        secret_inputs.FirstOrDefault()?.Blur();
        FillCode(gm.current_game.secret);
        Join_Game();
        UpdatePlayerList();
        if (clear) gm.isReconnect = false;
        foreach (var input in secret_inputs) input.Interactable = false;
        if (join_label != null) join_label.Text = WaitingText;
    }

    /// <summary>The code as typed: the inputs' texts in order.</summary>
    public string Code => string.Concat(secret_inputs.Select(i => i.Text));

    /// <summary>
    /// Spreads a code over the inputs from <paramref name="from"/> on, one character each, in upper
    /// case; anything but letters and digits is dropped, and what does not fit is left out.
    /// </summary>
    public void FillCode(string? code, int from = 0)
    {
        var chars = CodeInput.Clean(code);
        _filling = true;
        try
        {
            for (var k = 0; k < chars.Length && from + k < secret_inputs.Count; k++)
                secret_inputs[from + k].Text = chars[k].ToString();
        }
        finally
        {
            _filling = false;
        }
        Remember();
        UpdateJoinEnabled();
    }

    /// <summary>
    /// Wires the code inputs: typing goes upper case and on to the next input, a pasted code fills
    /// them all, Backspace in an empty input clears the one before, Enter joins.
    /// </summary>
    public void WireInputs()
    {
        for (var i = 0; i < secret_inputs.Count; i++)
        {
            var index = i;
            var input = secret_inputs[i];
            input.Changed += text => OnInputChanged(index, text);
            input.Submitted += _ => Join_Game();
            input.BackspaceAtStart += () => OnBackspaceInEmpty(index);
        }
    }

    // Backspace in an empty box goes back to the box before and clears it, as if deleting across them.
    private void OnBackspaceInEmpty(int index)
    {
        if (index == 0 || secret_inputs[index].Text.Length > 0 || !secret_inputs[index - 1].Interactable) return;
        clearWrong();
        Set(index - 1, "");
        UpdateJoinEnabled();
        FocusBox(index - 1);
    }

    private void OnInputChanged(int index, string text)
    {
        if (_filling) return;
        clearWrong();
        // What was added to the box: typing into a full box replaces its character.
        var before = index < _shown.Count ? _shown[index] : "";
        var added = text;
        if (before.Length > 0 && text.Length > before.Length)
        {
            // The caret ends what went in: with it before the old character, the old one is after
            // it, even when what went in starts with the same character.
            var caret = Math.Clamp(secret_inputs[index].CaretIndex, 0, text.Length);
            if (caret < text.Length && text[caret..] == before) added = text[..caret];
            else if (text.StartsWith(before, StringComparison.Ordinal)) added = text[before.Length..];
            else if (text.EndsWith(before, StringComparison.Ordinal)) added = text[..^before.Length];
        }
        var chars = CodeInput.Clean(added);
        if (text.Length < before.Length || chars.Length == 0)
        {
            // A deletion empties the box; a blank or a sign typed changes nothing.
            var left = CodeInput.Clean(text);
            Set(index, text.Length < before.Length ? (left.Length > 0 ? left[..1] : "") : before);
            UpdateJoinEnabled();
            return;
        }
        if (chars.Length == 1)
        {
            Set(index, chars);
            UpdateJoinEnabled();
            if (index + 1 < secret_inputs.Count) FocusBox(index + 1);
            return;
        }
        // A paste: a whole code starts over from the first box; a part goes on from this one.
        var start = chars.Length >= secret_inputs.Count ? 0 : index;
        FillCode(chars, start);
        FocusBox(Math.Min(start + chars.Length, secret_inputs.Count - 1));
    }

    private void Set(int index, string text)
    {
        _filling = true;
        try
        {
            secret_inputs[index].Text = text;
        }
        finally
        {
            _filling = false;
        }
        Remember();
    }

    // The boxes' texts as last set, to tell what a change added.
    private readonly List<string> _shown = new();

    private void Remember()
    {
        _shown.Clear();
        _shown.AddRange(secret_inputs.Select(i => i.Text));
    }

    // At once, not a frame later: letters typed in the same frame go on into the next box. Its
    // character is selected, so typing replaces it.
    private void FocusBox(int index)
    {
        var router = Host?.Input;
        if (router == null) return;
        var box = secret_inputs[index];
        if (router.Focused != box) router.Focus(box);
        box.SelectAll();
    }

    /// <summary>Join is offered once every input holds its character.</summary>
    public void UpdateJoinEnabled()
    {
        if (join_btn == null) return;
        join_btn.IsEnabled = secret_inputs.Count > 0 && secret_inputs.All(i => i.Text.Length == 1);
    }

    /// <summary>Empties the error text (the inputs call it as the player types).</summary>
    public void clearWrong()
    {
        if (wrong_code != null) wrong_code.Text = "";
    }

    /// <summary>Sends the join request; does nothing while one is on its way (the button is hidden then).</summary>
    public void Join_Game()
    {
        if (join_btn != null && !(join_btn.ActiveSelf && join_btn.IsEnabled)) return;
        join_btn?.SetActive(false);
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JOIN_GAME,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.ROOM,
                [Constant.LobbyCommands.REQUEST_PARAMETERS.GAME_SECRET] = Code,
            });
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        if (!Node.IsShown) return;
        var gm = Ctx.GameManager;
        if (gm == null) return;
        // 701 and 702 mean one thing in the lobby (created, joined) and another in a game room.
        var gameRecord = message.GetObject("game");
        switch (action)
        {
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                if (gameRecord != null) return;
                if (!Ctx.Product.IsOtherProductsMode(message.GetString("gmode") ?? gm.running_game.gameMode)) UpdatePlayerList();
                break;
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
                UpdatePlayerList();
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_JOINED_GAME:
                if (message.ContainsKey("startTitle")) return;
                OnJoined(gm, message, gameRecord);
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_JOINED_GAME_FAIL:
                if (message.ContainsKey("question")) return;
                if (join_label != null) join_label.Text = "";
                // "Wrong code!" would be untrue to a player held back after a few typos who now has it
                // right, or who has the right code of a game that has started.
                if (wrong_code != null) wrong_code.Text = RefusalText(message);
                join_btn?.SetActive(true);
                break;
        }
    }

    private void OnJoined(GameManager gm, Payload message, Payload? game)
    {
        join_btn?.SetActive(false);
        clearWrong();
        var mode = message.GetString("gmode") ?? game?.GetString("gameMode") ?? gm.running_game.gameMode;
        if (Ctx.Product.IsOtherProductsMode(mode) && GameSplitter.isTarvixPlatform())
        {
            if (join_label != null) join_label.Text = "";
            if (wrong_code != null) wrong_code.Text = WrongModeText;
            join_btn?.SetActive(true);
            gm.wrong_mode = true;
            LeaveCurrGame();
            return;
        }
        if (game != null)
        {
            gm.UpdateGame(game);
            if (join_label != null) join_label.Text = WaitingText;
            AnalyticsEvents.LogFTUEvent(3, "j_joined_a_game");
        }
        foreach (var input in secret_inputs) input.Interactable = false;
        if (!string.IsNullOrEmpty(gm.game_code))
        {
            gm.game_code = "";
            gm.hasJoinedUsingLink = true;
            GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.APP_NAME, "game_join_deep_link", "inapp");
        }
        gm.running_game.oldTitle = "";
    }

    /// <summary>Rebuilds the list of players a moment later, from the player table as it is then.</summary>
    public void UpdatePlayerList()
    {
        _listTask?.Cancel();
        if (Host == null) return;
        _listTask = Delay(ListDelay, BuildPlayerList);
    }

    private void BuildPlayerList()
    {
        var gm = Ctx.GameManager;
        if (gm == null || !Node.IsShown) return;
        profile_container?.DestroyChildren();
        ids.Clear();
        foreach (var info in gm.running_game.Seated)
        {
            var id = info.pId;
            if (profile_container == null || profile_ref == null) break;
            var node = profile_container.Add(profile_ref());
            node.SetActive(true);
            ids.Add(id);
            if (node.GetComponent<Profile>() is { } view)
            {
                view.canSendEmoji = false;
                view.SetProfileInfo(info);
            }
        }
        profile_container?.Reposition();
        player_count = ids.Count;
        players_hint?.SetActive(player_count == 0);
        if (player_count_lbl != null) player_count_lbl.Text = player_count + (player_count < 2 ? " Player" : " Players");
    }

    /// <summary>Leaves the game room the client is in, if any.</summary>
    public void LeaveCurrGame()
    {
        var connector = Ctx.Connector;
        var room = connector?.currentRoom?.Name;
        if (string.IsNullOrEmpty(room) || room == Constant.ROOM) return;
        connector!.leaveRoom(room);
        if (Ctx.GameController != null) Ctx.GameController.explicitly_left = true;
    }
}
