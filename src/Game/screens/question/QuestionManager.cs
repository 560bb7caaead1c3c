// The question screen: answer phase, then the vote on the answers.
using System.Numerics;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Round;
using FabloRix.Screens.Vote;
using ServerClient;

namespace FabloRix.Screens.Question;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The question screen's coordinator: it hears the round's messages and hands each to its phase
/// (<see cref="Answer"/>, then <see cref="Vote"/>), keeps the header and the card in step, lays the
/// screen out, and leaves for the filler (bluff games) or the review when the round results arrive.
/// </summary>
public class QuestionManager : Component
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

    public const float CardHeightPlain = 160f;

    /// <summary>The question card's dots fill the right 18% of its picture; the text keeps clear of them on both sides.</summary>
    public const float CardDotsShare = 0.18f;

    public static float QuestionTextWidth(float cardWidth) => cardWidth * (1f - 2f * CardDotsShare);
    public const float CardHeightWithImage = 75f;

    private QuestionView? _view;

    /// <summary>What the layout built (<see cref="QuestionLayout.Build"/> attaches it).</summary>
    public QuestionView View => _view ?? throw new InvalidOperationException("the question screen has no layout yet");

    /// <summary>Where the player stands in the round, shared by both phases.</summary>
    public QuestionRound Round { get; } = new();

    public QuestionTiles Tiles { get; }
    public CaptionCard Card { get; }

    /// <summary>The round screens' picture cache (the review and the highlights load through it too).</summary>
    public RoundPictures Pictures { get; }

    public AnswerPhase Answer { get; }
    public VotePhase Vote { get; }

    public Node? FillerPanel;
    public Node? ReviewPanel;

    private bool _started;

    public QuestionManager()
    {
        Tiles = new QuestionTiles(this);
        Card = new CaptionCard(this);
        Pictures = new RoundPictures(() => Gm);
        Answer = new AnswerPhase(this);
        Vote = new VotePhase(this);
    }

    public void Attach(QuestionView view) => _view = view;

    protected override void Awake() => Ctx.QuestionManager = this;

    protected override void OnDestroy()
    {
        if (Ctx.QuestionManager == this) Ctx.QuestionManager = null;
    }

    internal ClientContext Context => Ctx;
    internal GameManager? Gm => Ctx.GameManager;
    internal RunningGame? Game => Ctx.GameManager?.RunningGame;
    internal bool Reconnecting => Ctx.GameManager?.IsReconnect ?? false;
    internal string MyId => Ctx.ProfileManager?.Id ?? "";

    public void AddListener() =>
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // Registered again (a no-op) in case the scene did not register it at build.
        AddListener();
        UpdateLabels();
        Tiles.Update();
        var width = (int)(View.TopScroll.Width * 0.95f);
        View.AnswerInput.Width = width;
        View.QuestionCard.Width = width;
        View.SetSubmit(false);
        Answer.UpdateHint();
    }

    protected override void OnEnable()
    {
        Round.AvoidTransition = true;
        Vote.Clear();
        Tiles.Clear();
        var gm = Gm;
        if (gm != null)
        {
            gm.IsResultScreen = false;
            // The client counts rounds itself; a round number the question named while this
            // screen was hidden wins over the count, so the first question reads 1, not 2.
            if (!gm.IsReconnect) gm.RunningGame.CurrentRound = Round.PendingRound > 0 ? Round.PendingRound : gm.RunningGame.CurrentRound + 1;
            Round.PendingRound = 0;
        }
        Round.AnswerSubmitted = false;
        Round.MyAnswer = "";
        View.SetWaiting("");
        View.SetSubmit(false);
        Answer.Reset();
        View.OptionContainer.SetActive(false);
        UpdateLabels();
        Tiles.Update();
        CloseEmojis();
        View.TopScroll.ResetPosition();
        Relayout();
        View.ShowCaret(true);
        Answer.UpdateHint();
        Ctx.SoundManager?.PlaySoundVol(Ctx.SoundManager.Ding, 0.5f);
    }

    protected override void OnDisable()
    {
        View.AnswerInput.Blur();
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
                Tiles.Update();
                Round.PlayerLeftOrCame = true;
                CloseEmojis();
                Relayout();
                break;
            case Constant.GameCommands.HANDLE.OnQuestion:
                Answer.Begin(payload);
                break;
            case Constant.GameCommands.HANDLE.OnQuestionAnswered:
                Answer.OnAnswered(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswersAvailable:
                Vote.Begin(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswersSelected:
                Vote.OnSelected(payload);
                break;
            case Constant.GameCommands.HANDLE.OnRoundResults:
                OnRoundResults(payload);
                break;
            case Constant.GameCommands.HANDLE.OnAnswerAlreadyTaken:
                Answer.OnTaken(payload.GetBool("real"));
                break;
        }
    }

    /// <summary>The submit button: the typed answer in the answer phase, the marked answer in the vote.</summary>
    public void SubmitAnswer(string answer)
    {
        if (!Round.AnswerSubmitted) Answer.Submit(answer, Gm?.CurrentGame.RoomName ?? "");
        else Vote.Submit();
    }

    private void OnRoundResults(Payload payload)
    {
        var gm = Gm!;
        // A result that cannot be read is not shown; the next question brings the screen back in step.
        if (!gm.UpdateStats(payload)) return;
        Round.AnswerSubmitted = true;
        View.ShowMode(false);
        View.PhaseClock.Halt();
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
        Tiles.Update();
        CloseEmojis();
        UpdateLabels();
        Relayout();
        if (Node.IsShown) Delay(0.5f, () => { if (Gm != null) Gm.IsReconnect = false; });
    }

    public void UpdateLabels()
    {
        var game = Game;
        if (game == null) return;
        var v = View;
        v.RoundLbl.Text = RoundText(game);
        QuestionLayout.ShowTitle(v.TitleLbl, Gm?.CurrentGame.Title ?? "");
        v.TitleLbl.SetActive(false);
        v.TitleLbl.SetActive(true);
        v.QuestionLbl.Text = game.Question;
        v.QuestionLbl.SetActive(false);
        v.QuestionLbl.SetActive(true);
        Card.Show(game.QuestionImg, true);
    }

    public static string RoundText(RunningGame game) => "Question " + game.CurrentRound + "/" + game.Rounds;

    public void CloseEmojis() => EmojiManager.CloseAll(Node.Root);

    internal void Relayout()
    {
        View.TableContainer.AfterLayout = LayoutPass;
        View.TableContainer.Reposition();
    }

    /// <summary>Runs after each layout of the screen: the slide-ins, the tiles' taps and the emoji tutorial.</summary>
    private void LayoutPass()
    {
        var v = View;
        var tiles = Tiles.EmojiTiles().ToList();
        foreach (var t in tiles) SetTileTaps(t, false);
        if (Round.AvoidTransition || Reconnecting)
        {
            Round.AvoidTransition = false;
            SlideX(v.AnswerBox, -1000);
            SlideX(v.QuestionCard, 1000);
        }
        if (Round.AnswerSubmitted && (!Round.PlayerLeftOrCame || Reconnecting) && Vote.Rows.Count > 0)
        {
            var rows = v.OptionContainer;
            foreach (var row in Vote.Rows) row.X = 0;
            rows.SetActive(true);
            var y = rows.Y;
            rows.Position = new Vector2(rows.X, -1000);
            rows.MoveTo(0, y, 0.3f, Ease.Out);
        }
        Round.PlayerLeftOrCame = false;
        if (Node.IsShown)
            Delay(0.25f, () => { foreach (var t in Tiles.EmojiTiles()) SetTileTaps(t, true); });
        var pm = Ctx.ProfileManager;
        var played = AnalyticsEvents.Instance?.GamesPlayed ?? 0;
        if (pm != null && !pm.EmojiTutDone && played % 3 == 0 && Node.IsShown)
            Delay(0.75f, () =>
            {
                foreach (var node in Node.Root.FindAllWithTag(ProfileViews.TileTag))
                    if (node.GetComponent<Profile>() is { } profile)
                        node.GetComponent<EmojiManager>()?.OpenEmoji(profile, true);
            });
        v.TopScroll.ResetPosition();
    }

    private static void SlideX(Node node, float fromX)
    {
        var y = node.Y;
        node.Position = new Vector2(fromX, y);
        node.MoveTo(0, y, 0.5f, Ease.Out);
    }

    private static void SetTileTaps(Node tile, bool on)
    {
        if (tile.Collider != null) tile.Collider.Enabled = on;
    }
}
