namespace FabloRix;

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
            var room = Manager?.current_game.room_name;
            return !string.IsNullOrEmpty(room) && room != Constant.ROOM;
        }
    }

    public string? RoomName => Manager?.current_game.room_name;
    public string? StartTitle => Manager?.running_game.startTitle;
    public string? GameMode => Manager?.running_game.gameMode;
    public int Rounds => Manager?.running_game.rounds ?? 0;
    public int AdultLevel => Manager?.running_game.AdultLevel ?? 0;
    public int PlayerCount => Manager?.running_game.pPlayersInfo.Count ?? 0;
    public string? Question => Manager?.running_game.question;
}
