/*
 * Runs PlayerAutopilot in a live arena and checks which prop it picks, what it avoids and when it
 * releases the stick. Setup wires the autopilot to the arena's joystick and to one hole at the
 * origin. The autopilot pushes the stick, and the hole moves only if it is the player's, so tests
 * read both the deflection and the hole's position.
 */
using System.Numerics;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>
/// Test classes in one collection do not run in parallel, which matters because Unit.list is static
/// and shared by every arena.
/// </summary>
[Collection("game")]
public class AutopilotTests
{
    private static (Arena a, Hole player, PlayerAutopilot pilot) Setup(float width = 1, bool isPlayer = true)
    {
        var a = Arena.Create(running: true);
        var player = a.AddHole(Vector3.Zero, width);
        player.isPlayer = isPlayer;
        player.speedSkillFactor = 1;
        var pilot = a.World.Scenes.Active.Create("Autopilot").AddComponent(new PlayerAutopilot { joystick = a.Stick, hole = player });
        return (a, player, pilot);
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored, so a prop sinking into the shaft does not
    /// change it.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(8f, 0f)]
    [InlineData(0f, -8f)]
    [InlineData(-6f, 6f)]
    public void It_drives_to_a_prop_that_fits_and_swallows_it(float x, float z)
    {
        var (a, player, pilot) = Setup();
        // Half as far away on the opposite side, so a search by distance alone would pick it; a 3
        // × 3 footprint cannot enter a hole of width 1.
        var big = a.AddUnit(new Vector3(-x / 2, 0, -z / 2), new Vector3(3, 1, 3)); // nearer, but too big
        var prop = a.AddUnit(new Vector3(x, 0, z), new Vector3(0.4f, 0.4f, 0.4f));
        a.Run(0.3f);
        Assert.Same(prop, pilot.CurrentTarget);
        Assert.True(a.Stick.Deflection > 0.9f);
        // The props start at least 8 away, so the hole must have closed more than 2 units in these
        // 18 frames.
        Assert.True(Flat(player.Node.Position, prop.Node.Position) < 8f - 2f);
        a.Run(2.5f);
        Assert.True(prop.isEat);
        Assert.Same(player, prop.eatHole);
        Assert.False(big.isEat);
    }

    [Fact]
    public void Of_a_crowd_and_a_crumb_at_the_same_distance_it_takes_the_crowd()
    {
        var (a, _, pilot) = Setup(2);
        var crumb = a.AddUnit(new Vector3(10, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // The nearest of the four is exactly as far away as the crumb, at 10, and the rest trail
        // off to 11.8, so distance cannot favour the crowd.
        var crowd = Enumerable.Range(0, 4).Select(i => a.AddUnit(new Vector3(-10 - 0.6f * i, 0, 0), new Vector3(0.5f, 0.5f, 0.5f))).ToList();
        a.Frames(2);
        Assert.Contains(pilot.CurrentTarget, crowd);
        Assert.NotSame(crumb, pilot.CurrentTarget);
    }

    [Fact]
    public void It_keeps_away_from_a_clearly_larger_hole()
    {
        var (a, player, _) = Setup();
        var big = a.AddHole(new Vector3(3, 0, 1), 3);
        a.AddUnit(new Vector3(5, 0, 1), new Vector3(0.4f, 0.4f, 0.4f)); // a prop just beyond it does not lure it in
        float before = Flat(player.Node.Position, big.Node.Position);
        a.Run(0.5f);
        // AddHole switches the larger hole's bot brain off, so it stands still and the gain from
        // about 3.16 to over 5.16 comes from the player alone.
        Assert.True(Flat(player.Node.Position, big.Node.Position) > before + 2f);
        Assert.Equal(0, player.dead);
    }

    [Fact]
    public void It_steers_only_through_the_joystick()
    {
        // Not the player's hole: nothing reads the stick, so the hole stays put however hard the autopilot pushes.
        var (a, hole, pilot) = Setup(isPlayer: false);
        a.AddUnit(new Vector3(6, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        a.Run(0.5f);
        Assert.NotNull(pilot.CurrentTarget);
        Assert.True(a.Stick.Deflection > 0.9f);
        Assert.Equal(Vector3.Zero, hole.Node.Position);
    }

    [Fact]
    public void It_lets_go_of_the_stick_while_the_match_is_not_running()
    {
        var (a, player, _) = Setup();
        a.AddUnit(new Vector3(6, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        a.Run(0.2f);
        a.Menu.isStartGame = false;
        a.Frames(1);
        Assert.Equal(0f, a.Stick.Deflection);
        // Taken after the stick is released; the exact comparison below means the hole may not
        // coast at all.
        var at = player.Node.Position;
        a.Run(0.3f);
        Assert.Equal(at, player.Node.Position);
    }
}
