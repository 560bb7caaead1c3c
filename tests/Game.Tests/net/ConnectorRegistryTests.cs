/*
 * Checks how a Connector stores and calls its listeners, with no server involved: events are
 * raised by calling DispatchEvent by hand. Listeners are held per namespace and event name, and
 * the order of c.Namespaces is also the order of the calls, so the tests compare exact sequences.
 * Each test builds its own Connector; they share only the event Evt, whose content no listener
 * here reads.
 */
using FabloRix.Net;
using ServerClient;

namespace FabloRix.Tests.Net;

public class ConnectorRegistryTests
{
    private static readonly SessionEvent Evt = new("test", new Dictionary<string, object?>());

    /// <summary>
    /// Adds a listener under each namespace already present and dispatches once, so the result is
    /// the order in which listeners are really called, to be compared with c.Namespaces.
    /// </summary>
    private static List<string> Dispatch(Connector c, string name)
    {
        var heard = new List<string>();
        foreach (var ns in c.Namespaces) c.AddActionListener(ns, name, _ => heard.Add(ns));
        c.DispatchEvent(name, Evt);
        return heard;
    }

    [Fact]
    public void NamespacesKeepTheirOrderAndNewOnesTakeTheLatestFreedSlot()
    {
        var c = new Connector();
        var calls = new List<string>();
        c.AddActionListener("A", "e", _ => calls.Add("A1"));
        c.AddActionListener("B", "e", _ => calls.Add("B"));
        c.AddActionListener("C", "e", _ => calls.Add("C"));
        c.AddActionListener("A", "e", _ => calls.Add("A2"));
        c.DispatchEvent("e", Evt);
        // "A1" is absent because a second listener for the same namespace and event replaces the
        // first, while A keeps its place at the front.
        Assert.Equal(new[] { "A2", "B", "C" }, calls);

        c.RemoveAllEventListeners("B");
        c.AddActionListener("D", "e", _ => { });
        Assert.Equal(new[] { "A", "D", "C" }, c.Namespaces);

        // Freed slots are reused last freed first: A leaves slot 0, then C leaves slot 2, so E
        // takes 2, F takes 0, and G finds none free and goes to the end.
        c.RemoveAllEventListeners("A");
        c.RemoveAllEventListeners("C");
        c.AddActionListener("E", "e", _ => { });
        c.AddActionListener("F", "e", _ => { });
        c.AddActionListener("G", "e", _ => { });
        Assert.Equal(new[] { "F", "D", "E", "G" }, c.Namespaces);
        Assert.Equal(new[] { "F", "D", "E", "G" }, Dispatch(c, "x"));
    }

    [Fact]
    public void RemovingOneEventRemovesItsWholeNamespace()
    {
        var c = new Connector();
        foreach (var name in new[] { "onConnectionSuccess", "onConnectionFailed", "onConnectionLost", "onLoginSuccess", "onRoomExtensionResponse", "onRoomJoined", "onRoomLeft" })
            c.AddActionListener("Login", name, _ => throw new InvalidOperationException("should be gone"));
        c.AddActionListener("Lobby", "onRoomJoined", _ => { });

        // Lobby has no listener for this event, so the call must leave the namespace in place.
        c.RemoveEventListener("Lobby", "onLogout");
        Assert.Equal(new[] { "Login", "Lobby" }, c.Namespaces);

        c.RemoveEventListener("Login", "onRoomJoined");
        Assert.Equal(new[] { "Lobby" }, c.Namespaces);
        // Any Login listener still registered would throw here and fail the test; removing from an
        // unknown namespace must also pass quietly.
        c.DispatchEvent("onConnectionLost", Evt);
        c.RemoveEventListener("Nobody", "onRoomJoined");
    }

    [Fact]
    public void AListenerWithoutNamespaceIsRefusedWithAnError()
    {
        using var log = new LogCapture();
        var c = new Connector();
        c.AddActionListener("", "onRoomJoined", _ => { });
        c.AddActionListener(null, "onRoomJoined", _ => { });
        Assert.Empty(c.Namespaces);
        Assert.Equal(2, log.Lines.Count(l => l.Level == Engine.LogLevel.Error && l.Text == "NEED TO SET NAMESPACE...."));
    }

    [Fact]
    public void DispatchWalksASnapshotAndStopsAtAnException()
    {
        var c = new Connector();
        var calls = new List<string>();
        c.AddActionListener("A", "e", _ =>
        {
            calls.Add("A");
            c.RemoveAllEventListeners("B");
            c.AddActionListener("C", "e", _ => calls.Add("C"));
        });
        c.AddActionListener("B", "e", _ => calls.Add("B"));
        c.DispatchEvent("e", Evt);
        // B is still called though A removed it, and C is not called though A added it, because
        // the listeners were fixed before the first call.
        Assert.Equal(new[] { "A", "B" }, calls);

        calls.Clear();
        c.RemoveAllEventListeners("A");
        c.AddActionListener("Boom", "e", _ => throw new InvalidOperationException("listener bug"));
        c.AddActionListener("After", "e", _ => calls.Add("After"));
        // Boom takes the slot A left, ahead of C and After, so its exception must keep both of
        // them from being called.
        Assert.Equal(new[] { "Boom", "C", "After" }, c.Namespaces);
        Assert.Throws<InvalidOperationException>(() => c.DispatchEvent("e", Evt));
        Assert.Empty(calls);
    }

    [Fact]
    public void ReleaseBuildIsJudgedByTheHost()
    {
        var c = new Connector { Host = "play.example-release.net" };
        Assert.True(c.IsReleaseBuild("example-release"));
        Assert.False(c.IsReleaseBuild("staging"));
    }
}
