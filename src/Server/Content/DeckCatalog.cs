/*
 * Turns deck JSON into checked Deck records and writes the deck list that clients read.
 * LoadShipped calls LoadFolder, which passes each file through ParseDeck and hands the results to
 * the constructor; ParseDeck checks what one file can show, the constructor what only the whole
 * set can, such as ids used twice. A broken content rule throws ContentException, so one bad deck
 * stops the whole load. After construction the catalog is only read, by Find and
 * BuildDeckListJson.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ServerClient;

namespace Server.Content;

/// <summary>A deck file that cannot be used; the message names the file and the fault.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>The decks the server offers, loaded once at start-up from the deck JSON files.</summary>
public sealed partial class DeckCatalog
{
    /// <summary>The picture folders the HTTP endpoint serves; nothing else is reachable.</summary>
    public static readonly IReadOnlyList<string> PictureFolders = ["deck_list", "deck_art", "deck_start", "questions"];

    /// <summary>
    /// Holds the same Deck objects as Decks, keyed by id, and is filled only in the constructor.
    /// </summary>
    private readonly Dictionary<int, Deck> _byId;

    /// <summary>
    /// Question ids must be unique across the whole catalog, not just within a deck: two decks that
    /// each have a question 7 are refused.
    /// </summary>
    public DeckCatalog(IEnumerable<Deck> decks)
    {
        // Ordinal order puts BLUFF before TCO, then ids sort as numbers, 2 before 10; Pos plays no
        // part. ToList runs the incoming sequence once, and for LoadFolder that is the moment the
        // files are read and parsed.
        Decks = decks.OrderBy(d => d.Type, StringComparer.Ordinal).ThenBy(d => d.Id).ToList();
        _byId = new Dictionary<int, Deck>();
        var questionIds = new HashSet<int>();
        foreach (var deck in Decks)
        {
            if (!_byId.TryAdd(deck.Id, deck)) throw new ContentException($"deck id {deck.Id} is used twice");
            foreach (var q in deck.Questions)
                if (!questionIds.Add(q.Id)) throw new ContentException($"question id {q.Id} is used twice");
        }
    }

    public IReadOnlyList<Deck> Decks { get; }

    /// <summary>
    /// Null for an id no deck has.
    /// </summary>
    public Deck? Find(int id) => _byId.GetValueOrDefault(id);

    /// <summary>Picture base names must be plain names, so an address built from them is always one folder plus a file.</summary>
    public static bool IsSafePictureName(string name) => SafeName().IsMatch(name);

    /// <summary>
    /// Dots and slashes are outside the set, so "a/b" and "cat.png" fail; deck files give the bare
    /// name and PictureUrl adds ".png".
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    /// <summary>
    /// Six or eight hex digits: "#12ABEF" and "#12ABEF80" pass, "#FFF" does not.
    /// </summary>
    [GeneratedRegex("^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$")]
    private static partial Regex ColorText();

    /// <summary>Deck texts follow the bounds players' texts do, so no push built from them outgrows a frame.</summary>
    private static void Bounded(string text, int maxElements, int maxBytes, string what)
    {
        // There is no default case: any other result of Check lets the text through.
        switch (TextLimits.Check(text, maxElements, maxBytes))
        {
            case TextLimits.Fault.TooManyElements: throw new ContentException($"{what} is longer than {maxElements} characters");
            case TextLimits.Fault.TooManyBytes: throw new ContentException($"{what} is longer than {maxBytes} UTF-8 bytes");
            case TextLimits.Fault.TooManyMarks: throw new ContentException($"{what} puts more than {TextLimits.MaxMarksPerElement} marks on one character");
        }
    }

    /// <summary>Loads every *.json deck file of a folder (sorted by name).</summary>
    public static DeckCatalog LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException($"deck folder {folder} does not exist");
        // GetFiles promises no order, so the sort makes the same faulty file be reported first on
        // each run. The query is lazy: a ParseDeck fault surfaces from the constructor call below.
        // A folder without deck files gives an empty catalog.
        var decks = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => ParseDeck(File.ReadAllText(f), Path.GetFileName(f)));
        return new DeckCatalog(decks);
    }

    /// <summary>The shipped decks: AppContext.BaseDirectory/Content/decks.</summary>
    public static DeckCatalog LoadShipped() =>
        LoadFolder(Path.Combine(AppContext.BaseDirectory, "Content", "decks"));

    /// <summary>
    /// Builds one deck from its JSON text or throws at the first fault; source serves only to name
    /// the file in messages. Ids are not compared with other decks here, that is the constructor's
    /// work.
    /// </summary>
    public static Deck ParseDeck(string json, string source)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. Valid JSON of another kind, such as "[]",
            // fails the cast and gets its own message, which the catch below does not touch.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ContentException($"{source}: the file is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source}: not valid JSON ({e.Message})");
        }

        var type = Str(root, "type", source);
        if (type != Deck.Bluff && type != Deck.Tco) throw new ContentException($"{source}: type must be BLUFF or TCO, not \"{type}\"");
        var picture = Str(root, "picture", source);
        if (!IsSafePictureName(picture)) throw new ContentException($"{source}: picture \"{picture}\" is not a plain file name");
        var pos = Str(root, "pos", source);
        // The number is only tested, the deck keeps the text. The length test near the end is
        // stricter: 2147483647 fits an int but has ten digits and is refused there.
        if (!int.TryParse(pos, out _)) throw new ContentException($"{source}: pos \"{pos}\" is not a decimal integer");

        // Names are trimmed before Distinct, so "Bo " and "Bo" become one bot, while "bo" stays
        // another. Both count checks below see the cleaned list.
        var bots = StrArray(root, "bots", source).Where(b => b.Trim().Length > 0).Select(b => b.Trim()).Distinct().ToList();
        if (bots.Count == 0) throw new ContentException($"{source}: bots must name at least one bot");
        if (bots.Count > TextLimits.MaxDeckBots) throw new ContentException($"{source}: bots may name at most {TextLimits.MaxDeckBots} bots");
        foreach (var b in bots) Bounded(b, TextLimits.MaxNameLength, TextLimits.MaxNameBytes, $"{source}: bot name \"{b}\"");

        var questions = new List<Question>();
        // A missing key fails like a wrong type, but an empty array passes and gives a deck
        // without questions.
        var list = root["questions"] as JsonArray ?? throw new ContentException($"{source}: questions must be an array");
        foreach (var node in list)
        {
            if (node is not JsonObject q) throw new ContentException($"{source}: every question must be an object");
            // Read first so that the messages for the other fields can name the question.
            var qid = Int(q, "id", source);
            var where = $"{source}: question {qid}";
            var text = Str(q, "text", where);
            if (text.Trim().Length == 0) throw new ContentException($"{where}: text is empty");
            Bounded(text.Trim(), TextLimits.MaxQuestionLength, TextLimits.MaxQuestionBytes, $"{where}: text");
            var answer = Str(q, "answer", where).Trim();
            Bounded(answer, TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes, $"{where}: answer");
            // A TCO prompt must still have the "answer" string, but it may be blank.
            if (type == Deck.Bluff && answer.Length == 0) throw new ContentException($"{where}: a BLUFF question needs its real answer");
            var adult = Int(q, "adult", where);
            if (adult is < 0 or > 2) throw new ContentException($"{where}: adult must be 0, 1 or 2");
            string? image = null;
            // Unlike the other fields, an image that is missing, empty or not a string simply
            // means no image.
            if (q["image"] is JsonValue iv && iv.TryGetValue<string>(out var img) && img.Length > 0)
            {
                if (!IsSafePictureName(img)) throw new ContentException($"{where}: image \"{img}\" is not a plain file name");
                image = img;
            }
            var factSource = OptStr(q, "source", where);
            var accept = q["accept"] is not null
                ? StrArray(q, "accept", where).Select(a => a.Trim()).Where(a => a.Length > 0).Distinct().ToList()
                : [];
            // Blank entries are already gone, so a TCO prompt may carry an empty list.
            if (accept.Count > 0 && type != Deck.Bluff) throw new ContentException($"{where}: only a BLUFF question has accepted forms of its answer");
            // A decoy equal to the real answer, to an accepted form of it or to another decoy would let a
            // bot give the truth away (or offer it twice).
            var seen = new HashSet<string>(StringComparer.Ordinal) { AnswerText.Normalize(answer) };
            // The set holds normalized forms of everything that counts as true before the first
            // decoy is tried.
            foreach (var a in accept) seen.Add(AnswerText.Normalize(a));
            var decoys = new List<string>();
            foreach (var d in StrArray(q, "decoys", where))
            {
                var t = d.Trim();
                // Checked before the duplicate test, so an overlong decoy stops the load even if
                // it would have been dropped.
                Bounded(t, TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes, $"{where}: decoy \"{t}\"");
                // Clashing decoys are dropped silently, not reported. With the answer "Seven", the
                // decoys "7", "The Plough" and "plough" leave only "The Plough": "7" equals the
                // answer's form, and "plough" repeats the form just added.
                if (t.Length > 0 && seen.Add(AnswerText.Normalize(t))) decoys.Add(t);
            }
            questions.Add(new Question(qid, text.Trim(), answer, decoys, adult, image) { Source = factSource, Accept = accept });
        }

        var title = TitleMarkup.Normalize(Str(root, "title", source));
        // Measured after Normalize, which can lengthen a title: "Main;Sub" becomes "Main*1;Sub*2".
        // With int.MaxValue as the element limit, only bytes and marks bound it.
        Bounded(title, int.MaxValue, TextLimits.MaxDeckTitleBytes, $"{source}: title");
        var description = Str(root, "description", source);
        Bounded(description, int.MaxValue, TextLimits.MaxDeckDescriptionBytes, $"{source}: description");
        var startTitle = Str(root, "startTitle", source);
        Bounded(startTitle, int.MaxValue, TextLimits.MaxDeckTitleBytes, $"{source}: startTitle");
        var color = Str(root, "backgroundColor", source);
        if (!ColorText().IsMatch(color)) throw new ContentException($"{source}: backgroundColor \"{color}\" is not a colour like #12ABEF");
        if (pos.Length > 9) throw new ContentException($"{source}: pos \"{pos}\" has more than 9 digits");
        return new Deck(Int(root, "id", source), pos, type, title, description, startTitle, color, Long(root, "created", source),
            picture, bots, questions);
    }

    /// <summary>The deck list as the clients read it: a JSON object whose values are deck records.</summary>
    public string BuildDeckListJson(string pictureBase)
    {
        var obj = new JsonObject();
        foreach (var d in Decks)
        {
            // The constructor's unique ids keep one deck from overwriting another here. "cards"
            // goes out empty and only "cardsCounter" tells how many questions there are, so the
            // list carries no question or answer. Both picture addresses use the same base name in
            // different folders.
            obj[d.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["id"] = d.Id,
                ["pos"] = d.Pos,
                ["title"] = d.Title,
                ["description"] = d.Description,
                ["image"] = PictureUrl(pictureBase, "deck_list", d.Picture),
                ["startImage"] = PictureUrl(pictureBase, "deck_art", d.Picture),
                ["type"] = d.Type,
                ["backgroundColor"] = d.BackgroundColor,
                ["created"] = d.Created,
                ["cardsCounter"] = d.Questions.Count,
                ["cards"] = new JsonArray(),
                ["startTitle"] = d.StartTitle,
                ["bots"] = new JsonArray(d.Bots.Select(b => (JsonNode?)JsonValue.Create(b)).ToArray()),
            };
        }
        return obj.ToJsonString(JsonText.Options);
    }

    /// <summary>http://host:port/folder/name.png; the base must not end in "/".</summary>
    public static string PictureUrl(string pictureBase, string folder, string name) => $"{pictureBase}/{folder}/{name}.png";

    /// <summary>
    /// A missing key, a JSON null and a number all fail alike; an empty string passes, so callers
    /// test for that themselves.
    /// </summary>
    private static string Str(JsonObject o, string key, string where) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new ContentException($"{where}: \"{key}\" must be a string");

    /// <summary>
    /// A missing key, a JSON null and a blank string all give null; another type is still an error.
    /// </summary>
    private static string? OptStr(JsonObject o, string key, string where) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s.Trim().Length > 0 ? s.Trim() : null,
        _ => throw new ContentException($"{where}: \"{key}\" must be a string"),
    };

    /// <summary>
    /// Nothing is converted: "5" in quotes, 1.5 and a number beyond the int range all throw.
    /// </summary>
    private static int Int(JsonObject o, string key, string where) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new ContentException($"{where}: \"{key}\" must be an integer");

    private static long Long(JsonObject o, string key, string where) =>
        o[key] is JsonValue v && v.TryGetValue<long>(out var l) ? l : throw new ContentException($"{where}: \"{key}\" must be an integer");

    /// <summary>
    /// ToList makes a bad entry throw here and not later, when a caller walks the result. An empty
    /// array is accepted, a null entry is not.
    /// </summary>
    private static List<string> StrArray(JsonObject o, string key, string where)
    {
        if (o[key] is not JsonArray a) throw new ContentException($"{where}: \"{key}\" must be an array of strings");
        return a.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new ContentException($"{where}: \"{key}\" must hold strings only")).ToList();
    }
}

/// <summary>How the server writes the JSON texts it sends: letters of every script as they are (not as
/// six-byte \u escapes), so a text's encoded size stays close to its UTF-8 size; quotes, backslashes
/// and control characters are still escaped, and characters beyond the first plane still travel as
/// escaped surrogate pairs (12 bytes for a 4-byte emoji), the largest form any bound allows for.</summary>
public static class JsonText
{
    /// <summary>
    /// This encoder also leaves "&lt;", "&gt;" and "&amp;" as they are, so the output is meant to
    /// be read as JSON, not pasted into an HTML page.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
