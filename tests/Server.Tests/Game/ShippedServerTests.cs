/*
 * Starts the whole server through ReferenceServer.StartAsync and checks what only shows when its
 * parts run together. The first test takes the deck list as a connected player receives it, then
 * fetches the addresses in it over HTTP from the picture endpoint. The others check how a bind
 * address turns into the host that clients are told, and that a catalog whose deck list cannot fit
 * one message fails the start itself.
 */
using Server.Core;
using Server.Game;

namespace Server.Tests.Game;

/// <summary>The server as shipped: real decks, the picture endpoint on a free port, addresses that resolve.</summary>
public sealed class ShippedServerTests
{
    [Fact]
    public async Task DeckListAddressesArePicturesTheServerServes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-shipped-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose free ports, so the picture port is known only after the
        // start and is read back from server.Pictures.
        var core = new ServerOptions { Port = 0, HttpPort = 0, DataDir = dir, Clock = new ManualClock() };
        await using var server = await ReferenceServer.StartAsync(core);
        Assert.Equal($"http://127.0.0.1:{server.Pictures!.Port}", server.Game.Options.PictureBase);
        await using var kit = await GameKit.Wrap(server);
        using var p = await Player.Connect(kit);
        p.Lobby(Cmd.ListAvailableDecks);
        var decks = Json.Object(await p.Next(Act.DecksList), "decks");
        Assert.Equal(server.Game.Catalog.Decks.Count, decks.Count);

        using var http = new HttpClient();
        // The appended address is the first deck's list image with its folder swapped, so the
        // deck_start folder is fetched at least once.
        var addresses = decks.SelectMany(d => new[] { Json.Text(d.Value!["image"]), Json.Text(d.Value["startImage"]) })
            .Append(Json.Text(decks.First().Value!["image"]).Replace("/deck_list/", "/deck_start/"));
        foreach (var address in addresses)
        {
            // GetByteArrayAsync throws on a status that is not a success, so a missing picture
            // fails here before its first four bytes are compared.
            var bytes = await http.GetByteArrayAsync(address);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes.Take(4));
        }
        var image = server.Game.Catalog.Decks.SelectMany(d => d.Questions).First(q => q.Image != null).Image;
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync($"{server.Game.Options.PictureBase}/questions/{image}.png")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync($"{server.Game.Options.PictureBase}/decks/bluff_animals.json")).StatusCode);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Left for the temp cleaner.
        }
    }
}

public sealed class PublicHostTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "127.0.0.1")]
    [InlineData("192.168.1.20", "192.168.1.20")]
    [InlineData("not an address", "127.0.0.1")]
    public void PictureAddressesNameAHostClientsCanReach(string bind, string host) => Assert.Equal(host, ReferenceServer.PublicHost(bind));

    [Fact]
    public void AnyAddressBecomesAConcreteOne() => Assert.NotEqual("0.0.0.0", ReferenceServer.PublicHost("0.0.0.0"));
}

public sealed class OversizedCatalogTests
{
    [Fact]
    public async Task ADeckListTooBigForOneMessageStopsTheStart()
    {
        var question = new Server.Content.Question(1, "q", "a", ["b", "c", "d", "e", "f"], 0, null);
        // The descriptions alone come to 120 x 600 = 72,000 characters.
        var decks = Enumerable.Range(1, 120).Select(i => new Server.Content.Deck(i, "1", "BLUFF", "T", new string('d', 600), "S", "#000000", 0,
            "deck_" + i, ["Bo"], [question with { Id = i }]));
        var core = new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "fablorix-big-" + Guid.NewGuid().ToString("N")) };
        var e = await Assert.ThrowsAsync<Server.Content.ContentException>(() =>
            ReferenceServer.StartAsync(core, catalog: new Server.Content.DeckCatalog(decks), servePictures: false));
        Assert.Contains("deck list", e.Message);
    }
}
