using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Sinkhole.Engine;

/// <summary>
/// Persistent player preferences: exact, case-sensitive string keys mapped to int or string values, kept in
/// memory and saved as one JSON object by <see cref="Flush"/>. Values of other kinds found in the file
/// are kept as they are.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), // keep non-Latin names readable in the file
    };

    private static readonly JsonDocumentOptions _readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly object _gate = new();
    // int, string, or a JsonElement read from the file and not overwritten since.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private string? _path;
    // Keys whose stored value was of the wrong kind, reported once each per run.
    private readonly HashSet<string> _wrongKindReported = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private bool _dirty;
    private bool _failing;
    private bool _folderFlushReported;

    /// <summary>Loads preferences from <paramref name="path"/>; null keeps them in memory only.</summary>
    public PreferenceStore(string? path) : this(path, () => DateTime.Now)
    {
    }

    internal PreferenceStore(string? path, Func<DateTime> now)
    {
        _now = now;
        if (path is null) return;
        _path = Path.GetFullPath(path);
        Load(_path);
    }

    /// <summary>A preference file larger than this is taken as damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The file the store saves to, or null for an in-memory store (also when the path cannot hold a file).</summary>
    public string? FilePath => _path;

    /// <summary>True while there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The default preferences file: the per-user config folder of the current OS.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Sinkhole", "prefs.json");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(UserDirs.Home(), "Library", "Application Support", "Sinkhole", "prefs.json");
        return Path.Combine(UserDirs.Xdg("XDG_CONFIG_HOME", ".config"), "sinkhole", "prefs.json");
    }

    /// <summary>The int stored under <paramref name="key"/>; the default if missing or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out object? value)) return defaultValue;
            if (ReadInt(value) is int i) return i;
            ReportWrongKind(key, value, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>True with the value when an int is stored under <paramref name="key"/>; false when absent or of another kind.</summary>
    public bool TryGetInt(string key, out int value)
    {
        lock (_gate)
        {
            value = 0;
            if (!_values.TryGetValue(key, out object? stored)) return false;
            if (ReadInt(stored) is int i)
            {
                value = i;
                return true;
            }
            ReportWrongKind(key, stored, "a whole number", null);
            return false;
        }
    }

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? old) && ReadInt(old) == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>The string stored under <paramref name="key"/>; the default if missing or not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out object? value)) return defaultValue;
            if (ReadString(value) is string s) return s;
            ReportWrongKind(key, value, "text", "\"" + defaultValue + "\"");
            return defaultValue;
        }
    }

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? old) && ReadString(old) == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>True if anything is stored under <paramref name="key"/>, whatever its type.</summary>
    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes the value under <paramref name="key"/>; readers see their default again.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    /// <summary>The keys stored now, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToList(); }
    }

    /// <summary>
    /// Saves the preferences if they changed: writes a temporary file next to the old one, flushes it to
    /// disk and renames it over the old file. A failure is logged and the store stays dirty, so the next
    /// flush tries again. Never throws for I/O problems.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (_path is null)
            {
                _dirty = false;
                return;
            }

            string temp = TempPath(_path);
            try
            {
                byte[] json = Serialize();
                string? dir = Path.GetDirectoryName(_path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(json);
                    stream.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(temp);
                File.Move(temp, _path, overwrite: true);
                // The rename lives in the folder: flush it too, or a power cut may bring the old file back.
                if (!string.IsNullOrEmpty(dir) && !FileChecks.FlushFolder(dir) && !_folderFlushReported)
                {
                    _folderFlushReported = true;
                    Log.Warn($"Saved preferences to {_path}, but the folder {dir} could not be flushed to disk.");
                }
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                TryDelete(temp);
                // Flush runs every frame; report a run of failures once, not sixty times a second.
                if (!_failing) Log.Error($"Could not save preferences to {_path}: {e.Message} Will retry.");
                _failing = true;
                return;
            }

            _dirty = false;
            if (_failing)
            {
                _failing = false;
                Log.Info($"Preferences saved to {_path} again.");
            }
        }
    }

    private static string TempPath(string path) => path + ".tmp";

    // Caller holds _gate.
    private void ReportWrongKind(string key, object value, string expected, string? usedInstead)
    {
        if (!_wrongKindReported.Add(key)) return;
        string raw = value switch
        {
            JsonElement e => e.GetRawText(),
            string s => JsonSerializer.Serialize(s),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
        };
        if (raw.Length > 40) raw = raw[..40] + "...";
        string tail = usedInstead is null ? "" : $"; using {usedInstead}";
        Log.Warn($"Preference \"{key}\" holds {raw}, not {expected}{tail}. The stored value is kept.");
    }

    private static int? ReadInt(object value) => value switch
    {
        int i => i,
        JsonElement e when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) => n,
        _ => null,
    };

    private static string? ReadString(object value)
    {
        if (value is string s) return s;
        if (value is not JsonElement { ValueKind: JsonValueKind.String } e) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; } // e.g. an escaped lone surrogate
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i: writer.WriteNumberValue(i); break;
                    case string s: writer.WriteStringValue(s); break;
                    // Raw bytes as read, so values this build cannot interpret go back exactly as found.
                    case JsonElement e: writer.WriteRawValue(JsonMarshal.GetRawUtf8Value(e), skipInputValidation: true); break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void Load(string path)
    {
        // Only the main file counts: a leftover temp file is a save that never finished.
        string temp = TempPath(path);
        if (File.Exists(temp))
        {
            TryDelete(temp);
            Log.Info($"Removed unfinished preferences save {temp}.");
        }

        switch (FileChecks.KindOf(path))
        {
            case PathKind.Missing:
                return;
            case PathKind.Folder:
                RunInMemory($"Preferences path {path} is a folder, not a file");
                return;
            case PathKind.Special:
                RunInMemory($"Preferences path {path} is a device or other special file, not a plain file");
                return;
        }

        byte[]? bytes;
        try
        {
            bytes = FileChecks.ReadAllBytesBounded(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (IoFailure.Is(e))
        {
            MoveAside(path, $"it could not be read ({e.Message})");
            return;
        }

        if (bytes is null)
        {
            MoveAside(path, $"it is larger than {MaxFileBytes / (1 << 20)} MiB");
            return;
        }

        string? problem = Parse(bytes);
        if (problem is not null)
        {
            _values.Clear();
            MoveAside(path, problem);
        }
    }

    // Fills _values; returns what is wrong with the file, or null if it loaded.
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith("\uFEFF"u8)) data = data[3..];
        if (!Utf8.IsValid(data.Span)) return "it is not UTF-8 text";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, _readerOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
                _values[property.Name] = property.Value.Clone();
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            return $"it has an unreadable key ({e.Message})";
        }
    }

    private void RunInMemory(string what)
    {
        _path = null;
        Log.Error($"{what}. Playing with preferences kept in memory: progress of this run will not be saved.");
    }

    private void MoveAside(string path, string reason)
    {
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + ".damaged-" + stamp;
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                Log.Warn($"Preferences file {path} is damaged: {reason}. Moved it to {target} and started with empty preferences.");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took the name in the meantime; try the next one.
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                Log.Error($"Preferences file {path} is damaged: {reason}. Could not move it to {target} ({e.Message}); started with empty preferences.");
                return;
            }
        }
        Log.Error($"Preferences file {path} is damaged: {reason}. No free name to move it aside; started with empty preferences.");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IoFailure.Is(e)) { }
    }
}
