/*
 * Checks the configs built on shipped or test-written documents: onboarding pages, file details,
 * the game map and layer collisions, along with platform constants and avatar addresses. Small
 * nested subclasses clear the shared instances, so that a test loads from its own TempPlatform.
 * Onboarding tests plant their document in the cache folder, where it wins over the shipped one,
 * while the odd layer documents go into a private resource folder. Ignored layer pairs are static
 * state too, so tests reset the pairs they touch.
 */
using Engine;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;
using FabloRix.Screens.Lobby;

namespace FabloRix.Tests.Framework;

[Collection(PlatformCollection.Name)]
public class ContentConfigTests
{
    /// <summary>
    /// InstanceValue is a static inherited from the base, so clearing it through this subclass
    /// clears what PageInfoConfig.Instance returns. Files and Map work in the same way.
    /// </summary>
    private sealed class Pages : PageInfoConfig
    {
        public static void Forget() => InstanceValue = null;
    }

    private sealed class Files : FileDetailsManager
    {
        public static void Forget() => InstanceValue = null;
    }

    private sealed class Map : GameMapManager
    {
        public static void Forget() => InstanceValue = null;
    }

    [Fact]
    public void The_shipped_documents_load_and_answer_lookups()
    {
        using var p = new TempPlatform();
        Files.Forget();
        Map.Forget();
        Pages.Forget();

        Assert.Equal("Tarvix/jsons/filedetails", FileDetailsManager.Instance.ResourceName);
        Assert.Equal("json", FileDetailsManager.GetFileDetails("fablo_decks")!.FileType);
        // File ids are matched with case, so the upper-case form finds nothing.
        Assert.Null(FileDetailsManager.GetFileDetails("FABLO_DECKS"));

        Assert.Equal(["fablorix", "verrosnagu"], GameMapManager.GetSubGames("tarvix").Select(g => g.SubGameId));
        Assert.Empty(GameMapManager.GetSubGames("nothing"));
        Assert.Equal("fablorix", GameMapManager.GetParentGameForSub("BLUFF")!.Id);
        Assert.Null(GameMapManager.GetParentGameForSub("nothing"));

        var pages = PageInfoConfig.AllPages!;
        Assert.True(pages.Count >= 3);
        // Compares the sort values with a sorted copy of themselves, so the check holds whatever
        // pages the document lists.
        Assert.Equal(pages.Select(x => x.SortOrder).Order(), pages.Select(x => x.SortOrder));
        Assert.All(pages, page =>
        {
            Assert.False(string.IsNullOrEmpty(page.Header));
            Assert.False(string.IsNullOrEmpty(page.Desc));
            // White is what a page gets when its colour cannot be read, so this shows that each
            // shipped colour parses.
            Assert.NotEqual(Color.White, page.BGColor);
        });
    }

    [Fact]
    public void Onboarding_pages_come_out_in_sort_order()
    {
        using var p = new TempPlatform();
        Pages.Forget();
        // The page with sort 2 is written first, so the order can only come from sorting. "00FF00"
        // parses to pure green, while "zz" is no colour and falls back to white.
        p.Write("cache/Tarvix/jsons/onboarding",
            "{\"onboarding\":[{\"h\":\"second\",\"sort\":2,\"c\":\"zz\"},{\"h\":\"first\",\"sort\":1,\"c\":\"00FF00\"}]}");
        // The planted pages would stay in the shared instance after a failed assertion, so it is
        // cleared in finally.
        try
        {
            var pages = PageInfoConfig.AllPages!;
            Assert.Equal(["first", "second"], pages.Select(x => x.Header));
            Assert.Equal(new Color(0, 255, 0), pages[0].BGColor);
            Assert.Equal(Color.White, pages[1].BGColor);
        }
        finally
        {
            Pages.Forget();
        }
    }

    [Fact]
    public void An_onboarding_document_without_pages_fails_to_sort()
    {
        using var p = new TempPlatform();
        Pages.Forget();
        p.Write("cache/Tarvix/jsons/onboarding", "{\"pages\":[]}");
        try
        {
            // The document has no "onboarding" array, so there is no item list, and sorting it
            // during the load throws.
            Assert.Throws<NullReferenceException>(() => PageInfoConfig.Instance);
        }
        finally
        {
            Pages.Forget();
        }
    }

