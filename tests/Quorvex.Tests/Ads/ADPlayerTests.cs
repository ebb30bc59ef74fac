/*
 * Tests how ADPlayer picks an ad provider from the scene objects in its adController list. A test
 * adds providers and the front to an AdsTestBed, fills the list, then steps a frame, after which
 * adPlayerList holds the providers found. ShowAD then goes through them in order and uses the
 * first that is ready. The list must be filled before that step.
 */
using Quorvex.Platform;

namespace Quorvex.Tests.Ads;

public sealed class ADPlayerTests : IDisposable
{
    private readonly AdsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The front is created after its providers, and its list is filled before the step that
    /// collects them. Skipping that step would leave ShowAD without the providers.
    /// </summary>
    private (ADPlayer front, FakeAdProvider first, FakeAdProvider second) FrontWithTwo(bool firstReady, bool secondReady)
    {
        var first = _bed.Add<FakeAdProvider>("First");
        var second = _bed.Add<FakeAdProvider>("Second");
        first.Ready = firstReady;
        second.Ready = secondReady;
        var front = _bed.Add<ADPlayer>("ADPlayer");
        front.adController.Add(first.SceneObject);
        front.adController.Add(second.SceneObject);
        _bed.Step();
        return (front, first, second);
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, true, 1, 0)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    public void ShowAD_uses_only_the_first_ready_provider(bool firstReady, bool secondReady, int firstShows, int secondShows)
    {
        var (front, first, second) = FrontWithTwo(firstReady, secondReady);
        // Drops what the setup logged, so the assertions below see the lines of ShowAD alone.
        _bed.Logs.Clear();

        var shown = front.ShowAD();

        Assert.Equal(firstShows, first.Shows);
        Assert.Equal(secondShows, second.Shows);
        Assert.Equal(firstReady || secondReady, shown);
        // None ready: one line says why, naming each provider.
        if (shown) Assert.Empty(_bed.Logs.Entries);
        else Assert.Equal("No ad to show (FakeAdProvider: not ready; FakeAdProvider: not ready)", Assert.Single(_bed.Logs.Infos));
    }

    [Fact]
    public void Inst_is_published_when_created_before_the_first_frame()
    {
        var front = _bed.Add<ADPlayer>("ADPlayer");
        // No frame has been stepped, so the instance must be set while the component is being
        // added.
        Assert.Same(front, ADPlayer.Inst);
    }

    [Fact]
    public void Objects_without_a_provider_and_empty_entries_are_skipped_keeping_the_order()
    {
        var plain = new SceneObject("Plain");
        var a = _bed.Add<FakeAdProvider>("A");
        var b = _bed.Add<FakeAdProvider>("B");
        var front = _bed.Add<ADPlayer>("ADPlayer");
        // B is listed before A although A was created first, so the expected result proves that
        // list order decides.
        front.adController.AddRange([plain, null!, b.SceneObject, a.SceneObject]);

        _bed.Step();

        Assert.Equal(new IADPlayer[] { b, a }, front.adPlayerList);
    }

    [Fact]
    public void Only_the_first_provider_component_of_an_object_is_taken()
    {
        var obj = new SceneObject("Both");
        var one = obj.AddComponent<FakeAdProvider>();
        var two = obj.AddComponent<FakeAdProvider>();
        var front = _bed.Add<ADPlayer>("ADPlayer");
        front.adController.Add(obj);

        _bed.Step();

        Assert.Equal(new IADPlayer[] { one }, front.adPlayerList);
        Assert.NotSame(one, two);
    }

    [Fact]
    public void A_rewarded_provider_that_has_not_initialized_is_passed_over()
    {
        // The SDK's initialization is left unanswered throughout this test, which keeps the
        // rewarded provider unready.
        AdsSdk.Current = new FakeRewardedAdSdk();
        var rewarded = _bed.Add<RewardedAdController>("Rewarded");
        var video = _bed.Add<FakeAdProvider>("Video");
        video.Ready = true;
        var front = _bed.Add<ADPlayer>("ADPlayer");
        front.adController.AddRange([rewarded.SceneObject, video.SceneObject]);
        _bed.Step();

        Assert.False(rewarded.IsADReady());
        front.ShowAD();

        Assert.Equal(1, video.Shows);
        // The controller logs this error when asked to show without an ad. Its absence proves the
        // front checked readiness first and did not try and fail.
        Assert.DoesNotContain("激励广告未准备好", _bed.Logs.Errors);
    }
}
