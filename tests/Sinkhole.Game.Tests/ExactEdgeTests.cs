using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Tests;

/// <summary>
/// Edges a player or a map maker meets exactly, written out here as plain numbers and words rather than read from the
/// game's constants, so that moving one of them shows up as a failing test.
/// </summary>
[Collection("game")]
public class ExactEdgeTests
{
    [Theory]
    [InlineData(Language.English, "Name", "Points", "Kills", "Deaths")]
    [InlineData(Language.Chinese, "名字", "得分", "吞噬", "被吞")]
    public void The_results_board_heads_its_columns_name_points_kills_deaths(Language language, string name, string points,
        string kills, string deaths)
    {
        var f = Front.Create(language: language);
        var heads = Enumerable.Range(0, 4).Select(c => f.Board.Node.FindDeep("Col" + c)!.GetComponent<Text>()!.Value);
        Assert.Equal([name, points, kills, deaths], heads);
    }

    /// <summary>A map of the given counts, every entry plain and inside the city.</summary>
    private static CityMap Map(int spawns, int props, int decals)
    {
        string kind = PropCatalog.All[0].Name;
        return new CityMap
        {
            Spawns = Enumerable.Range(0, spawns).Select(i => new SpawnPoint(i % 20, i / 20)).ToList(),
            Props = Enumerable.Range(0, props).Select(i => new PropPlacement { Kind = kind, X = i % 100, Z = i / 100 % 100 }).ToList(),
            Decals = Enumerable.Range(0, decals).Select(i => new GroundDecal { X = i % 100, Z = i / 100 % 100, Sx = 1, Sz = 1 }).ToList(),
        };
    }

    // Spawn points, props and ground decals, and the line refusing the map (null: the map is used).
    [Theory]
    [InlineData(64, 1, 1, null)]
    [InlineData(65, 1, 1, "65 spawn points, at most 64 allowed")]
    [InlineData(8, 20_000, 1, null)]
    [InlineData(8, 20_001, 1, "20001 props, at most 20000 allowed")]
    [InlineData(8, 1, 20_000, null)]
    [InlineData(8, 1, 20_001, "20001 ground decals, at most 20000 allowed")]
    [InlineData(64, 20_000, 20_000, null)]
    public void A_map_at_each_count_limit_is_used_and_one_more_is_refused(int spawns, int props, int decals, string? refusal)
    {
        var map = Map(spawns, props, decals);
        string? outcome = map.FirstOutsideLimits();
        // 20,000 props or decals cannot lie in the city's area without crowding some square of ground past its own
        // limit; at the count limit the count itself must not be what refuses the map.
        bool crowded = props > 10_000 || decals > 10_000;
        if (refusal != null) Assert.Equal(refusal, outcome);
        else if (crowded) Assert.True(outcome == null || !outcome.Contains(" allowed"), outcome);
        else
        {
            Assert.Null(outcome);
            Assert.Empty(map.Validate(8));
        }
    }

    // Seconds between the first and the second Escape on the main menu, and whether the second one quits.
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    [InlineData(3.0f, false)]
    public void A_second_escape_on_the_main_menu_quits_only_within_two_seconds(float seconds, bool quits)
    {
        var f = Front.Create();
        f.PressBack();
        Assert.True(f.F.QuitHint.ActiveSelf);
        double first = f.World.Time.RealTime;
        // The second press runs one step of its own.
        f.Frames((int)MathF.Round(seconds * 60) - 1);
        f.PressBack();
        Assert.Equal(seconds, f.World.Time.RealTime - first, 1e-4);
        Assert.Equal(quits, f.World.Platform.QuitRequested);
        // Too late, the press only asks again.
        Assert.True(f.F.QuitHint.ActiveSelf);
    }
}
