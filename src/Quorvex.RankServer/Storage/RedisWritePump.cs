using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The Redis store's writes: every script goes through one queue to one task that sends them, on
/// the writer connection, each with the store's keys; with the replica wait, each reply is held
/// until the WAIT that covers it says enough replicas have it.
/// </summary>
internal sealed class RedisWritePump
{
    // One write through the pump: its script, then (with a wait setting) the wait that covers it.
    private sealed class ScriptOp(string script, RedisValue[] args)
    {
        public readonly string Script = script;
        public readonly RedisValue[] Args = args;
        public readonly TaskCompletionSource<RedisResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<RedisResult>? Reply;
    }

    private readonly IDatabase _wdb;
    private readonly RedisKey[] _scriptKeys;
    private readonly RedisStoreOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<ScriptOp> _writes = Channel.CreateUnbounded<ScriptOp>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pump;

    public RedisWritePump(IDatabase wdb, RedisKey[] scriptKeys, RedisStoreOptions options)
    {
        _wdb = wdb;
        _scriptKeys = scriptKeys;
        _options = options;
        _logger = options.Log;
        _pump = Task.Run(PumpLoop);
    }

    /// <summary>Sends the script once the ones before it are sent; its reply once it is acknowledged.</summary>
    public Task<RedisResult> SendAsync(string script, RedisValue[] args)
    {
        var op = new ScriptOp(script, args);
        ObjectDisposedException.ThrowIf(!_writes.Writer.TryWrite(op), typeof(RedisRankStore));
        return op.Done.Task;
    }

    /// <summary>Takes no more writes; done once the last ones have their replies.</summary>
    public async Task CloseAsync()
    {
        _writes.Writer.TryComplete();
        await _pump.ConfigureAwait(false);
    }

    // One task hands every write to the client library. Many requests calling in at once would
    // contend for its write lock and spill into its backlog, which costs a thread hand-off each;
    // one caller sends them back to back. With the replica wait, the scripts sent while no WAIT is
    // out are followed by one WAIT on the same connection, which covers all of them; scripts sent
    // while one is out wait for the next. One WAIT at a time, so a Redis without its replica
    // holds writes for one timeout each round, not for a growing queue of them.
    private async Task PumpLoop()
    {
        var reader = _writes.Reader;
        var held = new List<ScriptOp>();
        Task<int>? waiting = null;
        Task<bool>? readable = null;
        while (true)
        {
            if (held.Count > 0 && (waiting is null || waiting.IsCompleted))
            {
                waiting = WaitForReplicasAsync();
                foreach (var op in held) _ = CompleteAsync(op, waiting);
                held.Clear();
            }
            readable ??= reader.WaitToReadAsync().AsTask();
            if (held.Count > 0) await Task.WhenAny(readable, waiting!).ConfigureAwait(false);
            else await readable.ConfigureAwait(false);
            if (!readable.IsCompleted) continue;
            if (!readable.Result)
            {
                // Closing: the last scripts still get their WAIT.
                if (held.Count == 0) return;
                await waiting!.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                continue;
            }
            readable = null;
            while (reader.TryRead(out var op))
            {
                try
                {
                    op.Reply = _wdb.ScriptEvaluateAsync(op.Script, _scriptKeys, op.Args, RedisRankStore.Primary);
                }
                catch (Exception e)
                {
                    op.Reply = Task.FromException<RedisResult>(e);
                }
                if (_options.Wait == RedisWait.Replica) held.Add(op);
                else _ = CompleteAsync(op, null);
            }
        }
    }

    private int _replicasShort;

    private async Task<int> WaitForReplicasAsync()
    {
        var r = await _wdb.ExecuteAsync("WAIT", [_options.WaitReplicas, (long)_options.WaitTimeout.TotalMilliseconds], RedisRankStore.Primary).ConfigureAwait(false);
        return (int)r;
    }

    private async Task CompleteAsync(ScriptOp op, Task<int>? wait)
    {
        try
        {
            var reply = await op.Reply!.ConfigureAwait(false);
            if (wait is not null)
            {
                int replicas = await wait.ConfigureAwait(false);
                if (replicas < _options.WaitReplicas)
                {
                    // Once per change: while replicas stay short every write fails alike, and the outage counts them.
                    if (Interlocked.Exchange(ref _replicasShort, 1) == 0)
                        _logger.LogError("A write reached {Replicas} of {Wanted} Redis replicas in time: not acknowledged", replicas, _options.WaitReplicas);
                    throw new StoreUnavailableException("the write did not reach a replica in time");
                }
                if (Interlocked.Exchange(ref _replicasShort, 0) == 1)
                    _logger.LogWarning("Writes reach {Wanted} Redis replicas again", _options.WaitReplicas);
            }
            op.Done.TrySetResult(reply);
        }
        catch (Exception e)
        {
            op.Done.TrySetException(e);
        }
    }
}
