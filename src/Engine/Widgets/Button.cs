namespace Engine;

/// <summary>
/// A tappable area: an ordered list of click actions and an enabled state. Its look follows the
/// state in one place: disabled means <see cref="DisabledAlpha"/> opacity (or the
/// <see cref="DisabledLook"/> child shown instead of <see cref="NormalLook"/>) and the collider off.
/// Children give it its face (a <see cref="Box"/> and a <see cref="Label"/>, usually).
/// </summary>
public class Button : Node
{
    private bool _enabled = true;

    public Button(float width = 0, float height = 0, string name = "button") : base(name)
    {
        Width = width;
        Height = height;
        Collider = AddComponent<Collider>();
        Collider.Clicked += Click;
    }

    /// <summary>Click actions, run in order.</summary>
    public List<Action> OnClick { get; } = new();

    public new Collider Collider { get; }

    public float DisabledAlpha { get; set; } = 0.4f;

    public float PressedScale { get; set; } = 0.96f;

    /// <summary>Shown while enabled (optional).</summary>
    public Node? NormalLook { get; set; }

    /// <summary>Shown while disabled (optional; without it the button dims).</summary>
    public Node? DisabledLook { get; set; }

    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            ApplyState();
        }
    }

    /// <summary>Puts the look and the collider in line with <see cref="IsEnabled"/>.</summary>
    public void ApplyState()
    {
        Collider.Enabled = _enabled;
        if (NormalLook != null) NormalLook.SetActive(_enabled || DisabledLook == null);
        DisabledLook?.SetActive(!_enabled);
    }

    /// <summary>Sets only the look (normal or disabled) without touching the collider.</summary>
    public void SetLook(bool normal)
    {
        _enabled = normal;
        var collider = Collider.Enabled;
        ApplyState();
        Collider.Enabled = collider;
    }

    /// <summary>Runs the click actions (what a tap does).</summary>
    public void Click()
    {
        foreach (var action in OnClick.ToArray())
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"Click action of '{Name}' failed: {ex}"); }
        }
    }

    protected override float LookAlpha => _enabled || DisabledLook != null ? 1f : DisabledAlpha;

    protected override float LookScale => Collider.IsPressed && Collider.IsActiveAndEnabled ? PressedScale : 1f;
}
