using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace Game.Tests.Net;

/// <summary>
/// A loopback relay in front of a real server that passes whole frames both ways until it is told to
/// fall silent: then it keeps every connection open and passes nothing, as a server that hangs does.
/// </summary>
public sealed class SilenceRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _pumps = new();
    private readonly List<StrongBox> _open = new();
    private int _connections;

    private SilenceRelay(int target) => _target = target;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>When set, the first connection falls silent right after the server's login answer (op 102).</summary>
    public bool SilentAfterFirstLogin { get; set; }

    public static SilenceRelay Start(int targetPort)
    {
        var relay = new SilenceRelay(targetPort);
        relay._listener.Start();
        relay._pumps.Add(Task.Run(relay.AcceptAsync));
        return relay;
    }

    /// <summary>Every open connection stops passing frames; new connections pass them again.</summary>
    public void FallSilent()
    {
        lock (_pumps)
            foreach (var box in _open) box.Value = true;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var number = Interlocked.Increment(ref _connections);
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                var silent = new StrongBox(false);
                lock (_pumps)
                {
                    _open.Add(silent);
                    _pumps.Add(Pump(client, server, silent, null));
                    _pumps.Add(Pump(server, client, silent, number == 1 && SilentAfterFirstLogin ? Ops.LoginOk : null));
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private sealed class StrongBox(bool value)
    {
        public volatile bool Value = value;
    }

    private async Task Pump(TcpClient from, TcpClient to, StrongBox silent, int? silentAfterOp)
    {
        var reader = new FrameReader(from.GetStream());
        try
        {
            while (await reader.ReadBodyAsync(_stop.Token) is { } body)
            {
                if (silent.Value) continue;
                var frame = new byte[body.Length + 4];
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
                body.Span.CopyTo(frame.AsSpan(4));
                await to.GetStream().WriteAsync(frame, _stop.Token);
                if (silentAfterOp is { } op && WireCodec.DecodeBody(body.Span).GetInt("op") == op) silent.Value = true;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or WireException)
        {
            // One side hung up.
        }
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] pumps;
        lock (_pumps) pumps = _pumps.ToArray();
        await Task.WhenAll(pumps);
        _stop.Dispose();
    }
}
