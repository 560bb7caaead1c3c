/*
 * Draws deck emblems on a Skia canvas, one routine per picture, chosen by DrawMore from a string
 * key. Coordinates are fractions of the emblem size s around the centre o, with y growing
 * downwards, so a picture scales as a whole. Painting goes from back to front: a later shape
 * covers what it overlaps, so the order of calls is part of each picture. Small builders supply
 * boxes, polygons, hearts, bands and labels. Tilts and clips sit between Save and Restore, so they
 * end before upright or unclipped parts are drawn.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>The emblems of the decks from 107 and 207 on, drawn like the first ones: plain shapes, one ink outline.</summary>
static partial class Emblems
{
    static readonly SKColor Steel = Hex("#C9D3E0");
    static readonly SKColor Wood = Hex("#B7793F");
    static readonly SKColor Lilac = Hex("#B69CFF");
    static readonly SKColor Night = Hex("#2F3B66");

    /// <summary>
    /// Returns false, with nothing drawn, when the key has no case here, and true after drawing.
    /// For example "trophy" draws a cup and gives true, while "paw" gives false and is left to the
    /// caller. The match is exact and case-sensitive, so a key used in DeckArt.EmblemOf has to be
    /// spelled the same way here. The width w is the outline in canvas units, not a fraction of s.
    /// </summary>
    static bool DrawMore(SKCanvas c, string kind, SKPoint o, float s, SKColor ink, float w)
    {
        switch (kind)
        {
            case "trophy": Trophy(c, o, s, ink, w); break;
            case "notes": Notes(c, o, s, ink, w); break;
            case "clapper": Clapper(c, o, s, ink, w); break;
            case "nametag": NameTag(c, o, s, ink, w); break;
            case "brain": Brain(c, o, s, ink, w); break;
            case "gears": Gears(c, o, s, ink, w); break;
            case "piggy": Piggy(c, o, s, ink, w); break;
            case "planet": Planet(c, o, s, ink, w); break;
            case "sword": SwordInStone(c, o, s, ink, w); break;
            case "scales": Scales(c, o, s, ink, w); break;
            case "rosette": Rosette(c, o, s, ink, w); break;
            case "palette": Palette(c, o, s, ink, w); break;
            case "anchor": Anchor(c, o, s, ink, w); break;
            case "weather": Weather(c, o, s, ink, w); break;
            case "skyline": Skyline(c, o, s, ink, w); break;
            case "orb": Orb(c, o, s, ink, w); break;
            case "bee": Bee(c, o, s, ink, w); break;
            case "mask": Mask(c, o, s, ink, w); break;
            case "briefcase": Briefcase(c, o, s, ink, w); break;
            case "pencil": Pencil(c, o, s, ink, w); break;
            case "palm": Palm(c, o, s, ink, w); break;
            case "letter": LoveLetter(c, o, s, ink, w); break;
            case "plate": Plate(c, o, s, ink, w); break;
            case "shield": HeroShield(c, o, s, ink, w); break;
            case "basketball": Basketball(c, o, s, ink, w); break;
            case "microphone": Microphone(c, o, s, ink, w); break;
            case "pizza": Pizza(c, o, s, ink, w); break;
            case "megaphone": Megaphone(c, o, s, ink, w); break;
            case "hourglass": Hourglass(c, o, s, ink, w); break;
            case "popcorn": Popcorn(c, o, s, ink, w); break;
            case "rings": Rings(c, o, s, ink, w); break;
            case "phone": Phone(c, o, s, ink, w); break;
            case "flask": Flask(c, o, s, ink, w); break;
            case "car": Car(c, o, s, ink, w); break;
            case "cocktail": Cocktail(c, o, s, ink, w); break;
            case "devil": Devil(c, o, s, ink, w); break;
            default: return false;
        }
        return true;
    }

    // ---- small builders ----------------------------------------------------------------------

    static SKPath Box(SKPoint o, float s, float l, float t, float r, float b, float round = 0)
    {
        var p = new SKPath();
        // The four numbers are edges, not a position and a size. With o at (200, 200) and s = 400,
        // the edges -0.05, 0.11, 0.05, 0.26 give a box from x 180 to 220 and y 244 to 304.
        var rect = new SKRect(o.X + l * s, o.Y + t * s, o.X + r * s, o.Y + b * s);
        // The corner radius is a fraction of s as well, so corners keep their look at any size;
        // zero gives a plain rectangle.
        if (round > 0) p.AddRoundRect(rect, round * s, round * s); else p.AddRect(rect);
        return p;
    }

    static SKPath Poly(SKPoint o, float s, params (float X, float Y)[] pts)
    {
        // Points are joined in the order given and Close adds the last edge, so the first point
        // need not be repeated. At least one point is required, as pts[0] throws on an empty list.
        var p = new SKPath();
        p.MoveTo(P(o, s, pts[0].X, pts[0].Y));
        foreach (var (x, y) in pts.Skip(1)) p.LineTo(P(o, s, x, y));
        p.Close();
        return p;
    }

    /// <summary>
    /// The radius is a fraction of s, like the position, so a dot grows with the emblem.
    /// </summary>
    static SKPath Dot(SKPoint o, float s, float x, float y, float r) => Oval(P(o, s, x, y), s * r, s * r);

    /// <summary>
    /// The end points are fractions of s, but the width is in canvas units. Callers pass w or a
    /// multiple of it, which keeps details in step with the outline.
    /// </summary>
    static void Line(SKCanvas c, SKPoint o, float s, float x1, float y1, float x2, float y2, SKColor colour, float width)
    {
        using var p = Stroke(colour, width);
        c.DrawLine(P(o, s, x1, y1), P(o, s, x2, y2), p);
    }

    // A band drawn as two strokes: ink the band's width plus one outline, then its colour inside, never
    // thinner than half the band (the list picture's thick outline would otherwise swallow it).
    static float OuterWidth(float band, float w) => band + w;
    /// <summary>
    /// With a band of 20 and an outline of 6, the ink stroke is 26 wide and the colour 14, which
    /// leaves 6 of ink on each side. With an outline of 12 the difference would be 8, so the floor
    /// of 11 applies over an ink stroke of 32. The floor takes over once w exceeds 0.45 of the
    /// band.
    /// </summary>
    static float InnerWidth(float band, float w) => Math.Max(band - w, band * 0.55f);

    // A line drawn as a filled band with an outline (a handle, a stick).
    static void Band(SKCanvas c, SKPoint o, float s, float x1, float y1, float x2, float y2, float thick, SKColor fill, SKColor ink, float w)
    {
        // The ink goes down first and the narrower colour on top, so the ink shows only as a rim.
        // The thickness is a fraction of s and is turned into canvas units before the outline is
        // added.
        using (var outer = Stroke(ink, OuterWidth(thick * s, w))) c.DrawLine(P(o, s, x1, y1), P(o, s, x2, y2), outer);
        using var inner = Stroke(fill, InnerWidth(thick * s, w));
        c.DrawLine(P(o, s, x1, y1), P(o, s, x2, y2), inner);
    }

    static SKPath Heart(SKPoint o, float s, float x, float y, float size)
    {
        // The point (x, y) lies inside the heart, between notch and tip. With s = 400 and size =
        // 0.1, r is 40: the tip is 36 below the point and the notch 20 above it. The path starts
        // at the tip, climbs the left lobe to the notch and returns down the mirrored right lobe.
        var h = P(o, s, x, y);
        var r = s * size;
        var heart = new SKPath();
        heart.MoveTo(h.X, h.Y + r * 0.9f);
        heart.CubicTo(h.X - r * 1.6f, h.Y - r * 0.2f, h.X - r * 0.7f, h.Y - r * 1.4f, h.X, h.Y - r * 0.5f);
        heart.CubicTo(h.X + r * 0.7f, h.Y - r * 1.4f, h.X + r * 1.6f, h.Y - r * 0.2f, h.X, h.Y + r * 0.9f);
        heart.Close();
        return heart;
    }

    static void Shine(SKCanvas c, SKPoint o, float s, float x, float y, float r)
    {
        // A highlight is translucent white with no outline, so the colour beneath still shows
        // through. Call it after the shape it lies on, or that shape will cover it.
        using var p = Fill(SKColors.White.WithAlpha(190));
        c.DrawCircle(P(o, s, x, y), s * r, p);
    }

    static void Label(SKCanvas c, string text, SKPoint at, float size, SKColor fill, SKColor ink, float w)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias };
        using var outline = Stroke(ink, w);
        using var f = Fill(fill);
        // The ink stroke is centred on the glyph edges and the fill then covers its inner half, so
        // letters keep their full weight inside the rim. In the other order the ink would eat into
        // them. The y given is the text's baseline, not its middle, which is why callers pass a
        // value somewhat below the visual centre.
        c.DrawText(text, at.X, at.Y, SKTextAlign.Center, font, outline);
        c.DrawText(text, at.X, at.Y, SKTextAlign.Center, font, f);
    }

    // ---- FabloRix ----------------------------------------------------------------------------

    static void Trophy(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The handles come before the cup because their ends lie just inside its edge, where the
        // cup covers them. Both strokes of one handle are laid before the other side is drawn.
        using (var handle = Stroke(ink, OuterWidth(s * 0.075f, w)))
        using (var handleFill = Stroke(Gold, InnerWidth(s * 0.075f, w)))
            foreach (var side in new[] { -1f, 1f })
            {
                // Multiplying x by side mirrors the curve: -1 draws the left handle and 1 the
                // right one.
                var arc = new SKPath();
                arc.MoveTo(P(o, s, side * 0.24f, -0.30f));
                arc.CubicTo(P(o, s, side * 0.50f, -0.32f), P(o, s, side * 0.48f, -0.02f), P(o, s, side * 0.18f, 0.04f));
                c.DrawPath(arc, handle);
                c.DrawPath(arc, handleFill);
            }
        var cup = new SKPath();
        // The outline runs from the rim's left end to its right, down to a narrow bottom at y 0.12
        // and back up. The two side curves use the same numbers with x negated, so change them in
        // pairs to keep the cup symmetrical.
        cup.MoveTo(P(o, s, -0.30f, -0.38f));
        cup.LineTo(P(o, s, 0.30f, -0.38f));
        cup.CubicTo(P(o, s, 0.30f, -0.02f), P(o, s, 0.16f, 0.10f), P(o, s, 0.06f, 0.12f));
        cup.LineTo(P(o, s, -0.06f, 0.12f));
        cup.CubicTo(P(o, s, -0.16f, 0.10f), P(o, s, -0.30f, -0.02f), P(o, s, -0.30f, -0.38f));
        cup.Close();
        Shape(c, cup, Gold, ink, w);
        // The stem, foot and base overlap by 0.01, and the stem reaches 0.01 up into the cup: 0.11
        // to 0.26, 0.25 to 0.33, 0.32 to 0.44. Without that overlap a gap could show between the
        // parts.
        Shape(c, Box(o, s, -0.05f, 0.11f, 0.05f, 0.26f), Darker(Gold, 0.15f), ink, w);
        Shape(c, Box(o, s, -0.20f, 0.25f, 0.20f, 0.33f, 0.02f), Darker(Gold, 0.1f), ink, w);
        Shape(c, Box(o, s, -0.26f, 0.32f, 0.26f, 0.44f, 0.03f), Wood, ink, w);
        Shape(c, RoundStar(P(o, s, 0, -0.18f), s * 0.11f, s * 0.05f, 5), Cream, ink, w * 0.7f);
        Line(c, o, s, -0.22f, -0.32f, -0.20f, -0.12f, SKColors.White.WithAlpha(170), w);
        Sparkle(c, P(o, s, 0.42f, -0.44f), s * 0.06f, Cream, ink, w);
    }

    static void Notes(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Two beamed quavers.
        var beam = Poly(o, s, (-0.16f, -0.34f), (0.32f, -0.44f), (0.32f, -0.32f), (-0.16f, -0.22f));
        Shape(c, beam, Coral, ink, w);
        // The beam climbs 0.10 from left to right, and the right stem and note head sit 0.10
        // higher than the left ones to match. Each head is centred 0.10 to the left of its stem.
        // Changing the slope means moving all of these together.
        Band(c, o, s, -0.14f, -0.26f, -0.14f, 0.22f, 0.07f, Coral, ink, w);
        Band(c, o, s, 0.30f, -0.36f, 0.30f, 0.12f, 0.07f, Coral, ink, w);
        Shape(c, Oval(P(o, s, -0.24f, 0.24f), s * 0.14f, s * 0.10f, -20), Coral, ink, w);
        Shape(c, Oval(P(o, s, 0.20f, 0.14f), s * 0.14f, s * 0.10f, -20), Coral, ink, w);
        Shine(c, o, s, -0.28f, 0.21f, 0.025f);
        Shine(c, o, s, 0.16f, 0.11f, 0.025f);
        // A lone note floating off.
        Shape(c, Oval(P(o, s, -0.36f, -0.18f), s * 0.07f, s * 0.05f, -20), Sky, ink, w * 0.8f);
        Line(c, o, s, -0.31f, -0.19f, -0.31f, -0.40f, ink, w * 1.4f);
        Sparkle(c, P(o, s, 0.44f, 0.34f), s * 0.06f, Gold, ink, w);
    }

    static void Clapper(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        Shape(c, Box(o, s, -0.40f, -0.10f, 0.40f, 0.40f, 0.03f), Night, ink, w);
        using (var text = Stroke(Cream.WithAlpha(200), w * 0.8f))
            foreach (var y in new[] { 0.06f, 0.18f, 0.30f })
                c.DrawLine(P(o, s, -0.30f, y), P(o, s, 0.30f, y), text);
        // The pivot is close to the arm's lower left corner, so the turn lifts its right end and
        // leaves the hinge side on the board. Negative angles turn anticlockwise on this canvas,
        // where y grows downwards.
        c.Save();
        c.RotateDegrees(-16, o.X - s * 0.40f, o.Y - s * 0.12f);
        using var arm = Box(o, s, -0.40f, -0.28f, 0.40f, -0.13f, 0.02f);
        using (var f = Fill(Cream)) c.DrawPath(arm, f);
        // A second Save inside the rotated state lets the clip be dropped by itself. The inner
        // Restore ends the clip but keeps the tilt for the arm's edge, and the outer one ends the
        // tilt.
        c.Save();
        c.ClipPath(arm, SKClipOperation.Intersect, true);
        // Five slanted stripes step by 0.18, their lower ends 0.08 further left than the upper
        // ones. They run from -0.30 to -0.11, past the arm's own -0.28 to -0.13, and the clip
        // trims them to its shape.
        using (var stripe = Fill(Night))
            for (var i = 0; i < 5; i++)
                c.DrawPath(Poly(o, s, (-0.36f + i * 0.18f, -0.30f), (-0.27f + i * 0.18f, -0.30f), (-0.35f + i * 0.18f, -0.11f), (-0.44f + i * 0.18f, -0.11f)), stripe);
        c.Restore();
        // The edge is stroked after the clip is gone. Under the clip the outer half of the stroke
        // would be cut off, and if drawn before the stripes its inner half would be painted over.
        using (var edge = Stroke(ink, w)) c.DrawPath(arm, edge);
        c.Restore();
        Shape(c, Dot(o, s, -0.38f, -0.11f, 0.035f), Steel, ink, w * 0.7f);
        Sparkle(c, P(o, s, 0.40f, -0.40f), s * 0.07f, Gold, ink, w);
    }

    static void NameTag(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The tilt applies to the card, the strip, the lettering and the scrawl alike, so they can
        // be laid out as if level. The sparkle comes after Restore and keeps its upright position.
        c.Save();
        c.RotateDegrees(-8, o.X, o.Y);
        Shape(c, Box(o, s, -0.46f, -0.30f, 0.46f, 0.30f, 0.07f), Coral, ink, w);
        Shape(c, Box(o, s, -0.40f, -0.08f, 0.40f, 0.24f, 0.03f), Cream, ink, w * 0.8f);
        // The baseline at -0.13 places the word in the coloured strip between the card's top at
        // -0.30 and the white panel's top at -0.08.
        Label(c, "HELLO", P(o, s, 0, -0.13f), s * 0.15f, Cream, ink, w * 0.8f);
        // A scribbled name on the white strip.
        using (var pen = Stroke(Hex("#2A5BD7"), w * 1.3f))
        {
            // Three curves joined end to end run from x -0.28 to 0.30, inside the panel's -0.40 to
            // 0.40. Their control points swing above and below the line to make the squiggle.
            var scrawl = new SKPath();
            scrawl.MoveTo(P(o, s, -0.28f, 0.12f));
            scrawl.CubicTo(P(o, s, -0.22f, -0.02f), P(o, s, -0.16f, 0.20f), P(o, s, -0.08f, 0.06f));
            scrawl.CubicTo(P(o, s, -0.02f, -0.02f), P(o, s, 0.04f, 0.20f), P(o, s, 0.12f, 0.08f));
            scrawl.CubicTo(P(o, s, 0.18f, 0.00f), P(o, s, 0.22f, 0.18f), P(o, s, 0.30f, 0.10f));
            c.DrawPath(scrawl, pen);
        }
        c.Restore();
        Sparkle(c, P(o, s, 0.42f, -0.42f), s * 0.07f, Gold, ink, w);
    }

    static void Brain(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Two lobes of bumps around a middle split.
        var brain = new SKPath();
        // The circles are merged into one silhouette before drawing, so the outline follows the
        // outside of the whole brain. Drawn one by one, each circle would show its full rim.
        // Neighbours have to overlap, otherwise the result falls into separate pieces.
        foreach (var (x, y, r) in new[]
        {
            (-0.26f, -0.14f, 0.17f), (-0.08f, -0.24f, 0.17f), (0.10f, -0.24f, 0.17f), (0.27f, -0.12f, 0.17f),
            (-0.30f, 0.08f, 0.16f), (0.30f, 0.08f, 0.16f), (-0.12f, 0.12f, 0.18f), (0.12f, 0.12f, 0.18f),
        })
        {
            using var bump = new SKPath();
            bump.AddCircle(o.X + x * s, o.Y + y * s, r * s);
            // The first turn unites an empty path with a circle, which gives just that circle. The
            // merged path is disposed at the end of each turn, so its content is copied into a new
            // path after the old one has been released.
            using var merged = brain.Op(bump, SKPathOp.Union);
            brain.Dispose();
            brain = new SKPath(merged);
        }
        Shape(c, brain, Pink, ink, w);
        using (var fold = Stroke(Darker(Pink, 0.35f), w * 0.8f))
        {
            // The split runs from just under the top of the silhouette down to where the stem
            // begins at 0.26.
            c.DrawLine(P(o, s, 0, -0.36f), P(o, s, 0, 0.26f), fold);
            foreach (var side in new[] { -1f, 1f })
            {
                // One path holds three separate creases per side, because each MoveTo starts a new
                // piece without a connecting line. The factor side mirrors them onto the other
                // lobe.
                var f = new SKPath();
                f.MoveTo(P(o, s, side * 0.06f, -0.18f));
                f.QuadTo(P(o, s, side * 0.20f, -0.26f), P(o, s, side * 0.26f, -0.10f));
                f.MoveTo(P(o, s, side * 0.08f, 0.04f));
                f.QuadTo(P(o, s, side * 0.22f, -0.04f), P(o, s, side * 0.34f, 0.06f));
                f.MoveTo(P(o, s, side * 0.10f, 0.18f));
                f.QuadTo(P(o, s, side * 0.18f, 0.26f), P(o, s, side * 0.28f, 0.18f));
                c.DrawPath(f, fold);
            }
        }
        Shape(c, Box(o, s, -0.05f, 0.26f, 0.05f, 0.42f, 0.03f), Darker(Pink, 0.15f), ink, w);
        Shine(c, o, s, -0.26f, -0.22f, 0.03f);
        Sparkle(c, P(o, s, 0.44f, -0.38f), s * 0.07f, Gold, ink, w);
    }

    static SKPath Cog(SKPoint centre, float r, int teeth, float rot)
    {
        var path = new SKPath();
        // Each tooth takes four corners, two on the outer radius and two at 0.8 of it. With 8
        // teeth there are 32 corners 11.25 degrees apart; for a radius of 100 the distances go
        // 100, 100, 80, 80 and repeat. That gives a flat top, a slope, a flat valley and a slope
        // back up. The angle rot shifts the whole wheel, in degrees.
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = (rot + i * 90f / teeth) * MathF.PI / 180f;
            var rr = (i % 4) is 0 or 1 ? r : r * 0.80f;
            var pt = new SKPoint(centre.X + rr * MathF.Cos(a), centre.Y + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        path.AddCircle(centre.X, centre.Y, r * 0.32f);
        // The even-odd rule turns the inner circle into a hole, since points inside it are
        // enclosed twice. What was painted before the wheel shows through there.
        path.FillType = SKPathFillType.EvenOdd;
        return path;
    }

    static void Gears(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The centres are about 0.47 apart while the radii add up to 0.58, so the wheels overlap.
        // The gold one is painted second and lies in front.
        Shape(c, Cog(P(o, s, 0.18f, 0.16f), s * 0.26f, 8, 10), Steel, ink, w);
        Shape(c, Cog(P(o, s, -0.16f, -0.16f), s * 0.32f, 10, 0), Gold, ink, w);
        // The spark of the idea.
        var bolt = Poly(o, s, (0.30f, -0.46f), (0.18f, -0.24f), (0.27f, -0.24f), (0.20f, -0.06f), (0.40f, -0.30f), (0.31f, -0.30f), (0.38f, -0.46f));
        Shape(c, bolt, Coral, ink, w * 0.8f);
        Sparkle(c, P(o, s, -0.42f, 0.34f), s * 0.06f, Cream, ink, w);
    }

    static void Piggy(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Legs and tail come before the body, which covers their upper or inner ends. The legs
        // start at 0.18, inside the body's oval, so only their lower parts stay visible.
        foreach (var x in new[] { -0.22f, -0.08f, 0.10f, 0.24f })
            Shape(c, Box(o, s, x - 0.05f, 0.18f, x + 0.05f, 0.36f, 0.03f), Darker(Pink, 0.12f), ink, w);
        using (var tail = Stroke(ink, w * 1.2f))
        {
            var t = new SKPath();
            t.MoveTo(P(o, s, -0.40f, 0.0f));
            t.CubicTo(P(o, s, -0.54f, -0.04f), P(o, s, -0.50f, -0.16f), P(o, s, -0.44f, -0.12f));
            c.DrawPath(t, tail);
        }
        Shape(c, Oval(P(o, s, 0, 0.04f), s * 0.42f, s * 0.28f), Pink, ink, w);
        // The ear and snout follow the body so that they lie on top of it. The snout has to
        // precede the nostrils, which are small ink dots placed on it.
        Shape(c, Poly(o, s, (0.08f, -0.20f), (0.16f, -0.36f), (0.24f, -0.18f)), Darker(Pink, 0.1f), ink, w);
        Shape(c, Oval(P(o, s, 0.42f, 0.06f), s * 0.08f, s * 0.10f), Darker(Pink, 0.1f), ink, w);
        using (var nose = Fill(ink))
        {
            c.DrawCircle(P(o, s, 0.40f, 0.03f), s * 0.016f, nose);
            c.DrawCircle(P(o, s, 0.44f, 0.09f), s * 0.016f, nose);
            c.DrawCircle(P(o, s, 0.22f, -0.04f), s * 0.025f, nose);
        }
        // The slot spans x -0.12 to 0.04, so its middle is -0.04, the same x as the coin above it.
        // Move the two together, or the coin no longer lines up with the slot.
        Shape(c, Box(o, s, -0.12f, -0.25f, 0.04f, -0.21f, 0.02f), Darker(Pink, 0.4f), ink, w * 0.5f);
        // A coin on its way in.
        Shape(c, Oval(P(o, s, -0.04f, -0.40f), s * 0.10f, s * 0.10f), Gold, ink, w);
        Line(c, o, s, -0.04f, -0.45f, -0.04f, -0.35f, Darker(Gold, 0.35f), w);
        Shine(c, o, s, -0.18f, -0.06f, 0.035f);
        Sparkle(c, P(o, s, 0.40f, -0.34f), s * 0.06f, Gold, ink, w);
    }

    static void Planet(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Both halves of the ring are arcs of this one oval, so they join at its left and right
        // ends. Each call to Ring sets and undoes its own tilt, which leaves the planet between
        // the two calls upright.
        var ringRect = new SKRect(o.X - s * 0.50f, o.Y - s * 0.13f, o.X + s * 0.50f, o.Y + s * 0.13f);
        void Ring(float from, float sweep)
        {
            c.Save();
            c.RotateDegrees(-18, o.X, o.Y);
            using var outer = Stroke(ink, OuterWidth(s * 0.08f, w));
            using var inner = Stroke(Gold, InnerWidth(s * 0.08f, w));
            using var arc = new SKPath();
            arc.AddArc(ringRect, from, sweep);
            c.DrawPath(arc, outer);
            c.DrawPath(arc, inner);
            c.Restore();
        }
        // Angles start at the right and grow clockwise here, so 180 to 360 degrees is the upper
        // half. It is painted before the globe and the lower half after it, which makes the ring
        // pass behind and then in front.
        Ring(180, 180);
        Shape(c, Oval(o, s * 0.30f, s * 0.30f), Lilac, ink, w);
        using (var band = Stroke(Darker(Lilac, 0.2f), s * 0.05f))
        {
            using var clip = new SKPath();
            // The stripes run from x -0.4 to 0.4 and rely on this clip to end at the globe. Its
            // radius is a little under the globe's 0.30, to keep the stripes back from the rim.
            clip.AddCircle(o.X, o.Y, s * 0.29f);
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            c.DrawLine(P(o, s, -0.4f, -0.08f), P(o, s, 0.4f, -0.18f), band);
            c.DrawLine(P(o, s, -0.4f, 0.12f), P(o, s, 0.4f, 0.02f), band);
            c.Restore();
        }
        Ring(0, 180);
        Shine(c, o, s, -0.12f, -0.14f, 0.045f);
        Shape(c, Dot(o, s, 0.36f, -0.36f, 0.07f), Steel, ink, w);
        Sparkle(c, P(o, s, -0.40f, -0.36f), s * 0.07f, Cream, ink, w);
        Sparkle(c, P(o, s, -0.30f, 0.40f), s * 0.05f, Gold, ink, w);
    }

    static void SwordInStone(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The blade goes in behind the rock's front.
        Shape(c, Poly(o, s, (-0.05f, -0.16f), (0.05f, -0.16f), (0.05f, 0.16f), (-0.05f, 0.16f)), Steel, ink, w);
        Line(c, o, s, 0.0f, -0.15f, 0.0f, 0.12f, SKColors.White.WithAlpha(180), w * 0.8f);
        // The rock follows the blade so that it hides the lower end, which reaches down to 0.16.
        // Its top near the middle lies at about 0.08, and the blade seems to enter there.
        var rock = new SKPath();
        rock.MoveTo(P(o, s, -0.44f, 0.42f));
        rock.CubicTo(P(o, s, -0.46f, 0.16f), P(o, s, -0.26f, 0.04f), P(o, s, -0.06f, 0.08f));
        rock.CubicTo(P(o, s, 0.10f, 0.00f), P(o, s, 0.40f, 0.08f), P(o, s, 0.44f, 0.42f));
        rock.Close();
        Shape(c, rock, Hex("#9AA4B5"), ink, w);
        using (var crack = Stroke(Darker(Hex("#9AA4B5"), 0.3f), w * 0.7f))
        {
            c.DrawLine(P(o, s, -0.26f, 0.26f), P(o, s, -0.14f, 0.34f), crack);
            c.DrawLine(P(o, s, 0.18f, 0.22f), P(o, s, 0.28f, 0.30f), crack);
        }
        // The guard covers the blade's top edge at -0.16. The grip runs down to -0.21, just into
        // the guard's top at -0.22, and the pommel is painted last over the grip's upper end.
        Shape(c, Box(o, s, -0.20f, -0.22f, 0.20f, -0.15f, 0.03f), Gold, ink, w);
        Shape(c, Box(o, s, -0.045f, -0.44f, 0.045f, -0.21f, 0.02f), Wood, ink, w);
        Shape(c, Dot(o, s, 0, -0.47f, 0.06f), Gold, ink, w);
        // Negative angles point upwards, and -90 is left out because the grip stands there.
        // Sideways and upward reach differ, so the rays lie on flattened ovals centred 0.30 above
        // o. At -30 degrees a ray runs from about (0.26, -0.37) to (0.35, -0.40).
        using (var glow = Stroke(Gold.WithAlpha(200), w * 1.2f))
            foreach (var a in new[] { -150f, -120f, -60f, -30f })
            {
                var r = a * MathF.PI / 180f;
                c.DrawLine(o.X + MathF.Cos(r) * s * 0.30f, o.Y - s * 0.30f + MathF.Sin(r) * s * 0.14f,
                    o.X + MathF.Cos(r) * s * 0.40f, o.Y - s * 0.30f + MathF.Sin(r) * s * 0.20f, glow);
            }
        Sparkle(c, P(o, s, 0.38f, -0.40f), s * 0.06f, Cream, ink, w);
    }

    static void Scales(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The post is drawn first, so the beam crosses in front of it; the knob and the base then
        // cover the post's two ends.
        Band(c, o, s, 0, -0.36f, 0, 0.34f, 0.07f, Gold, ink, w);
        Band(c, o, s, -0.38f, -0.28f, 0.38f, -0.28f, 0.06f, Gold, ink, w);
        foreach (var side in new[] { -1f, 1f })
        {
            // Two cords spread from the beam's end at 0.36 to 0.22 and 0.50, each 0.02 inside the
            // rim of the pan, which spans 0.20 to 0.52. The negative side mirrors this.
            Line(c, o, s, side * 0.36f, -0.26f, side * 0.22f, 0.06f, ink, w);
            Line(c, o, s, side * 0.36f, -0.26f, side * 0.50f, 0.06f, ink, w);
            var pan = new SKPath();
            // Only the pan's centre is multiplied by side; its half width of 0.16 is symmetrical
            // and needs no mirroring. The control point at 0.22 pulls the bowl down to 0.14 at its
            // lowest, as a quadratic curve goes only halfway to its control point.
            pan.MoveTo(P(o, s, side * 0.36f - 0.16f, 0.06f));
            pan.LineTo(P(o, s, side * 0.36f + 0.16f, 0.06f));
            pan.QuadTo(P(o, s, side * 0.36f, 0.22f), P(o, s, side * 0.36f - 0.16f, 0.06f));
            pan.Close();
            Shape(c, pan, Gold, ink, w);
        }
        Shape(c, Dot(o, s, 0, -0.40f, 0.06f), Cream, ink, w);
        Shape(c, Box(o, s, -0.22f, 0.32f, 0.22f, 0.42f, 0.04f), Wood, ink, w);
        Sparkle(c, P(o, s, 0.42f, -0.42f), s * 0.06f, Cream, ink, w);
    }

    static void Rosette(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The ribbons come first so that the badge hides their tops. The middle point of the lower
        // edge is at 0.42 and the corners at 0.50, which cuts the swallowtail notch.
        foreach (var side in new[] { -1f, 1f })
            Shape(c, Poly(o, s, (side * 0.04f, 0.10f), (side * 0.22f, 0.10f), (side * 0.26f, 0.50f), (side * 0.15f, 0.42f), (side * 0.06f, 0.50f)), Sky, ink, w);
        Shape(c, RoundStar(P(o, s, 0, -0.08f), s * 0.36f, s * 0.29f, 14), Coral, ink, w);
        Shape(c, Oval(P(o, s, 0, -0.08f), s * 0.23f, s * 0.23f), Cream, ink, w);
        // The baseline is 0.07 below the disc's centre at -0.08, which brings the letters to about
        // the middle of the disc.
        Label(c, "1st", P(o, s, 0, -0.01f), s * 0.20f, Coral, ink, w * 0.8f);
        Sparkle(c, P(o, s, 0.42f, -0.42f), s * 0.07f, Gold, ink, w);
        Sparkle(c, P(o, s, -0.42f, -0.30f), s * 0.05f, Cream, ink, w);
    }

    static void Palette(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        var pal = new SKPath();
        pal.MoveTo(P(o, s, 0.02f, -0.40f));
        pal.CubicTo(P(o, s, 0.34f, -0.40f), P(o, s, 0.50f, -0.14f), P(o, s, 0.44f, 0.10f));
        pal.CubicTo(P(o, s, 0.38f, 0.34f), P(o, s, 0.10f, 0.42f), P(o, s, -0.16f, 0.36f));
        pal.CubicTo(P(o, s, -0.44f, 0.30f), P(o, s, -0.50f, -0.02f), P(o, s, -0.40f, -0.20f));
        pal.CubicTo(P(o, s, -0.30f, -0.36f), P(o, s, -0.14f, -0.40f), P(o, s, 0.02f, -0.40f));
        pal.Close();
        // The oval is a second contour in the same path, and the even-odd rule on the next line
        // makes it a thumb hole. Without that rule the result would depend on the direction of the
        // two contours.
        pal.AddOval(new SKRect(o.X - s * 0.02f, o.Y + s * 0.10f, o.X + s * 0.16f, o.Y + s * 0.24f));
        pal.FillType = SKPathFillType.EvenOdd;
        Shape(c, pal, Hex("#E8C28E"), ink, w);
        // Each entry is a position and a paint colour. The blobs lie on the board and leave the
        // thumb hole free; a new one should keep clear of it too.
        foreach (var (x, y, colour) in new[] { (-0.24f, -0.14f, Coral), (-0.02f, -0.24f, Gold), (0.22f, -0.18f, Mint), (0.30f, 0.06f, Sky), (-0.28f, 0.12f, Lilac) })
            Shape(c, Dot(o, s, x, y, 0.075f), colour, ink, w * 0.8f);
        // A brush across it.
        Band(c, o, s, -0.10f, 0.46f, 0.30f, -0.10f, 0.06f, Wood, ink, w);
        // The bristles come after the handle and cover its end at (0.30, -0.10). The handle itself
        // passes over the thumb hole.
        Shape(c, Poly(o, s, (0.28f, -0.14f), (0.36f, -0.08f), (0.44f, -0.30f)), Coral, ink, w * 0.8f);
        Sparkle(c, P(o, s, -0.44f, -0.40f), s * 0.06f, Cream, ink, w);
    }

    static void Anchor(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The rope is first, so the ring drawn later covers its start at (0.06, -0.38).
        using (var rope = Stroke(Hex("#E8C28E"), w * 1.6f))
        {
            var r = new SKPath();
            r.MoveTo(P(o, s, 0.06f, -0.38f));
            r.CubicTo(P(o, s, 0.40f, -0.40f), P(o, s, 0.44f, -0.10f), P(o, s, 0.20f, -0.06f));
            c.DrawPath(r, rope);
        }
        Band(c, o, s, 0, -0.30f, 0, 0.36f, 0.08f, Steel, ink, w);
        Band(c, o, s, -0.20f, -0.18f, 0.20f, -0.18f, 0.07f, Steel, ink, w);
        // The ring follows the shank and lies over its upper end. Both ink and steel strokes use
        // the same radius, so the ink shows on the inside and the outside alike.
        using (var ringInk = Stroke(ink, OuterWidth(s * 0.07f, w)))
        using (var ring = Stroke(Steel, InnerWidth(s * 0.07f, w)))
        {
            c.DrawCircle(P(o, s, 0, -0.38f), s * 0.07f, ringInk);
            c.DrawCircle(P(o, s, 0, -0.38f), s * 0.07f, ring);
        }
        using (var armInk = Stroke(ink, OuterWidth(s * 0.08f, w)))
        using (var arm = Stroke(Steel, InnerWidth(s * 0.08f, w)))
        using (var curve = new SKPath())
        {
            // The sweep goes from 10 to 170 degrees, through the bottom at 90, where the arc meets
            // the shank's lower end. Its ends fall near (±0.35, 0.22), inside the flukes drawn
            // next, which hide the cut ends of the stroke.
            curve.AddArc(new SKRect(o.X - s * 0.36f, o.Y - s * 0.04f, o.X + s * 0.36f, o.Y + s * 0.40f), 10, 160);
            c.DrawPath(curve, armInk);
            c.DrawPath(curve, arm);
        }
        foreach (var side in new[] { -1f, 1f })
            Shape(c, Poly(o, s, (side * 0.42f, 0.10f), (side * 0.26f, 0.16f), (side * 0.38f, 0.26f)), Steel, ink, w);
        Sparkle(c, P(o, s, -0.40f, -0.38f), s * 0.06f, Cream, ink, w);
        Shape(c, Dot(o, s, -0.30f, -0.18f, 0.03f), Sky, ink, w * 0.6f);
        Shape(c, Dot(o, s, -0.38f, -0.06f, 0.02f), Sky, ink, w * 0.6f);
    }

    static void Weather(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The rays and the sun's disc share one centre, and the cloud comes later so that it
        // covers their lower part.
        Shape(c, RoundStar(P(o, s, 0.16f, -0.18f), s * 0.30f, s * 0.22f, 10), Gold, ink, w);
        Shape(c, Dot(o, s, 0.16f, -0.18f, 0.17f), Hex("#FFD966"), ink, w);
        var cloud = new SKPath();
        // The puffs are merged step by step into one path, so that the cloud gets a single outline
        // instead of a rim around each circle. A puff that touches none of the others would stay a
        // separate blob.
        foreach (var (x, y, r) in new[] { (-0.22f, 0.10f, 0.16f), (-0.02f, 0.00f, 0.20f), (0.20f, 0.10f, 0.15f), (-0.36f, 0.16f, 0.10f), (0.34f, 0.16f, 0.10f) })
        {
            using var puff = new SKPath();
            puff.AddCircle(o.X + x * s, o.Y + y * s, r * s);
            using var merged = cloud.Op(puff, SKPathOp.Union);
            cloud.Dispose();
            cloud = new SKPath(merged);
        }
        // The rounded box fills the dips between the puffs and gives the cloud a level underside
        // at 0.26, the lowest point that the puffs reach.
        using (var floor = Box(o, s, -0.40f, 0.12f, 0.40f, 0.26f, 0.07f))
        using (var merged = cloud.Op(floor, SKPathOp.Union))
        {
            cloud.Dispose();
            cloud = new SKPath(merged);
        }
        Shape(c, cloud, Cream, ink, w);
        foreach (var x in new[] { -0.22f, 0.0f, 0.22f })
        {
            // Each drop starts at a point at 0.32, below the cloud's underside, and swells to its
            // lowest point at 0.46. The two curves mirror each other around x.
            var drop = new SKPath();
            drop.MoveTo(P(o, s, x, 0.32f));
            drop.CubicTo(P(o, s, x + 0.05f, 0.40f), P(o, s, x + 0.04f, 0.46f), P(o, s, x, 0.46f));
            drop.CubicTo(P(o, s, x - 0.04f, 0.46f), P(o, s, x - 0.05f, 0.40f), P(o, s, x, 0.32f));
            drop.Close();
            Shape(c, drop, Sky, ink, w * 0.8f);
        }
        Shine(c, o, s, -0.08f, -0.08f, 0.035f);
    }

    static void Skyline(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        Shape(c, Dot(o, s, 0.28f, -0.30f, 0.10f), Cream, ink, w);
        // An entry holds the left edge, the top, the right edge and the colour; the buildings all
        // end at 0.40. Neighbours overlap by 0.02, and the later one covers the seam. The order in
        // the list therefore decides which wall is in front.
        var buildings = new[]
        {
            (-0.44f, -0.04f, -0.24f, Coral), (-0.26f, -0.40f, -0.06f, Sky), (-0.08f, -0.16f, 0.12f, Gold),
            (0.10f, -0.30f, 0.28f, Mint), (0.26f, 0.02f, 0.44f, Lilac),
        };
        foreach (var (l, t, r, colour) in buildings)
        {
            Shape(c, Box(o, s, l, t, r, 0.40f, 0.015f), colour, ink, w);
            using var lit = Fill(Hex("#FFF2B0"));
            // Windows start 0.07 below the roof and 0.045 in from the left, and stop short of the
            // right wall and the ground. The tallest building, from -0.26 to -0.06 with its roof
            // at -0.40, gets two columns of seven. The grid follows from the edges, so a resized
            // building needs no other change.
            for (var y = t + 0.07f; y < 0.32f; y += 0.10f)
                for (var x = l + 0.045f; x < r - 0.05f; x += 0.075f)
                    c.DrawRect(new SKRect(o.X + x * s, o.Y + y * s, o.X + (x + 0.035f) * s, o.Y + (y + 0.045f) * s), lit);
        }
        // The mast stands at -0.16, the middle of the tallest building, and starts at its roof.
        Band(c, o, s, -0.16f, -0.40f, -0.16f, -0.50f, 0.03f, Steel, ink, w * 0.6f);
        // The ground strip is painted after the buildings and covers their lower edges, which end
        // at 0.40, inside its 0.38 to 0.44.
        Shape(c, Box(o, s, -0.48f, 0.38f, 0.48f, 0.44f, 0.02f), Darker(Steel, 0.2f), ink, w);
        Sparkle(c, P(o, s, -0.40f, -0.30f), s * 0.05f, Cream, ink, w);
    }

    static void Orb(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // A sceptre behind the orb.
        Band(c, o, s, -0.36f, 0.44f, 0.30f, -0.36f, 0.06f, Gold, ink, w);
        Shape(c, RoundStar(P(o, s, 0.32f, -0.38f), s * 0.10f, s * 0.05f, 6), Coral, ink, w * 0.8f);
        // The ball is painted over the middle of the sceptre, so that the rod appears to pass
        // behind it.
        Shape(c, Oval(P(o, s, -0.04f, 0.10f), s * 0.30f, s * 0.30f), Gold, ink, w);
        using (var band = Stroke(ink, w))
        {
            // Both lines span the ball, whose centre is (-0.04, 0.10) and radius 0.30: -0.34 to
            // 0.26 across and -0.20 to 0.40 down. The jewels below sit on these lines, so they
            // have to move together.
            c.DrawLine(P(o, s, -0.34f, 0.08f), P(o, s, 0.26f, 0.08f), band);
            c.DrawLine(P(o, s, -0.04f, -0.20f), P(o, s, -0.04f, 0.40f), band);
        }
        foreach (var (x, y, colour) in new[] { (-0.20f, 0.08f, Coral), (0.12f, 0.08f, Mint), (-0.04f, 0.26f, Sky) })
            Shape(c, Dot(o, s, x, y, 0.04f), colour, ink, w * 0.6f);
        // The cross on top.
        Shape(c, Box(o, s, -0.075f, -0.42f, -0.005f, -0.18f, 0.015f), Gold, ink, w);
        // The crossbar runs from -0.14 to 0.06 and is centred on -0.04, like the upright and the
        // ball. The upright ends at -0.18, just inside the ball's top at -0.20.
        Shape(c, Box(o, s, -0.14f, -0.35f, 0.06f, -0.28f, 0.015f), Gold, ink, w);
        Shine(c, o, s, -0.16f, -0.02f, 0.05f);
        Sparkle(c, P(o, s, -0.40f, -0.36f), s * 0.07f, Cream, ink, w);
    }

    static void Bee(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // A dotted flight path ending in a heart: the birds and the bees.
        using (var trail = Stroke(Cream.WithAlpha(220), w * 1.1f))
        {
            // Dash and gap lengths are fractions of s, so the number of dashes along the path
            // stays about the same at any size. Fixed lengths would crowd or thin them out when
            // the picture is scaled.
            trail.PathEffect = SKPathEffect.CreateDash([s * 0.04f, s * 0.035f], 0);
            var t = new SKPath();
            t.MoveTo(P(o, s, -0.10f, 0.06f));
            t.CubicTo(P(o, s, -0.40f, 0.30f), P(o, s, -0.10f, 0.50f), P(o, s, 0.22f, 0.36f));
            c.DrawPath(t, trail);
        }
        Shape(c, Heart(o, s, 0.32f, 0.30f, 0.09f), Coral, ink, w);
        // Trail and wings are laid before the body, which covers the trail's start and the wings'
        // lower ends.
        Shape(c, Oval(P(o, s, -0.06f, -0.36f), s * 0.13f, s * 0.18f, -30), SKColors.White.WithAlpha(200), ink, w * 0.8f);
        Shape(c, Oval(P(o, s, 0.14f, -0.34f), s * 0.13f, s * 0.18f, 30), SKColors.White.WithAlpha(200), ink, w * 0.8f);
        using var body = Oval(P(o, s, 0.04f, -0.08f), s * 0.30f, s * 0.20f, -10);
        using (var f = Fill(Gold)) c.DrawPath(body, f);
        c.Save();
        // The stripes are longer than the body is high and are cut to its shape by the clip. Fill,
        // clipped stripes and then the unclipped edge keep the outline whole and on top.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var stripe = Stroke(Hex("#3B2A1A"), s * 0.07f))
            foreach (var x in new[] { -0.04f, 0.10f })
                c.DrawLine(P(o, s, x, -0.40f), P(o, s, x + 0.06f, 0.30f), stripe);
        c.Restore();
        using (var edge = Stroke(ink, w)) c.DrawPath(body, edge);
        Shape(c, Poly(o, s, (0.32f, -0.14f), (0.44f, -0.12f), (0.33f, -0.04f)), Hex("#3B2A1A"), ink, w * 0.6f);
        Shape(c, Dot(o, s, -0.26f, -0.04f, 0.11f), Hex("#3B2A1A"), ink, w);
        using (var eye = Fill(SKColors.White)) c.DrawCircle(P(o, s, -0.30f, -0.07f), s * 0.03f, eye);
        Line(c, o, s, -0.28f, -0.14f, -0.36f, -0.30f, ink, w);
        Line(c, o, s, -0.22f, -0.14f, -0.22f, -0.30f, ink, w);
        // Ink is passed as both fill and outline, which makes the feeler tips solid.
        Shape(c, Dot(o, s, -0.36f, -0.31f, 0.025f), ink, ink, w * 0.5f);
        Shape(c, Dot(o, s, -0.22f, -0.31f, 0.025f), ink, ink, w * 0.5f);
    }

    static void Mask(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // A masquerade mask on its stick, with a feather: scandal behind a polite face.
        Band(c, o, s, 0.30f, 0.08f, 0.40f, 0.48f, 0.05f, Gold, ink, w);
        // The stick and the feather both precede the mask, so that it covers the stick's upper end
        // and the feather's root.
        var feather = new SKPath();
        feather.MoveTo(P(o, s, -0.30f, -0.10f));
        feather.CubicTo(P(o, s, -0.50f, -0.30f), P(o, s, -0.40f, -0.50f), P(o, s, -0.22f, -0.52f));
        feather.CubicTo(P(o, s, -0.26f, -0.36f), P(o, s, -0.22f, -0.22f), P(o, s, -0.30f, -0.10f));
        feather.Close();
        Shape(c, feather, Pink, ink, w);
        var mask = new SKPath();
        // The path starts at the dip over the nose, goes round the right half and comes back
        // through the left one. The left half repeats the right one's points with x negated and in
        // reverse order, so edit both or the mask becomes lopsided.
        mask.MoveTo(P(o, s, 0, -0.04f));
        mask.CubicTo(P(o, s, 0.10f, -0.22f), P(o, s, 0.42f, -0.24f), P(o, s, 0.46f, -0.06f));
        mask.CubicTo(P(o, s, 0.48f, 0.14f), P(o, s, 0.20f, 0.22f), P(o, s, 0.06f, 0.12f));
        mask.QuadTo(P(o, s, 0, 0.08f), P(o, s, -0.06f, 0.12f));
        mask.CubicTo(P(o, s, -0.20f, 0.22f), P(o, s, -0.48f, 0.14f), P(o, s, -0.46f, -0.06f));
        mask.CubicTo(P(o, s, -0.42f, -0.24f), P(o, s, -0.10f, -0.22f), P(o, s, 0, -0.04f));
        mask.Close();
        // Each eye is an oval around x ±0.23, added to the same path. The even-odd rule set below
        // opens it as a hole, and whatever lies behind the mask shows through.
        foreach (var side in new[] { -1f, 1f })
            mask.AddOval(new SKRect(o.X + (side * 0.23f - 0.10f) * s, o.Y - 0.08f * s, o.X + (side * 0.23f + 0.10f) * s, o.Y + 0.06f * s));
        mask.FillType = SKPathFillType.EvenOdd;
        Shape(c, mask, Hex("#7A2E8E"), ink, w);
        // The studs drop slightly towards the sides: 0.085 at x = ±0.10 and 0.098 at x = ±0.36.
        foreach (var x in new[] { -0.36f, -0.10f, 0.10f, 0.36f })
            Shape(c, Dot(o, s, x, 0.08f + MathF.Abs(x) * 0.05f, 0.025f), Gold, ink, w * 0.5f);
        Shine(c, o, s, -0.30f, -0.12f, 0.03f);
        Sparkle(c, P(o, s, 0.40f, -0.40f), s * 0.07f, Gold, ink, w);
    }

    // ---- VerroSnagu --------------------------------------------------------------------------

    static void Briefcase(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The handle is a full rounded loop down to -0.12, and the case, whose top is at -0.18,
        // then covers its lower part. Only the arch stays visible.
        using (var handleInk = Stroke(ink, OuterWidth(s * 0.07f, w)))
        using (var handle = Stroke(Darker(Wood, 0.2f), InnerWidth(s * 0.07f, w)))
        {
            var h = new SKPath();
            h.AddRoundRect(new SKRect(o.X - s * 0.14f, o.Y - s * 0.36f, o.X + s * 0.14f, o.Y - s * 0.12f), s * 0.05f, s * 0.05f);
            c.DrawPath(h, handleInk);
            c.DrawPath(h, handle);
        }
        Shape(c, Box(o, s, -0.44f, -0.18f, 0.44f, 0.36f, 0.06f), Wood, ink, w);
        Line(c, o, s, -0.42f, 0.04f, 0.42f, 0.04f, Darker(Wood, 0.35f), w);
        Shape(c, Box(o, s, -0.07f, -0.02f, 0.07f, 0.10f, 0.02f), Gold, ink, w);
        // Papers escaping: the office in a hurry.
        c.Save();
        // The sheet is drawn after the case and turned clockwise about o, which brings its lower
        // left corner to about (0.22, -0.13). It thus lies over the upper edge of the case at
        // -0.18.
        c.RotateDegrees(14, o.X, o.Y);
        Shape(c, Box(o, s, 0.18f, -0.44f, 0.40f, -0.18f, 0.01f), Cream, ink, w * 0.8f);
        c.Restore();
        Line(c, o, s, 0.22f, -0.30f, 0.34f, -0.27f, Steel, w * 0.7f);
        Line(c, o, s, 0.21f, -0.24f, 0.33f, -0.21f, Steel, w * 0.7f);
        Sparkle(c, P(o, s, -0.40f, -0.38f), s * 0.06f, Gold, ink, w);
    }

    static void Pencil(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        c.Save();
        // The pencil is laid out upright with its point down, from the eraser at -0.50 to the tip
        // at 0.48, each part starting where the last one ends. The turn then carries the tip to
        // about (0.31, 0.37), beside the scribbled star, which is drawn after Restore and is not
        // turned.
        c.RotateDegrees(-40, o.X, o.Y);
        Shape(c, Box(o, s, -0.09f, -0.30f, 0.09f, 0.26f), Gold, ink, w);
        Line(c, o, s, -0.03f, -0.28f, -0.03f, 0.24f, Darker(Gold, 0.25f), w * 0.6f);
        Line(c, o, s, 0.03f, -0.28f, 0.03f, 0.24f, Darker(Gold, 0.25f), w * 0.6f);
        Shape(c, Box(o, s, -0.09f, -0.40f, 0.09f, -0.30f, 0.01f), Steel, ink, w);
        Shape(c, Box(o, s, -0.09f, -0.50f, 0.09f, -0.40f, 0.05f), Pink, ink, w);
        Shape(c, Poly(o, s, (-0.09f, 0.26f), (0.09f, 0.26f), (0, 0.48f)), Hex("#F1C98F"), ink, w);
        Shape(c, Poly(o, s, (-0.035f, 0.40f), (0.035f, 0.40f), (0, 0.48f)), Night, ink, w * 0.5f);
        c.Restore();
        // A star scribbled by the pupil.
        using (var scribble = Stroke(Night, w * 1.1f))
        using (var star = Star(P(o, s, 0.24f, 0.30f), s * 0.12f, s * 0.05f, 5))
            c.DrawPath(star, scribble);
        // The apple, its stalk and its leaf are drawn in this order, so the stalk's lower end lies
        // over the fruit and the leaf over the stalk's top.
        Shape(c, Oval(P(o, s, -0.30f, 0.28f), s * 0.13f, s * 0.12f), Coral, ink, w);
        Line(c, o, s, -0.30f, 0.17f, -0.28f, 0.10f, Wood, w * 1.4f);
        Shape(c, Oval(P(o, s, -0.22f, 0.12f), s * 0.06f, s * 0.03f, -20), Mint, ink, w * 0.6f);
    }

    static void Palm(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        Shape(c, Dot(o, s, 0.30f, -0.30f, 0.12f), Gold, ink, w);
        // The sand comes before the trunk, whose foot at 0.36 then stands on it.
        Shape(c, Oval(P(o, s, 0, 0.40f), s * 0.44f, s * 0.10f), Hex("#F3D58A"), ink, w);
        var trunk = new SKPath();
        trunk.MoveTo(P(o, s, -0.02f, 0.36f));
        trunk.CubicTo(P(o, s, -0.04f, 0.10f), P(o, s, -0.10f, -0.10f), P(o, s, -0.18f, -0.22f));
        trunk.LineTo(P(o, s, -0.10f, -0.24f));
        trunk.CubicTo(P(o, s, -0.02f, -0.10f), P(o, s, 0.06f, 0.10f), P(o, s, 0.08f, 0.36f));
        trunk.Close();
        Shape(c, trunk, Wood, ink, w);
        // Each entry gives the leaf's offset from the shared root and the extra arch of its upper
        // edge. A larger bend makes a fuller, more curved leaf.
        foreach (var (dx, dy, bend) in new[] { (-0.40f, -0.08f, 0.10f), (-0.36f, -0.40f, -0.06f), (0.16f, -0.44f, -0.10f), (0.26f, -0.10f, 0.10f) })
        {
            var leaf = new SKPath();
            var root = P(o, s, -0.14f, -0.24f);
            // The tip is the root plus the offset, lowered by 0.16. For the first leaf that is
            // (-0.54, -0.16).
            var tip = P(o, s, -0.14f + dx, -0.24f - 0.0f + dy + 0.16f);
            leaf.MoveTo(root);
            // The upper edge is pulled 0.16 + bend above the midpoint between root and tip, the
            // lower edge only 0.02, and the space between the two curves is the leaf. For the
            // first leaf the upper pull is 0.26, for the third 0.06.
            leaf.QuadTo(new SKPoint((root.X + tip.X) / 2, (root.Y + tip.Y) / 2 - s * (0.16f + bend)), tip);
            leaf.QuadTo(new SKPoint((root.X + tip.X) / 2, (root.Y + tip.Y) / 2 - s * 0.02f), root);
            leaf.Close();
            Shape(c, leaf, Mint, ink, w);
        }
        // The coconuts follow the leaves so that they hang in front, just below the root where the
        // leaves meet.
        Shape(c, Dot(o, s, -0.18f, -0.20f, 0.045f), Hex("#7A4A2A"), ink, w * 0.7f);
        Shape(c, Dot(o, s, -0.10f, -0.19f, 0.045f), Hex("#7A4A2A"), ink, w * 0.7f);
        using (var sea = Stroke(Sky, w * 1.4f))
        {
            var wave = new SKPath();
            wave.MoveTo(P(o, s, -0.46f, 0.50f));
            // The first control point lies above the line and the second below it. The two are in
            // line with the point where the curves join, so the wave passes through it without a
            // kink.
            wave.QuadTo(P(o, s, -0.36f, 0.46f), P(o, s, -0.26f, 0.50f));
            wave.QuadTo(P(o, s, -0.16f, 0.54f), P(o, s, -0.06f, 0.50f));
            c.DrawPath(wave, sea);
        }
    }

    static void LoveLetter(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Both loose hearts come before the envelope, which would cover any part of them that
        // reaches into it.
        Shape(c, Heart(o, s, 0.30f, -0.36f, 0.08f), Pink, ink, w * 0.8f);
        Shape(c, Heart(o, s, -0.34f, -0.30f, 0.06f), Coral, ink, w * 0.8f);
        Shape(c, Box(o, s, -0.44f, -0.20f, 0.44f, 0.34f, 0.04f), Cream, ink, w);
        using (var fold = Stroke(ink, w))
        {
            // One path carries three pieces: the flap's V from corner to corner and a short fold
            // from each lower corner. The MoveTo calls keep them unconnected.
            var v = new SKPath();
            v.MoveTo(P(o, s, -0.42f, -0.18f));
            v.LineTo(P(o, s, 0, 0.10f));
            v.LineTo(P(o, s, 0.42f, -0.18f));
            v.MoveTo(P(o, s, -0.42f, 0.32f));
            v.LineTo(P(o, s, -0.12f, 0.06f));
            v.MoveTo(P(o, s, 0.42f, 0.32f));
            v.LineTo(P(o, s, 0.12f, 0.06f));
            c.DrawPath(v, fold);
        }
        // The heart is placed at (0, 0.10), exactly where the flap's V comes to its point, and
        // seals it. If the flap is changed, the heart has to move along.
        Shape(c, Heart(o, s, 0, 0.10f, 0.13f), Coral, ink, w);
        Shine(c, o, s, -0.05f, 0.04f, 0.025f);
    }

    static void Plate(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // Fork and knife either side of a plate with a roast drumstick.
        Band(c, o, s, -0.44f, -0.34f, -0.44f, 0.40f, 0.05f, Steel, ink, w);
        // Three tines at x -0.49, -0.44 and -0.39 run down to -0.26 and overlap the handle, which
        // starts at -0.34.
        foreach (var dx in new[] { -0.05f, 0f, 0.05f }) Line(c, o, s, -0.44f + dx, -0.42f, -0.44f + dx, -0.26f, ink, w * 0.9f);
        var knife = new SKPath();
        knife.MoveTo(P(o, s, 0.42f, -0.42f));
        knife.QuadTo(P(o, s, 0.52f, -0.20f), P(o, s, 0.47f, 0.00f));
        knife.LineTo(P(o, s, 0.42f, 0.00f));
        knife.Close();
        Shape(c, knife, Steel, ink, w);
        // The knife's handle is centred at 0.445, between the blade's edges at 0.42 and 0.47, and
        // begins at y 0, where the blade ends.
        Band(c, o, s, 0.445f, 0.0f, 0.445f, 0.40f, 0.05f, Steel, ink, w);
        Shape(c, Oval(o, s * 0.34f, s * 0.34f), SKColors.White, ink, w);
        Shape(c, Oval(o, s * 0.25f, s * 0.25f), Hex("#EEF3F8"), ink, w * 0.6f);
        // Bone, knob and meat are drawn in this order, so the meat lies over the inner end of the
        // bone.
        Band(c, o, s, 0.06f, 0.06f, 0.16f, 0.16f, 0.05f, Cream, ink, w);
        Shape(c, Dot(o, s, 0.18f, 0.18f, 0.035f), Cream, ink, w * 0.7f);
        Shape(c, Oval(P(o, s, -0.04f, -0.04f), s * 0.14f, s * 0.11f, 40), Hex("#C8742E"), ink, w);
        Shine(c, o, s, -0.08f, -0.08f, 0.025f);
        Shape(c, Dot(o, s, -0.16f, 0.12f, 0.03f), Mint, ink, w * 0.5f);
        Shape(c, Dot(o, s, -0.08f, 0.16f, 0.03f), Mint, ink, w * 0.5f);
    }

    static void HeroShield(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // A cape fluttering behind a chest badge.
        var cape = new SKPath();
        // The hem is made of two curves whose control points lie higher than their ends, which
        // gives it scallops. The shield is drawn afterwards and hides the middle of the cape.
        cape.MoveTo(P(o, s, -0.30f, -0.30f));
        cape.QuadTo(P(o, s, -0.56f, 0.10f), P(o, s, -0.44f, 0.46f));
        cape.QuadTo(P(o, s, -0.30f, 0.36f), P(o, s, -0.18f, 0.46f));
        cape.QuadTo(P(o, s, -0.08f, 0.36f), P(o, s, 0.04f, 0.44f));
        cape.LineTo(P(o, s, 0.30f, -0.30f));
        cape.Close();
        Shape(c, cape, Coral, ink, w);
        var shield = new SKPath();
        // The shield is mirrored around x = 0.06, not 0: its upper corners at 0.40 and -0.28 are
        // each 0.34 away. Keep that axis when changing a point on one side.
        shield.MoveTo(P(o, s, 0.06f, -0.40f));
        shield.LineTo(P(o, s, 0.40f, -0.28f));
        shield.CubicTo(P(o, s, 0.42f, 0.04f), P(o, s, 0.28f, 0.24f), P(o, s, 0.06f, 0.36f));
        shield.CubicTo(P(o, s, -0.16f, 0.24f), P(o, s, -0.30f, 0.04f), P(o, s, -0.28f, -0.28f));
        shield.Close();
        Shape(c, shield, Gold, ink, w);
        var bolt = Poly(o, s, (0.12f, -0.30f), (-0.08f, 0.00f), (0.04f, 0.00f), (-0.02f, 0.24f), (0.22f, -0.08f), (0.10f, -0.08f), (0.18f, -0.30f));
        Shape(c, bolt, Coral, ink, w * 0.9f);
        Line(c, o, s, -0.20f, -0.22f, -0.18f, -0.04f, SKColors.White.WithAlpha(170), w);
        Sparkle(c, P(o, s, 0.44f, -0.44f), s * 0.07f, Cream, ink, w);
    }

    static void Basketball(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The ball is placed a little left of and below o, and the lines and seams are measured
        // from its own centre and radius in canvas units. Moving or resizing it takes only these
        // two values, while the streaks stay tied to o.
        var centre = P(o, s, -0.04f, 0.04f);
        var r = s * 0.38f;
        Shape(c, Oval(centre, r, r), Hex("#F28C28"), ink, w);
        using (var seam = Stroke(ink, w))
        using (var clip = new SKPath())
        {
            clip.AddCircle(centre.X, centre.Y, r);
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            c.DrawLine(centre.X - r, centre.Y, centre.X + r, centre.Y, seam);
            c.DrawLine(centre.X, centre.Y - r, centre.X, centre.Y + r, seam);
            // Only the inner side of each oval falls inside the ball; the clip removes the rest.
            // What remains is a seam that comes nearest the centre at 0.35 of the radius and bends
            // away towards the top and bottom.
            c.DrawOval(new SKRect(centre.X - r * 1.5f, centre.Y - r * 1.1f, centre.X - r * 0.35f, centre.Y + r * 1.1f), seam);
            c.DrawOval(new SKRect(centre.X + r * 0.35f, centre.Y - r * 1.1f, centre.X + r * 1.5f, centre.Y + r * 1.1f), seam);
            c.Restore();
        }
        // The ball's centre is passed in place of o, so the highlight moves with the ball.
        Shine(c, centre, s, -0.16f, -0.18f, 0.04f);
        using (var motion = Stroke(Cream, w * 1.3f))
            foreach (var y in new[] { -0.18f, 0.0f, 0.18f })
                c.DrawLine(P(o, s, 0.40f, y), P(o, s, 0.52f, y - 0.02f), motion);
        Sparkle(c, P(o, s, -0.42f, -0.40f), s * 0.06f, Gold, ink, w);
    }

    static void Microphone(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The outer Save holds the tilt and the inner one the clip to the head. The grid of the
        // mesh is clipped, the head's edge is stroked after the clip is gone, and the tilt lasts
        // until the second Restore.
        c.Save();
        c.RotateDegrees(-20, o.X, o.Y);
        var handle = Poly(o, s, (-0.08f, -0.04f), (0.08f, -0.04f), (0.05f, 0.44f), (-0.05f, 0.44f));
        Shape(c, handle, Night, ink, w);
        Shape(c, Box(o, s, -0.11f, -0.06f, 0.11f, 0.02f, 0.02f), Gold, ink, w);
        using var head = Oval(P(o, s, 0, -0.22f), s * 0.18f, s * 0.18f);
        using (var f = Fill(Steel)) c.DrawPath(head, f);
        c.Save();
        c.ClipPath(head, SKClipOperation.Intersect, true);
        // Nine lines lean each way, 0.05 apart, and shift 0.2 sideways over their height of 0.40.
        // They start above and end below the head, which spans -0.40 to -0.04, so the clip decides
        // where they stop.
        using (var mesh = Stroke(Darker(Steel, 0.3f), w * 0.6f))
            for (var i = -4; i <= 4; i++)
            {
                c.DrawLine(P(o, s, i * 0.05f, -0.42f), P(o, s, i * 0.05f + 0.2f, -0.02f), mesh);
                c.DrawLine(P(o, s, i * 0.05f, -0.42f), P(o, s, i * 0.05f - 0.2f, -0.02f), mesh);
            }
        c.Restore();
        using (var edge = Stroke(ink, w)) c.DrawPath(head, edge);
        Shine(c, o, s, -0.07f, -0.30f, 0.035f);
        // From here on nothing is tilted. The arcs share the centre (0.06, -0.26) and cover -60 to
        // -10 degrees, the upper right of their circles.
        c.Restore();
        // Sound waves and a note.
        using (var waves = Stroke(Cream, w * 1.2f))
            foreach (var r in new[] { 0.30f, 0.40f })
                c.DrawArc(new SKRect(o.X - s * r + s * 0.06f, o.Y - s * r - s * 0.26f, o.X + s * r + s * 0.06f, o.Y + s * r - s * 0.26f), -60, 50, false, waves);
        Shape(c, Oval(P(o, s, -0.34f, 0.16f), s * 0.07f, s * 0.05f, -20), Pink, ink, w * 0.8f);
        Line(c, o, s, -0.29f, 0.15f, -0.29f, -0.06f, ink, w * 1.4f);
    }

    static void Pizza(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        var slice = new SKPath();
        slice.MoveTo(P(o, s, 0, 0.46f));
        slice.LineTo(P(o, s, -0.40f, -0.26f));
        slice.QuadTo(P(o, s, 0, -0.44f), P(o, s, 0.40f, -0.26f));
        slice.Close();
        Shape(c, slice, Hex("#FFD23F"), ink, w);
        var crust = new SKPath();
        // The crust reaches 0.02 past the slice on both sides and is painted over its top edge, so
        // the slice's own upper outline is hidden.
        crust.MoveTo(P(o, s, -0.42f, -0.28f));
        crust.QuadTo(P(o, s, 0, -0.48f), P(o, s, 0.42f, -0.28f));
        crust.LineTo(P(o, s, 0.38f, -0.18f));
        crust.QuadTo(P(o, s, 0, -0.36f), P(o, s, -0.38f, -0.18f));
        crust.Close();
        Shape(c, crust, Hex("#D9893B"), ink, w);
        foreach (var (x, y) in new[] { (-0.14f, -0.12f), (0.14f, -0.08f), (0.0f, 0.12f), (-0.04f, -0.22f) })
            Shape(c, Dot(o, s, x, y, 0.065f), Coral, ink, w * 0.8f);
        Shape(c, Oval(P(o, s, 0.06f, 0.28f), s * 0.03f, s * 0.06f), Hex("#FFD23F"), ink, w * 0.7f);
        Shape(c, Dot(o, s, 0.18f, 0.10f, 0.025f), Mint, ink, w * 0.5f);
        Shape(c, Dot(o, s, -0.20f, 0.02f, 0.025f), Mint, ink, w * 0.5f);
        Sparkle(c, P(o, s, 0.40f, 0.20f), s * 0.06f, Cream, ink, w);
    }

    static void Megaphone(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The rays start right of the mouth, which ends at 0.35. The middle one runs from x 0.42
        // to 0.58 at y -0.10; the one at 30 degrees goes from about (0.41, -0.05) to (0.53, 0.02).
        using (var shout = Stroke(Cream, w * 1.4f))
            foreach (var (a, len) in new[] { (-30f, 0.14f), (0f, 0.16f), (30f, 0.14f) })
            {
                var r = a * MathF.PI / 180f;
                c.DrawLine(o.X + s * (0.36f + MathF.Cos(r) * 0.06f), o.Y - s * 0.10f + MathF.Sin(r) * s * 0.10f,
                    o.X + s * (0.36f + MathF.Cos(r) * (0.06f + len)), o.Y - s * 0.10f + MathF.Sin(r) * s * (0.10f + len), shout);
            }
        // The grip is drawn before the horn, whose lower edge covers its top.
        Shape(c, Box(o, s, -0.30f, 0.0f, -0.18f, 0.30f, 0.03f), Night, ink, w);
        var horn = Poly(o, s, (-0.40f, -0.18f), (-0.24f, -0.18f), (0.28f, -0.40f), (0.28f, 0.20f), (-0.24f, 0.02f), (-0.40f, 0.02f));
        Shape(c, horn, Coral, ink, w);
        // The horn's wide end runs from -0.40 to 0.20, and this oval has the same middle, -0.10,
        // and half height, 0.30. It closes the end exactly, so change the two together.
        Shape(c, Oval(P(o, s, 0.28f, -0.10f), s * 0.07f, s * 0.30f), Cream, ink, w);
        Line(c, o, s, -0.14f, -0.16f, 0.16f, -0.30f, SKColors.White.WithAlpha(170), w);
        Shape(c, Box(o, s, -0.46f, -0.20f, -0.38f, 0.04f, 0.02f), Steel, ink, w);
        Sparkle(c, P(o, s, -0.36f, -0.40f), s * 0.06f, Gold, ink, w);
    }

    static void Hourglass(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        var glass = new SKPath();
        // The outline narrows from a half width of 0.26 to 0.05 at y = 0 and widens again in
        // mirror image. The sand below relies on that waist being at zero.
        glass.MoveTo(P(o, s, -0.26f, -0.36f));
        glass.LineTo(P(o, s, 0.26f, -0.36f));
        glass.CubicTo(P(o, s, 0.26f, -0.12f), P(o, s, 0.05f, -0.06f), P(o, s, 0.05f, 0));
        glass.CubicTo(P(o, s, 0.05f, 0.06f), P(o, s, 0.26f, 0.12f), P(o, s, 0.26f, 0.36f));
        glass.LineTo(P(o, s, -0.26f, 0.36f));
        glass.CubicTo(P(o, s, -0.26f, 0.12f), P(o, s, -0.05f, 0.06f), P(o, s, -0.05f, 0));
        glass.CubicTo(P(o, s, -0.05f, -0.06f), P(o, s, -0.26f, -0.12f), P(o, s, -0.26f, -0.36f));
        glass.Close();
        using (var f = Fill(Sky.WithAlpha(120))) c.DrawPath(glass, f);
        c.Save();
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        using (var sand = Fill(Gold))
        {
            // The upper sand is a plain rectangle wider than the glass, and the clip gives it the
            // curve of the walls. The heap peaks at 0.16 and the thin stream from the waist ends
            // inside it, at 0.30.
            c.DrawRect(new SKRect(o.X - s * 0.3f, o.Y - s * 0.20f, o.X + s * 0.3f, o.Y), sand);
            c.DrawPath(Poly(o, s, (-0.26f, 0.36f), (0, 0.16f), (0.26f, 0.36f)), sand);
            c.DrawRect(new SKRect(o.X - s * 0.012f, o.Y, o.X + s * 0.012f, o.Y + s * 0.30f), sand);
        }
        c.Restore();
        using (var edge = Stroke(ink, w)) c.DrawPath(glass, edge);
        Shape(c, Box(o, s, -0.36f, -0.46f, 0.36f, -0.36f, 0.04f), Wood, ink, w);
        Shape(c, Box(o, s, -0.36f, 0.36f, 0.36f, 0.46f, 0.04f), Wood, ink, w);
        // The posts stand at ±0.32, outside the glass at 0.26 and inside the plates' edges at
        // 0.36, and they span the space between the plates.
        Band(c, o, s, -0.32f, -0.36f, -0.32f, 0.36f, 0.04f, Wood, ink, w * 0.8f);
        Band(c, o, s, 0.32f, -0.36f, 0.32f, 0.36f, 0.04f, Wood, ink, w * 0.8f);
        Line(c, o, s, -0.18f, -0.30f, -0.12f, -0.16f, SKColors.White.WithAlpha(180), w);
        Sparkle(c, P(o, s, 0.46f, -0.20f), s * 0.06f, Cream, ink, w);
    }

    static void Popcorn(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The kernels are drawn first and the tub afterwards, so those that reach below its rim at
        // -0.04 seem to sit inside it.
        foreach (var (x, y, r) in new[] { (-0.22f, -0.16f, 0.11f), (-0.06f, -0.26f, 0.12f), (0.12f, -0.22f, 0.11f), (0.26f, -0.12f, 0.10f), (0.02f, -0.10f, 0.11f), (-0.30f, -0.04f, 0.09f), (0.20f, -0.36f, 0.08f) })
            Shape(c, Dot(o, s, x, y, r), Cream, ink, w * 0.8f);
        var tub = Poly(o, s, (-0.34f, -0.04f), (0.34f, -0.04f), (0.24f, 0.46f), (-0.24f, 0.46f));
        using (var f = Fill(SKColors.White)) c.DrawPath(tub, f);
        c.Save();
        c.ClipPath(tub, SKClipOperation.Intersect, true);
        // The tub narrows from 0.34 to 0.24, about 0.7, so the lower ends of the stripes use 0.7
        // of the upper x and width. The stripe at 0.30 goes from 0.25 to 0.35 at the rim and from
        // 0.175 to 0.245 at the bottom.
        using (var stripe = Fill(Coral))
            foreach (var x in new[] { -0.30f, -0.10f, 0.10f, 0.30f })
                c.DrawPath(Poly(o, s, (x - 0.05f, -0.04f), (x + 0.05f, -0.04f), (x * 0.7f + 0.035f, 0.46f), (x * 0.7f - 0.035f, 0.46f)), stripe);
        c.Restore();
        using (var edge = Stroke(ink, w)) c.DrawPath(tub, edge);
        Shape(c, Box(o, s, -0.20f, 0.10f, 0.20f, 0.24f, 0.04f), Gold, ink, w * 0.8f);
        Label(c, "POP", P(o, s, 0, 0.215f), s * 0.12f, Coral, ink, w * 0.5f);
        Sparkle(c, P(o, s, 0.42f, -0.40f), s * 0.07f, Gold, ink, w);
    }

    static void Rings(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        void Ring(float x, float y, SKColor colour)
        {
            using var outer = Stroke(ink, OuterWidth(s * 0.10f, w));
            using var inner = Stroke(colour, InnerWidth(s * 0.10f, w));
            c.DrawCircle(P(o, s, x, y), s * 0.22f, outer);
            c.DrawCircle(P(o, s, x, y), s * 0.22f, inner);
        }
        // The centres are 0.28 apart and the radii add up to 0.44, so the rings overlap. The steel
        // one is painted second.
        Ring(-0.14f, 0.12f, Gold);
        Ring(0.14f, 0.12f, Steel);
        // Redraw the left ring's right-hand arc over the right ring so they interlock.
        using (var outer = Stroke(ink, OuterWidth(s * 0.10f, w)))
        using (var inner = Stroke(Gold, InnerWidth(s * 0.10f, w)))
        using (var arc = new SKPath())
        {
            arc.AddArc(new SKRect(o.X - s * 0.36f, o.Y - s * 0.10f, o.X + s * 0.08f, o.Y + s * 0.34f), -40, 40);
            c.DrawPath(arc, outer);
            c.DrawPath(arc, inner);
        }
        // The stone's lowest point is at x 0.14, the middle of the right ring, and it is painted
        // over that ring's top.
        var gem = Poly(o, s, (0.06f, -0.20f), (0.22f, -0.20f), (0.28f, -0.13f), (0.14f, 0.02f), (0.0f, -0.13f));
        Shape(c, gem, Hex("#BFF3FF"), ink, w);
        Line(c, o, s, 0.0f, -0.13f, 0.28f, -0.13f, ink, w * 0.6f);
        Shape(c, Heart(o, s, -0.30f, -0.30f, 0.08f), Pink, ink, w * 0.8f);
        Sparkle(c, P(o, s, 0.40f, -0.38f), s * 0.07f, Cream, ink, w);
    }

    static void Phone(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The body, the screen and the bubbles are laid out upright and turned as one.
        c.Save();
        c.RotateDegrees(10, o.X, o.Y);
        Shape(c, Box(o, s, -0.24f, -0.44f, 0.24f, 0.44f, 0.07f), Night, ink, w);
        Shape(c, Box(o, s, -0.19f, -0.36f, 0.19f, 0.32f, 0.03f), Sky, ink, w * 0.6f);
        Shape(c, Dot(o, s, 0, 0.38f, 0.025f), Steel, ink, w * 0.4f);
        // Chat bubbles on the screen.
        Shape(c, Box(o, s, -0.15f, -0.30f, 0.08f, -0.18f, 0.05f), SKColors.White, ink, w * 0.6f);
        Shape(c, Box(o, s, -0.06f, -0.12f, 0.15f, 0.0f, 0.05f), Mint, ink, w * 0.6f);
        Shape(c, Box(o, s, -0.15f, 0.06f, 0.04f, 0.18f, 0.05f), SKColors.White, ink, w * 0.6f);
        c.Restore();
        // A notification badge.
        Shape(c, Dot(o, s, 0.26f, -0.40f, 0.09f), Coral, ink, w);
        Label(c, "!", P(o, s, 0.26f, -0.355f), s * 0.13f, Cream, ink, w * 0.4f);
        Sparkle(c, P(o, s, -0.40f, 0.30f), s * 0.06f, Gold, ink, w);
    }

    static void Flask(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        foreach (var (x, y, r) in new[] { (0.06f, -0.40f, 0.05f), (-0.06f, -0.48f, 0.035f), (0.16f, -0.50f, 0.03f) })
            Shape(c, Dot(o, s, x, y, r), Mint.WithAlpha(200), ink, w * 0.6f);
        var flask = new SKPath();
        flask.MoveTo(P(o, s, -0.08f, -0.34f));
        flask.LineTo(P(o, s, -0.08f, -0.10f));
        flask.LineTo(P(o, s, -0.36f, 0.36f));
        flask.QuadTo(P(o, s, -0.38f, 0.44f), P(o, s, -0.30f, 0.44f));
        flask.LineTo(P(o, s, 0.30f, 0.44f));
        flask.QuadTo(P(o, s, 0.38f, 0.44f), P(o, s, 0.36f, 0.36f));
        flask.LineTo(P(o, s, 0.08f, -0.10f));
        flask.LineTo(P(o, s, 0.08f, -0.34f));
        flask.Close();
        // The glass is filled with translucent white before the liquid, so the background shows
        // through the empty upper part.
        using (var f = Fill(SKColors.White.WithAlpha(150))) c.DrawPath(flask, f);
        c.Save();
        c.ClipPath(flask, SKClipOperation.Intersect, true);
        using (var liquid = Fill(Mint))
        {
            // The liquid is wider and deeper than the flask and is cut to its shape by the clip.
            // Its surface is one wave around 0.12, first slightly above and then slightly below.
            var top = new SKPath();
            top.MoveTo(P(o, s, -0.4f, 0.12f));
            top.QuadTo(P(o, s, -0.2f, 0.06f), P(o, s, 0, 0.12f));
            top.QuadTo(P(o, s, 0.2f, 0.18f), P(o, s, 0.4f, 0.12f));
            top.LineTo(P(o, s, 0.4f, 0.5f));
            top.LineTo(P(o, s, -0.4f, 0.5f));
            top.Close();
            c.DrawPath(top, liquid);
        }
        foreach (var (x, y, r) in new[] { (-0.12f, 0.28f, 0.04f), (0.10f, 0.22f, 0.03f), (0.0f, 0.36f, 0.025f) })
            using (var b = Fill(SKColors.White.WithAlpha(170))) c.DrawCircle(P(o, s, x, y), s * r, b);
        c.Restore();
        using (var edge = Stroke(ink, w)) c.DrawPath(flask, edge);
        // The collar covers the flat top of the neck at -0.34.
        Shape(c, Box(o, s, -0.12f, -0.40f, 0.12f, -0.32f, 0.02f), Steel, ink, w);
        Line(c, o, s, -0.20f, 0.16f, -0.10f, -0.02f, SKColors.White.WithAlpha(200), w);
        Sparkle(c, P(o, s, 0.38f, -0.24f), s * 0.07f, Gold, ink, w);
        Sparkle(c, P(o, s, -0.38f, -0.30f), s * 0.05f, Cream, ink, w);
    }

    static void Car(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // A suitcase tied on the roof: a road trip.
        Shape(c, Box(o, s, -0.18f, -0.38f, 0.14f, -0.22f, 0.03f), Wood, ink, w);
        Line(c, o, s, -0.02f, -0.38f, -0.02f, -0.22f, Darker(Wood, 0.35f), w * 0.8f);
        var body = new SKPath();
        // The outline starts at the rear bottom, passes over the roof at -0.22, where the suitcase
        // rests, and drops to the bonnet and the front. Close draws the flat underside at 0.18.
        body.MoveTo(P(o, s, -0.46f, 0.18f));
        body.LineTo(P(o, s, -0.44f, -0.02f));
        body.QuadTo(P(o, s, -0.42f, -0.06f), P(o, s, -0.34f, -0.06f));
        body.LineTo(P(o, s, -0.24f, -0.22f));
        body.LineTo(P(o, s, 0.18f, -0.22f));
        body.LineTo(P(o, s, 0.30f, -0.06f));
        body.QuadTo(P(o, s, 0.46f, -0.04f), P(o, s, 0.48f, 0.06f));
        body.LineTo(P(o, s, 0.48f, 0.18f));
        body.Close();
        Shape(c, body, Sky, ink, w);
        Shape(c, Poly(o, s, (-0.20f, -0.17f), (-0.04f, -0.17f), (-0.04f, -0.06f), (-0.28f, -0.06f)), Hex("#E6F6FF"), ink, w * 0.7f);
        Shape(c, Poly(o, s, (0.02f, -0.17f), (0.16f, -0.17f), (0.24f, -0.06f), (0.02f, -0.06f)), Hex("#E6F6FF"), ink, w * 0.7f);
        Shape(c, Box(o, s, 0.40f, 0.0f, 0.48f, 0.06f, 0.02f), Gold, ink, w * 0.6f);
        foreach (var x in new[] { -0.26f, 0.28f })
        {
            // The wheels are centred at 0.20, just below the underside, and come after the body so
            // that they cover its lower edge. Each hub follows its tyre for the same reason.
            Shape(c, Dot(o, s, x, 0.20f, 0.11f), Night, ink, w);
            Shape(c, Dot(o, s, x, 0.20f, 0.045f), Steel, ink, w * 0.6f);
        }
        using (var road = Stroke(Cream, w * 1.3f))
            foreach (var x in new[] { -0.44f, -0.12f, 0.20f })
                c.DrawLine(P(o, s, x, 0.40f), P(o, s, x + 0.18f, 0.40f), road);
        Sparkle(c, P(o, s, 0.40f, -0.36f), s * 0.06f, Gold, ink, w);
    }

    static void Cocktail(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // After dark: a cocktail under a crescent moon.
        var moon = new SKPath();
        moon.AddCircle(o.X + s * 0.30f, o.Y - s * 0.32f, s * 0.14f);
        using (var bite = new SKPath())
        {
            // The second circle is shifted up and to the right by 0.06 each way and is cut out of
            // the first. About 0.105 is left at the thickest point, at the lower left, and nothing
            // at the upper right.
            bite.AddCircle(o.X + s * 0.36f, o.Y - s * 0.38f, s * 0.12f);
            using var crescent = moon.Op(bite, SKPathOp.Difference);
            moon.Dispose();
            // The crescent is disposed at the end of this block, so its content is copied into a
            // path that outlives it.
            moon = new SKPath(crescent);
        }
        Shape(c, moon, Cream, ink, w);
        Band(c, o, s, -0.10f, -0.44f, 0.12f, 0.0f, 0.035f, Wood, ink, w * 0.7f);
        var glass = Poly(o, s, (-0.40f, -0.20f), (0.24f, -0.20f), (-0.08f, 0.12f));
        using (var f = Fill(SKColors.White.WithAlpha(140))) c.DrawPath(glass, f);
        // The drink has the same lowest point and the same slopes as the glass, so its sides lie
        // exactly on the glass's. Its surface is at -0.14, under the rim at -0.20. The ink edge
        // comes last and covers the shared sides.
        using (var drink = Fill(Pink)) c.DrawPath(Poly(o, s, (-0.34f, -0.14f), (0.18f, -0.14f), (-0.08f, 0.12f)), drink);
        using (var edge = Stroke(ink, w)) c.DrawPath(glass, edge);
        // The stem starts at the bowl's lowest point, (-0.08, 0.12), and the foot shares its x.
        Band(c, o, s, -0.08f, 0.12f, -0.08f, 0.38f, 0.05f, SKColors.White, ink, w);
        Shape(c, Oval(P(o, s, -0.08f, 0.40f), s * 0.18f, s * 0.045f), SKColors.White, ink, w);
        Shape(c, Dot(o, s, 0.06f, -0.10f, 0.05f), Mint, ink, w * 0.8f);
        Shape(c, Dot(o, s, 0.06f, -0.10f, 0.018f), Coral, ink, w * 0.4f);
        Sparkle(c, P(o, s, -0.40f, -0.40f), s * 0.06f, Gold, ink, w);
        Sparkle(c, P(o, s, 0.42f, 0.06f), s * 0.045f, Cream, ink, w);
    }

    static void Devil(SKCanvas c, SKPoint o, float s, SKColor ink, float w)
    {
        // The tail comes before the head, so the head covers any part of it that lies within the
        // face.
        using (var tail = Stroke(ink, OuterWidth(s * 0.045f, w)))
        using (var tailFill = Stroke(Coral, InnerWidth(s * 0.045f, w)))
        {
            var t = new SKPath();
            t.MoveTo(P(o, s, 0.26f, 0.30f));
            t.CubicTo(P(o, s, 0.50f, 0.40f), P(o, s, 0.52f, 0.10f), P(o, s, 0.42f, 0.02f));
            c.DrawPath(t, tail);
            c.DrawPath(t, tailFill);
        }
        // The triangle surrounds the tail's end at (0.42, 0.02) and covers it, which makes the
        // pointed tip.
        Shape(c, Poly(o, s, (0.42f, -0.06f), (0.48f, 0.06f), (0.36f, 0.06f)), Coral, ink, w * 0.8f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The horns are drawn before the head, which covers the place where they join it.
            var horn = new SKPath();
            horn.MoveTo(P(o, s, side * 0.14f, -0.28f));
            horn.QuadTo(P(o, s, side * 0.30f, -0.42f), P(o, s, side * 0.34f, -0.52f));
            horn.QuadTo(P(o, s, side * 0.40f, -0.30f), P(o, s, side * 0.30f, -0.18f));
            horn.Close();
            Shape(c, horn, Hex("#FFE0A3"), ink, w);
        }
        Shape(c, Oval(P(o, s, 0, 0.02f), s * 0.36f, s * 0.34f), Coral, ink, w);
        foreach (var side in new[] { -1f, 1f })
        {
            using var brow = Stroke(ink, w * 1.2f);
            // The inner end of each brow is 0.06 lower than the outer one, which gives the frown.
            c.DrawLine(P(o, s, side * 0.06f, -0.10f), P(o, s, side * 0.22f, -0.16f), brow);
            Shape(c, Oval(P(o, s, side * 0.13f, -0.02f), s * 0.05f, s * 0.04f), SKColors.White, ink, w * 0.7f);
            using var pupil = Fill(ink);
            // The shift of 0.01 is not multiplied by side, so both pupils look the same way
            // instead of towards or away from each other.
            c.DrawCircle(P(o, s, side * 0.13f + 0.01f, -0.01f), s * 0.02f, pupil);
        }
        // A sly smirk.
        using (var smile = Stroke(ink, w * 1.2f))
        {
            var m = new SKPath();
            // The right corner of the mouth is 0.04 higher than the left one, so the smile is
            // crooked.
            m.MoveTo(P(o, s, -0.16f, 0.14f));
            m.QuadTo(P(o, s, 0.02f, 0.26f), P(o, s, 0.20f, 0.10f));
            c.DrawPath(m, smile);
        }
        Shine(c, o, s, -0.20f, -0.14f, 0.035f);
        Sparkle(c, P(o, s, -0.42f, -0.38f), s * 0.06f, Gold, ink, w);
    }
}
