namespace FabloRix.Game;

/// <summary>One answer offered in the vote phase.</summary>
public class Options
{
    /// <summary>The answer's id as the server gives it; sent back when it is picked.</summary>
    public string Id = "";
    public string Answer = "";
    public string Psyched = "";

    /// <summary>The local player's own answer.</summary>
    public bool IsMe;
}
