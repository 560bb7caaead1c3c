using System.Text.Json.Nodes;

namespace FabloRix;

/// <summary>The last round's result and the winners of the game.</summary>
public class GameStats
{
    /// <summary>The player of the round's "psyched" record is the host.</summary>
    public bool isHost;
    public bool isCorrect;
    public bool gameOver;
    public string? Question;
    public string psyched_profile = "";
    public string psyched_url = "";
    public string psyched_id = "";
    public int psyched_avatar;
    public int round;
    public List<ProfileInfo> winners = new();

    /// <summary>Per-player scores.</summary>
    public JsonNode? scores;

    /// <summary>The round's answers.</summary>
    public JsonNode? answer;

    /// <summary>The round's statistics (from the key "stats").</summary>
    public JsonNode? psyched;

    /// <summary>The points each player won in this round (from the key "gains"); none from a server that does not send them.</summary>
    public JsonNode? gains;
}
