using System.Text.Json;

namespace Quorvex;

/// <summary>
/// A process that replays records for the rank server, one at a time: it reads one record a line on
/// its input and answers one line for each on its output, {"score":S,"steps":N,"digest":D} for a
/// play (D the world's digest at its end, <see cref="PlayDigest"/>),
/// {"refused":WHY} for a record that describes no play of this game, {"fault":WHY} when the replay
/// itself broke. It first replays a play with no presses, so the code is warm before the first
/// record, and then says {"ready":true}. Its ads and analytics do nothing, it writes no file (but the
/// digests' listing when <see cref="Global.DIGEST_LISTING_VARIABLE"/> names one), and
/// it keeps nothing from one replay to the next (<see cref="PlayReplay"/> starts each from a fresh
/// run's statics).
/// </summary>
public static class ReplayWorker
{
    /// <summary>The command-line switch that makes the game's binary (or the server's) a worker.</summary>
    public const string SWITCH = "--replay-worker";

    public static int Run(TextReader input, TextWriter output)
    {
        Log.Sink = new FaultsOnly();
        TemplateStore templates;
        try
        {
            templates = TemplateStore.ForAssets();
            var warm = new PlayRecord();
            warm.Begin(null, 1, 540, 960, 1.0);
            var outcome = PlayReplay.Run(warm, templates);
            if (!outcome.Ok) throw new InvalidOperationException("the warm-up play failed: " + outcome.Error);
        }
        catch (Exception e)
        {
            Answer(output, "fault", "the replay cannot start: " + e.Message);
            return 1;
        }
        output.WriteLine("{\"ready\":true}");
        output.Flush();

        string? line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            if (!PlayRecord.TryParse(line, out var record, out var why))
            {
                Answer(output, "refused", why);
                continue;
            }
            PlayReplay.Outcome result;
            try
            {
                result = PlayReplay.Run(record, templates);
            }
            catch (Exception e)
            {
                Answer(output, "fault", e.GetType().Name + ": " + e.Message);
                continue;
            }
            if (result.Ok) output.WriteLine("{\"score\":" + result.Score + ",\"steps\":" + result.Steps + ",\"digest\":\"" + result.Digest + "\"}");
            else Answer(output, "refused", result.Error!);
            output.Flush();
        }
        return 0;
    }

    private static void Answer(TextWriter output, string kind, string why)
    {
        output.WriteLine("{\"" + kind + "\":\"" + JsonEncodedText.Encode(why) + "\"}");
        output.Flush();
    }

    /// <summary>A replay's log is its strikes and its failed requests: only what broke goes to the error output.</summary>
    private sealed class FaultsOnly : ILogSink
    {
        public void Write(LogLevel level, string text, Exception? exception)
        {
            if (exception != null) Console.Error.WriteLine("replay: " + text + ": " + exception.Message);
        }
    }
}
