using System.Numerics;

namespace Engine;

/// <summary>
/// A horizontal slider with a value in 0..1 (or snapped to <see cref="Steps"/> positions). Press
/// or drag along it to change the value. <see cref="Thumb"/> moves along the width and
/// <see cref="Fill"/> grows from the left edge.
/// </summary>
public class Slider : Node
{
    private float _value;

    public Slider(float width = 0, float height = 0, string name = "slider") : base(name)
    {
        Width = width;
        Height = height;
        Collider = AddComponent<Collider>();
        Collider.TakesDrag = true;
        Collider.Padding = 12;
        Collider.Pressed += SetFromPointer;
        Collider.Dragged += (p, _) => SetFromPointer(p);
    }

    public new Collider Collider { get; }

    public Node? Thumb { get; set; }

    public Node? Fill { get; set; }

    /// <summary>Number of positions (2 or more snaps the value to them); 0 is continuous.</summary>
    public int Steps { get; set; }

    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set
        {
            var v = Snap(Math.Clamp(value, 0f, 1f));
            if (Math.Abs(v - _value) < 1e-6f) return;
            _value = v;
            UpdateVisuals();
            Changed?.Invoke(v);
        }
    }

    public void SetWithoutNotify(float value)
    {
        _value = Snap(Math.Clamp(value, 0f, 1f));
        UpdateVisuals();
    }

    private float Snap(float v) => Steps >= 2 ? MathF.Round(v * (Steps - 1)) / (Steps - 1) : v;

    private void SetFromPointer(Vector2 world)
    {
        var local = WorldToLocal(world);
        Value = Width <= 0 ? 0 : (local.X + Width / 2f) / Width;
    }

    protected override void OnLayout() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var left = -Width / 2f;
        if (Thumb != null) Thumb.X = left + _value * Width;
        if (Fill != null)
        {
            Fill.Width = _value * Width;
            Fill.X = left + Fill.Width / 2f;
        }
    }
}
