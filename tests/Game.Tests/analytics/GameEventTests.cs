/*
 * Checks the values that AnalyticsEvents supplies for event parameters, and the state it keeps for
 * each product. Tests fill in a GameSession or set properties on the component, then ask for a
 * parameter by name. Some values come from the screens, others need a running game, and a few are
 * kept in the product's local storage. Two tests go further and log events through the manager
 * after StartTracking, to see those values arrive in Amplitude.
 */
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

    /// <summary>
    /// The product argument has no influence on the answer, which the odd name passed here makes
    /// plain.
    /// </summary>
    private object? Value(string name) => _world.Analytics.Events.GetParameterValue("ignored", name);

    [Fact]
    public void OutsideAGameOnlyTheScreensValuesAnswer()
    {
        _world.Analytics.Events.Level = "Movie Night";
        _world.Analytics.Events.UiName = "tfr_main_menu";
        // The session is filled in completely and only HasRunningGame is false. The nulls below
        // therefore depend on that flag and not on missing data.
        _world.Analytics.Events.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Who?", HasRunningGame: false);

        Assert.Equal(("Movie Night", "tfr_main_menu", "launcher", 1, false), (Value("level"), Value("ui_name"), Value("sess_src"), Value("level_group"), Value("answer_submitted")));
        foreach (var name in new[] { "round_id", "game_mode", "game_length", "adult_level", "round_total_players", "level_first_play", "quest_id", "whatever" })
            Assert.Null(Value(name));
        _world.Analytics.Events.GameState = null;
        Assert.Null(Value("round_id"));
    }

    [Fact]
    public void InAGameTheRunningGameAnswers()
    {
        _world.Analytics.Events.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Which film won in 1998?");

        // The round id joins room name and start title with an underscore.
        Assert.Equal("room7_Movie Night", Value("round_id"));
        // The four players count both as the total and as adults, while the underage and bot
        // counts are 0.
        Assert.Equal(("BLUFF", 5, 2, 4, 4, 0, 0), (Value("game_mode"), Value("game_length"), Value("adult_level"),
            Value("round_adult_players"), Value("round_total_players"), Value("round_underage_players"), Value("round_bot_players")));
        // Only the first ten characters of the question are used: "Which film won in 1998?"
        // becomes "Which film". A shorter one such as "Why?" goes in whole, and an empty one gives
        // null instead of a title with a trailing underscore.
        Assert.Equal("Movie Night_Which film", Value("quest_id"));

        _world.Analytics.Events.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Why?");
        Assert.Equal("Movie Night_Why?", Value("quest_id"));
        _world.Analytics.Events.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "");
        Assert.Null(Value("quest_id"));
    }

    [Fact]
    public void LevelFirstPlayTurnsTrueOnceARoundOnTheDeckStarted()
    {
        _world.Analytics.Events.GameState = new GameSession("room7", "Movie Night", "BLUFF", 5, 2, 4, "Q");
        Assert.Equal(false, Value("level_first_play"));

        _world.Analytics.Events.DeckPlayed = "Movie Night";
        // The repeated write must leave the value true, so setting DeckPlayed marks the deck and
        // does not toggle it. The mark is stored under the deck's title in the product's local
        // storage.
        _world.Analytics.Events.DeckPlayed = "Movie Night";

        Assert.Equal(true, Value("level_first_play"));
        Assert.True(LocalStorage.GetLocalStorage(_world.Analytics.Events.AppName).GetBool("Movie Night"));
    }

    [Fact]
    public void RoundResultReportsTheStoredLastResult()
    {
        // Writing RoundResult alone does not change what is reported. The parameter "round_result"
        // reads the stored LastRoundResult, as "last_round_result" does.
        _world.Analytics.Events.RoundResult = "won";
        Assert.Equal("", Value("round_result"));
        _world.Analytics.Events.LastRoundResult = "lost";
        Assert.Equal(("lost", "lost"), (Value("round_result"), Value("last_round_result")));
    }

    [Fact]
    public void ProductIdentityFollowsTheClientsProduct()
    {
        var events = new AnalyticsEvents(_world.Analytics);
        Assert.Equal(("Fablo Rix", "tfr_total_sess"), (events.AppName, events.TotalSessions));

        events.SetProduct(ProductRules.VerroSnagu);
        Assert.Equal(("Verro Snagu", "tvs"), (events.AppName, events.AppCode));
        Assert.Equal("tfr_age", events.PlayerAge);

        // The client setup picks the product: Funniest true leads to Verro Snagu, false to the
        // product with code "tfr".
        Assert.Equal("Verro Snagu", new ClientContext(new ClientSetup { Funniest = true }).Analytics.Events.AppName);
        Assert.Equal("tfr", new ClientContext(new ClientSetup { Funniest = false }).Analytics.Events.AppCode);
    }

    [Fact]
    public void FirstTimeUserStepsAreLoggedOncePerProduct()
    {
        // Tells the tracker the product's name and code, and makes GetParameterValue the source of
        // its parameter values.
        _world.Analytics.Tracker.StartTracking(_world.Analytics.Events.AppName, _world.Analytics.Events.AppCode, _world.Analytics.Events.GetParameterValue);
        _world.Analytics.Events.LogFTUEvent(3, "j_joined_a_game");
        _world.Analytics.Events.LogFTUEvent(3, "j_joined_a_game");
        _world.Analytics.Events.LogFTUEvent(1, "onboarding_shown");

        // The record of logged steps is separate for each product. "onboarding_shown" therefore
        // goes out once more after the switch to Verro Snagu, but not again after the switch back.
        _world.Analytics.Events.SetProduct(ProductRules.VerroSnagu);
        _world.Analytics.Events.LogFTUEvent(1, "onboarding_shown");
        _world.Analytics.Events.SetProduct(ProductRules.FabloRix);
        _world.Analytics.Events.LogFTUEvent(1, "onboarding_shown");

        var steps = _world.Amplitude().Where(e => e.Event == "ftue").Select(e => (string)e.Properties!["ftue_step_name"]!).ToList();
        // The step number is padded to two digits, so step 3 gives "fablo_ftue_v2_03_" before its
        // name. Six calls leave three events.
        Assert.Equal(["fablo_ftue_v2_03_j_joined_a_game", "fablo_ftue_v2_01_onboarding_shown", "fablo_ftue_v2_01_onboarding_shown"], steps);
        Assert.Equal(2L, _world.Amplitude().First(e => e.Event == "ftue").Properties!["ftue_version"]);
        // A newly made component already knows the Fablo Rix steps, so the list lives in storage
        // and not in the instance.
        Assert.Equal(["e", "j_joined_a_game", "onboarding_shown"], new AnalyticsEvents(_world.Analytics).FTUEEvents);
    }

    [Fact]
    public void GamesPlayedCountsEveryWrite()
    {
        var component = new AnalyticsEvents(_world.Analytics);
        Assert.Equal(0, component.GamesPlayed);
        // The setter ignores the assigned value and adds one to the count, so writing 0 twice
        // gives 2.
        component.GamesPlayed = 0;
        component.GamesPlayed = 0;
        Assert.Equal(2, component.GamesPlayed);
    }

    [Fact]
    public void DeckFunnelStepTravelsInTheCataloguedParameter()
    {
        _world.Analytics.Tracker.StartTracking(_world.Analytics.Events.AppName, _world.Analytics.Events.AppCode, _world.Analytics.Events.GetParameterValue);
        _world.Analytics.Events.Level = "Movie Night";
        _world.Analytics.Events.FunnelAction = _world.Analytics.Events.AppCode + "_dfun_01_art_click";

        // The caller passes no parameters. Both "funnel_action" and "level" have to be filled in
        // from the properties set above, by way of the catalogue.
        _world.Analytics.Manager.LogEvent(_world.Analytics.Events.AppCode, _world.Analytics.Events.AppCode + "_deck_funnel", new Dictionary<string, object?>());

        var funnel = _world.Amplitude().Single(e => e.Event == "tfr_deck_funnel");
        Assert.Equal(("tfr_dfun_01_art_click", "Movie Night"), (funnel.Properties!["funnel_action"], funnel.Properties["level"]));
        Assert.Empty(_world.Errors);
    }
}
