namespace Engine;

/// <summary>A named picture from <see cref="Resources"/> stretched over the node's rectangle and tinted.</summary>
public class Sprite : Node
{
    private string _spriteName;
    private Texture? _texture;

    public Sprite(string spriteName = "", float width = 0, float height = 0)
    {
        _spriteName = spriteName;
        Width = width;
        Height = height;
    }

    public string SpriteName
    {
        get => _spriteName;
        set
        {
            if (_spriteName == value) return;
            _spriteName = value;
            _texture = null;
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draws the picture at its own aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The resolved picture (a placeholder when missing); null while the node is not in a running scene or has no name.</summary>
    public Texture? Texture
    {
        get
        {
            if (string.IsNullOrEmpty(_spriteName)) return null;
            if (_texture != null) return _texture;
            var host = Host;
            if (host == null) return null;
            _texture = host.Resources.GetSprite(_spriteName);
            return _texture;
        }
    }

    /// <summary>Sets width and height to the picture's pixel size.</summary>
    public void MakePixelPerfect()
    {
        var t = Texture;
        if (t == null) return;
        Width = t.Width;
        Height = t.Height;
    }
}
