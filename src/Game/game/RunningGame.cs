using FabloRix.Analytics.Game;
using FabloRix.Framework.Storage;
using FabloRix.Profile;

namespace FabloRix.Game;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>Round-level state of the game in progress, with its player table.</summary>
public class RunningGame
{
    /// <summary>The game store the deck last played is kept in (the game manager gives its client's).</summary>
    public Func<LocalStorage> Store { get; set; } = () => LocalStorage.GetLocalStorage(AnalyticsEvents.AppName);

    public string? QuestionImg;
    public string? StartImg;

    /// <summary>"BLUFF" or "TCO".</summary>
    public string? GameMode;

    /// <summary>Deck title with its markup replaced by blanks.</summary>
    public string? StartTitle;

    /// <summary>Deck title with its markup, for the start card.</summary>
    public string? UnformattedTitle;
    public string Question = "";

    /// <summary>Start countdown in milliseconds.</summary>
    public int Timeout;
    public int Rounds;
    public int AdultLevel;
    public int CurrentRound;

    /// <summary>Everyone in the game by player id, this client included.</summary>
    public Dictionary<string, ProfileInfo> PlayersInfo = new();

    /// <summary>The players in seat order: a player put back after a drop or a restart keeps their place.</summary>
    public IEnumerable<ProfileInfo> Seated => PlayersInfo.Values.OrderBy(p => p.Seat);
    public List<global::FabloRix.Game.Options>? Options;
    /// <summary>The player views on the current screen.</summary>
    public List<Profile> PlayerProfile = new();
    public bool IsHost;

    /// <summary>The title of the deck last played, kept across launches in the product's store.</summary>
    public string OldTitle
    {
        get
        {
            var store = Store();
            if (!store.HasKey("OLD_TITLE")) store.SetString("OLD_TITLE", "");
            return store.GetString("OLD_TITLE") ?? "";
        }
        set => Store().SetString("OLD_TITLE", value);
    }
}
