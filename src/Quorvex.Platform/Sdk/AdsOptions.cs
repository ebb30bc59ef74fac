namespace Quorvex.Platform;

/// <summary>Faults a simulated ad SDK can be told to have, to see the game's failure paths.</summary>
[Flags]
public enum AdsFailure
{
    None = 0,
    /// <summary>Initialization is accepted but never completes.</summary>
    InitNeverCompletes = 1,
    /// <summary>Every load fails with an error.</summary>
    LoadFails = 2,
    /// <summary>Every show fails.</summary>
    ShowFails = 4,
    /// <summary>Loads find no ad to serve.</summary>
    NoFill = 8,
}

/// <summary>How a simulated ad SDK behaves: its delays in real seconds and its injected faults.</summary>
public sealed class AdsSimulationOptions
{
    public const string RewardedFailuresVariable = "QUORVEX_ADS_REWARDED_FAIL";
    public const string VideoFailuresVariable = "QUORVEX_ADS_VIDEO_FAIL";
    public const string LoadSecondsVariable = "QUORVEX_ADS_LOAD_SECONDS";
    public const string AdSecondsVariable = "QUORVEX_ADS_AD_SECONDS";

    public double InitSeconds { get; init; } = 0.5;
    public double LoadSeconds { get; init; } = 1.5;
    /// <summary>How long the ad's countdown runs.</summary>
    public double AdSeconds { get; init; } = 5;
    public AdsFailure Failures { get; init; }
    /// <summary>Video placements announced as ready after initialization (any other id is served too).</summary>
    public IReadOnlyList<string> VideoPlacements { get; init; } = ["rewardedVideo"];

    public bool Has(AdsFailure f) => (Failures & f) != 0;

    /// <summary>The options of the rewarded-ad or the video SDK from the environment (see README, "Ads").</summary>
    public static AdsSimulationOptions FromEnvironment(bool video) => From(Environment.GetEnvironmentVariable, video);

    public static AdsSimulationOptions From(Func<string, string?> variable, bool video)
    {
        var d = new AdsSimulationOptions();
        return new AdsSimulationOptions
        {
            Failures = ParseFailures(variable(video ? VideoFailuresVariable : RewardedFailuresVariable)),
            LoadSeconds = Seconds(variable(LoadSecondsVariable), LoadSecondsVariable, d.LoadSeconds),
            AdSeconds = Seconds(variable(AdSecondsVariable), AdSecondsVariable, d.AdSeconds),
        };
    }

    /// <summary>Reads "init,load,show,nofill" (any of them, any order); unknown words are logged and ignored.</summary>
    public static AdsFailure ParseFailures(string? text)
    {
        var f = AdsFailure.None;
        if (string.IsNullOrWhiteSpace(text)) return f;
        foreach (var raw in text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "init": f |= AdsFailure.InitNeverCompletes; break;
                case "load": f |= AdsFailure.LoadFails; break;
                case "show": f |= AdsFailure.ShowFails; break;
                case "nofill": f |= AdsFailure.NoFill; break;
                default: Log.Error("Unknown ad failure '{0}' ignored (use init, load, show, nofill)", raw); break;
            }
        }
        return f;
    }

    private static double Seconds(string? text, string name, double fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && v >= 0 && v <= 600) return v;
        Log.Error("{0}={1} is not a number of seconds from 0 to 600; using {2}", name, text, fallback);
        return fallback;
    }
}
