using System.Text.RegularExpressions;

namespace Game.Tests.Screens;

/// <summary>
/// What differs between the products is asked of the product object; a screen or layout that
/// asks which product runs (or compares the wire mode text) brings back the scattered switches.
/// </summary>
public partial class ProductReadsTests
{
    // The product's own rules may name their wire modes; ClientSetup picks the product from its flag.
    // The flags' last readers, still to move onto the product: where they live (GameSplitter), the
    // palette behind the Ui helpers and the analytics' product name.
    private static readonly string[] Allowed =
        ["ProductRules.cs", "ClientSetup.cs", "GameSplitter.cs", "Palette.cs", "AnalyticsEvents.cs"];

    [GeneratedRegex(@"Product\.Funniest\b|""(BLUFF|TCO)""|GameSplitter\.(IsFunniest|IsBluff|SpriteName|ChangeSmallHeader|SpriteSplitter|SetTitle)\b")]
    private static partial Regex AsksWhichProduct();

    [Fact]
    public void No_screen_asks_which_product_runs()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FabloRix.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var game = Path.Combine(dir.FullName, "src", "Game");
        var files = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => !Allowed.Contains(Path.GetFileName(f)))
            .ToList();
        Assert.True(files.Count > 50, "the Game sources were found");
        var offenders = files
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && AsksWhichProduct().IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(game, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }
}
