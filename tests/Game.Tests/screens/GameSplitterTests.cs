/*
 * Pins down what sets the two products apart: the art names, the brand words and the scene each
 * one asks the app to load. The art checks look names up in the resources of a ScreenKit host, so
 * a name without a shipped sprite fails here. The scene check builds no screens; a ClientContext
 * whose LoadScene callback records names is enough.
 */
using Engine;
using FabloRix;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using Game.Tests.Shell;

namespace Game.Tests.Screens;

[Collection(PlatformCollection.Name)]
public class GameSplitterTests
{
    [Theory]
    [InlineData(true, "top_background_small_funniest", "question_ctn_funniest", "VERRO", "SNAGU")]
    [InlineData(false, "top_background_small", "question_ctn", "FABLO", "RIX!")]
    public void The_product_picks_its_art_and_titles(bool funniest, string header, string card, string t1, string t2)
    {
        using var kit = new ScreenKit(funniest);
        var product = kit.Context.Product;
        Assert.Equal(header, product.SmallHeader);
        Assert.Equal(card, product.Sprite("question_ctn"));
        // The labels start out with the funniest words, so the false case passes only if
        // BrandTitles rewrites them to FABLO and RIX!.
        var (a, b) = (new Label("VERRO"), new Label("SNAGU"));
        product.BrandTitles(a, b);
        Assert.Equal((t1, t2), (a.Text, b.Text));
        Assert.Equal((t1, t2), product.TitleWords);
        // Every name the product gives is art that ships with the game.
        Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + header));
        Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + card));
    }

    [Fact]
    public void Opening_a_product_asks_the_app_for_its_scene()
    {
        var asked = new List<string>();
        var ctx = new ClientContext(new ClientSetup { LoadScene = asked.Add });
        var splitter = new GameSplitter(ctx);
        splitter.OpenFablo();
        splitter.OpenVerro();
        Assert.Equal(["FabloRix", "VerroSnagu"], asked);
        // The literals above fix the scene names themselves; this line ties the same two names, in
        // call order, to the product rules.
        Assert.Equal([ProductRules.FabloRix.SceneName, ProductRules.VerroSnagu.SceneName], asked);
    }

    [Fact]
    public void Every_named_sprite_the_screens_use_ships_for_both_products()
    {
        using var kit = new ScreenKit();
        foreach (var name in new[] { "top_background_small", "top_background", "question_ctn", "start_ctn", "logo_emblem" })
        {
            Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + name), name);
            Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + name + "_funniest"), name + "_funniest");
        }
        for (var i = 1; i <= 3; i++) Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + "slider_" + i));
        // GetSprite is given the bare name, without the shell folder, so the sprites are
        // registered first.
        ShellSprites.Register(kit.Host.Resources);
        Assert.False(kit.Host.Resources.GetSprite("top_background_small").IsPlaceholder);
        Assert.Equal(720, kit.Host.Resources.GetSprite("top_background_small").Width);
    }
}
