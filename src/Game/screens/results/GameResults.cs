// The results screen: players by final score and the award lists.
using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.End;
using FabloRix.Shell;

namespace FabloRix.Screens.Results;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The results screen: the players by final score, the award lists (who fooled most, who was
/// fooled most; in a funniest-answer game whose answers were picked most), and in the
/// funniest-answer product the winners with their closing line.
/// </summary>
public class GameResults : EndScreen
{
    /// <summary>
    /// Build writes these captions over the headings the layout gave the award cards; a product
    /// with WinnersOnStage set keeps the layout's heading instead.
    /// </summary>
    public const string MostFoolingBluff = "Most Banane wala";
    public const string MostFooledBluff = "Most Banne wala";
    public const string MostFunniest = "Most Funniest answer";

    public LayoutGroup? ProfileContainer;
    /// <summary>
    /// Called once per tile, for the score list and the winners alike, so it must return a new node
    /// each time.
    /// </summary>
    public Func<Node>? ProfileRef;
    public Func<Node>? SingleStatRef;
    public Table? BananeWalaTable;
    public Table? BanneWalaTable;
    public Node? BananeWalaGroup;
    public Node? BanneWalaGroup;
    public Label? BananeWalaLbl;
    public Label? BanneWalaLbl;
    public Table? OuterTable;
    public Table? ScrollTable;
    public ScrollView? ScrollView;
    /// <summary>
    /// The layout sets this and WinnerLbl just when the product has WinnersOnStage; otherwise both
    /// stay null and the winner steps are skipped.
    /// </summary>
    public LayoutGroup? ProfileContainerWinner;
    public Label? WinnerLbl;

    /// <summary>Sizes the layout's cards to what was built (set by the layout).</summary>
    public Action? AfterBuild;

    /// <summary>The highlights screen the "highlights" button slides back to.</summary>
    public Node? HighlightsPanel;

    protected override string UiNameSuffix => "_round_end";

    protected override void Build()
    {
        // Without a game manager the method stops before it clears anything, so AfterBuild does
        // not run either.
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var players = gm.RunningGame.PlayersInfo;
        var product = Ctx.Product;

        if (ProfileContainer != null)
        {
            ProfileContainer.DestroyChildren();
            if (ProfileRef != null)
            {
                foreach (var (id, score) in EndRules.ScoreOrder(gm.GameStats.Scores))
                {
                    // A score whose id has no entry in PlayersInfo gets no tile, so there can be
                    // fewer tiles than scores.
                    if (!players.TryGetValue(id, out var info)) continue;
                    var tile = ProfileContainer.Add(ProfileRef());
                    tile.SetActive(true);
                    var view = tile.GetComponent<Profile>();
                    if (view == null) continue;
                    if (product.TilesOnCards) view.HasBackground = true;
                    // The invariant culture keeps the score's format the same whatever the
                    // device's language.
                    view.Score = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    view.SetProfileInfo(info, true, true);
                }
            }
            ProfileContainer.SetActive(true);
            ProfileContainer.Reposition();
        }

        // WinnersOnStage is tested first, so it decides the groups whatever the game mode is.
        // After that, HasRealAnswer separates the games that show both lists from those that hide
        // the fooled list.
        if (product.WinnersOnStage)
        {
            BanneWalaGroup?.SetActive(false);
            BananeWalaGroup?.SetActive(true);
        }
        else if (ProductRules.OfGame(gm.RunningGame.GameMode).HasRealAnswer)
        {
            BanneWalaGroup?.SetActive(true);
            BananeWalaGroup?.SetActive(true);
            if (BananeWalaLbl != null) BananeWalaLbl.Text = MostFoolingBluff;
            if (BanneWalaLbl != null) BanneWalaLbl.Text = MostFooledBluff;
        }
        else
        {
            BanneWalaGroup?.SetActive(false);
            if (BanneWalaLbl != null) BanneWalaLbl.Text = "";
            if (BananeWalaLbl != null) BananeWalaLbl.Text = MostFunniest;
        }

        // Must come before AfterBuild, which counts the rows this adds.
        FetchResults();
        if (product.WinnersOnStage && ProfileContainerWinner != null)
        {
            ProfileContainerWinner.DestroyChildren();
            if (ProfileRef != null)
            {
                foreach (var w in gm.GameStats.Winners)
                {
                    var tile = ProfileContainerWinner.Add(ProfileRef());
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
            ProfileContainerWinner.SetActive(true);
            ProfileContainerWinner.Reposition();
        }
        // Has to stay last: the layout's callback sizes the cards by counting their active
        // children, so a tile or row added later would get no room.
        AfterBuild?.Invoke();
    }

    /// <summary>The award lists and, in the funniest-answer product, the winner line.</summary>
    public void FetchResults()
    {
        // Clears and refills the award rows but does not run AfterBuild, so calling it outside
        // Build leaves the card heights as they were.
        var gm = Ctx.GameManager;
        if (gm == null) return;
        var awards = EndRules.BuildAwards(gm.GameStats.Psyched);
        if (Ctx.Product.WinnersOnStage && WinnerLbl != null) WinnerLbl.Text = EndRules.StandupLine(gm.GameStats.Winners);
        BananeWalaTable?.DestroyChildren();
        BanneWalaTable?.DestroyChildren();
        Rows(BananeWalaTable, awards.MostFooling, true);
        Rows(BanneWalaTable, awards.MostFooled, false);
        BananeWalaTable?.Reposition();
        BanneWalaTable?.Reposition();
        OuterTable?.Reposition();
        ScrollTable?.Reposition();
    }

    /// <summary>
    /// Appends one row per known player and does not clear the table, so FetchResults empties both
    /// tables first. The mine flag marks the fooling list, whose count may go to MyScore.
    /// </summary>
    private void Rows(Table? table, List<(string Id, int Count)> rows, bool mine)
    {
        var players = Ctx.GameManager?.RunningGame.PlayersInfo;
        if (table == null || SingleStatRef == null || players == null) return;
        foreach (var (id, count) in rows)
        {
            if (!players.TryGetValue(id, out var info)) continue;
            var row = table.Add(SingleStatRef());
            row.SetActive(true);
            var name = row.Find<Label>("profile_name_lbl");
            if (name != null) name.Text = info.Username;
            var score = row.Find<Label>("score_lbl");
            if (score != null) score.Text = Wording.Times(count);
            // A local player with 3 in the fooling list and 5 in the fooled list ends with MyScore
            // 3, as the second call passes false.
            if (mine && info.IsMe) MyScore = count;
            row.Scale = Vector3.One;
        }
    }

    /// <summary>Slides back to the highlights.</summary>
    public void ShowHighlights()
    {
        if (HighlightsPanel == null) return;
        if (Ctx.UIHandler != null) Ctx.UIHandler.ShiftToScreen(Node, HighlightsPanel, null, UIHandler.Directions.Left, true);
        else
        {
            // With no UIHandler there is no slide: the target is shown, then this screen is
            // hidden.
            HighlightsPanel.SetActive(true);
            Node.SetActive(false);
        }
    }
}
