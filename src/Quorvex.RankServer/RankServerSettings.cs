using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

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

    /// <summary>Serves the constant "/bench/floor" reply that the benchmark compares against (<c>bench-floor</c>).</summary>
    public bool BenchFloor { get; set; }

    /// <summary>Where the server logs; the console when not set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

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
        s.BenchFloor = bool.TryParse(config["bench-floor"], out var floor) && floor;
        return s;
    }

    private static int ReadInt(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (text is null) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException($"setting {key} must be a whole number >= 0, got \"{text}\"");
        return v;
    }
}
