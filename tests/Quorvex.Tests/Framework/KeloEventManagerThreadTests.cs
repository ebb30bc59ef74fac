/*
 * Runs the event bus under real threads: workers call SendEvent while the test's own thread steps
 * the game, and callbacks run inside those steps. The first test checks that nothing is lost,
 * doubled or delivered on another thread; the second checks the order per sender. Both step once
 * more after the workers have ended, since sends may land behind the last drain of the loop.
 */
namespace Quorvex.Tests.Framework;

public class KeloEventManagerThreadTests : IDisposable
{
    private readonly GameRig _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Events_sent_from_several_threads_while_the_bus_drains_arrive_once_each_on_the_main_thread()
    {
        const int senders = 4;
        const int perSender = 5000;
        const int eventId = 50;
        var bus = KeloEventManager.Inst;
        var mainThread = Environment.CurrentManagedThreadId;
        // One slot per event: sender s uses s * 5000 + i, so sender 2 with i = 7 owns slot 10007.
        // A lost event leaves 0 there and a doubled one leaves 2.
        var seen = new int[senders * perSender];
        var offMain = 0;
        var deliveries = 0;
        var markers = 0;
        bus.RegisterEvent(eventId, (id, p) =>
        {
            if (Environment.CurrentManagedThreadId != mainThread) offMain++;
            seen[((IntEventParam)p!).value]++;
            deliveries++;
            if ((deliveries & 63) == 0) Thread.SpinWait(200); // long drains overlap the senders
        });
        bus.RegisterEvent(eventId + 1, (id, p) => markers++);
        _game.Step(); // the bus starts

        // The extra participant is the main thread, so the senders are released just as it enters
        // the step loop.
        using var start = new Barrier(senders + 1);
        var threads = Enumerable.Range(0, senders).Select(s => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perSender; i++)
            {
                bus.SendEvent(eventId, new IntEventParam(s * perSender + i));
                if ((i & 255) == 0) bus.SendEvent(eventId + 1, null);
                Thread.SpinWait(100); // spread the sends over many frames
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.SignalAndWait();

        var framesWithDeliveries = 0;
        while (threads.Any(t => t.IsAlive))
        {
            var before = deliveries;
            _game.Step();
            if (deliveries > before) framesWithDeliveries++;
        }
        threads.ForEach(t => t.Join());
        _game.Step(); // whatever came after the last drain

        Assert.Equal(0, offMain);
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.Equal(senders * perSender, deliveries);
        // i & 255 is zero for 0, 256, up to 4864, which is 20 values. (5000 + 255) / 256 is 20
        // too, so four senders give 80 markers.
        Assert.Equal(senders * ((perSender + 255) / 256), markers);
        Assert.Equal(0, bus.QueuedCount);
        Assert.True(framesWithDeliveries > 2, "the senders finished within two frames; the race was not exercised");
    }

    [Fact]
    public void Events_posted_from_other_threads_keep_each_senders_order()
    {
        var bus = KeloEventManager.Inst;
        var last = new int[3];
        var outOfOrder = 0;
        bus.RegisterEvent(60, (id, p) =>
        {
            var v = ((IntEventParam)p!).value;
            var sender = v / 100_000;
            var n = v % 100_000;
            // Numbers start at 1 and last starts at 0. Value 200017 splits into sender 2 and
            // number 17, so last[2] must be 16; a gap, a repeat or a swap is counted.
            if (n != last[sender] + 1) outOfOrder++;
            last[sender] = n;
        });
        _game.Step();

        var threads = Enumerable.Range(0, 3).Select(s => new Thread(() =>
        {
            for (var i = 1; i <= 3000; i++) bus.SendEvent(60, new IntEventParam(s * 100_000 + i));
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) _game.Step();
        _game.Step();

        Assert.Equal(0, outOfOrder);
        Assert.All(last, n => Assert.Equal(3000, n));
    }
}
