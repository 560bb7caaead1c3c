using Engine;
using FabloRix;
using FabloRix.Screens.Home;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

/// <summary>The product scene as the app builds it, on a headless host and fresh folders, pointed at a loopback server.</summary>
public sealed class ProductKit : IDisposable
{
    public ProductKit(int port, bool funniest, ClientSetup? setup = null)
    {
        Platform = new TempPlatform();
        setup ??= new ClientSetup();
        setup.Funniest = funniest;
        setup.ServerHost = "127.0.0.1";
        setup.ServerPort = port;
        Host = new HeadlessHost();
        Parts = ProductScene.BuildParts(Host, setup);
        Host.Root.Add(Parts.Root);
        Host.Step();
    }

    public TempPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public ProductScene.Parts Parts { get; }
    public MainScreen Home => Parts.Home.Screen;

    /// <summary>The client's context: its managers and screens.</summary>
    public ClientContext Ctx => Parts.Context;

    /// <summary>Runs frames until the condition holds, waiting in real time (bounded) for loopback answers; the clock moves by
    /// <paramref name="frameSeconds"/> a frame, none by default. False on timeout.</summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 15, float frameSeconds = 0) =>
        global::Game.Tests.NetworkWait.Until(Host, condition, () => Parts.Connector.Sfs, realSeconds, frameSeconds);

    /// <summary>Lets game time pass (delays, fades, countdowns) on the manual clock.</summary>
    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Parts.Connector.Disconnect();
        Host.Dispose();
        Platform.Dispose();
    }
}
