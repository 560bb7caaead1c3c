/*
 * Pins down how AppOptions.Parse reads the server options. Each test parses a command line and
 * checks both the error and the resulting values, since a null error is what marks a line as
 * accepted.
 */
namespace App.Tests;

public class ServerOptionTests
{
    /// <summary>
    /// Without a port the result is 9933, as the first row shows. An IPv6 address needs brackets to
    /// set its own colons apart from the port's, and the host comes back without them.
    /// </summary>
    [Theory]
    [InlineData("--server 192.168.1.20", "192.168.1.20", 9933)]
    [InlineData("--server 192.168.1.20:9950", "192.168.1.20", 9950)]
    [InlineData("--server party-box.local:1234", "party-box.local", 1234)]
    [InlineData("--server [::1]:9950", "::1", 9950)]
    public void A_server_address_names_a_host_and_an_optional_port(string args, string host, int port)
    {
        var o = AppOptions.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(host, o.ServerHost);
        Assert.Equal(port, o.ServerPort);
    }

    /// <summary>
    /// Ports must be whole numbers from 1 to 65535, so 0, 70000 and 12ab all fail. One bad entry,
    /// even an empty one, refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--server host:0")]
    [InlineData("--server host:70000")]
    [InlineData("--server host:12ab")]
    [InlineData("--server bad/host")]
    [InlineData("--server a,,b")]
    [InlineData("--server a,b:0")]
    public void A_bad_server_address_is_refused_with_a_message(string args)
    {
        AppOptions.Parse(args.Split(' '), out var error);
        Assert.NotNull(error);
        Assert.Contains("--server", error);
    }

    [Fact]
    public void A_server_list_names_the_first_server_and_the_ones_to_try_after_it()
    {
        var o = AppOptions.Parse(["--server", "10.0.0.1:9950,node2,[::1]:9952"], out var error);
        Assert.Null(error);
        Assert.Equal(("10.0.0.1", 9950), (o.ServerHost, o.ServerPort));
        // The alternates leave out the first server and keep the typed order. Each entry has its
        // own port: node2 falls back to 9933 and does not inherit 9950.
        Assert.Equal(new[] { ("node2", 9933), ("::1", 9952) }, o.ServerAlternates);
    }

    [Fact]
    public void Without_a_server_address_the_app_starts_its_own()
    {
        var o = AppOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.Null(o.ServerHost);
        Assert.False(o.HostOnLan);
    }

    [Fact]
    public void Hosting_on_the_local_network_is_asked_for_with_its_own_option()
    {
        var o = AppOptions.Parse(["--product", "bluff", "--host-lan"], out var error);
        Assert.Null(error);
        Assert.True(o.HostOnLan);
        Assert.Null(o.ServerHost);
    }
}
