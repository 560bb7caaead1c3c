/*
 * Builds a demonstration page as a node tree: a background, a heading and a scroll view whose
 * table holds one card per topic. Build calls a small builder for each topic and passes the node
 * to Section, which sizes the card from the body's height, so a builder must set its height before
 * it returns. Positions are offsets from the parent's centre with Y pointing up. The interactive
 * samples keep their state in captured locals, and the tweens restart themselves, so the page
 * needs no further calls once built.
 */
using System.Numerics;
using Engine;

namespace App.Automation;

/// <summary>A scrolling page with every widget and tween of the engine, for looking at it.</summary>
public static class Gallery
{
    public static readonly Color Letterbox = Color.FromHex("#0B0B1A");
    private static readonly FabloRix.Shell.Palette Pal = FabloRix.Shell.Palette.Fablo;

    /// <summary>The page; <paramref name="sprite"/> names a registered sprite to show among the pictures.</summary>
    public static Node Build(Host host, string sprite)
    {
        var root = new Node("gallery") { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight) };
        root.Add(new Box(720, 1280, Pal.BackgroundTop) { Name = "bg", Color2 = Pal.BackgroundBottom });
        root.Add(new Label("Engine gallery", 56, Fonts.DisplayBold) { Y = 585, Width = 680, Height = 80 });
        // On the 1280-high canvas this view reaches from -630 to 510, which leaves the strip above
        // it to the heading, whose box spans 545 to 625.
        var scroll = root.Add(new ScrollView(720, 1140) { Y = -60 });
        var table = scroll.Content.Add(new Table { Spacing = new Vector2(0, 28) });

