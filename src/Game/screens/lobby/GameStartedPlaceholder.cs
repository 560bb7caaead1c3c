using Engine;

namespace FabloRix;

/// <summary>
/// Stands in for the start countdown screen until the round screens are in the scene: says the
/// game has started and shows the deck's title. The scene sets <c>GameController.filler_panel</c>
/// to it; the countdown screen replaces it there.
/// </summary>
public static class GameStartedPlaceholder
{
    public const string PanelName = "filler_panel";
    public const string StartedText = "The game has started!";

    public static Node Build()
    {
        var p = Palette.Current;
        var panel = Ui.Panel(PanelName);
        var card = panel.Add(Ui.Card(Ui.CardWidth, 420, "card"));
        card.Add(new Sprite(GameSplitter.SpriteName("logo_emblem"), 160, 160) { Name = "emblem", Y = 100 });
        card.Add(new Label(StartedText, 48, Fonts.DisplayBold) { Name = "started_lbl", Color = p.CardText, Width = Ui.CardWidth - 48, Height = 70, Y = -30, Overflow = TextOverflow.Shrink });
        var deck = card.Add(new Label("", 30, Fonts.BodyHeavy) { Name = "deck_lbl", Color = p.CardTextMuted, Width = Ui.CardWidth - 48, Height = 80, Y = -120, Overflow = TextOverflow.Shrink });
        panel.AddComponent<StartedTitle>().label = deck;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Shows the running game's deck title when the panel opens.</summary>
    private sealed class StartedTitle : Component
    {
        public Label? label;

        protected override void OnEnable()
        {
            if (label != null) label.Text = GameManager.Instance?.running_game.startTitle?.Trim() ?? "";
        }
    }
}
