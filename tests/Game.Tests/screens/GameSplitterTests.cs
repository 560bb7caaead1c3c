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
    [InlineData(false, "top_background_small", "question_ctn", "FABLO", "RIX")]
    public void The_helpers_switch_art_and_titles_by_product(bool funniest, string header, string card, string t1, string t2)
    {
        using var kit = new ScreenKit(funniest);
        var headerSprite = new Sprite("x");
        GameSplitter.ChangeSmallHeader(headerSprite);
        Assert.Equal(header, headerSprite.SpriteName);
        var cardSprite = new Sprite("question_ctn");
        GameSplitter.SpriteSplitter(cardSprite);
        Assert.Equal(card, cardSprite.SpriteName);
        var (a, b) = (new Label("VERRO"), new Label("SNAGU"));
        GameSplitter.SetTitle(a, b);
        Assert.Equal((t1, t2), (a.Text, b.Text));
        // Every name the helpers produce is art that ships with the game.
        Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + header));
        Assert.True(kit.Host.Resources.HasSprite(ShellSprites.Folder + card));
    }

    [Fact]
    public void Opening_a_product_asks_for_its_scene_and_then_sets_the_flags()
    {
        var asked = new List<(string Scene, bool FunniestAtCall)>();
        var ctx = new ClientContext(new ClientSetup { LoadScene = name => asked.Add((name, GameSplitter.IsFunniest)) });
        var splitter = new GameSplitter(ctx);
        GameSplitter.SetProduct(true);
        splitter.OpenFablo();
        Assert.True(GameSplitter.IsBluff && !GameSplitter.IsFunniest);
        splitter.OpenVerro();
        Assert.True(GameSplitter.IsFunniest && !GameSplitter.IsBluff);
        Assert.Equal([("FabloRix", true), ("VerroSnagu", false)], asked);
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
        ShellSprites.Register(kit.Host.Resources);
        Assert.False(kit.Host.Resources.GetSprite("top_background_small").IsPlaceholder);
        Assert.Equal(720, kit.Host.Resources.GetSprite("top_background_small").Width);
    }
}
