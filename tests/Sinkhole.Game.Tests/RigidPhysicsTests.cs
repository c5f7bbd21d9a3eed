using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>The rigid physics: props tip in over the rim, wedge across an opening too small for them and are pushed by it.</summary>
[Collection("game")]
public class RigidPhysicsTests
{
    private static float Tilt(Node n) => MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitY, n.Rotation).Y, -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // Its middle just inside the rim, square or turned, long or flat: it tips over the rim and drops in.
    [InlineData(1.6f, 0f, 0.8f, 1.0f)]
    [InlineData(1.2f, 40f, 1.2f, 0.5f)]
    [InlineData(1.7f, 90f, 0.6f, 2.0f)]
    public void A_prop_that_fits_lying_across_the_rim_tips_in_and_is_credited(float offset, float yaw, float width, float height)
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var hole = a.AddHole(Vector3.Zero, 4);   // opening radius 2
        var city = a.World.Scenes.Active.Find("city") ?? a.World.Scenes.Active.Create("city");
        var node = UnitFactory.Create(city, "prop", new Vector3(offset, 0, 0), yaw, Vector3.One, new Vector3(width, height, 1.2f), 1, false, null);
        var unit = node.GetComponent<Unit>()!;
        var body = node.GetComponent<Body>()!;
        float most = 0;
        for (int i = 0; i < 240 && !unit.isEat; i++)
        {
            a.Frames(1);
            if (!node.IsDestroyed && node.Position.Y > -1) most = MathF.Max(most, Tilt(node));
        }
        Assert.True(unit.isEat, "the prop was never credited");
        Assert.Same(hole, unit.eatHole);
        Assert.True(body.IsRigid);
        // It went in turning over the rim, not straight down.
        Assert.InRange(most, 10f, 180f);
    }

    [Fact]
    public void A_prop_wider_than_the_opening_sags_across_it_but_never_drops_in()
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        // Radius 1, under one end of the bench: its middle is over the opening, its other end on the ground beyond the rim.
        a.AddHole(new Vector3(0.6f, 0, 0), 2);
        var bench = a.AddUnit(Vector3.Zero, new Vector3(3f, 0.5f, 0.8f)).Node;
        var body = bench.GetComponent<Body>()!;
        float lowest = 0;
        for (int i = 0; i < 240; i++)
        {
            a.Frames(1);
            lowest = MathF.Min(lowest, bench.Position.Y);
            Assert.Null(body.Shaft);
        }
        Assert.False(bench.GetComponent<Unit>()!.isEat);
        // Held by the rim and the ground beyond, it tips into the opening only a little.
        Assert.InRange(lowest, -0.6f, -0.001f);
        Assert.InRange(bench.Position.Y, -0.6f, 0.05f);
    }

    /// <summary>Where a prop by an opening goes, frame by frame, with or without another hole far beyond its reach.</summary>
    private static List<Vector3> PathBy(Vector3 holeAt, float holeWidth, Vector3 box, bool farHole)
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        a.AddHole(holeAt, holeWidth);
        if (farHole) a.AddHole(new Vector3(40, 0, 0), holeWidth);
        var prop = a.AddUnit(Vector3.Zero, box).Node;
        var path = new List<Vector3>();
        for (int i = 0; i < 150 && !prop.IsDestroyed; i++)
        {
            a.Frames(1);
            if (!prop.IsDestroyed) path.Add(prop.Position);
        }
        return path;
    }

    [Theory]
    // One that fits tips in over the rim; one too wide sags across the opening and rests there.
    [InlineData(1.6f, 4f, 0.8f)]
    [InlineData(0.6f, 2f, 3f)]
    public void An_opening_beyond_a_prop_s_reach_has_no_say_in_how_it_lies_at_another(float holeX, float holeWidth, float length)
    {
        var box = new Vector3(length, 0.5f, 0.8f);
        var alone = PathBy(new Vector3(holeX, 0, 0), holeWidth, box, farHole: false);
        var withFar = PathBy(new Vector3(holeX, 0, 0), holeWidth, box, farHole: true);
        // It did move: down into the opening, or sagging across it.
        Assert.True(alone.Min(p => p.Y) < -0.01f, $"the prop never went below {alone.Min(p => p.Y)}");
        Assert.Equal(alone, withFar);
    }

    private static (Vector3 Pushed, Vector3 Far, bool FarRested) PushRun()
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var hole = a.AddHole(new Vector3(-4, 0, 0), 2);  // radius 1
        // Longer than the opening is wide, lying along the hole's way.
        var crate = a.AddUnit(Vector3.Zero, new Vector3(3f, 0.5f, 0.6f)).Node;
        var far = a.AddUnit(new Vector3(0, 0, 30), new Vector3(1f, 1f, 1f)).Node;
        var farBody = far.GetComponent<Body>()!;
        bool farRested = true;
        for (int i = 0; i < 180; i++)
        {
            hole.Node.Position += new Vector3(3f * Arena.Frame, 0, 0);   // 3 units a second toward and under the crate
            a.Frames(1);
            farRested &= farBody.IsResting;
            Assert.Null(crate.GetComponent<Body>()!.Shaft);
        }
        Assert.False(crate.GetComponent<Unit>()!.isEat);
        return (crate.Position, far.Position, farRested);
    }

    [Fact]
    public void A_moving_rim_pushes_a_prop_it_cannot_swallow_and_leaves_the_others_asleep()
    {
        var (pushed, far, farRested) = PushRun();
        // The hole went from x = -4 to x = 5: the plank tipped into it and was pushed along by its rim, on the surface.
        Assert.True(pushed.X > 1f, $"the crate only got to {pushed}");
        Assert.InRange(pushed.Y, -0.6f, 0.6f);
        Assert.Equal(new Vector3(0, 0, 30), far);
        Assert.True(farRested);
    }

    [Fact]
    public void The_same_steps_give_the_same_rigid_run()
    {
        var first = PushRun();
        var second = PushRun();
        Assert.Equal(first.Pushed, second.Pushed);
    }

    [Fact]
    public void A_world_gets_the_classic_physics_unless_its_host_asks_for_the_rigid_one()
    {
        var classic = GameBoot.CreateWorld(new GameBootOptions { RegisterScenes = false });
        Assert.IsType<PhysicsWorld>(Layers.CreateChosenPhysics(classic));
        var rigid = GameBoot.CreateWorld(new GameBootOptions { RegisterScenes = false, Physics = PhysicsKind.Rigid });
        Assert.IsType<RigidPhysicsWorld>(Layers.CreateChosenPhysics(rigid));
    }

    [Fact]
    public void A_second_match_in_the_same_world_keeps_none_of_the_first_ones_bodies_and_the_world_s_end_lets_go_of_the_solver()
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = 3, RethrowErrors = true }, Ads = false, GameType = 0, Autopilot = true,
            Physics = PhysicsKind.Rigid,
        });
        int BodiesAfterAMatchStarts()
        {
            world.Scenes.LoadNow(GameScenes.Match);
            for (int i = 0; i < 120; i++) world.Step(1f / 60f);
            return Assert.IsType<RigidPhysicsWorld>(world.Physics).SolverBodies;
        }
        int first = BodiesAfterAMatchStarts();
        var physics = (RigidPhysicsWorld)world.Physics!;
        // The city's props, at the least: the count below means something.
        Assert.True(first > 1000, $"only {first} bodies");
        int second = BodiesAfterAMatchStarts();
        Assert.Same(physics, world.Physics);
        Assert.Equal(first, second);
        world.Shutdown();
        Assert.True(physics.IsDisposed);
        Assert.Equal(0, physics.SolverBodies);
    }

    [Theory]
    [InlineData("lamp_post", 0.45f, 3.4f)]
    [InlineData("small_tree", 1.6f, 2.6f)]
    public void A_lamp_post_or_a_tree_is_a_body_of_its_pieces_while_its_box_stays_whole_for_the_rules(string kind, float width, float height)
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var city = a.World.Scenes.Active.Find("city") ?? a.World.Scenes.Active.Create("city");
        var node = UnitFactory.Create(city, kind, new Vector3(10, 0, 10), 30, Vector3.One, new Vector3(width, height, width), 1, false, null);
        a.Frames(3);
        var body = node.GetComponent<Body>()!;
        var boxes = ((RigidPhysicsWorld)a.World.Physics!).BoxesOf(body);
        Assert.Equal(2, boxes.Count);
        var (low, high) = boxes[0].Centre.Y < boxes[1].Centre.Y ? (boxes[0], boxes[1]) : (boxes[1], boxes[0]);
        // A thin pole or trunk under a head or crown as wide as the box, together as tall as the box.
        Assert.True(low.Half.X < 0.2f * width, $"the pole is {2 * low.Half.X} wide");
        Assert.Equal(width / 2, high.Half.X, 3);
        Assert.Equal(height, 2 * low.Half.Y + 2 * high.Half.Y, 2);
        Assert.Equal(high.Centre.Y - high.Half.Y, low.Centre.Y + low.Half.Y, 2);
        // It stands where it was set down; what fits an opening is still the whole box's footprint.
        Assert.Equal(new Vector3(10, 0, 10), node.Position);
        Assert.Equal(new Vector2(width, width), body.Shape!.FootprintExtents);
    }

    [Fact]
    public void A_lamp_post_whose_pole_stands_inside_the_rim_goes_in_by_its_pole()
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var hole = a.AddHole(Vector3.Zero, 2);   // opening radius 1
        var city = a.World.Scenes.Active.Find("city") ?? a.World.Scenes.Active.Create("city");
        // Its pole (0.15 wide) wholly inside the rim, the lamp's head (0.45 wide) reaching over the ground beyond.
        var node = UnitFactory.Create(city, "lamp_post", new Vector3(0.8f, 0, 0), 0, Vector3.One, new Vector3(0.45f, 3.4f, 0.45f), 1, false, null);
        var unit = node.GetComponent<Unit>()!;
        float lowestFoot = 0;
        for (int i = 0; i < 240 && !unit.isEat; i++)
        {
            a.Frames(1);
            if (!node.IsDestroyed) lowestFoot = MathF.Min(lowestFoot, node.Position.Y);
        }
        Assert.True(unit.isEat, "the lamp post was never credited");
        Assert.Same(hole, unit.eatHole);
        Assert.True(lowestFoot < -1f);
    }
    [Theory]
    // A crowd the shaft tumbles whole, and one it must thin out: either way every prop is credited to the hole.
    [InlineData(40, false)]
    [InlineData(200, true)]
    public void A_crowded_shaft_lets_its_deepest_props_fall_on_by_themselves_and_credits_them_all(int props, bool thinned)
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var hole = a.AddHole(Vector3.Zero, 16);   // opening radius 8
        var units = new List<Unit>();
        // Small crates in rows over the opening, a little apart: they all drop in at once.
        for (int i = 0; units.Count < props; i++)
        {
            var at = new Vector3(-6.3f + 0.7f * (i % 19), 0, -6.3f + 0.7f * (i / 19));
            if (at.Length() > 6.5f) continue;
            units.Add(a.AddUnit(at, new Vector3(0.4f, 0.4f, 0.4f)));
        }
        var physics = (RigidPhysicsWorld)a.World.Physics!;
        for (int i = 0; i < 600 && units.Any(u => !u.isEat); i++) a.Frames(1);
        Assert.All(units, u => Assert.Same(hole, u.eatHole));
        Assert.Equal(thinned, physics.ThinnedProps > 0);
        if (thinned) Assert.InRange(physics.ThinnedProps, 1, props - RigidPhysicsWorld.ShaftCrowd);
    }

    [Fact]
    public void A_prop_wedged_across_a_small_opening_rocks_as_the_hole_shifts_under_it_and_drops_in_once_the_hole_has_grown()
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        // A bench longer than the opening is wide (radius 0.8), its middle just over the rim.
        var hole = a.AddHole(new Vector3(-0.5f, 0, 0), 1.6f);
        var bench = a.AddUnit(Vector3.Zero, new Vector3(2.1f, 1.12f, 0.84f)).Node;
        var unit = bench.GetComponent<Unit>()!;
        var body = bench.GetComponent<Body>()!;
        float most = 0, least = 90;
        int swings = 0;
        bool tipped = false;
        // Twelve seconds of nosing about: a swing may take a few seconds to build.
        for (int i = 0; i < 720; i++)
        {
            float t = i / 60f;
            // Slid under it, then steered to and fro beneath it, as a player nosing about would.
            if (t < 2.5f) hole.Node.Position += new Vector3(0.25f / 60, 0, 0);
            else hole.Node.Position = new Vector3(0.125f + 0.35f * MathF.Sin(4.8f * (t - 2.5f)), 0, 0.2f * MathF.Sin(3.1f * (t - 2.5f)));
            a.Frames(1);
            Assert.Null(body.Shaft);
            if (t < 2.5f) continue;
            float tilt = Tilt(bench);
            most = MathF.Max(most, tilt);
            least = MathF.Min(least, tilt);
            // A swing: tipped well into the opening's mouth, then back level.
            if (tilt > 8f) tipped = true;
            else if (tipped && tilt < 3f) { swings++; tipped = false; }
        }
        Assert.False(unit.isEat);
        Assert.True(swings >= 2, $"it rocked {swings} times (tilt {least:0.0} to {most:0.0} degrees)");
        // Rocking in the mouth, never stood on end.
        Assert.InRange(most, 10f, 40f);
        // Grown past the bench's length, the hole takes it.
        for (int i = 0; i < 240 && !unit.isEat; i++)
        {
            if (hole.Node.LocalScale.X < 2.6f) hole.Node.LocalScale += new Vector3(1f / 60, 0, 1f / 60);
            a.Frames(1);
        }
        Assert.True(unit.isEat, "the grown hole never took the bench");
        Assert.Same(hole, unit.eatHole);
    }

    [Fact]
    public void A_prop_down_a_shaft_the_hole_drags_sideways_is_knocked_tumbling_by_its_wall_and_stays_inside_until_credited()
    {
        var a = Arena.Create(running: true, physics: PhysicsKind.Rigid);
        var hole = a.AddHole(Vector3.Zero, 2);   // opening radius 1
        var city = a.World.Scenes.Active.Find("city") ?? a.World.Scenes.Active.Create("city");
        // Over the middle: it drops straight in without turning.
        var node = UnitFactory.Create(city, "prop", Vector3.Zero, 30, Vector3.One, new Vector3(0.8f, 0.4f, 0.5f), 1, false, null);
        var unit = node.GetComponent<Unit>()!;
        var body = node.GetComponent<Body>()!;
        a.Frames(24);
        Assert.NotNull(body.Shaft);
        Assert.True(node.Position.Y < -1f, $"it is only at {node.Position.Y} down the shaft");
        var before = node.Rotation;
        float turned = 0;
        for (int i = 0; i < 120 && !unit.isEat; i++)
        {
            // Half a second at 4 a second, then still.
            if (i < 30) hole.Node.Position += new Vector3(4f / 60, 0, 0);
            a.Frames(1);
            if (node.IsDestroyed) break;
            turned = MathF.Max(turned, 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(before, node.Rotation)))) * 180 / MathF.PI);
            // The middle of its box, half its height above its foot.
            var middle = node.Position + Vector3.Transform(new Vector3(0, 0.2f, 0), node.Rotation);
            var off = new Vector2(middle.X - hole.Node.Position.X, middle.Z - hole.Node.Position.Z);
            Assert.True(off.Length() < 1f, $"it left the opening: {off.Length()} from its middle");
        }
        // Dragged along by the wall it was knocked over, not slid along upright.
        Assert.True(turned > 20f, $"it turned only {turned} degrees");
        Assert.True(unit.isEat, "the prop was never credited");
        Assert.Same(hole, unit.eatHole);
    }
}
