namespace ServerClient.Tests;

/// <summary>The shared text bounds: characters, then bytes, then marks; and fitting a text inside them.</summary>
public class TextLimitsTests
{
    [Theory]
    [InlineData("abc", 3, 3, TextLimits.Fault.None)]
    [InlineData("abcd", 3, 10, TextLimits.Fault.TooManyElements)]
    [InlineData("\U0001F600\U0001F600", 2, 7, TextLimits.Fault.TooManyBytes)]
    // A letter with four accents is one character; a fifth is one too many.
    [InlineData("e\u0301\u0302\u0303\u0304", 1, 100, TextLimits.Fault.None)]
    [InlineData("e\u0301\u0302\u0303\u0304\u0305", 1, 100, TextLimits.Fault.TooManyMarks)]
    // Characters are counted before bytes, so a long text hears the bound players understand.
    [InlineData("aaaaa", 4, 2, TextLimits.Fault.TooManyElements)]
    // A keycap emoji carries two marks (a variation selector and the enclosing keycap).
    [InlineData("1\uFE0F\u20E3", 1, 100, TextLimits.Fault.None)]
    public void A_text_is_checked_in_characters_bytes_and_marks(string text, int elements, int bytes, TextLimits.Fault fault) =>
        Assert.Equal(fault, TextLimits.Check(text, elements, bytes));

    [Theory]
    [InlineData("abcdef", 4, 100, "abcd")]
    [InlineData("\U0001F600\U0001F600\U0001F600", 10, 9, "\U0001F600\U0001F600")]
    [InlineData("e\u0301\u0302\u0303\u0304\u0305\u0306x", 10, 100, "e\u0301\u0302\u0303\u0304x")]
    [InlineData("ab", 10, 100, "ab")]
    public void Fit_cuts_between_characters_and_drops_marks_past_the_rule(string text, int elements, int bytes, string expected)
    {
        var fitted = TextLimits.Fit(text, elements, bytes);
        Assert.Equal(expected, fitted);
        Assert.Equal(TextLimits.Fault.None, TextLimits.Check(fitted, elements, bytes));
    }
}
