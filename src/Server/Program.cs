using Server.Core;

namespace Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("server: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        options.Log = line => Console.WriteLine($"{DateTimeOffset.Now:HH:mm:ss} {line}");

        var server = new GameServer(options, CreateExtension());
        try
        {
            await server.StartAsync();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server: cannot start: {e.Message}");
            return 1;
        }

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        Console.WriteLine("press Ctrl+C to stop");
        await stop.Task;
        await server.StopAsync();
        return 0;
    }

    /// <summary>The game logic this executable serves.</summary>
    private static IGameExtension CreateExtension() => new NoGameExtension();
}
