/*
 * Checks how the node tree behaves under a headless host: component callbacks, destruction,
 * lookup, sibling order and canvas geometry. Most tests hang nodes under a TestScene's root and
 * then drive the host. Attaching, SetActive, Enabled and Destroy make their callbacks at once,
 * while starts, updates and tweens come from Step or RunFor. Recorder writes the callbacks to one
 * list, and the longer tests clear it between phases so that an assertion sees only the calls of
 * its own phase. The expected positions rest on a canvas of 720 by 1280 with its origin in the
 * centre and y pointing up.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Keeps the callbacks in the order they arrive, so comparing the whole list also catches a
    /// call that is extra, repeated or out of turn.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update(float dt) => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Pause_changes_are_reported_once_each_and_a_failing_handler_is_contained()
    {
        using var host = new HeadlessHost();
        var seen = new List<bool>();
        // Subscribed before seen.Add, so it throws first: a filled list shows that the exception
        // neither leaves SetPaused nor keeps later handlers from running.
        host.PauseChanged += _ => throw new InvalidOperationException("boom");
        host.PauseChanged += seen.Add;
        host.SetPaused(true);
        // The state is already true, so this call must add no second entry.
        host.SetPaused(true);
        host.SetPaused(false);
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(host.IsPaused);
    }

    [Fact]
    public void Component_lifecycle_follows_attachment_activation_and_destruction()
    {
        using var s = new TestScene();
        var panel = new Node("panel");
        var rec = panel.AddComponent<Recorder>();
        Assert.Empty(rec.Calls); // detached trees do not wake

        s.Root.Add(panel);
        // No step has run yet: attaching alone wakes and enables, and "start" waits for the first
        // step, just ahead of the first update.
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);
        s.Host.Step();
        s.Host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, rec.Calls);

        rec.Calls.Clear();
        // The step taken while hidden must add no update. Showing the panel again enables it
        // without a second "awake" or "start", which come once in a component's life.
        panel.SetActive(false);
        s.Host.Step();
        panel.SetActive(true);
        s.Host.Step();
        Assert.Equal(new[] { "disable", "enable", "update" }, rec.Calls);

        rec.Calls.Clear();
        rec.Enabled = false;
        s.Host.Step();
        Assert.Equal(new[] { "disable" }, rec.Calls);

        rec.Calls.Clear();
        // Enabled again so that Destroy meets a live component: it must be disabled before it is
        // destroyed. No step runs in between, hence no "update" in the list.
        rec.Enabled = true;
        panel.Destroy();
        Assert.Equal(new[] { "enable", "disable", "destroy" }, rec.Calls);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(s.Root.Children);
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_until_shown()
    {
        using var s = new TestScene();
        var parent = s.Root.Add(new Node("p"));
        // Hidden before the child exists, so the child joins a tree that is attached but inactive.
        // "awake" is then held back until the parent is shown, not merely until the child is
        // attached.
        parent.SetActive(false);
        var child = parent.Add(new Node("c"));
        var rec = child.AddComponent<Recorder>();
        Assert.Empty(rec.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.IsShown);
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);
    }

    [Fact]
    public void Screens_can_destroy_themselves_from_clicks_tweens_and_updates()
    {
        using var s = new TestScene();
        var panel = s.Root.Add(new Node("panel"));
        var rec = panel.AddComponent<Recorder>();
        var button = panel.Add(new Button(100, 100));
        // The destroying action is listed first, so the second one runs when its button's panel is
        // already gone.
        button.OnClick.Add(panel.Destroy);
        button.OnClick.Add(() => rec.Calls.Add("second action"));
        s.Host.Step();
        s.Host.Tap(button);
        Assert.True(panel.IsDestroyed);
        Assert.Contains("second action", rec.Calls); // the click's list still runs in order
        rec.Calls.Clear();
        // Half a second of frames after the destruction must bring the recorder no further call,
        // not even an update.
        s.Host.RunFor(0.5);
        Assert.Empty(rec.Calls);

        var other = s.Root.Add(new Node("other"));
        var child = other.Add(new Node("child"));
        // The tween runs on the child but its end destroys the parent, so the node that owns the
        // tween goes away from inside the tween's own callback.
        child.FadeTo(0, 0.2f).Then(other.Destroy);
        var third = s.Root.Add(new Node("third"));
        // Added ahead of the Recorder, so the node is destroyed during an update while another
        // component still stands behind this one on the same node.
        third.AddComponent(new SelfDestroying());
        third.AddComponent<Recorder>();
        s.Host.RunFor(0.5);
        Assert.True(other.IsDestroyed);
        Assert.True(third.IsDestroyed);
        Assert.Empty(s.Root.Children);
    }

    private sealed class SelfDestroying : Component
    {
        private int _frames;

        protected override void Update(float deltaTime)
        {
            // Counts before comparing, so the node lives through two updates and is destroyed
            // inside the third.
            if (++_frames == 3) Node.Destroy();
        }
    }

    [Fact]
    public void Lookup_by_path_and_tag()
    {
        using var s = new TestScene();
        var tile = s.Root.Add(new Node("tile") { Tag = "profile_game" });
        var refs = tile.Add(new Node("emoji_refs"));
        var widget = refs.Add(new Node("emoji_widget"));
        var bg = widget.Add(new Box { Name = "bg" });
        // Shares the tag with the first tile but is inactive, so the plain tag search must skip it
        // and only includeInactive brings the count to 2.
        var hidden = s.Root.Add(new Node("tile2") { Tag = "profile_game" });
        hidden.SetActive(false);

        Assert.Same(bg, tile.Find("emoji_refs/emoji_widget/bg"));
        Assert.Same(bg, refs.Find<Box>("emoji_widget/bg"));
        // The path leads to a Box, so asking for a Label gives null and no exception, the same
        // answer as for a missing path.
        Assert.Null(refs.Find<Label>("emoji_widget/bg"));
        Assert.Null(tile.Find("emoji_refs/missing"));
        Assert.Equal(new[] { tile }, s.Root.FindAllWithTag("profile_game"));
        Assert.Equal(2, s.Root.FindAllWithTag("profile_game", includeInactive: true).Count);
    }

    [Fact]
    public void World_transform_uses_y_up_from_parent_centre()
    {
        using var s = new TestScene();
        var panel = s.Root.Add(new Node("panel") { Position = new(100, 200), Scale = new(2, 2, 1) });
        var child = panel.Add(new Node("c") { Position = new(10, -5), Width = 20, Height = 10 });
        // The parent's scale applies to the child's offset: 100 + 10 * 2 = 120 and 200 - 5 * 2 =
        // 190.
        Assert.Equal(new System.Numerics.Vector2(120, 190), child.WorldPosition);
        // Size doubles too, to 40 by 20, and the rect starts at its lowest x and y: 120 - 20 = 100
        // and 190 - 10 = 180. It ends at x = 140, so 135 is inside and 145 outside.
        Assert.Equal(new Rect(100, 180, 40, 20), child.WorldBounds);
        Assert.True(child.ContainsWorldPoint(new(135, 195)));
        Assert.False(child.ContainsWorldPoint(new(145, 195)));
    }

    [Theory]
    [InlineData(0, 2, "b c a")]
    [InlineData(0, 1, "b a c")]
    [InlineData(2, 0, "c a b")]
    [InlineData(1, 9, "a c b")]
    [InlineData(1, -3, "b a c")]
    public void A_sibling_index_set_is_the_index_the_node_ends_at(int from, int to, string order)
    {
        using var s = new TestScene();
        var parent = s.Root.Add(new Node("p"));
        foreach (var name in new[] { "a", "b", "c" }) parent.Add(new Node(name));
        var moved = parent.Children[from];
        moved.SiblingIndex = to;
        Assert.Equal(order, string.Join(' ', parent.Children.Select(c => c.Name)));
        // An index out of range is clamped to the ends: 9 becomes 2 and -3 becomes 0.
        Assert.Equal(Math.Clamp(to, 0, 2), moved.SiblingIndex);
    }

    [Theory]
    [InlineData(450, 800, 225, 400, 0, 0)]       // exact fit: window centre is the canvas origin
    [InlineData(900, 800, 450, 400, 0, 0)]       // wide window: bars left and right
    [InlineData(900, 800, 225, 0, -360, 640)]    // top-left corner of the canvas
    [InlineData(450, 1600, 225, 400, 0, 640)]    // tall window: bars above and below
    public void Window_pixels_map_to_the_letterboxed_canvas(float w, float h, float px, float py, float cx, float cy)
    {
        using var s = new TestScene();
        // The scale is the smaller of w / 720 and h / 1280. At 900 by 800 that is 0.625, so the
        // canvas is 450 pixels wide with bars of 225, and pixel (225, 0) is its top-left corner,
        // (-360, 640).
        var p = s.Host.ScreenToCanvas(new System.Numerics.Vector2(px, py), w, h);
        Assert.Equal(cx, p.X, 1);
        Assert.Equal(cy, p.Y, 1);
    }

    [Fact]
    public void Anchors_stretch_and_stick_to_parent_edges()
    {
        using var s = new TestScene();
        var card = s.Root.Add(new Box(0, 100) { Anchors = Anchors.Horizontal(30, 30) });
        var corner = s.Root.Add(new Box(50, 50)
        {
            Anchors = new Anchors { Right = AnchorEdge.End(-10), Top = AnchorEdge.End(-20) },
        });
        s.Host.Step();
        // The root is 720 wide, less 30 at each side, which replaces the width of 0 given above.
        Assert.Equal(660, card.Width);
        Assert.Equal(0, card.X);
        // Position is the box's centre, so half its size of 50 comes off as well as the edge
        // offsets, giving (325, 595).
        Assert.Equal(new System.Numerics.Vector2(360 - 10 - 25, 640 - 20 - 25), corner.Position);
    }
}
