using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using FabloRix;
using FabloRix.Analytics;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Services;

// Cost of one catalogued game event ("round_end" of the Fablo Rix catalogue: five "params",
// three "userpar") through the whole road: facade, hub, dispatcher, parameter and user-property
// resolution from the stores, three providers and their three journals on disk.

const int Warmup = 2_000;
const int Events = 50_000;

var root = Directory.CreateTempSubdirectory("analytics-bench-").FullName;
Platform.TemporaryCachePath = Path.Combine(root, "cache");
Platform.PersistentDataPath = Path.Combine(root, "data");
Platform.DeviceUniqueIdentifier = "bench-device";
Log.DebugEnabled = false;
int errors = 0;
// Counts errors with Interlocked, so the total holds even if sinks are called from several
// threads; the first three are printed and later ones just counted.
Log.AddSink((level, text) => { if (level == LogLevel.Error && Interlocked.Increment(ref errors) <= 3) Console.Error.WriteLine(text); });

var client = new ClientContext(new ClientSetup { Funniest = false });
var analytics = client.Analytics;
analytics.Events.GameState = new BenchGame();
analytics.Tracker.StartTracking(analytics.Events.AppName, analytics.Events.AppCode, analytics.Events.GetParameterValue);
var entry = analytics.Manager.Events!["round_end"];
Console.WriteLine($"event round_end: {entry.Parameters.Count} params, {entry.UserParameters.Count} user properties, providers {string.Join("+", entry.Providers)}");

for (int i = 0; i < Warmup; i++) LogOne();

var perBatch = new List<double>();
// This counter covers the calling thread alone, so memory allocated by work handed to another
// thread would not appear in the bytes per event.
long allocated = GC.GetAllocatedBytesForCurrentThread();
var total = Stopwatch.StartNew();
const int Batch = 1_000;
for (int b = 0; b < Events / Batch; b++)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Batch; i++) LogOne();
    // Stores the mean of a batch, so the percentiles below describe 50 batch means: one event that
    // takes 1,000 us longer raises its batch by just 1 us.
    perBatch.Add(sw.Elapsed.TotalMicroseconds / Batch);
}
total.Stop();
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

// The same resolution without providers, and one journal line alone, for scale.
var config = analytics.Listener.GameEventConfig!;
var resolve = Stopwatch.StartNew();
for (int i = 0; i < Events; i++)
{
    config.GetEventParameterDict(entry.Parameters);
    config.GetEventParameterDict(entry.UserParameters);
}
resolve.Stop();
var probe = analytics.Journals.For("bench_probe");
var line = new Dictionary<string, object?> { ["a"] = 1, ["b"] = "text", ["c"] = true, ["d"] = 2.5, ["e"] = "x" };
var journal = Stopwatch.StartNew();
for (int i = 0; i < Events; i++) probe.Append("logEvent", ("event", "round_end"), ("properties", line));
journal.Stop();

perBatch.Sort();
double P(double q) => perBatch[(int)Math.Min(perBatch.Count - 1, q * perBatch.Count)];
Console.WriteLine($"machine: {RuntimeInformation.OSDescription}, {Environment.ProcessorCount} cores, {Cpu()}, .NET {Environment.Version}, {(Debugger.IsAttached ? "debugger" : "no debugger")}");
Console.WriteLine($"events: {Events} after {Warmup} warm-up, journal rotation at {ServiceJournal.MaxBytes} bytes");
Console.WriteLine($"whole road: {total.Elapsed.TotalMicroseconds / Events:F2} us/event mean; per batch of 1000: p50 {P(0.5):F2} us, p90 {P(0.9):F2} us, max {perBatch[^1]:F2} us");
Console.WriteLine($"allocated: {allocated / (double)Events:F0} bytes/event");
Console.WriteLine($"parameter resolution only (5 + 3 codes): {resolve.Elapsed.TotalMicroseconds / Events:F2} us/event");
Console.WriteLine($"one journal line alone: {journal.Elapsed.TotalMicroseconds / Events:F2} us/line");
foreach (var name in new[] { Amplitude.JournalName, FB.JournalName, SingularSDK.JournalName })
{
    var j = analytics.Journals.For(name);
    long size = File.Exists(j.FilePath) ? new FileInfo(j.FilePath).Length : 0;
    long rotated = File.Exists(j.RotatedPath) ? new FileInfo(j.RotatedPath).Length : 0;
    Console.WriteLine($"journal {name}: {size} bytes current, {rotated} bytes rotated");
}
Console.WriteLine($"errors logged: {errors}");

analytics.Close();
try { Directory.Delete(root, true); } catch (IOException) { }
return errors == 0 ? 0 : 1;

void LogOne() => analytics.Manager.LogEvent(analytics.Events.AppName, "round_end", new Dictionary<string, object?>());

static string Cpu()
{
    try
    {
        var model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        // Splitting into at most two pieces keeps a model name that itself contains a colon whole.
        return model?.Split(':', 2)[1].Trim() ?? "cpu unknown";
    }
    catch (IOException) { return "cpu unknown"; }
}

/// <summary>
/// A game state with constant answers, so the parameters read from it don't vary between events.
/// </summary>
internal sealed class BenchGame : IGameAnalyticsState
{
    public bool HasRunningGame => true;
    public string? RoomName => "room_0042";
    public string? StartTitle => "Movie Night";
    public string? GameMode => "BLUFF";
    public int Rounds => 7;
    public int AdultLevel => 1;
    public int PlayerCount => 5;
    public string? Question => "Which film won the most awards in 1998?";
}
