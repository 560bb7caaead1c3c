namespace Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How a label fits its text into its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Wraps inside the width; the height is kept (text may spill over).</summary>
    Wrap,
    /// <summary>Wraps inside the width and sets the height to the text's.</summary>
    ResizeHeight,
    /// <summary>One line per paragraph; width and height become the text's.</summary>
    ResizeFreely,
    /// <summary>Wraps, and shrinks the font (not below 20) until the text fits the rectangle.</summary>
    Shrink,
    /// <summary>Wraps into the lines that fit the height; the last one ends with "...".</summary>
    Ellipsis,
}

/// <summary>A text in one font, size and colour, laid out inside the node's rectangle.</summary>
public class Label : Node
{
    private TextLayout? _layout;
    private (string, string, float, float, TextOverflow, float, float, float) _layoutKey;

    public Label(string text = "", float fontSize = 28, string font = Fonts.Body)
    {
        Text = text;
        FontSize = fontSize;
        Font = font;
    }

    public string Text { get; set; }

    /// <summary>Size in UI units (the height of one em).</summary>
    public float FontSize { get; set; }

    /// <summary>A name known to <see cref="Fonts"/>.</summary>
    public string Font { get; set; }

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public TextOverflow Overflow { get; set; } = TextOverflow.Wrap;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Smallest size <see cref="TextOverflow.Shrink"/> goes to.</summary>
    public float MinFontSize { get; set; } = 20f;

    public FontFace Face => Fonts.Get(Font);

    /// <summary>The lines as they are drawn now.</summary>
    public TextLayout Layout
    {
        get
        {
            var key = (Text, Font, FontSize, Width, Overflow, Height, LineSpacing, MinFontSize);
            if (_layout != null && key == _layoutKey) return _layout;
            _layoutKey = key;
            _layout = Build();
            return _layout;
        }
    }

    private TextLayout Build()
    {
        var face = Face;
        var text = Text ?? "";
        switch (Overflow)
        {
            case TextOverflow.ResizeFreely:
                return TextLayout.Build(face, text, FontSize, 0, LineSpacing);
            case TextOverflow.Shrink:
                var size = FontSize;
                while (true)
                {
                    var l = TextLayout.Build(face, text, size, Width, LineSpacing);
                    // A size that fits only by breaking a word ("HIGHLI" / "GHTS") is passed over for a smaller one.
                    if (Height <= 0 || (l.Height <= Height + 0.5f && l.Width <= Width + 0.5f && (size <= MinFontSize || !SplitsAWord(l, text)))) return l;
                    if (size <= MinFontSize)
                    {
                        // Still too long at the smallest size: the lines that fit, the last one ending in "...".
                        var fit = Math.Max(1, (int)MathF.Floor((Height + 0.5f) / (face.LineHeight * size * LineSpacing)));
                        return TextLayout.Build(face, text, size, Width, LineSpacing, fit, ellipsis: true);
                    }
                    size = MathF.Max(MinFontSize, size - 2);
                }
            case TextOverflow.Ellipsis:
                var lineH = face.LineHeight * FontSize * LineSpacing;
                var maxLines = Height <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((Height + 0.5f) / lineH));
                return TextLayout.Build(face, text, FontSize, Width, LineSpacing, maxLines, ellipsis: true);
            default:
                return TextLayout.Build(face, text, FontSize, Width, LineSpacing);
        }
    }

    /// <summary>Width of the widest line.</summary>
    public float TextWidth => Layout.Width;

    private static bool SplitsAWord(TextLayout layout, string text)
    {
        foreach (var line in layout.Lines)
            if (line.Start > 0 && line.Start <= text.Length && !char.IsWhiteSpace(text[line.Start - 1])) return true;
        return false;
    }

    public float TextHeight => Layout.Height;

    protected override void OnLayout()
    {
        if (Overflow == TextOverflow.ResizeHeight) Height = Layout.Height;
        else if (Overflow == TextOverflow.ResizeFreely)
        {
            var l = Layout;
            Width = l.Width;
            Height = l.Height;
        }
    }

    /// <summary>Where a line's left end and baseline sit in the label's local frame (y up).</summary>
    public System.Numerics.Vector2 LineOrigin(int lineIndex)
    {
        var l = Layout;
        var line = l.Lines[lineIndex];
        var x = Align switch
        {
            TextAlign.Left => -Width / 2f,
            TextAlign.Right => Width / 2f - line.Width,
            _ => -line.Width / 2f,
        };
        var top = VerticalAlign switch
        {
            VerticalAlign.Top => Height / 2f,
            VerticalAlign.Bottom => -Height / 2f + l.Height,
            _ => l.Height / 2f,
        };
        // Lines share the leading evenly above and below the glyphs.
        var lead = (l.LineHeight - (l.Face.Ascent - l.Face.Descent) * l.FontSize) / 2f;
        var baseline = top - lineIndex * l.LineHeight - lead - l.Face.Ascent * l.FontSize;
        return new System.Numerics.Vector2(x, baseline);
    }
}
