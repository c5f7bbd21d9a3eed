using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sinkhole.Engine;

// The ground's contacts, which the game makes itself corner by corner each step: the part of the step that grows with
// the props the solver moves, so each prop costs only what can still touch the ground.
public sealed partial class RigidPhysicsWorld
{
    private readonly List<Wall> _rimWalls = new();
    private readonly List<IFloor> _cornerFloors = new(), _holdingFloors = new();
    private Vector2 _cornerExtents;

    /// <summary>
    /// Before the step: contacts the solver kept from earlier steps near an opening are found afresh (the opening may have
    /// moved under them), and what has got out of its shaft's reach below the rim is put back inside.
    /// </summary>
    private void PrepareMoving(float dt)
    {
        // Woken by a touch at the last step: the ground holds it from this one on.
        var bodies = _jw.RigidBodies;
        for (int i = 0; i < bodies.ActiveCount; i++)
            // A body made asleep at the last step is still listed among the awake until this step begins.
            if (bodies[i].Tag is Prop { Removed: false, Moving: false, Deep: false } woken && woken.BuiltStamp < _stepStamp - 1)
            {
                woken.Moving = true;
                woken.Stamp = _stepStamp;
                if (woken.Body.State == BodyState.Resting) woken.Body.State = BodyState.Awake;
                _moving.Add(woken);
            }
        foreach (var prop in _moving)
        {
            if (prop.Rb is not { } rb || prop.Removed) continue;
            var p = rb.Position;
            if (prop.Shaft is IOpeningFloor shaft)
            {
                prop.ShaftTime += dt;
                HoldInShaft(prop, rb, shaft);
                if (prop.BelowRim) { TouchShaftWall(prop, rb, shaft); continue; }
            }
            // Wholly down a shaft, the ground has nothing to do with it.
            if (prop.BelowRim) continue;
            if (prop.GroundTouched)
                foreach (var w in _walls)
                {
                    var c = w.Floor.OpeningCentre;
                    float reach = w.Floor.OpeningRadius + prop.Reach;
                    if (Sq(p.X - c.X) + Sq(p.Z - c.Z) < reach * reach) { ForgetGroundContacts(prop, rb); break; }
                }
            // Tipped in (or fitting only edge on): neither the ground nor any rim holds it any longer.
            if (prop.Shaft is IOpeningFloor own && (prop.ShaftTime > TipSeconds || Room(prop, own) <= 0)) continue;
            TouchGround(prop, rb);
        }
    }

    /// <summary>
    /// Empties the prop's contacts with the ground. The solver keeps each pair's contact between steps; emptying it (rather
    /// than dropping the pair) spares the solver making the pair again when the prop touches the ground in this step.
    /// </summary>
    private void ForgetGroundContacts(Prop prop, RigidBody rb)
    {
        prop.GroundTouched = false;
        bool any = false;
        foreach (var a in rb.Contacts)
            if (a.Body1.Tag is Ground || a.Body2.Tag is Ground) { a.Handle.Data.UsageMask = 0; any = true; }
        // Kept awake while it lies by an opening: the ground under it may go at any step, and asleep it would not notice.
        if (any) rb.SetActivationState(true);
    }

