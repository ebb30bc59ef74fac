using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Ranking;

namespace Quorvex.RankServer;

/// <summary>
/// Settings of the rank server. Standalone, each is a command-line switch or configuration key
/// of the same name (for example <c>--store sqlite:rank.db --rate-limit 50</c>).
/// </summary>
public sealed class RankServerSettings
{
    /// <summary>Addresses to listen on (Kestrel's <c>--urls</c>); port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:3000";

    /// <summary><c>sqlite:PATH</c> (the default, one file) or <c>redis:HOST:PORT</c>.</summary>
    public string Store { get; set; } = "sqlite:quorvex-rank.db";

    /// <summary>Key prefix in Redis (<c>redis-prefix</c>).</summary>
    public string RedisPrefix { get; set; } = Storage.RedisRankStore.DefaultPrefix;

    /// <summary>
    /// What a write waits for before it is acknowledged (<c>redis-wait</c>): <c>none</c> (the
    /// primary has it), <c>aof</c> (Redis must run with appendfsync always, checked at start) or
    /// <c>replica</c> (Redis WAIT for <see cref="RedisWaitReplicas"/> replicas).
    /// </summary>
    public string RedisWait { get; set; } = "none";

    /// <summary>Replicas a write waits for with <c>redis-wait replica</c> (<c>redis-wait-replicas</c>).</summary>
    public int RedisWaitReplicas { get; set; } = 1;

    /// <summary>How long a write waits for them before it fails with 503 (<c>redis-wait-timeout-ms</c>).</summary>
    public int RedisWaitTimeoutMs { get; set; } = 2000;

    /// <summary>
    /// A file holding the key that hashes device ids, in hex (<c>hash-key-file</c>). Without it
    /// the key is made once and kept in the store; with it, a store whose key differs is refused
    /// and a Redis that lost its key while it still has players gets it back.
    /// </summary>
    public string? HashKeyFile { get; set; }

    /// <summary>
    /// Requests per second allowed to one client address (<c>rate-limit</c>), loopback included;
    /// 0 turns the limit off. A player's game sends a handful of requests per play.
    /// </summary>
    public int RateLimitPerSecond { get; set; } = 20;

    /// <summary>Requests one address may send at once before the per-second rate applies (<c>rate-burst</c>).</summary>
    public int RateLimitBurst { get; set; } = 60;

    /// <summary>
    /// Nicknames issued per minute to one client address (<c>nickname-limit</c>), on top of the
    /// request limit; 0 turns it off. A game asks once, on its first launch.
    /// </summary>
    public int NicknameLimitPerMinute { get; set; } = 5;

    /// <summary>Nicknames one address may ask for at once before the per-minute rate applies (<c>nickname-burst</c>).</summary>
    public int NicknameBurst { get; set; } = 5;

    /// <summary>
    /// Seconds an issued nickname may stay unused (<c>claim-window</c>). The game uses its name at
    /// once; a name nobody used in time is released and refused to everyone.
    /// </summary>
    public int ClaimWindowSeconds { get; set; } = 600;

    /// <summary>Highest score taken (<c>max-score</c>); the default is what one play can reach.</summary>
    public int MaxScore { get; set; } = PlayBounds.DefaultMaxScore;

    /// <summary>Lowest score taken (<c>min-score</c>); the default is what one play can reach.</summary>
    public int MinScore { get; set; } = PlayBounds.DefaultMinScore;

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For is believed (<c>trusted-proxies</c>): addresses or CIDR
    /// networks, comma-separated. Empty: the header is ignored and the peer's address counts.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>
    /// Where Prometheus metrics are served (<c>metrics-urls</c>, for example http://127.0.0.1:9464):
    /// a listener of their own, never the public one. Empty: no metrics listener.
    /// </summary>
    public string MetricsUrls { get; set; } = "";

    /// <summary>Serves the constant "/bench/floor" reply that the benchmark compares against (<c>bench-floor</c>).</summary>
    public bool BenchFloor { get; set; }

    /// <summary>Where the server logs; the console when not set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The server's clock: claim windows and rate limits run on it (tests step their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Reads the settings from configuration (command line, environment, appsettings).</summary>
    public static RankServerSettings FromConfiguration(IConfiguration config)
    {
        var s = new RankServerSettings();
        s.Urls = config["urls"] ?? s.Urls;
        s.Store = config["store"] ?? s.Store;
        s.RedisPrefix = config["redis-prefix"] ?? s.RedisPrefix;
        s.RedisWait = config["redis-wait"] ?? s.RedisWait;
        s.RedisWaitReplicas = ReadInt(config, "redis-wait-replicas", s.RedisWaitReplicas);
        s.RedisWaitTimeoutMs = ReadInt(config, "redis-wait-timeout-ms", s.RedisWaitTimeoutMs);
        s.HashKeyFile = config["hash-key-file"] ?? s.HashKeyFile;
        s.RateLimitPerSecond = ReadInt(config, "rate-limit", s.RateLimitPerSecond);
        s.RateLimitBurst = ReadInt(config, "rate-burst", s.RateLimitBurst);
        s.NicknameLimitPerMinute = ReadInt(config, "nickname-limit", s.NicknameLimitPerMinute);
        s.NicknameBurst = ReadInt(config, "nickname-burst", s.NicknameBurst);
        s.ClaimWindowSeconds = ReadInt(config, "claim-window", s.ClaimWindowSeconds);
        s.MaxScore = ReadInt(config, "max-score", s.MaxScore, signed: true);
        s.MinScore = ReadInt(config, "min-score", s.MinScore, signed: true);
        s.TrustedProxies = config["trusted-proxies"] ?? s.TrustedProxies;
        s.MetricsUrls = config["metrics-urls"] ?? s.MetricsUrls;
        s.BenchFloor = bool.TryParse(config["bench-floor"], out var floor) && floor;
        return s;
    }

    /// <summary>Throws with a clear message for a setting the server cannot run with.</summary>
    internal void Validate()
    {
        if (ClaimWindowSeconds < 1)
            throw new ArgumentException($"setting claim-window must be at least 1 second, got {ClaimWindowSeconds}");
        if (MinScore < InputRules.MinScore || MaxScore > InputRules.MaxScore || MinScore > MaxScore)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"settings min-score and max-score must satisfy {InputRules.MinScore} <= min-score <= max-score <= {InputRules.MaxScore}, got {MinScore} and {MaxScore}"));
        if (RateLimitPerSecond < 0 || RateLimitBurst < 0 || NicknameLimitPerMinute < 0 || NicknameBurst < 0)
            throw new ArgumentException("rate and burst settings must be whole numbers >= 0");
        Limits.ClientAddress.ParseNetworks(TrustedProxies);
    }

    private static int ReadInt(IConfiguration config, string key, int fallback, bool signed = false)
    {
        var text = config[key];
        if (text is null) return fallback;
        var style = signed ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (!int.TryParse(text, style, CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException(signed
                ? $"setting {key} must be a whole number, got \"{text}\""
                : $"setting {key} must be a whole number >= 0, got \"{text}\"");
        return v;
    }
}
