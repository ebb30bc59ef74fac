/*
 * Starts EmbeddedRankServer on real loopback ports and talks to it over HTTP, covering when it
 * serves, when it stays out and what it logs. StartIfNeededAsync gives back a server to dispose,
 * or null when it declines or cannot start, with the reason in the info or error writer. xunit
 * builds a new instance for each test case, so the temporary folder and the writers are not shared
 * between cases, and Dispose deletes the folder afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quorvex.Desktop.Host;

namespace Quorvex.Desktop.Tests;

/// <summary>The rank server the game starts in its own process, on loopback only.</summary>
public class EmbeddedRankServerTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder does not exist until a test or the server creates it,
    /// hence the check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvex-embedded-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _info = new(), _errors = new();

    /// <summary>
    /// Each read builds a new DesktopLog, but over the same two writers, so the asserts see what
    /// every start in the test has logged.
    /// </summary>
    private DesktopLog Log => new(_info, _errors);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener must stop before the number is
        // handed out, or the server under test would find the address already answering.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task On_a_free_loopback_port_it_serves_the_game_from_a_file_in_the_data_folder_and_stops_on_dispose()
    {
        string address = $"http://127.0.0.1:{FreePort()}";
        var server = await EmbeddedRankServer.StartIfNeededAsync(address, enabled: true, _dir, Log);
        Assert.NotNull(server);
        using var http = new HttpClient();
        string nickname;
        try
        {
            Assert.Equal(Path.Combine(_dir, EmbeddedRankServer.DatabaseFile), server.DatabasePath);
            Assert.True(File.Exists(server.DatabasePath));
            var reply = JsonDocument.Parse(await http.GetStringAsync(address + "/get_nickname")).RootElement;
            Assert.Equal(0, reply.GetProperty("code").GetInt32());
            nickname = reply.GetProperty("nickname").GetString()!;
            // The fresh database holds no other score, so 42 takes rank 1; the same nickname and
            // suffix ask for it again after the restart.
            var update = JsonDocument.Parse(await http.GetStringAsync($"{address}/update_score/{nickname}_00112233445566778899aabbccddeeff/42")).RootElement;
            Assert.Equal(1, update.GetProperty("rank").GetInt32());
            // The board's web page, where the README sends a player's browser.
            var page = await http.GetStringAsync(address + "/");
            Assert.Contains("<td class=\"rank\">1</td><td class=\"name\">", page);
            Assert.Contains($"<span>{nickname}</span></td><td class=\"score\">42</td>", page);
            Assert.Contains("started in the game", _info.ToString());
        }
        finally
        {
            server.Dispose();
        }
        Assert.False(RankServerAddress.Answers(address, TimeSpan.FromSeconds(1)), "the server still answers after the game stopped it");

        // The next launch finds the player's best score in the same file.
        var again = await EmbeddedRankServer.StartIfNeededAsync(address, enabled: true, _dir, Log);
        // Starting on the same address also shows that Dispose freed the port: had something still
        // answered there, the result would be null.
        Assert.NotNull(again);
        using (again)
        {
            var rank = JsonDocument.Parse(await http.GetStringAsync($"{address}/get_rank/{nickname}_00112233445566778899aabbccddeeff")).RootElement;
            Assert.Equal(42, rank.GetProperty("score").GetInt32());
        }
    }

    [Theory]
    [InlineData("verified", 0)]
    [InlineData(null, 42)]
    [InlineData("closed", 42)]
    public async Task Its_scores_are_open_unless_set_verified(string? scores, int best)
    {
        string address = $"http://127.0.0.1:{FreePort()}";
        // Null leaves the mode unset, and an unknown word such as "closed" behaves like open, so
        // in both cases the 42 counts at once.
        using var server = await EmbeddedRankServer.StartIfNeededAsync(address, enabled: true, _dir, Log, scores);
        Assert.NotNull(server);
        using var http = new HttpClient();
        var nickname = JsonDocument.Parse(await http.GetStringAsync(address + "/get_nickname")).RootElement.GetProperty("nickname").GetString();
        var update = JsonDocument.Parse(await http.GetStringAsync($"{address}/update_score/{nickname}_00112233445566778899aabbccddeeff/42")).RootElement;
        // Verified: a typed score raises nothing until a replayed play does.
        Assert.Equal(best, update.GetProperty("score").GetInt32());
        // Compares two booleans, so the complaint must appear for "closed" and must be absent for
        // "verified" and null.
        Assert.Equal(scores == "closed", _errors.ToString().Contains("neither open nor verified"));
    }

    [Theory]
    [InlineData(false, "http://127.0.0.1:{0}", "switched off")]
    [InlineData(true, "http://192.0.2.10:{0}", "not on this machine")]
    [InlineData(true, "https://127.0.0.1:{0}", "plain http")]
    public async Task It_stays_out_when_switched_off_or_the_address_is_not_its_to_serve(bool enabled, string address, string why)
    {
        // The port filled in for {0} is free, so each refusal comes from the switch, the host or
        // the scheme and not from a port in use.
        var server = await EmbeddedRankServer.StartIfNeededAsync(string.Format(address, FreePort()), enabled, _dir, Log);
        Assert.Null(server);
        Assert.Contains(why, _info.ToString());
        // Staying out must also leave no database file behind.
        Assert.False(File.Exists(Path.Combine(_dir, EmbeddedRankServer.DatabaseFile)));
    }

    [Fact]
    public async Task When_something_already_answers_there_the_game_uses_it()
    {
        // This listener never accepts or replies, so an open port alone must be enough to count as
        // something answering.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            string address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            Assert.Null(await EmbeddedRankServer.StartIfNeededAsync(address, enabled: true, _dir, Log));
            Assert.Contains("already running", _info.ToString());
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task A_data_folder_it_cannot_use_is_reported_and_the_game_goes_on_without_it()
    {
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "not-a-folder");
        // With a plain file at the data folder's path nothing can be created beneath it; the start
        // has to turn that failure into a log line and null, not an exception.
        await File.WriteAllTextAsync(blocked, "a file where the data folder should be");
        var server = await EmbeddedRankServer.StartIfNeededAsync($"http://127.0.0.1:{FreePort()}", enabled: true, blocked, Log);
        Assert.Null(server);
        Assert.Contains("could not start", _errors.ToString());
    }
}
