using Prometheus;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Operations;

/// <summary>
/// The operator's counters, in a registry of this server's own (several servers may share one
/// process in tests and in the game). Label values come from short fixed lists, never from input.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>The routes the counters know; anything else is "other".</summary>
    public static readonly string[] Routes = ["get_nickname", "get_rank", "update_score", "get_ranklist", "new_play", "submit_play", "new_daily_play", "get_daily_rank", "get_daily_ranklist", "get_play", "get_kept_plays", "healthz", "board"];

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Counter _requests;
    private readonly Counter _refused;
    private readonly Counter _limited;
    private readonly Gauge _names;
    private readonly Counter _released;
    private readonly Counter _replays;
    private readonly Histogram _replaySeconds;
    private readonly Counter _disagreed;

    public ServerMetrics(IRankStore store)
    {
        var f = Metrics.WithCustomRegistry(Registry);
        _requests = f.CreateCounter("quorvex_requests_total", "Requests answered, by route and outcome.", "route", "outcome");
        _refused = f.CreateCounter("quorvex_refused_inputs_total", "Requests refused for their input, by reason.", "reason");
        _limited = f.CreateCounter("quorvex_rate_limited_total", "Requests refused by a rate limit, by policy.", "policy");
        _names = f.CreateGauge("quorvex_names", "Nicknames the store holds, by state.", "state");
        _released = f.CreateCounter("quorvex_names_released_total", "Nicknames released because nobody used them in time.");
        _replays = f.CreateCounter("quorvex_plays_submitted_total", "Submitted plays that reached the replay checks, by outcome.", "outcome");
        // Twelve bounds, each twice the last: 0.01, 0.02, 0.04 and so on to 20.48 seconds.
        // Anything slower shows only in the histogram's +Inf bucket.
        _replaySeconds = f.CreateHistogram("quorvex_play_submit_seconds", "Time from a checked record to its answer, replay and queue included.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.01, 2, 12) });
        _disagreed = f.CreateCounter("quorvex_plays_disagreed_total", "Ranked plays whose replay scored other than the game claimed.");
        // The store is asked only when somebody collects. Its released figure is a running total,
        // so IncTo raises the counter to it; Inc would add the whole total again at each
        // collection.
        Registry.AddBeforeCollectCallback(async ct =>
        {
            // A store that cannot answer leaves the last figures; /healthz is what says it is down.
            NameCounts counts;
            try { counts = await store.CountNamesAsync(ct).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException) { return; }
            _names.WithLabels("unclaimed").Set(counts.Unclaimed);
            _names.WithLabels("bound").Set(counts.Bound);
            _released.IncTo(counts.Released);
        });
    }

    /// <param name="wrongDevice">A refusal of another device's id, which goes out as an unknown name's 404.</param>
    public void Answered(string route, int status, bool wrongDevice = false) =>
        _requests.WithLabels(route, wrongDevice ? "wrong_device" : Outcome(status)).Inc();

    public void Refused(string reason) => _refused.WithLabels(reason).Inc();

    public void Limited(string policy) => _limited.WithLabels(policy).Inc();

    public void Replayed(Plays.SubmitOutcome outcome, double seconds)
    {
        _replays.WithLabels(outcome switch
        {
            Plays.SubmitOutcome.Ranked => "ranked",
            Plays.SubmitOutcome.Refused or Plays.SubmitOutcome.WrongSeed => "refused",
            Plays.SubmitOutcome.Busy => "busy",
            Plays.SubmitOutcome.Limited => "limited",
            Plays.SubmitOutcome.Failed => "failed",
            _ => "ticket",
        }).Inc();
        _replaySeconds.Observe(seconds);
    }

    public void Disagreed() => _disagreed.Inc();

    /// <summary>The route a request path names, from <see cref="Routes"/>, or "other"; "/" is the board's page.</summary>
    public static string RouteOf(PathString path)
    {
        // Only the first segment counts, matched by exact case: "/get_rank/abc" becomes
        // "get_rank", "/Get_Rank" becomes "other". A null path reads as an empty span and so gives
        // "board".
        var p = path.Value.AsSpan();
        if (p.Length > 0 && p[0] == '/') p = p[1..];
        if (p.IsEmpty) return "board";
        int cut = p.IndexOf('/');
        if (cut >= 0) p = p[..cut];
        foreach (var route in Routes)
            if (p.SequenceEqual(route)) return route;
        return "other";
    }

    private static string Outcome(int status) => status switch
    {
        >= 200 and < 300 => "ok",
        400 => "bad_input",
        404 => "not_found",
        405 => "method_not_allowed",
        409 => "used",
        410 => "expired",
        413 => "too_large",
        429 => "rate_limited",
        503 => "unavailable",
        >= 500 => "fault",
        _ => "other",
    };
}
