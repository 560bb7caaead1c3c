/*
 * Pins down which typed answers count as the same by comparing the results of
 * AnswerText.Normalize. The first two tests compare two normalized texts and so leave the form
 * itself free to change, while the last fixes the exact form for inputs that have almost nothing
 * left.
 */
using Server.Content;

namespace Server.Tests.Content;

public sealed class AnswerTextTests
{
    /// <summary>
    /// Both sides are normalized, so either column may hold the longer spelling. For example, "a
    /// hundred and sixteen" has to come out the same as "116".
    /// </summary>
    [Theory]
    // Articles, case, blanks and punctuation
    [InlineData("the plough", "plough")]
    [InlineData("The  Plough!", "plough")]
    [InlineData("an arch", "arch")]
    [InlineData("tug-of-war", "tug of war")]
    [InlineData("Ulysses S. Grant", "ulysses s grant")]
    [InlineData("God be with you", "god, be with you.")]
    // Number words and digits
    [InlineData("one fifth", "a fifth")]
    [InlineData("1 fifth", "a fifth")]
    [InlineData("eleven", "11")]
    [InlineData("thirty-two", "32")]
    [InlineData("twenty one", "21")]
    [InlineData("a hundred and sixteen", "116")]
    [InlineData("seven thousand six hundred", "7600")]
    [InlineData("7 thousand", "7000")]
    [InlineData("two million", "2,000,000")]
    [InlineData("a minute and a half", "one minute and a half")]
    // Thousands separators
    [InlineData("7,600", "7600")]
    [InlineData("7 600", "7600")]
    [InlineData("1,000,000", "1000000")]
    // Accents and letters written two ways
    [InlineData("Grafenberg", "Gräfenberg")]
    [InlineData("Cano Cristales", "Caño Cristales")]
    [InlineData("Strasse", "Straße")]
    [InlineData("15cm", "15 cm")]
    [InlineData("20%", "20 percent")]
    [InlineData("fish & chips", "fish and chips")]
    public void FormsAPersonMeansAlikeCompareEqual(string a, string b) => Assert.Equal(AnswerText.Normalize(a), AnswerText.Normalize(b));

    /// <summary>
    /// Guards against merging too much. A comma joins digits only before full groups of three, so
    /// "7,600" is 7600 but "7,60" is not 760. Number words combine only where they form a number:
    /// "one two" is neither 3 nor 12. An article is dropped only as a whole word, so "theme" keeps
    /// its start.
    /// </summary>
    [Theory]
    [InlineData("7.6", "76")] // a decimal point is not a separator
    [InlineData("7,60", "760")]
    [InlineData("12,3456", "123456")]
    [InlineData("one two", "3")]
    [InlineData("one two", "12")]
    [InlineData("fifth", "one")]
    [InlineData("theme", "me")]
    [InlineData("Nepal", "Napel")]
    [InlineData("ninety ten", "100")]
    public void DifferentAnswersStayDifferent(string a, string b) => Assert.NotEqual(AnswerText.Normalize(a), AnswerText.Normalize(b));

    /// <summary>
    /// An article standing alone is kept, since dropping it would leave nothing to compare; marks
    /// alone do give an empty form.
    /// </summary>
    [Theory]
    [InlineData("The", "the")]
    [InlineData("  A ", "a")]
    [InlineData("...", "")]
    public void AnAnswerOfOnlyArticlesOrMarksStillHasAForm(string text, string form) => Assert.Equal(form, AnswerText.Normalize(text));
}
