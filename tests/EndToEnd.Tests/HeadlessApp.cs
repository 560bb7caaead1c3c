using Shared.Testing;
using System.Reflection;
using System.Runtime.Loader;

namespace EndToEnd.Tests;

/// <summary>
/// One player's App in this test process: a <see cref="HeadlessAppCore"/> in an assembly load
/// context of its own, so every App has its own game manager, connector, profile and stores, as
/// separate processes would. Calls cross into it through delegates and reflection with plain values.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    private static readonly string TestAssembly = typeof(HeadlessApp).Assembly.Location;
    private readonly AssemblyLoadContext _context;
    private readonly object _core;
    private readonly Type _type;
    private readonly Action<float> _step;
    private readonly Func<TimeSpan, Task<bool>?> _wait;
    private bool _disposed;
    private Snapshot? _last;

    // What the App had said when it ended, kept after its context is let go.
    private sealed record Snapshot(bool Finished, bool Ok, string Message, string Output, string LogTail);

    public HeadlessApp(string name, string[] args, GameScripts script, string shotsFolder)
    {
        Name = name;
        Script = script;
        ShotsFolder = shotsFolder;
        _context = new IsolatedContext("app-" + name, TestAssembly);
        _type = _context.LoadFromAssemblyPath(TestAssembly).GetType(typeof(HeadlessAppCore).FullName!, throwOnError: true)!;
        try
        {
            _core = Activator.CreateInstance(_type, args, script.Text, shotsFolder)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{name}'s App did not start: {e.InnerException.Message}", e.InnerException);
        }
        // Called every frame: bound once rather than looked up each time.
        _step = _type.GetMethod(nameof(HeadlessAppCore.Step))!.CreateDelegate<Action<float>>(_core);
        _wait = _type.GetMethod(nameof(HeadlessAppCore.WaitForEvents))!.CreateDelegate<Func<TimeSpan, Task<bool>?>>(_core);
    }

    public string Name { get; }

    public GameScripts Script { get; }

    public string ShotsFolder { get; }

    /// <summary>Ended: its script finished (the App exited) or it was killed.</summary>
    public bool Exited => _disposed;

    private T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_core)!;

    public void Step(float seconds) => _step(seconds);

    public Task<bool>? WaitForEvents(TimeSpan timeout) => _wait(timeout);

    public int PendingEvents => Get<int>(nameof(HeadlessAppCore.PendingEvents));

    public double Time => Get<double>(nameof(HeadlessAppCore.Time));

    public bool Finished => _disposed ? _last!.Finished : Get<bool>(nameof(HeadlessAppCore.Finished));

    public bool Ok => _disposed ? _last!.Ok : Get<bool>(nameof(HeadlessAppCore.Ok));

    public string Message => _disposed ? _last!.Message : Get<string>(nameof(HeadlessAppCore.Message));

    public string Output => _disposed ? _last!.Output : Get<string>(nameof(HeadlessAppCore.Output));

    public string LogTail => _disposed ? _last!.LogTail : Get<string>(nameof(HeadlessAppCore.LogTail));

    public bool Shows(string text) => (bool)_type.GetMethod(nameof(HeadlessAppCore.Shows))!.Invoke(_core, [text])!;

    public string[] TextsAt(string path) => (string[])_type.GetMethod(nameof(HeadlessAppCore.TextsAt))!.Invoke(_core, [path])!;

    /// <summary>How many lines of the runner's output pass the test.</summary>
    public int CountLines(Func<string, bool> match) => Output.Split('\n').Count(match);

    /// <summary>The text the script's <paramref name="n"/>th <c>print PATH</c> wrote, or null before it ran.</summary>
    public string? Printed(string path, int n = 1)
    {
        var marker = $"script: print {path} = ";
        var line = Output.Split('\n').Where(l => l.Contains(marker, StringComparison.Ordinal)).Skip(n - 1).FirstOrDefault();
        return line?[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
    }

    /// <summary>What to read when something went wrong: where the script stands and the App's last log lines.</summary>
    public string Report => $"--- {Name}{(_disposed ? " (exited)" : $" at {Time:0.0} s")}: {Message}\n{Tail(Output, 6)}\n{LogTail}";

    private static string Tail(string text, int lines) => string.Join("\n", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(lines));

    /// <summary>The App's process ends (script done, or killed): connection dropped, nothing more runs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _last = new Snapshot(Finished, Ok, Message, Output, LogTail);
        _disposed = true;
        (_core as IDisposable)?.Dispose();
        _context.Unload();
    }
}
