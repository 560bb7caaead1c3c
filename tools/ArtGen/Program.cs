using ArtGen;

// Regenerates every shipped picture and sound from code. Run from anywhere inside the repository:
//   dotnet run --project tools/ArtGen            (everything)
//   dotnet run --project tools/ArtGen -- decks   (one group: decks, questions, avatars, sounds)
//   dotnet run --project tools/ArtGen -- decks --decks DIR --out DIR   (deck pictures of other deck files, into another folder)
//   dotnet run --project tools/ArtGen -- sheet [--out DIR]              (contact sheets of the shipped pictures, or of DIR's)
var root = Repo.FindRoot();
string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
}
var deckFolder = Option("--decks");
var outFolder = Option("--out");
var words = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))).ToList();
var groups = words.Count > 0 ? words.Select(a => a.ToLowerInvariant()).ToHashSet() : ["decks", "questions", "avatars", "sounds"];
Console.WriteLine($"Repository: {root}");

if (groups.Contains("decks")) DeckArt.Generate(root, deckFolder, outFolder);
if (groups.Contains("questions")) QuestionArt.Generate(root);
if (groups.Contains("avatars")) Avatars.Generate(root);
if (groups.Contains("sounds")) Sounds.Generate(root);
if (groups.Contains("sheet"))
{
    // Review aid only: contact sheets go to the temp folder, never into the repository.
    var pics = outFolder ?? Path.Combine(root, "src/Server/Content/pictures");
    var tmp = outFolder ?? Path.GetTempPath();
    Sheet.Make(Path.Combine(pics, "deck_list"), Path.Combine(tmp, "sheet_list.png"), 4, 0.5f);
    Sheet.Make(Path.Combine(pics, "deck_art"), Path.Combine(tmp, "sheet_art.png"), 4, 0.4f);
    Sheet.Make(Path.Combine(pics, "deck_start"), Path.Combine(tmp, "sheet_start.png"), 4, 0.45f);
    Sheet.Make(Path.Combine(pics, "questions"), Path.Combine(tmp, "sheet_questions.png"), 3, 0.5f);
    Sheet.Make(Path.Combine(root, "src/Game/Resources/Sprites/avatars"), Path.Combine(tmp, "sheet_avatars.png"), 5, 0.6f);
    Gfx.LoadFonts(root);
    SoundSheet.Make(Path.Combine(root, "src/Game/Resources/Sounds"), Path.Combine(tmp, "sheet_sounds.png"));
    Console.WriteLine($"Contact sheets in {tmp}");
}
Console.WriteLine("Done.");
