/*
 * Exercises the event bus with listeners that write to one shared journal, so call order can be
 * compared as a list of strings. A test registers callbacks, sends an event, and then either steps
 * the rig by one frame (SendEvent) or looks at the journal at once (SendEventImmediately).
 * Persistent callbacks sit in a chain per event id; once callbacks sit in a separate list that
 * runs after that chain. Callback failures are read from the log the rig captures, since the bus
 * does not throw them to the sender.
 */
namespace Quorvex.Tests.Framework;

/// <summary>A listener whose handler writes its name into a shared journal.</summary>
internal sealed class Listener
{
    private readonly List<string> _journal;
    public Listener(string name, List<string> journal)
    {
        Name = name;
        _journal = journal;
    }

    public string Name { get; }
    /// <summary>
    /// Runs after the journal line is written, so whatever it triggers shows up later in the
    /// journal than the call itself. Tests use it to send or register from inside a notification.
    /// </summary>
    public Action<int>? Also;
    public void Handle(int eventId, KeloEventParam? param)
    {
        _journal.Add($"{Name}:{eventId}");
        Also?.Invoke(eventId);
    }

    public bool Once(int eventId, KeloEventParam? param)
    {
        _journal.Add($"{Name}-once:{eventId}");
        Also?.Invoke(eventId);
        return OnceResult;
    }

    public bool OnceResult = true;
    /// <summary>
    /// Throws without a journal line, so a failing listener is absent from the journal and shows up
    /// in the log by its name.
    /// </summary>
    public void Fail(int eventId, KeloEventParam? param) => throw new InvalidOperationException("boom " + Name);
    public bool FailOnce(int eventId, KeloEventParam? param) => throw new InvalidOperationException("boom once " + Name);
}

public class KeloEventManagerTests : IDisposable
{
    private readonly GameRig _game = new();
    private readonly List<string> _journal = new();
    /// <summary>
    /// The bus lives in the rig's world, and field initialisers run in textual order, so _game must
    /// stay declared above this field.
    /// </summary>
    private readonly KeloEventManager _bus = KeloEventManager.Inst;

    public void Dispose() => _game.Dispose();

    private Listener L(string name) => new(name, _journal);
    /// <summary>
    /// Builds a new delegate on each call. Delegates are equal when target and method are equal,
    /// which is how a later Cb(l) can unregister an earlier one.
    /// </summary>
    private static EventCallback Cb(Listener l) => new(l.Handle);

    [Fact]
    public void SendEvent_calls_nothing_until_the_next_frame_then_delivers_in_send_order_to_every_callback()
    {
        var a = L("a");
        var b = L("b");
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(1, Cb(b));
        _bus.RegisterEvent(2, Cb(a));

        // Event 2 is sent first although 1 was registered first, so the expected list shows send
        // order across events and registration order within one.
        _bus.SendEvent(2, null);
        _bus.SendEvent(1, null);
        Assert.Empty(_journal);
        Assert.Equal(2, _bus.QueuedCount);

        _game.Step();
        Assert.Equal(new[] { "a:2", "a:1", "b:1" }, _journal);
        Assert.Equal(0, _bus.QueuedCount);

        _game.Step();
        Assert.Equal(3, _journal.Count); // delivered once only
    }

    [Fact]
    public void The_parameter_reaches_the_callback_unchanged()
    {
        KeloEventParam? got = null;
        var sent = new IntEventParam(42);
        _bus.RegisterEvent(3, (id, p) => got = p);
        _bus.SendEvent(3, sent);
        _game.Step();
        Assert.Same(sent, got);
        Assert.Equal(42, ((IntEventParam)got!).value);
    }

