using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>One input event as the window system reported it, in window pixels.</summary>
internal readonly record struct RawEvent(RawKind Kind, double X, double Y, int Code, int Mods, string? Text = null);

internal enum RawKind
{
    Cursor,
    ButtonDown,
    ButtonUp,
    Scroll,
    KeyDown,
    KeyRepeat,
    Text,
    Refresh,
}

/// <summary>
/// Hears the window's events as they happen, between frames, through the window library's own
/// callbacks (each one handed on to raylib afterwards, so its state stays right). Raylib alone
/// keeps only the state at each frame, which loses a press and a release that both fall
/// between two frames. Also lets the loop sleep until the next event.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Press = 1, Repeat = 2;
    private const int ModCtrl = 2, ModSuper = 8;

    private static readonly List<RawEvent> Pending = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _prevButton;
    private static delegate* unmanaged<IntPtr, double, double, void> _prevCursor;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _prevKey;
    private static delegate* unmanaged<IntPtr, uint, void> _prevChar;
    private static delegate* unmanaged<IntPtr, double, double, void> _prevScroll;
    private static delegate* unmanaged<IntPtr, void> _prevRefresh;
    private static delegate* unmanaged<double, void> _waitTimeout;
    private static delegate* unmanaged<void> _postEmpty;
    private static bool _ctrlHeld;
    private static bool _altGrHeld;

    /// <summary>Whether the callbacks are in place (false: the host reads raylib's per-frame state).</summary>
    public static bool Hooked { get; private set; }

    public static bool CanWait => _waitTimeout != null;

    public static bool Install()
    {
        if (Hooked) return true;
        var fns = NativeSymbols.Find("glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback",
            "glfwSetCharCallback", "glfwSetScrollCallback", "glfwSetWindowRefreshCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent");
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (fns == null || window == IntPtr.Zero) return false;
        _prevButton = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)fns["glfwSetMouseButtonCallback"])(window, &OnButton);
        _prevCursor = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, double, double, void>, delegate* unmanaged<IntPtr, double, double, void>>)fns["glfwSetCursorPosCallback"])(window, &OnCursor);
        _prevKey = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)fns["glfwSetKeyCallback"])(window, &OnKey);
        _prevChar = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, uint, void>, delegate* unmanaged<IntPtr, uint, void>>)fns["glfwSetCharCallback"])(window, &OnChar);
        _prevScroll = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, double, double, void>, delegate* unmanaged<IntPtr, double, double, void>>)fns["glfwSetScrollCallback"])(window, &OnScroll);
        _prevRefresh = ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, void>, delegate* unmanaged<IntPtr, void>>)fns["glfwSetWindowRefreshCallback"])(window, &OnRefresh);
        _waitTimeout = (delegate* unmanaged<double, void>)fns["glfwWaitEventsTimeout"];
        _postEmpty = (delegate* unmanaged<void>)fns["glfwPostEmptyEvent"];
        Hooked = true;
        return true;
    }

    /// <summary>Takes the events heard since the last call, oldest first.</summary>
    public static void Drain(List<RawEvent> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>Sleeps until an event arrives or the time passes (events are heard meanwhile).</summary>
    public static void Wait(double seconds)
    {
        Volatile.Write(ref _wakePending, 0);
        if (_waitTimeout != null) _waitTimeout(Math.Max(0, seconds));
        else if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Ends a <see cref="Wait"/> early; safe from any thread.</summary>
    public static void Wake()
    {
        // One wake-up per wait is enough, however many events ask (a busy server asks often).
        if (_postEmpty == null || Interlocked.Exchange(ref _wakePending, 1) == 1) return;
        _postEmpty();
    }

    private static int _wakePending;

    /// <summary>The window is closing: no more wake-ups are posted to it.</summary>
    public static void Closing() => _postEmpty = null;

    // Text typed between two other events joins into one run, so letters and keys keep their order.
    private static void AddText(uint codepoint)
    {
        if (codepoint < 32 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF || (_ctrlHeld && !_altGrHeld)) return;
        var s = char.ConvertFromUtf32((int)codepoint);
        if (Pending.Count > 0 && Pending[^1].Kind == RawKind.Text)
            Pending[^1] = Pending[^1] with { Text = Pending[^1].Text + s };
        else Pending.Add(new RawEvent(RawKind.Text, 0, 0, 0, 0, s));
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr w, int button, int action, int mods)
    {
        if (button == 0) Pending.Add(new RawEvent(action == Press ? RawKind.ButtonDown : RawKind.ButtonUp, double.NaN, double.NaN, button, mods));
        if (_prevButton != null) _prevButton(w, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(IntPtr w, double x, double y)
    {
        Pending.Add(new RawEvent(RawKind.Cursor, x, y, 0, 0));
        if (_prevCursor != null) _prevCursor(w, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        _ctrlHeld = (mods & (ModCtrl | ModSuper)) != 0;
        const int rightAlt = 346, leftCtrl = 341, rightCtrl = 345, leftSuper = 343, rightSuper = 347;
        if (key == rightAlt) _altGrHeld = action != 0;
        // The modifier's own event reports the state before it: follow the key itself.
        if (key is leftCtrl or rightCtrl or leftSuper or rightSuper) _ctrlHeld = action != 0;
        if (action == Press) Pending.Add(new RawEvent(RawKind.KeyDown, 0, 0, key, mods));
        else if (action == Repeat) Pending.Add(new RawEvent(RawKind.KeyRepeat, 0, 0, key, mods));
        if (_prevKey != null) _prevKey(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr w, uint codepoint)
    {
        AddText(codepoint);
        if (_prevChar != null) _prevChar(w, codepoint);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr w, double x, double y)
    {
        Pending.Add(new RawEvent(RawKind.Scroll, x, y, 0, 0));
        if (_prevScroll != null) _prevScroll(w, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(IntPtr w)
    {
        Pending.Add(new RawEvent(RawKind.Refresh, 0, 0, 0, 0));
        if (_prevRefresh != null) _prevRefresh(w);
    }
}
