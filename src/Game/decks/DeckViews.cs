using System.Numerics;
using Engine;
using FabloRix.Shell;

namespace FabloRix.Decks;

/// <summary>The deck view templates, the bluff product's deck popup and the ghost deck.</summary>
public static class DeckViews
{
    public const float TileSize = 300f;
    public const float CardWidth = Ui.CardWidth;

    /// <summary>
    /// The emblem square of a list picture. A small thumbnail (deck rows, the waiting room) cannot
    /// show the picture's title readably, and rows print the title beside it, so it shows only the
    /// emblem, drawn large.
    /// </summary>
    public static readonly Rect ThumbCrop = new(0.2f, 0.03f, 0.6f, 0.6f);

    /// <summary>A square deck tile for the home grid: the list picture in a rounded frame, or the title when it has none.</summary>
    public static Button ListTile(ProductRules product, Action<Deck>? onTap = null)
    {
        var p = product.Palette;
        var b = new Button(TileSize, TileSize, "deck") { PressedScale = 0.96f };
        var face = b.Add(new Box(TileSize, TileSize, Color.White, 28) { Name = "face", ShadowColor = p.Shadow, ShadowBlur = 18f, ShadowOffset = new Vector2(0, -8) });
        var pic = b.Add(new Picture(null, TileSize - 16, TileSize - 16) { Name = "remote_img", CornerRadius = 22 });
        var title = b.Add(new Label("", 34, Fonts.DisplayBold) { Name = "title_lbl", Color = Color.White, Width = TileSize - 40, Height = TileSize - 40, Overflow = TextOverflow.Shrink });
        title.SetActive(false);
        var deck = b.AddComponent<Deck>();
        deck.TitleLbl = title;
        deck.RemoteImg = pic;
        deck.CanExpand = false;
        deck.TintTarget = face;
        if (onTap != null) b.OnClick.Add(() => onTap(deck));
        return b;
    }

    public const string MoreDecksText = "More decks are on the way!";

    /// <summary>The placeholder after the last deck: a tap says what it stands for.</summary>
    public static Node GhostTile(ProductRules product)
    {
        var tile = new Button(TileSize, TileSize, "ghost_deck");
        tile.Add(new Sprite("ghost_deck", TileSize, TileSize) { Name = "face", Color = product.Palette.Text.WithAlpha(0.8f) });
        tile.OnClick.Add(() => ClientContext.Of(tile).Toast?.ShowToast(MoreDecksText));
        tile.WithClick();
        return tile;
    }

