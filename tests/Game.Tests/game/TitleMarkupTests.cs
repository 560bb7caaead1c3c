using ServerTitles = Server.Content.TitleMarkup;
using Titles = FabloRix.Game.TitleMarkup;
using FabloRix.Game;

namespace Game.Tests.Game;

using TitleMarkup = global::Server.Content.TitleMarkup;

/// <summary>The client and the server read deck-title markup by one rule (docs/content.md).</summary>
public class TitleMarkupTests
{
    /// <summary>
    /// Strip keeps the blanks around a marker, so "Fun *1; and games*2" gets three in a row,
    /// whereas Lines trims both halves.
    /// </summary>
    [Theory]
    [InlineData("Plain", "Plain", "Plain", "", 100, 100)]
    [InlineData("Main*1;Sub*2", "Main Sub ", "Main", "Sub", 80, 60)]
    [InlineData("Main*2;Sub*1", "Main Sub ", "Main", "Sub", 60, 80)]
    [InlineData("Big*2", "Big ", "Big", "", 60, 100)]
    [InlineData("Only*1;", "Only ", "Only", "", 80, 100)]
    [InlineData("Fun *1; and games*2", "Fun   and games ", "Fun", "and games", 80, 60)]
    [InlineData("", "", "", "", 100, 100)]
    public void Client_and_server_agree_on_every_title(string title, string plain, string main, string sub, int mainSize, int subSize)
    {
        Assert.Equal(plain, Titles.Strip(title));
        Assert.Equal(plain, ServerTitles.Strip(title));
        Assert.Equal((main, sub), Titles.Lines(title));
        // A part without a marker has size 100, and so does a missing second part.
        var parts = title.Split(';', 2);
        Assert.Equal(mainSize, Titles.Part(parts[0]).Size);
        Assert.Equal(subSize, parts.Length > 1 ? Titles.Part(parts[1]).Size : 100);
    }

    [Theory]
    [InlineData("Wild Things*1;Odd animal facts*2", "Wild Things: Odd animal facts")]
    [InlineData("Plain", "Plain")]
    [InlineData("Only*1;", "Only")]
    [InlineData(null, "")]
    public void One_line_keeps_the_two_parts_apart(string? title, string line)
    {
        Assert.Equal(line, Titles.OneLine(title));
        Assert.Equal(line.Replace(": ", "\n"), Titles.TwoLines(title));
        // The server's plain title names the same deck as the client's reading of the marked one.
        if (title != null) Assert.True(Titles.SamePlain(ServerTitles.Strip(title), Titles.Strip(title).Trim() + " "));
    }

    [Theory]
    [InlineData("Main*1", "Main", 80)]
    [InlineData(" Sub line *2", "Sub line", 60)]
    [InlineData("Zero*0", "Zero", 100)]
    [InlineData("Tiny*9", "Tiny", 20)]
    [InlineData("Plain", "Plain", null)]
    [InlineData("Star*x", null, null)]
    [InlineData("Two*12", null, null)]
    [InlineData("*", null, null)]
    public void A_part_is_read_with_its_end_mark_and_a_broken_mark_is_told_apart(string part, string? text, int? size)
    {
        var read = Titles.Read(part);
        Assert.Equal(text, read?.Text);
        Assert.Equal(size, read?.Size);
        // Deck views draw a broken part as written, at the default size.
        Assert.Equal(text ?? part.Trim(), Titles.Part(part).Text);
    }

    [Theory]
    [InlineData("Main;Sub")]
    [InlineData("Main;*2Sub")]
    [InlineData("*1Main;Sub")]
    public void A_deck_file_title_is_normalised_so_the_plain_title_has_no_line_split(string written)
    {
        // "Main;Sub" has no markers, so its semicolon would survive Strip. After normalising it
        // does not, and markers written in front of the text are accepted too.
        var normal = ServerTitles.Normalize(written);
        Assert.DoesNotContain(";", Titles.Strip(normal));
        Assert.Equal(("Main", "Sub"), Titles.Lines(normal));
    }
}
