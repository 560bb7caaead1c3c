/*
 * Draws a set of round cartoon faces from a table of part names and colours, and writes each one
 * as a numbered PNG. Generate walks the table, gives every row its own surface, and passes the
 * canvas to Draw, which paints the face in layers from back to front. The part methods share no
 * state beyond the canvas and a few constants, so the order of the calls in Draw alone decides
 * what covers what. They work in absolute picture coordinates and may paint past the face, because
 * Draw clips them to the circle.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Built-in player avatars: round drawn faces, 256 x 256, transparent outside the circle. File index = avatar number.</summary>
static class Avatars
{
    /// <summary>
    /// The part methods use literal coordinates laid out for 256, with 128 as the middle, so
    /// changing this value alone would stretch some hats and leave eyes and mouths where they are.
    /// </summary>
    const int Size = 256;
    /// <summary>
    /// Leaves 6 units free between the circle and the picture's edge (128 - 122), so the topmost
    /// visible point of a face or hat is y = 6.
    /// </summary>
    const float R = 122f;
    static readonly SKPoint C = new(128, 128);
    static readonly SKColor Ink = Hex("#2A1E33");

    /// <summary>
    /// Eyes, Mouth, Top and Extra are keys compared as plain strings in the methods of the same
    /// names. A misspelt key compiles and simply leaves that part out, which is also how "none"
    /// works for Top. An empty Extra is not the same as nothing: it still gives faint cheeks.
    /// Accent colours the hair or headgear, though "ears" takes its colours from the face instead.
    /// </summary>
    sealed record Character(string Face, string Eyes, string Mouth, string Top, string Extra = "", string Accent = "#FF6B6B");

    // The first five are the defaults handed to new players, so they are the most varied and friendly.
    static readonly Character[] All =
    [
        new("#FFD23F", "dots", "smile", "none", "blush"),
        new("#5EE0B5", "happy", "laugh", "beanie", "", "#E94F64"),
        new("#FF8FA3", "glasses", "smirk", "fringe", "", "#6B3E26"),
        new("#7CC6FE", "big", "o", "party", "", "#FFC83D"),
        new("#B69CFF", "sunglasses", "grin", "headphones", "", "#2A1E33"),
        new("#FFA552", "wink", "tongue", "cap", "freckles", "#1FA38A"),
        new("#F6D2B4", "dots", "smile", "curls", "blush", "#4A2C1E"),
        new("#8D5A3B", "happy", "grin", "buns", "", "#1E1412"),
        new("#9FB8C8", "monocle", "small", "bowler", "moustache", "#2A1E33"),
        new("#F7B6D2", "patch", "smirk", "bandana", "", "#E53935"),
        new("#FFB347", "big", "w", "ears", "whiskers", "#FFB347"),
        new("#C3CCD6", "square", "grill", "antenna", "", "#FF5C5C"),
    ];

    /// <summary>
    /// The file number is the row's position in the table, so a row inserted in the middle gives
    /// all later faces a new number, while one added at the end leaves the others alone. Files from
    /// rows that were removed are not deleted here.
    /// </summary>
    public static void Generate(string root)
    {
        var dir = Path.Combine(root, "src/Game/Resources/Sprites/avatars");
        for (var i = 0; i < All.Length; i++)
        {
            // A fresh surface per face keeps one drawing from showing through the next. The canvas
            // belongs to the surface, so it must not be used after the iteration ends.
            using var surface = Surface(Size, Size);
            var c = surface.Canvas;
            c.Clear(SKColors.Transparent);
            Draw(c, All[i]);
            SavePng(surface, Path.Combine(dir, $"avatar_{i}.png"));
        }
        Console.WriteLine($"{All.Length} avatars");
    }

    /// <summary>
    /// Hair and cheeks go on before the eyes so that glasses and lenses lie over them, and headgear
    /// goes on last so that it covers the forehead.
    /// </summary>
    static void Draw(SKCanvas c, Character s)
    {
        var face = Hex(s.Face);
        var accent = Hex(s.Accent);
        using var clip = new SKPath();
        clip.AddCircle(C.X, C.Y, R);
        // Pairs with the Restore below. Everything between the two is cut to the circle, which is
        // what keeps the corners transparent although several hats fill the canvas from edge to
        // edge.
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The light's centre sits up and to the left at (98, 88), 50 units from the middle,
            // with a radius of 183. The plain face colour is reached about 101 units out. The far
            // edge of the face is 172 units away, so the shade there stops just short of the
            // darkest stop.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C.X - 30, C.Y - 40), R * 1.5f,
                [Lighter(face, 0.25f), face, Darker(face, 0.12f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(C, R, p);
        }
        BackHair(c, s, accent);
        Extra(c, s.Extra, face);
        Eyes(c, s.Eyes);
        Mouth(c, s.Mouth, face);
        // Drawn here and not in Extra, which runs before the mouth, because the moustache has to
        // lie over the mouth area.
        if (s.Extra == "moustache") Moustache(c);
        Top(c, s.Top, accent, face);
        c.Restore();
        // The rim comes after the Restore so the clip can't shave it. At radius 120 and width 5 it
        // covers 117.5 to 122.5, which hides the clipped edge at 122 and frames the hat as well as
        // the face.
        using var rim = Stroke(Darker(face, 0.35f), 5);
        c.DrawCircle(C, R - 2, rim);
    }

    /// <summary>
    /// Makes a paint for the caller, who owns it and must dispose it; the same goes for InkStroke.
    /// </summary>
    static SKPaint InkFill() => Fill(Ink);
    static SKPaint InkStroke(float w) => Stroke(Ink, w);

    static void BackHair(SKCanvas c, Character s, SKColor accent)
    {
        if (s.Top != "curls" && s.Top != "buns") return;
        using var hair = Fill(accent);
        if (s.Top == "buns")
        {
            // The bun's centre is about 117 units from the middle of the face, so the clip at 122
            // cuts off nearly all of its outer half. Top later paints the hairline over the inner
            // part in the same accent colour, which joins the two into one shape.
            c.DrawCircle(48, 42, 40, hair);
            c.DrawCircle(208, 42, 40, hair);
        }
    }

    static void Extra(SKCanvas c, string extra, SKColor face)
    {
        // The empty string is listed on purpose in effect: a face without an extra gets the same
        // cheeks at alpha 60, where "blush" gets 110. A moustache gets none.
        if (extra is "blush" or "freckles" or "whiskers" or "")
        {
            using var blush = Fill(Hex("#FF6B8B").WithAlpha(extra == "blush" ? (byte)110 : (byte)60));
            c.DrawOval(new SKPoint(72, 150), new SKSize(18, 11), blush);
            c.DrawOval(new SKPoint(184, 150), new SKSize(18, 11), blush);
        }
        if (extra == "freckles")
        {
            using var f = Fill(Darker(face, 0.35f));
            // Three freckles on each cheek, mirrored about x = 128, so the x values of a pair add
            // up to 256, as in 66 and 190.
            foreach (var (x, y) in new[] { (66, 140), (78, 148), (62, 152), (178, 148), (190, 140), (194, 152) })
                c.DrawCircle(x, y, 3.2f, f);
        }
        if (extra == "whiskers")
        {
            using var w = InkStroke(4);
            // The side factor mirrors the whiskers and k fans them out: the inner ends are 8 apart
            // and the outer ends 16. On the right, k = -1 runs from (178, 150) to (224, 134), and
            // k = 1 runs level at y = 166.
            foreach (var side in new[] { -1, 1 })
                for (var k = -1; k <= 1; k++)
                    c.DrawLine(128 + side * 50, 158 + k * 8, 128 + side * 96, 150 + k * 16, w);
        }
    }

    static void Eyes(SKCanvas c, string kind)
    {
        // The eye centres mirror each other about x = 128. Highlights are offset the same way on
        // both eyes, not mirrored, so the light seems to come from one side.
        var l = new SKPoint(90, 116);
        var r = new SKPoint(166, 116);
        using var ink = InkFill();
        using var white = Fill(SKColors.White);
        switch (kind)
        {
            case "dots":
                foreach (var e in new[] { l, r })
                {
                    c.DrawOval(e, new SKSize(11, 15), ink);
                    c.DrawCircle(e.X + 3, e.Y - 5, 4, white);
                }
                break;
            case "happy":
                // Skia measures arc angles in degrees clockwise from the right, with y pointing
                // down. From 200 over 140 degrees the arc passes 270, the top of the oval, and so
                // arches upwards.
                using (var st = InkStroke(8))
                    foreach (var e in new[] { l, r })
                        c.DrawArc(new SKRect(e.X - 16, e.Y - 8, e.X + 16, e.Y + 20), 200, 140, false, st);
                break;
            case "big":
                foreach (var e in new[] { l, r })
                {
                    c.DrawCircle(e, 24, white);
                    using (var o = InkStroke(4)) c.DrawCircle(e, 24, o);
                    c.DrawCircle(e.X + 3, e.Y + 3, 13, ink);
                    c.DrawCircle(e.X + 8, e.Y - 3, 5, white);
                }
                break;
            case "wink":
                c.DrawOval(l, new SKSize(11, 15), ink);
                c.DrawCircle(l.X + 3, l.Y - 5, 4, white);
                using (var st = InkStroke(8))
                {
                    // Both strokes end at (178, 118), 12 right of and 2 below the eye's centre,
                    // which forms a sideways V with its open end on the left.
                    c.DrawLine(r.X - 16, r.Y - 6, r.X + 12, r.Y + 2, st);
                    c.DrawLine(r.X - 16, r.Y + 10, r.X + 12, r.Y + 2, st);
                }
                break;
            case "glasses":
                foreach (var e in new[] { l, r })
                {
                    c.DrawOval(e, new SKSize(9, 12), ink);
                    c.DrawCircle(e.X + 3, e.Y - 4, 3, white);
                    // The lens is painted after the eye, so its faint white tints the eye too. The
                    // frame follows once both lenses are done, which keeps its ink at full
                    // strength.
                    using var lens = Fill(SKColors.White.WithAlpha(70));
                    c.DrawCircle(e, 28, lens);
                }
                using (var frame = InkStroke(7))
                {
                    c.DrawCircle(l, 28, frame);
                    c.DrawCircle(r, 28, frame);
                    c.DrawLine(l.X + 28, l.Y - 4, r.X - 28, r.Y - 4, frame);
                    c.DrawLine(l.X - 28, l.Y - 6, 20, l.Y - 14, frame);
                    c.DrawLine(r.X + 28, r.Y - 6, 236, r.Y - 14, frame);
                }
                break;
            case "sunglasses":
                using (var lens = InkFill())
                {
                    // The lenses are opaque ink and this case draws no eyes behind them. The shine
                    // strokes must come after the lenses or they would be covered.
                    var path = new SKPath();
                    path.AddRoundRect(new SKRect(52, 98, 122, 138), 14, 14);
                    path.AddRoundRect(new SKRect(134, 98, 204, 138), 14, 14);
                    c.DrawPath(path, lens);
                    using var bridge = InkStroke(8);
                    c.DrawLine(118, 106, 138, 106, bridge);
                    c.DrawLine(54, 104, 14, 96, bridge);
                    c.DrawLine(202, 104, 242, 96, bridge);
                }
                using (var shine = Stroke(SKColors.White.WithAlpha(170), 6))
                {
                    c.DrawLine(66, 110, 82, 110, shine);
                    c.DrawLine(148, 110, 164, 110, shine);
                }
                break;
            case "sleepy":
                using (var st = InkStroke(8))
                    foreach (var e in new[] { l, r })
                        c.DrawArc(new SKRect(e.X - 16, e.Y - 14, e.X + 16, e.Y + 10), 20, 140, false, st);
                break;
            case "patch":
                c.DrawOval(r, new SKSize(11, 15), ink);
                c.DrawCircle(r.X + 3, r.Y - 5, 4, white);
                // At x = 90 the strap is at about y = 109, well within the patch, which spans 94
                // to 138, so it appears to run behind it. No eye is drawn under the patch.
                using (var strap = InkStroke(7)) c.DrawLine(20, 150, 170, 62, strap);
                c.DrawOval(l, new SKSize(26, 22), ink);
                break;
            case "monocle":
                c.DrawOval(l, new SKSize(10, 13), ink);
                c.DrawCircle(l.X + 3, l.Y - 4, 3, white);
                c.DrawOval(r, new SKSize(10, 13), ink);
                c.DrawCircle(r.X + 3, r.Y - 4, 3, white);
                using (var gold = Stroke(Hex("#E0A526"), 6))
                {
                    c.DrawCircle(r, 27, gold);
                    using var chain = Stroke(Hex("#E0A526"), 3);
                    // The chain starts about 27 units from the eye's centre, which is the ring's
                    // radius, so it hangs from the ring itself. Moving or resizing the ring means
                    // moving this start point too.
                    c.DrawLine(r.X + 18, r.Y + 20, r.X + 38, r.Y + 90, chain);
                }
                using (var brow = InkStroke(7))
                {
                    c.DrawLine(l.X - 18, l.Y - 30, l.X + 16, l.Y - 26, brow);
                    // This brow is higher than the left one so that it clears the ring, whose
                    // outer edge reaches up to y = 86.
                    c.DrawLine(r.X - 16, r.Y - 36, r.X + 18, r.Y - 34, brow);
                }
                break;
            case "square":
                foreach (var e in new[] { l, r })
                {
                    var box = new SKRect(e.X - 22, e.Y - 18, e.X + 22, e.Y + 18);
                    c.DrawRoundRect(box, 6, 6, ink);
                    using var glow = Fill(Hex("#6CF2FF"));
                    c.DrawRoundRect(new SKRect(e.X - 14, e.Y - 10, e.X + 14, e.Y + 10), 4, 4, glow);
                }
                break;
        }
    }

    /// <summary>
    /// The face colour matters only to "grill", which shades its plate and bars from it; the other
    /// mouths use fixed colours.
    /// </summary>
    static void Mouth(SKCanvas c, string kind, SKColor face)
    {
        switch (kind)
        {
            case "smile":
                // Running from 25 to 155 degrees, the arc passes 90, the bottom of the oval, so
                // the ends turn up.
                using (var st = InkStroke(8)) c.DrawArc(new SKRect(88, 128, 168, 186), 25, 130, false, st);
                break;
            case "small":
                using (var st = InkStroke(7)) c.DrawArc(new SKRect(108, 150, 148, 180), 30, 120, false, st);
                break;
            case "laugh":
            case "grin":
            case "tongue":
            {
                // One open mouth shape serves three kinds: "laugh" is the plain form, "grin" adds
                // teeth, and "tongue" adds a second tongue that hangs out.
                var m = new SKPath();
                m.MoveTo(84, 152);
                m.QuadTo(128, 154, 172, 152);
                m.QuadTo(168, 204, 128, 206);
                m.QuadTo(88, 204, 84, 152);
                m.Close();
                using (var dark = Fill(Hex("#5A1F2E"))) c.DrawPath(m, dark);
                // Nested inside the circle's clip. The teeth start at y = 148, above the lip, and
                // the tongue reaches y = 222, below the mouth's lowest point at 206, so both need
                // cutting to the mouth. The Restore brings back the circle only.
                c.Save();
                c.ClipPath(m, SKClipOperation.Intersect, true);
                if (kind == "grin")
                {
                    using var teeth = Fill(SKColors.White);
                    c.DrawRect(new SKRect(80, 148, 176, 168), teeth);
                }
                using (var tongue = Fill(Hex("#FF7A8A"))) c.DrawOval(new SKPoint(128, 204), new SKSize(30, 18), tongue);
                c.Restore();
                // Outlined after the Restore, since the mouth's own clip would hide the outer half
                // of the stroke.
                using (var o = InkStroke(6)) c.DrawPath(m, o);
                // This tongue reaches down to y = 222, past the lower lip, so it has to be drawn
                // outside the mouth's clip and over its outline.
                if (kind == "tongue")
                {
                    using var tongue = Fill(Hex("#FF7A8A"));
                    var t = new SKPath();
                    t.AddRoundRect(new SKRect(108, 170, 148, 222), 20, 20);
                    c.DrawPath(t, tongue);
                    using var o2 = InkStroke(5);
                    c.DrawPath(t, o2);
                    c.DrawLine(128, 180, 128, 204, o2);
                }
                break;
            }
            case "smirk":
                using (var st = InkStroke(8))
                {
                    var p = new SKPath();
                    p.MoveTo(96, 168);
                    p.QuadTo(132, 180, 164, 154);
                    c.DrawPath(p, st);
                }
                break;
            case "o":
                using (var dark = Fill(Hex("#5A1F2E"))) c.DrawOval(new SKPoint(128, 172), new SKSize(16, 20), dark);
                using (var o = InkStroke(6)) c.DrawOval(new SKPoint(128, 172), new SKSize(16, 20), o);
                break;
            case "w":
                using (var st = InkStroke(7))
                {
                    var p = new SKPath();
                    // A quadratic curve goes only halfway to its control point here, so each dip
                    // bottoms out at y = 170, not 180.
                    p.MoveTo(100, 160);
                    p.QuadTo(114, 180, 128, 160);
                    p.QuadTo(142, 180, 156, 160);
                    c.DrawPath(p, st);
                }
                using (var nose = Fill(Hex("#FF7A8A"))) c.DrawOval(new SKPoint(128, 150), new SKSize(10, 7), nose);
                break;
            case "grill":
                var g = new SKRect(86, 156, 170, 196);
                using (var dark = Fill(Darker(face, 0.55f))) c.DrawRoundRect(g, 10, 10, dark);
                // Bars stand at x = 100, 114, 128, 142 and 156; 170 fails the test. That leaves 14
                // units free at both ends of the plate, which spans 86 to 170.
                using (var bars = Stroke(Lighter(face, 0.3f), 5))
                    for (var x = 100f; x < 170; x += 14) c.DrawLine(x, 160, x, 192, bars);
                using (var o = InkStroke(5)) c.DrawRoundRect(g, 10, 10, o);
                break;
        }
    }

    static void Moustache(SKCanvas c)
    {
        using var ink = InkFill();
        // The two halves mirror each other about x = 128, so a point moved on one side needs its
        // partner moved as well. No point lies below y = 164, which leaves the "small" mouth, at
        // about 172 to 180, in view beneath it.
        var p = new SKPath();
        p.MoveTo(128, 146);
        p.CubicTo(150, 132, 178, 140, 190, 128);
        p.CubicTo(188, 158, 150, 164, 128, 154);
        p.CubicTo(106, 164, 68, 158, 66, 128);
        p.CubicTo(78, 140, 106, 132, 128, 146);
        p.Close();
        c.DrawPath(p, ink);
    }

    static void Top(SKCanvas c, string kind, SKColor accent, SKColor face)
    {
        // Each case has its own block because a using declaration may not stand directly in a
        // switch section, and because names such as hat, hair and p recur between cases.
        switch (kind)
        {
            case "beanie":
            {
                using var hat = Fill(accent);
                c.DrawRect(new SKRect(0, 0, Size, 62), hat);
                c.DrawOval(new SKPoint(128, 62), new SKSize(128, 20), hat);
                using var band = Fill(Darker(accent, 0.2f));
                // The band spans y = 54 to 84 and so hides the lower edge of both the rectangle
                // and the oval, which ends at 82. It must follow them.
                c.DrawRoundRect(new SKRect(0, 54, Size, 84), 14, 14, band);
                using var rib = Stroke(Darker(accent, 0.35f), 4);
                for (var x = 12f; x < Size; x += 20) c.DrawLine(x, 58, x, 80, rib);
                using var pom = Fill(SKColors.White);
                // The circle's clip starts at y = 6, so only the part of the pompom from there
                // down to 32 shows.
                c.DrawCircle(128, 10, 22, pom);
                break;
            }
            case "fringe":
            {
                using var hair = Fill(accent);
                var p = new SKPath();
                // The outline takes in both top corners of the picture and relies on the clip to
                // round the hair off. Only the lower edge, with its dips, is a visible hairline.
                p.MoveTo(0, 0);
                p.LineTo(Size, 0);
                p.LineTo(Size, 110);
                p.QuadTo(226, 70, 196, 72);
                p.QuadTo(160, 90, 130, 66);
                p.QuadTo(96, 92, 60, 74);
                p.QuadTo(30, 72, 0, 120);
                p.Close();
                c.DrawPath(p, hair);
                using var shine = Stroke(Lighter(accent, 0.35f), 6);
                c.DrawArc(new SKRect(60, 22, 140, 80), 200, 60, false, shine);
                break;
            }
            case "party":
            {
                var cone = new SKPath();
                cone.MoveTo(128, 2);
                cone.LineTo(180, 76);
                cone.LineTo(76, 76);
                cone.Close();
                using var hat = Fill(accent);
                c.DrawPath(cone, hat);
                // The stripes are plain bars wider than the cone, at y = 20, 42 and 64, so they
                // are cut to its shape. The outline waits for the Restore to keep its full width.
                c.Save();
                c.ClipPath(cone, SKClipOperation.Intersect, true);
                using (var stripe = Fill(Hex("#FF6B9A")))
                    for (var y = 20f; y < 80; y += 22) c.DrawRect(new SKRect(60, y, 200, y + 10), stripe);
                c.Restore();
                using var o = InkStroke(5);
                c.DrawPath(cone, o);
                using var dot = Fill(SKColors.White);
                c.DrawCircle(128, 12, 10, dot);
                break;
            }
            case "headphones":
            {
                using var band = Stroke(accent, 16);
                // The top half of an oval, ending at y = 127 on both sides. The cups drawn next
                // cover y = 104 to 174 and so hide the ends of the band.
                c.DrawArc(new SKRect(22, 24, 234, 230), 180, 180, false, band);
                using var cup = Fill(Hex("#FF6B6B"));
                using var o = InkStroke(5);
                foreach (var x in new[] { 6f, 214f })
                {
                    var r = new SKRect(x, 104, x + 36, 174);
                    c.DrawRoundRect(r, 14, 14, cup);
                    c.DrawRoundRect(r, 14, 14, o);
                }
                break;
            }
            case "cap":
            {
                using var hat = Fill(accent);
                c.DrawRect(new SKRect(0, 0, Size, 60), hat);
                c.DrawOval(new SKPoint(128, 60), new SKSize(118, 22), hat);
                using var brim = Fill(Darker(accent, 0.2f));
                // The brim is lopsided, starting at x = 40 but reaching past 240, which makes the
                // cap point to the right.
                var b = new SKPath();
                b.MoveTo(40, 70);
                b.QuadTo(128, 52, 240, 74);
                b.QuadTo(252, 96, 220, 92);
                b.QuadTo(128, 80, 40, 88);
                b.Close();
                c.DrawPath(b, brim);
                using var button = Fill(Lighter(accent, 0.4f));
                c.DrawCircle(128, 8, 10, button);
                using var seam = Stroke(Darker(accent, 0.3f), 4);
                c.DrawLine(128, 10, 128, 60, seam);
                break;
            }
            case "curls":
            {
                using var hair = Fill(accent);
                // The fixed seed gives the curls the same heights on repeated runs, so the picture
                // does not change without cause. An extra draw from rng before or inside the loop
                // would shift the curls that follow.
                var rng = new Random(7);
                // Centres run from -10 to 260 in steps of 30. With a radius of 34 neighbours
                // overlap, so the row has no gaps and runs beyond both sides of the picture.
                for (var x = -10f; x < Size + 20; x += 30)
                    c.DrawCircle(x, 40 + (float)rng.NextDouble() * 16, 34, hair);
                c.DrawCircle(12, 100, 30, hair);
                c.DrawCircle(244, 100, 30, hair);
                using var shine = Stroke(Lighter(accent, 0.3f), 5);
                for (var x = 10f; x < Size; x += 60) c.DrawArc(new SKRect(x, 28, x + 30, 58), 200, 90, false, shine);
                break;
            }
            case "buns":
            {
                using var hair = Fill(accent);
                var p = new SKPath();
                p.MoveTo(0, 0);
                p.LineTo(Size, 0);
                p.LineTo(Size, 96);
                p.QuadTo(200, 50, 128, 56);
                p.QuadTo(56, 50, 0, 96);
                p.Close();
                c.DrawPath(p, hair);
                // The ties follow the hair so that they stay visible where the buns meet the
                // hairline.
                using var tie = Fill(Hex("#FFC83D"));
                c.DrawRoundRect(new SKRect(58, 60, 84, 74), 6, 6, tie);
                c.DrawRoundRect(new SKRect(172, 60, 198, 74), 6, 6, tie);
                break;
            }
            case "bowler":
            {
                using var hat = Fill(accent);
                c.DrawRect(new SKRect(40, 0, 216, 50), hat);
                c.DrawOval(new SKPoint(128, 40), new SKSize(90, 28), hat);
                c.DrawRoundRect(new SKRect(20, 54, 236, 70), 8, 8, hat);
                using var band = Fill(Hex("#C0392B"));
                // Painted last, to cover the lower part of the crown down to y = 54, where the
                // brim begins.
                c.DrawRect(new SKRect(44, 40, 212, 54), band);
                break;
            }
            case "bandana":
            {
                using var cloth = Fill(accent);
                var p = new SKPath();
                p.MoveTo(0, 0);
                p.LineTo(Size, 0);
                p.LineTo(Size, 70);
                p.QuadTo(128, 90, 0, 70);
                p.Close();
                c.DrawPath(p, cloth);
                using var dots = Fill(SKColors.White);
                // Rows fall at y = 18 and 44. Integer division turns these into 0 and 1, so the
                // second row moves right by 17, half the column spacing of 34, and the dots are
                // staggered.
                for (var x = 20; x < Size; x += 34)
                    for (var y = 18; y < 70; y += 26)
                        c.DrawCircle(x + (y / 26 % 2) * 17, y, 5, dots);
                // The knot and its tails hanging at the side.
                c.DrawOval(new SKPoint(222, 76), new SKSize(16, 14), cloth);
                // The tail starts at y = 80, inside the knot, which reaches down to 90, so the two
                // shapes join without a gap.
                var tail = new SKPath();
                tail.MoveTo(222, 80);
                tail.LineTo(252, 130);
                tail.LineTo(232, 128);
                tail.Close();
                c.DrawPath(tail, cloth);
                break;
            }
            case "ears":
            {
                using var ear = Fill(Darker(face, 0.1f));
                using var inner = Fill(Hex("#FF9EB5"));
                // The side factor mirrors both triangles. The ear's top corner, at (228, 4) on the
                // right, is about 159 units from the middle, so the clip cuts the tip off along
                // the circle.
                foreach (var side in new[] { -1, 1 })
                {
                    var e = new SKPath();
                    e.MoveTo(128 + side * 100, 4);
                    e.LineTo(128 + side * 106, 82);
                    e.LineTo(128 + side * 44, 36);
                    e.Close();
                    c.DrawPath(e, ear);
                    var i = new SKPath();
                    i.MoveTo(128 + side * 94, 22);
                    i.LineTo(128 + side * 98, 70);
                    i.LineTo(128 + side * 60, 42);
                    i.Close();
                    c.DrawPath(i, inner);
                }
                using var stripe = Fill(Darker(face, 0.18f));
                c.DrawRoundRect(new SKRect(118, 10, 138, 52), 8, 8, stripe);
                c.DrawRoundRect(new SKRect(92, 16, 108, 48), 8, 8, stripe);
                c.DrawRoundRect(new SKRect(148, 16, 164, 48), 8, 8, stripe);
                break;
            }
            case "antenna":
            {
                using var plate = Fill(Darker(face, 0.15f));
                c.DrawRect(new SKRect(0, 0, Size, 44), plate);
                // The stick is drawn before the bulb, which covers its upper end, and starts at
                // the plate's lower edge at y = 44.
                using var stick = InkStroke(6);
                c.DrawLine(128, 44, 128, 14, stick);
                using var bulb = Fill(accent);
                c.DrawCircle(128, 14, 12, bulb);
                using var bolt = Fill(Darker(face, 0.4f));
                foreach (var x in new[] { 40f, 216f }) c.DrawCircle(x, 128, 9, bolt);
                break;
            }
        }
    }
}
