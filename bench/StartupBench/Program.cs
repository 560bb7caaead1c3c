/*
 * Launches the App in a new process for each run, takes the first-frame time from the line the App
 * prints, and times the whole process from outside. A run that exits with an error or lacks that
 * line prints its output and ends the benchmark with code 1, so medians appear only when all runs
 * pass. The temporary folder is deleted either way.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

// Cold start of the App to its first drawn frame, under Xvfb, several runs.
const int Runs = 5;
var appDll = Path.Combine(AppContext.BaseDirectory, "App.dll");
var tmp = Directory.CreateTempSubdirectory("startup-bench-").FullName;
var firstFrame = new List<double>();
var wall = new List<double>();
try
{
    for (var i = 0; i < Runs; i++)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1440x24", "dotnet", appDll, "--screenshot", Path.Combine(tmp, $"s{i}.png"), "--after", "0", "--data-dir", Path.Combine(tmp, $"d{i}") })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise the child could block on a full error pipe and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        var m = Regex.Match(output, @"First frame drawn (\d+) ms after start");
        if (p.ExitCode != 0 || !m.Success)
        {
            Console.Error.WriteLine($"run {i} failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
            return 1;
        }
        firstFrame.Add(double.Parse(m.Groups[1].Value));
        wall.Add(sw.Elapsed.TotalMilliseconds);
    }
}
finally
{
    Directory.Delete(tmp, true);
}
Console.WriteLine("App cold start benchmark");
Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, Xvfb with software GL");
Console.WriteLine($"  {Runs} runs of the splash, a fresh data folder each");
// Runs is odd, so index 5 / 2 = 2 of the sorted times is the true middle.
Console.WriteLine($"  process start to first drawn frame: {string.Join(", ", firstFrame.Select(v => $"{v:0}"))} ms (median {firstFrame.Order().ElementAt(Runs / 2):0} ms)");
Console.WriteLine($"  whole run including Xvfb start and exit: median {wall.Order().ElementAt(Runs / 2):0} ms");
return 0;
