using FabloRix;
using FabloRix.Analytics;
using FabloRix.Analytics.Services;
using FabloRix.Framework;
using FabloRix.Game;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

[Collection(PlatformCollection.Name)]
public class LobbyStartTests
{
    private static List<string> Calls(ClientAnalytics analytics, string service, string call, string key) =>
        analytics.Journals.For(service).ReadLines()
            .Select(l => (IDictionary<string, object?>)JsonText.Parse(l)!)
            .Where(l => (string)l["call"]! == call)
            .Select(l => l[key]?.ToString() ?? "")
            .ToList();

    [Fact]
    public void Start_up_begins_push_and_tracking_counts_the_launch_and_a_long_background_starts_a_new_session()
    {
        var now = new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);
        {
            // No server on port 1: the lobby's own start-up does not wait for one.
            using var kit = new ProductKit(1, funniest: false, new ClientSetup { AnalyticsClock = () => now });
            var analytics = kit.Ctx.Analytics;
            Assert.True(analytics.OneSignal.IsStarted);
            Assert.Equal(GameConfig.OneSignalKey, analytics.OneSignal.AppId);
            Assert.Equal(1, analytics.Events.GamesPlayed);
            var starts = Calls(analytics, Amplitude.JournalName, "logEvent", "event").Count(e => e == "session_start");
            Assert.True(starts >= 1, "launching logs a session start");

            // Back within the new-session time: the same session goes on.
            kit.Host.SetPaused(true);
            now = now.AddSeconds(60);
            kit.Host.SetPaused(false);
            Assert.Equal(starts, Calls(analytics, Amplitude.JournalName, "logEvent", "event").Count(e => e == "session_start"));

            // Away longer than that: the session ends and a new one starts.
            kit.Host.SetPaused(true);
            now = now.AddSeconds(121);
            kit.Host.SetPaused(false);
            var events = Calls(analytics, Amplitude.JournalName, "logEvent", "event");
            Assert.Equal(starts + 1, events.Count(e => e == "session_start"));
            Assert.Contains("session_end", events);

            // A product scene that is gone no longer hears the app going to the background.
            starts = events.Count(e => e == "session_start");
            kit.Parts.Root.Destroy();
            kit.Host.SetPaused(true);
            now = now.AddSeconds(121);
            kit.Host.SetPaused(false);
            Assert.Equal(starts, Calls(analytics, Amplitude.JournalName, "logEvent", "event").Count(e => e == "session_start"));

            // An opened notification marks the session's source.
            analytics.OneSignal.OpenNotification("n-42");
            Assert.Equal("push_notif", analytics.Events.SessSrc);
            Assert.Equal("n-42", analytics.Events.NotifId);
        }
    }
}
