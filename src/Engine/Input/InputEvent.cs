using System.Numerics;

namespace Engine;

/// <summary>Editing and navigation keys the engine understands.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
}

public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>An input event in canvas coordinates (UI units, y up, origin at the canvas centre).</summary>
public abstract record InputEvent;

public sealed record PointerEvent(PointerPhase Phase, Vector2 Position) : InputEvent;

/// <summary>Mouse wheel: positive <see cref="Notches"/> scroll toward the start (up).</summary>
public sealed record WheelEvent(Vector2 Position, float Notches) : InputEvent;

public sealed record KeyEvent(Key Key, bool Ctrl = false, bool Shift = false) : InputEvent;

/// <summary>Typed text (one or more characters).</summary>
public sealed record TextEvent(string Text) : InputEvent;
