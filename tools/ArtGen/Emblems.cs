/*
 * Draws a deck emblem by name onto a Skia canvas, layering simple filled and inked shapes from
 * back to front. Draw derives the ink colour and line width, opens a shadow scope, and passes both
 * to the drawing method for the requested kind; names it does not list go to DrawMore, and then to
 * a gold star. The drawing methods give positions as fractions of the size s around the centre o,
 * which P turns into canvas points. Paint order matters because later shapes hide the seams and
 * ends of earlier ones. Paths handed to Shape are disposed there, so they cannot be used
 * afterwards.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Large sticker-style deck emblems built from plain shapes. Each fits a box of about s x s around its centre.</summary>
static partial class Emblems
{
    /// <summary>
    /// The emblems share this palette and derive tints from it with Darker or WithAlpha, so
    /// changing one tone recolours several emblems at once.
    /// </summary>
    static readonly SKColor Cream = Hex("#FFF7E6");
    static readonly SKColor Gold = Hex("#FFC83D");
    static readonly SKColor Coral = Hex("#FF6B6B");
    static readonly SKColor Mint = Hex("#4FE3B0");
    static readonly SKColor Sky = Hex("#5CC8FF");
    static readonly SKColor Pink = Hex("#FF9EC4");

    /// <summary>Draws one emblem; <paramref name="outline"/> is the ink width as a share of s (thicker reads better small).</summary>
    public static void Draw(SKCanvas c, string kind, SKPoint o, float s, SKColor deck, float outline = 0.035f)
    {
        // The ink comes from the deck colour, so outlines stay in the deck's hue while the palette
        // fills stay the same.
        var ink = Darker(deck, 0.6f);
        // With the default outline and s = 200 the line is 7 units wide. The drawing methods scale
        // this w for finer or heavier strokes, so line weights keep their proportions at any size.
        var w = s * outline;
        // This must stay paired with the Restore at the end of the method. A case that returned
        // early would leave the canvas state open for whatever is drawn next.
        BeginShadow(c, s * 0.035f, s * 0.02f, new SKColor(0, 0, 0, 110));
        switch (kind)
        {
            case "paw": Paw(c, o, s, ink, w); break;
            case "book": Book(c, o, s, ink, w); break;
            case "crown": Crown(c, o, s, ink, w); break;
            case "rocket": Rocket(c, o, s, ink, w); break;
            case "face": Face(c, o, s, ink, w); break;
            case "bulb": Bulb(c, o, s, ink, w); break;
            case "mug": Mug(c, o, s, ink, w); break;
            case "wand": Wand(c, o, s, ink, w); break;
            case "cupcake": Cupcake(c, o, s, ink, w); break;
            case "globe": Globe(c, o, s, ink, w); break;
            case "ufo": Ufo(c, o, s, ink, w); break;
            case "bone": Bone(c, o, s, ink, w); break;
            default:
                // DrawMore is tried first and reports whether it knew the kind. Only a false
                // result draws the star, so an unknown name still yields an emblem instead of an
                // exception.
                if (!DrawMore(c, kind, o, s, ink, w)) Shape(c, RoundStar(o, s * 0.48f, s * 0.22f, 5), Gold, ink, w);
                break;
        }
        c.Restore();
    }

    /// <summary>
    /// Fills first and strokes second, so the ink lies over the fill. The stroke is centred on the
    /// path, so about w / 2 extends beyond the given geometry. Takes ownership of the path and
    /// disposes it; a path needed again, for clipping or a second paint, has to be drawn directly
    /// instead.
    /// </summary>
    static void Shape(SKCanvas c, SKPath path, SKColor fill, SKColor ink, float w)
    {
        using var f = Fill(fill);
        using var st = Stroke(ink, w);
        c.DrawPath(path, f);
        c.DrawPath(path, st);
        path.Dispose();
    }

    /// <summary>
    /// Builds an axis-aligned ellipse from its centre and half-widths, then turns it about that
    /// same centre so rotation does not move it. The caller owns the result unless it passes it on
    /// to Shape.
    /// </summary>
    static SKPath Oval(SKPoint centre, float rx, float ry, float rotDeg = 0)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(centre.X - rx, centre.Y - ry, centre.X + rx, centre.Y + ry));
        if (rotDeg != 0) p.Transform(SKMatrix.CreateRotationDegrees(rotDeg, centre.X, centre.Y));
        return p;
    }

    /// <summary>
    /// Maps emblem fractions to canvas coordinates, with y growing downwards so negative y is above
    /// the centre. For o = (100, 100) and s = 200, the pair (-0.48, 0.36) becomes (4, 172).
    /// </summary>
    static SKPoint P(SKPoint o, float s, float x, float y) => new(o.X + x * s, o.Y + y * s);

    /// <summary>
    /// Passes 0.32 of r as the second radius to give thin points, and uses 0.7 of the line width so
    /// the ink does not swamp so small a shape.
    /// </summary>
    static void Sparkle(SKCanvas c, SKPoint at, float r, SKColor colour, SKColor ink, float w) =>
        Shape(c, Star(at, r, r * 0.32f, 4, 0), colour, ink, w * 0.7f);

    /// <summary>
    /// The pad outline and the toes are mirrored about x = 0, so a change on one side needs its
    /// counterpart on the other.
    /// </summary>
    static void Paw(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Main pad: a soft rounded triangle.
        var pad = new SKPath();
        pad.MoveTo(P(o, s, 0, -0.02f));
        pad.CubicTo(P(o, s, 0.20f, -0.02f), P(o, s, 0.34f, 0.22f), P(o, s, 0.30f, 0.33f));
        pad.CubicTo(P(o, s, 0.26f, 0.45f), P(o, s, 0.10f, 0.40f), P(o, s, 0, 0.40f));
        pad.CubicTo(P(o, s, -0.10f, 0.40f), P(o, s, -0.26f, 0.45f), P(o, s, -0.30f, 0.33f));
        pad.CubicTo(P(o, s, -0.34f, 0.22f), P(o, s, -0.20f, -0.02f), P(o, s, 0, -0.02f));
        pad.Close();
        Shape(c, pad, Cream, ink, w);
        // The toe angles run -30, -10, 10, 30. Positive angles turn clockwise on the canvas, so
        // the tops of the toes fan outwards.
        Shape(c, Oval(P(o, s, -0.36f, -0.06f), s * 0.09f, s * 0.12f, -30), Cream, ink, w);
        Shape(c, Oval(P(o, s, -0.14f, -0.28f), s * 0.095f, s * 0.13f, -10), Cream, ink, w);
        Shape(c, Oval(P(o, s, 0.14f, -0.28f), s * 0.095f, s * 0.13f, 10), Cream, ink, w);
        Shape(c, Oval(P(o, s, 0.36f, -0.06f), s * 0.09f, s * 0.12f, 30), Cream, ink, w);
        // Pink beans inside the pads.
        using var bean = Fill(Pink.WithAlpha(200));
        // Painted straight onto the canvas rather than through Shape, because the bean has no ink
        // outline. Its alpha of 200 lets some of the cream pad show through.
        c.DrawPath(Oval(P(o, s, 0, 0.22f), s * 0.15f, s * 0.09f), bean);
        Sparkle(c, P(o, s, 0.42f, -0.38f), s * 0.07f, Gold, ink, w);
        Sparkle(c, P(o, s, -0.44f, 0.36f), s * 0.05f, Gold, ink, w);
    }

    static void Book(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Cover behind the pages.
        var cover = new SKPath();
        // The cover reaches x = ±0.48 while the pages stop at ±0.44, and it also extends below
        // them, which leaves a coral border around the paper.
        cover.MoveTo(P(o, s, -0.48f, -0.10f));
        cover.LineTo(P(o, s, -0.48f, 0.36f));
        cover.QuadTo(P(o, s, -0.24f, 0.30f), P(o, s, 0, 0.40f));
        cover.QuadTo(P(o, s, 0.24f, 0.30f), P(o, s, 0.48f, 0.36f));
        cover.LineTo(P(o, s, 0.48f, -0.10f));
        cover.Close();
        Shape(c, cover, Coral, ink, w);
        // Multiplying x by side mirrors one page description into two. Both pages start and end on
        // x = 0, so they meet at the spine.
        foreach (var side in new[] { -1f, 1f })
        {
            var page = new SKPath();
            page.MoveTo(P(o, s, 0, -0.16f));
            page.QuadTo(P(o, s, side * 0.20f, -0.26f), P(o, s, side * 0.44f, -0.18f));
            page.LineTo(P(o, s, side * 0.44f, 0.28f));
            page.QuadTo(P(o, s, side * 0.20f, 0.22f), P(o, s, 0, 0.33f));
            page.Close();
            Shape(c, page, Cream, ink, w);
            using var line = Stroke(Lighter(ink, 0.55f), w * 0.6f);
            for (var i = 0; i < 4; i++)
            {
                // Gives lines at y = -0.10, -0.02, 0.06 and 0.14. The 0.01 added at the spine end
                // and taken off at the outer end tilts each line upwards towards the page's outer
                // edge.
                var y = -0.10f + i * 0.08f;
                c.DrawLine(P(o, s, side * 0.08f, y + 0.01f), P(o, s, side * 0.36f, y - 0.01f), line);
            }
        }
        // Floating letters rising out of the book.
        using var letterFill = Fill(Gold);
        using var letterInk = Stroke(ink, w * 0.8f);
        foreach (var (ch, x, y, size, rot) in new[] { ("A", -0.24f, -0.34f, 0.30f, -14f), ("z", 0.06f, -0.40f, 0.24f, 8f), ("?", 0.30f, -0.30f, 0.28f, 16f) })
        {
            using var font = new SKFont(Bold, s * size);
            var at = P(o, s, x, y);
            c.Save();
            // Turning about the letter's own anchor tilts it in place. The Save and Restore around
            // it keep one letter's rotation from adding to the next.
            c.RotateDegrees(rot, at.X, at.Y);
            // The ink goes down before the fill, which covers the inner half of the stroke and
            // leaves a clean outline around the glyph. The y coordinate is the text baseline, not
            // the middle of the letter.
            c.DrawText(ch, at.X, at.Y, SKTextAlign.Center, font, letterInk);
            c.DrawText(ch, at.X, at.Y, SKTextAlign.Center, font, letterFill);
            c.Restore();
        }
    }

    static void Crown(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        var crown = new SKPath();
        crown.MoveTo(P(o, s, -0.42f, 0.26f));
        crown.LineTo(P(o, s, -0.46f, -0.22f));
        crown.LineTo(P(o, s, -0.22f, 0.00f));
        crown.LineTo(P(o, s, 0, -0.34f));
        crown.LineTo(P(o, s, 0.22f, 0.00f));
        crown.LineTo(P(o, s, 0.46f, -0.22f));
        crown.LineTo(P(o, s, 0.42f, 0.26f));
        crown.Close();
        Shape(c, crown, Gold, ink, w);
        var band = new SKPath();
        // The band spans y = 0.20 to 0.36 and so covers the crown's lower edge at 0.26.
        band.AddRoundRect(new SKRect(o.X - s * 0.45f, o.Y + s * 0.20f, o.X + s * 0.45f, o.Y + s * 0.36f), s * 0.04f, s * 0.04f);
        Shape(c, band, Darker(Gold, 0.12f), ink, w);
        // Each ball is centred 0.04 or 0.05 above a crown point and has radius 0.06, so it covers
        // the tip. Moving a point means moving its ball too.
        foreach (var (x, y) in new[] { (-0.46f, -0.26f), (0f, -0.39f), (0.46f, -0.26f) })
            Shape(c, Oval(P(o, s, x, y), s * 0.06f, s * 0.06f), Cream, ink, w);
        Shape(c, Oval(P(o, s, 0, 0.28f), s * 0.07f, s * 0.05f), Coral, ink, w * 0.8f);
        Shape(c, Oval(P(o, s, -0.25f, 0.28f), s * 0.05f, s * 0.04f), Mint, ink, w * 0.8f);
        Shape(c, Oval(P(o, s, 0.25f, 0.28f), s * 0.05f, s * 0.04f), Sky, ink, w * 0.8f);
        using var shine = Stroke(SKColors.White.WithAlpha(170), w * 0.9f);
        c.DrawLine(P(o, s, -0.36f, 0.12f), P(o, s, -0.38f, -0.06f), shine);
        Sparkle(c, P(o, s, 0.40f, -0.46f), s * 0.06f, Cream, ink, w);
    }

    static void Rocket(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The rocket is described standing upright and turned 40 degrees clockwise as a whole.
        // Everything up to the matching Restore uses the upright coordinates; the sparkles and dot
        // after it are placed unrotated.
        c.Save();
        c.RotateDegrees(40, o.X, o.Y);
        // Flame first, under the body.
        var flame = new SKPath();
        // The flame starts at y = 0.30, just above the body's base at 0.32, so the body painted
        // later hides the join.
        flame.MoveTo(P(o, s, -0.10f, 0.30f));
        flame.QuadTo(P(o, s, -0.12f, 0.46f), P(o, s, 0, 0.58f));
        flame.QuadTo(P(o, s, 0.12f, 0.46f), P(o, s, 0.10f, 0.30f));
        flame.Close();
        Shape(c, flame, Coral, ink, w);
        var inner = new SKPath();
        inner.MoveTo(P(o, s, -0.05f, 0.30f));
        inner.QuadTo(P(o, s, -0.05f, 0.42f), P(o, s, 0, 0.48f));
        inner.QuadTo(P(o, s, 0.05f, 0.42f), P(o, s, 0.05f, 0.30f));
        inner.Close();
        using (var f = Fill(Gold)) c.DrawPath(inner, f);
        // Fins.
        foreach (var side in new[] { -1f, 1f })
        {
            var fin = new SKPath();
            // The fin roots lie within the hull's outline and are covered when the body is
            // painted, which is why the fins come first.
            fin.MoveTo(P(o, s, side * 0.12f, 0.02f));
            fin.QuadTo(P(o, s, side * 0.30f, 0.12f), P(o, s, side * 0.28f, 0.36f));
            fin.LineTo(P(o, s, side * 0.10f, 0.26f));
            fin.Close();
            Shape(c, fin, Coral, ink, w);
        }
        var body = new SKPath();
        body.MoveTo(P(o, s, 0, -0.50f));
        body.CubicTo(P(o, s, 0.20f, -0.36f), P(o, s, 0.18f, 0.10f), P(o, s, 0.12f, 0.32f));
        body.LineTo(P(o, s, -0.12f, 0.32f));
        body.CubicTo(P(o, s, -0.18f, 0.10f), P(o, s, -0.20f, -0.36f), P(o, s, 0, -0.50f));
        body.Close();
        Shape(c, body, Cream, ink, w);
        var nose = new SKPath();
        // The nose starts at the same tip as the body, (0, -0.50), so lengthening the rocket means
        // changing both paths.
        nose.MoveTo(P(o, s, 0, -0.50f));
        nose.CubicTo(P(o, s, 0.10f, -0.43f), P(o, s, 0.14f, -0.36f), P(o, s, 0.155f, -0.30f));
        nose.QuadTo(P(o, s, 0, -0.26f), P(o, s, -0.155f, -0.30f));
        nose.CubicTo(P(o, s, -0.14f, -0.36f), P(o, s, -0.10f, -0.43f), P(o, s, 0, -0.50f));
        nose.Close();
        Shape(c, nose, Coral, ink, w);
        Shape(c, Oval(P(o, s, 0, -0.08f), s * 0.085f, s * 0.085f), Sky, ink, w);
        using (var shine = Fill(SKColors.White.WithAlpha(190)))
            c.DrawCircle(P(o, s, -0.03f, -0.11f), s * 0.025f, shine);
        c.Restore();
        Sparkle(c, P(o, s, -0.38f, -0.36f), s * 0.07f, Gold, ink, w);
        Sparkle(c, P(o, s, 0.40f, 0.10f), s * 0.05f, Cream, ink, w);
        Shape(c, Oval(P(o, s, -0.42f, 0.05f), s * 0.025f, s * 0.025f), Cream, ink, w * 0.6f);
    }

    static void Face(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        Shape(c, Oval(o, s * 0.42f, s * 0.42f), Gold, ink, w);
        using (var blush = Fill(Coral.WithAlpha(120)))
        {
            c.DrawOval(P(o, s, -0.25f, 0.08f), new SKSize(s * 0.08f, s * 0.05f), blush);
            c.DrawOval(P(o, s, 0.25f, 0.08f), new SKSize(s * 0.08f, s * 0.05f), blush);
        }
        // Wide-open worried eyes.
        foreach (var side in new[] { -1f, 1f })
        {
            Shape(c, Oval(P(o, s, side * 0.14f, -0.10f), s * 0.075f, s * 0.09f), SKColors.White, ink, w * 0.8f);
            using var pupil = Fill(ink);
            // The 0.015 shift is not multiplied by side, so both pupils move right, to x = -0.125
            // and 0.155. The eyes therefore look the same way instead of crossing or diverging.
            c.DrawCircle(P(o, s, side * 0.14f + 0.015f, -0.09f), s * 0.035f, pupil);
            using var brow = Stroke(ink, w);
            c.DrawLine(P(o, s, side * 0.07f, -0.24f), P(o, s, side * 0.21f, -0.27f + 0.0f), brow);
        }
        // Grimace: a wide rounded rectangle of clenched teeth.
        var mouth = new SKPath();
        mouth.AddRoundRect(new SKRect(o.X - s * 0.20f, o.Y + s * 0.12f, o.X + s * 0.20f, o.Y + s * 0.26f), s * 0.06f, s * 0.06f);
        Shape(c, mouth, SKColors.White, ink, w * 0.9f);
        using (var teeth = Stroke(ink, w * 0.6f))
        {
            // The mouth runs from y = 0.12 to 0.26, so this line at 0.19 halves it into two rows.
            c.DrawLine(P(o, s, -0.19f, 0.19f), P(o, s, 0.19f, 0.19f), teeth);
            // Five lines at x = -0.14 to 0.14 in steps of 0.07 split the rows into six columns.
            // They stop 0.005 short of the mouth's top and bottom edges.
            for (var i = -2; i <= 2; i++)
                c.DrawLine(P(o, s, i * 0.07f, 0.125f), P(o, s, i * 0.07f, 0.255f), teeth);
        }
        // Sweat drop.
        var drop = new SKPath();
        drop.MoveTo(P(o, s, 0.34f, -0.36f));
        drop.CubicTo(P(o, s, 0.40f, -0.26f), P(o, s, 0.44f, -0.20f), P(o, s, 0.40f, -0.15f));
        drop.CubicTo(P(o, s, 0.36f, -0.11f), P(o, s, 0.28f, -0.13f), P(o, s, 0.28f, -0.20f));
        drop.CubicTo(P(o, s, 0.28f, -0.25f), P(o, s, 0.32f, -0.30f), P(o, s, 0.34f, -0.36f));
        drop.Close();
        Shape(c, drop, Sky, ink, w * 0.8f);
    }

    static void Bulb(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        using (var rays = Stroke(Cream, w * 1.3f))
            for (var i = 0; i < 7; i++)
            {
                // The seven angles run from -165 to -15 degrees in steps of 25, with the fourth
                // pointing straight up at -90. Sine is negative over this range, and y grows
                // downwards, so the rays fan out over the top of the bulb.
                var a = (-180 + 15 + i * 25f) * MathF.PI / 180f;
                // The rays spread from a point 0.12 above the emblem centre, near the middle of
                // the glass, and cover radii 0.40 to 0.50 so they start clear of it.
                var from = new SKPoint(o.X + MathF.Cos(a) * s * 0.40f, o.Y - s * 0.12f + MathF.Sin(a) * s * 0.40f);
                var to = new SKPoint(o.X + MathF.Cos(a) * s * 0.50f, o.Y - s * 0.12f + MathF.Sin(a) * s * 0.50f);
                c.DrawLine(from, to, rays);
            }
        var glass = new SKPath();
        glass.MoveTo(P(o, s, -0.12f, 0.22f));
        glass.CubicTo(P(o, s, -0.14f, 0.10f), P(o, s, -0.30f, 0.02f), P(o, s, -0.30f, -0.14f));
        glass.CubicTo(P(o, s, -0.30f, -0.32f), P(o, s, -0.16f, -0.44f), P(o, s, 0, -0.44f));
        glass.CubicTo(P(o, s, 0.16f, -0.44f), P(o, s, 0.30f, -0.32f), P(o, s, 0.30f, -0.14f));
        glass.CubicTo(P(o, s, 0.30f, 0.02f), P(o, s, 0.14f, 0.10f), P(o, s, 0.12f, 0.22f));
        glass.Close();
        Shape(c, glass, Gold, ink, w);
        using (var fil = Stroke(Darker(Gold, 0.35f), w * 0.7f))
        {
            var f = new SKPath();
            // The filament's legs end at y = 0.20, just inside the glass, whose base is at 0.22.
            f.MoveTo(P(o, s, -0.06f, 0.20f));
            f.LineTo(P(o, s, -0.06f, -0.06f));
            f.QuadTo(P(o, s, -0.03f, -0.14f), P(o, s, 0, -0.06f));
            f.QuadTo(P(o, s, 0.03f, -0.14f), P(o, s, 0.06f, -0.06f));
            f.LineTo(P(o, s, 0.06f, 0.20f));
            c.DrawPath(f, fil);
        }
        using (var shine = Stroke(SKColors.White.WithAlpha(200), w * 1.1f))
        {
            var arc = new SKPath();
            // Skia measures arc angles clockwise from the right, so starting at 200 and sweeping
            // 50 puts the highlight on the upper left.
            arc.AddArc(new SKRect(o.X - s * 0.22f, o.Y - s * 0.36f, o.X + s * 0.22f, o.Y + s * 0.08f), 200, 50);
            c.DrawPath(arc, shine);
        }
        for (var i = 0; i < 3; i++)
        {
            var r = new SKPath();
            var y = 0.22f + i * 0.07f;
            // The three rings begin at y = 0.22, 0.29 and 0.36, each 0.07 tall, so they stack
            // without gaps from the base of the glass. The last is narrower, 0.09 against 0.135,
            // to taper the cap.
            var half = i == 2 ? 0.09f : 0.135f;
            r.AddRoundRect(new SKRect(o.X - s * half, o.Y + s * y, o.X + s * half, o.Y + s * (y + 0.07f)), s * 0.03f, s * 0.03f);
            Shape(c, r, i % 2 == 0 ? Hex("#C9D3E0") : Hex("#AEB9C9"), ink, w * 0.8f);
        }
    }

    static void Mug(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        using (var steam = Stroke(Cream, w * 1.2f))
            foreach (var x in new[] { -0.14f, 0f, 0.14f })
            {
                var p = new SKPath();
                // The steam starts at y = -0.20, below the top of the drink's oval at -0.22, so
                // the oval painted later hides the lower ends. Control points on opposite sides
                // give each wisp its S shape.
                p.MoveTo(P(o, s, x - 0.02f, -0.20f));
                p.CubicTo(P(o, s, x + 0.06f, -0.28f), P(o, s, x - 0.08f, -0.34f), P(o, s, x, -0.44f));
                c.DrawPath(p, steam);
            }
        var handle = new SKPath();
        handle.AddOval(new SKRect(o.X + s * 0.16f, o.Y - s * 0.08f, o.X + s * 0.46f, o.Y + s * 0.24f));
        handle.AddOval(new SKRect(o.X + s * 0.23f, o.Y - s * 0.01f, o.X + s * 0.39f, o.Y + s * 0.17f));
        // Even-odd filling turns the second oval, inset by 0.07 on each side, into a hole. It has
        // to be set before Shape, which draws and then disposes the path. The body painted next
        // covers the handle's left part.
        handle.FillType = SKPathFillType.EvenOdd;
        Shape(c, handle, Cream, ink, w);
        var body = new SKPath();
        body.MoveTo(P(o, s, -0.30f, -0.16f));
        body.LineTo(P(o, s, 0.30f, -0.16f));
        body.LineTo(P(o, s, 0.26f, 0.34f));
        body.QuadTo(P(o, s, 0.25f, 0.40f), P(o, s, 0.18f, 0.40f));
        body.LineTo(P(o, s, -0.18f, 0.40f));
        body.QuadTo(P(o, s, -0.25f, 0.40f), P(o, s, -0.26f, 0.34f));
        body.Close();
        Shape(c, body, Cream, ink, w);
        // The half-width of 0.30 matches the body's top corners, so the oval doubles as the mug's
        // rim and covers the straight top edge.
        Shape(c, Oval(P(o, s, 0, -0.16f), s * 0.30f, s * 0.06f), Hex("#7A4A2A"), ink, w);
        // A lightning bolt printed on the mug: the chaos in everyday life.
        var bolt = new SKPath();
        bolt.MoveTo(P(o, s, 0.04f, -0.04f));
        bolt.LineTo(P(o, s, -0.12f, 0.16f));
        bolt.LineTo(P(o, s, -0.01f, 0.16f));
        bolt.LineTo(P(o, s, -0.06f, 0.32f));
        bolt.LineTo(P(o, s, 0.12f, 0.10f));
        bolt.LineTo(P(o, s, 0.01f, 0.10f));
        bolt.Close();
        Shape(c, bolt, Gold, ink, w * 0.8f);
        Sparkle(c, P(o, s, -0.42f, -0.30f), s * 0.06f, Gold, ink, w);
    }

    static void Wand(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        var a = P(o, s, -0.34f, 0.40f);
        var b = P(o, s, 0.10f, -0.06f);
        // The stick's outline is a wide ink line with a narrower line on top, leaving w of ink
        // along each side. The inner width, s * 0.11 - 2 * w, is positive only while outline is
        // below 0.055; at s = 200 and the default outline it is 22 - 14 = 8.
        using (var stickInk = Stroke(ink, s * 0.11f)) c.DrawLine(a, b, stickInk);
        using (var stick = Stroke(Hex("#3B2A4F"), s * 0.11f - w * 2)) c.DrawLine(a, b, stick);
        // Repaints the first 16 percent of the stick, measured from its lower end a, with the same
        // inner width so the ink border remains.
        using (var tip = Stroke(Cream, s * 0.11f - w * 2))
            c.DrawLine(a, new SKPoint(a.X + (b.X - a.X) * 0.16f, a.Y + (b.Y - a.Y) * 0.16f), tip);
        // The star's centre lies 0.10 from the stick's upper end, within its smaller radius of
        // 0.13, so the star hides that end and must be painted after the stick.
        Shape(c, RoundStar(P(o, s, 0.16f, -0.14f), s * 0.30f, s * 0.13f, 5, -80), Gold, ink, w);
        using (var shine = Fill(SKColors.White.WithAlpha(170)))
            c.DrawCircle(P(o, s, 0.09f, -0.22f), s * 0.035f, shine);
        Sparkle(c, P(o, s, -0.26f, -0.30f), s * 0.08f, Cream, ink, w);
        Sparkle(c, P(o, s, 0.44f, 0.20f), s * 0.06f, Pink, ink, w);
        Sparkle(c, P(o, s, 0.34f, -0.46f), s * 0.045f, Mint, ink, w);
        Shape(c, Oval(P(o, s, 0.02f, 0.30f), s * 0.025f, s * 0.025f), Cream, ink, w * 0.6f);
    }
    static void Cupcake(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Paper case with pleats.
        var cup = new SKPath();
        cup.MoveTo(P(o, s, -0.32f, 0.02f));
        cup.LineTo(P(o, s, 0.32f, 0.02f));
        cup.LineTo(P(o, s, 0.22f, 0.44f));
        cup.LineTo(P(o, s, -0.22f, 0.44f));
        cup.Close();
        Shape(c, cup, Sky, ink, w);
        // The pleats are spaced 0.11 apart at the top and 0.075 at the bottom, about the same
        // ratio as the case's half-widths of 0.32 and 0.22, so they follow its taper.
        using (var pleat = Stroke(Darker(Sky, 0.3f), w * 0.7f))
            for (var i = -2; i <= 2; i++)
                c.DrawLine(P(o, s, i * 0.11f, 0.06f), P(o, s, i * 0.075f, 0.41f), pleat);
        // Swirls of icing, stacked.
        Shape(c, Oval(P(o, s, 0, -0.02f), s * 0.38f, s * 0.12f), Pink, ink, w);
        Shape(c, Oval(P(o, s, 0, -0.14f), s * 0.30f, s * 0.11f), Pink, ink, w);
        Shape(c, Oval(P(o, s, 0, -0.25f), s * 0.20f, s * 0.09f), Pink, ink, w);
        // Sprinkles.
        var rng = new Random(105);
        SKColor[] colours = [Gold, Mint, Sky, Cream];
        for (var i = 0; i < 12; i++)
        {
            // Scales the random values to x from -0.28 up to 0.28 and y from -0.26 up to 0, which
            // keeps the sprinkles over the icing.
            var x = (float)(rng.NextDouble() * 0.56 - 0.28);
            var y = (float)(rng.NextDouble() * 0.26 - 0.26);
            var a = (float)(rng.NextDouble() * 180);
            using var sp = Stroke(colours[i % colours.Length], w * 0.9f);
            var at = P(o, s, x, y);
            // The offsets are applied both ways from the chosen point, so it is the sprinkle's
            // middle and its full length is 0.05 of s.
            var dx = MathF.Cos(a) * s * 0.025f;
            var dy = MathF.Sin(a) * s * 0.025f;
            c.DrawLine(at.X - dx, at.Y - dy, at.X + dx, at.Y + dy, sp);
        }
        // The cherry on top.
        Shape(c, Oval(P(o, s, 0, -0.38f), s * 0.075f, s * 0.075f), Coral, ink, w);
        using (var stem = Stroke(ink, w * 0.8f))
        {
            var st = new SKPath();
            // The stem starts at y = -0.44, inside the cherry whose top is at -0.455, so there is
            // no gap between them.
            st.MoveTo(P(o, s, 0, -0.44f));
            st.QuadTo(P(o, s, 0.02f, -0.52f), P(o, s, 0.09f, -0.54f));
            c.DrawPath(st, stem);
        }
        using (var shine = Fill(SKColors.White.WithAlpha(200))) c.DrawCircle(P(o, s, -0.025f, -0.40f), s * 0.018f, shine);
        Sparkle(c, P(o, s, 0.40f, -0.34f), s * 0.06f, Gold, ink, w);
    }

    static void Globe(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Stand first.
        using (var arc = Stroke(ink, w * 2.2f))
            c.DrawArc(new SKRect(o.X - s * 0.46f, o.Y - s * 0.46f, o.X + s * 0.46f, o.Y + s * 0.46f), 20, 140, false, arc);
        var foot = new SKPath();
        foot.AddRoundRect(new SKRect(o.X - s * 0.20f, o.Y + s * 0.46f, o.X + s * 0.20f, o.Y + s * 0.54f), s * 0.04f, s * 0.04f);
        Shape(c, foot, Gold, ink, w);
        // The post spans y = 0.44 to 0.48 and bridges the arc's lowest point and the top of the
        // foot, which meet at 0.46.
        using (var post = Stroke(ink, w * 2)) c.DrawLine(P(o, s, 0, 0.44f), P(o, s, 0, 0.48f), post);
        var r = s * 0.38f;
        // The sea path is used twice, as a fill and as the clip, so it is drawn directly and
        // disposed at the end of the method rather than given to Shape.
        using var sea = new SKPath();
        sea.AddCircle(o.X, o.Y, r);
        using (var f = Fill(Sky)) c.DrawPath(sea, f);
        c.Save();
        // The clip trims whatever passes the globe's edge. The blob at (-0.30, 0.16), for example,
        // is centred 0.34 from the middle and reaches beyond the radius of 0.38. It stays in force
        // until the Restore below.
        c.ClipPath(sea, SKClipOperation.Intersect, true);
        // Friendly blob continents, not a map.
        using (var land = Fill(Mint))
        using (var edge = Stroke(Darker(Mint, 0.35f), w * 0.6f))
        {
            foreach (var (x, y, rx, ry, rot) in new[]
            {
                (-0.16f, -0.16f, 0.16f, 0.11f, -20f), (-0.05f, 0.08f, 0.09f, 0.16f, 15f), (0.20f, -0.10f, 0.12f, 0.08f, 10f),
                (0.22f, 0.16f, 0.08f, 0.10f, -10f), (-0.30f, 0.16f, 0.08f, 0.05f, 0f),
            })
            {
                using var blob = Oval(P(o, s, x, y), s * rx, s * ry, rot);
                c.DrawPath(blob, land);
                c.DrawPath(blob, edge);
            }
        }
        using (var grid = Stroke(SKColors.White.WithAlpha(90), w * 0.5f))
        {
            // Squeezing the ellipse to 0.45 of r across suggests meridians seen at an angle; the
            // matching ellipse below does the same for parallels.
            c.DrawOval(o, new SKSize(r * 0.45f, r), grid);
            c.DrawLine(o.X - r, o.Y, o.X + r, o.Y, grid);
            c.DrawOval(new SKPoint(o.X, o.Y), new SKSize(r, r * 0.45f), grid);
        }
        using (var shade = new SKPaint { IsAntialias = true })
        {
            // The gradient is centred up and to the left, lightest there, clear halfway and dark
            // at its edge, which makes the disc look round. Its radius is 0.57 of s while the far
            // rim is about 0.59 away, so Clamp carries the darkest tone over the last sliver.
            shade.Shader = SKShader.CreateRadialGradient(P(o, s, -0.14f, -0.16f), r * 1.5f,
                [SKColors.White.WithAlpha(70), SKColors.Transparent, new SKColor(0, 0, 0, 60)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(o, r, shade);
        }
        c.Restore();
        // The rim is stroked after the Restore because the clip would cut away the outer half of
        // the line.
        using (var edge = Stroke(ink, w)) c.DrawCircle(o, r, edge);
        Sparkle(c, P(o, s, 0.40f, -0.38f), s * 0.05f, Cream, ink, w);
        Sparkle(c, P(o, s, -0.44f, -0.36f), s * 0.06f, Gold, ink, w);
    }

    static void Ufo(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Tractor beam underneath.
        var beam = new SKPath();
        // The beam's top edge at y = 0.12 lies under the saucer, which is painted later and
        // reaches down to 0.16, so the beam seems to come out of it.
        beam.MoveTo(P(o, s, -0.12f, 0.12f));
        beam.LineTo(P(o, s, 0.12f, 0.12f));
        beam.LineTo(P(o, s, 0.30f, 0.52f));
        beam.LineTo(P(o, s, -0.30f, 0.52f));
        beam.Close();
        using (var b = new SKPaint { IsAntialias = true })
        {
            // With null positions the two colours are spread evenly, fading the gold from alpha
            // 200 at the saucer to 20 at the bottom.
            b.Shader = SKShader.CreateLinearGradient(P(o, s, 0, 0.12f), P(o, s, 0, 0.52f),
                [Gold.WithAlpha(200), Gold.WithAlpha(20)], null, SKShaderTileMode.Clamp);
            c.DrawPath(beam, b);
        }
        using (var ring = Stroke(Cream.WithAlpha(150), w * 0.7f))
            foreach (var (y, half) in new[] { (0.26f, 0.13f), (0.40f, 0.19f) })
                c.DrawOval(P(o, s, 0, y), new SKSize(s * half, s * 0.03f), ring);
        // Pilot first, then the glass dome over it, then the saucer.
        Shape(c, Oval(P(o, s, 0, -0.13f), s * 0.085f, s * 0.08f), Mint, ink, w * 0.7f);
        using (var eye = Fill(ink)) { c.DrawCircle(P(o, s, -0.032f, -0.15f), s * 0.016f, eye); c.DrawCircle(P(o, s, 0.032f, -0.15f), s * 0.016f, eye); }
        using (var antenna = Stroke(ink, w * 0.6f)) c.DrawLine(P(o, s, 0, -0.21f), P(o, s, 0.03f, -0.26f), antenna);
        var dome = new SKPath();
        // The half-ellipse is closed by a flat base at y = -0.06. The saucer's upper edge lies
        // slightly above that line across the dome's width, so it hides the base and the lower
        // part of the pilot.
        dome.AddArc(new SKRect(o.X - s * 0.22f, o.Y - s * 0.28f, o.X + s * 0.22f, o.Y + s * 0.16f), 180, 180);
        dome.Close();
        // The low alpha keeps the pilot visible through the glass.
        Shape(c, dome, Sky.WithAlpha(110), ink, w);
        using (var shine = Stroke(SKColors.White.WithAlpha(200), w))
            c.DrawArc(new SKRect(o.X - s * 0.16f, o.Y - s * 0.22f, o.X + s * 0.16f, o.Y + s * 0.10f), 200, 50, false, shine);
        Shape(c, Oval(P(o, s, 0, 0.04f), s * 0.48f, s * 0.12f), Hex("#C9D3E0"), ink, w);
        Shape(c, Oval(P(o, s, 0, 0.015f), s * 0.30f, s * 0.05f), Hex("#AEB9C9"), ink, w * 0.6f);
        foreach (var x in new[] { -0.33f, -0.16f, 0f, 0.16f, 0.33f })
            Shape(c, Oval(P(o, s, x, 0.085f), s * 0.03f, s * 0.022f), Gold, ink, w * 0.5f);
        Sparkle(c, P(o, s, -0.40f, -0.34f), s * 0.06f, Cream, ink, w);
        Sparkle(c, P(o, s, 0.42f, -0.26f), s * 0.05f, Gold, ink, w);
    }
    static void Bone(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The bone is described lying flat and tilted 30 degrees anticlockwise. The highlight is
        // inside this block so that it tilts too, while the heart and sparkles come after the
        // Restore and stay upright.
        c.Save();
        c.RotateDegrees(-30, o.X, o.Y);
        // Shaft plus four knuckles merged into one outline.
        var shape = new SKPath();
        shape.AddRoundRect(new SKRect(o.X - s * 0.32f, o.Y - s * 0.08f, o.X + s * 0.32f, o.Y + s * 0.08f), s * 0.04f, s * 0.04f);
        // Joining the parts by union removes their inner edges; stroking them separately would
        // leave ink lines across the bone. Knob centres are 0.18 apart with radius 0.115, so each
        // pair overlaps and leaves a notch at the bone's end.
        foreach (var (x, y) in new[] { (-0.34f, -0.09f), (-0.34f, 0.09f), (0.34f, -0.09f), (0.34f, 0.09f) })
        {
            using var knob = new SKPath();
            knob.AddCircle(o.X + x * s, o.Y + y * s, s * 0.115f);
            using var merged = shape.Op(knob, SKPathOp.Union);
            shape.Dispose();
            // The union result is disposed at the end of each pass, so shape needs its own copy.
            // The previous shape is released first, and the last one is disposed by Shape.
            shape = new SKPath(merged);
        }
        Shape(c, shape, Cream, ink, w);
        using (var shine = Stroke(SKColors.White, w * 0.9f))
            c.DrawLine(P(o, s, -0.18f, -0.035f), P(o, s, 0.12f, -0.035f), shine);
        c.Restore();
        // A heart for the pet's love of it, and a little tuft of sparkles.
        var heart = new SKPath();
        // The heart is built around h with r as its unit: it starts at the lower tip, 0.9 r below
        // h, rises to the notch 0.5 r above, and returns by mirrored control points. Changing r
        // resizes it without moving it.
        var h = P(o, s, -0.24f, -0.28f);
        var r = s * 0.11f;
        heart.MoveTo(h.X, h.Y + r * 0.9f);
        heart.CubicTo(h.X - r * 1.6f, h.Y - r * 0.2f, h.X - r * 0.7f, h.Y - r * 1.4f, h.X, h.Y - r * 0.5f);
        heart.CubicTo(h.X + r * 0.7f, h.Y - r * 1.4f, h.X + r * 1.6f, h.Y - r * 0.2f, h.X, h.Y + r * 0.9f);
        heart.Close();
        Shape(c, heart, Coral, ink, w);
        Sparkle(c, P(o, s, 0.26f, 0.28f), s * 0.06f, Gold, ink, w);
        Sparkle(c, P(o, s, 0.42f, -0.40f), s * 0.05f, Cream, ink, w);
    }
}
