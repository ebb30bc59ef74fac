using System.Security.Cryptography;

namespace Quorvex.Platform;

/// <summary>
/// The device's unique identifier: 32 hex digits made once per installation and kept in the
/// user's data folder. It names the player to the rank server, so it is never logged. It is the
/// player's only key to their nickname and best: only a missing file makes a new one. A file that
/// cannot be read or is damaged is left exactly as it is, and the game plays with the leaderboard
/// off (<see cref="Loaded.Problem"/> says why and what to do) rather than lose who the player is.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    public sealed record Loaded(string? Id, string? Problem)
    {
        /// <summary>Whether the rank server may be asked: there is an identifier, kept where the next start finds it.</summary>
        public bool Usable => Id != null && Problem == null;
    }

    public static Loaded Load(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        string text;
        try
        {
            // Opened, not checked first: a file that exists but cannot be read must never look missing.
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Create(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Off($"The device identifier file {file} could not be read ({e.Message}); it is kept as it is and the leaderboard is off. " +
                $"Make it readable and writable by you (for example: sudo chown $USER '{file}'; chmod 600 '{file}') and start the game again.");
        }
        text = text.Trim();
        if (IsWellFormed(text)) return new Loaded(text, null);
        return Off($"The device identifier file {file} is damaged (it should hold 32 hexadecimal digits); it is kept as it is and the leaderboard is off. " +
            "Put back a copy of it if you have one; removing it gives this machine a new identifier, a new nickname and an empty best.");
    }

    private static Loaded Off(string problem)
    {
        Log.Error(problem);
        return new Loaded(null, problem);
    }

    private static Loaded Create(string file)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try
        {
            AtomicFile.Write(file, id);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return new Loaded(id, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A name issued to an identifier nobody kept would be lost at the next start.
            return Off($"The device identifier could not be stored in {file} ({e.Message}); the leaderboard is off. " +
                "Make that folder writable by you and start the game again.");
        }
    }

    public static bool IsWellFormed(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