    /// <summary>
    /// The ground's contacts with a prop: one at each corner of its boxes that is at or just above the ground, where the
    /// ground holds it there. Made corner by corner so that a prop across the rim keeps the corners the ground holds and
    /// tips over the line between them.
    /// </summary>
    private void TouchGround(Prop prop, RigidBody rb)
    {
        if (_grounds.Count == 0) return;
        var pos = rb.Position;
        var q = rb.Orientation;
        var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
        var centre = new Vector3(pos.X, pos.Y, pos.Z);
        bool rims = FindRims(prop, centre);
        var corners = _corners;
        foreach (var ground in _grounds)
        {
            _pairTile = -1;
            float level = ground.Level, touch = level + 0.03f;
            // The whole prop above the ground's reach (falling, or tossed up): no corner to hold.
            if (centre.Y - prop.Reach > touch) continue;
            SortFloors(prop, level, centre);
            foreach (var (c, r, h) in prop.Boxes)
            {
                var turn = rot * r;
                var mid = centre + Vector3.Transform(c, rot);
                var ex = Vector3.Transform(new Vector3(h.X, 0, 0), turn);
                var ey = Vector3.Transform(new Vector3(0, h.Y, 0), turn);
                var ez = Vector3.Transform(new Vector3(0, 0, h.Z), turn);
                // A box wholly above the ground (a tree's crown) has no corner or edge that touches it.
                if (mid.Y - MathF.Abs(ex.Y) - MathF.Abs(ey.Y) - MathF.Abs(ez.Y) > touch) continue;
                for (int k = 0; k < 8; k++)
                    corners[k] = mid + ((k & 1) == 0 ? -ex : ex) + ((k & 2) == 0 ? -ey : ey) + ((k & 4) == 0 ? -ez : ez);
                if (rims) TouchRims(prop, rb, ground, corners);
                for (int k = 0; k < 8; k++)
                {
                    var corner = corners[k];
                    if (corner.Y > touch) continue;
                    var rule = CornerRule(prop, level, corner, out float dip);
                    if (rule == GroundContact.Drop) continue;
                    var tile = ground.TileAt(corner.X, corner.Z);
                    if (tile < 0) continue;
                    var onGround = new JVector(corner.X, level - dip, corner.Z);
                    var onProp = new JVector(corner.X, corner.Y, corner.Z);
                    var up = JVector.UnitY;
                    _jw.RegisterContact(TilePair(ground, tile, prop, rb), onGround, onProp, up);
                    prop.GroundTouched = true;
                }
            }
        }
    }

    private int _pairTile = -1;
    private Arbiter? _pair;

    /// <summary>
    /// The prop's pair with one of the ground's tiles. Its corners nearly always lie on one tile: the pair found for the
    /// last corner serves the next, sparing the solver's lookup (and its locks) at each one.
    /// </summary>
    private Arbiter TilePair(Ground ground, int tile, Prop prop, RigidBody rb)
    {
        if (tile != _pairTile || _pair == null)
        {
            _jw.GetOrCreateArbiter(ground.TileIds[tile], prop.Id, ground.Tiles[tile], rb, out _pair);
            _pairTile = tile;
        }
        return _pair;
    }

    /// <summary>
    /// Sorts the floors at a ground's level that the prop's layer meets: those whose opening lies within the prop's reach (or
    /// that have no opening) may let one of its corners through; the others, whose openings let nothing through outside
    /// their circles, can only hold a corner.
    /// </summary>
    private void SortFloors(Prop prop, float level, Vector3 centre)
    {
        _cornerFloors.Clear();
        _holdingFloors.Clear();
        // The prop's footprint, which CornerRule asks each floor about: the same for every corner, and found through
        // the node's parents' scales.
        _cornerExtents = prop.Body.Shape?.FootprintExtents ?? Vector2.Zero;
        int layer = prop.Body.Node.Layer;
        foreach (var f in _floorsNow)
        {
            if (MathF.Abs(f.Level - level) > 0.05f || !Layers.Collides(f.Layer, layer)) continue;
            if (f is IOpeningFloor o && Sq(centre.X - o.OpeningCentre.X) + Sq(centre.Z - o.OpeningCentre.Z) > Sq(o.OpeningRadius + prop.Reach + 0.01f))
                _holdingFloors.Add(f);
            else _cornerFloors.Add(f);
        }
    }

