/*
 * Feeds small hand-made decks to DeckRules.Check and looks at which item ids, or which message
 * texts, come back under each rule. Q, Bluff and Tco build items and decks with defaults that suit
 * most tests, so a test spells out mainly what it wants to break. Only narrows the result to one
 * rule, because such tiny decks also break rules that the test is not about, such as those on
 * size.
 */
using DeckCheck;
using static DeckCheck.DeckRules;

namespace Server.Tests.Content;

/// <summary>The deck rules find the faults they name (small made-up decks; the shipped ones are in ShippedDecksTests).</summary>
public sealed class DeckRulesTests
{
    /// <summary>
    /// The defaults give five distinct decoys and a source, so an item breaks a rule through what
    /// its test passes in.
    /// </summary>
    static Item Q(int id, string text, string answer = "", string[]? decoys = null, int adult = 0, string? source = "A book", string[]? accept = null) =>
        new(id, text, answer, accept ?? [], decoys ?? ["d1", "d2", "d3", "d4", "d5"], adult, null, source);

    static DeckFile Bluff(int id, params Item[] items) => new($"bluff_{id}.json", id, "BLUFF", $"deck_{id}", items);

    static DeckFile Tco(int id, params Item[] items) => new($"tco_{id}.json", id, "TCO", $"deck_{id}", items);

    /// <summary>
    /// Keeps the order in which Check reports, and some tests compare ids in that order.
    /// </summary>
    static List<Violation> Only(string rule, params DeckFile[] decks) => Check(decks).Where(v => v.Rule == rule).ToList();

    [Fact]
    public void BluffItemsNeedASourceAnIdOfTheirDeckAndNoDecoyThatIsTheTruth()
    {
        // The first three items hide the truth among the decoys in different ways: "the Murder"
        // differs by article and case, "one fifth" by number word, and "Plow" matches an accepted
        // form rather than the answer. Item 10200 does not begin with its deck's 101.
        var deck = Bluff(101,
            Q(10101, "A group of crows is a _____.", "murder", ["the Murder", "flock", "gang", "crowd", "band"]),
            Q(10102, "About _____ of the lake's water.", "a fifth", ["one fifth", "a half", "a third", "a tenth", "a quarter"]),
            Q(10103, "The _____ star.", "plough", ["Plow", "cart", "wain", "ladle", "pot"], accept: ["plow"]),
            Q(10104, "No source _____.", "x", ["a", "b", "c", "d", "e"], source: null),
            Q(10200, "Wrong deck's id _____.", "x", ["a", "b", "c", "d", "e"]),
            Q(10105, "Fine _____.", "Gräfenberg", ["Grafenberger", "Graf", "Berg", "Grafton", "Gruber"]));
        Assert.Equal(new[] { 10101, 10102, 10103 }, Only(Truth, deck).Select(v => v.Id));
        Assert.Equal(new[] { 10104 }, Only(Source, deck).Select(v => v.Id));
        Assert.Equal(new[] { 10200 }, Only(Ids, deck).Select(v => v.Id));
        // Checked against all rules, not just Truth: "Grafenberger" and "Graf" come close to
        // "Gräfenberg" but are different answers.
        Assert.DoesNotContain(Check([deck]), v => v.Id == 10105);
    }

    [Fact]
    public void ItemsNeedTheirBlankFiveDecoysAndAShortAnswer()
    {
        var deck = Bluff(101,
            Q(10101, "No blank here.", "x", ["a", "b", "c", "d", "e"]),
            Q(10102, "Too few _____.", "x", ["a", "b", "c", "d", "A"]),
            Q(10103, "Long _____.", "one two three four five"));
        // Item 10102 appears twice because its decoy list, where "A" repeats "a", earns two
        // reports. Item 10103 has five good decoys and fails on its five-word answer.
        Assert.Equal(new[] { 10101, 10102, 10102, 10103 }, Only(ItemRule, deck).Select(v => v.Id));
    }

    [Fact]
    public void APromptOpeningTooOftenIsReported()
    {
        // Twenty items make each one 5 % of the deck; the three replaced below leave 17 with the
        // same opening.
        var items = Enumerable.Range(1, 20).Select(i => Q(20100 + i, $"Reason number {i} for _____", source: null)).ToList();
        items[0] = Q(20101, "The worst hat: _____", source: null);
        items[1] = Q(20102, "The worst sock: _____", source: null);
        items[2] = Q(20103, "A terrible shoe: _____", source: null);
        var found = Only(Openings, Tco(201, [.. items]));
        // "reason number" opens 17 of 20; "the worst" 2 of 20 (10 %) is allowed alone, but the worst family holds 3.
        Assert.Contains(found, v => v.Message.Contains("\"reason number ...\""));
        // Different openings of one family are added up, so 2 of "the worst" and 1 of "a terrible"
        // make 15 %.
        Assert.Contains(found, v => v.Message.Contains("the worst / a terrible"));
        Assert.DoesNotContain(found, v => v.Message.StartsWith("\"the worst ...\""));
    }

    [Fact]
    public void ItemsAboutTheSameThingAreReportedAcrossDecks()
    {
        var a = Bluff(101, Q(10101, "A group of rhinos is called a _____.", "crash"), Q(10102, "An octopus has _____ hearts.", "three"));
        var b = Bluff(104, Q(10401, "A herd of rhinos is known as a _____.", "crash"), Q(10402, "Octopus blood is _____.", "blue"),
            Q(10403, "A group of crows is called a _____.", "murder"));
        var found = Only(NearDuplicate, a, b);
        // The later item of a pair is reported. 10401 repeats 10101 in other words, and 10402
        // shares its octopus with 10102 despite another answer. 10403 shares only its phrasing
        // with 10101, so it passes. Sorting frees the check from report order.
        Assert.Equal(new[] { 10401, 10402 }, found.Select(v => v.Id).Order());
    }

    [Fact]
    public void DeckAndProductSizesAreCounted()
    {
        var small = Bluff(101, Q(10101, "Only _____.", "x", adult: 2));
        // One item in one deck falls short of each minimum at once. The limits are read from the
        // rule constants, so changing a limit does not break this test.
        var found = Only(DeckSize, small).Concat(Only(ProductSize, small)).Select(v => v.Message).ToList();
        Assert.Contains(found, m => m.Contains($"{AdultDeckItems} items"));
        Assert.Contains(found, m => m.Contains($"{MinDecks} decks"));
        Assert.Contains(found, m => m.Contains($"{MinItems} items"));
        Assert.Contains(found, m => m.Contains("cheeky"));
    }
}
