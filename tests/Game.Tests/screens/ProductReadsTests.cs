using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Tests.Screens;

/// <summary>
/// What differs between the products is asked of the product object; a screen or layout that
/// asks which product runs (or compares the wire mode text) brings back the scattered switches.
/// </summary>
public partial class ProductReadsTests
{
    // The product's own rules may name their wire modes; ClientSetup picks the product from its flag.
    // The flag's last reader, still to move onto the product: the analytics' product name.
    private static readonly string[] Allowed = ["ProductRules.cs", "ClientSetup.cs", "AnalyticsEvents.cs"];

    // The wire modes, the product's flag, and the process-wide product statics that are gone
    // (the running palette, the Ui helpers' colours, the flags and art helpers of GameSplitter).
    [GeneratedRegex(@"Product\.Funniest\b|""(BLUFF|TCO)""|Palette\.Current\b|\bUi\.P\b|GameSplitter\.(IsFunniest|IsBluff|SpriteName|ChangeSmallHeader|SpriteSplitter|SetTitle)\b")]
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

    [Fact]
    public void No_static_holds_a_product_that_could_change()
    {
        // Colours and building blocks come from the product a client was started with; a static
        // that can change (or a computed one) would be one process-wide product again.
        var looks = new[] { typeof(FabloRix.Shell.Palette), typeof(FabloRix.Shell.UiKit), typeof(FabloRix.ProductRules) };
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var offenders = typeof(FabloRix.ProductRules).Assembly.GetTypes()
            .SelectMany(t => t.GetProperties(statics).Where(p => looks.Contains(p.PropertyType)).Select(p => $"{t.Name}.{p.Name} (property)")
                .Concat(t.GetFields(statics).Where(f => looks.Contains(f.FieldType) && !f.IsInitOnly).Select(f => $"{t.Name}.{f.Name} (field)")))
            .ToList();
        Assert.Empty(offenders);
        // The fixed tables stay, one per product.
        Assert.Same(FabloRix.Shell.Palette.Fablo, FabloRix.ProductRules.FabloRix.Palette);
        Assert.Same(FabloRix.Shell.Palette.Verro, FabloRix.ProductRules.VerroSnagu.Palette);
    }
}
