namespace Server.Content;

/// <summary>One question (BLUFF) or prompt (TCO) of a deck.</summary>
public sealed record Question(
    int Id,
    string Text,
    string Answer,
    IReadOnlyList<string> Decoys,
    int Adult,
    string? Image)
{
    /// <summary>Where the fact can be checked (bluff questions); kept for editors, never sent to clients.</summary>
    public string? Source { get; init; }

    /// <summary>Other ways of writing the real answer that count as the truth (beside <see cref="Answer"/>).</summary>
    public IReadOnlyList<string> Accept { get; init; } = [];

    private HashSet<string>? _truthForms;
    private string[]? _decoyForms;

    /// <summary>True when <paramref name="text"/> is the real answer, or an accepted form of it, as a person means it.</summary>
    public bool IsTruth(string text) => IsTruthForm(AnswerText.Normalize(text));

    /// <summary><see cref="IsTruth"/> of a text already in its <see cref="AnswerText.Normalize"/> form.</summary>
    public bool IsTruthForm(string normalized)
    {
        if (Answer.Length == 0) return false;
        // The question's own forms are worked out once; decks never change after loading.
        var forms = _truthForms ??= [AnswerText.Normalize(Answer), .. Accept.Select(AnswerText.Normalize)];
        return forms.Contains(normalized);
    }

    /// <summary>The <see cref="AnswerText.Normalize"/> form of each of <see cref="Decoys"/>, in their order (worked out once:
    /// every bot of every game asks them).</summary>
    public IReadOnlyList<string> DecoyForms => _decoyForms ??= Decoys.Select(AnswerText.Normalize).ToArray();
}

/// <summary>One deck as shipped in Content/decks.</summary>
public sealed record Deck(
    int Id,
    string Pos,
    string Type,
    string Title,
    string Description,
    string StartTitle,
    string BackgroundColor,
    long Created,
    string Picture,
    IReadOnlyList<string> Bots,
    IReadOnlyList<Question> Questions)
{
    public const string Bluff = "BLUFF";
    public const string Tco = "TCO";

    public bool IsBluff => Type == Bluff;

    /// <summary>The title with its size marks removed, as players see it in one line.</summary>
    public string PlainTitle => TitleMarkup.Strip(Title);
}

public static class TitleMarkup
{
    /// <summary>
    /// Puts the size marks where clients read them: at the end of each part ("Main*1;Sub*2").
    /// Deck files may write a part's mark in front of it ("Main;*2Sub"); a two-line title whose
    /// parts carry no mark gets "*1" and "*2", so the line split also disappears from the plain title.
    /// </summary>
    public static string Normalize(string title)
    {
        var parts = title.Split(';');
        if (parts.Length != 2) return title;
        string Part(string text, char size)
        {
            text = text.Trim();
            if (text.Length >= 2 && text[0] == '*' && char.IsAsciiDigit(text[1])) text = text[2..].TrimStart() + text[..2];
            return HasEndMark(text) ? text : text + "*" + size;
        }
        return Part(parts[0], '1') + ";" + Part(parts[1], '2');
    }

    /// <summary>True when the part ends with a size mark ("*" and one digit).</summary>
    public static bool HasEndMark(string part) => part.Length >= 2 && part[^2] == '*' && char.IsAsciiDigit(part[^1]);

    /// <summary>Removes the ";" line split and "*1"/"*2" size marks, each replaced by one blank.</summary>
    public static string Strip(string title) =>
        title.Replace("*2;", " ").Replace("*2", " ").Replace("*1;", " ").Replace("*1", " ");
}
