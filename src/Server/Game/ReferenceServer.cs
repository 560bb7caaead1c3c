using Server.Content;
using Server.Core;
using Server.Http;

namespace Server.Game;

/// <summary>
/// The whole reference server in one object: the core (socket, zone, logic loops), the game logic
/// with the shipped decks, and the picture endpoint. Used by the server executable and by anything
/// that runs the server in-process (the app's embedded server, tests, benchmarks).
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    private ReferenceServer(GameServer core, GameExtension game, PictureServer? pictures)
    {
        Core = core;
        Game = game;
        Pictures = pictures;
    }

    public GameServer Core { get; }
    public GameExtension Game { get; }

    /// <summary>Null when the options turned the picture endpoint off.</summary>
    public PictureServer? Pictures { get; }

    /// <summary>Starts the picture endpoint on <see cref="ServerOptions.HttpPort"/> (unless <paramref name="servePictures"/> is false),
    /// then the core with the game logic. When <see cref="GameOptions.PictureBase"/> is left empty it becomes
    /// http://&lt;host&gt;:&lt;http port&gt; with 127.0.0.1 on loopback, else the bound or LAN address.</summary>
    public static async Task<ReferenceServer> StartAsync(ServerOptions options, GameOptions? gameOptions = null,
        DeckCatalog? catalog = null, string? picturesRoot = null, bool servePictures = true)
    {
        gameOptions ??= new GameOptions { PictureBase = "" };
        catalog ??= DeckCatalog.LoadShipped();
        PictureServer? pictures = null;
        if (servePictures)
        {
            pictures = new PictureServer(picturesRoot ?? PictureServer.ShippedRoot, options.BindAddress, options.HttpPort, options.Log);
            pictures.Start();
        }
        if (string.IsNullOrEmpty(gameOptions.PictureBase))
            gameOptions.PictureBase = $"http://{PublicHost(options.BindAddress)}:{pictures?.Port ?? options.HttpPort}";
        gameOptions.PictureBase = gameOptions.PictureBase.TrimEnd('/');
        if (System.Text.Encoding.UTF8.GetByteCount(gameOptions.PictureBase) > GameOptions.MaxPictureBaseBytes)
        {
            if (pictures != null) await pictures.DisposeAsync().ConfigureAwait(false);
            throw new ArgumentException($"the public picture address is longer than {GameOptions.MaxPictureBaseBytes} bytes");
        }

        // The deck list travels in one frame; a catalogue too big for it would leave every client without decks.
        var listBytes = System.Text.Encoding.UTF8.GetByteCount(catalog.BuildDeckListJson(gameOptions.PictureBase));
        if (listBytes > ServerClient.WireLimits.MaxFrameBytes - 1024)
        {
            if (pictures != null) await pictures.DisposeAsync().ConfigureAwait(false);
            throw new ContentException($"the deck list is {listBytes} bytes, more than one message can carry; ship fewer or shorter decks");
        }

        var game = new GameExtension(catalog, gameOptions);
        var core = new GameServer(options, game);
        try
        {
            await core.StartAsync().ConfigureAwait(false);
            var httpPort = pictures?.Port ?? options.HttpPort;
            await core.RunOnLogicAsync(() => game.StartKeeping(core.Port, httpPort, options.BindAddress)).ConfigureAwait(false);
        }
        catch
        {
            if (pictures != null) await pictures.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ReferenceServer(core, game, pictures);
    }

    public int Port => Core.Port;

    /// <summary>The host other devices reach: the bound address, or for "any address" this machine's first LAN address.</summary>
    public static string PublicHost(string bindAddress)
    {
        if (!System.Net.IPAddress.TryParse(bindAddress, out var bound) || System.Net.IPAddress.IsLoopback(bound)) return "127.0.0.1";
        if (!bound.Equals(System.Net.IPAddress.Any)) return bound.ToString();
        var lan = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        return lan?.ToString() ?? "127.0.0.1";
    }

    public async Task StopAsync()
    {
        try
        {
            await Core.RunOnLogicAsync(Game.StopKeeping).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Not started or already stopped: nothing is being kept.
        }
        await Core.StopAsync().ConfigureAwait(false);
        if (Pictures != null) await Pictures.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
