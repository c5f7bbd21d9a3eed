using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Sinkhole.Engine;

/// <summary>Why the preference store cannot keep the player's progress on disk at the moment.</summary>
public enum SaveProblem
{
    None,
    /// <summary>The file is there but could not be read (permission, an I/O error): it is left alone until it can be read.</summary>
    CannotRead,
    /// <summary>Another program holds the file locked.</summary>
    Locked,
    /// <summary>The file or its folder may not be written (permission, a read-only disk).</summary>
    NoPermission,
    DiskFull,
    /// <summary>Another failure of the disk or the file system.</summary>
    DiskError,
    /// <summary>A folder or a device stands where the file should be.</summary>
    NotAFile,
    /// <summary>The preferences have grown past <see cref="PreferenceStore.MaxFileBytes"/>; the store does not write what it would refuse to load.</summary>
    TooLarge,
    /// <summary>Another copy of the game holds this profile: this one reads it and never writes it.</summary>
    OtherCopyRunning,
}

/// <summary>
/// Persistent player preferences: exact, case-sensitive string keys mapped to int or string values, kept in
/// memory and saved as one JSON object by <see cref="Flush"/>. Values of other kinds found in the file
/// are kept as they are.
/// </summary>
/// <remarks>
/// The file is never replaced unless the store has taken in what it held: a file that cannot be read (permission, a lock,
/// an I/O error) is left alone and read again every <see cref="RetrySeconds"/>, and a damaged one is replaced only once
/// it is safely moved aside. Meanwhile the game plays on from memory and <see cref="Problem"/> says why nothing is saved.
/// </remarks>
public sealed class PreferenceStore
{
    private static readonly JsonWriterOptions _writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), // keep non-Latin names readable in the file
    };

    private static readonly JsonWriterOptions _compactOptions = _writerOptions with { Indented = false };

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
    private readonly HashSet<string> _convertedReported = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private readonly Func<string, int, byte[]?> _read;
    private readonly bool _readOnly;
    private bool _dirty;
    private bool _folderFlushReported;

    // The file at _path holds something the store has not taken in (it could not be read, or it is damaged and could not
    // be moved aside): nothing may be written over it. Taking it in is tried again at _retryAt.
    private bool _blocked;
    private SaveProblem _blockedBy;
    private DateTime _retryAt;

    private SaveProblem _notAFile;        // set when the path holds a folder or a device
    private SaveProblem _writeProblem;    // the last save's failure, None after a save that worked
    private long _version;                // counts changes, so a save refused as too large is not retried until something changes
    private long _refusedVersion = -1;

    /// <summary>Loads preferences from <paramref name="path"/>; null keeps them in memory only.</summary>
    public PreferenceStore(string? path) : this(path, readOnly: false)
    {
    }

    /// <summary>
    /// Loads preferences from <paramref name="path"/>. A <paramref name="readOnly"/> store (another copy of the game holds
    /// the profile) reads the file and never writes, moves or deletes anything.
    /// </summary>
    public PreferenceStore(string? path, bool readOnly) : this(path, () => DateTime.Now, readOnly)
    {
    }

    internal PreferenceStore(string? path, Func<DateTime> now, bool readOnly = false, Func<string, int, byte[]?>? read = null)
    {
        _now = now;
        _readOnly = readOnly;
        _read = read ?? FileChecks.ReadAllBytesBounded;
        if (path is null) return;
        _path = Path.GetFullPath(path);
        Load(_path);
    }

    /// <summary>A preference file larger than this is taken as damaged, and the store never writes one larger.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Seconds between two tries to read a file that could not be read.</summary>
    public const double RetrySeconds = 2;

    /// <summary>The file the store saves to, or null for an in-memory store (also when the path cannot hold a file).</summary>
    public string? FilePath => _path;

    /// <summary>True while there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>
    /// Why changes are not reaching the disk now, or <see cref="SaveProblem.None"/> while saving works (an in-memory store
    /// asked for none). The game shows it on screen.
    /// </summary>
    public SaveProblem Problem
    {
        get
        {
            lock (_gate)
            {
                if (_readOnly) return SaveProblem.OtherCopyRunning;
                if (_notAFile != SaveProblem.None) return _notAFile;
                if (_blocked) return _blockedBy;
                if (_refusedVersion >= 0) return SaveProblem.TooLarge;
                return _writeProblem;
            }
        }
    }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Test seam: the rename of the finished temporary file over the old one (temporary, destination).</summary>
    internal Action<string, string> Replace { get; set; } = (temp, path) => File.Move(temp, path, overwrite: true);

    /// <summary>Test seam: flushes a folder's entries to disk; false when it could not.</summary>
    internal Func<string, bool> FlushFolder { get; set; } = FileChecks.FlushFolder;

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
    /// <remarks>A whole number kept as text ("4321") or as a float (4321.0) reads as its value and is saved back as a plain number.</remarks>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out object? value)) return defaultValue;
            if (ReadInt(key, value) is int i) return i;
            ReportWrongKind(key, value, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>True with the value when an int is stored under <paramref name="key"/> (read as <see cref="GetInt"/> does); false when absent or of another kind.</summary>
    public bool TryGetInt(string key, out int value)
    {
        lock (_gate)
        {
            value = 0;
            if (!_values.TryGetValue(key, out object? stored)) return false;
            if (ReadInt(key, stored) is int i)
            {
                value = i;
                return true;
            }
            ReportWrongKind(key, stored, "a whole number", null);
            return false;
        }
    }

    /// <summary>True with the value only when <paramref name="key"/> holds a plain whole number, as the store itself writes one (not text, not a float).</summary>
    public bool TryGetExactInt(string key, out int value)
    {
        lock (_gate)
        {
            value = 0;
            if (!_values.TryGetValue(key, out object? stored) || ExactInt(stored) is not int i) return false;
            value = i;
            return true;
        }
    }

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out object? old) && ExactInt(old) == value) return;
            _values[key] = value;
            Changed();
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
            Changed();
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
            if (_values.Remove(key)) Changed();
        }
    }

    /// <summary>The keys stored now, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToList(); }
    }

    // Caller holds _gate.
    private void Changed()
    {
        _dirty = true;
        _version++;
    }

    /// <summary>
    /// Saves the preferences if they changed: writes a temporary file of its own next to the old one, flushes it to disk
    /// and renames it over the old file. Nothing is written while the file on disk has not been taken in (see the
    /// remarks on the class), which this also tries again. A failure is logged and the store stays dirty, so the next
    /// flush tries again. Never throws for I/O problems.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_path is null || _readOnly)
            {
                _dirty = false;
                return;
            }
            if (_blocked)
            {
                if (_now() < _retryAt) return;
                Load(_path);
                if (_blocked) return;
            }
            if (!_dirty || _version == _refusedVersion) return;

            byte[]? json = SerializeWithin(MaxFileBytes);
            if (json is null)
            {
                if (_refusedVersion < 0)
                    Log.Error($"Preferences would no longer fit in {MaxFileBytes / (1 << 20)} MiB; not saving them to {_path}, "
                        + "which keeps the last save. Will retry after the next change.");
                _refusedVersion = _version;
                return;
            }
            if (_refusedVersion >= 0)
            {
                _refusedVersion = -1;
                Log.Info($"Preferences fit in {MaxFileBytes / (1 << 20)} MiB again.");
            }

            string? temp = null;
            string? dir = Path.GetDirectoryName(_path);
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                temp = CreateTemp(_path, out FileStream stream);
                using (stream)
                {
                    stream.Write(json);
                    stream.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(temp);
                Replace(temp, _path);
                temp = null;
                // The rename lives in the folder: flush it too, or a power cut may bring the old file back.
                if (!string.IsNullOrEmpty(dir) && !FlushFolder(dir) && !_folderFlushReported)
                {
                    _folderFlushReported = true;
                    Log.Warn($"Saved preferences to {_path}, but the folder {dir} could not be flushed to disk.");
                }
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                if (temp != null) TryDelete(temp);
                // Flush runs every frame; report a run of failures once, not sixty times a second.
                var problem = Classify(e, SaveProblem.DiskError);
                if (_writeProblem == SaveProblem.None) Log.Error($"Could not save preferences to {_path}: {e.Message} Will retry.");
                _writeProblem = problem;
                return;
            }

            _dirty = false;
            if (_writeProblem != SaveProblem.None)
            {
                _writeProblem = SaveProblem.None;
                Log.Info($"Preferences saved to {_path} again.");
            }
        }
    }

    /// <summary>What an exception of a file-system call says about why saving does not work.</summary>
    internal static SaveProblem Classify(Exception e, SaveProblem otherwise)
    {
        const int enospc = 28, edquot = 122, erofs = 30, eagain = 11;
        const int winDiskFull = unchecked((int)0x80070070), winHandleDiskFull = unchecked((int)0x80070027);
        const int winSharing = unchecked((int)0x80070020), winLock = unchecked((int)0x80070021);
        return e switch
        {
            UnauthorizedAccessException or SecurityException => SaveProblem.NoPermission,
            IOException { HResult: enospc or edquot or winDiskFull or winHandleDiskFull } => SaveProblem.DiskFull,
            IOException { HResult: erofs } => SaveProblem.NoPermission,
            IOException { HResult: eagain or winSharing or winLock } => SaveProblem.Locked,
            _ => otherwise,
        };
    }

    // The store's temporary files are named after the file: its name, ".tmp-" and 32 random hex digits.
    private const string _tempMark = ".tmp-";
    private const int _tempRandomDigits = 32;

    /// <summary>
    /// Opens a new temporary file beside <paramref name="path"/> under a name nobody can guess, created only if nothing
    /// stands there: an existing file or a link planted under that name is never opened or followed.
    /// </summary>
    private static string CreateTemp(string path, out FileStream stream)
    {
        string temp = path + _tempMark + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(_tempRandomDigits / 2));
        stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        return temp;
    }

    /// <summary>Whether <paramref name="name"/> (a bare file name) is one of the store's temporary files for <paramref name="fileName"/>.</summary>
    private static bool IsTempName(string name, string fileName)
    {
        if (name == fileName + ".tmp") return true; // the fixed name older builds used
        if (!name.StartsWith(fileName + _tempMark, StringComparison.Ordinal)) return false;
        var rest = name.AsSpan(fileName.Length + _tempMark.Length);
        return rest.Length == _tempRandomDigits && rest.IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    /// <summary>The store's temporary files lying beside <paramref name="path"/> (saves that never finished).</summary>
    public static IReadOnlyList<string> TempFilesBeside(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFileSystemEntries(dir, name + ".tmp*")
                .Where(p => IsTempName(Path.GetFileName(p), name)).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (IoFailure.Is(e))
        {
            return Array.Empty<string>();
        }
    }

    // Saves that never finished are the store's own temporary files; only plain files and links are removed (a link
    // itself, never what it points to), and the log says what happened to each.
    private static void RemoveStaleTemps(string path)
    {
        foreach (string temp in TempFilesBeside(path))
        {
            try
            {
                var info = new FileInfo(temp);
                if (info.LinkTarget is null && (info.Attributes & FileAttributes.Directory) != 0)
                {
                    Log.Warn($"A folder {temp} stands where preferences keep their temporary files; left as it is.");
                    continue;
                }
                if (info.LinkTarget is null && FileChecks.KindOf(temp) == PathKind.Special)
                {
                    Log.Warn($"A device or pipe {temp} stands where preferences keep their temporary files; left as it is.");
                    continue;
                }
                File.Delete(temp);
                if (File.Exists(temp))
                    Log.Warn($"Could not remove unfinished preferences save {temp}: it is still there.");
                else
                    Log.Info($"Removed unfinished preferences save {temp}.");
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                Log.Warn($"Could not remove unfinished preferences save {temp}: {e.Message}");
            }
        }
    }

    // Caller holds _gate.
    private void ReportWrongKind(string key, object value, string expected, string? usedInstead)
    {
        if (!_wrongKindReported.Add(key)) return;
        string tail = usedInstead is null ? "" : $"; using {usedInstead}";
        Log.Warn($"Preference \"{key}\" holds {Shown(value)}, not {expected}{tail}. The stored value is kept.");
    }

    private static string Shown(object value)
    {
        string raw = value switch
        {
            JsonElement e => e.GetRawText(),
            string s => JsonSerializer.Serialize(s),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
        };
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    /// <summary>A plain whole number, as the store writes one.</summary>
    private static int? ExactInt(object value) => value switch
    {
        int i => i,
        JsonElement e when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) => n,
        _ => null,
    };

    // Caller holds _gate. A whole number kept in another form (text "4321", float 4321.0 or 4.321e3) is taken at its value
    // and stored back as a plain number, so the next save writes it the way the game would have.
    private int? ReadInt(string key, object value)
    {
        if (ExactInt(value) is int exact) return exact;
        if (value is not JsonElement e) return null;
        int? found = null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out decimal d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
            found = (int)d;
        else if (e.ValueKind == JsonValueKind.String && ReadString(value) is string s
                 && s.Length is > 0 and <= 11 && (s[0] == '-' || char.IsAsciiDigit(s[0])) && s.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0
                 && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            found = n;
        if (found is not int v) return null;
        if (_convertedReported.Add(key))
            Log.Info($"Preference \"{key}\" holds {Shown(value)}; read as the number {v} and saved as one from now on.");
        _values[key] = v;
        Changed();
        return v;
    }

    private static string? ReadString(object value)
    {
        if (value is string s) return s;
        if (value is not JsonElement { ValueKind: JsonValueKind.String } e) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; } // e.g. an escaped lone surrogate
    }

    // Caller holds _gate. The file as it will be written: indented for people to read, compact when that would pass the
    // limit; null when even the compact form would, since the store never writes a file it would refuse to load.
    private byte[]? SerializeWithin(int maxBytes)
    {
        byte[] json = Serialize(_writerOptions);
        if (json.Length <= maxBytes) return json;
        json = Serialize(_compactOptions);
        return json.Length <= maxBytes ? json : null;
    }

    private byte[] Serialize(JsonWriterOptions options)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, options))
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

    // Caller holds _gate. Takes in the file at the path: at launch, and again while it is blocked. A retry that reads the
    // file whole takes its values over what this run kept in memory, which started from nothing and must not replace it.
    private void Load(string path)
    {
        bool retry = _blocked;
        // Only the main file counts: a leftover temp file is a save that never finished. Another copy may be saving
        // through its own temp file right now, so a read-only store leaves them.
        if (!retry && !_readOnly) RemoveStaleTemps(path);

        switch (FileChecks.KindOf(path))
        {
            case PathKind.Missing:
                Unblock(retry, $"Preferences file {path} is gone; saving this run's preferences there.");
                return;
            case PathKind.Folder:
                RunInMemory($"Preferences path {path} is a folder, not a file");
                return;
            case PathKind.Special:
                RunInMemory($"Preferences path {path} is a device or other special file, not a plain file");
                return;
            case PathKind.Inaccessible:
                Block(path, SaveProblem.CannotRead, "its folder cannot be searched or the disk reported an error");
                return;
        }

        byte[]? bytes;
        try
        {
            bytes = _read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Unblock(retry, $"Preferences file {path} is gone; saving this run's preferences there.");
            return;
        }
        catch (Exception e) when (IoFailure.Is(e))
        {
            var problem = Classify(e, SaveProblem.CannotRead);
            Block(path, problem == SaveProblem.Locked ? SaveProblem.Locked : SaveProblem.CannotRead, e.Message);
            return;
        }

        string? damage = bytes is null ? $"it is larger than {MaxFileBytes / (1 << 20)} MiB" : null;
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        damage ??= Parse(bytes!, read);
        if (damage is null)
        {
            if (retry)
            {
                Log.Info($"Preferences file {path} can be read again; loaded it. Changes made while it could not be read "
                    + "are dropped, so they do not replace the progress it holds.");
                _values.Clear();
                _wrongKindReported.Clear();
                _convertedReported.Clear();
                _dirty = false;
                _version++;
            }
            foreach (var (key, value) in read) _values[key] = value;
            _blocked = false;
            return;
        }
        MoveAside(path, damage, retry);
    }

    // Caller holds _gate.
    private void Block(string path, SaveProblem why, string detail)
    {
        _retryAt = _now().AddSeconds(RetrySeconds);
        if (_blocked && _blockedBy == why) return;
        bool first = !_blocked;
        _blocked = true;
        _blockedBy = why;
        if (first)
            Log.Error($"Preferences file {path} could not be read ({detail}). It is left as it is and nothing is saved over it; "
                + $"playing with preferences kept in memory and trying to read it again every {RetrySeconds:0} s.");
    }

    // Caller holds _gate.
    private void Unblock(bool retry, string message)
    {
        if (!retry) return;
        _blocked = false;
        if (_values.Count > 0) Changed();
        Log.Info(message);
    }

    // Fills values; returns what is wrong with the file, or null if it loaded.
    private static string? Parse(byte[] bytes, Dictionary<string, object> values)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith("\uFEFF"u8)) data = data[3..];
        if (!Utf8.IsValid(data.Span)) return "it is not UTF-8 text";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, _readerOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
                values[property.Name] = property.Value.Clone();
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
        _blocked = false;
        _notAFile = SaveProblem.NotAFile;
        Log.Error($"{what}. Playing with preferences kept in memory: progress of this run will not be saved.");
    }

    // Caller holds _gate. A damaged file is kept under a new name; until that copy is known to exist, nothing is written
    // over the file (a failed move blocks the store and is tried again).
    private void MoveAside(string path, string reason, bool retry)
    {
        if (_readOnly)
        {
            Log.Warn($"Preferences file {path} is damaged: {reason}. Another copy of the game holds it; left as it is.");
            return;
        }
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + ".damaged-" + stamp;
        string started = retry ? "kept this run's preferences" : "started with empty preferences";
        for (int n = 0; n < 1000; n++)
        {
            string target = n == 0 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // someone took the name in the meantime; try the next one
            }
            catch (Exception e) when (IoFailure.Is(e))
            {
                if (!_blocked)
                    Log.Error($"Preferences file {path} is damaged: {reason}. Could not move it to {target} ({e.Message}); "
                        + "nothing is saved over it until it can be moved. Playing with preferences kept in memory.");
                _blocked = true;
                _blockedBy = Classify(e, SaveProblem.DiskError);
                _retryAt = _now().AddSeconds(RetrySeconds);
                return;
            }
            if (!File.Exists(target))
            {
                if (!_blocked)
                    Log.Error($"Preferences file {path} is damaged: {reason}. It was moved to {target}, but no file is found there; "
                        + "nothing is saved until a copy is known to be kept.");
                _blocked = true;
                _blockedBy = SaveProblem.DiskError;
                _retryAt = _now().AddSeconds(RetrySeconds);
                return;
            }
            Log.Warn($"Preferences file {path} is damaged: {reason}. Moved it to {target} and {started}.");
            _blocked = false;
            if (retry && _values.Count > 0) Changed();
            return;
        }
        if (!_blocked)
            Log.Error($"Preferences file {path} is damaged: {reason}. No free name to move it aside; nothing is saved over it.");
        _blocked = true;
        _blockedBy = SaveProblem.DiskError;
        _retryAt = _now().AddSeconds(RetrySeconds);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IoFailure.Is(e)) { }
    }
}
