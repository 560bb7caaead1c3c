using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>
/// The results screen: the players by final score, the award lists (who fooled most, who was
/// fooled most; in a funniest-answer game whose answers were picked most), and in the
/// funniest-answer product the winners with their closing line.
/// </summary>
public class GameResults : EndScreen
{
    public const string MostFoolingBluff = "Most Banane wala";
    public const string MostFooledBluff = "Most Banne wala";
    public const string MostFunniest = "Most Funniest answer";

    public LayoutGroup? profile_container;
    public Func<Node>? profile_ref;
    public Func<Node>? single_stat_ref;
    public Table? banane_wala_table;
    public Table? banne_wala_table;
    public Node? banane_wala_group;
    public Node? banne_wala_group;
    public Label? banane_wala_lbl;
    public Label? banne_wala_lbl;
    public Table? outer_table;
    public Table? scroll_table;
    public ScrollView? scroll_view;
    public LayoutGroup? profile_container_winner;
    public Label? winner_lbl;

    /// <summary>Sizes the layout's cards to what was built (set by the layout).</summary>
    public Action? AfterBuild;

    /// <summary>The highlights screen the "highlights" button slides back to.</summary>
    public Node? highlights_panel;

    protected override string UiNameSuffix => "_round_end";

    protected override void Build()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var players = gm.running_game.pPlayersInfo;
        var funniest = Ctx.Product.Funniest;

        if (profile_container != null)
        {
            profile_container.DestroyChildren();
            if (profile_ref != null)
            {
                foreach (var (id, score) in EndRules.ScoreOrder(gm.game_stats.scores))
                {
                    if (!players.TryGetValue(id, out var info)) continue;
                    var tile = profile_container.Add(profile_ref());
                    tile.SetActive(true);
                    var view = tile.GetComponent<Profile>();
                    if (view == null) continue;
                    if (funniest) view.hasBackground = true;
                    view.score = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    view.SetProfileInfo(info, true, true);
                }
            }
            profile_container.SetActive(true);
            profile_container.Reposition();
        }

        if (funniest)
        {
            banne_wala_group?.SetActive(false);
            banane_wala_group?.SetActive(true);
        }
        else if (ProductRules.OfGame(gm.running_game.gameMode).HasRealAnswer)
        {
            banne_wala_group?.SetActive(true);
            banane_wala_group?.SetActive(true);
            if (banane_wala_lbl != null) banane_wala_lbl.Text = MostFoolingBluff;
            if (banne_wala_lbl != null) banne_wala_lbl.Text = MostFooledBluff;
        }
        else
        {
            banne_wala_group?.SetActive(false);
            if (banne_wala_lbl != null) banne_wala_lbl.Text = "";
            if (banane_wala_lbl != null) banane_wala_lbl.Text = MostFunniest;
        }

        FetchResults();
        if (funniest && profile_container_winner != null)
        {
            profile_container_winner.DestroyChildren();
            if (profile_ref != null)
            {
                foreach (var w in gm.game_stats.winners)
                {
                    var tile = profile_container_winner.Add(profile_ref());
                    tile.SetActive(true);
                    var pic = tile.Find("picture");
                    if (pic != null) pic.Depth = 3;
                    tile.Scale = new Vector3(1.5f, 1.5f, 1.5f);
                    var view = tile.GetComponent<Profile>();
                    view?.SetProfileInfo(w, true, false);
                    view?.UpdateLabel();
                    // Winners are shown without a score.
                    tile.Find("score_bg")?.SetActive(false);
                }
            }
            profile_container_winner.SetActive(true);
            profile_container_winner.Reposition();
        }
        AfterBuild?.Invoke();
    }

    /// <summary>The award lists and, in the funniest-answer product, the winner line.</summary>
    public void FetchResults()
    {
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var awards = EndRules.BuildAwards(gm.game_stats.psyched);
        if (Ctx.Product.Funniest && winner_lbl != null) winner_lbl.Text = EndRules.StandupLine(gm.game_stats.winners);
        banane_wala_table?.DestroyChildren();
        banne_wala_table?.DestroyChildren();
        Rows(banane_wala_table, awards.MostFooling, true);
        Rows(banne_wala_table, awards.MostFooled, false);
        banane_wala_table?.Reposition();
        banne_wala_table?.Reposition();
        outer_table?.Reposition();
        scroll_table?.Reposition();
    }

    private void Rows(Table? table, List<(string Id, int Count)> rows, bool mine)
    {
        var players = Ctx.GameManager?.running_game.pPlayersInfo;
        if (table == null || single_stat_ref == null || players == null) return;
        foreach (var (id, count) in rows)
        {
            if (!players.TryGetValue(id, out var info)) continue;
            var row = table.Add(single_stat_ref());
            row.SetActive(true);
            var name = row.Find<Label>("profile_name_lbl");
            if (name != null) name.Text = info.pUsername;
            var score = row.Find<Label>("score_lbl");
            if (score != null) score.Text = Wording.Times(count);
            if (mine && info.pIsMe) myScore = count;
            row.Scale = Vector3.One;
        }
    }

    /// <summary>Slides back to the highlights.</summary>
    public void ShowHighlights()
    {
        if (highlights_panel == null) return;
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, highlights_panel, null, UIHandler.Directions.LEFT, true);
        else
        {
            highlights_panel.SetActive(true);
            Node.SetActive(false);
        }
    }
}
