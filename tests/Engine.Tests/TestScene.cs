using Engine;

namespace Engine.Tests;

/// <summary>A headless host plus a log sink that collects error lines.</summary>
public sealed class TestScene : IDisposable
{
    private readonly Action<LogLevel, string> _sink;

    public TestScene()
    {
        Host = new HeadlessHost();
        _sink = (level, message) =>
        {
            if (level == LogLevel.Error) lock (_errors) _errors.Add(message);
        };
        Log.AddSink(_sink);
    }

    public HeadlessHost Host { get; }

    private readonly List<string> _errors = new();

    /// <summary>Error lines logged so far (by any test running now: the log is process-wide).</summary>
    public List<string> Errors
    {
        get
        {
            lock (_errors) return _errors.ToList();
        }
    }

    public Node Root => Host.Root;

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Host.Dispose();
    }
}
