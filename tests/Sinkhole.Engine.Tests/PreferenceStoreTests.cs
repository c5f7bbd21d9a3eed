using System.Text;
using System.Text.Json;

namespace Sinkhole.Engine.Tests;

[Collection(LogCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime _clock = new(2024, 5, 6, 7, 8, 9);
    private const string Stamp = "20240506-070809";

    private readonly LogCapture _log = new();
    private readonly TempDir _dir = new();
    private readonly string _path;

    public PreferenceStoreTests() => _path = _dir.File("cfg", "prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private PreferenceStore Open(string? path = null) => new(path ?? _path, () => _clock);

    private void WriteFile(string text) => WriteFile(Encoding.UTF8.GetBytes(text));

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, bytes);
    }

    [Fact]
    public void Ints_and_strings_survive_a_round_trip()
    {
        var store = Open();
        store.SetInt("best", 1234);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("name", "玩家");
        store.SetString("empty", "");
        store.SetString("quote", "say \"hi\"\n\\ 🕳️");
        store.SetString("Best", "case matters");
        store.Flush();

        var loaded = Open();
        Assert.Equal(1234, loaded.GetInt("best"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        Assert.Equal("玩家", loaded.GetString("name"));
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.Equal("say \"hi\"\n\\ 🕳️", loaded.GetString("quote"));
        Assert.Equal("case matters", loaded.GetString("Best"));
        Assert.False(loaded.HasKey("BEST"));
        Assert.False(loaded.IsDirty);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void File_is_a_utf8_json_object_with_numbers_and_strings()
    {
        var store = Open();
        store.SetInt("coins", 42);
        store.SetString("name", "玩家");
        store.Flush();

        byte[] bytes = File.ReadAllBytes(_path);
        Assert.Contains("玩家", Encoding.UTF8.GetString(bytes)); // stored readable, not \u-escaped
        using JsonDocument doc = JsonDocument.Parse(bytes);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(42, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.Equal("玩家", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Missing_keys_read_as_the_default()
    {
        var store = Open();
        Assert.Equal(7, store.GetInt("nope", 7));
        Assert.Equal("d", store.GetString("nope", "d"));
        Assert.False(store.HasKey("nope"));
        Assert.False(File.Exists(_path));
    }

    private const string MixedFile = """
        {
          "int": 5,
          "str": "text",
          "fraction": 1.5,
          "exp": 1e3,
          "big": 2147483648,
          "flag": true,
          "nothing": null,
          "list": [1, "two", {"three": 3}],
          "obj": {"nested": "玩家"},
          "lone": "\uD800"
        }
        """;

    [Theory]
    [InlineData("int", 5, "dflt")]
    [InlineData("str", -1, "text")]
    [InlineData("fraction", -1, "dflt")]
    [InlineData("exp", -1, "dflt")]
    [InlineData("big", -1, "dflt")]
    [InlineData("flag", -1, "dflt")]
    [InlineData("nothing", -1, "dflt")]
    [InlineData("list", -1, "dflt")]
    [InlineData("obj", -1, "dflt")]
    [InlineData("lone", -1, "dflt")]
    public void Values_of_the_wrong_type_read_as_the_default(string key, int expectedInt, string expectedString)
    {
        WriteFile(MixedFile);
        var store = Open();

        Assert.True(store.HasKey(key));
        Assert.Equal(expectedInt, store.GetInt(key, -1));
        Assert.Equal(expectedString, store.GetString(key, "dflt"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Values_the_store_cannot_read_are_saved_back_untouched()
    {
        WriteFile(MixedFile);
        var store = Open();
        store.SetInt("added", 1);
        store.Flush();

        using JsonDocument before = JsonDocument.Parse(MixedFile);
        using JsonDocument after = JsonDocument.Parse(File.ReadAllBytes(_path));
        foreach (JsonProperty p in before.RootElement.EnumerateObject())
            Assert.Equal(p.Value.GetRawText(), after.RootElement.GetProperty(p.Name).GetRawText());
        Assert.Equal(1, after.RootElement.GetProperty("added").GetInt32());
    }

    [Fact]
    public void Overwriting_a_value_of_another_type_replaces_it()
    {
        WriteFile("""{"a": "text", "b": 2.5}""");
        var store = Open();
        store.SetInt("a", 3);
        store.SetString("b", "now a string");
        store.Flush();

        var loaded = Open();
        Assert.Equal(3, loaded.GetInt("a"));
        Assert.Equal("", loaded.GetString("a"));
        Assert.Equal("now a string", loaded.GetString("b"));
    }

    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "empty", Array.Empty<byte>() },
        { "whitespace", "  \n\t "u8.ToArray() },
        { "truncated", """{"best": 12"""u8.ToArray() },
        { "trailing junk", """{"best": 12} x"""u8.ToArray() },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "string", "\"prefs\""u8.ToArray() },
        { "number", "12"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "bom only", new byte[] { 0xEF, 0xBB, 0xBF } },
        { "invalid utf8", new byte[] { (byte)'{', (byte)'"', (byte)'k', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)'}' } },
        { "unreadable key", """{"\uDC00": 1}"""u8.ToArray() },
        { "binary", new Random(1234).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096) },
        { "nul bytes", new byte[64] },
        { "deep nesting", Encoding.ASCII.GetBytes("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        { "valid but over 1 MiB", Encoding.ASCII.GetBytes("{\"best\": 1, \"pad\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        WriteFile(content);

        var store = Open();

        string aside = _path + ".damaged-" + Stamp;
        Assert.False(File.Exists(_path), what);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(store.HasKey("best"));
        Assert.False(store.HasKey("a"));
        Assert.False(store.IsDirty);
        string warning = Assert.Single(_log.LinesWith("WARN"));
        Assert.Contains(_path, warning);
        Assert.Contains(aside, warning);

        store.SetInt("best", 3);
        store.Flush();
        Assert.Equal(3, Open().GetInt("best"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData(1, "-1")]
    [InlineData(3, "-3")]
    public void Damaged_file_gets_a_counter_when_the_name_is_taken(int taken, string suffix)
    {
        string baseName = _path + ".damaged-" + Stamp;
        WriteFile("not json");
        File.WriteAllText(baseName, "older damage");
        for (int n = 1; n < taken; n++) File.WriteAllText($"{baseName}-{n}", "older damage");

        Open();

        Assert.Equal("not json", File.ReadAllText(baseName + suffix));
        Assert.Equal("older damage", File.ReadAllText(baseName));
        Assert.Contains(baseName + suffix, Assert.Single(_log.LinesWith("WARN")));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_once_and_the_store_runs_in_memory()
    {
        Directory.CreateDirectory(_path);
        File.WriteAllText(Path.Combine(_path, "keep.txt"), "mine");

        var store = Open();
        store.SetInt("best", 1);
        for (int i = 0; i < 3; i++) store.Flush();

        Assert.Equal(1, store.GetInt("best"));
        Assert.Null(store.FilePath);
        Assert.False(store.IsDirty);
        string line = Assert.Single(_log.Lines);
        Assert.Contains("[ERROR]", line);
        Assert.Contains(_path + " is a folder", line);
        Assert.Contains("will not be saved", line);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(_path).Select(Path.GetFileName));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void A_device_in_place_of_the_file_is_reported_and_never_read_to_its_end()
    {
        if (!OperatingSystem.IsLinux()) return; // the kind of a path is only known on Linux
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.CreateSymbolicLink(_path, "/dev/zero");

        var store = Open();
        store.SetInt("best", 2);
        store.Flush();

        Assert.Equal(2, store.GetInt("best"));
        Assert.Null(store.FilePath);
        string line = Assert.Single(_log.Lines);
        Assert.Contains("special file", line);
        Assert.Contains("will not be saved", line);
        Assert.Equal("/dev/zero", new FileInfo(_path).LinkTarget);
    }

    [Fact]
    public void A_bounded_read_stops_at_the_limit_of_an_endless_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(FileChecks.ReadAllBytesBounded("/dev/zero", 1000));
        WriteFile("12345");
        Assert.Equal("12345"u8.ToArray(), FileChecks.ReadAllBytesBounded(_path, 5));
        Assert.Null(FileChecks.ReadAllBytesBounded(_path, 4));
        Assert.Equal(PathKind.File, FileChecks.KindOf(_path));
        Assert.Equal(PathKind.Folder, FileChecks.KindOf(Path.GetDirectoryName(_path)!));
        Assert.Equal(PathKind.Special, FileChecks.KindOf("/dev/null"));
        Assert.Equal(PathKind.Missing, FileChecks.KindOf(_path + ".none"));
        Assert.True(FileChecks.FlushFolder(Path.GetDirectoryName(_path)!));
        Assert.False(FileChecks.FlushFolder(_path + ".none"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_logged_once_per_key_and_kept()
    {
        WriteFile("""{"Gold": "100", "FirstPlay": "0", "nick": 7, "fine": 3}""");
        var store = Open();

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, store.GetInt("Gold"));
            Assert.False(store.TryGetInt("FirstPlay", out _));
            Assert.Equal("", store.GetString("nick"));
            Assert.Equal(3, store.GetInt("fine"));
        }

        var lines = _log.LinesWith("WARN");
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("\"Gold\" holds \"100\", not a whole number; using 0"));
        Assert.Contains(lines, l => l.Contains("\"FirstPlay\" holds \"0\""));
        Assert.Contains(lines, l => l.Contains("\"nick\" holds 7, not text"));
        store.SetInt("fine", 4);
        store.Flush();
        Assert.Contains("\"Gold\": \"100\"", File.ReadAllText(_path));
    }

    [Theory]
    [InlineData("""{"best": 999, "name": "newer"}""")]
    [InlineData("""{"best": 9""")]
    [InlineData("")]
    [InlineData("\0\0\0garbage")]
    public void Leftover_temp_file_is_removed_and_the_saved_file_loads(string tempContent)
    {
        WriteFile("""{"best": 10, "name": "saved"}""");
        File.WriteAllText(_path + ".tmp", tempContent);

        var store = Open();

        Assert.Equal(10, store.GetInt("best"));
        Assert.Equal("saved", store.GetString("name"));
        Assert.False(File.Exists(_path + ".tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.damaged-*"));
    }

    [Fact]
    public void Leftover_temp_file_without_a_saved_file_gives_an_empty_store()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path + ".tmp", """{"best": 9""");

        var store = Open();

        Assert.False(store.HasKey("best"));
        Assert.False(File.Exists(_path + ".tmp"));
        Assert.Empty(_log.LinesWith("WARN"));
    }

    private sealed class CrashException : Exception;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crash_during_a_save_leaves_the_old_file_intact(bool partialTemp)
    {
        WriteFile("""{"best": 10}""");
        byte[] saved = File.ReadAllBytes(_path);
        var store = Open();
        store.SetInt("best", 20);
        string? tempSeen = null;
        store.BeforeReplace = temp =>
        {
            tempSeen = File.ReadAllText(temp);
            if (partialTemp)
            {
                using var f = new FileStream(temp, FileMode.Open);
                f.SetLength(f.Length / 2);
            }
            throw new CrashException(); // the process dies here
        };

        Assert.Throws<CrashException>(store.Flush);

        Assert.Contains("20", tempSeen); // the new data was fully on disk before the swap
        Assert.Equal(saved, File.ReadAllBytes(_path));
        var reopened = Open();
        Assert.Equal(10, reopened.GetInt("best"));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_reader_holding_the_old_one_keeps_its_bytes()
    {
        WriteFile("""{"best": 10}""");
        byte[] old = File.ReadAllBytes(_path);
        var store = Open();
        store.SetInt("best", 20);
        using var reader = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.BeforeReplace = _ => Assert.Equal(old, File.ReadAllBytes(_path)); // untouched until the swap
        store.Flush();

        var held = new byte[old.Length + 64];
        int n = reader.Read(held, 0, held.Length);
        Assert.Equal(old, held[..n]); // the open file was swapped out, not written over
        Assert.Contains("20", File.ReadAllText(_path));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        WriteFile("""{"best": 10, "name": "p"}""");
        var store = Open();
        Assert.False(store.IsDirty);

        File.WriteAllText(_path, "sentinel"); // any write would replace this
        store.Flush();
        store.SetInt("best", 10);
        store.SetString("name", "p");
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.Equal("sentinel", File.ReadAllText(_path));

        store.SetInt("best", 11);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(11, Open().GetInt("best"));
    }

    [Fact]
    public void Flush_creates_the_folder()
    {
        string path = _dir.File("x", "y", "z", "prefs.json");
        var store = Open(path);
        store.SetString("k", "v");
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal("v", Open(path).GetString("k"));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Unwritable_target_logs_once_stays_dirty_and_retries()
    {
        string blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, "sinkhole", "prefs.json");
        var store = Open(path);
        store.SetInt("best", 5);

        store.Flush();
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Contains(path, Assert.Single(_log.LinesWith("ERROR")));
        Assert.Equal(5, store.GetInt("best"));

        File.Delete(blocker); // the disk comes back
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(5, Open(path).GetInt("best"));
        Assert.Single(_log.LinesWith("ERROR"));
        Assert.Single(_log.LinesWith("INFO"));
    }

    [Fact]
    public void In_memory_store_keeps_values_and_writes_nothing()
    {
        var store = new PreferenceStore(null);
        store.SetInt("best", 3);
        Assert.True(store.IsDirty);

        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(3, store.GetInt("best"));
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void Default_path_is_per_user()
    {
        string path = PreferenceStore.DefaultPath();
        Assert.True(Path.IsPathFullyQualified(path), path);
        Assert.Equal("prefs.json", Path.GetFileName(path));
        Assert.Equal(OperatingSystem.IsLinux() ? "sinkhole" : "Sinkhole", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
