/*
 * Builds the highlights screen's node tree and wires it to its HighlightsUI component. Build makes
 * the hidden panel, the scrolling one-column table, the empty-list label and the end-of-game
 * controls, and stores three factories that call Card with a fixed kind. HighlightsUI.Build later
 * runs one factory per highlight, adds the node to the table and has its HighlightInfoCard fill it
 * in. No game data is read here.
 */
using System.Numerics;
using Engine;
using FabloRix.Screens.End;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Highlights;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The highlights screen's layout and its three card templates.</summary>
public static class HighlightsLayout
{
    public const string PanelName = "Highlights_Screen";
    public const float CardWidth = 640f;
    public const int VoterColumns = 5;
    public const float ListTop = 520f;
    public const float ListBottom = EndLayout.ControlsTop + 20f;

    public static HighlightsUI Build(Node parent, ProductRules product)
    {
        var p = product.Palette;
        var panel = parent.Add(Ui.Panel(PanelName));
        // Switched off before the component is added, so the fields below are set before the
        // screen is first shown.
        panel.SetActive(false);
        var screen = panel.AddComponent<HighlightsUI>();
        // ResultsPanel is not set here, and ShowScores returns at once while it is null, so the
        // button works only after the scene supplies that panel.
        EndLayout.Header(panel, "Highlights", "SCORES", "scores_btn", screen.ShowScores);

        // Y is the node's centre, so the height is the difference of the two edges and Y their
        // midpoint: edges at 520 and -400 would give height 920 and Y 60.
        var scroll = panel.Add(new ScrollView(Ui.CanvasWidth, ListTop - ListBottom, "scroll_view") { Y = (ListTop + ListBottom) / 2f });
        var table = scroll.Content.Add(new Table(1, "scroll_table") { Spacing = new Vector2(0, 28), Width = Ui.CanvasWidth });
        table.Y = -14;
        // HighlightsUI.Build shows this when no card was made, also when filling each card failed,
        // and sets its text again from NoHighlightsDisplayText.
        var none = panel.Add(new Label(HighlightsUI.DefaultNoHighlightsText, 36, Fonts.DisplayBold)
        {
            Name = "no_highlights_lbl",
            Color = p.Text,
            Width = Ui.CardWidth - 40,
            Height = 300,
            Y = 80,
        });
        none.SetActive(false);

        screen.ScrollTable = table;
        screen.ScrollView = scroll;
        screen.NoHighlightsLabel = none;
        // Factories rather than finished nodes, because a game can have several highlights of one
        // kind and each needs its own node.
        screen.HighlightsCardTCOTemplate = () => Card(EndRules.CardKind.Funniest, product);
        screen.HighlightsCardBluffTemplate = () => Card(EndRules.CardKind.Bluff, product);
        screen.HighlightsCardMemeTemplate = () => Card(EndRules.CardKind.Picture, product);
        EndLayout.AddControls(panel, screen);
        return screen;
    }

