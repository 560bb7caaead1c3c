namespace Engine;

/// <summary>Where a label's emoji pictures sit, shared by the hosts that draw text.</summary>
public static class EmojiPlacement
{
    private static readonly Dictionary<int, PixelImage> Cells = new();

    /// <summary>Each emoji of the label's lines: its atlas cell and its square in the label's frame (y up, Y the bottom edge).</summary>
    public static IEnumerable<(int Cell, Rect Square)> Of(Label label)
    {
        var layout = label.Layout;
        var size = layout.FontSize;
        if (size <= 0) yield break;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var origin = label.LineOrigin(i);
            var x = origin.X;
            foreach (var g in TextLayout.Visual(layout.Face, layout.Lines[i].Text))
            {
                if (g.IsEmoji)
                {
                    var side = Emoji.Size * size;
                    yield return (g.EmojiCell, new Rect(x + (Emoji.Advance - Emoji.Size) / 2f * size, origin.Y - Emoji.Drop * size, side, side));
                }
                x += g.Advance * size;
            }
        }
    }

    /// <summary>One cell of the atlas as its own picture (kept for reuse), or null without an atlas.</summary>
    public static PixelImage? CellImage(int cell)
    {
        lock (Cells)
        {
            if (Cells.TryGetValue(cell, out var img)) return img;
            if (Emoji.Atlas is not { } atlas) return null;
            var r = Emoji.CellRect(cell);
            var pixels = atlas.Image;
            img = new PixelImage((int)r.Width, (int)r.Height);
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    img.SetPixel(x, y, pixels.GetPixel((int)r.X + x, (int)r.Y + y));
            Cells[cell] = img;
            return img;
        }
    }
}
