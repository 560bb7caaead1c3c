namespace FabloRix.Analytics.Tracker;

/// <summary>
/// What "round_starting" and "round_end" tell of a round: its id, mode and kind of start, who
/// played, whether its level was new to the player, and what it cost.
/// </summary>
public sealed record RoundFacts(string? RoundId, string? RoundMode, string? RoundStartType, int AdultPlayers, bool LevelFirstPlay)
{
    public int UnderagePlayers { get; init; }

    public int BotPlayers { get; init; }

    /// <summary>Currencies spent on the round; each is left out of the event at 0.</summary>
    public int BasicCurrencySpent { get; init; }

    public int PremiumCurrencySpent { get; init; }

    public int TarvCurrencySpent { get; init; }

    /// <summary>Left out of the event when empty, as are <see cref="Level"/> and <see cref="RoundEquip"/>.</summary>
    public string? LevelGroup { get; init; }

    public string? Level { get; init; }

    public string? RoundEquip { get; init; }
}

/// <summary>How a round ended for the player, for "round_end".</summary>
public sealed record RoundOutcome(string? Result, int Score, int Stars = 0, int XpAdded = 0)
{
    /// <summary>More parameters for the event; the round's own keys replace any of the same name.</summary>
    public IReadOnlyDictionary<string, object?>? Extra { get; init; }
}
