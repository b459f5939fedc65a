using System.Globalization;
using System.Text.Json;

namespace Orbitrek.Engine;

/// <summary>
/// Persistent int, float and string settings by key. Kept in memory and written to one JSON file by atomic
/// replace (temp file, flush to disk, rename), so a crash leaves either the old file or the new one, never half.
/// A file that cannot be read is moved aside with an error line and the store starts from defaults.
/// The host saves changes at the end of a frame, at most once per <see cref="SaveIntervalSeconds"/> of real time, so a
/// counter bumped every few frames does not rewrite and flush the file each time; pausing, quitting, a scene switch and
/// disposing the host save at once, and so does <see cref="Save"/>.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string TempSuffix = ".tmp";
    public const double DefaultSaveIntervalSeconds = 1.0;
    private const int FormatVersion = 1;

    private readonly Dictionary<string, SettingsValue> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _unreadable;
    private double _lastFrameSave = double.NegativeInfinity;
    private double _saveInterval = DefaultSaveIntervalSeconds;

    /// <param name="directory">Folder of the settings file; null keeps everything in memory.</param>
    public SettingsStore(string? directory, ILog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (directory is not null)
        {
            if (directory.Length == 0) throw new ArgumentException("Settings folder must not be empty.", nameof(directory));
            Directory = Path.GetFullPath(directory);
            FilePath = Path.Combine(Directory, FileName);
            Load();
        }
    }

    public string? Directory { get; }
    public string? FilePath { get; }
    public bool IsDirty { get; private set; }

    /// <summary>Least real time between two end-of-frame saves; 0 saves at the end of every frame with a change.</summary>
    public double SaveIntervalSeconds
    {
        get => _saveInterval;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Save interval must be a finite number of seconds, not negative.");
            _saveInterval = value;
        }
    }
    public int Count => _values.Count;

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/Orbitrek or ~/.local/share/Orbitrek on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Orbitrek");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "Orbitrek");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orbitrek");
    }

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(CheckKey(key), out SettingsValue v) && v.Kind == SettingsValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out SettingsValue v) && v.Kind == SettingsValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out SettingsValue v) && v.Kind == SettingsValueKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new SettingsValue(value));
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Setting must be a finite number.");
        Set(key, new SettingsValue(value));
    }
    public void SetString(string key, string value) => Set(key, new SettingsValue(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the file now. A failed write is logged and retried on the next save; nothing is lost from memory.</summary>
    public bool Save()
    {
        if (FilePath is null || Directory is null)
        {
            IsDirty = false;
            return true;
        }
        if (_unreadable)
        {
            _log.Error($"Settings were not saved: '{FilePath}' could not be read at start and is left untouched.");
            IsDirty = false;
            return false;
        }
        string temp = FilePath + TempSuffix;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            // The device id in here is enough to log in to the player's account: owner only, whatever umask says.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    internal void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <summary>The end-of-frame save: the first change after a quiet spell is written at once, later ones wait out the interval.</summary>
    internal void SaveIfDue(double realTime)
    {
        if (!IsDirty || realTime - _lastFrameSave < _saveInterval) return;
        _lastFrameSave = realTime;
        Save();
    }

    private void Set(string key, SettingsValue value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out SettingsValue old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load()
    {
        string path = FilePath!;
        string temp = path + TempSuffix;
        // A temp file is a save that never reached its rename: the old file is the truth.
        if (File.Exists(temp))
        {
            try
            {
                File.Delete(temp);
                _log.Line($"Discarded an unfinished settings write '{temp}'.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Unfinished settings write '{temp}' could not be removed: {ex.Message}");
            }
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: keep it where it is and do not overwrite it this session.
            _log.Error($"Settings file '{path}' could not be read: {ex.Message}");
            _unreadable = true;
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            MoveAside(path, ex.Message);
        }
    }

    private void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            _log.Error($"Settings file '{path}' is damaged ({reason}); moved it to '{aside}' and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{path}' is damaged ({reason}) and could not be moved aside: {ex.Message}");
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("version", out JsonElement version) || version.GetInt32() != FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("the values object is missing");
        foreach (JsonProperty entry in values.EnumerateObject())
        {
            JsonElement e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement type) || !e.TryGetProperty("value", out JsonElement value))
                throw new FormatException($"the entry '{entry.Name}' has no type and value");
            _values[entry.Name] = type.GetString() switch
            {
                "int" => new SettingsValue(value.GetInt32()),
                "float" => new SettingsValue(value.GetSingle()),
                "string" => new SettingsValue(value.GetString() ?? throw new FormatException($"the entry '{entry.Name}' has no text")),
                _ => throw new FormatException($"the entry '{entry.Name}' has an unknown type"),
            };
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (KeyValuePair<string, SettingsValue> pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(pair.Key);
            switch (pair.Value.Kind)
            {
                case SettingsValueKind.Int:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", pair.Value.Int);
                    break;
                case SettingsValueKind.Float:
                    w.WriteString("type", "float");
                    w.WriteNumber("value", pair.Value.Float);
                    break;
                default:
                    w.WriteString("type", "string");
                    w.WriteString("value", pair.Value.String);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
