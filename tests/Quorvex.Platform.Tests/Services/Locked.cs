using System.Diagnostics;

namespace Quorvex.Platform.Tests.Services;

/// <summary>
/// Files and folders a test makes unreadable or unwritable. File modes stop a player but not root
/// (whom CI runs as), so for root the immutable flag stands in for a read-only folder; where neither
/// holds, <see cref="Lock"/> says so and the test says it could not run.
/// </summary>
internal sealed class Locked : IDisposable
{
    private readonly List<string> _immutable = new();
    private readonly List<(string path, UnixFileMode mode)> _modes = new();

    /// <summary>Makes <paramref name="path"/> (a file or folder) read-only; false when nothing here can.</summary>
    public bool ReadOnly(string path)
    {
        Mode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        if (!Writable(path)) return true;
        if (Run("chattr", "+i", path)) _immutable.Add(path);
        return !Writable(path);
    }

    /// <summary>Makes a file unreadable; false where the test runs as root (root reads it anyway).</summary>
    public bool Unreadable(string file)
    {
        Mode(file, UnixFileMode.None);
        try
        {
            File.ReadAllBytes(file);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private void Mode(string path, UnixFileMode mode)
    {
        _modes.Add((path, File.GetUnixFileMode(path)));
        File.SetUnixFileMode(path, mode);
    }

    private static bool Writable(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                var probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var path in _immutable) Run("chattr", "-i", path);
        foreach (var (path, mode) in Enumerable.Reverse(_modes)) File.SetUnixFileMode(path, mode);
    }
}
