/*
 * Checks motion over time, changes of scene and node transforms. The tween tests take a world and
 * one node from Setup, start a tween, step the frames and compare the value with where the easing
 * should have brought it. The scene tests register build callbacks and watch when a load takes
 * hold: LoadNow acts within the call, while Load and LoadInBackground need frames to be stepped.
 * The transform tests use nodes outside a world, since a node and its parents are enough to work
 * out positions and angles.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class TweenTests
{
    private static (World world, Node node) Setup()
    {
        Node n = null!;
        var world = TestWorld.Create(s => n = s.Create("n"));
        world.Frames(1);
        return (world, n);
    }

    /// <summary>
    /// OutQuad is 1 - (1 - t)², which gives 0.75 at 0.5. Default at 0.25 expects 1 - 0.75² =
    /// 0.4375, the same curve. InQuad is t², so 0.25 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Value_moves_by_easing_and_completion_runs_in_a_later_frame_at_the_end_value()
    {
        var (world, n) = Setup();
        long completedFrame = -1;
        long startFrame = world.Time.FrameCount;
        n.TweenScaleX(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completedFrame = world.Time.FrameCount);
        Assert.Equal(1f, n.LocalScale.X);
        world.Run(0.25f);
        Assert.InRange(n.LocalScale.X, 1.9f, 2.1f);
        world.Run(0.3f);
        Assert.Equal(3f, n.LocalScale.X);
        Assert.True(completedFrame > startFrame);
    }

    [Fact]
    public void Zero_duration_sets_at_once_but_completes_in_a_later_frame()
    {
        var (world, n) = Setup();
        bool done = false;
        // The value is set inside TweenScaleY, before OnComplete has been attached. Completing
        // within that same call would lose the callback, hence the later frame.
        n.TweenScaleY(0f, 0f).OnComplete(() => done = true);
        Assert.Equal(0f, n.LocalScale.Y);
        Assert.False(done);
        world.Frames(1);
        Assert.True(done);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_read_when_the_tween_begins()
    {
        var (world, n) = Setup();
        n.TweenScaleX(5f, 0.2f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Changed during the delay: the tween must start from 2 and not from the 1 it was created
        // at.
        n.SetLocalScaleX(2f);
        world.Run(0.45f);
        Assert.Equal(2f, n.LocalScale.X);
        world.Run(0.15f);
        Assert.InRange(n.LocalScale.X, 2.5f, 4.5f);
        world.Run(0.2f);
        Assert.Equal(5f, n.LocalScale.X);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_skips_the_callback()
    {
        var (world, n) = Setup();
        bool done = false;
        n.TweenScaleY(0f, 0.4f).OnComplete(() => done = true);
        world.Run(0.2f);
        float mid = n.LocalScale.Y;
        Assert.Equal(1, n.KillTweens());
        world.Run(1f);
        Assert.False(done);
        Assert.Equal(mid, n.LocalScale.Y);
    }

    [Fact]
    public void Overlapping_tweens_end_at_the_latest_target()
    {
        var (world, n) = Setup();
        n.TweenScaleX(2f, 0.15f);
        world.Run(0.05f);
        // The target is read from a value between 1 and 2, so it lies between 2 and 3. The first
        // tween ends 0.05 s earlier and must not leave its own 2 behind.
        n.TweenScaleX(n.LocalScale.X + 1f, 0.15f);
        world.Run(0.5f);
        Assert.InRange(n.LocalScale.X, 2.0f, 3.0f);
        Assert.NotEqual(2f, n.LocalScale.X);
    }

    [Fact]
    public void Incremental_infinite_loop_keeps_turning_the_same_way_and_pause_holds_it()
    {
        var (world, n) = Setup();
        float angle = 0;
        var tween = world.Tweens.To(n, () => angle, v => angle = v, 360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        world.Run(2.5f);
        // 2.5 turns of 360 are 900. Loops that started over would show about 180 here, so the
        // range proves that the turns add up.
        Assert.InRange(angle, 880f, 920f);
        tween.Pause();
        float held = angle;
        world.Run(1f);
        Assert.Equal(held, angle);
        tween.Play();
        world.Run(0.5f);
        Assert.InRange(angle, held + 170f, held + 190f);
    }

    [Fact]
    public void Restart_loops_start_over_and_finite_loops_complete()
    {
        var (world, n) = Setup();
        float v = 0; int completions = 0;
        world.Tweens.To(n, () => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);
        world.Run(0.75f);
        Assert.InRange(v, 4f, 6f);
        world.Run(1f);
        Assert.Equal(10f, v);
        // Completion belongs to the three loops together, 1.5 s, and runs once, not per loop.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Punch_scale_oscillates_and_returns_to_the_start()
    {
        var (world, n) = Setup();
        float max = 0;
        n.PunchScale(new Vector3(0.5f), 0.5f, 2, 1f);
        for (int i = 0; i < 40; i++) { world.Frames(1); max = MathF.Max(max, n.LocalScale.X); }
        Assert.True(max > 1.1f);
        // 40 frames outlast the 0.5 s punch, and the scale must then be exactly 1, with no
        // rounding left over.
        Assert.Equal(Vector3.One, n.LocalScale);
    }

    [Fact]
    public void Tweens_run_on_hidden_nodes()
    {
        var (world, n) = Setup();
        // Unlike a routine, a tween is not ended by switching its node off.
        n.SetActive(false);
        n.TweenScaleY(0f, 0.1f);
        world.Run(0.2f);
        Assert.Equal(0f, n.LocalScale.Y);
    }
}

public class SceneTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void Reload_destroys_the_old_scene_but_keeps_survivors_and_new_objects_start_next_frame()
    {
        var world = new World(new WorldOptions { RethrowErrors = true });
        int builds = 0;
        Node? survivor = null;
        world.Scenes.Register("game", s =>
        {
            builds++;
            s.Create("unit").AddComponent<Marker>();
            // Guarded so that the second build makes no second hub, as the first one is carried
            // over.
            if (survivor == null) { survivor = s.Create("hub"); survivor.AddComponent<Marker>(); }
        });
        world.Scenes.LoadNow("game");
        world.Scenes.MarkSurvivor(survivor!);
        var firstUnit = world.Scenes.Active.Find("unit")!;
        world.Frames(1);
        Assert.True(world.Scenes.Load("game"));
        Assert.False(firstUnit.IsDestroyed); // replaced at the end of the frame
        world.Frames(1);
        Assert.True(firstUnit.IsDestroyed);
        Assert.False(survivor!.IsDestroyed);
        Assert.Equal(2, builds);
        var newUnit = world.Scenes.Active.Find("unit")!;
        // Built at the end of the frame, after that frame's starts, so its component waits for the
        // next one.
        Assert.False(newUnit.GetComponent<Marker>()!.IsStarted);
        world.Frames(1);
        Assert.True(newUnit.GetComponent<Marker>()!.IsStarted);
        Assert.Equal(2, world.FindObjectsOfType<Marker>().Count);
    }

    [Fact]
    public void Load_by_index_and_unknown_names_are_refused()
    {
        var world = new World();
        world.Scenes.Register("start", _ => { });
        world.Scenes.Register("game", s => s.Create("g"));
        Assert.False(world.Scenes.Load("nope"));
        // Scenes are numbered from 0 in the order of registration, so 1 is "game".
        Assert.True(world.Scenes.Load(1));
        world.Frames(1);
        Assert.Equal("game", world.Scenes.Active.Name);
    }

    [Fact]
    public void Background_load_reports_progress_then_replaces_the_scene()
    {
        var world = new World();
        world.Scenes.Register("loader", s => s.Create("bar"));
        // The last argument prepares the data, and its result is handed to the build, here as the
        // name of the node to create.
        world.Scenes.Register(new SceneDefinition("game", (s, data) => s.Create((string)data!), () => "city"));
        world.Scenes.LoadNow("loader");
        var op = world.Scenes.LoadInBackground("game")!;
        float last = -1;
        bool sawPartial = false;
        // The preparation runs on a thread of its own; a busy machine may start it late, so wait by the clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The swap needs frames, so the loop has to step the world while it waits. After 20 s
            // it gives up and the IsDone check fails.
            world.Frames(1);
            Thread.Sleep(1);
            Assert.True(op.Progress >= last);
            if (op.Progress is > 0 and < 1) sawPartial = true;
            last = op.Progress;
        }
        Assert.True(op.IsDone);
        Assert.True(sawPartial);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(world.Scenes.Active.Find("city"));
        Assert.Null(world.Scenes.Active.Find("bar"));
    }
}

public class TransformTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(270f)]
    [InlineData(33f)]
    public void Yaw_turns_forward_as_the_game_expects_and_euler_round_trips(float yaw)
    {
        var n = new Node();
        n.EulerAngles = new Vector3(0, yaw, 0);
        var f = n.Forward;
        // Forward is (sin yaw, 0, cos yaw): 0 faces +Z and 90 faces +X. 270 has to read back as
        // 270 and not -90.
        Assert.Equal(MathF.Sin(yaw * MathUtil.Deg2Rad), f.X, 4);
        Assert.Equal(MathF.Cos(yaw * MathUtil.Deg2Rad), f.Z, 4);
        Assert.Equal(yaw, n.EulerAngles.Y, 2);
    }

    [Fact]
    public void Euler_angles_round_trip_with_pitch_yaw_and_roll()
    {
        var n = new Node { LocalEulerAngles = new Vector3(30, 200, 10) };
        var e = n.LocalEulerAngles;
        Assert.Equal(30, e.X, 2); Assert.Equal(200, e.Y, 2); Assert.Equal(10, e.Z, 2);
    }

    /// <summary>
    /// Rounding can turn an untilted 0 into something like -0.00001, which wraps to 360; a real 358
    /// has to stay as it is.
    /// </summary>
    [Theory]
    [InlineData(2f, 30f, 0f)]
    [InlineData(2f, 137f, 0f)]
    [InlineData(0f, 30f, 2f)]
    [InlineData(358f, 250f, 0f)]
    public void Euler_angles_read_an_untilted_axis_as_0_not_360(float x, float y, float z)
    {
        var e = new Node { LocalEulerAngles = new Vector3(x, y, z) }.LocalEulerAngles;
        Assert.Equal(x, e.X, 3); Assert.Equal(y, e.Y, 3); Assert.Equal(z, e.Z, 3);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void World_position_goes_through_parent_scale_and_rotation()
    {
        // The child's (0, 0, 1) is scaled to 2, turned by 90° onto +X and moved by 10, giving x =
        // 12. Setting a world position goes the other way: height 4 / 2 = 2.
        var parent = new Node { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2), LocalRotation = MathUtil.Yaw(90) };
        var child = parent.AddChild(new Node { LocalPosition = new Vector3(0, 0, 1) });
        Assert.Equal(12f, child.Position.X, 4);
        Assert.Equal(0f, child.Position.Z, 4);
        child.Position = new Vector3(10, 4, 0);
        Assert.Equal(2f, child.LocalPosition.Y, 4);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var n = new Node { LocalPosition = new Vector3(1, 0, 1) };
        n.LookAt(new Vector3(1, 0, -5));
        Assert.Equal(-1f, n.Forward.Z, 4);
    }
}
