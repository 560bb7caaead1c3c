using System.Numerics;
using Engine;

namespace FabloRix.Shell;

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
        Left = 0,
        Right = 1,
        Bottom = 2,
        Top = 3,
    }

    public const float SlideSeconds = 0.5f;
    public const float FadeSeconds = 0.5f;
    public const float TransitionSeconds = 0.25f;

    public bool LastEnabled;

    protected override void Awake() => Ctx.UIHandler = this;

    protected override void OnDestroy()
    {
        if (Ctx.UIHandler == this) Ctx.UIHandler = null;
    }

    /// <summary>The start offset of a slide from the given side (y up).</summary>
    public static Vector2 StartOffset(int moveDirection) => moveDirection switch
    {
        (int)Directions.Left => new Vector2(-1500, 0),
        (int)Directions.Right => new Vector2(1500, 0),
        (int)Directions.Bottom => new Vector2(0, 1500),
        (int)Directions.Top => new Vector2(0, -1500),
        _ => new Vector2(-2000, 0),
    };

    /// <summary>Slides <paramref name="to"/> in over <paramref name="from"/>; with disable false, from stays shown.</summary>
    public void ShiftToScreen(Node? from, Node? to, Action? onFinished, Directions moveDirection, bool disable = true) =>
        ShiftToScreen(from, to, onFinished, (int)moveDirection, disable);

    public void ShiftToScreen(Node? from, Node? to, Action? onFinished, int moveDirection, bool disable = true)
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
        to.Position = StartOffset(moveDirection);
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
    public void Transition(Node from, Node to, Node fromStart, Node fromEnd, Node toStart, Node toEnd)
    {
        from.SetActive(false);
        to.SetActive(true);
        Move(to, toStart.Position, toEnd.Position, Ease.In);
        Move(from, fromStart.Position, fromEnd.Position, Ease.Out);
    }

    /// <summary>Hides from, then moves both between placements without touching to's visibility.</summary>
    public void TransitionProfiles(Node from, Node to, Node fromStart, Node fromEnd, Node toStart, Node toEnd)
    {
        from.SetActive(false);
        Move(from, fromStart.Position, fromEnd.Position, Ease.Out);
        Move(to, toStart.Position, toEnd.Position, Ease.In);
    }

    private static void Move(Node node, Vector2 start, Vector2 end, Ease ease)
    {
        node.Position = start;
        node.MoveTo(end, TransitionSeconds, ease);
    }

    public void ToggleEnableIt(Node go)
    {
        LastEnabled = !LastEnabled;
        go.SetActive(LastEnabled);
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
