using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using ServerClient;

namespace FabloRix;

/// <summary>
/// The round review: the question again, every answer with who picked it, the real answer in
/// bluff games, who the local player fooled, the score tiles with this round's points, and the
/// button that says the player is ready (or, after the last round, moves on to the end screen).
/// </summary>
public partial class QuestionReview : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "QuestionReview";
    public const string WaitingText = "Waiting for other players";
    public const string NextText = "Next Question";
    public const string ContinueText = "Continue";
    public const string FooledPrefix = "You Rudov'd\n";
    public const string FooledNobodyBluff = "You Rudov'd\nNO ONE!";
    public const string FooledNobodyFunniest = "No one";

    /// <summary>Room the fooled names keep from each side of their card: a long name shrinks, it never meets the rounded edge.</summary>
    public const int FooledMargin = 60;

    public List<Profile> profile_objects = new();
    /// <summary>
    /// Ids of the players who are ready. UpdatePlayersProfile ticks its new tiles from this list,
    /// so a rebuild loses nothing.
    /// </summary>
    public List<string> ticked_id = new();

    public Label? game_title;
    public Label? round_lbl;
    public Label? question_lbl;
    public Label? waiting_lbl;
    public Label? wrong_right_lbl;
    public Label? wrong_right_caption;
    public Node? correct_wrong_container;
    public Table? profile_grid_mine;
    public Node? answer_container;
    public Label? real_answer_lbl;
    public Table? profile_answer_container;
    public Button? submit_btn;
    public Label? next_or_continue_lbl;
    public Table? profile_container;
    public Func<Node>? profile_ref;
    public Func<Node>? profile_answer_ref;
    public Table? stat_container;
    public Func<Node>? stat_ref;
    public Sprite? question_container;
    public Picture? question_texture;
    public ScrollView? scroll_panel;
    public Table? scroll_table;
    public Node? question_panel;
    public Node? results_panel;
    public PhaseClock? phase_clock;

    /// <summary>When (on the host's clock) the server moves on to the next question by itself.</summary>
    public double review_ends_at;

    /// <summary>Each player's score after the round before, for the points won this round.</summary>
    public Dictionary<string, int> previous_scores = new();
    /// <summary>
    /// The round previous_scores belongs to. A current round below it shows that another game has
    /// begun.
    /// </summary>
    private int _scoredRound;
    private bool _started;

    protected override void Awake() => Ctx.QuestionReview = this;

    protected override void OnDestroy()
    {
        if (Ctx.QuestionReview == this) Ctx.QuestionReview = null;
    }

    private GameManager? Gm => Ctx.GameManager;
    private bool GameOver => Ctx.GameManager?.game_stats.gameOver ?? false;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
        submit_btn?.OnClick.Add(OnNext);
        var w = (int)((scroll_panel?.Width ?? Ui.CanvasWidth) * 0.95f);
        if (question_container != null) question_container.Width = w;
        if (correct_wrong_container != null) correct_wrong_container.Width = w;
        if (wrong_right_lbl != null) wrong_right_lbl.Width = w - FooledMargin * 2;
    }

    /// <summary>The round results named how long the review may last; the clock counts from now.</summary>
    public void SetTimeLeft(int milliseconds) => review_ends_at = (Node.Host?.Time ?? 0) + milliseconds / 1000.0;

    private void OnNext()
    {
        RoundCommands.ContinueQuestion(Ctx);
        ReadyStep();
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        var gm = Gm;
        if (gm == null) return;
        switch (message.GetInt("action"))
        {
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                gm.ApplySeatChange(message.GetInt("action"), message);
                UpdatePlayersProfile();
                break;
            case Constant.GameCommands.HANDLE.ON_QUESTION:
                var question = message.GetString("question");
                if (question != null) gm.running_game.question = question;
                if (!Node.IsShown) return;
                if (!string.IsNullOrEmpty(message.GetString("image"))) UpdateCaptionImg(gm.running_game.questionImg);
                Ctx.UIHandler?.FadeToScreen(Node, question_panel);
                break;
            case Constant.GameCommands.HANDLE.ON_PLAYER_READY:
                var id = message.GetObject("profile")?.GetString("id");
                if (id == null) return;
                foreach (var tile in profile_objects.Where(t => t.pProfileInfo.pId == id))
                {
                    tile.pTickImage?.SetActive(true);
                    if (tile.pProfileInfo.pIsMe && !GameOver) ShowWaiting();
                }
                if (!ticked_id.Contains(id)) ticked_id.Add(id);
                break;
        }
    }

    protected override void OnEnable()
    {
        var gm = Gm;
        if (gm == null) return;
        var game = gm.running_game;
        var stats = gm.game_stats;
        profile_objects.Clear();
        ticked_id.Clear();
        gm.isReviewScreen = false;
        // The text first: the card is sized to it.
        if (question_lbl != null) question_lbl.Text = game.question != "" ? game.question : stats.Question ?? "";
        UpdateCaptionImg(game.questionImg);
        var bluffGame = ProductRules.OfGame(game.gameMode).HasRealAnswer;
        if (!Ctx.Product.Funniest) correct_wrong_container?.SetActive(bluffGame);
        answer_container?.SetActive(bluffGame);
        if (waiting_lbl != null) waiting_lbl.Text = "";
        submit_btn?.SetActive(true);
        if (!Ctx.Product.Funniest && game_title != null)
        {
            var old = game.oldTitle;
            if (old != "") QuestionLayout.ShowTitle(game_title, old);
            else
            {
                QuestionLayout.ShowTitle(game_title, gm.current_game.title);
                game.oldTitle = gm.current_game.title;
            }
        }
        else if (game_title != null) QuestionLayout.ShowTitle(game_title, gm.current_game.title);
        if (stats.round != 0)
        {
            game.currentRound = stats.round;
            stats.round = 0;
        }
        if (round_lbl != null) round_lbl.Text = QuestionManager.RoundText(game);
        if (next_or_continue_lbl != null) next_or_continue_lbl.Text = stats.gameOver ? ContinueText : NextText;
        var left = stats.gameOver ? 0 : (int)((review_ends_at - (Node.Host?.Time ?? 0)) * 1000);
        phase_clock?.Begin(left);
        UpdateStats();
        UpdatePlayersProfile();
        if (profile_answer_container?.ActiveInHierarchy == true) profile_answer_container.Reposition();
        var filler = Ctx.GameFiller;
        if (filler != null)
        {
            foreach (var tile in profile_objects)
            {
                if (!filler.pMarkedReadyProfiles.Any(r => r.pId == tile.pProfileInfo.pId)) continue;
                tile.pTickImage?.SetActive(true);
                // Kept, so a later rebuild of the tiles still ticks them.
                if (!ticked_id.Contains(tile.pProfileInfo.pId)) ticked_id.Add(tile.pProfileInfo.pId);
                if (tile.pProfileInfo.pIsMe && !stats.gameOver) ShowWaiting();
            }
            filler.pMarkedReadyProfiles.Clear();
        }
        stat_container?.Reposition();
        profile_container?.Reposition();
        scroll_table?.Reposition();
        scroll_panel?.ResetPosition();
    }

    private void ShowWaiting()
    {
        submit_btn?.SetActive(false);
        if (waiting_lbl != null) waiting_lbl.Text = WaitingText;
    }

    /// <summary>After the button asked for the next question: wait, or after the last round go on to the end screen.</summary>
    public void ReadyStep()
    {
        if (waiting_lbl != null) waiting_lbl.Text = WaitingText;
        submit_btn?.SetActive(false);
        if (GameOver) Ctx.UIHandler?.FadeToScreen(Node, results_panel);
    }

    public void UpdateCaptionImg(string? url)
    {
        if (question_container == null || question_texture == null) return;
        if (!string.IsNullOrEmpty(url))
        {
            if (!string.IsNullOrEmpty(Gm?.running_game.question)) question_container.SetActive(true);
            question_texture.Texture = null;
            question_texture.SetActive(true);
            Ctx.QuestionManager?.SetImage(url, question_texture, false, texture =>
            {
                if (texture == null) return;
                question_texture.FixedAspect = true;
                question_texture.AspectRatio = texture.Aspect;
                question_texture.Height = question_texture.Width / texture.Aspect;
                scroll_table?.Reposition();
            });
            question_container.SpriteName = GameSplitter.SpriteName("start_ctn");
            SizeCard(QuestionManager.CardHeightWithImage);
        }
        else
        {
            question_texture.SetActive(false);
            question_texture.Height = 2;
            SizeCard(QuestionManager.CardHeightPlain);
            question_container.SpriteName = GameSplitter.SpriteName("question_ctn");
            question_container.SetActive(true);
        }
    }

    private void SizeCard(float height)
    {
        if (question_container == null) return;
        var text = question_lbl?.TextHeight ?? 0;
        // The given height is a minimum that long text can exceed: 100 with a text height of 80
        // gives a card of 128 and a label of 104.
        question_container.Height = MathF.Max(height, text + 48);
        if (question_lbl != null) question_lbl.Height = question_container.Height - 24;
    }

    /// <summary>The score tiles, highest score first, with the points won this round.</summary>
    public void UpdatePlayersProfile()
    {
        profile_objects.Clear();
        profile_container?.DestroyChildren();
        var gm = Gm;
        if (gm == null || profile_container == null || profile_ref == null) return;
        if (!TryReadScores(gm.game_stats.scores, out var scores)) return;
        var round = gm.running_game.currentRound;
        // A new game (or a game restarted on this screen's first round) counts from zero.
        if (round <= 1 || round < _scoredRound) previous_scores.Clear();
        // The server's own count of this round's points; the difference from the last review shown
        // is only a stand-in (it is wrong for a player who came back or started the app again since).
        var gains = TryReadScores(gm.game_stats.gains, out var sent) && gm.game_stats.gains != null ? sent.ToDictionary(g => g.Id, g => g.Score) : null;
        var players = gm.running_game.pPlayersInfo;
        foreach (var (id, score) in scores.OrderByDescending(s => s.Score))
        {
            if (!players.TryGetValue(id, out var info)) continue;
            var node = profile_container.Add(profile_ref());
            node.SetActive(true);
            var emoji = node.GetComponent<EmojiManager>();
            if (emoji != null)
            {
                emoji.isQusReview = true;
                emoji.isQusManager = false;
            }
            var tile = node.GetComponent<Profile>()!;
            tile.score = score.ToString(CultureInfo.InvariantCulture);
            if (Ctx.Product.Funniest) tile.hasBackground = true;
            tile.SetProfileInfo(info, true, true);
            var won = gains != null ? gains.GetValueOrDefault(id) : score - previous_scores.GetValueOrDefault(id);
            if (node.Find<Label>("round_points/round_points_lbl") is { } points)
            {
                points.Text = won > 0 ? "+" + won.ToString(CultureInfo.InvariantCulture) : "";
                points.Parent?.SetActive(won > 0);
            }
            if (ticked_id.Contains(id))
            {
                if (info.pIsMe && !GameOver) ShowWaiting();
                tile.pTickImage?.SetActive(true);
            }
            profile_objects.Add(tile);
        }
        profile_container.Reposition();
    }

    /// <summary>Remembers this round's scores once the review has been shown, for the next round's points.</summary>
    protected override void OnDisable()
    {
        var gm = Gm;
        // Logging is off because UpdatePlayersProfile reports the same scores when it reads them.
        // On failure both the stored round and the stored scores stay as they were.
        if (gm == null || !TryReadScores(gm.game_stats.scores, out var scores, log: false)) return;
        _scoredRound = gm.running_game.currentRound;
        // Ids are the keys of a JSON object and so cannot repeat, which ToDictionary requires.
        previous_scores = scores.ToDictionary(s => s.Id, s => s.Score);
    }

    /// <summary>The scores object in its order; false (logged) when a score is not an integer.</summary>
    public static bool TryReadScores(JsonNode? node, out List<(string Id, int Score)> scores, bool log = true)
    {
        scores = new List<(string, int)>();
        // Missing scores count as a valid empty list; any other value that is not an object fails
        // without a log entry.
        if (node is not JsonObject o) return node == null;
        foreach (var (id, value) in o)
        {
            // Accepts a score written as the number 12 or as the string "12"; null becomes empty
            // text and fails the parse below.
            var text = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value?.ToJsonString() ?? "";
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                if (log) Log.Error("QuestionReview :: UpdatePlayersProfile :: score of " + id + " is not an integer: " + text);
                // Numbers such as 12.5 and values beyond the int range end up here too. The list
                // then holds just the scores read so far, so callers must not use it after false.
                return false;
            }
            scores.Add((id, n));
        }
        return true;
    }
}
