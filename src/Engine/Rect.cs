/*
 * Immutable float geometry: edges and centre are worked out from the stored corner and size on
 * each read, and the factories and set operations return new values. A negative size is kept as
 * given and counts as empty in IsEmpty.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle given by its lower-left corner and size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Right => X + Width;
    public float Bottom => Y;
    public float Top => Y + Height;
    public float CenterX => X + Width / 2f;
    public float CenterY => Y + Height / 2f;
    public System.Numerics.Vector2 Center => new(CenterX, CenterY);

    public static Rect FromCenter(System.Numerics.Vector2 center, float width, float height) =>
        new(center.X - width / 2f, center.Y - height / 2f, width, height);

    public static Rect FromEdges(float left, float bottom, float right, float top) =>
        new(left, bottom, right - left, top - bottom);

    /// <summary>
    /// All four edges are inclusive, so a point on a border shared by two rectangles is inside
    /// both.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    /// <summary>
    /// Rectangles that are apart or only touch give a zero-size result, not a negative one: spans 0
    /// to 10 and 10 to 20 give l = r = 10, which IsEmpty reports.
    /// </summary>
    public Rect Intersect(Rect o)
    {
        var l = MathF.Max(Left, o.Left);
        var b = MathF.Max(Bottom, o.Bottom);
        var r = MathF.Min(Right, o.Right);
        var t = MathF.Min(Top, o.Top);
        return r <= l || t <= b ? new Rect(l, b, 0, 0) : FromEdges(l, b, r, t);
    }

    public Rect Union(Rect o) => FromEdges(
        MathF.Min(Left, o.Left), MathF.Min(Bottom, o.Bottom), MathF.Max(Right, o.Right), MathF.Max(Top, o.Top));

    public bool IsEmpty => Width <= 0 || Height <= 0;
}
