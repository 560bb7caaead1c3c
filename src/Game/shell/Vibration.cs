using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The desktop has no vibration motor: a vibration is a short shake of the screen, and like
/// the phone's it happens only while the player's vibration setting is on.
/// </summary>
public static class Vibration
{
    /// <summary>Shakes the screen for about the given time, when vibration is on.</summary>
    public static void Vibrate(ClientContext ctx, long milliseconds)
    {
        if (!(ctx.ProfileManager?.Vibration ?? true)) return;
        ctx.ScreenShake?.Shake(milliseconds);
    }
}

/// <summary>Shakes its element around its rest position, fading out.</summary>
public class ScreenShake : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float Amplitude = 14f;
    public const float MaxSeconds = 0.6f;

    private Vector2 _rest;
    private float _left;
    private float _length;

    /// <summary>True while a shake is running.</summary>
    public bool IsShaking => _left > 0f;

    protected override void Awake() => Ctx.ScreenShake = this;

    protected override void OnDestroy()
    {
        if (Ctx.ScreenShake == this) Ctx.ScreenShake = null;
    }

    public void Shake(long milliseconds)
    {
        if (milliseconds <= 0) return;
        if (!IsShaking) _rest = Node.Position;
        _length = Math.Min(milliseconds / 1000f, MaxSeconds);
        _left = _length;
    }

    protected override void Update(float deltaTime)
    {
        if (_left <= 0f) return;
        _left -= deltaTime;
        if (_left <= 0f)
        {
            Rest();
            return;
        }
        var t = _length - _left;
        var fall = _left / _length;
        Node.Position = _rest + new Vector2(MathF.Sin(t * 71f), MathF.Cos(t * 53f)) * Amplitude * fall;
        // Grown by the shake's reach, so no edge of the screen ever uncovers the window behind it.
        var grow = 1f + 2f * Amplitude * fall / MathF.Min(Engine.Host.CanvasWidth, Engine.Host.CanvasHeight);
        Node.Scale = new System.Numerics.Vector3(grow, grow, 1f);
    }

    private void Rest()
    {
        Node.Position = _rest;
        Node.Scale = System.Numerics.Vector3.One;
    }

    protected override void OnDisable()
    {
        if (_left > 0f) Rest();
        _left = 0f;
    }
}
