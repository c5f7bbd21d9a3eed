/*
 * Checks that a world advanced by host frames of any length runs its rules in steps of one fixed
 * length. Advance collects host time, runs the whole steps it contains and leaves the remainder as
 * Time.Alpha, while Step runs one step directly and serves as the reference. The last tests use
 * that remainder to draw moved nodes between two steps: Motion.ShowBetween writes the drawn
 * positions into the nodes, and PutBack must follow to restore those the rules left. Small private
 * components supply the movement, input reading and reparenting.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class FixedStepTests
{
    /// <summary>
    /// A small set of rules that depends on the step length the way a match does: it speeds up as it goes, turns when it
    /// passes a line, waits in a routine and counts physics steps.
    /// </summary>
    private sealed class Racer : Component
    {
        public float Speed = 1;
        public int PhysicsSteps;
        public int Turns;

        protected override void OnStart() => StartRoutine(Pause());

        /// <summary>
        /// Halves the speed once, after 0.7 s. A wait ending a step early or late would change the
        /// speed and, through it, every later position.
        /// </summary>
        private System.Collections.IEnumerator Pause()
        {
            yield return Wait.Seconds(0.7f);
            Speed *= 0.5f;
        }

        protected override void OnUpdate()
        {
            // Growth compounds per step, so step length shows in the result: one step of 1/30 s
            // multiplies the speed by 1.1, two of 1/60 s by 1.1025.
            Speed += 3f * Time.DeltaTime * Speed;
            Node.LocalPosition += Node.Forward * (Speed * Time.DeltaTime);
            // The lines lie at Z 5, 10, 15 and so on, one further for each turn made, so a line
            // already passed does not turn the racer again.
            if (Node.LocalPosition.Z > 5 * (Turns + 1))
            {
                Turns++;
                Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            }
        }

        protected override void OnPhysicsStep() => PhysicsSteps++;
    }

    /// <summary>
    /// Each call builds a separate world with its own racer. The callback runs inside Create, so
    /// racer is set by the time it is returned.
    /// </summary>
    private static (World world, Racer racer) Race()
    {
        Racer racer = null!;
        var world = TestWorld.Create(s => racer = s.Create("racer").AddComponent<Racer>());
        return (world, racer);
    }

    /// <summary>
    /// The test cycles through the array, so a single entry means a steady rate, while the uneven
    /// row mixes frames from 2 ms to 90 ms.
    /// </summary>
    public static readonly TheoryData<string, float[]> Hosts = new()
    {
        { "30 Hz", [1f / 30f] },
        { "60 Hz", [1f / 60f] },
        { "144 Hz", [1f / 144f] },
        { "240 Hz", [1f / 240f] },
        { "uneven", [0.004f, 0.031f, 0.0167f, 0.002f, 0.09f, 0.011f, 0.0401f] },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void The_same_steps_give_the_same_state_whatever_the_host_frames(string host, float[] frames)
    {
        var (world, racer) = Race();
        // One host frame may run no step or several, so the count can pass 150. The reference
        // therefore repeats the count actually reached.
        for (int i = 0; world.Time.FrameCount < 150; i++) world.Advance(frames[i % frames.Length]);
        long steps = world.Time.FrameCount;

        var (reference, expected) = Race();
        for (int i = 0; i < steps; i++) reference.Step(World.TickSeconds);

        // Compared without a tolerance: both worlds must do the same arithmetic in the same order,
        // so even a rounding difference fails.
        Assert.Equal(expected.Node.LocalPosition, racer.Node.LocalPosition);
        Assert.Equal(expected.Node.LocalRotation, racer.Node.LocalRotation);
        Assert.Equal(expected.Speed, racer.Speed);
        Assert.Equal(expected.PhysicsSteps, racer.PhysicsSteps);
        // The physics keeps its own step length, run from the steps of the rules: 5 physics steps to 6 of theirs.
        int physics = (int)(steps * World.TickSeconds / reference.Time.FixedDeltaTime + 1e-3);
        // 150 steps should give 125 physics steps. The small 1e-3 added before the cast keeps a
        // quotient just under a whole number from losing one.
        Assert.True(physics == racer.PhysicsSteps, $"{host}: {racer.PhysicsSteps} physics steps, not {physics}");
        Assert.Equal(reference.Time.TimeExact, world.Time.TimeExact);
    }

    [Fact]
    public void Short_frames_keep_their_time_and_a_stall_runs_a_bounded_number_of_steps()
    {
        var world = TestWorld.Create();
        // Remainders add up: 0.4 of a step runs nothing, and 0.7 more makes 1.1, which runs one
        // step and keeps 0.1.
        Assert.Equal(0, world.Advance(World.TickSeconds * 0.4f));
        Assert.Equal(0.4f, world.Time.Alpha, 3);
        Assert.Equal(1, world.Advance(World.TickSeconds * 0.7f));
        Assert.Equal(0.1f, world.Time.Alpha, 3);
        // Negative and NaN frame times run no step. A NaN added to the kept time would spoil every
        // later sum.
        Assert.Equal(0, world.Advance(-1f));
        Assert.Equal(0, world.Advance(float.NaN));
        int steps = world.Advance(3f);
        Assert.InRange(steps, 1, world.Time.MaxStepsPerFrame);
        Assert.InRange(world.Time.Alpha, 0f, 1f);
        // The dropped time is gone: the next even frame runs one step, not a burst.
        Assert.Equal(1, world.Advance(World.TickSeconds));
    }

    private sealed class KeyLog : Component
    {
        public readonly List<long> Presses = new();
        protected override void OnUpdate()
        {
            if (Input.WasPressed(Key.Enter)) Presses.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_key_pressed_in_a_frame_without_a_step_reaches_the_next_step_once()
    {
        KeyLog log = null!;
        var world = TestWorld.Create(s => log = s.Create("log").AddComponent<KeyLog>());
        // This step is number 1, so the first step after the press is number 2, the value expected
        // in the log.
        world.Step(World.TickSeconds);
        world.Input.SetKey(Key.Enter, true);
        world.Advance(World.TickSeconds / 3); // no step: the press waits
        Assert.Empty(log.Presses);
        // The key is up again before any step has run, so the press must be remembered, not read
        // from the key's present state. The kept third plus 2.5 makes two whole steps.
        world.Input.SetKey(Key.Enter, false);
        world.Advance(World.TickSeconds * 2.5f); // two steps: only the first sees it
        Assert.Equal([2L], log.Presses);
    }

    [Fact]
    public void A_frame_between_steps_shows_what_moved_part_of_the_way_and_puts_it_back()
    {
        Node mover = null!, still = null!, jumper = null!, child = null!;
        var world = TestWorld.Create(s =>
        {
            mover = s.Create("mover");
            still = s.Create("still");
            jumper = s.Create("jumper");
            child = mover.CreateChild("child");
        });
        // Placed before the first step, so later steps find no change in it to draw part of the
        // way.
        still.LocalPosition = new Vector3(3, 0, 0);
        world.Step(World.TickSeconds);
        var moving = new Mover { Step = new Vector3(1, 0, 0) };
        mover.AddComponent(moving);
        jumper.AddComponent(new Mover { Step = new Vector3(0, 0, 50), Jump = true });
        world.Step(World.TickSeconds); // the movers start
        world.Advance(World.TickSeconds * 1.25f); // one step, a quarter of the next one kept

        var at = mover.LocalPosition;
        var landed = jumper.LocalPosition;
        world.Motion.ShowBetween(world.Time.Alpha);
        // The last step moved it by 1 and alpha is 0.25, so it is drawn a quarter along that move,
        // 0.75 short of where it ended.
        Assert.Equal(at.X - 0.75f, mover.LocalPosition.X, 4);
        Assert.Equal(at.X - 0.75f, child.Position.X, 4); // children follow their shown parent
        Assert.Equal(new Vector3(3, 0, 0), still.LocalPosition);
        Assert.Equal(landed, jumper.LocalPosition); // a jump is drawn where it landed
        world.Motion.PutBack();
        Assert.Equal(at, mover.LocalPosition);
        Assert.Equal(landed, jumper.LocalPosition);

        // Stepped directly (tests, set-up) the world is shown exactly where the rules left it.
        world.Step(World.TickSeconds);
        at = mover.LocalPosition;
        world.Motion.ShowBetween(world.Time.Alpha);
        Assert.Equal(at, mover.LocalPosition);
        world.Motion.PutBack();
    }

    [Fact]
    public void A_node_moved_to_another_parent_is_not_swept_from_its_old_parents_numbers()
    {
        Node a = null!, b = null!, prop = null!;
        var world = TestWorld.Create(s =>
        {
            a = s.Create("a");
            b = s.Create("b");
            prop = a.CreateChild("prop");
        });
        b.LocalPosition = new Vector3(100, 0, 0);
        world.Step(World.TickSeconds);
        prop.AddComponent(new Reparent { To = b });
        // One step runs and half is kept. The prop moves to world X 1, which is local -99 under b.
        // Blending local 0 to -99 by half would draw it at 50.5, far from both places.
        world.Advance(World.TickSeconds * 1.5f);
        var world0 = prop.Position;
        world.Motion.ShowBetween(world.Time.Alpha);
        Assert.Equal(world0, prop.Position);
        world.Motion.PutBack();
    }

    private sealed class Mover : Component
    {
        public Vector3 Step;
        public bool Jump;
        protected override void OnUpdate()
        {
            Node.LocalPosition += Step;
            // Called after the move, to mark this step's change as one not to be drawn part of the
            // way.
            if (Jump) Node.Jumped();
        }
    }

    private sealed class Reparent : Component
    {
        public Node To = null!;
        protected override void OnUpdate()
        {
            // Once under To it stays put, so the move and the change of parent happen in a single
            // step.
            if (Node.Parent == To) return;
            Node.LocalPosition += new Vector3(1, 0, 0);
            // keepWorld holds the world position and rewrites the local one, which is why local
            // numbers from before and after cannot be blended.
            Node.SetParent(To, keepWorld: true);
        }
    }
}
