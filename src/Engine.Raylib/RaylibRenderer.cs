/*
 * Turns a list of scene items into raylib calls, placing them by matrix and clipping them by
 * scissor. Draw walks the list in order, sets the scissor and matrix for an item, then hands the
 * node to the drawing method for its type, which works in local units with y down and the node's
 * centre at the origin. The pixel scale taken from the matrix travels along so that curves, fonts
 * and painted gradients match their size on the target. Fonts come from a cache owned here, while
 * pictures and rounded gradients go through the shared texture uploader given to the constructor.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws a draw list with raylib under a canvas-to-target transform.</summary>
internal sealed class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Picture of one box's rounded gradient with the inputs it was painted from. Key means
    /// something only once Texture is set, so the null test has to come first.
    /// </summary>
    private sealed class BoxCache
    {
        public (float W, float H, float R, Color C1, Color C2, GradientDirection G, float Px) Key;
        public Engine.Texture? Texture;
    }

    private readonly RaylibFonts _fonts = new();

    /// <summary>Marks the start of a frame drawn to the window.</summary>
    public void NextFrame() => _fonts.NextFrame();

    /// <summary>Lets go of the baked font sizes the last drawn frame did not use; returns the bytes freed.</summary>
    public long ReleaseUnusedFonts() => _fonts.ReleaseUnused();
    private readonly RaylibTextures _textures;
    /// <summary>
    /// Weak keys let a Box be collected although it has an entry here.
    /// </summary>
    private readonly ConditionalWeakTable<Box, BoxCache> _boxCache = new();

    public RaylibRenderer(RaylibTextures textures)
    {
        _textures = textures;
    }

    /// <summary>
    /// Draws the items. <paramref name="canvasToTarget"/> maps canvas units (y up) to target
    /// pixels (y down); <paramref name="baseClip"/> (target pixels) bounds everything.
    /// </summary>
    public void Draw(List<DrawItem> items, Matrix3x2 canvasToTarget, Engine.Rect? baseClip)
    {
        // Nodes and canvas have y up but the drawing methods use y down; this flip, applied first
        // in the matrix product, joins the two.
        var flip = Matrix3x2.CreateScale(1, -1);
        Engine.Rect? current = null;
        var scissorOn = false;
        foreach (var item in items)
        {
            // At 0.002 even an opaque colour reaches just 0.51 of 255, so there is nothing worth
            // drawing.
            if (item.Alpha <= 0.002f) continue;
            var node = item.Node;
            if (node is not (Box or Label or Sprite or Picture)) continue;

            var clip = baseClip;
            // The item's clip is in canvas units and goes through canvasToTarget without the
            // node's World, then narrows the base clip rather than replacing it.
            if (item.Clip is { } c)
            {
                var r = Node.TransformRect(c, canvasToTarget);
                clip = clip is { } b ? b.Intersect(r) : r;
            }
            if (clip is { IsEmpty: true }) continue;
            // Neighbours with the same clip share one scissor, because switching it makes raylib
            // flush its batch. The second test catches a change between clipped and unclipped.
            if (clip != current || (clip.HasValue != scissorOn))
            {
                if (scissorOn) RL.EndScissorMode();
                scissorOn = false;
                if (clip is { } cr)
                {
                    RL.BeginScissorMode((int)MathF.Floor(cr.X), (int)MathF.Floor(cr.Y), (int)MathF.Ceiling(cr.Width), (int)MathF.Ceiling(cr.Height));
                    scissorOn = true;
                }
                current = clip;
            }

            // Row-vector order: a local point is flipped, placed by World, then mapped to target
            // pixels. Changing the order would move or mirror the node.
            var m = flip * item.World * canvasToTarget;
            // Skip what lies wholly outside the visible area (long scrolled lists, slid-out panels).
            if (clip is { } visible && !Overlaps(Node.TransformRect(Extent(node), m), visible)) continue;
            // The determinant is the signed area scale, so its root is the average length scale. A
            // canvas at (2, -2) with the flip gives 4, a pixel scale of 2; a World scale of (-1,
            // 1) makes it -4, which is the same scale but mirrored.
            var det = m.M11 * m.M22 - m.M12 * m.M21;
            var pixelScale = MathF.Sqrt(MathF.Abs(det));
            // A mirrored node (a negative scale) turns its triangles around; culling would drop them.
            var mirrored = det < 0;
            if (mirrored)
            {
                // Culling applies when the batch is flushed, so what is already queued must go out
                // before the switch, and the mirrored node itself before culling returns.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
            }
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToMatrix4(m));
            // The finally block keeps the matrix stack and culling balanced even if drawing a node
            // throws.
            try
            {
                switch (node)
                {
                    case Box box: DrawBox(box, item.Alpha, pixelScale); break;
                    case Label label: DrawLabel(label, item.Alpha, pixelScale); break;
                    case Sprite sprite when sprite.Texture is { } t: DrawTexture(t, sprite.Width, sprite.Height, sprite.Color, item.Alpha, sprite.PreserveAspect); break;
                    case Picture pic when pic.DrawnTexture is { IsDestroyed: false } t: DrawTexture(t, pic.Width, pic.Height, pic.Color, item.Alpha, pic.PreserveAspect); break;
                }
            }
            finally
            {
                Rlgl.PopMatrix();
                if (mirrored)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                }
            }
        }
        if (scissorOn) RL.EndScissorMode();
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Engine.Rect a, Engine.Rect b) =>
        a.Left < b.Right && a.Right > b.Left && a.Bottom < b.Top && a.Top > b.Bottom;

    /// <summary>Local area a node may paint, its rectangle grown by shadows or overflowing text.</summary>
    private static Engine.Rect Extent(Node node)
    {
        var r = node.LocalRect;
        switch (node)
        {
            // Growing all sides by the larger offset plus the blur makes the offset's direction
            // irrelevant, so the flip in the matrix cannot matter.
            case Box b when b.ShadowColor.A > 0:
                var g = b.ShadowBlur + MathF.Max(MathF.Abs(b.ShadowOffset.X), MathF.Abs(b.ShadowOffset.Y));
                return new Engine.Rect(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
            // A generous bound, as text may be larger than its label. With font size 20, a layout
            // of 100 x 24 and a rectangle of 80 x 30, the result is 140 x 100 around the origin.
            case Label l:
                var layout = l.Layout;
                var w = MathF.Max(r.Width, layout.Width) + l.FontSize * 2;
                var h = MathF.Max(r.Height, layout.Height) * 2 + l.FontSize * 2;
                return new Engine.Rect(-w / 2f, -h / 2f, w, h);
            default:
                return r;
        }
    }

    /// <summary>
    /// System.Numerics keeps translation in the fourth row; the transpose moves it to the fourth
    /// column, where raylib expects it.
    /// </summary>
    private static Matrix4x4 ToMatrix4(Matrix3x2 m) => Matrix4x4.Transpose(new Matrix4x4(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1));

    private static Raylib_cs.Color ToRl(Engine.Color c, float alpha = 1f) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    private void DrawBox(Box box, float alpha, float pixelScale)
    {
        float w = box.Width, h = box.Height;
        if (w <= 0 || h <= 0) return;
        var radius = box.EffectiveRadius;
        var rect = new Rectangle(-w / 2f, -h / 2f, w, h);
        // Goes first so that the fill covers the shadow's middle.
        if (box.ShadowColor.A > 0) DrawShadow(box, alpha, radius);
        if (box.Color2 is { } c2 && box.Color2 != box.Color)
        {
            if (radius <= 0.5f)
            {
                if (box.Gradient == GradientDirection.Vertical)
                    RL.DrawRectangleGradientEx(rect, ToRl(box.Color, alpha), ToRl(c2, alpha), ToRl(c2, alpha), ToRl(box.Color, alpha));
                else
                    RL.DrawRectangleGradientEx(rect, ToRl(box.Color, alpha), ToRl(box.Color, alpha), ToRl(c2, alpha), ToRl(c2, alpha));
            }
            else DrawGradientRounded(box, c2, alpha, pixelScale);
        }
        else if (radius <= 0.5f) RL.DrawRectangleRec(rect, ToRl(box.Color, alpha));
        else RL.DrawRectangleRounded(rect, Roundness(radius, w, h), Segments(radius, pixelScale), ToRl(box.Color, alpha));

        if (box.OutlineWidth > 0 && box.OutlineColor.A > 0)
        {
            var t = box.OutlineWidth;
            var inner = new Rectangle(-w / 2f + t / 2f, -h / 2f + t / 2f, w - t, h - t);
            // Insetting by half the outline and shortening the radius by the same amount keeps the
            // corner centres in place: radius 10 and width 4 give an inset of 2 and a radius of 8.
            var r = MathF.Max(0, radius - t / 2f);
            if (r <= 0.5f) RL.DrawRectangleLinesEx(new Rectangle(-w / 2f, -h / 2f, w, h), t, ToRl(box.OutlineColor, alpha));
            else RL.DrawRectangleRoundedLinesEx(inner, Roundness(r, inner.Width, inner.Height), Segments(r, pixelScale), t, ToRl(box.OutlineColor, alpha));
        }
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side: radius 10 on 100 x 40 gives 0.5.
    /// The floor of 1e-3 prevents division by zero.
    /// </summary>
    private static float Roundness(float radius, float w, float h) => Math.Clamp(radius * 2f / MathF.Max(1e-3f, MathF.Min(w, h)), 0f, 1f);

    /// <summary>
    /// Follows the radius in target pixels: radius 20 at scale 2 gives 20 segments, held between 6
    /// and 36.
    /// </summary>
    private static int Segments(float radius, float pixelScale) => Math.Clamp((int)(radius * pixelScale / 2f), 6, 36);

    /// <summary>
    /// Imitates blur with six translucent rounded rectangles, largest first, whose overlap grows
    /// denser towards the middle. A blur of 12 enlarges them by 12, 10, down to 2. The y offset is
    /// subtracted because it points up while drawing goes down.
    /// </summary>
    private static void DrawShadow(Box box, float alpha, float radius)
    {
        const int layers = 6;
        var blur = MathF.Max(1, box.ShadowBlur);
        var o = box.ShadowOffset;
        for (var i = layers; i >= 1; i--)
        {
            var grow = blur * i / layers;
            float w = box.Width + grow, h = box.Height + grow;
            var r = radius + grow / 2f;
            var rect = new Rectangle(-w / 2f + o.X, -h / 2f - o.Y, w, h);
            var a = alpha * box.ShadowColor.Alpha / layers * 1.3f;
            // Alpha is set to 255 since the layer's strength, including the shadow's own opacity,
            // is already in a.
            RL.DrawRectangleRounded(rect, Roundness(r, w, h), 12, ToRl(box.ShadowColor with { A = 255 }, a));
        }
    }

    private void DrawGradientRounded(Box box, Engine.Color c2, float alpha, float pixelScale)
    {
        // Raylib has no rounded gradient; paint one once per size and colour and draw it as a picture.
        var cache = _boxCache.GetOrCreateValue(box);
        // Quarter steps let a slowly changing scale reuse the picture: 1.3 becomes 1.25. A tiny
        // scale can round to 0, which the clamp below turns into a one-pixel image.
        var px = MathF.Round(pixelScale * 4f) / 4f;
        // Opacity is left out and applied when the picture is drawn, so fading a box does not
        // repaint it. Any new input that alters the picture must join this key.
        var key = (box.Width, box.Height, box.EffectiveRadius, box.Color, c2, box.Gradient, px);
        if (cache.Texture == null || cache.Key != key)
        {
            cache.Texture?.Destroy();
            var w = Math.Clamp((int)MathF.Ceiling(box.Width * px), 1, 4096);
            var h = Math.Clamp((int)MathF.Ceiling(box.Height * px), 1, 4096);
            var img = new PixelImage(w, h);
            Paint paint = box.Gradient == GradientDirection.Vertical
                ? Paint.Vertical(0, box.Color, h, c2)
                : Paint.Linear(Vector2.Zero, box.Color, new Vector2(w, 0), c2);
            new Painter(img).FillRoundedRect(0, 0, w, h, box.EffectiveRadius * px, paint);
            cache.Texture = Engine.Texture.FromImage("box-gradient", img);
            cache.Key = key;
        }
        DrawTexture(cache.Texture, box.Width, box.Height, Engine.Color.White, alpha, false);
    }

    private void DrawTexture(Engine.Texture texture, float w, float h, Engine.Color tint, float alpha, bool preserveAspect)
    {
        if (w <= 0 || h <= 0) return;
        var gpu = _textures.Get(texture);
        if (gpu.Id == 0) return;
        var dw = w;
        var dh = h;
        // Shrinks one side so the picture fits inside the area, centred: a square texture in 200 x
        // 100 is drawn 100 x 100.
        if (preserveAspect)
        {
            var a = texture.Aspect;
            if (w / h > a) dw = h * a;
            else dh = w / a;
        }
        RL.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(-dw / 2f, -dh / 2f, dw, dh), Vector2.Zero, 0, ToRl(tint, alpha));
    }

    private void DrawLabel(Label label, float alpha, float pixelScale)
    {
        var input = label.Parent as TextInput;
        var layout = label.Layout;
        var size = layout.FontSize;
        // Selection goes under the text and the caret over it; both stand outside the line check,
        // so an empty field still gets its caret.
        if (input is { IsFocused: true }) DrawSelection(input, label, alpha);
        if (layout.Lines.Count > 0 && size > 0)
        {
            var face = layout.Face;
            // Codepoints above 0xFF are reported for the whole text before the font is requested
            // below.
            foreach (var line in layout.Lines)
                foreach (var cp in TextLayout.Codepoints(line.Text))
                    if (cp > 0xFF) _fonts.Need(face, cp);
            var font = _fonts.Get(face, size * pixelScale, out var bakedEm);
            // Turns the baked em, in target pixels, back into local units and stretches it to the
            // ascent-to-descent height. An em of 32 at scale 2 with ascent 0.8 and descent -0.2
            // gives 16.
            var drawSize = bakedEm / pixelScale * (face.Ascent - face.Descent);
            var color = ToRl(label.Color, alpha);
            var isDefault = face.IsFallback;
            for (var i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                var origin = label.LineOrigin(i);
                var x = origin.X;
                // Glyphs are placed by their top edge, so this steps up from the baseline by the
                // ascent.
                var top = -origin.Y - face.Ascent * size;
                foreach (var g in TextLayout.Visual(face, line.Text))
                {
                    if (g.IsEmoji) DrawEmoji(g.EmojiCell, x, -origin.Y, size, alpha);
                    else if (g.Codepoint == TextLayout.Replacement && !face.HasGlyph(g.Codepoint))
                    {
                        var box = ReplacementBox.Of(g.Advance);
                        // The stroke is at least one target pixel wide, however small the text.
                        RL.DrawRectangleLinesEx(new Rectangle(x + box.X * size, -origin.Y - box.Top * size, box.Width * size, box.Height * size),
                            MathF.Max(1f / pixelScale, ReplacementBox.Stroke * size), color);
                    }
                    else if (g.Face is { } from && from != face && from.HasGlyph(g.Codepoint))
                    {
                        // A letter from a supplement face (Arabic, Hebrew), on the same baseline.
                        var sup = _fonts.Get(from, size * pixelScale, out var supEm);
                        var supSize = supEm / pixelScale * (from.Ascent - from.Descent);
                        RL.DrawTextCodepoint(sup, g.Codepoint, new Vector2(x, -origin.Y - from.Ascent * size), supSize, color);
                    }
                    else if (g.Codepoint != ' ' && g.Codepoint != '\t' && g.Advance > 0)
                    {
                        // A letter the face lacks becomes a question mark, except with the
                        // fallback face, which receives the codepoint as it is.
                        var glyph = face.HasGlyph(g.Codepoint) || isDefault ? g.Codepoint : '?';
                        RL.DrawTextCodepoint(font, glyph, new Vector2(x, top), drawSize, color);
                    }
                    // Advances are in ems and are added even when nothing was drawn, so spaces and
                    // skipped glyphs keep their room.
                    x += g.Advance * size;
                }
            }
        }
        if (input is { CaretVisible: true }) DrawCaret(input, label, alpha);
    }

    /// <summary>An emoji's picture on the baseline (y down) at a letter's left edge.</summary>
    private void DrawEmoji(int cell, float x, float baseline, float size, float alpha)
    {
        if (Emoji.Atlas is not { } atlas) return;
        var gpu = _textures.Get(atlas);
        if (gpu.Id == 0) return;
        var src = Emoji.CellRect(cell);
        var side = Emoji.Size * size;
        // Centres the picture in its advance by splitting the spare width between both sides.
        var left = x + (Emoji.Advance - Emoji.Size) / 2f * size;
        var bottom = baseline + Emoji.Drop * size;
        // Emoji keep their own colours: only the label's opacity applies.
        RL.DrawTexturePro(gpu, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(left, bottom - side, side, side),
            Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(alpha * 255f, 0, 255)));
    }

    private static void DrawSelection(TextInput input, Label label, float alpha)
    {
        foreach (var r in input.SelectionRects())
        {
            // Selection rectangles are in the field's frame; the label sits at its Position inside it.
            var x = r.X - label.X;
            // The rectangle's top has y up: a Top of 10 with the label at 2 gives -8, eight units
            // above the label's origin.
            var yTop = -(r.Top - label.Y);
            RL.DrawRectangleRec(new Rectangle(x, yTop, r.Width, r.Height), ToRl(input.SelectionColor, alpha));
        }
    }

    private static void DrawCaret(TextInput input, Label label, float alpha)
    {
        var (x, baseline, _) = input.CaretGeometry();
        var face = label.Face;
        var size = label.FontSize;
        // These heights have y up from the baseline, with a negative descent reaching below it;
        // the factors make the caret slightly shorter than the full letter height.
        var top = baseline + face.Ascent * size * 0.95f;
        var bottom = baseline + face.Descent * size * 0.8f;
        // Eight percent of the font size, at least 2 units: size 20 gives 2, size 50 gives 4.
        var w = MathF.Max(2f, size * 0.08f);
        RL.DrawRectangleRec(new Rectangle(x - label.X - w / 2f, -(top - label.Y), w, top - bottom), ToRl(input.CaretColor, alpha));
    }

    /// <summary>
    /// Frees the fonts created here; the texture uploader was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        _fonts.Dispose();
    }
}
