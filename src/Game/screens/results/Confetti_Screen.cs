using System.Numerics;
using Engine;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// The winner screen: works out the winners from the final scores, shows them with the product's
/// line, stores them for the results screen, and after 6 s or a tap moves on to the highlights.
/// </summary>
public class Confetti_Screen : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float MoveOnSeconds = 6f;

    public Label? result_label;
    public LayoutGroup? filler_container;
    public Func<Node>? filler_object;
    public Node? confetti_container;
    public Node? bordered_rectangle;
    public Node? star;

    /// <summary>The funniest-answer product's fixed winner slots (player tiles) and their parent.</summary>
    public Node? multiple_winners_container;
    public List<Profile> winner_slots = new();

    private TaskHandle? _timer;
    private bool _movedOn;
    private Collider? _tap;

    /// <summary>Whether the fixed slots are in use for the winners shown now.</summary>
    public bool UsesSlots { get; private set; }

    protected override void Awake()
    {
        Ctx.Confetti_Screen = this;
        _tap = confetti_container?.GetComponent<Collider>();
        if (_tap != null) _tap.Clicked += ShowResultScreen;
    }

    protected override void OnDestroy()
    {
        if (_tap != null) _tap.Clicked -= ShowResultScreen;
        if (Ctx.Confetti_Screen == this) Ctx.Confetti_Screen = null;
    }

    protected override void OnEnable()
    {
        Ctx.Confetti_Screen = this;
        _movedOn = false;
        Ctx.RoundEndLogged = false;
        // A game that just ended is not starting: only a start that comes while this screen shows counts.
        if (Ctx.GameManager != null)
        {
            Ctx.GameManager.isGameStarting = false;
            Ctx.GameManager.NoteEndScreen(Node);
        }
        AnalyticsEvents.ui_type = "screen";
        AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_confetti";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, "screen", AnalyticsEvents.ui_name);
        if (!ShowWinners()) return;
        _timer?.Cancel();
        _timer = Delay(MoveOnSeconds, ShowResultScreen);
        if (bordered_rectangle != null)
        {
            bordered_rectangle.Scale = new Vector3(0.6f, 0.6f, 1);
            bordered_rectangle.ScaleTo(1f, 0.45f, Ease.OutBack);
        }
    }

    protected override void OnDisable()
    {
        _timer?.Cancel();
        _timer = null;
        var sound = Ctx.SoundManager;
        if (sound?.sfx_source != null) sound.FadeOut(sound.sfx_source, 0.5f);
    }

    /// <summary>Works out and shows the winners; false when a score could not be read (nothing is shown, no timer).</summary>
    public bool ShowWinners()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return false;
        var result = EndRules.Winners(gm.game_stats.scores, gm.running_game.pPlayersInfo);
        if (!result.Complete)
        {
            Log.Error("Confetti_Screen :: a score is not a number; no winners shown");
            return false;
        }
        ShowWinnerTiles(result.Winners);
        gm.UpdateWinners(result.Winners);
        filler_container?.Reposition();
        if (result_label != null) result_label.Text = EndRules.ResultLine(result.NameLine, Ctx.Product.Funniest);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.winner);
        return true;
    }

    private void ShowWinnerTiles(List<ProfileInfo> winners)
    {
        var funniest = Ctx.Product.Funniest;
        UsesSlots = funniest && winners.Count > 2 && winner_slots.Count > 0;
        filler_container?.DestroyChildren();
        multiple_winners_container?.SetActive(UsesSlots);
        if (funniest)
        {
            if (UsesSlots) star?.SetActive(false);
            else if (star != null)
            {
                star.SetActive(true);
                star.Alpha = 0.5f;
                star.Scale = Vector3.One;
                star.FadeTo(1f, 0.5f, Ease.InOut);
                star.ScaleTo(1f, 0.5f, Ease.InOut);
            }
            if (!UsesSlots)
                foreach (var slot in winner_slots) slot.Node.SetActive(false);
        }
        for (var i = 0; i < winners.Count; i++)
        {
            if (UsesSlots)
            {
                if (i >= winner_slots.Count) break;
                winner_slots[i].SetProfileInfo(winners[i], true, false);
                winner_slots[i].UpdateLabel();
                winner_slots[i].Node.SetActive(true);
                continue;
            }
            if (filler_container == null || filler_object == null) continue;
            var tile = filler_container.Add(filler_object());
            tile.SetActive(true);
            var profile = tile.GetComponent<Profile>();
            profile?.SetProfileInfo(winners[i], true, false);
            profile?.UpdateLabel();
            if (funniest) tile.Rotation = -3f;
        }
        var myId = Ctx.ProfileManager?.Id;
        if (myId != null && winners.Any(w => w.pId == myId)) AnalyticsEvents.round_result = "won";
        if (UsesSlots && multiple_winners_container != null)
        {
            multiple_winners_container.Scale = new Vector3(0.8f, 0.8f, 1);
            multiple_winners_container.ScaleTo(1f, 0.4f, Ease.OutBack);
        }
    }

    /// <summary>
    /// The last round's review moves on here: it fades from its own panel to the winner screen.
    /// The round screens of the client <paramref name="ctx"/> call this.
    /// </summary>
    public static void ShowAfterReview(ClientContext ctx, Node? from)
    {
        var panel = ctx.Scene?.End.Winner.Node ?? ctx.Confetti_Screen?.Node;
        if (panel == null) return;
        if (ctx.UIHandler != null) ctx.UIHandler.FadeToScreen(from, panel);
        else
        {
            from?.SetActive(false);
            panel.SetActive(true);
        }
    }

    /// <summary>Moves on to the highlights, or only hides when a new game is already starting.</summary>
    public void ShowResultScreen()
    {
        if (_movedOn || !Node.ActiveSelf) return;
        _movedOn = true;
        _timer?.Cancel();
        var gm = Ctx.GameManager;
        if (gm == null || gm.isGameStarting || gm._HighlightsUiGO == null)
        {
            Node.SetActive(false);
            return;
        }
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, gm._HighlightsUiGO, null, UIHandler.Directions.RIGHT, true);
        else
        {
            Node.SetActive(false);
            gm._HighlightsUiGO.SetActive(true);
        }
    }
}
