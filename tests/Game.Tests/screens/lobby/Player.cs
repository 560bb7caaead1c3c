using Shared.Testing;
using System.Reflection;
using System.Runtime.Loader;
using Server.Core;
using ServerClient;

namespace Game.Tests.Screens.Lobby;

/// <summary>
/// One player's app for multi-player scenes: a <see cref="ClientDriver"/> in an assembly load
/// context of its own, so every player has its own game manager, connector, profile and store,
/// as separate apps would. Calls cross into it by reflection with plain values.
/// </summary>
public sealed class Player : ITableApp, IDisposable
{
    private static readonly string TestAssembly = typeof(Player).Assembly.Location;
    private readonly AssemblyLoadContext _context;
    private readonly object _driver;
    private readonly Type _type;

    public Player(string name, int port, bool funniest, string? dataFolder = null, string? launchLink = null)
    {
        Name = name;
        _context = new IsolatedContext("player-" + name, TestAssembly);
        var assembly = _context.LoadFromAssemblyPath(TestAssembly);
        _type = assembly.GetType(typeof(ClientDriver).FullName!, throwOnError: true)!;
        _driver = Activator.CreateInstance(_type, port, funniest, dataFolder, launchLink)!;
        Call(nameof(ClientDriver.WakeWith), (Action)Woken.Set);
    }

    public ManualResetEventSlim Woken { get; } = new();
    public int PendingEvents => Get<int>(nameof(ClientDriver.PendingEvents));
    public long[] WireCounts => Get<long[]>(nameof(ClientDriver.WireCounts));

    public string Name { get; }

    private object? Call(string method, params object?[] args)
    {
        try
        {
            return _type.GetMethod(method)!.Invoke(_driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{Name}: {method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    private T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_driver)!;

    public void Step(float seconds) => Call(nameof(ClientDriver.Step), seconds);
    public bool Arrived => Get<bool>(nameof(ClientDriver.Arrived));
    public string PlayerId => Get<string>(nameof(ClientDriver.PlayerId));
    public string Secret => Get<string>(nameof(ClientDriver.Secret));
    public string RoomName => Get<string>(nameof(ClientDriver.RoomName));
    public bool IsHost => Get<bool>(nameof(ClientDriver.IsHost));
    public bool DecksLoaded => Get<bool>(nameof(ClientDriver.DecksLoaded));
    public string EndedMessage => Get<string>(nameof(ClientDriver.EndedMessage));
    public string Screen => Get<string>(nameof(ClientDriver.Screen));
    public string DataFolder => Get<string>(nameof(ClientDriver.DataFolder));
    public string Focused => Get<string>(nameof(ClientDriver.Focused));
    public string CodeBoxes => Get<string>(nameof(ClientDriver.CodeBoxes));
    public string[] PlayerNames => Get<string[]>(nameof(ClientDriver.PlayerNames));
    public string Text(string name) => (string)Call(nameof(ClientDriver.Text), name)!;
    public bool Shown(string name) => (bool)Call(nameof(ClientDriver.Shown), name)!;
    public bool Enabled(string name) => (bool)Call(nameof(ClientDriver.Enabled), name)!;
    public bool Tap(string name) => (bool)Call(nameof(ClientDriver.Tap), name)!;
    public void Type(string text) => Call(nameof(ClientDriver.Type), text);
    public void Paste(string text) => Call(nameof(ClientDriver.Paste), text);
    public void Press(string key) => Call(nameof(ClientDriver.Press), key);
    public void SaveName(string name) => Call(nameof(ClientDriver.SaveName), name);
    public bool PlayFirstDeck(int times = 1) => (bool)Call(nameof(ClientDriver.PlayFirstDeck), times)!;
    public void Crash() => Call(nameof(ClientDriver.Crash));
    public void JoinRoom(string name) => Call(nameof(ClientDriver.JoinRoom), name);
    public string[] Rooms => Get<string[]>(nameof(ClientDriver.Rooms));
    public void Onboard(string name) => Call(nameof(ClientDriver.Onboard), name);
    public void Send(int cmd, string key, string value) => Call(nameof(ClientDriver.Send), cmd, key, value);
    public bool ChangeToOtherDeck() => (bool)Call(nameof(ClientDriver.ChangeToOtherDeck))!;
    public int MinPlayers => Get<int>(nameof(ClientDriver.MinPlayers));
    public string ToastText => Get<string>(nameof(ClientDriver.ToastText));
    public int CurrentDeckId => Get<int>(nameof(ClientDriver.CurrentDeckId));
    public bool ChooseLastDeck() => (bool)Call(nameof(ClientDriver.ChooseLastDeck))!;
    public string StartTitle => Get<string>(nameof(ClientDriver.StartTitle));

    public void Dispose()
    {
        (_driver as IDisposable)?.Dispose();
        // Woken stays undisposed: a late network thread may still set it.
        _context.Unload();
    }

}

/// <summary>Several players' apps stepped in turn, against one loopback server.</summary>
public sealed class PlayerTable : IDisposable
{
    public PlayerTable(params Player[] players) => Players = players.ToList();

    public List<Player> Players { get; }

    /// <summary>The server the players talk to, looked up afresh each wait (it may be restarted); none: time moves after a short wait.</summary>
    public Func<GameServer?>? Server { get; init; }

    /// <summary>
    /// Steps every app a frame at a time until the condition holds, waiting on their sessions
    /// between frames; false after the real-time limit. Game time moves only while nothing is on its
    /// way between the apps and the server, so a reply's trip over loopback does not run the apps' clocks.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 20, float frameSeconds = 1f / 60f) =>
        TableWait.Until(Players, condition, realSeconds, frameSeconds, Server);

    /// <summary>Lets virtual time pass on every app.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 60f)
    {
        for (var t = 0.0; t < seconds; t += frameSeconds)
            foreach (var p in Players) p.Step(frameSeconds);
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
    }
}

/// <summary>Counts the game commands each player sends, as the server receives them.</summary>
public sealed class CommandCounter : IGameExtension
{
    private readonly IGameExtension _inner;
    private readonly Dictionary<(int Player, int Cmd), int> _counts = new();

    public CommandCounter(IGameExtension inner) => _inner = inner;

    /// <summary>How many times the player with this id sent the command (read on the server's logic thread).</summary>
    public int Count(string playerId, int cmd)
    {
        lock (_counts) return int.TryParse(playerId, out var id) ? _counts.GetValueOrDefault((id, cmd)) : 0;
    }

    public void Attach(IServerApi api) => _inner.Attach(api);
    public void OnUserLoggedIn(ServerUser user) => _inner.OnUserLoggedIn(user);
    public void OnUserDisconnected(ServerUser user) => _inner.OnUserDisconnected(user);
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) => _inner.OnUserJoinedRoom(user, room);
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) => _inner.OnUserLeftRoom(user, room);

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        lock (_counts) _counts[(user.Player.Id, cmd)] = _counts.GetValueOrDefault((user.Player.Id, cmd)) + 1;
        _inner.OnClientCommand(user, target, cmd, data);
    }

    public string? RefuseChatMessage(ServerUser user, ServerRoom? room, string message) => _inner.RefuseChatMessage(user, room, message);
}