    [Fact]
    public void An_event_sent_during_the_drain_goes_out_in_the_same_drain_after_those_already_waiting()
    {
        var a = L("a");
        // Event 3 is sent from inside event 1 while 2 is still queued, so it lands behind 2. One
        // Step delivers the three, which means the drain runs until the queue is empty and not
        // over a count taken at its start.
        a.Also = id => { if (id == 1) _bus.SendEvent(3, null); };
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(2, Cb(a));
        _bus.RegisterEvent(3, Cb(a));

        _bus.SendEvent(1, null);
        _bus.SendEvent(2, null);
        _game.Step();

        Assert.Equal(new[] { "a:1", "a:2", "a:3" }, _journal);
        Assert.Equal(0, _bus.QueuedCount);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_moved_to_the_end()
    {
        var a = L("a");
        var b = L("b");
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(1, Cb(b));
        // The old entry goes and the new one is appended, turning a, b into b, a. A plain append
        // would give a, b, a.
        _bus.RegisterEvent(1, Cb(a)); // a fresh delegate of the same (target, handler)

        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "b:1", "a:1" }, _journal);
    }

    [Fact]
    public void Unregistering_with_a_fresh_callback_of_the_same_target_and_handler_removes_it_and_the_last_one_drops_the_chain()
    {
        var a = L("a");
        var b = L("b");
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(1, Cb(b));

        _bus.UnregisterEvent(1, Cb(a));
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "b:1" }, _journal);
        Assert.True(_bus.HasChain(1));

        _bus.UnregisterEvent(1, Cb(b));
        Assert.False(_bus.HasChain(1));
    }

    [Fact]
    public void Two_listeners_with_the_same_handler_method_are_different_callbacks()
    {
        var a = L("a");
        var a2 = L("a2");
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(1, Cb(a2));
        // Both delegates share the method Handle and differ in their target alone, so a comparison
        // by method would take out a2 as well.
        _bus.UnregisterEvent(1, Cb(a));
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "a2:1" }, _journal);
    }

    [Fact]
    public void Removing_what_is_not_registered_does_nothing()
    {
        var a = L("a");
        var b = L("b");
        _bus.UnregisterEvent(5, Cb(a));
        _bus.UnregisterEventOnce(5, a.Once);
        _bus.RegisterEvent(5, Cb(a));
        _bus.UnregisterEvent(5, Cb(b));
        _bus.UnregisterEvent(6, Cb(a));
        _bus.SendEventImmediately(5, null);
        Assert.Equal(new[] { "a:5" }, _journal);
        Assert.Empty(_game.Captured.Entries);
    }

    [Fact]
    public void An_event_without_callbacks_is_dropped_silently()
    {
        _bus.SendEvent(99, null);
        _game.Step();
        Assert.Equal(0, _bus.QueuedCount);
        Assert.Empty(_game.Captured.Entries);
    }

    [Fact]
    public void The_chain_is_fixed_when_a_notification_begins()
    {
        var a = L("a");
        var b = L("b");
        var c = L("c");
        // The notification is already walking a and b when this runs, so neither change affects
        // it. Both apply to the stored chain, which is a, c for the second send.
        a.Also = _ =>
        {
            _bus.UnregisterEvent(1, Cb(b)); // b still runs in this notification
            _bus.RegisterEvent(1, Cb(c));   // c waits for the next one
        };
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEvent(1, Cb(b));

        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "a:1", "b:1" }, _journal);

        _journal.Clear();
        a.Also = null;
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "a:1", "c:1" }, _journal);
    }

    [Fact]
    public void A_failing_callback_stops_its_event_logs_once_and_the_drain_goes_on()
    {
        var bad = L("bad");
        var after = L("after");
        _bus.RegisterEvent(7, bad.Fail);
        _bus.RegisterEvent(7, Cb(after));
        _bus.RegisterEvent(8, Cb(after));
        // The persistent chain throws before the once list is reached, so this entry is neither
        // called nor taken out, and it answers at the end of the test.
        _bus.RegisterEventOnce(7, after.Once); // stays for the next notification

        _bus.SendEvent(7, null);
        _bus.SendEvent(8, null);
        _game.Step();

        // On event 7 "after" sits behind "bad" and is skipped. Event 8 is a notification of its
        // own, so it still reaches "after".
        Assert.Equal(new[] { "after:8" }, _journal);
        var entry = Assert.Single(_game.Captured.Entries);
        Assert.Equal(LogLevel.Error, entry.level);
        Assert.NotNull(entry.exception);
        Assert.StartsWith("Excute Event CallBack Error: 7,boom bad\n", entry.text);
        Assert.Contains(nameof(Listener.Fail), entry.text); // the stack trace follows the line break
        Assert.Equal(0, _bus.QueuedCount);

        _journal.Clear();
        _bus.UnregisterEvent(7, bad.Fail);
        _bus.SendEventImmediately(7, null);
        Assert.Equal(new[] { "after:7", "after-once:7" }, _journal);
    }

    [Fact]
    public void SendEventImmediately_delivers_before_returning_and_leaves_the_queue_alone()
    {
        var a = L("a");
        _bus.RegisterEvent(1, Cb(a));
        _bus.SendEvent(2, null);
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "a:1" }, _journal);
        Assert.Equal(1, _bus.QueuedCount);
    }

    [Fact]
    public void SendEventImmediately_swallows_a_failure_after_logging_it()
    {
        var bad = L("bad");
        _bus.RegisterEvent(4, bad.Fail);
        _bus.SendEventImmediately(4, null);
        Assert.Single(_game.Errors, e => e.StartsWith("Excute Event CallBack Error: 4,boom bad\n"));
    }

    [Fact]
    public void Once_callbacks_run_after_the_persistent_ones_last_registered_first()
    {
        var p = L("p");
        var o1 = L("o1");
        var o2 = L("o2");
        _bus.RegisterEventOnce(1, o1.Once);
        _bus.RegisterEvent(1, Cb(p));
        _bus.RegisterEventOnce(1, o2.Once);

        _bus.SendEventImmediately(1, null);
        // Registration order was o1, p, o2. The persistent chain goes first wherever it was
        // registered, then the once list is walked from its end.
        Assert.Equal(new[] { "p:1", "o2-once:1", "o1-once:1" }, _journal);

        _journal.Clear();
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "p:1" }, _journal); // done entries are gone
    }

    [Fact]
    public void A_once_callback_registered_by_a_persistent_one_runs_now_but_one_registered_by_a_once_callback_waits()
    {
        var p = L("p");
        var early = L("early");
        var late = L("late");
        var chained = L("chained");
        // Without this flag p would register late again on the second send, and late-once:1 would
        // appear in the second expected list.
        var registeredLate = false;
        p.Also = _ =>
        {
            if (registeredLate) return;
            registeredLate = true;
            _bus.RegisterEventOnce(1, late.Once);
        };
        // The once list has been taken out by the time early runs, so chained goes into a new one.
        // late is added during the persistent phase instead and, as the newest entry, runs ahead
        // of early.
        early.Also = _ => _bus.RegisterEventOnce(1, chained.Once);
        _bus.RegisterEvent(1, Cb(p));
        _bus.RegisterEventOnce(1, early.Once);

        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "p:1", "late-once:1", "early-once:1" }, _journal);

        _journal.Clear();
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "p:1", "chained-once:1" }, _journal);
    }

    [Fact]
    public void A_once_callback_that_answers_false_is_not_called_again()
    {
        // The whole once-list is taken out before its callbacks run, so "not done" has no second chance.
        var o = L("o");
        o.OnceResult = false;
        _bus.RegisterEventOnce(1, o.Once);
        _bus.SendEventImmediately(1, null);
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "o-once:1" }, _journal);
    }

    [Fact]
    public void Registering_the_same_once_callback_twice_makes_two_entries_and_unregistering_removes_the_first()
    {
        var o = L("o");
        // Returns the entry it appends. An equal callback is not looked for, unlike in
        // RegisterEvent, where the older one is replaced.
        var first = _bus.RegisterEventOnce(1, o.Once);
        var second = _bus.RegisterEventOnce(1, o.Once);
        Assert.NotSame(first, second);
        Assert.False(first.processed);

        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "o-once:1", "o-once:1" }, _journal);

        _journal.Clear();
        _bus.RegisterEventOnce(1, o.Once);
        _bus.RegisterEventOnce(1, o.Once);
        _bus.UnregisterEventOnce(1, new EventCallback2(o.Once));
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "o-once:1" }, _journal);
    }

    [Fact]
    public void A_once_entry_without_callback_is_dropped()
    {
        var o = L("o");
        var entry = _bus.RegisterEventOnce(1, o.Once);
        // Leaves an entry in the list with nothing to call. The bus has to step over it, because
        // calling null would end up in the error log.
        entry.callback = null;
        _bus.RegisterEventOnce(1, o.Once);
        _bus.SendEventImmediately(1, null);
        Assert.Equal(new[] { "o-once:1" }, _journal);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_failing_once_callback_skips_the_entries_not_yet_called_and_they_are_not_kept()
    {
        var first = L("first");
        var bad = L("bad");
        var last = L("last");
        _bus.RegisterEventOnce(1, first.Once); // would be called third
        _bus.RegisterEventOnce(1, bad.FailOnce);
        _bus.RegisterEventOnce(1, last.Once);  // called first

        _bus.SendEventImmediately(1, null);
        // The walk runs from the end: last, bad, first. bad throws, so first is not called, and as
        // the list was detached beforehand the second send does not find it either.
        Assert.Equal(new[] { "last-once:1" }, _journal);
        Assert.Single(_game.Errors, e => e.StartsWith("Excute Event CallBack Error: 1,boom once bad\n"));

        _journal.Clear();
        _bus.SendEventImmediately(1, null);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Reset_empties_the_queue_and_both_registries()
    {
        var a = L("a");
        _bus.RegisterEvent(1, Cb(a));
        _bus.RegisterEventOnce(1, a.Once);
        // Queue, chain and once list are filled at this point, so the immediate send and the Step
        // below can show that none of them kept anything.
        _bus.SendEvent(1, null);

        _bus.Reset();
        Assert.Equal(0, _bus.QueuedCount);
        Assert.False(_bus.HasChain(1));
        _bus.SendEventImmediately(1, null);
        _game.Step();
        Assert.Empty(_journal);
    }

    [Fact]
    public void Post_queues_on_the_bus_and_never_creates_one()
    {
        // A second rig brings a world in which no bus exists yet, unlike _game, where the _bus
        // field created one.
        using var fresh = new GameRig();
        KeloEventManager.Post(Events.OnUserEarned30Seconds);
        Assert.DoesNotContain(fresh.World.Roots, r => r.Name == "KeloEventManager");
        // Posting without a bus logs one error and the event is lost: the recorder below sees the
        // second Post alone.
        Assert.Single(fresh.Errors);

        var recorder = new EventRecorder();
        KeloEventManager.Post(Events.OnUserEarned30Seconds);
        fresh.Step();
        Assert.Equal(new[] { Events.OnUserEarned30Seconds }, recorder.Seen);
    }
}
