using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sinkhole.Engine;

/// <summary>
/// The shaft's wall as the props down it meet it: a smooth round wall just under the rim, where they tumble and knock
/// against it instead of sliding down held in by the shaft alone. Made as the ground is, corner by corner: a box's corner
/// is its furthest point from the shaft's middle, so its corners beyond the opening's radius are all the wall touches.
/// </summary>
public sealed partial class RigidPhysicsWorld
{
    /// <summary>
    /// A prop down its own shaft knocks against the wall once it is wholly below the rim (so it can never come to rest on
    /// the wall's top) and lies flat within the opening (one that fits only edge on is kept in by the shaft alone).
    /// </summary>
    private static bool MeetsShaftWall(Prop p, IOpeningFloor shaft) => p.Shaft == shaft && p.BelowRim && Room(p, shaft) > 0;

    /// <summary>
    /// The wall's body for the props down its shaft: one with no shapes of its own (so nothing else ever pairs with it),
    /// moving with the opening, there while a prop down the shaft is within the wall's height.
    /// </summary>
    private void SyncShaftWall(Wall wall)
    {
        var f = wall.Floor;
        foreach (var p in _moving)
        {
            if (p.Rb is not { } rb || p.Removed || !MeetsShaftWall(p, f)) continue;
            // Fallen past the wall's foot: nothing left there to knock against.
            if (rb.Position.Y + p.Reach >= _wallTop - WallDepth) { wall.ShaftStamp = _stepStamp; break; }
        }
        bool up = wall.ShaftStamp >= _stepStamp - _wallLingerSteps;
        var c = f.OpeningCentre;
        if (up && wall.ShaftRb == null)
        {
            var rb = _jw.CreateRigidBody();
            rb.Tag = wall;
            rb.MotionType = MotionType.Kinematic;
            rb.Friction = 0;
            wall.ShaftRb = rb;
            wall.ShaftKey = Jitter2.World.RequestId();
        }
        else if (!up && wall.ShaftRb != null)
        {
            _jw.Remove(wall.ShaftRb);
            wall.ShaftRb = null;
        }
        if (wall.ShaftRb is { } body)
        {
            body.Position = new JVector(c.X, 0, c.Z);
            body.Velocity = wall.Velocity;
        }
    }

    /// <summary>
    /// The wall's contacts with a prop down its shaft: one at each corner of its boxes that reaches (or all but reaches)
    /// past the opening's radius within the wall's height, pushing it back toward the middle. Smooth: the solver gives a
    /// contact the larger friction of its two bodies, so each is made frictionless by hand, and props slide down the wall
    /// rather than being held up by it, which is what lets none wedge there.
    /// </summary>
    private void TouchShaftWall(Prop prop, RigidBody rb, IOpeningFloor shaft)
    {
        if (WallOf(shaft) is not { ShaftRb: { } wallRb } wall || !MeetsShaftWall(prop, shaft)) return;
        var o = shaft.OpeningCentre;
        float r = shaft.OpeningRadius;
        var pos = rb.Position;
        var q = rb.Orientation;
        var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
        var centre = new Vector3(pos.X, pos.Y, pos.Z);
        bool touched = false;
        // The prop's one pair with the wall, found once rather than at each corner; the solver takes a pair made in this
        // step into the wall's own list only as it steps, so only one made before keeps its friction off from now.
        bool listed = _jw.GetArbiter(wall.ShaftKey, prop.Id, out var pair);
        foreach (var (c, turnIn, h) in prop.Boxes)
        {
            var turn = rot * turnIn;
            var mid = centre + Vector3.Transform(c, rot);
            for (int k = 0; k < 8; k++)
            {
                var corner = mid + Vector3.Transform(new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y,
                    (k & 4) == 0 ? -h.Z : h.Z), turn);
                if (corner.Y > _wallTop || corner.Y < _wallTop - WallDepth) continue;
                float dx = corner.X - o.X, dz = corner.Z - o.Z;
                float d = MathF.Sqrt(dx * dx + dz * dz);
                if (d < r - 0.03f || d < 1e-5f) continue;
                float nx = dx / d, nz = dz / d;
                var onWall = new JVector(o.X + nx * r, corner.Y, o.Z + nz * r);
                var onProp = new JVector(corner.X, corner.Y, corner.Z);
                var inward = new JVector(-nx, 0, -nz);
                if (pair == null) _jw.GetOrCreateArbiter(wall.ShaftKey, prop.Id, wallRb, rb, out pair);
                _jw.RegisterContact(pair, onWall, onProp, inward);
                touched = true;
            }
        }
        if (touched && listed) pair!.Handle.Data.Friction = 0;
    }
}
