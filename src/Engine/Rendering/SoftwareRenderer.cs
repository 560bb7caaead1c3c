using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a subtree into pixels without a GPU: boxes (fill, gradient, corners, outline), sprites
/// pictures, text (<see cref="SoftwareText"/>) and the colour emoji inside it; rotation is ignored except by text. Used by the headless host's capture.
/// </summary>
public static class SoftwareRenderer
{
    public static PixelImage Capture(Node node, float pixelsPerUnit, IReadOnlySet<string>? hiddenLayers = null)
    {
        var w = Math.Max(1, (int)MathF.Round(node.Width * node.Scale.X * pixelsPerUnit));
        var h = Math.Max(1, (int)MathF.Round(node.Height * node.Scale.Y * pixelsPerUnit));
        var image = new PixelImage(w, h);
        var painter = new Painter(image);
        // Canvas units to picture pixels: the node's centre at the picture's centre, y flipped.
        var toPixels = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(w / 2f, h / 2f);
        foreach (var item in DrawList.Collect(node, hiddenLayers, Matrix3x2.Identity))
        {
            var r = Node.TransformRect(item.Node.LocalRect, item.World * toPixels);
            if (r.IsEmpty) continue;
            var scale = pixelsPerUnit * MathF.Abs(item.World.M11);
            switch (item.Node)
            {
                case Box b:
                    DrawBox(painter, b, r, scale, item.Alpha);
                    break;
                case Sprite s when s.Texture is { } t:
                    painter.DrawImage(t.Image, r.X, r.Y, r.Width, r.Height, item.Alpha * s.Color.Alpha);
                    break;
                case Picture p when p.DrawnTexture is { IsDestroyed: false } t:
                    painter.DrawImage(t.Image, r.X, r.Y, r.Width, r.Height, item.Alpha * p.Color.Alpha);
                    break;
                case Label l:
                    SoftwareText.Draw(image, l, item.World * toPixels, item.Alpha);
                    DrawEmoji(painter, l, item.World * toPixels, item.Alpha);
                    break;
            }
        }
        return image;
    }

    // A label's colour emoji, over its letters, so captures show them.
    private static void DrawEmoji(Painter painter, Label label, Matrix3x2 toPixels, float alpha)
    {
        foreach (var (cell, square) in EmojiPlacement.Of(label))
        {
            if (EmojiPlacement.CellImage(cell) is not { } img) return;
            var r = Node.TransformRect(square, toPixels);
            painter.DrawImage(img, r.X, r.Y, r.Width, r.Height, alpha);
        }
    }

    private static void DrawBox(Painter painter, Box b, Rect r, float scale, float alpha)
    {
        var radius = b.EffectiveRadius * scale;
        if (b.ShadowColor.A > 0)
        {
            var o = b.ShadowOffset * scale;
            painter.FillRoundedRect(r.X + o.X, r.Y - o.Y, r.Width, r.Height, radius, b.ShadowColor.MultiplyAlpha(alpha * 0.6f));
        }
        Paint fill = b.Color2 is { } c2
            ? b.Gradient == GradientDirection.Vertical
                ? Paint.Vertical(r.Y, b.Color.MultiplyAlpha(alpha), r.Y + r.Height, c2.MultiplyAlpha(alpha))
                : Paint.Linear(new Vector2(r.Left, 0), b.Color.MultiplyAlpha(alpha), new Vector2(r.Right, 0), c2.MultiplyAlpha(alpha))
            : b.Color.MultiplyAlpha(alpha);
        // In pixel space the rectangle's "Y" is its top edge (y down).
        painter.FillRoundedRect(r.X, r.Y, r.Width, r.Height, radius, fill);
        if (b.OutlineWidth > 0 && b.OutlineColor.A > 0)
            painter.StrokeRoundedRect(r.X, r.Y, r.Width, r.Height, radius, b.OutlineWidth * scale, b.OutlineColor.MultiplyAlpha(alpha));
    }
}
