using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using FabloRix;

namespace App.Tests;

/// <summary>
/// Scripts, tours and the gallery live in App.Automation so that a plain start never loads them.
/// Each start runs in a load context of its own, so what it loaded is all its own doing.
/// </summary>
public class AutomationLoadTests
{
    [Theory]
    [InlineData("--product bluff", false)]
    [InlineData("", false)]
    [InlineData("--gallery", true)]
    public void A_start_loads_the_automation_assembly_only_for_an_option_that_uses_it(string line, bool loads)
    {
        var dir = Directory.CreateTempSubdirectory("app-plain-start-").FullName;
        var context = new FreshContext(typeof(AutomationLoadTests).Assembly.Location);
        try
        {
            var probe = context.LoadFromAssemblyPath(typeof(AutomationLoadTests).Assembly.Location).GetType(typeof(StartProbe).FullName!, throwOnError: true)!;
            var loaded = (string[])probe.GetMethod(nameof(StartProbe.Run))!.Invoke(null, [line, dir, ClosedPort()])!;
            // The start itself ran in that context.
            Assert.Contains("App", loaded);
            Assert.Contains("Game", loaded);
            Assert.Equal(loads, loaded.Contains("App.Automation"));
        }
        finally
        {
            context.Unload();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The program's own assemblies loaded afresh beside <c>mainAssembly</c>; the framework comes from the default context.</summary>
    private sealed class FreshContext(string mainAssembly) : AssemblyLoadContext("plain-start", isCollectible: true)
    {
        private readonly AssemblyDependencyResolver _resolver = new(mainAssembly);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Runs inside the test's own load context: the app started as Program does, for a few seconds of its clock.</summary>
public static class StartProbe
{
    public static string[] Run(string line, string dataDir, int port)
    {
        var options = AppOptions.Parse([.. line.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", dataDir], out var error);
        if (error != null) throw new ArgumentException(error);
        var folders = AppSetup.ConfigureFolders(options.DataDir);
        // Nothing listens there: the client's connection fails, as it would with no server.
        var setup = new FabloRix.ClientSetup { Folders = folders };
        GameWiring.UseServer(setup, "127.0.0.1", port);
        using var host = new HeadlessHost();
        Program.Open(host, options, null, setup);
        host.RunFor(3);
        return AssemblyLoadContext.GetLoadContext(typeof(Program).Assembly)!.Assemblies.Select(a => a.GetName().Name ?? "").ToArray();
    }
}
