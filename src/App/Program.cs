using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace App;

public static class Program
{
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

        try
        {
            AppSetup.ConfigureFolders(options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder could not be prepared: {ex.Message}");
            return 4;
        }
        AppSetup.AddLogSinks();
        // The player's data (device id, stores, log, journals, the embedded server's database) is theirs alone.
        if (Platform.PersistentDataPath is { } persistent)
        {
            Orrin.SafeFile.EnsureOwnerOnlyFolder(persistent);
            Orrin.SafeFile.EnsureOwnerOnly(Path.Combine(persistent, "logs", "app.log"));
        }
        Log.Debug($"Data in '{Platform.PersistentDataPath}', cache in '{Platform.TemporaryCachePath}'.");

        Server.Game.ReferenceServer? server = null;
        if (options.ServerHost != null)
        {
            if (options.HostOnLan) Log.Error("--host-lan is ignored with --server: no server is started here.");
            GameWiring.UseServer(options.ServerHost, options.ServerPort, options.ServerAlternates);
        }
        else server = GameWiring.StartEmbeddedServer(lan: options.HostOnLan);

        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions { Title = "FabloRix · VerroSnagu" });
        }
        catch (Exception ex)
        {
            Log.Error($"The window could not be opened: {ex.Message}");
            server?.StopAsync().GetAwaiter().GetResult();
            return 3;
        }

        using (host)
        {
            var shell = new AppShell(host);
            GameWiring.Plug(shell);
            if (options.Gallery) shell.ShowGallery();
            else if (options.Product is { } product) shell.LoadProduct(product);
            else shell.ShowSplash();

            host.Scheduler.EndOfFrame(() =>
            {
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Debug($"First frame drawn {since.TotalMilliseconds:0} ms after start.");
            });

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
            if (options.TourFolder != null && options.Product is { } toured)
            {
                ScreenTour.Start(host, Path.GetFullPath(options.TourFolder), Products.Key(toured), ok =>
                {
                    exitCode = ok ? 0 : 1;
                    host.Quit();
                });
            }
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
                server?.StopAsync().GetAwaiter().GetResult();
            }
            return exitCode;
        }
    }
}
