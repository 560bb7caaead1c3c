/*
 * Checks a folder of deck JSON files against the content rules and returns the breaches as a list
 * instead of stopping at the first. CheckFolder reads each file twice: DeckCatalog.ParseDeck shows
 * whether the loader accepts it, then ReadRaw keeps the fields as written. The raw decks go
 * through Check, which runs the deck and item rules first and then groups the decks by type for
 * the product-wide ones. CheckPictures follows when a picture folder is given. The checks hold no
 * shared state beyond the violation list they are handed. Table stands apart and summarises the
 * decks as the loader parsed them.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Server.Content;

namespace DeckCheck;

/// <summary>One broken rule: the file, the item (0 for the deck or the product), the rule's name and what is wrong.</summary>
public sealed record Violation(string File, int Id, string Rule, string Message)
{
    /// <summary>
    /// Id 0 can mark "no item" because CheckItem rejects 0 as an item id. The two forms look like
    /// "bluff_x.json: [header] no description" and "bluff_x.json #10107: [item] empty text".
    /// </summary>
    public override string ToString() => Id == 0 ? $"{File}: [{Rule}] {Message}" : $"{File} #{Id}: [{Rule}] {Message}";
}

/// <summary>
/// The rules the shipped decks keep (docs/content.md): the size of each product, the levels of each
/// deck, every item's fields, and variety and overlap across a product. Read from the raw files, so a
/// fault the loader would quietly mend (a decoy equal to the answer) is still reported.
/// </summary>
public static partial class DeckRules
{
    // Rule names, so a test can ask about one rule and the tool can group its report.
    public const string Load = "load", Header = "header", Ids = "ids", ItemRule = "item", Truth = "truth", Source = "source",
        DeckSize = "deck-size", ProductSize = "product-size", Openings = "openings", NearDuplicate = "near-duplicate", Pictures = "pictures";

    /// <summary>The rules about numbers of decks and items; the rest hold for any set of decks.</summary>
    public static readonly IReadOnlySet<string> CountRules = new HashSet<string> { DeckSize, ProductSize };

    /// <summary>
    /// NormalDeckItems is the sum of the three minimums below it, 32 + 7 + 4 = 43, so change them
    /// together. With 22 normal and 2 adults' decks at minimum size a product has 22 * 43 + 2 * 42
    /// = 1030 items, just over MinItems.
    /// </summary>
    public const int MinDecks = 24, MinItems = 1000, NormalDeckItems = 43, NormalDeckFamily = 32, NormalDeckCheeky = 7,
        NormalDeckAdults = 4, AdultDeckItems = 42, AdultDecksPerProduct = 2, MinBots = 6;
    /// <summary>
    /// Fractions of 1; a share exactly on a limit passes. The deck minimums alone don't secure
    /// these: 22 normal decks with 7 cheeky items each give 154 of 1030, just under 15%, so some
    /// decks need more.
    /// </summary>
    public const double MinCheekyShare = 0.15, MinAdultShare = 0.10, AdultDeckShare = 0.60, MaxOpeningShare = 0.10, MaxWorstShare = 0.10;

    /// <summary>Two items whose content words overlap this much (Jaccard) are about the same thing.</summary>
    public const double NearDuplicateJaccard = 0.6;

    /// <summary>... and share at least this many of them (one shared word in a five-word prompt is a theme, not a copy).</summary>
    public const int NearDuplicateMinShared = 2;

    /// <summary>
    /// An item as written in the file. Missing values stay visible to the rules: Text and Answer
    /// become "", Adult becomes -1, and Image and Source become null.
    /// </summary>
    public sealed record Item(int Id, string Text, string Answer, string[] Accept, string[] Decoys, int Adult, string? Image, string? Source);

    /// <summary>
    /// Type is the raw string from the file and the key by which Check groups decks into products.
    /// </summary>
    public sealed record DeckFile(string File, int Id, string Type, string Picture, Item[] Items);

    /// <summary>Checks every *.json of <paramref name="deckFolder"/>; <paramref name="pictureFolder"/> null skips the picture rule.</summary>
    public static List<Violation> CheckFolder(string deckFolder, string? pictureFolder)
    {
        var found = new List<Violation>();
        var decks = new List<DeckFile>();
        var parsed = new List<Deck>();
        // The duplicate rules blame the later item and name the earlier one, so a fixed ordinal
        // order keeps the report the same whatever order the file system lists files in.
        foreach (var path in Directory.GetFiles(deckFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var json = File.ReadAllText(path);
            try
            {
                // Comes before ReadRaw, which throws on a missing id or question list. A file the
                // loader rejects is reported here and goes no further.
                parsed.Add(DeckCatalog.ParseDeck(json, file));
            }
            catch (ContentException e)
            {
                found.Add(new Violation(file, 0, Load, e.Message));
                // The rejected deck is left out of both lists, so it doesn't count towards its
                // product either, and one bad file can bring product-size violations with it.
                continue;
            }
            if (ReadRaw(json, file, found) is { } deck) decks.Add(deck);
        }
        try
        {
            // Built only to see whether the constructor accepts the decks together. A failure here
            // is reported against the folder, since it can't be pinned on one file.
            _ = new DeckCatalog(parsed);
        }
        catch (ContentException e)
        {
            found.Add(new Violation(deckFolder, 0, Load, e.Message));
        }
        found.AddRange(Check(decks));
        if (pictureFolder != null) found.AddRange(CheckPictures(decks, pictureFolder));
        return found;
    }

    /// <summary>
    /// Reports header and id faults straight into found and still returns the deck, so its items
    /// are checked as well.
    /// </summary>
    private static DeckFile? ReadRaw(string json, string file, List<Violation> found)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        // A missing key or a value of another kind reads as "", which turns it into a reported
        // violation instead of an exception.
        string S(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        // An element that isn't a string becomes "" and keeps its place, so an empty-name or
        // empty-decoy rule can catch it.
        string[] A(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : "").ToArray() : [];
        var id = r.GetProperty("id").GetInt32();
        var type = S(r, "type");
        var title = S(r, "title");
        void Bad(string m) => found.Add(new Violation(file, 0, Header, m));
        // The title's main line is the part before the first ";". Markup is stripped first, so a
        // title made of tags alone counts as empty.
        if (TitleMarkup.Strip(title.Split(';')[0]).Trim().Length == 0) Bad("the title has no main line");
        if (S(r, "description").Trim().Length == 0) Bad("no description");
        if (S(r, "startTitle").Trim().Length == 0) Bad("no startTitle");
        if (!HexColour().IsMatch(S(r, "backgroundColor"))) Bad($"backgroundColor \"{S(r, "backgroundColor")}\" is not #RRGGBB");
        // The kind is tested before GetInt64, which throws on anything but a number.
        if (!r.TryGetProperty("created", out var created) || created.ValueKind != JsonValueKind.Number || created.GetInt64() < 1_500_000_000) Bad("created is not a unix time");
        // Trimmed and lower-cased so that "Bob" and " bob" count as the same name.
        var bots = A(r, "bots").Select(b => b.Trim().ToLowerInvariant()).ToList();
        // Extra names don't excuse a repeat: seven names with one pair still break the rule.
        if (bots.Count < MinBots || bots.Distinct().Count() != bots.Count || bots.Any(b => b.Length == 0)) Bad($"needs {MinBots} distinct bot names, has {bots.Distinct().Count(b => b.Length > 0)}");
        var picture = S(r, "picture");
        // CheckPictures builds file names from this value, so deck 101 must say deck_101.
        if (picture != $"deck_{id}") Bad($"picture \"{picture}\" should be deck_{id}");
        var prefix = type == Deck.Bluff ? "bluff_" : "tco_";
        if (!file.StartsWith(prefix, StringComparison.Ordinal)) found.Add(new Violation(file, 0, Ids, $"a {type} deck's file name starts with {prefix}"));
        // The ranges are inclusive and don't meet, so an id alone tells the product. Item ids are
        // built on deck ids and inherit that separation.
        var (lo, hi) = type == Deck.Bluff ? (101, 199) : (201, 299);
        if (id < lo || id > hi) found.Add(new Violation(file, 0, Ids, $"a {type} deck's id is {lo}..{hi}, not {id}"));
        // ToArray runs the query now. Left lazy, it would read the JSON document after the using
        // has disposed it.
        var items = r.GetProperty("questions").EnumerateArray().Select(q => new Item(
            q.GetProperty("id").GetInt32(), S(q, "text"), S(q, "answer"), A(q, "accept"), A(q, "decoys"),
            q.TryGetProperty("adult", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetInt32() : -1,
            S(q, "image") is { Length: > 0 } img ? img : null,
            S(q, "source") is { Length: > 0 } src ? src.Trim() : null)).ToArray();
        return new DeckFile(file, id, type, picture, items);
    }

    /// <summary>Every rule but the pictures, over already read decks.</summary>
    public static List<Violation> Check(IReadOnlyList<DeckFile> decks)
    {
        var found = new List<Violation>();
        foreach (var d in decks)
        {
            CheckDeckSize(d, found);
            foreach (var q in d.Items) CheckItem(d, q, found);
        }
        // Overlap is looked for within one product only, so both products may treat the same
        // subject.
        foreach (var product in decks.GroupBy(d => d.Type))
        {
            var list = product.ToList();
            CheckProduct(product.Key, list, found);
            if (product.Key == Deck.Tco) CheckOpenings(list, found);
            CheckNearDuplicates(list, found);
            CheckSubjects(list, found);
        }
        return found;
    }

    /// <summary>
    /// Judged by content, not by a flag in the file: with 42 items the limit is 25.2, so it takes
    /// 26 adults-only ones. The length test keeps an empty deck out, for which 0 &gt;= 0 would
    /// hold.
    /// </summary>
    private static bool IsAdultDeck(DeckFile d) => d.Items.Length > 0 && d.Items.Count(q => q.Adult == 2) >= AdultDeckShare * d.Items.Length;

    private static void CheckDeckSize(DeckFile d, List<Violation> found)
    {
        // An item whose adult value is outside 0..2 falls in none of the three counts but still
        // counts in the deck's length.
        int family = d.Items.Count(q => q.Adult == 0), cheeky = d.Items.Count(q => q.Adult == 1), adults = d.Items.Count(q => q.Adult == 2);
        void Bad(string m) => found.Add(new Violation(d.File, 0, DeckSize, m));
        if (IsAdultDeck(d))
        {
            if (d.Items.Length < AdultDeckItems) Bad($"an adults' deck needs {AdultDeckItems} items, has {d.Items.Length}");
            // An adults' deck has only a size rule here; the family, cheeky and adults-only
            // minimums are for normal decks.
            return;
        }
        if (d.Items.Length < NormalDeckItems) Bad($"needs {NormalDeckItems} items, has {d.Items.Length}");
        if (family < NormalDeckFamily) Bad($"needs {NormalDeckFamily} family items, has {family}");
        if (cheeky < NormalDeckCheeky) Bad($"needs {NormalDeckCheeky} cheeky items, has {cheeky}");
        if (adults < NormalDeckAdults) Bad($"needs {NormalDeckAdults} adults-only items, has {adults}");
    }

    private static void CheckProduct(string type, List<DeckFile> decks, List<Violation> found)
    {
        // A product-wide fault belongs to no single file, so a file name pattern stands in the
        // violation's File.
        var where = type == Deck.Bluff ? "bluff_*" : "tco_*";
        void Bad(string m) => found.Add(new Violation(where, 0, ProductSize, m));
        var items = decks.SelectMany(d => d.Items).ToList();
        if (decks.Count < MinDecks) Bad($"{type} needs {MinDecks} decks, has {decks.Count}");
        if (items.Count < MinItems) Bad($"{type} needs {MinItems} items, has {items.Count}");
        var cheeky = items.Count(q => q.Adult == 1);
        var adults = items.Count(q => q.Adult == 2);
        if (items.Count > 0 && cheeky < MinCheekyShare * items.Count) Bad($"{type}: {Pct(cheeky, items.Count)} cheeky, needs {MinCheekyShare:P0}");
        if (items.Count > 0 && adults < MinAdultShare * items.Count) Bad($"{type}: {Pct(adults, items.Count)} adults-only, needs {MinAdultShare:P0}");
        var adultDecks = decks.Where(IsAdultDeck).Select(d => d.File).ToList();
        // An exact number, not a minimum: a third adults' deck breaks the rule as much as a
        // missing one.
        if (adultDecks.Count != AdultDecksPerProduct) Bad($"{type} needs {AdultDecksPerProduct} adults' decks ({AdultDeckShare:P0} adults-only), has {adultDecks.Count}: {string.Join(", ", adultDecks)}");
    }

    /// <summary>
    /// The cast matters: integer division would give 0 for every share below the whole.
    /// </summary>
    private static string Pct(int n, int of) => (n / (double)of).ToString("P1", CultureInfo.InvariantCulture);

    private static void CheckItem(DeckFile d, Item q, List<Violation> found)
    {
        void Bad(string rule, string m) => found.Add(new Violation(d.File, q.Id, rule, m));
        // For item 10107, 10107 / 100 = 101 is the deck and 10107 % 100 = 7 the number in it.
        // 10100 is refused because numbers start at 1.
        if (q.Id / 100 != d.Id || q.Id % 100 == 0) Bad(Ids, $"an item id is the deck id times 100 plus 1..99 ({d.Id}01..{d.Id}99)");
        // A missing or non-numeric adult field arrives as -1 and is caught here.
        if (q.Adult is < 0 or > 2) Bad(ItemRule, "adult must be 0, 1 or 2");
        if (q.Text.Trim().Length == 0) Bad(ItemRule, "empty text");
        var decoys = q.Decoys.Select(x => x.Trim()).ToList();
        if (decoys.Any(x => x.Length == 0)) Bad(ItemRule, "an empty decoy");
        // Compared after normalising, so decoys that differ only in what AnswerText.Normalize
        // evens out count once.
        var distinct = decoys.Where(x => x.Length > 0).Select(AnswerText.Normalize).Distinct().Count();
        if (distinct < 5) Bad(ItemRule, $"needs 5 different decoys, has {distinct}");
        if (distinct != decoys.Count) Bad(ItemRule, "two decoys are the same after normalising");
        if (d.Type == Deck.Bluff)
        {
            // A picture question may ask about its picture instead ("Which country flies it?").
            if (!q.Text.Contains("_____", StringComparison.Ordinal) && !(q.Image != null && q.Text.TrimEnd().EndsWith('?')))
                Bad(ItemRule, "a question has a _____ where the answer goes (or, with a picture, ends in \"?\")");
            // Dropping empty entries keeps double spaces from counting as words. An empty answer
            // gives 0 and fails.
            var words = q.Answer.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            if (words is < 1 or > 4) Bad(ItemRule, $"the answer has 1 to 4 words, not {words}");
            if (q.Source == null) Bad(Source, "no source");
            // Accepted answers are as true as the main one, so a decoy may match none of them.
            // Both sides go through the same normalising.
            var truths = new[] { q.Answer }.Concat(q.Accept).Select(AnswerText.Normalize).ToHashSet();
            foreach (var decoy in decoys.Where(x => truths.Contains(AnswerText.Normalize(x))))
                Bad(Truth, $"decoy \"{decoy}\" is the answer after normalising");
        }
        else
        {
            if (q.Answer.Length > 0) Bad(ItemRule, "a prompt's answer is empty");
            if (q.Accept.Length > 0) Bad(ItemRule, "a prompt has no accepted answers");
            // Trailing spaces are cut so that a prompt ending in ": " still passes.
            var t = q.Text.TrimEnd();
            if (!t.Contains("_____", StringComparison.Ordinal) && !t.EndsWith(':')) Bad(ItemRule, "a prompt has a _____ or ends with \":\"");
        }
    }

    /// <summary>The first two words of an item, lower case, without punctuation.</summary>
    public static string Opening(string text) =>
        string.Join(' ', Words().Matches(text.ToLowerInvariant()).Select(m => m.Value).Take(2));

    /// <summary>
    /// Each entry must have the form Opening returns, two lower-case words with one space between,
    /// or it can't match.
    /// </summary>
    private static readonly string[] WorstFamily = ["the worst", "a terrible", "a bad", "a rejected"];

    private static void CheckOpenings(List<DeckFile> decks, List<Violation> found)
    {
        var items = decks.SelectMany(d => d.Items.Select(q => (d.File, q))).ToList();
        if (items.Count == 0) return;
        var where = decks[0].Type == Deck.Bluff ? "bluff_*" : "tco_*";
        foreach (var g in items.GroupBy(x => Opening(x.q.Text)).Where(g => g.Count() > MaxOpeningShare * items.Count))
            found.Add(new Violation(where, 0, Openings, $"\"{g.Key} ...\" opens {g.Count()} of {items.Count} prompts ({Pct(g.Count(), items.Count)}), at most {MaxOpeningShare:P0}"));
        // Counts the four openings together: at 4% each they pass the rule above, but their 16%
        // total breaks this one.
        var worst = items.Count(x => WorstFamily.Contains(Opening(x.q.Text)));
        if (worst > MaxWorstShare * items.Count)
            found.Add(new Violation(where, 0, Openings, $"\"the worst / a terrible / a bad / a rejected\" open {worst} of {items.Count} prompts ({Pct(worst, items.Count)}), at most {MaxWorstShare:P0}"));
    }

    // Words that say nothing about an item's subject.
    private static readonly HashSet<string> StopWords = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "and", "or", "of", "to", "in", "on", "at", "for", "by", "with", "from", "into", "as", "is", "are",
        "was", "were", "be", "been", "it", "its", "that", "this", "which", "who", "what", "when", "where", "how", "why",
        "your", "you", "my", "i", "me", "we", "our", "they", "their", "them", "he", "she", "his", "her", "has", "have", "had",
        "do", "does", "did", "not", "no", "one", "only", "about", "than", "more", "most", "can", "could", "would", "should",
        "will", "if", "so", "but", "all", "any", "some", "there", "up", "out", "called", "named", "known", "word", "name",
        "new", "say", "said", "after", "before", "just", "really", "every", "ever", "very", "much", "many", "get", "got",
        // The frames items are written in: two items sharing only these share a shape, not a subject
        // (shapes are the openings rule's business).
        "worst", "best", "thing", "terrible", "bad", "rejected", "awful", "think", "talk", "find", "comes", "come", "meaning",
        "means", "meant", "mean", "literally", "latin", "greek", "french", "group", "first", "last", "time", "use", "used",
        "make", "made", "reason", "why", "happen", "happens", "secretly", "actually", "slogan", "title", "sign",
    };

    /// <summary>Subjects a product treats at most once, whatever the wording: ones that kept coming back.</summary>
    public static readonly IReadOnlyList<string> OnceSubjects = ["octopus", "banana", "eiffel tower", "ketchup", "superpower", "if it could talk"];

    /// <summary>The words that carry an item's subject: its text and, for a question, its answer.</summary>
    public static HashSet<string> ContentWords(Item q) =>
        Words().Matches((q.Text + " " + q.Answer).ToLowerInvariant()).Select(m => Stem(m.Value))
            .Where(w => w.Length > 2 && !StopWords.Contains(w)).ToHashSet(StringComparer.Ordinal);

    // A plural and its singular count as one word.
    private static string Stem(string w) =>
        w.Length > 4 && w.EndsWith("ies", StringComparison.Ordinal) ? w[..^3] + "y"
        : w.Length > 3 && w.EndsWith('s') && !w.EndsWith("ss", StringComparison.Ordinal) ? w[..^1] : w;

    /// <summary>
    /// Shared words divided by the union, which is both sizes minus the shared part: two sets of 4
    /// sharing 3 give 3 / 5 = 0.6, just enough to be reported. Below the minimum shared count the
    /// score is 0 even for identical one-word sets, which also avoids 0 / 0 for two empty ones.
    /// </summary>
    public static double Jaccard(HashSet<string> a, HashSet<string> b)
    {
        var inter = a.Count(b.Contains);
        return inter < NearDuplicateMinShared ? 0 : inter / (double)(a.Count + b.Count - inter);
    }

    private static void CheckNearDuplicates(List<DeckFile> decks, List<Violation> found)
    {
        // Word sets are worked out once per item, because the loop below compares every pair: 1000
        // items make 499,500 comparisons.
        var items = decks.SelectMany(d => d.Items.Select(q => (d.File, q, Words: ContentWords(q)))).ToList();
        for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
            {
                var score = Jaccard(items[i].Words, items[j].Words);
                if (score >= NearDuplicateJaccard)
                    found.Add(new Violation(items[j].File, items[j].q.Id, NearDuplicate,
                        $"shares {score:P0} of its words with {items[i].File} #{items[i].q.Id}: \"{items[i].q.Text}\""));
            }
    }

    // "octopus" also finds "octopuses"; "banana" finds "bananas".
    private static bool Mentions(Item q, string subject) =>
        Regex.IsMatch((q.Text + " " + q.Answer).ToLowerInvariant(), $@"\b{Regex.Escape(subject)}(s|es)?\b");

    /// <summary>
    /// The first item on a subject, in deck and item order, is kept; each later one is reported and
    /// points back to it.
    /// </summary>
    private static void CheckSubjects(List<DeckFile> decks, List<Violation> found)
    {
        foreach (var subject in OnceSubjects)
        {
            var items = decks.SelectMany(d => d.Items.Where(q => Mentions(q, subject)).Select(q => (d.File, q))).ToList();
            foreach (var (file, q) in items.Skip(1))
                found.Add(new Violation(file, q.Id, NearDuplicate, $"\"{subject}\" already has an item in this product: {items[0].File} #{items[0].q.Id}"));
        }
    }

    /// <summary>
    /// A lazy iterator: no picture is opened until the caller enumerates it, as AddRange does in
    /// CheckFolder.
    /// </summary>
    private static IEnumerable<Violation> CheckPictures(List<DeckFile> decks, string pictures)
    {
        foreach (var d in decks)
        {
            foreach (var (folder, w, h) in new[] { ("deck_list", 512, 512), ("deck_art", 720, 900), ("deck_start", 720, 400) })
                if (PngProblem(Path.Combine(pictures, folder, d.Picture + ".png"), w, h) is { } m) yield return new Violation(d.File, 0, Pictures, m);
            foreach (var q in d.Items.Where(q => q.Image != null))
                if (PngProblem(Path.Combine(pictures, "questions", q.Image + ".png"), 720, 480) is { } m) yield return new Violation(d.File, q.Id, Pictures, m);
        }
    }

    /// <summary>
    /// Returns null when the picture is right. Only the header is read, so damage further into the
    /// file goes unnoticed.
    /// </summary>
    private static string? PngProblem(string path, int width, int height)
    {
        if (!File.Exists(path)) return $"missing {path}";
        // 24 bytes reach just past the size: an 8-byte signature, 8 bytes of length and type for
        // the first chunk, then width at offset 16 and height at 20.
        var head = new byte[24];
        using var fs = File.OpenRead(path);
        if (fs.Read(head, 0, 24) != 24 || head[0] != 0x89 || head[1] != 0x50 || head[2] != 0x4E || head[3] != 0x47) return $"{path} is not a PNG";
        // PNG stores numbers with the high byte first, whatever the machine's own order.
        int w = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        return w == width && h == height ? null : $"{path} is {w} x {h}, not {width} x {height}";
    }

    /// <summary>The deck table of docs/content.md for the deck files of a folder, in product and id order.</summary>
    public static string Table(string deckFolder)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| Id | File | Product | Title | Items (family / cheeky / adults) | Picture questions |");
        sb.AppendLine("|---|---|---|---|---|---|");
        // "is var d" always matches and only gives the parsed deck a name inside the expression. A
        // ContentException isn't caught here, so one file that won't load ends the table.
        var decks = Directory.GetFiles(deckFolder, "*.json").Select(f => DeckCatalog.ParseDeck(File.ReadAllText(f), Path.GetFileName(f)) is var d ? (File: Path.GetFileName(f), Deck: d) : default)
            .OrderBy(x => x.Deck.Type, StringComparer.Ordinal).ThenBy(x => x.Deck.Id);
        foreach (var (file, d) in decks)
        {
            var q = d.Questions;
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {d.Id} | {file} | {(d.IsBluff ? "FabloRix" : "VerroSnagu")} | {TitleMarkup.Strip(d.Title.Split(';')[0]).Trim()} | {q.Count} ({q.Count(x => x.Adult == 0)} / {q.Count(x => x.Adult == 1)} / {q.Count(x => x.Adult == 2)}) | {q.Count(x => x.Image != null)} |");
        }
        return sb.ToString();
    }

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex HexColour();

    /// <summary>
    /// Letters and digits of any script plus the apostrophe, so "don't" is one word and
    /// "well-known" two. The underscore isn't included, so a _____ blank drops out of openings and
    /// content words.
    /// </summary>
    [GeneratedRegex(@"[\p{L}\p{N}']+")]
    private static partial Regex Words();
}
