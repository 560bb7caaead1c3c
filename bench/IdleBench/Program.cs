using System.Diagnostics;
using System.Runtime.InteropServices;

// Idle cost of the home screen: CPU (cores) and resident memory of the App sitting on the
// home screen under Xvfb with nothing touched. Pass an App.dll path to measure another build.
var appDll = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(AppContext.BaseDirectory, "App.dll");
const double SettleSeconds = 12, SampleSeconds = 15;
var tmp = Directory.CreateTempSubdirectory("idle-bench-").FullName;
Process? xvfb = null, app = null;
try
{
    var xs = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1440x24", "-nolisten", "tcp" }) xs.ArgumentList.Add(a);
    xvfb = Process.Start(xs)!;
    xvfb.ErrorDataReceived += (_, _) => { };
    xvfb.BeginErrorReadLine();
    var display = ":" + xvfb.StandardOutput.ReadLine()!.Trim();

    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { appDll, "--product", "bluff", "--data-dir", Path.Combine(tmp, "data") }) psi.ArgumentList.Add(a);
    psi.Environment["DISPLAY"] = display;
    app = Process.Start(psi)!;
    var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
    app.OutputDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
    app.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
    app.BeginOutputReadLine();
    app.BeginErrorReadLine();

    Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
    if (app.HasExited) throw new InvalidOperationException($"the app ended early (exit {app.ExitCode}):\n{string.Join('\n', log.TakeLast(30))}");
    var (cpu0, t0) = (CpuSeconds(app.Id), Stopwatch.GetTimestamp());
    var rssPeak = 0L;
    for (var waited = 0.0; waited < SampleSeconds; waited += 0.5)
    {
        Thread.Sleep(500);
        rssPeak = Math.Max(rssPeak, RssBytes(app.Id));
    }
    var cores = (CpuSeconds(app.Id) - cpu0) / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    Console.WriteLine("App idle on the home screen");
    Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, Xvfb with software GL");
    Console.WriteLine($"  app: {appDll}");
    Console.WriteLine($"  after {SettleSeconds:0} s, over {SampleSeconds:0} s: CPU {cores:0.000} cores, resident memory {RssBytes(app.Id) / 1048576.0:0} MiB (peak {rssPeak / 1048576.0:0} MiB)");
    return 0;
}
finally
{
    foreach (var p in new[] { app, xvfb })
    {
        if (p == null) continue;
        try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        p.Dispose();
    }
    Directory.Delete(tmp, true);
}

static double CpuSeconds(int pid)
{
    // utime and stime, fields 14 and 15, after the command name in parentheses.
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(rest[11]) + long.Parse(rest[12])) / 100.0;
}

static long RssBytes(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    return 0;
}
