/*
 * Builds the question screen's node tree once and hands its parts to the QuestionManager, which
 * drives them from then on. Build makes the manager first, because the input and submit handlers
 * call it, and fills its view last with Attach, when the nodes exist. What scrolls goes into a
 * one-column table, while the header, the submit button and the notice sit on the panel itself and
 * stay in place. Parts that belong to one phase only start hidden. ShowTitle is called later, for
 * each new title, and finds the header's second line by its node name.
 */
using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Round;
using FabloRix.Screens.Vote;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Question;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The question screen's layout: header, player tiles, clock, question card, answer field, answer list, submit.</summary>
public static class QuestionLayout
{
    /// <summary>
    /// The scrolling area lies between these two heights: 500 and -480 give a view 980 high,
    /// centred at 10.
    /// </summary>
    public const float ScrollTop = 500f;
    public const float ScrollBottom = -480f;

    /// <summary>
    /// Returns the manager with its panel still hidden. The root must already belong to a client
    /// context, since the row width is worked out from that context's product.
    /// </summary>
    public static QuestionManager Build(Node root, Action? openMenu, ProductRules product)
    {
        var p = product.Palette;
        var panel = root.Add(Ui.Panel("question_panel"));
        panel.SetActive(false);
        var q = panel.AddComponent<QuestionManager>();

        Header(panel, out var roundLbl, out var titleLbl, openMenu, product);

        var scroll = panel.Add(new ScrollView(Ui.CanvasWidth, ScrollTop - ScrollBottom, "top_scroll") { Position = new Vector2(0, (ScrollTop + ScrollBottom) / 2f) });
        // One column, so the order of the Add calls below is the order down the screen.
        var table = scroll.Content.Add(new Table(1, "table_container") { Spacing = new Vector2(0, 20), Width = Ui.CanvasWidth, Height = 0 });

        var tiles = table.Add(new Table(5, "player_container") { Spacing = new Vector2(4, 6), FitContent = true });

        var clock = table.Add(ClockNode()).GetComponent<PhaseClock>()!;

        var cardWidth = (int)(Ui.CanvasWidth * 0.95f);
        var card = table.Add(new Sprite(product.Sprite("question_ctn"), cardWidth, QuestionManager.CardHeightPlain) { Name = "question_card" });
        // The label is 24 lower than the card, the same margin that SizeCard keeps when it grows
        // the card for a long question.
        var questionLbl = card.Add(new Label("", 34, Fonts.DisplayBold)
        {
            Name = "question_lbl",
            Color = product.CardInk,
            Width = QuestionManager.QuestionTextWidth(cardWidth),
            Height = QuestionManager.CardHeightPlain - 24,
            Overflow = TextOverflow.Wrap,
        });

        // The height of 2 only holds the place: it is worked out from the texture's aspect once a
        // picture arrives, so a picture twice as wide as high becomes 280 high at this width of
        // 560.
        var caption = table.Add(new Picture(null, 560, 2) { Name = "caption_img", CornerRadius = 20 });
        caption.SetActive(false);

        // The corner radius of 29 is half the height of 58, which makes the ends fully round.
        var chip = table.Add(new Box(ModeChipWidth, 58, ModeChipFill(p), 29) { Name = "game_mode_chip" });
        var modeLbl = chip.Add(new Label("", 32, Fonts.DisplayBold) { Name = "game_mode_lbl", Color = p.Highlight, Width = ModeChipWidth - 40, Height = 48, Overflow = TextOverflow.Shrink });
        chip.SetActive(false);

        // The field wraps a long hint or answer over two lines; a pasted line break becomes a blank.
        var box = table.Add(new Node("answer_box") { Size = new Vector2(cardWidth, 164) });
        var input = box.Add(Ui.Input("", cardWidth, 128, "answer_input"));
        // Raised by 18, the field of 128 meets the top of the 164 high box and leaves 36 below it
        // for the letter count.
        input.Y = 18;
        // Counted as the server counts: an emoji or an accented letter is one.
        input.CharacterLimit = TextLimits.MaxAnswerLength;
        input.LimitCountsLetters = true;
        input.Multiline = true;
        // Runs for each character put in, so a line break turns into a blank and other characters
        // pass unchanged.
        input.Validate = (_, _, ch) => ch == '\n' ? ' ' : ch;
        // AnswerPhase.UpdateHint writes the hint both here and to the field's DefaultText; this
        // label is transparent and one unit in size, so the player sees only the field's own.
        var hintLbl = input.Add(new Label("", 1, Fonts.Body) { Name = "answer_lbl", Color = Color.Transparent, Width = 1, Height = 1 });
        // Right-aligned, with its right edge 10 inside the box: the centre is 90 from the edge and
        // half the width is 80.
        var countLbl = box.Add(new Label("0/" + TextLimits.MaxAnswerLength, 20, Fonts.BodyHeavy)
        {
            Name = "answer_count_lbl",
            Color = p.TextMuted,
            Align = TextAlign.Right,
            Width = 160,
            Height = 26,
            Position = new Vector2(cardWidth / 2f - 90, -66),
        });
        // OnTyped reaches the nodes through the manager's view, which is filled only by Attach
        // below, so the field's text must not change before then.
        input.Changed += q.Answer.OnTyped;
        // Submitting from the keyboard obeys the button's state: a blank text leaves the button
        // disabled, and a sent answer hides it, so neither goes out this way.
        input.Submitted += text => { if (q.View.SubmitBtn.IsEnabled && q.View.SubmitBtn.ActiveInHierarchy) q.SubmitAnswer(text); };

        var rows = table.Add(new Table(1, "option_container") { Spacing = new Vector2(0, 14), FitContent = true });
        rows.SetActive(false);
        var rowWidth = VotePhase.RowWidth(scroll.Width, ClientContext.Of(root).Product);

        var waiting = table.Add(new Label("", 28, Fonts.BodyBold) { Name = "waiting_lbl", Color = p.TextMuted, Width = 600, Height = 44 });

        var submit = panel.Add(Ui.PrimaryButton("SUBMIT", 420, null, "submit_btn").WithClick());
        submit.AtBottom(60);
        // The text is read at the press, so it is the field's current content that is sent.
        submit.OnClick.Add(() => q.SubmitAnswer(input.Text));

        // AnswerPhase.OnTaken shows this and looks its text up by the name "label", so renaming
        // that node would leave the default wording in place.
        var notice = panel.Add(Ui.Card(600, 90, "taken_notice", p.Warning));
        // Dark text: white on the light amber does not read.
        notice.Add(new Label(QuestionManager.TakenText, 26, Fonts.BodyHeavy) { Name = "label", Color = p.Darkest, Width = 560, Height = 80, Overflow = TextOverflow.Shrink });
        notice.AtBottom(190);
        notice.SetActive(false);

        // The two templates are functions, not nodes: each call makes a fresh row or tile, which
        // is needed because the rows are destroyed and built again for each answer list.
        q.Attach(new QuestionView
        {
            RoundLbl = roundLbl,
            TitleLbl = titleLbl,
            QuestionLbl = questionLbl,
            QuestionCard = card,
            CaptionImg = caption,
            AnswerInput = input,
            AnswerHintLbl = hintLbl,
            AnswerCountLbl = countLbl,
            AnswerBox = box,
            SubmitBtn = submit,
            OptionContainer = rows,
            OptionTemplate = () => OptionRow.Create(rowWidth),
            GameModeLbl = modeLbl,
            GameModeChip = chip,
            WaitingLbl = waiting,
            TakenNotice = notice,
            PlayerContainer = tiles,
            TileTemplate = () => RoundTiles.PlayerTile(review: false),
            TableContainer = table,
            TopScroll = scroll,
            PhaseClock = clock,
        });
        return q;
    }

