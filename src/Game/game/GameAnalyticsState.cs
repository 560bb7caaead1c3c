using FabloRix.Analytics.Game;
using FabloRix.Net;

namespace FabloRix.Game;

/// <summary>What analytics reads of the game session, taken from the game manager at the moment of asking.</summary>
public sealed class GameAnalyticsState : IGameAnalyticsState
{
    private readonly ClientContext _ctx;

    public GameAnalyticsState(ClientContext ctx) => _ctx = ctx;

    private GameManager? Manager => _ctx.GameManager;

    /// <summary>A game is running while the client is in a game's room (not the lobby).</summary>
    public bool HasRunningGame
    {
        get
        {
            var room = Manager?.CurrentGame.RoomName;
            return !string.IsNullOrEmpty(room) && room != Constant.Room;
        }
    }

    public string? RoomName => Manager?.CurrentGame.RoomName;
    public string? StartTitle => Manager?.RunningGame.StartTitle;
    public string? GameMode => Manager?.RunningGame.GameMode;
    public int Rounds => Manager?.RunningGame.Rounds ?? 0;
    public int AdultLevel => Manager?.RunningGame.AdultLevel ?? 0;
    public int PlayerCount => Manager?.RunningGame.PlayersInfo.Count ?? 0;
    public string? Question => Manager?.RunningGame.Question;
}
