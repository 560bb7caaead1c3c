/*
 * Runs the desktop app from command line to exit code. Main works in a fixed order: options,
 * script, data folders, the check for an app already open, the server, the window, then the frame
 * loop. Each stage that fails returns its own code before the next one starts. Open builds the
 * shell on a host that already exists and picks its first scene, with StartProduct deciding
 * between a product and the splash. The embedded server starts before the window, so the exits
 * after that point have to stop it.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using FabloRix;

namespace App;

public static class Program
{
    /// <summary>
    /// The app on its host once folders, link and server are set: the game plugged in and the
    /// first scene the options ask for. Headless runs of the whole app start here too.
    /// </summary>
    public static AppShell Open(Host host, AppOptions options, SingleInstance? single, FabloRix.ClientSetup setup, LanHosting? hosting = null)
    {
        StartupNotices.Start(host);
        var shell = new AppShell(host, setup);
        // Lets a later LAN switch give the running client's connector the new port; while Shell is
        // null, the switch moves the server but skips that step.
        if (hosting != null) hosting.Shell = shell;
        LaunchLink.Listen(host, single);
        // Sets the factory for product scenes, so it comes before the scene choice below.
        GameWiring.Plug(shell);
        if (options.Gallery) shell.ShowGallery();
        else if (StartProduct(options, DateTimeOffset.UtcNow) is { } product) shell.LoadProduct(product);
        else shell.ShowSplash();
        // The first look comes 5 seconds later, after StartProduct has read the old mark, so the
        // watch cannot renew or remove it too early.
        if (!options.Gallery) LastGame.Watch(shell);
        return shell;
    }

    /// <summary>The product to open at start: the one asked for, else (started again after a crash mid-game) the one
    /// of the game the app was in, so the player goes straight back; null shows the splash.</summary>
    public static Product? StartProduct(AppOptions options, DateTimeOffset now, string? folder = null)
    {
        if (options.Product is { } asked) return asked;
        // A mark made 90 seconds before now gives its product; one made 3 minutes before is past
        // the 2-minute window and gives null.
        if (LastGame.Remembered(now, folder) is not { } last) return null;
        Log.Debug($"Back to the game this app was in ({Products.Title(last)}).");
        return last;
    }

    /// <summary>
    /// The folder to name in the problem window. Working it out can fail on the same bad path that
    /// brought the app there, so the text as typed stands in, or an empty string when none was
    /// given.
    /// </summary>
    private static string ShownFolder(string? dataDir)
    {
        try
        {
            return AppSetup.FoldersFor(dataDir).Persistent;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return dataDir ?? "";
        }
    }

    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        // Stays null without a script run; prepared ahead of folders, server and window, so an
        // unusable script ends with 2 before any of them is touched.
        Action<RaylibHost, Action<int>>? automation = null;
        if (AutomationLaunch.Asked(options))
        {
            try
            {
                automation = AutomationLaunch.Prepare(options);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"The script '{options.ScriptPath}' could not be used: {ex.Message}");
                return 2;
            }
        }

        FabloRix.Framework.ClientFolders folders;
        try
        {
            folders = AppSetup.ConfigureFolders(options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder could not be prepared: {ex.Message}");
            // Started from a menu, nobody reads the console: the same in a small window, where there is a display.
            // A scripted run has nobody to close it.
            if (options.ScriptPath == null) DataFolderProblem.Show(ex.Message, ShownFolder(options.DataDir), options.ScreenshotPath, options.ScreenshotAfter);
            return 4;
        }
        AppSetup.AddLogSinks();
        // The player's data (device id, stores, log, journals, the embedded server's database) is theirs alone.
        if (Platform.PersistentDataPath is { } persistent)
        {
            FabloRix.Framework.SafeFile.EnsureOwnerOnlyFolder(persistent);
            FabloRix.Framework.SafeFile.EnsureOwnerOnly(Path.Combine(persistent, "logs", "app.log"));
        }
        Log.Debug($"Data in '{Platform.PersistentDataPath}', cache in '{Platform.TemporaryCachePath}'.");

        if (LaunchLink.HandOver(options, out var single)) return 0;
        // Held until Main returns, and released after the host because it is declared first.
        using var _ = single;

        // Stays null when a server is named with --server, which turns the stop calls further down
        // into no-ops.
        LanHosting? hosting = null;
        var setup = new FabloRix.ClientSetup { Folders = folders };
        if (options.ServerHost != null)
        {
            if (options.HostOnLan) Log.Error("--host-lan is ignored with --server: no server is started here.");
            GameWiring.UseServer(setup, options.ServerHost, options.ServerPort, options.ServerAlternates);
        }
        else hosting = LanHosting.Start(setup, options.HostOnLan || LanHosting.Remembered());

        RaylibHost host;
        try
        {
            // A frame rate of 0 also turns vertical sync off.
            host = new RaylibHost(new RaylibHostOptions { Title = "Fablo Rix · Verro Snagu", TargetFps = options.Fps, VSync = options.Fps > 0 });
        }
        catch (Exception ex)
        {
            Log.Error($"The window could not be opened: {ex.Message}");
            // The finally block below is not reached from here, so the server is stopped on this
            // path too.
            hosting?.Server?.StopAsync().GetAwaiter().GetResult();
            return 3;
        }

        using (host)
        {
            Open(host, options, single, setup, hosting);

            host.Scheduler.EndOfFrame(() =>
            {
                // Both times are local, as StartTime is; the span includes the runtime's own
                // start-up.
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Debug($"First frame drawn {since.TotalMilliseconds:0} ms after start.");
            });

            // Shared with the callbacks below, which set it before they call Quit; it is read once
            // Run has returned.
            var exitCode = 0;
            if (options.ScreenshotPath != null)
            {
                var path = Path.GetFullPath(options.ScreenshotPath);
                host.Scheduler.Delay(options.ScreenshotAfter, () => host.TakeScreenshot(path, ok =>
                {
                    if (ok) Log.Debug($"Screenshot saved to '{path}'.");
                    else Log.Error($"Screenshot '{path}' could not be saved.");
                    exitCode = ok ? 0 : 1;
                    host.Quit();
                }));
            }
            automation?.Invoke(host, code =>
            {
                exitCode = code;
                host.Quit();
            });
            try
            {
                host.Run();
            }
            catch (Exception ex)
            {
                Log.Error($"The app stopped on an unexpected error: {ex}");
                return 1;
            }
            finally
            {
                // Runs after a normal end and after a crash. Server is read only now because a LAN
                // switch may have replaced it, and the log is flushed last to take in lines
                // written while the server stops.
                hosting?.Server?.StopAsync().GetAwaiter().GetResult();
                AppSetup.FileLog?.Flush();
            }
            return exitCode;
        }
    }
}
