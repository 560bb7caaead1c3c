/*
 * Measures the CPU and memory the App uses while nobody touches it, on a virtual X display. A
 * scripted first run creates a named player in a data folder; Measure then starts the App on that
 * folder, and once more on an unused one for a new player. Each measurement lets the App settle,
 * samples it through the /proc files of its process and kills it. The display server must be up
 * before the first start, and it is stopped before the temp folder is deleted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

// Idle cost of the home screen: CPU (cores) and resident memory of the App sitting on the
// home screen under Xvfb with nothing touched, for a player who has a name (a first run made
// it), and for a new player on the first screen. Pass an App.dll path to measure another build.
var appDll = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(AppContext.BaseDirectory, "App.dll");
const double SettleSeconds = 12, SampleSeconds = 15;
var tmp = Directory.CreateTempSubdirectory("idle-bench-").FullName;
Process? xvfb = null;
try
{
    // With -displayfd 1 Xvfb picks a free display number itself and writes it to standard output,
    // so the benchmark doesn't clash with displays already in use.
    var xs = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1440x24", "-nolisten", "tcp" }) xs.ArgumentList.Add(a);
    xvfb = Process.Start(xs)!;
    xvfb.ErrorDataReceived += (_, _) => { };
    xvfb.BeginErrorReadLine();
    // Blocks until Xvfb has written its number, which it does when it is ready for clients; "99"
    // becomes ":99".
    var display = ":" + xvfb.StandardOutput.ReadLine()!.Trim();

    var data = Path.Combine(tmp, "data");
    var script = Path.Combine(tmp, "first.txt");
    File.WriteAllText(script, """
        tap **/OnBoarding_Panel_5/next_btn 60
        tap **/Edit_Profile/name_input
        type "Theo"
        tap **/Edit_Profile/save_btn
        wait-gone **/Edit_Profile/save_btn
        wait **/deck_grid/deck/**/remote_img 60

        """);
    using (var first = Start(display, "--product", "bluff", "--data-dir", data, "--script", script))
    {
        // The script has to run to its end with exit code 0, because the first measurement relies
        // on the player it leaves in the data folder.
        if (!first.Process.WaitForExit(TimeSpan.FromSeconds(120)) || first.Process.ExitCode != 0)
            throw new InvalidOperationException($"the first run did not reach home:\n{first.Tail()}");
    }
    Console.WriteLine("App idle, nothing touched");
    Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, Xvfb with software GL, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    Console.WriteLine($"  app: {appDll}");
    Measure("home screen (a player with a name)", display, "--product", "bluff", "--data-dir", data);
    // Nothing has used this folder before, so the App finds no saved player and stays on its first
    // screen.
    Measure("first screen of a new player", display, "--product", "bluff", "--data-dir", Path.Combine(tmp, "new"));
    return 0;
}
finally
{
    if (xvfb != null)
    {
        try { if (!xvfb.HasExited) xvfb.Kill(true); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
    Directory.Delete(tmp, true);
}

RunningApp Start(string display, params string[] appArgs)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(appDll);
    foreach (var a in appArgs) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    return new RunningApp(Process.Start(psi)!);
}

void Measure(string what, string display, params string[] appArgs)
{
    using var app = Start(display, appArgs);
    Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
    var pid = app.Process.Id;
    // An App that has crashed would have no /proc entry to read, so its last output is reported
    // instead.
    if (app.Process.HasExited) throw new InvalidOperationException($"the app ended early (exit {app.Process.ExitCode}):\n{app.Tail()}");
    var (cpu0, t0) = (CpuSeconds(pid), Stopwatch.GetTimestamp());
    var rssPeak = 0L;
    // Takes 15 / 0.5 = 30 memory samples. The loop counts sleeps, while the CPU rate below uses
    // the real elapsed time, so time spent reading /proc doesn't distort it.
    for (var waited = 0.0; waited < SampleSeconds; waited += 0.5)
    {
        Thread.Sleep(500);
        rssPeak = Math.Max(rssPeak, StatusKb(pid, "VmRSS:") * 1024);
    }
    // CPU seconds per elapsed second: 3 CPU seconds in 15 seconds are 0.2 cores.
    var cores = (CpuSeconds(pid) - cpu0) / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    Console.WriteLine($"{what}, after {SettleSeconds:0} s, over {SampleSeconds:0} s:");
    Console.WriteLine($"  CPU {cores:0.000} cores, resident memory {StatusKb(pid, "VmRSS:") / 1024.0:0} MiB (peak {rssPeak / 1048576.0:0} MiB)");
    // Resident memory counts the shared libraries' pages too (software GL alone maps tens of MiB of code).
    Console.WriteLine($"  of which private (anonymous) {StatusKb(pid, "RssAnon:") / 1024.0:0} MiB, shared files {StatusKb(pid, "RssFile:") / 1024.0:0} MiB, shared memory {StatusKb(pid, "RssShmem:") / 1024.0:0} MiB");
    Console.WriteLine("  largest holders (resident MiB): " + string.Join(", ", Holders(pid).Take(8).Select(h => $"{h.Name} {h.Kb / 1024.0:0.0}")));
}

static double CpuSeconds(int pid)
{
    // utime and stime, fields 14 and 15, after the command name in parentheses.
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The command name may hold spaces or parentheses, so the split starts after the last closing
    // one. The state, field 3, becomes rest[0], which puts field 14 at rest[11] and field 15 at
    // rest[12].
    var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    // The kernel gives both values in clock ticks; the division takes 100 ticks per second.
    return (long.Parse(rest[11]) + long.Parse(rest[12])) / 100.0;
}

// For a line such as "VmRSS:   123456 kB" the second word, 123456, is returned. A key that isn't
// there gives 0, so the caller prints 0 and doesn't fail.
static long StatusKb(int pid, string key)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith(key, StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    return 0;
}

// Resident kB by mapping name (a file's base name, [heap] for the C heap, [anon] for the rest).
static IEnumerable<(string Name, long Kb)> Holders(int pid)
{
    // Several mappings can share a name, such as the code and data parts of one library, so their
    // sizes are added up.
    var byName = new Dictionary<string, long>();
    var name = "";
    foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
    {
        var colon = line.IndexOf(':');
        var space = line.IndexOf(' ');
        // Tells a mapping's header from its attribute lines. A header starts with an address
        // range, so a space comes before any colon; in "Rss:   4 kB" the colon comes first. The
        // name set here applies to the attribute lines up to the next header.
        if (space > 0 && (colon < 0 || colon > space))
        {
            // At most six pieces, so a path with spaces stays whole in the last one; a mapping
            // without a path yields five.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var path = parts.Length == 6 ? parts[5].Trim() : "";
            name = path.Length == 0 ? "[anon]" : path.StartsWith('/') ? Path.GetFileName(path) : path;
        }
        else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            byName[name] = byName.GetValueOrDefault(name) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }
    return byName.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value));
}

sealed class RunningApp : IDisposable
{
    /// <summary>
    /// A concurrent queue, because the output and error callbacks can run at the same time on
    /// different threads.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _log = new();

    public RunningApp(Process process)
    {
        Process = process;
        // Reading both streams also keeps the App from blocking on a full pipe while it is being
        // measured.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) _log.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) _log.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Tail() => string.Join('\n', _log.TakeLast(30));

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(true); } catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