    /// <summary>
    /// <see cref="GroundRule"/> at one corner, with the floors sorted for the prop by <see cref="SortFloors"/>: only those
    /// near enough are asked whether the corner is over their opening.
    /// </summary>
    private GroundContact CornerRule(Prop prop, float groundY, Vector3 point, out float dip)
    {
        dip = 0;
        if (prop.Shaft is IOpeningFloor) return GroundRule(prop, groundY, point, out dip);
        var body = prop.Body;
        int layer = body.Node.Layer;
        var at = new Vector3(point.X, groundY, point.Z);
        if (_inner.GroundHolds(layer, groundY, at)) return GroundContact.Keep;
        if (OverOpening(_cornerFloors, at, _cornerExtents, layer, false, out bool held, out dip) is { } over) return over;
        if (held) return GroundContact.Keep;
        foreach (var f in _holdingFloors)
            if (f.Support(at, Vector2.Zero, true, out _) == FloorSupport.Holds) return GroundContact.Keep;
        return GroundContact.Drop;
    }

    /// <summary>
    /// The rims a prop may lie across (into <see cref="_rimWalls"/>): those of the openings it may tip into or rest across
    /// whose circle passes within its reach of its centre. False when there are none.
    /// </summary>
    private bool FindRims(Prop prop, Vector3 centre)
    {
        _rimWalls.Clear();
        int layer = prop.Body.Node.Layer;
        foreach (var w in _walls)
        {
            var f = w.Floor;
            bool own = prop.Shaft == f;
            if (own ? prop.ShaftTime > TipSeconds || Room(prop, f) <= 0 : prop.Shaft != null || !f.IsOpen || !Layers.Collides(f.Layer, layer))
                continue;
            // Every corner lies within the prop's reach of its centre: wholly inside or wholly outside the circle, no edge
            // crosses it.
            var o = f.OpeningCentre;
            float r = f.OpeningRadius;
            float d = MathF.Sqrt(Sq(centre.X - o.X) + Sq(centre.Z - o.Z));
            if (d + prop.Reach < r || d - prop.Reach > r) continue;
            _rimWalls.Add(w);
        }
        return _rimWalls.Count > 0;
    }

    /// <summary>
    /// The rims of the openings a prop lies across (found by <see cref="FindRims"/>) hold it where its edges cross them, at
    /// the ground's level: a prop that fits tips in over the rim, one that does not rests across it.
    /// </summary>
    private void TouchRims(Prop prop, RigidBody rb, Ground ground, Vector3[] corners)
    {
        float level = ground.Level;
        foreach (var w in _rimWalls)
        {
            var f = w.Floor;
            var o = f.OpeningCentre;
            float r = f.OpeningRadius, r2 = r * r;
            for (int k = 0; k < 8; k++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((k & bit) != 0) continue;
                var a = corners[k];
                var b = corners[k | bit];
                if (a.Y > level + 0.03f && b.Y > level + 0.03f) continue;
                float da = Sq(a.X - o.X) + Sq(a.Z - o.Z), db = Sq(b.X - o.X) + Sq(b.Z - o.Z);
                if ((da < r2) == (db < r2)) continue;
                // Where the edge crosses the rim's circle (in x and z).
                float ex = b.X - a.X, ez = b.Z - a.Z, fx = a.X - o.X, fz = a.Z - o.Z;
                float qa = ex * ex + ez * ez, qb = 2 * (fx * ex + fz * ez), qc = fx * fx + fz * fz - r2;
                float disc = qb * qb - 4 * qa * qc;
                if (qa < 1e-12f || disc < 0) continue;
                float sq = MathF.Sqrt(disc);
                float t = (-qb - sq) / (2 * qa);
                if (t < 0 || t > 1) t = (-qb + sq) / (2 * qa);
                if (t < 0 || t > 1) continue;
                var at = a + (b - a) * t;
                if (at.Y > level + 0.03f || at.Y < level - 0.5f) continue;
                var tile = ground.TileAt(at.X, at.Z);
                if (tile < 0) continue;
                var onGround = new JVector(at.X, level, at.Z);
                var onProp = new JVector(at.X, at.Y, at.Z);
                var up = JVector.UnitY;
                _jw.RegisterContact(TilePair(ground, tile, prop, rb), onGround, onProp, up);
                prop.GroundTouched = true;
            }
        }
    }
}
