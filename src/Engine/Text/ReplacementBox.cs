using System.Numerics;

namespace Engine;

/// <summary>
/// The hollow box both hosts draw for the replacement mark when the face has no glyph for it,
/// in em from the glyph's left edge and the baseline (y up).
/// </summary>
public static class ReplacementBox
{
    /// <summary>Thickness of the box's edge in em.</summary>
    public const float Stroke = 0.07f;

    /// <summary>The box for a glyph of this advance: left edge, width, height; its bottom sits on the baseline.</summary>
    public static (float X, float Width, float Height, float Top) Of(float advance)
    {
        var inset = MathF.Min(0.08f, advance * 0.15f);
        var width = MathF.Max(0.2f, advance - 2 * inset);
        const float height = 0.7f;
        return (inset, width, height, height);
    }

    /// <summary>The box as two contours of opposite turn (outer edge, inner edge), for a scanline fill.</summary>
    public static IEnumerable<Vector2[]> Contours(float advance)
    {
        var (x, w, h, _) = Of(advance);
        yield return new[] { new Vector2(x, 0), new Vector2(x + w, 0), new Vector2(x + w, h), new Vector2(x, h) };
        var s = Stroke;
        yield return new[] { new Vector2(x + s, h - s), new Vector2(x + w - s, h - s), new Vector2(x + w - s, s), new Vector2(x + s, s) };
    }
}
