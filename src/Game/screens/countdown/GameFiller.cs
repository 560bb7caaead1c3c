// The status screen between rounds: the start countdown, and the verdict after a round.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Countdown;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The status screen between rounds: the start countdown with the deck's picture and title, and
/// in bluff games the round's verdict (caught the real answer, or who fooled the player) before
/// the review. While it shows it collects who is ready for the next question.
/// </summary>
public class GameFiller : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    /// <summary>
    /// The key under which this screen registers its listener with the connector.
    /// </summary>
    public const string Namespace = "Filler";
    public const string CorrectText = "Verro Snaga!\nYou got that Right";
    public const string FooledPrefix = "Ban gaye na!\n";
    public const string FooledSuffix = " got you";
    public const string NoPickText = "Out of time!\nYou picked no answer";
    /// <summary>
    /// Joined from the same prefix and suffix as the line that names a player, so changing either
    /// changes both texts.
    /// </summary>
    public const string MadeUpFooledText = FooledPrefix + "A made-up answer" + FooledSuffix;
    public const string StartingText = "GAME STARTING IN";
    public const string ReviewNextText = "The round's results come next";
    /// <summary>
    /// Seconds a verdict stays up before ContinueGame runs.
    /// </summary>
    public const float ReviewDelay = 5f;

    /// <summary>
    /// The next number to show, not the one on screen: ReduceCounter writes it and then lowers it.
    /// ShowStart replaces the initial 3 with the game's timeout.
    /// </summary>
    public int Counter = 3;
    /// <summary>
    /// True while a round result is handled, false during the start countdown. It stops further
    /// ticks and decides in OnDisable whether sound is cut.
    /// </summary>
    public bool IsReview;
    /// <summary>
    /// Players in the order their ready messages arrived; repeats are not filtered out.
    /// </summary>
    public List<ProfileInfo> MarkedReadyProfiles = new();

    public Label? TimerLbl;
    public Node? TimerRing;
    public Label? TitleLbl;
    public Label? SubtitleLbl;
    public Label? PsychedLbl;
    public Node? PsychedLblContainer;
    public Label? TapContinueLbl;
    public Label? GameStartingLbl;
    public Picture? FillerImg;
    public Profile? FillerProfile;
    public Texture? CorrectTexture;
    public Node? QuestionPanel;
    public Node? ReviewPanel;

    /// <summary>
    /// Guards against adding the listener twice.
    /// </summary>
    private bool _started;
    /// <summary>
    /// The pending next step of the countdown, or null when none is due.
    /// </summary>
    private TaskHandle? _tick;
    /// <summary>
    /// The pending move from the verdict to the review.
    /// </summary>
    private TaskHandle? _continue;

    protected override void Awake() => Ctx.GameFiller = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer filler that has taken the
        // place is left alone.
        if (Ctx.GameFiller == this) Ctx.GameFiller = null;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // The listener is not removed when the panel hides, which is why the handler checks
        // IsShown itself.
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
    }

    /// <summary>
    /// Each activation redraws from the game manager, so IsReviewScreen must be set before the
    /// panel is shown for a verdict to appear.
    /// </summary>
    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        _tick?.Cancel();
        _tick = null;
        // A verdict cut short (a dropped connection hides every panel) must not move on later by itself.
        _continue?.Cancel();
        _continue = null;
        // Leaving the countdown cuts its sound; leaving a verdict lets its sound play out.
        if (!IsReview) Ctx.SoundManager?.SfxSource?.Stop();
        // Reset on hiding, so the next activation is a start countdown unless the flag is set
        // again.
        if (Ctx.GameManager != null) Ctx.GameManager.IsReviewScreen = false;
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        switch (message.GetInt("action"))
        {
            case Constant.GameCommands.HANDLE.OnQuestion:
                if (!Node.IsShown) return;
                // Switches off the tagged screen panels before the question is filled in, so that
                // only the question panel comes up from the fade.
                foreach (var panel in Node.Root.FindAllWithTag(Ui.ScreenPanelTag)) panel.SetActive(false);
                Ctx.GameManager?.UpdateQuestion(message.GetString("question") ?? "");
                Ctx.UIHandler?.FadeToScreen(Node, QuestionPanel);
                break;
            case Constant.GameCommands.HANDLE.OnPlayerReady:
                if (!Node.IsShown) return;
                var profile = message.GetObject("profile");
                if (profile == null) return;
                // Missing fields become empty strings, so a ready message with an incomplete
                // profile still adds an entry.
                MarkedReadyProfiles.Add(new ProfileInfo { Username = profile.GetString("username") ?? "", Id = profile.GetString("id") ?? "" });
                break;
        }
    }

    private void Show()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        // Drops the last picture first, so an old one is not seen while the new one is being set.
        if (FillerImg != null) FillerImg.Texture = null;
        if (gm.IsReviewScreen) ShowResult(gm);
        else ShowStart(gm);
    }

    private void ShowStart(GameManager gm)
    {
        IsReview = false;
        if (TapContinueLbl != null) TapContinueLbl.Text = "";
        if (GameStartingLbl != null) GameStartingLbl.Text = StartingText;
        PsychedLblContainer?.SetActive(false);
        TimerRing?.SetActive(true);
        // Milliseconds to whole seconds, rounded down: 3500 gives 3. Below 1000 gives 0, and
        // ReduceCounter then returns without showing a number. IsReview is already false here,
        // which ReduceCounter needs to schedule its next step.
        Counter = gm.RunningGame.Timeout / 1000;
        ReduceCounter();
        FillTitle(gm.RunningGame.UnformattedTitle ?? "");
        if (FillerImg != null)
        {
            FillerImg.SetActive(true);
            SizePicture(FillerImg, 600, Ctx.Product.FillerPictureHeight);
            FillerImg.CornerRadius = 28;
            Ctx.DeckManager?.SetImage(gm.RunningGame.StartImg ?? "", FillerImg, true, true);
        }
    }

    /// <summary>Shows the next number of the start countdown.</summary>
    public void ReduceCounter()
    {
        if (Counter <= 0) return;
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.Countdown);
        if (TimerLbl != null)
        {
            TimerLbl.Scale = new Vector3(1.5f, 1.5f, 1f);
            TimerLbl.ScaleTo(1f, 0.4f, Ease.OutBack);
            TimerLbl.Alpha = 0.2f;
            TimerLbl.FadeTo(1f, 0.3f);
            TimerLbl.Text = Counter.ToString(CultureInfo.InvariantCulture);
        }
        // Starting from 3, the calls show 3, 2 and 1 and leave 2, 1 and 0 here. At 0 nothing more
        // is scheduled, and the 1 stays up until the screen changes. The cancel below keeps an
        // extra call from starting a second chain of ticks.
        Counter--;
        _tick?.Cancel();
        // The next number comes a second later, as long as the countdown shows.
        _tick = Counter > 0 && !IsReview ? Delay(1f, ReduceCounter) : null;
    }

    /// <summary>Fills the title and subtitle from a marked-up deck title ("Main*1;Sub*2", see <see cref="TitleMarkup"/>).</summary>
    public void FillTitle(string title)
    {
        // Splits at the first semicolon only, so later ones stay in the subtitle. An empty title
        // still gives one part, so the first index is valid.
        var parts = title.Split(';', 2);
        // A broken mark in the main line leaves the subtitle as it was.
        if (!ApplyLine(TitleLbl, parts[0])) return;
        if (parts.Length < 2)
        {
            if (SubtitleLbl != null) SubtitleLbl.Text = "";
            return;
        }
        ApplyLine(SubtitleLbl, parts[1]);
    }

    /// <summary>A line without a mark keeps the label's own size; a broken mark stops the filling there.</summary>
    private static bool ApplyLine(Label? label, string line)
    {
        if (TitleMarkup.Read(line) is not { } part)
        {
            Log.Error("GameFiller :: title size mark is not a number :: " + line);
            return false;
        }
        // A missing label counts as success, so the subtitle is still filled when there is no
        // title label.
        if (label == null) return true;
        label.Text = part.Text;
        if (part.Size is { } size) label.FontSize = size;
        return true;
    }

    private void ShowResult(GameManager gm)
    {
        IsReview = true;
        // Without a real answer there is no verdict to give, so the screen goes straight to the
        // review. Either the product or the running game's mode can rule it out; a mode with no
        // rules of its own leaves the decision to the product.
        if (!Ctx.Product.HasRealAnswer || ProductRules.ForMode(gm.RunningGame.GameMode) is { HasRealAnswer: false })
        {
            ContinueGame();
            return;
        }
        _continue?.Cancel();
        // Starts the timed move only while the panel is shown, since OnDisable is what cancels it.
        if (Node.IsShown) _continue = Delay(ReviewDelay, ContinueGame);
        foreach (var l in new[] { TapContinueLbl, GameStartingLbl, TitleLbl, SubtitleLbl, TimerLbl })
            if (l != null) l.Text = "";
        TimerRing?.SetActive(false);
        // Makes a late ReduceCounter call return at once instead of writing a number over the
        // verdict.
        Counter = 0;
        if (TapContinueLbl != null) TapContinueLbl.Text = ReviewNextText;
        if (PsychedLblContainer != null)
        {
            PsychedLblContainer.SetActive(true);
            PsychedLblContainer.Scale = new Vector3(0.7f, 0.7f, 1f);
            PsychedLblContainer.ScaleTo(1f, 0.35f, Ease.OutBack);
        }
        var stats = gm.GameStats;
        var sfx = Ctx.SoundManager;
        if (stats.IsCorrect)
        {
            if (FillerImg != null)
            {
                // The badge reuses the deck's picture node, so size and corner radius are set
                // again to undo the rounded deck look.
                FillerImg.Texture = CorrectTexture;
                FillerImg.SetActive(true);
                SizePicture(FillerImg, 320, 320);
                FillerImg.CornerRadius = 0;
                FillerImg.Scale = new Vector3(0.6f, 0.6f, 1f);
                FillerImg.ScaleTo(1f, 0.5f, Ease.OutBack);
            }
            SetResult(CorrectText);
            sfx?.SfxSource?.Stop();
            sfx?.PlaySound(sfx.Correct);
            return;
        }
        // From here on the player did not find the real answer. With no author to show, the
        // picture stays empty.
        if (FillerImg != null) FillerImg.Texture = null;
        if (stats.PsychedId == "")
        {
            // No author to name: the pick went to an answer the server made up for a player who
            // gave none, or there was no pick at all.
            if (!PickedIn(stats.Answer, Ctx.ProfileManager?.Id ?? ""))
            {
                SetResult(NoPickText);
                return;
            }
            SetResult(MadeUpFooledText);
            Vibration.Vibrate(Ctx, 1000);
            sfx?.SfxSource?.Stop();
            sfx?.PlaySound(sfx.Psyched);
            return;
        }
        if (FillerProfile != null)
        {
            FillerProfile.CanUpdateHeight = false;
            FillerProfile.SetProfileInfo(new ProfileInfo
            {
                IsMe = false,
                AvatarLoc = stats.PsychedAvatar,
                Id = stats.PsychedId,
                PicUrl = stats.PsychedUrl,
            }, true, false);
            if (FillerImg != null)
            {
                // Applied after the profile is set, so this size is the one that stays. A radius
                // of 150 on a side of 300 makes the avatar round.
                SizePicture(FillerImg, 300, 300);
                FillerImg.CornerRadius = 150;
            }
        }
        SetResult(FooledPrefix + stats.PsychedProfile + FooledSuffix);
        Vibration.Vibrate(Ctx, 1000);
        sfx?.SfxSource?.Stop();
        sfx?.PlaySound(sfx.Psyched);
    }

    private void SetResult(string text)
    {
        if (PsychedLbl != null) PsychedLbl.Text = text;
    }

    private static void SizePicture(Picture picture, float w, float h)
    {
        // Turned off first so that width and height can be set independently.
        picture.FixedAspect = false;
        picture.Width = w;
        picture.Height = h;
    }

    /// <summary>On to the review, when a round result is showing.</summary>
    public void ContinueGame()
    {
        // Also covers a missing game manager. A call that arrives after the result has been left
        // does nothing.
        if (Ctx.GameManager?.IsReviewScreen != true) return;
        Ctx.UIHandler?.FadeToScreen(Node, ReviewPanel);
    }

    /// <summary>Whether the player's id is among the pickers of any answer of the round results.</summary>
    public static bool PickedIn(JsonNode? answers, string playerId)
    {
        // An empty id matches nobody, even if a list of pickers holds an empty string.
        if (playerId == "" || answers is not JsonObject all) return false;
        // Each answer lists its pickers under "psyched". With {"a": {"psyched": ["7", "9"]}}, id
        // "9" gives true and "8" gives false. Answers of another shape and entries that are not
        // strings are passed over.
        foreach (var (_, answer) in all)
            if (answer is JsonObject a && a["psyched"] is JsonArray pickers
                && pickers.Any(p => p is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == playerId))
                return true;
        return false;
    }
}
