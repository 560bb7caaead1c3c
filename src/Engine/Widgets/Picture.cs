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

    /// <summary>
    /// The part of the texture shown, as fractions of its width and height with X and Y measured
    /// from its top-left corner (as the picture's rows run); null shows all of it.
    /// </summary>
    public Rect? Crop { get; set; }

    private (Texture Source, int Version, float W, float H, float R, Rect? Crop)? _maskKey;
    private Texture? _masked;

    /// <summary>The texture as drawn: cut to <see cref="Crop"/> and with its corners cut when <see cref="CornerRadius"/> is set.</summary>
    public Texture? DrawnTexture
    {
        get
        {
            var t = Texture;
            var crop = Crop is { IsEmpty: false } c ? c : (Rect?)null;
            if (t == null || t.IsDestroyed || (CornerRadius <= 0 && crop == null) || Width <= 0 || Height <= 0) return t;
            var radius = MathF.Max(0, MathF.Min(CornerRadius, MathF.Min(Width, Height) / 2f));
            var key = (t, t.Version, Width, Height, radius, crop);
            if (_masked != null && _maskKey == key) return _masked;
            _masked?.Destroy();
            var image = t.Image;
            if (crop is { } part)
            {
                var x = (int)MathF.Round(Math.Clamp(part.X, 0f, 1f) * image.Width);
                var y = (int)MathF.Round(Math.Clamp(part.Y, 0f, 1f) * image.Height);
                var w = (int)MathF.Round(Math.Clamp(part.Width, 0f, 1f) * image.Width);
                var h = (int)MathF.Round(Math.Clamp(part.Height, 0f, 1f) * image.Height);
                image = image.Cropped(x, y, w, h);
            }
            if (radius > 0) image = image.WithRoundedCorners(Width, Height, radius);
            _masked = Texture.FromImage(t.Name + (crop != null ? "#crop" : "") + (radius > 0 ? "#rounded" : ""), image);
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
