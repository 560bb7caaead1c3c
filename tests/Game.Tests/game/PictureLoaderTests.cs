/*
 * Tests picture loading from FetchImage and SetImage through the file cache to a local HTTP
 * server. Each test starts its own server and offline scene, and the cache is given a
 * CountingHandler, so the number of recorded requests tells a real download from a shared or
 * cached one. Loading finishes later than the call, so tests use WaitFor until the callbacks have
 * run and only then check textures, files and request counts.
 */
using Engine;
using FabloRix;
using FabloRix.Platform;
using FabloRix.Tests.Framework;
using Game.Tests.Net;

namespace Game.Tests.Game;

/// <summary>The shared picture loader against the reference server's picture endpoint.</summary>
[Collection(PlatformCollection.Name)]
public class PictureLoaderTests : IAsyncLifetime
{
    private SessionServer _server = null!;
    private SessionScene _scene = null!;
    private readonly CountingHandler _http = new();

    /// <summary>
    /// xUnit runs this before each test case. The server must be up first, because Url reads its
    /// port, and the cache must be replaced before a picture is requested, or the handler would
    /// miss the download.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await SessionServer.StartNewAsync();
        _scene = SessionScene.Offline();
        _scene.GameManager.CacheValue = new FileCache(Path.Combine(_scene.Platform.Cache, "pictures"), _http);
        _scene.GameManager.IsReleaseBuild = true;
        _scene.Host.Step();
    }

    /// <summary>
    /// Clients go before the server: the scene and the handler are disposed first, so they are
    /// finished with by the time the server shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        _scene.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private string Url(string file = "deck_951.png", string host = "127.0.0.1") => $"http://{host}:{_server.HttpPort}/deck_list/{file}";

    private FileCache Cache => _scene.GameManager.CacheValue!;

    [Fact]
    public void Views_asking_for_one_address_share_one_download_and_the_later_is_filled_first()
    {
        var first = new Picture();
        var second = new Picture();
        var order = new List<Picture>();
        // The two requests are made back to back, before WaitFor lets the first finish, so the
        // second joins the pending download. The boolean argument ends up in the picture's
        // FixedAspect.
        _scene.GameManager.FetchImage(Url(), first, false, (t, _) => order.Add(first));
        _scene.GameManager.FetchImage(Url(), second, true, (t, _) => order.Add(second));

        Assert.True(_scene.WaitFor(() => order.Count == 2));
        Assert.Equal(new[] { second, first }, order);
        // Both views hold the same texture object, not two decoded copies.
        Assert.Same(first.Texture, second.Texture);
        Assert.Equal((64, 64), (first.Texture!.Width, first.Texture.Height));
        Assert.True(second.FixedAspect);
        Assert.Single(_http.Requests);
        Assert.Empty(_scene.GameManager.TextureRequests);

        // The file sits in the cache folder under a hash of the address, and a later ask reads it from disk.
        var path = Cache.PathFor(Url());
        Assert.True(File.Exists(path));
        Assert.DoesNotContain("deck", Path.GetFileName(path));
        var third = new Picture();
        // The pending entry is gone by now, so this is a new request; the count staying at one
        // proves that it was answered from the cache folder.
        _scene.GameManager.FetchImage(Url(), third, false);
        Assert.True(_scene.WaitFor(() => third.Texture != null));
        Assert.Single(_http.Requests);
    }

    [Fact]
    public void A_failed_download_leaves_the_view_empty_reports_it_and_is_tried_afresh_later()
    {
        // The view starts with a texture, so the null check below shows that a failed download
        // clears the old picture.
        var view = new Picture(Texture.FromImage("old", new PixelImage(2, 2)));
        var results = new List<Texture?>();
        _scene.GameManager.FetchImage(Url("missing.png"), view, false, (t, _) => results.Add(t));

        Assert.True(_scene.WaitFor(() => results.Count == 1));
        Assert.Null(results[0]);
        Assert.Null(view.Texture);
        // A failed request must not stay in the pending table, or the next request for the address
        // could wait on a download that has already ended.
        Assert.Empty(_scene.GameManager.TextureRequests);

        _scene.GameManager.FetchImage(Url("missing.png"), view, false, (t, _) => results.Add(t));
        Assert.True(_scene.WaitFor(() => results.Count == 2));
        Assert.Equal(2, _http.Requests.Count);
    }

    [Fact]
    public void A_picture_whose_body_is_damaged_is_not_kept_and_the_next_ask_downloads_it_again()
    {
        var file = Path.Combine(_server.PicturesRoot, "deck_list", "broken.png");
        // A PNG signature takes 8 bytes and the header chunk 25, so the first 40 bytes end 7 bytes
        // into the chunk after them. A check of the file's opening bytes would pass; decoding
        // fails.
        var good = File.ReadAllBytes(Path.Combine(_server.PicturesRoot, "deck_list", "deck_951.png"));
        // The PNG signature and header stay; the picture data after them is cut short.
        File.WriteAllBytes(file, good[..40]);
        var results = new List<Texture?>();
        _scene.GameManager.FetchImage(Url("broken.png"), new Picture(), false, (t, _) => results.Add(t));
        Assert.True(_scene.WaitFor(() => results.Count == 1));
        Assert.Null(results[0]);
        // The damaged file must not remain in the cache, otherwise the next request would read it
        // from disk and never see the repaired picture.
        Assert.False(File.Exists(Cache.PathFor(Url("broken.png"))));

        File.WriteAllBytes(file, good);
        _scene.GameManager.FetchImage(Url("broken.png"), new Picture(), false, (t, _) => results.Add(t));
        Assert.True(_scene.WaitFor(() => results.Count == 2));
        Assert.NotNull(results[1]);
        // One request fetched the damaged body and one the good body, so the failure was not
        // remembered.
        Assert.Equal(2, _http.Requests.Count);
    }

    /// <summary>
    /// The first case is a real picture that exceeds a limit of 40 bytes. The second is well within
    /// 8 MiB but holds HTML, so its content is what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("deck_951.png", 40)]
    [InlineData("fake.png", 8 * 1024 * 1024)]
    public void Oversized_or_non_picture_downloads_are_refused_and_not_kept(string file, long limit)
    {
        File.WriteAllText(Path.Combine(_server.PicturesRoot, "deck_list", "fake.png"), "<html>not a picture</html>");
        // This cache has its own folder, so pictures stored by the scene's usual cache cannot
        // answer the request.
        var strict = new FileCache(Path.Combine(_scene.Platform.Cache, "strict"), _http) { MaxFileBytes = limit };
        _scene.GameManager.CacheValue = strict;
        var results = new List<Texture?>();
        _scene.GameManager.FetchImage(Url(file), new Picture(), false, (t, _) => results.Add(t));
        Assert.True(_scene.WaitFor(() => results.Count == 1));
        Assert.Null(results[0]);
        Assert.False(File.Exists(strict.PathFor(Url(file))));
    }

    /// <summary>
    /// In a release build the staging host is replaced by ReleaseLink before the request goes out.
    /// Otherwise the address stays as it is and the handler answers "not found", which still runs
    /// the callback.
    /// </summary>
    [Theory]
    [InlineData(true, "127.0.0.1")]
    [InlineData(false, "staging.fablorix.test")]
    public void Staging_addresses_move_to_the_release_host_only_in_a_release_build(bool release, string askedHost)
    {
        _scene.GameManager.StagingLink = "staging.fablorix.test";
        _scene.GameManager.ReleaseLink = "127.0.0.1";
        _scene.GameManager.IsReleaseBuild = release;
        var done = false;
        _scene.GameManager.FetchImage(Url(host: "staging.fablorix.test"), new Picture(), false, (_, _) => done = true);
        Assert.True(_scene.WaitFor(() => done));
        // The handler records the address before it answers, so the host is known even for the
        // request that fails.
        Assert.Equal(askedHost, Assert.Single(_http.Requests).Host);
    }

    [Fact]
    public void Two_tiles_asking_for_one_photo_both_show_it_and_the_profile_cache_keeps_one()
    {
        var a = new Picture();
        var b = new Picture();
        var results = new List<bool>();
        _scene.ProfileManager.SetImage(Url(), a, false, ok => results.Add(ok));
        _scene.ProfileManager.SetImage(Url(), b, false, ok => results.Add(ok));
        Assert.True(_scene.WaitFor(() => results.Count == 2));
        Assert.Equal(new[] { true, true }, results);
        Assert.NotNull(a.Texture);
        Assert.Same(a.Texture, b.Texture);
        // Two requests for the same address leave one entry in the profile cache, and the failed
        // photo below adds none, so the count stays at one.
        Assert.Single(_scene.ProfileManager.ProfileImages);

        var failed = new List<bool>();
        _scene.ProfileManager.SetImage(Url("nobody.png"), new Picture(), false, ok => failed.Add(ok));
        Assert.True(_scene.WaitFor(() => failed.Count == 1));
        Assert.False(failed[0]);
        Assert.Single(_scene.ProfileManager.ProfileImages);
    }

    [Fact]
    public void An_empty_address_does_nothing()
    {
        var view = new Picture(Texture.FromImage("kept", new PixelImage(2, 2)));
        _scene.GameManager.FetchImage("", view, false);
        // An empty address returns without clearing the view, unlike a failed download, which
        // removes the old picture.
        Assert.NotNull(view.Texture);
        Assert.Empty(_scene.GameManager.TextureRequests);
    }

    /// <summary>Counts the requests that really go out; an unresolvable host fails at once.</summary>
    private sealed class CountingHandler : DelegatingHandler
    {
        /// <summary>
        /// A DelegatingHandler needs an inner handler to pass requests on to; the sockets handler
        /// does the real network work.
        /// </summary>
        public CountingHandler() : base(new SocketsHttpHandler()) { }

        public List<Uri> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Requests can be sent from several threads at once, so adding to the list is done
            // under a lock.
            lock (Requests) Requests.Add(request.RequestUri!);
            // Only loopback is really asked; any other host answers "not found" without the network.
            if (request.RequestUri!.Host != "127.0.0.1")
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.NotFound));
            return base.SendAsync(request, ct);
        }
    }
}
