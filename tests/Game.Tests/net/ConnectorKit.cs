using FabloRix.Net;
using Server.Core;
using ServerClient;

namespace FabloRix.Tests.Net;

/// <summary>A live server whose game logic answers a few test commands and records every command.</summary>
public sealed class ConnectorServer : IAsyncDisposable, IGameExtension
{
    /// <summary>
    /// The random part gives each server a data folder of its own, so servers that run at the same
    /// time do not share stored data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fablorix-connector-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Guards _commands and _logins, which the server's callbacks fill while a test reads them from
    /// another thread.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(int Cmd, string? Room, Payload Data)> _commands = new();
    private readonly List<Payload> _logins = new();
    private IServerApi? _api;

    public const int AnswerReadyAck = 1;
    public const int AnswerPlainReady = 2;
    public const int AnswerOtherCmd = 3;

    private ConnectorServer()
    {
        // Port 0 lets the system choose a free port, so tests do not collide. This object passes
        // itself in as the game logic, which is how the callbacks below get called.
        Server = new GameServer(new ServerOptions { Port = 0, DataDir = _dir, Clock = new ManualClock() }, this);
    }

    public GameServer Server { get; }

    public static async Task<ConnectorServer> StartAsync()
    {
        var server = new ConnectorServer();
        await server.Server.StartAsync();
        return server;
    }

    public Connector NewConnector() => new() { Host = "127.0.0.1", Port = Server.Port, GameZoneName = Server.Options.ZoneName };

    public (int Cmd, string? Room, Payload Data)[] Commands
    {
        // Returns a copy, so a test can index and compare it while further commands arrive.
        get { lock (_gate) return _commands.ToArray(); }
    }

    public Payload[] Logins
    {
        get { lock (_gate) return _logins.ToArray(); }
    }

    /// <summary>
    /// Null until the server has called Attach; use it only after StartAsync.
    /// </summary>
    public IServerApi Api => _api!;

    public void Attach(IServerApi api) => _api = api;

    public void OnUserLoggedIn(ServerUser user)
    {
        lock (_gate) _logins.Add(user.LoginParameters);
    }

    public void OnUserDisconnected(ServerUser user) { }
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) { }

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        // The command is recorded before it is answered, so a test that has received the answer
        // can rely on finding the command in Commands.
        lock (_gate) _commands.Add((cmd, target?.Name, data));
        // The three answers differ in envelope and action: 1 gives envelope 701 with action 700, 2
        // gives a bare envelope 700, and 3 gives envelope 702 with action 701. Other numbers are
        // recorded and get no answer.
        switch (cmd)
        {
            case AnswerReadyAck:
                _api!.Send(user, "701", new Payload().PutInt("action", 700), target);
                break;
            case AnswerPlainReady:
                _api!.Send(user, "700", new Payload(), target);
                break;
            case AnswerOtherCmd:
                _api!.Send(user, "702", new Payload().PutInt("action", 701), target);
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped first, because it may still be using files in the folder that is
        // deleted next.
        await Server.StopAsync();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
            // Harmless leftover.
        }
    }
}

/// <summary>Records the local events a connector raises under one namespace and pumps it until they come.</summary>
public sealed class Heard
{
    private readonly Connector _connector;

    public Heard(Connector connector, string ns, params string[] events)
    {
        _connector = connector;
        // The handlers only note what came, in order of arrival; looking at the events is left to
        // Next.
        foreach (var name in events) connector.AddActionListener(ns, name, e => Events.Add((name, e)));
    }

    public List<(string Name, SessionEvent Event)> Events { get; } = new();

    public async Task<SessionEvent> Next(string name, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            _connector.Update();
            var index = Events.FindIndex(e => e.Name == name);
            if (index >= 0)
            {
                var found = Events[index].Event;
                Events.RemoveRange(0, index + 1);
                return found;
            }
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"no {name}; heard: {string.Join(", ", Events.Select(e => e.Name))}");
            // Wait for the session's next event (bounded), not a fixed sleep.
            if (_connector.Sfs is { } s) await s.WaitForEventsAsync(TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
            else await Task.Yield();
        }
    }

    /// <summary>Pumps until the server has answered everything sent so far (a marker round trip).</summary>
    public async Task Settle(ConnectorServer server)
    {
        _connector.SendCommand(ConnectorServer.AnswerReadyAck);
        await Next(Constant.LOCAL_EVENTS.OnRoomExtensionResponse);
    }
}

/// <summary>Captures log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<Engine.LogLevel, string> _sink;
    private readonly List<(Engine.LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        // The delegate is kept in a field so that Dispose can remove the same instance that was
        // added. It locks because lines may be logged from several threads.
        _sink = (level, text) => { lock (_lines) _lines.Add((level, text)); };
        Engine.Log.AddSink(_sink);
    }

    public (Engine.LogLevel Level, string Text)[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => Engine.Log.RemoveSink(_sink);
}
