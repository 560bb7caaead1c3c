using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Framework.Storage;
using FabloRix.Game;

namespace Game.Tests.Game;

public class RecordTests
{
    [Fact]
    public void New_records_hold_their_defaults()
    {
        var game = new Game_Base();
        Assert.Equal((1, 10), (game.MinPlayers, game.MaxPlayers));
        var player = new ProfileInfo();
        Assert.Equal(-1, player.AvatarLoc);
        Assert.Null(player.AvatarMap);
        Assert.Equal(5, new GameLength().Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("{\"hat\": 2}")]
    [InlineData("[3]")]
    [InlineData("not json")]
    public void Avatar_configuration_that_is_not_a_filled_array_changes_nothing(string? text)
    {
        var player = new ProfileInfo { AvatarCfg = "[{\"hat\": 1}]" };
        player.AvatarCfg = text;
        Assert.Equal("[{\"hat\": 1}]", player.AvatarCfg);
        Assert.Equal(1, (int)player.AvatarMap!["hat"]!);
    }

    [Fact]
    public void Avatar_configuration_array_fills_the_map_from_its_first_element()
    {
        var player = new ProfileInfo { AvatarCfg = "[{\"hat\": 4, \"eyes\": \"big\"}, {\"hat\": 9}]" };
        Assert.Equal(4, (int)player.AvatarMap!["hat"]!);
        Assert.Equal("big", (string)player.AvatarMap["eyes"]!);
    }

    /// <summary>
    /// A marker and the semicolon after it become one blank together, and a marker at the end
    /// leaves a trailing blank.
    /// </summary>
    [Theory]
    [InlineData("Night*1;Owls*2", "Night Owls ")]
    [InlineData("Plain", "Plain")]
    [InlineData("A*2;B*1", "A B ")]
    [InlineData("Only*1", "Only ")]
    public void Title_markup_becomes_blanks(string title, string shown) =>
        Assert.Equal(shown, GameManager.RemoveTitleMarkup(title));
}

[Collection(FabloRix.Tests.Framework.PlatformCollection.Name)]
public class StoredRecordTests
{
    [Fact]
    public void Old_title_reads_empty_on_a_first_launch_and_keeps_what_is_written()
    {
        using var platform = new FabloRix.Tests.Framework.TempPlatform();
        static FabloRix.Framework.Storage.LocalStorage Store() => FabloRix.Framework.Storage.LocalStorage.GetLocalStorage(AnalyticsEvents.FabloRixName);
        var running = new RunningGame { Store = Store };
        Assert.Equal("", running.OldTitle);
        var store = Store();
        Assert.True(store.HasKey("OLD_TITLE"));
        running.OldTitle = "Night Owls";
        FabloRix.Framework.Storage.LocalStorage.ResetStores();
        Assert.Equal("Night Owls", new RunningGame { Store = Store }.OldTitle);
    }

    [Fact]
    public void A_game_length_is_selected_when_its_toggle_is_on()
    {
        var element = new Engine.Node("length");
        var toggle = element.Add(new Engine.Toggle(40, 40));
        var length = element.AddComponent(new GameLength { Value = 10 });
        Assert.False(length.IsSelected());
        toggle.IsOn = true;
        Assert.True(length.IsSelected());
    }
}
