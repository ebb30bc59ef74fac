using System.Runtime.InteropServices;

namespace Quorvex.Desktop;

/// <summary>
/// Mesa's software renderer mallocs and frees its big per-frame buffers on every frame;
/// glibc hands the freed top of each heap back to the kernel at once and then faults the
/// pages in again on the next frame (a third of a frame's time under Xvfb). A high trim
/// threshold keeps that memory in the process for reuse.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // glibc's M_TRIM_THRESHOLD

    public static void KeepFreedMemory(int bytes = 512 * 1024 * 1024)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = mallopt(TrimThreshold, bytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl has no mallopt): nothing to tune
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
