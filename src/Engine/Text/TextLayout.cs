using System.Text;

namespace Engine;

/// <summary>One laid-out line: its text and where it starts in the source string.</summary>
public readonly record struct TextLine(string Text, int Start, float Width);

/// <summary>
/// One drawn unit of a text: a letter (<see cref="Codepoint"/>) or a colour emoji
/// (<see cref="EmojiCell"/> at or above 0), spanning <see cref="Length"/> chars from
/// <see cref="Index"/>, advancing by <see cref="Advance"/> em.
/// </summary>
public readonly record struct Glyph(int Index, int Length, int Codepoint, int EmojiCell, float Advance)
{
    public bool IsEmoji => EmojiCell >= 0;
}

/// <summary>Text broken into lines for one face and size; all measures in UI units.</summary>
public sealed class TextLayout
{
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public required float FontSize { get; init; }
    public required float LineHeight { get; init; }
    public required FontFace Face { get; init; }

    public float Width
    {
        get
        {
            var w = 0f;
            foreach (var l in Lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public float Height => Lines.Count * LineHeight;

    /// <summary>Width of a string on one line.</summary>
    public static float Measure(FontFace face, string text, float size)
    {
        var w = 0f;
        foreach (var g in Glyphs(face, text)) w += g.Advance;
        return w * size;
    }

    /// <summary>The letters and emoji of a string in order, as they are measured and drawn.</summary>
    public static IEnumerable<Glyph> Glyphs(FontFace face, string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Emoji.TryMatch(text, i, face, out var n, out var cell))
            {
                yield return new Glyph(i, n, 0, cell, Emoji.Advance);
                i += n;
                continue;
            }
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var cp = pair ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            // Joiners and selectors left over from a sequence without a picture take no room.
            var adv = cp is 0x200D or 0xFE0F or 0xFE0E ? 0 : face.Advance(cp);
            yield return new Glyph(i, pair ? 2 : 1, cp, -1, adv);
            i += pair ? 2 : 1;
        }
    }

    /// <summary>Breaks text into lines at spaces (long words at letters) to fit <paramref name="maxWidth"/>; 0 = no wrapping.</summary>
    public static TextLayout Build(FontFace face, string text, float size, float maxWidth, float lineSpacing = 1f, int maxLines = 0, bool ellipsis = false)
    {
        var lines = new List<TextLine>();
        var start = 0;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0) lines.Add(new TextLine(paragraph, start, Measure(face, paragraph, size)));
            else Wrap(face, paragraph, start, size, maxWidth, lines);
            start += paragraph.Length + 1;
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            if (ellipsis)
            {
                var last = lines[^1];
                lines[^1] = Ellipsize(face, last.Text, last.Start, size, maxWidth > 0 ? maxWidth : last.Width, force: true);
            }
        }
        else if (ellipsis && maxWidth > 0)
        {
            for (var i = 0; i < lines.Count; i++)
                if (lines[i].Width > maxWidth) lines[i] = Ellipsize(face, lines[i].Text, lines[i].Start, size, maxWidth, force: false);
        }
        return new TextLayout { Lines = lines, FontSize = size, LineHeight = face.LineHeight * size * lineSpacing, Face = face };
    }

    private static TextLine Ellipsize(FontFace face, string text, int start, float size, float maxWidth, bool force)
    {
        const string dots = "...";
        var dotsW = Measure(face, dots, size);
        var sb = new StringBuilder(text.TrimEnd());
        if (!force && Measure(face, sb.ToString(), size) <= maxWidth) return new TextLine(text, start, Measure(face, text, size));
        while (sb.Length > 0 && Measure(face, sb.ToString(), size) + dotsW > maxWidth)
        {
            // Whole letters and emoji go, never half of one.
            var glyphs = Glyphs(face, sb.ToString()).ToList();
            sb.Length = glyphs[^1].Index;
        }
        var s = sb.ToString().TrimEnd() + dots;
        return new TextLine(s, start, Measure(face, s, size));
    }

    private static void Wrap(FontFace face, string para, int offset, float size, float maxWidth, List<TextLine> lines)
    {
        if (para.Length == 0)
        {
            lines.Add(new TextLine("", offset, 0));
            return;
        }
        // Each char's width, on the first char of its letter or emoji; a line never breaks inside one.
        var widths = new float[para.Length];
        var inside = new bool[para.Length];
        foreach (var g in Glyphs(face, para))
        {
            widths[g.Index] = g.Advance * size;
            for (var k = 1; k < g.Length; k++) inside[g.Index + k] = true;
        }
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < para.Length; i++)
        {
            if (inside[i]) continue;
            var ch = para[i];
            var w = widths[i];
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            if (lineWidth + w > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace >= lineStart && lastSpace > lineStart)
                {
                    lines.Add(new TextLine(para[lineStart..lastSpace], offset + lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = Measure(face, para[lineStart..i], size);
                }
                else
                {
                    lines.Add(new TextLine(para[lineStart..i], offset + lineStart, lineWidth));
                    lineStart = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            lineWidth += w;
        }
        var rest = para[lineStart..];
        lines.Add(new TextLine(rest, offset + lineStart, Measure(face, rest, size)));
    }

    /// <summary>The Unicode codepoints of a string (surrogate pairs joined).</summary>
    public static IEnumerable<int> Codepoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else yield return s[i];
        }
    }
}
