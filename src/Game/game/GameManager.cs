using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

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
        cache ??= new FileCache(FileCache.DefaultFolder());
        mTextureRequests = new List<TextureCacheRequest>();
    }

    /// <summary>Finished picture downloads are handed over here, on the main thread.</summary>
    protected override void Update(float deltaTime) => cache?.Update();

    protected override void OnDestroy()
    {
        _pumpedHost?.RemoveFrameStart(PumpNetwork);
        if (_pumpedHost != null && _wokenConnector != null && _wokenConnector.WakeUp == _pumpedHost.Wake) _wokenConnector.WakeUp = null;
        cache?.Dispose();
        cache = null;
        if (Ctx.GameManager == this) Ctx.GameManager = null;
    }

    private void PumpNetwork() => Ctx.Connector?.Update();

    public Game_Base current_game = new();
    public RunningGame running_game = new();
    public GameStats game_stats = new();
    public DeckInfo? pCurrentDeck;
    public List<HighlightsInfo>? highlightsInfos;

    /// <summary>Builds a player view; other screens make their tiles from it.</summary>
    public Func<Node>? profile_ref;

    /// <summary>The highlights screen.</summary>
    public Node? _HighlightsUiGO;

    public bool inLobby;
    public bool isResultScreen;
    public bool isReviewScreen;
    public bool wrong_mode;
    public bool isFirstTime;
    public bool isReconnecting;
    public bool isReconnect;
    public bool hasJoinedUsingLink;
    public bool isFetchDeckReqSended;
    public bool isGameStarting;
    public string endedMsg = "";

    /// <summary>The connection dropped during a game; cleared when the server puts the player back.</summary>
    public bool droppedFromGame;

    /// <summary>What home says when a dropped game could not be resumed.</summary>
    public const string LostGameText = "The connection to the game was lost and it could not be resumed.";
    public string? game_code = "";

    /// <summary>A create request is on its way: PLAY sends nothing more until the server answers.</summary>
    public bool createPending;

    /// <summary>
    /// A press of PLAY: true (and a create is then on its way) when it may make a game; false while
    /// a create is on its way or the player sits in a game room (the deck's play button stays under
    /// the finger while the waiting room slides in, and a second game would take the host out of the first).
    /// </summary>
    public bool BeginCreate()
    {
        if (createPending || (Ctx.Connector?.sfs?.JoinedRooms.Any(r => r.Name != Constant.ROOM) ?? false)) return false;
        createPending = true;
        return true;
    }

    /// <summary>Title markup removed for plain display (see <see cref="TitleMarkup"/>).</summary>
    public static string RemoveTitleMarkup(string title) => TitleMarkup.Strip(title);

    /// <summary>The game record of actions 701 and 702 in the lobby.</summary>
    public void UpdateGame(Payload game)
    {
        current_game.min_players = game.GetInt("minPlayers");
        current_game.max_players = game.GetInt("maxPlayers");
        current_game.id = game.GetString("id") ?? "";
        current_game.secret = game.GetString("secret") ?? "";
        current_game.markedTitle = game.GetString("title") ?? "";
        current_game.title = RemoveTitleMarkup(current_game.markedTitle);
        current_game.game_mode = game.GetString("gameMode") ?? "";
        current_game.room_name = game.GetString("roomName") ?? "";
    }

    /// <summary>The running-game update of actions 702, 708 and 797.</summary>
    public void UpdateRunningGame(Payload message)
    {
        var title = message.GetString("startTitle");
        var deckId = message.GetString("deckId");
        if (deckId != null && int.TryParse(deckId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            var deck = Ctx.DeckManager?.pCurrentDecksInfo.FirstOrDefault(d => d.id == id);
            if (deck != null)
            {
                pCurrentDeck = deck;
                title = deck.title;
            }
        }
        if (string.IsNullOrEmpty(title)) return;

        running_game.startImg = message.GetString("startImage");
        running_game.gameMode = message.GetString("gameMode");
        running_game.unformattedTitle = title;
        running_game.startTitle = RemoveTitleMarkup(title);
        // A deck change keeps the game's length and countdown.
        if (deckId == null)
        {
            running_game.timeout = message.GetInt("timeout");
            running_game.rounds = message.GetInt("rounds");
        }
        AnalyticsEvents.level = running_game.startTitle;
    }

    /// <summary>The player record of action 701; a known id is ignored.</summary>
    public void addPlayers(Payload profile)
    {
        if (running_game == null) return;
        var id = profile.GetString("id");
        // A record without an id names nobody.
        if (string.IsNullOrEmpty(id)) return;
        var seat = profile.ContainsKey("seat") ? profile.GetInt("seat") : int.MaxValue;
        if (running_game.pPlayersInfo.TryGetValue(id, out var known))
        {
            known.pSeat = seat;
            return;
        }
        var info = new ProfileInfo
        {
            pId = id,
            pIsMe = id == Ctx.ProfileManager?.Id,
            pIsBot = profile.GetBool("isBot"),
            pUsername = profile.GetString("username") ?? "",
            pAvatarLoc = ParseInt(profile["avatar"], -1),
            pPicUrl = profile.GetString("photo") ?? "",
        };
        info.pAvatarCfg = profile.GetString("myAvatar");
        info.pSeat = seat;
        running_game.pPlayersInfo[id] = info;
    }

    /// <summary>A known player's new name, avatar and photo (a 701 marked "update"); an unknown id is ignored.</summary>
    public void refreshPlayer(Payload profile)
    {
        var id = profile.GetString("id");
        if (id == null || !running_game.pPlayersInfo.TryGetValue(id, out var info)) return;
        var name = profile.GetString("username");
        if (string.IsNullOrEmpty(name)) return;
        info.pUsername = name;
        info.pAvatarLoc = ParseInt(profile["avatar"], info.pAvatarLoc);
        info.pPicUrl = profile.GetString("photo") ?? info.pPicUrl;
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
            case Constant.GameCommands.HANDLE.ON_PLAYER_JOINED:
                if (message.GetBool("update")) refreshPlayer(profile);
                else if (!Ctx.Product.IsOtherProductsMode(message.GetString("gmode") ?? running_game.gameMode)) addPlayers(profile);
                break;
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                removePlayer(profile);
                break;
        }
    }

    /// <summary>The player record of actions 715 and 798.</summary>
    public void removePlayer(Payload profile)
    {
        var id = profile.GetString("id");
        if (id != null) running_game.pPlayersInfo.Remove(id);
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
        game_stats.isCorrect = message.GetBool("isCorrect");
        game_stats.gameOver = message.GetBool("gameOver");
        game_stats.round = message.GetInt("round");
        game_stats.scores = scores;
        game_stats.answer = answers;
        game_stats.psyched = stats;
        game_stats.gains = gains;
        if (message.ContainsKey("question")) game_stats.Question = message.GetString("question");
        var psyched = message.GetObject("psyched");
        if (psyched != null)
        {
            game_stats.isHost = psyched.GetBool("isHost");
            game_stats.psyched_avatar = ParseInt(psyched["avatar"], 0);
            game_stats.psyched_profile = psyched.GetString("username") ?? "";
            game_stats.psyched_url = psyched.GetString("photo") ?? "";
            game_stats.psyched_id = psyched.GetString("id") ?? "";
        }
        else
        {
            // Nobody fooled the player this round: the last round's fooler must not be named again.
            game_stats.isHost = false;
            game_stats.psyched_avatar = 0;
            game_stats.psyched_profile = "";
            game_stats.psyched_url = "";
            game_stats.psyched_id = "";
        }
        return true;
    }

    /// <summary>Replaces the highlights from the round result's "highlights" JSON text.</summary>
    public void GetHighlights(Payload message)
    {
        highlightsInfos ??= new List<HighlightsInfo>();
        highlightsInfos.Clear();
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
                if (info != null) highlightsInfos.Add(info);
            }
            catch (JsonException e)
            {
                Log.Error("GameManager :: GetHighlights :: a highlight was skipped :: " + e.Message);
            }
        }
    }

    public void UpdateQuestion(string text) => running_game.question = text;

    public void UpdateWinners(List<ProfileInfo> list)
    {
        // Clearing the old list first would empty a caller's list that is the current one.
        if (!ReferenceEquals(list, game_stats.winners)) game_stats.winners.Clear();
        game_stats.winners = list;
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
        AnalyticsEvents.level = deck.title ?? "";
        GameAnalyticsManager.LogAnalyticsEvent("change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "quest_id")?.ToString(),
            ["app_code"] = AnalyticsEvents.app_code,
            ["level"] = pCurrentDeck?.id.ToString(CultureInfo.InvariantCulture),
        });
    }

    public void endGame()
    {
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.END_GAME,
            sDic: new Dictionary<string, string> { ["room"] = current_game.room_name });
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
