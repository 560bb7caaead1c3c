using Engine;

namespace FabloRix;

/// <summary>
/// The highlights screen: one card per highlight of the finished game (a picture question, a
/// bluff or a funniest answer), or a line when there is none, above the end-of-game controls.
/// </summary>
public class HighlightsUI : EndScreen
{
    public const string DefaultNoHighlightsText = "All of you are really smart! Nobody was able to fool any of you.";

    public Table? scroll_table;
    public ScrollView? scroll_view;
    public Func<Node>? _highlightsCardTCOTemplate;
    public Func<Node>? _highlightsCardBluffTemplate;
    public Func<Node>? _highlightsCardMemeTemplate;
    public string _NoHighlightsDisplayText = DefaultNoHighlightsText;
    public Label? _NoHighlightsLabel;

    /// <summary>The results screen the "scores" button slides to, when the layout has one.</summary>
    public Node? results_panel;

    private TaskHandle? _relayout;

    protected override string UiNameSuffix => "_highlights";

    public override void ListDecks()
    {
        base.ListDecks();
        deck_container?.RepositionNow();
        deck_scroll?.ResetPosition();
    }

    protected override void Build()
    {
        if (scroll_table != null)
        {
            scroll_table.DestroyChildren();
            scroll_table.Reposition();
        }
        scroll_view?.ResetPosition();
        Ctx.ImageCaptureManager?.ResetTextures();

        var infos = Ctx.GameManager?.highlightsInfos;
        var made = 0;
        if (infos != null && infos.Count > 0 && scroll_table != null)
        {
            _NoHighlightsLabel?.SetActive(false);
            foreach (var info in infos)
            {
                if (info == null) continue;
                var kind = EndRules.KindOf(info);
                var template = kind switch
                {
                    EndRules.CardKind.Picture => _highlightsCardMemeTemplate,
                    EndRules.CardKind.Bluff => _highlightsCardBluffTemplate,
                    _ => _highlightsCardTCOTemplate,
                };
                if (template == null) continue;
                var card = scroll_table.Add(template());
                card.SetActive(true);
                made++;
                card.Name = "Highlight_" + made;
                var view = card.GetComponent<HighlightInfoCard>();
                if (view == null) continue;
                view.Kind = kind;
                view.pHighlightsInfo = info;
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
            scroll_table.Reposition();
            scroll_view?.ResetPosition();
            _relayout?.Cancel();
            _relayout = Delay(0.4f, () => scroll_table?.Reposition());
        }
        if (made == 0 && _NoHighlightsLabel != null)
        {
            _NoHighlightsLabel.Text = _NoHighlightsDisplayText;
            _NoHighlightsLabel.SetActive(true);
        }
    }

    /// <summary>The cards now shown, in order.</summary>
    public IEnumerable<HighlightInfoCard> Cards =>
        scroll_table?.Children.Select(c => c.GetComponent<HighlightInfoCard>()).OfType<HighlightInfoCard>() ?? Enumerable.Empty<HighlightInfoCard>();

    protected override void OnDisable()
    {
        base.OnDisable();
        _relayout?.Cancel();
        // The question pictures the cards showed go with them.
        Ctx.QuestionManager?.ClearMemeImages();
    }

    /// <summary>Slides to the results screen (scores and awards).</summary>
    public void ShowScores()
    {
        if (results_panel == null) return;
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, results_panel, null, UIHandler.Directions.RIGHT, true);
        else
        {
            results_panel.SetActive(true);
            Node.SetActive(false);
        }
    }
}
