/*
 * Builds the node tree of the round review and stores the parts that change in the fields of a
 * QuestionReview component, which fills them when the screen is enabled. Fixed parts are created
 * once in Build, while score tiles, answer rows and picker tiles are handed over as factories that
 * the component calls for each entry. The two sides are also tied by node names: QuestionReview
 * finds labels, borders and grids inside the created nodes by the names given here, so a rename
 * has to be made in both places.
 */
using System.Numerics;
using Engine;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Question;
using FabloRix.Screens.Round;
using FabloRix.Shell;

namespace FabloRix.Screens.Review;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The review's layout: the question, the fooled list, the real answer, the answer rows, the score tiles and the button.</summary>
public static class ReviewLayout
{
    /// <summary>
    /// Creates the panel under root and returns its component. QuestionPanel and ResultsPanel are
    /// not assigned here, although the component fades to them when the next question arrives or
    /// the game is over.
    /// </summary>
    public static QuestionReview Build(Node root, Action? openMenu, ProductRules product)
    {
        var p = product.Palette;
        var panel = root.Add(Ui.Panel("review_panel"));
        // Hidden before the component is added, so the panel is off while the fields that OnEnable
        // reads are still being filled.
        panel.SetActive(false);
        var r = panel.AddComponent<QuestionReview>();
        QuestionLayout.Header(panel, out r.RoundLbl!, out r.GameTitle!, openMenu, product);

        // The height is the distance between the two edges and the position is their midpoint:
        // edges at 400 and -300 would give a height of 700 centred on 50.
        var scroll = panel.Add(new ScrollView(Ui.CanvasWidth, QuestionLayout.ScrollTop - QuestionLayout.ScrollBottom, "scroll_panel")
        {
            Position = new Vector2(0, (QuestionLayout.ScrollTop + QuestionLayout.ScrollBottom) / 2f),
        });
        r.ScrollPanel = scroll;
        // A single column: sections appear in the order they are added below, so moving an Add
        // call moves that section on screen.
        var table = scroll.Content.Add(new Table(1, "scroll_table") { Spacing = new Vector2(0, 20), Width = Ui.CanvasWidth, Height = 0 });
        r.ScrollTable = table;
        // QuestionReview.Start sets the card widths again from the scroll view with the same 0.95
        // factor; change both together.
        var cardWidth = (int)(Ui.CanvasWidth * 0.95f);

        r.PhaseClock = table.Add(QuestionLayout.ClockNode()).GetComponent<PhaseClock>();
        var card = table.Add(new Sprite(product.Sprite("question_ctn"), cardWidth, QuestionManager.CardHeightPlain) { Name = "question_container" });
        r.QuestionContainer = card;
        r.QuestionLbl = card.Add(new Label("", 32, Fonts.DisplayBold) { Name = "question_lbl", Color = product.CardInk, Width = QuestionManager.QuestionTextWidth(cardWidth), Height = 136 });
        // Two units high while there is no picture, the same height UpdateCaptionImg restores.
        // With a picture the height becomes width divided by aspect, so an aspect of 2 gives 460 /
        // 2 = 230.
        r.QuestionTexture = table.Add(new Picture(null, 460, 2) { Name = "question_texture", CornerRadius = 18 });
        r.QuestionTexture.SetActive(false);

        // Who the local player fooled (bluff) or who voted for the player's answer (funniest).
        var fooled = table.Add(Ui.Card(cardWidth, 150, "correct_wrong_container", p.Secondary));
        fooled.Add(new Label(product.PickersCaption, 22, Fonts.BodyHeavy) { Name = "caption", Color = p.SecondaryText, Width = cardWidth - 40, Height = 28, Position = new Vector2(0, 52) });
        // The margin is taken off both sides, 2 × 60 = 120 less than the card, and Start applies
        // the same sum.
        r.WrongRightLbl = fooled.Add(new Label("", 34, Fonts.DisplayBold) { Name = "wrong_right_lbl", Color = p.SecondaryText, Width = cardWidth - QuestionReview.FooledMargin * 2, Height = product.PickersLine.Height, Overflow = TextOverflow.Shrink, Position = new Vector2(0, product.PickersLine.Y) });
        r.ProfileGridMine = fooled.Add(new Table(0, "profile_grid_mine") { Spacing = new Vector2(4, 0), FitContent = true, Position = new Vector2(0, -40) });
        r.CorrectWrongContainer = fooled;

        // The scores come before the details, so they show without scrolling.
        table.Add(new Label("SCORES", 26, Fonts.BodyHeavy) { Name = "scores_heading", Color = p.TextMuted, Width = cardWidth, Height = 34 });
        r.ProfileContainer = table.Add(new Table(5, "profile_container") { Spacing = new Vector2(10, 8), FitContent = true });
        // A factory and not a node, because UpdatePlayersProfile destroys the tiles and needs a
        // new one per player at each refresh.
        r.ProfileRef = ScoreTile;

        var real = table.Add(Ui.Card(cardWidth, 190, "answer_container", p.Correct));
        real.Add(new Label("THE REAL ANSWER", 22, Fonts.BodyHeavy) { Name = "caption", Color = Color.White, Width = cardWidth - 40, Height = 28, Position = new Vector2(0, 68) });
        r.RealAnswerLbl = real.Add(new Label("", 36, Fonts.DisplayBold) { Name = "real_answer_lbl", Color = Color.White, Width = cardWidth - 60, Height = 56, Overflow = TextOverflow.Shrink, Position = new Vector2(0, 22) });
        // Shares its place with the picker grid below. UpdateStats shows this line only when the
        // real answer has no pickers, so the two do not overlap.
        real.Add(new Label("Nobody caught it", 22, Fonts.BodyBold) { Name = "dash", Color = Color.White.WithAlpha(0.85f), Width = 400, Height = 30, Position = new Vector2(0, -42) });
        r.ProfileAnswerContainer = real.Add(new Table(0, "profile_answer_container") { Spacing = new Vector2(2, 0), FitContent = true, Position = new Vector2(0, -42) });
        r.AnswerContainer = real;

        r.StatContainer = table.Add(new Table(1, "stat_container") { Spacing = new Vector2(0, 12), FitContent = true });
        // The lambda captures the card width because StatRef takes no arguments.
        r.StatRef = () => StatRow(cardWidth);
        r.ProfileAnswerRef = RoundTiles.PickerTile;


        // Added to the panel and not to the table, so the waiting line and the button stay in
        // place while the content scrolls.
        r.WaitingLbl = panel.Add(new Label("", 28, Fonts.BodyBold) { Name = "waiting_lbl", Color = p.TextMuted, Width = 600, Height = 44 }.AtBottom(86));
        var submit = panel.Add(Ui.PrimaryButton(QuestionReview.NextText, 420, null, "submit_btn").WithClick());
        submit.AtBottom(60);
        r.SubmitBtn = submit;
        // Kept separately so OnEnable can switch the caption between "Next Question" and
        // "Continue".
        r.NextOrContinueLbl = Ui.ButtonLabel(submit);
        return r;
    }

