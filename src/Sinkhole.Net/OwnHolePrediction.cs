using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Net;

/// <summary>
/// The client's own hole, moved at once by its own stick as the server will move it, and put right when a snapshot
/// says where the server had it: from the server's place after the last stick it used, the sticks sent since are
/// replayed. The jump that makes is the correction; it stays small as long as both move the hole the same way.
/// </summary>
public sealed class OwnHolePrediction
{
    private readonly List<StickInput> _history = new();
    private float _directionAngle;

    /// <summary>Where the hole is drawn now (y is the ground).</summary>
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public float Speed { get; private set; } = 10f;
    public bool Known { get; private set; }
    /// <summary>The largest jump a reconciliation made, and the hole's width then.</summary>
    public float MaxCorrection { get; private set; }
    public float WidthAtMaxCorrection { get; private set; } = 1;
    /// <summary>The largest correction as a share of the hole's width at the time.</summary>
    public float MaxCorrectionShare { get; private set; }
    /// <summary>The first stick the server moves the hole by (0: not known yet; the estimate stands in).</summary>
    public uint LiveSeq { get; set; }
    /// <summary>The client's guess of <see cref="LiveSeq"/> from the countdown, until the server says.</summary>
    public uint LiveGuess { get; set; } = uint.MaxValue;
    /// <summary>The last stick the server moves the hole by (the clock ran out after it).</summary>
    public uint EndSeq { get; set; } = uint.MaxValue;

    /// <summary>The steering's turn for the camera's yaw, as the hole's own steering works it out.</summary>
    public static float DirectionAngleFor(float yaw)
    {
        if (yaw > 265 && yaw < 275) return 0;
        if (yaw > 85 && yaw < 95) return 180;
        if (yaw > 175 && yaw < 185) return 90;
        return 270;
    }

    public void SetCameraYaw(float yaw) => _directionAngle = DirectionAngleFor(yaw);

    private bool Moves(uint seq)
    {
        uint live = LiveSeq != 0 ? LiveSeq : LiveGuess;
        return seq >= live && seq <= EndSeq;
    }

    /// <summary>What one step of the hole's steering does with one stick (the same sum the server's hole runs).</summary>
    private (Vector3, Quaternion) Apply(Vector3 pos, Quaternion rot, StickInput input)
    {
        var stick = input.Stick;
        if (Moves(input.Seq))
            pos += Vector3.Transform(Vector3.UnitZ, rot) * (stick.Deflection * Speed * World.TickSeconds);
        if (stick.Angle > 0) rot = MathUtil.Yaw(-(stick.Angle + _directionAngle));
        return (pos, rot);
    }

    /// <summary>The client's own step: its stick, sent to the server, moves the drawn hole at once.</summary>
    public void Local(StickInput input)
    {
        _history.Add(input);
        if (_history.Count > 600) _history.RemoveRange(0, _history.Count - 600);
        if (!Known) return;
        (Position, Rotation) = Apply(Position, Rotation, input);
    }

    /// <summary>The server's word: where the hole stood after stick <paramref name="ack"/>; the later sticks are replayed.</summary>
    public void Reconcile(uint ack, Vector3 serverPosition, float serverYaw, float speed, float width)
    {
        Speed = speed;
        var pos = serverPosition;
        var rot = MathUtil.Yaw(serverYaw);
        int first = _history.FindIndex(h => h.Seq > ack);
        if (first < 0) first = _history.Count;
        _history.RemoveRange(0, first);
        foreach (var input in _history) (pos, rot) = Apply(pos, rot, input);
        if (Known)
        {
            float jump = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(Position.X, Position.Z));
            if (jump > MaxCorrection) { MaxCorrection = jump; WidthAtMaxCorrection = width; }
            if (width > 0 && jump / width > MaxCorrectionShare) MaxCorrectionShare = jump / width;
        }
        Known = true;
        Position = pos;
        Rotation = rot;
    }
}
