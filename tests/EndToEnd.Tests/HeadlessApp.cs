using App;
using App.Automation;
using Engine;
using FabloRix;

namespace EndToEnd.Tests;

/// <summary>
/// One player's whole App on the headless host in this test process, started from its command
/// line as Program does (folders, single-instance claim, launch link, server, first scene) with
/// its script running. Each App has its own client setup and context, as separate processes would.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    private const int KeptLogLines = 40;

    // Half-size shots: drawing them in software is most of a headless game's time, and half size still shows each screen.
    private const float ShotScale = 0.5f;

    private readonly HeadlessHost _host;
    private readonly SingleInstance? _single;
    private readonly ScriptRunner _runner;
    private readonly StringWriter _output = new();
    private readonly Queue<string> _log = new();
    private readonly Action<LogLevel, string> _sink;

    // The App stepping on this thread: the lines logged there are its own.
    [ThreadStatic] private static HeadlessApp? _acting;

    public HeadlessApp(string name, string[] args, GameScripts script, string shotsFolder)
    {
        Name = name;
        Script = script;
        ShotsFolder = shotsFolder;
        _acting = this;
        var options = AppOptions.Parse(args, out var error);
        if (error != null) throw new ArgumentException(error);
        if (options.ServerHost == null) throw new ArgumentException("a headless app needs --server: the test runs the server on its own clock");
        var folders = AppSetup.ConfigureFolders(options.DataDir);
        _sink = (level, line) =>
        {
            // The runner's own lines are in Output already.
            if (line.StartsWith("script: ", StringComparison.Ordinal) || (_acting != null && _acting != this)) return;
            lock (_log)
            {
                _log.Enqueue((level == LogLevel.Error ? "ERROR " : "") + line);
                if (_log.Count > KeptLogLines) _log.Dequeue();
            }
        };
        Log.AddSink(_sink);
        var setup = new FabloRix.ClientSetup { Folders = folders };
        if (LaunchLink.HandOver(options, setup, out _single)) throw new InvalidOperationException("another app holds this data folder");
        // The app's folders are still process-wide (the analytics services' stores follow them):
        // they go beside this App's own, so its client keeps a set of stores of its own and the
        // next App started here does not take it over.
        Platform.PersistentDataPath = Path.Combine(folders.PersistentDataPath, "app");
        Platform.TemporaryCachePath = Path.Combine(folders.PersistentDataPath, "app", "cache");
        FabloRix.Framework.Storage.LocalStorage.ResetStores();
        GameWiring.UseServer(setup, options.ServerHost, options.ServerPort, options.ServerAlternates);
        _host = new HeadlessHost();
        Program.Open(_host, options, _single, setup);
        _runner = new ScriptRunner(new HeadlessTarget(_host, ShotScale), global::App.Automation.Script.Parse(script.Text), shotsFolder, _output);
        LatencyProbe.Register(_runner);
        _runner.Start();
    }

    public string Name { get; }

    public GameScripts Script { get; }

    public string ShotsFolder { get; }

    /// <summary>Ended: its script finished (the App exited) or it was killed.</summary>
    public bool Exited { get; private set; }

    public void Step(float seconds)
    {
        _acting = this;
        _host.Step(seconds);
    }

    public double Time => _host.Time;

    public bool Finished => _runner.Result != null;

    public bool Ok => _runner.Result?.Ok ?? false;

    public string Message => _runner.Result?.Message ?? $"still at step {_runner.CurrentStep + 1}";

    /// <summary>The runner's lines ("script: step N ok ...", "script: print PATH = TEXT").</summary>
    public string Output => _output.ToString();

    public string LogTail
    {
        get
        {
            lock (_log) return string.Join("\n", _log);
        }
    }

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
    public string Report => $"--- {Name}{(Exited ? " (exited)" : $" at {Time:0.0} s")}: {Message}\n{Tail(Output, 6)}\n{LogTail}";

    private static string Tail(string text, int lines) => string.Join("\n", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(lines));

    /// <summary>Whether a shown label carries this text.</summary>
    public bool Shows(string text) => SceneQuery.FindText(_host.Root, text).Count > 0;

    /// <summary>The texts of the shown nodes at this path, in scene order.</summary>
    public string[] TextsAt(string path) =>
        SceneQuery.FindAll(_host.Root, path).Where(SceneQuery.IsVisible).Select(n => SceneQuery.TextOf(n) ?? "").ToArray();

    private ServerClient.ServerSession? Session => FabloRix.ClientContext.Find(_host.Root)?.Connector?.Sfs;

    /// <summary>Events the session has received and the next frame will handle.</summary>
    public int PendingEvents => Session?.PendingEvents ?? 0;

    /// <summary>Completes when the session has an event waiting or the timeout passes; null while there is no session.</summary>
    public Task<bool>? WaitForEvents(TimeSpan timeout) => Session?.WaitForEventsAsync(timeout);

    /// <summary>
    /// The App's process ends (its script done, or killed): the connection closes without a leave
    /// or a logout and nothing more runs; what it wrote to its folder stays.
    /// </summary>
    public void Dispose()
    {
        if (Exited) return;
        Exited = true;
        _acting = this;
        Session?.Disconnect();
        _host.Dispose();
        _single?.Dispose();
        Log.RemoveSink(_sink);
    }
}
