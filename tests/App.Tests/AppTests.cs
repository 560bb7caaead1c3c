/*
 * Tests the app's start-up options, its folders and log, and the shell that switches between
 * splash, product and gallery scenes. The scene tests build an `AppShell` on a `HeadlessHost`,
 * advance the host's own clock with `RunFor`, send taps, back keys or wheel turns, then look at
 * the scene that results. The folder tests point the process-wide `Platform` paths at a temporary
 * directory, so `ConfigureFolders` has to come before anything that reads them.
 */
using Engine;
using FabloRix;

namespace App.Tests;

/// <summary>
/// `DisableParallelization` keeps tests that name this collection from running beside others. A
/// test class that changes `Platform` paths has to join it by this exact string.
/// </summary>
[CollectionDefinition("AppStatics", DisableParallelization = true)]
public class AppStaticsCollection
{
}

// The scene hook and the platform folders are process-wide.
[Collection("AppStatics")]
public class AppTests
{
    /// <summary>
    /// A null `error` means the line must parse, and the middle columns are then compared. With an
    /// error given, those columns are ignored. A bare `--after` value is expected to default to
    /// 1.0, as the empty line shows.
    /// </summary>
    [Theory]
    [InlineData("", null, null, 1.0, false, null)]
    [InlineData("--product bluff", "Bluff", null, 1.0, false, null)]
    [InlineData("--product FUNNIEST --gallery", "Funniest", null, 1.0, true, null)]
    [InlineData("--screenshot out.png --after 2.5 --data-dir /tmp/p1", null, "out.png", 2.5, false, null)]
    [InlineData("--product chess", null, null, 1.0, false, "--product needs")]
    [InlineData("--after -1", null, null, 1.0, false, "--after needs")]
    [InlineData("--screenshot", null, null, 1.0, false, "--screenshot needs")]
    [InlineData("--fullscreen", null, null, 1.0, false, "Unknown option")]
    [InlineData("--tour /tmp/shots", null, null, 1.0, false, "--tour needs --product")]
    [InlineData("--round-tour /tmp/shots", null, null, 1.0, false, "--round-tour needs --product")]
    [InlineData("--product bluff --round-tour", null, null, 1.0, false, "--round-tour needs a folder")]
    public void Options_parse(string line, string? product, string? shot, double after, bool gallery, string? error)
    {
        // Dropping empty entries turns "" into no arguments at all, not one empty argument.
        // Splitting on spaces also means that no value in the cases can contain one.
        var o = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var err);
        if (error != null)
        {
            // Only the start of the message is fixed, so its ending can be reworded freely.
            Assert.StartsWith(error, err);
            return;
        }
        Assert.Null(err);
        Assert.Equal(product, o.Product?.ToString());
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(after, o.ScreenshotAfter);
        Assert.Equal(gallery, o.Gallery);
    }

    [Fact]
    public void Log_file_takes_a_line_with_half_an_emoji()
    {
        var root = Directory.CreateTempSubdirectory("app-log-").FullName;
        try
        {
            AppSetup.ConfigureFolders(root);
            AppSetup.AddLogSinks();
            Log.Debug("name 'Zo\uD83C' and after");
            var text = File.ReadAllText(Path.Combine(Platform.PersistentDataPath!, "logs", "app.log"));
            Assert.Contains("name 'Zo\uFFFD' and after", text);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Data_dir_separates_players_and_keeps_their_device_id()
    {
        var root = Directory.CreateTempSubdirectory("app-data-").FullName;
        try
        {
            AppSetup.ConfigureFolders(Path.Combine(root, "a"));
            Assert.Equal(Path.Combine(root, "a", "persistent"), Platform.PersistentDataPath);
            Assert.Equal(Path.Combine(root, "a", "cache"), Platform.TemporaryCachePath);
            Assert.True(Directory.Exists(Platform.TemporaryCachePath));
            var idA = Platform.DeviceUniqueIdentifier;
            // Going to b and back to a shows that the id follows the folder: one kept for the
            // whole process would make `idA` equal `idB`, and one made anew per call would differ
            // on the return.
            AppSetup.ConfigureFolders(Path.Combine(root, "b"));
            var idB = Platform.DeviceUniqueIdentifier;
            AppSetup.ConfigureFolders(Path.Combine(root, "a"));
            Assert.Equal(idA, Platform.DeviceUniqueIdentifier);
            Assert.NotEqual(idA, idB);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Splash_card_opens_its_product_and_sets_it_up()
    {
        using var host = new HeadlessHost();
        var shell = new AppShell(host);
        shell.ShowSplash();
        host.RunFor(1.5); // cards slide in

        host.Tap(shell.Scene!.Find("card_bluff")!);
        Assert.Equal(Product.Bluff, shell.Product);
        // `Setup` must change along with the scene: Bluff goes with `ProductRules.FabloRix` here,
        // and Funniest with `ProductRules.VerroSnagu` below.
        Assert.Same(ProductRules.FabloRix, shell.Setup.Product);
        Assert.Equal("Fablo Rix", shell.Scene!.Find<Label>("title")!.Text);
        Assert.Equal(Products.BluffPalette.Letterbox, host.BackgroundColor);

        host.RunFor(0.5);
        host.Tap(shell.Scene.Find("back_btn")!);
        Assert.Null(shell.Product);
        host.RunFor(1.5);
        host.Tap(shell.Scene!.Find("card_funniest")!);
        Assert.Same(ProductRules.VerroSnagu, shell.Setup.Product);
        Assert.Equal("Verro Snagu", shell.Scene!.Find<Label>("title")!.Text);

        host.Back();
        Assert.Equal("splash", shell.Scene!.Name);
        host.Back(); // the first screen ignores the back key
        Assert.Equal("splash", shell.Scene!.Name);
    }

    [Fact]
    public void Product_scene_comes_from_the_game_hook_when_one_is_set()
    {
        using var host = new HeadlessHost();
        var shell = new AppShell(host);
        shell.ProductSceneFactory = (p, h) => new Node("game_" + Products.Key(p));
        shell.LoadProduct(Product.Funniest);
        Assert.Equal("game_funniest", shell.Scene!.Name);
        // The factory returns a node without a parent, so it is the shell that attaches it to the
        // host's root.
        Assert.Same(host.Root, shell.Scene.Parent);

        shell.ProductSceneFactory = (_, _) => throw new InvalidOperationException("broken");
        shell.LoadProduct(Product.Bluff);
        Assert.Equal("product_bluff", shell.Scene!.Name); // a failing game scene falls back, the app keeps running
    }

    [Fact]
    public void Gallery_builds_and_runs_headless()
    {
        using var host = new HeadlessHost();
        var shell = new AppShell(host);
        shell.ShowGallery();
        host.RunFor(8);
        // `Single` also fails the test when the gallery has no scroll view or more than one.
        var scroll = shell.Scene!.Descendants().OfType<ScrollView>().Single();
        Assert.True(scroll.MaxScroll > 1000);
        // Negative notches scroll towards the end of the list, raising the offset. The check above
        // makes sure there is room to move.
        host.Wheel(scroll.WorldPosition, -5);
        Assert.True(scroll.ScrollOffset > 0);
    }
}
