namespace FabloRix.Game;

/// <summary>The game this client created or joined.</summary>
public class Game_Base
{
    public int MinPlayers = 1;
    public int MaxPlayers = 10;
    public string Id = "";
    public string Secret = "";

    /// <summary>The deck title as shown, markup removed.</summary>
    public string Title = "";

    /// <summary>The deck title as the server sent it, markup kept (its main and sub line, <see cref="TitleMarkup"/>).</summary>
    public string MarkedTitle = "";

    /// <summary>"BLUFF" or "TCO".</summary>
    public string GameMode = "";

    /// <summary>The server room of this game; game commands name it in "room".</summary>
    public string RoomName = "";
}
