/*
 * Builds the start screen as one node tree and returns its root; Build adds the background, then
 * the confetti, then the header, cards and footer. Each card is made by Card, which takes its
 * texts and most colours from the product and calls onPick when clicked. Positions are offsets
 * from the parent's centre with Y pointing up, so the header sits at 430 and the footer at -598.
 * The confetti's exclusion zones are plain numbers that mirror this layout, so moving the header
 * or footer means changing them too.
 */
using System.Numerics;
using Engine;

namespace App;

/// <summary>The first screen: one card per product; tapping a card opens that product.</summary>
public static class SplashScene
{
    private static readonly Color Top = Color.FromHex("#2B1660");
    private static readonly Color Bottom = Color.FromHex("#120E2C");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Muted = Color.FromHex("#B9B0E8");

    /// <summary>Colour of the window's letterbox bars behind the splash.</summary>
    public static readonly Color Letterbox = Color.FromHex("#0D0A22");

    public static Node Build(Host host, Action<Product> onPick)
    {
        // Registered before the cards are built, because their sprites refer to the emblems by
        // name.
        Emblems.Register(host.Resources);
        var root = new Node("splash") { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight) };
        root.Add(new Box(Host.CanvasWidth, Host.CanvasHeight, Top) { Name = "bg", Color2 = Bottom });
        AddConfetti(root);

        var header = root.Add(new Node("header") { Y = 430 });
        header.Add(new Label("PARTY WORD GAMES", 26, Fonts.BodyHeavy) { Y = 82, Width = 600, Color = Gold });
        header.Add(new Label("Pick a game", 80, Fonts.DisplayBold) { Width = 660, Height = 100, Color = Color.White });
        header.Add(new Label("One room. Everyone on their own device.", 28, Fonts.Body) { Y = -74, Width = 620, Color = Muted });

        // Cards are 390 high, so this one spans -105 to 285 and the next, at -330, spans -525 to
        // -135, which leaves a gap of 30 between them.
        var bluff = root.Add(Card(Product.Bluff, Emblems.Bluff, onPick));
        bluff.Y = 90;
        var funniest = root.Add(Card(Product.Funniest, Emblems.Funniest, onPick));
        funniest.Y = -330;

        root.Add(new Label($"v{Platform.AppVersion}  ·  tap a card to start", 22, Fonts.Body)
        { Name = "footer", Y = -598, Width = 600, Color = Muted.WithAlpha(0.75f) });

        // Cards slide in from the sides; the header fades in.
        header.Alpha = 0;
        header.FadeTo(1, 0.4f, Ease.Out);
        bluff.X = -800;
        // The target reads bluff.Y, so the card's Y has to be set before this call; only X changes
        // during the slide. The second card's longer delay makes it land after the first.
        bluff.MoveTo(0, bluff.Y, 0.55f, Ease.OutBack).Delay(0.05f);
        funniest.X = 800;
        funniest.MoveTo(0, funniest.Y, 0.55f, Ease.OutBack).Delay(0.18f);
        return root;
    }

    private static Button Card(Product product, string emblem, Action<Product> onPick)
    {
        var palette = Products.PaletteOf(product);
        var card = new Button(650, 390, product == Product.Bluff ? "card_bluff" : "card_funniest");
        // The bluff card has face colours of its own; the other takes its palette's background.
        // The play pill below uses the palette's accent for both.
        card.Add(new Box(650, 390, product == Product.Bluff ? Color.FromHex("#6A34C9") : palette.BackgroundTop, 40)
        {
            Name = "face",
            Color2 = product == Product.Bluff ? Color.FromHex("#2B2FA8") : palette.BackgroundBottom,
            ShadowColor = new Color(0, 0, 0, 120),
            ShadowOffset = new Vector2(0, -12),
            ShadowBlur = 28,
            OutlineColor = Color.White.WithAlpha(0.18f),
            OutlineWidth = 3,
        });
        // A soft shine across the top of the card.
        card.Add(new Box(610, 150, Color.White.WithAlpha(0.10f), 32) { Name = "shine", Y = 105, Color2 = Color.White.WithAlpha(0f) });
        // The emblem covers X -293 to -123 and the text column, 400 wide around 92, starts at
        // -108, so the two stay 15 apart.
        card.Add(new Sprite(emblem, 170, 170) { Name = "emblem", Position = new Vector2(-208, 52) });
        card.Add(new Label(Products.Title(product), 70, Fonts.DisplayBold)
        {
            Name = "title",
            Position = new Vector2(92, 96),
            Width = 400,
            Height = 90,
            Align = TextAlign.Left,
            Color = Color.White,
        });
        card.Add(new Label(Products.Tagline(product), 27, Fonts.BodyBold)
        {
            Name = "tagline",
            Position = new Vector2(92, 16),
            Width = 400,
            Height = 80,
            Align = TextAlign.Left,
            Color = Color.White.WithAlpha(0.9f),
            Overflow = TextOverflow.Shrink,
        });
        // The corner radius is half the height of 96, which gives fully round ends. The pill is
        // decoration: the click handler sits on the whole card.
        var pill = card.Add(new Box(570, 96, palette.Accent, 48)
        {
            Name = "play",
            Y = -118,
            ShadowColor = new Color(0, 0, 0, 70),
            ShadowOffset = new Vector2(0, -5),
            ShadowBlur = 10,
        });
        pill.Add(new Label("PLAY " + Products.Title(product).ToUpperInvariant(), 34, Fonts.BodyHeavy) { Width = 540, Color = palette.AccentText });
        card.OnClick.Add(() => onPick(product));
        return card;
    }

    private static void AddConfetti(Node root)
    {
        // The fixed seed repeats the same pattern at each build. The draws share one sequence, so
        // adding or removing a call to rng shifts the dots that come after it.
        var colours = new[] { "#FF6B6B", "#13B3A5", "#FFD166", "#3DDC97", "#FF9A3C", "#9B7BFF" };
        var rng = new Random(7);
        var confetti = root.Add(new Node("confetti"));
        for (var i = 0; i < 26; i++)
        {
            // Diameters run from 10 to 35, since the upper bound of Next is exclusive.
            var d = 10 + rng.Next(26);
            var dot = confetti.Add(Box.Circle(d, Color.FromHex(colours[i % colours.Length]).WithAlpha(0.22f + (float)rng.NextDouble() * 0.25f)));
            // Keep the confetti off the header's and the footer's text.
            Vector2 pos;
            // Draws again while the dot's centre falls in a text band. The header's labels sit at
            // 512, 430 and 356, inside 320 to 550, and the footer at -598 is below -560. Positions
            // with X at 320 or more to either side are accepted at any height, so the loop has an
            // exit.
            do pos = new Vector2(rng.Next(-340, 340), rng.Next(-620, 620));
            while (MathF.Abs(pos.X) < 320 && ((pos.Y > 320 && pos.Y < 550) || pos.Y < -560));
            dot.Position = pos;
            // Every third dot becomes a tilted streamer: a diameter of 20 gives a bar 44 wide and
            // 20 high with round ends of radius 10.
            if (i % 3 == 0)
            {
                dot.Width = d * 2.2f;
                dot.CornerRadius = d / 2f;
                dot.Rotation = rng.Next(-60, 60);
            }
        }
    }
}
