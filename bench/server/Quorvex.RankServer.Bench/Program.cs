using System.Diagnostics;
using Quorvex.RankServer;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

// Helpers for bench/server/run.sh:
//   seed  --store STORE [--redis-prefix P] --players N --ids FILE [--seed S]
//         fills a store with N players holding scores 0..10000 and writes their ids, one a line
//   scale --store STORE [--redis-prefix P] [--sizes 1000,1000000] [--lookups N]
//         in-process cost of a rank lookup as the board grows, straight on the store
//   index [--sizes 1000,1000000] [--lookups N] [--seed S]
//         the same for the rank index alone: a rank from an entry already found, without the
//         store's lookup of the player by name
//   plays [--store sqlite:TEMP/rank.db|redis:HOST:PORT] [--plays N] [--workers N] [--port P]
//         submit_play throughput of a verified-mode server: whole plays of the automatic player
//         on the server's tickets, replayed by its worker processes
//   flood [--store sqlite:TEMP/rank.db|redis:HOST:PORT] [--floods N] [--attackers N] [--port P]
//         honest submits and get_rank, quiet and then under a flood of costly refused records
//         from rotating addresses, on a verified-mode server with its default limits; [--apart true]
//         sends the flood from a child process (flood-attack), so its clients do not share this
//         process's threads and heap with the server, as attackers on other machines would not
var opts = new Dictionary<string, string>();
for (int i = 1; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
string Opt(string key, string fallback) => opts.TryGetValue(key, out var v) ? v : fallback;

if (args.Length == 0 || args[0] is not ("seed" or "scale" or "index" or "plays" or "flood" or "flood-attack"))
{
    Console.Error.WriteLine("usage: seed|scale|index|plays|flood --store sqlite:PATH|redis:HOST:PORT [options]");
    return 2;
}

if (args[0] == "plays") return await PlaysBench.RunAsync(Opt("store", "sqlite:TEMP/rank.db"), Opt("redis-prefix", "quorvex-bench-plays:"),
    int.Parse(Opt("plays", "200")), int.Parse(Opt("workers", Math.Max(1, Environment.ProcessorCount / 2).ToString())), int.Parse(Opt("port", "3192")));

if (args[0] == "flood") return await FloodBench.RunAsync(Opt("store", "sqlite:TEMP/rank.db"), Opt("redis-prefix", "quorvex-bench-flood:"),
    int.Parse(Opt("floods", "12000")), int.Parse(Opt("attackers", "32")), int.Parse(Opt("port", "3193")), Opt("apart", "false") == "true");

if (args[0] == "flood-attack") return await FloodBench.AttackFromHereAsync(Opt("url", ""), Opt("id", ""), Opt("body", ""),
    int.Parse(Opt("floods", "12000")), int.Parse(Opt("attackers", "32")));

if (args[0] == "index") return IndexBench.Run(
    Opt("sizes", "1000,1000000").Split(',').Select(int.Parse).ToArray(), int.Parse(Opt("lookups", "2000000")), int.Parse(Opt("seed", "2024")));

var storeSetting = Opt("store", "sqlite:bench-rank.db");
var prefix = Opt("redis-prefix", RedisRankStore.DefaultPrefix);
await using var store = await RankServerHost.OpenStoreAsync(storeSetting, prefix);
var service = await RankService.CreateAsync(store);
var random = new Random(int.Parse(Opt("seed", "2024")));

if (args[0] == "seed")
{
    int players = int.Parse(Opt("players", "100000"));
    var clock = Stopwatch.StartNew();
    var ids = await SeedAsync(players);
    await File.WriteAllLinesAsync(Opt("ids", "ids.txt"), ids);
    Console.WriteLine($"seeded {players} players into {storeSetting} in {clock.Elapsed.TotalSeconds:F1} s");
    return 0;
}

int lookups = int.Parse(Opt("lookups", "200000"));
var sizes = Opt("sizes", "1000,1000000").Split(',').Select(int.Parse).ToArray();
var credentials = new List<PlayerCredential>();
Console.WriteLine($"store {storeSetting}: get_rank cost by board size ({lookups} lookups of random players each)");
Console.WriteLine($"{"players",10} {"1 caller us/op",15} {"32 callers ops/s",17}");
var results = new List<(int Size, double Micros, double Rate)>();
foreach (var size in sizes)
{
    var added = await SeedAsync(size - credentials.Count);
    credentials.AddRange(added.Select(id => service.Credential(id[..id.IndexOf('_')], id[(id.IndexOf('_') + 1)..])));

    for (int i = 0; i < 2000; i++) await store.GetRankAsync(credentials[random.Next(credentials.Count)], default); // warm up
    // Fresh copies in pick order, as a request's credential is freshly made from its path: the
    // cost measured is the store's, not the bench's own misses on credentials made long ago.
    var picks = Enumerable.Range(0, lookups).Select(_ => credentials[random.Next(credentials.Count)])
        .Select(c => new PlayerCredential(new string(c.Nickname), c.Verifier.ToArray(), new string(c.Tag))).ToArray();
    var clock = Stopwatch.StartNew();
    foreach (var c in picks)
        if ((await store.GetRankAsync(c, default)).Rank == 0) throw new InvalidOperationException("seeded player without a rank");
    double micros = clock.Elapsed.TotalMicroseconds / lookups;

    clock.Restart();
    await Task.WhenAll(Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
    {
        for (int i = w; i < picks.Length; i += 32) await store.GetRankAsync(picks[i], default);
    })));
    double rate = lookups / clock.Elapsed.TotalSeconds;
    results.Add((size, micros, rate));
    Console.WriteLine($"{size,10} {micros,15:F2} {rate,17:F0}");
}
Console.WriteLine($"cost ratio {results[^1].Size} vs {results[0].Size} players: single caller {results[^1].Micros / results[0].Micros:F2}x, " +
    $"32 callers {results[0].Rate / results[^1].Rate:F2}x");
if (store is RedisRankStore redis && prefix != RedisRankStore.DefaultPrefix) await redis.DeleteAllAsync();
return 0;

// Players are made through the store's own operations, many at once so the writer batches them.
async Task<List<string>> SeedAsync(int count)
{
    var ids = new List<string>(count);
    const int chunk = 4096;
    for (int done = 0; done < count; done += chunk)
    {
        int n = Math.Min(chunk, count - done);
        var names = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => service.IssueNicknameAsync(default)));
        var batch = names.Select(name =>
        {
            var device = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())) + Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64()));
            return (Id: name! + "_" + device, Credential: service.Credential(name!, device), Score: random.Next(0, 10_001));
        }).ToList();
        await Task.WhenAll(batch.Select(p => store.SubmitScoreAsync(p.Credential, p.Score, default).AsTask()));
        ids.AddRange(batch.Select(p => p.Id));
    }
    return ids;
}
