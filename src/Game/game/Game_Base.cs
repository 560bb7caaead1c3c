namespace FabloRix;

/// <summary>The game this client created or joined.</summary>
public class Game_Base
{
    public int min_players = 1;
    public int max_players = 10;
    public string id = "";
    public string secret = "";

    /// <summary>The deck title as shown, markup removed.</summary>
    public string title = "";

    /// <summary>The deck title as the server sent it, markup kept (its main and sub line, <see cref="TitleMarkup"/>).</summary>
    public string markedTitle = "";

    /// <summary>"BLUFF" or "TCO".</summary>
    public string game_mode = "";

    /// <summary>The server room of this game; game commands name it in "room".</summary>
    public string room_name = "";
}
