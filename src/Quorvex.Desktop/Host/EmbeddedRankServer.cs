using Microsoft.Extensions.Logging;
using Quorvex.RankServer;
using Quorvex.RankServer.Plays;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The rank server run inside the game, so the leaderboard works with nothing else installed:
/// started when the game's address is plain HTTP on this machine and nothing answers there, with
/// its SQLite file in the user's data folder; stopped when the game ends. Any trouble starting it
/// is logged and the game goes on (its requests then fail the way a missing server's do).
/// </summary>
internal sealed class EmbeddedRankServer : IDisposable
{
    public const string DatabaseFile = "rank-server.db";
    /// <summary>"verified" makes the server inside the game rank only the plays it replayed; it is "open" otherwise.</summary>
    public const string ScoresVariable = "QUORVEX_EMBEDDED_SCORES";

    /// <summary>How long the look for a server that is already there may take.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    private readonly RankServerHost _host;
    private readonly DesktopLog _log;

    private EmbeddedRankServer(RankServerHost host, string databasePath, DesktopLog log)
    {
        _host = host;
        _log = log;
        DatabasePath = databasePath;
    }

    public string BaseAddress => _host.BaseAddress;
    public string DatabasePath { get; }

    /// <summary>Starts the server when the game needs it here; null when it does not, or could not.</summary>
    /// <param name="scores">"open" (a null too) or "verified"; anything else is reported and taken as "open".</param>
    public static async Task<EmbeddedRankServer?> StartIfNeededAsync(string baseAddress, bool enabled, string dataDir, DesktopLog log, string? scores = null)
    {
        if (!enabled)
        {
            log.Info($"rank server {baseAddress}: the embedded server is switched off");
            return null;
        }
        if (RankServerAddress.WhyNotServable(baseAddress) is { } why)
        {
            log.Info($"rank server {baseAddress}: not served by the game ({why})");
            return null;
        }
        if (RankServerAddress.Answers(baseAddress, ProbeTimeout))
        {
            log.Info($"rank server {baseAddress}: already running");
            return null;
        }
        string database = Path.Combine(dataDir, DatabaseFile);
        try
        {
            var host = await RankServerHost.StartAsync(new RankServerSettings
            {
                Urls = baseAddress,
                Store = "sqlite:" + database,
                Scores = ScoresOf(scores, log),
                // This machine's own board, which nobody else sees: the demo (--autoplay) may rank its plays here.
                Demo = true,
                // One player: one worker, this very program, replays their plays (started on the first, gone when idle).
                ReplayWorkers = 1,
                ReplayCommand = ReplayCommand.ThisProgram(),
                // The game's console is the player's: only the server's warnings belong there.
                ConfigureLogging = b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
            }).ConfigureAwait(false);
            log.Info($"rank server {host.BaseAddress}: started in the game, data in {database}");
            return new EmbeddedRankServer(host, database, log);
        }
        catch (Exception e)
        {
            // Whatever stops it (a port taken meanwhile, a file in use or unwritable), the game plays on without it.
            log.Error($"rank server {baseAddress}: could not start one in the game ({e.Message}); the leaderboard is off");
            return null;
        }
    }

    private static string ScoresOf(string? scores, DesktopLog log)
    {
        if (string.IsNullOrEmpty(scores) || scores == "open") return "open";
        if (scores == "verified") return scores;
        log.Error($"{ScoresVariable}=\"{scores}\" is neither open nor verified: the embedded server's scores are open");
        return "open";
    }

    public void Dispose()
    {
        if (_host.StopAsync().Wait(TimeSpan.FromSeconds(5)))
            _log.Info($"rank server {BaseAddress}: stopped");
        else
            Console.Error.WriteLine("quorvex: the embedded rank server did not stop within 5 s");
    }
}
