using System.Numerics;

namespace Engine;

public partial class Node
{
    private Vector2 _position;
    private float _width;
    private float _height;

    /// <summary>Local position in UI units (y up) from the parent's centre.</summary>
    public Vector2 Position
    {
        get => _position;
        set => _position = value;
    }

    public float X
    {
        get => _position.X;
        set => _position.X = value;
    }

    public float Y
    {
        get => _position.Y;
        set => _position.Y = value;
    }

    /// <summary>Local scale; z is kept for tweens and callers but does not affect 2D drawing.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Draw order: higher depth draws above (and takes taps first); ties go by tree order.</summary>
    public int Depth { get; set; }

    public float Width
    {
        get => _width;
        set => _width = MathF.Max(0, value);
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Max(0, value);
    }

    public Vector2 Size
    {
        get => new(_width, _height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>Adds to the depth of this node and every descendant (to lift a whole panel above another).</summary>
    public void ShiftDepth(int delta)
    {
        Depth += delta;
        foreach (var n in Descendants()) n.Depth += delta;
    }

    /// <summary>Descendants draw (and take taps) only inside this node's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Edges tied to the parent's edges; applied in the layout step.</summary>
    public Anchors? Anchors { get; set; }

    internal bool AnchorsApplied;

    /// <summary>Extra opacity factor of a widget's look (a disabled button); not tweened.</summary>
    protected virtual float LookAlpha => 1f;

    /// <summary>Extra scale factor of a widget's look (a pressed button).</summary>
    protected virtual float LookScale => 1f;

    /// <summary>Own opacity including the widget's look.</summary>
    public float DrawAlpha => Math.Clamp(Alpha, 0f, 1f) * LookAlpha;

    /// <summary>Opacity after multiplying every ancestor's.</summary>
    public float WorldAlpha
    {
        get
        {
            var a = 1f;
            for (var n = this; n != null; n = n.Parent) a *= n.DrawAlpha;
            return a;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var s = LookScale;
            var m = Matrix3x2.CreateScale(Scale.X * s, Scale.Y * s);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m.M31 = _position.X;
            m.M32 = _position.Y;
            return m;
        }
    }

    /// <summary>Local-to-canvas transform (the canvas: the root's frame, origin at its centre).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var n = Parent; n != null; n = n.Parent) m *= n.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => LocalToWorld(Vector2.Zero);
        set => _position = Parent == null ? value : Parent.WorldToLocal(value);
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    /// <summary>The node's own rectangle in its local frame.</summary>
    public Rect LocalRect => new(-_width / 2f, -_height / 2f, _width, _height);

    /// <summary>Canvas-space bounds of the node's own rectangle.</summary>
    public Rect WorldBounds => TransformRect(LocalRect, WorldMatrix);

    /// <summary>Canvas-space bounds of this node and every shown descendant with a size.</summary>
    public Rect SubtreeBounds
    {
        get
        {
            var r = WorldBounds;
            foreach (var n in Descendants(includeInactive: false))
                if (n.Width > 0 && n.Height > 0) r = r.Union(n.WorldBounds);
            return r;
        }
    }

    /// <summary>Whether a canvas point falls inside the node's own rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world, float padding = 0)
    {
        var p = WorldToLocal(world);
        return MathF.Abs(p.X) <= _width / 2f + padding && MathF.Abs(p.Y) <= _height / 2f + padding;
    }

    internal static Rect TransformRect(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var c = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.FromEdges(minX, minY, maxX, maxY);
    }

    /// <summary>Places the node from its anchors against the parent's rectangle now.</summary>
    public void ApplyAnchors()
    {
        if (Anchors == null || Parent == null) return;
        Anchors.Apply(this, Parent.Width, Parent.Height);
        AnchorsApplied = true;
    }
}
