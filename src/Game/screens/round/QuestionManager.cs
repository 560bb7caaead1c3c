/*
 * Runs the part of a round in which the players type an answer and then vote for one. Messages
 * from the server enter through onRoomExtensionResponse, and onActionHandling hands each to a
 * handler that stores the new state and then refreshes the widgets. The same submit button serves
 * both phases: SubmitAnswer sends the typed text while answer_submitted is false and the marked
 * option while it is true. OnEnable resets the state for each showing, but messages are also
 * handled while the screen is hidden, so a question can arrive before OnEnable runs. Player tiles
 * are destroyed and rebuilt on many updates, so what must outlast them is kept in fields here.
 */
using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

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
    public bool answer_submitted;
    public bool answer_selected;
    /// <summary>
    /// The local player's answer as the question message reported it, or empty when there is none.
    /// OnAnswered writes it back into the input.
    /// </summary>
    public string myAnswer = "";
    public List<Options> options = new();
    public List<Node> options_objects = new();
    public int options_counter;
    /// <summary>
    /// SubmitAnswer sends this option's id in the vote; while it is null a press of the button
    /// sends nothing.
    /// </summary>
    public Options? selected_option;
    /// <summary>
    /// Ids of the players whose tile carries a tick. UpdatePlayers throws the tiles away and
    /// restores the ticks from this list, which first holds who has answered and then who has
    /// voted.
    /// </summary>
    public List<string> ticked_id = new();
    /// <summary>
    /// The tiles now in player_container. UpdatePlayers refills it with each rebuild, so don't hold
    /// on to a tile from here across a refresh.
    /// </summary>
    public List<Profile> mProfileObjects = new();
    public bool player_left_or_came;
    public bool avoid_transition = true;

    /// <summary>The round screens' picture cache, by address.</summary>
    public Dictionary<string, Texture> pMemeImages = new();

    // Layout references.
    public Label? round_lbl;
    public Label? title_lbl;
    public Label? question_lbl;
    public Sprite? question_card;
    public Picture? caption_img;
    public TextInput? answer_input;
    public Label? answer_hint_lbl;
    public Label? answer_count_lbl;

    /// <summary>The answer field with its count under it; shown and hidden as one.</summary>
    public Node? answer_box;
    public Button? submit_btn;
    public Table? option_container;
    public Func<Node>? option_template;
    public Label? game_mode_lbl;
    /// <summary>The dark pill the mode line sits on, so it reads on every part of the background.</summary>
    public Node? game_mode_chip;
    public Label? waiting_lbl;
    public Node? taken_notice;
    public Table? player_container;
    public Func<Node>? tile_template;
    public Table? table_container;
    public ScrollView? top_scroll;
    public PhaseClock? phase_clock;
    public Node? filler_panel;
    public Node? review_panel;

    private bool _started;
    /// <summary>
    /// Round number from a question that arrived while the screen was hidden; 0 means none. The
    /// next OnEnable uses it up.
    /// </summary>
    private int _pendingRound;

    protected override void Awake() => Ctx.QuestionManager = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer instance that has already
        // registered itself is left in place.
        if (Ctx.QuestionManager == this) Ctx.QuestionManager = null;
    }

    private GameManager? Gm => Ctx.GameManager;
    private RunningGame? Game => Ctx.GameManager?.running_game;
    /// <summary>
    /// While this is true, answer and vote messages also refresh the round, question and picture.
    /// It ends when the screen is hidden, or half a second after UpdateRoundAndQuestion has run on
    /// a shown screen.
    /// </summary>
    private bool Reconnecting => Ctx.GameManager?.isReconnect ?? false;
    private string MyId => Ctx.ProfileManager?.Id ?? "";

    /// <summary>
    /// Can be called ahead of Start, so that messages reach this screen before it is first shown.
    /// </summary>
    public void AddListener() =>
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // Registered again (a no-op) in case the scene did not register it at build.
        AddListener();
        UpdateLabels();
        UpdatePlayers();
        var w = top_scroll?.Width ?? Ui.CanvasWidth;
        var width = (int)(w * 0.95f);
        if (answer_input != null) answer_input.Width = width;
        if (question_card != null) question_card.Width = width;
        SetSubmit(false);
        UpdateInputText();
    }

    /// <summary>The width of an option row for a screen of the given width.</summary>
    public static int RowWidth(float screenWidth)
    {
        // Each step cuts the fraction off. A screen 1000 wide gives 950, then 855, and 769 in the
        // funniest build.
        var w = (int)((int)(screenWidth * 0.95f) * 0.9f);
        return GameSplitter.isFunniest ? (int)(w * 0.9f) : w;
    }

    protected override void OnEnable()
    {
        avoid_transition = true;
        options_objects.Clear();
        mProfileObjects.Clear();
        // Has to be emptied before UpdatePlayers below, which would otherwise tick the new tiles
        // for last round's players.
        ticked_id.Clear();
        options.Clear();
        var gm = Gm;
        if (gm != null)
        {
            // onActionHandling drops every message while this flag is set, so it must be lowered
            // for the new round.
            gm.isResultScreen = false;
            // The client counts rounds itself; a round number the question named while this
            // screen was hidden wins over the count, so the first question reads 1, not 2.
            if (!gm.isReconnect) gm.running_game.currentRound = _pendingRound > 0 ? _pendingRound : gm.running_game.currentRound + 1;
            // Used once only. With 3 pending the screen opens on round 3, and a later showing with
            // nothing pending counts on to 4. In a reconnect the current round stays as it is and
            // the pending number is dropped.
            _pendingRound = 0;
        }
        answer_submitted = false;
        myAnswer = "";
        SetWaiting("");
        SetSubmit(false);
        if (answer_input != null)
        {
            answer_input.Blur();
            answer_input.Deselect();
            answer_input.Text = "";
            answer_input.Interactable = true;
        }
        option_container?.SetActive(false);
        UpdateLabels();
        UpdatePlayers();
        CloseEmojis();
        top_scroll?.ResetPosition();
        Relayout();
        ShowCaret(true);
        UpdateInputText();
        Ctx.SoundManager?.PlaySoundVol(Ctx.SoundManager.ding, 0.5f);
    }

    protected override void OnDisable()
    {
        answer_input?.Blur();
        // Ends the reconnect here too, so that the next OnEnable counts the round up again.
        if (Gm != null) Gm.isReconnect = false;
        Ctx.SoundManager?.bg_source?.Stop();
        Ctx.UIHandler?.RemoveFocus();
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message.GetInt("action"), message);
    }

    /// <summary>
    /// Messages are ignored in the lobby and while the result screen flag is set, but not merely
    /// because this node is hidden. The handlers rely on the null check of the game manager made
    /// here.
    /// </summary>
    public void onActionHandling(int action, Payload payload)
    {
        var gm = Gm;
        if (gm == null || gm.inLobby || gm.isResultScreen) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                // The seat change goes first, because UpdatePlayers builds the tiles from the
                // seated players.
                gm.ApplySeatChange(action, payload);
                UpdatePlayers();
                player_left_or_came = true;
                CloseEmojis();
                Relayout();
                break;
            case Constant.GameCommands.HANDLE.ON_QUESTION:
                OnQuestion(payload);
                break;
            case Constant.GameCommands.HANDLE.ON_QUESTION_ANSWERED:
                OnAnswered(payload);
                break;
            case Constant.GameCommands.HANDLE.ON_ANSWERS_AVAILABLE:
                OnAnswersAvailable(payload);
                break;
            case Constant.GameCommands.HANDLE.ON_ANSWERS_SELECTED:
                OnSelected(payload);
                break;
            case Constant.GameCommands.HANDLE.ON_ROUND_RESULTS:
                OnRoundResults(payload);
                break;
            case Constant.GameCommands.HANDLE.ON_ANSWER_ALREADY_TAKEN:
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
        // Stored even when the message has no picture, so the previous round's picture does not
        // stay on.
        game.questionImg = image;
        // A round of 0 means the message named none, and the current count stands.
        if (round != 0) game.currentRound = round;
        if (!Node.IsShown) _pendingRound = round;
        myAnswer = CountedText(payload.GetString("myAnswer")) ?? "";
        // Without question text the widgets stay untouched, though the round, picture and own
        // answer above have already been stored.
        if (question == null) return;
        if (!string.IsNullOrEmpty(title))
        {
            QuestionLayout.ShowTitle(title_lbl, title);
            // UpdateLabels, called later through UpdateRoundAndQuestion, takes the title from here
            // and would put the old one back.
            Gm!.current_game.title = title;
        }
        options.Clear();
        option_container?.SetActive(false);
        ShowMode(false);
        answer_submitted = false;
        if (answer_input != null)
        {
            answer_input.Interactable = true;
            ShowInput(true);
        }
        ShowCaret(true);
        UpdateInputText();
        SetWaiting("");
        SetSubmit(false);
        if (Ctx.Product.Funniest) SetSubmitLabel("SUBMIT");
        submit_btn?.SetActive(true);
        // Emptied before UpdateAnswerCount, which reads the length from the input.
        if (answer_input != null) answer_input.Text = "";
        UpdateAnswerCount();
        option_container?.SetActive(false);
        question_card?.SetActive(true);
        // The time is in milliseconds, the same unit the review passes to its own clock.
        phase_clock?.Begin(payload.GetInt("timeLeft"));
        UpdateCaptionImg(image, true);
        UpdateRoundAndQuestion(payload);
        // The review keeps showing oldTitle while it is not empty. Emptying it lets the next
        // review take the new title; in a reconnect the remembered one is kept.
        if (!Reconnecting) game.oldTitle = "";
    }

    /// <summary>The submit button: the typed answer in the answer phase, the marked option in the vote.</summary>
    public void SubmitAnswer(string answer)
    {
        var room = Gm?.current_game.room_name ?? "";
        // Answer phase. answer_submitted stays false after sending and turns true when OnAnswered
        // names the local player, so a refused answer can still be changed and sent again.
        if (!answer_submitted)
        {
            var text = (answer ?? "").Trim();
            SetWaiting("");
            ShowMode(false);
            if (text.Length == 0) return;
            // The input stops at the bound; text put in some other way is held to it here.
            text = TextLimits.Fit(text, TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes).TrimEnd();
            answer_selected = false;
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SUBMIT_ANSWER, sDic: new Dictionary<string, string>
            {
                ["room"] = room,
                [Constant.GameCommands.REQUEST_PARAMETERS.QUESTION_ANSWER] = text,
            });
            // Button and field are shut at once, so the same answer is not sent twice while the
            // server decides. OnAlreadyTaken opens them again.
            submit_btn?.SetActive(false);
            if (answer_input != null) answer_input.Interactable = false;
            ShowCaret(false);
            GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_ans", "app_code", AnalyticsEvents.app_code);
            Ctx.SoundManager?.PlaySound(Ctx.SoundManager.submit_answer);
            return;
        }
        if (selected_option == null) return;
        SetWaiting("");
        ShowMode(false);
        answer_selected = true;
        selectAnswer(selected_option.id);
        answer_submitted = false;
        GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_vote", "app_code", AnalyticsEvents.app_code);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.submit_answer);
    }

    public void selectAnswer(string answerId) =>
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SELECT_ANSWER, sDic: new Dictionary<string, string>
        {
            ["room"] = Gm?.current_game.room_name ?? "",
            [Constant.GameCommands.REQUEST_PARAMETERS.SELECTED_ANSWER_ID] = answerId,
        });

    private void OnAnswered(Payload payload)
    {
        var profile = payload.GetObject("profile");
        if (profile == null) return;
        var id = profile.GetString("id") ?? "";
        Tick(id);
        // MyId is empty when there is no profile manager, so the second test keeps a message
        // without an id from passing as the local player's.
        if (id == MyId && id != "")
        {
            ShowMode(false);
            answer_submitted = true;
            answer_selected = false;
            submit_btn?.SetActive(false);
            if (answer_input != null) answer_input.Interactable = false;
            ShowCaret(false);
            SetWaiting(WaitingText);
            SetSubmit(false);
        }
        if (myAnswer != "" && answer_input != null) answer_input.Text = myAnswer;
        if (Reconnecting) UpdateRoundAndQuestion(payload);
    }

    /// <summary>
    /// Ticks the player's tile and remembers the id for later rebuilds. An id with no tile is not
    /// remembered.
    /// </summary>
    private void Tick(string id)
    {
        foreach (var tile in mProfileObjects)
        {
            if (tile.pProfileInfo.pId != id) continue;
            tile.pTickImage?.SetActive(true);
            if (!ticked_id.Contains(id)) ticked_id.Add(id);
        }
    }

    private void OnAnswersAvailable(Payload payload)
    {
        // A list that cannot be read builds nothing; the screen stays as it was.
        if (!TryParseOptions(payload.GetString("options"), out var parsed)) return;
        // The ticks start afresh, since from here on they show who has voted.
        ticked_id.Clear();
        // Set even if the local player sent no answer, because it switches the submit button over
        // to the vote.
        answer_submitted = true;
        answer_selected = false;
        if (Ctx.Product.Funniest) SetSubmitLabel("SELECT");
        if (!Reconnecting)
            foreach (var tile in mProfileObjects) tile.pTickImage?.SetActive(false);
        ShowInput(false);
        option_container?.SetActive(true);
        submit_btn?.SetActive(true);
        SetSubmit(false);
        SetWaiting("");
        if (game_mode_lbl != null)
        {
            game_mode_lbl.Text = ProductRules.OfGame(Game?.gameMode).PickLine;
            ShowMode(true);
        }
        phase_clock?.Begin(payload.GetInt("timeLeft"));
        CloseEmojis();
        fetchAnswers(payload, parsed);
        if (Reconnecting) UpdateRoundAndQuestion(payload);
        Vibration.Vibrate(Ctx, 500);
    }

    private void OnSelected(Payload payload)
    {
        var id = payload.GetObject("profile")?.GetString("id") ?? "";
        if (id == "") return;
        if (id == MyId)
        {
            answer_selected = true;
            ShowMode(false);
            ShowInput(false);
        }
        Tick(id);
        // The waiting state depends on the seat list: the voter must be seated and marked there as
        // the local player.
        if (Game != null && Game.pPlayersInfo.TryGetValue(id, out var info) && info.pIsMe)
        {
            submit_btn?.SetActive(false);
            SetWaiting(WaitingText);
            table_container?.Reposition();
        }
        if (Reconnecting) UpdateRoundAndQuestion(payload);
    }

    private void OnRoundResults(Payload payload)
    {
        var gm = Gm!;
        // A result that cannot be read is not shown; the next question brings the screen back in step.
        if (!gm.UpdateStats(payload)) return;
        answer_submitted = true;
        ShowMode(false);
        phase_clock?.Halt();
        gm.isReviewScreen = true;
        // Must be set before the fade, as the review works out its remaining time when it is
        // enabled. Time spent on the filler counts: with 20000 ms given and 5 seconds spent there,
        // the review's clock starts at about 15000.
        Ctx.QuestionReview?.SetTimeLeft(payload.GetInt("timeLeft"));
        gm.GetHighlights(payload);
        UpdateRoundAndQuestion(payload);
        // A put-back re-sends the result of the round: shown already, it goes straight to the
        // review (no second verdict), and after the last review back to the end screen reached.
        var round = payload.GetInt("round");
        // Worked out before NoteResultShown is given this round. Round 3 arriving when
        // resultShownRound is 3 is a repeat; a missing round number, read as 0, never is.
        var again = round > 0 && round == gm.resultShownRound;
        gm.NoteResultShown(round);
        // The pattern fails for a null as well as a destroyed end screen, and the review is then
        // shown instead.
        if (again && payload.GetBool("gameOver") && gm.endScreenShown is { IsDestroyed: false } end)
        {
            Ctx.UIHandler?.FadeToScreen(Node, end);
            return;
        }
        // The filler comes only the first time a result arrives in a game with a real answer;
        // other cases go to the review.
        var to = ProductRules.OfGame(gm.running_game.gameMode).HasRealAnswer && !again ? filler_panel : review_panel;
        Ctx.UIHandler?.FadeToScreen(Node, to);
    }

    /// <summary>
    /// Undoes the lock that SubmitAnswer set. The typed text is left in the field for the player to
    /// change, which is why the button can be enabled at once.
    /// </summary>
    private void OnAlreadyTaken(bool real)
    {
        answer_submitted = false;
        if (taken_notice != null)
        {
            if (taken_notice.Find<Label>("label") is { } label) label.Text = real ? RealAnswerText : TakenText;
            taken_notice.SetActive(true);
            // The last showing ended with a fade to 0, so without this the notice would stay
            // invisible the second time.
            taken_notice.Alpha = 1f;
            taken_notice.Scale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
            // The longer text stays long enough to be read.
            taken_notice.ScaleTo(1f, 0.25f, Ease.OutBack).Then(() =>
                taken_notice.FadeTo(0f, 0.5f).Delay(real ? 2f : 0.5f).Then(() => taken_notice.SetActive(false)));
        }
        if (answer_input != null)
        {
            answer_input.Interactable = true;
            ShowInput(true);
        }
        ShowCaret(true);
        submit_btn?.SetActive(true);
        SetSubmit(true);
        SetWaiting("");
    }

    /// <summary>Refreshes the round, the question and the picture from a payload, then the tiles and labels.</summary>
    public void UpdateRoundAndQuestion(Payload payload)
    {
        var game = Game;
        if (game == null) return;
        var round = payload.GetInt("round");
        if (round != 0) game.currentRound = round;
        var question = payload.GetString("question");
        if (!string.IsNullOrEmpty(question)) game.question = question;
        // Tests for the key, not the value: a message without it keeps the picture, while one that
        // carries it replaces the picture even with an empty address.
        if (payload.ContainsKey("image")) game.questionImg = payload.GetString("image");
        // The tiles and labels read the game's fields, so the refresh follows the assignments
        // above.
        UpdatePlayers();
        CloseEmojis();
        UpdateLabels();
        Relayout();
        // The delay lets messages that follow closely still count as part of the reconnect. The
        // manager is looked up again because it may be gone by then.
        if (Node.IsShown) Delay(0.5f, () => { if (Gm != null) Gm.isReconnect = false; });
    }

    /// <summary>
    /// Turns empty text, and the literal word "undefined", into null so that neither is taken for
    /// an answer.
    /// </summary>
    private static string? CountedText(string? text) => string.IsNullOrEmpty(text) || text == "undefined" ? null : text;

    /// <summary>
    /// Switches the chip with the label on it, or the label alone where the layout has no chip.
    /// </summary>
    private void ShowMode(bool on) => (game_mode_chip ?? game_mode_lbl)?.SetActive(on);

    public void UpdateInputText()
    {
        var hint = ProductRules.OfGame(Game?.gameMode).AnswerHint;
        if (answer_hint_lbl != null) answer_hint_lbl.Text = hint;
        if (answer_input != null) answer_input.DefaultText = hint;
    }

    public void UpdateLabels()
    {
        var game = Game;
        if (game == null) return;
        if (round_lbl != null) round_lbl.Text = RoundText(game);
        if (title_lbl != null)
        {
            QuestionLayout.ShowTitle(title_lbl, Gm?.current_game.title ?? "");
            title_lbl.SetActive(false);
            title_lbl.SetActive(true);
        }
        if (question_lbl != null)
        {
            question_lbl.Text = game.question;
            question_lbl.SetActive(false);
            question_lbl.SetActive(true);
        }
        UpdateCaptionImg(game.questionImg, true);
    }

    /// <summary>
    /// Round 2 of 5 reads "Question 2/5". The review uses it too, so both screens show the same
    /// text.
    /// </summary>
    public static string RoundText(RunningGame game) => "Question " + game.currentRound + "/" + game.rounds;

    public void UpdatePlayers()
    {
        mProfileObjects.Clear();
        // The old tiles go even when there is no game or template to build new ones from.
        player_container?.DestroyChildren();
        var game = Game;
        if (game == null || player_container == null || tile_template == null) return;
        foreach (var info in game.Seated)
        {
            var node = player_container.Add(tile_template());
            node.SetActive(true);
            var tile = node.GetComponent<Profile>();
            // A node without a Profile stays in the row but is not tracked, so it never gets a
            // tick.
            if (tile == null) continue;
            if (tile.name_lbl != null) tile.name_lbl.Text = info.pUsername;
            var emoji = node.GetComponent<EmojiManager>();
            if (emoji != null)
            {
                // The review sets these two flags the other way round on its own tiles.
                emoji.isQusManager = true;
                emoji.isQusReview = false;
            }
            tile.SetProfileInfo(info, true, true);
            tile.pTickImage?.SetActive(ticked_id.Contains(info.pId));
            mProfileObjects.Add(tile);
        }
        player_container.Reposition();
    }

    public void CloseEmojis() => EmojiManager.CloseAll(Node.Root);

    private void ShowInput(bool shown) => (answer_box ?? answer_input)?.SetActive(shown);

    private void SetWaiting(string text)
    {
        if (waiting_lbl != null) waiting_lbl.Text = text;
    }

    private void SetSubmit(bool enabled)
    {
        if (submit_btn != null) UIHandler.SetButtonEnabled(submit_btn, enabled);
    }

    private void SetSubmitLabel(string text)
    {
        if (submit_btn != null && Ui.ButtonLabel(submit_btn) is { } label) label.Text = text;
    }

    /// <summary>
    /// Hides the caret and selection by making them transparent, keeping their colours for the next
    /// time they are shown.
    /// </summary>
    private void ShowCaret(bool shown)
    {
        if (answer_input == null) return;
        var alpha = shown ? 0.8f : 0f;
        answer_input.CaretColor = answer_input.CaretColor.WithAlpha(alpha);
        answer_input.SelectionColor = answer_input.SelectionColor.WithAlpha(shown ? 0.3f : 0f);
    }

    /// <summary>The input's change binding: the submit button follows the text, the count shows how much is left.</summary>
    public void OnAnswerTyped(string text)
    {
        // Follows the text only in the answer phase, so a change to the input cannot enable the
        // button during the vote. Text made only of spaces leaves it disabled.
        if (!answer_submitted && submit_btn != null && submit_btn.ActiveSelf) SetSubmit(text.Trim().Length > 0);
        UpdateAnswerCount();
    }

    private void UpdateAnswerCount()
    {
        if (answer_count_lbl == null || answer_input == null) return;
        var n = answer_input.Length;
        answer_count_lbl.Text = n + "/" + TextLimits.MaxAnswerLength;
        var p = Palette.Current;
        // The warning colour starts exactly at the limit, where the input takes no more, not one
        // character past it.
        answer_count_lbl.Color = n >= TextLimits.MaxAnswerLength ? p.Warning : p.TextMuted;
    }
}
