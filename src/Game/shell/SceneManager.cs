using Engine;

namespace FabloRix;

/// <summary>Panel switching that controls in the scene call directly.</summary>
public class SceneManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float SwitchSeconds = 1f;

    /// <summary>The panel last switched to.</summary>
    public Node? current_scene { get; private set; }

    public List<Node> scene_order = new();
    public int scene_ctr;
    public Node? left_start;
    public Node? right_start;
    public Node? main_pos;
    public Node? from_go;
    public Node? to_go;

    protected override void Start() => Ctx.SceneManager = this;

    protected override void OnDestroy()
    {
        if (Ctx.SceneManager == this) Ctx.SceneManager = null;
    }

    public void SwitchSceneByGameObject(Node from, Node to, bool reverse)
    {
        current_scene = to;
        from_go = from;
        to_go = to;
        var main = main_pos?.Position ?? System.Numerics.Vector2.Zero;
        var right = right_start?.Position ?? UIHandler.StartOffset((int)UIHandler.Directions.RIGHT);
        var left = left_start?.Position ?? UIHandler.StartOffset((int)UIHandler.Directions.LEFT);
        to.SetActive(true);
        to.Position = right;
        to.MoveTo(main, SwitchSeconds, Ease.In).Then(HideFrom);
        from.Position = main;
        from.MoveTo(reverse ? left : right, SwitchSeconds, Ease.Out).Then(HideFrom);
    }

    private void HideFrom() => from_go?.SetActive(false);

    public void SwitchScene(int counter)
    {
        if (counter >= 0 && counter < scene_order.Count) scene_order[counter].SetActive(true);
    }

    public void DisableScene(int counter)
    {
        if (counter < 0 || counter >= scene_order.Count) return;
        foreach (var t in scene_order[counter].GetComponents<PlayTween>()) t.Play();
    }

    public void BackScene()
    {
        DisableScene(scene_ctr);
        scene_ctr--;
        SwitchScene(scene_ctr);
    }

    public void EnableIt(Node? go) => to_go?.SetActive(true);

    public void DisableIt(Node? go) => from_go?.SetActive(false);

    public void toggle() => from_go?.SetActive(false);
}
