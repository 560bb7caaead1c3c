namespace FabloRix.Screens.Question;

/// <summary>Where the player stands in the question screen's round; both phases read and move it.</summary>
public sealed class QuestionRound
{
    /// <summary>The answer went out, or the vote is open: the submit button sends the marked answer.</summary>
    public bool AnswerSubmitted { get; set; }

    /// <summary>The player's pick of the vote went out.</summary>
    public bool AnswerSelected { get; set; }

    /// <summary>The answer the server holds for the player (a player put back sees it again).</summary>
    public string MyAnswer { get; set; } = "";

    /// <summary>A seat changed since the last layout pass (the answer list does not slide in again).</summary>
    public bool PlayerLeftOrCame { get; set; }

    /// <summary>The next layout pass slides the field and the card in.</summary>
    public bool AvoidTransition { get; set; } = true;

    /// <summary>The round a question named while the screen was hidden; 0 for none.</summary>
    public int PendingRound { get; set; }

    /// <summary>A text the server sends for "nothing" ("", "undefined") as null.</summary>
    public static string? Counted(string? text) => string.IsNullOrEmpty(text) || text == "undefined" ? null : text;
}
