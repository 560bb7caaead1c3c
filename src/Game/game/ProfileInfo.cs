using System.Text.Json;
using System.Text.Json.Nodes;

namespace FabloRix;

/// <summary>One player of the game, this client included.</summary>
public class ProfileInfo
{
    public string pId = "";
    public bool pIsMe;

    /// <summary>A seat the server fills with a bot (its player record's "isBot").</summary>
    public bool pIsBot;
    public string pUsername = "";

    /// <summary>Where the player sat down among the game's seats (701's "seat"); rows are drawn in this order.</summary>
    public int pSeat = int.MaxValue;

    /// <summary>Index of the built-in avatar picture; -1 means none.</summary>
    public int pAvatarLoc = -1;
    public string pPicUrl = "";

    /// <summary>Avatar parts, from the first element of the avatar configuration.</summary>
    public JsonObject? pAvatarMap;

    /// <summary>Shown with a tick in the player's tile.</summary>
    public bool mIsMarkedTick;

    private string? _avatarCfg;

    /// <summary>
    /// The avatar configuration as received (a JSON array whose first element holds the parts).
    /// Anything that is not a non-empty array of that shape leaves both fields as they were.
    /// </summary>
    public string? pAvatarCfg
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
            pAvatarMap = (JsonObject)first.DeepClone();
            _avatarCfg = value;
        }
    }
}
