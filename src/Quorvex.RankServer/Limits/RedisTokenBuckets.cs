using System.Globalization;
using StackExchange.Redis;

namespace Quorvex.RankServer.Limits;

/// <summary>
/// The same token buckets as <see cref="TokenBuckets"/>, kept in Redis, so every server on it
/// draws from one allowance per client: a client that spreads its requests over the servers is
/// limited as if it used one. Each take is one script on the bucket's hash, which expires once it
/// would have filled up again. Times come from the server's clock (servers keep theirs in step).
/// While Redis cannot answer, this server's own buckets stand in: a request the limit allows then
/// fails on the store anyway, and one that needs no store (a 404, /healthz) is still answered.
/// </summary>
internal sealed class RedisTokenBuckets(IDatabase db, string prefix, TimeProvider clock) : IRateLimiter
{
    private readonly TokenBuckets _local = new(clock);

    // KEYS: the bucket. ARGV: now (ms), tokens per ms, burst. Returns {allowed, ms until the next token}.
    private const string TakeLua = """
        local now, rate, burst = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local b = redis.call('HMGET', KEYS[1], 't', 'at')
        local tokens, at = tonumber(b[1]) or burst, tonumber(b[2]) or now
        if now > at then
          tokens = math.min(burst, tokens + (now - at) * rate)
          at = now
        end
        local allowed, wait = 0, 0
        if tokens >= 1 - 1e-9 then
          tokens = math.max(0, tokens - 1)
          allowed = 1
        else
          wait = (1 - tokens) / rate
        end
        redis.call('HSET', KEYS[1], 't', string.format('%.17g', tokens), 'at', string.format('%.0f', at))
        redis.call('PEXPIRE', KEYS[1], math.ceil((burst - tokens) / rate) + 1000)
        return {allowed, string.format('%.0f', math.ceil(wait))}
        """;

    public async ValueTask<RateDecision> AcquireAsync(RatePolicy policy, string client, CancellationToken ct)
    {
        if (policy.IsOff) return RateDecision.Allow;
        double perMs = policy.Tokens / policy.Period.TotalMilliseconds;
        RedisResult[] r;
        try
        {
            r = (RedisResult[])(await db.ScriptEvaluateAsync(TakeLua, [prefix + "rate:" + policy.Name + ":" + client],
                [clock.GetUtcNow().ToUnixTimeMilliseconds(), perMs.ToString("R", CultureInfo.InvariantCulture), Math.Max(policy.Burst, 1)],
                CommandFlags.DemandMaster).ConfigureAwait(false))!;
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException)
        {
            return await _local.AcquireAsync(policy, client, ct).ConfigureAwait(false);
        }
        return (int)r[0] == 1 ? RateDecision.Allow : new RateDecision(false, TimeSpan.FromMilliseconds((long)r[1]));
    }
}
