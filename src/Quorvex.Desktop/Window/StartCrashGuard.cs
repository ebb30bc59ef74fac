using System.Runtime.InteropServices;
using System.Text;

namespace Quorvex.Desktop.Window;

/// <summary>
/// Turns a crash of the window library while it opens the window into the no-display exit.
/// When the X server goes away between GLFW's connection and its GL context, raylib carries on
/// with no GL functions loaded and calls a null pointer; no X error is raised first, so
/// <see cref="DisplayLoss"/> never hears of it. For the length of <see cref="Run"/> a fault on the
/// calling thread writes the message and exits with <see cref="Program.ExitNoDisplay"/>; a fault on
/// any other thread goes on to the runtime's own handler (it turns null dereferences in managed
/// code into exceptions). The handler cannot be managed code (it runs in the signal's context), so
/// it is a few instructions of x86-64 made here; on other machines the guard stands aside.
/// </summary>
internal static unsafe partial class StartCrashGuard
{
    private const int SIGBUS = 7;
    private const int SIGSEGV = 11;
    private const int SA_SIGINFO = 4;
    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    /// <summary>glibc's struct sigaction on x86-64: handler, 128-byte mask, flags, restorer.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 152)]
    private struct SigAction
    {
        public nint Handler;
        public fixed byte Mask[128];
        public int Flags;
        public int Padding;
        public nint Restorer;
    }

    public static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Runs <paramref name="start"/> with the guard up; a crash in it prints "quorvex: " + <paramref name="message"/> and exits with 3.</summary>
    public static void Run(string message, Action start)
    {
        if (!IsSupported)
        {
            start();
            return;
        }
        var guards = new List<(int Signal, SigAction Previous, nint Code)>();
        try
        {
            foreach (int signal in (ReadOnlySpan<int>)[SIGSEGV, SIGBUS])
            {
                if (Guard(signal, message) is { } g)
                    guards.Add((signal, g.Previous, g.Code));
            }
            start();
        }
        finally
        {
            foreach (var (signal, previous, code) in guards)
            {
                var restore = previous;
                sigaction(signal, &restore, null);
                _ = munmap(code, PageSize);
            }
        }
    }

    private const int PageSize = 4096;

    private static (SigAction Previous, nint Code)? Guard(int signal, string message)
    {
        SigAction previous;
        if (sigaction(signal, null, &previous) != 0 || previous.Handler is 0 or 1)
            return null; // nothing to hand other threads' faults on to
        byte[] code = HandlerCode(gettid(), previous.Handler, "quorvex: " + message + "\n");
        nint page = mmap(0, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1)
            return null;
        Marshal.Copy(code, 0, page, code.Length);
        if (mprotect(page, PageSize, PROT_READ | PROT_EXEC) != 0)
        {
            _ = munmap(page, PageSize);
            return null;
        }
        SigAction mine = previous;
        mine.Handler = page;
        mine.Flags = previous.Flags | SA_SIGINFO;
        if (sigaction(signal, &mine, null) != 0)
        {
            _ = munmap(page, PageSize);
            return null;
        }
        return (previous, page);
    }

    /// <summary>
    /// The handler: on the thread <paramref name="tid"/>, write(2, message) and exit_group(3);
    /// on any other, jump to <paramref name="chainTo"/> with the signal's arguments untouched.
    /// </summary>
    internal static byte[] HandlerCode(int tid, nint chainTo, string message)
    {
        byte[] text = Encoding.UTF8.GetBytes(message);
        if (text.Length > PageSize - 128)
            throw new ArgumentException("message too long", nameof(message));
        var c = new List<byte>(128 + text.Length);
        c.AddRange([0x57, 0x56, 0x52]); // push rdi; push rsi; push rdx
        c.AddRange([0xB8, 0xBA, 0, 0, 0, 0x0F, 0x05]); // mov eax, SYS_gettid; syscall
        c.Add(0x3D); // cmp eax, tid
        c.AddRange(BitConverter.GetBytes(tid));
        c.AddRange([0x5A, 0x5E, 0x5F]); // pop rdx; pop rsi; pop rdi (flags stay)
        const int exitLength = 36;
        c.AddRange([0x75, exitLength]); // jne chain
        int exitStart = c.Count;
        c.AddRange([0xB8, 1, 0, 0, 0]); // mov eax, SYS_write
        c.AddRange([0xBF, 2, 0, 0, 0]); // mov edi, 2
        c.AddRange([0x48, 0x8D, 0x35]); // lea rsi, [rip + message]
        int displacementAt = c.Count;
        c.AddRange([0, 0, 0, 0]);
        c.Add(0xBA); // mov edx, length
        c.AddRange(BitConverter.GetBytes(text.Length));
        c.AddRange([0x0F, 0x05]); // syscall
        c.AddRange([0xB8, 0xE7, 0, 0, 0]); // mov eax, SYS_exit_group
        c.Add(0xBF); // mov edi, 3
        c.AddRange(BitConverter.GetBytes(Program.ExitNoDisplay));
        c.AddRange([0x0F, 0x05]); // syscall
        if (c.Count - exitStart != exitLength)
            throw new InvalidOperationException("handler code miscounted");
        c.AddRange([0x48, 0xB8]); // chain: mov rax, previous handler
        c.AddRange(BitConverter.GetBytes((long)chainTo));
        c.AddRange([0xFF, 0xE0]); // jmp rax
        int messageAt = c.Count;
        BitConverter.GetBytes(messageAt - (displacementAt + 4)).CopyTo(CollectionsMarshal.AsSpan(c)[displacementAt..]);
        c.AddRange(text);
        return [.. c];
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sigaction(int signal, SigAction* action, SigAction* previous);

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint mmap(nint address, nint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mprotect(nint address, nint length, int protection);

    [LibraryImport("libc")]
    private static partial int munmap(nint address, nint length);
}
