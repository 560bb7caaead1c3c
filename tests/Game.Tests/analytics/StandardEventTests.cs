/*
 * Drives the tracker through launches, pauses, rounds, social actions and attribution, and reads
 * back what reached the Amplitude and Singular journals. Each test case gets its own
 * AnalyticsWorld, whose clock moves only when a test advances it. Most checks follow one pattern:
 * Launch, remember how many events the journal holds, act, then compare the names added since.
 * Tests that skip Launch call the tracker or mapping directly, so their journal holds just the
 * events under test. Event names are compared in order, because the sequence is part of the
 * contract.
 */
using FabloRix.Analytics;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Storage;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>The standard events along the life of the app, through the shipped documents to the journals.</summary>
[Collection(PlatformCollection.Name)]
public sealed class StandardEventTests : IDisposable
{
    private const string Game = "Fablo Rix";
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Launch() =>
        _world.Analytics.Tracker.StartTracking(Game, "tfr", _world.Analytics.Events.GetParameterValue);

    /// <summary>A new process on the same device and folders.</summary>
    private void Relaunch(TimeSpan later)
    {
        // The clock moves before Launch, so the new start already sees the whole gap since the
        // previous one.
        _world.Restart();
        LocalStorage.ResetStores();
        _world.Clock.Advance(later);
        Launch();
    }

    /// <summary>
    /// Returns the names logged after the first seen ones and moves seen to the journal's end, so
    /// calls in a row split the journal without overlap. After the first launch seen goes from 0 to
    /// 3; a relaunch that adds five names returns those five and leaves 8.
    /// </summary>
    private List<string> NewNames(ref int seen)
    {
        var names = _world.AmplitudeNames();
        var fresh = names.Skip(seen).ToList();
        seen = names.Count;
        return fresh;
    }

    [Fact]
    public void LaunchesLogTheirEventsInOrder()
    {
        int seen = 0;
        Launch();
        Assert.Equal(["first_launch", "player_retained", "session_start"], NewNames(ref seen));
        // Singular gets a narrower set: player_retained reaches Amplitude only.
        Assert.Equal(["first_launch", "session_start"], _world.SingularNames());

        Relaunch(TimeSpan.FromDays(1));
        // A relaunch logs session_end twice, once ahead of the retention events and once directly
        // before session_start.
        Assert.Equal(["session_end", "d1_retained", "player_retained", "session_end", "session_start"], NewNames(ref seen));

        Relaunch(TimeSpan.FromDays(6));
        // One day plus six makes seven since the install, which moves the player into the d7 band.
        Assert.Equal(["session_end", "d7_retained", "player_retained", "session_end", "session_start"], NewNames(ref seen));

        // Launches on days 0, 1 and 7 make three sessions on three different days. They belong to
        // one product, so GamesPlayed stays 1, and TotalSessions, kept apart from the per-product
        // count, is still 0.
        Assert.Equal(3, _world.Analytics.Tracking.GetTotalSessions(Game));
        Assert.Equal(3, _world.Analytics.Tracking.GetDaysPlayed(Game));
        Assert.Equal(1, _world.Analytics.Tracking.GamesPlayed);
        Assert.Equal(0, _world.Analytics.Tracking.TotalSessions);
    }

    [Fact]
    public void GameSessionStartCarriesItsCataloguedValues()
    {
        Launch();

        // Single also proves that one launch logs session_start exactly once.
        var start = _world.Amplitude().Single(e => e.Event == "session_start");
        Assert.Equal("launcher", start.Properties!["sess_src"]);
        Assert.Equal("2026-03-02T10:00:00", start.Properties["last_session_date"]);
        // Whole numbers come back from the journal as long, hence the L suffix. The day of the
        // install already counts as age 1.
        Assert.Equal(1L, start.User!["age"]);
        Assert.Equal(1L, start.User["total_sess"]);
        Assert.Equal("tfr", start.User["app_code"]);
        Assert.Equal("new_player", start.User["tarv_lk_seg_age"]);
        Assert.Equal(1L, start.User["tarv_games_played"]);
        Assert.Equal("non-payer", start.User["tarv_seg_payer_status"]);
    }

