/*
 * Builds the results panel and wires it to a GameResults component. Build creates the nodes, hands
 * them to the component's fields and gives it two factories, one for player tiles and one for
 * award rows. Content comes later: once GameResults has filled the cards it invokes the AfterBuild
 * callback set here, which sizes the score and award cards by their active children, then the
 * outer table, and lastly arranges the scrolling list. Until then those cards have only
 * provisional heights.
 */
using System.Numerics;
using Engine;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Winner;
using FabloRix.Shell;

namespace FabloRix.Screens.Results;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The results screen's layout: winners (funniest-answer product), score tiles and the award lists.</summary>
public static class ResultsLayout
{
    public const string PanelName = "Results_Screen";
    /// <summary>
    /// Used by the tile table and by Fit's row count, so the card height follows when it changes.
    /// </summary>
    public const int ScoreColumns = 4;
    public const float RowHeight = 64f;

    public static GameResults Build(Node parent, ProductRules product)
    {
        var p = product.Palette;
        var panel = parent.Add(Ui.Panel(PanelName));
        panel.SetActive(false);
        var screen = panel.AddComponent<GameResults>();
        // ShowHighlights reads HighlightsPanel when pressed, so that field may be set after this
        // method returns; until then the button does nothing.
        EndLayout.Header(panel, "Results", "HIGHLIGHTS", "highlights_btn", screen.ShowHighlights);

        const float top = HighlightsLayout.ListTop, bottom = HighlightsLayout.ListBottom;
        var scroll = panel.Add(new ScrollView(Ui.CanvasWidth, top - bottom, "scroll_view") { Y = (top + bottom) / 2f });
        var list = scroll.Content.Add(new Table(1, "scroll_table") { Spacing = new Vector2(0, 26), Width = Ui.CanvasWidth });
        list.Y = -14;

        Box? winnerCard = null;
        if (product.WinnersOnStage)
        {
            // AfterBuild does not resize this card: it keeps 470 however many winners there are.
            winnerCard = list.Add(Ui.Card(Ui.CardWidth, 470, "winner_card"));
            winnerCard.Add(new Grid(210, 280, 3, "profile_container_winner") { Width = Ui.CardWidth, Height = 280, Y = 70 });
            winnerCard.Add(new Label("", 32, Fonts.DisplayBold) { Name = "winner_lbl", Color = p.CardText, Width = Ui.CardWidth - 60, Height = 90, Y = -170, Overflow = TextOverflow.Shrink });
            screen.ProfileContainerWinner = winnerCard.Find<Grid>("profile_container_winner");
            screen.WinnerLbl = winnerCard.Find<Label>("winner_lbl");
        }

        var scores = list.Add(Ui.Card(Ui.CardWidth, 300, "scores_card"));
        scores.Add(Heading("Final scores", "scores_lbl"));
        var tiles = scores.Add(new Table(ScoreColumns, "profile_container") { Spacing = new Vector2(10, 12) });

        var outer = list.Add(new Table(1, "outer_table") { Spacing = new Vector2(0, 26), Width = Ui.CanvasWidth });
        var fooling = outer.Add(Ui.Card(Ui.CardWidth, 200, "banane_wala_group"));
        var foolingLbl = fooling.Add(Heading(product.FoolingHeading, "banane_wala_lbl"));
        var foolingTable = fooling.Add(new Table(1, "banane_wala_table") { Spacing = new Vector2(0, 8) });
        var fooled = outer.Add(Ui.Card(Ui.CardWidth, 200, "banne_wala_group"));
        var fooledLbl = fooled.Add(Heading(GameResults.MostFooledBluff, "banne_wala_lbl"));
        var fooledTable = fooled.Add(new Table(1, "banne_wala_table") { Spacing = new Vector2(0, 8) });

        screen.ProfileContainer = tiles;
        screen.ProfileRef = () => WinnerLayout.CardTile(96, true);
        screen.SingleStatRef = () => StatRow(product);
        screen.BananeWalaGroup = fooling;
        screen.BanneWalaGroup = fooled;
        screen.BananeWalaLbl = foolingLbl;
        screen.BanneWalaLbl = fooledLbl;
        screen.BananeWalaTable = foolingTable;
        screen.BanneWalaTable = fooledTable;
        screen.OuterTable = outer;
        screen.ScrollTable = list;
        screen.ScrollView = scroll;
        // Cards grow with what the screen put into them.
        screen.AfterBuild = () =>
        {
            // The 96 repeats the size passed to CardTile and the 12 the table's vertical spacing;
            // change each pair together.
            Fit(scores, tiles, 96 + 110, ScoreColumns, 12);
            FitRows(fooling, foolingTable);
            FitRows(fooled, fooledTable);
            outer.Height = 0;
            outer.Width = Ui.CardWidth;
            var h = 0f;
            var shown = 0;
            foreach (var c in outer.Children)
                if (c.ActiveSelf) { h += c.Height; shown++; }
            // Hidden groups add neither height nor gap: shown groups of 334 and 190 give 334 + 26
            // + 190 = 550, while 190 alone stays 190. The 26 repeats the outer table's spacing.
            outer.Height = h + 26 * Math.Max(0, shown - 1);
            list.Reposition();
            scroll.ResetPosition();
        };
        EndLayout.AddControls(panel, screen);
        return screen;
    }

