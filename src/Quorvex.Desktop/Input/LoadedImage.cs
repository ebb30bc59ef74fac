using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Input;

/// <summary>
/// Which library file holds an address of this process, and where that file's image begins in
/// memory, as the dynamic loader tells it (dladdr: macOS has no /proc/self/maps to read).
/// </summary>
internal static unsafe class LoadedImage
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName; // dli_fname
        public nint Base; // dli_fbase: the image's header
        public nint SymbolName; // dli_sname
        public nint SymbolAddress; // dli_saddr
    }

    private static delegate* unmanaged[Cdecl]<nint, DlInfo*, int> _dladdr;

    /// <summary>The file and the image's base for an address inside a loaded library; null when the loader knows none.</summary>
    public static (string File, nint Base)? Of(nint address)
    {
        if (_dladdr == null)
        {
            string libc = OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.B.dylib" : "libc.so.6";
            if (!NativeLibrary.TryLoad(libc, out nint handle) || !NativeLibrary.TryGetExport(handle, "dladdr", out nint dladdr))
                return null;
            _dladdr = (delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr;
        }
        DlInfo info;
        if (_dladdr(address, &info) == 0 || info.FileName == 0)
            return null;
        return Marshal.PtrToStringUTF8(info.FileName) is { Length: > 0 } file ? (file, info.Base) : null;
    }
}