        table.Add(Section("Type: 20 to 100 units", TypeSizes()));
        table.Add(Section("Wrapping, shrinking, ellipsis", Wrapping()));
        table.Add(Section("Letters beyond ASCII", NonAscii()));
        table.Add(Section("Buttons", Buttons()));
        table.Add(Section("Toggle and slider", ToggleAndSlider()));
        table.Add(Section("Text input", Inputs()));
        table.Add(Section("Boxes, sprites and pictures", Pictures(host, sprite)));
        table.Add(Section("Grid", GridDemo()));
        table.Add(Section("Tweens and waits", Tweens(host)));
        // An empty last row that leaves some room below the final card when the page is scrolled
        // to its end.
        table.Add(new Node("end") { Size = new Vector2(720, 40) });
        // Runs once after the last row is in, when all the row heights are known.
        table.Reposition();
        return root;
    }

    private static Node Section(string title, Node body)
    {
        var section = new Node("section") { Width = 720 };
        // The extra 110 units are 84 above the body for the title and 26 below it. The buttons
        // body of 96 gives a card of 206.
        var card = section.Add(new Box(660, body.Height + 110, Color.White.WithAlpha(0.08f), 24)
        {
            OutlineColor = Color.White.WithAlpha(0.12f),
            OutlineWidth = 2,
        });
        section.Height = card.Height;
        section.Add(new Label(title, 30, Fonts.Display) { Y = card.Height / 2 - 42, Width = 612, Height = 44, Align = TextAlign.Left, Color = Pal.Highlight });
        // Puts the top of the body 84 units below the top of the card. For a card of 206 and a
        // body of 96 this is 103 - 84 - 48 = -29, so the body spans 19 to -77 and ends 26 above
        // the card's lower edge at -103.
        body.Y = card.Height / 2 - 84 - body.Height / 2;
        section.Add(body);
        return section;
    }

    private static Node TypeSizes()
    {
        var n = new Node("sizes") { Size = new Vector2(612, 0) };
        var y = 0f;
        foreach (var (size, font) in new[] { (20f, Fonts.Body), (24f, Fonts.Body), (28f, Fonts.BodyBold), (45f, Fonts.Display), (64f, Fonts.DisplayBold), (100f, Fonts.DisplayBold) })
        {
            var l = n.Add(new Label($"{size:0} Quiz", size, font) { Width = 612, Align = TextAlign.Left, Overflow = TextOverflow.ResizeHeight });
            // The row height follows from the font's own line height, so each size takes the space
            // its face needs rather than a fixed step.
            var h = l.Face.LineHeight * size;
            // Rows are stacked downwards from zero for now, as the total height is not known until
            // the loop ends.
            l.Y = -y - h / 2;
            y += h;
        }
        n.Height = y;
        // Moves the stack up by half its height to centre it on the node. Rows of 30 and 50 start
        // at -15 and -55 and end at 25 and -15, filling 40 to -40.
        foreach (var c in n.Children) c.Y += y / 2;
        return n;
    }

    private static Node Wrapping()
    {
        // The three boxes span 150 to 40, 30 to -50 and -90 to -130, so they stay apart inside the
        // 300 units as long as each overflow mode keeps its text within its box.
        var n = new Node("wrap") { Size = new Vector2(612, 300) };
        n.Add(new Label("Long texts wrap inside their card and never spill out of it, line after line.", 28)
        { Y = 95, Width = 612, Height = 110, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top });
        n.Add(new Label("This one shrinks until it fits its box however long it gets", 40, Fonts.BodyBold)
        { Y = -10, Width = 612, Height = 80, Overflow = TextOverflow.Shrink, Color = Pal.Highlight });
        n.Add(new Label("And this one is cut with an ellipsis when a single line is all there is", 28)
        { Y = -110, Width = 612, Height = 40, Overflow = TextOverflow.Ellipsis, Color = Pal.TextMuted });
        return n;
    }

    private static Node NonAscii()
    {
        var n = new Node("unicode") { Size = new Vector2(612, 130) };
        n.Add(new Label("Zoë, Ångström, Łódź, São Paulo, Straße — “quotes” … €5", 28) { Y = 35, Width = 612 });
        n.Add(new Label("Missing glyphs show as ?: 中文 😀", 28) { Y = -35, Width = 612, Color = Pal.TextMuted });
        return n;
    }

    private static Node Buttons()
    {
        var n = new Node("buttons") { Size = new Vector2(612, 96) };
        var count = 0;
        // Two pills of 290 centred at -160 and 160 cover -305 to -15 and 15 to 305, which just
        // fits the 612-wide body.
        var on = Pill("TAP ME", Pal.Accent, 290);
        on.X = -160;
        // Relies on Pill naming its text node "label"; renaming it there would make this lookup
        // fail.
        var label = on.Find<Label>("label")!;
        on.OnClick.Add(() => label.Text = $"TAPPED {++count}");
        var off = Pill("DISABLED", Pal.Accent, 290);
        off.X = 160;
        off.IsEnabled = false;
        n.Add(on);
        n.Add(off);
        return n;
    }

    private static Button Pill(string text, Color color, float width)
    {
        var b = new Button(width, 96);
        // A radius of 48 is half the height of 96, which makes the ends full half circles. A pill
        // of another height needs another radius.
        b.Add(new Box(width, 96, color, 48) { ShadowColor = Pal.Shadow, ShadowOffset = new Vector2(0, -6), ShadowBlur = 12 });
        b.Add(new Label(text, 30, Fonts.BodyHeavy) { Name = "label", Width = width - 30, Color = Pal.AccentText });
        return b;
    }

    private static Node ToggleAndSlider()
    {
        var n = new Node("toggles") { Size = new Vector2(612, 200) };
        var toggle = n.Add(new Toggle(110, 60) { Position = new Vector2(-250, 50) });
        toggle.Add(Box.Pill(110, 60, Color.White.WithAlpha(0.25f)));
        var knobOn = toggle.Add(Box.Circle(48, Pal.Correct));
        // At 25 the 48-wide knob ends 6 units short of the track's edge, the same gap as above and
        // below it in the 60-high track. The off knob mirrors this at -25.
        knobOn.X = 25;
        var knobOff = toggle.Add(Box.Circle(48, Color.White));
        knobOff.X = -25;
        toggle.Checkmark = knobOn;
        toggle.OffLook = knobOff;
        // Sets the starting state without raising Changed. The label created next therefore has to
        // start with the matching text, "Sound on".
        toggle.SetWithoutNotify(true);
        var state = n.Add(new Label("Sound on", 28) { Position = new Vector2(60, 50), Width = 400, Align = TextAlign.Left });
        toggle.Changed += v => state.Text = v ? "Sound on" : "Sound off";

        var slider = n.Add(new Slider(440, 40) { Position = new Vector2(-80, -50), Steps = 5 });
        slider.Add(Box.Pill(440, 14, Color.White.WithAlpha(0.25f)));
        slider.Fill = slider.Add(Box.Pill(0, 14, Pal.Accent));
        slider.Thumb = slider.Add(Box.Circle(44, Color.White));
        var value = n.Add(new Label("Level 3", 28, Fonts.BodyBold) { Position = new Vector2(230, -50), Width = 150 });
        // Five steps lie at 0, 0.25, 0.5, 0.75 and 1, so v * 4 + 1 gives levels 1 to 5. Rounding
        // absorbs small float errors. Changing Steps means changing the factor 4 as well.
        slider.Changed += v => value.Text = $"Level {MathF.Round(v * 4) + 1}";
        // 0.5 is level 3, the text the label already starts with, as no Changed event follows to
        // set it.
        slider.SetWithoutNotify(0.5f);
        return n;
    }

    private static Node Inputs()
    {
        var n = new Node("inputs") { Size = new Vector2(612, 210) };
        var input = n.Add(new TextInput(612, 90, 30) { Y = 55, DefaultText = "Type an answer (40 letters)", CharacterLimit = 40 });
        input.FocusOutlineColor = Pal.Accent;
        input.FocusOutlineWidth = 3;
        var echo = n.Add(new Label("Press Enter to submit", 26) { Y = -45, Width = 612, Color = Pal.TextMuted });
        // Text made only of spaces counts as empty, and the echo shows the trimmed text.
        input.Submitted += t => echo.Text = t.Trim().Length == 0 ? "Nothing to send" : $"Sent: {t.Trim()}";
        return n;
    }

    private static Node Pictures(Host host, string sprite)
    {
        var n = new Node("pictures") { Size = new Vector2(612, 200) };
        n.Add(new Box(170, 170, Pal.Card, 24) { X = -220, Color2 = Pal.Accent, ShadowColor = Pal.Shadow, ShadowBlur = 20 });
        n.Add(new Sprite(sprite, 170, 170) { X = -20 });
        // A picture from PNG bytes, the way downloads arrive.
        var img = new PixelImage(128, 128);
        var p = new Painter(img);
        p.FillRoundedRect(0, 0, 128, 128, 28, Paint.Vertical(0, Color.FromHex("#13B3A5"), 128, Color.FromHex("#3B1A7A")));
        p.FillPolygon(new[] { new Vector2(64, 18), new Vector2(110, 100), new Vector2(18, 100) }, Color.White.WithAlpha(0.9f));
        // The painted image is encoded to PNG and decoded again, so this sample exercises the
        // byte-loading path and not just the painter.
        var tex = host.Resources.LoadTexture(img.EncodePng(), "gallery/bytes");
        // A corner radius of half the 150 side turns the square picture into a circle.
        n.Add(new Picture(tex, 150, 150) { X = 160, CornerRadius = 75 });
        n.Add(new Sprite("gallery/missing_sprite", 90, 90) { X = 275, Y = 50 });
        return n;
    }

    private static Node GridDemo()
    {
        var n = new Node("grid_host") { Size = new Vector2(612, 240) };
        // Y 120 is the host's top edge. Eight tiles in five columns make rows of five and three,
        // and two rows of 110 use 220 of the 240 units.
        var grid = n.Add(new Grid(100, 110, columns: 5) { Y = 120 });
        var colours = new[] { Pal.Accent, Pal.Correct, Pal.Warning, Pal.Highlight, Color.FromHex("#9B7BFF") };
        for (var i = 0; i < 8; i++)
        {
            var tile = grid.Add(new Node($"tile{i}") { Size = new Vector2(90, 100) });
            // The modulo wraps after five colours, so the sixth tile takes the first colour again.
            tile.Add(Box.Circle(80, colours[i % colours.Length])).OutlineWidth = 4;
            // The circle is child 0 because it is added before the label. The cast on the next
            // line depends on that order.
            tile.Children[0].Y = 10;
            ((Box)tile.Children[0]).OutlineColor = Color.White;
            tile.Add(new Label($"P{i + 1}", 20, Fonts.BodyHeavy) { Y = 10, Width = 80 });
        }
        return n;
    }

    private static Node Tweens(Host host)
    {
        var n = new Node("tweens") { Size = new Vector2(612, 260) };
        var mover = n.Add(Box.Circle(50, Pal.Accent));
        mover.Position = new Vector2(-280, 80);
        // Right and Left each start the other on completion, which gives an endless loop without a
        // timer. The single call to Right below sets it going, and the pulse, fader and bar
        // samples work the same way.
        void Right() => mover.MoveTo(280, 80, 1.2f, Ease.InOut).Then(Left);
        void Left() => mover.MoveTo(-280, 80, 1.2f, Ease.InOut).Then(Right);
        Right();

        var pulse = n.Add(new Box(120, 70, Pal.Correct, 20) { Position = new Vector2(-200, -20) });
        void Grow() => pulse.ScaleTo(1.15f, 0.5f, Ease.Out).Then(Shrink);
        void Shrink() => pulse.ScaleTo(1f, 0.5f, Ease.In).Then(Grow);
        Grow();

        var fader = n.Add(new Box(120, 70, Pal.Highlight, 20) { Position = new Vector2(0, -20) });
        void Out() => fader.FadeTo(0.15f, 0.8f).Then(In);
        void In() => fader.FadeTo(1f, 0.8f).Then(Out);
        Out();

        var bar = n.Add(new Box(60, 20, Pal.Warning, 10) { Position = new Vector2(200, -20) });
        void Tall() => bar.HeightTo(100, 0.6f, Ease.OutBack).Then(Short);
        void Short() => bar.HeightTo(20, 0.6f, Ease.In).Then(Tall);
        Tall();

        var spinner = n.Add(new Box(50, 50, Color.White, 12) { Position = new Vector2(280, -100) });
        // The target is worked out from the current rotation on each turn: 0 to -90, then to -180
        // and so on. A fixed target would leave the box standing still after its first quarter
        // turn.
        void Spin() => spinner.RotateTo(spinner.Rotation - 90, 0.5f, Ease.InOut).Then(Spin);
        Spin();

        var countdown = n.Add(new Label("6", 40, Fonts.DisplayBold) { Position = new Vector2(0, -100), Width = 600 });
        IEnumerable<Wait?> Count()
        {
            while (true)
            {
                // Six one-second labels and 1.5 seconds of "Go!" make a cycle of about 7.5
                // seconds. The outer loop has no exit, so the coroutine runs until the scheduler
                // drops it.
                for (var i = 6; i > 0; i--)
                {
                    countdown.Text = $"Wait {i} s";
                    yield return Wait.Seconds(1);
                }
                countdown.Text = "Go!";
                yield return Wait.Seconds(0.1);
                yield return Wait.Seconds(1.4);
            }
        }
        host.Scheduler.Run(Count(), countdown);
        return n;
    }
}