    public const float ModeChipWidth = 480f;

    /// <summary>The mode line's pill: the darkest colour, a little see-through.</summary>
    public static Color ModeChipFill(Palette p) => p.Darkest.WithAlpha(0.85f);

    public const float TitleY = 545f;

    /// <summary>
    /// The deck title in the header: a title with a sub line ("Wild Things;Odd animal facts")
    /// shows it on two lines, the main one above; any other title on one.
    /// </summary>
    public static void ShowTitle(Label? title, string? plain)
    {
        if (title == null) return;
        var marked = ClientContext.Of(title).GameManager?.RunningGame.UnformattedTitle;
        var (main, sub) = TitleMarkup.Lines(marked);
        var second = title.Parent?.Find<Label>("title_sub_lbl");
        // Two lines need a second label, a sub line, and a marked title that without its markup
        // matches the plain one. The last check keeps the running game's markup from replacing a
        // different title that was passed in.
        var twoLines = second != null && sub.Length > 0 && TitleMarkup.SamePlain(TitleMarkup.Strip(marked), plain);
        title.Text = twoLines ? main : plain ?? "";
        // On two lines the main title is centred at 559 and 40 high, so it ends at 539, just above
        // the sub line, whose top is at 537.
        title.Y = twoLines ? TitleY + 14 : TitleY;
        title.Height = twoLines ? 40 : 48;
        if (second == null) return;
        second.Text = twoLines ? sub : "";
        second.SetActive(twoLines);
    }

