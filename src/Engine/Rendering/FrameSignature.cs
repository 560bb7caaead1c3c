using System.Numerics;

namespace Engine;

/// <summary>
/// A digest of everything a draw list shows: which nodes, where, how opaque, clipped how, and
/// each drawable's own look. Two frames with the same digest draw the same pixels, so a host
/// can leave the window as it is instead of drawing it again.
/// </summary>
public static class FrameSignature
{
    public static long Of(List<DrawItem> items)
    {
        var h = new HashCode();
        h.Add(items.Count);
        foreach (var item in items)
        {
            var n = item.Node;
            if (n is not (Box or Label or Sprite or Picture)) continue;
            h.Add(n);
            Add(ref h, item.World);
            h.Add(item.Alpha);
            h.Add(item.Clip);
            h.Add(n.Width);
            h.Add(n.Height);
            switch (n)
            {
                case Box b:
                    h.Add(b.Color);
                    h.Add(b.Color2);
                    h.Add(b.Gradient);
                    h.Add(b.CornerRadius);
                    h.Add(b.OutlineColor);
                    h.Add(b.OutlineWidth);
                    h.Add(b.ShadowColor);
                    h.Add(b.ShadowOffset);
                    h.Add(b.ShadowBlur);
                    break;
                case Label l:
                    h.Add(l.Text);
                    h.Add(l.Font);
                    h.Add(l.FontSize);
                    h.Add(l.Color);
                    h.Add(l.Align);
                    h.Add(l.VerticalAlign);
                    h.Add(l.Overflow);
                    h.Add(l.LineSpacing);
                    h.Add(l.MinFontSize);
                    // A field's label also draws its caret and selection, which blink and move
                    // without any change to the text.
                    if (l.Parent is TextInput input && input.IsFocused)
                    {
                        h.Add(input.CaretVisible);
                        h.Add(input.CaretIndex);
                        h.Add(input.SelectionAnchor);
                        h.Add(input.CaretColor);
                        h.Add(input.SelectionColor);
                    }
                    break;
                case Sprite s:
                    AddTexture(ref h, s.Texture);
                    h.Add(s.Color);
                    h.Add(s.PreserveAspect);
                    break;
                case Picture p:
                    AddTexture(ref h, p.Texture);
                    h.Add(p.Color);
                    h.Add(p.CornerRadius);
                    h.Add(p.Crop);
                    h.Add(p.PreserveAspect);
                    break;
            }
        }
        // Two halves of different seeds make an accidental match of a changed frame negligible.
        return ((long)h.ToHashCode() << 32) ^ (uint)Second(items);
    }

    private static int Second(List<DrawItem> items)
    {
        var h = new HashCode();
        h.Add(0x5bd1e995);
        foreach (var item in items)
        {
            h.Add(item.World.M31);
            h.Add(item.World.M32);
            h.Add(item.Alpha);
            if (item.Node is Label l) h.Add(l.Text?.Length ?? -1);
        }
        return h.ToHashCode();
    }

    private static void AddTexture(ref HashCode h, Texture? t)
    {
        h.Add(t);
        if (t == null) return;
        h.Add(t.Version);
        h.Add(t.IsDestroyed);
    }

    private static void Add(ref HashCode h, Matrix3x2 m)
    {
        h.Add(m.M11);
        h.Add(m.M12);
        h.Add(m.M21);
        h.Add(m.M22);
        h.Add(m.M31);
        h.Add(m.M32);
    }
}
