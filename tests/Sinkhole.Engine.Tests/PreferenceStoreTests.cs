/*
 * Tests PreferenceStore mostly against real files in a temporary folder, with a fixed or
 * hand-moved clock. The constructor already loads the file and clears leftovers, so a test writes
 * its file first, opens a store, changes values, calls Flush, and opens a second store to see what
 * reached the disk. Failures are injected through the reader delegate and the BeforeReplace,
 * Replace and FlushFolder hooks. The rule behind most cases is that saved bytes are not lost: they
 * stay in place or are moved aside until a complete new file can take over. Log lines are counted
 * because a failure that repeats must be reported once.
 */
using System.Text;
using System.Text.Json;

namespace Sinkhole.Engine.Tests;

[Collection(LogCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime _clock = new(2024, 5, 6, 7, 8, 9);
    /// <summary>
    /// This is _clock written as year, month, day, a dash, then hour, minute, second: 2024-05-06
    /// 07:08:09 becomes 20240506-070809. Change both together, since the names of moved-aside files
    /// are built from it.
    /// </summary>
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

    /// <summary>
    /// Each call builds a new store that reads the disk again, so a second Open in a test shows
    /// what was really saved and not what the first store remembers.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? _path, () => _clock);

    private void WriteFile(string text) => WriteFile(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes raw bytes so that a test can store invalid UTF-8 or a bare byte order mark. The folder
    /// is created first because File.WriteAllBytes does not do it.
    /// </summary>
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
        // Differs from "best" only in case and must live beside it. "BEST", which was not set,
        // must not be found.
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
        // Loading alone does not count as a change, so a store that was only read has nothing to
        // save.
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
        // Opening a store and reading defaults from it must not create the file.
        Assert.False(File.Exists(_path));
    }

    /// <summary>
    /// One value of each awkward kind. "big" is int.MaxValue + 1, and "lone" is half a surrogate
    /// pair, legal as a JSON escape but not convertible to text. "exp" has no row in the table
    /// below because 1e3 is a whole number and reads as 1000.
    /// </summary>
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

        // HasKey only says that the key is present. It is true even where both getters fall back
        // to the default, so it cannot stand in for a type check.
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
        // A key holds one value of one type. After SetInt the old text is gone, and GetString
        // falls back to its default, the empty string.
        Assert.Equal("", loaded.GetString("a"));
        Assert.Equal("now a string", loaded.GetString("b"));
    }

    /// <summary>
    /// Contents that must not be loaded: broken JSON, valid JSON whose root is not an object, text
    /// that cannot be decoded, and nesting 5000 deep. The last row is well-formed and fails on size
    /// alone, since its padding by itself is already MaxFileBytes long. The random bytes come from
    /// a fixed seed, so a failure can be repeated.
    /// </summary>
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

        // The damaged file keeps its full name and gains ".damaged-" plus the time, so it stays
        // beside the place where the player would look for it.
        string aside = _path + ".damaged-" + Stamp;
        Assert.False(File.Exists(_path), what);
        // The bytes must survive exactly, because the moved file may be all that is left to
        // recover progress from.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(store.HasKey("best"));
        Assert.False(store.HasKey("a"));
        Assert.False(store.IsDirty);
        string warning = Assert.Single(_log.LinesWith("WARN"));
        Assert.Contains(_path, warning);
        Assert.Contains(aside, warning);

        // After the move the store works as usual, and saving a new file must not touch the one
        // set aside.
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
        // Fills the names before the expected one. With taken = 1 only the bare name exists and
        // the loop does not run, so the file gets "-1". With taken = 3 the bare name, "-1" and
        // "-2" exist, so it gets "-3".
        for (int n = 1; n < taken; n++) File.WriteAllText($"{baseName}-{n}", "older damage");

        Open();

        Assert.Equal("not json", File.ReadAllText(baseName + suffix));
        // An earlier damaged file must not be overwritten by a later one.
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
        // Several flushes, because the error must appear once and not on each save.
        for (int i = 0; i < 3; i++) store.Flush();

        Assert.Equal(1, store.GetInt("best"));
        // A null FilePath marks a store that has given up on the disk. Flush then just clears
        // IsDirty, and the values live until the store is dropped.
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
        // /dev/zero gives bytes without end, so reading it like an ordinary file would not finish.
        // The store has to look at the kind of path before it reads.
        File.CreateSymbolicLink(_path, "/dev/zero");

        var store = Open();
        store.SetInt("best", 2);
        store.Flush();

        Assert.Equal(2, store.GetInt("best"));
        Assert.Null(store.FilePath);
        string line = Assert.Single(_log.Lines);
        Assert.Contains("special file", line);
        Assert.Contains("will not be saved", line);
        // The link must still be there: a save that renamed a new file over the path would have
        // replaced it.
        Assert.Equal("/dev/zero", new FileInfo(_path).LinkTarget);
    }

    [Fact]
    public void A_bounded_read_stops_at_the_limit_of_an_endless_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Over the limit the result is null and not a cut-off prefix, so a caller cannot take part
        // of a file for the whole. The limit is inclusive: the five bytes below are returned for a
        // limit of 5 and refused for 4.
        Assert.Null(FileChecks.ReadAllBytesBounded("/dev/zero", 1000));
        WriteFile("12345");
        Assert.Equal("12345"u8.ToArray(), FileChecks.ReadAllBytesBounded(_path, 5));
        Assert.Null(FileChecks.ReadAllBytesBounded(_path, 4));
        Assert.Equal(PathKind.File, FileChecks.KindOf(_path));
        Assert.Equal(PathKind.Folder, FileChecks.KindOf(Path.GetDirectoryName(_path)!));
        Assert.Equal(PathKind.Special, FileChecks.KindOf("/dev/null"));
        Assert.Equal(PathKind.Missing, FileChecks.KindOf(_path + ".none"));
        Assert.True(FileChecks.FlushFolder(Path.GetDirectoryName(_path)!));
        // A folder that is missing gives false and not an exception, which lets a save treat a
        // failed flush as a warning.
        Assert.False(FileChecks.FlushFolder(_path + ".none"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_logged_once_per_key_and_kept()
    {
        WriteFile("""{"Gold": "100 coins", "FirstPlay": "zero", "nick": 7, "fine": 3}""");
        var store = Open();

        // Three passes make nine reads of the wrong kind but only three warnings, one for each bad
        // key. "fine" holds a real number and adds none.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, store.GetInt("Gold"));
            Assert.False(store.TryGetInt("FirstPlay", out _));
            Assert.Equal("", store.GetString("nick"));
            Assert.Equal(3, store.GetInt("fine"));
        }

        var lines = _log.LinesWith("WARN");
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("\"Gold\" holds \"100 coins\", not a whole number; using 0"));
        Assert.Contains(lines, l => l.Contains("\"FirstPlay\" holds \"zero\""));
        Assert.Contains(lines, l => l.Contains("\"nick\" holds 7, not text"));
        store.SetInt("fine", 4);
        store.Flush();
        // The save was caused by another key. The text under "Gold" goes back to disk as it was,
        // so the player's value is not replaced by the 0 that GetInt returned.
        Assert.Contains("\"Gold\": \"100 coins\"", File.ReadAllText(_path));
    }

    [Theory]
    [InlineData("\"4321\"", 4321)]
    [InlineData("4321.0", 4321)]
    [InlineData("4.321e3", 4321)]
    [InlineData("1e3", 1000)]
    [InlineData("\"-12\"", -12)]
    [InlineData("\"007\"", 7)]
    [InlineData("-0.0", 0)]
    [InlineData("\"2147483647\"", int.MaxValue)]
    [InlineData("-2147483648.000", int.MinValue)]
    public void A_whole_number_kept_as_text_or_float_reads_as_its_value_and_is_saved_as_a_number(string stored, int expected)
    {
        WriteFile($$"""{"Gold": {{stored}}, "other": "x"}""");
        var store = Open();

        // The first read converts the stored value and marks the store dirty, so the second read
        // finds a plain number. Text may have a minus sign and leading zeros ("007" gives 7), and
        // a JSON number may have an exponent or a zero fraction (4.321e3 gives 4321).
        Assert.Equal(expected, store.GetInt("Gold", -1));
        Assert.True(store.TryGetInt("Gold", out int again));
        Assert.Equal(expected, again);
        Assert.True(store.IsDirty); // the proper form is written back
        store.Flush();

        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_path)))
        {
            JsonElement gold = doc.RootElement.GetProperty("Gold");
            Assert.Equal(JsonValueKind.Number, gold.ValueKind);
            // Compares the characters written, so 4321.0 must come back as 4321 and -0.0 as 0. The
            // invariant culture keeps the expected text the same under each system language.
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.GetRawText());
        }
        Assert.Equal(expected, Open().GetInt("Gold", -1));
        // The reopened store above adds no second line, because it already finds a plain number.
        Assert.Contains("\"Gold\"", Assert.Single(_log.LinesWith("INFO")));
        Assert.Empty(_log.LinesWith("WARN"));
    }

    [Theory]
    [InlineData("\"4321.0\"")]
    [InlineData("\" 4321\"")]
    [InlineData("\"4321 \"")]
    [InlineData("\"+5\"")]
    [InlineData("\"0x10\"")]
    [InlineData("\"1e3\"")]
    [InlineData("\"\"")]
    [InlineData("\"-\"")]
    [InlineData("\"2147483648\"")]
    [InlineData("4321.5")]
    [InlineData("2147483648.0")]
    [InlineData("1e400")]
    [InlineData("true")]
    public void Anything_else_is_not_taken_as_a_number_and_stays_as_it_was(string stored)
    {
        WriteFile($$"""{"Gold": {{stored}}}""");
        var store = Open();

        // Text is held to a stricter form than JSON numbers: "4321.0" and "1e3" in quotes are
        // refused, though the same characters without quotes are accepted. Spaces, a plus sign and
        // hex are refused too, and 2147483648 is one above int.MaxValue.
        Assert.Equal(-1, store.GetInt("Gold", -1));
        Assert.False(store.TryGetInt("Gold", out _));
        Assert.False(store.IsDirty);
        // Gold did not make the store dirty, so another key has to change before Flush writes the
        // file and shows what becomes of it.
        store.SetInt("fine", 1);
        store.Flush();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_path));
        Assert.Equal(stored, doc.RootElement.GetProperty("Gold").GetRawText());
    }

    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("7", true, 7)]
    [InlineData("\"0\"", false, 0)]
    [InlineData("0.0", false, 0)]
    public void An_exact_read_takes_only_a_plain_number(string stored, bool found, int value)
    {
        WriteFile($$"""{"flag": {{stored}}}""");
        var store = Open();

        // Unlike TryGetInt, this read does not convert: "0" in quotes and 0.0 are both refused.
        // The out value is 0 on failure, the same as for a stored 0, so the caller has to check
        // the returned bool.
        Assert.Equal(found, store.TryGetExactInt("flag", out int v));
        Assert.Equal(value, v);
        Assert.False(store.TryGetExactInt("absent", out _));
    }

    [Theory]
    [InlineData("""{"best": 999, "name": "newer"}""")]
    [InlineData("""{"best": 9""")]
    [InlineData("")]
    [InlineData("\0\0\0garbage")]
    public void Leftover_temp_file_is_removed_and_the_saved_file_loads(string tempContent)
    {
        WriteFile("""{"best": 10, "name": "saved"}""");
        // A temporary file is not a save until it has been renamed. Even the complete and newer
        // one in the first row is dropped, because the store does not try to judge whether it was
        // finished.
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

        // With no saved file to prefer, the leftover is still not promoted. The start counts as a
        // first run, without a warning.
        var store = Open();

        Assert.False(store.HasKey("best"));
        Assert.False(File.Exists(_path + ".tmp"));
        Assert.Empty(_log.LinesWith("WARN"));
    }

    /// <summary>
    /// A type of its own that Flush does not catch. It escapes like a process dying, whereas the
    /// I/O failures tested further down are handled inside Flush.
    /// </summary>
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
        // The hook gets the path of the temporary file once it is written and before it takes the
        // place of the saved one, which is the moment when a crash could do the most harm.
        store.BeforeReplace = temp =>
        {
            tempSeen = File.ReadAllText(temp);
            if (partialTemp)
            {
                using var f = new FileStream(temp, FileMode.Open);
                // Halving the file imitates a system that lost part of the data when it went down.
                // The half-written save must not be loaded either.
                f.SetLength(f.Length / 2);
            }
            throw new CrashException(); // the process dies here
        };

        Assert.Throws<CrashException>(store.Flush);

        Assert.Contains("20", tempSeen); // the new data was fully on disk before the swap
        Assert.Equal(saved, File.ReadAllBytes(_path));
        // The new store has to find the old value, and no temporary file may remain once it has
        // opened.
        var reopened = Open();
        Assert.Equal(10, reopened.GetInt("best"));
        Assert.Empty(PreferenceStore.TempFilesBeside(_path));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_so_a_reader_holding_the_old_one_keeps_its_bytes()
    {
        WriteFile("""{"best": 10}""");
        byte[] old = File.ReadAllBytes(_path);
        var store = Open();
        store.SetInt("best", 20);
        // FileShare.Delete is needed on Windows, which refuses to replace a file that is held open
        // without it.
        using var reader = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.BeforeReplace = _ => Assert.Equal(old, File.ReadAllBytes(_path)); // untouched until the swap
        store.Flush();

        // The 64 spare bytes let a longer text show up. With a buffer of exactly the old length,
        // extra content would be cut off unnoticed.
        var held = new byte[old.Length + 64];
        int n = reader.Read(held, 0, held.Length);
        Assert.Equal(old, held[..n]); // the open file was swapped out, not written over
        Assert.Contains("20", File.ReadAllText(_path));
        Assert.Empty(PreferenceStore.TempFilesBeside(_path));
    }

    [Fact]
    public void Every_save_flushes_the_folder_after_the_rename_so_a_power_cut_cannot_bring_the_old_file_back()
    {
        WriteFile("""{"best": 10}""");
        var store = Open();
        var calls = new List<string>();
        // Replacing the hook means doing the rename here as well, or the new file would not reach
        // its place and the flush below would read the old value.
        store.Replace = (temp, path) =>
        {
            calls.Add("rename");
            File.Move(temp, path, overwrite: true);
        };
        store.FlushFolder = dir =>
        {
            // By now the rename is done: the folder's entry points at the new file, and that is what reaches the disk.
            calls.Add($"flush {dir} holding best={JsonDocument.Parse(File.ReadAllBytes(_path)).RootElement.GetProperty("best").GetInt32()}");
            return FileChecks.FlushFolder(dir);
        };
        // Two saves, to show that the folder is flushed after each rename and not just after the
        // first.
        foreach (int best in new[] { 20, 30 })
        {
            store.SetInt("best", best);
            store.Flush();
        }

        string dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Assert.Equal(["rename", $"flush {dir} holding best=20", "rename", $"flush {dir} holding best=30"], calls);
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_is_reported_once_and_the_save_still_counts()
    {
        var store = Open();
        // By the time the folder is flushed the new file is already in place, so a failure here
        // weakens the protection against a power cut but does not undo the save. The store must
        // not stay dirty because of it.
        store.FlushFolder = _ => false;
        store.SetInt("best", 20);
        store.Flush();
        store.SetInt("best", 30);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(30, Open().GetInt("best"));
        Assert.Single(_log.Lines, l => l.Contains("could not be flushed", StringComparison.Ordinal));
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        WriteFile("""{"best": 10, "name": "p"}""");
        var store = Open();
        Assert.False(store.IsDirty);

        File.WriteAllText(_path, "sentinel"); // any write would replace this
        store.Flush();
        // Setting the value a key already holds is not a change, so IsDirty stays false and the
        // sentinel survives the next Flush.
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
        // Exactly one file in the new folder also shows that no temporary file stayed behind.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Unwritable_target_logs_once_stays_dirty_and_retries()
    {
        // An ordinary file where a folder is needed makes saving fail on each system and for each
        // user, which taking away permissions would not.
        string blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, "sinkhole", "prefs.json");
        var store = Open(path);
        store.SetInt("best", 5);

        // Both attempts fail, but only the first is logged. The change stays pending, so the game
        // does not have to set the value again.
        store.Flush();
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Contains(path, Assert.Single(_log.LinesWith("ERROR")));
        Assert.Equal(5, store.GetInt("best"));

        File.Delete(blocker); // the disk comes back
        // The clock of this store stands still, so a failed write is tried again at the next Flush
        // without waiting for RetrySeconds.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(5, Open(path).GetInt("best"));
        // Recovery is reported by one INFO line and adds no second error.
        Assert.Single(_log.LinesWith("ERROR"));
        Assert.Single(_log.LinesWith("INFO"));
    }

    [Fact]
    public void In_memory_store_keeps_values_and_writes_nothing()
    {
        var store = new PreferenceStore(null);
        store.SetInt("best", 3);
        // Changes are tracked even without a file. Flush then has nowhere to write and only clears
        // the flag, so code that waits for a clean store works the same way.
        Assert.True(store.IsDirty);

        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(3, store.GetInt("best"));
        Assert.Null(store.FilePath);
    }

    // A clock the test moves on, for the store's retries.
    private DateTime _now = _clock;

    /// <summary>
    /// The clock lambda reads _now at each call, so a test moves time on by assigning the field.
    /// The reader takes the path and the size limit, like FileChecks.ReadAllBytesBounded, and may
    /// throw to imitate a failing disk.
    /// </summary>
    private PreferenceStore OpenWithReader(Func<string, int, byte[]?> read, bool readOnly = false) =>
        new(_path, () => _now, readOnly, read);

    /// <summary>
    /// The tests change Gold but leave Skin_HoleCandy and gameStartCount alone, so finding these
    /// after a save proves that the rest of the file was carried over.
    /// </summary>
    private const string Progress = """{"Gold": 4321, "Skill_Speed": 3, "Skin_HoleCandy": 1, "gameStartCount": 10}""";

    /// <summary>
    /// The exception type alone does not settle the problem: an IOException with code 11 counts as
    /// Locked, one with code 5 as CannotRead. The unchecked cast is needed because 0x80070020 is
    /// too large for an int constant.
    /// </summary>
    public static TheoryData<string, Exception, SaveProblem> ReadFailures => new()
    {
        { "no permission", new UnauthorizedAccessException("Access to the path is denied."), SaveProblem.CannotRead },
        { "held by another program", new IOException("The process cannot access the file because it is being used by another process.", unchecked((int)0x80070020)), SaveProblem.Locked },
        { "held (Linux lock)", new IOException("used by another process", 11), SaveProblem.Locked },
        { "disk error", new IOException("Input/output error", 5), SaveProblem.CannotRead },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_file_that_cannot_be_read_is_never_replaced_and_is_read_again_later(string what, Exception failure, SaveProblem problem)
    {
        WriteFile(Progress);
        byte[] saved = File.ReadAllBytes(_path);
        bool failing = true;
        // The lambda captures failing, so switching it off later makes the same store read the
        // real file.
        var store = OpenWithReader((p, max) => failing ? throw failure : FileChecks.ReadAllBytesBounded(p, max));

        // The game plays on from memory: a fresh purse, a bought skill.
        Assert.Equal(0, store.GetInt("Gold"));
        Assert.Equal(problem, store.Problem);
        store.SetInt("Gold", 1020);
        store.SetInt("Skill_Range", 1);
        // The clock moves by RetrySeconds after each flush, so later rounds are due for a new
        // read. All of them fail, yet the file is untouched and a single error is logged.
        for (int i = 0; i < 5; i++)
        {
            store.Flush();
            _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
        }
        Assert.Equal(saved, File.ReadAllBytes(_path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.damaged-*"));
        Assert.Empty(PreferenceStore.TempFilesBeside(_path));
        // The values could not be saved, so the store must not claim that they were.
        Assert.True(store.IsDirty, what);
        string error = Assert.Single(_log.LinesWith("ERROR"));
        Assert.Contains(_path, error);
        Assert.Contains("nothing is saved over it", error);

        // It can be read again: its progress comes back in place of what this run made up from nothing.
        failing = false;
        _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
        // This Flush reads and does not write. The file wins as a whole over what was made up in
        // memory: Gold goes from 1020 back to 4321 and Skill_Range disappears instead of being
        // merged in.
        store.Flush();
        Assert.Equal(SaveProblem.None, store.Problem);
        Assert.Equal(4321, store.GetInt("Gold"));
        Assert.Equal(3, store.GetInt("Skill_Speed"));
        Assert.False(store.HasKey("Skill_Range"));
        Assert.Equal(saved, File.ReadAllBytes(_path));

        // Once the file has been read, saving works normally again and builds on its content.
        store.SetInt("Gold", 4421);
        store.Flush();
        var reopened = Open();
        Assert.Equal(4421, reopened.GetInt("Gold"));
        Assert.Equal(1, reopened.GetInt("Skin_HoleCandy"));
        Assert.Equal(10, reopened.GetInt("gameStartCount"));
    }

    [Fact]
    public void A_file_another_program_holds_locked_is_left_alone_until_it_lets_go()
    {
        if (OperatingSystem.IsMacOS()) return; // the lock the runtime takes is advisory there and not seen by reads
        WriteFile(Progress);
        byte[] saved = File.ReadAllBytes(_path);
        var holder = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        PreferenceStore store;
        try
        {
            // Uses the real reader, so the failure comes from the lock held above and not from a
            // made-up exception.
            store = OpenWithReader(FileChecks.ReadAllBytesBounded);
            Assert.Equal(SaveProblem.Locked, store.Problem);
            store.SetInt("Gold", 1020);
            _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
            store.Flush();
            Assert.Equal(SaveProblem.Locked, store.Problem);
        }
        finally { holder.Dispose(); }

        // Read only after the holder is disposed, since the lock would stop the test's own read as
        // well.
        Assert.Equal(saved, File.ReadAllBytes(_path));
        _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
        store.Flush();
        // The saved 4321 replaces the 1020 set while the file was locked.
        Assert.Equal(4321, store.GetInt("Gold"));
        Assert.Equal(SaveProblem.None, store.Problem);
    }

    [Fact]
    public void A_path_whose_kind_cannot_be_told_is_never_written_over()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string other = _path + ".other";
        File.CreateSymbolicLink(_path, other);
        File.CreateSymbolicLink(other, _path); // a loop: the system cannot say what stands there

        var store = Open();
        store.SetInt("Gold", 5);
        store.Flush();

        Assert.Equal(SaveProblem.CannotRead, store.Problem);
        // The path must still be the same link. A save or a move to the side would have replaced
        // or removed it.
        Assert.Equal(other, new FileInfo(_path).LinkTarget);
        Assert.Single(_log.LinesWith("ERROR"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        // The name is so long that no moved-aside name fits beside it, which fails the move as it would in a folder
        // the player may not change.
        string path = _dir.File(new string('p', 240) + ".json");
        // The name has 245 characters, and ".damaged-" with the time adds 24. That makes 269,
        // above the 255 that common file systems allow for one name.
        File.WriteAllText(path, "{ damaged");
        var store = new PreferenceStore(path, () => _now);

        store.SetInt("Gold", 1020);
        for (int i = 0; i < 3; i++)
        {
            store.Flush();
            _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
        }

        Assert.Equal("{ damaged", File.ReadAllText(path));
        // Only the presence of a problem is checked, not which one.
        Assert.NotEqual(SaveProblem.None, store.Problem);
        Assert.True(store.IsDirty);
        // Three flushes with the clock moving on still leave one error in the log.
        Assert.Contains("nothing is saved over it", Assert.Single(_log.LinesWith("ERROR")));
    }

    [Fact]
    public void A_file_that_turns_out_damaged_when_it_can_be_read_is_moved_aside_and_this_runs_values_are_saved()
    {
        WriteFile("{ damaged");
        bool failing = true;
        var store = OpenWithReader((p, max) => failing ? throw new IOException("Input/output error", 5) : FileChecks.ReadAllBytesBounded(p, max));
        store.SetInt("Gold", 1020);
        store.Flush();
        // While the read fails the store cannot know that the file is damaged, so it has to leave
        // it alone as if it held good progress.
        Assert.Equal("{ damaged", File.ReadAllText(_path));

        failing = false;
        _now = _now.AddSeconds(PreferenceStore.RetrySeconds);
        // One Flush does all of it: it reads the file, finds it damaged, moves it aside and saves
        // this run's values. They are kept here because there is no readable progress that should
        // win over them.
        store.Flush();

        Assert.Equal(SaveProblem.None, store.Problem);
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.damaged-*"));
        Assert.Equal("{ damaged", File.ReadAllText(aside));
        Assert.Equal(1020, Open().GetInt("Gold"));
    }

    /// <summary>
    /// An IOException is sorted by its error code: 28 and 0x80070070 mean DiskFull here, 30 means
    /// NoPermission and 5 means DiskError. Each problem has to stay distinct, since Problem is how
    /// the store says why saving fails.
    /// </summary>
    public static TheoryData<Exception, SaveProblem> WriteFailures => new()
    {
        { new IOException("No space left on device", 28), SaveProblem.DiskFull },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), SaveProblem.DiskFull },
        { new UnauthorizedAccessException("Access to the path is denied."), SaveProblem.NoPermission },
        { new IOException("Read-only file system", 30), SaveProblem.NoPermission },
        { new IOException("Input/output error", 5), SaveProblem.DiskError },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_save_that_fails_says_why_keeps_the_old_file_and_clears_when_saving_works_again(Exception failure, SaveProblem problem)
    {
        WriteFile("""{"Gold": 10}""");
        byte[] saved = File.ReadAllBytes(_path);
        var store = Open();
        store.SetInt("Gold", 20);
        // Thrown after the temporary file was written, so Flush has something to clean up. Unlike
        // CrashException, these failures are caught, and the assertions run without reopening the
        // store.
        store.BeforeReplace = _ => throw failure;

        store.Flush();
        // The second failure has the same cause and must not be logged again.
        store.Flush();

        Assert.Equal(problem, store.Problem);
        Assert.Equal(saved, File.ReadAllBytes(_path));
        Assert.Empty(PreferenceStore.TempFilesBeside(_path));
        Assert.Single(_log.LinesWith("ERROR"));

        store.BeforeReplace = null; // room again
        // Saving again without moving the clock shows that a failed write is retried at once.
        // Success must also clear Problem, or a warning shown from it would stay up.
        store.Flush();
        Assert.Equal(SaveProblem.None, store.Problem);
        Assert.Equal(20, Open().GetInt("Gold"));
    }

    // About 1,048,500 bytes written compactly: the indented form of the same keys is far over the limit.
    private static string NearlyFullCompactFile()
    {
        var sb = new StringBuilder("{");
        int i = 0;
        // Each entry after the first takes 12 characters, such as ,"k000001":1. The loop stops at
        // the latest 29 below the limit, and the closing brace and newline add 2, so the text ends
        // at least 27 below it.
        while (sb.Length < PreferenceStore.MaxFileBytes - 40)
            sb.Append(i == 0 ? "" : ",").Append($"\"k{i++:D6}\":1");
        return sb.Append("}\n").ToString();
    }

    [Fact]
    public void A_file_near_the_limit_is_saved_compactly_and_loads_again()
    {
        string compact = NearlyFullCompactFile();
        Assert.True(compact.Length <= PreferenceStore.MaxFileBytes);
        WriteFile(compact);

        var store = Open();
        Assert.Equal(1, store.GetInt("k000000"));
        // Written compactly, ,"Gold":20 adds 10 bytes, which still fits in the room left. With a
        // line break and indentation for each key the file would go over the limit and be refused.
        store.SetInt("Gold", 20);
        store.Flush();

        // The limit for saving is the one for loading, so the file must not pass it, or the next
        // start would move it aside as damaged.
        Assert.InRange(new FileInfo(_path).Length, 1, PreferenceStore.MaxFileBytes);
        var reopened = Open();
        Assert.Equal(20, reopened.GetInt("Gold"));
        Assert.Equal(1, reopened.GetInt("k000000"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.damaged-*"));
        Assert.Empty(_log.LinesWith("WARN"));
    }

    [Fact]
    public void The_store_refuses_to_write_what_it_would_refuse_to_load()
    {
        WriteFile("""{"Gold": 10}""");
        byte[] saved = File.ReadAllBytes(_path);
        var store = Open();
        // The value alone is as long as the whole file may be, so with its key and quotes it
        // cannot fit even in compact form.
        store.SetString("pad", new string('x', PreferenceStore.MaxFileBytes));
        store.Flush();
        store.Flush();

        // The refusal comes before the old file is touched. Replacing it would lose progress, as
        // the next start would treat the new file as damaged.
        Assert.Equal(saved, File.ReadAllBytes(_path));
        Assert.Equal(SaveProblem.TooLarge, store.Problem);
        Assert.True(store.IsDirty);
        Assert.Contains("1 MiB", Assert.Single(_log.LinesWith("ERROR")));

        // Once the value is small enough, the next Flush succeeds and clears the problem.
        store.SetString("pad", "short again");
        store.Flush();
        Assert.Equal(SaveProblem.None, store.Problem);
        Assert.Equal("short again", Open().GetString("pad"));
    }

    [Fact]
    public void Keys_and_text_with_broken_characters_are_saved_so_that_the_file_loads()
    {
        var store = Open();
        // Half a surrogate pair has no UTF-8 form. Written out carelessly, as an escaped key for
        // example, it would make the whole file count as damaged on the next start.
        store.SetInt("bad\uD800key", 1);
        store.SetString("nick", "half \uDC00 a pair");
        store.Flush();

        var reopened = Open();
        Assert.Empty(_log.LinesWith("WARN"));
        // Only the number of keys is checked, so the test does not fix what the broken characters
        // are saved as.
        Assert.Equal(2, reopened.Keys.Count);
        Assert.False(File.Exists(_path + ".damaged-" + Stamp));
    }

    [Fact]
    public void The_temporary_file_has_an_unguessable_new_name_and_a_link_planted_beside_it_is_not_followed()
    {
        // Opened before the links are made, because opening clears leftovers and would remove the
        // one named ".tmp".
        var store = Open();
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string notes = _dir.File("notes.txt");
        File.WriteAllText(notes, "my notes");
        // Someone links every name they can guess to the player's notes.
        foreach (string guess in new[] { _path + ".tmp", _path + ".tmp-0", _path + "~", _path + ".new" })
            File.CreateSymbolicLink(guess, notes);
        var temps = new List<string>();
        store.BeforeReplace = t => temps.Add(t);

        for (int i = 0; i < 2; i++)
        {
            store.SetInt("Gold", i);
            store.Flush();
        }

        // Writing through one of the links would have replaced the notes with preferences.
        Assert.Equal("my notes", File.ReadAllText(notes));
        Assert.Equal(1, Open().GetInt("Gold"));
        // Each save takes a new name, so having seen one does not help to predict the next.
        Assert.Equal(2, temps.Distinct().Count());
        foreach (string t in temps)
        {
            // The temporary file has to be in the same folder as its target. A rename across file
            // systems would turn into a copy, which a crash can leave half done.
            Assert.Equal(Path.GetDirectoryName(_path), Path.GetDirectoryName(t));
            // The ending is 32 lower-case hex digits. The clean-up at opening knows its own files
            // by this form, so the two must change together.
            Assert.Matches(@"^prefs\.json\.tmp-[0-9a-f]{32}$", Path.GetFileName(t));
            Assert.False(File.Exists(t));
        }
    }

    [Fact]
    public void Leftovers_of_unfinished_saves_are_removed_safely_and_the_log_says_what_happened()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        WriteFile("""{"best": 10}""");
        string notes = _dir.File("notes.txt");
        File.WriteAllText(notes, "my notes");
        // The repeated a, b and c are hex digits, so these names look like the store's own.
        // ".tmp-mine" and the file beside other.json do not fit the form and must be left alone.
        string legacy = _path + ".tmp", random = _path + ".tmp-" + new string('a', 32), link = _path + ".tmp-" + new string('b', 32);
        string folder = _path + ".tmp-" + new string('c', 32), unrelated = _path + ".tmp-mine", other = _dir.File("cfg", "other.json.tmp");
        File.WriteAllText(legacy, """{"best": 9""");
        File.WriteAllText(random, "");
        // Removing a link must delete the link itself and not the file it points to.
        File.CreateSymbolicLink(link, notes);
        // A folder can have a fitting name too. This one is not empty, and the store must warn
        // about it rather than delete what is inside.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "keep"), "x");
        File.WriteAllText(unrelated, "not the store's");
        File.WriteAllText(other, "not the store's");

        var store = Open();

        Assert.Equal(10, store.GetInt("best"));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(random));
        Assert.False(File.Exists(link));
        Assert.Equal("my notes", File.ReadAllText(notes));
        Assert.True(File.Exists(Path.Combine(folder, "keep")));
        Assert.True(File.Exists(unrelated));
        Assert.True(File.Exists(other));
        var removed = _log.LinesWith("INFO");
        // The three are the old ".tmp" file, the empty one with a random name, and the link. The
        // folder is counted under WARN instead.
        Assert.Equal(3, removed.Count);
        Assert.All(removed, l => Assert.Contains("Removed unfinished preferences save", l));
        Assert.Contains(folder, Assert.Single(_log.LinesWith("WARN")));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_moves_or_removes_anything()
    {
        WriteFile(Progress);
        // Looks just like a leftover, but may belong to another copy that is saving right now. A
        // read-only store must skip the clean-up that a normal one does when it opens.
        File.WriteAllText(_path + ".tmp-" + new string('a', 32), "another copy's save in progress");
        var store = new PreferenceStore(_path, () => _now, readOnly: true);

        Assert.Equal(4321, store.GetInt("Gold"));
        // Set even though the file loaded well, because it tells why nothing will be saved in this
        // run.
        Assert.Equal(SaveProblem.OtherCopyRunning, store.Problem);
        store.SetInt("Gold", 1);
        store.Flush();
        // The new value stays in memory. Flush returns without an exception and without writing.
        Assert.Equal(Progress, File.ReadAllText(_path));
        Assert.Single(PreferenceStore.TempFilesBeside(_path));

        File.WriteAllText(_path, "{ damaged");
        // Moving a damaged file aside is a change on disk too, so a read-only store leaves it
        // where it is.
        new PreferenceStore(_path, () => _now, readOnly: true).Flush();
        Assert.Equal("{ damaged", File.ReadAllText(_path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!, "*.damaged-*"));
    }

    [Fact]
    public void Default_path_is_per_user()
    {
        string path = PreferenceStore.DefaultPath();
        // A relative path would depend on the folder the game was started from, so saves could
        // seem to vanish between runs.
        Assert.True(Path.IsPathFullyQualified(path), path);
        Assert.Equal("prefs.json", Path.GetFileName(path));
        // The folder name is lower case only on Linux. Changing its case there would point to a
        // different folder and leave existing saves behind.
        Assert.Equal(OperatingSystem.IsLinux() ? "sinkhole" : "Sinkhole", Path.GetFileName(Path.GetDirectoryName(path)));
    }
}
