// The highlights screen: one card per highlight, saved or shared as a picture.
using Engine;
using FabloRix.Game;
using FabloRix.Screens.End;
using FabloRix.Shell;

namespace FabloRix.Screens.Highlights;

/// <summary>
/// The highlights screen: one card per highlight of the finished game (a picture question, a
/// bluff or a funniest answer), or a line when there is none, above the end-of-game controls.
/// </summary>
public class HighlightsUI : EndScreen
{
    public const string DefaultNoHighlightsText = "All of you are really smart! Nobody was able to fool any of you.";

    public Table? ScrollTable;
    public ScrollView? ScrollView;
    public Func<Node>? HighlightsCardTCOTemplate;
    public Func<Node>? HighlightsCardBluffTemplate;
    public Func<Node>? HighlightsCardMemeTemplate;
    public string NoHighlightsDisplayText = DefaultNoHighlightsText;
    public Label? NoHighlightsLabel;

    /// <summary>The results screen the "scores" button slides to, when the layout has one.</summary>
    public Node? ResultsPanel;

    private TaskHandle? _relayout;

    protected override string UiNameSuffix => "_highlights";

    public override void ListDecks()
    {
        base.ListDecks();
        DeckContainer?.RepositionNow();
        DeckScroll?.ResetPosition();
    }

    protected override void Build()
    {
        if (ScrollTable != null)
        {
            ScrollTable.DestroyChildren();
            ScrollTable.Reposition();
        }
        ScrollView?.ResetPosition();
        Ctx.ImageCaptureManager?.ResetTextures();

        var infos = Ctx.GameManager?.HighlightsInfos;
        var made = 0;
        if (infos != null && infos.Count > 0 && ScrollTable != null)
        {
            NoHighlightsLabel?.SetActive(false);
            foreach (var info in infos)
            {
                if (info == null) continue;
                var kind = EndRules.KindOf(info);
                var template = kind switch
                {
                    EndRules.CardKind.Picture => HighlightsCardMemeTemplate,
                    EndRules.CardKind.Bluff => HighlightsCardBluffTemplate,
                    _ => HighlightsCardTCOTemplate,
                };
                if (template == null) continue;
                var card = ScrollTable.Add(template());
                card.SetActive(true);
                made++;
                card.Name = "Highlight_" + made;
                var view = card.GetComponent<HighlightInfoCard>();
                if (view == null) continue;
                view.Kind = kind;
                view.HighlightsInfo = info;
                try
                {
                    view.UpdateCard();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // One broken record costs its own card only.
                    Log.Error("HighlightsUI :: card could not be filled :: " + ex.Message);
                    card.Destroy();
                    made--;
                }
            }
            ScrollTable.Reposition();
            ScrollView?.ResetPosition();
            _relayout?.Cancel();
            _relayout = Delay(0.4f, () => ScrollTable?.Reposition());
        }
        if (made == 0 && NoHighlightsLabel != null)
        {
            NoHighlightsLabel.Text = NoHighlightsDisplayText;
            NoHighlightsLabel.SetActive(true);
        }
    }

    /// <summary>The cards now shown, in order.</summary>
    public IEnumerable<HighlightInfoCard> Cards =>
        ScrollTable?.Children.Select(c => c.GetComponent<HighlightInfoCard>()).OfType<HighlightInfoCard>() ?? Enumerable.Empty<HighlightInfoCard>();

    protected override void OnDisable()
    {
        base.OnDisable();
        _relayout?.Cancel();
        // The question pictures the cards showed go with them.
        Ctx.QuestionManager?.Pictures.Clear();
    }

    /// <summary>Slides to the results screen (scores and awards).</summary>
    public void ShowScores()
    {
        if (ResultsPanel == null) return;
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, ResultsPanel, null, UIHandler.Directions.Right, true);
        else
        {
            ResultsPanel.SetActive(true);
            Node.SetActive(false);
        }
    }
}
