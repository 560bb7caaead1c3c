/*
 * Reads the arguments in one pass, settles the two folders, then either prints the deck table or
 * has DeckRules check the deck folder. Filtering comes after the check, so --rule and --no-counts
 * change the report and the exit code, not the check itself. The exit code is 0 for help, a table
 * or no violations left, 1 for violations and 2 for a missing deck folder.
 */
using DeckCheck;

// Prints every broken deck rule with its file and item id; exits 1 when there is any.
//   dotnet run --project tools/DeckCheck [-- DECK_FOLDER [PICTURE_FOLDER]] [--rule NAME]... [--no-counts] [--table]
var positional = new List<string>();
var only = new HashSet<string>();
var noCounts = false;
var table = false;
for (var i = 0; i < args.Length; i++)
{
    // The ++i consumes the rule name, so the loop does not take it for a folder. Repeated options
    // add up in the set.
    if (args[i] == "--rule" && i + 1 < args.Length) only.Add(args[++i]);
    else if (args[i] == "--no-counts") noCounts = true;
    else if (args[i] == "--table") table = true;
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("DeckCheck [DECK_FOLDER [PICTURE_FOLDER]] [--rule NAME]... [--no-counts] [--table]");
        Console.WriteLine("  --table   print the deck table of docs/content.md (ids, files, titles, item counts) instead");
        Console.WriteLine("Rules: load header ids item truth source deck-size product-size openings near-duplicate pictures");
        return 0;
    }
    else positional.Add(args[i]);
}
var root = Repo();
var decks = positional.Count > 0 ? positional[0] : Path.Combine(root, "src", "Server", "Content", "decks");
var pictures = positional.Count > 1 ? positional[1] : Path.Combine(root, "src", "Server", "Content", "pictures");
if (!Directory.Exists(decks))
{
    Console.Error.WriteLine($"no deck folder {decks}");
    return 2;
}
if (table)
{
    Console.Write(DeckRules.Table(decks));
    return 0;
}
// Unlike a missing deck folder, a missing picture folder does not end the run: the check gets null
// instead.
var found = DeckRules.CheckFolder(decks, Directory.Exists(pictures) ? pictures : null)
    .Where(v => (only.Count == 0 || only.Contains(v.Rule)) && !(noCounts && DeckRules.CountRules.Contains(v.Rule)))
    .ToList();
foreach (var v in found.OrderBy(v => v.File, StringComparer.Ordinal).ThenBy(v => v.Id)) Console.WriteLine(v);
Console.WriteLine(found.Count == 0 ? "all deck rules hold" : $"{found.Count} violations: "
    + string.Join(", ", found.GroupBy(v => v.Rule).Select(g => $"{g.Key} {g.Count()}")));
return found.Count == 0 ? 0 : 1;

static string Repo()
{
    // Climbs from the program's own folder, so the default folders do not depend on where the
    // command is started.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "FabloRix.sln"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
