// The question screen: answer phase, then the vote on the answers.
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Round;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Question;

using Palette = global::FabloRix.Shell.Palette;
using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The question screen: the round counter, the question and its caption, the player tiles with
/// their answer ticks, the typed answer, the answer list and the pick. It leaves for the filler
/// (bluff games) or the review when the round results arrive.
/// </summary>
public partial class QuestionManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Question";
    public const string WaitingText = "Waiting for other player's response";
    public const string BluffHint = "Make up a false answer that you think the other players will believe";
    public const string FunniestHint = "Make up the funniest answer that you can think of!";
    public const string PickRealText = "Pick the real answer";
    public const string PickFunniestText = "Pick the funniest answer";
    public const string TakenText = "Someone already wrote that. Try another answer!";

    /// <summary>What the notice says when the typed bluff is the real answer.</summary>
    public const string RealAnswerText = "That's the real answer! Write a false one to fool the others.";

    // Per-round state.
    public bool AnswerSubmitted;
    public bool AnswerSelected;
    public string MyAnswer = "";
    public List<global::FabloRix.Game.Options> Options = new();
    public List<Node> OptionsObjects = new();
    public int OptionsCounter;
    public global::FabloRix.Game.Options? SelectedOption;
    public List<string> TickedId = new();
    public List<Profile> ProfileObjects = new();
    public bool PlayerLeftOrCame;
    public bool AvoidTransition = true;

    /// <summary>The round screens' picture cache, by address.</summary>
    public Dictionary<string, Texture> MemeImages = new();

    // Layout references.
    public Label? RoundLbl;
    public Label? TitleLbl;
    public Label? QuestionLbl;
    public Sprite? QuestionCard;
    public Picture? CaptionImg;
    public TextInput? AnswerInput;
    public Label? AnswerHintLbl;
    public Label? AnswerCountLbl;

    /// <summary>The answer field with its count under it; shown and hidden as one.</summary>
    public Node? AnswerBox;
    public Button? SubmitBtn;
    public Table? OptionContainer;
    public Func<Node>? OptionTemplate;
    public Label? GameModeLbl;
    /// <summary>The dark pill the mode line sits on, so it reads on every part of the background.</summary>
    public Node? GameModeChip;
    public Label? WaitingLbl;
    public Node? TakenNotice;
    public Table? PlayerContainer;
    public Func<Node>? TileTemplate;
    public Table? TableContainer;
    public ScrollView? TopScroll;
    public PhaseClock? PhaseClock;
    public Node? FillerPanel;
    public Node? ReviewPanel;

    private bool _started;
    private int _pendingRound;

    protected override void Awake() => Ctx.QuestionManager = this;

    protected override void OnDestroy()
    {
        if (Ctx.QuestionManager == this) Ctx.QuestionManager = null;
    }

    private GameManager? Gm => Ctx.GameManager;
    private RunningGame? Game => Ctx.GameManager?.RunningGame;
    private bool Reconnecting => Ctx.GameManager?.IsReconnect ?? false;
    private string MyId => Ctx.ProfileManager?.Id ?? "";

    public void AddListener() =>
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // Registered again (a no-op) in case the scene did not register it at build.
        AddListener();
        UpdateLabels();
        UpdatePlayers();
        var w = TopScroll?.Width ?? Ui.CanvasWidth;
        var width = (int)(w * 0.95f);
        if (AnswerInput != null) AnswerInput.Width = width;
        if (QuestionCard != null) QuestionCard.Width = width;
        SetSubmit(false);
        UpdateInputText();
    }

    /// <summary>The width of an option row for a screen of the given width.</summary>
    public static int RowWidth(float screenWidth)
    {
        var w = (int)((int)(screenWidth * 0.95f) * 0.9f);
        return GameSplitter.IsFunniest ? (int)(w * 0.9f) : w;
    }

    protected override void OnEnable()
    {
        AvoidTransition = true;
        OptionsObjects.Clear();
        ProfileObjects.Clear();
        TickedId.Clear();
        Options.Clear();
        var gm = Gm;
        if (gm != null)
        {
            gm.IsResultScreen = false;
            // The client counts rounds itself; a round number the question named while this
            // screen was hidden wins over the count, so the first question reads 1, not 2.
            if (!gm.IsReconnect) gm.RunningGame.CurrentRound = _pendingRound > 0 ? _pendingRound : gm.RunningGame.CurrentRound + 1;
            _pendingRound = 0;
        }
        AnswerSubmitted = false;
        MyAnswer = "";
        SetWaiting("");
        SetSubmit(false);
        if (AnswerInput != null)
        {
            AnswerInput.Blur();
            AnswerInput.Deselect();
            AnswerInput.Text = "";
            AnswerInput.Interactable = true;
        }
        OptionContainer?.SetActive(false);
        UpdateLabels();
        UpdatePlayers();
        CloseEmojis();
        TopScroll?.ResetPosition();
        Relayout();
        ShowCaret(true);
        UpdateInputText();
        Ctx.SoundManager?.PlaySoundVol(Ctx.SoundManager.Ding, 0.5f);
    }

    protected override void OnDisable()
    {
        AnswerInput?.Blur();
        if (Gm != null) Gm.IsReconnect = false;
        Ctx.SoundManager?.BgSource?.Stop();
        Ctx.UIHandler?.RemoveFocus();
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message.GetInt("action"), message);
    }

    public void OnActionHandling(int action, Payload payload)
    {
        var gm = Gm;
        if (gm == null || gm.InLobby || gm.IsResultScreen) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                gm.ApplySeatChange(action, payload);
                UpdatePlayers();
                PlayerLeftOrCame = true;
                CloseEmojis();
                Relayout();
                break;
            case Constant.GameCommands.HANDLE.OnQuestion:
                OnQuestion(payload);
                break;
            case Constant.GameCommands.HANDLE.OnQuestionAnswered:
                OnAnswered(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswersAvailable:
                OnAnswersAvailable(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswersSelected:
                OnSelected(payload);
                break;
            case Constant.GameCommands.HANDLE.OnRoundResults:
                OnRoundResults(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswerAlreadyTaken:
                OnAlreadyTaken(payload.GetBool("real"));
                break;
        }
    }

    private void OnQuestion(Payload payload)
    {
        var game = Game!;
        var question = payload.GetString("question");
        var title = payload.GetString("gTitle");
        var round = payload.GetInt("round");
        var image = payload.GetString("image");
        game.QuestionImg = image;
        if (round != 0) game.CurrentRound = round;
        if (!Node.IsShown) _pendingRound = round;
        MyAnswer = CountedText(payload.GetString("myAnswer")) ?? "";
        if (question == null) return;
        if (!string.IsNullOrEmpty(title))
        {
            QuestionLayout.ShowTitle(TitleLbl, title);
            Gm!.CurrentGame.Title = title;
        }
        Options.Clear();
        OptionContainer?.SetActive(false);
        ShowMode(false);
        AnswerSubmitted = false;
        if (AnswerInput != null)
        {
            AnswerInput.Interactable = true;
            ShowInput(true);
        }
        ShowCaret(true);
        UpdateInputText();
        SetWaiting("");
        SetSubmit(false);
        if (Ctx.Product.Funniest) SetSubmitLabel("SUBMIT");
        SubmitBtn?.SetActive(true);
        if (AnswerInput != null) AnswerInput.Text = "";
        UpdateAnswerCount();
        OptionContainer?.SetActive(false);
        QuestionCard?.SetActive(true);
        PhaseClock?.Begin(payload.GetInt("timeLeft"));
        UpdateCaptionImg(image, true);
        UpdateRoundAndQuestion(payload);
        if (!Reconnecting) game.OldTitle = "";
    }

    /// <summary>The submit button: the typed answer in the answer phase, the marked option in the vote.</summary>
    public void SubmitAnswer(string answer)
    {
        var room = Gm?.CurrentGame.RoomName ?? "";
        if (!AnswerSubmitted)
        {
            var text = (answer ?? "").Trim();
            SetWaiting("");
            ShowMode(false);
            if (text.Length == 0) return;
            // The input stops at the bound; text put in some other way is held to it here.
            text = TextLimits.Fit(text, TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes).TrimEnd();
            AnswerSelected = false;
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SubmitAnswer, sDic: new Dictionary<string, string>
            {
                ["room"] = room,
                [Constant.GameCommands.REQUEST_PARAMETERS.QuestionAnswer] = text,
            });
            SubmitBtn?.SetActive(false);
            if (AnswerInput != null) AnswerInput.Interactable = false;
            ShowCaret(false);
            GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_ans", "app_code", AnalyticsEvents.AppCode);
            Ctx.SoundManager?.PlaySound(Ctx.SoundManager.SubmitAnswer);
            return;
        }
        if (SelectedOption == null) return;
        SetWaiting("");
        ShowMode(false);
        AnswerSelected = true;
        SelectAnswer(SelectedOption.Id);
        AnswerSubmitted = false;
        GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_vote", "app_code", AnalyticsEvents.AppCode);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.SubmitAnswer);
    }

    public void SelectAnswer(string answerId) =>
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SelectAnswer, sDic: new Dictionary<string, string>
        {
            ["room"] = Gm?.CurrentGame.RoomName ?? "",
            [Constant.GameCommands.REQUEST_PARAMETERS.SelectedAnswerId] = answerId,
        });

    private void OnAnswered(Payload payload)
    {
        var profile = payload.GetObject("profile");
        if (profile == null) return;
        var id = profile.GetString("id") ?? "";
        Tick(id);
        if (id == MyId && id != "")
        {
            ShowMode(false);
            AnswerSubmitted = true;
            AnswerSelected = false;
            SubmitBtn?.SetActive(false);
            if (AnswerInput != null) AnswerInput.Interactable = false;
            ShowCaret(false);
            SetWaiting(WaitingText);
            SetSubmit(false);
        }
        if (MyAnswer != "" && AnswerInput != null) AnswerInput.Text = MyAnswer;
        if (Reconnecting) UpdateRoundAndQuestion(payload);
    }

    private void Tick(string id)
    {
        foreach (var tile in ProfileObjects)
        {
            if (tile.ProfileInfo.Id != id) continue;
            tile.TickImage?.SetActive(true);
            if (!TickedId.Contains(id)) TickedId.Add(id);
        }
    }

    private void OnAnswersAvailable(Payload payload)
    {
        // A list that cannot be read builds nothing; the screen stays as it was.
        if (!TryParseOptions(payload.GetString("options"), out var parsed)) return;
        TickedId.Clear();
        AnswerSubmitted = true;
        AnswerSelected = false;
        if (Ctx.Product.Funniest) SetSubmitLabel("SELECT");
        if (!Reconnecting)
            foreach (var tile in ProfileObjects) tile.TickImage?.SetActive(false);
        ShowInput(false);
        OptionContainer?.SetActive(true);
        SubmitBtn?.SetActive(true);
        SetSubmit(false);
        SetWaiting("");
        if (GameModeLbl != null)
        {
            GameModeLbl.Text = ProductRules.OfGame(Game?.GameMode).PickLine;
            ShowMode(true);
        }
        PhaseClock?.Begin(payload.GetInt("timeLeft"));
        CloseEmojis();
        FetchAnswers(payload, parsed);
        if (Reconnecting) UpdateRoundAndQuestion(payload);
        Vibration.Vibrate(Ctx, 500);
    }

    private void OnSelected(Payload payload)
    {
        var id = payload.GetObject("profile")?.GetString("id") ?? "";
        if (id == "") return;
        if (id == MyId)
        {
            AnswerSelected = true;
            ShowMode(false);
            ShowInput(false);
        }
        Tick(id);
        if (Game != null && Game.PlayersInfo.TryGetValue(id, out var info) && info.IsMe)
        {
            SubmitBtn?.SetActive(false);
            SetWaiting(WaitingText);
            TableContainer?.Reposition();
        }
        if (Reconnecting) UpdateRoundAndQuestion(payload);
    }

    private void OnRoundResults(Payload payload)
    {
        var gm = Gm!;
        // A result that cannot be read is not shown; the next question brings the screen back in step.
        if (!gm.UpdateStats(payload)) return;
        AnswerSubmitted = true;
        ShowMode(false);
        PhaseClock?.Halt();
        gm.IsReviewScreen = true;
        Ctx.QuestionReview?.SetTimeLeft(payload.GetInt("timeLeft"));
        gm.GetHighlights(payload);
        UpdateRoundAndQuestion(payload);
        // A put-back re-sends the result of the round: shown already, it goes straight to the
        // review (no second verdict), and after the last review back to the end screen reached.
        var round = payload.GetInt("round");
        var again = round > 0 && round == gm.ResultShownRound;
        gm.NoteResultShown(round);
        if (again && payload.GetBool("gameOver") && gm.EndScreenShown is { IsDestroyed: false } end)
        {
            Ctx.UIHandler?.FadeToScreen(Node, end);
            return;
        }
        var to = ProductRules.OfGame(gm.RunningGame.GameMode).HasRealAnswer && !again ? FillerPanel : ReviewPanel;
        Ctx.UIHandler?.FadeToScreen(Node, to);
    }

    private void OnAlreadyTaken(bool real)
    {
        AnswerSubmitted = false;
        if (TakenNotice != null)
        {
            if (TakenNotice.Find<Label>("label") is { } label) label.Text = real ? RealAnswerText : TakenText;
            TakenNotice.SetActive(true);
            TakenNotice.Alpha = 1f;
            TakenNotice.Scale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
            // The longer text stays long enough to be read.
            TakenNotice.ScaleTo(1f, 0.25f, Ease.OutBack).Then(() =>
                TakenNotice.FadeTo(0f, 0.5f).Delay(real ? 2f : 0.5f).Then(() => TakenNotice.SetActive(false)));
        }
        if (AnswerInput != null)
        {
            AnswerInput.Interactable = true;
            ShowInput(true);
        }
        ShowCaret(true);
        SubmitBtn?.SetActive(true);
        SetSubmit(true);
        SetWaiting("");
    }

    /// <summary>Refreshes the round, the question and the picture from a payload, then the tiles and labels.</summary>
    public void UpdateRoundAndQuestion(Payload payload)
    {
        var game = Game;
        if (game == null) return;
        var round = payload.GetInt("round");
        if (round != 0) game.CurrentRound = round;
        var question = payload.GetString("question");
        if (!string.IsNullOrEmpty(question)) game.Question = question;
        if (payload.ContainsKey("image")) game.QuestionImg = payload.GetString("image");
        UpdatePlayers();
        CloseEmojis();
        UpdateLabels();
        Relayout();
        if (Node.IsShown) Delay(0.5f, () => { if (Gm != null) Gm.IsReconnect = false; });
    }

    private static string? CountedText(string? text) => string.IsNullOrEmpty(text) || text == "undefined" ? null : text;

    private void ShowMode(bool on) => (GameModeChip ?? GameModeLbl)?.SetActive(on);

    public void UpdateInputText()
    {
        var hint = ProductRules.OfGame(Game?.GameMode).AnswerHint;
        if (AnswerHintLbl != null) AnswerHintLbl.Text = hint;
        if (AnswerInput != null) AnswerInput.DefaultText = hint;
    }

    public void UpdateLabels()
    {
        var game = Game;
        if (game == null) return;
        if (RoundLbl != null) RoundLbl.Text = RoundText(game);
        if (TitleLbl != null)
        {
            QuestionLayout.ShowTitle(TitleLbl, Gm?.CurrentGame.Title ?? "");
            TitleLbl.SetActive(false);
            TitleLbl.SetActive(true);
        }
        if (QuestionLbl != null)
        {
            QuestionLbl.Text = game.Question;
            QuestionLbl.SetActive(false);
            QuestionLbl.SetActive(true);
        }
        UpdateCaptionImg(game.QuestionImg, true);
    }

    public static string RoundText(RunningGame game) => "Question " + game.CurrentRound + "/" + game.Rounds;

    public void UpdatePlayers()
    {
        ProfileObjects.Clear();
        PlayerContainer?.DestroyChildren();
        var game = Game;
        if (game == null || PlayerContainer == null || TileTemplate == null) return;
        foreach (var info in game.Seated)
        {
            var node = PlayerContainer.Add(TileTemplate());
            node.SetActive(true);
            var tile = node.GetComponent<Profile>();
            if (tile == null) continue;
            if (tile.NameLbl != null) tile.NameLbl.Text = info.Username;
            var emoji = node.GetComponent<EmojiManager>();
            if (emoji != null)
            {
                emoji.IsQusManager = true;
                emoji.IsQusReview = false;
            }
            tile.SetProfileInfo(info, true, true);
            tile.TickImage?.SetActive(TickedId.Contains(info.Id));
            ProfileObjects.Add(tile);
        }
        PlayerContainer.Reposition();
    }

    public void CloseEmojis() => EmojiManager.CloseAll(Node.Root);

    private void ShowInput(bool shown) => (AnswerBox ?? AnswerInput)?.SetActive(shown);

    private void SetWaiting(string text)
    {
        if (WaitingLbl != null) WaitingLbl.Text = text;
    }

    private void SetSubmit(bool enabled)
    {
        if (SubmitBtn != null) UIHandler.SetButtonEnabled(SubmitBtn, enabled);
    }

    private void SetSubmitLabel(string text)
    {
        if (SubmitBtn != null && Ui.ButtonLabel(SubmitBtn) is { } label) label.Text = text;
    }

    private void ShowCaret(bool shown)
    {
        if (AnswerInput == null) return;
        var alpha = shown ? 0.8f : 0f;
        AnswerInput.CaretColor = AnswerInput.CaretColor.WithAlpha(alpha);
        AnswerInput.SelectionColor = AnswerInput.SelectionColor.WithAlpha(shown ? 0.3f : 0f);
    }

    /// <summary>The input's change binding: the submit button follows the text, the count shows how much is left.</summary>
    public void OnAnswerTyped(string text)
    {
        if (!AnswerSubmitted && SubmitBtn != null && SubmitBtn.ActiveSelf) SetSubmit(text.Trim().Length > 0);
        UpdateAnswerCount();
    }

    private void UpdateAnswerCount()
    {
        if (AnswerCountLbl == null || AnswerInput == null) return;
        var n = AnswerInput.Length;
        AnswerCountLbl.Text = n + "/" + TextLimits.MaxAnswerLength;
        var p = Palette.Current;
        AnswerCountLbl.Color = n >= TextLimits.MaxAnswerLength ? p.Warning : p.TextMuted;
    }
}
