using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using static Sinkhole.Desktop.Tests.PropGathering;

namespace Sinkhole.Desktop.Tests;

/// <summary>Tests that play whole matches in the shipped city: heavy, they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArenaCollection
{
    public const string Name = "arena";
}

/// <summary>
/// A whole match in the shipped city, the autopilot driving and the bots eating: the renderer that follows the world's
/// changes draws, all along and after "Play again" reloads the scene, what a fresh look at the world draws.
/// </summary>
[Collection(ArenaCollection.Name)]
public class ArenaDrawingTests
{
    private const float Frame = 1f / 60f;

    private static void SameAsFresh(SceneRenderer followed, World world, string when)
    {
        var got = followed.GatherAll(world);
        var fresh = NewRenderer().GatherAll(world, followChanges: false);
        Assert.True(fresh.Count > 1000, $"{when}: only {fresh.Count} instances in the city");
        var a = Describe(fresh);
        var b = Describe(got);
        if (a == b) return;
        var missing = a.Split('\n').Except(b.Split('\n')).Take(5);
        var extra = b.Split('\n').Except(a.Split('\n')).Take(5);
        Assert.Fail($"{when}: the followed cache differs from a fresh look ({fresh.Count} against {got.Count} instances)\n"
            + $"missing: {string.Join(" | ", missing)}\nextra: {string.Join(" | ", extra)}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_whole_match_and_its_replay_are_drawn_as_a_fresh_look_draws_them(int type)
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = 3 }, Ads = false, GameType = type, Autopilot = true,
        });
        world.Scenes.LoadNow(GameScenes.Match);
        var followed = NewRenderer();
        world.Step(Frame);
        var units = Unit.list.ToList();
        int frames = 0;
        for (; frames < 60 * 150 && GameMenu.Instance is not { isGameDone: true }; frames++)
        {
            world.Step(Frame);
            followed.Gather(world);
            if (frames % 900 == 450) SameAsFresh(followed, world, $"frame {frames}");
        }
        Assert.True(GameMenu.Instance is { isGameDone: true }, "the match did not end");
        int swallowed = units.Count(u => u.isEat);
        Assert.True(swallowed > 500, $"only {swallowed} props swallowed");
        for (int i = 0; i < 120; i++) { world.Step(Frame); followed.Gather(world); }
        SameAsFresh(followed, world, "on the results board");

        GameMenu.Instance!.OnClick(); // Play again
        for (int i = 0; i < 60; i++) { world.Step(Frame); followed.Gather(world); }
        SameAsFresh(followed, world, "after the replay's reload");
    }
}
