using System.Numerics;

namespace Sinkhole.Game.Tests;

/// <summary>Hole against hole with the real trigger geometry: one hole driven across another that stands still.</summary>
[Collection("game")]
public class HoleSwallowTests
{
    [Theory]
    [InlineData(3f, 1f, 0f, "driven")]    // clearly larger, right over it
    [InlineData(3f, 1f, 0.3f, "driven")]  // a little off the centre line
    [InlineData(6f, 2f, 0.6f, "driven")]
    [InlineData(3f, 1f, 2.5f, "")]        // passes beside it
    [InlineData(6f, 2f, 2.0f, "")]        // its opening passes over the other's, its kill trigger does not cover it
    [InlineData(2f, 2f, 0f, "")]          // equal holes never
    [InlineData(2f, 2f, 0.5f, "")]
    [InlineData(1.1f, 1f, 0f, "")]        // not clearly larger
    [InlineData(1f, 3f, 0f, "still")]     // the small one driving under the big one is swallowed
    public void A_hole_driven_across_another_swallows_it_only_when_clearly_larger(float driven, float still, float offset, string killer)
    {
        var a = Arena.Create(running: true);
        var stillHole = a.AddHole(Vector3.Zero, still);
        var mover = a.AddHole(new Vector3(-15, 0, offset), driven);
        var holes = new[] { stillHole, mover };
        var (victim, eater) = killer == "still" ? (mover, stillHole) : (stillHole, mover);
        a.Frames(1);
        int deathFrame = -1;
        Vector3 diedAt = default;
        for (int f = 0; f < 60 * 9; f++)
        {
            if (mover.Node.Position.X < 15) mover.Node.Position += new Vector3(10 * Arena.Frame, 0, 0);
            a.Frames(1);
            foreach (var h in holes)
                Assert.DoesNotContain(h.holeExitArray, e => e.enterPlayerNameList.Contains(h.Node.Name));
            if (victim.isDead && deathFrame < 0) { deathFrame = f; diedAt = victim.Node.Position; }
        }
        if (killer == "")
        {
            Assert.Equal((0, 0, 0, 0), (stillHole.dead, mover.kill, stillHole.kill, mover.dead));
            return;
        }
        // Swallowed once, credited to the larger one, and back 5 s later where it was.
        Assert.Equal((1, 1, 0, 0), (victim.dead, eater.kill, victim.kill, eater.dead));
        Assert.False(victim.isDead);
        Assert.Equal(MathF.PI * 0.25f * victim.Node.LocalScale.X * 0.225f, eater.score, 4);
        if (victim == stillHole) Assert.Equal(diedAt, victim.Node.Position);
        Assert.InRange(deathFrame, 0, 60 * 3);
    }

    [Fact]
    public void A_respawned_hole_is_swallowed_again_only_after_the_killer_comes_back_over_it()
    {
        var a = Arena.Create(running: true);
        var victim = a.AddHole(Vector3.Zero, 1);
        var big = a.AddHole(Vector3.Zero, 4);
        a.Frames(2);
        Assert.Equal(1, victim.dead);
        a.Run(5.2f);
        // The lists were emptied at the kill and the big hole never left: nothing registers again.
        Assert.Equal((false, 1), (victim.isDead, victim.dead));
        big.Node.Position = new Vector3(20, 0, 0);
        a.Frames(2);
        big.Node.Position = Vector3.Zero;
        a.Frames(2);
        Assert.Equal((true, 2, 2), (victim.isDead, victim.dead, big.kill));
    }
}
