using FabloRix.Game;

namespace FabloRix.Decks;

/// <summary>
/// Which decks a search shows: every word typed must begin a word of the deck's title or description,
/// case and accents ignored ("spo" finds "Sport", "cafe" finds "Café"); a whole word typed with
/// an ending finds the word's other forms too ("dating" finds "dates", "kings" finds "King").
/// </summary>
public static class DeckSearch
{
    public static List<DeckInfo> Matching(IEnumerable<DeckInfo> decks, string? query)
    {
        var wanted = Words(query ?? "");
        if (wanted.Count == 0) return decks.ToList();
        return decks.Where(d =>
        {
            var words = Words(GameManager.RemoveTitleMarkup(d.Title ?? "") + " " + (d.Description ?? ""));
            return wanted.All(w => words.Any(x => x.StartsWith(w, StringComparison.Ordinal) || x.StartsWith(Stem(w), StringComparison.Ordinal)));
        }).ToList();
    }

    private static readonly string[] Endings = ["ing", "ies", "es", "ed", "s"];

    /// <summary>A typed word without a common English ending, kept at four letters or more so short words stay whole.</summary>
    public static string Stem(string word)
    {
        foreach (var e in Endings)
            if (word.EndsWith(e, StringComparison.Ordinal) && word.Length - e.Length >= 3)
                return word.Length - e.Length >= 4 || e == "ing" ? word[..^e.Length] : word;
        return word;
    }

    /// <summary>Lower-case words without accents; every mark between them splits.</summary>
    public static List<string> Words(string text)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        foreach (var ch in text)
        {
            var c = Fold(char.ToLowerInvariant(ch));
            if (char.IsLetterOrDigit(c)) current.Append(c);
            else if (current.Length > 0)
            {
                words.Add(current.ToString());
                current.Clear();
            }
        }
        if (current.Length > 0) words.Add(current.ToString());
        return words;
    }

    // The accented Latin letters deck texts use, without their marks (the app runs without Unicode tables).
    private const string Marked = "àáâãäåāăąçćčďđèéêëēĕėęěìíîïīĭįıñńňòóôõöøōŏőŕřśšşùúûüūŭůűųýÿźżž";
    private const string Plain = "aaaaaaaaacccddeeeeeeeeeiiiiiiiinnnooooooooorrsssuuuuuuuuuyyzzz";

    private static char Fold(char c)
    {
        var i = Marked.IndexOf(c);
        return i >= 0 ? Plain[i] : c;
    }
}
