/*
 * Reads the deck files directly as JSON, without the server's parser, so that repeats, stray
 * blanks or missing keys show up before any clean-up could hide them. LoadDecks parses each file
 * into the private records below, and each test loads them again and checks one group of rules:
 * ids and counts, header fields, answers and decoys, or pictures. Pictures are looked up by the
 * names in the decks, and their sizes are read from the PNG header alone.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Server.Tests.Content;

/// <summary>Checks the deck files and pictures the server ships, as copied to the build output.</summary>
public class ShippedDecksTests
{
    static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// A nullable image marks a question without a picture; the other values are kept exactly as
    /// written, untrimmed.
    /// </summary>
    sealed record Question(int Id, string Text, string Answer, string[] Decoys, int Adult, string? Image);

    sealed record Deck(string File, int Id, string Pos, string Type, string Title, string Description, string StartTitle,
        string BackgroundColor, string Picture, string[] Bots, Question[] Questions);

    static List<Deck> LoadDecks()
    {
        // An empty folder must fail here, since the loops over decks in the tests would otherwise
        // pass without checking anything.
        var files = Directory.GetFiles(Path.Combine(ContentDir, "decks"), "*.json");
        Assert.NotEmpty(files);
        return files.Select(Parse).ToList();
    }

    /// <summary>
    /// GetProperty throws when a key is missing, so every key except "image" is required. A JSON
    /// null in a text field becomes "", which the later blank checks can then report along with the
    /// file name.
    /// </summary>
    static Deck Parse(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        // ToArray has to run inside this method: the document is disposed on return, and a lazy
        // query would then read from a disposed document.
        var questions = r.GetProperty("questions").EnumerateArray().Select(q => new Question(
            q.GetProperty("id").GetInt32(),
            q.GetProperty("text").GetString() ?? "",
            q.GetProperty("answer").GetString() ?? "",
            q.GetProperty("decoys").EnumerateArray().Select(d => d.GetString() ?? "").ToArray(),
            q.GetProperty("adult").GetInt32(),
            q.TryGetProperty("image", out var img) && img.ValueKind == JsonValueKind.String ? img.GetString() : null)).ToArray();
        // "pos" is text holding a decimal integer, and "created" is unix seconds.
        Assert.True(int.TryParse(r.GetProperty("pos").GetString(), out _), $"{file}: pos");
        Assert.True(r.GetProperty("created").GetInt64() > 1_500_000_000, $"{file}: created");
        return new Deck(Path.GetFileName(file), r.GetProperty("id").GetInt32(), r.GetProperty("pos").GetString() ?? "",
            r.GetProperty("type").GetString() ?? "",
            r.GetProperty("title").GetString() ?? "", r.GetProperty("description").GetString() ?? "",
            r.GetProperty("startTitle").GetString() ?? "", r.GetProperty("backgroundColor").GetString() ?? "",
            r.GetProperty("picture").GetString() ?? "",
            r.GetProperty("bots").EnumerateArray().Select(b => b.GetString() ?? "").ToArray(), questions);
    }

    /// <summary>
    /// Makes comparisons ignore case and outer blanks, so "Nile " and "nile" count as the same
    /// answer. The invariant form keeps the result independent of the machine's culture.
    /// </summary>
    static string Norm(string s) => s.Trim().ToLowerInvariant();

    [Fact]
    public void Catalogue_has_unique_ids_and_enough_decks_of_each_type()
    {
        var decks = LoadDecks();
        Assert.Equal(decks.Count, decks.Select(d => d.Id).Distinct().Count());
        // Gathered over all decks, because a question id must be unique in the whole catalogue and
        // not just within its deck.
        var questionIds = decks.SelectMany(d => d.Questions.Select(q => q.Id)).ToList();
        Assert.Equal(questionIds.Count, questionIds.Distinct().Count());
        Assert.True(decks.Count(d => d.Type == "BLUFF") >= 4, "at least 4 BLUFF decks");
        Assert.True(decks.Count(d => d.Type == "TCO") >= 4, "at least 4 TCO decks");
        Assert.All(decks, d => Assert.Contains(d.Type, new[] { "BLUFF", "TCO" }));
        // Display positions order decks within a product, so they must not collide there.
        foreach (var product in decks.GroupBy(d => d.Type))
            Assert.Equal(product.Count(), product.Select(d => d.Pos).Distinct().Count());
    }

    [Fact]
    public void Every_deck_has_its_header_fields_and_enough_family_questions()
    {
        foreach (var d in LoadDecks())
        {
            // Only the part before the first ";" counts, with its size marks removed, so a title
            // such as "*1;Sub" fails as blank.
            Assert.False(string.IsNullOrWhiteSpace(d.Title.Split(';')[0].Replace("*1", "").Replace("*2", "")), $"{d.File}: title");
            Assert.False(string.IsNullOrWhiteSpace(d.Description), $"{d.File}: description");
            Assert.False(string.IsNullOrWhiteSpace(d.StartTitle), $"{d.File}: startTitle");
            Assert.Matches(new Regex("^#[0-9A-Fa-f]{6}$"), d.BackgroundColor);
            Assert.True(d.Bots.Length >= 5 && d.Bots.All(b => b.Trim().Length > 0), $"{d.File}: bots");
            Assert.Equal(d.Bots.Length, d.Bots.Select(Norm).Distinct().Count());
            Assert.True(d.Questions.Length >= 20, $"{d.File}: {d.Questions.Length} questions");
            Assert.True(d.Questions.Count(q => q.Adult == 0) >= 16, $"{d.File}: family questions");
            foreach (var q in d.Questions)
            {
                Assert.InRange(q.Adult, 0, 2);
                // Integer division ties a question to its deck: 95001 / 100 is 950. This leaves a
                // deck the endings 00 to 99, so at most 100 questions.
                Assert.Equal(d.Id, q.Id / 100);
                Assert.False(string.IsNullOrWhiteSpace(q.Text), $"{d.File} {q.Id}: text");
            }
        }
    }

    [Fact]
    public void Answers_and_decoys_follow_the_rules_of_each_mode()
    {
        foreach (var d in LoadDecks())
            foreach (var q in d.Questions)
            {
                var where = $"{d.File} question {q.Id}";
                Assert.True(q.Decoys.Length >= 5, $"{where}: {q.Decoys.Length} decoys");
                Assert.All(q.Decoys, x => Assert.False(string.IsNullOrWhiteSpace(x), $"{where}: empty decoy"));
                // Repeats must be absent from the file itself; relying on the parser to drop them
                // would leave fewer decoys than were counted above.
                Assert.Equal(q.Decoys.Length, q.Decoys.Select(Norm).Distinct().Count());
                if (d.Type == "BLUFF")
                {
                    Assert.False(string.IsNullOrWhiteSpace(q.Answer), $"{where}: no answer");
                    Assert.DoesNotContain(Norm(q.Answer), q.Decoys.Select(Norm));
                }
                else
                {
                    // Decks of the other type have no real answer, and the text must be exactly
                    // empty; even a single blank fails.
                    Assert.Equal("", q.Answer);
                }
            }
    }

    [Fact]
    public void Every_referenced_picture_exists_with_its_size()
    {
        var decks = LoadDecks();
        var pictures = Path.Combine(ContentDir, "pictures");
        foreach (var d in decks)
        {
            // One picture name stands for three files, each in its own folder and with its own
            // fixed size, so a new deck needs all three.
            AssertPng(Path.Combine(pictures, "deck_list", d.Picture + ".png"), 512, 512);
            AssertPng(Path.Combine(pictures, "deck_art", d.Picture + ".png"), 720, 900);
            AssertPng(Path.Combine(pictures, "deck_start", d.Picture + ".png"), 720, 400);
            foreach (var q in d.Questions.Where(q => q.Image != null))
                AssertPng(Path.Combine(pictures, "questions", q.Image + ".png"), 720, 480);
        }
        // Without a minimum, the picture loop above would pass even if no question named an image.
        Assert.True(decks.Where(d => d.Type == "BLUFF").Sum(d => d.Questions.Count(q => q.Image != null)) >= 6,
            "picture questions in the BLUFF decks");
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its first
    /// chunk, which puts the width at offset 16 and the height at 20, both big-endian. 24 bytes are
    /// therefore enough, and a shorter file fails on the read count.
    /// </summary>
    static void AssertPng(string path, int width, int height)
    {
        Assert.True(File.Exists(path), $"missing {path}");
        var head = new byte[24];
        using (var fs = File.OpenRead(path))
            Assert.Equal(24, fs.Read(head, 0, 24));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, head[..4]);
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
