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
/// (written beside, then renamed over). A file that cannot be read is logged once, moved aside
/// as "*.corrupt-TIME", and the game goes on with empty settings.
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

    /// <summary>The settings file in the user's config folder.</summary>
    public static FileSettings ForUser() => new(Path.Combine(UserPaths.ConfigDir, "settings.json"));

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (read == null) throw new JsonException("the file holds null");
            foreach (var (k, v) in read)
                if (k != null && v != null) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception) { aside = "(could not be moved)"; }
            Log.Error("Settings file {0} could not be read ({1}); set aside as {2}, starting with empty settings", FilePath, e.Message, aside);
            _values.Clear();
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

    public void Save()
    {
        string json;
        lock (_gate) json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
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
    public static void Write(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
