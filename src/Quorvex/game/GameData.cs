namespace Quorvex;

public enum GameDataMode
{
    None = 0,
    Normal = 1,
    Crazy = 2,
}

/// <summary>One row of the rank list.</summary>
public sealed class RankData
{
    public readonly int rank;
    public readonly string name;
    public readonly int score;

    public RankData(int rank, string name, int score)
    {
        this.rank = rank;
        this.name = name;
        this.score = score;
    }
}

/// <summary>Tuning of the play field in two presets, and the lengths of the two plays.</summary>
public static class LevelDataConfig
{
    public static float minStayTime;
    public static float maxStayTime;
    public static float minGenerateInterval;
    public static float maxGenerateInterval;
    public static float mouseProportion;
    public static float bombProportion;
    public static float oneTurnGameTime;
    public static float additionalGameTime;

    public static void SetNormalMode()
    {
        minStayTime = 0.1f;
        maxStayTime = 1.0f;
        minGenerateInterval = 0.5f;
        maxGenerateInterval = 1.5f;
        mouseProportion = 0.9f;
        bombProportion = 0.1f;
    }

    public static void SetCrazyMode()
    {
        minStayTime = 0.1f;
        maxStayTime = 0.5f;
        minGenerateInterval = 0.2f;
        maxGenerateInterval = 0.6f;
        mouseProportion = 0.7f;
        bombProportion = 0.3f;
    }

    public static void Reset()
    {
        SetNormalMode();
        oneTurnGameTime = 60.5f;
        additionalGameTime = 30.5f;
    }

    /// <summary>Back to the program's starting values (all 0), for tests that start a fresh run.</summary>
    internal static void ClearForNewRun()
    {
        minStayTime = maxStayTime = minGenerateInterval = maxGenerateInterval = 0;
        mouseProportion = bombProportion = oneTurnGameTime = additionalGameTime = 0;
    }
}

/// <summary>The score of the play, the best score and rank the server reported, and the last rank list.</summary>
public static class GameData
{
    private static int _score;
    public static int MaxScore;
    public static int MaxRank;
    public static RankData[]? rankList;
    /// <summary>False when the last list held rows that could not be read (their slots in rankList stay empty).</summary>
    public static bool rankListComplete = true;
    /// <summary>Whether <see cref="rankList"/> is (or will be) today's board rather than the all-time one.</summary>
    public static bool rankListDaily;
    /// <summary>The player's best and rank on today's board; 0 while none is known.</summary>
    public static int DailyScore;
    public static int DailyRank;

    public static int Score
    {
        get => _score;
        set
        {
            _score = value;
            KeloEventManager.Inst.SendEvent((int)Events.OnScoreChanged, null);
        }
    }

    public static void StartGame() => Score = 0;
    public static void AddScore(int value) => Score = Score + value;
    public static void MinusScore(int value) => Score = Score - value;

    public static void SetMaxScoreAndRank(int maxScore, int rank)
    {
        MaxRank = rank;
        MaxScore = maxScore;
        KeloEventManager.Inst.SendEvent((int)Events.OnMaxScoreAndRankChanged, null);
    }

    internal static void ClearForNewRun()
    {
        _score = 0;
        MaxScore = 0;
        MaxRank = 0;
        rankList = null;
        rankListComplete = true;
        rankListDaily = false;
        DailyScore = 0;
        DailyRank = 0;
    }

    public static void SetDailyScoreAndRank(int score, int rank)
    {
        DailyScore = score;
        DailyRank = rank;
        KeloEventManager.Inst.SendEvent((int)Events.OnDailyRankChanged, null);
    }
}

public static class GameMapData
{
    public static float SphereRadius = 10f;
}
