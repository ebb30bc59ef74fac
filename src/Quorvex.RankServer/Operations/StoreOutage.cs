using Microsoft.Data.Sqlite;
using Quorvex.RankServer.Storage;
using StackExchange.Redis;

namespace Quorvex.RankServer.Operations;

/// <summary>
/// What the log says about a store that cannot answer: one error when an outage starts (with its
/// cause), a line when its cause changes, a reminder a minute with the count of requests refused
/// so far, and one line when the store answers again. Requests refused meanwhile are counted, not
/// logged one by one; an expected failure never carries a stack trace.
/// </summary>
internal sealed class StoreOutage(ILogger log, TimeProvider clock)
{
    /// <summary>How long without a failure, and with a ping that answers, before the outage is over.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan Reminder = TimeSpan.FromMinutes(1);

    private readonly Lock _gate = new();
    private bool _open;
    private string _kind = "";
    private long _refused;
    private DateTimeOffset _started, _lastFailure, _lastReminder, _lastCauseLine;

    /// <summary>Whether the failure is the store's (down, lost, full), which the server expects and answers with 503.</summary>
    public static bool IsStoreFailure(Exception e) =>
        e is RedisException or SqliteException or ObjectDisposedException or TimeoutException or StoreUnavailableException;

    /// <summary>The failure in one short line, without the client library's long diagnostics.</summary>
    public static string Cause(Exception e) => e switch
    {
        StoreUnavailableException => e.Message,
        SqliteException => "the store file fails: " + e.Message,
        RedisConnectionException c => $"Redis cannot be reached ({c.FailureType})",
        RedisTimeoutException => "Redis did not answer in time",
        TimeoutException => "the store did not answer in time",
        ObjectDisposedException => "the store is closed",
        _ => $"{e.GetType().Name}: {FirstPart(e.Message)}",
    };

    // The same failure seen by another command or connection is no news.
    private static string Kind(Exception e) => e is StoreUnavailableException or SqliteException ? Cause(e) : e.GetType().Name;

    private static string FirstPart(string text)
    {
        int cut = text.IndexOfAny([';', ',', '\n', '\r']);
        if (cut > 0) text = text[..cut];
        return text.Length > 200 ? text[..200] + "…" : text;
    }

    public bool IsOpen
    {
        get { lock (_gate) return _open; }
    }

    /// <summary>A request was refused because the store failed (<paramref name="refused"/> false: a background task's failure).</summary>
    public void Failed(Exception e, bool refused = true)
    {
        var now = clock.GetUtcNow();
        var cause = Cause(e);
        var kind = Kind(e);
        lock (_gate)
        {
            _lastFailure = now;
            if (refused) _refused++;
            if (!_open)
            {
                _open = true;
                _kind = kind;
                _started = _lastReminder = _lastCauseLine = now;
                log.LogError("Store unavailable: {Cause}. Refusing requests until it answers", cause);
                return;
            }
            if (kind != _kind && now - _lastCauseLine >= Quiet)
            {
                _kind = kind;
                _lastCauseLine = now;
                log.LogError("Store still unavailable, now: {Cause}", cause);
            }
            if (now - _lastReminder >= Reminder)
            {
                _lastReminder = now;
                log.LogWarning("Store unavailable for {Seconds:0} s; {Refused} requests refused so far", (now - _started).TotalSeconds, _refused);
            }
        }
    }

    /// <summary>Closes the outage when nothing failed for <see cref="Quiet"/> and the store answers a ping.</summary>
    public async Task CheckAsync(IRankStore store, CancellationToken ct)
    {
        lock (_gate)
        {
            if (!_open || clock.GetUtcNow() - _lastFailure < Quiet) return;
        }
        try
        {
            await store.PingAsync(ct).WaitAsync(TimeSpan.FromSeconds(2), ct).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed(e, refused: false);
            return;
        }
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_open || now - _lastFailure < Quiet) return;
            _open = false;
            log.LogWarning("Store answers again after {Seconds:0.0} s; {Refused} requests were refused while it was down", (now - _started).TotalSeconds, _refused);
            _refused = 0;
        }
    }

    /// <summary>Watches an open outage every <paramref name="interval"/> until <paramref name="ct"/> ends.</summary>
    public async Task WatchAsync(IRankStore store, TimeSpan interval, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, ct).ConfigureAwait(false);
                await CheckAsync(store, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The watch never ends on a surprise: the next round looks again.
                log.LogError(e, "Watching the store's outage failed");
            }
        }
    }
}
