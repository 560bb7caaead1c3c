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

    /// <summary>Corner radius in UI units; half the shorter side or more shows the picture in a circle (avatars, photos).</summary>
    public float CornerRadius { get; set; }

    private (Texture Source, int Version, float W, float H, float R)? _maskKey;
    private Texture? _masked;

    /// <summary>The texture as drawn: with its corners cut when <see cref="CornerRadius"/> is set.</summary>
    public Texture? DrawnTexture
    {
        get
        {
            var t = Texture;
            if (t == null || t.IsDestroyed || CornerRadius <= 0 || Width <= 0 || Height <= 0) return t;
            var key = (t, t.Version, Width, Height, MathF.Min(CornerRadius, MathF.Min(Width, Height) / 2f));
            if (_masked != null && _maskKey == key) return _masked;
            _masked?.Destroy();
            _masked = Texture.FromImage(t.Name + "#rounded", t.Image.WithRoundedCorners(Width, Height, CornerRadius));
            _maskKey = key;
            return _masked;
        }
    }

    protected override void OnDestroyed()
    {
        _masked?.Destroy();
        _masked = null;
    }

    /// <summary>Draws the texture at its own aspect inside the rectangle (letterboxed) instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    protected override void OnLayout()
    {
        if (FixedAspect && AspectRatio > 0) Height = Width / AspectRatio;
    }
}
