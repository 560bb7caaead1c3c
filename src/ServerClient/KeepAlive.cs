using System.Threading.Channels;

namespace ServerClient;

/// <summary>
/// Sends a small keep-alive frame (op 11) on an open session at a fixed interval, so the server's idle
/// timeout never closes a connection whose player is only thinking, and expects the server to answer it
/// (any frame counts) within a bound: a server that stopped answering is a lost connection, whether the
/// player is signing in, in the lobby or mid-round. Stops when the session's connection ends (its token
/// is cancelled or its outbound queue is closed).
/// </summary>
public static class KeepAlive
{
    /// <summary>A third of the reference server's 90 s idle timeout.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(30);

    private static readonly byte[] Frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAlive));

    /// <summary>Runs until <paramref name="ct"/> is cancelled or the queue no longer takes frames.</summary>
    public static Task RunAsync(ChannelWriter<byte[]> outbound, TimeSpan interval, CancellationToken ct) =>
        RunAsync(outbound, interval, TimeSpan.Zero, null, null, ct);

    /// <summary>As above; when <paramref name="lastHeard"/> (the <see cref="Environment.TickCount64"/> of the last
    /// frame received) has not moved within <paramref name="answerTimeout"/> of a keep-alive, calls
    /// <paramref name="silent"/> with the reason once and stops.</summary>
    public static async Task RunAsync(ChannelWriter<byte[]> outbound, TimeSpan interval, TimeSpan answerTimeout,
        Func<long>? lastHeard, Action<string>? silent, CancellationToken ct)
    {
        if (interval <= TimeSpan.Zero) return;
        var watch = lastHeard != null && silent != null && answerTimeout > TimeSpan.Zero;
        try
        {
            var wait = interval;
            while (true)
            {
                await Task.Delay(wait, ct).ConfigureAwait(false);
                var sentAt = Environment.TickCount64;
                if (!outbound.TryWrite(Frame)) return;
                if (!watch)
                {
                    wait = interval;
                    continue;
                }
                await Task.Delay(answerTimeout, ct).ConfigureAwait(false);
                if (lastHeard!() < sentAt)
                {
                    silent!($"no answer from the server within {answerTimeout.TotalSeconds:0.#} s of a keep-alive");
                    return;
                }
                // The answer wait is part of the interval, so keep-alives still go out every interval.
                wait = interval > answerTimeout ? interval - answerTimeout : TimeSpan.Zero;
            }
        }
        catch (OperationCanceledException)
        {
            // The session ended.
        }
    }
}