    /// <summary>
    /// A deck card that opens in place: closed it shows the list picture and the title; open it
    /// grows to show the large art, the description and the play button.
    /// </summary>
    public static Button OpeningCard(ProductRules product, Action<Deck> onPlay)
    {
        var ui = product.Ui;
        var p = product.Palette;
        var card = new Button(CardWidth, Deck.ClosedHeight, "deck") { PressedScale = 0.99f };

        var big = card.Add(new Box(CardWidth, Deck.ClosedHeight, p.Card, Ui.CardRadius)
        {
            Name = "big_deck",
            ShadowColor = p.Shadow,
            ShadowBlur = 20f,
            ShadowOffset = new Vector2(0, -8),
            ClipChildren = true,
            Anchors = new Anchors { Top = AnchorEdge.End(0), Mode = AnchorMode.EveryFrame },
        });
        big.SetActive(false);
        var art = big.Add(new Picture(null, CardWidth - 40, 270) { Name = "big_deck_img", PreserveAspect = true, CornerRadius = 16, Anchors = new Anchors { Top = AnchorEdge.End(-Deck.ClosedHeight - 8), Mode = AnchorMode.EveryFrame } });
        art.SetActive(false);
        var about = big.Add(new Node("description_widget") { Size = new Vector2(CardWidth - 60, 100), Anchors = new Anchors { Top = AnchorEdge.End(-Deck.ClosedHeight - 288), Mode = AnchorMode.EveryFrame } });
        var desc = about.Add(new Label("", 26, Fonts.Body) { Name = "deck_description_lbl", Color = p.CardText, Width = CardWidth - 60, Height = 100, Overflow = TextOverflow.Shrink });
        var play = big.Add(ui.PrimaryButton("PLAY", 360, null, "play_btn", 84));
        play.Anchors = new Anchors { Bottom = AnchorEdge.Start(18), Mode = AnchorMode.EveryFrame };

        // The closed face stays on top as the open card's header.
        var head = card.Add(new Box(CardWidth, Deck.ClosedHeight, p.Card, Ui.CardRadius)
        {
            Name = "head",
            ShadowColor = p.Shadow,
            ShadowBlur = 16f,
            ShadowOffset = new Vector2(0, -6),
            Anchors = new Anchors { Top = AnchorEdge.End(0), Mode = AnchorMode.EveryFrame },
        });
        var thumbFrame = head.Add(new Box(111, 111, p.DeckNoPicture, 18) { Name = "thumb", X = -CardWidth / 2f + 12 + 55 });
        var pic = thumbFrame.Add(new Picture(null, 103, 103) { Name = "remote_img", CornerRadius = 14, Crop = ThumbCrop });
        var title = thumbFrame.Add(new Label("", 22, Fonts.DisplayBold) { Name = "title_lbl", Color = Color.White, Width = 100, Height = 100, Overflow = TextOverflow.Shrink });
        title.SetActive(false);
        var caption = head.Add(new Label("", 32, Fonts.DisplayBold) { Name = "caption", Color = p.CardText, Align = TextAlign.Left, Width = CardWidth - 240, Height = 50, Position = new Vector2(45, 18), Overflow = TextOverflow.Shrink });
        var subCaption = head.Add(new Label("", 24, Fonts.BodyBold) { Name = "sub_caption", Color = p.CardTextMuted, Align = TextAlign.Left, Width = CardWidth - 240, Height = 36, Position = new Vector2(45, -26), Overflow = TextOverflow.Shrink });
        var chevron = head.Add(new Sprite("icon_right", 40, 40) { Name = "chevron", Color = p.Accent, X = CardWidth / 2f - 45 });

        var deck = card.AddComponent<Deck>();
        deck.CanExpand = true;
        deck.TitleLbl = title;
        deck.RemoteImg = pic;
        deck.BigDeckImg = art;
        deck.BigDeck = big;
        deck.DescriptionWidget = about;
        deck.DeckDescriptionLbl = desc;
        deck.CaptionLbl = caption;
        deck.SubCaptionLbl = subCaption;
        deck.TintTarget = thumbFrame;
        deck.Chevron = chevron;
        play.OnClick.Add(() => onPlay(deck));
        return card;
    }

    /// <summary>
    /// The bluff product's deck popup: the deck's art, title and description over a dimmed
    /// home screen, a play button and a close control.
    /// </summary>
    public static Node DeckPopup(ProductRules product, out Label title, out Label description, out Button play, out Picture art, Action<Node> onClose)
    {
        var ui = product.Ui;
        var p = product.Palette;
        var popup = new Node("deck_popup") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
        var scrim = popup.Add(ui.Scrim());
        var card = popup.Add(ui.Card(640, 1040, "card"));
        card.Y = -20;
        art = card.Add(new Picture(null, 440, 550) { Name = "deck_art", PreserveAspect = true, CornerRadius = 20 }.AtTop(30, 0, 1040));
        title = card.Add(new Label("", 44, Fonts.DisplayBold) { Name = "deck_title", Color = p.CardText, Width = 580, Height = 70, Overflow = TextOverflow.Shrink }.AtTop(600, 0, 1040));
        // The title's sub line goes on its own line under the main one.
        card.Add(new Label("", 28, Fonts.BodyHeavy) { Name = "deck_subtitle", Color = p.Highlight, Width = 560, Height = 40, Overflow = TextOverflow.Shrink }.AtTop(668, 0, 1040));
        description = card.Add(new Label("", 27, Fonts.Body) { Name = "deck_description", Color = p.CardTextMuted, Width = 560, Height = 150, Overflow = TextOverflow.Shrink }.AtTop(716, 0, 1040));
        play = card.Add(ui.PrimaryButton("PLAY", 420, null, "play_btn").AtBottom(40, 0, 1040));
        var close = card.Add(ui.IconButton("icon_close", () => onClose(popup), "close_btn", 72, p.Accent, p.AccentText));
        close.Position = new Vector2(290, 490);
        close.AddComponent<BackObjects>();
        scrim.Collider!.Clicked += () => onClose(popup);
        var pop = popup.AddComponent<PlayTween>();
        pop.Target = card;
        var grow = card.GetTween<ScaleTween>();
        grow.From = new Vector3(0.85f, 0.85f, 1f);
        grow.To = Vector3.One;
        grow.Duration = 0.25f;
        grow.Ease = Ease.OutBack;
        popup.SetActive(false);
        return popup;
    }
}