    /// <summary>The strip at the top: round counter, deck title and the menu button.</summary>
    public static void Header(Node panel, out Label round, out Label title, Action? openMenu, ProductRules product)
    {
        var p = product.Palette;
        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, 170) { Name = "header" }.AtTop(0));
        header.SpriteName = product.SmallHeader;
        var ink = product.HeaderInk;
        round = panel.Add(new Label("", 26, Fonts.BodyHeavy) { Name = "round_lbl", Color = ink, Align = TextAlign.Left, Width = 260, Height = 36, Position = new Vector2(-200, 590) });
        title = panel.Add(new Label("", 34, Fonts.DisplayBold) { Name = "title_lbl", Color = ink, Width = 520, Height = 48, Overflow = TextOverflow.Shrink, Position = new Vector2(-40, TitleY) });
        // ShowTitle finds this label by name through the title's parent, so it has to stay on the
        // same parent as the title.
        var sub = panel.Add(new Label("", 24, Fonts.BodyHeavy) { Name = "title_sub_lbl", Color = ink, Width = 520, Height = 32, Overflow = TextOverflow.Shrink, Position = new Vector2(-40, TitleY - 24) });
        sub.SetActive(false);
        // Without a menu action there is neither a button nor its back key handling.
        if (openMenu != null)
        {
            var menu = panel.Add(Ui.IconButton("icon_menu", openMenu, "menu_btn").WithClick());
            // The back key opens the in-game menu (its close control then takes the next press).
            menu.AddComponent<BackObjects>();
            menu.Position = new Vector2(300, 570);
        }
    }

    /// <summary>The phase clock: a shrinking bar and the time left on a pill.</summary>
    internal static Node ClockNode()
    {
        var p = Palette.Current;
        var node = new Node("phase_clock") { Size = new Vector2(560, 46) };
        node.Add(new Box(480, 12, p.Text.WithAlpha(0.18f), 6) { Name = "track", Position = new Vector2(-40, 0) });
        // PhaseClock takes the bar's width at its first start as the full length, so it must be
        // built at full size.
        var bar = node.Add(new Box(480, 12, p.Accent, 6) { Name = "bar", Position = new Vector2(-40, 0) });
        var bg = node.Add(new Box(120, 40, p.Darkest.WithAlpha(0.35f), 20) { Name = "time_bg", Position = new Vector2(240, 0) });
        var lbl = bg.Add(new Label("", 24, Fonts.BodyHeavy) { Name = "time_lbl", Color = p.Text, Width = 112, Height = 36, Overflow = TextOverflow.Shrink });
        var clock = node.AddComponent<PhaseClock>();
        clock.TimeLbl = lbl;
        clock.Bar = bar;
        // Hidden until PhaseClock.Begin is given a time above zero.
        node.SetActive(false);
        return node;
    }
}
