/*
 * Feeds DeckManager deck lists built by a local SessionServer and checks the grid, the pictures
 * and the picture cache. InitializeAsync starts the server, then an offline scene, and gives the
 * manager its grid, container and templates before any list arrives. DeckList wraps the server's
 * JSON in a payload, with picture addresses that point back to that server, so downloads really
 * run. Tests hand the payload to ListDecks, which fills the grid, or to GetDecksFromResponse where
 * only the catalogue matters.
 */
using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Tests.Framework;
using Game.Tests.Net;
using ServerClient;

namespace Game.Tests.Decks;

/// <summary>The home grid built from the reference server's own deck list, with its pictures.</summary>
[Collection(PlatformCollection.Name)]
public class DeckManagerTests : IAsyncLifetime
{
    private SessionServer _server = null!;
    private SessionScene _scene = null!;
    private Table _grid = null!;
    private Node _container = null!;

    public async Task InitializeAsync()
    {
        _server = await SessionServer.StartNewAsync();
        _scene = SessionScene.Offline(funniest: false);
        _scene.GameManager.IsReleaseBuild = true;
        var dm = _scene.DeckManager;
        _grid = _scene.Host.Root.Add(new Table());
        // The container needs a bottom anchor from the start, since its offset is what the grid
        // test reads back.
        _container = _scene.Host.Root.Add(new Node("container") { Anchors = new Anchors { Bottom = AnchorEdge.Start(0), Top = AnchorEdge.End(0) } });
        dm.DeckGrid = _grid;
        dm.DeckContainer = _container;
        dm.DeckHeight = 100;
        dm.DeckTemplate = DeckView;
        dm.GhostDeck = () => new Node("ghost") { Size = new System.Numerics.Vector2(100, 100) };
        _scene.Host.Step();
    }

    public async Task DisposeAsync()
    {
        // The scene goes first, because it may still be using the server.
        _scene.Dispose();
        await _server.DisposeAsync();
    }

    private static Node DeckView()
    {
        var node = new Node("deck") { Size = new System.Numerics.Vector2(300, 100) };
        var deck = node.AddComponent(new Deck());
        deck.RemoteImg = node.Add(new Picture(null, 300, 100));
        deck.TitleLbl = node.Add(new Label());
        return node;
    }

    /// <summary>
    /// Edit receives the finished JSON text and returns the version to send, which lets a test bend
    /// one field and keep the rest real.
    /// </summary>
    private Payload DeckList(Func<string, string>? edit = null)
    {
        var json = SessionServer.Decks().BuildDeckListJson($"http://127.0.0.1:{_server.HttpPort}");
        return new Payload().PutString("decks", edit?.Invoke(json) ?? json);
    }

    /// <summary>
    /// GetComponent gives null for the ghost node, which has no Deck, and OfType drops that null.
    /// </summary>
    private List<Deck> Views => _grid.Children.Select(c => c.GetComponent<Deck>()).OfType<Deck>().ToList();

    [Fact]
    public void The_grid_lists_this_products_decks_in_position_order_with_their_pictures()
    {
        var dm = _scene.DeckManager;
        dm.ListDecks(DeckList());

        // Deck 952 stands before 951 because the list follows position, not id.
        Assert.Equal(new[] { 952, 951 }, dm.CurrentDecksInfo.Select(d => d.Id));
        Assert.Equal(new[] { 952, 951 }, Views.Select(v => v.DeckInfo!.Id));
        Assert.Equal("ghost", _grid.Children[^1].Name);
        // Two decks of height 100 give -(2 + 0.7) * 100 = -270; the ghost at the end is not
        // counted.
        Assert.Equal(-270, (int)_container.Anchors!.Bottom!.Value.Offset);

        // Pictures arrive while the scene runs, so textures may be read only after both are in the
        // cache.
        Assert.True(_scene.WaitFor(() => dm.DeckImages.Count == 2));
        Assert.All(Views, v => Assert.NotNull(v.RemoteImg!.Texture));
        Assert.All(Views, v => Assert.False(v.TitleLbl!.ActiveSelf));

        // The same list picture is reused, not fetched again, until a new list arrives.
        var kept = dm.DeckImages.Values.ToList();
        var again = new Picture();
        dm.SetImage(dm.CurrentDecksInfo[0].Image!, again);
        Assert.Contains(again.Texture, kept);
        Assert.Empty(_scene.GameManager.TextureRequests);

        // A new list empties the cache and destroys its textures. They were copied to a list of
        // their own beforehand, so they can still be checked here.
        dm.GetDecksFromResponse(DeckList());
        Assert.Empty(dm.DeckImages);
        Assert.All(kept, t => Assert.True(t.IsDestroyed));
    }

    [Fact]
    public void A_deck_without_a_picture_shows_its_title_on_the_blue_tint()
    {
        // Empties the image field and moves the old address to an extra field "x", which keeps the
        // JSON valid.
        _scene.DeckManager.ListDecks(DeckList(json => json.Replace("\"image\":\"http", "\"image\":\"\",\"x\":\"http")));
        var view = Views[0];
        Assert.True(view.TitleLbl!.ActiveSelf);
        Assert.Equal("First bluff", view.TitleLbl.Text);
        Assert.Equal(FabloRix.Shell.Palette.Fablo.DeckNoPicture, view.RemoteImg!.Color);
    }

    [Fact]
    public void A_built_in_picture_wins_over_the_download()
    {
        // The sprite's name matches the address's file name without ".png", which is how the
        // built-in picture is found; no download may then be asked for.
        var builtIn = _scene.Host.Resources.RegisterSprite("Fablo Rix/Sprites/deck_list/deck_952", new PixelImage(4, 4));
        var view = new Picture();
        _scene.DeckManager.SetImage($"http://127.0.0.1:{_server.HttpPort}/deck_list/deck_952.png", view);
        Assert.Same(builtIn, view.Texture);
        Assert.Empty(_scene.GameManager.TextureRequests);
    }

    [Fact]
    public void A_list_that_cannot_be_read_keeps_the_catalogue()
    {
        var dm = _scene.DeckManager;
        dm.GetDecksFromResponse(DeckList());
        // Three unreadable answers in turn: a position that is no number, text that is not JSON,
        // and a payload without "decks". None may throw or replace the list read first.
        dm.GetDecksFromResponse(new Payload().PutString("decks", "{\"a\": {\"id\": 1, \"pos\": \"first\"}}"));
        dm.GetDecksFromResponse(new Payload().PutString("decks", "not json"));
        dm.GetDecksFromResponse(new Payload());
        Assert.Equal(new[] { 952, 951 }, dm.CurrentDecksInfo.Select(d => d.Id));
    }
}
