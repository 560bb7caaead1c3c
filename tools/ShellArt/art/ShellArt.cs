/*
 * Builds one table of sprite names and drawing functions when the class is first used; WriteAll
 * then runs each function and saves its canvas as a PNG. A drawing function makes its own canvas
 * and fills Shapes functions on it from back to front, so the order of the Fill calls decides what
 * covers what. Colours come from Palette, and scattered pieces come from Random with fixed seeds,
 * so repeated runs on the same runtime place them alike.
 */
using FabloRix.Shell;

namespace FabloRix.Art;

/// <summary>
/// The shell's named sprites, drawn by code. Product-specific sprites exist twice: the
/// bluff look under the plain name and the funniest look with "_funniest" appended, so
/// that the product helpers can switch them by name. Icons and shapes are white and are
/// tinted with palette colours where they are shown.
/// </summary>
public static class ShellArt
{
    /// <summary>Every sprite by name with the code that draws it.</summary>
    public static IReadOnlyList<(string Name, Func<ArtCanvas> Draw)> All { get; } = Build();

    /// <summary>Draws every sprite into PNG files under the folder.</summary>
    public static void WriteAll(string folder)
    {
        // Does nothing when the folder already exists, so a run can redraw in place.
        Directory.CreateDirectory(folder);
        // Overwrites files of the same name and leaves others alone. The name is the whole file
        // name, so a repeated name would replace the earlier sprite.
        foreach (var (name, draw) in All)
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), draw().ToPng());
    }

    /// <summary>
    /// Only collects functions; the canvases are made when an entry is called.
    /// </summary>
    private static List<(string, Func<ArtCanvas>)> Build()
    {
        var list = new List<(string, Func<ArtCanvas>)>();
        foreach (var funniest in new[] { false, true })
        {
            // Declared inside the loop, so the functions added in each pass keep that pass's
            // palette and suffix.
            var p = Palette.For(funniest);
            var suffix = funniest ? "_funniest" : "";
            // Both header sizes share one drawing function, which places the wave and the
            // decoration relative to the height.
            list.Add(("top_background_small" + suffix, () => Header(p, funniest, 720, 300)));
            list.Add(("top_background" + suffix, () => Header(p, funniest, 720, 520)));
            list.Add(("question_ctn" + suffix, () => QuestionCard(p, funniest)));
            list.Add(("start_ctn" + suffix, () => StartCard(p, funniest)));
            list.Add(("bg_gradient" + suffix, () => Background(p)));
            list.Add(("logo_emblem" + suffix, () => Emblem(p, funniest)));
        }
        for (var step = 1; step <= 3; step++)
        {
            // A for loop has a single step variable that its lambdas would share. Without this
            // copy each slider would be drawn after the loop with step 4, past the end of the
            // stops array.
            var s = step;
            list.Add(("slider_" + s, () => Slider(Palette.Verro, s)));
        }
        // The radius is half the height, which turns both ends into half circles.
        list.Add(("pill", () => Solid(Shapes.RoundRect(0, 0, 192, 96, 48), 192, 96)));
        list.Add(("card", () => Solid(Shapes.RoundRect(0, 0, 144, 144, 24), 144, 144)));
        list.Add(("card_shadow", CardShadow));
        // Radius 63 on a 128 px canvas leaves a pixel for the soft edge. The ring below also ends
        // at 58 + 10 / 2 = 63.
        list.Add(("circle", () => Solid(Shapes.Circle(64, 64, 63), 128, 128)));
        list.Add(("ring", () => Solid(Shapes.Ring(64, 64, 58, 10), 128, 128)));
        list.Add(("tick", Tick));
        list.Add(("ghost_deck", GhostDeck));
        list.Add(("confetti", Confetti));
        list.AddRange(EmojiArt.All());
        foreach (var (name, shape) in Icons.All)
        {
            var s = shape;
            list.Add((name, () => Solid(s, 96, 96)));
        }
        return list;
    }

    /// <summary>
    /// The canvas starts transparent, so the result is white with the shape held in the alpha
    /// channel, ready for tinting.
    /// </summary>
    private static ArtCanvas Solid(Sdf shape, int w, int h)
    {
        var c = new ArtCanvas(w, h);
        c.Fill(shape, Rgba.White);
        return c;
    }

    private static ArtCanvas Background(Palette p)
    {
        // The colour depends on y alone, so a few columns are enough to hold the gradient.
        var c = new ArtCanvas(8, 256);
        c.FillAll(ArtCanvas.Vertical(Rgba.Of(p.BackgroundTop), Rgba.Of(p.BackgroundBottom), 0, 256));
        return c;
    }

    /// <summary>
    /// Draws the sky, the decoration and the lip in that order. The decoration is intersected with
    /// the wave, so none of it shows below the header's edge.
    /// </summary>
    private static ArtCanvas Header(Palette p, bool funniest, int w, int h)
    {
        var c = new ArtCanvas(w, h);
        // The edge swings 14 px around h - 34: for a height of 300 it lies between y = 252 and y =
        // 280.
        var wave = Wave(h - 34f, 14f, w);
        // Each piece takes its numbers from this one sequence, so adding, removing or reordering a
        // call moves the pieces that follow.
        var rnd = new Random(funniest ? 7 : 3);
        if (!funniest)
        {
            var top = Rgba.Of(p.BackgroundTop).Shade(0.12f);
            var bottom = Rgba.Of(p.Secondary);
            c.Fill(wave, ArtCanvas.Vertical(top, bottom, 0, h));
            // A soft moon glow and a scatter of sparkles: the night the bluffs are told in.
            // The moon sits low on the right, clear of the profile picture and the titles.
            float mx = w - 92, my = h - 110;
            c.Fill(Shapes.Intersect(Shapes.Circle(mx, my, 90), wave), Rgba.White.WithAlpha(0.08f), 30f);
            // Cutting out a circle shifted right and up leaves a crescent that is thickest at the
            // lower left.
            c.Fill(Shapes.Subtract(Shapes.Circle(mx, my, 34), Shapes.Circle(mx + 16, my - 12, 30)), Rgba.Of(p.Highlight).WithAlpha(0.85f));
            for (var i = 0; i < 26; i++)
            {
                // Drawn before the test below, so a skipped sparkle still uses up three numbers,
                // and fewer than 26 may appear. At a width of 720 the band kept free is x from 100
                // to 620 and y from 40 to 150.
                float x = rnd.NextSingle() * w, y = rnd.NextSingle() * (h - 70) + 10, r = 3 + rnd.NextSingle() * 9;
                // Keep the sparkles out of the band where the titles are written.
                if (y > 40 && y < 150 && MathF.Abs(x - w / 2f) < 260) continue;
                c.Fill(Shapes.Intersect(Shapes.Star(x, y, r, r * 0.32f, 4), wave), Rgba.White.WithAlpha(0.35f + rnd.NextSingle() * 0.5f));
            }
        }
        else
        {
            var top = Rgba.Of(p.Highlight);
            var bottom = Rgba.Of(p.BackgroundTop).Shade(-0.05f);
            c.Fill(wave, ArtCanvas.Vertical(top, bottom, 0, h));
            // Sun rays fanning out from below the header's centre.
            float cx = w / 2f, cy = h + 60f;
            for (var i = 0; i < 18; i++)
            {
                // Rays start every 20 degrees and are 10 degrees wide. With y pointing down,
                // angles from pi to 2 pi point up, so rays 0 to 8 cross the header and the others
                // fall below the canvas.
                var a0 = MathF.PI + i * MathF.PI / 9f;
                var a1 = a0 + MathF.PI / 18f;
                // A length of 2000 puts the far side of the triangle beyond the canvas, so each
                // ray runs right to the edge.
                var ray = Shapes.Polygon((cx, cy), (cx + 2000 * MathF.Cos(a0), cy + 2000 * MathF.Sin(a0)), (cx + 2000 * MathF.Cos(a1), cy + 2000 * MathF.Sin(a1)));
                c.Fill(Shapes.Intersect(ray, wave), Rgba.White.WithAlpha(0.10f));
            }
            var colours = new[] { Rgba.Of(p.Accent), Rgba.White, Rgba.Of(p.BackgroundBottom), Rgba.Of(p.Darkest).WithAlpha(0.5f) };
            for (var i = 0; i < 34; i++)
            {
                float x = rnd.NextSingle() * w, y = rnd.NextSingle() * (h - 60) + 8;
                if (y > 40 && y < 150 && MathF.Abs(x - w / 2f) < 260) continue;
                var col = colours[rnd.Next(colours.Length)].WithAlpha(0.75f);
                // The kinds take different amounts of random numbers. The strip takes none and
                // turns by i radians instead, which still gives neighbouring strips different
                // directions.
                var piece = rnd.Next(3) switch
                {
                    0 => Shapes.Circle(x, y, 4 + rnd.NextSingle() * 5),
                    1 => Shapes.Segment(x, y, x + 14 * MathF.Cos(i), y + 14 * MathF.Sin(i), 6),
                    _ => Shapes.Star(x, y, 9, 4, 5, rnd.NextSingle()),
                };
                c.Fill(Shapes.Intersect(piece, wave), col);
            }
        }
        // A darker lip under the wave gives the header depth over the page.
        c.Fill(Shapes.Subtract(Wave(h - 26f, 14f, w), wave), Rgba.Of(p.Darkest).WithAlpha(0.35f), 6f);
        return c;
    }

    /// <summary>
    /// Negative above the curve, so the area from the top down to the edge counts as inside. The
    /// width holds one and a half periods: the edge is lowest at x = width / 6 and highest at width
    /// / 2.
    /// </summary>
    private static Sdf Wave(float baseline, float amplitude, float width) =>
        (x, y) => y - (baseline + amplitude * MathF.Sin(x / width * MathF.PI * 3f));

    private static ArtCanvas QuestionCard(Palette p, bool funniest)
    {
        const int w = 660, h = 360;
        var c = new ArtCanvas(w, h);
        var card = Shapes.RoundRect(4, 4, w - 8, h - 8, 36);
        var face = Rgba.Of(p.Card);
        c.Fill(card, ArtCanvas.Vertical(face.Shade(0.06f), face.Shade(funniest ? -0.03f : -0.12f), 0, h));
        // Colours the dots below: columns of 4, 3, 2 and 1, 22 px apart, form a triangle with its
        // square corner at the card's top right.
        var accent = funniest ? Rgba.Of(p.Highlight) : Rgba.Of(p.Accent);
        // Corner flourish: a quarter disc of dots, the card's only decoration.
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4 - i; j++)
                c.Fill(Shapes.Circle(w - 40 - i * 22, 40 + j * 22, 5), accent.WithAlpha(0.55f));
        // The inner rectangle is inset by 3 px and its radius is smaller by the same 3, so the rim
        // keeps an even width around the corners.
        c.Fill(Shapes.Subtract(card, Shapes.RoundRect(7, 7, w - 14, h - 14, 33)), Rgba.White.WithAlpha(funniest ? 0.9f : 0.18f));
        return c;
    }

    private static ArtCanvas StartCard(Palette p, bool funniest)
    {
        const int w = 660, h = 520;
        var c = new ArtCanvas(w, h);
        var card = Shapes.RoundRect(4, 4, w - 8, h - 8, 36);
        var face = Rgba.Of(p.Card);
        c.Fill(card, ArtCanvas.Vertical(face.Shade(0.05f), face.Shade(funniest ? -0.04f : -0.14f), 0, h));
        // The half plane y < 86 cut with the card gives a title band that follows the card's
        // rounded top corners.
        var band = Shapes.Intersect(card, (x, y) => y - 86f);
        var accent = funniest ? Rgba.Of(p.Accent) : Rgba.Of(p.Accent);
        c.Fill(band, ArtCanvas.Vertical(accent.Shade(0.1f), accent.Shade(-0.08f), 0, 86));
        // Three dots at half the band's height, fading from 0.85 through 0.65 to 0.45.
        for (var i = 0; i < 3; i++)
            c.Fill(Shapes.Circle(44 + i * 30, 43, 9), Rgba.White.WithAlpha(0.85f - i * 0.2f));
        c.Fill(Shapes.Subtract(card, Shapes.RoundRect(7, 7, w - 14, h - 14, 33)), Rgba.White.WithAlpha(funniest ? 0.9f : 0.18f));
        return c;
    }

    /// <summary>
    /// Step must be 1, 2 or 3, because it indexes the stops. The fill ends past the chosen stop,
    /// and the dots up to it turn white.
    /// </summary>
    private static ArtCanvas Slider(Palette p, int step)
    {
        const int w = 560, h = 72;
        var c = new ArtCanvas(w, h);
        var track = Shapes.RoundRect(4, 18, w - 8, 36, 18);
        // Drawn before the track, so only the part 3 px lower and its soft edge stay visible.
        c.Fill(Shapes.Offset(track, 0, 3), Rgba.Of(p.Darkest).WithAlpha(0.25f), 4f);
        c.Fill(track, Rgba.White.WithAlpha(0.9f));
        var stops = new[] { 36f, w / 2f, w - 36f };
        // Ends the fill 18 px past the stop's centre, beyond its 9 px dot: at x = 54, 298 or 542.
        var fillTo = stops[step - 1] + 18f;
        var fill = Shapes.Intersect(Shapes.RoundRect(8, 22, w - 16, 28, 14), (x, _) => x - fillTo);
        var accent = Rgba.Of(p.Accent);
        // Blends over the full width, not the filled part, so a given x has the same colour at
        // each step.
        c.Fill(fill, (x, _) => Rgba.Lerp(accent.Shade(0.15f), accent, x / w));
        for (var i = 0; i < 3; i++)
        {
            var on = i < step;
            c.Fill(Shapes.Circle(stops[i], 36, 9), on ? Rgba.White : Rgba.Of(p.Accent).WithAlpha(0.35f));
        }
        return c;
    }

    private static ArtCanvas Emblem(Palette p, bool funniest)
    {
        const int s = 320;
        var c = new ArtCanvas(s, s);
        var glow = Rgba.Of(p.Highlight).WithAlpha(0.25f);
        c.Fill(Shapes.Circle(160, 160, 150), glow, 30f);
        // Each bubble joins its body and tail into one shape, so the shadow and the fill treat
        // them as a whole.
        var back = Shapes.Union(Shapes.RoundRect(130, 40, 160, 120, 50), Shapes.Polygon((250, 150), (276, 190), (220, 156)));
        var front = Shapes.Union(Shapes.RoundRect(30, 110, 200, 150, 60), Shapes.Polygon((70, 250), (50, 300), (120, 255)));
        var a = funniest ? Rgba.Of(p.Accent) : Rgba.Of(p.Correct);
        var b = funniest ? Rgba.White : Rgba.Of(p.Accent);
        // Back shadow, back, front shadow, front: this order lets the front bubble cast its shadow
        // on the back one.
        c.Fill(Shapes.Offset(back, 0, 8), Rgba.Of(p.Darkest).WithAlpha(0.3f), 10f);
        c.Fill(back, a);
        c.Fill(Shapes.Offset(front, 0, 10), Rgba.Of(p.Darkest).WithAlpha(0.35f), 12f);
        c.Fill(front, b);
        var ink = funniest ? Rgba.Of(p.CardText) : Rgba.White;
        if (funniest)
        {
            // A laughing face inside the front bubble.
            c.Fill(Shapes.Path(9, (80, 170), (95, 158), (110, 170)), ink);
            c.Fill(Shapes.Path(9, (150, 170), (165, 158), (180, 170)), ink);
            // 196 - y is negative below y = 196, so only the lower half of the disc remains, as an
            // open mouth.
            c.Fill(Shapes.Intersect(Shapes.Circle(130, 196, 44), (_, y) => 196 - y), ink);
        }
        else
        {
            // A sly wink inside the front bubble.
            c.Fill(Shapes.Circle(95, 175, 13), ink);
            c.Fill(Shapes.Path(10, (150, 178), (165, 168), (180, 178)), ink);
            c.Fill(Shapes.Path(10, (92, 215), (130, 232), (170, 212)), ink);
        }
        // The dots sit on the back bubble and end at y = 110, where the front bubble's top begins.
        for (var i = 0; i < 3; i++)
            c.Fill(Shapes.Circle(175 + i * 35, 100, 10), funniest ? Rgba.White : Rgba.Of(p.CardText).WithAlpha(0.9f));
        return c;
    }

    private static ArtCanvas CardShadow()
    {
        var c = new ArtCanvas(160, 160);
        // A feather of 22 spreads the edge 11 px to each side. The shadow therefore fades out
        // between 9 and 151 across and 13 and 155 down, inside the 160 px canvas.
        c.Fill(Shapes.RoundRect(20, 24, 120, 120, 26), Rgba.Black.WithAlpha(0.55f), 22f);
        return c;
    }

    private static ArtCanvas Tick()
    {
        var c = new ArtCanvas(64, 64);
        c.Fill(Shapes.Circle(32, 32, 30), Rgba.White);
        // The smaller disc leaves a 4 px white rim from the one beneath.
        c.Fill(Shapes.Circle(32, 32, 26), Rgba.Of(Palette.Fablo.Correct));
        c.Fill(Shapes.Path(7, (19, 33), (28, 42), (45, 23)), Rgba.White);
        return c;
    }

    private static ArtCanvas GhostDeck()
    {
        const int s = 300;
        var c = new ArtCanvas(s, s);
        // A 6 px frame. The sine below has a period of about 57 px along a side and is negative
        // for half of it, so dashes and gaps are about 28 px each.
        var outline = Shapes.Subtract(Shapes.RoundRect(6, 6, s - 12, s - 12, 36), Shapes.RoundRect(12, 12, s - 24, s - 24, 30));
        // Dashes: keep the outline only in alternating bands along the diagonal.
        c.Fill(Shapes.Intersect(outline, (x, y) => MathF.Sin((x + y) / 9f) * 4f), Rgba.White.WithAlpha(0.6f));
        c.Fill(Shapes.Union(Shapes.Segment(150, 110, 150, 190, 14), Shapes.Segment(110, 150, 190, 150, 14)), Rgba.White.WithAlpha(0.6f));
        return c;
    }

    private static ArtCanvas Confetti()
    {
        const int w = 720, h = 400;
        var c = new ArtCanvas(w, h);
        var rnd = new Random(11);
        var colours = new[] { Palette.Verro.Highlight, Palette.Verro.Accent, Palette.Fablo.Accent, Palette.Fablo.Correct, Engine.Color.White };
        for (var i = 0; i < 60; i++)
        {
            // Half a turn is enough for the angle, since a strip looks the same from both ends.
            // Strips that start near the border are cut off by the canvas.
            float x = rnd.NextSingle() * w, y = rnd.NextSingle() * h, a = rnd.NextSingle() * MathF.PI;
            var col = Rgba.Of(colours[rnd.Next(colours.Length)]);
            c.Fill(Shapes.Segment(x, y, x + 16 * MathF.Cos(a), y + 16 * MathF.Sin(a), 7), col);
        }
        return c;
    }
}
