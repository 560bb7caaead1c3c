using System.Globalization;
using Server.Core;
using ServerClient;

namespace Server.Game;

/// <summary>One seat of a game: a person (with their current connection) or a bot.</summary>
public sealed class GamePlayer
{
    public GamePlayer(string id, string name, int avatar, string photo, ServerUser? user)
    {
        IsBot = user == null;
        Id = id;
        Name = name;
        Avatar = avatar;
        Photo = photo;
        User = user;
        Connected = user != null;
    }

    /// <summary>The id as it travels: the store's id in decimal for people, a negative number for bots.</summary>
    public string Id { get; }
    public string Name { get; set; }
    public int Avatar { get; set; }
    public string Photo { get; set; }

    /// <summary>The connection playing this seat; null for bots. Kept (stale) while a person is dropped.</summary>
    public ServerUser? User { get; set; }
    public bool IsBot { get; }
    public bool Connected { get; set; }

    /// <summary>The client has said READY in the room and been told who is there.</summary>
    public bool Announced { get; set; }

    /// <summary>Brought back from a saved room and not yet reconnected: the round waits for them as for a connected
    /// player (until its timeout), so a game moved to another machine goes on as it would have.</summary>
    public bool Returning { get; set; }

    /// <summary>Takes part in the round: a bot, or a connected (or returning) person.</summary>
    public bool Active => IsBot || Connected || Returning;

    /// <summary>The order this seat was taken in its game: never changes while the seat lasts, never given twice in a game.</summary>
    public int SeatNo { get; set; }

    public int Score { get; set; }
    /// <summary>Times other players picked this player's answer.</summary>
    public int Fooled { get; set; }
    /// <summary>Times this player picked another player's false answer.</summary>
    public int WasFooled { get; set; }
    public int Correct { get; set; }

    public IDisposable? GraceTimer { get; set; }
    public IDisposable? BotTimer { get; set; }

    public void ResetGameStats()
    {
        Score = 0;
        Fooled = 0;
        WasFooled = 0;
        Correct = 0;
    }

    /// <summary>The player record every client parses ("avatar" is a decimal text).</summary>
    public Payload Profile(bool isHost) => new Payload()
        .PutString("username", Name)
        .PutString("id", Id)
        .PutString("avatar", Avatar.ToString(CultureInfo.InvariantCulture))
        .PutString("photo", Photo)
        .PutString("myAvatar", "")
        .PutBool("isHost", isHost)
        .PutBool("isBot", IsBot);

    /// <summary>The short form carried by the tick actions (704, 706, 712).</summary>
    public Payload Tick() => new Payload().PutString("id", Id).PutString("username", Name);
}
