namespace Server.Content;

/// <summary>One question (BLUFF) or prompt (TCO) of a deck.</summary>
public sealed record Question(
    int Id,
    string Text,
    string Answer,
    IReadOnlyList<string> Decoys,
    int Adult,
    string? Image);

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
    /// <summary>Removes the ";" line split and "*1"/"*2" size marks, each replaced by one blank.</summary>
    public static string Strip(string title) =>
        title.Replace("*2;", " ").Replace("*2", " ").Replace("*1;", " ").Replace("*1", " ");
}
