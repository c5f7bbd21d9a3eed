using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Tests;

/// <summary>The next match's city built ahead on a worker: the same match as a city built at the load, and only when it fits.</summary>
[Collection("game")]
public class NextCityTests
{
    private static World Boot(bool stageNext = false, Action<PreferenceStore>? prefs = null) =>
        GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = 7, RethrowErrors = true },
            Ads = false,
            GameType = 0,
            NamePlayer = true,
            Autopilot = true,
            StageNextCity = stageNext,
            Prefs = prefs,
        });

    /// <summary>Where every prop stands and who holds what after a few seconds of a match with bots and the autopilot.</summary>
    private static List<string> Play(World world, float seconds)
    {
        world.Scenes.LoadNow(GameScenes.Match);
        for (int i = 0; i < (int)(seconds * 60); i++) world.Step(1f / 60f);
        var lines = world.FindObjectsOfType<Unit>()
            .Select(u => $"{u.Node.Name} {u.uniqID} {u.Node.Position.X:0.####} {u.Node.Position.Y:0.####} {u.Node.Position.Z:0.####}").ToList();
        lines.AddRange(world.FindObjectsOfType<Hole>().OrderBy(h => h.uniqID).Select(h => $"hole {h.uniqID} {h.score:0.####}"));
        return lines;
    }

    [Fact]
    public void A_match_in_a_city_built_ahead_plays_as_one_in_a_city_built_at_the_load()
    {
        var fresh = Play(Boot(), 6f);

        var world = Boot();
        var next = world.Get<NextCity>();
        next.Stage(world);
        Assert.True(next.Staged);
        var ahead = Play(world, 6f);

        Assert.False(next.Staged); // the load took it
        Assert.Contains(fresh, l => l.StartsWith("hole ", StringComparison.Ordinal) && !l.EndsWith(" 0", StringComparison.Ordinal));
        Assert.Equal(fresh, ahead);
    }

    [Fact]
    public void The_load_puts_the_staged_city_itself_in_the_scene()
    {
        var world = Boot();
        var next = world.Get<NextCity>();
        next.Stage(world);
        world.Scenes.LoadNow(GameScenes.Match);
        var root = world.Scenes.Active.Find("World")!;
        Assert.NotNull(root);
        // A city built at the load would have created every prop with its node; one built ahead was made on another thread
        // and only attached here: its props are active, created and in the unit list all the same.
        var units = root.GetComponentsInChildren<Unit>();
        Assert.NotEmpty(units);
        Assert.All(units, u => Assert.True(u.IsCreated && u.Node.ActiveInHierarchy));
        Assert.Single(world.Scenes.Active.Roots, r => r.Name == "World");
    }

    [Fact]
    public void A_staged_city_of_another_choice_is_dropped_and_the_chosen_one_built()
    {
        var world = Boot(prefs: p => SaveKeys.City.SetString(p, CityThemes.Downtown));
        var next = world.Get<NextCity>();
        next.Stage(world);
        var other = CityChoice.Next(CityThemes.Downtown);
        Assert.NotEqual(CityChoice.Random, other);
        SaveKeys.City.SetString(world.Prefs, other);
        world.Scenes.LoadNow(GameScenes.Match);
        Assert.False(next.Staged);
        Assert.Same(CityChoice.MapFor(other, new Random(1)), world.Find<PlayedCity>()!.Map);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_city_is_staged_when_a_match_ends_only_if_the_host_asked(bool asked)
    {
        var world = Boot(stageNext: asked);
        world.Scenes.LoadNow(GameScenes.Match);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var next = world.Get<NextCity>();
        Assert.False(next.Staged); // not while the match runs
        GameMenu.Instance!.gameDone();
        world.Step(1f / 60f);
        Assert.Equal(asked, next.Staged);
    }
}
