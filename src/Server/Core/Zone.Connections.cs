/*
 * Checks the protocol version and zone a connection opens with, and closes connections that stall
 * or fall silent. Hello sets HelloDone, which HandleNow wants before anything but a keep-alive or
 * the hello itself, and HelloAt, from which Sweep measures the login deadline. Sweep runs on the
 * lobby loop and books its own next run; it ends late connections through CloseWith, as a failed
 * hello does.
 */
using ServerClient;

namespace Server.Core;

/// <summary>The connection's life before and around the requests: the hello, the deadlines and the keep-alive.</summary>
internal sealed partial class Zone
{
    private static readonly byte[] KeepAliveOkFrame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAliveOk));

    private void Hello(ClientConnection c, Payload msg)
    {
        if (c.HelloDone)
        {
            Error(c, Ops.Hello, ErrorCodes.BadRequest, "hello was already done on this connection");
            return;
        }
        // A version that is missing or not an integer is compared as 0, so it takes the mismatch
        // path instead of an error of its own.
        var version = msg.TypeOf("ver") == PayloadType.Int ? msg.GetInt("ver") : 0;
        if (version != Ops.Version)
        {
            CloseWith(c, ErrorCodes.UnsupportedVersion, $"this server speaks protocol version {Ops.Version}, not {version}");
            return;
        }
        var zone = msg.GetString("zone") ?? "";
        if (zone != _options.ZoneName)
        {
            CloseWith(c, ErrorCodes.UnknownZone, $"unknown zone \"{Shown(zone)}\"; this server serves \"{_options.ZoneName}\"");
            return;
        }
        c.HelloDone = true;
        c.HelloAt = Clock.Now;
        c.Zone = zone;
        c.Send(new Payload().PutInt("op", Ops.HelloOk).PutInt("ver", Ops.Version).PutInt("maxFrame", WireLimits.MaxFrameBytes));
    }

    /// <summary>Tells the client why (op 116), then closes once that is sent.</summary>
    private void CloseWith(ClientConnection c, int code, string message)
    {
        c.Send(new Payload().PutInt("op", Ops.Closing).PutInt("code", code).PutString("message", message));
        c.Close();
    }

    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    // Once a second: connections that missed the hello or login deadline, or fell silent, are closed.
    private void Sweep()
    {
        var now = Clock.Now;
        // Late connections are collected first and closed after the walk, so nothing a close sets
        // off can change _connections while it is being enumerated.
        List<(ClientConnection, string)>? late = null;
        foreach (var c in _connections.Values)
        {
            if (c.Dropped || c.IsClosed) continue;
            string? why = null;
            // Deadlines are only as fine as the sweep: with a 5 s hello timeout and sweeps at 4.6
            // s and 5.6 s after opening, the close comes at 5.6 s.
            if (!c.HelloDone && _options.HelloTimeout is { } hello && now - c.OpenedAt >= hello)
                why = $"no hello within {hello.TotalSeconds:0.#} s";
            else if (c.HelloDone && c.User == null && _options.LoginTimeout is { } login && now - c.HelloAt >= login)
                why = $"no login within {login.TotalSeconds:0.#} s";
            else if (_options.IdleTimeout is { } idle && now - c.LastFrameAt >= idle)
                why = $"nothing received for {idle.TotalSeconds:0.#} s";
            if (why != null) (late ??= new()).Add((c, why));
        }
        if (late != null)
            foreach (var (c, why) in late)
            {
                _log($"session {c.Id}: closed, {why}");
                CloseWith(c, ErrorCodes.TimedOut, why);
            }
        _loop.Schedule(SweepInterval, Sweep);
    }
}
