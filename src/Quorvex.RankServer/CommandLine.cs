/*
 * Turns the arguments into a dictionary of setting values, driven by the one table Switches, which
 * parsing, the help text and the spelling suggestions all read, so a row added there reaches all
 * three. Parse walks the arguments once and stops at the first one it can't accept; for an unknown
 * name it asks Nearest, which ranks the table's names by Distance. Values stay raw text: neither
 * their form nor their range is checked here. Calls share only the table, and nothing here changes
 * it.
 */
using System.Globalization;
using System.Text;

namespace Quorvex.RankServer;

/// <summary>
/// The standalone server's command line, read strictly: every switch is one of the settings
/// (<c>--name value</c> or <c>--name=value</c>), <c>--help</c> prints them, and anything else is
/// refused in one line before the server touches a port or a file.
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code of a command line the server cannot run with.</summary>
    public const int Usage = 2;

    /// <summary>
    /// Default is a function rather than a text, so the help reads each default from a live
    /// settings object and can't drift from it.
    /// </summary>
    private sealed record Switch(string Name, string Value, string Help, Func<RankServerSettings, string> Default);

    /// <summary>
    /// The invariant culture keeps a minus sign and the digits the same whatever the machine's
    /// locale.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Row order is the order of the help and decides ties between suggestions. Names must stay
    /// lower-case, because Nearest lowers only the typed text before comparing letters. Rows that
    /// ignore their argument show a fixed word as the default.
    /// </summary>
    private static readonly Switch[] Switches =
    [
        new("urls", "URLS", "addresses to listen on, ';'-separated", s => s.Urls),
        new("store", "sqlite:PATH|redis:HOST:PORT", "where players and scores are kept", s => s.Store),
        new("redis-prefix", "PREFIX", "key prefix in Redis", s => s.RedisPrefix),
        new("redis-wait", "none|aof|replica", "what a write waits for before it is acknowledged", s => s.RedisWait),
        new("redis-wait-replicas", "N", "replicas a write waits for with redis-wait replica", s => Number(s.RedisWaitReplicas)),
        new("redis-wait-timeout-ms", "MS", "how long a write waits for them", s => Number(s.RedisWaitTimeoutMs)),
        new("hash-key-file", "PATH", "file holding the key that hashes device ids, in hex", _ => "none"),
        new("rate-limit", "N", "requests per second per client address (0: off)", s => Number(s.RateLimitPerSecond)),
        new("rate-burst", "B", "requests at once before the rate applies", s => Number(s.RateLimitBurst)),
        new("nickname-limit", "N", "nicknames per minute per client address (0: off)", s => Number(s.NicknameLimitPerMinute)),
        new("nickname-burst", "B", "nicknames at once before the rate applies", s => Number(s.NicknameBurst)),
        new("claim-window", "S", "seconds an issued nickname may stay unused", s => Number(s.ClaimWindowSeconds)),
        new("max-score", "N", "highest score taken", s => Number(s.MaxScore)),
        new("min-score", "N", "lowest score taken", s => Number(s.MinScore)),
        new("trusted-proxies", "LIST", "proxies whose X-Forwarded-For is believed (addresses or CIDR, ','-separated)", _ => "none"),
        new("metrics-urls", "URL", "where Prometheus metrics are served, on a listener of their own", _ => "none"),
        new("scores", "open|verified", "whose word a score is", s => s.Scores),
        new("ticket-seconds", "S", "seconds a play ticket stays valid", s => Number(s.TicketSeconds)),
        new("play-limit", "N", "tickets and plays per minute per client address (0: off)", s => Number(s.PlayLimitPerMinute)),
        new("play-burst", "B", "tickets and plays at once before the rate applies", s => Number(s.PlayBurst)),
        new("player-replay-limit", "N", "replays per minute per player, whatever its addresses (0: off)", s => Number(s.PlayerReplayLimitPerMinute)),
        new("player-replay-burst", "B", "replays at once per player before the rate applies", s => Number(s.PlayerReplayBurst)),
        new("replay-workers", "N", "replay worker processes at most", s => Number(s.ReplayWorkers)),
        new("replay-queue", "N", "plays that may wait for a worker", s => Number(s.ReplayQueue)),
        new("replay-seconds", "S", "seconds one replay may take", s => Number(s.ReplaySeconds)),
        new("replay-memory", "MB", "managed heap a worker may use", s => Number(s.ReplayMemoryMb)),
        new("replay-idle", "S", "seconds an idle worker stays up", s => Number(s.ReplayIdleSeconds)),
        new("keep-plays", "N", "players per board whose best verified play is kept to watch (0: none)", s => Number(s.KeepPlays)),
        new("replay-command", "\"PROGRAM ARGS\"", "the program that replays plays", _ => "this program"),
        new("demo", "true|false", "a server for tests and demos: the game's automatic player submits its plays only to one", _ => "false"),
        new("bench-floor", "true|false", "serve the benchmark's constant /bench/floor reply", _ => "false"),
    ];

    /// <summary>What the command line asks for: the settings' values, help, or a refusal in one line.</summary>
    public sealed record Parsed(IReadOnlyDictionary<string, string?> Values, bool Help, string? Error);

    /// <summary>
    /// On a refusal, Values still holds the switches read before the bad argument, so look at Error
    /// and Help before using it.
    /// </summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help wins over whatever follows it, but a mistake earlier on the line has already
            // been returned as an error.
            if (arg is "--help" or "-h" or "-?" or "/?") return new(values, true, null);
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return new(values, false, $"unexpected argument \"{arg}\" (switches are --name value; --help lists them)");
            var name = arg[2..];
            string? value = null;
            // Only the first "=" splits, so "--store=sqlite:a=b" gives the value "sqlite:a=b".
            // "--store=" gives an empty value, which is not null and so counts as given.
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            var known = Array.Find(Switches, s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
            if (known is null)
            {
                var near = Nearest(name);
                return new(values, false, $"unknown switch --{name}" + (near is null ? " (--help lists them)" : $" (did you mean --{near}?)"));
            }
            if (value is null)
            {
                // Only a leading "--" marks the next argument as a switch, so "--min-score -500"
                // works, while a value that itself starts with "--" needs the "=" form. Taking the
                // value advances i, or the loop would read it again as an argument. The two named
                // switches may stand alone and then mean "true".
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else if (known.Name is "bench-floor" or "demo") value = "true";
                else return new(values, false, $"switch --{known.Name} needs a value ({known.Value})");
            }
            // Checked by the table's name, so "--Store a --store=b" is refused too instead of the
            // last one winning.
            if (values.ContainsKey(known.Name)) return new(values, false, $"switch --{known.Name} is given twice");
            values[known.Name] = value;
        }
        return new(values, false, null);
    }

    /// <summary>The settings, what each takes and its default, for --help.</summary>
    public static string HelpText()
    {
        var defaults = new RankServerSettings();
        var sb = new StringBuilder();
        sb.AppendLine("Quorvex rank server");
        sb.AppendLine();
        sb.AppendLine("Usage: Quorvex.RankServer [--name value]...   (also --name=value, or configuration keys of the same name)");
        sb.AppendLine();
        // A head is "--", the name, a space and the value, three more than the two lengths; the
        // fourth keeps a space after the longest head.
        int width = Switches.Max(s => s.Name.Length + s.Value.Length) + 4;
        foreach (var s in Switches)
        {
            var head = $"--{s.Name} {s.Value}";
            sb.Append("  ").Append(head.PadRight(width)).Append(s.Help).Append(" (default: ").Append(s.Default(defaults)).AppendLine(")");
        }
        // The padding covers the two-space indent as well, hence width + 2.
        sb.AppendLine("  --help".PadRight(width + 2) + "print this and exit");
        return sb.ToString();
    }

    // A switch within two edits of the typed one, or one that starts with it.
    private static string? Nearest(string typed)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var s in Switches)
        {
            int d = Distance(typed.ToLowerInvariant(), s.Name);
            // A typed beginning of three letters or more counts as one edit: "replay" is eight
            // edits from "replay-workers" but still suggests it.
            if (s.Name.StartsWith(typed, StringComparison.OrdinalIgnoreCase) && typed.Length >= 3) d = Math.Min(d, 1);
            // Strictly less, so the earlier row wins a tie.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s.Name;
            }
        }
        // Longer names earn more slack: "trusted-proxy" has 13 letters, 13 / 4 = 3, and is three
        // edits from "trusted-proxies", so it is still suggested.
        return bestDistance <= Math.Max(2, typed.Length / 4) ? best : null;
    }

    // Edit distance with adjacent swaps, so "stroe" is one edit from "store".
    private static int Distance(string a, string b)
    {
        // d[i, j] is the cost of turning the first i letters of a into the first j of b; row and
        // column 0 are pure insertions and deletions.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // For "stroe" and "store" this fires at i = j = 4: d[2, 2] + 1 = 1, where two
                // replacements would cost 2.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
