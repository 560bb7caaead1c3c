using System.Numerics;

namespace Engine;

/// <summary>
/// Runs a scene with no window, GPU or sound device, on a <see cref="ManualClock"/>. Tests build
/// a tree under <see cref="Host.Root"/>, step frames and feed input; each input helper queues the
/// events and runs one frame so that they are handled.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(ManualClock? clock = null) : this(clock ?? new ManualClock(), 0)
    {
    }

    private HeadlessHost(ManualClock clock, int _) : base(clock)
    {
        ManualClock = clock;
    }

    public ManualClock ManualClock { get; }

    /// <summary>The scale of the window this host stands in for (window pixels per canvas unit).</summary>
    public float WindowScale { get; set; } = 1f;

    public override float PixelsPerUnit => WindowScale;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        ManualClock.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 60f)
    {
        var end = ManualClock.Now + seconds - 1e-9;
        while (ManualClock.Now < end) Step((float)Math.Min(frameSeconds, end - ManualClock.Now + 1e-9));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, float frameSeconds = 1f / 60f)
    {
        var end = ManualClock.Now + maxSeconds;
        while (!condition())
        {
            if (ManualClock.Now >= end) return false;
            Step(frameSeconds);
        }
        return true;
    }

    /// <summary>A press and a release at the centre of a node, then one frame.</summary>
    public void Tap(Node node) => Tap(node.WorldPosition);

    public void Tap(Vector2 canvasPoint)
    {
        Input.Enqueue(new PointerEvent(PointerPhase.Down, canvasPoint));
        Input.Enqueue(new PointerEvent(PointerPhase.Up, canvasPoint));
        Step();
    }

    /// <summary>Presses at one point, moves to another over several frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Input.Enqueue(new PointerEvent(PointerPhase.Down, from));
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.Enqueue(new PointerEvent(PointerPhase.Move, Vector2.Lerp(from, to, i / (float)steps)));
            Step();
        }
        Input.Enqueue(new PointerEvent(PointerPhase.Up, to));
        Step();
    }

    public void Wheel(Vector2 canvasPoint, float notches)
    {
        Input.Enqueue(new WheelEvent(canvasPoint, notches));
        Step();
    }

    public void PressKey(Key key, bool ctrl = false, bool shift = false)
    {
        Input.Enqueue(new KeyEvent(key, ctrl, shift));
        Step();
    }

    /// <summary>Types text into the focused input.</summary>
    public void TypeText(string text)
    {
        Input.Enqueue(new TextEvent(text));
        Step();
    }

    /// <summary>The back key.</summary>
    public void Back() => PressKey(Key.Escape);

    protected override void Render()
    {
    }

    /// <summary>Renders boxes, sprites and pictures in software (text is not drawn headless).</summary>
    public override PixelImage Capture(Node node, float pixelsPerUnit = 1f) => SoftwareRenderer.Capture(node, pixelsPerUnit, HiddenLayers);
}
