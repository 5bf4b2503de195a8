using System.Text.Json;

namespace Kestrow.Engine;

/// <summary>Stored string preferences.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes; implementations may also save on every set.</summary>
    void Save();
}

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> values = new();
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() { }
}

/// <summary>
/// Preferences in a JSON object file, saved atomically (write a temporary file, then rename)
/// on every change so a crash never leaves half a file. A corrupt file is reported to the log,
/// set aside as "*.corrupt" (never over an earlier one) and replaced.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, string> values = new();
    private readonly Log? log;
    private bool savingOff;

    public string FilePath { get; }

    public FilePreferences(string filePath, Log? log = null)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    /// <summary>$XDG_CONFIG_HOME/kestrow/prefs.json, else ~/.config/kestrow/prefs.json.</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "kestrow", "prefs.json");
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            string aside = FreeAsideName();
            try
            {
                File.Copy(FilePath, aside);
                LoadProblem = $"Preferences file {FilePath} could not be read ({e.Message}); starting with defaults, the old file is kept as {aside}.";
                log?.Warning(LoadProblem);
                Save();
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                // Not kept aside, so not replaced either: the player's file is left for them to mend.
                savingOff = true;
                LoadProblem = $"Preferences file {FilePath} could not be read ({e.Message}) nor copied aside ({copyError.Message}); starting with defaults and leaving the file as it is, so changes are not saved this time.";
                log?.Warning(LoadProblem);
            }
        }
    }

    /// <summary>"prefs.json.corrupt", or with a number when an earlier broken file already has that name.</summary>
    private string FreeAsideName()
    {
        string aside = FilePath + ".corrupt";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt{n}";
        return aside;
    }

    /// <summary>Why the stored file could not be used, for the player; empty when it loaded (or did not exist).</summary>
    public string LoadProblem { get; private set; } = "";

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void Save()
    {
        if (savingOff) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = FilePath + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}
