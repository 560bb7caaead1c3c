using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Decks;
using FabloRix.Net;
using FabloRix.Platform;
using ServerClient;

namespace FabloRix.Game;

/// <summary>
/// The one holder of the client's game state: the session records, the session flags, the deck
/// being played, the highlights and the shared picture loader. It also parses the records that
/// several screens receive, so every screen reads them the same way.
/// </summary>
public partial class GameManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    private Host? _pumpedHost;
    private Connector? _wokenConnector;

    protected override void Awake()
    {
        Ctx.GameManager = this;
        // Server events are delivered first in every frame, before input, tasks and screens.
        _pumpedHost = Host;
        _pumpedHost?.AddFrameStart(PumpNetwork);
        _wokenConnector = Ctx.Connector;
        if (_pumpedHost != null && _wokenConnector != null) _wokenConnector.WakeUp = _pumpedHost.Wake;
    }

    protected override void Start()
    {
        CacheValue ??= new FileCache(FileCache.FolderIn(Ctx.Folders));
        TextureRequests = new List<TextureCacheRequest>();
    }

    /// <summary>Finished picture downloads are handed over here, on the main thread.</summary>
    protected override void Update(float deltaTime) => CacheValue?.Update();

    protected override void OnDestroy()
    {
        _pumpedHost?.RemoveFrameStart(PumpNetwork);
        if (_pumpedHost != null && _wokenConnector != null && _wokenConnector.WakeUp == _pumpedHost.Wake) _wokenConnector.WakeUp = null;
        CacheValue?.Dispose();
        CacheValue = null;
        if (Ctx.GameManager == this) Ctx.GameManager = null;
    }

    private void PumpNetwork() => Ctx.Connector?.Update();

    public Game_Base CurrentGame = new();
    public RunningGame RunningGame;

    public GameManager() => RunningGame = new RunningGame { Store = () => Ctx.GameStore };
    public GameStats GameStats = new();
    public DeckInfo? CurrentDeck;
    public List<HighlightsInfo>? HighlightsInfos;

    /// <summary>Builds a player view; other screens make their tiles from it.</summary>
    public Func<Node>? ProfileRef;

    /// <summary>The highlights screen.</summary>
    public Node? HighlightsUiGO;

    public bool InLobby;
    public bool IsResultScreen;
    public bool IsReviewScreen;
    public bool WrongMode;
    public bool IsFirstTime;
    public bool IsReconnecting;
    public bool IsReconnect;
    public bool HasJoinedUsingLink;
    public bool IsFetchDeckReqSended;
    public bool IsGameStarting;
    public string EndedMsg = "";

    /// <summary>The connection dropped during a game; cleared when the server puts the player back.</summary>
    public bool DroppedFromGame;

    /// <summary>What home says when a dropped game could not be resumed.</summary>
    public const string LostGameText = "The connection to the game was lost and it could not be resumed.";
    public string? GameCode = "";

    /// <summary>A create request is on its way: PLAY sends nothing more until the server answers.</summary>
    public bool CreatePending;

    /// <summary>
    /// A press of PLAY: true (and a create is then on its way) when it may make a game; false while
    /// a create is on its way or the player sits in a game room (the deck's play button stays under
    /// the finger while the waiting room slides in, and a second game would take the host out of the first).
    /// </summary>
    public bool BeginCreate()
    {
        if (CreatePending || (Ctx.Connector?.Sfs?.JoinedRooms.Any(r => r.Name != Constant.Room) ?? false)) return false;
        CreatePending = true;
        return true;
    }

    /// <summary>Title markup removed for plain display (see <see cref="TitleMarkup"/>).</summary>
    public static string RemoveTitleMarkup(string title) => TitleMarkup.Strip(title);

    /// <summary>The game record of actions 701 and 702 in the lobby.</summary>
    public void UpdateGame(Payload game)
    {
        CurrentGame.MinPlayers = game.GetInt("minPlayers");
        CurrentGame.MaxPlayers = game.GetInt("maxPlayers");
        CurrentGame.Id = game.GetString("id") ?? "";
        CurrentGame.Secret = game.GetString("secret") ?? "";
        CurrentGame.MarkedTitle = game.GetString("title") ?? "";
        CurrentGame.Title = RemoveTitleMarkup(CurrentGame.MarkedTitle);
        CurrentGame.GameMode = game.GetString("gameMode") ?? "";
        CurrentGame.RoomName = game.GetString("roomName") ?? "";
    }

    /// <summary>The running-game update of actions 702, 708 and 797.</summary>
    public void UpdateRunningGame(Payload message)
    {
        var title = message.GetString("startTitle");
        var deckId = message.GetString("deckId");
        if (deckId != null && int.TryParse(deckId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            var deck = Ctx.DeckManager?.CurrentDecksInfo.FirstOrDefault(d => d.Id == id);
            if (deck != null)
            {
                CurrentDeck = deck;
                title = deck.Title;
            }
        }
        if (string.IsNullOrEmpty(title)) return;

        RunningGame.StartImg = message.GetString("startImage");
        RunningGame.GameMode = message.GetString("gameMode");
        RunningGame.UnformattedTitle = title;
        RunningGame.StartTitle = RemoveTitleMarkup(title);
        // A deck change keeps the game's length and countdown.
        if (deckId == null)
        {
            RunningGame.Timeout = message.GetInt("timeout");
            RunningGame.Rounds = message.GetInt("rounds");
        }
        AnalyticsEvents.Level = RunningGame.StartTitle;
    }

    /// <summary>The player record of action 701; a known id is ignored.</summary>
    public void AddPlayers(Payload profile)
    {
        if (RunningGame == null) return;
        var id = profile.GetString("id");
        // A record without an id names nobody.
        if (string.IsNullOrEmpty(id)) return;
        var seat = profile.ContainsKey("seat") ? profile.GetInt("seat") : int.MaxValue;
        if (RunningGame.PlayersInfo.TryGetValue(id, out var known))
        {
            known.Seat = seat;
            return;
        }
        var info = new ProfileInfo
        {
            Id = id,
            IsMe = id == Ctx.ProfileManager?.Id,
            IsBot = profile.GetBool("isBot"),
            Username = profile.GetString("username") ?? "",
            AvatarLoc = ParseInt(profile["avatar"], -1),
            PicUrl = profile.GetString("photo") ?? "",
        };
        info.AvatarCfg = profile.GetString("myAvatar");
        info.Seat = seat;
        RunningGame.PlayersInfo[id] = info;
    }

    /// <summary>A known player's new name, avatar and photo (a 701 marked "update"); an unknown id is ignored.</summary>
    public void RefreshPlayer(Payload profile)
    {
        var id = profile.GetString("id");
        if (id == null || !RunningGame.PlayersInfo.TryGetValue(id, out var info)) return;
        var name = profile.GetString("username");
        if (string.IsNullOrEmpty(name)) return;
        info.Username = name;
        info.AvatarLoc = ParseInt(profile["avatar"], info.AvatarLoc);
        info.PicUrl = profile.GetString("photo") ?? info.PicUrl;
    }

    /// <summary>
    /// A seat change (701 in a game room, 703, 715) applied to the player table. Every screen that
    /// redraws its rows on one calls this first: the listeners run in the order they registered, and
    /// a row rebuilt before the table heard of a returning player would leave them out.
    /// </summary>
    public void ApplySeatChange(int action, Payload message)
    {
        if (message.GetObject("profile") is not { } profile) return;
        switch (action)
        {
            case Constant.GameCommands.HANDLE.OnPlayerJoined:
                if (message.GetBool("update")) RefreshPlayer(profile);
                else if (!Ctx.Product.IsOtherProductsMode(message.GetString("gmode") ?? RunningGame.GameMode)) AddPlayers(profile);
                break;
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                RemovePlayer(profile);
                break;
        }
    }

    /// <summary>The player record of actions 715 and 798.</summary>
    public void RemovePlayer(Payload profile)
    {
        var id = profile.GetString("id");
        if (id != null) RunningGame.PlayersInfo.Remove(id);
    }

    /// <summary>The round result of action 707; false (logged, nothing changed) when its JSON cannot be read.</summary>
    public bool UpdateStats(Payload message)
    {
        JsonNode? scores, answers, stats, gains;
        try
        {
            scores = ParseJson(message.GetString("scores"));
            answers = ParseJson(message.GetString("answers"));
            stats = ParseJson(message.GetString("stats"));
            gains = ParseJson(message.GetString("gains"));
        }
        catch (JsonException e)
        {
            // A broken record must not leave half a round result behind.
            Log.Error("GameManager :: UpdateStats :: bad round result :: " + e.Message);
            return false;
        }
        GameStats.IsCorrect = message.GetBool("isCorrect");
        GameStats.GameOver = message.GetBool("gameOver");
        GameStats.Round = message.GetInt("round");
        GameStats.Scores = scores;
        GameStats.Answer = answers;
        GameStats.Psyched = stats;
        GameStats.Gains = gains;
        if (message.ContainsKey("question")) GameStats.Question = message.GetString("question");
        var psyched = message.GetObject("psyched");
        if (psyched != null)
        {
            GameStats.IsHost = psyched.GetBool("isHost");
            GameStats.PsychedAvatar = ParseInt(psyched["avatar"], 0);
            GameStats.PsychedProfile = psyched.GetString("username") ?? "";
            GameStats.PsychedUrl = psyched.GetString("photo") ?? "";
            GameStats.PsychedId = psyched.GetString("id") ?? "";
        }
        else
        {
            // Nobody fooled the player this round: the last round's fooler must not be named again.
            GameStats.IsHost = false;
            GameStats.PsychedAvatar = 0;
            GameStats.PsychedProfile = "";
            GameStats.PsychedUrl = "";
            GameStats.PsychedId = "";
        }
        return true;
    }

    /// <summary>Replaces the highlights from the round result's "highlights" JSON text.</summary>
    public void GetHighlights(Payload message)
    {
        HighlightsInfos ??= new List<HighlightsInfo>();
        HighlightsInfos.Clear();
        var text = message.GetString("highlights");
        if (string.IsNullOrEmpty(text)) return;
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error("GameManager :: GetHighlights :: bad highlights :: " + e.Message);
            return;
        }
        if (parsed is not JsonArray array)
        {
            Log.Error("GameManager :: GetHighlights :: highlights are not a list");
            return;
        }
        // A record that cannot be read costs only its own card.
        foreach (var item in array)
        {
            if (item is not JsonObject) continue;
            try
            {
                var info = item.Deserialize<HighlightsInfo>();
                if (info != null) HighlightsInfos.Add(info);
            }
            catch (JsonException e)
            {
                Log.Error("GameManager :: GetHighlights :: a highlight was skipped :: " + e.Message);
            }
        }
    }

    public void UpdateQuestion(string text) => RunningGame.Question = text;

    public void UpdateWinners(List<ProfileInfo> list)
    {
        // Clearing the old list first would empty a caller's list that is the current one.
        if (!ReferenceEquals(list, GameStats.Winners)) GameStats.Winners.Clear();
        GameStats.Winners = list;
    }

    /// <summary>True once the local player has a name; first-run onboarding is needed otherwise.</summary>
    public bool FTUEDone()
    {
        var name = Ctx.ProfileManager?.UserName;
        return !string.IsNullOrEmpty(name) && name != "undefined";
    }

    /// <summary>Changes the deck of the game in progress and reports it.</summary>
    public void ChangeDeck(DeckInfo deck)
    {
        Ctx.DeckManager?.ChangeDeck(deck);
        AnalyticsEvents.Level = deck.Title ?? "";
        GameAnalyticsManager.LogAnalyticsEvent("change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.AppName, "quest_id")?.ToString(),
            ["app_code"] = AnalyticsEvents.AppCode,
            ["level"] = CurrentDeck?.Id.ToString(CultureInfo.InvariantCulture),
        });
    }

    public void EndGame()
    {
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.EndGame,
            sDic: new Dictionary<string, string> { ["room"] = CurrentGame.RoomName });
    }

    /// <summary>A value's text form read as a decimal integer; 0 when it is none or not a number.</summary>
    private static int ParseInt(object? value, int fallback) => value switch
    {
        int i => i,
        long l => (int)l,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => fallback,
    };

    private static JsonNode? ParseJson(string? text) => string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text);
}
