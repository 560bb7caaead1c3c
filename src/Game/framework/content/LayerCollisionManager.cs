using FabloRix.Framework.Core;

namespace FabloRix.Framework.Content;

/// <summary>Two layers whose 2D bodies should not collide.</summary>
public class LayerCollisonMapping : BaseModel
{
    public const string Layer1Field = "layer1";
    public const string Layer2Field = "layer2";
    public const string Is2dField = "is2d";

    public LayerCollisonMapping(IDictionary<string, object?>? record) : base(record) { }

    public string? Layer1 => GetString(Layer1Field);
    public string? Layer2 => GetString(Layer2Field);
    public bool Is2d => GetBool(Is2dField);
}

/// <summary>The layer-collision mappings of one game.</summary>
public class LayerCollisionCollection : BaseCollection<LayerCollisonMapping>
{
    public const string RootField = "lcoll";
    public const string FileName = "layercollision";

    public string Game;

    public LayerCollisionCollection(string game, IList<object?>? rawArray)
        : base(rawArray, record => new LayerCollisonMapping(record))
    {
        this.Game = game;
    }

    public LayerCollisonMapping[]? LayerMapping => Items;
}

/// <summary>Loads a game's layer-collision document and applies it to the 2D collision matrix; whoever loads one makes its own.</summary>
public class LayerCollisionManager
{
    public LayerCollisionCollection? CollisionConfig;

    /// <summary>Reads "game/layercollision" from the shipped resources and makes each mapped pair of layers ignore each other.</summary>
    public void LoadLayerCollisonConfig(string? game)
    {
        if (string.IsNullOrEmpty(game)) return;
        var doc = Util.DeSerializeJsonDocFromResource(game + "/" + LayerCollisionCollection.FileName);
        if (doc == null || doc.Count == 0 || !doc.ContainsKey(LayerCollisionCollection.RootField)) return;
        if (doc[LayerCollisionCollection.RootField] is IList<object?> array)
            CollisionConfig = new LayerCollisionCollection(game, array);

        var config = CollisionConfig ?? throw new NullReferenceException($"\"{LayerCollisionCollection.RootField}\" of {game} is not an array");
        foreach (var mapping in config)
        {
            // "is2d" must still be a boolean, but every mapping goes to the 2D matrix.
            _ = mapping.Is2d;
            int layer1 = CollisionLayers.NameToLayer(mapping.Layer1);
            int layer2 = CollisionLayers.NameToLayer(mapping.Layer2);
            CollisionLayers.IgnoreLayerCollision2D(layer1, layer2, true);
        }
    }
}
