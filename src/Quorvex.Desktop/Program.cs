using Quorvex.Desktop.Host;
using Quorvex.Desktop.Window;
using Quorvex.Platform;

namespace Quorvex.Desktop;

public static class Program
{
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitBadAsset = 4;
    /// <summary>A library the start-up check does not know could not be loaded (5 to 8 are <see cref="StartupCheck"/>'s).</summary>
    public const int ExitMissingLibrary = 9;

    public static int Main(string[] args)
    {
        // The embedded rank server replays plays in workers of this same program: no window, no settings.
        if (args is [ReplayWorker.SWITCH]) return ReplayWorker.Run(Console.In, Console.Out);
        Host.StartupTimeline.Mark("runtime");
        // A question about the program itself leaves the folders and the last run's log as they were.
        bool question = args.Any(a => a is "--help" or "-h" or "--version");
        // Before anything reads or writes them: an earlier version's folders move to this system's places.
        var moved = question ? [] : UserPaths.MoveOldFolders();
        string? noLogFile = null;
        using var logFile = question ? null : LogFile.Start(UserPaths.DataDir, args, out noLogFile);
        foreach (string line in moved)
            Console.WriteLine("quorvex: " + line);
        if (noLogFile != null)
            Console.Error.WriteLine("quorvex: " + noLogFile);
        if (!question && StartupCheck.Run() is var (missingExit, missing))
        {
            Console.Error.WriteLine("quorvex: " + missing);
            return missingExit;
        }
        DesktopOptions options;
        ISettings settings;
        try
        {
            settings = FileSettings.ForUser();
            options = DesktopOptions.Resolve(args, Environment.GetEnvironmentVariable, settings,
                warning => Console.Error.WriteLine("quorvex: " + warning));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("quorvex " + GameVersion.Text);
            return 0;
        }
        try
        {
            return new GameHost(options, DesktopLog.Console, settings).Run();
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            return ExitNoDisplay;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or InvalidDataException or IOException or TemplateException)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            return ExitBadAsset;
        }
        catch (Exception e) when (MissingLibrary(e) is DllNotFoundException notLoaded)
        {
            // The library and the loader's first reason; the rest is a stack a player cannot use.
            Console.Error.WriteLine("quorvex: a library the game needs could not be loaded: " + LibraryProblem(notLoaded.Message));
            return ExitMissingLibrary;
        }
    }

    /// <summary>"raylib (/opt/quorvex/libraylib.so: cannot open shared object file: ...)" out of the runtime's many lines.</summary>
    internal static string LibraryProblem(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return "(no reason given)";
        int open = lines[0].IndexOf('\''), close = open < 0 ? -1 : lines[0].IndexOf('\'', open + 1);
        string name = close > open ? lines[0][(open + 1)..close] : lines[0];
        return lines.Length > 1 ? $"{name} ({lines[1]})" : name;
    }

    private static DllNotFoundException? MissingLibrary(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is DllNotFoundException d) return d;
        return null;
    }
}
