using FabloRix.Analytics;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

[Collection(PlatformCollection.Name)]
public sealed class AttributionAndJournalTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("campaign=referrer&game=tfr", "referral_link")]
    [InlineData("open_game_42", "game_link")]
    [InlineData("GAME", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ResolvedLinksSetTheSessionSource(string? passthrough, string? source)
    {
        SingularManager.Init();
        SingularSDK.ResolveLink(new SingularLinkParams("fablorix://x", passthrough, false));
        Assert.Equal(source, AnalyticsParameterTracking.SessionSrc);
    }

    [Fact]
    public void SingularIsSetUpOnceAndRegistersOnlyRealTokens()
    {
        SingularManager.RegisterToken("");
        SingularManager.RegisterToken("push-token-123456");
        SingularManager.LogEvent("tvx_evt", new List<object?> { 1, "a" });

        var calls = _world.Lines(SingularSDK.JournalName).Select(l => (string)l["call"]!).ToList();
        Assert.Equal(["setup", "registerDeviceTokenForPush", "event"], calls);
        Assert.Equal(SingularManager.SdkObjectName, SingularManager.Instance.Name);
        Assert.Equal(TXConstants.FacebookAppId, SingularSDK.FacebookAppId);
        Assert.DoesNotContain("push-token-123456", File.ReadAllText(ServiceJournal.For(SingularSDK.JournalName).FilePath));
    }

    [Fact]
    public void AdjustManagerIsMadeOnceAndSubscribesEachCallbackOnce()
    {
        int calls = 0;
        Action<IDictionary<string, string>?> callback = _ => calls++;

        AdjustManager.AddListeners(callback);
        AdjustManager.AddListeners(callback);
        AdjustManager.Instance.RaiseAttributionChanged(null);

        Assert.Equal((1, 1), (calls, AdjustManager.CreatedCount));
        Assert.Equal("tarv_TYPE", AdjustManager.AdjParameter(AdjustManager.TypeField));
        Assert.Null(AdjustManager.Instance.AdvertisingId);
    }

    [Fact]
    public void AdvertisingIdComesFromTheSourceAndReachesTheParameter()
    {
        AdvertisingIdSource.Provider = () => ("ad-1", true, null);
        Assert.Equal("ad-1", EventParameterMapping.GetParameterValue("Tarvix", "tarv_user_ad_id"));
    }

    [Fact]
    public void TestPanelShowsTheAttributionFacts()
    {
        var panel = new TestAdjust();
        panel.Awake();
        Assert.True(panel.InitButtonVisible);

        panel.OnInitButton();
        Assert.Equal((false, "Initializing adjust"), (panel.InitButtonVisible, panel.StatusText));
        AdjustManager.Instance.RaiseAttributionChanged(new Dictionary<string, string>());
        Assert.Equal("Initializing adjust", panel.StatusText);
        AdjustManager.Instance.RaiseAttributionChanged(new Dictionary<string, string> { ["network"] = "Organic", ["campaign"] = "c1" });
        Assert.Equal("Key = network, Value = Organic\nKey = campaign, Value = c1\n", panel.StatusText);
    }

    [Fact]
    public void PushServiceReportsOpenedNotificationsAndTokens()
    {
        string? opened = null, token = null;
        OneSignal.OpenNotification("early");
        OneSignal.StartInit(TXConstants.OnesignalAppid, id => opened = id, t => token = t);
        OneSignal.OpenNotification("n-1");
        OneSignal.ReportToken("tok-abcdefghij");

        Assert.Equal(("n-1", "tok-abcdefghij"), (opened, token));
        Assert.Equal(["startInit", "notificationOpened", "idsAvailable"], _world.Lines(OneSignal.JournalName).Select(l => (string)l["call"]!));
    }

    [Fact]
    public void JournalRotatesAtItsSizeAndKeepsWholeLines()
    {
        Settings.Set(ServiceJournal.MaxBytesSetting, "4096");
        var journal = ServiceJournal.For(Amplitude.JournalName);
        for (int i = 0; i < 200; i++)
            Amplitude.Instance.LogEvent("e" + i, new Dictionary<string, object?> { ["n"] = i, ["text"] = new string('x', 40) });

        Assert.True(File.Exists(journal.RotatedPath));
        Assert.InRange(new FileInfo(journal.FilePath).Length, 1, 4096);
        Assert.InRange(new FileInfo(journal.RotatedPath).Length, 3000, 4096);
        var current = journal.ReadLines();
        var rotated = File.ReadAllLines(journal.RotatedPath);
        Assert.All(rotated.Concat(current), l => Assert.IsAssignableFrom<IDictionary<string, object?>>(JsonText.Parse(l)));
        Assert.Equal("e199", JsonText.Parse(current[^1]) is IDictionary<string, object?> last ? last["event"] : null);
        Assert.Equal(AnalyticsClock.Timestamp, ((IDictionary<string, object?>)JsonText.Parse(current[^1])!)["t"]);
    }

    [Fact]
    public void UnwritableJournalsAreReportedOnceEachAndNeverThrow()
    {
        File.WriteAllText(ServiceJournal.Folder, "a file where the journals' folder should be");

        for (int i = 0; i < 3; i++) GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_vote");

        var errors = _world.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(new[] { "amplitude", "facebook", "singular" }, s => Assert.Single(errors, e => e.Contains("the " + s + " journal")));
    }

    [Fact]
    public void JournalFollowsTheDataFolder()
    {
        Amplitude.Instance.SetUserId("p1");
        Assert.StartsWith(_world.Platform.Data, ServiceJournal.For(Amplitude.JournalName).FilePath);
        Assert.Single(_world.Lines(Amplitude.JournalName));
    }
}
