namespace Engine;

/// <summary>An on/off switch: a tap flips it; <see cref="Checkmark"/> is shown while on.</summary>
public class Toggle : Node
{
    private bool _isOn;

    public Toggle(float width = 0, float height = 0, string name = "toggle") : base(name)
    {
        Width = width;
        Height = height;
        Collider = AddComponent<Collider>();
        Collider.Clicked += () => IsOn = !IsOn;
    }

    public new Collider Collider { get; }

    /// <summary>Shown while on, hidden while off.</summary>
    public Node? Checkmark { get; set; }

    /// <summary>Shown while off (optional).</summary>
    public Node? OffLook { get; set; }

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state and look without raising <see cref="Changed"/>.</summary>
    public void SetWithoutNotify(bool on)
    {
        _isOn = on;
        Checkmark?.SetActive(on);
        OffLook?.SetActive(!on);
    }

    public bool Interactable
    {
        get => Collider.Enabled;
        set => Collider.Enabled = value;
    }
}
