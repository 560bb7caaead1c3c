using Engine;

namespace FabloRix.Shell;

/// <summary>
/// A play-animation trigger: plays the tweens of a target element, either when asked or when
/// its own element is clicked.
/// </summary>
public class PlayTween : Component
{
    public enum Triggers
    {
        Manual,
        OnClick,
    }

    public Triggers Trigger = Triggers.Manual;

    /// <summary>The element whose tweens play; its own element when none.</summary>
    public Node? Target;

    /// <summary>Play backwards instead of forwards.</summary>
    public bool Reverse;

    /// <summary>Hide the target when a reverse play ends.</summary>
    public bool HideWhenReversed;

    private Collider? _clickSource;

    protected override void OnEnable()
    {
        if (Trigger != Triggers.OnClick) return;
        _clickSource = Node.Collider;
        if (_clickSource != null) _clickSource.Clicked += Play;
    }

    protected override void OnDisable()
    {
        if (_clickSource != null) _clickSource.Clicked -= Play;
        _clickSource = null;
    }

    /// <summary>Plays every tween of the target from its start.</summary>
    public void Play()
    {
        var target = Target ?? Node;
        target.SetActive(true);
        foreach (var t in target.GetComponents<Tween>())
        {
            if (Reverse)
            {
                if (HideWhenReversed) t.ClearCompletions().Then(() => target.SetActive(false));
                t.PlayReverse();
            }
            else
            {
                t.ResetToBeginning();
                t.PlayForward();
            }
        }
    }
}
