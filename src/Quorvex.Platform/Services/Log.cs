/*
 * Passes each log line to one sink shared by the whole process. The static methods finish the text
 * first and hand it over with a level, so a sink only deals with plain strings. One sink prints to
 * the console, the other keeps entries for later reading. The sink may be swapped while other
 * threads log, and both kinds lock around their writes.
 */
using System.Globalization;

namespace Quorvex.Platform;

public enum LogLevel { Info, Error }

/// <summary>Where log lines go: the console by default; tests put a <see cref="CapturingLog"/> here.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, Exception? exception);
}

/// <summary>The game's log: info, error and exception reports, with "{0}"-style formats.</summary>
public static class Log
{
    private static volatile ILogSink _sink = new ConsoleLog();

    public static ILogSink Sink
    {
        get => _sink;
        // Null installs a new console sink, so the logging methods can call the field unchecked.
        set => _sink = value ?? new ConsoleLog();
    }

    /// <summary>
    /// Text passed alone is not treated as a format, so a message containing "{x}" comes out
    /// unchanged.
    /// </summary>
    public static void Info(string text) => _sink.Write(LogLevel.Info, text, null);
    public static void Info(string format, params object?[] args) => _sink.Write(LogLevel.Info, Format(format, args), null);
    public static void Error(string text) => _sink.Write(LogLevel.Error, text, null);
    public static void Error(string format, params object?[] args) => _sink.Write(LogLevel.Error, Format(format, args), null);

    /// <summary>An exception report at error level: the message, then the exception.</summary>
    public static void Exception(Exception e, string message) => _sink.Write(LogLevel.Error, message, e);

    /// <summary>
    /// The invariant culture makes 0.5 print as "0.5" on every machine. With arguments present, a
    /// placeholder that has no argument throws FormatException.
    /// </summary>
    public static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}

public sealed class ConsoleLog : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string text, Exception? exception)
    {
        // One lock over both writes keeps a message and its exception together when several
        // threads log.
        lock (_gate)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level == LogLevel.Error ? "[error] " + text : "[info] " + text);
            if (exception != null) w.WriteLine(exception);
        }
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLog : ILogSink
{
    private readonly List<(LogLevel level, string text, Exception? exception)> _entries = new();

    public void Write(LogLevel level, string text, Exception? exception)
    {
        lock (_entries) _entries.Add((level, text, exception));
    }

    public List<(LogLevel level, string text, Exception? exception)> Entries
    {
        // Returns a copy, so the caller can walk it while other threads still write.
        get { lock (_entries) return _entries.ToList(); }
    }

    public List<string> Lines(LogLevel level)
    {
        lock (_entries) return _entries.Where(e => e.level == level).Select(e => e.text).ToList();
    }

    public List<string> Infos => Lines(LogLevel.Info);
    public List<string> Errors => Lines(LogLevel.Error);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
