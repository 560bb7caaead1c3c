using System.Text.Json.Serialization;

namespace FabloRix.Game;

/// <summary>One highlight of a finished game, as the round results carry it.</summary>
public class HighlightsInfo
{
    [JsonPropertyName("question")] public string? Question { get; set; }
    [JsonPropertyName("image")] public string? Image { get; set; }
    [JsonPropertyName("answer")] public string? Answer { get; set; }

    /// <summary>Id of the player who wrote the answer.</summary>
    [JsonPropertyName("player")] public string? Player { get; set; }

    /// <summary>Ids of the players who picked the answer.</summary>
    [JsonPropertyName("voted")] public List<string>? Voted { get; set; }

    /// <summary>The real answer; present in bluff highlights.</summary>
    [JsonPropertyName("realAnswer")] public RealAnswer? RealAnswer { get; set; }
}

public class RealAnswer
{
    [JsonPropertyName("answer")] public string? Answer { get; set; }
}
