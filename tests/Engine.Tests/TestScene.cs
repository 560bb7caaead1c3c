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
            if (level == LogLevel.Error) lock (Errors) Errors.Add(message);
        };
        Log.AddSink(_sink);
    }

    public HeadlessHost Host { get; }

    public List<string> Errors { get; } = new();

    public Node Root => Host.Root;

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Host.Dispose();
    }
}
