using System.Numerics;

namespace Engine;

/// <summary>
/// Routes the host's input to the scene once per frame: taps to the topmost enabled collider,
/// drags and the wheel to scroll views, keys and text to the focused text input, Escape to
/// <see cref="BackPressed"/>.
/// </summary>
public sealed class InputRouter
{
    private readonly Host _host;
    private readonly Queue<InputEvent> _queue = new();
    private Collider? _pressed;
    private Vector2 _pressPos;
    private Vector2 _lastPos;
    private bool _dragging;
    private Collider? _dragCollider;
    private ScrollView? _dragScroll;

    internal InputRouter(Host host)
    {
        _host = host;
    }

    /// <summary>Movement in UI units before a press turns into a drag (and stops being a click).</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The back key (Escape).</summary>
    public event Action? BackPressed;

    /// <summary>Keys not taken by a focused text input.</summary>
    public event Action<KeyEvent>? KeyPressed;

    public TextInput? Focused { get; private set; }

    public Vector2 PointerPosition => _lastPos;

    public bool IsPointerDown => _pressed != null || _dragScroll != null;

    /// <summary>Queues an event for the next frame's input step.</summary>
    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    /// <summary>Whether events wait for the next input step.</summary>
    public bool HasPending => _queue.Count > 0;

    /// <summary>Gives a text input the keyboard focus (null removes it).</summary>
    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.OnFocusChanged(false);
        input?.OnFocusChanged(true);
    }

    /// <summary>The node that a tap at this canvas point would reach, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint) => HitCollider(canvasPoint)?.Node;

    // The window draws nothing outside the canvas, so a press in the letterbox reaches nothing
    // (not a panel slid past the canvas edge).
    private static bool OnCanvas(Vector2 p) => MathF.Abs(p.X) <= Host.CanvasWidth / 2f && MathF.Abs(p.Y) <= Host.CanvasHeight / 2f;

    private Collider? HitCollider(Vector2 p)
    {
        if (!OnCanvas(p)) return null;
        var items = DrawList.Collect(_host.Root, _host.HiddenLayers);
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Alpha <= 0.001f) continue;
            if (item.Clip is { } clip && !clip.Contains(p)) continue;
            var c = item.Node.Collider;
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (c.Hit(p)) return c;
        }
        return null;
    }

    internal void Process()
    {
        if (Focused != null && (!Focused.IsShown || !Focused.Interactable)) Focus(null);
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            var settles = false;
            try { settles = Handle(e); }
            catch (Exception ex) { Log.Error($"Input handler failed: {ex}"); }
            // What a click or a key changes (a new screen, a popup) is laid out before the next
            // event is aimed at it: the rest waits, in order, for the next frame.
            if (settles) break;
        }
    }

    /// <summary>Handles one event; true when it may have changed the scene.</summary>
    private bool Handle(InputEvent e)
    {
        switch (e)
        {
            case PointerEvent { Phase: PointerPhase.Down } p: Down(p.Position); return false;
            case PointerEvent { Phase: PointerPhase.Move } p: Move(p.Position); return false;
            case PointerEvent { Phase: PointerPhase.Up } p: return Up(p.Position);
            case WheelEvent w: Wheel(w); return false;
            case KeyEvent k:
                var typing = Focused != null && k.Key is not (Engine.Key.Escape or Engine.Key.Enter or Engine.Key.Tab);
                Key(k);
                return !typing;
            case TextEvent t:
                if (Focused != null) Focused.Type(t.Text);
                return false;
        }
        return false;
    }

    private void Down(Vector2 p)
    {
        _lastPos = _pressPos = p;
        _dragging = false;
        _dragCollider = null;
        _dragScroll = null;
        _pressed = HitCollider(p);
        var input = _pressed?.Node as TextInput;
        if (input != null && input.Interactable) Focus(input);
        else Focus(null);
        _pressed?.RaisePressed(p);
        if (_pressed == null) _dragScroll = ScrollViewAt(p, null);
        else if (input != null) input.PlaceCaretAt(p, extend: false);
    }

    private void Move(Vector2 p)
    {
        var delta = p - _lastPos;
        _lastPos = p;
        if (_pressed == null && _dragScroll == null) return;
        if (!_dragging)
        {
            if (Vector2.Distance(p, _pressPos) < DragThreshold)
            {
                if (_pressed?.Node is TextInput ti) ti.PlaceCaretAt(p, extend: true);
                return;
            }
            _dragging = true;
            if (_pressed != null && _pressed.TakesDrag) _dragCollider = _pressed;
            else if (_pressed?.Node is not TextInput)
            {
                // A list inside a list: the drag goes to the nearest one that scrolls its way.
                var d0 = p - _pressPos;
                var way = MathF.Abs(d0.Y) >= MathF.Abs(d0.X) ? ScrollDirection.Vertical : ScrollDirection.Horizontal;
                _dragScroll = ScrollViewAt(_pressPos, _pressed?.Node, way) ?? _dragScroll ?? ScrollViewAt(_pressPos, _pressed?.Node);
            }
            if (_dragScroll != null) _dragScroll.BeginDrag();
            delta = p - _pressPos;
        }
        if (_dragCollider != null) _dragCollider.RaiseDragged(p, delta);
        else if (_dragScroll != null) _dragScroll.DragBy(delta);
        else if (_pressed?.Node is TextInput ti) ti.PlaceCaretAt(p, extend: true);
    }

    private bool Up(Vector2 p)
    {
        _lastPos = p;
        var pressed = _pressed;
        _pressed = null;
        if (_dragScroll != null) _dragScroll.EndDrag();
        _dragScroll = null;
        _dragCollider = null;
        if (pressed == null) return false;
        pressed.RaiseReleased(p);
        if (!_dragging && pressed.IsActiveAndEnabled && HitCollider(p) == pressed) pressed.RaiseClicked();
        _dragging = false;
        return true;
    }

    private void Wheel(WheelEvent w)
    {
        var target = ScrollViewAt(w.Position, HitTest(w.Position));
        target?.ScrollByWheel(w.Notches);
    }

    private void Key(KeyEvent k)
    {
        if (k.Key == Engine.Key.Escape)
        {
            if (Focused != null) Focus(null);
            BackPressed?.Invoke();
            return;
        }
        if (Focused != null)
        {
            Focused.HandleKey(k);
            return;
        }
        KeyPressed?.Invoke(k);
    }

    private ScrollView? ScrollViewAt(Vector2 p, Node? from, ScrollDirection? way = null)
    {
        for (var n = from; n != null; n = n.Parent)
            if (n is ScrollView sv && sv.IsShown && sv.ContainsWorldPoint(p) && (way == null || sv.Direction == way)) return sv;
        if (way != null || !OnCanvas(p)) return null;
        var items = DrawList.Collect(_host.Root, _host.HiddenLayers);
        for (var i = items.Count - 1; i >= 0; i--)
            if (items[i].Node is ScrollView sv && sv.ContainsWorldPoint(p) && (items[i].Clip is not { } c || c.Contains(p)))
                return sv;
        return null;
    }
}
