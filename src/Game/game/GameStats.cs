using System.Text.Json.Nodes;

namespace FabloRix.Game;

/// <summary>The last round's result and the winners of the game.</summary>
public class GameStats
{
    /// <summary>The player of the round's "psyched" record is the host.</summary>
    public bool IsHost;
    public bool IsCorrect;
    public bool GameOver;
    public string? Question;
    public string PsychedProfile = "";
    public string PsychedUrl = "";
    public string PsychedId = "";
    public int PsychedAvatar;
    public int Round;
    public List<ProfileInfo> Winners = new();

    /// <summary>Per-player scores.</summary>
    public JsonNode? Scores;

    /// <summary>The round's answers.</summary>
    public JsonNode? Answer;

    /// <summary>The round's statistics (from the key "stats").</summary>
    public JsonNode? Psyched;

    /// <summary>The points each player won in this round (from the key "gains"); none from a server that does not send them.</summary>
    public JsonNode? Gains;
}
