/*
 * Checks how the engine keeps time, and the smoothing maths that depends on a frame's length.
 * RoutineTests captures a component in the build callback, starts a routine or a scheduled call,
 * then steps the world and compares what the component recorded with the game clock. Physics steps
 * are counted by a wrapper put round the real physics world. SmoothDampTests needs no world: it
 * calls MathUtil.SmoothDamp directly and checks the result together with the velocity passed by
 * reference.
 */
using System.Collections;

namespace Sinkhole.Engine.Tests;

public class RoutineTests
{
    private sealed class Counter : Component
    {
        public List<float> Ticks = new();
        public int Opened;
        public void OpenMenu() => Opened++;

        /// <summary>
        /// Records the game time for 3, 2, 1 and 0, waiting a second after each, then adds -1 as an
        /// end mark: five entries after four seconds.
        /// </summary>
        public IEnumerator CountDown()
        {
            for (int i = 3; i >= 0; i--)
            {
                Ticks.Add(Time.Time);
                yield return Wait.Seconds(1);
            }
            Ticks.Add(-1);
        }
    }

    [Fact]
    public void Routine_first_step_runs_at_once_and_waits_in_game_time()
    {
        Counter c = null!;
        var world = TestWorld.Create(s => c = s.Create("c").AddComponent<Counter>());
        world.Frames(1);
        float t0 = world.Time.Time;
        c.StartRoutine(c.CountDown());
        // StartRoutine has already run the body up to its first yield, with no further frame
        // stepped.
        Assert.Single(c.Ticks);
        world.Run(4.05f);
        Assert.Equal(5, c.Ticks.Count);
        Assert.Equal(-1, c.Ticks[^1]);
        // Stops before index 4, which holds the end mark -1 and not a time.
        for (int i = 1; i < 4; i++) Assert.InRange(c.Ticks[i] - c.Ticks[i - 1], 0.99f, 1.02f);
        Assert.InRange(c.Ticks[0], t0, t0 + 0.001f);
    }

    private sealed class Respawner : Component
    {
        public long DoneFrame = -1, CalledFrame = -1;
        public void Call() => CalledFrame = Time.FrameCount;

        public IEnumerator FiveSeconds()
        {
            for (float t = 5; t > 0; t -= 1) yield return Wait.Seconds(1);
            DoneFrame = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(144, 0)]
    [InlineData(144, 100)]   // after a while of play, when single-precision sums of frame times have drifted
    [InlineData(60, 100)]
    [InlineData(30, 100)]
    [InlineData(165, 250)]
    [InlineData(240, 40)]
    [InlineData(6.5f, 10)]   // a second is not a whole number of frames: each wait ends late, the five must not add up
    public void Five_one_second_waits_and_a_five_second_call_end_in_the_first_frame_at_or_after_five_seconds(float fps, int startAfter)
    {
        Respawner c = null!;
        var world = TestWorld.Create(s => c = s.Create("c").AddComponent<Respawner>());
        float frame = 1f / fps;
        for (int i = 0; i < (int)(startAfter * fps); i++) world.Step(frame);
        long start = world.Time.FrameCount;
        c.StartRoutine(c.FiveSeconds());
        c.ScheduleCall(nameof(Respawner.Call), 5f);
        // The first frame whose game time is five seconds on (up to the rounding of the frame times).
        long expected = (long)Math.Ceiling((5.0 - 1e-6) / frame);
        // At 6.5 frames per second five seconds are 32.5 frames, so 33 is expected. If each wait
        // were rounded up on its own, they would take 5 × 7 = 35 frames; the three extra steps let
        // such a late end be recorded and compared.
        for (int i = 0; i < expected + 3; i++) world.Step(frame);
        Assert.Equal(expected, c.DoneFrame - start);
        Assert.Equal(expected, c.CalledFrame - start);
    }

    [Fact]
    public void Game_time_is_the_sum_of_the_frame_times()
    {
        var world = TestWorld.Create();
        float frame = 1f / 144;
        for (int i = 0; i < 144 * 300; i++) world.Step(frame);
        // 43,200 steps make 300 s. The total is compared as a double to six decimals, which a
        // running single-precision sum would drift away from.
        Assert.Equal(144 * 300 * (double)frame, world.Time.TimeExact, 6);
        Assert.Equal((float)world.Time.TimeExact, world.Time.Time);
    }

    [Fact]
    public void Deactivating_the_node_ends_its_routines_and_starting_on_an_inactive_node_does_nothing()
    {
        Counter c = null!;
        var world = TestWorld.Create(s => c = s.Create("c").AddComponent<Counter>());
        world.Frames(1);
        c.StartRoutine(c.CountDown());
        c.Node.SetActive(false);
        // Switching the node on again must not revive the routine, so five more seconds add no
        // tick.
        c.Node.SetActive(true);
        world.Run(5);
        Assert.Single(c.Ticks);
        c.Node.SetActive(false);
        // No routine comes back, and the body's first step is not run either: the tick count stays
        // at one.
        Assert.Null(c.StartRoutine(c.CountDown()));
        Assert.Single(c.Ticks);
    }

