/*
 * Holds the session state and saved profile values that screens share. GameManager and
 * ProfileManager each register themselves as Instance on construction, so the latest one built is
 * the one in use. DeckManager keeps no deck of its own here but writes the choice to
 * GameManager.Instance, while ProfileManager reads and writes its values through a LocalStorage
 * named by ProductIdentity.
 */
using Engine;
using Orrin;
using ServerClient;

namespace FabloRix;

// Temporary: the smallest session pieces the screens call, until the session branch lands them.
public partial class GameManager
{
    public GameManager() => Instance = this;
    public static GameManager? Instance { get; private set; }
    public Game_Base current_game = new();
    public RunningGame running_game = new();
    public DeckInfo? pCurrentDeck;
    public bool inLobby, isResultScreen, isReconnect, isFirstTime, isReconnecting;
    public string endedMsg = "";
    public string? game_code = "";
    /// <summary>
    /// The forms with a semicolon go first; otherwise replacing "*2" would leave a stray ";".
    /// "Big*1;Deck*2" becomes "Big Deck " with the trailing space kept.
    /// </summary>
    public static string RemoveTitleMarkup(string title) => title.Replace("*2;", " ").Replace("*2", " ").Replace("*1;", " ").Replace("*1", " ");
    public bool FTUEDone()
    {
        var name = ProfileManager.Instance?.UserName;
        // The literal text "undefined" counts as no name, as do an empty name and a missing
        // ProfileManager.
        return !string.IsNullOrEmpty(name) && name != "undefined";
    }
}

public partial class ProfileManager
{
    public ProfileManager() => Instance = this;
    public static ProfileManager? Instance { get; private set; }
    public Profile? main_profile_img, side_profile_img;
    public List<Texture> _AavatarImages = new();
    private static LocalStorage Store => LocalStorage.GetLocalStorage(ProductIdentity.AppName);
    public string? UserName { get => Store.GetStringOrDefault("USERNAME"); set => Store.SetString("USERNAME", value); }
    public string? Avatar { get => Store.GetStringOrDefault("AVATAR"); set => Store.SetString("AVATAR", value); }
    public string? LastDeckURL { get => Store.GetStringOrDefault("lastDeckURL"); set => Store.SetString("lastDeckURL", value); }
    /// <summary>
    /// A missing key reads as on, so sound is enabled until a value is stored; Vibration follows
    /// the same rule.
    /// </summary>
    public bool SFX { get => !Store.HasKey("SFX") || Store.GetBool("SFX"); set => Store.SetBool("SFX", value); }
    public bool Vibration { get => !Store.HasKey("VIBRATION") || Store.GetBool("VIBRATION"); set => Store.SetBool("VIBRATION", value); }
    public void SetImage(string address, Picture view, bool fixedAspect = false, Action<bool>? callback = null) => callback?.Invoke(false);
    public void updateName(string name) => UserName = name;
}

public partial class DeckManager
{
    /// <summary>
    /// Without a GameManager instance the choice is silently dropped.
    /// </summary>
    public void setCurrentDeck(DeckInfo deck) { if (GameManager.Instance != null) GameManager.Instance.pCurrentDeck = deck; }
    public void ChangeDeck(DeckInfo deck) { if (GameManager.Instance != null) GameManager.Instance.pCurrentDeck = deck; }
    public void SetImage(string address, Picture? view, bool art = false, bool fixedAspect = false) { }
    public void EnableMainScreenLobby() { if (GameManager.Instance != null) GameManager.Instance.inLobby = true; }
    public void ListDecks(Payload message) => GetDecksFromResponse(message);
    public void OpenDeck() { }
}

public static class ProductIdentity
{
    /// <summary>
    /// Also selects the LocalStorage used by ProfileManager, so changing either string would make
    /// it look for saved names and switches under a different store name.
    /// </summary>
    public static string AppName => GameSplitter.isFunniest ? "Verro Snagu" : "Fablo Rix";
}
