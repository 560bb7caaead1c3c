/*
 * Plays the host's side of a game directly on a ServerSession, without a scene. The constructor
 * starts a chain of connecting, logging in and joining the lobby, and the server's 700 message
 * then sets Ready. After that a test calls Create and Start, while Handle answers each round's
 * messages by itself and records the progress in the public properties. Pump has to be called
 * repeatedly, as it is what processes the session's events.
 */
using System.Text.Json.Nodes;
using ServerClient;

namespace Game.Tests.Screens.Results;

/// <summary>
/// A second person at the table, played straight over the client library (one scene per process):
/// it creates the game, starts it, plays every round, and on the test's word changes the deck or
/// leaves. Its events are delivered by the scene's frame loop.
/// </summary>
public sealed class RawHost : IDisposable
{
    private readonly ServerSession _session = new();
    private int _answers;

    /// <summary>
    /// The listeners are added before Connect so that no early event is missed. Each one triggers
    /// the next step of the chain.
    /// </summary>
    public RawHost(int port)
    {
        _session.AddEventListener(SessionEventType.Connection, e =>
        {
            // A failed connection, or an event without the flag, ends the chain here, and Ready
            // stays false.
            if (e["success"] is true) _session.Login("", "", "FabloRix", new Payload());
        });
        _session.AddEventListener(SessionEventType.Login, _ => _session.JoinRoom("Lobby"));
        _session.AddEventListener(SessionEventType.RoomJoin, e =>
        {
            // Joining the game's own room also raises this event but is ignored; Handle enters
            // that room once its name is known.
            if (e["room"] is Room { Name: "Lobby" }) Command(600, new Payload().PutString("room", "Lobby"));
        });
        _session.AddEventListener(SessionEventType.ExtensionResponse, e =>
        {
            if (e["params"] is Payload p) Handle(p, p.GetInt("action"));
        });
        _session.Connect(new ConfigData { Host = "127.0.0.1", Port = port, Zone = "FabloRix" });
    }

    public bool Ready { get; private set; }
    public string? Secret { get; private set; }
    /// <summary>
    /// Empty until the 701 message with the game arrives. Start and ChangeDeck send it, so call
    /// them only after that; waiting for Secret is enough for a test that polls between pumps.
    /// </summary>
    public string RoomName { get; private set; } = "";
    /// <summary>
    /// Counts arrivals and never goes down, so it is not the number of players still present.
    /// </summary>
    public int Seated { get; private set; }
    public int GameStarts { get; private set; }
    /// <summary>
    /// Set by the last round's result and cleared by the next start, so it always refers to the
    /// latest game.
    /// </summary>
    public bool GameOver { get; private set; }
    public int MatchLength { get; set; } = 1;
    public List<int> Actions { get; } = new();

    public void Pump() => _session.ProcessEvents();

    public void Create(int deckId) => Command(601, new Payload().PutString("room", "Lobby").PutString("deckId", deckId.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Uses the same command number as Create; the room and the data sent with it are what differ.
    /// </summary>
    public void Start() => Command(601, InRoom().PutInt("adult_mode", 0).PutInt("match_length", MatchLength));

    public void ChangeDeck(int deckId) => Command(606, InRoom().PutString("deck_id", deckId.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Does nothing when the room is not found, for example before a game has been created.
    /// </summary>
    public void Leave()
    {
        var room = _session.GetRoomByName(RoomName) ?? _session.JoinedRooms.FirstOrDefault(r => r.Name == RoomName);
        if (room != null) _session.LeaveRoom(room);
    }

    private Payload InRoom() => new Payload().PutString("room", RoomName);

    /// <summary>
    /// Sends to the joined room named in the data, or to the last joined room when no name matches.
    /// </summary>
    private void Command(int cmd, Payload data)
    {
        var name = data.GetString("room");
        var target = _session.JoinedRooms.FirstOrDefault(r => r.Name == name) ?? _session.LastJoinedRoom;
        _session.SendExtensionRequest("client_cmd", new Payload().PutInt("cmd", cmd).PutObject("data", data), target);
    }

    private void Handle(Payload p, int action)
    {
        Actions.Add(action);
        switch (action)
        {
            case 700:
                Ready = true;
                break;
            // Must stand before the plain 701, which would otherwise count the game message as a
            // seated player.
            case 701 when p.GetObject("game") is { } game:
                Secret = game.GetString("secret");
                RoomName = game.GetString("roomName") ?? "";
                // InRoom reads RoomName, so this has to follow the assignment above.
                Command(600, InRoom());
                break;
            case 701:
                Seated++;
                break;
            case 702:
                GameStarts++;
                GameOver = false;
                break;
            case 703:
                _answers++;
                Command(602, InRoom().PutString("question_answer", "host answer " + _answers));
                break;
            case 713:
                _answers++;
                Command(602, InRoom().PutString("question_answer", "host again " + _answers));
                break;
            case 705:
                var options = JsonNode.Parse(p.GetString("options") ?? "[]") as JsonArray;
                // Takes the first option not marked as its own; an option without the mark counts
                // as somebody else's. With nothing to pick, no vote is sent.
                var pick = options?.OfType<JsonObject>().FirstOrDefault(o => o["isMe"]?.GetValue<bool>() != true);
                if (pick != null) Command(603, InRoom().PutString("selected_answer", pick["id"]!.GetValue<string>()));
                break;
            case 707:
                // Every result but the last is answered with a request to go on. After the last
                // one the host waits for the test's word.
                if (p.GetBool("gameOver")) GameOver = true;
                else Command(604, InRoom());
                break;
            case 708:
                // Every end screen answers a deck change; the host's starts the game.
                Command(605, InRoom());
                break;
        }
    }

    public void Dispose() => _session.Disconnect();
}