    [Fact]
    public void Scheduled_call_is_not_cancelled_by_later_calls_and_runs_on_an_inactive_object()
    {
        Counter c = null!;
        var world = TestWorld.Create(s => c = s.Create("c").AddComponent<Counter>());
        world.Frames(1);
        c.ScheduleCall(nameof(Counter.OpenMenu), 0.4f);
        world.Run(0.1f);
        // Due at about 1.1 s, while the first call stays due at 0.4 s. The checks below fall at
        // 0.35, 0.45 and 1.45 s, so they see none, one and both.
        c.ScheduleCall(nameof(Counter.OpenMenu), 1f);
        c.Node.SetActive(false);
        world.Run(0.25f);
        Assert.Equal(0, c.Opened);
        world.Run(0.1f);
        Assert.Equal(1, c.Opened);
        world.Run(1f);
        Assert.Equal(2, c.Opened);
    }

    [Fact]
    public void Destroying_the_object_drops_its_scheduled_calls()
    {
        Counter c = null!;
        var world = TestWorld.Create(s => c = s.Create("c").AddComponent<Counter>());
        c.ScheduleCall(nameof(Counter.OpenMenu), 0.2f);
        c.Node.Destroy();
        world.Run(1f);
        Assert.Equal(0, c.Opened);
    }

    [Fact]
    public void Physics_steps_run_at_the_fixed_rate_and_a_stalled_frame_is_clamped()
    {
        var world = TestWorld.Create();
        int steps = 0;
        world.Physics = new CountingPhysics(new PhysicsWorld(world), () => steps++);
        world.Run(1f);
        int perSecond = (int)MathF.Round(1f / world.Time.FixedDeltaTime);
        // Steps of a fixed length need not line up with the frames, so one step may fall on either
        // side of the measured second.
        Assert.InRange(steps, perSecond - 1, perSecond + 1);
        steps = 0;
        world.Step(3f); // a stall: the game advances by at most the clamp and a few steps
        Assert.InRange(steps, 1, world.Time.MaxPhysicsStepsPerFrame);
        Assert.True(world.Time.DeltaTime <= world.Time.MaxDeltaTime);
        // The unscaled time still reports the whole 3 s stall; the clamp applies to DeltaTime.
        Assert.Equal(3f, world.Time.UnscaledDeltaTime);
    }

    /// <summary>Counts the steps the frame loop asks of the physics it wraps.</summary>
    private sealed class CountingPhysics(IPhysicsWorld inner, Action onStep) : IPhysicsWorld
    {
        public LayerMatrix Layers => inner.Layers;
        public System.Numerics.Vector3 Gravity { get => inner.Gravity; set => inner.Gravity = value; }
        public IPhysicsStats Stats => inner.Stats;
        public void AddCollider(Collider collider) => inner.AddCollider(collider);
        public void RemoveCollider(Collider collider) => inner.RemoveCollider(collider);
        public void AddBody(Body body) => inner.AddBody(body);
        public void RemoveBody(Body body) => inner.RemoveBody(body);
        public void Wake(Body body) => inner.Wake(body);
        public void LayerChanged(Collider collider) => inner.LayerChanged(collider);
        public void AddFloor(IFloor floor) => inner.AddFloor(floor);
        public void RemoveFloor(IFloor floor) => inner.RemoveFloor(floor);
        public IReadOnlyList<Collider> ContactsOf(Collider trigger) => inner.ContactsOf(trigger);

        public void Step(float dt)
        {
            onStep();
            inner.Step(dt);
        }
    }
}

public class SmoothDampTests
{
    [Fact]
    public void Matches_hand_computed_step()
    {
        // T = 0.5, dt = 0.1: w = 4, x = 0.4, e = 1 / (1 + 0.4 + 0.0768 + 0.01504) = 0.670311
        var v = System.Numerics.Vector3.Zero;
        var r = MathUtil.SmoothDamp(new(10, 0, 0), System.Numerics.Vector3.Zero, ref v, 0.5f, 0.1f);
        // c = 10, t = (0 + 40) * 0.1 = 4, v = (0 - 16) * e = -10.72498, result = (10 + 4) * e = 9.38436
        Assert.Equal(9.38436f, r.X, 3);
        Assert.Equal(-10.72498f, v.X, 3);
    }

    [Fact]
    public void Overshoot_lands_on_target_and_zeroes_velocity()
    {
        var v = new System.Numerics.Vector3(-1000, 0, 0);
        // Here w = 20, x = 2 and e = 1 / 6.8: the raw step gives (1 - 98) / 6.8 = -14.3, past the
        // target at 0, so the result snaps to the target and the velocity is cleared.
        var r = MathUtil.SmoothDamp(new(1, 0, 0), System.Numerics.Vector3.Zero, ref v, 0.1f, 0.1f);
        Assert.Equal(System.Numerics.Vector3.Zero, r);
        Assert.Equal(System.Numerics.Vector3.Zero, v);
    }

    [Fact]
    public void Tiny_smooth_time_is_raised_to_the_floor()
    {
        var v1 = System.Numerics.Vector3.Zero; var v2 = System.Numerics.Vector3.Zero;
        // With w = 2 / T a zero smooth time would divide by zero; it is raised to a floor, so 0
        // and 0.0001 give the very same result.
        var a = MathUtil.SmoothDamp(new(5, 2, 1), new(0, 0, 0), ref v1, 0f, 0.016f);
        var b = MathUtil.SmoothDamp(new(5, 2, 1), new(0, 0, 0), ref v2, 0.0001f, 0.016f);
        Assert.Equal(b, a);
    }
}
