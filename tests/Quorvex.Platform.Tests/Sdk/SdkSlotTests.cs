/*
 * Checks which instance an SdkSlot hands out and that racing first reads agree on one. An instance
 * set by hand comes first, then the one from DefaultFactory, then the one from the constructor's
 * delegate. Instances made by readers that lose the race must be disposed, and the shared one must
 * not be.
 */
namespace Quorvex.Platform.Tests.Sdk;

public class SdkSlotTests
{
    private sealed class Sdk : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void What_is_set_wins_over_the_factory_which_wins_over_the_desktop_default()
    {
        var desktop = new Sdk();
        var fromFactory = new Sdk();
        var set = new Sdk();
        var slot = new SdkSlot<Sdk>(() => desktop);
        Assert.Same(desktop, slot.Current);

        // A new slot is used because the first has already handed out its desktop instance.
        slot = new SdkSlot<Sdk>(() => desktop) { DefaultFactory = () => fromFactory };
        Assert.Same(fromFactory, slot.Current);
        Assert.Same(fromFactory, slot.Current); // made once

        slot.Current = set;
        Assert.Same(set, slot.Current);
    }

    [Fact]
    public async Task First_reads_on_many_threads_at_once_all_get_one_sdk_and_the_others_made_are_disposed()
    {
        var made = new System.Collections.Concurrent.ConcurrentBag<Sdk>();
        using var go = new ManualResetEventSlim();
        var slot = new SdkSlot<Sdk>(() =>
        {
            var sdk = new Sdk();
            made.Add(sdk);
            Thread.Sleep(5); // widen the race
            return sdk;
        });
        // The readers wait on one event, so their first reads start as close together as possible.
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return slot.Current; })).ToArray();
        go.Set();
        var got = await Task.WhenAll(readers);

        var kept = got[0];
        Assert.All(got, r => Assert.Same(kept, r));
        Assert.False(kept.Disposed);
        // Between one and eight instances may have been made, depending on timing. The check holds
        // for any such count.
        Assert.All(made.Where(s => s != kept), s => Assert.True(s.Disposed));
    }
}
