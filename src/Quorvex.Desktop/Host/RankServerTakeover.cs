namespace Quorvex.Desktop.Host;

/// <summary>
/// A second game on the same address uses the first one's embedded server; when that game quits,
/// its server goes with it. This one watches the address, and when the server it was using stops
/// answering it starts its own on the same store (the data folder's), so the leaderboard and the
/// kept scores come back without a restart. The store's lock file keeps two servers off one
/// store: while the old one is still letting go, the start is tried again each second for a while.
/// Only an address that answered once is taken over: an embedded server that could not start at
/// all (a read-only folder, say) is not tried again every second.
/// </summary>
internal sealed class RankServerTakeover : IDisposable
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);
    /// <summary>Starts tried after the address went quiet, one each <see cref="Every"/>, before waiting for it to answer again.</summary>
    public const int Tries = 10;

    private readonly string _address;
    private readonly string _dataDir;
    private readonly DesktopLog _log;
    private readonly string? _scores;
    private readonly Action _started;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private EmbeddedRankServer? _own;

    /// <param name="started">Called on the watching thread once the game serves the address itself.</param>
    public RankServerTakeover(string address, string dataDir, DesktopLog log, string? scores, Action started)
    {
        _address = address;
        _dataDir = dataDir;
        _log = log;
        _scores = scores;
        _started = started;
        _thread = new Thread(Watch) { IsBackground = true, Name = "rank server takeover" };
        _thread.Start();
    }

    /// <summary>The server this game started after the other one stopped; null until then.</summary>
    public EmbeddedRankServer? Own => Volatile.Read(ref _own);

    private void Watch()
    {
        bool answered = false;
        int tries = 0;
        while (!_stop.Token.WaitHandle.WaitOne(Every))
        {
            if (RankServerAddress.Answers(_address, EmbeddedRankServer.ProbeTimeout))
            {
                answered = true;
                tries = 0;
                continue;
            }
            if (!answered)
                continue;
            if (tries == 0)
                _log.Info($"rank server {_address}: stopped answering; the game starts its own");
            var own = EmbeddedRankServer.StartIfNeededAsync(_address, true, _dataDir, _log, _scores).GetAwaiter().GetResult();
            if (own != null)
            {
                if (_stop.IsCancellationRequested)
                {
                    own.Dispose();
                    return;
                }
                Volatile.Write(ref _own, own);
                _started();
                return;
            }
            if (++tries >= Tries)
            {
                answered = false;
                tries = 0;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // A start under way finishes within its own time-outs; its server is stopped here or by the thread.
        _thread.Join(TimeSpan.FromSeconds(5));
        Interlocked.Exchange(ref _own, null)?.Dispose();
    }
}
