using Engine;
using FabloRix.Profile;
using FabloRix.Screens.Round;

namespace FabloRix.Screens.Question;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>The player tiles above the question, each ticked once its player answered (or voted).</summary>
public sealed class QuestionTiles
{
    private readonly QuestionManager _q;
    private readonly List<string> _ticked = new();

    public QuestionTiles(QuestionManager q) => _q = q;

    /// <summary>The tiles shown, one a seated player, in seat order.</summary>
    public List<Profile> Profiles { get; } = new();

    /// <summary>Forgets the tiles and the ticks (the screen opens anew).</summary>
    public void Clear()
    {
        Profiles.Clear();
        _ticked.Clear();
    }

    /// <summary>Forgets who answered (the vote begins); the ticks shown stay until hidden.</summary>
    public void ForgetTicks() => _ticked.Clear();

    public void HideTicks()
    {
        foreach (var tile in Profiles) tile.TickImage?.SetActive(false);
    }

    public void Tick(string id)
    {
        foreach (var tile in Profiles)
        {
            if (tile.ProfileInfo.Id != id) continue;
            tile.TickImage?.SetActive(true);
            if (!_ticked.Contains(id)) _ticked.Add(id);
        }
    }

    /// <summary>Builds a tile for every seated player, ticked as before.</summary>
    public void Update()
    {
        var container = _q.View.PlayerContainer;
        Profiles.Clear();
        container.DestroyChildren();
        var game = _q.Game;
        if (game == null) return;
        foreach (var info in game.Seated)
        {
            var node = container.Add(_q.View.TileTemplate());
            node.SetActive(true);
            var tile = node.GetComponent<Profile>();
            if (tile == null) continue;
            if (tile.NameLbl != null) tile.NameLbl.Text = info.Username;
            var emoji = node.GetComponent<EmojiManager>();
            if (emoji != null)
            {
                emoji.IsQusManager = true;
                emoji.IsQusReview = false;
            }
            tile.SetProfileInfo(info, true, true);
            tile.TickImage?.SetActive(_ticked.Contains(info.Id));
            Profiles.Add(tile);
        }
        container.Reposition();
    }

    /// <summary>The tiles a reaction can be sent from.</summary>
    public IEnumerable<Node> EmojiTiles() =>
        Profiles.Where(t => !t.Node.IsDestroyed && t.CanSendEmoji).Select(t => t.Node);
}
