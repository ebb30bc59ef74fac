using System.Collections.Concurrent;

namespace Quorvex.RankServer.Limits;

/// <summary>
/// Token buckets in this process's memory, one per client and policy, refilled continuously from
/// the clock. Buckets that have filled up again are dropped now and then, so memory follows the
/// clients of the last few minutes, not every client ever seen.
/// </summary>
internal sealed class TokenBuckets(TimeProvider clock) : IRateLimiter
{
    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(1);

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    private readonly ConcurrentDictionary<(RatePolicy Policy, string Client), Bucket> _buckets = new();
    private long _nextPrune = clock.GetTimestamp() + (long)(PruneEvery.TotalSeconds * clock.TimestampFrequency);

    /// <summary>Buckets held now (for tests of the pruning).</summary>
    public int Count => _buckets.Count;

    public ValueTask<RateDecision> AcquireAsync(RatePolicy policy, string client, CancellationToken ct)
    {
        if (policy.IsOff) return new(RateDecision.Allow);
        long now = clock.GetTimestamp();
        if (now >= Interlocked.Read(ref _nextPrune)) Prune(now);
        int burst = Math.Max(policy.Burst, 1);
        var bucket = _buckets.GetOrAdd((policy, client), static (_, state) => new Bucket(state.burst, state.now), (burst, now));
        lock (bucket)
        {
            double tokens = Refilled(bucket, policy, burst, now);
            bucket.At = Math.Max(bucket.At, now);
            // A hair under one is one: refills are sums of small fractions.
            if (tokens >= 1 - 1e-9)
            {
                bucket.Tokens = Math.Max(0, tokens - 1);
                return new(RateDecision.Allow);
            }
            bucket.Tokens = tokens;
            double seconds = (1 - tokens) * policy.Period.TotalSeconds / policy.Tokens;
            return new(new RateDecision(false, TimeSpan.FromSeconds(seconds)));
        }
    }

    private double Refilled(Bucket b, RatePolicy policy, int burst, long now)
    {
        double elapsed = Math.Max(0, now - b.At) / (double)clock.TimestampFrequency;
        return Math.Min(burst, b.Tokens + elapsed * policy.Tokens / policy.Period.TotalSeconds);
    }

    private void Prune(long now)
    {
        Interlocked.Exchange(ref _nextPrune, now + Ticks(PruneEvery));
        foreach (var (key, bucket) in _buckets)
        {
            bool full;
            lock (bucket) full = Refilled(bucket, key.Policy, Math.Max(key.Policy.Burst, 1), now) >= Math.Max(key.Policy.Burst, 1);
            // A full bucket is the same as none. A request racing the removal loses the server one token at most.
            if (full) _buckets.TryRemove(new KeyValuePair<(RatePolicy, string), Bucket>(key, bucket));
        }
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * clock.TimestampFrequency);
}
