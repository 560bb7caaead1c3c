namespace ServerClient;

/// <summary>
/// Bounds on the texts players type, shared by the client's inputs and the reference server's
/// checks so the two can never disagree.
/// </summary>
public static class TextLimits
{
    /// <summary>Longest player name, in characters (text elements, so an emoji counts once).</summary>
    public const int MaxNameLength = 20;

    /// <summary>Longest answer to a question, in characters.</summary>
    public const int MaxAnswerLength = 60;
}
