/*
 * Checks which floor carries a box, when an opening lets it through and how the shaft then leads
 * it. A test makes a world with physics, lays the two floors, adds boxes and steps the world, then
 * reads each box's height and its body's resting, falling and shaft state. The layer matrix
 * decides which floor a box meets, so moving a box to another layer changes what holds it. The
 * floors are laid before the boxes, since laying them resets that matrix.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>
/// The hole's floor on its own: the plain ground, one perforated surface and loose boxes in the raw physics, no holes or
/// match around them.
/// </summary>
[Collection("game")]
public class PerforatedSurfaceTests
{
    /// <summary>
    /// Layer numbers. Ground meets only Loose and Surface meets only Held, so a box is carried by
    /// exactly one of the two floors.
    /// </summary>
    private const int Ground = 8, Loose = 9, Held = 10, Surface = 12;
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The physics is attached after the scene is loaded and before anything stands in it, so
    /// floors and boxes are added to a running physics world.
    /// </summary>
    private static (World world, PhysicsWorld physics) NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        world.Scenes.Register("test", _ => { });
        world.Scenes.LoadNow("test");
        return (world, PhysicsWorld.Attach(world));
    }

    /// <summary>A plain ground holding <see cref="Loose"/>, and a surface with an opening holding <see cref="Held"/> only.</summary>
    private static PerforatedSurface Floors(World world, PhysicsWorld physics, Vector3 openingAt, float openingRadius)
    {
        // Cleared first so that the two pairs below are the only ones that collide. Boxes
        // therefore do not collide with each other, whichever layer they are on.
        physics.Layers.SetAll(false);
        physics.Layers.Set(Ground, Loose, true);
        physics.Layers.Set(Surface, Held, true);
        var ground = world.Scenes.Active.Create("ground");
        ground.Layer = Ground;
        ground.AddComponent<GroundPlane>();
        var node = new Node("opening") { Layer = Surface, LocalPosition = openingAt };
        var surface = node.AddComponent(new PerforatedSurface { Radius = openingRadius });
        world.Scenes.Active.Add(node);
        return surface;
    }

    /// <summary>
    /// The position is the middle of the box's underside: the collider is raised by half its
    /// height, so Y = 0 means standing on the floor. A box 1 high has its collider's centre at 0.5.
    /// The yaw is in degrees.
    /// </summary>
    private static Node Prop(World world, string name, Vector3 position, Vector3 size, int layer, float yaw = 0)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = position, LocalRotation = MathUtil.Yaw(yaw) };
        n.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        n.AddComponent<Body>();
        world.Scenes.Active.Add(n);
        return n;
    }

    /// <summary>
    /// Whole frames, rounded so that a float error in the division cannot drop one: 0.5 seconds are
    /// 30 frames.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) world.Step(Frame);
    }

    /// <summary>
    /// Goes by the world's own fixed time step instead of the 1/60 frame, for tests that count
    /// physics steps.
    /// </summary>
    private static void Steps(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(world.Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0.0f, 0.8f, true)]   // centre over the opening, fits
    [InlineData(0.9f, 0.8f, true)]   // centre just inside the rim
    [InlineData(1.1f, 0.8f, false)]  // centre outside the rim: rests on the surface
    [InlineData(0.0f, 2.05f, false)] // larger than the opening's diameter: rests across it
    public void Held_layer_drops_through_an_opening_only_when_centre_is_over_it_and_it_fits(float offset, float size, bool falls)
    {
        var (world, physics) = NewWorld();
        var surface = Floors(world, physics, Vector3.Zero, 1);
        // The depth is half the width. At offset 0.9 the box spans x 0.5 to 1.3, past the rim at
        // 1, and still falls because its centre is inside.
        var box = Prop(world, "box", new Vector3(offset, 0, 0), new Vector3(size, 1, size * 0.5f), Held);
        Run(world, 2);
        var body = box.GetComponent<Body>()!;
        if (falls)
        {
            Assert.True(box.Position.Y < -5, $"y = {box.Position.Y}");
            // A body that went through an opening keeps the surface it fell through as its shaft.
            Assert.Same(surface, body.Shaft);
        }
        else
        {
            Assert.Equal(0, box.Position.Y, 3);
            Assert.True(body.IsResting);
            Assert.Null(body.Shaft);
        }
    }

    [Fact]
    public void Plain_ground_holds_its_layer_over_an_opening_and_a_layer_change_drops_it()
    {
        var (world, physics) = NewWorld();
        Floors(world, physics, Vector3.Zero, 1);
        // Right over the middle of the opening, but on the layer that only the unbroken ground
        // holds.
        var box = Prop(world, "box", Vector3.Zero, new Vector3(0.5f, 1, 0.5f), Loose);
        Run(world, 1);
        Assert.Equal(0, box.Position.Y, 3);

        // The box is already at rest here, so the layer change alone must set it moving again.
        box.Layer = Held;
        Run(world, 2);
        Assert.True(box.Position.Y < -5);
    }

    [Theory]
    [InlineData(2f, false)]   // beside the gap
    [InlineData(5f, true)]    // centre over the gap: the surface holds nothing there
    [InlineData(3.9f, false)] // reaching into the gap, centre still over the surface
    public void The_surface_holds_nothing_over_its_gap(float x, bool falls)
    {
        var (world, physics) = NewWorld();
        // The opening is put 30 away so that only the gap can drop the prop.
        var surface = Floors(world, physics, new Vector3(-30, 0, 0), 1f);
        // The gap covers x 4 to 6 and z -10 to 10. The prop at 3.9 spans 3.65 to 4.15: it reaches
        // in, but its centre is still on the floor.
        surface.Gap = new FloorGap(new Vector2(4, -10), new Vector2(6, 10));
        var prop = Prop(world, "prop", new Vector3(x, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Held);
        Run(world, 0.5f);
        Assert.Equal(falls, prop.Position.Y < -0.5f);
        Assert.Equal(!falls, prop.GetComponent<Body>()!.IsResting);
        // Falling through the gap is not falling down a shaft, so this is null in all three cases.
        Assert.Null(prop.GetComponent<Body>()!.Shaft);
    }

    [Fact]
    public void A_shut_opening_holds_what_lies_over_it_and_what_is_in_the_shaft_goes_on_down()
    {
        var (world, physics) = NewWorld();
        var surface = Floors(world, physics, Vector3.Zero, 1);
        var first = Prop(world, "first", new Vector3(0.2f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Held);
        // Two steps are enough for the first box to begin its fall, which must happen before the
        // opening shuts.
        Steps(world, 2);
        Assert.True(first.GetComponent<Body>()!.IsFalling);

        surface.Open = false;
        // Well inside the rim, so it would fall at once if the opening were not shut.
        var second = Prop(world, "second", new Vector3(-0.2f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Held);
        Run(world, 1);
        Assert.True(second.GetComponent<Body>()!.IsResting);
        Assert.Equal(0, second.Position.Y, 3);
        Assert.True(first.Position.Y < -3);
        Assert.Same(surface, first.GetComponent<Body>()!.Shaft);

        surface.Open = true;
        // Nothing touches the second box: opening up again is enough to drop it from rest.
        Run(world, 1);
        Assert.True(second.Position.Y < -3);
    }

    [Fact]
    public void Shaft_carries_a_falling_body_along_with_the_moving_opening()
    {
        var (world, physics) = NewWorld();
        var surface = Floors(world, physics, Vector3.Zero, 1);
        var opening = surface.Node;
        var box = Prop(world, "box", new Vector3(0.3f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Held);
        // The box must be in the shaft before the opening sets off, or it would be left standing
        // on the surface.
        for (int i = 0; i < 3; i++) world.Step(Frame);
        Assert.Same(surface, box.GetComponent<Body>()!.Shaft);
        for (int i = 0; i < 60; i++)
        {
            // 0.1 a frame makes 6 units over the 60 frames, six times the radius, so a box that
            // was not carried along would soon fail the distance check.
            opening.LocalPosition += new Vector3(0, 0, 0.1f);
            world.Step(Frame);
            // Measured on the ground plane only; the depth of the fall does not count.
            var d = new Vector2(box.Position.X - opening.Position.X, box.Position.Z - opening.Position.Z).Length();
            Assert.True(d < 1f, $"frame {i}: {d} from the opening's centre");
        }
        Assert.True(box.Position.Y < -2);
    }

    [Fact]
    public void A_prop_in_the_shaft_turns_and_widens_with_the_surface()
    {
        var (world, physics) = NewWorld();
        var surface = Floors(world, physics, Vector3.Zero, 1);
        var box = Prop(world, "box", new Vector3(0.2f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Held);
        Steps(world, 30); // tipped in: held fixed in the shaft's frame
        var before = box.Position;
        Assert.True(box.GetComponent<Body>()!.IsFalling);

        // Turned and scaled in one go with the centre left in place. The height scale stays 1.
        surface.Node.LocalRotation = MathUtil.Yaw(90);
        surface.Node.LocalScale = new Vector3(2, 1, 2);
        Steps(world, 1);
        // A quarter turn takes (x, 0) to (0, -x); twice the scale, twice as far out.
        Assert.Equal(0, box.Position.X, 3);
        Assert.Equal(-2 * before.X, box.Position.Z, 3);
        // The two checks above work from X alone, which holds only if the box had not strayed
        // along z before the turn.
        Assert.Equal(0, before.Z, 3);
    }

    [Theory]
    [InlineData(0.4f, true)]  // the opening's path passes 0.4 from the box's centre: inside its radius 0.6
    [InlineData(0.7f, false)]
    public void Moving_opening_drops_what_its_centre_passed_between_steps(float pass, bool falls)
    {
        var (world, physics) = NewWorld();
        // From (-0.9, 0.4) the opening's centre is about 0.98 from the box, beyond its radius 0.6.
        // The far end of the move is just as distant, and halfway it is 0.4.
        var surface = Floors(world, physics, new Vector3(-0.9f, 0, pass), 0.6f);
        var box = Prop(world, "box", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), Held);
        world.Step(0.02f);
        world.Step(0.02f);
        // Shows that the starting place does not drop the box, so a later fall comes from the
        // move.
        Assert.True(box.GetComponent<Body>()!.IsResting);
        surface.Node.LocalPosition = new Vector3(0.9f, 0, pass); // both ends are out of reach; the path between is not
        world.Step(0.02f);
        // Moved on out of the way, so that the one sweep past the box decides the outcome.
        surface.Node.LocalPosition = new Vector3(5f, 0, pass);
        Run(world, 2);
        Assert.Equal(falls, box.Position.Y < -5);
    }

    [Fact]
    public void A_surface_standing_before_the_physics_joins_it()
    {
        // Built by hand because NewWorld attaches the physics at once, and here the surface has to
        // come first.
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        world.Scenes.Register("test", _ => { });
        world.Scenes.LoadNow("test");
        var node = new Node("surface") { Layer = Layers.UnitOnEnter(0) };
        var surface = node.AddComponent(new PerforatedSurface { Radius = 1 });
        world.Scenes.Active.Add(node);
        world.Step(Frame);

        // The layer matrix comes from the game's own set-up this time, in which a surface holds
        // props that share its layer.
        var physics = Layers.CreatePhysics(world);
        // The surface must be in the list exactly once: picked up, and not added twice.
        Assert.Same(surface, Assert.Single(physics.Floors));
        var box = Prop(world, "box", new Vector3(0.1f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Layers.UnitOnEnter(0));
        Run(world, 1);
        Assert.Same(surface, box.GetComponent<Body>()!.Shaft);
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        static string Once()
        {
            var (world, physics) = NewWorld();
            var surface = Floors(world, physics, Vector3.Zero, 1.2f);
            // The same seed in both runs gives the same boxes, so a difference can only come from
            // the simulation.
            var rng = new Random(7);
            var boxes = new List<Node>();
            for (int i = 0; i < 40; i++)
                boxes.Add(Prop(world, "b" + i, new Vector3(rng.NextSingle() * 10 - 5, 0, rng.NextSingle() * 10 - 5),
                    new Vector3(0.2f + rng.NextSingle(), 0.5f, 0.2f + rng.NextSingle()), Held, yaw: rng.NextSingle() * 360));
            for (int f = 0; f < 200; f++)
            {
                // The opening wanders within 4 units of the centre on both axes, through boxes
                // strewn up to 5 out, so some of them meet its path at varied angles and sizes.
                surface.Node.LocalPosition = new Vector3(MathF.Sin(f * 0.05f) * 4, 0, MathF.Cos(f * 0.03f) * 4);
                world.Step(Frame);
            }
            return string.Join(";", boxes.Select(b => b.Position.ToString()));
        }
        // Every box's position is compared as text, with no tolerance, so a small drift in one of
        // them fails the test.
        Assert.Equal(Once(), Once());
    }
}
