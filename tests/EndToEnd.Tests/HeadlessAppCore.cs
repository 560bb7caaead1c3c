using App;
using App.Automation;
using Engine;
using FabloRix;

namespace EndToEnd.Tests;

/// <summary>
/// One whole App on the headless host, started from its command line as Program does (folders,
/// single-instance claim, launch link, server, first scene) with its script running. It lives
/// inside an assembly load context of its own (see <see cref="HeadlessApp"/>), so the game's
/// singletons are its own; its members take and give only framework types, which cross that
/// boundary.
/// </summary>
public sealed class HeadlessAppCore : IDisposable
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

    public HeadlessAppCore(string[] args, string scriptText, string shotsFolder)
    {
        var options = AppOptions.Parse(args, out var error);
        if (error != null) throw new ArgumentException(error);
        if (options.ServerHost == null) throw new ArgumentException("a headless app needs --server: the test runs the server on its own clock");
        AppSetup.ConfigureFolders(options.DataDir);
        _sink = (level, line) =>
        {
            // The runner's own lines are in Output already.
            if (line.StartsWith("script: ", StringComparison.Ordinal)) return;
            lock (_log)
            {
                _log.Enqueue((level == LogLevel.Error ? "ERROR " : "") + line);
                if (_log.Count > KeptLogLines) _log.Dequeue();
            }
        };
        Log.AddSink(_sink);
        if (LaunchLink.HandOver(options, out _single)) throw new InvalidOperationException("another app holds this data folder");
        var setup = new FabloRix.ClientSetup();
        GameWiring.UseServer(setup, options.ServerHost, options.ServerPort, options.ServerAlternates);
        _host = new HeadlessHost();
        Program.Open(_host, options, _single, setup);
        LatencyProbe.Register();
        _runner = new ScriptRunner(new HeadlessTarget(_host, ShotScale), Script.Parse(scriptText), shotsFolder, _output);
        _runner.Start();
    }

    public void Step(float seconds) => _host.Step(seconds);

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
        Session?.Disconnect();
        _host.Dispose();
        _single?.Dispose();
        Log.RemoveSink(_sink);
    }
}
