/*
 * Checks that AnalyticsAgent starts the analytics SDK once with its scene values and that each
 * operation sends one event. The bed is built without an agent of its own, so NewAgent supplies
 * the one under test, and no frame runs until a test calls Step.
 */
using Quorvex.Platform;
using Quorvex.Tests.Ads;

namespace Quorvex.Tests.Analytics;

public sealed class AnalyticsAgentTests : IDisposable
{
    private readonly AdsTestBed _bed = new(withAgent: false);

    public void Dispose() => _bed.Dispose();

    private AnalyticsAgent NewAgent(string appKey = "key-1", string channelId = "chan-9")
    {
        var obj = new SceneObject("AnalyticsAgent");
        obj.SetActive(false); // fields are set before it comes alive, as the scene loader does
        var agent = obj.AddComponent<AnalyticsAgent>();
        agent.appKey = appKey;
        agent.channelId = channelId;
        obj.SetActive(true);
        return agent;
    }

    [Fact]
    public void Inst_is_set_on_creation_and_the_sdk_starts_once_with_the_scene_values_before_the_first_frame()
    {
        var agent = NewAgent("app-key-from-scene", "desktop-channel");
        Assert.Same(agent, AnalyticsAgent.Inst);
        Assert.Empty(_bed.Analytics.Starts);

        // Creation sets Inst but starts nothing; the start belongs to the frames, and five of them
        // must still give only one.
        _bed.Step(5);

        Assert.Equal([("app-key-from-scene", "desktop-channel")], _bed.Analytics.Starts);
        Assert.Empty(_bed.Analytics.Events);
    }

    [Theory]
    [InlineData("GameStart")]
    [InlineData("CheckRankList")]
    [InlineData("NormalOver")]
    [InlineData("EarnTime")]
    [InlineData("AdditionalOver")]
    [InlineData("AgainStart")]
    [InlineData("CheckRankListOnOver")]
    [InlineData("ADStart")]
    [InlineData("ADOver")]
    [InlineData("OrvoADStart")]
    [InlineData("OrvoADOver")]
    public void Each_operation_sends_exactly_one_event_with_its_id(string operation)
    {
        var agent = NewAgent();
        _bed.Step();
        // The lookup uses the event id as the method name, so the two have to stay equal. A
        // renamed method gives null here and the call below throws.
        var call = typeof(AnalyticsAgent).GetMethod(operation, Type.EmptyTypes)!;

        call.Invoke(agent, null);

        Assert.Equal([operation], _bed.Analytics.Events);
    }

    [Fact]
    public void Operations_work_before_the_sdk_has_started()
    {
        var agent = NewAgent();

        // No frame has run, so the event goes out ahead of the start and does not trigger it.
        agent.GameStart();

        Assert.Equal(["GameStart"], _bed.Analytics.Events);
        Assert.Empty(_bed.Analytics.Starts);
    }
}
