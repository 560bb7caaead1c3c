/*
 * Draws a fixed set of 720 x 480 pictures with SkiaSharp and saves each one as a PNG in the
 * questions folder. Generate loads the fonts, then walks a table that pairs a file name with a
 * drawing method and gives that method the canvas of a fresh surface. The glyph and shape pictures
 * begin with Paper and the two flags with Sky, while the night sky and the fruit paint their own
 * gradient. Later strokes cover earlier ones, so the order of draw calls is part of each picture.
 * BeginShadow opens a canvas state that a later Restore must close.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Pictures for picture questions (720 x 480). Each one shows its subject truthfully, never the answer as text.</summary>
static class QuestionArt
{
    const int W = 720, H = 480;
    static readonly SKColor Coral = Hex("#FF6B6B");
    static readonly SKColor Gold = Hex("#FFC83D");

    /// <summary>
    /// The fonts are loaded ahead of the loop because Glyph, Interrobang and Tittle build their
    /// SKFont from Bold. Each picture gets its own surface, disposed at the end of its turn, so no
    /// canvas state carries over to the next one.
    /// </summary>
    public static void Generate(string root)
    {
        LoadFonts(root);
        var dir = Path.Combine(root, "src/Server/Content/pictures/questions");
        // The name becomes the file name, so changing it changes which file is written. The
        // lambdas adapt Glyph, which needs a character and a colour, to the single-argument shape
        // of the other drawing methods.
        var pictures = new (string Name, Action<SKCanvas> Draw)[]
        {
            ("q_10201", c => Glyph(c, "#", Hex("#7E57C2"))),
            ("q_10202", c => Glyph(c, "¶", Hex("#26A69A"))),
            ("q_10203", Interrobang),
            ("q_10204", Tittle),
            ("q_10205", c => Glyph(c, "&", Hex("#EF6C00"))),
            ("q_10301", NepalFlag),
            ("q_10401", BigDipper),
            ("q_10402", Reuleaux),
            ("q_10403", Tetrominoes),
            ("q_10508", CashewApple),
            ("q_10625", DanishFlag),
        };
        foreach (var (name, draw) in pictures)
        {
            using var surface = Surface(W, H);
            draw(surface.Canvas);
            SavePng(surface, Path.Combine(dir, name + ".png"));
            Console.WriteLine($"question picture {name}");
        }
    }

    /// <summary>
    /// Lays a pale gradient of the tint under a staggered dot grid. Rows sit at y = 20, 60, ...
    /// 460; integer division y / 40 numbers them 0, 1, 2 and so on, and odd rows start at x = 40
    /// instead of 20, which shifts them by half a step. It covers the whole canvas, so it has to
    /// run before anything else is drawn.
    /// </summary>
    static void Paper(SKCanvas c, SKColor tint)
    {
        VerticalGradient(c, new SKRect(0, 0, W, H), Lighter(tint, 0.93f), Lighter(tint, 0.80f));
        using var dot = Fill(tint.WithAlpha(28));
        for (var y = 20; y < H; y += 40)
            for (var x = (y / 40) % 2 == 0 ? 20 : 40; x < W; x += 40)
                c.DrawCircle(x, y, 3, dot);
    }

    /// <summary>
    /// Centres the character by its measured ink, not by its advance width. DrawText takes the
    /// baseline origin and the bounds are relative to it, so the middle of the ink is subtracted:
    /// with ink from -280 to 0, MidY is -140 and the baseline lands at 240 + 140 = 380.
    /// </summary>
    static void Glyph(SKCanvas c, string glyph, SKColor colour)
    {
        Paper(c, colour);
        using var font = new SKFont(Bold, 400) { Edging = SKFontEdging.Antialias };
        font.MeasureText(glyph, out var bounds);
        var x = W / 2f - bounds.MidX;
        var y = H / 2f - bounds.MidY;
        BeginShadow(c, 10, 6, new SKColor(0, 0, 0, 70));
        // The outline goes first, so the fill then hides its inner half and 8 of the 16 px remain
        // as a rim outside the letter.
        using (var o = Stroke(Darker(colour, 0.5f), 16)) c.DrawText(glyph, x, y, font, o);
        using (var f = Fill(colour)) c.DrawText(glyph, x, y, font, f);
        c.Restore();
    }

    static void Interrobang(SKCanvas c)
    {
        var colour = Hex("#E53977");
        Paper(c, colour);
        using var font = new SKFont(Bold, 400) { Edging = SKFontEdging.Antialias };
        // A question mark and an exclamation mark sharing one baseline make the combined mark.
        font.MeasureText("?", out var q);
        var x = W / 2f - q.MidX;
        var y = H / 2f - q.MidY;
        font.MeasureText("!", out var e);
        // x + q.MidX is the canvas centre, 360, so the ink of the "!" is centred at 350, 10 px
        // left of the middle of the question mark's ink.
        var ex = x + q.MidX - e.MidX - 10;
        BeginShadow(c, 10, 6, new SKColor(0, 0, 0, 70));
        using (var o = Stroke(Darker(colour, 0.5f), 16))
        using (var f = Fill(colour))
        using (var bang = Fill(Lighter(colour, 0.35f)))
        {
            c.DrawText("?", x, y, font, o);
            c.DrawText("?", x, y, font, f);
            // Only the stroke of the "!" is added: both marks share the question mark's dot.
            font.MeasureText(".", out var dot);
            c.Save();
            // The period is measured to learn how high the font's dot reaches. Its Top is
            // negative, being above the baseline, so the clip ends 10 px above the dot: a Top of
            // -60 cuts at y - 70. The inner Save and Restore limit the clip to the "!" and leave
            // the shadow state open.
            c.ClipRect(new SKRect(0, 0, W, y + dot.Top - 10));
            c.DrawText("!", ex, y, font, o);
            c.DrawText("!", ex, y, font, bang);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>
    /// Draws a dotless i and a j with its dot clipped away, then paints both dots as separate
    /// circles so that they can have their own colour. The dots are placed from the measured
    /// letters, so they follow a change of font or size.
    /// </summary>
    static void Tittle(SKCanvas c)
    {
        var colour = Hex("#3F7FD9");
        Paper(c, colour);
        var ink = Darker(colour, 0.45f);
        using var font = new SKFont(Bold, 330) { Edging = SKFontEdging.Antialias };
        font.MeasureText("ı", out var ib);
        font.MeasureText("j", out var jb);
        var baseline = 350f;
        var ix = 250 - ib.MidX;
        var jx = 470 - jb.MidX;
        // Bounds are relative to the baseline and Top is negative, so this is the y of the top of
        // the i: a Top of -180 gives 350 - 180 = 170. Both the clip of the j and the height of the
        // dots depend on it.
        var stemTop = baseline + ib.Top;
        BeginShadow(c, 8, 5, new SKColor(0, 0, 0, 60));
        using (var o = Stroke(ink, 12))
        using (var f = Fill(colour))
        {
            c.DrawText("ı", ix, baseline, font, o);
            c.DrawText("ı", ix, baseline, font, f);
            // The j without its own dot: only the part below the x-height is drawn.
            c.Save();
            // The 12 px outline reaches 6 px above the stem, so the clip starts 8 px above it to
            // keep the outline whole while shutting out the j's own dot.
            c.ClipRect(new SKRect(0, stemTop - 8, W, H));
            c.DrawText("j", jx, baseline, font, o);
            c.DrawText("j", jx, baseline, font, f);
            c.Restore();
        }
        c.Restore();
        // The dots themselves, picked out in a second colour with a dashed ring around each.
        var dotR = ib.Width * 0.58f;
        // The centre sits one and a half radii above the stem, which leaves a gap of half a
        // radius. For an i 60 px wide the radius is 34.8, the centre is 52.2 above the stem and
        // the gap is 17.4.
        var dotY = stemTop - dotR * 1.5f;
        // The hook of the j pulls its ink to the left, so MidX would miss the stem. The stem's
        // centre is taken as the right edge less half the width of the dotless i.
        var jStem = jx + jb.Right - ib.Width / 2f;
        var dots = new[] { new SKPoint(ix + ib.MidX, dotY), new SKPoint(jStem, dotY) };
        using var ring = Stroke(Coral, 6);
        using var dash = SKPathEffect.CreateDash([16, 12], 0);
        ring.PathEffect = dash;
        foreach (var d in dots)
        {
            using (var f = Fill(Coral)) c.DrawCircle(d, dotR, f);
            using (var o = Stroke(ink, 10)) c.DrawCircle(d, dotR, o);
            c.DrawCircle(d, dotR + 22, ring);
        }
    }

    /// <summary>
    /// Paints the background and flagpole for both flags. poleX is the right edge of the pole,
    /// which is 14 px wide, and the knob is centred on it at poleX - 7. Callers pass the flag's
    /// left edge so that the cloth meets the pole.
    /// </summary>
    static void Sky(SKCanvas c, float poleX)
    {
        VerticalGradient(c, new SKRect(0, 0, W, H), Hex("#BFE6FF"), Hex("#EAF7FF"));
        using (var cloud = Fill(SKColors.White.WithAlpha(200)))
        {
            c.DrawOval(new SKPoint(560, 110), new SKSize(90, 30), cloud);
            c.DrawOval(new SKPoint(610, 90), new SKSize(50, 30), cloud);
            c.DrawOval(new SKPoint(140, 400), new SKSize(80, 24), cloud);
        }
        using (var pole = Fill(Hex("#8D6E63"))) c.DrawRoundRect(new SKRect(poleX - 14, 30, poleX, 470), 7, 7, pole);
        using (var knob = Fill(Gold)) c.DrawCircle(poleX - 7, 30, 12, knob);
    }

    static void DanishFlag(SKCanvas c)
    {
        Sky(c, 150);
        // Official proportions 28 x 37: squares of 12 at the hoist, a cross 4 wide, fly fields 21 long.
        var u = 11f;
        // With u = 11 the flag is 407 x 308 px, from x 150 to 557 and from y 60 to 368. left has
        // to match the value given to Sky, or the flag comes away from its pole.
        var left = 150f; var top = 60f;
        var flag = new SKRect(left, top, left + 37 * u, top + 28 * u);
        BeginShadow(c, 6, 6, new SKColor(0, 0, 0, 60));
        using (var red = Fill(Hex("#C8102E"))) c.DrawRect(flag, red);
        c.Restore();
        using var white = Fill(SKColors.White);
        // The upright bar runs from x 282 to 326 and the level one from y 192 to 236, both 44 px
        // wide. They are painted after Restore, so the cross casts no shadow on the red.
        c.DrawRect(new SKRect(left + 12 * u, top, left + 16 * u, top + 28 * u), white);
        c.DrawRect(new SKRect(left, top + 12 * u, left + 37 * u, top + 16 * u), white);
    }

    /// <summary>
    /// Builds the picture from back to front: branch, leaves, stalk, apple, nut, highlight. The nut
    /// starts at about y 330, just above the apple's lowest point at 335, and is drawn later so
    /// that it overlaps the fruit without a gap.
    /// </summary>
    static void CashewApple(SKCanvas c)
    {
        var leafGreen = Hex("#4E9F3D");
        VerticalGradient(c, new SKRect(0, 0, W, H), Hex("#FFF4D6"), Hex("#FFE0B0"));
        // Branch across the top with leaves.
        using (var branch = Stroke(Hex("#7A5230"), 14)) c.DrawLine(-10, 40, 730, 70, branch);
        foreach (var (x, y, rot) in new[] { (150f, 40f, -30f), (520f, 70f, 25f), (600f, 50f, -20f) })
        {
            // Each leaf is drawn upright and turned about its attachment point, so only that point
            // and an angle are needed. The oval runs from y - 30 to y + 110 and the vein stops 10
            // px short of either end.
            c.Save();
            c.RotateDegrees(rot, x, y);
            using var leaf = Fill(leafGreen);
            c.DrawOval(new SKPoint(x, y + 40), new SKSize(34, 70), leaf);
            using var vein = Stroke(Darker(leafGreen, 0.3f), 3);
            c.DrawLine(x, y - 20, x, y + 100, vein);
            c.Restore();
        }
        using (var stalk = Stroke(Hex("#7A5230"), 8)) c.DrawLine(360, 55, 360, 110, stalk);
        // The fleshy "apple": a swollen, bell-shaped stalk, red at the top fading to yellow.
        var apple = new SKPath();
        // Four curves run clockwise from the top centre, and the left half mirrors the right about
        // x = 360: the control point at 455 has its partner at 265, and 470 at 250. Move a point
        // on one side and its partner must move as well to keep the fruit symmetrical.
        apple.MoveTo(360, 100);
        apple.CubicTo(455, 100, 470, 180, 445, 260);
        apple.CubicTo(430, 315, 405, 335, 360, 335);
        apple.CubicTo(315, 335, 290, 315, 275, 260);
        apple.CubicTo(250, 180, 265, 100, 360, 100);
        apple.Close();
        BeginShadow(c, 8, 6, new SKColor(0, 0, 0, 60));
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The gradient starts and ends at the top and bottom of the path, y 100 and 335, so
            // the full colour range falls on the fruit. The middle stop lies at 100 + 0.55 * 235,
            // about y 229. These points must follow any change in the apple's height.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(360, 100), new SKPoint(360, 335),
                [Hex("#E53935"), Hex("#FF7043"), Hex("#FFC107")], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(apple, p);
        }
        using (var o = Stroke(Hex("#8E2A1E"), 5)) c.DrawPath(apple, o);
        // The nut itself hangs below, kidney shaped, grey-green.
        var nut = new SKPath();
        nut.MoveTo(330, 330);
        nut.CubicTo(300, 345, 290, 400, 320, 430);
        nut.CubicTo(350, 458, 420, 440, 425, 400);
        // This curve and the next one turn back into the body, which makes the hollow of the
        // kidney shape.
        nut.CubicTo(428, 375, 400, 372, 385, 385);
        nut.CubicTo(372, 395, 360, 380, 372, 352);
        nut.CubicTo(378, 336, 350, 322, 330, 330);
        nut.Close();
        using (var f = Fill(Hex("#8A9A5B"))) c.DrawPath(nut, f);
        using (var o = Stroke(Hex("#4F5A2E"), 5)) c.DrawPath(nut, o);
        c.Restore();
        // Skia measures angles clockwise from the right, so 190 to 240 degrees lies at the upper
        // left. It comes after Restore and therefore has no shadow.
        using (var shine = Stroke(SKColors.White.WithAlpha(150), 10))
            c.DrawArc(new SKRect(290, 130, 380, 260), 190, 50, false, shine);
    }

    static void NepalFlag(SKCanvas c)
    {
        Sky(c, 236);
        // Two stacked pennants: crimson with a blue border, the moon above and the sun below.
        var h = 400f; var top = 50f; var left = 236f; var w = h * 0.82f;
        var shape = new SKPath();
        // With h = 400 and w = 328 the corners are (236, 50), (564, 274), (367, 274), (564, 450)
        // and (236, 450). The third point, stepping back to 40 % of the width, is the notch
        // between the two pennants.
        shape.MoveTo(left, top);
        shape.LineTo(left + w, top + h * 0.56f);
        shape.LineTo(left + w * 0.40f, top + h * 0.56f);
        shape.LineTo(left + w, top + h);
        shape.LineTo(left, top + h);
        shape.Close();
        BeginShadow(c, 6, 6, new SKColor(0, 0, 0, 60));
        // The 22 px stroke is centred on the outline and the red fill then covers its inner half,
        // leaving an 11 px blue border outside the shape. The mitred join keeps the corners
        // pointed.
        using (var border = Stroke(Hex("#003893"), 22))
        {
            border.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(shape, border);
        }
        using (var red = Fill(Hex("#DC143C"))) c.DrawPath(shape, red);
        c.Restore();
        using var white = Fill(SKColors.White);
        // Moon: a crescent cupping a small round moon, with little rays.
        var moonC = new SKPoint(left + w * 0.24f, top + h * 0.34f);
        // A circle of radius 30, raised by 14, is cut out of one of radius 34. It passes the top
        // of the larger circle, so the crescent is open upwards, and at the bottom 34 - 16 = 18 px
        // remain.
        using (var crescent = new SKPath())
        {
            crescent.AddCircle(moonC.X, moonC.Y, 34);
            using var cut = new SKPath();
            cut.AddCircle(moonC.X, moonC.Y - 14, 30);
            using var moon = crescent.Op(cut, SKPathOp.Difference);
            c.DrawPath(moon, white);
        }
        c.DrawPath(Star(new SKPoint(moonC.X, moonC.Y + 8), 22, 13, 8, -90), white);
        // Sun: twelve rays.
        c.DrawPath(Star(new SKPoint(left + w * 0.24f, top + h * 0.79f), 46, 28, 12, -90), white);
    }

    /// <summary>
    /// Scatters small background stars, then draws the seven main stars and their links at fixed
    /// places. The seed is constant, so the background repeats from run to run; adding or removing
    /// a random call in the loop moves the stars that follow.
    /// </summary>
    static void BigDipper(SKCanvas c)
    {
        VerticalGradient(c, new SKRect(0, 0, W, H), Hex("#0B1240"), Hex("#23195A"));
        var rng = new Random(10401);
        for (var i = 0; i < 140; i++)
        {
            using var p = Fill(SKColors.White.WithAlpha((byte)(40 + rng.Next(110))));
            c.DrawCircle((float)rng.NextDouble() * W, (float)rng.NextDouble() * H, 0.6f + (float)rng.NextDouble() * 1.4f, p);
        }
        // Handle from left to right, then the bowl: Alkaid, Mizar, Alioth, Megrez, Phecda, Merak, Dubhe.
        SKPoint[] s =
        [
            new(90, 150), new(205, 175), new(300, 215), new(400, 250),
            new(420, 365), new(600, 385), new(615, 240),
        ];
        using (var line = Stroke(Hex("#9FB4FF").WithAlpha(150), 4))
        {
            line.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
            // The loop chains stars 0 to 4, which covers the handle and the first side of the
            // bowl. The three calls after it add the other sides and close the bowl at star 3.
            for (var i = 0; i < 4; i++) c.DrawLine(s[i], s[i + 1], line);
            c.DrawLine(s[4], s[5], line);
            c.DrawLine(s[5], s[6], line);
            c.DrawLine(s[6], s[3], line);
        }
        foreach (var (pt, i) in s.Select((p, i) => (p, i)))
        {
            // Star 3, Megrez, is the faintest of the seven and so gets the smaller radius. The
            // glow, the points and the core all scale from r. Alcor is drawn after this loop
            // because it lies about 26 px from Mizar, inside that star's 48 px glow.
            var r = i == 3 ? 11f : 15f;
            Glow(c, pt, r * 3.2f, Hex("#FFF3C4").WithAlpha(110));
            using var star = Fill(Hex("#FFF8DC"));
            c.DrawPath(RoundStar(pt, r * 1.5f, r * 0.6f, 4, 0), star);
            c.DrawCircle(pt, r * 0.55f, star);
        }
        // Alcor, the faint companion beside Mizar.
        using (var faint = Fill(Hex("#FFF8DC").WithAlpha(200))) c.DrawCircle(213, 150, 4, faint);
    }

    /// <summary>
    /// Shows a curve of constant width between two rails, with a turned copy on either side. The
    /// rails and the turning point are both taken from the bounds of the finished path, so they
    /// follow a change of side.
    /// </summary>
    static void Reuleaux(SKCanvas c)
    {
        var colour = Hex("#00A389");
        Paper(c, colour);
        var side = 216f;
        var cx = W / 2f;
        var height = side * MathF.Sqrt(3) / 2;
        var topY = (H - side) / 2f;
        // Width of a Reuleaux triangle equals its side; it spans exactly from one rail to the other.
        var a = new SKPoint(cx, topY + (side - height) / 2f + 0);
        var b = new SKPoint(cx - side / 2, a.Y + height);
        var d = new SKPoint(cx + side / 2, a.Y + height);
        var shape = new SKPath();
        shape.MoveTo(b);
        // Each arc has the side as its radius and is therefore centred on the opposite corner.
        // Going b, a, d, b clockwise makes the arcs bulge outwards; the other direction would bend
        // them inwards.
        shape.ArcTo(new SKPoint(side, side), 0, SKPathArcSize.Small, SKPathDirection.Clockwise, a);
        shape.ArcTo(new SKPoint(side, side), 0, SKPathArcSize.Small, SKPathDirection.Clockwise, d);
        shape.ArcTo(new SKPoint(side, side), 0, SKPathArcSize.Small, SKPathDirection.Clockwise, b);
        shape.Close();
        // TightBounds follows the curve itself, whereas plain Bounds may include control points
        // outside it. Here it runs from about y 146.5 to 362.5, which is the side of 216. The
        // rails stand 4 px off and the 10 px outline of the middle shape reaches 5 px out, which
        // closes that gap.
        var bounds = shape.TightBounds;
        using (var rail = Fill(Darker(colour, 0.45f)))
        {
            c.DrawRoundRect(new SKRect(14, bounds.Top - 16, W - 14, bounds.Top - 4), 6, 6, rail);
            c.DrawRoundRect(new SKRect(14, bounds.Bottom + 4, W - 14, bounds.Bottom + 16), 6, 6, rail);
        }
        BeginShadow(c, 8, 6, new SKColor(0, 0, 0, 70));
        using (var f = Fill(Gold)) c.DrawPath(shape, f);
        using (var o = Stroke(Darker(colour, 0.5f), 10)) c.DrawPath(shape, o);
        c.Restore();
        using var guide = Stroke(Darker(colour, 0.3f).WithAlpha(140), 4);
        guide.PathEffect = SKPathEffect.CreateDash([12, 10], 0);
        using (var tri = new SKPath())
        {
            tri.MoveTo(a); tri.LineTo(d); tri.LineTo(b); tri.Close();
            c.DrawPath(tri, guide);
        }
        using (var corner = Fill(Darker(colour, 0.5f)))
            foreach (var p in new[] { a, b, d }) c.DrawCircle(p, 7, corner);
        // Turned upside down it still touches both rails: its width is the same in every direction.
        foreach (var dx in new[] { -228f, 228f })
        {
            c.Save();
            c.Translate(dx, 0);
            // Turning about the middle of the bounds swaps top and bottom within the same height,
            // so the copy stays between the rails. With dx = -228 it covers x 24 to 240, 12 px
            // clear of the middle shape, which starts at 252.
            c.RotateDegrees(180, cx, bounds.MidY);
            using (var f = Fill(Lighter(Gold, 0.45f))) c.DrawPath(shape, f);
            using (var o = Stroke(Darker(colour, 0.3f).WithAlpha(170), 6)) c.DrawPath(shape, o);
            c.Restore();
        }
    }

    /// <summary>
    /// Draws the seven pieces from a table in which each row holds four (column, row) cells, a
    /// colour and the top left corner in pixels. The corners are set by hand, so a larger cell size
    /// needs new ones to keep the pieces apart.
    /// </summary>
    static void Tetrominoes(SKCanvas c)
    {
        Paper(c, Hex("#5C6BC0"));
        var cell = 44f;
        // I, O, T, S, Z, J, L with their cells in grid units.
        var pieces = new (int[,] Cells, string Colour, float X, float Y)[]
        {
            (new[,] { { 0, 0 }, { 1, 0 }, { 2, 0 }, { 3, 0 } }, "#29B6F6", 50, 60),
            (new[,] { { 0, 0 }, { 1, 0 }, { 0, 1 }, { 1, 1 } }, "#FFCA28", 285, 60),
            (new[,] { { 0, 0 }, { 1, 0 }, { 2, 0 }, { 1, 1 } }, "#AB47BC", 440, 60),
            (new[,] { { 1, 0 }, { 2, 0 }, { 0, 1 }, { 1, 1 } }, "#66BB6A", 50, 200),
            (new[,] { { 0, 0 }, { 1, 0 }, { 1, 1 }, { 2, 1 } }, "#EF5350", 250, 200),
            (new[,] { { 0, 0 }, { 0, 1 }, { 1, 1 }, { 2, 1 } }, "#42A5F5", 440, 200),
            (new[,] { { 2, 0 }, { 0, 1 }, { 1, 1 }, { 2, 1 } }, "#FFA726", 250, 330),
        };
        foreach (var (cells, hex, x, y) in pieces)
        {
            var colour = Hex(hex);
            // One shadow state spans the four cells of a piece, and the Restore after the inner
            // loop closes it before the next piece begins.
            BeginShadow(c, 5, 3, new SKColor(0, 0, 0, 70));
            for (var i = 0; i < cells.GetLength(0); i++)
            {
                var r = new SKRect(x + cells[i, 0] * cell, y + cells[i, 1] * cell, x + (cells[i, 0] + 1) * cell, y + (cells[i, 1] + 1) * cell);
                // Shrinking by 2 px a side leaves 4 px between neighbouring cells. The 4 px
                // outline reaches 2 px outwards from each, so the outlines meet there.
                r.Inflate(-2, -2);
                using (var f = Fill(colour)) c.DrawRoundRect(r, 7, 7, f);
                using (var hi = Fill(Lighter(colour, 0.45f))) c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Top + 14), 4, 4, hi);
                using (var o = Stroke(Darker(colour, 0.45f), 4)) c.DrawRoundRect(r, 7, 7, o);
            }
            c.Restore();
        }
    }
}
