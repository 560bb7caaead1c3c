using Shared.Testing;
using System.Reflection;
using System.Runtime.Loader;
using Server.Core;
using Server.Game;

namespace Game.Tests.Screens.Round;

/// <summary>
/// One player's app: a <see cref="RoundClient"/> in an assembly load context of its own, so every
/// player has its own managers and store, as separate apps would. Calls cross by reflection.
/// </summary>
public sealed class RoundPlayer : ITableApp, IDisposable
{
    private static readonly string TestAssembly = typeof(RoundPlayer).Assembly.Location;
    private readonly AssemblyLoadContext _context;
    private readonly object _driver;
    private readonly Type _type;

    public RoundPlayer(string name, int port, bool funniest, string? dataFolder = null)
    {
        Name = name;
        _context = new IsolatedContext("round-" + name, TestAssembly);
        var assembly = _context.LoadFromAssemblyPath(TestAssembly);
        _type = assembly.GetType(typeof(RoundClient).FullName!, throwOnError: true)!;
        _driver = Activator.CreateInstance(_type, port, funniest, dataFolder)!;
        Call(nameof(RoundClient.WakeWith), (Action)Woken.Set);
    }

    public ManualResetEventSlim Woken { get; } = new();
    public int PendingEvents => Get<int>(nameof(RoundClient.PendingEvents));
    public long[] WireCounts => Get<long[]>(nameof(RoundClient.WireCounts));

    public string Name { get; }

    public T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_driver)!;

    public object? Call(string method, params object?[] args)
    {
        try
        {
            return _type.GetMethod(method)!.Invoke(_driver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{Name}: {method} failed: {e.InnerException}", e.InnerException);
        }
    }

    public void Step(float seconds) => Call(nameof(RoundClient.Step), seconds);
    public string Screen => Get<string>(nameof(RoundClient.Screen));
    public string Id => Get<string>(nameof(RoundClient.PlayerId));
    public string S(string property) => Get<string>(property);
    public string[] A(string property) => Get<string[]>(property);
    public bool B(string property) => Get<bool>(property);

    public void Dispose()
    {
        (_driver as IDisposable)?.Dispose();
        // Woken stays undisposed: a late network thread may still set it.
        _context.Unload();
    }

}

/// <summary>The reference server (shipped decks, a clock moved by hand) and the players' apps, stepped in turn.</summary>
public sealed class RoundTable : IAsyncDisposable
{
    private readonly string _dir;

    private RoundTable(ReferenceServer server, ManualClock clock, string dir)
    {
        Server = server;
        Clock = clock;
        _dir = dir;
    }

    public ReferenceServer Server { get; }
    public ManualClock Clock { get; }
    public List<RoundPlayer> Players { get; } = new();

    public static async Task<RoundTable> StartAsync(Action<GameOptions>? configure = null)
    {
        var dir = Directory.CreateTempSubdirectory("fablorix-round-").FullName;
        var clock = new ManualClock();
        var options = new GameOptions { PictureBase = "", Seed = 7, BotFillDelay = null };
        configure?.Invoke(options);
        var server = await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(dir, "data"), Clock = clock }, options);
        return new RoundTable(server, clock, dir);
    }

    /// <summary>A new player's app, through the loading screen and the first-run naming.</summary>
    public RoundPlayer Join(string name, bool funniest)
    {
        var p = new RoundPlayer(name, Server.Port, funniest);
        Players.Add(p);
        Assert.True(WaitFor(() => p.B(nameof(RoundClient.Arrived))), name + " never got past loading");
        p.Call(nameof(RoundClient.Onboard), name);
        Assert.True(WaitFor(() => p.Screen == "home"), name + " never reached home: " + p.Screen);
        return p;
    }

    /// <summary>
    /// Steps every app a frame at a time until the condition holds, waiting on their sessions
    /// between frames; false after the real-time limit. Game time moves only while nothing is on its
    /// way between the apps and the server, so a reply's trip over loopback does not run the apps' clocks.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 20, float frameSeconds = 1f / 30f) =>
        TableWait.Until(Players, condition, realSeconds, frameSeconds, () => Server.Core);

    /// <summary>Waits for the condition and says what each player sees when it does not come.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 20) => Until(condition, () => what, realSeconds);

    public void Until(Func<bool> condition, Func<string> what, double realSeconds = 20)
    {
        if (!WaitFor(condition, realSeconds))
            Assert.Fail($"{what()}: never happened; screens: {string.Join(", ", Players.Select(p => p.Name + "=" + p.Screen))}; errors: "
                + string.Join(" | ", Players.Select(p => p.S(nameof(RoundClient.Errors))))
                + "; toasts: " + string.Join(" | ", Players.Select(p => p.S(nameof(RoundClient.ToastText)))));
    }

    /// <summary>Lets virtual time pass on every app.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 30f)
    {
        for (var t = 0.0; t < seconds; t += frameSeconds)
            foreach (var p in Players) p.Step(frameSeconds);
    }

    /// <summary>Moves the server's clock (bots act, phases time out).</summary>
    public async Task Advance(double seconds) => await Clock.AdvanceAsync(TimeSpan.FromSeconds(seconds));

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players) p.Dispose();
        await Server.DisposeAsync();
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
