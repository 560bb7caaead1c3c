/*
 * Gets an app to its end screens without anyone playing the round screens. QuickServer runs the
 * game server and a picture server on loopback with short bot delays, and GameTable is a scripted
 * player on a client's connector. A test starts the server, builds a client against Port,
 * constructs the table on that client's context and then calls Create or Join. From there Handle
 * reacts to each server action with the next command until the last result opens the winner
 * screen. The counters and the action list it keeps are what tests wait on.
 */
using System.Text.Json.Nodes;
using Engine;
using FabloRix;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Screens.Winner;
using Game.Tests.Net;
using Server.Core;
using Server.Game;
using Server.Http;
using ServerClient;

namespace Game.Tests.Screens.Results;

/// <summary>The reference server with the session test decks and quick bots, on a free loopback port.</summary>
public sealed class QuickServer : IAsyncDisposable
{
    private readonly string _root;
    private GameServer? _core;
    private PictureServer? _pictures;

    private QuickServer(string root) => _root = root;

    public int Port => _core?.Port ?? 0;

    public static async Task<QuickServer> StartAsync()
    {
        var server = new QuickServer(Directory.CreateTempSubdirectory("fablorix-end-server-").FullName);
        var pictures = Path.Combine(server._root, "pictures");
        Directory.CreateDirectory(pictures);
        // The picture server has to be running first: it is given port 0, and the port it really
        // gets is read back for PictureBase and for the game server's HttpPort.
        server._pictures = new PictureServer(pictures, "127.0.0.1", 0, null);
        server._pictures.Start();
        // Bots answer and vote after 40 to 120 ms and are ready after 40 to 80 ms, far inside the
        // 8 s limits, so a round normally moves on without running into a timeout.
        var fast = TimeSpan.FromMilliseconds(40);
        var options = new GameOptions
        {
            PictureBase = $"http://127.0.0.1:{server._pictures.Port}",
            StartCountdown = TimeSpan.FromMilliseconds(200),
            AnswerTimeout = TimeSpan.FromSeconds(8),
            VoteTimeout = TimeSpan.FromSeconds(8),
            ReviewTimeout = TimeSpan.FromSeconds(8),
            BotFillDelay = TimeSpan.FromMilliseconds(100),
            BotAnswerDelayMin = fast,
            BotAnswerDelayMax = fast * 3,
            BotVoteDelayMin = fast,
            BotVoteDelayMax = fast * 3,
            BotReadyDelayMin = fast,
            BotReadyDelayMax = fast * 2,
            Seed = 14,
        };
        var game = new GameExtension(SessionServer.Decks(), options);
        server._core = new GameServer(new ServerOptions { Port = 0, HttpPort = server._pictures.Port, DataDir = Path.Combine(server._root, "data") }, game);
        await server._core.StartAsync();
        return server;
    }

