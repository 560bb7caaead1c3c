/*
 * Draws the emoji faces and the answer badge as layered vector shapes, each fill landing on top of
 * the earlier ones. All pairs every picture's name with the method that draws it. The five emoji
 * methods start from the canvas Face returns and add their features in pixel coordinates, with y
 * growing downward; the badge sets up its own canvas. Nothing but the constant colours is shared,
 * so pictures can be drawn in any order.
 */
namespace FabloRix.Art;

/// <summary>
/// The five emoji reactions (sleep, tongue, haha, sad, cool) and the badge of a caught real
/// answer, drawn by code on 128-pixel canvases.
/// </summary>
public static class EmojiArt
{
    public const int Size = 128;
    private const float C = Size / 2f;

    private static readonly Rgba FaceTop = Rgba.Hex("#FFE27A");
    private static readonly Rgba FaceBottom = Rgba.Hex("#FFB534");
    private static readonly Rgba Ink = Rgba.Hex("#5A3210");
    private static readonly Rgba Mouth = Rgba.Hex("#8E2A1E");
    private static readonly Rgba Tongue = Rgba.Hex("#FF6F86");
    private static readonly Rgba Tear = Rgba.Hex("#5EC8FF");
    private static readonly Rgba Blush = Rgba.Hex("#FF8A65");

    /// <summary>
    /// Yields the methods themselves, so a picture is drawn only when the caller invokes Draw, and
    /// each call makes a new canvas.
    /// </summary>
    public static IEnumerable<(string Name, Func<ArtCanvas> Draw)> All()
    {
        yield return ("emoji_0", Sleep);
        yield return ("emoji_1", TongueOut);
        yield return ("emoji_2", Haha);
        yield return ("emoji_3", Sad);
        yield return ("emoji_4", Cool);
        yield return ("correct_badge", CorrectBadge);
    }

    /// <summary>
    /// The dark disc goes first, 3 pixels lower, so only its rim shows under the face; the pale
    /// ellipse goes last as a highlight. The gradient runs from 6 to 122, the top and bottom of a
    /// disc of radius 58 centred at 64.
    /// </summary>
    private static ArtCanvas Face()
    {
        var c = new ArtCanvas(Size, Size);
        c.Fill(Shapes.Circle(C, C + 3, 58), Rgba.Black.WithAlpha(0.18f), 6f);
        c.Fill(Shapes.Circle(C, C, 58), ArtCanvas.Vertical(FaceTop, FaceBottom, 6, Size - 6));
        c.Fill(Shapes.Ellipse(C - 18, C - 34, 22, 10), Rgba.White.WithAlpha(0.35f), 4f);
        return c;
    }

    private static ArtCanvas Sleep()
    {
        var c = Face();
        // Closed eyes as two downward arcs, a small round mouth, and a "z".
        c.Fill(Shapes.Path(5f, (34, 56), (42, 62), (52, 56)), Ink);
        c.Fill(Shapes.Path(5f, (76, 56), (86, 62), (94, 56)), Ink);
        c.Fill(Shapes.Ellipse(C, 90, 9, 7), Mouth);
        c.Fill(Shapes.Path(4.5f, (88, 14), (108, 14), (88, 34), (108, 34)), Rgba.Hex("#6C8CFF"));
        return c;
    }

    private static ArtCanvas TongueOut()
    {
        var c = Face();
        c.Fill(Shapes.Circle(44, 54, 8), Ink);
        c.Fill(Shapes.Path(5f, (76, 54), (86, 48), (96, 54)), Ink);
        c.Fill(Shapes.Path(5f, (38, 80), (C, 88), (90, 80)), Ink);
        // Filled after the mouth line so that it covers the line's middle; the groove then goes
        // over the tongue.
        c.Fill(Shapes.Union(Shapes.RoundRect(54, 82, 22, 26, 11)), Tongue);
        c.Fill(Shapes.Segment(65, 86, 65, 100, 2f), Mouth.WithAlpha(0.5f));
        return c;
    }

