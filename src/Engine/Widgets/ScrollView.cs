using System.Numerics;

namespace Engine;

public enum ScrollDirection
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A clipped window onto <see cref="Content"/>. The content's origin sits on the window's top
/// edge (left edge when horizontal) at scroll 0, so content is built downward (rightward) from
/// there. Drags, the mouse wheel and <see cref="ScrollTo"/> move it, within the content's extent
/// (measured from its shown descendants each layout step). A flick keeps gliding and slows down.
/// </summary>
public class ScrollView : Node
{
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private double _lastDragTime;
    private float _extent;

    public ScrollView(float width = 0, float height = 0, string name = "scroll") : base(name)
    {
        Width = width;
        Height = height;
        ClipChildren = true;
        AddComponent<Collider>();
        Content = Add(new Node("content"));
    }

    public Node Content { get; }

    public ScrollDirection Direction { get; set; } = ScrollDirection.Vertical;

    /// <summary>UI units scrolled by one wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>Distance scrolled from the start, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollOffset => _offset;

    /// <summary>Length of the content along the scroll direction.</summary>
    public float ContentExtent => _extent;

    public float MaxScroll => MathF.Max(0, _extent - (Direction == ScrollDirection.Vertical ? Height : Width));

    public bool IsDragging => _dragging;

    public event Action<float>? Scrolled;

    /// <summary>Back to the start, stopping any glide.</summary>
    public void ResetPosition()
    {
        _velocity = 0;
        SetOffset(0);
    }

    public void ScrollTo(float offset)
    {
        _velocity = 0;
        SetOffset(offset);
    }

    /// <summary>Scrolls to a fraction of the way (0 = start, 1 = end).</summary>
    public void ScrollToNormalized(float t) => ScrollTo(Math.Clamp(t, 0f, 1f) * MaxScroll);

    internal void BeginDrag()
    {
        _dragging = true;
        _velocity = 0;
        _lastDragTime = Host?.Time ?? 0;
    }

    internal void DragBy(Vector2 delta)
    {
        // Dragging content up (positive y) reveals what is below: the offset grows.
        var d = Direction == ScrollDirection.Vertical ? delta.Y : -delta.X;
        var now = Host?.Time ?? 0;
        var dt = (float)Math.Max(now - _lastDragTime, 1.0 / 120);
        _lastDragTime = now;
        _velocity = d / dt;
        SetOffset(_offset + d);
    }

    internal void EndDrag()
    {
        _dragging = false;
        var sinceLast = (Host?.Time ?? 0) - _lastDragTime;
        if (sinceLast > 0.1) _velocity = 0;
    }

    internal void ScrollByWheel(float notches)
    {
        _velocity = 0;
        SetOffset(_offset - notches * WheelStep);
    }

    private void SetOffset(float value)
    {
        var v = Math.Clamp(value, 0, MaxScroll);
        if (Math.Abs(v - _offset) < 0.001f)
        {
            _offset = v;
            PlaceContent();
            return;
        }
        _offset = v;
        PlaceContent();
        Scrolled?.Invoke(_offset);
    }

    private void PlaceContent()
    {
        Content.Position = Direction == ScrollDirection.Vertical
            ? new Vector2(0, Height / 2f + _offset)
            : new Vector2(-Width / 2f - _offset, 0);
    }

    protected override void Tick(float deltaTime)
    {
        if (_dragging || MathF.Abs(_velocity) < 5f)
        {
            if (!_dragging) _velocity = 0;
            return;
        }
        SetOffset(_offset + _velocity * deltaTime);
        _velocity *= MathF.Exp(-4f * deltaTime);
        if (_offset <= 0 || _offset >= MaxScroll) _velocity = 0;
    }

    protected override void OnLayout()
    {
        _extent = MeasureContent();
        SetOffset(_offset);
    }

    private float MeasureContent()
    {
        var extent = 0f;
        var inv = Matrix3x2.Invert(Content.WorldMatrix, out var m) ? m : Matrix3x2.Identity;
        foreach (var n in Content.Descendants(includeInactive: false))
        {
            if (n.Width <= 0 || n.Height <= 0) continue;
            var r = TransformRect(n.LocalRect, n.WorldMatrix * inv);
            extent = Direction == ScrollDirection.Vertical ? MathF.Max(extent, -r.Bottom) : MathF.Max(extent, r.Right);
        }
        return extent;
    }
}