    /// <summary>A highlight card of one kind; the screen names it Highlight_1, Highlight_2 ...</summary>
    public static Node Card(EndRules.CardKind kind, ProductRules product)
    {
        var p = product.Palette;
        const float inner = CardWidth - 2 * HighlightInfoCard.Padding;
        var root = new Node("Highlight") { Size = new Vector2(CardWidth, 400) };
        var card = root.AddComponent<HighlightInfoCard>();
        // No Y is set here for the rows inside the face, so they all start at its centre; the card
        // component gets a reference to each at the end of the method.
        var face = root.Add(Ui.Card(CardWidth, 400, "highlight"));
        face.OutlineColor = p.Highlight.WithAlpha(0.85f);
        face.OutlineWidth = 4f;

        var brand = face.Add(new Node("brand") { Size = new Vector2(inner, 40) });
        brand.Add(new Label(product.BrandName, 26, Fonts.DisplayBold) { Name = "brand_lbl", Color = p.Accent, Align = TextAlign.Left, Width = inner, Height = 40 });
        brand.Add(new Label(kind == EndRules.CardKind.Bluff ? "Best bluff" : kind == EndRules.CardKind.Picture ? "Picture round" : "Funniest answer", 22, Fonts.BodyHeavy)
        {
            Name = "kind_lbl",
            Color = p.CardTextMuted,
            Align = TextAlign.Right,
            Width = inner,
            Height = 40,
        });

        // Stays null except on picture cards, so readers of card.Image must allow for null.
        Picture? image = null;
        if (kind == EndRules.CardKind.Picture)
        {
            image = face.Add(new Picture(null, inner, 0) { Name = "image", CornerRadius = 18 });
            image.SetActive(false);
        }
        var question = face.Add(new Label("", 30, Fonts.BodyBold) { Name = "question_lbl", Color = p.CardText, Width = inner, Align = TextAlign.Left, Overflow = TextOverflow.ResizeHeight });
        var author = face.Add(new Label("", 24, Fonts.BodyHeavy) { Name = "author_lbl", Color = p.CardTextMuted, Width = inner, Align = TextAlign.Left, Overflow = TextOverflow.ResizeHeight });
        var bubble = face.Add(new Box(inner, 90, p.Highlight, 26) { Name = "answer_bg" });
        var answer = bubble.Add(new Label("", 38, Fonts.DisplayBold) { Name = "answer_lbl", Color = p.Darkest, Width = inner - 40, Overflow = TextOverflow.ResizeHeight });
        // Both are created together and stay null on a funniest-answer card, which has no real
        // answer to show.
        Label? realCaption = null, real = null;
        if (kind != EndRules.CardKind.Funniest)
        {
            realCaption = face.Add(new Label("The real answer", 22, Fonts.BodyHeavy) { Name = "real_caption_lbl", Color = p.CardTextMuted, Width = inner, Align = TextAlign.Left, Overflow = TextOverflow.ResizeHeight });
            real = face.Add(new Label("", 32, Fonts.DisplayBold) { Name = "real_answer_lbl", Color = p.Correct, Width = inner, Align = TextAlign.Left, Overflow = TextOverflow.ResizeHeight });
        }
        var votersCaption = face.Add(new Label("Picked by", 22, Fonts.BodyHeavy)
        {
            Name = "voters_caption_lbl",
            Color = p.CardTextMuted,
            Width = inner,
            Align = TextAlign.Left,
            Overflow = TextOverflow.ResizeHeight,
        });
        var voters = face.Add(new Grid(inner / VoterColumns, 118, VoterColumns, "profiles") { Width = inner, Height = 118, CenterLastLine = false });

        var share = face.Add(new Node(HighlightInfoCard.ShareObjName) { Size = new Vector2(inner, 76) });
        var whatsapp = share.Add(Ui.PrimaryButton("WHATSAPP", 210, card.WhatsappShare, "whatsapp_btn", 70).WithClick());
        // X is a button's centre: the row's left edge, plus the widths and 8-unit gaps before it,
        // plus half its own width. The three buttons span 0 to 210, 218 to 368 and 376 to 506 from
        // that edge, so changing one width shifts the offsets after it.
        whatsapp.X = -inner / 2f + 105;
        var other = share.Add(Ui.SecondaryButton("SHARE", 150, card.ShareOther, "share_btn", 70).WithClick());
        other.X = -inner / 2f + 210 + 8 + 75;
        var save = share.Add(Ui.SecondaryButton("SAVE", 130, card.Download, "save_btn", 70).WithClick());
        save.X = -inner / 2f + 210 + 8 + 150 + 8 + 65;
        var folder = share.Add(Ui.IconButton("icon_folder", card.OpenFolder, "folder_btn", 70, p.CardText.WithAlpha(0.12f), p.CardText).WithClick());
        folder.X = inner / 2f - 35;
        folder.SetActive(false);

        card.HighlightGO = face;
        card.Brand = brand;
        card.Image = image;
        card.QuestionTxt = question;
        card.ProfileAnsweredTxt = author;
        card.AnswerBg = bubble;
        card.AnswerTxt = answer;
        card.RealCaption = realCaption;
        card.RealAnswerTxt = real;
        card.VotersCaption = votersCaption;
        card.Profiles = voters;
        card.ProfileImg = VoterTile;
        card.ShareGO = share;
        card.FolderBtn = folder;
        card.Kind = kind;
        return root;
    }

    /// <summary>A voter: a round picture with the name under it.</summary>
    public static Node VoterTile()
    {
        var p = Palette.Current;
        var tile = new Node("voter") { Size = new Vector2(110, 118) };
        // The 72-unit picture, rounded by half its width, leaves a 4-unit white ring of the disc.
        // In a tile from -59 to 59 the disc covers -24 to 56 and the name -56 to -28, so they do
        // not overlap.
        tile.Add(Box.Circle(80, Color.White)).Y = 16;
        var pic = tile.Add(new Picture(null, 72, 72) { Name = "picture", Y = 16, CornerRadius = 36 });
        tile.Add(new Label("", 20, Fonts.BodyHeavy) { Name = "name", Color = p.CardText, Width = 110, Height = 28, Y = -42, Overflow = TextOverflow.Shrink });
        return tile;
    }
}
