using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Shell;

/// <summary>
/// A headless host with the shell's managers on fresh folders, for screen logic that needs no
/// server: game, profile and deck managers, the shell, sound and the back key.
/// </summary>
public sealed class ScreenKit : IDisposable
{
    public ScreenKit(bool funniest = false, Action<HeadlessHost>? beforeManagers = null)
    {
        Platform = new TempPlatform();
        Host = new HeadlessHost();
        beforeManagers?.Invoke(Host);
        Context = Host.Root.AddComponent(new ClientContext(new ClientSetup { Funniest = funniest }));
        var managers = Host.Root.Add(new Node("managers"));
        Game = Context.GameManager = managers.AddComponent(new GameManager());
        Profile = Context.ProfileManager = managers.AddComponent(new ProfileManager());
        Decks = Context.DeckManager = managers.AddComponent(new DeckManager());
        Shell = Context.UIHandler = managers.AddComponent(new UIHandler());
        Sound = Context.SoundManager = managers.AddComponent(new SoundManager());
        managers.AddComponent(new AndroidBackKeyManager());
        Host.Step();
    }

    public TempPlatform Platform { get; }
    public HeadlessHost Host { get; }

    /// <summary>The client's context, on the scene's root: what the managers and screens reach.</summary>
    public ClientContext Context { get; }
    public GameManager Game { get; }
    public ProfileManager Profile { get; }
    public DeckManager Decks { get; }
    public UIHandler Shell { get; }
    public SoundManager Sound { get; }

    /// <summary>Adds a node to the scene and runs a frame so it wakes.</summary>
    public T Add<T>(T node) where T : Node
    {
        Host.Root.Add(node);
        Host.Step();
        return node;
    }

    /// <summary>Runs frames until the condition holds, waiting in real time (bounded) for loopback answers; the clock moves by
    /// <paramref name="frameSeconds"/> a frame, none by default. False on timeout.</summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 15, float frameSeconds = 0) =>
        global::Game.Tests.NetworkWait.Until(Host, condition, null, realSeconds, frameSeconds);

    /// <summary>Lets game time pass (delays, fades, countdowns) on the manual clock.</summary>
    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Host.Dispose();
        Platform.Dispose();
    }
}
