namespace Server.Core;

/// <summary>How a server instance runs. Every option has a default.</summary>
public sealed class ServerOptions
{
    /// <summary>The server side's one definition of the standard ports and zone.</summary>
    public const int DefaultPort = 9933, DefaultHttpPort = 8443;
    public const string DefaultZone = "FabloRix";

    /// <summary>Socket port; 0 picks any free port (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Port of the HTTP endpoint for pictures; 0 means any free port.</summary>
    public int HttpPort { get; set; } = DefaultHttpPort;

    /// <summary>Address to listen on: loopback unless the host chooses to serve the local network.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Folder for the server's files (the player database and whatever the game logic keeps).</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    public string ZoneName { get; set; } = DefaultZone;

    public IServerClock Clock { get; set; } = new SystemServerClock();

    /// <summary>The room every client joins after login; clients may join it by name.</summary>
    public string LobbyRoom { get; set; } = "Lobby";
    public string LobbyGroup { get; set; } = "default";
    public int LobbyMaxUsers { get; set; } = 10_000;

    /// <summary>Frames queued for one client before it is dropped as too slow to read.</summary>
    public int MaxPendingFrames { get; set; } = 20_000;

    /// <summary>Time from accepting a connection to its hello; null waits for ever.</summary>
    public TimeSpan? HelloTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time from the hello to a successful login; null waits for ever.</summary>
    public TimeSpan? LoginTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A connection that sends no complete frame for this long is closed (clients send a
    /// keep-alive well within it); null keeps quiet connections open.</summary>
    public TimeSpan? IdleTimeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Open connections the server holds in total; more are refused with a closing message.</summary>
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Open connections from one IP address (a household behind one router shares one).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Open connections from one address range (IPv4 /24, IPv6 /64).</summary>
    public int MaxConnectionsPerRange { get; set; } = 256;

    /// <summary>Share of <see cref="MaxConnections"/> kept for players who sign in with a known token: the
    /// other connections (not signed in yet, or new players) fill only the rest.</summary>
    public double KeptForKnownPlayers { get; set; } = 0.1;

    /// <summary>New players one address range may make in a burst, and the time that gives one back.</summary>
    public int NewPlayersPerRange { get; set; } = 60;
    public TimeSpan NewPlayerRefillPerRange { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Bytes all connections together may hold in frames they have begun and not finished;
    /// past it the connections whose unfinished frame is oldest are closed.</summary>
    public long MaxUnfinishedFrameBytes { get; set; } = 32L * 1024 * 1024;


    /// <summary>Room groups one connection may subscribe to (the lobby's included).</summary>
    public int MaxGroupsPerConnection { get; set; } = 16;

    /// <summary>Malformed frames in a row answered with error 1; one more closes the connection (116 code 1).</summary>
    public int MaxMalformedInARow { get; set; } = 50;

    /// <summary>Longest chat message text, in characters (text elements; its bytes are bounded by <see cref="ServerClient.TextLimits.MaxMessageBytes"/>).</summary>
    public int MaxMessageLength { get; set; } = ServerClient.TextLimits.MaxMessageLength;

    /// <summary>Where players are kept; null keeps them in players.db in <see cref="DataDir"/>.</summary>
    public IPlayerDirectory? Players { get; set; }

    /// <summary>Session ids are <see cref="SessionIdBase"/> + 1 up to + <see cref="SessionIdSpan"/>, then start over
    /// (skipping those still open); servers that share their rooms each take a range of their own.</summary>
    public int SessionIdBase { get; set; }

    public int SessionIdSpan { get; set; } = int.MaxValue;

    /// <summary>Logic loops (threads) running the zone and the rooms: loop 0 holds the zone and the lobby, a room
    /// stays on the loop it was made on. 0 takes one per processor.</summary>
    public int LogicLoops { get; set; }

    /// <summary>Due timers a loop runs in one turn before it takes the requests that came meanwhile.</summary>
    public int TimersPerTurn { get; set; } = LogicLoop.DefaultTimersPerTurn;

    /// <summary>Rooms a room loop takes before the next loop opens; 1 spreads rooms over every loop at once.</summary>
    public int RoomsPerLoop { get; set; } = Core.LogicLoops.DefaultRoomsPerLoop;

    /// <summary>Where the server writes its log lines (never secrets). Null writes nothing.</summary>
    public Action<string>? Log { get; set; }

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(root)
            ? Path.Combine(Environment.CurrentDirectory, "server-data")
            : Path.Combine(root, "FabloRix", "server");
    }
}
