/*
 * Turns the start and end of a round into analytics events and, for the earliest rounds, into
 * first-time-user steps of the platform. Both entry points fill a dictionary through the same
 * helper and log first, then run a guarded step that consults the platform's stored game and round
 * counts. The start raises the round counts and the end only reads them, so a start has to come
 * before its end for the chosen step to fit the round.
 */
using T = Tarvix.Analytics.AnalyticsParameterTracking;

namespace Tarvix.Analytics;

public partial class GameAnalyticsEventTracker
{
    /// <summary>
    /// A round started: "round_starting" with its parameters, then "round_started"; the round
    /// counters of the product and the platform go up, and the platform's first-game steps follow.
    /// </summary>
    public static void LogRoundStarted(string productName, string? roundId, string? roundMode, string? roundStartType,
        int round_adult_players, int round_underage_players, int round_bot_players, bool level_first_play,
        int basicCurrSpentAmt = 0, int premCurrSpentAmt = 0, int tarvCurrSpentAmt = 0,
        string? levelGrp = null, string? level = null, string? roundEquip = null, int iDelay = 0)
    {
        var p = new Dictionary<string, object?>(StringComparer.Ordinal);
        SetRoundKeys(p, roundId, roundMode, roundStartType, round_adult_players, round_underage_players, round_bot_players,
            level_first_play, basicCurrSpentAmt, premCurrSpentAmt, tarvCurrSpentAmt, levelGrp, level, roundEquip);
        if (iDelay > 0) p[loading_delay_key] = iDelay;

        // The parameters travel with this event only; the next goes out with an empty dictionary.
        // Both leave before the guarded step, so a failing store can't hold them back.
        Log(productName, round_starting, p);
        Log(productName, round_started);

        Guard(round_started, () =>
        {
            // Raised before the counts are read below, so a stored total of 0 reads as 1 for the
            // round now starting.
            T.updateTotalRounds(productName, 1);
            T.updateTotalRoundsInSess(productName, 1);
            // For the platform itself the two calls above already hit its store; a second pass
            // would count the round twice.
            if (productName != Platform)
            {
                T.updateTotalRounds(Platform, 1);
                T.updateTotalRoundsInSess(Platform, 1);
            }

            // The games list grows at launch, not per round. Launching A and playing one round
            // gives 1 and 1; launching B and playing then gives 2 and 2. A second round in A
            // before B makes that 2 and 3, which matches neither branch.
            int gamesPlayed = T.GamesPlayed;
            int totalRounds = T.TotalRounds;
            if (gamesPlayed == 1 && totalRounds <= 1)
            {
                LogFTUE(Platform, 10, tvx_ftue_v3_10_first_game_first_round_start, TXConstants.ftue_version);
                Log(Platform, game_played);
            }
            else if (gamesPlayed == 2 && totalRounds == 2)
            {
                LogFTUE(Platform, 14, tvx_ft_14_second_game_first_round_start, TXConstants.ftue_version);
            }

            if (IsGame(productName)) T.LastGamePlayed = productName;
        });
    }

    /// <summary>A round ended: "round_end" with its parameters, then the platform's first-game result steps.</summary>
    public static void LogRoundEnded(string productName, string? roundId, string? roundMode, string? roundStartType,
        int round_adult_players, int round_underage_players, int round_bot_players, bool level_first_play,
        string? round_result, int roundScore, int roundStar, int xpValueAdded, Dictionary<string, object?>? additionalParams = null,
        int basicCurrSpentAmt = 0, int premCurrSpentAmt = 0, int tarvCurrSpentAmt = 0,
        string? levelGrp = null, string? level = null, string? roundEquip = null)
    {
        // Copies the caller's dictionary, so the keys written below don't appear in an object the
        // caller still holds.
        var p = additionalParams != null
            ? new Dictionary<string, object?>(additionalParams, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        // Written after the copy, so round keys win over caller entries of the same name. With a
        // spend of 0, though, a caller's own entry stays.
        SetRoundKeys(p, roundId, roundMode, roundStartType, round_adult_players, round_underage_players, round_bot_players,
            level_first_play, basicCurrSpentAmt, premCurrSpentAmt, tarvCurrSpentAmt, levelGrp, level, roundEquip);
        p[round_result_key] = round_result;
        p[round_score_key] = roundScore;
        p[round_star_key] = roundStar;
        p[xp_value_key] = xpValueAdded;

        Log(productName, round_end, p);

        Guard(round_end, () =>
        {
            int gamesPlayed = T.GamesPlayed;
            int totalRounds = T.TotalRounds;
            // Neither branch below accepts a count above 2.
            if (gamesPlayed > 2 || totalRounds > 2) return;
            // Null, or text other than the won constant, counts as lost.
            bool won = round_result == result_won;
            if (gamesPlayed == 2 && totalRounds == 2)
            {
                if (won) LogFTUE(Platform, 15, tvx_ft_15_second_game_first_round_won, TXConstants.ftue_version);
                else LogFTUE(Platform, 16, tvx_ft_16_second_game_first_round_lost, TXConstants.ftue_version);
            }
            else if (gamesPlayed == 1 && totalRounds <= 1)
            {
                if (won) LogFTUE(Platform, 9, tvx_ft_09_first_round_end_won, TXConstants.ftue_version);
                else LogFTUE(Platform, 10, tvx_ft_10_first_round_end_lost, TXConstants.ftue_version);
            }
        });
    }

    /// <summary>
    /// Gives start and end events the same keys. Player counts, mode, start type, first play and id
    /// are written even when null or 0; the rest appear only with a positive amount or non-empty
    /// text.
    /// </summary>
    private static void SetRoundKeys(Dictionary<string, object?> p, string? roundId, string? roundMode, string? roundStartType,
        int adult, int underage, int bots, bool levelFirstPlay, int basic, int premium, int tarv,
        string? levelGrp, string? level, string? roundEquip)
    {
        p[round_adult_players_key] = adult;
        p[round_underage_players_key] = underage;
        p[round_bot_players_key] = bots;
        // Bots count too: 2 adults, 1 underage player and 3 bots give 6.
        p[round_total_players_key] = adult + underage + bots;
        p[round_mode_key] = roundMode;
        p[round_start_type_key] = roundStartType;
        p[level_first_play_key] = levelFirstPlay;
        p[round_id_key] = roundId;
        if (basic > 0) p[gc_key] = basic;
        if (premium > 0) p[pc_key] = premium;
        if (tarv > 0) p[sc_key] = tarv;
        if (!string.IsNullOrEmpty(levelGrp)) p[level_grp_key] = levelGrp;
        if (!string.IsNullOrEmpty(roundEquip)) p[round_equip_key] = roundEquip;
        if (!string.IsNullOrEmpty(level)) p[level_key] = level;
    }
}
