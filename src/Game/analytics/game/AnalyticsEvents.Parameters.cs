namespace FabloRix;

public partial class AnalyticsEvents
{
    /// <summary>Length of the question's start that "quest_id" carries.</summary>
    public const int QuestIdQuestionLength = 10;

    /// <summary>
    /// The game product's parameter function. Values that read the running game are null
    /// outside a game; an unknown name is null too (both are left out of the event).
    /// </summary>
    public static object? GetParameterValue(string productName, string parameterName)
    {
        switch (parameterName)
        {
            case "sess_src": return sess_src;
            case "sess_src_notif_id": return notif_id;
            case "level": return level;
            case "last_level": return last_level;
            case "level_group":
            case "last_level_group": return last_level_group;
            case "funnel_action": return funnel_action;
            case "emote_name": return emote_name;
            case "answer_submitted": return answer_submitted;
            case "ui_type": return ui_type;
            case "ui_name": return ui_name;
            case "round_start_type": return round_start_type;
            case "round_result":
            case "last_round_result": return LastRoundResult;
        }

        var game = GameState;
        if (game == null || !game.HasRunningGame) return null;
        switch (parameterName)
        {
            case "round_id": return game.RoomName + "_" + game.StartTitle;
            case "game_mode": return game.GameMode;
            case "game_length": return game.Rounds;
            case "adult_level": return game.AdultLevel;
            case "round_adult_players":
            case "round_total_players": return game.PlayerCount;
            case "round_underage_players":
            case "round_bot_players": return 0;
            case "level_first_play": return !string.IsNullOrEmpty(game.StartTitle) && GameStore.HasKey(game.StartTitle);
            case "quest_id":
                var question = game.Question ?? "";
                if (question.Length == 0) return null;
                // A question shorter than the cut is taken whole; an emoji or accent is never halved.
                return game.StartTitle + "_" + Engine.TextElements.Truncate(question, QuestIdQuestionLength);
            default: return null;
        }
    }
}
