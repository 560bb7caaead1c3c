namespace Server.Game;

/// <summary>Every tunable of the game logic; defaults are the ones players get.</summary>
public sealed class GameOptions
{
    /// <summary>Length of the start countdown sent as "timeout" in 702.</summary>
    public TimeSpan StartCountdown { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Time to type an answer; who has not answered then gets a house answer.</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Time to pick an answer; who has not picked then scores nothing this round.</summary>
    public TimeSpan VoteTimeout { get; set; } = TimeSpan.FromSeconds(40);

    /// <summary>Time on the round review before the next question comes anyway.</summary>
    public TimeSpan ReviewTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>How long a dropped player keeps their seat and can be put back by logging in again.</summary>
    public TimeSpan ReconnectGrace { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Longest <see cref="PictureBase"/>: every picture address a push carries starts with it.</summary>
    public const int MaxPictureBaseBytes = 200;

    /// <summary>How long a host whose seat was taken over by their own newer login keeps the role while the
    /// new connection comes back to the game; then, still away, the role moves on as for any dropped host.</summary>
    public TimeSpan TakeoverHostHold { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A waiting room below its target size this long gets bots; null turns waiting-room bots off.</summary>
    public TimeSpan? BotFillDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Players (people and bots) the bots fill a waiting room up to; 0 means the deck's minimum.
    /// A person who joins later takes a bot's seat while the room is above this size.</summary>
    public int BotFillTo { get; set; }

    /// <summary>A START_GAME below the minimum first fills the game with bots instead of refusing.</summary>
    public bool BotFillOnStart { get; set; } = true;

    /// <summary>Bots think this long (uniform in the range) before answering, picking or going on.</summary>
    public TimeSpan BotAnswerDelayMin { get; set; } = TimeSpan.FromSeconds(6);
    public TimeSpan BotAnswerDelayMax { get; set; } = TimeSpan.FromSeconds(20);
    public TimeSpan BotVoteDelayMin { get; set; } = TimeSpan.FromSeconds(3);
    public TimeSpan BotVoteDelayMax { get; set; } = TimeSpan.FromSeconds(12);
    public TimeSpan BotReadyDelayMin { get; set; } = TimeSpan.FromSeconds(2);
    public TimeSpan BotReadyDelayMax { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>Chance that a bot picks the real answer in a BLUFF round.</summary>
    public double BotCorrectChance { get; set; } = 0.45;

    public int MinPlayersBluff { get; set; } = 2;
    public int MinPlayersTco { get; set; } = 3;
    public int MaxPlayers { get; set; } = 10;

    public int MaxMatchLength { get; set; } = 30;

    /// <summary>Wrong join codes one connection may send in a burst, and the time that gives one back.</summary>
    public int WrongCodesPerConnection { get; set; } = 5;
    public TimeSpan WrongCodeRefillPerConnection { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The same for all connections of one address together (a party behind one router shares it).</summary>
    public int WrongCodesPerAddress { get; set; } = 30;
    public TimeSpan WrongCodeRefillPerAddress { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The same for all addresses of one range (IPv4 /24, IPv6 /64): one provider's block.</summary>
    public int WrongCodesPerRange { get; set; } = 60;
    public TimeSpan WrongCodeRefillPerRange { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Wrong codes the whole server answers in a burst, and the time that gives one back: whatever the
    /// number of addresses, a guesser gets no more than this (one a minute, against 194 481 codes).</summary>
    public int WrongCodesServerWide { get; set; } = 10;
    public TimeSpan WrongCodeRefillServerWide { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The last tokens of the server-wide pool, kept for an address's first few wrong codes
    /// (<see cref="WrongCodesFirstPerAddress"/>, and <see cref="WrongCodesFirstPerRange"/> for its whole range;
    /// one back every <see cref="WrongCodeRefillFirstPerAddress"/>),
    /// so a player's typo is answered while a flood has drained the rest.</summary>
    public int WrongCodesServerWideReserve { get; set; } = 5;
    public int WrongCodesFirstPerAddress { get; set; } = 3;
    public int WrongCodesFirstPerRange { get; set; } = 3;
    public TimeSpan WrongCodeRefillFirstPerAddress { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Points for picking the real answer, and for every player who picks your answer.</summary>
    public int CorrectPoints { get; set; } = 1000;
    public int FoolPoints { get; set; } = 500;

    /// <summary>Public address in front of the picture endpoint, without a trailing "/".</summary>
    public string PictureBase { get; set; } = "http://127.0.0.1:" + Core.ServerOptions.DefaultHttpPort;

    /// <summary>Adds "sentAt" (a monotonic Stopwatch timestamp) to every push, for latency measurements.</summary>
    public bool StampPushes { get; set; }

    /// <summary>File the open rooms are kept in, so a server started again within <see cref="ReconnectGrace"/> brings
    /// them back (see <see cref="RoomFile"/>); null keeps nothing.</summary>
    public string? RoomFile { get; set; }

    /// <summary>Seed of the random source (join codes, shuffles, bots); null for a random seed.</summary>
    public int? Seed { get; set; }
}
