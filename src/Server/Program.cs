/*
 * Runs the reference server from the command line until Ctrl+C or SIGTERM. GameCommandLine takes
 * its arguments first and CommandLine parses the rest; both signal handlers then complete one task
 * source, which Main awaits before stopping the server. The exit code is 0 after a normal stop, 1
 * when start-up fails in an expected way and 2 for a command-line error.
 */
using Server.Game;

namespace Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (gameOptions, rest, gameError) = GameCommandLine.Parse(args);
        var (options, error) = gameOptions == null ? (null, gameError) : CommandLine.Parse(rest);
        if (options == null || gameOptions == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("server: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            Console.Error.WriteLine(GameCommandLine.Usage);
            // Usage shown without an error text counts as success.
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        // Set before StartAsync, which hands the delegate to the picture server.
        options.Log = line => Console.WriteLine($"{DateTimeOffset.Now:HH:mm:ss} {line}");

        ReferenceServer server;
        try
        {
            server = await ReferenceServer.StartAsync(options, gameOptions);
        }
        catch (Server.Content.ContentException e)
        {
            Console.Error.WriteLine($"server: the shipped decks cannot be used: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server: cannot start: {e.Message}");
            return 1;
        }

        // Completed with TrySetResult because several signals may arrive, and SetResult would
        // throw on the second.
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        // SIGTERM (a service manager, a container stop) stops as cleanly as Ctrl+C: clients are told and the
        // database is closed before the process ends, instead of the runtime ending it mid-way.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        Console.WriteLine("press Ctrl+C to stop");
        await stop.Task;
        Console.WriteLine("stopping");
        // The Ctrl+C handler is still attached, so pressing it again does not cut this short.
        await server.StopAsync();
        return 0;
    }
}
