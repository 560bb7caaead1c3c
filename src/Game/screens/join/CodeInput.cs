namespace FabloRix.Screens.Join;

/// <summary>What a join code input keeps of what the player types or pastes.</summary>
public static class CodeInput
{
    /// <summary>Number of characters in a join code, and so of code inputs.</summary>
    public const int Length = 4;

    /// <summary>Letters and digits only, in upper case; blanks, dashes and the rest are dropped.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
            if (char.IsAsciiLetterOrDigit(ch)) kept.Append(char.ToUpperInvariant(ch));
        return kept.ToString();
    }
}
