/*
 * Exercises deep links, push tokens, attribution callbacks, the advertising id and the service
 * journals through one AnalyticsWorld. A test acts on a service under _world.Analytics, then
 * checks either its state or the journal lines it wrote, where the "call" field names the
 * operation. xUnit makes a new instance for each test, so each gets its own world and Dispose ends
 * it. The last three tests turn to the journals themselves: rotation, failed writes and location.
 */
using FabloRix.Analytics;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other. That matters here
/// because Settings.Set changes static state.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class AttributionAndJournalTests : IDisposable
{
    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first row contains "game" as well, yet must give referral_link, so the referrer check
    /// has to win over the game check. "GAME" in capitals, an empty text and null leave the source
    /// unset.
    /// </summary>
    [Theory]
    [InlineData("campaign=referrer&game=tfr", "referral_link")]
    [InlineData("open_game_42", "game_link")]
    [InlineData("GAME", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ResolvedLinksSetTheSessionSource(string? passthrough, string? source)
    {
        _world.Analytics.Singular.Init();
        _world.Analytics.SingularSdk.ResolveLink(new SingularLinkParams("fablorix://x", passthrough, false));
        Assert.Equal(source, _world.Analytics.Tracking.SessionSrc);
    }

    [Fact]
    public void SingularIsSetUpOnceAndRegistersOnlyRealTokens()
    {
        // The empty token must leave no trace: the expected list holds a single registration, for
        // the second call. "setup" leads that list although the test never calls Init.
        _world.Analytics.Singular.RegisterToken("");
        _world.Analytics.Singular.RegisterToken("push-token-123456");
        _world.Analytics.Singular.LogEvent("tvx_evt", new List<object?> { 1, "a" });

        var calls = _world.Lines(SingularSDK.JournalName).Select(l => (string)l["call"]!).ToList();
        Assert.Equal(["setup", "registerDeviceTokenForPush", "event"], calls);
        Assert.Equal(SingularManager.SdkObjectName, _world.Analytics.Singular.Name);
        Assert.Equal(TXConstants.FacebookAppId, _world.Analytics.SingularSdk.FacebookAppId);
        // The journal records that a token was registered, but the raw token must not appear
        // anywhere in the file.
        Assert.DoesNotContain("push-token-123456", File.ReadAllText(_world.Analytics.Journals.For(SingularSDK.JournalName).FilePath));
    }

    [Fact]
    public void AdjustManagerIsMadeOnceAndSubscribesEachCallbackOnce()
    {
        int calls = 0;
        Action<IDictionary<string, string>?> callback = _ => calls++;

        _world.Analytics.Adjust.AddListeners(callback);
        // Adding the same delegate again must not subscribe it twice, so one raised change gives
        // calls == 1. The manager is read several times here and still counts as created once.
        _world.Analytics.Adjust.AddListeners(callback);
        _world.Analytics.Adjust.RaiseAttributionChanged(null);

        Assert.Equal((1, 1), (calls, _world.Analytics.AdjustCreatedCount));
        Assert.Equal("tarv_TYPE", AdjustManager.AdjParameter(AdjustManager.TypeField));
        Assert.Null(_world.Analytics.Adjust.AdvertisingId);
    }

    [Fact]
    public void AdvertisingIdComesFromTheSourceAndReachesTheParameter()
    {
        _world.Analytics.AdvertisingId.Provider = () => ("ad-1", true, null);
        Assert.Equal("ad-1", _world.Analytics.Mapping.GetParameterValue("Tarvix", "tarv_user_ad_id"));
    }

    [Fact]
    public void TestPanelShowsTheAttributionFacts()
    {
        var panel = new TestAdjust(_world.Analytics);
        panel.Awake();
        Assert.True(panel.InitButtonVisible);

        panel.OnInitButton();
        Assert.Equal((false, "Initializing adjust"), (panel.InitButtonVisible, panel.StatusText));
        // An empty attribution keeps the waiting text. Only one with entries replaces it, with one
        // "Key = ..., Value = ..." line for each pair, the last one ending in a line break too.
        _world.Analytics.Adjust.RaiseAttributionChanged(new Dictionary<string, string>());
        Assert.Equal("Initializing adjust", panel.StatusText);
        _world.Analytics.Adjust.RaiseAttributionChanged(new Dictionary<string, string> { ["network"] = "Organic", ["campaign"] = "c1" });
        Assert.Equal("Key = network, Value = Organic\nKey = campaign, Value = c1\n", panel.StatusText);
    }

    [Fact]
    public void PushServiceReportsOpenedNotificationsAndTokens()
    {
        string? opened = null, token = null;
        // Opened before StartInit, this notification must be dropped: the journal starts with
        // "startInit" and holds one "notificationOpened", the one for "n-1".
        _world.Analytics.OneSignal.OpenNotification("early");
        _world.Analytics.OneSignal.StartInit(TXConstants.OnesignalAppid, id => opened = id, t => token = t);
        _world.Analytics.OneSignal.OpenNotification("n-1");
        _world.Analytics.OneSignal.ReportToken("tok-abcdefghij");

        Assert.Equal(("n-1", "tok-abcdefghij"), (opened, token));
        Assert.Equal(["startInit", "notificationOpened", "idsAvailable"], _world.Lines(OneSignal.JournalName).Select(l => (string)l["call"]!));
    }

    [Fact]
    public void JournalRotatesAtItsSizeAndKeepsWholeLines()
    {
        Settings.Set(ServiceJournal.MaxBytesSetting, "4096");
        var journal = _world.Analytics.Journals.For(Amplitude.JournalName);
        // The 40-character texts alone come to 8000 bytes over 200 events, so the 4096-byte limit
        // is sure to be passed and the journal has to rotate.
        for (int i = 0; i < 200; i++)
            _world.Analytics.Amplitude.LogEvent("e" + i, new Dictionary<string, object?> { ["n"] = i, ["text"] = new string('x', 40) });

        Assert.True(File.Exists(journal.RotatedPath));
        Assert.InRange(new FileInfo(journal.FilePath).Length, 1, 4096);
        // The lower bound shows that the file was nearly full when it rotated. Parsing each line
        // of both files then shows that rotation never cuts a line in two.
        Assert.InRange(new FileInfo(journal.RotatedPath).Length, 3000, 4096);
        var current = journal.ReadLines();
        var rotated = File.ReadAllLines(journal.RotatedPath);
        Assert.All(rotated.Concat(current), l => Assert.IsAssignableFrom<IDictionary<string, object?>>(JsonText.Parse(l)));
        Assert.Equal("e199", JsonText.Parse(current[^1]) is IDictionary<string, object?> last ? last["event"] : null);
        Assert.Equal(_world.Analytics.Clock.Timestamp, ((IDictionary<string, object?>)JsonText.Parse(current[^1])!)["t"]);
    }

    [Fact]
    public void UnwritableJournalsAreReportedOnceEachAndNeverThrow()
    {
        // A plain file at the folder's path makes it impossible to create journals there. Three
        // events to three services are nine failed writes, but only the first failure of each
        // journal may be reported, hence three errors.
        File.WriteAllText(_world.Analytics.Journals.Folder, "a file where the journals' folder should be");

        for (int i = 0; i < 3; i++) _world.Analytics.Manager.LogAnalyticsEvent("ingame_submit_vote");

        var errors = _world.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(new[] { "amplitude", "facebook", "singular" }, s => Assert.Single(errors, e => e.Contains("the " + s + " journal")));
    }

    [Fact]
    public void JournalFollowsTheDataFolder()
    {
        _world.Analytics.Amplitude.SetUserId("p1");
        Assert.StartsWith(_world.Platform.Data, _world.Analytics.Journals.For(Amplitude.JournalName).FilePath);
        Assert.Single(_world.Lines(Amplitude.JournalName));
    }
}
