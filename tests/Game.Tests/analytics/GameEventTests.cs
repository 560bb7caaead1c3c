using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Framework.Storage;
using FabloRix.Screens.Lobby;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>The game session as a test fills it in.</summary>
public sealed record GameSession(string? RoomName, string? StartTitle, string? GameMode, int Rounds, int AdultLevel,
    int PlayerCount, string? Question, bool HasRunningGame = true) : IGameAnalyticsState;

[Collection(PlatformCollection.Name)]
public sealed class GameEventTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static object? Value(string name) => AnalyticsEvents.GetParameterValue("ignored", name);

    [Fact]
    public void OutsideAGameOnlyTheScreensValuesAnswer()
    {
        AnalyticsEvents.Level = "Movie Night";
        AnalyticsEvents.UiName = "tfr_main_menu";
        AnalyticsEvents.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Who?", HasRunningGame: false);

        Assert.Equal(("Movie Night", "tfr_main_menu", "launcher", 1, false), (Value("level"), Value("ui_name"), Value("sess_src"), Value("level_group"), Value("answer_submitted")));
        foreach (var name in new[] { "round_id", "game_mode", "game_length", "adult_level", "round_total_players", "level_first_play", "quest_id", "whatever" })
            Assert.Null(Value(name));
        AnalyticsEvents.GameState = null;
        Assert.Null(Value("round_id"));
    }

    [Fact]
    public void InAGameTheRunningGameAnswers()
    {
        AnalyticsEvents.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Which film won in 1998?");

        Assert.Equal("room7_Movie Night", Value("round_id"));
        Assert.Equal(("BLUFF", 5, 2, 4, 4, 0, 0), (Value("game_mode"), Value("game_length"), Value("adult_level"),
            Value("round_adult_players"), Value("round_total_players"), Value("round_underage_players"), Value("round_bot_players")));
        Assert.Equal("Movie Night_Which film", Value("quest_id"));

        AnalyticsEvents.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Why?");
        Assert.Equal("Movie Night_Why?", Value("quest_id"));
        AnalyticsEvents.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "");
        Assert.Null(Value("quest_id"));
    }

    [Fact]
    public void LevelFirstPlayTurnsTrueOnceARoundOnTheDeckStarted()
    {
        AnalyticsEvents.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Q");
        Assert.Equal(false, Value("level_first_play"));

        AnalyticsEvents.DeckPlayed = "Movie Night";
        AnalyticsEvents.DeckPlayed = "Movie Night";

        Assert.Equal(true, Value("level_first_play"));
        Assert.True(LocalStorage.GetLocalStorage(AnalyticsEvents.AppName).GetBool("Movie Night"));
    }

    [Fact]
    public void RoundResultReportsTheStoredLastResult()
    {
        AnalyticsEvents.RoundResult = "won";
        Assert.Equal("", Value("round_result"));
        AnalyticsEvents.LastRoundResult = "lost";
        Assert.Equal(("lost", "lost"), (Value("round_result"), Value("last_round_result")));
    }

    [Fact]
    public void ProductIdentityFollowsThePickedProduct()
    {
        using var host = new Engine.HeadlessHost();
        var node = new Engine.Node("AnalyticsEvents");
        var component = node.AddComponent<AnalyticsEvents>();
        Assert.Equal(("Fablo Rix", "tfr_total_sess"), (AnalyticsEvents.AppName, component.TotalSessions));

        GameSplitter.SetProduct(true);
        host.Root.Add(node);
        Assert.Same(component, AnalyticsEvents.Instance);
        host.Step();
        Assert.Equal(("Verro Snagu", "tvs"), (AnalyticsEvents.AppName, AnalyticsEvents.AppCode));
        Assert.Equal("tfr_age", component.PlayerAge);
    }

    [Fact]
    public void FirstTimeUserStepsAreLoggedOncePerProduct()
    {
        GameAnalyticsEventTracker.StartTracking(AnalyticsEvents.AppName, AnalyticsEvents.AppCode, AnalyticsEvents.GetParameterValue);
        AnalyticsEvents.LogFTUEvent(3, "j_joined_a_game");
        AnalyticsEvents.LogFTUEvent(3, "j_joined_a_game");
        AnalyticsEvents.LogFTUEvent(1, "onboarding_shown");

        AnalyticsEvents.SetProduct(true);
        AnalyticsEvents.LogFTUEvent(1, "onboarding_shown");
        AnalyticsEvents.SetProduct(false);
        AnalyticsEvents.LogFTUEvent(1, "onboarding_shown");

        var steps = _world.Amplitude().Where(e => e.Event == "ftue").Select(e => (string)e.Properties!["ftue_step_name"]!).ToList();
        Assert.Equal(["fablo_ftue_v2_03_j_joined_a_game", "fablo_ftue_v2_01_onboarding_shown", "fablo_ftue_v2_01_onboarding_shown"], steps);
        Assert.Equal(2L, _world.Amplitude().First(e => e.Event == "ftue").Properties!["ftue_version"]);
        Assert.Equal(["e", "j_joined_a_game", "onboarding_shown"], new AnalyticsEvents().FTUEEvents);
    }

    [Fact]
    public void GamesPlayedCountsEveryWrite()
    {
        var component = new AnalyticsEvents();
        Assert.Equal(0, component.GamesPlayed);
        component.GamesPlayed = 0;
        component.GamesPlayed = 0;
        Assert.Equal(2, component.GamesPlayed);
    }

    [Fact]
    public void DeckFunnelStepTravelsInTheCataloguedParameter()
    {
        GameAnalyticsEventTracker.StartTracking(AnalyticsEvents.AppName, AnalyticsEvents.AppCode, AnalyticsEvents.GetParameterValue);
        AnalyticsEvents.Level = "Movie Night";
        AnalyticsEvents.FunnelAction = AnalyticsEvents.AppCode + "_dfun_01_art_click";

        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppCode, AnalyticsEvents.AppCode + "_deck_funnel", new Dictionary<string, object?>());

        var funnel = _world.Amplitude().Single(e => e.Event == "tfr_deck_funnel");
        Assert.Equal(("tfr_dfun_01_art_click", "Movie Night"), (funnel.Properties!["funnel_action"], funnel.Properties["level"]));
        Assert.Empty(_world.Errors);
    }
}
