namespace FabloRix.Game;

/// <summary>
/// The one client reading of deck-title markup (docs/content.md, "Deck titles"): a main line,
/// optionally ";" and a sub line, each part optionally ending with "*" and a digit n that sets its
/// font size to 100 - 20 n.
/// </summary>
public static class TitleMarkup
{
    /// <summary>Font size of a part without a mark.</summary>
    public const int DefaultSize = 100;

    /// <summary>Smallest size a mark gives: "*5" and up would draw the title at nothing or less.</summary>
    public const int MinSize = 20;

    /// <summary>The title for display on one line: "*2;", "*2", "*1;", "*1" each become one blank, in that order.</summary>
    public static string Strip(string? title) =>
        (title ?? "").Replace("*2;", " ").Replace("*2", " ").Replace("*1;", " ").Replace("*1", " ");

    /// <summary>
    /// One part of a title: its text without the end mark and the size the mark chooses (none for a
    /// part without "*"); none at all for a part whose "*" is no end mark, which the countdown stops at.
    /// </summary>
    public static (string Text, int? Size)? Read(string part)
    {
        if (part.Length >= 2 && part[^2] == '*' && char.IsAsciiDigit(part[^1]))
            return (part[..^2].Trim(), Math.Max(MinSize, DefaultSize - 20 * (part[^1] - '0')));
        if (part.Contains('*')) return null;
        return (part.Trim(), null);
    }

    /// <summary>One part of a title as deck views draw it: a broken mark is shown as written, at the default size.</summary>
    public static (string Text, int Size) Part(string part) =>
        Read(part) is { } read ? (read.Text, read.Size ?? DefaultSize) : (part.Trim(), DefaultSize);

    /// <summary>The title read on one line of text: "Main: Sub", or the main line alone.</summary>
    public static string OneLine(string? title)
    {
        var (main, sub) = Lines(title);
        return sub.Length == 0 ? main : main + ": " + sub;
    }

    /// <summary>The title on two lines of one text ("Main\nSub"), or the main line alone.</summary>
    public static string TwoLines(string? title)
    {
        var (main, sub) = Lines(title);
        return sub.Length == 0 ? main : main + "\n" + sub;
    }

    /// <summary>Whether two plain titles are the same once blanks are folded (the server's and the client's stripping differ in blanks).</summary>
    public static bool SamePlain(string? a, string? b) => Fold(a) == Fold(b);

    private static string Fold(string? s) => string.Join(' ', (s ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The main line and the sub line ("" when there is none), marks removed.</summary>
    public static (string Main, string Sub) Lines(string? title)
    {
        var parts = (title ?? "").Split(';', 2);
        return (Part(parts[0]).Text, parts.Length > 1 ? Part(parts[1]).Text : "");
    }
}
