using System.Net;
using System.Net.Sockets;

namespace PlayBench;

/// <summary>
/// A loopback TCP relay between one player's app and the server. <see cref="Cut"/> closes every
/// connection through it at once (both sides, as a lost network does); the app's next connect
/// is relayed again.
/// </summary>
public sealed class DropProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<(TcpClient In, TcpClient Out)> _pairs = new();
    private readonly CancellationTokenSource _stop = new();

    public DropProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections relayed so far.</summary>
    public int Accepted { get; private set; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            var outbound = new TcpClient { NoDelay = true };
            inbound.NoDelay = true;
            try { await outbound.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_pairs) _pairs.Add((inbound, outbound));
            Accepted++;
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var a = from.GetStream();
            var b = to.GetStream();
            while (true)
            {
                var n = await a.ReadAsync(buffer);
                if (n == 0) break;
                await b.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>Closes every relayed connection with a reset, so neither side gets a polite goodbye.</summary>
    public void Cut()
    {
        List<(TcpClient In, TcpClient Out)> pairs;
        lock (_pairs)
        {
            pairs = _pairs.ToList();
            _pairs.Clear();
        }
        foreach (var (a, b) in pairs)
        {
            foreach (var c in new[] { a, b })
            {
                // A pump that saw the end first has disposed it already.
                try { if (c.Client is { } socket) socket.LingerState = new LingerOption(true, 0); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                c.Dispose();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }
}
