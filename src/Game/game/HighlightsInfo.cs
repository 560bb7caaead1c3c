namespace FabloRix;

/// <summary>One highlight of a finished game, as the round results carry it.</summary>
public class HighlightsInfo
{
    public string? question { get; set; }
    public string? image { get; set; }
    public string? answer { get; set; }

    /// <summary>Id of the player who wrote the answer.</summary>
    public string? player { get; set; }

    /// <summary>Ids of the players who picked the answer.</summary>
    public List<string>? voted { get; set; }

    /// <summary>The real answer; present in bluff highlights.</summary>
    public RealAnswer? realAnswer { get; set; }
}

public class RealAnswer
{
    public string? answer { get; set; }
}
