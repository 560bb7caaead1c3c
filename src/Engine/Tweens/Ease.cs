namespace Engine;

/// <summary>The easing curve of a tween.</summary>
public enum Ease
{
    Linear,
    In,
    Out,
    InOut,
    /// <summary>Overshoots a little and settles: for pops and bounces.</summary>
    OutBack,
}

public static class Easing
{
    /// <summary>Maps linear progress 0..1 through the curve.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.In: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.Out: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOut: return 0.5f - MathF.Cos(t * MathF.PI) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                var u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }
}
