using System.Text.Json;
using Quorvex.RankServer.Ranking;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The score bounds follow from the game's own tuning: if the game is retuned, these fail before
/// the server starts refusing scores that real plays reach.
/// </summary>
public class PlayBoundsTests
{
    [Fact]
    public void The_arithmetic_gives_486_objects_and_a_range_of_minus_500_to_500()
    {
        Assert.Equal(318 + 168, PlayBounds.MostObjects);
        Assert.Equal((-500, 500), (PlayBounds.DefaultMinScore, PlayBounds.DefaultMaxScore));
        var settings = new RankServerSettings();
        Assert.Equal((-500, 500), (settings.MinScore, settings.MaxScore));
        Assert.True(PlayBounds.DefaultMaxScore >= PlayBounds.MostObjects);
    }

    [Fact]
    public void The_figures_are_the_games_own_tuning()
    {
        // Retuning the game's statics while a play records beside this would change that play.
        (int, int) normal, crazy;
        GameStatics.Lock.Wait();
        try
        {
            LevelDataConfig.Reset();
            Assert.Equal(PlayBounds.NormalPlayMs, Ms(LevelDataConfig.oneTurnGameTime));
            Assert.Equal(PlayBounds.AdditionalPlayMs, Ms(LevelDataConfig.additionalGameTime));
            normal = (Ms(LevelDataConfig.minGenerateInterval), Ms(LevelDataConfig.maxStayTime));
            LevelDataConfig.SetCrazyMode();
            crazy = (Ms(LevelDataConfig.minGenerateInterval), Ms(LevelDataConfig.maxStayTime));
        }
        finally
        {
            LevelDataConfig.Reset();
            GameStatics.Lock.Release();
        }

        // The fastest pause between spawns, and the longest stay, over both presets.
        Assert.Equal(PlayBounds.FastestSpawnMs, Math.Min(normal.Item1, crazy.Item1));
        int longestStay = Math.Max(normal.Item2, crazy.Item2);
        // 1 s in the hole before it rises; up and down at the templates' speed (bornLine 0 to 1).
        foreach (var template in new[] { "Mouse", "Bomb" })
        {
            var speed = MoveSpeed(template);
            int riseMs = (int)Math.Round(1000 / speed);
            Assert.True(1_000 + riseMs + longestStay + riseMs <= PlayBounds.LongestStrikableMs,
                $"{template} lives {1_000 + 2 * riseMs + longestStay} ms, longer than the {PlayBounds.LongestStrikableMs} ms the bounds allow");
        }
    }

    private static int Ms(float seconds) => (int)Math.Round(seconds * 1000);

    private static double MoveSpeed(string template)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "Prefabs"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir.FullName, "assets", "Prefabs", template + ".json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var component = doc.RootElement.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == template);
        return component.GetProperty("moveSpeed").GetDouble();
    }
}
