using System.Numerics;

namespace Engine;

/// <summary>Moves the node's local position.</summary>
public sealed class PositionTween : Tween<Vector2>
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Read() => Node.Position;
    protected override void Write(Vector2 value) => Node.Position = value;
}

/// <summary>Changes the node's scale.</summary>
public sealed class ScaleTween : Tween<Vector3>
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Read() => Node.Scale;
    protected override void Write(Vector3 value) => Node.Scale = value;
}

/// <summary>A tween of one number, moved in a straight line.</summary>
public abstract class FloatTween : Tween<float>
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Fades the node's opacity.</summary>
public sealed class AlphaTween : FloatTween
{
    protected override float Read() => Node.Alpha;
    protected override void Write(float value) => Node.Alpha = Math.Clamp(value, 0f, 1f);
}

/// <summary>Changes the node's height.</summary>
public sealed class HeightTween : FloatTween
{
    protected override float Read() => Node.Height;
    protected override void Write(float value) => Node.Height = value;
}

/// <summary>Turns the node about the view axis (degrees).</summary>
public sealed class RotationTween : FloatTween
{
    protected override float Read() => Node.Rotation;
    protected override void Write(float value) => Node.Rotation = value;
}

/// <summary>
/// One-call tweens: <c>panel.FadeTo(1, 0.5f).Then(...)</c>. Each starts from the present value,
/// reuses the node's tween of that kind (replacing a running one and its completion actions) and
/// plays it forward.
/// </summary>
public static class TweenExtensions
{
    public static PositionTween MoveTo(this Node node, Vector2 to, float duration, Ease ease = Ease.Linear) =>
        Start<PositionTween, Vector2>(node, to, duration, ease);

    public static PositionTween MoveTo(this Node node, float x, float y, float duration, Ease ease = Ease.Linear) =>
        MoveTo(node, new Vector2(x, y), duration, ease);

    public static ScaleTween ScaleTo(this Node node, float to, float duration, Ease ease = Ease.Linear) =>
        Start<ScaleTween, Vector3>(node, new Vector3(to, to, to), duration, ease);

    public static ScaleTween ScaleTo(this Node node, Vector3 to, float duration, Ease ease = Ease.Linear) =>
        Start<ScaleTween, Vector3>(node, to, duration, ease);

    public static AlphaTween FadeTo(this Node node, float to, float duration, Ease ease = Ease.Linear) =>
        Start<AlphaTween, float>(node, to, duration, ease);

    public static HeightTween HeightTo(this Node node, float to, float duration, Ease ease = Ease.Linear) =>
        Start<HeightTween, float>(node, to, duration, ease);

    public static RotationTween RotateTo(this Node node, float degrees, float duration, Ease ease = Ease.Linear) =>
        Start<RotationTween, float>(node, degrees, duration, ease);

    /// <summary>The node's tween of the given kind, added when missing (not started).</summary>
    public static T GetTween<T>(this Node node) where T : Tween, new()
    {
        var t = node.GetComponent<T>();
        if (t == null)
        {
            t = node.AddComponent(new T());
            t.Stop();
        }
        return t;
    }

    /// <summary>Stops every tween on the node where it is, without running completion actions.</summary>
    public static void StopTweens(this Node node)
    {
        foreach (var t in node.GetComponents<Tween>()) t.Stop();
    }

    private static TTween Start<TTween, TValue>(Node node, TValue to, float duration, Ease ease)
        where TTween : Tween<TValue>, new() where TValue : struct
    {
        var t = node.GetTween<TTween>();
        t.Stop();
        t.ClearCompletions();
        t.SetFromCurrent();
        t.To = to;
        t.Duration = MathF.Max(0, duration);
        t.StartDelay = 0;
        t.Ease = ease;
        t.ResetProgress();
        t.PlayForward();
        return t;
    }
}