    private static Node ScoreTile()
    {
        var p = Palette.Current;
        var tile = RoundTiles.PlayerTile(review: true);
        // This round's points on a small pill at the avatar's shoulder.
        var chip = tile.Add(new Box(74, 28, p.Correct, 14) { Name = "round_points", Position = new Vector2(44, 58), ShadowColor = p.Shadow, ShadowBlur = 6 });
        chip.Add(new Label("", 19, Fonts.BodyHeavy) { Name = "round_points_lbl", Color = Color.White, Width = 70, Height = 26, Overflow = TextOverflow.Shrink });
        // Hidden until UpdatePlayersProfile finds a gain above zero. It toggles the label's
        // parent, so the label must stay a direct child of this chip.
        chip.SetActive(false);
        return tile;
    }

    /// <summary>
    /// Makes one answer row for UpdateStats, which looks up the text, author, border, grid and dash
    /// by name and skips those it cannot find, so a wrong name shows up as a blank part and not as
    /// an error.
    /// </summary>
    private static Node StatRow(float width)
    {
        var p = Palette.Current;
        var row = new Node("stat_ref") { Size = new Vector2(width, 150) };
        row.Add(new Box(width, 150, p.Card, 22) { Name = "face", ShadowColor = p.Shadow, ShadowOffset = new Vector2(0, -4), ShadowBlur = 10 });
        row.Add(new Label("", 30, Fonts.BodyHeavy) { Name = "question_lbl", Color = p.CardText, Align = TextAlign.Left, Width = width - 50, Height = 44, Overflow = TextOverflow.Shrink, Position = new Vector2(0, 42) });
        row.Add(new Label("", 20, Fonts.BodyBold) { Name = "author_lbl", Color = p.CardTextMuted, Align = TextAlign.Left, Width = width - 50, Height = 26, Position = new Vector2(0, 8) });
        row.Add(new Box(width - 60, 3, p.CardTextMuted.WithAlpha(0.25f)) { Name = "bottom_border", Position = new Vector2(0, -72) });
        row.Add(new Table(0, "profile_grid") { Spacing = new Vector2(2, 0), FitContent = true, Position = new Vector2(0, -38) });
        // Lies on the same spot as the picker grid and is shown only for an answer nobody picked.
        row.Add(new Label("No picks", 22, Fonts.BodyBold) { Name = "dash", Color = p.CardTextMuted, Width = 300, Height = 30, Position = new Vector2(0, -38) });
        return row;
    }
}
