using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Tests;

/// <summary>A client's fault on the wire is its 4xx with the short JSON error, logged as the client's, never a server fault.</summary>
public class ClientFaultTests
{
    [Fact]
    public async Task A_body_that_stalls_gets_408_and_is_not_a_server_fault()
    {
        var log = new ConcurrentQueue<string>();
        var dir = TestStore.NewDir();
        try
        {
            await using var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(dir, "rank.db"),
                Scores = "verified",
                ConfigureLogging = b => b.AddProvider(new CapturingProvider(log)).SetMinimumLevel(LogLevel.Information),
            });
            var server = new Uri(host.BaseAddress);
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(server.Host, server.Port);
            var stream = tcp.GetStream();
            // One byte of the thousand promised, then nothing: Kestrel's minimum body rate gives up on it.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /submit_play/Anyone_x HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{{"));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var buffer = new MemoryStream();
            try
            {
                await stream.CopyToAsync(buffer, timeout.Token);
            }
            catch (IOException)
            {
                // The server may reset the connection after its reply.
            }
            var reply = Encoding.ASCII.GetString(buffer.ToArray());
            Assert.StartsWith("HTTP/1.1 408", reply, StringComparison.Ordinal);
            Assert.Contains("""{"code":408,"error":"request body too slow"}""", reply, StringComparison.Ordinal);
            Assert.DoesNotContain(log, l => l.Contains("Error", StringComparison.Ordinal) || l.Contains("server fault", StringComparison.Ordinal));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
