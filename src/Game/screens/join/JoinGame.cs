// The join screen: four code boxes, JOIN, and the wait for the host.
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Join;

using Profile = global::FabloRix.Profile.Profile;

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
            Constant.GameCommands.JOIN_REASONS.HeldBack => HeldBackText,
            Constant.GameCommands.JOIN_REASONS.GameFull => FullMessage,
            Constant.GameCommands.DISCONNECTION_REASONS.OnGameAlreadyStarted => Toast.AlreadyStartedText,
            Constant.GameCommands.JOIN_REASONS.WrongCode => WrongCodeText,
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

    public Label? JoinLabel;
    public Label? WrongCode;
    public Label? PlayerCountLbl;
    public List<TextInput> SecretInputs = new();
    public int PlayerCount;
    public Sprite? Header;
    public Button? JoinBtn;
    public LayoutGroup? ProfileContainer;
    public Func<Node>? ProfileRef;
    public Node? DeckPopup;
    public List<string> Ids = new();

    /// <summary>Says where the players will show while there are none.</summary>
    public Label? PlayersHint;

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
        PlayerCount = 0;
        var gm = Ctx.GameManager;
        if (gm != null && gm.IsReconnect) RejoinAfterReconnect(gm, clear: true);
    }

    /// <summary>
    /// Registers the "Join" listener once. The first showing already listens: a start runs just
    /// before the screen's first update, and the answer to a join sent from a link as the screen
    /// opens can be handed out earlier in that frame.
    /// </summary>
    private void Listen()
    {
        if (_listening || Ctx.Connector == null) return;
        Ctx.Connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
        _listening = true;
    }

    protected override void OnEnable()
    {
        Listen();
        var gm = Ctx.GameManager;
        if (!Ctx.Product.DecksAsOpeningCards) DeckPopup?.SetActive(false);
        Ids.Clear();
        ProfileContainer?.DestroyChildren();
        PlayersHint?.SetActive(true);
        if (gm != null) gm.RunningGame.IsHost = false;
        var first = SecretInputs.FirstOrDefault();
        _filling = true;
        foreach (var input in SecretInputs)
        {
            input.Interactable = true;
            input.Text = "";
        }
        _filling = false;
        Remember();
        if (first != null && Host != null) Scheduler.NextFrame(() => { if (first.IsShown && first.Interactable) first.Focus(); }, Node);
        if (JoinLabel != null) JoinLabel.Text = "";
        if (WrongCode != null) WrongCode.Text = "";
        if (PlayerCountLbl != null) PlayerCountLbl.Text = "";
        JoinBtn?.SetActive(true);
        UpdateJoinEnabled();
        if (gm != null && !string.IsNullOrEmpty(gm.GameCode))
        {
            first?.Blur();
            FillCode(gm.GameCode);
            // A link whose end is no whole code: the player sees what it gave and finishes it by hand.
            if (JoinBtn != null && !JoinBtn.IsEnabled) gm.GameCode = "";
            // A first run opened by a link: the game seats the player once the server has their name.
            else if (!gm.FTUEDone()) WaitForName();
            else JoinGameNow();
        }
        // The first start does this itself, after registering its listener.
        if (gm != null && gm.IsReconnect && _started) RejoinAfterReconnect(gm, clear: true);
        AnalyticsEvents.UiType = "screen";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_preaction_screen";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
        if (Header != null) Header.SpriteName = Ctx.Product.SmallHeader;
    }

    /// <summary>What the join screen says while a link's code waits for the player's name.</summary>
    public const string NameFirstText = "Save your name to join this game";

    private bool _waitingForName;

    private void WaitForName()
    {
        if (JoinLabel != null) JoinLabel.Text = NameFirstText;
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
        if (!Node.IsShown || JoinBtn == null || !JoinBtn.IsEnabled) return;
        if (JoinLabel != null) JoinLabel.Text = "";
        JoinGameNow();
    }

    protected override void OnDisable()
    {
        StopWaitingForName();
        Ids.Clear();
        _listTask?.Cancel();
        Ctx.UIHandler?.RemoveFocus();
    }

    private void RejoinAfterReconnect(GameManager gm, bool clear)
    {
        SecretInputs.FirstOrDefault()?.Blur();
        FillCode(gm.CurrentGame.Secret);
        JoinGameNow();
        UpdatePlayerList();
        if (clear) gm.IsReconnect = false;
        foreach (var input in SecretInputs) input.Interactable = false;
        if (JoinLabel != null) JoinLabel.Text = WaitingText;
    }

    /// <summary>The code as typed: the inputs' texts in order.</summary>
    public string Code => string.Concat(SecretInputs.Select(i => i.Text));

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
            for (var k = 0; k < chars.Length && from + k < SecretInputs.Count; k++)
                SecretInputs[from + k].Text = chars[k].ToString();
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
        for (var i = 0; i < SecretInputs.Count; i++)
        {
            var index = i;
            var input = SecretInputs[i];
            input.Changed += text => OnInputChanged(index, text);
            input.Submitted += _ => JoinGameNow();
            input.BackspaceAtStart += () => OnBackspaceInEmpty(index);
        }
    }

    // Backspace in an empty box goes back to the box before and clears it, as if deleting across them.
    private void OnBackspaceInEmpty(int index)
    {
        if (index == 0 || SecretInputs[index].Text.Length > 0 || !SecretInputs[index - 1].Interactable) return;
        ClearWrong();
        Set(index - 1, "");
        UpdateJoinEnabled();
        FocusBox(index - 1);
    }

    private void OnInputChanged(int index, string text)
    {
        if (_filling) return;
        ClearWrong();
        // What was added to the box: typing into a full box replaces its character.
        var before = index < _shown.Count ? _shown[index] : "";
        var added = text;
        if (before.Length > 0 && text.Length > before.Length)
        {
            // The caret ends what went in: with it before the old character, the old one is after
            // it, even when what went in starts with the same character.
            var caret = Math.Clamp(SecretInputs[index].CaretIndex, 0, text.Length);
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
            if (index + 1 < SecretInputs.Count) FocusBox(index + 1);
            return;
        }
        // A paste: a whole code starts over from the first box; a part goes on from this one.
        var start = chars.Length >= SecretInputs.Count ? 0 : index;
        FillCode(chars, start);
        FocusBox(Math.Min(start + chars.Length, SecretInputs.Count - 1));
    }

    private void Set(int index, string text)
    {
        _filling = true;
        try
        {
            SecretInputs[index].Text = text;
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
        _shown.AddRange(SecretInputs.Select(i => i.Text));
    }

    // At once, not a frame later: letters typed in the same frame go on into the next box. Its
    // character is selected, so typing replaces it.
    private void FocusBox(int index)
    {
        var router = Host?.Input;
        if (router == null) return;
        var box = SecretInputs[index];
        if (router.Focused != box) router.Focus(box);
        box.SelectAll();
    }

    /// <summary>Join is offered once every input holds its character.</summary>
    public void UpdateJoinEnabled()
    {
        if (JoinBtn == null) return;
        JoinBtn.IsEnabled = SecretInputs.Count > 0 && SecretInputs.All(i => i.Text.Length == 1);
    }

    /// <summary>Empties the error text (the inputs call it as the player types).</summary>
    public void ClearWrong()
    {
        if (WrongCode != null) WrongCode.Text = "";
    }

    /// <summary>Sends the join request; does nothing while one is on its way (the button is hidden then).</summary>
    public void JoinGameNow()
    {
        if (JoinBtn != null && !(JoinBtn.ActiveSelf && JoinBtn.IsEnabled)) return;
        JoinBtn?.SetActive(false);
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.Room,
                [Constant.LobbyCommands.REQUEST_PARAMETERS.GameSecret] = Code,
            });
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        if (!Node.IsShown) return;
        var gm = Ctx.GameManager;
        if (gm == null) return;
        // 701 and 702 mean one thing in the lobby (created, joined) and another in a game room.
        var gameRecord = message.GetObject("game");
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                if (gameRecord != null) return;
                if (!Ctx.Product.IsOtherProductsMode(message.GetString("gmode") ?? gm.RunningGame.GameMode)) UpdatePlayerList();
                break;
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
                UpdatePlayerList();
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerJoinedGame:
                if (message.ContainsKey("startTitle")) return;
                OnJoined(gm, message, gameRecord);
                break;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerJoinedGameFail:
                if (message.ContainsKey("question")) return;
                if (JoinLabel != null) JoinLabel.Text = "";
                // "Wrong code!" would be untrue to a player held back after a few typos who now has it
                // right, or who has the right code of a game that has started.
                if (WrongCode != null) WrongCode.Text = RefusalText(message);
                JoinBtn?.SetActive(true);
                break;
        }
    }

    private void OnJoined(GameManager gm, Payload message, Payload? game)
    {
        JoinBtn?.SetActive(false);
        ClearWrong();
        var mode = message.GetString("gmode") ?? game?.GetString("gameMode") ?? gm.RunningGame.GameMode;
        if (Ctx.Product.IsOtherProductsMode(mode) && GameSplitter.IsTarvixPlatform())
        {
            if (JoinLabel != null) JoinLabel.Text = "";
            if (WrongCode != null) WrongCode.Text = WrongModeText;
            JoinBtn?.SetActive(true);
            gm.WrongMode = true;
            LeaveCurrGame();
            return;
        }
        if (game != null)
        {
            gm.UpdateGame(game);
            if (JoinLabel != null) JoinLabel.Text = WaitingText;
            AnalyticsEvents.LogFTUEvent(3, "j_joined_a_game");
        }
        foreach (var input in SecretInputs) input.Interactable = false;
        if (!string.IsNullOrEmpty(gm.GameCode))
        {
            gm.GameCode = "";
            gm.HasJoinedUsingLink = true;
            GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.AppName, "game_join_deep_link", "inapp");
        }
        gm.RunningGame.OldTitle = "";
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
        ProfileContainer?.DestroyChildren();
        Ids.Clear();
        foreach (var info in gm.RunningGame.Seated)
        {
            var id = info.Id;
            if (ProfileContainer == null || ProfileRef == null) break;
            var node = ProfileContainer.Add(ProfileRef());
            node.SetActive(true);
            Ids.Add(id);
            if (node.GetComponent<Profile>() is { } view)
            {
                view.CanSendEmoji = false;
                view.SetProfileInfo(info);
            }
        }
        ProfileContainer?.Reposition();
        PlayerCount = Ids.Count;
        PlayersHint?.SetActive(PlayerCount == 0);
        if (PlayerCountLbl != null) PlayerCountLbl.Text = PlayerCount + (PlayerCount < 2 ? " Player" : " Players");
    }

    /// <summary>Leaves the game room the client is in, if any.</summary>
    public void LeaveCurrGame()
    {
        var connector = Ctx.Connector;
        var room = connector?.CurrentRoom?.Name;
        if (string.IsNullOrEmpty(room) || room == Constant.Room) return;
        connector!.LeaveRoom(room);
        if (Ctx.GameController != null) Ctx.GameController.ExplicitlyLeft = true;
    }
}