    [Fact]
    public void Layer_collisions_of_a_shipped_game_switch_pairs_off()
    {
        using var p = new TempPlatform();
        // Turns the pair off first, so that the check below can only succeed because the load
        // switched it on.
        CollisionLayers.IgnoreLayerCollision2D(5, 0, false);
        var manager = new LayerCollisionManager();
        manager.LoadLayerCollisonConfig("Fablo Rix");
        Assert.True(CollisionLayers.GetIgnoreLayerCollision2D(CollisionLayers.NameToLayer("Default"), CollisionLayers.NameToLayer("UI")));
        var config = manager.CollisionConfig!;
        Assert.Equal("Fablo Rix", config.Game);
        Assert.True(config.LayerMapping!.Length > 0);
    }

    [Fact]
    public void Layer_collision_documents_that_are_missing_or_odd()
    {
        using var p = new TempPlatform(ownResources: true);
        var manager = new LayerCollisionManager();

        // A null or empty name, a game without a document and a document without "lcoll" are all
        // passed over without an exception, and CollisionConfig stays null.
        manager.LoadLayerCollisonConfig(null);
        manager.LoadLayerCollisonConfig("");
        manager.LoadLayerCollisonConfig("No Such Game");
        WriteLayers("Empty", "{}");
        manager.LoadLayerCollisonConfig("Empty");
        Assert.Null(manager.CollisionConfig);

        WriteLayers("Odd", "{\"lcoll\":{\"layer1\":\"UI\"}}");
        // "lcoll" is an object here, not an array, and no earlier load has left mappings to apply,
        // so this throws. Once "Unknown" has loaded, the same document no longer does.
        Assert.Throws<NullReferenceException>(() => manager.LoadLayerCollisonConfig("Odd"));

        // The name "Nope" resolves to MissingLayer and "UI" to 5, and the pair is still applied.
        // It lands in the 2D table although is2d is false.
        WriteLayers("Unknown", "{\"lcoll\":[{\"layer1\":\"Nope\",\"layer2\":\"UI\",\"is2d\":false}]}");
        manager.LoadLayerCollisonConfig("Unknown");
        Assert.True(CollisionLayers.GetIgnoreLayerCollision2D(CollisionLayers.MissingLayer, 5));

        // A document whose "lcoll" is no array applies the previous mappings again.
        CollisionLayers.IgnoreLayerCollision2D(CollisionLayers.MissingLayer, 5, false);
        manager.LoadLayerCollisonConfig("Odd");
        Assert.Equal("Unknown", manager.CollisionConfig!.Game);
        Assert.True(CollisionLayers.GetIgnoreLayerCollision2D(CollisionLayers.MissingLayer, 5));
        // Undoes the pair, because it would otherwise stay set for later tests.
        CollisionLayers.IgnoreLayerCollision2D(CollisionLayers.MissingLayer, 5, false);
    }

    [Fact]
    public void Platform_constants_and_settings()
    {
        using var p = new TempPlatform();
        Assert.Equal("Tarvix", TXConstants.PlatformAppName);
        Assert.Equal(GameSplitter.PlatformPackageId, TXConstants.BundleIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", TXConstants.AmplitudeApiKey);
        Assert.Matches("^[0-9]{15}$", TXConstants.FacebookAppId);
        Assert.Equal(36, TXConstants.OnesignalAppid.Length);
        Assert.Equal(31, ROTSecuredLocalStorage.DefaultSalt.Length);
        Assert.All(ROTSecuredLocalStorage.DefaultSalt, c => Assert.InRange(c, '!', '~'));
        Assert.Empty(LocalStorageKeys.ImportantKeys);

        Assert.Equal("https://graph.facebook.com/42/picture?type=square&width=100&height=100", Util.GetFBAvatarURL("42"));
        // The setting replaces the built-in address format. The id is escaped before it fills {0},
        // so the slash in "a/b" becomes %2F and cannot split the path.
        Settings.Set("FB_AVATAR_URL_FORMAT", "https://pics.example/{0}.png");
        Assert.Equal("https://pics.example/a%2Fb.png", Util.GetFBAvatarURL("a/b"));
    }

    /// <summary>
    /// Call it only while a TempPlatform with its own resources is active, since Util.ResourcePath
    /// decides where the document lands.
    /// </summary>
    private static void WriteLayers(string game, string json)
    {
        var path = Util.ResourcePath(game + "/layercollision");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
