using Server.Game;

namespace Server.Tests.Game;

/// <summary>The join code's form and the making of new codes (the hosts' answers are in <see cref="BadCommandTable"/>).</summary>
public sealed class LobbyRulesTests
{
    [Theory]
    [InlineData(" acde\t", true)]
    [InlineData("QRTY", true)]
    [InlineData("ACD", false)]
    [InlineData("ACDEF", false)]
    [InlineData("BOSZ", false)]
    [InlineData("AC1E", false)]
    [InlineData("AC E", false)]
    public void ACodeIsFourLettersOfTheAlphabetInAnyCase(string typed, bool form) =>
        Assert.Equal(form, LobbyRules.IsCodeForm(LobbyRules.NormalizeCode(typed)));

    [Fact]
    public async Task ANewCodeIsTheFirstFreeOneOrNoneAfterEveryAttemptIsTaken()
    {
        var asked = new List<string>();
        Assert.Null(LobbyRules.NewCode(new Random(3), code => { asked.Add(code); return false; }));
        Assert.Equal(LobbyRules.CodeAttempts, asked.Count);
        Assert.All(asked, code => Assert.True(LobbyRules.IsCodeForm(code), code));
        Assert.True(asked.Distinct().Count() > LobbyRules.CodeAttempts / 2);

        // The same random source gives the same candidates, so the third is the one taken.
        var tries = 0;
        Assert.Equal(asked[2], LobbyRules.NewCode(new Random(3), _ => ++tries == 3));
        var claims = 0;
        Assert.Equal(asked[2], await LobbyRules.NewCodeAsync(new Random(3), _ => Task.FromResult(++claims == 3)));
        Assert.Null(await LobbyRules.NewCodeAsync(new Random(3), _ => Task.FromResult(false)));
    }
}
