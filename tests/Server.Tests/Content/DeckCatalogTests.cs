/*
 * Checks how DeckCatalog turns a deck's JSON into a deck, and which decks it refuses. Tests start
 * from ValidDeck, change one or a few keys in the node tree, and pass the text to ParseDeck with a
 * name that error messages must repeat. Faults within one deck surface in ParseDeck, while clashes
 * between decks surface only when a DeckCatalog is built from several.
 */
using System.Text.Json.Nodes;
using Server.Content;

namespace Server.Tests.Content;

public sealed class DeckCatalogTests
{
    /// <summary>
    /// Parses the text anew on each call, so a test may change its copy freely. The repeated and
    /// padded names among bots and decoys are deliberate input for the cleaning test.
    /// </summary>
    private static JsonObject ValidDeck() => JsonNode.Parse("""
        {
          "id": 950, "pos": "2", "type": "BLUFF", "title": "Rivers*1;of the world*2",
          "description": "d", "startTitle": "Rivers!", "backgroundColor": "#000000", "created": 1766361600,
          "picture": "deck_950", "bots": ["Ada", " Ada ", "Bo"],
          "questions": [
            { "id": 95001, "text": "The longest river is the _____.", "answer": "Nile",
              "decoys": ["Amazon", "nile", " Yangtze ", "Amazon", "Volga"], "adult": 1, "image": "q_95001" }
          ]
        }
        """)!.AsObject();

    [Fact]
    public void DecoysNeverRepeatOrGiveTheRealAnswerAway()
    {
        var deck = DeckCatalog.ParseDeck(ValidDeck().ToJsonString(), "test");
        var q = Assert.Single(deck.Questions);
        // Five decoys become three: "nile" matches the answer apart from case, the second "Amazon"
        // is a repeat, and " Yangtze " is trimmed. The order of the rest is kept.
        Assert.Equal(new[] { "Amazon", "Yangtze", "Volga" }, q.Decoys);
        Assert.Equal(new[] { "Ada", "Bo" }, deck.Bots);
        Assert.Equal("q_95001", q.Image);
        // Each title part loses its "*n" mark and is followed by a blank, which is why the
        // expected text ends in one.
        Assert.Equal("Rivers of the world ", deck.PlainTitle);
    }

    /// <summary>
    /// Columns are the key to replace, its new JSON and a piece of the message. A quoted "950" is
    /// refused because the id must be a number, while pos is a string that has to hold one.
    /// </summary>
    [Theory]
    [InlineData("type", "\"QUIZ\"", "type")]
    [InlineData("picture", "\"../../etc/passwd\"", "plain file name")]
    [InlineData("pos", "\"first\"", "pos")]
    [InlineData("id", "\"950\"", "\"id\"")]
    [InlineData("bots", "[]", "bots")]
    [InlineData("questions", "{}", "questions")]
    public void ADeckWithABadKeyIsRefusedWithItsName(string key, string json, string expect)
    {
        var deck = ValidDeck();
        deck[key] = JsonNode.Parse(json);
        var e = Assert.Throws<ContentException>(() => DeckCatalog.ParseDeck(deck.ToJsonString(), "rivers.json"));
        Assert.Contains("rivers.json", e.Message);
        Assert.Contains(expect, e.Message);
    }

    [Theory]
    [InlineData("adult", "3", "adult")]
    [InlineData("answer", "\"  \"", "real answer")]
    [InlineData("image", "\"a/b\"", "plain file name")]
    [InlineData("decoys", "[1, 2]", "decoys")]
    [InlineData("source", "3", "\"source\"")]
    [InlineData("accept", "\"Nile\"", "\"accept\"")]
    [InlineData("accept", "[1]", "\"accept\"")]
    public void AQuestionWithABadKeyIsRefusedWithItsId(string key, string json, string expect)
    {
        var deck = ValidDeck();
        // Assigning also adds a key the valid deck lacks, which is how the source and accept rows
        // work.
        deck["questions"]![0]![key] = JsonNode.Parse(json);
        var e = Assert.Throws<ContentException>(() => DeckCatalog.ParseDeck(deck.ToJsonString(), "rivers.json"));
        // The message has to name the question as well, since a deck may hold many.
        Assert.Contains("question 95001", e.Message);
        Assert.Contains(expect, e.Message);
    }

    [Fact]
    public void SourceAndAcceptedFormsAreReadAndNoDecoyIsAnAcceptedForm()
    {
        var deck = ValidDeck();
        var q = deck["questions"]![0]!.AsObject();
        q["source"] = " Encyclopaedia Britannica: Nile ";
        q["accept"] = JsonNode.Parse("""["the River Nile", " ", "River Nile"]""");
        q["decoys"] = JsonNode.Parse("""["Amazon", "River Nile", "the Nile", "Yangtze"]""");
        var parsed = Assert.Single(DeckCatalog.ParseDeck(deck.ToJsonString(), "test").Questions);
        Assert.Equal("Encyclopaedia Britannica: Nile", parsed.Source);
        // Blank entries are dropped, but "the River Nile" and "River Nile" both stay, even though
        // they differ only by an article.
        Assert.Equal(new[] { "the River Nile", "River Nile" }, parsed.Accept);
        // "River Nile" goes because it is an accepted form, and "the Nile" because it equals the
        // answer once its article is ignored.
        Assert.Equal(new[] { "Amazon", "Yangtze" }, parsed.Decoys);
        Assert.True(parsed.IsTruth("river nile!"));
        Assert.True(parsed.IsTruth("THE NILE"));
        Assert.False(parsed.IsTruth("Amazon"));

        // Both fields are optional; the deck list sent to clients never carries a source.
        var plain = Assert.Single(DeckCatalog.ParseDeck(ValidDeck().ToJsonString(), "test").Questions);
        Assert.Null(plain.Source);
        Assert.Empty(plain.Accept);
        // Built from the deck that does have a source, so finding no trace of it in the list means
        // it was left out.
        var list = new DeckCatalog([DeckCatalog.ParseDeck(deck.ToJsonString(), "test")]).BuildDeckListJson("http://127.0.0.1:1");
        Assert.DoesNotContain("Britannica", list);
    }

    [Fact]
    public void APromptCannotListAcceptedAnswers()
    {
        var deck = ValidDeck();
        deck["type"] = "TCO";
        // The answer is emptied so that the accept list is what the refusal is about.
        deck["questions"]![0]!["answer"] = "";
        deck["questions"]![0]!["accept"] = JsonNode.Parse("""["x"]""");
        Assert.Contains("accepted", Assert.Throws<ContentException>(() => DeckCatalog.ParseDeck(deck.ToJsonString(), "p.json")).Message);
    }

    [Fact]
    public void IdsMustBeUniqueAcrossDecks()
    {
        var a = DeckCatalog.ParseDeck(ValidDeck().ToJsonString(), "a");
        var other = ValidDeck();
        // Only the deck id changes; question 95001 stays in both decks, so the first clash is
        // about the question. Passing the same deck twice then gives the clash of deck ids.
        other["id"] = 951;
        var b = DeckCatalog.ParseDeck(other.ToJsonString(), "b");
        Assert.Contains("question id 95001", Assert.Throws<ContentException>(() => new DeckCatalog([a, b])).Message);
        Assert.Contains("deck id 950", Assert.Throws<ContentException>(() => new DeckCatalog([a, a])).Message);
    }
}
