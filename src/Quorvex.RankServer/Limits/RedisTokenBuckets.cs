using System.Globalization;
using System.Threading.Channels;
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
internal sealed class RedisTokenBuckets : IRateLimiter
{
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

    private sealed record Take(RedisKey Bucket, RedisValue[] Args)
    {
        public readonly TaskCompletionSource<RedisResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly TimeProvider _clock;
    private readonly TokenBuckets _local;
    private readonly Channel<Take> _takes = Channel.CreateUnbounded<Take>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _sender;

    public RedisTokenBuckets(IDatabase db, string prefix, TimeProvider clock)
    {
        _db = db;
        _prefix = prefix;
        _clock = clock;
        _local = new TokenBuckets(clock);
        _sender = Task.Run(SendLoop);
    }

    public async ValueTask<RateDecision> AcquireAsync(RatePolicy policy, string client, CancellationToken ct)
    {
        if (policy.IsOff) return RateDecision.Allow;
        double perMs = policy.Tokens / policy.Period.TotalMilliseconds;
        var take = new Take(_prefix + "rate:" + policy.Name + ":" + client,
            [_clock.GetUtcNow().ToUnixTimeMilliseconds(), perMs.ToString("R", CultureInfo.InvariantCulture), Math.Max(policy.Burst, 1)]);
        RedisResult[] r;
        try
        {
            ObjectDisposedException.ThrowIf(!_takes.Writer.TryWrite(take), this);
            r = (RedisResult[])(await take.Done.Task.ConfigureAwait(false))!;
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException or TimeoutException or ObjectDisposedException)
        {
            return await _local.AcquireAsync(policy, client, ct).ConfigureAwait(false);
        }
        return (int)r[0] == 1 ? RateDecision.Allow : new RateDecision(false, TimeSpan.FromMilliseconds((long)r[1]));
    }

    /// <summary>Stops sending; takes still waiting fall back to this server's own buckets.</summary>
    public async Task CloseAsync()
    {
        _takes.Writer.TryComplete();
        await _sender.ConfigureAwait(false);
    }

    // One caller hands the takes to the client library, as the store's writes are: requests calling
    // it at once would contend for its write lock and spill into its backlog.
    private async Task SendLoop()
    {
        var reader = _takes.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var take))
            {
                Task<RedisResult> sent;
                try
                {
                    sent = _db.ScriptEvaluateAsync(TakeLua, [take.Bucket], take.Args, CommandFlags.DemandMaster);
                }
                catch (Exception e)
                {
                    take.Done.TrySetException(e);
                    continue;
                }
                _ = sent.ContinueWith(static (t, state) =>
                {
                    var done = ((Take)state!).Done;
                    if (t.IsCompletedSuccessfully) done.TrySetResult(t.Result);
                    else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerException!);
                    else done.TrySetException(new TimeoutException("rate limit not taken"));
                }, take, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
        while (reader.TryRead(out var late)) late.Done.TrySetException(new ObjectDisposedException(nameof(RedisTokenBuckets)));
    }
}