    /// <summary>
    /// The limit is inclusive: 119 seconds away logs nothing and leaves one session, while 120
    /// closes the old session, opens another and brings the total to two.
    /// </summary>
    [Theory]
    [InlineData(119, new string[0])]
    [InlineData(120, new[] { "session_end", "session_start" })]
    public void ResumingStartsANewSessionAfter120Seconds(int secondsAway, string[] expected)
    {
        Launch();
        int seen = _world.AmplitudeNames().Count;
        var tracker = _world.Analytics.Tracker;

        // The time away is what passes between the two pause calls, so the clock must advance
        // between them.
        tracker.OnApplicationPause(true);
        _world.Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        tracker.OnApplicationPause(false);

        Assert.Equal(expected, NewNames(ref seen));
        Assert.Equal(expected.Length == 0 ? 1 : 2, _world.Analytics.Tracking.GetTotalSessions(Game));
    }

    [Fact]
    public void PausingAddsPlayTimeToBothProducts()
    {
        Launch();
        _world.Clock.Advance(TimeSpan.FromMinutes(5));
        _world.Analytics.Tracker.OnApplicationPause(true);

        // Five minutes in the foreground are 300 seconds, added in full both to the product's own
        // store and to the shared one.
        Assert.Equal(300, LocalStorage.GetLocalStorage(Game).GetLong(AnalyticsParameterTracking.TotalTimeKey));
        Assert.Equal(300, LocalStorage.Instance.GetLong(AnalyticsParameterTracking.TotalTimeKey));
        // The clock has not moved since the pause, so the stored moment must equal the present
        // timestamp.
        Assert.Equal(_world.Analytics.Clock.Timestamp, _world.Analytics.Tracking.BackgroundTimeStamp);
        Assert.True(LocalStorage.Instance.ValidateStorage());
    }

    /// <summary>
    /// A band lasts until the next one begins: day 2 is still d1, day 13 still d7 and day 29 still
    /// d14. Day 0 and a negative count, as a clock set back would give, log player_retained alone.
    /// </summary>
    [Theory]
    [InlineData(-3, new[] { "player_retained" })]
    [InlineData(0, new[] { "player_retained" })]
    [InlineData(2, new[] { "d1_retained", "player_retained" })]
    [InlineData(3, new[] { "d3_retained", "player_retained" })]
    [InlineData(13, new[] { "d7_retained", "player_retained" })]
    [InlineData(14, new[] { "d14_retained", "player_retained" })]
    [InlineData(29, new[] { "d14_retained", "player_retained" })]
    [InlineData(30, new[] { "d30_retained", "player_retained" })]
    public void RetentionBands(int days, string[] expected)
    {
        _world.Analytics.Tracker.TriggerDaysSinceInstallUpdate(days);
        Assert.Equal(expected, _world.AmplitudeNames());
    }

