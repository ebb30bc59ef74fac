using System.Runtime.CompilerServices;

namespace Quorvex.Tests.TestSupport;

/// <summary>
/// In this test assembly the default SDKs start no threads and write no files: a scene's ad
/// providers wait for a test to drive their worker, and analytics go to memory. Without this, an
/// SDK thread left by one test would log into the next test's captured log.
/// </summary>
internal static class QuietSdks
{
    [ModuleInitializer]
    internal static void Install()
    {
        AdsSdk.Slot.DefaultFactory = () => new SimulatedRewardedAdSdk(new AdsSimulationOptions(), AdScreen.Shared, new AdsWorker(new ManualClock()));
        VideoAds.Slot.DefaultFactory = () => new SimulatedVideoAdService(new AdsSimulationOptions(), AdScreen.Shared, new AdsWorker(new ManualClock()));
        Quorvex.Platform.Analytics.Slot.DefaultFactory = () => new AnalyticsLog();
    }
}
