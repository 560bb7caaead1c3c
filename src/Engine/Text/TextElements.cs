using System.Globalization;

namespace Engine;

/// <summary>
/// Letters as a reader counts them (text elements): an emoji made of several code points, a
/// letter with its accents, a flag, each counts once and is never split by the caret, a
/// deletion or a limit.
/// </summary>
public static class TextElements
{
    public static int Count(string text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>The index where the element after <paramref name="index"/> ends.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        var start = Snap(text, index);
        var end = start + StringInfo.GetNextTextElementLength(text, start);
        return Math.Max(end, index + 1);
    }

    /// <summary>The index where the element before <paramref name="index"/> starts.</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        var last = 0;
        foreach (var start in Starts(text))
        {
            if (start >= index) break;
            last = start;
        }
        return last;
    }

    /// <summary>The nearest element boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string text, int index)
    {
        if (index <= 0) return 0;
        if (index >= text.Length) return text.Length;
        var last = 0;
        foreach (var start in Starts(text))
        {
            if (start > index) break;
            last = start;
        }
        return last;
    }

    /// <summary>The first <paramref name="max"/> elements of the text.</summary>
    public static string Truncate(string text, int max)
    {
        if (max <= 0) return "";
        var n = 0;
        foreach (var start in Starts(text))
            if (n++ == max) return text[..start];
        return text;
    }

    /// <summary>
    /// The one rule for shortening a name or an answer: a text of more than
    /// <paramref name="longerThan"/> elements keeps its first <paramref name="keep"/> (never half
    /// of an emoji, a flag or an accented letter), loses the blanks they end on and gets
    /// <paramref name="mark"/>; a shorter text stays as it is.
    /// </summary>
    public static string Shorten(string text, int longerThan, int keep, string mark = "...")
    {
        if (string.IsNullOrEmpty(text) || Count(text) <= longerThan) return text;
        return Truncate(text, keep).TrimEnd() + mark;
    }

    /// <summary>The text cut to at most <paramref name="max"/> elements, <paramref name="mark"/> included.</summary>
    public static string Shorten(string text, int max, string mark = "...") =>
        Shorten(text, max, Math.Max(0, max - Count(mark)), mark);

    /// <summary>Whether the text holds a surrogate without its other half (a text cut by UTF-16 units).</summary>
    public static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    private static IEnumerable<int> Starts(string text)
    {
        for (var i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) yield return i;
    }
}
