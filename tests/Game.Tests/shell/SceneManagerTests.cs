/*
 * Checks how the scene manager moves between panels, either from one given node to another or back
 * through its ordered list. Panels move by tweens, so the host has to run past their duration
 * before the end state is read.
 */
using System.Numerics;
using Engine;
using FabloRix;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Shell;

[Collection(PlatformCollection.Name)]
public class SceneManagerTests
{
    [Fact]
    public void Switching_by_panel_moves_both_and_hides_the_old_one()
    {
        using var kit = new ScreenKit();
        var manager = kit.Add(new Node("scenes")).AddComponent<FabloRix.Shell.SceneManager>();
        var a = kit.Add(new Node("a"));
        var b = kit.Add(new Node("b"));
        b.SetActive(false);
        kit.Host.Step();
        // The new panel becomes current and active at once; the old one is hidden only when the
        // slide has ended, which the 1.1 seconds below allow for.
        manager.SwitchSceneByGameObject(a, b, reverse: true);
        Assert.Same(b, manager.CurrentScene);
        Assert.True(b.ActiveSelf);
        kit.Host.RunFor(1.1);
        Assert.Equal(Vector2.Zero, b.Position);
        Assert.False(a.ActiveSelf);
        Assert.True(a.X < 0, "reverse sends the old panel off to the left");
    }

    [Fact]
    public void Going_back_plays_the_current_panel_out_and_shows_the_previous_one()
    {
        using var kit = new ScreenKit();
        var manager = kit.Add(new Node("scenes")).AddComponent<FabloRix.Shell.SceneManager>();
        var first = kit.Add(new Node("first"));
        var second = kit.Add(new Node("second"));
        first.SetActive(false);
        var fade = second.GetTween<AlphaTween>();
        fade.From = 1;
        fade.To = 0;
        fade.Duration = 0.2f;
        second.AddComponent<PlayTween>();
        manager.SceneOrder = [first, second];
        // The counter is an index into SceneOrder, so 1 means the second panel is showing and
        // going back must leave 0.
        manager.SceneCtr = 1;
        manager.BackScene();
        kit.Host.RunFor(0.3);
        Assert.Equal(0, manager.SceneCtr);
        Assert.True(first.ActiveSelf);
        Assert.Equal(0f, second.Alpha);
    }
}
