using FabloRix.Net;

namespace FabloRix.Screens.Round;

/// <summary>The commands the round screens send about the game they are in.</summary>
public static class RoundCommands
{
    /// <summary>READY_FOR_NEXT_QUESTION for the current game, through the game controller when there is one.</summary>
    public static void ContinueQuestion(ClientContext ctx)
    {
        if (ctx.GameController != null) ctx.GameController.ContinueQuestion();
        else
            ctx.Connector?.SendCommand(Constant.GameCommands.SEND.ReadyForNextQuestion,
                sDic: new Dictionary<string, string> { ["room"] = ctx.GameManager?.CurrentGame.RoomName ?? "" });
    }
}
