using System.Numerics;

namespace Engine;

public enum GradientDirection
{
    /// <summary><see cref="Box.Color"/> at the top, <see cref="Box.Color2"/> at the bottom.</summary>
    Vertical,
    /// <summary><see cref="Box.Color"/> at the left, <see cref="Box.Color2"/> at the right.</summary>
    Horizontal,
}

/// <summary>
/// A drawn rectangle: flat or gradient fill, round corners (a radius of half the shorter side or
/// more gives a pill or a circle), an outline and a soft drop shadow. Cards, pills, panels, dots.
/// </summary>
public class Box : Node
{
    public Box(float width = 0, float height = 0, Color? color = null, float cornerRadius = 0)
    {
        Width = width;
        Height = height;
        Color = color ?? Color.White;
        CornerRadius = cornerRadius;
    }

    public Color Color { get; set; }

    /// <summary>Second gradient colour; null for a flat fill.</summary>
    public Color? Color2 { get; set; }

    public GradientDirection Gradient { get; set; } = GradientDirection.Vertical;

    /// <summary>Corner radius in UI units, capped at half the shorter side.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline width in UI units, drawn inside the edge; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shadow colour; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>Shadow offset in UI units (y up: negative drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -6);

    /// <summary>How far the shadow's soft edge spreads, in UI units.</summary>
    public float ShadowBlur { get; set; } = 16f;

    public float EffectiveRadius => MathF.Min(MathF.Max(0, CornerRadius), MathF.Min(Width, Height) / 2f);

    /// <summary>A circle of the given diameter.</summary>
    public static Box Circle(float diameter, Color color) => new(diameter, diameter, color, diameter);

    /// <summary>A pill (fully rounded ends).</summary>
    public static Box Pill(float width, float height, Color color) => new(width, height, color, height);
}
