/*
 * Plays through the end screens and reads back the analytics events they left in the Amplitude
 * journal. The route is winner, highlights, scores and highlights again, then a share and a deck
 * change, with time run between the screens. Events parses the whole journal at each call, so the
 * test counts what is there before the route and skips that many entries afterwards.
 */
using System.Text.Json;
using FabloRix;
using FabloRix.Analytics;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Services;
using FabloRix.Decks;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Results;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps the platform
/// scenes apart.
/// </summary>
[Collection(PlatformCollection.Name)]
public class EndAnalyticsTests
{
    /// <summary>
    /// Keeps only the "logEvent" lines, in journal order. An event without properties gets a
    /// default JsonElement, and GetProperty throws on that, so callers filter by event name first.
    /// </summary>
    private static List<(string Event, JsonElement Props)> Events(EndKit end)
    {
        var list = new List<(string, JsonElement)>();
        foreach (var line in end.Kit.Ctx.Analytics.Journals.For(Amplitude.JournalName).ReadLines())
        {
            var doc = JsonDocument.Parse(line).RootElement;
            if (doc.GetProperty("call").GetString() == "logEvent")
                list.Add((doc.GetProperty("event").GetString()!, doc.TryGetProperty("properties", out var p) ? p.Clone() : default));
        }
        return list;
    }

    [Theory]
    [InlineData(false, "tfr")]
    [InlineData(true, "tvs")]
    public void The_end_screens_report_their_opening_the_round_end_once_the_funnel_and_shares(bool funniest, string code)
    {
        using var end = HighlightsTests.Game(funniest);
        end.Host.Step();
        var before = Events(end).Count;
        end.ShowWinner();
        end.End.Winner.ShowResultScreen();
        end.RunFor(0.7);
        end.End.Highlights.ShowScores();
        end.RunFor(0.7);
        end.End.Results.ShowHighlights();
        end.RunFor(0.7);
        end.End.Highlights.Cards.First().ShareOther();
        end.Host.Step();
        end.End.Highlights.ChangeDeck(new DeckInfo { Id = 951, Title = "Next", Type = "BLUFF" });
        var events = Events(end).Skip(before).ToList();

        // The order matters: the highlights come up twice because the route returns to them from
        // the scores.
        Assert.Equal([code + "_confetti", code + "_highlights", code + "_round_end", code + "_highlights"],
            events.Where(e => e.Event == "ui_open").Select(e => e.Props.GetProperty("ui_name").GetString()));
        // Assert.Single carries the rule that the round end is reported once, although the
        // highlights open twice.
        var roundEnd = Assert.Single(events, e => e.Event == "round_end").Props;
        // The local player's answers were picked twice in the game: the round score and the votes.
        Assert.Equal(2, roundEnd.GetProperty("round_score").GetInt32());
        // The key is spelled this way in the event itself, so correcting it here alone would break
        // the lookup.
        Assert.Equal(2, roundEnd.GetProperty("votes_recieved").GetInt32());
        Assert.Equal(3, roundEnd.GetProperty("answers_submitted").GetInt32());
        Assert.Equal("won", roundEnd.GetProperty("round_result").GetString());
        Assert.Equal("won", end.Kit.Ctx.Analytics.Events.LastRoundResult);
        Assert.All(events.Where(e => e.Event == code + "_deck_funnel"), e => Assert.Equal(code + "_dfun_04_round_done", e.Props.GetProperty("funnel_action").GetString()));
        Assert.Contains(events, e => e.Event == "ftue" && e.Props.GetProperty("ftue_step_name").GetString()!.EndsWith("_05_first_game_concluded", StringComparison.Ordinal));
        var social = Assert.Single(events, e => e.Event == "social").Props;
        Assert.Equal("highlight_share", social.GetProperty("social_action").GetString());
        Assert.Equal("intent", social.GetProperty("social_channel").GetString());
        Assert.Contains(events, e => e.Event == "change_deck");
    }
}
