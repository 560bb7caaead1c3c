using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>
/// The shell every screen moves through: slides and fades between panels, button states,
/// input focus, and the invite link. One per product scene.
/// </summary>
public partial class UIHandler : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    /// <summary>The side a sliding panel comes from.</summary>
    public enum Directions
    {
        LEFT = 0,
        RIGHT = 1,
        BOTTOM = 2,
        TOP = 3,
    }

    public const float SlideSeconds = 0.5f;
    public const float FadeSeconds = 0.5f;
    public const float TransitionSeconds = 0.25f;

    public bool last_enabled;

    protected override void Awake() => Ctx.UIHandler = this;

    protected override void OnDestroy()
    {
        if (Ctx.UIHandler == this) Ctx.UIHandler = null;
    }

    /// <summary>The start offset of a slide from the given side (y up).</summary>
    public static Vector2 StartOffset(int move_direction) => move_direction switch
    {
        (int)Directions.LEFT => new Vector2(-1500, 0),
        (int)Directions.RIGHT => new Vector2(1500, 0),
        (int)Directions.BOTTOM => new Vector2(0, 1500),
        (int)Directions.TOP => new Vector2(0, -1500),
        _ => new Vector2(-2000, 0),
    };

    /// <summary>Slides <paramref name="to"/> in over <paramref name="from"/>; with disable false, from stays shown.</summary>
    public void ShiftToScreen(Node? from, Node? to, Action? onFinished, Directions move_direction, bool disable = true) =>
        ShiftToScreen(from, to, onFinished, (int)move_direction, disable);

    public void ShiftToScreen(Node? from, Node? to, Action? onFinished, int move_direction, bool disable = true)
    {
        if (to == null) return;
        to.SetActive(true);
        var layered = from != null && disable;
        // The undo moves back exactly the nodes moved here: one added during the slide (a player
        // tile that arrives meanwhile) is at its own depth already and would sink under its card.
        List<Node>? lowered = null, raised = null;
        if (layered)
        {
            lowered = ShiftDepth(from!, -1);
            raised = ShiftDepth(to, 1);
        }
        to.Position = StartOffset(move_direction);
        var move = to.MoveTo(Vector2.Zero, SlideSeconds, Ease.In);
        move.ClearCompletions();
        move.Then(() =>
        {
            if (layered)
            {
                from!.SetActive(false);
                foreach (var n in lowered!) n.Depth += 1;
                foreach (var n in raised!) n.Depth -= 1;
            }
            onFinished?.Invoke();
            // Leave no completion behind for a later slide of the same panel.
            if (move.IsActiveAndEnabled && IsActiveAndEnabled) Delay(0.01f, () => move.ClearCompletions());
        });
    }

    /// <summary>Hides <paramref name="from"/> at once and fades <paramref name="to"/> in from half opacity.</summary>
    public void FadeToScreen(Node? from, Node? to, List<Action>? onFinished = null, float delay = 0, Action? callback = null)
    {
        from?.SetActive(false);
        if (to == null) return;
        to.SetActive(true);
        to.Alpha = 0.5f;
        var fade = to.FadeTo(1f, FadeSeconds);
        fade.Delay(delay);
        if (onFinished != null)
        {
            fade.ClearCompletions();
            foreach (var a in onFinished) fade.Then(a);
        }
        fade.Then(() =>
        {
            callback?.Invoke();
            fade.ClearCompletions();
        });
    }

    /// <summary>Moves both panels between placements; from is hidden and to shown at once.</summary>
    public void Transition(Node from, Node to, Node from_start, Node from_end, Node to_start, Node to_end)
    {
        from.SetActive(false);
        to.SetActive(true);
        Move(to, to_start.Position, to_end.Position, Ease.In);
        Move(from, from_start.Position, from_end.Position, Ease.Out);
    }

    /// <summary>Hides from, then moves both between placements without touching to's visibility.</summary>
    public void TransitionProfiles(Node from, Node to, Node from_start, Node from_end, Node to_start, Node to_end)
    {
        from.SetActive(false);
        Move(from, from_start.Position, from_end.Position, Ease.Out);
        Move(to, to_start.Position, to_end.Position, Ease.In);
    }

    private static void Move(Node node, Vector2 start, Vector2 end, Ease ease)
    {
        node.Position = start;
        node.MoveTo(end, TransitionSeconds, ease);
    }

    public void ToggleEnableIt(Node go)
    {
        last_enabled = !last_enabled;
        go.SetActive(last_enabled);
    }

    /// <summary>Plays every play-animation trigger on the element.</summary>
    public void PlayAllTween(Node go)
    {
        foreach (var t in go.GetComponents<PlayTween>()) t.Play();
    }

    /// <summary>Moves the node and everything under it by <paramref name="delta"/>; the nodes moved.</summary>
    private static List<Node> ShiftDepth(Node root, int delta)
    {
        var moved = new List<Node> { root };
        moved.AddRange(root.Descendants());
        foreach (var n in moved) n.Depth += delta;
        return moved;
    }
}
