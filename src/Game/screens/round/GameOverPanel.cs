using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>
/// A plain end of the game after the last review: the final standings and a way home. The end
/// screens (winner, highlights, results) take its place as the review's results panel.
/// </summary>
public class GameOverPanel : Component
{
    public const string TitleText = "GAME OVER";

    public Label? winner_lbl;
    public Label? standings_lbl;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.isResultScreen = true;
        var players = gm.running_game.pPlayersInfo;
        QuestionReview.TryReadScores(gm.game_stats.scores, out var scores, log: false);
        var order = scores.Where(s => players.ContainsKey(s.Id)).OrderByDescending(s => s.Score).ToList();
        if (winner_lbl != null)
            winner_lbl.Text = order.Count > 0 ? players[order[0].Id].pUsername + " wins!" : "";
        if (standings_lbl != null)
            standings_lbl.Text = string.Join("\n", order.Select((s, i) => (i + 1) + ". " + players[s.Id].pUsername + "  " + s.Score));
    }

    // Whatever took the player away (home, a new game), the round screens listen again.
    protected override void OnDisable()
    {
        if (GameManager.Instance != null) GameManager.Instance.isResultScreen = false;
    }

    /// <summary>Leaves the game room; the lobby brings the player home.</summary>
    public void Leave()
    {
        var room = GameManager.Instance?.current_game.room_name;
        if (GameManager.Instance != null) GameManager.Instance.isResultScreen = false;
        Connector.Instance?.leaveRoom(room);
    }

    public static GameOverPanel Build(Node root)
    {
        var p = Palette.Current;
        var panel = root.Add(Ui.Panel("results_panel"));
        panel.SetActive(false);
        var g = panel.AddComponent<GameOverPanel>();
        var header = panel.Add(new Sprite("top_background", Ui.CanvasWidth, 420) { Name = "header" }.AtTop(0));
        GameSplitter.ChangeSmallHeader(header);
        panel.Add(Ui.Title(TitleText, 70, GameSplitter.isFunniest ? p.Darkest : p.Text).AtTop(90));
        panel.Find<Label>("title")!.Width = 600;
        panel.Find<Label>("title")!.Height = 90;
        g.winner_lbl = panel.Add(new Label("", 44, Fonts.DisplayBold) { Name = "winner_lbl", Color = p.Highlight, Width = 640, Height = 60, Overflow = TextOverflow.Shrink, Position = new Vector2(0, 260) });
        var card = panel.Add(Ui.Card(600, 620, "standings_card"));
        card.Position = new Vector2(0, -110);
        g.standings_lbl = card.Add(new Label("", 32, Fonts.BodyHeavy) { Name = "standings_lbl", Color = p.CardText, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top, Width = 520, Height = 560, LineSpacing = 1.3f });
        var home = panel.Add(Ui.PrimaryButton("BACK TO HOME", 420, g.Leave, "home_btn").WithClick());
        home.AtBottom(60);
        home.AddComponent<BackObjects>();
        return g;
    }
}
