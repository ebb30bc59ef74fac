using System.Security.Cryptography;

namespace Quorvex.Platform;

/// <summary>
/// The device's unique identifier: 32 hex digits made once per installation and kept in the
/// user's data folder. It names the player to the rank server, so it is never logged.
/// </summary>
public static class DeviceIdentity
{
    public static string LoadOrCreate(string dataDir)
    {
        var file = Path.Combine(dataDir, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (IsWellFormed(text)) return text;
                Log.Error("The device identifier file {0} is damaged; a new identifier is made", file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The device identifier file {0} could not be read: {1}", file, e.Message);
        }
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try
        {
            AtomicFile.Write(file, id);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The device identifier could not be stored in {0}: {1}", file, e.Message);
        }
        return id;
    }

    public static bool IsWellFormed(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
