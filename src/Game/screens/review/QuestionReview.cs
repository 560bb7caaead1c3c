// The round review: every answer with who picked it, the real answer, the scores.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Question;
using FabloRix.Screens.Round;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Review;

using Profile = global::FabloRix.Profile.Profile;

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

    public List<Profile> ProfileObjects = new();
    public List<string> TickedId = new();

    public Label? GameTitle;
    public Label? RoundLbl;
    public Label? QuestionLbl;
    public Label? WaitingLbl;
    public Label? WrongRightLbl;
    public Label? WrongRightCaption;
    public Node? CorrectWrongContainer;
    public Table? ProfileGridMine;
    public Node? AnswerContainer;
    public Label? RealAnswerLbl;
    public Table? ProfileAnswerContainer;
    public Button? SubmitBtn;
    public Label? NextOrContinueLbl;
    public Table? ProfileContainer;
    public Func<Node>? ProfileRef;
    public Func<Node>? ProfileAnswerRef;
    public Table? StatContainer;
    public Func<Node>? StatRef;
    public Sprite? QuestionContainer;
    public Picture? QuestionTexture;
    public ScrollView? ScrollPanel;
    public Table? ScrollTable;
    public Node? QuestionPanel;
    public Node? ResultsPanel;
    public PhaseClock? PhaseClock;

    /// <summary>When (on the host's clock) the server moves on to the next question by itself.</summary>
    public double ReviewEndsAt;

    /// <summary>Each player's score after the round before, for the points won this round.</summary>
    public Dictionary<string, int> PreviousScores = new();
    private int _scoredRound;
    private bool _started;

    protected override void Awake() => Ctx.QuestionReview = this;

    protected override void OnDestroy()
    {
        if (Ctx.QuestionReview == this) Ctx.QuestionReview = null;
    }

    private GameManager? Gm => Ctx.GameManager;
    private bool GameOver => Ctx.GameManager?.GameStats.GameOver ?? false;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
        SubmitBtn?.OnClick.Add(OnNext);
        var w = (int)((ScrollPanel?.Width ?? Ui.CanvasWidth) * 0.95f);
        if (QuestionContainer != null) QuestionContainer.Width = w;
        if (CorrectWrongContainer != null) CorrectWrongContainer.Width = w;
        if (WrongRightLbl != null) WrongRightLbl.Width = w - FooledMargin * 2;
    }

    /// <summary>The round results named how long the review may last; the clock counts from now.</summary>
    public void SetTimeLeft(int milliseconds) => ReviewEndsAt = (Node.Host?.Time ?? 0) + milliseconds / 1000.0;

    private void OnNext()
    {
        RoundCommands.ContinueQuestion(Ctx);
        ReadyStep();
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        var gm = Gm;
        if (gm == null) return;
        switch (message.GetInt("action"))
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                gm.ApplySeatChange(message.GetInt("action"), message);
                UpdatePlayersProfile();
                break;
            case Constant.GameCommands.HANDLE.OnQuestion:
                var question = message.GetString("question");
                if (question != null) gm.RunningGame.Question = question;
                if (!Node.IsShown) return;
                if (!string.IsNullOrEmpty(message.GetString("image"))) UpdateCaptionImg(gm.RunningGame.QuestionImg);
                Ctx.UIHandler?.FadeToScreen(Node, QuestionPanel);
                break;
            case Constant.GameCommands.HANDLE.OnPlayerReady:
                var id = message.GetObject("profile")?.GetString("id");
                if (id == null) return;
                foreach (var tile in ProfileObjects.Where(t => t.ProfileInfo.Id == id))
                {
                    tile.TickImage?.SetActive(true);
                    if (tile.ProfileInfo.IsMe && !GameOver) ShowWaiting();
                }
                if (!TickedId.Contains(id)) TickedId.Add(id);
                break;
        }
    }

    protected override void OnEnable()
    {
        var gm = Gm;
        if (gm == null) return;
        var game = gm.RunningGame;
        var stats = gm.GameStats;
        ProfileObjects.Clear();
        TickedId.Clear();
        gm.IsReviewScreen = false;
        // The text first: the card is sized to it.
        if (QuestionLbl != null) QuestionLbl.Text = game.Question != "" ? game.Question : stats.Question ?? "";
        UpdateCaptionImg(game.QuestionImg);
        var bluffGame = ProductRules.OfGame(game.GameMode).HasRealAnswer;
        if (Ctx.Product.ShowsDeckTitle) CorrectWrongContainer?.SetActive(bluffGame);
        AnswerContainer?.SetActive(bluffGame);
        if (WaitingLbl != null) WaitingLbl.Text = "";
        SubmitBtn?.SetActive(true);
        if (Ctx.Product.ShowsDeckTitle && GameTitle != null)
        {
            var old = game.OldTitle;
            if (old != "") QuestionLayout.ShowTitle(GameTitle, old);
            else
            {
                QuestionLayout.ShowTitle(GameTitle, gm.CurrentGame.Title);
                game.OldTitle = gm.CurrentGame.Title;
            }
        }
        else if (GameTitle != null) QuestionLayout.ShowTitle(GameTitle, gm.CurrentGame.Title);
        if (stats.Round != 0)
        {
            game.CurrentRound = stats.Round;
            stats.Round = 0;
        }
        if (RoundLbl != null) RoundLbl.Text = QuestionManager.RoundText(game);
        if (NextOrContinueLbl != null) NextOrContinueLbl.Text = stats.GameOver ? ContinueText : NextText;
        var left = stats.GameOver ? 0 : (int)((ReviewEndsAt - (Node.Host?.Time ?? 0)) * 1000);
        PhaseClock?.Begin(left);
        UpdateStats();
        UpdatePlayersProfile();
        if (ProfileAnswerContainer?.ActiveInHierarchy == true) ProfileAnswerContainer.Reposition();
        var filler = Ctx.GameFiller;
        if (filler != null)
        {
            foreach (var tile in ProfileObjects)
            {
                if (!filler.MarkedReadyProfiles.Any(r => r.Id == tile.ProfileInfo.Id)) continue;
                tile.TickImage?.SetActive(true);
                // Kept, so a later rebuild of the tiles still ticks them.
                if (!TickedId.Contains(tile.ProfileInfo.Id)) TickedId.Add(tile.ProfileInfo.Id);
                if (tile.ProfileInfo.IsMe && !stats.GameOver) ShowWaiting();
            }
            filler.MarkedReadyProfiles.Clear();
        }
        StatContainer?.Reposition();
        ProfileContainer?.Reposition();
        ScrollTable?.Reposition();
        ScrollPanel?.ResetPosition();
    }

    private void ShowWaiting()
    {
        SubmitBtn?.SetActive(false);
        if (WaitingLbl != null) WaitingLbl.Text = WaitingText;
    }

    /// <summary>After the button asked for the next question: wait, or after the last round go on to the end screen.</summary>
    public void ReadyStep()
    {
        if (WaitingLbl != null) WaitingLbl.Text = WaitingText;
        SubmitBtn?.SetActive(false);
        if (GameOver) Ctx.UIHandler?.FadeToScreen(Node, ResultsPanel);
    }

    public void UpdateCaptionImg(string? url)
    {
        if (QuestionContainer == null || QuestionTexture == null) return;
        if (!string.IsNullOrEmpty(url))
        {
            if (!string.IsNullOrEmpty(Gm?.RunningGame.Question)) QuestionContainer.SetActive(true);
            QuestionTexture.Texture = null;
            QuestionTexture.SetActive(true);
            Ctx.QuestionManager?.Pictures.SetImage(url, QuestionTexture, false, texture =>
            {
                if (texture == null) return;
                QuestionTexture.FixedAspect = true;
                QuestionTexture.AspectRatio = texture.Aspect;
                QuestionTexture.Height = QuestionTexture.Width / texture.Aspect;
                ScrollTable?.Reposition();
            });
            QuestionContainer.SpriteName = Ctx.Product.Sprite("start_ctn");
            SizeCard(QuestionManager.CardHeightWithImage);
        }
        else
        {
            QuestionTexture.SetActive(false);
            QuestionTexture.Height = 2;
            SizeCard(QuestionManager.CardHeightPlain);
            QuestionContainer.SpriteName = Ctx.Product.Sprite("question_ctn");
            QuestionContainer.SetActive(true);
        }
    }

    private void SizeCard(float height)
    {
        if (QuestionContainer == null) return;
        var text = QuestionLbl?.TextHeight ?? 0;
        QuestionContainer.Height = MathF.Max(height, text + 48);
        if (QuestionLbl != null) QuestionLbl.Height = QuestionContainer.Height - 24;
    }

    /// <summary>The score tiles, highest score first, with the points won this round.</summary>
    public void UpdatePlayersProfile()
    {
        ProfileObjects.Clear();
        ProfileContainer?.DestroyChildren();
        var gm = Gm;
        if (gm == null || ProfileContainer == null || ProfileRef == null) return;
        if (!TryReadScores(gm.GameStats.Scores, out var scores)) return;
        var round = gm.RunningGame.CurrentRound;
        // A new game (or a game restarted on this screen's first round) counts from zero.
        if (round <= 1 || round < _scoredRound) PreviousScores.Clear();
        // The server's own count of this round's points; the difference from the last review shown
        // is only a stand-in (it is wrong for a player who came back or started the app again since).
        var gains = TryReadScores(gm.GameStats.Gains, out var sent) && gm.GameStats.Gains != null ? sent.ToDictionary(g => g.Id, g => g.Score) : null;
        var players = gm.RunningGame.PlayersInfo;
        foreach (var (id, score) in scores.OrderByDescending(s => s.Score))
        {
            if (!players.TryGetValue(id, out var info)) continue;
            var node = ProfileContainer.Add(ProfileRef());
            node.SetActive(true);
            var emoji = node.GetComponent<EmojiManager>();
            if (emoji != null)
            {
                emoji.IsQusReview = true;
                emoji.IsQusManager = false;
            }
            var tile = node.GetComponent<Profile>()!;
            tile.Score = score.ToString(CultureInfo.InvariantCulture);
            if (Ctx.Product.TilesOnCards) tile.HasBackground = true;
            tile.SetProfileInfo(info, true, true);
            var won = gains != null ? gains.GetValueOrDefault(id) : score - PreviousScores.GetValueOrDefault(id);
            if (node.Find<Label>("round_points/round_points_lbl") is { } points)
            {
                points.Text = won > 0 ? "+" + won.ToString(CultureInfo.InvariantCulture) : "";
                points.Parent?.SetActive(won > 0);
            }
            if (TickedId.Contains(id))
            {
                if (info.IsMe && !GameOver) ShowWaiting();
                tile.TickImage?.SetActive(true);
            }
            ProfileObjects.Add(tile);
        }
        ProfileContainer.Reposition();
    }

    /// <summary>Remembers this round's scores once the review has been shown, for the next round's points.</summary>
    protected override void OnDisable()
    {
        var gm = Gm;
        if (gm == null || !TryReadScores(gm.GameStats.Scores, out var scores, log: false)) return;
        _scoredRound = gm.RunningGame.CurrentRound;
        PreviousScores = scores.ToDictionary(s => s.Id, s => s.Score);
    }

    /// <summary>The scores object in its order; false (logged) when a score is not an integer.</summary>
    public static bool TryReadScores(JsonNode? node, out List<(string Id, int Score)> scores, bool log = true)
    {
        scores = new List<(string, int)>();
        if (node is not JsonObject o) return node == null;
        foreach (var (id, value) in o)
        {
            var text = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value?.ToJsonString() ?? "";
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                if (log) Log.Error("QuestionReview :: UpdatePlayersProfile :: score of " + id + " is not an integer: " + text);
                return false;
            }
            scores.Add((id, n));
        }
        return true;
    }
}
