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

    /// <summary>
    /// Whose word a score is (<c>scores</c>): "open", the game's (update_score takes any score in the
    /// bounds), or "verified", the replay's (update_score never raises a best above the best of the
    /// player's plays that this server replayed).
    /// </summary>
    public string Scores { get; set; } = "open";

    /// <summary>Whether scores are "verified": see <see cref="Scores"/>.</summary>
    public bool VerifiedScores => Scores == "verified";

    /// <summary>Seconds a play ticket stays valid (<c>ticket-seconds</c>): both submits of its play must come within it.</summary>
    public int TicketSeconds { get; set; } = 1800;

    /// <summary>
    /// Play tickets and submitted plays per minute from one client address (<c>play-limit</c>), on top
    /// of the request limit; 0 turns it off. A player asks for about one ticket and submits two plays a session.
    /// </summary>
    public int PlayLimitPerMinute { get; set; } = 30;

    /// <summary>Tickets and plays one address may send at once before the per-minute rate applies (<c>play-burst</c>).</summary>
    public int PlayBurst { get; set; } = 10;

    /// <summary>
    /// Replays per minute of one player (<c>player-replay-limit</c>), whatever addresses its submits
    /// come from, on top of the address limits; 0 turns it off. A play is two submits, about one a minute.
    /// </summary>
    public int PlayerReplayLimitPerMinute { get; set; } = 10;

    /// <summary>Replays one player may have at once before the per-minute rate applies (<c>player-replay-burst</c>).</summary>
    public int PlayerReplayBurst { get; set; } = 10;

    /// <summary>Replay worker processes at most (<c>replay-workers</c>); each replays one play at a time.</summary>
    public int ReplayWorkers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Plays that may wait for a worker (<c>replay-queue</c>); beyond them a submit gets 503.</summary>
    public int ReplayQueue { get; set; } = 32;

    /// <summary>Seconds one replay may take before its worker is ended (<c>replay-seconds</c>).</summary>
    public int ReplaySeconds { get; set; } = 10;

    /// <summary>Megabytes of managed heap a worker may use (<c>replay-memory</c>); it is replaced when it grows past half as much again.</summary>
    public int ReplayMemoryMb { get; set; } = 256;

    /// <summary>Seconds a worker with nothing to do stays up (<c>replay-idle</c>).</summary>
    public int ReplayIdleSeconds { get; set; } = 300;

    /// <summary>
    /// The program that replays plays and its arguments (<c>replay-command</c>, "PROGRAM [ARG ...]"
    /// split at spaces); it is given the worker switch. Null: the server's own program (the game
    /// that hosts a server names itself).
    /// </summary>
    public Plays.ReplayCommand? ReplayCommand { get; set; }

    /// <summary>
    /// A server for tests and demos (<c>demo</c>): its tickets say so, and only to such a server does
    /// the game's automatic player (<c>--autoplay</c>) submit its plays and scores.
    /// </summary>
    public bool Demo { get; set; }

    /// <summary>Serves the constant "/bench/floor" reply that the benchmark compares against (<c>bench-floor</c>).</summary>
    public bool BenchFloor { get; set; }

    /// <summary>Where the server logs; the console when not set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>How many of each board's best players have their best verified play kept to watch (0: none).</summary>
    public int KeepPlays { get; set; } = 1000;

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
        s.BenchFloor = ReadBool(config, "bench-floor");
        s.Demo = ReadBool(config, "demo");
        s.Scores = config["scores"] ?? s.Scores;
        s.TicketSeconds = ReadInt(config, "ticket-seconds", s.TicketSeconds);
        s.PlayLimitPerMinute = ReadInt(config, "play-limit", s.PlayLimitPerMinute);
        s.PlayBurst = ReadInt(config, "play-burst", s.PlayBurst);
        s.PlayerReplayLimitPerMinute = ReadInt(config, "player-replay-limit", s.PlayerReplayLimitPerMinute);
        s.PlayerReplayBurst = ReadInt(config, "player-replay-burst", s.PlayerReplayBurst);
        s.ReplayWorkers = ReadInt(config, "replay-workers", s.ReplayWorkers);
        s.ReplayQueue = ReadInt(config, "replay-queue", s.ReplayQueue);
        s.ReplaySeconds = ReadInt(config, "replay-seconds", s.ReplaySeconds);
        s.ReplayMemoryMb = ReadInt(config, "replay-memory", s.ReplayMemoryMb);
        s.ReplayIdleSeconds = ReadInt(config, "replay-idle", s.ReplayIdleSeconds);
        s.KeepPlays = ReadInt(config, "keep-plays", s.KeepPlays);
        if (config["replay-command"] is { Length: > 0 } command)
            s.ReplayCommand = Plays.ReplayCommand.Of(command.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return s;
    }

    /// <summary>Throws with a clear message for a setting the server cannot run with.</summary>
    internal void Validate()
    {
        if (!(Store.StartsWith("sqlite:", StringComparison.Ordinal) && Store.Length > "sqlite:".Length)
            && !(Store.StartsWith("redis:", StringComparison.Ordinal) && Store.Length > "redis:".Length))
            throw new ArgumentException($"setting store must be sqlite:PATH or redis:HOST:PORT, got \"{Store}\"");
        if (RedisWait is not ("none" or "aof" or "replica"))
            throw new ArgumentException($"setting redis-wait must be none, aof or replica, got \"{RedisWait}\"");
        if (ClaimWindowSeconds < 1)
            throw new ArgumentException($"setting claim-window must be at least 1 second, got {ClaimWindowSeconds}");
        if (MinScore < InputRules.MinScore || MaxScore > InputRules.MaxScore || MinScore > MaxScore)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"settings min-score and max-score must satisfy {InputRules.MinScore} <= min-score <= max-score <= {InputRules.MaxScore}, got {MinScore} and {MaxScore}"));
        if (RateLimitPerSecond < 0 || RateLimitBurst < 0 || NicknameLimitPerMinute < 0 || NicknameBurst < 0)
            throw new ArgumentException("rate and burst settings must be whole numbers >= 0");
        Limits.ClientAddress.ParseNetworks(TrustedProxies);
        if (Scores is not ("open" or "verified"))
            throw new ArgumentException($"setting scores must be open or verified, got \"{Scores}\"");
        if (TicketSeconds < 60 || PlayLimitPerMinute < 0 || PlayBurst < 0 || PlayerReplayLimitPerMinute < 0 || PlayerReplayBurst < 0)
            throw new ArgumentException("setting ticket-seconds must be at least 60, play-limit, play-burst, player-replay-limit and player-replay-burst at least 0");
        if (ReplayWorkers < 1 || ReplayQueue < 0 || ReplaySeconds < 1 || ReplayMemoryMb < 64 || ReplayIdleSeconds < 1)
            throw new ArgumentException("settings replay-workers, replay-seconds and replay-idle must be at least 1, replay-memory at least 64, replay-queue at least 0");
        if (KeepPlays < 0)
            throw new ArgumentException("setting keep-plays must be a whole number >= 0");
    }

    private static bool ReadBool(IConfiguration config, string key) => config[key] switch
    {
        null => false,
        var text when bool.TryParse(text, out var value) => value,
        var text => throw new ArgumentException($"setting {key} must be true or false, got \"{text}\""),
    };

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
