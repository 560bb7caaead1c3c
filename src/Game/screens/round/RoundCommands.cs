namespace FabloRix;

/// <summary>The commands the round screens send about the game they are in.</summary>
public static class RoundCommands
{
    private static string Room => GameManager.Instance?.current_game.room_name ?? "";

    /// <summary>READY_FOR_NEXT_QUESTION for the current game, through the game controller when there is one.</summary>
    public static void ContinueQuestion()
    {
        if (GameController.instance != null) GameController.instance.continueQuestion();
        else
            Connector.Instance?.SendCommand(Constant.GameCommands.SEND.READY_FOR_NEXT_QUESTION,
                sDic: new Dictionary<string, string> { ["room"] = Room });
    }
}
