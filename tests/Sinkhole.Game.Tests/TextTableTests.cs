/*
 * Checks the text tables of both languages and the way a language is chosen and shown. The table
 * tests walk every TextId and gather what is missing, so one failure lists all the gaps. The
 * choice tests follow a locale from the environment variables to a Language and then to the saved
 * preference. The current language is shared state: creating a world sets it to Chinese and
 * Texts.Use changes it, so tests that read the current language create a world first.
 */
using System.Text.RegularExpressions;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;
using Sinkhole.Game.Tests;
using Sinkhole.Game.Ui;

/// <summary>The text table: both languages complete and alike in their placeholders, the game's own texts in Chinese,
/// the locale choice, and labels that follow a language switch.</summary>
[Collection("game")]
public class TextTableTests
{
    public static readonly TheoryData<Language> Languages = new() { Language.Chinese, Language.English };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_has_an_entry_in_the_language(Language language)
    {
        var table = Texts.TableOf(language);
        // An entry that is present but blank counts as missing, since it would show as nothing on
        // screen.
        var missing = Enum.GetValues<TextId>().Where(id => !table.TryGetValue(id, out var s) || string.IsNullOrWhiteSpace(s)).ToList();
        Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void Both_languages_fill_in_the_same_places()
    {
        // Sorting lets word order differ between languages: "{1} of {0}" and "{0}/{1}" both give
        // "{0},{1}". Repeats are kept, so "{0} {0}" does not match "{0}". A placeholder with a
        // format, such as "{0:N0}", is not matched by this pattern.
        static string Places(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).OrderBy(v => v));
        foreach (var id in Enum.GetValues<TextId>())
            Assert.True(Places(Texts.Get(id, Language.Chinese)) == Places(Texts.Get(id, Language.English)), $"{id} differs in its placeholders");
    }

    // The texts the game was written with, as they stand, and their English counterparts.
    public static readonly TheoryData<TextId, object[], string, string> OwnTexts = new()
    {
        { TextId.PlayerName, Array.Empty<object>(), "玩家", "Player" },
        { TextId.BotName, new object[] { "4821" }, "玩家4821", "Player4821" },
        { TextId.NextReward, Array.Empty<object>(), "下个奖励: ", "Next reward: " },
        { TextId.AdClose, Array.Empty<object>(), "关闭", "Close" },
    };

    [Theory]
    [MemberData(nameof(OwnTexts))]
    public void The_games_own_texts_stand_exactly_in_Chinese(TextId id, object[] args, string chinese, string english)
    {
        TestBoot.World(); // a new world shows Chinese
        Assert.Equal(chinese, Texts.Format(id, args));
        // The switch has to come after the Chinese comparison, because Format reads the current
        // language and takes none as an argument.
        Texts.Use(Language.English);
        Assert.Equal(english, Texts.Format(id, args));
    }

    [Fact]
    public void English_texts_hold_no_Chinese()
    {
        var chinese = EnglishTexts.Table.Where(p => Texts.HasChinese(p.Value)).Select(p => p.Key).ToList();
        Assert.True(chinese.Count == 0, $"Chinese in English texts: {string.Join(", ", chinese)}");
    }

    [Fact]
    public void The_font_list_holds_every_character_of_both_tables()
    {
        // Climbs from the build output until it finds the folder holding Sinkhole.slnx, so the
        // test reads the source tree's charset file. If no parent has it, dir ends as null and the
        // next assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sinkhole.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var charset = new HashSet<char>(File.ReadAllText(Path.Combine(dir!.FullName, "assets", "fonts", "charset.txt")));
        // Characters up to and including the space are skipped, as control characters and blanks
        // need no glyph. The full-width Chinese space lies above that and must be listed.
        var lacking = ChineseTexts.Table.Values.Concat(EnglishTexts.Table.Values)
            .SelectMany(s => s).Where(c => c > ' ' && !charset.Contains(c)).Distinct().ToList();
        Assert.True(lacking.Count == 0, $"run tools/make-font.sh; charset.txt lacks: {new string(lacking.ToArray())}");
    }

    /// <summary>
    /// The rows show that letter case, region and encoding do not matter: a locale for Chinese
    /// picks Chinese, while any other, an empty one or none falls to English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", Language.Chinese)]
    [InlineData("zh-Hant-TW", Language.Chinese)]
    [InlineData("ZH", Language.Chinese)]
    [InlineData("en_US.UTF-8", Language.English)]
    [InlineData("de_DE.UTF-8", Language.English)]
    [InlineData("", Language.English)]
    [InlineData(null, Language.English)]
    public void The_locale_picks_the_language(string? locale, Language expected)
    {
        Assert.Equal(expected, Texts.FromLocale(locale));
    }

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. An unset variable is passed over, and so is "C",
    /// which names no language: in the last row LANG decides although LC_ALL is set.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "en_GB.UTF-8", "en_US.UTF-8", "zh_CN.UTF-8")]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", "zh_TW.UTF-8")]
    [InlineData(null, null, "zh_CN.UTF-8", "zh_CN.UTF-8")]
    [InlineData("C", null, "zh_CN.UTF-8", "zh_CN.UTF-8")]
    public void The_system_locale_is_the_first_of_the_message_variables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // An absent or null entry both come back as null, which is how an unset variable looks to
        // SystemLocale.
        Assert.Equal(expected, Texts.SystemLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_first_launch_follows_the_locale_and_saves_it_and_later_launches_keep_it()
    {
        // One store is used for all the calls, since each step depends on what the one before it
        // saved.
        var prefs = new PreferenceStore(null);
        Assert.Equal(Language.Chinese, GameSettings.ChooseLanguage(prefs, null, "zh_CN.UTF-8"));
        Assert.Equal("zh", prefs.GetString("Language"));
        // The saved choice holds even when the locale changes...
        Assert.Equal(Language.Chinese, GameSettings.ChooseLanguage(prefs, null, "en_US.UTF-8"));
        // ...and the command line wins for one run without being saved.
        Assert.Equal(Language.English, GameSettings.ChooseLanguage(prefs, Language.English, "zh_CN.UTF-8"));
        Assert.Equal("zh", prefs.GetString("Language"));
    }

    [Fact]
    public void A_label_follows_a_language_switch()
    {
        // Assigned inside the scene's builder, which runs during LoadNow, so it is still null
        // until then.
        Text? label = null;
        var world = TestBoot.World();
        world.Scenes.Register("t", s =>
        {
            var canvas = UiKit.Canvas("C");
            s.Add(canvas);
            label = UiKit.Label(canvas, "L", TextId.DailyRewardHint, 20, default, default, new(100, 20));
            // This label starts empty and takes its text from LocalText with the argument 3, which
            // proves that arguments survive the switch. It is found by its node name later because
            // no reference is kept.
            LocalText.Attach(UiKit.Label(canvas, "Day", "", 20, default, default, new(100, 20)), TextId.DailyRewardDay, 3);
        });
        world.Scenes.LoadNow("t");
        world.Step(1f / 60f);
        Assert.Equal("每天回来，领取更多金币！", label!.Value);
        Texts.Use(Language.English);
        // The labels are read after a step, which gives them the chance to take up the new
        // language.
        world.Step(1f / 60f);
        Assert.Equal("Come back every day for more gold!", label.Value);
        Assert.Equal("Day 3", world.FindObjectsOfType<Text>().Single(t => t.Node.Name == "Day").Value);
    }
}
