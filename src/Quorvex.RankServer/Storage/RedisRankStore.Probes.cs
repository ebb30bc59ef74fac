using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorvex.RankServer.Storage;

// Reads: the probe rounds that keep the copy of the board up with the log, the catch-up and the
// reload when the log does not reach, the check of which Redis a fresh connection leads to, and
// the bindings read at start.
internal sealed partial class RedisRankStore
{
    // Every binding at start, as the SQLite store reads its players before it serves: otherwise
    // each player not seen yet costs a round trip and a new entry in the copy, and a fresh server
    // at a million players ran at a fraction of its pace. A binding never changes once made; a
    // reload that forgets them (another Redis) stops the read. Answers how many it read.
    private async Task<long> LoadBindingsAsync()
    {
        int reloads = Volatile.Read(ref _reloads);
        var chunk = new List<(string Nickname, byte[] Verifier)>(BindingChunk);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long read = 0;
        try
        {
            await foreach (var entry in _rdb.HashScanAsync(_nick, pageSize: BindingChunk, flags: Primary).ConfigureAwait(false))
            {
                if (_closed) return read;
                var hex = (string?)entry.Value;
                if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0) continue;
                byte[] verifier;
                try
                {
                    verifier = Convert.FromHexString(hex);
                }
                catch (FormatException)
                {
                    continue;
                }
                chunk.Add(((string)entry.Name!, verifier));
                if (chunk.Count == BindingChunk && !Keep()) return read;
            }
            if (Keep()) _logger.LogInformation("Read {Count} bindings at start in {Seconds:F1} s", read, clock.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException or TimeoutException)
        {
            // Only a head start: a binding not read here is read when its player first asks.
            _logger.LogDebug("Reading the bindings at start stopped: {Reason}", e.Message);
        }
        return read;

        bool Keep()
        {
            lock (_copy.Gate)
            {
                if (Volatile.Read(ref _reloads) != reloads) return false;
                foreach (var (nickname, verifier) in chunk)
                {
                    ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
                    m ??= new Member(nickname);
                    m.Verifier ??= verifier;
                }
            }
            read += chunk.Count;
            chunk.Clear();
            return true;
        }
    }

    // ---- Probe rounds --------------------------------------------------------------------------

    private Task FenceAsync()
    {
        Task round;
        lock (_fenceGate)
        {
            _nextRound ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            round = _nextRound.Task;
        }
        TrySendProbe();
        return round;
    }

    // What one probe asked Redis, sent in one go; its replies are read in the order probes were sent.
    private sealed class Probe
    {
        public required Task<RedisResult> Name;
        public required Task<RedisValue> Marker, Seq;
        public required Task<StreamEntry[]> Entries;
        public required int Reloads;

        public void Observe()
        {
            foreach (Task t in new Task[] { Name, Marker, Seq, Entries })
                _ = t.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }

    // Up to three probes are out at once, so a read that arrives while they are on their way waits
    // for less than a whole second round trip. Each takes the reads that arrived before it was sent.
    // With two, get_rank's p99 under 64 connections was 5.1-5.4 ms at a million players; with three
    // 3.8-4.6 ms, at 4-6 % less throughput (more, smaller rounds); four cost 10 %.
    private const int MaxProbes = 3;
    private int _probesOut;
    private Task _served = Task.CompletedTask;
    private int _reloads;

    private void TrySendProbe()
    {
        lock (_fenceGate)
        {
            if (_nextRound is null || _probesOut >= MaxProbes) return;
            var round = _nextRound;
            _nextRound = null;
            Probe probe;
            try
            {
                probe = new Probe
                {
                    Name = _rdb.ExecuteAsync("CLIENT", ["GETNAME"], Primary),
                    Marker = _rdb.StringGetAsync(_marker, Primary),
                    Seq = _rdb.StringGetAsync(_seq, Primary),
                    Entries = _rdb.StreamRangeAsync(_log, $"{Volatile.Read(ref _applied) + 1}-0", "+", ReadChunk, flags: Primary),
                    Reloads = Volatile.Read(ref _reloads),
                };
            }
            catch (Exception e)
            {
                round.TrySetException(e);
                return;
            }
            probe.Observe();
            _probesOut++;
            _served = ServeInOrderAsync(_served, probe, round);
        }
    }

