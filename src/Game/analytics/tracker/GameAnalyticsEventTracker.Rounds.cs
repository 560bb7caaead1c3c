/*
 * Logs the start and end of a round and picks the player's first-game steps from the stored
 * counters. A start sends its events, then raises the round counters; an end only reads them, so
 * the step it picks fits the round only if the start was logged first. Both fill their parameters
 * through one shared helper. Events are sent before the guarded step, so a failure while counting
 * does not hold them back.
 */
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Tracker;

public partial class GameAnalyticsEventTracker
{
    /// <summary>
    /// A round started: "round_starting" with its parameters, then "round_started"; the round
    /// counters of the product and the platform go up, and the platform's first-game steps follow.
    /// </summary>
    public void LogRoundStarted(string productName, RoundFacts round, int iDelay = 0)
    {
        var p = new Dictionary<string, object?>(StringComparer.Ordinal);
        SetRoundKeys(p, round);
        if (iDelay > 0) p[LoadingDelayKey] = iDelay;

        Log(productName, RoundStarting, p);
        Log(productName, RoundStarted);

        Guard(RoundStarted, () =>
        {
            T.UpdateTotalRounds(productName, 1);
            T.UpdateTotalRoundsInSess(productName, 1);
            // The platform's counters add up the rounds of the products; this test keeps a round
            // of the platform itself from counting twice.
            if (productName != Platform)
            {
                T.UpdateTotalRounds(Platform, 1);
                T.UpdateTotalRoundsInSess(Platform, 1);
            }

            int gamesPlayed = T.GamesPlayed;
            int totalRounds = T.TotalRounds;
            // The total already includes this round, so the very first round reads 1. Both figures
            // are the platform's, not the product's.
            if (gamesPlayed == 1 && totalRounds <= 1)
            {
                LogFTUE(Platform, 10, TvxFtueV310FirstGameFirstRoundStart, TXConstants.FtueVersion);
                Log(Platform, GamePlayed);
            }
            else if (gamesPlayed == 2 && totalRounds == 2)
            {
                // One round in game A and then the first in game B gives 2 games and 2 rounds; two
                // rounds in A would make it 3, and no step is logged.
                LogFTUE(Platform, 14, TvxFt14SecondGameFirstRoundStart, TXConstants.FtueVersion);
            }

            if (IsGame(productName)) T.LastGamePlayed = productName;
        });
    }

    /// <summary>A round ended: "round_end" with its parameters, then the platform's first-game result steps.</summary>
    public void LogRoundEnded(string productName, RoundFacts round, RoundOutcome outcome)
    {
        // Works on a copy, so the caller's extras stay unchanged.
        var p = outcome.Extra != null
            ? new Dictionary<string, object?>(outcome.Extra, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        // Runs after the extras are copied so that the round's keys win. A key the helper leaves
        // out, such as a spend of 0, keeps the extra's value.
        SetRoundKeys(p, round);
        var roundResult = outcome.Result;
        p[RoundResultKey] = roundResult;
        p[RoundScoreKey] = outcome.Score;
        p[RoundStarKey] = outcome.Stars;
        p[XpValueKey] = outcome.XpAdded;

        Log(productName, RoundEnd, p);

        Guard(RoundEnd, () =>
        {
            int gamesPlayed = T.GamesPlayed;
            int totalRounds = T.TotalRounds;
            // A second round in the first game passes this test but matches neither branch below,
            // so it logs no step.
            if (gamesPlayed > 2 || totalRounds > 2) return;
            // Any result other than ResultWon, null included, counts as lost.
            bool won = roundResult == ResultWon;
            if (gamesPlayed == 2 && totalRounds == 2)
            {
                if (won) LogFTUE(Platform, 15, TvxFt15SecondGameFirstRoundWon, TXConstants.FtueVersion);
                else LogFTUE(Platform, 16, TvxFt16SecondGameFirstRoundLost, TXConstants.FtueVersion);
            }
            else if (gamesPlayed == 1 && totalRounds <= 1)
            {
                if (won) LogFTUE(Platform, 9, TvxFt09FirstRoundEndWon, TXConstants.FtueVersion);
                else LogFTUE(Platform, 10, TvxFt10FirstRoundEndLost, TXConstants.FtueVersion);
            }
        });
    }

    private static void SetRoundKeys(Dictionary<string, object?> p, RoundFacts r)
    {
        p[RoundAdultPlayersKey] = r.AdultPlayers;
        p[RoundUnderagePlayersKey] = r.UnderagePlayers;
        p[RoundBotPlayersKey] = r.BotPlayers;
        // Derived here, so it agrees with the three counts above: 1 adult, 0 underage and 3 bots
        // give 4.
        p[RoundTotalPlayersKey] = r.AdultPlayers + r.UnderagePlayers + r.BotPlayers;
        p[RoundModeKey] = r.RoundMode;
        p[RoundStartTypeKey] = r.RoundStartType;
        p[LevelFirstPlayKey] = r.LevelFirstPlay;
        p[RoundIdKey] = r.RoundId;
        if (r.BasicCurrencySpent > 0) p[GcKey] = r.BasicCurrencySpent;
        if (r.PremiumCurrencySpent > 0) p[PcKey] = r.PremiumCurrencySpent;
        if (r.TarvCurrencySpent > 0) p[ScKey] = r.TarvCurrencySpent;
        if (!string.IsNullOrEmpty(r.LevelGroup)) p[LevelGrpKey] = r.LevelGroup;
        if (!string.IsNullOrEmpty(r.RoundEquip)) p[RoundEquipKey] = r.RoundEquip;
        if (!string.IsNullOrEmpty(r.Level)) p[LevelKey] = r.Level;
    }
}
