using System.Numerics;

namespace Engine;

/// <summary>
/// Makes a node take taps: the topmost shown node (by draw order) whose collider is enabled and
/// whose rectangle holds the pointer gets the press; a click is a press and a release on it.
/// Switch a collider off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class Collider : Component
{
    /// <summary>Extra margin around the node's rectangle, in UI units (may be negative).</summary>
    public float Padding { get; set; }

    /// <summary>True when this node wants drags itself (a slider); otherwise drags go to the enclosing scroll view.</summary>
    public bool TakesDrag { get; set; }

    /// <summary>Pointer went down on the node.</summary>
    public event Action<Vector2>? Pressed;

    /// <summary>Pointer went up after a press on the node (also after a drag or a cancel).</summary>
    public event Action<Vector2>? Released;

    /// <summary>A press and a release on the node, without a drag in between.</summary>
    public event Action? Clicked;

    /// <summary>A drag moved (canvas position, delta in canvas units); only with <see cref="TakesDrag"/>.</summary>
    public event Action<Vector2, Vector2>? Dragged;

    public bool IsPressed { get; internal set; }

    internal bool Hit(Vector2 world) => Node.ContainsWorldPoint(world, Padding);

    internal void RaisePressed(Vector2 p)
    {
        IsPressed = true;
        Pressed?.Invoke(p);
    }

    internal void RaiseReleased(Vector2 p)
    {
        IsPressed = false;
        Released?.Invoke(p);
    }

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseDragged(Vector2 p, Vector2 delta) => Dragged?.Invoke(p, delta);

    /// <summary>Raises a click as if the node were tapped (the back key presses controls this way).</summary>
    public void Click() => Clicked?.Invoke();

    protected override void OnDisable()
    {
        IsPressed = false;
    }
}