    private async Task ServeInOrderAsync(Task previous, Probe probe, TaskCompletionSource round)
    {
        await previous.ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (!await TryServeAsync(probe).ConfigureAwait(false)) await CatchUpAsync().ConfigureAwait(false);
            round.TrySetResult();
        }
        catch (Exception e)
        {
            round.TrySetException(e);
        }
        lock (_fenceGate) _probesOut--;
        TrySendProbe();
    }

    // The usual case, from the probe's own replies: the same connection, the marker, and the log
    // going on from where the copy stands. Anything else (false) goes the careful way, with reads
    // sent now, which are later than every read this probe serves.
    private async Task<bool> TryServeAsync(Probe probe)
    {
        if ((string?)await probe.Name.ConfigureAwait(false) != _connectionTag || probe.Reloads != _reloads) return false;
        CheckMarker((string?)await probe.Marker.ConfigureAwait(false));
        long target = (long?)await probe.Seq.ConfigureAwait(false) ?? 0;
        var batch = await probe.Entries.ConfigureAwait(false);
        if (target < _applied) return false;
        while (_applied < target)
        {
            if (batch.Length == 0 || IdOf(batch[0]) > _applied + 1) return false;
            Apply(batch);
            if (_applied >= target) break;
            batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
        }
        return true;
    }

