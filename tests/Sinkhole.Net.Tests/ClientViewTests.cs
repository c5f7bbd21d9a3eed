using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net.Tests;

/// <summary>What a client draws: its own hole ahead of the server by its own sticks, the others a little behind.</summary>
public class ClientViewTests
{
    private static StickInput In(uint seq, float angle) => new(seq, new StickReading(1, angle));

    /// <summary>The server's own sum for one step of a hole's steering, written out as the hole does it.</summary>
    private static (Vector3, Quaternion) ServerStep(Vector3 pos, Quaternion rot, StickReading s, float speed, float turn)
    {
        pos += Vector3.Transform(Vector3.UnitZ, rot) * (s.Deflection * speed * World.TickSeconds);
        if (s.Angle > 0) rot = MathUtil.Yaw(-(s.Angle + turn));
        return (pos, rot);
    }

    [Fact]
    public void A_server_that_moved_the_hole_as_predicted_causes_no_correction_and_a_different_one_does()
    {
        var own = new OwnHolePrediction { LiveSeq = 1 };
        own.SetCameraYaw(90);
        float turn = OwnHolePrediction.DirectionAngleFor(90);
        own.Reconcile(0, Vector3.Zero, 0, 10, 2);
        var sticks = Enumerable.Range(1, 30).Select(i => In((uint)i, 30 + 5 * i)).ToList();
        foreach (var s in sticks) own.Local(s);
        // The server has used the first 20 sticks: its place after them, the rest replayed on top, is where the client is.
        var (pos, rot) = (Vector3.Zero, Quaternion.Identity);
        foreach (var s in sticks.Take(20)) (pos, rot) = ServerStep(pos, rot, s.Stick, 10, turn);
        var before = own.Position;
        own.Reconcile(20, pos, MathUtil.ToEuler(rot).Y, 10, 2);
        Assert.True(Vector3.Distance(before, own.Position) < 1e-3f, $"moved {Vector3.Distance(before, own.Position)}");
        Assert.True(own.MaxCorrection < 1e-3f);
        Assert.True(Vector3.Distance(before, Vector3.Zero) > 3, "the prediction moved the hole");

        // A server that has the hole a unit to the side: the client goes there, and that jump is the correction.
        own.Reconcile(20, pos + new Vector3(1, 0, 0), MathUtil.ToEuler(rot).Y, 10, 2);
        Assert.Equal(1f, own.MaxCorrection, 3);
        Assert.Equal(0.5f, own.MaxCorrectionShare, 3);
    }

    [Fact]
    public void Before_the_clock_runs_the_prediction_turns_the_hole_but_does_not_move_it()
    {
        var own = new OwnHolePrediction { LiveGuess = 50 };
        own.Reconcile(0, new Vector3(5, 0, 5), 0, 10, 2);
        for (uint s = 1; s < 50; s++) own.Local(In(s, 90));
        Assert.Equal(new Vector3(5, 0, 5), own.Position);
        own.Local(In(50, 90));
        Assert.NotEqual(new Vector3(5, 0, 5), own.Position);
    }

    private static Snapshot At(uint step, float x) => new(step, true, 100, 0, 0, [new HoleState(3, false, false, x, 0, 2 + x, 0, 0, 10)]);

    [Fact]
    public void The_other_holes_are_drawn_between_the_two_snapshots_around_the_moment_drawn()
    {
        var buffer = new SnapshotBuffer();
        Assert.True(buffer.Add(At(30, 0), 1.0));
        Assert.True(buffer.Add(At(33, 3), 1.05));
        Assert.False(buffer.Add(At(31, 99), 1.06)); // late and older: dropped
        Assert.Equal(33 - SnapshotBuffer.DelaySteps, buffer.RenderStep(1.05), 3);
        var mid = buffer.HoleAt(3, 31.5)!.Value;
        Assert.Equal(1.5f, mid.Position.X, 3);
        Assert.Equal(3.5f, mid.Width, 3);
        Assert.Equal(0, buffer.Held);
        // Past the newest snapshot the hole waits there, and that is counted.
        Assert.Equal(3f, buffer.HoleAt(3, 40)!.Value.Position.X);
        Assert.Equal(1, buffer.Held);
        Assert.Null(buffer.HoleAt(9, 31));
    }
}
