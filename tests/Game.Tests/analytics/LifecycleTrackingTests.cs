/*
 * Tests the per-product records behind the lifecycle parameters: sessions, days played, player
 * age, session times, spending and the games list. Time comes from the world's clock, which the
 * tests move by hand, so a day or a gap costs no waiting. StartSession stamps the time and counts
 * the session, and DayMap reads back the stored sessions per day. Damaged JSON is treated in two
 * ways: the games list starts afresh, the day map throws.
 */
using System.Runtime.Serialization;
using FabloRix.Analytics;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

[Collection(PlatformCollection.Name)]
public sealed class LifecycleTrackingTests : IDisposable
{
    private const string Game = "Fablo Rix";
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Starts a session at the clock's present time. The time is stamped before the count goes up,
    /// and the tests always use the two calls in this order.
    /// </summary>
    private void StartSession(string product = Game)
    {
        _world.Analytics.Tracking.SetLastSessTimeStamp(product, _world.Analytics.Clock.Timestamp);
        _world.Analytics.Tracking.IncrementSessionCount(product);
    }

    /// <summary>
    /// The stored array holds one object for each day with a single pair, such as "03/02/2026" with
    /// 2. Single throws if an element has more than one pair. Call this only after a session has
    /// been started, since the array is taken to exist.
    /// </summary>
    private List<(string Day, long Count)> DayMap() => _world.Analytics.Tracking.GetLastSessionMappingArr(Game)!
        .Cast<IDictionary<string, object?>>().Select(d => (d.Keys.Single(), (long)d.Values.Single()!)).ToList();

    [Fact]
    public void SessionsOnOneDayShareAnElementAndANewDayAddsOne()
    {
        StartSession();
        _world.Analytics.Tracking.UpdateTotalRoundsInSess(Game, 3);
        // Two hours later is still the same day, so the second session raises that day's count to
        // 2 and adds no element. The new session also resets the 3 rounds to 0.
        _world.Clock.Advance(TimeSpan.FromHours(2));
        StartSession();

        Assert.Equal([("03/02/2026", 2L)], DayMap());
        Assert.Equal((1, 2, 0), (_world.Analytics.Tracking.GetDaysPlayed(Game), _world.Analytics.Tracking.GetTotalSessions(Game), _world.Analytics.Tracking.GetTotalRoundsInSess(Game)));

        _world.Clock.Advance(TimeSpan.FromDays(1));
        StartSession();

        Assert.Equal([("03/02/2026", 2L), ("03/03/2026", 1L)], DayMap());
        Assert.Equal(2, _world.Analytics.Tracking.GetDaysPlayed(Game));
        Assert.Equal("03/02/2026", _world.Analytics.Tracking.GetPrevDatePlayedString(Game));
        // The week's total adds up the sessions, not the days: 2 on the first day and 1 on the
        // second.
        Assert.Equal(3, _world.Analytics.Tracking.GetTotalLk7dSess(Game));
    }

    [Fact]
    public void DayMapKeepsTheNewest120Days()
    {
        // One day more than the map can hold, so the oldest is dropped and the first entry becomes
        // the day after the start. The count of days played is kept apart from the map and still
        // reaches 121.
        for (int i = 0; i < 121; i++)
        {
            StartSession();
            _world.Clock.Advance(TimeSpan.FromDays(1));
        }

        var days = DayMap();
        Assert.Equal(120, days.Count);
        Assert.Equal(_world.Analytics.Tracking.ShortDate(AnalyticsWorld.Start.AddDays(1)), days[0].Day);
        Assert.Equal(121, _world.Analytics.Tracking.GetDaysPlayed(Game));
        Assert.Equal(7, _world.Analytics.Tracking.GetTotalLk7dSess(Game));
        // A product that never had a session reports 1, not 0.
        Assert.Equal(1, _world.Analytics.Tracking.GetTotalLk7dSess("Verro Snagu"));
    }

    /// <summary>
    /// The age is the rounded number of days plus one, and halves go to the even number: 12 hours
    /// are 0.5 days and round to 0, giving 1, while 36 hours are 1.5 days and round to 2, giving 3.
    /// 13 hours already round up to a day.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 1)]
    [InlineData(13, 2)]
    [InlineData(36, 3)]
    public void PlayerAgeCountsRoundedDaysFromOne(int hoursLater, int age)
    {
        _world.Analytics.Tracking.SetFirstLaunchTimeStamp(Game, _world.Analytics.Clock.Timestamp);
        _world.Clock.Advance(TimeSpan.FromHours(hoursLater));
        Assert.Equal(age, _world.Analytics.Tracking.GetPlayerAge(Game));
    }

    [Fact]
    public void DaysSinceInstallAndSessionTimesFollowTheClock()
    {
        _world.Analytics.Tracking.InstallTimeStamp = _world.Analytics.Clock.Timestamp;
        _world.Analytics.Tracking.LastSessTimeStamp = _world.Analytics.Clock.Timestamp;
        // The extra 600 ms round up to a whole second, so the session lasts 46801 seconds.
        _world.Clock.Advance(TimeSpan.FromHours(13) + TimeSpan.FromMilliseconds(600));

        Assert.Equal(1, _world.Analytics.Tracking.DaysSinceInstall);
        Assert.Equal(13 * 3600 + 1, _world.Analytics.Tracking.TotalTimeInTarvSession);
        _world.Analytics.Tracking.SetTotalTime(TXConstants.PlatformAppName);
        // The total is twice the session's length: the time stored by SetTotalTime and the session
        // that is still running both count.
        Assert.Equal(2 * (13 * 3600 + 1), _world.Analytics.Tracking.TotalTime);
    }

