using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>One laid-out line: its text and where it starts in the source string.</summary>
public readonly record struct TextLine(string Text, int Start, float Width);

/// <summary>
/// One drawn unit of a text: a letter (<see cref="Codepoint"/>) or a colour emoji
/// (<see cref="EmojiCell"/> at or above 0), spanning <see cref="Length"/> chars from
/// <see cref="Index"/>, advancing by <see cref="Advance"/> em, drawn from <see cref="Face"/>
/// (null for an emoji).
/// </summary>
public readonly record struct Glyph(int Index, int Length, int Codepoint, int EmojiCell, float Advance, FontFace? Face = null)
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
        foreach (var g in GlyphList(face, text)) w += g.Advance;
        return w * size;
    }

    /// <summary>
    /// The letters and emoji of a string in logical order, as they are measured: Arabic letters
    /// in their joined forms (a lam-alef ligature spans both letters), each letter taken from
    /// the face or, where it lacks it, from the face's supplement that has it (<see cref="Glyph.Face"/>).
    /// </summary>
    public static IEnumerable<Glyph> Glyphs(FontFace face, string text) => GlyphList(face, text);

    // Text is measured many times a frame: plain text takes one pass, Arabic a second for its forms.
    private static List<Glyph> GlyphList(FontFace face, string text)
    {
        var list = new List<Glyph>(text.Length);
        var arabic = false;
        for (var i = 0; i < text.Length;)
        {
            if (Emoji.TryMatch(text, i, face, out var n, out var cell))
            {
                list.Add(new Glyph(i, n, 0, cell, Emoji.Advance));
                i += n;
                continue;
            }
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int cp = text[i];
            if (pair) cp = char.ConvertToUtf32(text[i], text[i + 1]);
            else if (char.IsSurrogate(text[i]))
            {
                // Half of a pair (a text cut by UTF-16 units somewhere) shows as the replacement mark.
                ReportLoneSurrogate(text, i);
                cp = Replacement;
            }
            arabic |= cp is >= 0x620 and <= 0x6FF;
            list.Add(Letter(face, i, pair ? 2 : 1, cp));
            i += pair ? 2 : 1;
        }
        return arabic ? ShapeArabic(face, list) : list;
    }

    private static Glyph Letter(FontFace face, int index, int length, int cp)
    {
        var from = face.For(cp, out var adv);
        // Joiners, selectors and direction marks left over from a sequence without a picture take no room.
        if (cp is 0x200D or 0xFE0F or 0xFE0E or 0x200E or 0x200F) adv = 0;
        return new Glyph(index, length, cp, -1, adv, from);
    }

    private static List<Glyph> ShapeArabic(FontFace face, List<Glyph> raw)
    {
        var cps = new int[raw.Count];
        for (var k = 0; k < raw.Count; k++) cps[k] = raw[k].IsEmoji ? 0 : raw[k].Codepoint;
        var shaped = ArabicShaping.Shape(cps);
        var result = new List<Glyph>(raw.Count);
        for (var k = 0; k < raw.Count; k++)
        {
            var g = raw[k];
            var form = shaped[k];
            // A form the faces do not carry keeps the plain letter.
            if (g.IsEmoji || form == g.Codepoint || !(face.For(form).HasGlyph(form) || face.IsFallback))
            {
                result.Add(g);
                continue;
            }
            var length = g.Length;
            if (k + 1 < raw.Count && shaped[k + 1] == -1)
            {
                length += raw[k + 1].Length;
                k++;
            }
            result.Add(Letter(face, g.Index, length, form));
        }
        return result;
    }

    /// <summary>
    /// The glyphs of one laid-out line in the order they are drawn from left to right: right-to-left
    /// runs reversed (see <see cref="Bidi"/>), each text element kept whole. The same glyphs as
    /// <see cref="Glyphs"/>, so the line measures the same.
    /// </summary>
    public static IReadOnlyList<Glyph> Visual(FontFace face, string text)
    {
        var glyphs = GlyphList(face, text);
        if (!Bidi.HasRtl(text)) return glyphs;
        // Units: the glyphs of one text element (a letter and its marks) move together.
        var units = new List<(int First, int Count)>();
        var boundary = 0;
        for (var k = 0; k < glyphs.Count; k++)
        {
            var g = glyphs[k];
            while (boundary < g.Index) boundary += Math.Max(1, StringInfo.GetNextTextElementLength(text, boundary));
            if (units.Count == 0 || g.Index == boundary) units.Add((k, 1));
            else units[^1] = (units[^1].First, units[^1].Count + 1);
        }
        var firsts = new int[units.Count];
        for (var u = 0; u < units.Count; u++)
        {
            var g = glyphs[units[u].First];
            firsts[u] = g.IsEmoji ? 0x1F600 : g.Codepoint;
        }
        var levels = Bidi.Levels(firsts, Bidi.IsRtlParagraph(text));
        var order = Bidi.VisualOrder(levels);
        var result = new List<Glyph>(glyphs.Count);
        foreach (var u in order)
        {
            var (first, count) = units[u];
            for (var k = first; k < first + count; k++)
            {
                var g = glyphs[k];
                if (levels[u] % 2 == 1 && !g.IsEmoji && Bidi.Mirror(g.Codepoint) is var m && m != g.Codepoint)
                    g = g with { Codepoint = m };
                result.Add(g);
            }
        }
        return result;
    }

    /// <summary>The mark drawn for half a surrogate pair (a box where the face has no glyph for it).</summary>
    public const int Replacement = 0xFFFD;

    private static readonly HashSet<string> ReportedLone = new(StringComparer.Ordinal);

    // Text is measured and drawn every frame: each broken text is said once, and only the first few.
    private static void ReportLoneSurrogate(string text, int index)
    {
        lock (ReportedLone)
        {
            if (ReportedLone.Count >= 16 || !ReportedLone.Add(text)) return;
        }
        Log.Error($"A text holds half of a surrogate pair (U+{(int)text[index]:X4} at {index} of {text.Length}); it is drawn as a replacement mark.");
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
            // Whole letters go (an emoji, a flag, a letter with its accents), never half of one.
            var kept = sb.ToString();
            sb.Length = Math.Min(TextElements.Previous(kept, kept.Length), Glyphs(face, kept).Last().Index);
        }
        // A text already ending in a mark of its own gets one ellipsis, not two.
        var s = sb.ToString().TrimEnd().TrimEnd('.', '…').TrimEnd() + dots;
        return new TextLine(s, start, Measure(face, s, size));
    }

    private static void Wrap(FontFace face, string para, int offset, float size, float maxWidth, List<TextLine> lines)
    {
        var firstOfParagraph = lines.Count;
        if (para.Length == 0)
        {
            lines.Add(new TextLine("", offset, 0));
            return;
        }
        // Each char's width, on the first char of its letter or emoji; a line never breaks inside
        // one, nor inside a text element (a letter and its accents, an emoji sequence drawn in parts).
        var widths = new float[para.Length];
        var inside = new bool[para.Length];
        Array.Fill(inside, true);
        for (var e = 0; e < para.Length; e += StringInfo.GetNextTextElementLength(para, e)) inside[e] = false;
        // One pass: a glyph marks only the chars after its own start, so its start is settled when it comes.
        var unit = 0;
        foreach (var g in Glyphs(face, para))
        {
            if (!inside[g.Index]) unit = g.Index;
            widths[unit] += g.Advance * size;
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
        AvoidWidow(face, size, maxWidth, lines, firstOfParagraph);
    }

    /// <summary>
    /// A word alone on a paragraph's last line reads as an accident: where the line before can
    /// spare its last word and the two still fit, that word moves down to keep it company.
    /// </summary>
    private static void AvoidWidow(FontFace face, float size, float maxWidth, List<TextLine> lines, int first)
    {
        if (lines.Count - first < 2) return;
        var last = lines[^1];
        var before = lines[^2];
        if (last.Text.Length == 0 || last.Text.Contains(' ')) return;
        var cut = before.Text.TrimEnd().LastIndexOf(' ');
        // The line before keeps at least two words.
        if (cut <= 0 || before.Text[..cut].TrimEnd().IndexOf(' ') < 0) return;
        var moved = before.Text[(cut + 1)..].TrimEnd() + " " + last.Text;
        var movedWidth = Measure(face, moved, size);
        if (movedWidth > maxWidth) return;
        var kept = before.Text[..cut].TrimEnd();
        lines[^2] = new TextLine(kept, before.Start, Measure(face, kept, size));
        lines[^1] = new TextLine(moved, before.Start + cut + 1, movedWidth);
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
