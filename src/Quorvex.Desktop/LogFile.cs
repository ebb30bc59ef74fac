using System.Reflection;
using System.Text;

namespace Quorvex.Desktop;

/// <summary>
/// The game's log in a file a player can send: <see cref="FileName"/> in the data folder, with the
/// previous run's kept beside it as <see cref="PreviousName"/>. It holds the same lines as the
/// console (everything written to the standard output and error goes to both), in UTF-8; the
/// Windows build has no console, so there this file is the only log. A file stops growing at
/// <see cref="Cap"/> characters, with a line saying so.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "quorvex.log";
    public const string PreviousName = "quorvex.previous.log";
    public const long Cap = 4 * 1024 * 1024;

    private readonly TextWriter _file;
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private long _written;
    private bool _full;

    public string Path { get; }

    private LogFile(string path, TextWriter file)
    {
        Path = path;
        _file = file;
        _out = Console.Out;
        _error = Console.Error;
    }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> and sends the console's lines to it too;
    /// null (the console alone) when the folder cannot be written, with the reason in <paramref name="why"/>.
    /// </summary>
    public static LogFile? Start(string folder, string[] args, out string? why)
    {
        why = null;
        UseUtf8Console();
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path))
                File.Move(path, System.IO.Path.Combine(folder, PreviousName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            var log = new LogFile(path, TextWriter.Synchronized(writer));
            log.Header(args);
            Console.SetOut(TextWriter.Synchronized(new Tee(log, log._out)));
            Console.SetError(TextWriter.Synchronized(new Tee(log, log._error)));
            AppDomain.CurrentDomain.UnhandledException += log.OnUnhandled;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the log file {path} cannot be written: {e.Message}";
            return null;
        }
    }

    /// <summary>Chinese lines print as themselves in a Windows console, not as '?'.</summary>
    private static void UseUtf8Console()
    {
        if (!OperatingSystem.IsWindows())
            return;
        try
        {
            Console.OutputEncoding = new UTF8Encoding(false);
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException or InvalidOperationException)
        {
            // No console (a program started from the desktop): the file is the log.
        }
    }

    private void Header(string[] args)
    {
        var version = typeof(LogFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(LogFile).Assembly.GetName().Version?.ToString() ?? "?";
        Append($"quorvex {version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
            $"({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}), started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC" +
            (args.Length > 0 ? " with " + string.Join(' ', args) : "") + Environment.NewLine);
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Append($"quorvex: unhandled {e.ExceptionObject}{Environment.NewLine}");

    private void Append(string text)
    {
        lock (_file)
        {
            if (_full)
                return;
            if (_written + text.Length > Cap)
            {
                _full = true;
                _file.Write($"quorvex: the log stops here at {Cap / (1024 * 1024)} MB{Environment.NewLine}");
                return;
            }
            _written += text.Length;
            try
            {
                _file.Write(text);
            }
            catch (IOException)
            {
                // A full disk loses the file's lines, never the game.
                _full = true;
            }
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        Console.SetOut(_out);
        Console.SetError(_error);
        lock (_file)
        {
            _full = true;
            _file.Dispose();
        }
    }

    /// <summary>Writes what the console gets to the file as well, a whole line at a time where the caller writes one.</summary>
    private sealed class Tee(LogFile log, TextWriter console) : TextWriter
    {
        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            log.Append(value.ToString());
        }

        public override void Write(string? value)
        {
            console.Write(value);
            if (!string.IsNullOrEmpty(value))
                log.Append(value);
        }

        public override void Write(char[] buffer, int index, int count)
        {
            console.Write(buffer, index, count);
            log.Append(new string(buffer, index, count));
        }

        public override void WriteLine(string? value)
        {
            console.WriteLine(value);
            log.Append(value + Environment.NewLine);
        }

        public override void WriteLine()
        {
            console.WriteLine();
            log.Append(Environment.NewLine);
        }

        public override void Flush() => console.Flush();
    }
}
