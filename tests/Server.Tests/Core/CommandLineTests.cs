/*
 * Checks CommandLine.Parse, which returns a pair: options with a null error on success, or null
 * options with a reason on failure.
 */
namespace Server.Tests.Core;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionHasADefaultAndCanBeSet()
    {
        var (defaults, error) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(error);
        Assert.Equal((9933, 8443, "FabloRix", "127.0.0.1"), (defaults!.Port, defaults.HttpPort, defaults.ZoneName, defaults.BindAddress));
        Assert.False(string.IsNullOrEmpty(defaults.DataDir));

        // Port 0 is accepted as a value, and a relative data folder is turned into a full path, so
        // it no longer depends on a later change of the working directory.
        var (set, _) = CommandLine.Parse(new[] { "--port", "0", "--http-port", "8080", "--data-dir", "srv", "--zone", "Test", "--bind", "0.0.0.0" });
        Assert.Equal((0, 8080, "Test", "0.0.0.0"), (set!.Port, set.HttpPort, set.ZoneName, set.BindAddress));
        Assert.Equal(Path.GetFullPath("srv"), set.DataDir);

        var (limits, _) = CommandLine.Parse(new[] { "--max-connections", "500", "--max-per-address", "4" });
        Assert.Equal((500, 4), (limits!.MaxConnections, limits.MaxConnectionsPerAddress));
        Assert.Equal((20_000, 32), (defaults.MaxConnections, defaults.MaxConnectionsPerAddress));
    }

    /// <summary>
    /// Covers text, negative and too large ports (the highest is 65535), an unknown option and an
    /// option without its value. Zero is refused for the connection limit although it is allowed
    /// for a port.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--colour", "blue")]
    [InlineData("--port")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-per-address", "many")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
