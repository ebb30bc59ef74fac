namespace Quorvex.RankServer.Limits;

/// <summary>
/// One kind of allowance: <see cref="Tokens"/> requests per <see cref="Period"/> from one client,
/// of which up to <see cref="Burst"/> may come at once. <see cref="Tokens"/> 0 means no limit.
/// </summary>
internal sealed record RatePolicy(string Name, int Tokens, TimeSpan Period, int Burst)
{
    public bool IsOff => Tokens <= 0;
}

/// <summary>Whether a request may go ahead, and if not, how long until the client's next one may.</summary>
internal readonly record struct RateDecision(bool Allowed, TimeSpan RetryAfter)
{
    public static RateDecision Allow => new(true, TimeSpan.Zero);

    /// <summary>The Retry-After header's value: whole seconds, at least 1.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(RetryAfter.TotalSeconds));
}

/// <summary>
/// The one place that decides "allowed, or retry after N s" for a client and a policy. The server
/// keeps the allowances in its own memory; servers that share one store would share them there.
/// </summary>
internal interface IRateLimiter
{
    /// <summary>Takes one request from <paramref name="client"/>'s allowance under <paramref name="policy"/>.</summary>
    ValueTask<RateDecision> AcquireAsync(RatePolicy policy, string client, CancellationToken ct);
}
