namespace Engine;

/// <summary>A texture (downloaded, captured or made by code) drawn over the node's rectangle.</summary>
public class Picture : Node
{
    public Picture(Texture? texture = null, float width = 0, float height = 0)
    {
        Texture = texture;
        Width = width;
        Height = height;
    }

    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the layout step keeps Height = Width / <see cref="AspectRatio"/>.</summary>
    public bool FixedAspect { get; set; }

    /// <summary>Width divided by height used by <see cref="FixedAspect"/>.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Draws the texture at its own aspect inside the rectangle (letterboxed) instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    protected override void OnLayout()
    {
        if (FixedAspect && AspectRatio > 0) Height = Width / AspectRatio;
    }
}
