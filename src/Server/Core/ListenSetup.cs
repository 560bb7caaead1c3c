using System.Net.Sockets;

namespace Server.Core;

/// <summary>How the server's listening sockets are set up.</summary>
internal static class ListenSetup
{
    /// <summary>
    /// A server started again (after a crash) takes its old port back even while connections of the
    /// previous run still linger in TIME_WAIT. On Linux and macOS SO_REUSEADDR allows only that: a port
    /// another process listens on stays refused. Windows gives the flag another meaning (taking a port in
    /// use), so there the socket keeps its default.
    /// </summary>
    public static void ReuseAddress(TcpListener listener)
    {
        // Set as the raw option: .NET's ReuseAddress also turns on SO_REUSEPORT on Linux, which would let a
        // second server listen on the same port and take half of its connections.
        var (level, name) = OperatingSystem.IsLinux() ? (1, 2) : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? (0xffff, 4) : (0, 0);
        if (name == 0) return;
        listener.Server.SetRawSocketOption(level, name, BitConverter.GetBytes(1));
    }
}
