using T = Tarvix.Analytics.AnalyticsParameterTracking;

namespace Tarvix.Analytics;

public partial class GameAnalyticsEventTracker
{
    /// <summary>
    /// A round started: "round_starting" with its parameters, then "round_started"; the round
    /// counters of the product and the platform go up, and the platform's first-game steps follow.
    /// </summary>
    public static void LogRoundStarted(string productName, RoundFacts round, int iDelay = 0)
    {
        var p = new Dictionary<string, object?>(StringComparer.Ordinal);
        SetRoundKeys(p, round);
        if (iDelay > 0) p[loading_delay_key] = iDelay;

        Log(productName, round_starting, p);
        Log(productName, round_started);

        Guard(round_started, () =>
        {
            T.updateTotalRounds(productName, 1);
            T.updateTotalRoundsInSess(productName, 1);
            if (productName != Platform)
            {
                T.updateTotalRounds(Platform, 1);
                T.updateTotalRoundsInSess(Platform, 1);
            }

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
    public static void LogRoundEnded(string productName, RoundFacts round, RoundOutcome outcome)
    {
        var p = outcome.Extra != null
            ? new Dictionary<string, object?>(outcome.Extra, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        SetRoundKeys(p, round);
        var round_result = outcome.Result;
        p[round_result_key] = round_result;
        p[round_score_key] = outcome.Score;
        p[round_star_key] = outcome.Stars;
        p[xp_value_key] = outcome.XpAdded;

        Log(productName, round_end, p);

        Guard(round_end, () =>
        {
            int gamesPlayed = T.GamesPlayed;
            int totalRounds = T.TotalRounds;
            if (gamesPlayed > 2 || totalRounds > 2) return;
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

    private static void SetRoundKeys(Dictionary<string, object?> p, RoundFacts r)
    {
        p[round_adult_players_key] = r.AdultPlayers;
        p[round_underage_players_key] = r.UnderagePlayers;
        p[round_bot_players_key] = r.BotPlayers;
        p[round_total_players_key] = r.AdultPlayers + r.UnderagePlayers + r.BotPlayers;
        p[round_mode_key] = r.RoundMode;
        p[round_start_type_key] = r.RoundStartType;
        p[level_first_play_key] = r.LevelFirstPlay;
        p[round_id_key] = r.RoundId;
        if (r.BasicCurrencySpent > 0) p[gc_key] = r.BasicCurrencySpent;
        if (r.PremiumCurrencySpent > 0) p[pc_key] = r.PremiumCurrencySpent;
        if (r.TarvCurrencySpent > 0) p[sc_key] = r.TarvCurrencySpent;
        if (!string.IsNullOrEmpty(r.LevelGroup)) p[level_grp_key] = r.LevelGroup;
        if (!string.IsNullOrEmpty(r.RoundEquip)) p[round_equip_key] = r.RoundEquip;
        if (!string.IsNullOrEmpty(r.Level)) p[level_key] = r.Level;
    }
}
