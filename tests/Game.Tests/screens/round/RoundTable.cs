using Server.Core;
using Server.Game;

namespace Game.Tests.Screens.Round;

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
        Assert.True(WaitFor(() => p.Arrived), name + " never got past loading");
        p.Onboard(name);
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
                + string.Join(" | ", Players.Select(p => p.Errors))
                + "; toasts: " + string.Join(" | ", Players.Select(p => p.ToastText)));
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
