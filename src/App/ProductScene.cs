/*
 * Builds a waiting screen for one product as a node tree: a gradient background, emblem, title and
 * tagline, a card with three bouncing dots, and a button that runs the caller's back action. Texts
 * and colours come from Products, so both products share one layout. Build returns the root
 * without attaching it; the caller puts it on screen.
 */
using System.Numerics;
using Engine;

namespace App;

/// <summary>The product's scene until the game supplies its own: its title and palette, and a way back.</summary>
public static class ProductScene
{
    public static Node Build(Product product, Host host, Action back)
    {
        // Comes before the sprite below, which refers to an emblem by its key.
        Emblems.Register(host.Resources);
        var pal = Products.PaletteOf(product);
        var root = new Node("product_" + Products.Key(product)) { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight) };
        root.Add(new Box(Host.CanvasWidth, Host.CanvasHeight, pal.BackgroundTop) { Name = "bg", Color2 = pal.BackgroundBottom });
        root.Add(new Sprite(product == Product.Bluff ? Emblems.Bluff : Emblems.Funniest, 220, 220) { Name = "emblem", Y = 380 });
        root.Add(new Label(Products.Title(product), 100, Fonts.DisplayBold) { Name = "title", Y = 200, Width = 680, Height = 130, Color = pal.Text });
        root.Add(new Label(Products.Tagline(product), 32, Fonts.BodyBold) { Name = "tagline", Y = 80, Width = 620, Overflow = TextOverflow.ResizeHeight, Color = pal.TextMuted });

        var card = root.Add(new Box(660, 260, pal.Card, 24)
        {
            Name = "card",
            Y = -170,
            ShadowColor = pal.Shadow,
            ShadowOffset = new Vector2(0, -10),
            ShadowBlur = 24,
        });
        card.Add(new Label("Getting the game ready", 36, Fonts.Display) { Y = 50, Width = 612, Color = pal.CardText });
        var dots = card.Add(new Node("dots") { Y = -40 });
        for (var i = 0; i < 3; i++)
        {
            var dot = dots.Add(Box.Circle(26, i == 1 ? pal.Highlight : pal.Accent));
            // Centres the row on the middle dot: X is -48, 0 and 48.
            dot.X = (i - 1) * 48;
            // Start delays of 0, 0.15 and 0.3 s make the dots move as a wave.
            Bounce(dot, i * 0.15f);
        }

        var backButton = root.Add(new Button(420, 96, "back_btn") { Y = -520 });
        backButton.Add(new Box(420, 96, pal.Accent, 48) { ShadowColor = pal.Shadow, ShadowOffset = new Vector2(0, -6), ShadowBlur = 12 });
        backButton.Add(new Label("BACK TO GAMES", 32, Fonts.BodyHeavy) { Width = 400, Color = pal.AccentText });
        backButton.OnClick.Add(back);

        // Starts invisible so that the fade shows the whole tree at once.
        root.Alpha = 0;
        root.FadeTo(1, 0.3f, Ease.Out);
        return root;
    }

    private static void Bounce(Node dot, float delay)
    {
        void Up() => dot.MoveTo(dot.X, 24, 0.3f, Ease.Out).Then(Down);
        void Down() => dot.MoveTo(dot.X, 0, 0.3f, Ease.In).Then(Up);
        // Up and Down each start the other, which makes the loop. This zero-length move changes
        // nothing visible; it carries the delay once, so the offset between dots stays while each
        // keeps the same 0.6 s cycle.
        dot.MoveTo(dot.X, 0, 0).Delay(delay).Then(Up);
    }
}
