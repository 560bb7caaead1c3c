using Orrin;

namespace FabloRix;

/// <summary>Round-level state of the game in progress, with its player table.</summary>
public class RunningGame
{
    public string? questionImg;
    public string? startImg;

    /// <summary>"BLUFF" or "TCO".</summary>
    public string? gameMode;

    /// <summary>Deck title with its markup replaced by blanks.</summary>
    public string? startTitle;

    /// <summary>Deck title with its markup, for the start card.</summary>
    public string? unformattedTitle;
    public string question = "";

    /// <summary>Start countdown in milliseconds.</summary>
    public int timeout;
    public int rounds;
    public int AdultLevel;
    public int currentRound;

    /// <summary>Everyone in the game by player id, this client included.</summary>
    public Dictionary<string, ProfileInfo> pPlayersInfo = new();

    /// <summary>The players in seat order: a player put back after a drop or a restart keeps their place.</summary>
    public IEnumerable<ProfileInfo> Seated => pPlayersInfo.Values.OrderBy(p => p.pSeat);
    public List<Options>? options;
    /// <summary>The player views on the current screen.</summary>
    public List<Profile> PlayerProfile = new();
    public bool isHost;

    /// <summary>The title of the deck last played, kept across launches in the product's store.</summary>
    public string oldTitle
    {
        get
        {
            var store = LocalStorage.GetLocalStorage(AnalyticsEvents.APP_NAME);
            if (!store.HasKey("OLD_TITLE")) store.SetString("OLD_TITLE", "");
            return store.GetString("OLD_TITLE") ?? "";
        }
        set => LocalStorage.GetLocalStorage(AnalyticsEvents.APP_NAME).SetString("OLD_TITLE", value);
    }
}
