namespace Quorvex.Desktop.Tests;

/// <summary>The whole start with a device identifier the game cannot use: it plays, the leaderboard off, the file untouched.</summary>
[Collection("window")]
public class IdentityWindowTests
{
    [WindowFact]
    public void A_damaged_identifier_is_kept_and_no_request_leaves_the_game_under_another_identity()
    {
        using var game = new GameProcess();
        string id = Path.Combine(game.DataDir, "device-id");
        File.WriteAllText(id, "0123456789abcdef-damaged");
        var (code, stdout, stderr) = game.Run(TimeSpan.FromSeconds(90), "--no-sound", "--screenshot", Path.Combine(game.Root, "main.png"), "--frames", "60");
        string output = stdout + stderr;

        Assert.True(code == 0, output);
        Assert.Equal("0123456789abcdef-damaged", File.ReadAllText(id));
        Assert.Contains($"The device identifier file {id} is damaged", output);
        Assert.Contains("the leaderboard is off", output);
        // Its embedded server ran, and no nickname was asked of it: the request failed in the game.
        Assert.Contains("started in the game", output);
        Assert.Contains("请求昵称失败!", output);
        Assert.DoesNotContain("Code: 0  NickName:", output);
        Assert.True(File.Exists(Path.Combine(game.Root, "main.png")), output);
    }

    [WindowFact]
    public void A_settings_file_that_cannot_be_read_costs_no_nickname_the_leaderboard_off_this_time()
    {
        using var game = new GameProcess();
        // Nobody, root included, reads a folder as a file.
        string settings = Path.Combine(game.ConfigDir, "settings.json");
        Directory.CreateDirectory(settings);
        var (code, stdout, stderr) = game.Run(TimeSpan.FromSeconds(90), "--no-sound", "--frames", "60");
        string output = stdout + stderr;

        Assert.True(code == 0, output);
        Assert.True(Directory.Exists(settings));
        Assert.Contains($"the settings file {settings} could not be read", output);
        Assert.Contains("请求昵称失败!", output);
        Assert.DoesNotContain("Code: 0  NickName:", output);
        Assert.Empty(Directory.GetFiles(game.ConfigDir));
    }
}