    /// <summary>
    /// The upper limits belong to the lower segment: exactly 5 is still "minnow" and exactly 100
    /// still "dolphin". Anything above 0 makes a payer.
    /// </summary>
    [Theory]
    [InlineData(0f, "non-payer", "non-payer")]
    [InlineData(5f, "minnow", "payer")]
    [InlineData(5.01f, "dolphin", "payer")]
    [InlineData(100f, "dolphin", "payer")]
    [InlineData(100.5f, "whale", "payer")]
    public void SpendingSegments(float ltv, string monet, string payer)
    {
        _world.Analytics.Tracking.Iapltv = ltv;
        Assert.Equal((monet, payer), (_world.Analytics.Tracking.SegMonet, _world.Analytics.Tracking.PayerStatus));
    }

    [Theory]
    [InlineData(0, 0, "new_player", "nu")]
    [InlineData(10, 3, "mid_age_player", "cu")]
    [InlineData(40, 20, "elder_player", "ru")]
    public void AgeAndBehaviourSegments(int ageDays, int gapDays, string age, string behaviour)
    {
        _world.Analytics.Tracking.SetFirstLaunchTimeStamp(Game, _world.Analytics.Clock.Timestamp - ageDays * 86400L);
        // The clock goes back so that the first session lies gapDays in the past, then forward
        // again for the second. The first launch was stamped before the move and keeps its
        // distance from the present.
        _world.Clock.Advance(TimeSpan.FromDays(-gapDays));
        StartSession();
        _world.Clock.Advance(TimeSpan.FromDays(gapDays));
        StartSession();

        Assert.Equal((age, behaviour), (_world.Analytics.Tracking.GetSegmentAge(Game), _world.Analytics.Tracking.GetSegBehavioural(Game)));
    }

    [Fact]
    public void GamesPlayedListHoldsEachGameOnceAndSurvivesDamage()
    {
        _world.Analytics.Tracking.AddGame(Game);
        _world.Analytics.Tracking.AddGame("Verro Snagu");
        _world.Analytics.Tracking.AddGame(Game);
        // The platform itself is not a game. With the repeated Fablo Rix also ignored, four calls
        // leave two entries.
        _world.Analytics.Tracking.AddGame(TXConstants.PlatformAppName);
        Assert.Equal(2, _world.Analytics.Tracking.GamesPlayed);

        // Cut-off JSON reads as no games instead of throwing. The next AddGame then starts a new
        // list, so the earlier entries are gone.
        _world.Analytics.Tracking.GamesPlayedJSON = "{\"games_played\": [\"Fablo";
        Assert.Equal(0, _world.Analytics.Tracking.GamesPlayed);
        _world.Analytics.Tracking.AddGame("Verro Snagu");
        Assert.Equal(["Verro Snagu"], _world.Analytics.Tracking.GamesPlayedArr!);
    }

    [Fact]
    public void DamagedDayMapFailsWithTheJsonReadersError()
    {
        LocalStorage.GetLocalStorage(Game).SetString(AnalyticsParameterTracking.TotalSessL7Key, "{\"sess_map\": [");
        // Unlike the games list, a damaged day map is not replaced: both starting a session and
        // reading the week's total throw.
        Assert.Throws<SerializationException>(() => StartSession());
        Assert.Throws<SerializationException>(() => _world.Analytics.Tracking.GetTotalLk7dSess(Game));
    }

    [Fact]
    public void AdCountersShareOneKeyAndSessionSourceDefaultsToLauncher()
    {
        _world.Analytics.Tracking.SetIncentAdViews(Game, 4);
        // A value written as incentive ad views is read back as inter ad views, because both use
        // one storage key.
        Assert.Equal(4, _world.Analytics.Tracking.GetInterAdViews(Game));

        Assert.Null(_world.Analytics.Tracking.SessionSrc);
        _world.Analytics.Tracking.SetSessionSrc();
        Assert.Equal("launcher", _world.Analytics.Tracking.SessionSrc);
        _world.Analytics.Tracking.SetSessionSrc("game_link");
        // An empty source does not overwrite the one already set.
        _world.Analytics.Tracking.SetSessionSrc("");
        Assert.Equal("game_link", _world.Analytics.Tracking.SessionSrc);
    }

    [Fact]
    public void LastSessionTimeMovesTheOldOneToPrevious()
    {
        _world.Analytics.Tracking.SetLastSessTimeStamp(Game, 100);
        _world.Analytics.Tracking.SetLastSessTimeStamp(Game, 250);
        Assert.Equal((250L, 100L), (_world.Analytics.Tracking.GetLastSessTimeStamp(Game), _world.Analytics.Tracking.GetPrevSessTimeStamp(Game)));
    }
}