    private async Task CatchUpAsync()
    {
        var name = _rdb.ExecuteAsync("CLIENT", ["GETNAME"], Primary);
        var marker = _rdb.StringGetAsync(_marker, Primary);
        var seq = _rdb.StringGetAsync(_seq, Primary);
        var entries = _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary);
        // A connection this loop has not tagged yet may lead to another Redis: check which first.
        // A reload there read everything after this round began, so the round is served.
        if ((string?)await name.ConfigureAwait(false) != _connectionTag && await VerifyServerAsync().ConfigureAwait(false)) return;
        CheckMarker((string?)await marker.ConfigureAwait(false));
        long target = (long?)await seq.ConfigureAwait(false) ?? 0;
        var batch = await entries.ConfigureAwait(false);
        if (target < _applied)
        {
            _logger.LogError("Redis went back from {Applied} raises to {Seq}: it lost acknowledged scores. Reloading the board", _applied, target);
            await ReloadAsync(forgetBindings: true).ConfigureAwait(false);
            return;
        }
        while (true)
        {
            if (target > _applied && (batch.Length == 0 || IdOf(batch[0]) != _applied + 1))
            {
                // The log no longer reaches back to our last entry: read the board whole.
                await ReloadAsync(forgetBindings: false).ConfigureAwait(false);
                return;
            }
            if (batch.Length > 0) Apply(batch);
            if (_applied >= target) return;
            batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
        }
    }

    private static long IdOf(StreamEntry e)
    {
        var id = (string)e.Id!;
        return long.Parse(id.AsSpan(0, id.IndexOf('-')), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Apply(StreamEntry[] batch)
    {
        lock (_copy.Gate)
        {
            foreach (var e in batch)
            {
                long id = IdOf(e);
                if (id <= _applied) continue;
                var member = (string?)e["m"];
                var folded = (long?)e["s"];
                if (member is not null && folded is long key) Raise(member, key);
                _applied = id;
            }
        }
    }

    // Under the copy's gate: a member reached a folded score (only ever upwards).
    private void Raise(string id, long key)
    {
        int cut = id.IndexOf('_');
        if (cut <= 0) return;
        var nickname = id[..cut];
        ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
        m ??= new Member(nickname);
        if (m.IsIndexed && key <= m.Key) return;
        m.Tag = id[(cut + 1)..];
        m.Score = Member.ScoreOf(key);
        _copy.Place(m, key);
    }

    // Reads the whole board in chunks by descending score, then the log from where the read began.
    // Scores only rise, so a member raised while the chunks go by is either read at its old score
    // or not at all, and the log brings its new one; nobody is read twice.
    private async Task ReloadAsync(bool forgetBindings)
    {
        Interlocked.Increment(ref _reloads);
        for (int attempt = 0; ; attempt++)
        {
            long from = (long?)await _rdb.StringGetAsync(_seq, Primary).ConfigureAwait(false) ?? 0;
            var rows = new List<(string Id, long Key)>();
            double below = double.PositiveInfinity;
            while (true)
            {
                var chunk = await _rdb.SortedSetRangeByScoreWithScoresAsync(_board, double.NegativeInfinity, below,
                    Exclude.Stop, Order.Descending, 0, LoadChunk, Primary).ConfigureAwait(false);
                foreach (var e in chunk) rows.Add(((string)e.Element!, (long)e.Score));
                if (chunk.Length < LoadChunk) break;
                below = chunk[^1].Score;
            }
            lock (_copy.Gate)
            {
                if (forgetBindings) _copy.Members.Clear();
                _copy.Clear();
                int stamp = ++_loadStamp;
                var sorted = new List<Member>(rows.Count);
                foreach (var (id, key) in rows)
                {
                    int cut = id.IndexOf('_');
                    if (cut <= 0) continue;
                    var nickname = id[..cut];
                    ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_copy.Members, nickname, out _);
                    m ??= new Member(nickname);
                    if (m.LoadStamp == stamp) continue;
                    m.LoadStamp = stamp;
                    m.Tag = id[(cut + 1)..];
                    m.Key = key;
                    m.Score = Member.ScoreOf(key);
                    sorted.Add(m);
                }
                _copy.Load(sorted);
                _applied = from;
            }
            long target = (long?)await _rdb.StringGetAsync(_seq, Primary).ConfigureAwait(false) ?? 0;
            var gap = false;
            while (_applied < target && !gap)
            {
                var batch = await _rdb.StreamRangeAsync(_log, $"{_applied + 1}-0", "+", ReadChunk, flags: Primary).ConfigureAwait(false);
                if (batch.Length == 0 || IdOf(batch[0]) != _applied + 1) gap = true;
                else Apply(batch);
            }
            // A log written faster than the board could be read: once more from the new point.
            if (!gap || attempt >= 3) return;
        }
    }

    // A fresh connection: which Redis is it? A new run id means the copy and the bindings may not
    // match it (a replica that was behind, a restart from an older file): reload them.
    private async Task<bool> VerifyServerAsync()
    {
        var tag = "quorvex-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var info = (string?)await _rdb.ExecuteAsync("INFO", ["server"], Primary).ConfigureAwait(false) ?? "";
        var runId = RedisPersistence.InfoField(info, "run_id");
        await _rdb.ExecuteAsync("CLIENT", ["SETNAME", tag], Primary).ConfigureAwait(false);
        bool first = _runId is null;
        if (!first && runId == _runId)
        {
            _connectionTag = tag;
            return false;
        }
        // Said once per Redis: while its check keeps failing (it came back empty) every round comes here again.
        if (!first && runId != _announcedRunId)
        {
            _announcedRunId = runId;
            _logger.LogWarning("Redis changed (run id {Old} is now {New}): reloading the board and the bindings", _runId, runId);
            await CheckPersistenceAsync(atStart: false).ConfigureAwait(false);
        }
        CheckMarker((string?)await _rdb.StringGetAsync(_marker, Primary).ConfigureAwait(false));
        await ReloadAsync(forgetBindings: !first).ConfigureAwait(false);
        // Only once the copy matches this Redis: a failed reload checks again next round.
        _runId = runId;
        _connectionTag = tag;
        return true;
    }
}
