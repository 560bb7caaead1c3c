using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A small form of the Unicode bidirectional algorithm for one line of display text (a name, an
/// answer, a message): no embeddings, isolates or explicit marks beyond LRM/RLM. The line's
/// direction follows most of its strong letters (on a tie, the first); Hebrew and Arabic runs are shown reversed, numbers
/// and Latin runs inside them keep their own order, neutrals (spaces, punctuation, emoji) between
/// two runs of one direction take it and otherwise the line's, trailing blanks take the line's,
/// and brackets in a right-to-left run are mirrored. Each text element (an emoji sequence, a
/// letter with its marks) moves as one piece and is never turned around inside.
/// </summary>
public static class Bidi
{
    private enum Kind { L, R, Number, Separator, Space, Neutral }

    /// <summary>Whether a codepoint is a strong right-to-left character (Hebrew, Arabic and their forms).</summary>
    public static bool IsRtl(int cp) =>
        cp is >= 0x590 and <= 0x8FF and not (>= 0x660 and <= 0x669) and not (>= 0x6F0 and <= 0x6F9)
            and not (>= 0x64B and <= 0x65F)
        || cp is >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or 0x200F
        || cp is >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>Whether any character of the text is right-to-left (else the line needs no reordering).</summary>
    public static bool HasRtl(string text)
    {
        foreach (var ch in text)
            if (ch >= 0x590 && IsRtl(ch)) return true;
        return false;
    }

    /// <summary>
    /// Whether the line reads right to left: most of its strong letters are Hebrew or Arabic (on a
    /// tie, its first strong letter). A right-to-left name inside one of our English lines
    /// ("NAME's answer:") so keeps the line left to right.
    /// </summary>
    public static bool IsRtlParagraph(string text)
    {
        int rtl = 0, ltr = 0;
        Kind first = Kind.Neutral;
        foreach (var r in text.EnumerateRunes())
        {
            var k = KindOf(r.Value);
            if (k is not (Kind.R or Kind.L)) continue;
            if (first == Kind.Neutral) first = k;
            if (k == Kind.R) rtl++;
            else ltr++;
        }
        return rtl != ltr ? rtl > ltr : first == Kind.R;
    }

    private static Kind KindOf(int cp)
    {
        if (IsRtl(cp)) return Kind.R;
        if (cp is >= '0' and <= '9' or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9) return Kind.Number;
        if (cp is ',' or '.' or ':' or '/' or 0x66B or 0x66C) return Kind.Separator;
        if (cp is ' ' or '\t' or 0xA0) return Kind.Space;
        if (cp == 0x200E) return Kind.L;
        if (!Rune.IsValid(cp)) return Kind.Neutral;
        return Rune.GetUnicodeCategory(new Rune(cp)) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Kind.L,
            _ => Kind.Neutral,
        };
    }

    /// <summary>
    /// The embedding level of each item (0, 1 or 2; odd = right to left), given each item's first
    /// codepoint in logical order.
    /// </summary>
    public static int[] Levels(IReadOnlyList<int> firstCodepoints, bool rtlParagraph)
    {
        var n = firstCodepoints.Count;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++) kinds[i] = KindOf(firstCodepoints[i]);
        var baseLevel = rtlParagraph ? 1 : 0;
        // A single separator between two numbers is part of the number (12:30, 3.5).
        for (var i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Separator && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number) kinds[i] = Kind.Number;
        // Numbers after a Latin letter (or at the start of a left-to-right line) are Latin.
        var lastStrong = rtlParagraph ? Kind.R : Kind.L;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.Number && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // Direction of each item: L or R (numbers count as right-to-left for their neighbours).
        var dir = new Kind[n];
        for (var i = 0; i < n; i++) dir[i] = kinds[i] switch { Kind.L => Kind.L, Kind.R or Kind.Number => Kind.R, _ => Kind.Neutral };
        var sos = rtlParagraph ? Kind.R : Kind.L;
        for (var i = 0; i < n;)
        {
            if (dir[i] != Kind.Neutral) { i++; continue; }
            var end = i;
            while (end < n && dir[end] == Kind.Neutral) end++;
            var before = i > 0 ? dir[i - 1] : sos;
            var after = end < n ? dir[end] : sos;
            var resolved = before == after ? before : sos;
            for (var k = i; k < end; k++) dir[k] = resolved;
            i = end;
        }
        var levels = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Number) levels[i] = 2;
            else if (dir[i] == Kind.R) levels[i] = 1;
            else levels[i] = rtlParagraph ? 2 : 0;
        }
        // Blanks at the end of the line take the line's own level.
        for (var i = n - 1; i >= 0 && kinds[i] == Kind.Space; i--) levels[i] = baseLevel;
        return levels;
    }

    /// <summary>Visual order of items with these levels: from the highest level down to 1, each run at that level or above is reversed.</summary>
    public static int[] VisualOrder(int[] levels)
    {
        var order = new int[levels.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var max = levels.Length == 0 ? 0 : levels.Max();
        for (var level = max; level >= 1; level--)
        {
            for (var i = 0; i < order.Length;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                var end = i;
                while (end < order.Length && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>The mirrored form of a bracket drawn in a right-to-left run.</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        0xAB => 0xBB,
        0xBB => 0xAB,
        0x2039 => 0x203A,
        0x203A => 0x2039,
        _ => cp,
    };
}
