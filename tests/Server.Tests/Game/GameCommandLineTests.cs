/*
 * Checks how game options are split from the server's other command-line arguments and how bad
 * values are reported.
 */
using Server.Game;

namespace Server.Tests.Game;

public sealed class GameCommandLineTests
{
    [Fact]
    public void GameOptionsAreTakenAndTheRestIsLeftForTheCore()
    {
        // "off" becomes a null delay, the trailing slash of the public base is dropped, and
        // unknown options come back with their values in the order given.
        var (o, rest, error) = GameCommandLine.Parse(["--port", "0", "--answer-timeout", "12.5", "--bot-fill-delay", "off",
            "--bot-fill-to", "4", "--public-base", "http://192.168.1.9:8443/", "--http-port", "1"]);
        Assert.Null(error);
        Assert.Equal(new[] { "--port", "0", "--http-port", "1" }, rest);
        Assert.Equal(TimeSpan.FromSeconds(12.5), o!.AnswerTimeout);
        Assert.Null(o.BotFillDelay);
        Assert.Equal(4, o.BotFillTo);
        Assert.Equal("http://192.168.1.9:8443", o.PictureBase);
    }

    /// <summary>
    /// A null value stands for an option given last with nothing after it. The error must begin
    /// with the option's name.
    /// </summary>
    [Theory]
    [InlineData("--vote-timeout", "soon")]
    [InlineData("--vote-timeout", "-3")]
    [InlineData("--bot-fill-to", "11")]
    [InlineData("--public-base", "ftp://host")]
    [InlineData("--review-timeout", null)]
    public void ABadValueIsAnError(string name, string? value)
    {
        var (o, _, error) = GameCommandLine.Parse(value == null ? [name] : [name, value]);
        Assert.Null(o);
        Assert.StartsWith(name, error);
    }
}
