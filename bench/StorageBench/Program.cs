/*
 * Measures two storage paths against a throwaway folder and prints a latency summary for each. The
 * platform paths are pointed into that folder first, and the benchmarks then run one after the
 * other. Each does an untimed warm-up, records one microsecond figure per call and passes the
 * array to Report. BenchConfig ties the load benchmark together: its constants name the resource
 * the document is written to and the root key it is read back from.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using FabloRix.Framework;
using FabloRix.Framework.Core;
using FabloRix.Framework.Storage;

// Times one SetString on a 50-key store (each call rewrites the whole file atomically,
// flushed to disk) and one load of a 1,000-item configuration document.
var root = Directory.CreateTempSubdirectory("storagebench-").FullName;
// The finally block removes the folder even when a benchmark throws, so a failed run leaves no
// data behind.
try
{
    Platform.TemporaryCachePath = Path.Combine(root, "cache");
    Platform.PersistentDataPath = Path.Combine(root, "data");
    Platform.ResourceRoot = Path.Combine(root, "resources");
    Platform.DeviceUniqueIdentifier = "bench-device";
    Directory.CreateDirectory(Platform.TemporaryCachePath);

    Console.WriteLine($"Machine: {RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}, {Environment.ProcessorCount} logical CPUs, .NET {Environment.Version}");
    Console.WriteLine($"Folder: {root}");
    Console.WriteLine();

    SetStringBench(iterations: 2000);
    ConfigLoadBench(items: 1000, iterations: 300);
}
finally
{
    Directory.Delete(root, recursive: true);
}

static void SetStringBench(int iterations)
{
    var store = LocalStorage.GetLocalStorage("Bench Product");
    // Seeds key_0 to key_49. The later loops only overwrite these keys, so the store stays at 50
    // entries throughout the timing.
    for (int i = 0; i < 50; i++) store.SetString("key_" + i, "value number " + i + " with some text");
    var file = ((JSONLocalStorage)store).FilePath;

    for (int i = 0; i < 50; i++) store.SetString("key_7", "warm " + i);
    var times = new double[iterations];
    var sw = new Stopwatch();
    for (int i = 0; i < iterations; i++)
    {
        sw.Restart();
        // With 2000 iterations each key is rewritten 40 times. The value carries i, so a key never
        // gets the text it already holds: key_0 goes from "changed value 0" to "changed value 50".
        store.SetString("key_" + (i % 50), "changed value " + i);
        times[i] = sw.Elapsed.TotalMicroseconds;
    }
    Report($"SetString on a 50-key store ({new FileInfo(file).Length} bytes file, {iterations} calls, write + fsync + rename)", times);
}

static void ConfigLoadBench(int items, int iterations)
{
    var doc = JsonText.NewObject();
    var array = JsonText.NewArray();
    for (int i = 0; i < items; i++)
    {
        var item = JsonText.NewObject();
        item["id"] = "item_" + i;
        item["nm"] = "file_" + i + ".png";
        item["typ"] = "png";
        item["url"] = "/pictures/file_" + i + ".png";
        item["chksum"] = Util.SHA1Encode("file_" + i);
        item["sort"] = i;
        array.Add(item);
    }
    doc[BenchConfig.Root] = array;
    var path = Util.ResourcePath(BenchConfig.Resource);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, JsonText.Serialize(doc));

    for (int i = 0; i < 20; i++) LoadOnce();
    var times = new double[iterations];
    var sw = new Stopwatch();
    for (int i = 0; i < iterations; i++)
    {
        sw.Restart();
        int count = LoadOnce();
        times[i] = sw.Elapsed.TotalMicroseconds;
        // Checked after the time is taken, so it costs the measurement nothing; it stops a short
        // or empty load from being reported as a fast one.
        if (count != items) throw new InvalidOperationException($"loaded {count} items");
    }
    Report($"Load of a {items}-item configuration document ({new FileInfo(path).Length} bytes, {iterations} loads, read + parse + models)", times);

    static int LoadOnce()
    {
        // Dropping the held instance makes the Instance access below load the document again;
        // otherwise later rounds would time a cached object.
        BenchConfig.Forget();
        return BenchConfig.Instance.Items!.Count;
    }
}

static void Report(string title, double[] microseconds)
{
    // Sorts the caller's array in place. The percentiles and the maximum, read as the last
    // element, both depend on this order.
    Array.Sort(microseconds);
    double mean = microseconds.Average();
    // Nearest-rank percentile without interpolation: for 300 samples p95 is index 0.95 * 299 =
    // 284.05, rounded to 284.
    double P(double q) => microseconds[(int)Math.Min(microseconds.Length - 1, Math.Round(q * (microseconds.Length - 1)))];
    Console.WriteLine(title);
    Console.WriteLine($"  mean {mean:F1} us, median {P(0.5):F1} us, p95 {P(0.95):F1} us, max {microseconds[^1]:F1} us");
    Console.WriteLine();
}

sealed class BenchConfig : BaseConfig<BenchConfig, BaseModel>
{
    public const string Resource = "Bench/jsons/items";
    public const string Root = "items";

    public override string ResourceName => Resource;
    public override string RootKey => Root;
    public override Func<IDictionary<string, object?>, BaseModel> ItemConverter => r => new BaseModel(r);

    public static void Forget()
    {
        InstanceValue = null;
    }
}
