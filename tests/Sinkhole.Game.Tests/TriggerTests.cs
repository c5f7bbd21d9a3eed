/*
 * Covers the triggers around a hole: exits that change a unit's layer and drop its claim, the
 * opening that makes the claim, the kill trigger that writes its hole's name into another hole's
 * exits, and a layer switch for tagged colliders. Each test builds an arena, places nodes by hand,
 * runs frames so that overlaps begin or end, and reads back layers, ids or name lists.
 * ExitWithUnit prepares the overlapping pair for the exit tests.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class TriggerTests
{
    /// <summary>
    /// Puts a lone exit and a small unit on top of each other at the origin, with the arena's hole
    /// 40 away so that it plays no part. The unit holds that hole's id without having been claimed
    /// by an opening.
    /// </summary>
    private static (Arena a, HoleExit exit, Node unit) ExitWithUnit(string tag)
    {
        var a = Arena.Create();
        var hole = a.AddHole(new Vector3(40, 0, 0));
        var exitNode = new Node("exit") { Layer = Layers.HoleExit(0) };
        exitNode.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        var exit = exitNode.AddComponent(new HoleExit { LayerOnExit = Layers.UnitOnExit(0) });
        a.World.Scenes.Active.Add(exitNode);
        var unitNode = new Node("u") { Layer = Layers.UnitOnEnter(0) };
        unitNode.AddComponent(new Body { IsKinematic = true }); // moved by the test
        unitNode.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        var unit = unitNode.AddComponent<Unit>();
        a.World.Scenes.Active.Add(unitNode);
        a.Frames(1);
        // The tag and the claim are written after a frame has run, so nothing in that first frame
        // can overwrite them.
        unitNode.Tag = tag;
        unit.eatHoleUniqID = hole.uniqID;
        return (a, exit, unitNode);
    }

    [Fact]
    public void A_unit_staying_in_an_exit_is_set_to_its_layer_at_every_step()
    {
        var (a, _, unit) = ExitWithUnit("Unit");
        a.Frames(2);
        Assert.Equal(Layers.UnitOnExit(0), unit.Layer);
        // Contact began in the frames above, so the layer can only come back here if the exit acts
        // again at each step while the overlap lasts.
        for (int i = 0; i < 3; i++)
        {
            unit.Layer = Layers.UnitOnEnter(0); // as an opening would after contact began
            a.World.Step(0.02f);
            Assert.Equal(Layers.UnitOnExit(0), unit.Layer);
        }
        // Staying changes the layer but keeps the claim, here id 0; the claim goes when the unit
        // leaves.
        Assert.Equal(0, unit.GetComponent<Unit>()!.eatHoleUniqID);
    }

    [Fact]
    public void A_unit_leaving_an_exit_loses_its_hole()
    {
        var (a, _, unit) = ExitWithUnit("Unit");
        a.Frames(2);
        // Put back before the move, so the exit layer asserted below must have been written on
        // leaving and is not left over from the stay.
        unit.Layer = Layers.UnitOnEnter(0);
        unit.Position = new Vector3(10, 0, 0);
        a.Frames(2);
        Assert.Equal(Layers.UnitOnExit(0), unit.Layer);
        Assert.Equal(-1, unit.GetComponent<Unit>()!.eatHoleUniqID);
    }

    [Fact]
    public void An_untagged_collider_is_left_alone()
    {
        var (a, _, node) = ExitWithUnit("Other");
        a.Frames(2);
        node.Position = new Vector3(10, 0, 0);
        a.Frames(2);
        Assert.Equal(Layers.UnitOnEnter(0), node.Layer);
        Assert.Equal(0, node.GetComponent<Unit>()!.eatHoleUniqID);
    }

    [Fact]
    public void Opening_claims_units_only()
    {
        var a = Arena.Create();
        var hole = a.AddHole(new Vector3(20, 0, 0), 3);
        // The hole is 3 wide, so its rim is at x = 21.5. The unit spans 21.4 to 21.8 and overlaps
        // it by 0.1.
        var unit = a.AddUnit(new Vector3(21.6f, 0, 0), new Vector3(0.4f, 1, 0.4f)); // only its edge inside the rim
        // Mirrors the unit on the other side with the same overlap, but has no Unit component, so
        // it must keep its layer.
        var other = new Node("crate") { Layer = Layers.Unit, LocalPosition = new Vector3(18.4f, 0, 0) };
        other.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 1, 0.4f), Center = new Vector3(0, 0.5f, 0) });
        a.World.Scenes.Active.Add(other);
        a.Frames(3);
        Assert.Equal(Layers.UnitOnEnter(0), unit.Node.Layer);
        Assert.Equal(hole.uniqID, unit.eatHoleUniqID);
        Assert.Equal(0, unit.Node.Position.Y, 3); // its centre is not over the opening: it rests on the hole's floor
        Assert.Equal(Layers.Unit, other.Layer);
    }

    [Theory]
    [InlineData(2.0f, 0f, true)]   // twice as wide, centred
    [InlineData(1.5f, 0f, true)]
    [InlineData(1.2f, 0f, false)]  // not clearly larger
    [InlineData(1.0f, 0f, false)]  // equal holes never
    [InlineData(2.0f, 1.5f, false)] // wider, but not over the other
    public void Kill_trigger_covers_all_exits_only_of_a_clearly_smaller_hole_under_it(float ratio, float offset, bool covers)
    {
        // Not running: registration alone, without the kill that would empty the lists.
        var a = Arena.Create(running: false);
        var victim = a.AddHole(new Vector3(0, 0, 0), 4);
        // In the last row the killer is 8 wide with its centre at x = 6. It spans 2 to 10 and only
        // meets the victim's edge at 2.
        var killer = a.AddHole(new Vector3(offset * 4, 0, 0), 4 * ratio);
        a.Frames(3);
        int lists = victim.holeExitArray.Count(e => e.enterPlayerNameList.Contains(killer.Node.Name));
        // Covering means being listed on the full set of exits. A killer listed on some of them
        // counts as not covering, so the false rows still allow partial registration.
        Assert.Equal(covers, lists == victim.holeExitArray.Length);
        // Never its own exits, and the smaller one never covers the larger.
        Assert.DoesNotContain(killer.holeExitArray, e => e.enterPlayerNameList.Contains(killer.Node.Name));
        Assert.DoesNotContain(victim.holeExitArray, e => e.enterPlayerNameList.Contains(victim.Node.Name));
        Assert.False(killer.holeExitArray.All(e => e.enterPlayerNameList.Contains(victim.Node.Name)));
    }

    [Fact]
    public void Kill_trigger_takes_its_hole_name_and_unregisters_when_it_leaves()
    {
        var a = Arena.Create(running: false);
        var victim = a.AddHole(Vector3.Zero, 3);
        var killer = a.AddHole(Vector3.Zero, 8);
        a.Frames(2);
        Assert.Equal("hole-1", killer.Node.GetComponentInChildren<HolePlayerDead>()!.Node.Name);
        // Exact equality also shows that the name is entered once per exit, although two frames
        // have run.
        Assert.All(victim.holeExitArray, e => Assert.Equal(new[] { "hole-1" }, e.enterPlayerNameList));
        killer.Node.Position = new Vector3(40, 0, 0);
        a.Frames(2);
        Assert.All(victim.holeExitArray, e => Assert.Empty(e.enterPlayerNameList));
    }

    [Theory]
    [InlineData(-1.0f, 1.0f)]  // an exit the prop falls through, high in the shaft
    [InlineData(-0.5f, 3.0f)]  // one it falls out of just above the credit line
    public void A_prop_falling_down_its_own_holes_shaft_keeps_its_claim_past_an_exit(float top, float height)
    {
        var a = Arena.Create(running: false);
        var hole = a.AddHole(Vector3.Zero, 3);
        // One more exit of the hole's own, narrower than the shaft: the prop leaves its bottom on the way down.
        var extra = hole.Node.CreateChild("exit");
        extra.Layer = Layers.HoleExit(Layers.SetOf(hole.uniqID));
        // The centre is chosen so that the box's upper face lies at top: the rows span -1 to -2
        // and -0.5 to -3.5.
        extra.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.3f, height, 0.3f), Center = new Vector3(0, top - height / 2, 0) });
        extra.AddComponent(new HoleExit { LayerOnExit = Layers.UnitOnExit(Layers.SetOf(hole.uniqID)) });
        var prop = a.AddUnit(Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        var body = prop.Node.GetComponent<Body>()!;
        bool leftExtraAboveLine = false;
        // The frame limit turns a prop that is never swallowed into a failed assertion instead of
        // an endless loop.
        for (int f = 0; f < 240 && !prop.isEat; f++)
        {
            bool inside = prop.Node.Position.Y > top - height - 0.2f;
            a.Frames(1);
            // True in the frame where the prop passes 0.2 below the exit's bottom, at -2.2 or
            // -3.7, while it is still above -5. At that moment the body must still have the hole's
            // shaft and the prop its claim.
            if (inside && prop.Node.Position.Y <= top - height - 0.2f && prop.Node.Position.Y > -5)
            {
                leftExtraAboveLine = true;
                Assert.Same(hole.Node.GetComponentInChildren<PerforatedSurface>(), body.Shaft);
                Assert.Equal(hole.uniqID, prop.eatHoleUniqID);
            }
        }
        // Without this the test could pass with the checks inside the loop never reached.
        Assert.True(leftExtraAboveLine);
        Assert.True(prop.isEat);
        Assert.Same(hole, prop.eatHole);
        // The hole's whole score equals this one prop's amount, so the prop was credited exactly
        // once.
        Assert.Equal(prop.Amount, hole.score, 5);
    }

    [Fact]
    public void Layer_switch_acts_on_player_tagged_colliders()
    {
        var a = Arena.Create();
        var sw = new Node("switch");
        sw.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        sw.AddComponent(new ChangeBallLayer { LayerOnEnter = 3, LayerOnExit = 4 });
        a.World.Scenes.Active.Add(sw);
        var ball = new Node("ball") { Tag = "Player" };
        ball.AddComponent(new Body { IsKinematic = true });
        ball.AddComponent(new SphereCollider { Radius = 0.3f });
        a.World.Scenes.Active.Add(ball);
        // Sits inside the switch as the ball does, but its tag is not Player, so it must keep
        // layer 0.
        var crate = new Node("crate") { Tag = "Unit" };
        crate.AddComponent(new SphereCollider { Radius = 0.3f });
        a.World.Scenes.Active.Add(crate);
        a.Frames(2);
        Assert.Equal(3, ball.Layer);
        Assert.Equal(0, crate.Layer);
        // Moving the ball out of the box ends the overlap, which must bring the second layer, 4,
        // in place of 3.
        ball.Position = new Vector3(10, 0, 0);
        a.Frames(2);
        Assert.Equal(4, ball.Layer);
    }
}