    private static Label Heading(string text, string name) => new(text, 34, Fonts.DisplayBold)
    {
        Name = name,
        Color = Palette.Current.CardText,
        Align = TextAlign.Left,
        Width = Ui.CardWidth - 60,
        Height = 50,
        Overflow = TextOverflow.Shrink,
    };

    // A card of a heading and a table of tiles of known height.
    private static void Fit(Box card, Table table, float cellHeight, int columns, float spacing)
    {
        var n = table.Children.Count(c => c.ActiveSelf);
        var rows = Math.Max(1, EndRules.VoterRows(n, columns));
        // Two rows of 206 with spacing 12 give 30 + 50 + 20 + 412 + 12 + 30 = 554. The heading's
        // centre is then at 277 - 55 = 222 and the table at 277 - 100 = 177.
        var h = 30 + 50 + 20 + rows * cellHeight + (rows - 1) * spacing + 30;
        card.Height = h;
        // The lookup by name ties this method to the scores card; a card without scores_lbl would
        // throw here.
        card.Find("scores_lbl")!.Y = h / 2f - 30 - 25;
        table.Y = h / 2f - 100;
        table.Reposition();
    }

    private static void FitRows(Box card, Table table)
    {
        var n = table.Children.Count(c => c.ActiveSelf);
        // The first label is the heading because Build adds it before empty_lbl exists; later
        // calls find that label again instead of adding another.
        var heading = card.Children.OfType<Label>().FirstOrDefault();
        var empty = card.Find<Label>("empty_lbl") ?? card.Add(new Label("Nobody this time", 26, Fonts.BodyBold)
        {
            Name = "empty_lbl",
            Color = Palette.Current.CardTextMuted,
            Width = Ui.CardWidth - 60,
            Height = RowHeight,
        });
        empty.SetActive(n == 0);
        var rows = Math.Max(1, n);
        // Three rows give 30 + 50 + 16 + 192 + 16 + 30 = 334. No rows count as one, giving 190,
        // and the empty label goes to 95 - 96 - 32 = -33, the middle of the first row's place.
        var h = 30 + 50 + 16 + rows * RowHeight + (rows - 1) * 8 + 30;
        card.Height = h;
        if (heading != null) heading.Y = h / 2f - 30 - 25;
        table.Y = h / 2f - 96;
        empty.Y = h / 2f - 96 - RowHeight / 2f;
        table.Reposition();
    }

    /// <summary>An award row: the player's name at the left, the count at the right.</summary>
    public static Node StatRow(ProductRules product)
    {
        var p = product.Palette;
        var row = new Box(Ui.CardWidth - 60, RowHeight, p.Darkest.WithAlpha(product.AwardRowShade), 20) { Name = "single_stat" };
        // Centred at -90 and 380 wide, the name spans -280 to 100; the count, 180 wide at 190,
        // spans 100 to 280, so they meet without overlap. GameResults.Rows finds both labels by
        // Name, and a renamed one would stay blank.
        row.Add(new Label("", 28, Fonts.BodyHeavy) { Name = "profile_name_lbl", Color = p.CardText, Align = TextAlign.Left, Width = 380, Height = RowHeight, X = -90, Overflow = TextOverflow.Ellipsis });
        row.Add(new Label("", 28, Fonts.DisplayBold) { Name = "score_lbl", Color = product.AwardCountInk, Align = TextAlign.Right, Width = 180, Height = RowHeight, X = 190 });
        return row;
    }
}
