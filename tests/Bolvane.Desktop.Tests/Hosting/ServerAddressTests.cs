/*
 * Checks ServerAddress in both directions: TryParse splits text into host and port or gives a
 * reason, and ToString writes text that TryParse reads back to an equal address.
 */
using Bolvane.Desktop.Hosting;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class ServerAddressTests
{
    /// <summary>
    /// Ports 1 and 65535 are the ends of the accepted range. The brackets around an IPv6 host
    /// belong to the text only, so Host holds "::1".
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("game-box.lan:65535", "game-box.lan", 65535)]
    [InlineData("[::1]:7778", "::1", 7778)]
    public void Reads_a_host_and_a_port(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var address, out var error), error);
        Assert.Equal(new ServerAddress(host, port), address);
    }

    /// <summary>
    /// Some of these would pass a looser parser: .NET's default integer parsing takes "+5" and "
    /// 5", and IPAddress reads "127.1" as 127.0.0.1. A bare "::1:7777" is ambiguous, since its last
    /// colon could belong to the address.
    /// </summary>
    [Theory]
    [InlineData("", "needs HOST:PORT")]
    [InlineData("127.0.0.1", "needs HOST:PORT")]
    [InlineData("127.0.0.1:", "needs HOST:PORT")]
    [InlineData(":7777", "needs HOST:PORT")]
    [InlineData("127.0.0.1:0", "'0' is not a port")]
    [InlineData("127.0.0.1:65536", "'65536' is not a port")]
    [InlineData("127.0.0.1:-5", "'-5' is not a port")]
    [InlineData("127.0.0.1:+5", "'+5' is not a port")]
    [InlineData("127.0.0.1: 5", "' 5' is not a port")]
    [InlineData("127.0.0.1:http", "'http' is not a port")]
    [InlineData("300.1.2.3:7777", "'300.1.2.3' is not a host name or an address")]
    [InlineData("127.1:7777", "'127.1' is not a host name or an address")]
    [InlineData("bad host:7777", "'bad host' is not a host name or an address")]
    [InlineData("::1:7777", "in brackets, as [::1]:7777")]
    [InlineData("[127.0.0.1]:7777", "is not an IPv6 address")]
    public void Refuses_what_is_not_a_host_and_a_port_and_says_why(string text, string reason)
    {
        Assert.False(ServerAddress.TryParse(text, out var address, out var error));
        Assert.Null(address);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1", 7777, "127.0.0.1:7777")]
    [InlineData("::1", 7778, "[::1]:7778")]
    public void Writes_itself_as_it_is_read(string host, int port, string text)
    {
        var address = new ServerAddress(host, port);
        Assert.Equal(text, address.ToString());
        Assert.True(ServerAddress.TryParse(text, out var again, out _));
        Assert.Equal(address, again);
    }
}
