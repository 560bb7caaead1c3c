using System.Runtime.Serialization;
using FabloRix.Analytics;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;
using FabloRix.Tests.Framework;
using T = FabloRix.Analytics.Tracking.AnalyticsParameterTracking;

namespace FabloRix.Tests.Analytics;

[Collection(PlatformCollection.Name)]
public sealed class LifecycleTrackingTests : IDisposable
{
    private const string Game = "Fablo Rix";
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void StartSession(string product = Game)
    {
        T.SetLastSessTimeStamp(product, AnalyticsClock.Timestamp);
        T.IncrementSessionCount(product);
    }

    private List<(string Day, long Count)> DayMap() => T.GetLastSessionMappingArr(Game)!
        .Cast<IDictionary<string, object?>>().Select(d => (d.Keys.Single(), (long)d.Values.Single()!)).ToList();

    [Fact]
    public void SessionsOnOneDayShareAnElementAndANewDayAddsOne()
    {
        StartSession();
        T.UpdateTotalRoundsInSess(Game, 3);
        _world.Clock.Advance(TimeSpan.FromHours(2));
        StartSession();

        Assert.Equal([("03/02/2026", 2L)], DayMap());
        Assert.Equal((1, 2, 0), (T.GetDaysPlayed(Game), T.GetTotalSessions(Game), T.GetTotalRoundsInSess(Game)));

        _world.Clock.Advance(TimeSpan.FromDays(1));
        StartSession();

        Assert.Equal([("03/02/2026", 2L), ("03/03/2026", 1L)], DayMap());
        Assert.Equal(2, T.GetDaysPlayed(Game));
        Assert.Equal("03/02/2026", T.GetPrevDatePlayedString(Game));
        Assert.Equal(3, T.GetTotalLk7dSess(Game));
    }

    [Fact]
    public void DayMapKeepsTheNewest120Days()
    {
        for (int i = 0; i < 121; i++)
        {
            StartSession();
            _world.Clock.Advance(TimeSpan.FromDays(1));
        }

        var days = DayMap();
        Assert.Equal(120, days.Count);
        Assert.Equal(T.ShortDate(AnalyticsWorld.Start.AddDays(1)), days[0].Day);
        Assert.Equal(121, T.GetDaysPlayed(Game));
        Assert.Equal(7, T.GetTotalLk7dSess(Game));
        Assert.Equal(1, T.GetTotalLk7dSess("Verro Snagu"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 1)]
    [InlineData(13, 2)]
    [InlineData(36, 3)]
    public void PlayerAgeCountsRoundedDaysFromOne(int hoursLater, int age)
    {
        T.SetFirstLaunchTimeStamp(Game, AnalyticsClock.Timestamp);
        _world.Clock.Advance(TimeSpan.FromHours(hoursLater));
        Assert.Equal(age, T.GetPlayerAge(Game));
    }

    [Fact]
    public void DaysSinceInstallAndSessionTimesFollowTheClock()
    {
        T.InstallTimeStamp = AnalyticsClock.Timestamp;
        T.LastSessTimeStamp = AnalyticsClock.Timestamp;
        _world.Clock.Advance(TimeSpan.FromHours(13) + TimeSpan.FromMilliseconds(600));

        Assert.Equal(1, T.DaysSinceInstall);
        Assert.Equal(13 * 3600 + 1, T.TotalTimeInTarvSession);
        T.SetTotalTime(TXConstants.PlatformAppName);
        Assert.Equal(2 * (13 * 3600 + 1), T.TotalTime);
    }

    [Theory]
    [InlineData(0f, "non-payer", "non-payer")]
    [InlineData(5f, "minnow", "payer")]
    [InlineData(5.01f, "dolphin", "payer")]
    [InlineData(100f, "dolphin", "payer")]
    [InlineData(100.5f, "whale", "payer")]
    public void SpendingSegments(float ltv, string monet, string payer)
    {
        T.Iapltv = ltv;
        Assert.Equal((monet, payer), (T.SegMonet, T.PayerStatus));
    }

    [Theory]
    [InlineData(0, 0, "new_player", "nu")]
    [InlineData(10, 3, "mid_age_player", "cu")]
    [InlineData(40, 20, "elder_player", "ru")]
    public void AgeAndBehaviourSegments(int ageDays, int gapDays, string age, string behaviour)
    {
        T.SetFirstLaunchTimeStamp(Game, AnalyticsClock.Timestamp - ageDays * 86400L);
        _world.Clock.Advance(TimeSpan.FromDays(-gapDays));
        StartSession();
        _world.Clock.Advance(TimeSpan.FromDays(gapDays));
        StartSession();

        Assert.Equal((age, behaviour), (T.GetSegmentAge(Game), T.GetSegBehavioural(Game)));
    }

    [Fact]
    public void GamesPlayedListHoldsEachGameOnceAndSurvivesDamage()
    {
        T.AddGame(Game);
        T.AddGame("Verro Snagu");
        T.AddGame(Game);
        T.AddGame(TXConstants.PlatformAppName);
        Assert.Equal(2, T.GamesPlayed);

        T.GamesPlayedJSON = "{\"games_played\": [\"Fablo";
        Assert.Equal(0, T.GamesPlayed);
        T.AddGame("Verro Snagu");
        Assert.Equal(["Verro Snagu"], T.GamesPlayedArr!);
    }

    [Fact]
    public void DamagedDayMapFailsWithTheJsonReadersError()
    {
        LocalStorage.GetLocalStorage(Game).SetString(T.TotalSessL7Key, "{\"sess_map\": [");
        Assert.Throws<SerializationException>(() => StartSession());
        Assert.Throws<SerializationException>(() => T.GetTotalLk7dSess(Game));
    }

    [Fact]
    public void AdCountersShareOneKeyAndSessionSourceDefaultsToLauncher()
    {
        T.SetIncentAdViews(Game, 4);
        Assert.Equal(4, T.GetInterAdViews(Game));

        Assert.Null(T.SessionSrc);
        T.SetSessionSrc();
        Assert.Equal("launcher", T.SessionSrc);
        T.SetSessionSrc("game_link");
        T.SetSessionSrc("");
        Assert.Equal("game_link", T.SessionSrc);
    }

    [Fact]
    public void LastSessionTimeMovesTheOldOneToPrevious()
    {
        T.SetLastSessTimeStamp(Game, 100);
        T.SetLastSessTimeStamp(Game, 250);
        Assert.Equal((250L, 100L), (T.GetLastSessTimeStamp(Game), T.GetPrevSessTimeStamp(Game)));
    }
}
