using System.Text.Json;

namespace Quorvex.Platform;

/// <summary>Stored settings: string values by key.</summary>
public interface ISettings
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes the settings to their store now.</summary>
    void Save();
}

public static class SettingsValues
{
    /// <summary>
    /// A stored number of seconds from min to max; the fallback when it is missing, and when it is
    /// not such a number (which is reported).
    /// </summary>
    public static double GetSeconds(this ISettings settings, string key, double fallback, double min, double max)
    {
        var text = settings.GetString(key);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
            && s >= min && s <= max)
            return s;
        Log.Error("Setting {0} = \"{1}\" is not a number of seconds from {2} to {3}; using {4}", key, text, min, max, fallback);
        return fallback;
    }
}

public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, string> _values = new();
    public int Saves { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.GetValueOrDefault(key);
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() => Saves++;
}

/// <summary>
/// Settings kept as one JSON object of strings in a file. Every change is saved atomically
/// (written beside, then renamed over). A value that is not a string is reported and ignored. A
/// file that does not parse is logged once and moved aside as "*.corrupt-TIME", and the game goes
/// on with every key that could still be read from it (<see cref="SettingsText"/>).
/// </summary>
public sealed class FileSettings : ISettings
{
    private readonly Dictionary<string, string> _values = new();
    private readonly object _gate = new();

    public FileSettings(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Why the file that is there could not be read, or null. Then it is never written, and the
    /// game keeps the leaderboard off: a new nickname asked for now would cost the one in the file.
    /// </summary>
    public string? Unreadable { get; private set; }

    /// <summary>The settings file in the user's config folder.</summary>
    public static FileSettings ForUser() => new(Path.Combine(UserPaths.ConfigDir, "settings.json"));

    private void Load()
    {
        string text;
        try
        {
            // Opened, not looked for first: a file that is there but cannot be read must never look missing.
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // It may hold the nickname: left exactly where it is, and nothing is written over it.
            Unreadable = $"the settings file {FilePath} could not be read ({e.Message}); it is kept as it is, nothing is saved " +
                "and the leaderboard is off this time. Make it readable and writable by you and start the game again.";
            Log.Error(Unreadable);
            return;
        }
        var read = SettingsText.Parse(text);
        foreach (var (key, kind) in read.WrongKinds)
            Log.Error("Setting {0} in {1} is {2}, not a text in quotes; it is ignored", key, FilePath, kind);
        foreach (var (k, v) in read.Values) _values[k] = v;
        if (read.Damage == null) return;
        var aside = SetAside();
        if (_values.Count == 0)
        {
            Log.Error("Settings file {0} could not be read ({1}); set aside as {2}, nothing in it could be kept, starting with empty settings", FilePath, read.Damage, aside);
            return;
        }
        Log.Error("Settings file {0} could not be read ({1}); set aside as {2}, keeping what could still be read: {3}",
            FilePath, read.Damage, aside, string.Join(", ", _values.Keys.Order(StringComparer.Ordinal)));
        // Written back at once: a crash before the next change would otherwise find no file and lose the nickname.
        Save();
    }

    // The damaged file's bytes are kept beside it for whoever wants to look.
    private string SetAside()
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not be moved: " + e.Message + ")";
        }
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }
    public string? GetString(string key) { lock (_gate) return _values.GetValueOrDefault(key); }

    public void SetString(string key, string value)
    {
        lock (_gate) _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
        Save();
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Save()
    {
        if (Unreadable != null) return;
        string json;
        lock (_gate) json = JsonSerializer.Serialize(_values, Indented);
        try
        {
            AtomicFile.Write(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings could not be saved to {0}: {1}", FilePath, e.Message);
        }
    }
}

/// <summary>Writes a whole file so that readers see the old one or the new one, never half of either.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot;
    /// the temporary file beside is gone then, and a folder that cannot be written is called read-only.
    /// </summary>
    public static void Write(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves a half-written file beside: nobody would ever read or remove it.
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (IsReadOnly(e)) throw new IOException($"the folder {dir} is read-only ({e.Message})", e);
            throw;
        }
    }

    private const int EACCES = 13, EROFS = 30;

    /// <summary>Whether the error is a folder or file system that may not be written.</summary>
    public static bool IsReadOnly(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && (e.HResult & 0xFFFF) is EROFS or EACCES && !OperatingSystem.IsWindows());
}
