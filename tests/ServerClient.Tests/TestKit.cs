/*
 * Lets tests drive a client session against a GameServer in the same process.
 * LiveServer.StartAsync builds the server around a RecordingExtension and starts it, NewSession
 * creates clients for it, and EventLog turns listener callbacks into something a test can await.
 * An EventLog belongs on a session before Connect, or early events are missed; LoggedIn does these
 * steps in order. Server callbacks fill the extension's lists while a test is running, so Snapshot
 * hands out a copy made under the lock.
 */
using Server.Core;
using ServerClient;

namespace ServerClient.Tests;

/// <summary>A live server on a free loopback port with a temporary data folder.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    /// <summary>
    /// Private because it only stores its arguments; StartAsync is the way to an instance whose
    /// server is running.
    /// </summary>
    private LiveServer(GameServer server, string dir, RecordingExtension extension)
    {
        Server = server;
        DataDir = dir;
        Extension = extension;
    }

    public GameServer Server { get; }
    public string DataDir { get; }
    public RecordingExtension Extension { get; }
    /// <summary>
    /// Filled by the server's log callback under a lock on the list itself, so readers should take
    /// the same lock.
    /// </summary>
    public List<string> Log { get; } = new();

    public static async Task<LiveServer> StartAsync(RecordingExtension? extension = null)
    {
        // The Guid gives each server its own folder, so tests running side by side do not share
        // data.
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-net-" + Guid.NewGuid().ToString("N"));
        extension ??= new RecordingExtension();
        // Port 0 lets the system choose; the real number is read from Server.Port after the start.
        var options = new ServerOptions { Port = 0, DataDir = dir, Clock = new ManualClock() };
        var server = new GameServer(options, extension);
        var live = new LiveServer(server, dir, extension);
        // Set only now because the callback needs live, and before StartAsync so that it is in
        // place when the server starts.
        options.Log = line => { lock (live.Log) live.Log.Add(line); };
        await server.StartAsync();
        return live;
    }

    /// <summary>
    /// Builds a new object on each call, so a test may change its Zone without touching other
    /// sessions. Call it after the start, when the port is known.
    /// </summary>
    public ConfigData Config() => new() { Host = "127.0.0.1", Port = Server.Port, Zone = Server.Options.ZoneName };

    /// <summary>
    /// The caller owns the session: it is not tracked here, and DisposeAsync stops only the server.
    /// </summary>
    public ServerSession NewSession(bool inMemory) =>
        inMemory ? new ServerSession(new InMemoryTransport(Server.ConnectInMemory)) : new ServerSession();

    public async ValueTask DisposeAsync()
    {
        // The server is stopped first so that it no longer works in the folder being deleted.
        await Server.StopAsync();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A test temp folder left behind is harmless.
        }
    }
}

/// <summary>An extension that records its calls and echoes every client command back as a 701 response.</summary>
public sealed class RecordingExtension : IGameExtension
{
    /// <summary>
    /// Held for each add to Calls and Commands and for the copy in Snapshot.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>
    /// Null until the server calls Attach; OnClientCommand depends on that having happened.
    /// </summary>
    public IServerApi? Api { get; private set; }
    public List<string> Calls { get; } = new();
    public List<(int Player, string? Room, int Cmd, Payload Data)> Commands { get; } = new();

    public void Attach(IServerApi api) => Api = api;

    public void OnUserLoggedIn(ServerUser user) => Record($"login {user.Player.Id}");
    public void OnUserDisconnected(ServerUser user) => Record($"gone {user.Player.Id}");
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) => Record($"join {user.Player.Id} {room.Name}");
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) => Record($"leave {user.Player.Id} {room.Name}");

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        lock (_gate) Commands.Add((user.Player.Id, target?.Name, cmd, data));
        // The action follows the command but the outer name stays "701": 1600 gives action 1700
        // under "701". The reply is sent outside the lock, after the command was recorded.
        var answer = new Payload().PutInt("action", cmd + 100).PutObject("echo", data);
        Api!.Send(user, "701", answer, target);
    }

    public string[] Snapshot()
    {
        lock (_gate) return Calls.ToArray();
    }

    private void Record(string call)
    {
        lock (_gate) Calls.Add(call);
    }
}

/// <summary>Collects a session's events as the test pumps it.</summary>
public sealed class EventLog
{
    private readonly ServerSession _session;
    /// <summary>
    /// Events not yet taken by Next. It has no lock and relies on listeners running inside
    /// ProcessEvents, with one Next awaited at a time.
    /// </summary>
    private readonly List<SessionEvent> _events = new();

    public EventLog(ServerSession session)
    {
        _session = session;
        // Only these types are collected. Waiting for another one times out even if the session
        // raises it, so a new type has to be added here.
        foreach (var type in new[]
                 {
                     SessionEventType.Connection, SessionEventType.ConnectionLost, SessionEventType.Login, SessionEventType.LoginError,
                     SessionEventType.Logout, SessionEventType.RoomGroupSubscribe, SessionEventType.RoomAdd, SessionEventType.RoomRemove,
                     SessionEventType.RoomJoin, SessionEventType.RoomJoinError, SessionEventType.UserEnterRoom, SessionEventType.UserExitRoom,
                     SessionEventType.ExtensionResponse, SessionEventType.PublicMessage, SessionEventType.PrivateMessage,
                     SessionEventType.ServerError,
                 })
            session.AddEventListener(type, _events.Add);
    }

    /// <summary>
    /// A live view of what Next has not yet removed, not the full history.
    /// </summary>
    public IReadOnlyList<SessionEvent> All => _events;

    /// <summary>Pumps the session until an event of <paramref name="type"/> arrives (after those already taken).</summary>
    public async Task<SessionEvent> Next(string type, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // Pumps before looking, so an event already queued is found without waiting.
            _session.ProcessEvents();
            var index = _events.FindIndex(e => e.Type == type);
            if (index >= 0)
            {
                var found = _events[index];
                // Drops the match and all before it. With RoomAdd, RoomJoin, UserEnterRoom
                // waiting, asking for RoomJoin finds index 1, removes two and leaves
                // UserEnterRoom.
                _events.RemoveRange(0, index + 1);
                return found;
            }
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"no {type} event; saw: {string.Join(", ", _events.Select(e => e.Type))}");
            // At the deadline the difference is 0 and may turn negative, so at least 1 ms is
            // waited; the loop then pumps once more before it gives up.
            await _session.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
        }
    }

    /// <summary>Connects and logs in with an optional token.</summary>
    public static async Task<(ServerSession Session, EventLog Log)> LoggedIn(LiveServer live, bool inMemory, string? token = null)
    {
        var session = live.NewSession(inMemory);
        var log = new EventLog(session);
        session.Connect(live.Config());
        // Login throws while the session is not connected, so the connection has to be confirmed
        // first.
        var connected = await log.Next(SessionEventType.Connection);
        Assert.True((bool)connected["success"]!);
        var parameters = new Payload();
        if (token != null) parameters.PutString("utoken", token);
        session.Login("", "", "", parameters);
        // A refused login ends here as a TimeoutException, whose message lists the LoginError that
        // came instead.
        await log.Next(SessionEventType.Login);
        return (session, log);
    }
}
