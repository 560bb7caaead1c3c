/*
 * Slides one panel in while another slides out, and separately shows or animates panels by their
 * index in SceneOrder. The component registers itself on its client's context at Start. A slide
 * stores its two panels in FromGo and ToGo, which the hiding and showing callbacks read later.
 */
using Engine;

namespace FabloRix.Shell;

/// <summary>Panel switching that controls in the scene call directly.</summary>
public class SceneManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float SwitchSeconds = 1f;

    /// <summary>The panel last switched to.</summary>
    public Node? CurrentScene { get; private set; }

    public List<Node> SceneOrder = new();
    public int SceneCtr;
    public Node? LeftStart;
    public Node? RightStart;
    public Node? MainPos;
    public Node? FromGo;
    public Node? ToGo;

    protected override void Start() => Ctx.SceneManager = this;

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this instance, so a manager registered later stays
        // in place.
        if (Ctx.SceneManager == this) Ctx.SceneManager = null;
    }

    public void SwitchSceneByGameObject(Node from, Node to, bool reverse)
    {
        CurrentScene = to;
        FromGo = from;
        ToGo = to;
        // Unset markers fall back to the centre and to UIHandler's offsets.
        var main = MainPos?.Position ?? System.Numerics.Vector2.Zero;
        var right = RightStart?.Position ?? UIHandler.StartOffset((int)UIHandler.Directions.Right);
        var left = LeftStart?.Position ?? UIHandler.StartOffset((int)UIHandler.Directions.Left);
        to.SetActive(true);
        to.Position = right;
        to.MoveTo(main, SwitchSeconds, Ease.In).Then(HideFrom);
        from.Position = main;
        from.MoveTo(reverse ? left : right, SwitchSeconds, Ease.Out).Then(HideFrom);
    }

    /// <summary>
    /// Reads FromGo when a slide ends, not when it starts.
    /// </summary>
    private void HideFrom() => FromGo?.SetActive(false);

    public void SwitchScene(int counter)
    {
        // An index outside the list is ignored.
        if (counter >= 0 && counter < SceneOrder.Count) SceneOrder[counter].SetActive(true);
    }

    public void DisableScene(int counter)
    {
        if (counter < 0 || counter >= SceneOrder.Count) return;
        // Whether the panel ends up hidden depends on each PlayTween's Reverse and
        // HideWhenReversed.
        foreach (var t in SceneOrder[counter].GetComponents<PlayTween>()) t.Play();
    }

    public void BackScene()
    {
        // From SceneCtr 2, this plays panel 2's tweens, then activates panel 1.
        DisableScene(SceneCtr);
        SceneCtr--;
        SwitchScene(SceneCtr);
    }

    public void EnableIt(Node? go) => ToGo?.SetActive(true);

    public void DisableIt(Node? go) => FromGo?.SetActive(false);

    public void Toggle() => FromGo?.SetActive(false);
}
