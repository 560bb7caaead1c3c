using Server.Content;
using Server.Core;
using Server.Http;

namespace Server.Game;

/// <summary>
/// The whole reference server in one object: the core (socket, zone, logic thread), the game logic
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
    /// http://127.0.0.1:&lt;http port&gt;.</summary>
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
            gameOptions.PictureBase = $"http://127.0.0.1:{pictures?.Port ?? options.HttpPort}";
        gameOptions.PictureBase = gameOptions.PictureBase.TrimEnd('/');

        var game = new GameExtension(catalog, gameOptions);
        var core = new GameServer(options, game);
        try
        {
            await core.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            if (pictures != null) await pictures.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ReferenceServer(core, game, pictures);
    }

    public int Port => Core.Port;

    public async Task StopAsync()
    {
        await Core.StopAsync().ConfigureAwait(false);
        if (Pictures != null) await Pictures.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