    /// <summary>
    /// Stops the servers before deleting the folder that holds their pictures and data. Either
    /// server may be null if the start failed halfway. An IOException from the delete is swallowed,
    /// so a file still in use leaves a temp folder behind but does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_core != null) await _core.StopAsync();
        if (_pictures != null) await _pictures.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Plays a game for the end screens without touching the round screens (which wait for input
/// that never comes): it seats the player, starts, answers, picks and goes on through the
/// connector, and at the last round result moves on to the winner screen as the review does.
/// It listens before the end screens do, as the lobby controller does, and counts game starts.
/// </summary>
public sealed class GameTable
{
    public const string Namespace = "TestRounds";

    private readonly Connector _connector;
    private int _answers;

    private readonly ClientContext _ctx;

    /// <summary>
    /// The context must already have its connector. Listening starts here, so build the table
    /// before sending anything whose reply a test looks for in Actions.
    /// </summary>
    public GameTable(ClientContext ctx)
    {
        _ctx = ctx;
        _connector = ctx.Connector!;
        _connector.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, e =>
        {
            if (e["params"] is Payload p) Handle(p, p.GetInt("action"));
        });
    }

    public int MatchLength { get; set; } = 2;
    /// <summary>
    /// Counts 702 messages that carry no game object; one with a game object is taken by the first
    /// case in Handle and is not counted.
    /// </summary>
    public int GameStarts { get; private set; }
    public int GamesOver { get; private set; }
    public List<int> Actions { get; } = new();
    public bool AutoStart { get; set; } = true;

    private GameManager Gm => _ctx.GameManager!;
    private string Room => Gm.CurrentGame.RoomName;
    private string? MyId => _ctx.ProfileManager?.Id;

    /// <summary>Joins a game with its code, as the join screen does.</summary>
    public void Join(string code)
    {
        _connector.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room, ["game_secret"] = code });
        // Provisional: a later 701 with the player's own profile, or a 797, overwrites this flag
        // with what the server says.
        Gm.RunningGame.IsHost = false;
    }

    public void Create(int deckId)
    {
        _connector.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room, ["deckId"] = deckId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Gm.RunningGame.IsHost = true;
    }

    /// <summary>
    /// Addresses the current game's room, so it only works once a game is loaded; Create and Join
    /// use Constant.Room instead. The room is written into the dictionary passed in.
    /// </summary>
    private void Send(int cmd, Dictionary<string, string>? s = null, Dictionary<string, int>? i = null)
    {
        s ??= new Dictionary<string, string>();
        s["room"] = Room;
        _connector.SendCommand(cmd, iDic: i, sDic: s);
    }

    /// <summary>
    /// Records the action before the switch, so tests can also wait for actions that have no case
    /// here, such as 501 or 1803.
    /// </summary>
    private void Handle(Payload p, int action)
    {
        Actions.Add(action);
        switch (action)
        {
            // Must stay above the other 701 and 702 cases, because the first matching case wins.
            // The player list is emptied here and filled again by the 701 messages that bring one
            // profile each.
            case 701 or 702 when p.GetObject("game") is { } game:
                Gm.UpdateGame(game);
                Gm.RunningGame.PlayersInfo.Clear();
                Send(Constant.GameCommands.SEND.Ready);
                break;
            case 701 when p.GetObject("profile") is { } profile:
                Gm.AddPlayers(profile);
                if (profile.GetString("id") == MyId) Gm.RunningGame.IsHost = profile.GetBool("isHost");
                // A TCO game is started with three players, other modes with two; the profile just
                // added counts.
                var min = Gm.CurrentGame.GameMode == "TCO" ? 3 : 2;
                if (AutoStart && Gm.RunningGame.IsHost && GameStarts == 0 && Gm.RunningGame.PlayersInfo.Count >= min && !_started)
                {
                    // Set before sending, because GameStarts stays 0 until the 702 comes back and
                    // another profile arriving in between would send a second start.
                    _started = true;
                    Send(Constant.GameCommands.SEND.StartGame, i: new Dictionary<string, int> { ["adult_mode"] = 0, ["match_length"] = MatchLength });
                }
                break;
            case 702:
                GameStarts++;
                Gm.UpdateRunningGame(p);
                break;
            case 703:
                // The counter is shared with 713, so no two answers have the same number: "my
                // answer 1" may be followed by "other answer 2".
                _answers++;
                Send(Constant.GameCommands.SEND.SubmitAnswer, new Dictionary<string, string> { ["question_answer"] = "my answer " + _answers });
                break;
            case 713:
                _answers++;
                Send(Constant.GameCommands.SEND.SubmitAnswer, new Dictionary<string, string> { ["question_answer"] = "other answer " + _answers });
                break;
            case 705:
                // The options come as JSON text inside the payload. Missing text counts as an
                // empty list, and JSON that is not an array gives null, so nothing is picked.
                var options = JsonNode.Parse(p.GetString("options") ?? "[]") as JsonArray;
                // Takes the first option not marked as the player's own; an option without isMe
                // counts as somebody else's.
                var pick = options?.OfType<JsonObject>().FirstOrDefault(o => o["isMe"]?.GetValue<bool>() != true);
                if (pick != null) Send(Constant.GameCommands.SEND.SelectAnswer, new Dictionary<string, string> { ["selected_answer"] = pick["id"]!.GetValue<string>() });
                break;
            case 707:
                // Scores and highlights are stored before the winner screen opens below, since the
                // end screens read them from the game manager.
                Gm.UpdateStats(p);
                Gm.GetHighlights(p);
                if (!p.GetBool("gameOver"))
                {
                    Send(Constant.GameCommands.SEND.ReadyForNextQuestion);
                    break;
                }
                GamesOver++;
                Confetti_Screen.ShowAfterReview(_ctx, null);
                break;
            case 797:
                Gm.UpdateRunningGame(p);
                // Host only if the profile sent is the player's own; the role can therefore be
                // gained or lost here.
                Gm.RunningGame.IsHost = p.GetObject("profile")?.GetString("id") == MyId;
                break;
            case 798:
                if (p.GetObject("profile") is { } gone) Gm.RemovePlayer(gone);
                break;
        }
    }

    /// <summary>
    /// Not reset after a game, so the table starts one game at most and later starts must come from
    /// the end screens or another host.
    /// </summary>
    private bool _started;
}
