namespace FabloRix.Analytics.Game;

public sealed partial class AnalyticsEvents
{
    /// <summary>Length of the question's start that "quest_id" carries.</summary>
    public const int QuestIdQuestionLength = 10;

    /// <summary>
    /// The game product's parameter function. Values that read the running game are null
    /// outside a game; an unknown name is null too (both are left out of the event).
    /// </summary>
    public object? GetParameterValue(string productName, string parameterName)
    {
        switch (parameterName)
        {
            case "sess_src": return SessSrc;
            case "sess_src_notif_id": return NotifId;
            case "level": return Level;
            case "last_level": return LastLevel;
            case "level_group":
            case "last_level_group": return LastLevelGroup;
            case "funnel_action": return FunnelAction;
            case "emote_name": return EmoteName;
            case "answer_submitted": return AnswerSubmitted;
            case "ui_type": return UiType;
            case "ui_name": return UiName;
            case "round_start_type": return RoundStartType;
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
