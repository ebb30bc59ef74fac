/*
 * Checks how the rank server's address is picked, which addresses this machine can serve itself,
 * and how a live port is told from a dead one. The lookups run on in-memory settings and a
 * passed-in environment function, so the machine's own variables play no part. Only the port test
 * opens a real socket, on loopback.
 */
using System.Net;
using System.Net.Sockets;
using Quorvex.Desktop.Host;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

public class RankServerAddressTests
{
    [Fact]
    public void The_address_comes_from_the_command_line_then_the_environment_then_the_setting_then_the_default()
    {
        var settings = new MemorySettings();
        var none = new HostOptions();
        Assert.Equal("http://127.0.0.1:3000", none.RankServerAddress(settings, _ => null));
        // Stored with spaces and a trailing slash but expected without them, so the address must
        // come out normalised whichever source supplied it.
        settings.SetString(Global.RANK_SERVER_KEY, " http://localhost:4000/ ");
        Assert.Equal("http://localhost:4000", none.RankServerAddress(settings, _ => null));
        Func<string, string?> environment = n => n == "QUORVEX_RANK_SERVER" ? " http://10.0.0.2:3000/ " : null;
        Assert.Equal("http://10.0.0.2:3000", none.RankServerAddress(settings, environment));
        // The setting and the environment are both still filled here, so this passes only if the
        // command line beats the two together.
        var given = WorldSetup.GameOptions(DesktopOptions.Parse(["--rank-server", "http://127.0.0.1:4210/"]));
        Assert.Equal("http://127.0.0.1:4210", given.RankServerAddress(settings, environment));
    }

    [Theory]
    [InlineData("http://127.0.0.1:3000", null)]
    [InlineData("http://localhost:3000", null)]
    [InlineData("http://[::1]:3000", null)]
    [InlineData("http://127.0.0.2:80", null)]
    [InlineData("https://127.0.0.1:3000", "plain http")]
    [InlineData("http://192.168.1.20:3000", "not on this machine")]
    [InlineData("http://rank.example.org:3000", "not on this machine")]
    [InlineData("http://127.0.0.1:3000/rank", "has a path")]
    [InlineData("not an address", "not an address")]
    public void Only_a_plain_http_address_on_this_machine_can_be_served_here(string address, string? why)
    {
        // Null means the address can be served here; otherwise the text says why not, and only a
        // fragment of it is compared.
        string? reason = RankServerAddress.WhyNotServable(address);
        if (why == null)
            Assert.Null(reason);
        else
            Assert.Contains(why, reason);
    }

    [Fact]
    public void A_listening_port_answers_and_a_closed_one_does_not()
    {
        // Port 0 lets the system choose a free port, which is known only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            Assert.True(RankServerAddress.Answers($"http://127.0.0.1:{port}", TimeSpan.FromSeconds(2)));
            Assert.True(RankServerAddress.Answers($"http://localhost:{port}", TimeSpan.FromSeconds(2)));
        }
        finally
        {
            listener.Stop();
        }
        // The same port again, now with nobody listening.
        Assert.False(RankServerAddress.Answers($"http://127.0.0.1:{port}", TimeSpan.FromSeconds(2)));
    }
}
