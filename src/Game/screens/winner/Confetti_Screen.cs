// The winner screen: confetti, the framed winners and the result line.
using System.Numerics;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.End;
using FabloRix.Shell;

namespace FabloRix.Screens.Winner;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The winner screen: works out the winners from the final scores, shows them with the product's
/// line, stores them for the results screen, and after 6 s or a tap moves on to the highlights.
/// </summary>
public class Confetti_Screen : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float MoveOnSeconds = 6f;

    public Label? ResultLabel;
    public LayoutGroup? FillerContainer;
    public Func<Node>? FillerObject;
    public Node? ConfettiContainer;
    public Node? BorderedRectangle;
    public Node? Star;

    /// <summary>The funniest-answer product's fixed winner slots (player tiles) and their parent.</summary>
    public Node? MultipleWinnersContainer;
    public List<Profile> WinnerSlots = new();

    private TaskHandle? _timer;
    private bool _movedOn;
    private Collider? _tap;

    /// <summary>Whether the fixed slots are in use for the winners shown now.</summary>
    public bool UsesSlots { get; private set; }

    protected override void Awake()
    {
        Ctx.ConfettiScreen = this;
        _tap = ConfettiContainer?.GetComponent<Collider>();
        if (_tap != null) _tap.Clicked += ShowResultScreen;
    }

    protected override void OnDestroy()
    {
        if (_tap != null) _tap.Clicked -= ShowResultScreen;
        if (Ctx.ConfettiScreen == this) Ctx.ConfettiScreen = null;
    }

    protected override void OnEnable()
    {
        Ctx.ConfettiScreen = this;
        _movedOn = false;
        Ctx.RoundEndLogged = false;
        // A game that just ended is not starting: only a start that comes while this screen shows counts.
        if (Ctx.GameManager != null)
        {
            Ctx.GameManager.IsGameStarting = false;
            Ctx.GameManager.NoteEndScreen(Node);
        }
        AnalyticsEvents.UiType = "screen";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_confetti";
        GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, "screen", AnalyticsEvents.UiName);
        if (!ShowWinners()) return;
        _timer?.Cancel();
        _timer = Delay(MoveOnSeconds, ShowResultScreen);
        if (BorderedRectangle != null)
        {
            BorderedRectangle.Scale = new Vector3(0.6f, 0.6f, 1);
            BorderedRectangle.ScaleTo(1f, 0.45f, Ease.OutBack);
        }
    }

    protected override void OnDisable()
    {
        _timer?.Cancel();
        _timer = null;
        var sound = Ctx.SoundManager;
        if (sound?.SfxSource != null) sound.FadeOut(sound.SfxSource, 0.5f);
    }

    /// <summary>Works out and shows the winners; false when a score could not be read (nothing is shown, no timer).</summary>
    public bool ShowWinners()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return false;
        var result = EndRules.Winners(gm.GameStats.Scores, gm.RunningGame.PlayersInfo);
        if (!result.Complete)
        {
            Log.Error("Confetti_Screen :: a score is not a number; no winners shown");
            return false;
        }
        ShowWinnerTiles(result.Winners);
        gm.UpdateWinners(result.Winners);
        FillerContainer?.Reposition();
        if (ResultLabel != null) ResultLabel.Text = Ctx.Product.ResultLine(result.NameLine);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.Winner);
        return true;
    }

    private void ShowWinnerTiles(List<ProfileInfo> winners)
    {
        var stage = Ctx.Product.WinnersOnStage;
        UsesSlots = stage && winners.Count > 2 && WinnerSlots.Count > 0;
        FillerContainer?.DestroyChildren();
        MultipleWinnersContainer?.SetActive(UsesSlots);
        if (stage)
        {
            if (UsesSlots) Star?.SetActive(false);
            else if (Star != null)
            {
                Star.SetActive(true);
                Star.Alpha = 0.5f;
                Star.Scale = Vector3.One;
                Star.FadeTo(1f, 0.5f, Ease.InOut);
                Star.ScaleTo(1f, 0.5f, Ease.InOut);
            }
            if (!UsesSlots)
                foreach (var slot in WinnerSlots) slot.Node.SetActive(false);
        }
        for (var i = 0; i < winners.Count; i++)
        {
            if (UsesSlots)
            {
                if (i >= WinnerSlots.Count) break;
                WinnerSlots[i].SetProfileInfo(winners[i], true, false);
                WinnerSlots[i].UpdateLabel();
                WinnerSlots[i].Node.SetActive(true);
                continue;
            }
            if (FillerContainer == null || FillerObject == null) continue;
            var tile = FillerContainer.Add(FillerObject());
            tile.SetActive(true);
            var profile = tile.GetComponent<Profile>();
            profile?.SetProfileInfo(winners[i], true, false);
            profile?.UpdateLabel();
            if (stage) tile.Rotation = -3f;
        }
        var myId = Ctx.ProfileManager?.Id;
        if (myId != null && winners.Any(w => w.Id == myId)) AnalyticsEvents.RoundResult = "won";
        if (UsesSlots && MultipleWinnersContainer != null)
        {
            MultipleWinnersContainer.Scale = new Vector3(0.8f, 0.8f, 1);
            MultipleWinnersContainer.ScaleTo(1f, 0.4f, Ease.OutBack);
        }
    }

    /// <summary>
    /// The last round's review moves on here: it fades from its own panel to the winner screen.
    /// The round screens of the client <paramref name="ctx"/> call this.
    /// </summary>
    public static void ShowAfterReview(ClientContext ctx, Node? from)
    {
        var panel = ctx.Scene?.End.Winner.Node ?? ctx.ConfettiScreen?.Node;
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
        if (gm == null || gm.IsGameStarting || gm.HighlightsUiGO == null)
        {
            Node.SetActive(false);
            return;
        }
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, gm.HighlightsUiGO, null, UIHandler.Directions.Right, true);
        else
        {
            Node.SetActive(false);
            gm.HighlightsUiGO.SetActive(true);
        }
    }
}
