/*
 * Checks the table of saved keys from three sides: each key's type, default and prefix flag
 * against a list written out by hand, the way reads and writes through a key behave, and the names
 * a real run leaves on disk. Most tests use a PreferenceStore built with null, which starts empty;
 * the first-launch test passes a path instead, because it reads the JSON file back. SaveKeys.All
 * and the hand-written list must change together, order included, or the tests here fail.
 */
using System.Text.Json;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using Sinkhole.Game.Tests;

/// <summary>The saved-key table: names, types and defaults, and that the game stores nothing outside it.</summary>
[Collection("game")]
public class SaveKeysTests
{
    // Name, kind, int default, string default, prefix: written out so a changed default is caught here.
    public static readonly TheoryData<string, SavedKind, int, string, bool> Table = new()
    {
        { "GameType", SavedKind.Int, 1, "", false },
        { "Skill_Range", SavedKind.Int, 0, "", false },
        { "Skill_Speed", SavedKind.Int, 0, "", false },
        { "Skill_Time", SavedKind.Int, 0, "", false },
        { "Gold", SavedKind.Int, 0, "", false },
        { "nick", SavedKind.String, 0, "", false },
        { "FirstPlay", SavedKind.Int, 0, "", false },
        { "gameStartCount", SavedKind.Int, 0, "", false },
        { "gameDoneCount", SavedKind.Int, 0, "", false },
        { "rate", SavedKind.Presence, 0, "", false },
        { "rateLater", SavedKind.Int, 0, "", false },
        { "AgreePrivacy", SavedKind.Int, 0, "", false },
        { "NextRewardTime", SavedKind.String, 0, "0", false },
        { "NextRewardDay", SavedKind.Int, 0, "", false },
        { "Skin_", SavedKind.Int, 0, "", true },
        { "CurrentSkin_", SavedKind.String, 0, "default", true },
        { "SkinPage", SavedKind.Int, 0, "", false },
        { "TeachMatches", SavedKind.Int, 0, "", false },
        { "Music", SavedKind.Int, 1, "", false },
        { "Language", SavedKind.String, 0, "", false },
        { "MasterVolume", SavedKind.Int, 100, "", false },
        { "MusicVolume", SavedKind.Int, 70, "", false },
        { "EffectsVolume", SavedKind.Int, 100, "", false },
        { "Fullscreen", SavedKind.Int, 0, "", false },
        { "WindowWidth", SavedKind.Int, 1280, "", false },
        { "WindowHeight", SavedKind.Int, 720, "", false },
        { "Players", SavedKind.Int, 1, "", false },
        { "Player2Skin_", SavedKind.String, 0, "default", true },
        { "Bots", SavedKind.Int, 0, "", false },
        { "ShowFits", SavedKind.Int, 0, "", false },
        { "City", SavedKind.String, 0, "downtown", false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_key_has_its_type_and_default(string name, SavedKind kind, int intDefault, string stringDefault, bool prefix)
    {
        // Assert.Single fails on a missing name and on a repeated one, so this also proves that
        // the name is unique in the table.
        var key = Assert.Single(SaveKeys.All, k => k.Name == name);
        Assert.Equal(kind, key.Kind);
        Assert.Equal(prefix, key.IsPrefix);
        var empty = new PreferenceStore(null);
        // A prefix key is read with a suffix, so "Skin_" is looked up as "Skin_HoleClassic", while
        // a plain key is read by its name alone. A Presence key matches neither this line nor the
        // next and gets only the checks around them.
        if (kind == SavedKind.Int) Assert.Equal(intDefault, prefix ? key.GetInt(empty, "HoleClassic") : key.GetInt(empty));
        // For a prefix key the declared default is compared without a read, "default" in the case
        // of "CurrentSkin_".
        if (kind == SavedKind.String) Assert.Equal(stringDefault, prefix ? key.StringDefault : key.GetString(empty));
        // Checked after the reads on purpose: falling back to a default must not store it.
        Assert.False(key.IsPresent(empty));
    }

    [Fact]
    public void The_table_has_no_entry_the_list_above_lacks()
    {
        // Compares two sequences, so order counts too. A key added only to SaveKeys.All would pass
        // each row of the theory above, but makes this sequence longer and fails here.
        Assert.Equal(Table.Select(row => (string)row[0]), SaveKeys.All.Select(k => k.Name));
    }

    [Fact]
    public void Prefix_keys_join_their_parts_with_nothing_between()
    {
        var prefs = new PreferenceStore(null);
        // The argument here and the one in the read below are both the string "ABc", so they meet
        // at one entry. The raw HasKey then fixes its stored name as prefix plus suffix,
        // "Skin_ABc".
        SaveKeys.Skin.SetInt(prefs, "A" + "Bc", 1);
        Assert.Equal(1, SaveKeys.Skin.GetInt(prefs, "AB" + "c"));
        Assert.True(prefs.HasKey("Skin_ABc"));
    }

    [Fact]
    public void A_first_launch_into_a_match_stores_only_keys_of_the_table()
    {
        // A fresh folder for each run, so the store starts without a file and the names found
        // later come from this run alone.
        var dir = Directory.CreateTempSubdirectory("sinkhole-keys-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var world = TestBoot.World(3, ads: false, gameScenes: true, prefsPath: path);
            // The main menu's first start (grant, name, game type), the shop's unlocks and a due sign-in payout.
            world.Scenes.LoadNow(GameScenes.Game);
            // 120 steps of 1/60 s give the menu two seconds of game time; the match below gets 600
            // steps, ten seconds.
            for (int i = 0; i < 120; i++) world.Step(1f / 60f);
            // Then a match set up and counted, its registries emptied first as the game's replay does.
            Hole.MainReset();
            Unit.MainReset();
            world.Scenes.LoadNow(GameScenes.Match);
            for (int i = 0; i < 600; i++) world.Step(1f / 60f);
            // The file is read straight after this, so the values must be written out first.
            world.Prefs.Flush();

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var stored = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // Assert.All passes on an empty list, so these three checks first prove that the menu,
            // the match and the skins did store something.
            Assert.Contains("FirstPlay", stored);
            Assert.Contains("gameStartCount", stored);
            Assert.Contains(stored, k => k.StartsWith("Skin_", StringComparison.Ordinal));
            // A prefix entry accepts a longer name, such as "Skin_HoleClassic" under "Skin_"; a
            // plain entry has to match the whole name.
            Assert.All(stored, k => Assert.Contains(SaveKeys.All, t => t.IsPrefix ? k.StartsWith(t.Name, StringComparison.Ordinal) : k == t.Name));
        }
        finally
        {
            // Runs in finally so that the folder goes even when an assertion fails.
            dir.Delete(recursive: true);
        }
    }

    // Key, stored value, value read: skill levels stop at the number of levels the panel sells.
    public static readonly TheoryData<string, int, int> Ranges = new()
    {
        { "Skill_Range", 1, 1 },
        { "Skill_Range", 2, 2 },
        { "Skill_Range", 3, 2 },
        { "Skill_Range", -1, 0 },
        { "Skill_Speed", 5, 5 },
        { "Skill_Speed", 1000, 5 },
        { "Skill_Speed", int.MaxValue, 5 },
        { "Skill_Time", 536870912, 5 },
        { "Skill_Time", int.MinValue, 0 },
        { "gameStartCount", -4, 0 },
        { "gameDoneCount", int.MaxValue, int.MaxValue },
        { "Gold", -50, -50 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Saved_ints_read_through_their_range_with_one_log_line(string name, int stored, int read)
    {
        var lines = new List<string>();
        // Log.Sink is static, so the finally block clears it again, or later tests would go on
        // writing into this list.
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var prefs = new PreferenceStore(null);
            var key = Assert.Single(SaveKeys.All, k => k.Name == name);
            // Written to the store by name and not through the key, so the range is met only at
            // the read.
            prefs.SetInt(name, stored);
            // Three reads but one expected warning: a stored "Skill_Range" of 3 reads as 2 each
            // time and is reported once.
            for (int i = 0; i < 3; i++) Assert.Equal(read, key.GetInt(prefs));
            Assert.Equal(stored, prefs.GetInt(name)); // the stored value itself is left alone
            var warnings = lines.Where(l => l.Contains("[WARN]") && l.Contains('"' + name + '"')).ToList();
            // A value inside its range must be silent: "Gold" has no lower stop at zero, so -50
            // logs nothing. "Skill_Speed" at 1000 reads as 5, and its one line must contain "is
            // 1000".
            if (read == stored) Assert.Empty(warnings);
            else Assert.Contains($"is {stored}", Assert.Single(warnings));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Skill_ranges_end_at_the_levels_the_panel_sells()
    {
        // Each price sells one level above 0. If a price were added without raising MaxInt, the
        // new level would be cut back at the next read.
        Assert.Equal(FrontUi.RangePrices.Length, SaveKeys.SkillRange.MaxInt);
        Assert.Equal(FrontUi.SpeedPrices.Length, SaveKeys.SkillSpeed.MaxInt);
        Assert.Equal(FrontUi.TimePrices.Length, SaveKeys.SkillTime.MaxInt);
    }

    [Fact]
    public void Counters_stop_at_the_int_limit_instead_of_wrapping()
    {
        var prefs = new PreferenceStore(null);
        // Starts one below the limit: the first Increment reaches 2147483647, and the second would
        // wrap to a negative number in plain int arithmetic but must stay there.
        SaveKeys.GameDoneCount.SetInt(prefs, int.MaxValue - 1);
        Assert.Equal(int.MaxValue, SaveKeys.GameDoneCount.Increment(prefs));
        Assert.Equal(int.MaxValue, SaveKeys.GameDoneCount.Increment(prefs));
        Assert.Equal(int.MaxValue, prefs.GetInt("gameDoneCount"));
    }
}
