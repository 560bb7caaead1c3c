using System.Text.Json;
using System.Text.Json.Nodes;

namespace FabloRix.Game;

/// <summary>One player of the game, this client included.</summary>
public class ProfileInfo
{
    public string Id = "";
    public bool IsMe;

    /// <summary>A seat the server fills with a bot (its player record's "isBot").</summary>
    public bool IsBot;
    public string Username = "";

    /// <summary>Where the player sat down among the game's seats (701's "seat"); rows are drawn in this order.</summary>
    public int Seat = int.MaxValue;

    /// <summary>Index of the built-in avatar picture; -1 means none.</summary>
    public int AvatarLoc = -1;
    public string PicUrl = "";

    /// <summary>Avatar parts, from the first element of the avatar configuration.</summary>
    public JsonObject? AvatarMap;

    /// <summary>Shown with a tick in the player's tile.</summary>
    public bool IsMarkedTick;

    private string? _avatarCfg;

    /// <summary>
    /// The avatar configuration as received (a JSON array whose first element holds the parts).
    /// Anything that is not a non-empty array of that shape leaves both fields as they were.
    /// </summary>
    public string? AvatarCfg
    {
        get => _avatarCfg;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(value);
            }
            catch (JsonException)
            {
                return;
            }
            if (node is not JsonArray array || array.Count == 0 || array[0] is not JsonObject first) return;
            AvatarMap = (JsonObject)first.DeepClone();
            _avatarCfg = value;
        }
    }
}
