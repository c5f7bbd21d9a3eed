/*
 * Covers the record of played matches from the single entry up to the page that shows it. The
 * first tests drive MatchHistory directly, with a null path when it should stay in memory and with
 * a file in a temporary folder when a second instance has to read it back. The page tests put a
 * history into a test world, load the game scene, step a few frames, open the page and read its
 * cells. They reach the page through the static RecordsPage.Instance, and the shared "game"
 * collection keeps them from running beside other tests of that collection.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>The player's record: what a finished match adds, what it earns, how it is kept, and the page that shows it.</summary>
[Collection("game")]
public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets an empty folder of
    /// its own and Dispose removes it afterwards, whether the test passed or not.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sinkhole-records-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// The defaults earn little on purpose: rank 2 is no win, there are no kills, and one death
    /// rules out the feat for an untouched match. A test then sets just the values it is about.
    /// </summary>
    private static MatchEntry Battle(int rank = 2, int kills = 0, int deaths = 1, float width = 12) =>
        new() { At = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc), Type = 0, Rank = rank, Holes = 8, Points = 120, Width = width, Kills = kills, Deaths = deaths };

    /// <summary>
    /// Rank 1 of 1 hole is what a match played alone gives, and it does not count as a win: the
    /// totals for type 2 below expect 0 wins after such a match.
    /// </summary>
    private static MatchEntry Solo(float percent) =>
        new() { At = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc), Type = 2, Rank = 1, Holes = 1, Points = 900, Width = 40, Percent = percent };

    [Fact]
    public void A_match_adds_to_its_modes_totals_and_the_record_survives_a_new_start_from_its_file()
    {
        string path = Path.Combine(_dir.FullName, "history.json");
        var history = new MatchHistory(path);
        history.Add(Battle(rank: 1, kills: 2, width: 30), new Dictionary<string, int> { ["Car"] = 3, ["Tree"] = 1 });
        history.Add(Battle(rank: 4, kills: 1, width: 20), new Dictionary<string, int> { ["Car"] = 2 });
        history.Add(Solo(42.5f));

        // Nothing asks the first history to save, so Add itself must have written the file for
        // this second instance to find anything.
        var again = new MatchHistory(path);
        // Worked from the two battles: 2 matches, 1 win (the rank 1), 2 + 1 = 3 kills, the best
        // width 30 rather than the sum or the last, and no percentage. The solo match goes to type
        // 2 and leaves these values alone.
        Assert.Equal(new ModeTotals(2, 1, 3, 30, 0), again.Totals(0));
        Assert.Equal(new ModeTotals(1, 0, 0, 40, 42.5f), again.Totals(2));
        Assert.Equal(new Dictionary<string, int> { ["Car"] = 5, ["Tree"] = 1 }, again.SwallowedByKind);
        // The list runs from the newest to the oldest, so the solo match added last comes first
        // and index 1 is the battle with rank 4.
        Assert.Equal([2, 0, 0], again.Recent.Select(e => e.Type).ToArray());
        Assert.Equal(4, again.Recent[1].Rank);
        Assert.Empty(PreferenceStore.TempFilesBeside(path));
    }

    [Fact]
    public void The_record_keeps_only_the_last_matches()
    {
        var history = new MatchHistory(null);
        // Points carry the index, from 0 to RecentCount + 11, so the first entry of the list shows
        // that the oldest 12 were dropped and not the newest. The totals still count the dropped
        // matches.
        for (int i = 0; i < MatchHistory.RecentCount + 12; i++) history.Add(Battle() with { Points = i });
        Assert.Equal(MatchHistory.RecentCount, history.Recent.Count);
        Assert.Equal(MatchHistory.RecentCount + 11, history.Recent[0].Points);
        Assert.Equal(MatchHistory.RecentCount + 12, history.Totals(0).Matches);
    }

    public static TheoryData<string, int> Earning => new()
    {
        // feat, the number of matches (each as below) after which it is first earned
        { "FirstWin", 3 }, { "FirstKill", 2 }, { "FiveKills", 4 }, { "Width50", 4 }, { "Untouched", 3 },
    };

    [Theory]
    [MemberData(nameof(Earning))]
    public void A_feat_is_earned_by_the_match_that_reaches_it_and_only_once(string id, int at)
    {
        var history = new MatchHistory(null);
        // Match 3 brings the first win and the first match without a death, match 2 the first
        // kill, and match 4 the five kills and the width of 55. The widths 10, 20 and 30 already
        // add up to 60 at match 3, so earning Width50 there would mean widths were summed. Match 5
        // meets all five conditions again, to show that none is earned twice.
        MatchEntry[] matches =
        [
            Battle(rank: 3, kills: 0, deaths: 2, width: 10),
            Battle(rank: 2, kills: 1, deaths: 1, width: 20),
            Battle(rank: 1, kills: 0, deaths: 0, width: 30),
            Battle(rank: 5, kills: 5, deaths: 3, width: 55),
            Battle(rank: 1, kills: 6, deaths: 0, width: 60),
        ];
        var feat = MatchHistory.FeatById(id)!;
        for (int i = 0; i < matches.Length; i++)
        {
            var earned = history.Add(matches[i]);
            // Add returns the feats this one match brought, while Earned in the next line stays
            // true from then on. For FirstWin that is false, false, true, false, false against
            // false, false, true, true, true.
            Assert.Equal(i + 1 == at, earned.Contains(feat));
            Assert.Equal(i + 1 >= at, history.Earned(feat));
        }
        // Progress stops at the target even when the matches went beyond it: two wins were played
        // here, and the first one already completed FirstWin.
        Assert.Equal(feat.Target, history.ProgressOf(feat));
    }

    [Fact]
    public void Three_days_in_a_row_earn_the_streak_and_a_gap_starts_it_again()
    {
        var day = new DateTime(2026, 12, 1);
        // The history asks this closure for the date, so changing day moves its calendar. The
        // entries all carry the same At, which means the streak has to come from the clock and not
        // from the entries.
        var history = new MatchHistory(null, today: () => day);
        var streak = MatchHistory.FeatById("ThreeDays")!;
        history.Add(Solo(10));
        // Played on the 1st and then on the 3rd: the 2nd is missing, so the streak is 1 again and
        // not 2. The 4th makes it 2 and the 5th makes it 3, which earns the feat.
        day = day.AddDays(2); // a day missed
        history.Add(Solo(10));
        Assert.Equal(1, history.Streak);
        day = day.AddDays(1);
        Assert.DoesNotContain(streak, history.Add(Solo(10)));
        Assert.Equal(2, history.ProgressOf(streak));
        day = day.AddDays(1);
        Assert.Contains(streak, history.Add(Solo(10)));
        Assert.Equal(3, history.Streak);
    }

    [Fact]
    public void A_damaged_list_of_matches_starts_again_and_keeps_the_totals()
    {
        string path = Path.Combine(_dir.FullName, "history.json");
        // The file itself is valid JSON and the damage sits inside the text stored under Recent.
        // The count for type 0 is a separate key, so it can be read as 4 and grow to 5 with the
        // next match.
        File.WriteAllText(path, """{"Recent": "[{not json", "Matches_0": 4}""");
        var history = new MatchHistory(path);
        Assert.Empty(history.Recent);
        history.Add(Battle());
        Assert.Equal(5, history.Totals(0).Matches);
        // Reads the file once more to show that the first Add replaced the broken list with one
        // that parses.
        Assert.Single(new MatchHistory(path).Recent);
    }

    [Fact]
    public void Props_are_counted_by_what_they_are_whatever_their_colour()
    {
        // Kinds that differ in their colour ending are added up, 3 + 4 = 7 for the person and 1 +
        // 1 = 2 for the car, and the largest sum comes first. A kind that is nothing but a colour
        // word keeps its name, as there would be nothing left to show.
        var families = RecordsPage.Families(new Dictionary<string, int>
        {
            ["person_red"] = 3, ["person_blue"] = 4, ["lamp_post"] = 5, ["car_white"] = 1, ["car_pink"] = 1, ["red"] = 2,
        });
        Assert.Equal(["Person", "Lamp post", "Car", "Red"], families.Select(f => f.Key).ToArray());
        Assert.Equal([7, 5, 2, 2], families.Select(f => f.Value).ToArray());
    }

    [Fact]
    public void The_records_page_shows_the_matches_the_totals_and_the_feats_of_the_worlds_record()
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: Language.English);
        var history = new MatchHistory(null);
        history.Add(Battle(rank: 1, kills: 2, deaths: 0, width: 33.3f), new Dictionary<string, int> { ["car_red"] = 4, ["car_blue"] = 3 });
        // The history goes into the world before the scene is loaded, and the frames after that
        // let the scene come up before the page is opened.
        world.Set(history);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);

        RecordsUi.Open();
        var page = RecordsPage.Instance!;
        Assert.True(page.Node.ActiveInHierarchy);
        // Cells are indexed by row and then column, with the newest match in row 0. Column 3 shows
        // the rank out of the number of holes and column 5 the width; a row without a match holds
        // empty texts.
        Assert.Equal("1/8", page.recentCells[0][3].Value);
        Assert.Equal("33.3", page.recentCells[0][5].Value);
        Assert.Equal("", page.recentCells[1][0].Value);
        Assert.False(page.emptyNote!.Node.ActiveSelf);

        page.ShowTab(1);
        Assert.Equal("1", page.totalCells[0][0].Value);
        Assert.Equal("1", page.totalCells[1][0].Value);
        Assert.Equal("Car", page.kindNames[0].Value);
        Assert.Equal("7", page.kindCounts[0].Value);

        page.ShowTab(2);
        // The progress and name texts stand in the order of MatchHistory.Feats, so the index is
        // looked up by id and the test survives a new feat or a changed order.
        int first = MatchHistory.Feats.ToList().FindIndex(f => f.Id == "FirstWin");
        int fifty = MatchHistory.Feats.ToList().FindIndex(f => f.Id == "FiftyMatches");
        // An earned feat shows a tick in place of its numbers, while one still open shows what has
        // been reached out of its target.
        Assert.Equal("✓", page.featProgress[first].Value);
        Assert.Equal("1 / 50", page.featProgress[fifty].Value);
        Assert.Equal(Texts.Get(TextId.FeatFiftyMatches), page.featNames[fifty].Value);

        // A tap is just queued on the input; the page closes during the step that follows.
        world.Input.Tap(Key.Escape);
        world.Step(1f / 60f);
        Assert.False(page.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Language.English, "harbour", "Harbour")]
    [InlineData(Language.English, "random", "Random city")]
    [InlineData(Language.Chinese, "suburb", "郊区")]
    [InlineData(Language.Chinese, "downtown", "市中心")]
    [InlineData(Language.English, null, "—")]
    public void The_matches_tab_names_the_city_in_the_pages_language(Language language, string? place, string shown)
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: language);
        var history = new MatchHistory(null);
        // The entry stores a language-free key, and the name is looked up when the page shows it.
        // An entry with no place, the null case, shows a dash and not an empty cell.
        history.Add(Battle() with { City = 1, Place = place });
        world.Set(history);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        RecordsUi.Open();
        Assert.Equal(shown, RecordsPage.Instance!.recentCells[0][2].Value);
    }

    /// <summary>
    /// The plain prefs.json maps to history.json, and other names keep their stem and get
    /// .history.json. The special name is matched with its exact case: Prefs.JSON is treated as a
    /// name of its own. A name without an extension works the same way.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", "history.json")]
    [InlineData("two.json", "two.history.json")]
    [InlineData("Prefs.JSON", "Prefs.history.json")]
    [InlineData("profile", "profile.history.json")]
    public void Each_preference_file_has_a_record_of_its_own(string prefs, string record)
    {
        Assert.Equal(Path.Combine(_dir.FullName, record), MatchHistory.PathFor(Path.Combine(_dir.FullName, prefs)));
    }

    [Fact]
    public void A_profile_without_its_own_record_starts_from_the_shared_one_and_an_own_record_is_never_replaced()
    {
        string shared = Path.Combine(_dir.FullName, "history.json");
        var old = new MatchHistory(shared);
        old.Add(Battle(rank: 1));
        old.Add(Battle(rank: 3));

        // The profile has no record yet, so it receives a copy of the shared one with its 2
        // matches. From here on the two files go apart: the solo match goes into the copy and the
        // third battle into the shared record.
        string second = MatchHistory.PrepareFor(Path.Combine(_dir.FullName, "second.json"));
        Assert.Equal(2, new MatchHistory(second).Totals(0).Matches);
        new MatchHistory(second).Add(Solo(20));
        old.Add(Battle());

        // Later starts keep each record apart: the shared one is not copied over the profile's own again.
        Assert.Equal(second, MatchHistory.PrepareFor(Path.Combine(_dir.FullName, "second.json")));
        Assert.Equal(2, new MatchHistory(second).Totals(0).Matches);
        Assert.Equal(1, new MatchHistory(second).Totals(2).Matches);
        Assert.Equal(3, new MatchHistory(shared).Totals(0).Matches);
        // For the default preference file the record is the shared file itself, so there is
        // nothing to copy.
        Assert.Equal(shared, MatchHistory.PrepareFor(Path.Combine(_dir.FullName, "prefs.json")));
        // A folder with no record at all makes none.
        var empty = _dir.CreateSubdirectory("empty");
        Assert.False(File.Exists(MatchHistory.PrepareFor(Path.Combine(empty.FullName, "third.json"))));
    }

    [Fact]
    public void Every_kind_of_prop_of_the_shipped_cities_has_a_chinese_name()
    {
        // The value 1 is a filler, because Families needs counts while this test uses just the
        // names it makes from the kinds.
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var theme in Sinkhole.Game.City.CityThemes.Names)
            foreach (var p in Sinkhole.Game.City.CityCache.Get(Sinkhole.Game.City.CityChoice.PathOf(theme)).Props)
                kinds[p.Kind] = 1;
        // Keeps the test from passing on nothing: if no city props were loaded, the list of
        // unnamed kinds would be empty too.
        Assert.True(kinds.Count > 20);
        // Get hands an unknown name back unchanged, as the Spaceship line shows, so an equal
        // result means there is no translation. The second condition catches an entry that exists
        // but holds no Chinese characters.
        var unnamed = RecordsPage.Families(kinds).Select(f => f.Key)
            .Where(name => PropKindTexts.Get(name, Language.Chinese) == name || !Texts.HasChinese(PropKindTexts.Get(name, Language.Chinese)))
            .ToArray();
        Assert.Empty(unnamed);
        Assert.Equal("Lamp post", PropKindTexts.Get("Lamp post", Language.English));
        Assert.Equal("Spaceship", PropKindTexts.Get("Spaceship", Language.Chinese));
    }

    [Fact]
    public void The_totals_tab_names_the_props_in_chinese()
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: Language.Chinese);
        var history = new MatchHistory(null);
        // The counts 4, 2 and 1 fix the order of the rows, so the names can be compared by
        // position.
        history.Add(Battle(), new Dictionary<string, int> { ["car_red"] = 4, ["boat_teal"] = 2, ["house_peach"] = 1 });
        world.Set(history);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        RecordsUi.Open();
        var page = RecordsPage.Instance!;
        page.ShowTab(1);
        Assert.Equal(["汽车", "小船", "房子"], page.kindNames.Take(3).Select(t => t.Value).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Row_stripes_lie_behind_matches_only_and_an_empty_props_column_says_so(int matches)
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: Language.English);
        var history = new MatchHistory(null);
        for (int i = 0; i < matches; i++) history.Add(Battle(), new Dictionary<string, int> { ["bench"] = 1 });
        world.Set(history);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        RecordsUi.Open();
        var page = RecordsPage.Instance!;
        // The page has more stripes than matches, one behind each row it could show, and they are
        // found by the start of their node name. The count and the check of the first ones
        // together prove that the visible stripes lie behind the filled rows and nowhere else.
        var stripes = page.pages[0].Children.Where(c => c.Name.StartsWith(RecordsPage.StripeName, StringComparison.Ordinal)).ToArray();
        Assert.True(stripes.Length > matches);
        Assert.Equal(matches, stripes.Count(s => s.ActiveSelf));
        Assert.All(stripes.Take(matches), s => Assert.True(s.ActiveSelf));
        Assert.Equal(matches == 0, page.emptyNote!.Node.ActiveSelf);

        page.ShowTab(1);
        Assert.Equal(matches == 0 ? "None yet" : "Bench", page.kindNames[0].Value);
        Assert.Equal(matches == 0 ? "" : "2", page.kindCounts[0].Value);
    }

    [Fact]
    public void A_row_whose_recording_is_on_the_shelf_can_watch_it_and_keep_it()
    {
        var world = TestBoot.World(seed: 2, gameScenes: true, language: Language.English);
        var history = new MatchHistory(null);
        history.Add(Battle() with { Seed = 77 });
        history.Add(Battle() with { Seed = 78 }); // its recording is gone
        var shelf = new RecordingShelf(_dir.FullName);
        // The seed is what ties a row to a recording: this file carries 77, as the first entry
        // does. The content is as small as it gets, one player with one reading and one checksum.
        string path = shelf.Add(new MatchRecording(new RecordingHeader { Seed = 77, GameVersion = "1" }, [[default]], [(0, 1UL)]))!;
        world.Set(history);
        world.Set(shelf);
        world.Scenes.LoadNow(GameScenes.GameScene);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        RecordsUi.Open();
        var page = RecordsPage.Instance!;

        Assert.False(page.watchButtons[0].Node.ActiveSelf); // newest first: the match of seed 78
        Assert.True(page.watchButtons[1].Node.ActiveSelf);
        Assert.True(page.keepButtons[1].Interactable);
        page.keepButtons[1].Click();
        // Keeping a recording moves it, so the path from Add no longer exists and the new one has
        // to be looked up by seed.
        string kept = shelf.FindBySeed(77)!;
        Assert.True(shelf.IsKept(kept));
        Assert.False(File.Exists(path));
        Assert.False(page.keepButtons[1].Interactable);
        Assert.Equal(Texts.Get(TextId.ReplayKept), page.keepCaptions[1].Value);

        page.watchButtons[1].Click();
        Assert.Equal(kept, shelf.WatchAsked);
        Assert.False(page.Node.ActiveInHierarchy);
        int tab = page.Tab;
        // The test plays the host's part: it takes the request, clears it and reports the replay
        // as left. Watched then has to bring the page back on the tab it was closed on.
        shelf.WatchAsked = null; // the host opened it
        shelf.Watched();          // and the player left it: back on the page, on the same tab
        Assert.True(page.Node.ActiveInHierarchy);
        Assert.Equal(tab, page.Tab);
    }
}
