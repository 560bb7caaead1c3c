namespace ServerClient;

/// <summary>
/// Bounds on what a server can make this client do, so a broken or hostile server cannot
/// freeze the caller's frame loop or grow memory without end: how many events one
/// <see cref="ServerSession.ProcessEvents"/> call raises, how many received messages may wait,
/// how many received messages and bytes may wait, how many malformed frames in a row are skipped,
/// how long a begun frame may take to arrive, how long the sign-in may wait for its answer and how
/// long a keep-alive may. Passing a bound drops the connection.
/// </summary>
public sealed class ReceiveLimits
{
    /// <summary>Events raised by one <see cref="ServerSession.ProcessEvents"/> call; the rest wait for the next.</summary>
    public int MaxEventsPerProcess { get; init; } = 500;

    /// <summary>Received messages waiting for the caller; one more drops the connection as a flood.</summary>
    public int MaxQueuedMessages { get; init; } = 20_000;

    /// <summary>Bytes of received messages waiting for the caller (their frames' sizes); one more drops the
    /// connection as a flood, so 20 000 messages of 60 KB cannot take the app past a few tens of MB.</summary>
    public long MaxQueuedBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Time within which the server must answer a keep-alive (any frame counts); silence drops the connection.</summary>
    public TimeSpan KeepAliveAnswerTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Malformed frames in a row that are skipped; one more drops the connection.</summary>
    public int MaxMalformedInARow { get; init; } = 50;

    /// <summary>Time from a frame's first byte to its last (a server that drips bytes is dropped).</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Time the sign-in waits for the server's answer before the connection is dropped.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public static ReceiveLimits Default { get; } = new();
}
