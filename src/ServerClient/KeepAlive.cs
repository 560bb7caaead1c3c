using System.Threading.Channels;

namespace ServerClient;

/// <summary>
/// Sends a small keep-alive frame (op 11) on an open session at a fixed interval, so the server's idle
/// timeout never closes a connection whose player is only thinking. Stops when the session's
/// connection ends (its token is cancelled or its outbound queue is closed).
/// </summary>
public static class KeepAlive
{
    /// <summary>A third of the reference server's 90 s idle timeout.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(30);

    private static readonly byte[] Frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAlive));

    /// <summary>Runs until <paramref name="ct"/> is cancelled or the queue no longer takes frames.</summary>
    public static async Task RunAsync(ChannelWriter<byte[]> outbound, TimeSpan interval, CancellationToken ct)
    {
        if (interval <= TimeSpan.Zero) return;
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
                if (!outbound.TryWrite(Frame)) return;
        }
        catch (OperationCanceledException)
        {
            // The session ended.
        }
    }
}
