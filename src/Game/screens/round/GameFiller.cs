/*
 * Drives the screen from two signals: being enabled, and room messages. Enabling runs Show, which
 * reads isReviewScreen from the game manager and picks the countdown or the verdict, so that flag
 * and the game's data must be set before the node is activated. The countdown reschedules itself
 * through ReduceCounter but does not leave the screen; an ON_QUESTION message does that. The
 * verdict leaves through ContinueGame, by timer or by a direct call. Disabling cancels both timers
 * and clears the flag, so the next showing is a countdown unless the flag is set again.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using ServerClient;

namespace FabloRix;

/// <summary>
/// The status screen between rounds: the start countdown with the deck's picture and title, and
/// in bluff games the round's verdict (caught the real answer, or who fooled the player) before
/// the review. While it shows it collects who is ready for the next question.
/// </summary>
public class GameFiller : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Filler";
    public const string CorrectText = "Verro Snaga!\nYou got that Right";
    public const string FooledPrefix = "Ban gaye na!\n";
    public const string FooledSuffix = " got you";
    public const string NoPickText = "Out of time!\nYou picked no answer";
    public const string MadeUpFooledText = FooledPrefix + "A made-up answer" + FooledSuffix;
    public const string StartingText = "GAME STARTING IN";
    public const string ReviewNextText = "The round's results come next";
    /// <summary>
    /// Seconds the verdict stays before ContinueGame runs by itself.
    /// </summary>
    public const float ReviewDelay = 5f;

    /// <summary>
    /// The next number to show, not the one on screen. ShowStart overwrites it from the game's
    /// timeout, and ShowResult sets it to 0 so that ReduceCounter does nothing.
    /// </summary>
    public int counter = 3;
    /// <summary>
    /// Which of the two modes was shown last. OnDisable and ReduceCounter go by this, because the
    /// manager's flag can change while the screen is up.
    /// </summary>
    public bool isReview;
    /// <summary>
    /// Players reported ready, in order of arrival. Messages that come while the screen is hidden
    /// are not recorded.
    /// </summary>
    public List<ProfileInfo> pMarkedReadyProfiles = new();

    public Label? timer_lbl;
    public Node? timer_ring;
    public Label? title_lbl;
    public Label? subtitle_lbl;
    public Label? psyched_lbl;
    public Node? Psyched_lbl_container;
    public Label? tap_continue_lbl;
    public Label? game_starting_lbl;
    public Picture? filler_img;
    public Profile? filler_profile;
    public Texture? correct_texture;
    public Node? question_panel;
    public Node? review_panel;

    private bool _started;
    private TaskHandle? _tick;
    private TaskHandle? _continue;

    protected override void Awake() => Ctx.GameFiller = this;

    /// <summary>
    /// Clears the shared reference only if it still points here, so a newer instance that has
    /// already registered itself is not wiped out.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Ctx.GameFiller == this) Ctx.GameFiller = null;
    }

    /// <summary>
    /// The guard keeps the listener from being added twice, which would handle each room message
    /// twice.
    /// </summary>
    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // The listener stays registered while the screen is hidden, which is why the handler
        // checks IsShown for each action.
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.ON_ROOM_EXTENSION_RESPONSE, onRoomExtensionResponse);
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        _tick?.Cancel();
        _tick = null;
        // A verdict cut short (a dropped connection hides every panel) must not move on later by itself.
        _continue?.Cancel();
        _continue = null;
        // Stops the countdown sound with the countdown. A verdict's sound is left to play on into
        // the review.
        if (!isReview) Ctx.SoundManager?.sfx_source?.Stop();
        // Besides choosing the next mode, this closes ContinueGame, which returns at once while
        // the flag is false.
        if (Ctx.GameManager != null) Ctx.GameManager.isReviewScreen = false;
    }

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        switch (message.GetInt("action"))
        {
            case Constant.GameCommands.HANDLE.ON_QUESTION:
                if (!Node.IsShown) return;
                // Clears the panels before the question fades in, so that none stays visible along
                // with it.
                foreach (var panel in Node.Root.FindAllWithTag(Ui.ScreenPanelTag)) panel.SetActive(false);
                // The question is filled in before the fade starts, so the panel does not appear
                // with the previous text.
                Ctx.GameManager?.UpdateQuestion(message.GetString("question") ?? "");
                Ctx.UIHandler?.FadeToScreen(Node, question_panel);
                break;
            case Constant.GameCommands.HANDLE.ON_PLAYER_READY:
                if (!Node.IsShown) return;
                var profile = message.GetObject("profile");
                if (profile == null) return;
                pMarkedReadyProfiles.Add(new ProfileInfo { pUsername = profile.GetString("username") ?? "", pId = profile.GetString("id") ?? "" });
                break;
        }
    }

    private void Show()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        // Drops the last picture first, since the deck picture may arrive later and some verdicts
        // show none.
        if (filler_img != null) filler_img.Texture = null;
        if (gm.isReviewScreen) ShowResult(gm);
        else ShowStart(gm);
    }

    private void ShowStart(GameManager gm)
    {
        isReview = false;
        if (tap_continue_lbl != null) tap_continue_lbl.Text = "";
        if (game_starting_lbl != null) game_starting_lbl.Text = StartingText;
        Psyched_lbl_container?.SetActive(false);
        timer_ring?.SetActive(true);
        // Whole seconds, rounded down: 3500 gives 3. A timeout under 1000 gives 0, and
        // ReduceCounter then returns without a number or a sound.
        counter = gm.running_game.timeout / 1000;
        ReduceCounter();
        FillTitle(gm.running_game.unformattedTitle ?? "");
        if (filler_img != null)
        {
            filler_img.SetActive(true);
            SizePicture(filler_img, 600, Ctx.Product.Funniest ? 620 : 560);
            filler_img.CornerRadius = 28;
            Ctx.DeckManager?.SetImage(gm.running_game.startImg ?? "", filler_img, true, true);
        }
    }

    /// <summary>Shows the next number of the start countdown.</summary>
    public void ReduceCounter()
    {
        // Shows the number, then lowers it. From 3 it shows 3, 2 and 1 a second apart; after
        // showing 1 the counter is 0, no further call is scheduled and the 1 stays on the label.
        if (counter <= 0) return;
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.countdown);
        if (timer_lbl != null)
        {
            timer_lbl.Scale = new Vector3(1.5f, 1.5f, 1f);
            timer_lbl.ScaleTo(1f, 0.4f, Ease.OutBack);
            timer_lbl.Alpha = 0.2f;
            timer_lbl.FadeTo(1f, 0.3f);
            timer_lbl.Text = counter.ToString(CultureInfo.InvariantCulture);
        }
        counter--;
        // Drops a pending tick, so that a direct call does not leave two countdowns running side
        // by side.
        _tick?.Cancel();
        // The next number comes a second later, as long as the countdown shows.
        _tick = counter > 0 && !isReview ? Delay(1f, ReduceCounter) : null;
    }

    /// <summary>Fills the title and subtitle from a marked-up deck title ("Main*1;Sub*2", see <see cref="TitleMarkup"/>).</summary>
    public void FillTitle(string title)
    {
        // Splits at the first semicolon only: "Main*1;Sub*2" gives "Main*1" and "Sub*2", and later
        // semicolons stay in the subtitle. An empty title still gives one part, so parts[0]
        // exists.
        var parts = title.Split(';', 2);
        // A broken mark in the main title leaves the subtitle with whatever text it had.
        if (!ApplyLine(title_lbl, parts[0])) return;
        if (parts.Length < 2)
        {
            if (subtitle_lbl != null) subtitle_lbl.Text = "";
            return;
        }
        ApplyLine(subtitle_lbl, parts[1]);
    }

    /// <summary>A line without a mark keeps the label's own size; a broken mark stops the filling there.</summary>
    private static bool ApplyLine(Label? label, string line)
    {
        if (TitleMarkup.Read(line) is not { } part)
        {
            Log.Error("GameFiller :: title size mark is not a number :: " + line);
            return false;
        }
        // A missing label counts as success, so a layout without a title label still gets its
        // subtitle.
        if (label == null) return true;
        label.Text = part.Text;
        if (part.Size is { } size) label.FontSize = size;
        return true;
    }

    private void ShowResult(GameManager gm)
    {
        isReview = true;
        // Without a real answer there is no verdict to give, so this goes straight to the review.
        // A mode for which ForMode returns null does not match the pattern and gets the verdict.
        if (!Ctx.Product.HasRealAnswer || ProductRules.ForMode(gm.running_game.gameMode) is { HasRealAnswer: false })
        {
            ContinueGame();
            return;
        }
        _continue?.Cancel();
        // The delay is scheduled only on a visible screen. Its handle is kept so that OnDisable
        // can cancel it.
        if (Node.IsShown) _continue = Delay(ReviewDelay, ContinueGame);
        foreach (var l in new[] { tap_continue_lbl, game_starting_lbl, title_lbl, subtitle_lbl, timer_lbl })
            if (l != null) l.Text = "";
        timer_ring?.SetActive(false);
        counter = 0;
        // Must follow the loop above, which blanks this label too.
        if (tap_continue_lbl != null) tap_continue_lbl.Text = ReviewNextText;
        if (Psyched_lbl_container != null)
        {
            Psyched_lbl_container.SetActive(true);
            Psyched_lbl_container.Scale = new Vector3(0.7f, 0.7f, 1f);
            Psyched_lbl_container.ScaleTo(1f, 0.35f, Ease.OutBack);
        }
        var stats = gm.game_stats;
        var sfx = Ctx.SoundManager;
        if (stats.isCorrect)
        {
            if (filler_img != null)
            {
                filler_img.Texture = correct_texture;
                filler_img.SetActive(true);
                SizePicture(filler_img, 320, 320);
                filler_img.CornerRadius = 0;
                filler_img.Scale = new Vector3(0.6f, 0.6f, 1f);
                filler_img.ScaleTo(1f, 0.5f, Ease.OutBack);
            }
            SetResult(CorrectText);
            // Cuts off the effect still playing so the verdict's sound is heard alone.
            sfx?.sfx_source?.Stop();
            sfx?.PlaySound(sfx.correct);
            return;
        }
        if (filler_img != null) filler_img.Texture = null;
        // An empty id means no player fooled this one. PickedIn then tells a pick from no pick,
        // and only a pick brings the vibration and the sound.
        if (stats.psyched_id == "")
        {
            // No author to name: the pick went to an answer the server made up for a player who
            // gave none, or there was no pick at all.
            if (!PickedIn(stats.answer, Ctx.ProfileManager?.Id ?? ""))
            {
                SetResult(NoPickText);
                return;
            }
            SetResult(MadeUpFooledText);
            Vibration.Vibrate(Ctx, 1000);
            sfx?.sfx_source?.Stop();
            sfx?.PlaySound(sfx.psyched);
            return;
        }
        if (filler_profile != null)
        {
            filler_profile.canUpdateHeight = false;
            filler_profile.SetProfileInfo(new ProfileInfo
            {
                pIsMe = false,
                pAvatarLoc = stats.psyched_avatar,
                pId = stats.psyched_id,
                pPicUrl = stats.psyched_url,
            }, true, false);
            if (filler_img != null)
            {
                SizePicture(filler_img, 300, 300);
                // Half of the 300 side, which rounds the square avatar into a circle.
                filler_img.CornerRadius = 150;
            }
        }
        SetResult(FooledPrefix + stats.psyched_profile + FooledSuffix);
        Vibration.Vibrate(Ctx, 1000);
        sfx?.sfx_source?.Stop();
        sfx?.PlaySound(sfx.psyched);
    }

    private void SetResult(string text)
    {
        if (psyched_lbl != null) psyched_lbl.Text = text;
    }

    private static void SizePicture(Picture picture, float w, float h)
    {
        // The fixed ratio is switched off first, so that width and height both hold as given.
        picture.FixedAspect = false;
        picture.Width = w;
        picture.Height = h;
    }

    /// <summary>On to the review, when a round result is showing.</summary>
    public void ContinueGame()
    {
        // Also returns when there is no game manager. A call during the countdown therefore has no
        // effect.
        if (Ctx.GameManager?.isReviewScreen != true) return;
        Ctx.UIHandler?.FadeToScreen(Node, review_panel);
    }

    /// <summary>Whether the player's id is among the pickers of any answer of the round results.</summary>
    public static bool PickedIn(JsonNode? answers, string playerId)
    {
        // An empty id is refused up front, as it could otherwise match an empty string among the
        // pickers.
        if (playerId == "" || answers is not JsonObject all) return false;
        // Each value is expected to hold a "psyched" array of ids: with
        // {"a1":{"psyched":["p1","p2"]}}, "p2" gives true and "p3" false. Other shapes are passed
        // over, and the kind check keeps GetValue from throwing on a number.
        foreach (var (_, answer) in all)
            if (answer is JsonObject a && a["psyched"] is JsonArray pickers
                && pickers.Any(p => p is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == playerId))
                return true;
        return false;
    }
}
