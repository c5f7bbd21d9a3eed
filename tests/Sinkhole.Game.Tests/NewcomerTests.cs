/*
 * Checks how PlayerNewcomer steers the player's hole through a virtual joystick. Each test places
 * a hole of width 1 among props of chosen sizes, runs the arena, and reads the stick and the
 * hole's movement.
 */
using System.Numerics;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class NewcomerTests
{
    [Fact]
    public void The_newcomer_holds_the_stick_fully_toward_the_nearest_prop_that_fits_and_looks_again_only_after_a_while()
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 1);
        hole.isPlayer = true;
        hole.speedSkillFactor = 1;
        var crumb = a.AddUnit(new Vector3(4, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        // At 2.5 units this beats the crumb at 4 on distance alone, so choosing the crumb shows
        // that size is tested too.
        a.AddUnit(new Vector3(0, 0, 2.5f), new Vector3(2, 1, 2));     // nearer, but too wide for the opening
        a.AddUnit(new Vector3(-7, 0, 0), new Vector3(0.4f, 0.4f, 0.4f)); // fits, farther
        var newcomer = a.World.Scenes.Active.Create("newcomer").AddComponent(new PlayerNewcomer { joystick = a.Stick });
        a.Frames(2);
        Assert.Same(crumb, newcomer.CurrentTarget);
        Assert.Equal(1f, a.Stick.Deflection, 3);

        // It keeps its heading between looks even after the prop is gone.
        a.Run(0.2f);
        Assert.True(hole.Node.Position.X > 1f, $"hole at {hole.Node.Position}");
        // A small Z drift rules out a pull toward the wide block, which lies along Z.
        Assert.InRange(hole.Node.Position.Z, -0.2f, 0.2f);
        a.Run(0.6f);
        // A swallowed prop may be flagged, already destroyed or still falling below the ground, so
        // any of the three counts.
        Assert.True(crumb.isEat || crumb.IsDestroyed || crumb.Node.Position.Y < 0, "the crumb went down");
    }

    [Fact]
    public void With_nothing_that_fits_the_newcomer_lets_go_of_the_stick()
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 1);
        hole.isPlayer = true;
        // The only prop is three times the hole's width, leaving no candidate.
        a.AddUnit(new Vector3(3, 0, 0), new Vector3(3, 3, 3));
        a.World.Scenes.Active.Create("newcomer").AddComponent(new PlayerNewcomer { joystick = a.Stick });
        a.Frames(3);
        Assert.Equal(0f, a.Stick.Deflection);
        Assert.Null(PlayerNewcomer.Nearest(hole));
    }
}
