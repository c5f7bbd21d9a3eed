/*
 * Runs small physics worlds step by step and checks trigger contacts, the layer matrix, falling
 * and resting bodies, and floors that let bodies through. Tests build nodes with Prop,
 * SphereTrigger and Floors, advance the world, then read ContactLog events, Body state or
 * physics.Stats. Trapdoor and Chute are the test's own floor and carrier: physics asks Support
 * about a body, calls Drop when the answer is Drops, runs Tip once a step until it returns true,
 * and from then on lets Carry place the body while it falls. Layer pairs are set before the steps
 * that depend on them.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

/// <summary>Writes every trigger contact its node receives.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Entries are in callback order and carry only the other node's name, so nodes in one test
    /// need distinct names for their events to be told apart.
    /// </summary>
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Node.Name);
    public override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Node.Name);
    public override void OnTriggerLeave(Collider other) => Events.Add("leave:" + other.Node.Name);
    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>Handles contacts only through what it inherits.</summary>
internal class InheritedContactLog : ContactLogBase { }

/// <summary>
/// Has no stay handler, so a list holds only enters and leaves and a test can compare it whole,
/// however many steps the contact lasted.
/// </summary>
internal class ContactLogBase : Component
{
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Node.Name);
    public override void OnTriggerLeave(Collider other) => Events.Add("leave:" + other.Node.Name);
}

public class PhysicsTests
{
    /// <summary>
    /// Indexes into the layer matrix. Floors pairs Ground with Loose and Surface with Held, so a
    /// prop's layer decides which of the two floors can hold it.
    /// </summary>
    private const int Ground = 8, Loose = 9, Held = 10, Surface = 12;

    /// <summary>
    /// Physics is attached before any node is added, because Trapdoor reads World.Physics once,
    /// when it is enabled, and would not register if it were still null.
    /// </summary>
    private static (World world, PhysicsWorld physics) NewWorld()
    {
        var world = TestWorld.Create();
        var physics = PhysicsWorld.Attach(world);
        return (world, physics);
    }

    private static Node Prop(World world, string name, Vector3 position, Vector3 size, int layer, bool body = true, float yaw = 0)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = position, LocalRotation = MathUtil.Yaw(yaw) };
        // The centre is raised by half the height, so the node's position is the middle of the
        // box's underside and a prop standing on a floor at 0 has y = 0.
        n.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        if (body) n.AddComponent<Body>();
        n.AddComponent<ContactLog>();
        // The node joins the scene last, with its collider, body and log already in place.
        world.Scenes.Active.Add(n);
        return n;
    }

    /// <summary>
    /// The sphere is centred on the node, unlike a prop's box, which is why tests put it at y = 0.5
    /// to be level with the middle of a unit box.
    /// </summary>
    private static Node SphereTrigger(World world, string name, Vector3 position, float radius, int layer = 0)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = position };
        n.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
        n.AddComponent<ContactLog>();
        world.Scenes.Active.Add(n);
        return n;
    }

    /// <summary>A plain floor holding <see cref="Loose"/>, and a floor with a trapdoor holding <see cref="Held"/> only.</summary>
    private static Trapdoor Floors(World world, PhysicsWorld physics, Vector3 trapAt, float half)
    {
        // Starts from an empty matrix, which also wipes pairs set earlier. A test that needs a
        // further pair must set it after calling Floors.
        physics.Layers.SetAll(false);
        physics.Layers.Set(Ground, Loose, true);
        physics.Layers.Set(Surface, Held, true);
        var ground = world.Scenes.Active.Create("ground");
        ground.Layer = Ground;
        ground.AddComponent<GroundPlane>();
        return AddTrapdoor(world, trapAt, half);
    }

    private static Trapdoor AddTrapdoor(World world, Vector3 at, float half)
    {
        // The position is set before the node joins the scene, since OnEnabled copies it into At.
        var node = new Node("trapdoor") { Layer = Surface, LocalPosition = at };
        var floor = node.AddComponent(new Trapdoor { Half = half });
        world.Scenes.Active.Add(node);
        return floor;
    }

    private static void Steps(World world, int n)
    {
        // Passing exactly the fixed step length makes one call one physics step, which the tests
        // that check state step by step rely on.
        for (int i = 0; i < n; i++) world.Step(world.Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(1e6f)]
    [InlineData(3e38f)]
    public void A_box_far_larger_than_the_city_costs_one_grid_entry_and_still_meets_triggers(float size)
    {
        var (world, physics) = NewWorld();
        // The largest size, 3e38, is close to the float limit of about 3.4e38, so merely doubling
        // it would overflow to infinity.
        var huge = Prop(world, "huge", Vector3.Zero, new Vector3(size, 1, size), 0, body: false);
        var probe = SphereTrigger(world, "probe", new Vector3(40, 0.5f, -70), 0.5f);
        Prop(world, "box", new Vector3(200, 0, 0), Vector3.One, 0, body: false);
        world.Frames(3);

        // The count is compared with its own later value, so the test need not know how many
        // entries the other colliders take.
        int withHuge = physics.Stats.IndexedColliders;
        Assert.Equal(1, probe.GetComponent<ContactLog>()!.Count("enter:huge"));
        Assert.Equal(0, probe.GetComponent<ContactLog>()!.Count("enter:box"));

        huge.Destroy();
        world.Frames(3);
        Assert.Equal(withHuge - 1, physics.Stats.IndexedColliders);
        Assert.Equal(1, probe.GetComponent<ContactLog>()!.Count("leave:huge"));
    }

    [Theory]
    [InlineData(2f, false, false)]   // beside the gap
    [InlineData(5f, false, true)]    // centre over the gap: nothing holds it
    [InlineData(3.9f, false, false)] // reaching into the gap, centre still over the ground
    [InlineData(5f, true, false)]    // over the ground's gap, a game floor that is there holds it
    public void The_ground_holds_nothing_over_its_gap_and_a_game_floor_can_fill_it(float x, bool floorThere, bool falls)
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, new Vector3(-30, 0, 0), 1f);
        physics.Layers.Set(Surface, Loose, true); // the game floor holds loose props too, like the plain one
        var gap = new FloorGap(new Vector2(4, -10), new Vector2(6, 10));
        world.Scenes.Active.Find("ground")!.GetComponent<GroundPlane>()!.Gap = gap;
        // Giving the game floor the same gap makes Support answer None there, so at x = 5 neither
        // floor holds the prop. Without it the trapdoor, far away at x = -30, answers Holds.
        if (!floorThere) floor.Gap = gap;
        var prop = Prop(world, "prop", new Vector3(x, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Loose);
        world.Frames(30);
        Assert.Equal(falls, prop.Position.Y < -0.5f);
        Assert.Equal(!falls, prop.GetComponent<Body>()!.IsResting);
    }

    [Fact]
    public void Trigger_reports_enter_once_stay_every_step_and_leave_to_both_nodes()
    {
        var (world, physics) = NewWorld();
        var box = Prop(world, "box", Vector3.Zero, Vector3.One, 0, body: false);
        var probe = SphereTrigger(world, "probe", new Vector3(5, 0.5f, 0), 0.5f);
        world.Frames(6);
        Assert.Empty(probe.GetComponent<ContactLog>()!.Events);

        probe.LocalPosition = new Vector3(0.8f, 0.5f, 0);
        // Steps are counted by physics rather than taken as equal to frames. The stay count must
        // match them exactly, so the step that reports enter also reports stay.
        long before = physics.Stats.StepCount;
        world.Frames(12);
        long steps = physics.Stats.StepCount - before;
        var log = probe.GetComponent<ContactLog>()!;
        Assert.Equal(1, log.Count("enter:box"));
        Assert.Equal(steps, log.Count("stay:box"));
        Assert.Equal(1, box.GetComponent<ContactLog>()!.Count("enter:probe"));
        Assert.Equal(steps, box.GetComponent<ContactLog>()!.Count("stay:probe"));

        probe.LocalPosition = new Vector3(0, 0.5f, 20);
        world.Frames(6);
        Assert.Equal(1, log.Count("leave:box"));
        Assert.Equal(1, box.GetComponent<ContactLog>()!.Count("leave:probe"));
        // The contact must also be gone from the physics world's own record, not just reported as
        // ended.
        Assert.Empty(physics.ContactsOf(probe.GetComponent<SphereCollider>()!));
    }

    [Theory]
    [InlineData(1.01f, false)] // 0.5 box half + 0.5 radius: just apart
    [InlineData(0.99f, true)]
    public void Sphere_touches_box_by_clamping_its_centre_into_the_box(float distance, bool touches)
    {
        var (world, _) = NewWorld();
        // A box turned 45 degrees: its corner points along x; the sphere sits beside a face along the diagonal.
        Prop(world, "box", Vector3.Zero, Vector3.One, 0, body: false, yaw: 45);
        // This diagonal is square to a face of the turned box, so contact begins at 0.5 + 0.5 = 1.
        // If the turn were ignored, the corner at 0.707 would give contact up to 1.207 and the
        // 1.01 case would touch.
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var probe = SphereTrigger(world, "probe", dir * distance + new Vector3(0, 0.5f, 0), 0.5f);
        world.Frames(3);
        Assert.Equal(touches, probe.GetComponent<ContactLog>()!.Count("enter:box") == 1);
    }

    [Theory]
    [InlineData(0f, 1.05f, false)]   // side by side, 0.05 apart
    [InlineData(0f, 0.95f, true)]
    [InlineData(45f, 1.05f, true)]   // the turned box's corner reaches into the other
    [InlineData(45f, 1.25f, false)]  // corner at 0.707 + 0.5 = 1.207
    [InlineData(0f, -1f, false)]     // same footprint, but stacked above: heights do not meet
    public void Boxes_touch_by_footprint_and_height(float yaw, float dx, bool touches)
    {
        var (world, _) = NewWorld();
        Prop(world, "box", Vector3.Zero, Vector3.One, 0, body: false);
        // A negative dx selects the stacked case: the probe then starts at y = 1.2, above the
        // other box's top at 1. For yaw 45 and dx 1.05 the corner reaches 1.05 - 0.707 = 0.343,
        // inside the other's edge at 0.5.
        var t = new Node("probe") { LocalPosition = dx >= 0 ? new Vector3(dx, 0, 0) : new Vector3(0, 1.2f, 0), LocalRotation = MathUtil.Yaw(yaw) };
        t.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0, 0.5f, 0), IsTrigger = true });
        var log = t.AddComponent<ContactLog>();
        world.Scenes.Active.Add(t);
        world.Frames(3);
        Assert.Equal(touches, log.Count("enter:box") == 1);
    }

    [Fact]
    public void Disabled_trigger_reports_nothing_and_on_enable_reports_enter_for_what_it_overlaps()
    {
        var (world, _) = NewWorld();
        Prop(world, "box", Vector3.Zero, Vector3.One, 0, body: false);
        var probe = SphereTrigger(world, "probe", new Vector3(0, 0.5f, 0), 0.5f);
        var sphere = probe.GetComponent<SphereCollider>()!;
        var log = probe.GetComponent<ContactLog>()!;
        world.Frames(3);
        Assert.Equal(1, log.Count("enter:box"));

        sphere.Enabled = false;
        world.Frames(3);
        Assert.Equal(1, log.Count("leave:box")); // taking it away ends the contact
        // Clearing the list lets the later count of one enter refer to the second enabling alone.
        log.Events.Clear();
        world.Frames(10);
        Assert.Empty(log.Events);

        // Nothing has moved, so the new enter comes purely from the overlap that already exists.
        sphere.Enabled = true;
        world.Frames(3);
        Assert.Equal(1, log.Count("enter:box"));
    }

    [Fact]
    public void Contacts_reach_inherited_handlers_and_a_handler_added_or_removed_later()
    {
        var (world, _) = NewWorld();
        var box = Prop(world, "box", Vector3.Zero, Vector3.One, 0, body: false);
        var probe = new Node("probe") { LocalPosition = new Vector3(5, 0.5f, 0) };
        probe.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var inherited = probe.AddComponent<InheritedContactLog>();
        world.Scenes.Active.Add(probe);
        world.Frames(3);

        // Added after the box has been through some frames, so handlers must not be looked up only
        // once when a node first enters the world.
        var late = box.AddComponent<InheritedContactLog>();
        probe.LocalPosition = new Vector3(0.8f, 0.5f, 0);
        world.Frames(3);
        Assert.Equal(new[] { "enter:box" }, inherited.Events);
        Assert.Equal(new[] { "enter:probe" }, late.Events);

        // The box's own log goes: the box still hears through the one added later, and leaves reach both nodes.
        box.GetComponent<ContactLog>()!.DestroyComponent();
        late.DestroyComponent();
        // This handler arrives in the middle of a contact whose enter has already been sent, so it
        // hears only the leave.
        var later = box.AddComponent<InheritedContactLog>();
        world.Frames(2);
        probe.LocalPosition = new Vector3(0, 0.5f, 20);
        world.Frames(3);
        Assert.Equal(new[] { "enter:box", "leave:box" }, inherited.Events);
        Assert.Equal(new[] { "enter:probe" }, late.Events);
        Assert.Equal(new[] { "leave:probe" }, later.Events);
    }

    /// <summary>
    /// Resting colliders are kept by layer: one whose layer changes is met by the triggers of its new layer and no longer by
    /// those of the old one, with and without a body.
    /// </summary>
    /// <summary>A falling body lands on the top of a box without a body on a layer it meets; other bodies are no floor.</summary>
    [Theory]
    [InlineData(false, true, 1f)]   // a fixed box of a colliding layer holds it on its top
    [InlineData(false, false, 0f)]  // one of a layer it does not meet: down to the floor
    [InlineData(true, true, 0f)]    // a prop with a body is never something to stand on
    public void Falling_body_lands_on_a_fixed_box_top_of_a_layer_it_meets(bool boxHasBody, bool meets, float restY)
    {
        var (world, physics) = NewWorld();
        Floors(world, physics, new Vector3(50, 0, 50), 1);
        // Set after Floors, which clears the matrix. The pair matters only when the stand is on
        // Loose; otherwise it is on Held, which Loose does not meet, and the box falls past its
        // top at 1 to the ground at 0.
        physics.Layers.Set(Loose, Loose, meets);
        Prop(world, "stand", Vector3.Zero, new Vector3(2, 1, 2), meets ? Loose : Held, body: boxHasBody);
        var box = Prop(world, "box", new Vector3(0.3f, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), Loose);
        world.Run(2);
        Assert.Equal(restY, box.Position.Y, 3);
        Assert.True(box.GetComponent<Body>()!.IsResting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_collider_that_changes_layer_meets_the_triggers_of_its_new_layer(bool body)
    {
        const int Seen = 20, Unseen = 21, Probe = 22;
        var (world, physics) = NewWorld();
        physics.Layers.SetAll(false);
        physics.Layers.Set(Probe, Seen, true);
        var box = Prop(world, "box", Vector3.Zero, Vector3.One, Unseen, body);
        // This world has no floor, so a body under gravity would fall out of the probe's reach.
        if (body) box.GetComponent<Body>()!.UseGravity = false;
        var near = Prop(world, "near", new Vector3(0.2f, 0, 0.2f), Vector3.One, Seen, body: false);
        var probe = SphereTrigger(world, "probe", new Vector3(0, 0.5f, 0), 0.8f, Probe);
        var log = probe.GetComponent<ContactLog>()!;
        world.Frames(3);
        Assert.Equal(0, log.Count("enter:box"));
        Assert.Equal(1, log.Count("enter:near"));

        // Only the layers change, not the positions, so the new enter and leave can come from
        // nothing but the layer change.
        box.Layer = Seen;
        near.Layer = Unseen;
        world.Frames(3);
        Assert.Equal(1, log.Count("enter:box"));
        Assert.Equal(1, log.Count("leave:near"));

        box.Layer = Unseen;
        world.Frames(3);
        Assert.Equal(1, log.Count("leave:box"));
        // Three colliders exist and the index still holds two after the changes, so moving one
        // between layers must leave no stale entry behind.
        Assert.Equal(2, physics.Stats.IndexedColliders);
    }

    [Fact]
    public void Destroying_a_touched_body_gives_the_trigger_a_leave()
    {
        var (world, _) = NewWorld();
        var box = Prop(world, "box", Vector3.Zero, Vector3.One, 0);
        box.GetComponent<Body>()!.UseGravity = false;
        var probe = SphereTrigger(world, "probe", new Vector3(0, 0.5f, 0), 0.5f);
        world.Frames(3);
        // The leave is reported with the box's name, so the node's name must still be readable
        // when the handler runs after the destruction.
        box.Destroy();
        world.Frames(3);
        var log = probe.GetComponent<ContactLog>()!;
        Assert.Equal(1, log.Count("enter:box"));
        Assert.Equal(1, log.Count("leave:box"));
    }

    [Fact]
    public void Layer_matrix_decides_which_pairs_touch()
    {
        var (world, physics) = NewWorld();
        physics.Layers.Set(3, 4, false);
        Prop(world, "box", Vector3.Zero, Vector3.One, 4, body: false);
        var probe = SphereTrigger(world, "probe", new Vector3(0, 0.5f, 0), 0.5f, layer: 3);
        var log = probe.GetComponent<ContactLog>()!;
        world.Frames(3);
        Assert.Empty(log.Events);
        // The pair was set as (3, 4) and is read as (4, 3): the matrix is symmetric.
        Assert.False(physics.Layers.Collides(4, 3));

        // Allowing the pair again starts a contact between colliders that already overlap, without
        // any movement.
        physics.Layers.Set(3, 4, true);
        world.Frames(2);
        Assert.Equal(1, log.Count("enter:box"));
        Assert.False(physics.Layers.Collides(3, 40)); // outside 0..31 nothing collides
    }

    [Fact]
    public void Colliders_of_one_body_never_touch()
    {
        var (world, _) = NewWorld();
        var root = new Node("root") { LocalPosition = Vector3.Zero };
        root.AddComponent(new Body { IsKinematic = true });
        root.AddComponent(new SphereCollider { Radius = 1, IsTrigger = true });
        var rootLog = root.AddComponent<ContactLog>();
        var child = root.CreateChild("child");
        child.AddComponent(new BoxCollider { IsTrigger = true });
        world.Scenes.Active.Add(root);
        // The stranger overlaps the root in the same way but belongs to no body of the root's,
        // which proves that the root's trigger does report and that the missing child event means
        // something.
        var stranger = new Node("stranger");
        stranger.AddComponent(new BoxCollider { IsTrigger = true });
        world.Scenes.Active.Add(stranger);
        world.Frames(3);
        Assert.DoesNotContain("enter:child", rootLog.Events);
        Assert.Contains("enter:stranger", rootLog.Events);
    }

    [Fact]
    public void Fast_sphere_touches_what_it_swept_past_between_steps()
    {
        var (world, _) = NewWorld();
        Prop(world, "pin", new Vector3(0, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), 0, body: false);
        // The sphere reaches from -2.25 to -1.25 here and from 1.25 to 2.25 after the jump, while
        // the pin spans only -0.05 to 0.05. Neither end position touches it, so only the path
        // between them can.
        var probe = SphereTrigger(world, "probe", new Vector3(-1.75f, 0, 0), 0.5f);
        world.Frames(3);
        probe.LocalPosition = new Vector3(1.75f, 0, 0); // 3.5 units in one step, right across the pin
        world.Frames(3);
        Assert.Equal(1, probe.GetComponent<ContactLog>()!.Count("enter:pin"));
    }

    [Fact]
    public void Body_falls_onto_the_floor_and_rests_there()
    {
        var (world, physics) = NewWorld();
        // The trapdoor lies far off at (50, 50), and a Loose prop is held by the plain ground
        // anyway.
        Floors(world, physics, new Vector3(50, 0, 50), 1);
        var box = Prop(world, "box", new Vector3(0, 3, 0), Vector3.One, Loose);
        world.Run(2);
        Assert.Equal(0, box.Position.Y, 3);
        Assert.True(box.GetComponent<Body>()!.IsResting);
    }

    [Theory]
    [InlineData(0.0f, 0.8f, true)]   // centre over the trapdoor, fits
    [InlineData(0.9f, 0.8f, true)]   // centre just inside its edge
    [InlineData(1.1f, 0.8f, false)]  // centre outside: the floor holds it
    [InlineData(0.0f, 2.05f, false)] // too large for the trapdoor: the floor holds it across
    public void A_game_floor_holds_its_layer_except_where_it_lets_a_body_through(float offset, float size, bool falls)
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, Vector3.Zero, 1);
        // Support compares full widths with 2 * Half = 2: size 0.8 fits and 2.05 does not. The
        // offset is checked against Half, so a centre at 0.9 drops and one at 1.1 is held.
        var box = Prop(world, "box", new Vector3(offset, 0, 0), new Vector3(size, 1, size * 0.5f), Held);
        world.Run(2);
        var body = box.GetComponent<Body>()!;
        if (falls)
        {
            Assert.True(box.Position.Y < -5, $"y = {box.Position.Y}");
            Assert.Same(floor, body.Carrier?.Floor);
        }
        else
        {
            Assert.Equal(0, box.Position.Y, 3);
            Assert.True(body.IsResting);
            Assert.Null(body.Carrier);
        }
    }

    [Fact]
    public void Plain_floor_holds_its_layer_over_a_trapdoor_and_a_layer_change_drops_it()
    {
        var (world, physics) = NewWorld();
        Floors(world, physics, Vector3.Zero, 1);
        var box = Prop(world, "box", Vector3.Zero, new Vector3(0.5f, 1, 0.5f), Loose);
        world.Run(1);
        Assert.Equal(0, box.Position.Y, 3);

        // The body is at rest on the ground by now, so changing its layer must also make physics
        // look again at what holds it up.
        box.Layer = Held;
        world.Run(2);
        Assert.True(box.Position.Y < -5);
    }

    [Fact]
    public void Nothing_holds_a_layer_that_no_floor_collides_with()
    {
        var (world, physics) = NewWorld();
        Floors(world, physics, new Vector3(40, 0, 0), 1);
        // Layer 20 has no pair in the matrix after Floors, so the body falls past both floors and
        // no carrier takes it.
        var box = Prop(world, "box", Vector3.Zero, Vector3.One, 20);
        world.Run(2);
        Assert.True(box.Position.Y < -5);
        Assert.Null(box.GetComponent<Body>()!.Carrier);
    }

    [Fact]
    public void A_dropped_body_tips_while_its_carrier_says_then_falls_under_gravity_where_the_carrier_puts_it()
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, Vector3.Zero, 1);
        floor.TipSteps = 4;
        var box = Prop(world, "box", new Vector3(0.3f, 0, -0.2f), new Vector3(0.5f, 0.5f, 0.5f), Held);
        var body = box.GetComponent<Body>()!;
        var states = new List<BodyState>();
        for (int i = 0; i < 5; i++) { Steps(world, 1); states.Add(body.State); }
        // Dropped in the first step and tipped in it; the fourth tip ends it.
        Assert.Equal(new[] { BodyState.Tipping, BodyState.Tipping, BodyState.Tipping, BodyState.Falling, BodyState.Falling }, states);
        // Four tips of 0.1 each: the first three calls return false, and the fourth returns true
        // and hands the body over to falling.
        Assert.Equal(-0.4f, ((Chute)body.Carrier!).TippedY, 4);

        float dt = world.Time.FixedDeltaTime;
        for (int i = 1; i <= 30; i++)
        {
            floor.Node.LocalPosition += new Vector3(0, 0, 0.1f);
            float y = box.Position.Y;
            float vy = body.Velocity.Y;
            Steps(world, 1);
            // Velocity gains gravity first and the position then moves by the new velocity. Both
            // old values are read before the step for this reason.
            Assert.Equal(vy + physics.Gravity.Y * dt, body.Velocity.Y, 4);
            Assert.Equal(y + body.Velocity.Y * dt, box.Position.Y, 4);
            Assert.Equal(0.3f, box.Position.X, 4);
            // The trapdoor moves before the step and BeginStep takes in its new position, so the
            // body follows in the same step, keeping its original -0.2 offset.
            Assert.Equal(floor.Node.Position.Z - 0.2f, box.Position.Z, 4);
        }
    }

    [Fact]
    public void Removing_a_floor_wakes_what_rested_on_it_and_its_carried_bodies_fall_on_freely()
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, Vector3.Zero, 1);
        var resting = Prop(world, "resting", new Vector3(4, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Held);
        var falling = Prop(world, "falling", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Held);
        Steps(world, 8);
        // Chute reads TipSteps at each tip, so this affects bodies still tipping; the one called
        // falling had already finished with the default of 2.
        floor.TipSteps = 1000; // from now on, what drops in tips for good
        var tipping = Prop(world, "tipping", new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Held);
        Steps(world, 2);
        Assert.True(resting.GetComponent<Body>()!.IsResting);
        Assert.Equal(BodyState.Falling, falling.GetComponent<Body>()!.State);
        Assert.Equal(BodyState.Tipping, tipping.GetComponent<Body>()!.State);
        int restEnded = 0;
        resting.GetComponent<Body>()!.RestEnded += _ => restEnded++;

        // Disabling runs OnDisabled, which takes the floor out of physics. The sleeping body must
        // then be woken, and both carried bodies must lose their carrier.
        floor.Enabled = false;
        floor.Node.LocalPosition = new Vector3(0, 0, 5); // the carrier would have taken them along
        float fallingX = falling.Position.X, tippingY = tipping.Position.Y;
        Steps(world, 30);
        Assert.Equal(1, restEnded);
        Assert.True(resting.Position.Y < -1);
        foreach (var n in new[] { falling, tipping })
        {
            var b = n.GetComponent<Body>()!;
            Assert.Null(b.Carrier);
            // The tipping body had only just begun its 1000 tips, so its falling state shows that
            // losing the floor ends tipping early.
            Assert.Equal(BodyState.Falling, b.State);
            Assert.Equal(0, n.Position.Z, 4);
        }
        Assert.Equal(fallingX, falling.Position.X, 4);
        Assert.True(tipping.Position.Y < tippingY - 1);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_floor_s_changed_area_wakes_the_bodies_lying_there_except_those_the_plain_ground_holds(bool reports, bool drops)
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, new Vector3(10, 0, 0), 1);
        floor.ReportsChanges = reports;
        // With this pair both floors can hold the loose prop, so it has the plain ground under it
        // even where the trapdoor opens.
        physics.Layers.Set(Surface, Loose, true);
        var held = Prop(world, "held", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Held);
        var loose = Prop(world, "loose", new Vector3(0.3f, 0, 0.3f), new Vector3(0.5f, 0.5f, 0.5f), Loose);
        Steps(world, 3);
        Assert.True(held.GetComponent<Body>()!.IsResting);
        int looseWoken = 0;
        loose.GetComponent<Body>()!.RestEnded += _ => looseWoken++;

        floor.Node.LocalPosition = Vector3.Zero; // the trapdoor slides under both
        Steps(world, 60);
        // Without a reported change the held prop is not looked at again and goes on resting over
        // the open trapdoor.
        Assert.Equal(drops, held.Position.Y < -5);
        Assert.Equal(0, looseWoken);
        Assert.Equal(0, loose.Position.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_floors_that_let_a_body_through_the_one_with_the_lowest_rank_takes_it(bool nearerFirst)
    {
        var (world, physics) = NewWorld();
        // Called for its layer pairs; its own trapdoor is disabled so that just the two added
        // below compete.
        Floors(world, physics, new Vector3(50, 0, 0), 1).Enabled = false;
        Trapdoor near = null!, far = null!;
        // Both squares cover the origin. Support ranks by squared distance, 0.04 for near and 0.25
        // for far, and the two orders of adding show that the order does not decide.
        if (nearerFirst) { near = AddTrapdoor(world, new Vector3(-0.2f, 0, 0), 1); far = AddTrapdoor(world, new Vector3(0.5f, 0, 0), 1); }
        else { far = AddTrapdoor(world, new Vector3(0.5f, 0, 0), 1); near = AddTrapdoor(world, new Vector3(-0.2f, 0, 0), 1); }
        var box = Prop(world, "box", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Held);
        Steps(world, 2);
        Assert.Same(near, box.GetComponent<Body>()!.Carrier?.Floor);
        Assert.NotSame(far, near);
    }

    [Theory]
    [InlineData(1f, false)] // half width 0.25: the column beside it starts at 0.6
    [InlineData(3f, true)]  // widened to 0.75 either side
    public void A_carrier_s_footprint_scale_widens_what_the_carried_body_touches(float scale, bool touches)
    {
        var (world, physics) = NewWorld();
        var floor = Floors(world, physics, Vector3.Zero, 2);
        floor.FootprintScale = scale;
        // The column stays on the default layer 0, which does not meet Held until this pair is
        // set.
        physics.Layers.Set(Held, 0, true);
        var column = new Node("column") { LocalPosition = new Vector3(1.1f, 0, 0) };
        // It spans y -41 to -1, wholly below the floor, so the box can meet it only while it is
        // being carried down.
        column.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1, 40, 4), Center = new Vector3(0, -21, 0) });
        var log = column.AddComponent<ContactLog>();
        world.Scenes.Active.Add(column);
        var box = Prop(world, "box", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Held);
        Steps(world, 60);
        Assert.True(box.Position.Y < -5);
        Assert.Equal(touches, log.Count("enter:box") == 1);
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        static string Run()
        {
            var (world, physics) = NewWorld();
            var floor = Floors(world, physics, Vector3.Zero, 1.2f);
            // The fixed seed gives both runs the same boxes. The draws are made in argument order,
            // position then size then yaw, and reordering them changes the layout but not the
            // comparison.
            var rng = new Random(7);
            var boxes = new List<Node>();
            for (int i = 0; i < 40; i++)
                boxes.Add(Prop(world, "b" + i, new Vector3(rng.NextSingle() * 10 - 5, 0, rng.NextSingle() * 10 - 5),
                    new Vector3(0.2f + rng.NextSingle(), 0.5f, 0.2f + rng.NextSingle()), Held, yaw: rng.NextSingle() * 360));
            for (int f = 0; f < 200; f++)
            {
                // The trapdoor sweeps through the field of boxes, so bodies drop at different
                // moments and tip or fall while it moves on.
                floor.Node.LocalPosition = new Vector3(MathF.Sin(f * 0.05f) * 4, 0, MathF.Cos(f * 0.03f) * 4);
                world.Step(TestWorld.Frame);
            }
            // Final positions are compared as text without a tolerance, so even a small difference
            // in one coordinate fails the test.
            return string.Join(";", boxes.Select(b => b.Position.ToString()));
        }
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// A floor for the tests at its node's height, holding everywhere except over a square trapdoor of half size
/// <see cref="Half"/> around the node: a body whose centre is over it and whose footprint fits drops in, tips for
/// <see cref="TipSteps"/> steps sinking 0.1 each, then falls keeping its place relative to the trapdoor.
/// </summary>
internal sealed class Trapdoor : Component, IFloor
{
    public float Half = 1;
    /// <summary>
    /// Left at its default it must contain no point, the origin included, or Support would answer
    /// None where tests expect a drop or a hold.
    /// </summary>
    public FloorGap Gap;
    public int TipSteps = 2;
    public float FootprintScale = 1;
    public bool ReportsChanges = true;
    /// <summary>
    /// The position used for a whole step. It is refreshed only on enabling and in BeginStep, so
    /// Level, Support and the carriers agree even if the node is moved in between.
    /// </summary>
    public Vector3 At;
    /// <summary>
    /// Kept from OnEnabled so that OnDisabled unregisters from the same physics world; null when
    /// the world had none, and then both calls are skipped.
    /// </summary>
    private IPhysicsWorld? _physics;

    protected override void OnEnabled()
    {
        // Set before AddFloor, so the floor already has its right Level when it is registered.
        At = Node.Position;
        _physics = World.Physics;
        _physics?.AddFloor(this);
    }

    protected override void OnDisabled() => _physics?.RemoveFloor(this);

    public float Level => At.Y;
    public int Layer => Node.Layer;
    public void BeginStep() => At = Node.Position;

    /// <summary>
    /// Gives the square around the current position on each call, whether or not the trapdoor
    /// moved. With Half = 1 at the origin that is -1 to 1 on both axes.
    /// </summary>
    public bool TryGetChangedArea(out float minX, out float minZ, out float maxX, out float maxZ)
    {
        (minX, minZ, maxX, maxZ) = (At.X - Half, At.Z - Half, At.X + Half, At.Z + Half);
        // When false the area is still filled in, as out parameters must be, but physics is told
        // that nothing changed.
        return ReportsChanges;
    }

    public FloorSupport Support(Vector3 centre, Vector2 footprint, bool landing, out float rank)
    {
        float dx = centre.X - At.X, dz = centre.Z - At.Z;
        // Assigned before the first return because an out parameter must be set on all paths. The
        // squared distance orders floors as the distance would, without a square root.
        rank = dx * dx + dz * dz;
        // The gap is tested first and so wins over both holding and dropping.
        if (Gap.Contains(centre.X, centre.Z)) return FloorSupport.None;
        bool over = MathF.Abs(dx) < Half && MathF.Abs(dz) < Half;
        // The comparisons are strict: a centre exactly on the edge, or a footprint exactly as wide
        // as the opening, is held. The landing flag does not affect the answer.
        return over && footprint.X < 2 * Half && footprint.Y < 2 * Half ? FloorSupport.Drops : FloorSupport.Holds;
    }

    /// <summary>
    /// A new carrier for each drop, because it stores that body's offset and tip count. The tipping
    /// flag is not used.
    /// </summary>
    public IBodyCarrier Drop(Body body, bool tipping) => new Chute(this, body);
}

/// <summary>Keeps a body where it dropped in, relative to its trapdoor.</summary>
internal sealed class Chute(Trapdoor floor, Body body) : IBodyCarrier
{
    /// <summary>
    /// Taken once, when the body drops in. Later positions are computed from it and the floor's
    /// current At, which is how the body follows a moving trapdoor.
    /// </summary>
    private readonly Vector3 _offset = body.Node.Position - floor.At;
    private int _tipped;
    /// <summary>
    /// The total sunk so far, zero or negative; public so that a test can check it.
    /// </summary>
    public float TippedY;

    public IFloor Floor => floor;

    public bool Tip(Body b, float dt)
    {
        _tipped++;
        TippedY -= 0.1f;
        // Computed afresh from the offset instead of being added to the last position, so the
        // trapdoor's own movement is included.
        b.Node.Position = floor.At + _offset + new Vector3(0, TippedY, 0);
        // The count is raised before this check, so with TipSteps = 2 the second call returns
        // true, and even 0 would allow one tip.
        return _tipped >= floor.TipSteps;
    }

    /// <summary>
    /// The caller supplies y from the fall, and only x and z come from the trapdoor. TippedY is not
    /// added, because falling starts from the height the tips left.
    /// </summary>
    public void Carry(Body b, float y, float dt)
    {
        // Applied on each call, so a changed FootprintScale takes effect at the next step. A scale
        // of 3 turns a half width of 0.25 into 0.75.
        b.SetShapePose(0, floor.FootprintScale);
        b.Node.Position = new Vector3(floor.At.X + _offset.X, y, floor.At.Z + _offset.Z);
    }
}
