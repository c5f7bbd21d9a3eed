/*
 * Drops units past holes in small arenas and checks who is credited, how much, and when a unit
 * leaves the list and the world. Arena.Create sets up the game type, AddHole and AddUnit place the
 * pieces, and Frames or Run let time pass before the results are read. Most cases place a unit
 * below the ground with physics off, to test one height rule alone; the last one moves a real
 * opening under resting units.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class UnitTests
{
    [Fact]
    public void Units_are_numbered_in_creation_order_tagged_and_listed()
    {
        var a = Arena.Create();
        var u0 = a.AddUnit(Vector3.Zero, Vector3.One);
        var u1 = a.AddUnit(new Vector3(5, 0, 0), Vector3.One);
        a.Frames(1);
        Assert.Equal((0, 1), (u0.uniqID, u1.uniqID));
        Assert.Equal("Unit", u0.Node.Tag);
        Assert.Equal(new[] { u0, u1 }, Unit.list);
        Assert.Same(u0.Node.GetComponent<BoxCollider>(), u0.boxCollider);
        // Clears both the list and the counter, so numbering can start from 0 again.
        Unit.MainReset();
        Assert.Empty(Unit.list);
        Assert.Equal(0, Unit.counter);
    }

    [Theory]
    [InlineData(-5.0f, false)]
    [InlineData(-5.01f, true)]
    public void A_claimed_unit_is_credited_strictly_below_minus_5(float y, bool credited)
    {
        var a = Arena.Create();
        var hole = a.AddHole(new Vector3(30, 0, 0));
        // With physics off the unit stays at the height it is given; if it fell, the case at
        // exactly -5 would slip below the limit within the two frames.
        var unit = a.AddUnit(new Vector3(0, y, 0), Vector3.One, new Vector3(2, 1, 1), physics: false);
        // The claim is set by hand, with 0 as the number of the only hole. That hole stands 30
        // units away, so its opening plays no part.
        unit.eatHoleUniqID = 0;
        a.Frames(2);
        Assert.Equal(credited, unit.isEat);
        Assert.Equal(credited ? 0.45f : 0f, hole.score, 5); // 2 × 1 × 1 × 1 × 0.225
        Assert.Equal(credited, !Unit.list.Contains(unit));
        if (credited) Assert.Same(hole, unit.eatHole);
    }

    [Theory]
    [InlineData(2, true)]   // solo clear: the only hole gets it without an opening
    [InlineData(0, false)]  // battle: nothing recorded, nothing credited
    public void Unclaimed_fall_is_credited_only_in_solo_clear(int gameType, bool credited)
    {
        var a = Arena.Create(gameType: gameType);
        var hole = a.AddHole(new Vector3(30, 0, 0));
        // Already below -5 but claimed by nobody, so only the game type decides. In solo clear the
        // unit takes the hole's number 0; in battle it keeps -1, which stands for no hole.
        var unit = a.AddUnit(new Vector3(0, -6, 0), Vector3.One, physics: false);
        a.Frames(2);
        Assert.Equal(credited, unit.isEat);
        Assert.Equal(credited ? 0.225f : 0f, hole.score, 5);
        Assert.Equal(credited ? 0 : -1, unit.eatHoleUniqID);
    }

    /// <summary>
    /// The box is 3 high, so the limit is -50 - 3 = -53: at -52.9 the unit stays, at -53.1 it is
    /// destroyed and leaves the list too.
    /// </summary>
    [Theory]
    [InlineData(-52.9f, false)]
    [InlineData(-53.1f, true)]
    public void Units_are_destroyed_below_minus_50_minus_their_box_height(float y, bool destroyed)
    {
        var a = Arena.Create();
        var unit = a.AddUnit(new Vector3(0, y, 0), new Vector3(1, 3, 1), physics: false);
        a.Frames(2);
        Assert.Equal(destroyed, unit.Node.IsDestroyed);
        Assert.Equal(destroyed, !Unit.list.Contains(unit));
    }

    [Fact]
    public void Character_battle_spirals_the_unit_into_its_hole_for_two_seconds_and_two_turns()
    {
        var a = Arena.Create(gameType: 1);
        var hole = a.AddHole(new Vector3(10, 0, 10), 80); // at 80 the credit does not widen it: constant width
        var unit = a.AddUnit(new Vector3(0, -6, 0), Vector3.One, physics: false);
        unit.eatHoleUniqID = 0;
        a.Frames(1);
        Assert.True(unit.isEat);
        Assert.Equal(0.225f, hole.score, 5); // credited before the spiral starts
        a.Frames(1);
        Assert.True(unit.isSpiraling);
        // Placed 1.2 widths away, then the first turn runs at once: 96 - 0.5 × 80 / 60.
        Assert.Equal(96f - 40f / 60f, Vector3.Distance(unit.Node.Position, hole.Node.Position), 2);
        Assert.False(unit.boxCollider!.Enabled);

        float turned = 0;
        var last = unit.Node.Position - hole.Node.Position;
        int frames = 0;
        // The cap of 400 frames ends the loop if the unit is never destroyed; 400 / 60 is about
        // 6.7 seconds, which then fails the time check.
        while (!unit.Node.IsDestroyed && frames < 400)
        {
            a.Frames(1);
            frames++;
            if (unit.Node.IsDestroyed) break;
            var now = unit.Node.Position - hole.Node.Position;
            // Adds up the signed angle between one frame's direction and the next, from their
            // cross and dot products on the ground plane. Measuring from the start instead would
            // wrap at half a turn and could not show two.
            turned += MathF.Atan2(last.X * now.Z - last.Z * now.X, last.X * now.X + last.Z * now.Z) * MathUtil.Rad2Deg;
            last = now;
            Assert.InRange(unit.Node.LocalScale.X, 0.6f, 0.7f);
        }
        Assert.InRange(frames / 60f, 1.95f, 2.05f);
        // Two turns are 720 degrees, about 6 per frame over 120 frames. The turn made before the
        // loop and the frame that destroys the unit are not added, hence the lower bound of 700.
        // Either direction passes.
        Assert.InRange(MathF.Abs(turned), 700f, 725f);
    }

    [Fact]
    public void A_fitting_unit_under_the_opening_drops_in_and_credits_the_hole_once()
    {
        var a = Arena.Create();
        var hole = a.AddHole(new Vector3(0, 0, -3), 2);
        var fits = a.AddUnit(Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f));
        var big = a.AddUnit(new Vector3(0, 0, 3), new Vector3(2.2f, 0.5f, 0.5f));
        var beside = a.AddUnit(new Vector3(3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        a.Frames(3);
        // At rest, every unit sleeps through the frames; the one the opening claims wakes with its body and is credited.
        Assert.All(new[] { fits, big, beside }, u => Assert.True(u.UpdatesArePaused));
        // Moves the opening 90 x 0.1 = 9 units, from z -3 to 6, under the units at 0 and 3. The
        // third stands at x 3 with its near side at 2.75, out of reach of an opening 2 wide.
        for (int i = 0; i < 90; i++) { hole.Node.Position += new Vector3(0, 0, 0.1f); a.Frames(1); }
        a.Run(2);
        Assert.True(fits.isEat);
        Assert.Same(hole, fits.eatHole);
        Assert.False(big.isEat);
        Assert.Equal(0, big.Node.Position.Y, 3);
        Assert.Equal(0, beside.Node.Position.Y, 3);
        Assert.Equal(Layers.Unit, beside.Node.Layer);
        // One credit and no more, so neither of the other units added to it. The box of 0.8 x 0.5
        // x 0.8 still brings the full 0.225: the score does not follow the box size.
        Assert.Equal(0.225f, hole.score, 5);
    }
}
