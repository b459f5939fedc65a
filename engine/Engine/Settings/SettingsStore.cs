using System.Globalization;
using System.Text.Json;

namespace Orbitrek.Engine;

/// <summary>
/// Persistent int, float and string settings by key. Kept in memory and written to one JSON file by atomic
/// replace (temp file, flush to disk, rename), so a crash leaves either the old file or the new one, never half.
/// A file that cannot be read is moved aside with an error line and the store starts from defaults; a single entry
/// that cannot be read (wrong type, out of range) is dropped with an error line and the rest kept.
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
    private string? _lastFailure;
    private int _failuresSinceLogged;
    private double _lastFrameSave = double.NegativeInfinity;
    private double _saveInterval = DefaultSaveIntervalSeconds;

    /// <param name="directory">Folder of the settings file; null keeps everything in memory.</param>
    public SettingsStore(string? directory, ILog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (directory is not null)
        {
            if (directory.Length == 0)
            {
                throw new ArgumentException("Settings folder must not be empty.", nameof(directory));
            }

            Directory = Path.GetFullPath(directory);
            FilePath = Path.Combine(Directory, FileName);
            Load();
        }
    }

    public string? Directory { get; }
    public string? FilePath { get; }
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Why the last save failed, in words for the player ("the folder is read-only"), or null when the last save
    /// worked. The game shows it so a player knows progress is not being kept.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Least real time between two end-of-frame saves; 0 saves at the end of every frame with a change.</summary>
    public double SaveIntervalSeconds
    {
        get => _saveInterval;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Save interval must be a finite number of seconds, not negative.");
            }

            _saveInterval = value;
        }
    }
    public int Count => _values.Count;

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/Orbitrek or ~/.local/share/Orbitrek on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, "Orbitrek");
            }

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "Orbitrek");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orbitrek");
    }

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == SettingsValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == SettingsValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(CheckKey(key), out var v) && v.Kind == SettingsValueKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new SettingsValue(value));
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "Setting must be a finite number.");
        }

        Set(key, new SettingsValue(value));
    }
    public void SetString(string key, string value) => Set(key, new SettingsValue(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key)))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
        {
            return;
        }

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
            SaveFailed($"Settings were not saved: '{FilePath}' could not be read at start and is left untouched.",
                "the settings file could not be read");
            IsDirty = false;
            return false;
        }
        var temp = FilePath + TempSuffix;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }

                stream.Flush(flushToDisk: true);
            }
            // The device id in here is enough to log in to the player's account: owner only, whatever umask says.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            if (SaveProblem is not null)
            {
                _log.Line($"Settings saved again to '{FilePath}'" + (_failuresSinceLogged > 0
                    ? $" after {_failuresSinceLogged.ToString(CultureInfo.InvariantCulture)} more failed attempts."
                    : "."));
            }
            SaveProblem = null;
            _lastFailure = null;
            _failuresSinceLogged = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            var reason = ex is UnauthorizedAccessException ? "the data folder cannot be written (no permission or read-only)"
                : ex.HResult == unchecked((int)0x80070070) || ex.Message.Contains("No space left", StringComparison.Ordinal) ? "the disk is full"
                : "the file could not be written (" + ex.Message + ")";
            SaveFailed($"Settings could not be saved to '{FilePath}': {ex.Message}", reason);
            return false;
        }
    }

    // A save that keeps failing for the same cause is logged once, not on every frame that retries it.
    private void SaveFailed(string line, string reason)
    {
        SaveProblem = reason;
        if (line == _lastFailure)
        {
            _failuresSinceLogged++;
            return;
        }
        _lastFailure = line;
        _failuresSinceLogged = 0;
        _log.Error(line + " Further failures of this kind are not logged until a save works again.");
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Unfinished settings write '{path}' could not be removed: {ex.Message}");
        }
    }

    internal void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    /// <summary>The end-of-frame save: the first change after a quiet spell is written at once, later ones wait out the interval.</summary>
    internal void SaveIfDue(double realTime)
    {
        if (!IsDirty || realTime - _lastFrameSave < _saveInterval)
        {
            return;
        }

        _lastFrameSave = realTime;
        Save();
    }

    private void Set(string key, SettingsValue value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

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
        var path = FilePath!;
        var temp = path + TempSuffix;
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
        if (!File.Exists(path))
        {
            return;
        }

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
        List<string> dropped;
        try
        {
            dropped = Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            MoveAside(path, ex.Message);
            return;
        }
        if (dropped.Count == 0)
        {
            return;
        }
        // The rest of the file is good: keep it, drop only what cannot be read, and keep a copy of the original.
        foreach (var reason in dropped)
        {
            _log.Error($"Settings file '{path}': {reason}; that value is dropped, the others are kept.");
        }

        CopyAside(path);
        IsDirty = true;
    }

    private void CopyAside(string path)
    {
        var aside = AsidePath(path);
        try
        {
            File.Copy(path, aside);
            _log.Line($"Kept a copy of the settings file as it was in '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{path}' could not be copied aside: {ex.Message}");
        }
    }

    private static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    private void MoveAside(string path, string reason)
    {
        var aside = AsidePath(path);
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

    /// <summary>Reads the file's values; returns why each unreadable entry was left out. A broken structure throws.</summary>
    private List<string> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != FormatVersion)
        {
            throw new FormatException("unknown format version");
        }

        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the values object is missing");
        }

        var dropped = new List<string>();
        foreach (var entry in values.EnumerateObject())
        {
            var problem = TryReadEntry(entry.Value, out var read);
            if (problem is null)
            {
                _values[entry.Name] = read;
            }
            else
            {
                dropped.Add($"the entry '{entry.Name}' {problem}");
            }
        }
        return dropped;
    }

    private static string? TryReadEntry(JsonElement e, out SettingsValue read)
    {
        read = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
        {
            return "has no type and value";
        }

        var kind = type.ValueKind == JsonValueKind.String ? type.GetString() : null;
        switch (kind)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                {
                    return "is not a whole number in range";
                }

                read = new SettingsValue(i);
                return null;
            case "float":
                // A number past single precision (1e40) would read as infinity, which can never be saved again.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
                {
                    return "is not a finite number in range";
                }

                read = new SettingsValue(f);
                return null;
            case "string":
                if (value.ValueKind != JsonValueKind.String)
                {
                    return "is not a text";
                }

                read = new SettingsValue(value.GetString()!);
                return null;
            default:
                return "has an unknown type";
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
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
