using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software renderer (llvmpipe), the one a machine without a GPU driver draws
/// with; a hardware driver never reads them. llvmpipe starts a drawing thread per core and hands
/// every frame's tiles out to all of them; for a window this size most of that is the threads
/// waking and waiting: on 15 cores the idle main screen cost 1.3 cores at 15 threads and 0.9 at 4,
/// and the play's frames were no slower at 4. A player's own LP_NUM_THREADS is kept.
/// </summary>
internal static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int MaxThreads = 4;

    /// <summary>Before the window opens (Mesa reads it once, when its first context starts).</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable)))
            return;
        string value = Math.Min(MaxThreads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change.
        Environment.SetEnvironmentVariable(ThreadsVariable, value);
        try
        {
            setenv(ThreadsVariable, value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
