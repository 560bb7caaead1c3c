namespace FabloRix.Analytics.Game;

/// <summary>
/// What the game's analytics parameters read of the game session. The game layer sets its client's
/// <see cref="AnalyticsEvents.GameState"/> to an implementation over its game manager at
/// start-up; with none set, or with <see cref="HasRunningGame"/> false, every parameter that
/// needs a running game is null and so left out of the event.
/// </summary>
public interface IGameAnalyticsState
{
    /// <summary>A game is running (the running-game values below mean something).</summary>
    bool HasRunningGame { get; }

    /// <summary>The created game's room name.</summary>
    string? RoomName { get; }

    /// <summary>The running game's deck title.</summary>
    string? StartTitle { get; }

    /// <summary>The running game's mode key ("BLUFF" or "TCO").</summary>
    string? GameMode { get; }

    /// <summary>The running game's number of rounds.</summary>
    int Rounds { get; }

    /// <summary>The running game's adult-content level.</summary>
    int AdultLevel { get; }

    /// <summary>Players in the running game's player table.</summary>
    int PlayerCount { get; }

    /// <summary>The running game's current question text ("" when none yet).</summary>
    string? Question { get; }
}