    private static ArtCanvas Haha()
    {
        var c = Face();
        // Squeezed eyes, a wide open laugh and tears of joy.
        c.Fill(Shapes.Path(5f, (32, 46), (46, 54), (32, 60)), Ink);
        c.Fill(Shapes.Path(5f, (96, 46), (82, 54), (96, 60)), Ink);
        // The rectangle starts at the circle's centre, y 70, and so keeps only the lower half: a
        // mouth from y 70 to 104.
        var mouth = Shapes.Intersect(Shapes.Circle(C, 70, 34), Shapes.RoundRect(20, 70, 88, 40, 4));
        c.Fill(mouth, Mouth);
        // The same circle cut to 9 pixels of height gives teeth that follow the mouth's edge.
        c.Fill(Shapes.Intersect(Shapes.Circle(C, 70, 34), Shapes.RoundRect(20, 70, 88, 9, 2)), Rgba.White);
        // This circle reaches up to y 98; clipping it to the mouth leaves a low mound from 98 to
        // 104.
        c.Fill(Shapes.Intersect(Shapes.Circle(C, 118, 20), mouth), Tongue);
        // A drop is a circle with a triangle on top, its tip at the smaller y.
        c.Fill(Shapes.Union(Shapes.Circle(18, 70, 9), Shapes.Polygon((10, 68), (26, 68), (18, 52))), Tear);
        c.Fill(Shapes.Union(Shapes.Circle(110, 70, 9), Shapes.Polygon((102, 68), (118, 68), (110, 52))), Tear);
        return c;
    }

    private static ArtCanvas Sad()
    {
        var c = Face();
        c.Fill(Shapes.Path(4f, (30, 40), (48, 34)), Ink);
        c.Fill(Shapes.Path(4f, (80, 34), (98, 40)), Ink);
        c.Fill(Shapes.Ellipse(42, 56, 7, 9), Ink);
        c.Fill(Shapes.Ellipse(86, 56, 7, 9), Ink);
        // The middle point at y 84 lies above the ends at 96, which makes a frown; TongueOut's
        // mouth dips from 80 to 88 and smiles.
        c.Fill(Shapes.Path(5f, (42, 96), (C, 84), (86, 96)), Ink);
        c.Fill(Shapes.Union(Shapes.Circle(86, 80, 7), Shapes.Polygon((79, 79), (93, 79), (86, 64))), Tear);
        return c;
    }

    private static ArtCanvas Cool()
    {
        var c = Face();
        // Sunglasses with a shine, a side smile and a touch of blush.
        var glasses = Shapes.Union(
            Shapes.RoundRect(22, 42, 38, 26, 10),
            Shapes.RoundRect(68, 42, 38, 26, 10),
            Shapes.Segment(56, 48, 72, 48, 4f),
            Shapes.Segment(12, 46, 24, 48, 4f),
            Shapes.Segment(104, 48, 116, 46, 4f));
        c.Fill(glasses, Rgba.Hex("#1E1A2E"));
        c.Fill(Shapes.Segment(30, 50, 40, 46, 3f), Rgba.White.WithAlpha(0.7f));
        // Shifted 46 pixels from the first shine, the same distance as between the lenses (22 to
        // 68).
        c.Fill(Shapes.Segment(76, 50, 86, 46, 3f), Rgba.White.WithAlpha(0.7f));
        c.Fill(Shapes.Path(5f, (46, 90), (68, 94), (88, 82)), Ink);
        c.Fill(Shapes.Ellipse(96, 80, 8, 5), Blush.WithAlpha(0.6f));
        return c;
    }

    private static ArtCanvas CorrectBadge()
    {
        // The badge is 320 pixels square and doesn't use Size or C, so changing those leaves it as
        // it is.
        const int s = 320;
        var c = new ArtCanvas(s, s);
        var green = Rgba.Hex("#2ECC71");
        var star = Shapes.Star(s / 2f, s / 2f + 4, 150, 118, 14, 0.1f);
        c.Fill(Shapes.Offset(star, 0, 8), Rgba.Black.WithAlpha(0.2f), 8f);
        c.Fill(star, ArtCanvas.Vertical(Rgba.Hex("#FFE27A"), Rgba.Hex("#FFB534"), 0, s));
        c.Fill(Shapes.Circle(s / 2f, s / 2f + 4, 104), ArtCanvas.Vertical(green.Shade(0.2f), green.Shade(-0.15f), 60, 260));
        c.Fill(Shapes.Path(26f, (108, 166), (146, 204), (216, 126)), Rgba.White);
        return c;
    }
}
