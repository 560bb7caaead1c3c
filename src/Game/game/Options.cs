namespace FabloRix;

/// <summary>One answer offered in the vote phase.</summary>
public class Options
{
    /// <summary>The answer's id as the server gives it; sent back when it is picked.</summary>
    public string id = "";
    public string answer = "";
    public string psyched = "";

    /// <summary>The local player's own answer.</summary>
    public bool isMe;
}
