/*
 * Checks GameSettings against a bare PreferenceStore: what Load and ReadWindowSize make of missing
 * and damaged values, what the setters store, and which keys ResetProgress removes. The
 * constructor makes a fresh world and then points the static Log.Sink at a list, so tests can look
 * for the log lines as well as the values; Dispose unhooks it. Reading never changes the store,
 * while setters write to it at once.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;
using Sinkhole.Game.Tests;

/// <summary>The settings keys: defaults, damaged values falling back with a log line and staying stored, clamped
/// changes, and the reset of progress that keeps settings.</summary>
[Collection("game")]
public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    // Settings show their language in a world: each test has a fresh one.
    public SettingsTests()
    {
        TestBoot.World();
        // Hooked after the world is made, so lines logged while it starts up are not collected.
        Log.Sink = _log.Add;
    }

    /// <summary>
    /// The sink is static and would otherwise keep feeding this finished test's list.
    /// </summary>
    public void Dispose() => Log.Sink = null;

    [Fact]
    public void A_fresh_store_gives_the_defaults_without_a_complaint()
    {
        // No language is stored and none is passed, so the locale decides: "en_US.UTF-8" gives
        // English.
        var s = GameSettings.Load(new PreferenceStore(null), null, "en_US.UTF-8");
        Assert.Equal((100, 70, 100, false), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Fullscreen));
        Assert.Equal((1280, 720), GameSettings.ReadWindowSize(new PreferenceStore(null)));
        Assert.Equal(Language.English, s.Language);
        Assert.DoesNotContain(_log, l => l.Contains("damaged"));
    }

    // Key, stored value (an int or a string), the value read.
    public static readonly TheoryData<string, object, int> Ints = new()
    {
        { "MasterVolume", 40, 40 },
        { "MasterVolume", 101, 100 },
        { "MusicVolume", -5, 70 },
        { "MusicVolume", "loud", 70 },
        { "EffectsVolume", 0, 0 },
        { "EffectsVolume", int.MaxValue, 100 },
        { "Fullscreen", 2, 0 },
        { "Fullscreen", 1, 1 },
        { "WindowWidth", 40, 1280 },
        { "WindowWidth", 1600, 1600 },
        { "WindowHeight", "tall", 720 },
        { "WindowHeight", 99999, 720 },
    };

    /// <summary>
    /// A volume above the range is cut to 100, but one below it, or a string, goes back to the
    /// default: 101 reads as 100 and -5 as 70. A switch or window size out of range takes its
    /// default, so a height of 99999 reads as 720.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ints))]
    public void A_damaged_value_falls_back_to_its_default_with_a_log_line_and_stays_stored(string key, object stored, int expected)
    {
        var prefs = new PreferenceStore(null);
        if (stored is int i) prefs.SetInt(key, i); else prefs.SetString(key, (string)stored);
        var s = GameSettings.Load(prefs, null, "en");
        // The window size has its own reader and is not taken from the loaded settings.
        var (w, h) = GameSettings.ReadWindowSize(prefs);
        int read = key switch
        {
            "MasterVolume" => s.MasterVolume,
            "MusicVolume" => s.MusicVolume,
            "EffectsVolume" => s.EffectsVolume,
            "Fullscreen" => s.Fullscreen ? 1 : 0,
            "WindowWidth" => w,
            _ => h,
        };
        Assert.Equal(expected, read);
        // A value counts as damaged unless it is an int that reads back unchanged: 40 is fine,
        // while 101 and "loud" each need a log line naming their key.
        bool damaged = !(stored is int v && v == expected);
        Assert.Equal(damaged, _log.Any(l => l.Contains("damaged") && l.Contains(key)));
        // Every line names the value the game goes on with, never a number used only to look at the stored one.
        Assert.DoesNotContain(_log, l => l.Contains("using -2147483648") || l.Contains("using 2147483647"));
        Assert.True(prefs.HasKey(key)); // nothing the player saved is thrown away at read
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("")]
    [InlineData(7)]
    public void A_damaged_language_falls_back_to_the_locale(object stored)
    {
        var prefs = new PreferenceStore(null);
        if (stored is int i) prefs.SetInt("Language", i); else prefs.SetString("Language", (string)stored);
        // The Chinese locale makes the fallback visible, since none of the stored values stands
        // for Chinese.
        Assert.Equal(Language.Chinese, GameSettings.ChooseLanguage(prefs, null, "zh_CN.UTF-8"));
        Assert.Contains(_log, l => l.Contains("damaged") && l.Contains("Language"));
    }

    [Fact]
    public void Changes_are_clamped_and_stored_at_once()
    {
        var prefs = new PreferenceStore(null);
        var s = GameSettings.Load(prefs, Language.English, "en");
        s.MasterVolume = 130;
        // A setter clamps to the nearest end, so -10 is stored as 0, whereas a negative volume
        // found in the store reads as the default.
        s.MusicVolume = -10;
        s.EffectsVolume = 30;
        s.Fullscreen = true;
        s.StoreWindowSize(1600, 900);
        s.StoreWindowSize(10, 10); // not a window size: ignored
        Assert.Equal((100, 0, 30, 1), (prefs.GetInt("MasterVolume"), prefs.GetInt("MusicVolume"), prefs.GetInt("EffectsVolume"), prefs.GetInt("Fullscreen")));
        Assert.Equal((1600, 900), GameSettings.ReadWindowSize(prefs));
        // A second Load from the same store shows that the values were saved and not just held by
        // the first object.
        var again = GameSettings.Load(prefs, null, "en");
        Assert.Equal((100, 0, 30, true), (again.MasterVolume, again.MusicVolume, again.EffectsVolume, again.Fullscreen));
    }

    [Fact]
    public void Switching_the_language_saves_it_and_renames_a_default_player()
    {
        var prefs = new PreferenceStore(null);
        var s = GameSettings.Load(prefs, null, "zh_CN");
        // This is the Chinese default name, so the switch turns it into "Player". "Mia" further
        // down is the player's own choice and must survive a switch.
        prefs.SetString("nick", "玩家");
        s.SetLanguage(Language.English);
        Assert.Equal(("en", "Player"), (prefs.GetString("Language"), prefs.GetString("nick")));
        Assert.Equal(Language.English, Texts.Current);
        prefs.SetString("nick", "Mia");
        s.SetLanguage(Language.Chinese);
        Assert.Equal(("zh", "Mia"), (prefs.GetString("Language"), prefs.GetString("nick")));
    }

    [Fact]
    public void Resetting_progress_clears_the_purse_skills_skins_and_sign_in_and_keeps_settings_and_consent()
    {
        var prefs = new PreferenceStore(null);
        // The value 3 is arbitrary; what matters is that each key exists before the reset.
        foreach (var k in new[] { "Gold", "Skill_Range", "Skill_Speed", "Skill_Time", "FirstPlay", "gameStartCount", "gameDoneCount",
                     "NextRewardDay", "SkinPage", "Skin_HoleCandy", "Skin_CharacterNinja", "GameType", "TeachMatches" })
            prefs.SetInt(k, 3);
        prefs.SetString("NextRewardTime", "638000000000000000");
        prefs.SetString("CurrentSkin_Hole", "Candy");
        foreach (var k in new[] { "AgreePrivacy", "MasterVolume", "Fullscreen", "WindowWidth", "rateLater", "Music" }) prefs.SetInt(k, 1);
        prefs.SetString("Language", "en");
        prefs.SetString("rate", "never");

        GameSettings.ResetProgress(prefs);

        // Compares all the names left, so a progress key that stays and a setting that is lost
        // both fail. Ordinal order puts capitals before small letters, which is why "rate" and
        // "rateLater" come last.
        Assert.Equal(new[] { "AgreePrivacy", "Fullscreen", "Language", "MasterVolume", "Music", "WindowWidth", "rate", "rateLater" },
            prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Contains(_log, l => l.Contains("Progress reset"));
    }
}