    /// <summary>
    /// The step number repeats the digits in the step's name: "_09_" goes with 9 and "_10_" with
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("won", "tvx_ft_09_first_game_first_round_end_won", 9L)]
    [InlineData("lost", "tvx_ft_10_first_game_first_round_end_lost", 10L)]
    public void FirstRoundOfTheFirstGameLogsThePlatformSteps(string result, string endStep, long endStepNo)
    {
        Launch();
        int seen = _world.AmplitudeNames().Count;

        _world.Analytics.Tracker.LogRoundStarted(Game, new RoundFacts("room_deck", "BLUFF", "lobby", 4, false));
        Assert.Equal(["round_starting", "round_started", "ftue", "game_played"], NewNames(ref seen));
        // NewNames has already moved seen to the journal's end, so the four new events sit at seen
        // - 4 to seen - 1: round_starting, round_started, ftue and game_played.
        var starting = _world.Amplitude()[seen - 4].Properties!;
        Assert.Equal((4L, "BLUFF", false), (starting["round_total_players"], starting["round_mode"], starting["level_first_play"]));
        Assert.Equal("tvx_ftue_v3_10_first_game_first_round_start", _world.Amplitude()[seen - 2].Properties!["ftue_step_name"]);
        // The first round raises the product's own count and the platform's count alike.
        Assert.Equal((1, 1, Game), (_world.Analytics.Tracking.GetTotalRounds(Game), _world.Analytics.Tracking.TotalRounds, _world.Analytics.Tracking.LastGamePlayed));

        // Extra also holds a round_score, of -1. The journal must show 7, so the outcome's own
        // score wins over an extra of the same name, while votes_recieved, spelled just so, passes
        // through.
        _world.Analytics.Tracker.LogRoundEnded(Game, new RoundFacts("room_deck", "BLUFF", "lobby", 4, false),
            new RoundOutcome(result, 7) { Extra = new Dictionary<string, object?> { ["votes_recieved"] = 7, ["round_score"] = -1 } });
        Assert.Equal(["round_end", "ftue"], NewNames(ref seen));
        // Two events were added this time, so round_end is at seen - 2 and its ftue step at seen -
        // 1.
        var end = _world.Amplitude()[seen - 2].Properties!;
        Assert.Equal((7L, 7L, result), (end["votes_recieved"], end["round_score"], end["round_result"]));
        var step = _world.Amplitude()[seen - 1].Properties!;
        Assert.Equal((endStep, endStepNo, 1L), (step["ftue_step_name"], step["ftue_step_no"], step["ftue_version"]));
        Assert.Contains("round_end", _world.SingularNames());
    }

    [Fact]
    public void LaterRoundsLogNoPlatformSteps()
    {
        Launch();
        _world.Analytics.Tracker.LogRoundStarted(Game, new RoundFacts("r", "BLUFF", "lobby", 3, false));
        // Counted after the first round has started, so that round's ftue and game_played events
        // stay out of the comparison.
        int seen = _world.AmplitudeNames().Count;

        // The second round of the same game logs neither game_played nor ftue, at its start or at
        // its end.
        _world.Analytics.Tracker.LogRoundStarted(Game, new RoundFacts("r", "BLUFF", "continue", 3, true));
        _world.Analytics.Tracker.LogRoundEnded(Game, new RoundFacts("r", "BLUFF", "continue", 3, true), new RoundOutcome("won", 1));

        Assert.Equal(["round_starting", "round_started", "round_end"], NewNames(ref seen));
    }

    [Fact]
    public void FirstRoundOfTheSecondGameLogsItsOwnSteps()
    {
        Launch();
        _world.Analytics.Tracker.LogRoundStarted(Game, new RoundFacts("r", "BLUFF", "lobby", 3, false));
        // Tracking a second product after a round of the first is what makes the next round count
        // as the second game. Its start events fall before seen is taken.
        _world.Analytics.Tracker.StartTracking("Verro Snagu", "tvs", _world.Analytics.Events.GetParameterValue);
        int seen = _world.AmplitudeNames().Count;

        _world.Analytics.Tracker.LogRoundStarted("Verro Snagu", new RoundFacts("r2", "TCO", "lobby", 3, false));
        _world.Analytics.Tracker.LogRoundEnded("Verro Snagu", new RoundFacts("r2", "TCO", "lobby", 3, false), new RoundOutcome("lost", 0));

        Assert.Equal(["round_starting", "round_started", "ftue", "round_end", "ftue"], NewNames(ref seen));
        // The first game's round start left an ftue event in the journal too, so only the last two
        // are compared.
        var steps = _world.Amplitude().Where(e => e.Event == "ftue").TakeLast(2).Select(e => e.Properties!["ftue_step_name"]);
        Assert.Equal(["tvx_ft_14_second_game_first_round_start", "tvx_ft_16_second_game_first_round_lost"], steps);
        Assert.Equal(("Verro Snagu", 2), (_world.Analytics.Tracking.LastGamePlayed, _world.Analytics.Tracking.GamesPlayed));
    }

    [Fact]
    public void SocialLeavesOutEmptyCountAndCode()
    {
        // With count and code not given, their keys must be absent from the event altogether, not
        // present with a zero or an empty text.
        _world.Analytics.Tracker.LogSocial(Game, "invite", "link");
        _world.Analytics.Tracker.LogSocial(Game, "invite", "link", 3, "AB12");

        var events = _world.Amplitude();
        Assert.Equal(("invite", "link"), (events[0].Properties!["social_action"], events[0].Properties!["social_channel"]));
        Assert.False(events[0].Properties!.ContainsKey("social_user_count"));
        Assert.False(events[0].Properties!.ContainsKey("game_code"));
        Assert.Equal((3L, "AB12"), (events[1].Properties!["social_user_count"], events[1].Properties!["game_code"]));
    }

    [Fact]
    public void StandardParameterTableNames()
    {
        _world.Analytics.Tracking.UpdateTotalRoundsInSess(Game, 2);
        // The key ends in a space and the lookup is exact, so the same name without the space is
        // unknown and gives null.
        Assert.Equal(2, _world.Analytics.Mapping.GetParameterValue(Game, "rounds_in_session "));
        Assert.Null(_world.Analytics.Mapping.GetParameterValue(Game, "rounds_in_session"));
        Assert.Null(_world.Analytics.Mapping.GetParameterValue(Game, "wallet_gc"));
        // A known name without a value stays in the dictionary with null instead of being left
        // out.
        var dict = _world.Analytics.Mapping.GetParameterDict(Game, ["tarv_seg_install_src", "total_rounds"]);
        Assert.Equal(new Dictionary<string, object?> { ["tarv_seg_install_src"] = null, ["total_rounds"] = 0 }, dict);
        _world.Analytics.Adjust.InstallSource = "Organic";
        // The source is reported in lower case, whatever case it was set in.
        Assert.Equal("organic", _world.Analytics.Mapping.GetParameterValue(Game, "tarv_seg_install_src"));
    }

    [Theory]
    [InlineData("inter_ad_views", 4)]
    [InlineData("incent_ad_views", 4)]
    [InlineData("offer_dones", 4)]
    [InlineData("tarv_offer_dones", 9)]
    public void AdAndOfferCountersReportTheirKeys(string name, int expected)
    {
        // The three counters get different values, 4, 2 and 9, so the number returned tells which
        // counter answered the name.
        _world.Analytics.Tracking.SetIncentAdViews(Game, 4);
        _world.Analytics.Tracking.SetOffersDone(Game, 2);
        _world.Analytics.Tracking.OffersDone = 9;
        Assert.Equal(expected, _world.Analytics.Mapping.GetParameterValue(Game, name));
    }

    [Fact]
    public void DamagedDayMapStopsOnlyTheSessionStart()
    {
        // Written before Launch, so that the day map is already unreadable when the session start
        // needs it.
        LocalStorage.GetLocalStorage(Game).SetString(AnalyticsParameterTracking.TotalSessL7Key, "not json");

        Launch();
        _world.Analytics.Tracker.LogUIOpen(Game, "screen", "tfr_main_menu");

        // The failure stays within one event: those before it are logged, session_start is
        // missing, and a later ui_open still gets through.
        Assert.Equal(["first_launch", "player_retained", "ui_open"], _world.AmplitudeNames());
        // Single demands exactly one error, and its text must name the event in quotes along with
        // the cause.
        var error = Assert.Single(_world.Errors);
        Assert.Contains("\"session_start\"", error);
        Assert.Contains("Invalid JSON string", error);
    }

    [Fact]
    public void AttributionChangeLogsPlayerAttributionOnce()
    {
        _ = _world.Analytics.Tracker;
        _world.Analytics.Adjust.AddListeners(_world.Analytics.Tracker.HandleAttributionLoaded);

        _world.Analytics.Adjust.RaiseAttributionChanged(new Dictionary<string, string> { ["network"] = "x" });

        // One event and one listener show that the handler is held once, so a single change is not
        // logged twice.
        Assert.Equal(["player_attr"], _world.AmplitudeNames());
        Assert.Equal(1, _world.Analytics.Adjust.AttributionListenerCount);
        // Destroying the tracker has to take its handler off again, or the attribution source
        // would go on calling it.
        _world.Analytics.Tracker.OnDestroy();
        Assert.Equal(0, _world.Analytics.Adjust.AttributionListenerCount);
    }
}
