using System.Globalization;
using System.Text;

namespace ServerClient;

/// <summary>
/// Bounds on the texts players type, shared by the client's inputs and the reference server's
/// checks so the two can never disagree. Every bound counts text elements (what a player calls a
/// character: an emoji or a letter with its accents is one) and UTF-8 bytes, and no text element may
/// carry more than <see cref="MaxMarksPerElement"/> combining marks: element counts alone let one
/// "letter" hold hundreds of marks, and a handful of such answers pushed every vote list past the
/// frame limit.
/// </summary>
public static class TextLimits
{
    /// <summary>Longest player name, in characters (text elements, so an emoji counts once).</summary>
    public const int MaxNameLength = 20;

    /// <summary>Longest player name in UTF-8 bytes (20 letters of any script, or 20 plain emoji, fit; seven
    /// three-person family emoji do, twenty do not).</summary>
    public const int MaxNameBytes = 128;

    /// <summary>Longest answer to a question, in characters.</summary>
    public const int MaxAnswerLength = 60;

    /// <summary>Longest answer in UTF-8 bytes (60 plain emoji, or 60 letters of any script, fit).</summary>
    public const int MaxAnswerBytes = 240;

    /// <summary>Longest chat message (public or private), in characters.</summary>
    public const int MaxMessageLength = 1_000;

    /// <summary>Longest chat message in UTF-8 bytes.</summary>
    public const int MaxMessageBytes = 4_000;

    /// <summary>Largest "extra" object of a chat message, encoded.</summary>
    public const int MaxMessageExtraBytes = 2_048;

    /// <summary>Combining marks (accents, variation selectors, enclosing keycaps) one text element may carry.</summary>
    public const int MaxMarksPerElement = 4;

    /// <summary>Longest question or prompt of a deck, in characters and in UTF-8 bytes.</summary>
    public const int MaxQuestionLength = 200;
    public const int MaxQuestionBytes = 400;

    /// <summary>Longest deck title and start title (size marks included), and description, in UTF-8 bytes.</summary>
    public const int MaxDeckTitleBytes = 120;
    public const int MaxDeckDescriptionBytes = 400;

    /// <summary>Most bot names one deck may give.</summary>
    public const int MaxDeckBots = 20;

    /// <summary>Longest room group name a client may subscribe to, in UTF-8 bytes.</summary>
    public const int MaxGroupNameBytes = 64;

    /// <summary>Largest login "params" object, encoded (it is kept for the whole session).</summary>
    public const int MaxLoginParametersBytes = 2_048;

    /// <summary>Emoji a reaction may carry: "emoji" is 0 to this less one.</summary>
    public const int ReactionEmojis = 5;

    /// <summary>What is wrong with a text, in the order it is checked.</summary>
    public enum Fault
    {
        None,
        TooManyElements,
        TooManyBytes,
        TooManyMarks,
    }

    /// <summary>Checks a (cleaned) text against an element and a byte bound and the marks rule, in that order.</summary>
    public static Fault Check(string text, int maxElements, int maxBytes)
    {
        var elements = 0;
        var marked = false;
        for (var i = 0; i < text.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(text, i);
            if (++elements > maxElements) return Fault.TooManyElements;
            marked |= Marks(text.AsSpan(i, length)) > MaxMarksPerElement;
            i += length;
        }
        if (Encoding.UTF8.GetByteCount(text) > maxBytes) return Fault.TooManyBytes;
        return marked ? Fault.TooManyMarks : Fault.None;
    }

    /// <summary>A name's fault (1 to <see cref="MaxNameLength"/> characters, at most <see cref="MaxNameBytes"/> bytes).</summary>
    public static Fault CheckName(string name) => Check(name, MaxNameLength, MaxNameBytes);

    /// <summary>An answer's fault (at most <see cref="MaxAnswerLength"/> characters and <see cref="MaxAnswerBytes"/> bytes).</summary>
    public static Fault CheckAnswer(string answer) => Check(answer, MaxAnswerLength, MaxAnswerBytes);

    /// <summary>A chat message's fault (at most <see cref="MaxMessageLength"/> characters and <see cref="MaxMessageBytes"/> bytes).</summary>
    public static Fault CheckMessage(string message) => Check(message, MaxMessageLength, MaxMessageBytes);

    /// <summary>The longest start of <paramref name="text"/>, cut between text elements, within both bounds and
    /// with every element's marks beyond the rule dropped (for inputs that shorten rather than refuse).</summary>
    public static string Fit(string text, int maxElements, int maxBytes)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxBytes));
        var bytes = 0;
        var elements = 0;
        for (var i = 0; i < text.Length && elements < maxElements;)
        {
            var length = StringInfo.GetNextTextElementLength(text, i);
            var element = text.AsSpan(i, length);
            i += length;
            var kept = new StringBuilder(element.Length);
            var marks = 0;
            foreach (var rune in element.ToString().EnumerateRunes())
            {
                if (IsMark(rune) && ++marks > MaxMarksPerElement) continue;
                kept.Append(rune.ToString());
            }
            var size = Encoding.UTF8.GetByteCount(kept.ToString());
            if (bytes + size > maxBytes) break;
            bytes += size;
            elements++;
            sb.Append(kept);
        }
        return sb.ToString();
    }

    private static int Marks(ReadOnlySpan<char> element)
    {
        var marks = 0;
        foreach (var rune in element.EnumerateRunes())
            if (IsMark(rune)) marks++;
        return marks;
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
