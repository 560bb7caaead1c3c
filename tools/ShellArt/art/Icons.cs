/*
 * Composes each icon from the Shapes functions as one distance function over pixel positions, with
 * y pointing down. Nothing is drawn here: ShellArt.Build wraps each entry in a function that fills
 * it white on a 96 x 96 canvas, and the name becomes the sprite's file name. Since an icon is one
 * shape in one colour, inner detail has to be a hole cut with Subtract, not a second fill.
 */
namespace FabloRix.Art;

/// <summary>White 96 x 96 icons as signed distance shapes.</summary>
public static class Icons
{
    /// <summary>
    /// The inline lambdas are half planes. For example, 56 - x is negative to the right of x = 56,
    /// so Intersect keeps only that side of the ring and leaves a sound wave.
    /// </summary>
    public static IReadOnlyList<(string Name, Sdf Shape)> All { get; } =
    [
        ("icon_menu", Shapes.Union(Shapes.Segment(22, 30, 74, 30, 10), Shapes.Segment(22, 48, 74, 48, 10), Shapes.Segment(22, 66, 74, 66, 10))),
        ("icon_back", Shapes.Union(Shapes.Path(10, (46, 24), (22, 48), (46, 72)), Shapes.Segment(24, 48, 76, 48, 10))),
        ("icon_left", Shapes.Path(12, (58, 20), (32, 48), (58, 76))),
        ("icon_right", Shapes.Path(12, (38, 20), (64, 48), (38, 76))),
        ("icon_close", Shapes.Union(Shapes.Segment(26, 26, 70, 70, 10), Shapes.Segment(70, 26, 26, 70, 10))),
        ("icon_plus", Shapes.Union(Shapes.Segment(48, 20, 48, 76, 12), Shapes.Segment(20, 48, 76, 48, 12))),
        ("icon_home", Shapes.Union(
            Shapes.Polygon((48, 14), (84, 46), (74, 46), (74, 80), (56, 80), (56, 58), (40, 58), (40, 80), (22, 80), (22, 46), (12, 46)))),
        ("icon_settings", Gear()),
        ("icon_feedback", Shapes.Subtract(
            Shapes.Union(Shapes.RoundRect(12, 16, 72, 52, 16), Shapes.Polygon((26, 62), (22, 84), (46, 64))),
            Shapes.Union(Shapes.Circle(32, 42, 5), Shapes.Circle(48, 42, 5), Shapes.Circle(64, 42, 5)))),
        ("icon_edit", Shapes.Union(
            Shapes.Polygon((62, 14), (82, 34), (38, 78), (18, 58)),
            Shapes.Polygon((15, 63), (33, 81), (10, 86)))),
        ("icon_share", Shapes.Union(
            Shapes.Circle(68, 24, 11), Shapes.Circle(28, 48, 11), Shapes.Circle(68, 72, 11),
            Shapes.Segment(68, 24, 28, 48, 7), Shapes.Segment(28, 48, 68, 72, 7))),
        // A folder with its tab, for "open the pictures' folder".
        ("icon_folder", Shapes.Union(Shapes.RoundRect(12, 30, 72, 50, 8), Shapes.RoundRect(12, 20, 34, 20, 6))),
        ("icon_offline", Shapes.Union(
            Shapes.Subtract(Arcs(), Shapes.Segment(16, 16, 80, 80, 14)),
            Shapes.Segment(18, 18, 78, 78, 7))),
        ("icon_sound", Shapes.Union(
            Shapes.Polygon((14, 36), (30, 36), (50, 18), (50, 78), (30, 60), (14, 60)),
            Shapes.Intersect(Shapes.Ring(50, 48, 18, 7), (x, _) => 56 - x),
            Shapes.Intersect(Shapes.Ring(50, 48, 32, 7), (x, _) => 58 - x))),
        ("icon_vibrate", Shapes.Union(
            Shapes.Subtract(Shapes.RoundRect(32, 14, 32, 68, 8), Shapes.RoundRect(38, 22, 20, 48, 3)),
            Shapes.Path(5, (22, 30), (14, 38), (22, 46), (14, 54), (22, 62)),
            Shapes.Path(5, (74, 30), (82, 38), (74, 46), (82, 54), (74, 62)))),
        ("icon_star", Shapes.Star(48, 50, 40, 17, 5)),
        ("icon_info", Shapes.Subtract(Shapes.Circle(48, 48, 38), Shapes.Union(Shapes.Circle(48, 30, 6), Shapes.Segment(48, 44, 48, 68, 10)))),
    ];

    /// <summary>
    /// Joins a disc and eight round-ended teeth, then cuts the hub out of the whole.
    /// </summary>
    private static Sdf Gear()
    {
        // The disc's radius of 28 reaches past the teeth's inner ends at 24, so no gap shows
        // between tooth and body.
        var teeth = new List<Sdf> { Shapes.Circle(48, 48, 28) };
        for (var i = 0; i < 8; i++)
        {
            // One tooth every 45 degrees. Tooth 0 runs from (72, 48) to (84, 48), and its round
            // end adds 7, reaching x = 91 inside the 96 px canvas.
            var a = i * MathF.PI / 4f;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            teeth.Add(Shapes.Segment(48 + 24 * ca, 48 + 24 * sa, 48 + 36 * ca, 48 + 36 * sa, 14));
        }
        return Shapes.Subtract(Shapes.Union([.. teeth]), Shapes.Circle(48, 48, 12));
    }

    // Wi-fi arcs opening upwards, and the dot under them.
    private static Sdf Arcs()
    {
        // Negative in the quarter opening upwards from (48, 74). At (48, 40) it gives max(-34,
        // -34) = -34, inside; at (90, 60) it gives max(-14, 28) = 28, outside.
        Sdf up = (x, y) => MathF.Max(y - 74f, MathF.Abs(x - 48f) - (74f - y));
        return Shapes.Union(
            Shapes.Intersect(Shapes.Ring(48, 74, 50, 8), up),
            Shapes.Intersect(Shapes.Ring(48, 74, 32, 8), up),
            Shapes.Circle(48, 72, 8));
    }
}
