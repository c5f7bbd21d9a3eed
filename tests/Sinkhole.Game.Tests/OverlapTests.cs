using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>Holes over holes: a prop that drops into one is credited to it; a dead hole takes nothing.</summary>
[Collection("game")]
public class OverlapTests
{
    [Theory]
    // second hole: width, where it comes in (x off the first's centre), its speed along x; speed of the first along z
    [InlineData(3f, 1.5f, 0f, 8f)]    // as wide, sits across the shaft; the first drives off with its prop
    [InlineData(6f, -9f, 15f, 0f)]    // twice as wide, drives right over the first
    [InlineData(2f, 1f, -10f, 0f)]    // smaller, its exits across the shaft, then drives off
    [InlineData(2f, 1f, 0f, -12f)]    // the same, the first drives off
    public void A_prop_falling_down_a_shaft_is_credited_to_that_hole_while_another_hole_crosses_it(float width, float at,
        float speed, float firstSpeed)
    {
        var a = Arena.Create(running: false); // no kills: this is about props
        var first = a.AddHole(Vector3.Zero, 3);
        var prop = a.AddUnit(new Vector3(0.2f, 0, -0.3f), new Vector3(0.4f, 0.8f, 0.4f));
        var body = prop.Node.GetComponent<Body>()!;
        for (int f = 0; f < 30 && !body.IsFalling; f++) a.Frames(1);
        Assert.True(body.IsFalling);
        Assert.Same(first.Node.GetComponentInChildren<PerforatedSurface>(), body.Shaft);

        var second = a.AddHole(new Vector3(at, 0, 0), width);
        for (int f = 0; f < 150; f++)
        {
            second.Node.Position += new Vector3(speed * Arena.Frame, 0, 0);
            first.Node.Position += new Vector3(0, 0, firstSpeed * Arena.Frame);
            a.Frames(1);
        }
        Assert.True(prop.isEat);
        Assert.Same(first, prop.eatHole);
        Assert.Equal(prop.Amount, first.score, 5);
        Assert.Equal(0f, second.score);
    }

    [Fact]
    public void A_dead_hole_takes_no_props_until_it_lives_again()
    {
        var a = Arena.Create(running: true);
        var dead = a.AddHole(new Vector3(-20, 0, 0), 3);
        var killer = a.AddHole(new Vector3(60, 0, 0), 2);
        var fresh = a.AddUnit(new Vector3(-10, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // A prop another hole claimed that still lies on the ground, like one a hole passed over without fitting.
        var claimed = a.AddUnit(new Vector3(-5, 0, 0.4f), new Vector3(0.5f, 0.5f, 0.5f));
        a.Frames(2);
        claimed.Node.Layer = killer.LayerOnEnter;
        claimed.eatHoleUniqID = killer.uniqID;
        foreach (var e in dead.holeExitArray) e.enterPlayerNameList.Add(killer.Node.Name);
        a.Frames(1);
        Assert.True(dead.isDead);
        float rewarded = killer.score;

        // Dead, it drives right over both props and back.
        Sweep(a, dead, -20, 0, 1.5f);
        Sweep(a, dead, 0, -20, 1.5f);
        Assert.True(dead.isDead);
        foreach (var u in new[] { fresh, claimed })
        {
            Assert.False(u.isEat);
            Assert.True(u.Node.GetComponent<Body>()!.IsResting);
            Assert.Equal(0f, u.Node.Position.Y);
        }
        Assert.Equal((-1, killer.uniqID), (fresh.eatHoleUniqID, claimed.eatHoleUniqID));
        Assert.Equal((0f, rewarded), (dead.score, killer.score));

        // Back to life, the same drive swallows both.
        a.Run(4f);
        Assert.False(dead.isDead);
        Sweep(a, dead, -20, 0, 1.5f);
        a.Run(1.5f);
        Assert.True(fresh.isEat && claimed.isEat);
        Assert.Same(dead, fresh.eatHole);
        Assert.Same(dead, claimed.eatHole);
    }

    private static void Sweep(Arena a, Hole hole, float fromX, float toX, float seconds)
    {
        int frames = (int)(seconds / Arena.Frame);
        for (int f = 1; f <= frames; f++)
        {
            hole.Node.Position = new Vector3(fromX + (toX - fromX) * f / frames, 0, 0);
            a.Frames(1);
        }
    }

    [Fact]
    public void Eight_holes_get_layers_of_their_own_and_a_ninth_shares_the_first_ones()
    {
        var a = Arena.Create();
        var holes = Enumerable.Range(0, 9).Select(i => a.AddHole(new Vector3(30 * i, 0, 0))).ToArray();
        a.Frames(1);
        int[] Own(Hole h) => new[] { h.LayerOnEnter, h.holeExitArray[0].LayerOnExit, h.holeExitArray[0].Node.Layer }
            .Concat(h.holeExitArray.Select(e => e.Node.Layer)).Concat(h.holeExitArray.Select(e => e.LayerOnExit))
            .Append(h.Node.GetComponentInChildren<PerforatedSurface>()!.Node.Layer).Distinct().Order().ToArray();
        var sets = holes.Take(8).Select(Own).ToArray();
        Assert.All(sets, s => Assert.Equal(3, s.Length));
        Assert.Equal(24, sets.SelectMany(s => s).Distinct().Count(l => l is >= 0 and < LayerMatrix.LayerCount));
        Assert.Equal(sets[0], Own(holes[8]));
        var m = a.Physics.Layers;
        // Each hole's exits see what it claimed and what they hold, and nothing another hole claimed or holds.
        Assert.True(m.Collides(holes[1].holeExitArray[0].Node.Layer, holes[1].LayerOnEnter));
        Assert.True(m.Collides(holes[1].holeExitArray[0].Node.Layer, holes[1].holeExitArray[0].LayerOnExit));
        Assert.False(m.Collides(holes[1].holeExitArray[0].Node.Layer, holes[2].LayerOnEnter));
        Assert.False(m.Collides(holes[1].holeExitArray[0].Node.Layer, holes[2].holeExitArray[0].LayerOnExit));
        Assert.False(m.Collides(holes[1].sphereCollider!.Node.Layer, holes[1].holeExitArray[0].LayerOnExit));
    }
}
