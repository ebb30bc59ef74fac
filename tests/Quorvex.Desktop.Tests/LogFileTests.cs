namespace Quorvex.Desktop.Tests;

/// <summary>The log a player can send: the console's lines in a file, the last run's kept beside it, capped.</summary>
[Collection("console")]
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvex-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Current => Path.Combine(_folder, LogFile.FileName);
    private string Previous => Path.Combine(_folder, LogFile.PreviousName);

    [Fact]
    public void Each_run_writes_the_consoles_lines_and_keeps_the_previous_run()
    {
        using (var first = LogFile.Start(_folder, ["--seed", "5"], out string? why))
        {
            Assert.Null(why);
            Console.WriteLine("NickName: 小明_1");
            Console.Error.WriteLine("pointer: one");
            Console.Out.Write("partial ");
            Console.Out.Write('x');
            Console.Out.WriteLine();
        }
        string firstText = File.ReadAllText(Current, System.Text.Encoding.UTF8);
        var lines = firstText.Split(Environment.NewLine);
        Assert.Contains("with --seed 5", lines[0]);
        Assert.Equal(["NickName: 小明_1", "pointer: one", "partial x", ""], lines[1..]);
        Assert.False(File.Exists(Previous));

        using (LogFile.Start(_folder, [], out _))
            Console.WriteLine("second run");
        Assert.Equal(firstText, File.ReadAllText(Previous));
        Assert.EndsWith("second run" + Environment.NewLine, File.ReadAllText(Current));

        // The third run pushes the first out: two runs are kept, never more.
        using (LogFile.Start(_folder, [], out _))
            Console.WriteLine("third run");
        Assert.Contains("second run", File.ReadAllText(Previous));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_runaway_log_stops_at_the_cap_and_says_so()
    {
        var line = new string('a', 1000);
        using (LogFile.Start(_folder, [], out _))
        {
            for (int i = 0; i < LogFile.Cap / 1000 + 100; i++)
                Console.Out.WriteLine(line);
        }
        var info = new FileInfo(Current);
        Assert.InRange(info.Length, LogFile.Cap - 2000, LogFile.Cap + 200);
        Assert.EndsWith("the log stops here at 4 MB" + Environment.NewLine, File.ReadAllText(Current));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_console_alone()
    {
        // A file where the folder should be stops root as well as a player.
        Directory.CreateDirectory(_folder);
        string blocked = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        var before = Console.Out;
        using (var log = LogFile.Start(blocked, [], out string? why))
        {
            Assert.Null(log);
            Assert.Contains(blocked, why);
        }
        Assert.Same(before, Console.Out);
    }
}

/// <summary>Tests that take over the process's console run one at a time.</summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;
