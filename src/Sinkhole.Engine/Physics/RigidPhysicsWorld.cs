using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sinkhole.Engine;

/// <summary>
/// The arena's physics with rigid bodies: every prop is a Jitter2 body (a box for each of its solid colliders) that tips,
/// slides, topples and knocks others, asleep until something touches it. Triggers, contacts, floors and layers work as in
/// <see cref="PhysicsWorld"/>, which this one runs inside; only the props' motion is the solver's.
/// <para>Who falls stays with the layers and the floors: the plain ground holds a prop on a layer it meets everywhere;
/// a floor of the game's holds one on a layer it meets except over its openings, where the ground's contacts are dropped,
/// so a prop that fits tips in over the rim and one that does not sinks only a little and rocks across it. Each
/// <see cref="IOpeningFloor"/> gets a wall round its shaft that moves with it: it pushes what it cannot swallow and holds
/// the props in the shaft, which tumble down it until they are well below the triggers' reach of the credit line and
/// then fall on their own.</para>
/// <para>Props touch each other when both are out of every shaft or both are in the same one. One thread, fixed steps,
/// registration order: the same steps give the same run.</para>
/// </summary>
public sealed partial class RigidPhysicsWorld : IPhysicsWorld, IPhysicsStats, IBodySolver, IDisposable
{
    /// <summary>Below this (a prop's centre, world y) a prop in a shaft leaves the solver and falls on by itself.</summary>
    public const float DeepLine = -7f;
    /// <summary>How far the shaft's wall reaches below the ground.</summary>
    public const float WallDepth = 3f;
    /// <summary>How long the rim holds the outer corners of a prop that dropped into a shaft: the time it takes to tip in.</summary>
    public const float TipSeconds = 0.3f;
    /// <summary>How quickly the shaft draws a prop that dropped in toward its middle: slow enough to see it tip over the rim.</summary>
    public const float PullSeconds = 0.3f;
    /// <summary>How far the corners of a prop too big for an opening sink over it, as a share of the opening's radius.</summary>
    public const float RimDip = 0.3f;
    // The wall's top is the rim a prop tips over: just under the ground, so props resting beside the opening never touch it.
    private const float _wallTop = -0.005f;
    private const int _wallSegments = 16;
    private const float _groundTileSize = 64f;
    private const int _groundTiles = 10;        // each way from the centre: the ground reaches 640 out

    private readonly PhysicsWorld _inner;
    private readonly Jitter2.World _jw;
    private readonly List<Prop> _pending = new();
    private readonly List<Prop> _moving = new();
    private readonly List<Prop> _deep = new();
    private readonly List<Wall> _walls = new();
    private readonly List<Ground> _grounds = new();
    private readonly List<Collider> _overlapBuffer = new();
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Filters _filters;
    private readonly List<IFloor> _floorsNow = new();
    private int _stepStamp;
    private int _falling;

    private sealed class Prop
    {
        public required Body Body;
        public RigidBody? Rb;
        public Vector3 PivotLocal;      // the node's pivot in the body's frame
        public Vector3 MiddleLocal;     // the middle of a prop of pieces' whole box in the body's frame (the shaft keeps it in)
        public Vector3 SyncedPosition;  // the node's pose as the solver last left it
        public Quaternion SyncedRotation;
        public IFloor? Shaft;
        public bool Removed, Dirty, InPending, Moving, Deep;
        public bool Sunk;               // falling deep, its colliders out of the index (below every trigger's reach)
        public int Stamp;
        public int BuiltStamp = int.MinValue / 2;  // the step its body was made in (asleep from the next but one, unless woken)
        public HashSet<Prop>? Ignored;  // props it lay across when it was made: they pass through each other
        public (Vector3 Centre, Quaternion Rotation, Vector3 Half)[] Boxes = [];  // in the body's frame
        public ulong Id;                // its first shape's id, for the ground contacts the solver makes itself
        public float Reach;             // half the body's largest diagonal
        public Vector3 DeepOffset;
        public float DeepRadius;
        public Vector3 DeepPivot;       // the node's pivot from the middle, as it went deep        // the opening's radius when it went deep: its place scales with the opening
        public bool BelowRim;           // in a shaft and wholly below the ground
        public float ShaftTime;         // seconds since it dropped into its shaft
        public bool GroundTouched;      // the game gave it contacts with the ground since they were last emptied
        public int Group;               // the props it may meet: the surface's, its shaft's below the rim, or none
    }

    private sealed class Wall
    {
        public required IOpeningFloor Floor;
        public RigidBody? Rb;           // in the solver only while it may touch something
        public JVector At;              // the opening's middle as of the last step
        public JVector Velocity;        // how fast the opening moves
        public bool Jumped;             // moved too far at once to be pushing anything on its way
        public int NeededStamp = int.MinValue / 2;
        public int ShaftStamp = int.MinValue / 2;   // the last step a prop down its shaft was within its reach
        public RigidBody? ShaftRb;      // the wall as the props down the shaft meet it (see RigidPhysicsWorld.Shaft.cs)
        public ulong ShaftKey;
        public float BuiltRadius;
    }

    private sealed class Ground
    {
        public required GroundPlane Plane;
        public float Level;
        public readonly List<RigidBody> Tiles = new();
        public readonly List<ulong> TileIds = new();   // the tiles' halves of the keys of their contacts

        /// <summary>The tile under a point (its index), or -1 beyond the ground's reach.</summary>
        public int TileAt(float x, float z)
        {
            int ix = (int)MathF.Floor(x / _groundTileSize) + _groundTiles, iz = (int)MathF.Floor(z / _groundTileSize) + _groundTiles;
            if (ix < 0 || iz < 0 || ix >= 2 * _groundTiles || iz >= 2 * _groundTiles) return -1;
            return ix * 2 * _groundTiles + iz;
        }
    }

    private sealed class ShaftHold(IFloor floor) : IBodyCarrier
    {
        public IFloor Floor => floor;
        public bool Tip(Body body, float dt) => true;
        public void Carry(Body body, float y, float dt) { }
    }

    public RigidPhysicsWorld(World world)
    {
        _inner = new PhysicsWorld(world) { Solver = this };
        _jw = new Jitter2.World();
        _jw.SubstepCount = 2;
        _jw.SolverIterations = (6, 2);
        // Contacts solved in a repeatable order: the same steps give the same match (replays and online play rely on it).
        _jw.SolveMode = SolveMode.Deterministic;
        _filters = new Filters(this);
        _jw.NarrowPhaseFilter = _filters;
        _jw.BroadPhaseFilter = _filters;
        // Pairs that cannot meet stay out of the broad phase's list, which the solver walks every step (see Regroup).
        _jw.DynamicTree.Filter = MayMeetNow;
    }

    /// <summary>Creates a rigid physics world, sets it as <c>world.Physics</c> and registers what is already active.</summary>
    public static RigidPhysicsWorld Attach(World world)
    {
        var p = new RigidPhysicsWorld(world);
        world.Physics = p;
        foreach (var b in world.FindObjectsOfType<Body>()) if (b.IsActiveAndEnabled) p.AddBody(b);
        foreach (var c in world.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled) p.AddCollider(c);
        return p;
    }

    /// <summary>
    /// Lets go of the solver's bodies and its unmanaged memory: the world's end calls it. Props that leave afterwards (their
    /// scene torn down) are let go of without the solver.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jw.Dispose();
    }

    private bool _disposed;
    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;
    /// <summary>The boxes a prop's body is made of (middle and half size, in its body's frame), or none for one the solver does not move.</summary>
    public IReadOnlyList<(Vector3 Centre, Vector3 Half)> BoxesOf(Body body) =>
        body.SolverData is Prop { Rb: not null } p ? p.Boxes.Select(b => (b.Centre, b.Half)).ToArray() : [];

    /// <summary>Bodies in the solver right now (the props', the walls' and the ground's); 0 once disposed.</summary>
    public int SolverBodies => _disposed ? 0 : _jw.RigidBodies.Count;

    /// <summary>Where the solver's steps went so far: the bench prints it to show which part costs what.</summary>
    public RigidCosts Costs => _costs;
    private readonly RigidCosts _costs = new();

    // ---------------------------------------------------------------- the interface, through the inner physics

    public LayerMatrix Layers => _inner.Layers;
    public Vector3 Gravity { get => _inner.Gravity; set => _inner.Gravity = value; }
    public IPhysicsStats Stats => this;
    public long StepCount => _inner.StepCount;
    public long StepTicks => _inner.StepTicks;
    public int IndexedColliders => _inner.IndexedColliders;
    public int FallingCount => _inner.FallingCount;
    /// <summary>Props the solver is moving right now (awake, in a shaft or falling deep).</summary>
    public int MovingCount => _moving.Count + _deep.Count;

    public void AddCollider(Collider collider) => _inner.AddCollider(collider);
    public void RemoveCollider(Collider collider) => _inner.RemoveCollider(collider);
    public void AddBody(Body body) => _inner.AddBody(body);
    public void RemoveBody(Body body) => _inner.RemoveBody(body);
    public void Wake(Body body) => _inner.Wake(body);
    public void LayerChanged(Collider collider) => _inner.LayerChanged(collider);
    public void AddFloor(IFloor floor) => _inner.AddFloor(floor);
    public void RemoveFloor(IFloor floor) => _inner.RemoveFloor(floor);
    public IReadOnlyList<Collider> ContactsOf(Collider trigger) => _inner.ContactsOf(trigger);
    public void Step(float dt) => _inner.Step(dt);

    // ---------------------------------------------------------------- the solver's side

    int IBodySolver.FallingCount => _falling;

    bool IBodySolver.Takes(Body body) => !body.IsKinematic && body.UseGravity;

    void IBodySolver.BodyAdded(Body body)
    {
        var prop = new Prop { Body = body };
        body.SolverData = prop;
        body.TriggerFloor = 0;
        body.State = BodyState.Resting;
        Pend(prop);
    }

    void IBodySolver.BodyRemoved(Body body)
    {
        if (body.SolverData is not Prop prop) return;
        body.SolverData = null;
        body.TriggerFloor = null;
        prop.Removed = true;
        if (prop.Ignored != null) foreach (var other in prop.Ignored) other.Ignored?.Remove(prop);
        if (prop.Rb != null) { if (!_disposed) _jw.Remove(prop.Rb); prop.Rb = null; }
        body.Carrier = null;
        if (body.State != BodyState.Resting) body.State = BodyState.Awake;
    }

    void IBodySolver.ShapesChanged(Body body)
    {
        if (body.SolverData is Prop prop) { prop.Dirty = true; Pend(prop); }
    }

    void IBodySolver.Wake(Body body)
    {
        if (_disposed) return;
        if (body.SolverData is not Prop { Removed: false, Deep: false } prop) return;
        if (prop.Rb is not { } rb) return;
        var node = body.Node;
        // Moved by code since the solver last placed it: the body follows the node.
        if (node.Position != prop.SyncedPosition || node.Rotation != prop.SyncedRotation) Place(prop, rb);
        // Always: a body made this step may still have its sleep pending.
        rb.SetActivationState(true);
        ForgetGroundContacts(prop, rb);
        if (body.State == BodyState.Resting) body.State = BodyState.Awake;
        if (!prop.Moving) { prop.Moving = true; prop.Stamp = _stepStamp + 1; _moving.Add(prop); }
    }

    void IBodySolver.FloorRemoved(IFloor floor)
    {
        if (_disposed) return;
        for (int i = _walls.Count - 1; i >= 0; i--)
            if (_walls[i].Floor == floor)
            {
                if (_walls[i].Rb is { } rb) _jw.Remove(rb);
                if (_walls[i].ShaftRb is { } shaftRb) _jw.Remove(shaftRb);
                _walls.RemoveAt(i);
            }
        foreach (var p in _moving) if (p.Shaft == floor) { p.Shaft = null; p.Body.Carrier = null; Regroup(p); }
        foreach (var p in _deep) if (p.Shaft == floor) { p.Shaft = null; p.Body.Carrier = null; Regroup(p); }
        _shaftGroups.Remove(floor);
    }

    private void Pend(Prop prop)
    {
        if (prop.InPending) return;
        prop.InPending = true;
        _pending.Add(prop);
    }

    void IBodySolver.Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _stepStamp++;
        var g = _inner.Gravity;
        _jw.Gravity = new JVector(g.X, g.Y, g.Z);
        long t0 = Stopwatch.GetTimestamp();
        // The floors as of this step, in a list of our own: walking the physics' read-only view would allocate each time.
        _floorsNow.Clear();
        var floors = _inner.Floors;
        for (int i = 0; i < floors.Count; i++) _floorsNow.Add(floors[i]);
        SyncGrounds();
        SyncWalls(dt);
        long t1 = Stopwatch.GetTimestamp();
        BuildPending();
        long t2 = Stopwatch.GetTimestamp();
        PrepareMoving(dt);
        long t3 = Stopwatch.GetTimestamp();
        _jw.Step(dt, false);
        long t4 = Stopwatch.GetTimestamp();
        AfterStep();
        long t5 = Stopwatch.GetTimestamp();
        MoveDeep(dt);
        _falling = _deep.Count;
        foreach (var p in _moving) if (p.Body.State == BodyState.Falling) _falling++;
        long t6 = Stopwatch.GetTimestamp();
        var c = _costs;
        c.Steps++;
        c.WallsTicks += t1 - t0;
        c.BuildTicks += t2 - t1;
        c.PrepareTicks += t3 - t2;
        c.SolverTicks += t4 - t3;
        c.AfterTicks += t5 - t4;
        c.DeepTicks += t6 - t5;
        c.AwakeBodies += _jw.RigidBodies.ActiveCount;
        c.MovingProps += _moving.Count;
        c.DeepProps += _deep.Count;
        c.Arbiters += _jw.RawData.ActiveContacts.Length;
        c.PairSlots = _jw.DynamicTree.HashSetInfo.TotalSize;
        var jt = _jw.DebugTimings;
        c.NarrowMs += jt[(int)Jitter2.World.Timings.NarrowPhase];
        c.SolveMs += jt[(int)Jitter2.World.Timings.Solve];
        c.BroadMs += jt[(int)Jitter2.World.Timings.BroadPhase];
        c.BodiesMs += jt[(int)Jitter2.World.Timings.UpdateBodies];
        c.ContactsMs += jt[(int)Jitter2.World.Timings.UpdateContacts] + jt[(int)Jitter2.World.Timings.AddArbiter]
            + jt[(int)Jitter2.World.Timings.RemoveArbiter] + jt[(int)Jitter2.World.Timings.ReorderContacts];
        c.SleepMs += jt[(int)Jitter2.World.Timings.CheckDeactivation];
    }

    // ---------------------------------------------------------------- bodies

    private void BuildPending()
    {
        int built = 0;
        foreach (var prop in _pending)
        {
            prop.InPending = false;
            if (prop.Removed || prop.Deep) continue;
            if (prop.Rb != null && !prop.Dirty) continue;
            bool wasAwake = prop.Rb is { IsActive: true };
            if (prop.Rb != null) { _jw.Remove(prop.Rb); prop.Rb = null; }
            prop.Dirty = false;
            Build(prop, wasAwake);
            built++;
        }
        _pending.Clear();
        RelistPairsAfterBulkBuild(built);
    }

    private void Build(Prop prop, bool awake)
    {
        var body = prop.Body;
        var node = body.Node;
        var pivot = node.Position;
        var rot = node.Rotation;
        var inverse = Quaternion.Conjugate(rot);
        var boxes = new List<(Vector3 Centre, Vector3 Size, Quaternion Rotation)>();
        float volume = 0;
        var weighted = Vector3.Zero;
        var parts = node.GetComponent<SolidParts>();
        foreach (var c in body.Colliders)
        {
            if (c.IsTrigger || c is not (BoxCollider or SphereCollider)) continue;
            c.RefreshShape();
            var size = Vector3.Max(2 * c.WorldHalf, new Vector3(1e-3f));
            float yaw = MathF.Atan2(c.WorldSin, c.WorldCos);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            if (c is BoxCollider && c.Node == node && parts is { Parts.Count: > 0 })
            {
                // The prop's own pieces inside its box.
                foreach (var (at, of) in parts.Parts)
                {
                    var offset = new Vector3(at.X * size.X, (at.Y - 0.5f) * size.Y, at.Z * size.Z);
                    var centre = c.WorldCenter + Vector3.Transform(offset, turn);
                    var piece = Vector3.Max(of * size, new Vector3(1e-3f));
                    boxes.Add((centre, piece, turn));
                    float pv = piece.X * piece.Y * piece.Z;
                    volume += pv;
                    weighted += centre * pv;
                }
                continue;
            }
            boxes.Add((c.WorldCenter, size, turn));
            float v = size.X * size.Y * size.Z;
            volume += v;
            weighted += c.WorldCenter * v;
        }
        if (boxes.Count == 0) return;
        var com = weighted / volume;
        // Pieces put the weight off the box's middle; the shaft keeps the middle, as for any prop, inside its opening.
        prop.MiddleLocal = parts is { Parts.Count: > 0 } && body.Shape is BoxCollider whole
            ? Vector3.Transform(whole.WorldCenter - com, inverse) : Vector3.Zero;
        var rb = _jw.CreateRigidBody();
        rb.Tag = prop;
        var shapes = new List<RigidBodyShape>(boxes.Count);
        prop.Boxes = new (Vector3, Quaternion, Vector3)[boxes.Count];
        int index = 0;
        foreach (var (centre, size, boxRot) in boxes)
        {
            var local = Vector3.Transform(centre - com, inverse);
            var localRot = inverse * boxRot;
            prop.Boxes[index++] = (local, localRot, size / 2);
            RigidBodyShape box = new BoxShape(size.X, size.Y, size.Z);
            bool turned = MathF.Abs(localRot.X) + MathF.Abs(localRot.Y) + MathF.Abs(localRot.Z) > 1e-5f;
            if (local.LengthSquared() > 1e-10f || turned)
            {
                var m = JMatrix.CreateFromQuaternion(new JQuaternion(localRot.X, localRot.Y, localRot.Z, localRot.W));
                box = new TransformedShape(box, new JVector(local.X, local.Y, local.Z), m);
            }
            shapes.Add(box);
            prop.Reach = MathF.Max(prop.Reach, local.Length() + 0.5f * size.Length());
        }
        // Before its shapes join the broad phase, which then never lists the props it passes through, nor those of
        // other groups.
        NoteOverlaps(prop);
        prop.Group = GroupOf(prop);
        rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        prop.Id = shapes[0].ShapeId;
        // Heavier with size, within bounds: a tower toppling onto a lamp post must not press it through the ground.
        rb.SetMassInertia(Math.Clamp(volume, 0.5f, 40f));
        rb.Friction = 0.6f;
        rb.Restitution = 0;
        rb.DeactivationTime = TimeSpan.FromSeconds(0.5);
        rb.Position = new JVector(com.X, com.Y, com.Z);
        rb.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        prop.PivotLocal = Vector3.Transform(pivot - com, inverse);
        prop.SyncedPosition = pivot;
        prop.SyncedRotation = rot;
        prop.Rb = rb;
        prop.BuiltStamp = _stepStamp;
        if (!awake && !prop.Moving) rb.SetActivationState(false);
    }

    /// <summary>Props set down inside each other (a map may do it) would fly apart when woken: they ignore each other.</summary>
    private void NoteOverlaps(Prop prop)
    {
        var body = prop.Body;
        _overlapBuffer.Clear();
        foreach (var c in body.Colliders)
        {
            if (c.IsTrigger || c is not (BoxCollider or SphereCollider)) continue;
            _inner.QueryBodies(c.MinX, c.MinZ, c.MaxX, c.MaxZ, _overlapBuffer);
            foreach (var o in _overlapBuffer)
            {
                if (o.AttachedBody is not { SolverData: Prop other } || other == prop || o.IsTrigger) continue;
                const float slack = 0.01f;
                if (!(c.MinX + slack < o.MaxX && o.MinX + slack < c.MaxX && c.MinZ + slack < o.MaxZ && o.MinZ + slack < c.MaxZ
                      && c.MinY + slack < o.MaxY && o.MinY + slack < c.MaxY)) continue;
                if (!Overlap.Footprints(c, o)) continue;
                (prop.Ignored ??= new HashSet<Prop>()).Add(other);
                (other.Ignored ??= new HashSet<Prop>()).Add(prop);
            }
            _overlapBuffer.Clear();
        }
    }

    /// <summary>Puts the body where the node is now (code moved it).</summary>
    private void Place(Prop prop, RigidBody rb)
    {
        var node = prop.Body.Node;
        var rot = node.Rotation;
        var com = node.Position - Vector3.Transform(prop.PivotLocal, rot);
        rb.Position = new JVector(com.X, com.Y, com.Z);
        rb.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        prop.SyncedPosition = node.Position;
        prop.SyncedRotation = rot;
    }

    /// <summary>
    /// The room a prop has in a shaft: how far its centre may get from the middle with its whole footprint (turned any
    /// way) inside the opening. Not more than 0 for one that fits the opening only edge on: the shaft's wall and rim then
    /// let it by, and the shaft alone keeps it in.
    /// </summary>
    private static float Room(Prop prop, IOpeningFloor shaft)
    {
        var ext = prop.Body.Shape?.FootprintExtents ?? Vector2.Zero;
        return shaft.OpeningRadius - 0.5f * ext.Length();
    }

    /// <summary>
    /// The shaft keeps what fell into it inside its opening and takes it along as the opening moves: a prop whose centre
    /// is further out than its room is drawn back toward the middle within <see cref="PullSeconds"/> (so it tips over the rim as it goes),
    /// moving with the opening; one that got out of the opening altogether is put back at once.
    /// </summary>
    private void HoldInShaft(Prop prop, RigidBody rb, IOpeningFloor shaft)
    {
        var c = shaft.OpeningCentre;
        var ext = prop.Body.Shape?.FootprintExtents ?? Vector2.Zero;
        float r = shaft.OpeningRadius;
        // Room and the wall's rule, worked out here from what is already at hand (its footprint, its shaft's wall).
        float room = r - 0.5f * ext.Length();
        float limit = room > 0 ? room : MathF.Max(0.1f * r, (r - 0.5f * MathF.Min(ext.X, ext.Y)) * 0.9f);
        var p = Middle(prop, rb);
        float dx = p.X - c.X, dz = p.Z - c.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        var wall = WallOf(shaft);
        // Against the wall it knocks about freely; only one that got through it is brought back.
        if (wall is { ShaftRb: not null } && prop.Shaft == shaft && prop.BelowRim && room > 0)
        {
            if (d <= r) return;
            limit = room;
        }
        if (d <= limit || d < 1e-6f) return;
        float nx = dx / d, nz = dz / d;
        if (d > r)
        {
            var at = rb.Position;
            rb.Position = new JVector(at.X + c.X + nx * limit - p.X, at.Y, at.Z + c.Z + nz * limit - p.Z);
            d = limit;
        }
        var moved = wall?.Velocity ?? JVector.Zero;
        // Relative to the opening: nothing outward, and a pull inward that closes the gap in about PullSeconds.
        var v = rb.Velocity;
        float rx = v.X - moved.X, rz = v.Z - moved.Z, radial = rx * nx + rz * nz;
        float pull = -(d - limit) / PullSeconds;
        if (radial > pull) { rx += (pull - radial) * nx; rz += (pull - radial) * nz; }
        rb.Velocity = new JVector(moved.X + rx, v.Y, moved.Z + rz);
    }

    /// <summary>After the step: whatever knocked it, a prop in a shaft has its middle inside the opening.</summary>
    private static void KeepInOpening(Prop prop, RigidBody rb, IOpeningFloor shaft)
    {
        var c = shaft.OpeningCentre;
        float r = shaft.OpeningRadius;
        var p = Middle(prop, rb);
        float dx = p.X - c.X, dz = p.Z - c.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float most = 0.9f * r;
        if (d <= most || d < 1e-6f) return;
        var at = rb.Position;
        rb.Position = new JVector(at.X + c.X + dx * most / d - p.X, at.Y, at.Z + c.Z + dz * most / d - p.Z);
    }

    /// <summary>The middle of the prop's box in the world: its centre of weight, unless it is made of pieces.</summary>
    private static JVector Middle(Prop prop, RigidBody rb)
    {
        var at = rb.Position;
        if (prop.MiddleLocal == Vector3.Zero) return at;
        var q = rb.Orientation;
        var m = Vector3.Transform(prop.MiddleLocal, new Quaternion(q.X, q.Y, q.Z, q.W));
        return new JVector(at.X + m.X, at.Y + m.Y, at.Z + m.Z);
    }

    private Wall? WallOf(IFloor floor)
    {
        foreach (var w in _walls) if (w.Floor == floor) return w;
        return null;
    }

    private void AfterStep()
    {
        var bodies = _jw.RigidBodies;
        int active = bodies.ActiveCount;
        for (int i = 0; i < active; i++)
        {
            if (bodies[i].Tag is not Prop prop || prop.Removed) continue;
            // Made asleep this step: the solver still runs it once before its sleep takes hold.
            if (prop.BuiltStamp == _stepStamp && !prop.Moving) continue;
            prop.Stamp = _stepStamp;
            if (!prop.Moving) { prop.Moving = true; _moving.Add(prop); }
        }
        int kept = 0;
        for (int i = 0; i < _moving.Count; i++)
        {
            var prop = _moving[i];
            if (prop.Removed || prop.Rb == null || prop.Deep) { prop.Moving = false; continue; }
            if (prop.Shaft is IOpeningFloor shaft) KeepInOpening(prop, prop.Rb, shaft);
            Sync(prop, prop.Rb);
            var body = prop.Body;
            if (prop.Stamp < _stepStamp && !prop.Rb.IsActive)
            {
                // Gone to sleep: it rests where it lies.
                prop.Moving = false;
                body.Velocity = Vector3.Zero;
                body.State = BodyState.Resting;
                continue;
            }
            _moving[kept++] = prop;
            Classify(prop, prop.Rb);
        }
        _moving.RemoveRange(kept, _moving.Count - kept);
        ThinCrowdedShafts();
    }

    private void Sync(Prop prop, RigidBody rb)
    {
        var node = prop.Body.Node;
        var q = rb.Orientation;
        var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
        var com = rb.Position;
        var pivot = new Vector3(com.X, com.Y, com.Z) + Vector3.Transform(prop.PivotLocal, rot);
        if (node.Position != pivot) node.Position = pivot;
        if (node.Rotation != rot) node.Rotation = rot;
        var synced = node.Position;
        var turned = node.Rotation;
        prop.SyncedPosition = synced;
        prop.SyncedRotation = turned;
        var v = rb.Velocity;
        prop.Body.Velocity = new Vector3(v.X, v.Y, v.Z);
        _inner.RefreshBody(prop.Body, synced, turned);
    }

    /// <summary>
    /// Awake on the surface, or falling: down the shaft of an opening that passed over its centre and that it fits (as the
    /// floor says), or through a floor that no longer holds it.
    /// </summary>
    private void Classify(Prop prop, RigidBody rb)
    {
        var body = prop.Body;
        int layer = body.Node.Layer;
        var centre = rb.Position;
        if (prop.Shaft == null)
        {
            var ext = body.Shape?.FootprintExtents ?? Vector2.Zero;
            var at = new Vector3(centre.X, 0, centre.Z);
            bool heldByGround = _inner.GroundHolds(layer, 0, at);
            IFloor? into = null;
            float best = float.MaxValue;
            // Held by the plain ground, no floor can take it in.
            if (!heldByGround)
            {
                foreach (var f in _floorsNow)
                {
                    if (MathF.Abs(f.Level) > 0.05f) continue;
                    if (Layers.Collides(f.Layer, layer))
                    {
                        if (f.Support(at, ext, false, out float rank) == FloorSupport.Drops && rank < best) { best = rank; into = f; }
                    }
                    else if (f is IOpeningFloor o && NoFloorHolds(layer))
                    {
                        // Taken hold of by a shaft's triggers before the solver saw it go in: the nearest opening over it.
                        var oc = o.OpeningCentre;
                        float d2 = Sq(centre.X - oc.X) + Sq(centre.Z - oc.Z);
                        if (d2 < o.OpeningRadius * o.OpeningRadius && d2 < best) { best = d2; into = f; }
                    }
                }
            }
            if (into != null)
            {
                prop.Shaft = into;
                body.Carrier = new ShaftHold(into);
                body.TriggerFloor = null;
                _inner.RefreshBody(body);
            }
        }
        if (prop.Shaft != null)
        {
            float top = float.MinValue;
            foreach (var s in rb.Shapes) top = MathF.Max(top, s.WorldBoundingBox.Max.Y);
            prop.BelowRim = top < -0.05f;
        }
        bool falling = prop.Shaft != null || body.Node.Position.Y < -0.3f;
        body.State = falling ? BodyState.Falling : BodyState.Awake;
        if (prop.Shaft != null && centre.Y < DeepLine) GoDeep(prop, rb);
        else Regroup(prop);
    }

    private bool NoFloorHolds(int layer)
    {
        foreach (var f in _floorsNow) if (Layers.Collides(f.Layer, layer)) return false;
        return true;
    }

    /// <summary>Below the wall and the credit line nothing is left to meet: the prop falls on by itself, along its shaft.</summary>
    private void GoDeep(Prop prop, RigidBody rb)
    {
        prop.Deep = true;
        prop.Moving = false;
        var p = Middle(prop, rb);
        var v = rb.Velocity;
        prop.Body.Velocity = new Vector3(v.X, v.Y, v.Z);
        if (prop.Shaft is IOpeningFloor o)
        {
            var c = o.OpeningCentre;
            // The middle keeps its place in the shaft, the pivot its place beside the middle.
            var pivot = prop.Body.Node.Position;
            prop.DeepOffset = new Vector3(p.X - c.X, 0, p.Z - c.Z);
            prop.DeepPivot = new Vector3(pivot.X - p.X, 0, pivot.Z - p.Z);
            prop.DeepRadius = o.OpeningRadius;
        }
        _jw.Remove(rb);
        prop.Rb = null;
        _deep.Add(prop);
    }

    private void MoveDeep(float dt)
    {
        if (_deep.Count == 0) return;
        var g = _inner.Gravity;
        float reach = _inner.LowestReach;
        int kept = 0;
        for (int i = 0; i < _deep.Count; i++)
        {
            var prop = _deep[i];
            if (prop.Removed) continue;
            _deep[kept++] = prop;
            var body = prop.Body;
            var v = body.Velocity + g * dt;
            body.Velocity = v;
            var pos = body.Node.Position;
            float y = pos.Y + v.Y * dt;
            if (prop.Shaft is IOpeningFloor o)
            {
                var c = o.OpeningCentre;
                float k = prop.DeepRadius > 1e-6f ? o.OpeningRadius / prop.DeepRadius : 1f;
                body.Node.Position = new Vector3(c.X + prop.DeepOffset.X * k + prop.DeepPivot.X, y, c.Z + prop.DeepOffset.Z * k + prop.DeepPivot.Z);
            }
            else body.Node.Position = pos + v * dt;
            var shape = body.Shape;
            if (shape != null && shape.MaxY - body.RefreshedPivotY + body.Node.Position.Y < reach - 1f)
            {
                // Out of every trigger's reach its colliders left the index once; thousands fall this way at a time.
                if (!prop.Sunk) { _inner.Sink(body); prop.Sunk = true; }
            }
            else
            {
                _inner.RefreshBody(body);
                prop.Sunk = false;
            }
        }
        _deep.RemoveRange(kept, _deep.Count - kept);
    }

    // ---------------------------------------------------------------- ground and walls

    private void SyncGrounds()
    {
        var planes = _inner.Grounds;
        for (int i = _grounds.Count - 1; i >= 0; i--)
            if (!planes.Contains(_grounds[i].Plane)) { RemoveTiles(_grounds[i]); _grounds.RemoveAt(i); }
        for (int p = 0; p < planes.Count; p++)
        {
            var plane = planes[p];
            Ground? found = null;
            foreach (var g in _grounds) if (g.Plane == plane) { found = g; break; }
            float y = plane.WorldCenter.Y;
            if (found == null)
            {
                found = new Ground { Plane = plane, Level = y };
                // Tiles of a modest size, each only a still body that the game's own contacts hold on to: without shapes
                // they stay out of the solver's pair search, which would otherwise pair every awake prop with its tile.
                for (int ix = -_groundTiles; ix < _groundTiles; ix++)
                for (int iz = -_groundTiles; iz < _groundTiles; iz++)
                {
                    var rb = _jw.CreateRigidBody();
                    rb.MotionType = MotionType.Static;
                    rb.Friction = 0.6f;
                    rb.Position = new JVector((ix + 0.5f) * _groundTileSize, y - 1, (iz + 0.5f) * _groundTileSize);
                    rb.Tag = found;
                    found.Tiles.Add(rb);
                    found.TileIds.Add(Jitter2.World.RequestId());
                }
                _grounds.Add(found);
            }
            else if (MathF.Abs(found.Level - y) > 1e-5f)
            {
                found.Level = y;
                foreach (var rb in found.Tiles) rb.Position = new JVector(rb.Position.X, y - 1, rb.Position.Z);
            }
        }
    }

    private void RemoveTiles(Ground g)
    {
        foreach (var rb in g.Tiles) _jw.Remove(rb);
        g.Tiles.Clear();
        g.TileIds.Clear();
    }

    /// <summary>How long a wall stays up after the last prop it might touch came near (steps): no making and unmaking it
    /// every step while a prop rocks at the rim.</summary>
    private const int _wallLingerSteps = 30;

    /// <summary>
    /// Each opening's wall follows it. The wall is solid only while a prop it might touch is awake near it: it lies
    /// below the ground, so only a prop that dipped into the opening (and so was woken) can reach it, and an idle wall
    /// would only fill the solver's pair search with the props asleep round the rim.
    /// </summary>
    private void SyncWalls(float dt)
    {
        foreach (var f in _floorsNow)
        {
            if (f is not IOpeningFloor o) continue;
            Wall? wall = null;
            foreach (var w in _walls) if (w.Floor == o) { wall = w; break; }
            var c = o.OpeningCentre;
            float r = o.OpeningRadius;
            if (wall == null)
            {
                wall = new Wall { Floor = o, At = new JVector(c.X, 0, c.Z) };
                _walls.Add(wall);
            }
            else
            {
                float dx = c.X - wall.At.X, dz = c.Z - wall.At.Z;
                wall.Jumped = dx * dx + dz * dz > Sq(4 * r + 2);
                wall.Velocity = wall.Jumped ? JVector.Zero : new JVector(dx / dt, 0, dz / dt);
            }
            if (WallNeeded(wall)) wall.NeededStamp = _stepStamp;
            SyncShaftWall(wall);
            bool solid = wall.NeededStamp >= _stepStamp - _wallLingerSteps;
            if (solid && wall.Rb == null)
            {
                var rb = _jw.CreateRigidBody();
                wall.Rb = rb;
                rb.Tag = wall;
                // Smooth: props slide down the wall instead of being held up by it.
                rb.Friction = 0;
                BuildWall(wall, r);
                rb.MotionType = MotionType.Kinematic;
                rb.Position = wall.At;
                rb.Velocity = wall.Velocity;
            }
            else if (!solid && wall.Rb != null)
            {
                _jw.Remove(wall.Rb);
                wall.Rb = null;
            }
            else if (wall.Rb != null)
            {
                if (MathF.Abs(r - wall.BuiltRadius) > 0.015f * MathF.Max(wall.BuiltRadius, 0.1f)) BuildWall(wall, r);
                if (wall.Jumped) wall.Rb.Position = new JVector(c.X, 0, c.Z);
                wall.Rb.Velocity = wall.Velocity;
            }
            wall.At = new JVector(c.X, 0, c.Z);
        }
    }

    /// <summary>Whether an awake prop that the wall would push lies within its reach.</summary>
    private bool WallNeeded(Wall wall)
    {
        var f = wall.Floor;
        if (!f.IsOpen) return false;
        var c = f.OpeningCentre;
        float r = f.OpeningRadius;
        float reach = r + MathF.Max(0.6f, 0.3f * r) + 1f;
        foreach (var p in _moving)
        {
            if (p.Rb is not { } rb || p.Removed || p.Shaft != null) continue;
            var at = rb.Position;
            float most = reach + p.Reach;
            if (Sq(at.X - c.X) + Sq(at.Z - c.Z) > most * most) continue;
            if (WallMeets(wall, p)) return true;
        }
        return false;
    }

    private static void BuildWall(Wall wall, float radius)
    {
        var rb = wall.Rb!;
        if (rb.Shapes.Count > 0) rb.ClearShapes(MassInertiaUpdateMode.Preserve);
        float r = MathF.Max(radius, 0.05f);
        float thick = MathF.Max(0.6f, 0.3f * r);
        float mid = r + thick / 2;
        float length = 2 * (r + thick) * MathF.Tan(MathF.PI / _wallSegments) * 1.05f;
        var shapes = new List<RigidBodyShape>(_wallSegments);
        for (int i = 0; i < _wallSegments; i++)
        {
            float a = 2 * MathF.PI * i / _wallSegments;
            // Turned so the box's x runs outward from the middle.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            var m = JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));
            var at = new JVector(MathF.Cos(a) * mid, _wallTop - WallDepth / 2, MathF.Sin(a) * mid);
            shapes.Add(new TransformedShape(new BoxShape(thick, WallDepth, length), at, m));
        }
        rb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        wall.BuiltRadius = radius;
    }

    private enum GroundContact { Keep, Drop, Dip }

    /// <summary>
    /// What the ground does at one contact point of a prop: holds it (the plain ground on a layer it meets, or a floor
    /// outside its openings, or the rim of the prop's own shaft), lets it through (inside an opening it fits), or lets it
    /// sink only a little (inside an opening too small for it).
    /// </summary>
    private GroundContact GroundRule(Prop prop, float groundY, Vector3 point, out float dip)
    {
        dip = 0;
        var body = prop.Body;
        int layer = body.Node.Layer;
        if (prop.Shaft is IOpeningFloor own)
        {
            // The rim it tips over, while its corners reach beyond the opening, for as long as a tip takes; one that fits
            // only edge on just drops, and nothing lying across the opening holds up what fits for longer.
            if (Room(prop, own) <= 0 || prop.ShaftTime > TipSeconds) return GroundContact.Drop;
            var c = own.OpeningCentre;
            float r = own.OpeningRadius;
            return Sq(point.X - c.X) + Sq(point.Z - c.Z) < r * r ? GroundContact.Drop : GroundContact.Keep;
        }
        var at = new Vector3(point.X, groundY, point.Z);
        if (_inner.GroundHolds(layer, groundY, at)) return GroundContact.Keep;
        var ext = body.Shape?.FootprintExtents ?? Vector2.Zero;
        if (OverOpening(_floorsNow, at, ext, layer, true, out bool held, out dip) is { } over) return over;
        return held ? GroundContact.Keep : GroundContact.Drop;
    }

    /// <summary>
    /// Whether a corner (at the ground's level) lies over an opening of one of <paramref name="floors"/>: one it fits
    /// through lets it drop; one it does not fit sinks it onto the rim's edge (<paramref name="dip"/> deep). Null when it is
    /// over none, with <paramref name="held"/> saying whether one of them holds it. With <paramref name="sift"/> the floors
    /// at another level or of a layer the prop does not meet are passed over.
    /// </summary>
    private GroundContact? OverOpening(List<IFloor> floors, Vector3 at, Vector2 ext, int layer, bool sift, out bool held, out float dip)
    {
        held = false;
        dip = 0;
        bool inside = false, fits = false;
        float smallest = float.MaxValue;
        foreach (var f in floors)
        {
            if (sift && (MathF.Abs(f.Level - at.Y) > 0.05f || !Layers.Collides(f.Layer, layer))) continue;
            var support = f.Support(at, Vector2.Zero, true, out _);
            if (support == FloorSupport.None) continue;
            if (support == FloorSupport.Holds) { held = true; continue; }
            inside = true;
            if (f.Support(at, ext, true, out _) == FloorSupport.Drops) fits = true;
            if (f is IOpeningFloor o) smallest = MathF.Min(smallest, o.OpeningRadius);
        }
        if (!inside) return null;
        if (fits) return GroundContact.Drop;
        // Its corners over the opening sink onto the rim's edge: deep enough that a prop shifted about by the hole under
        // it visibly rocks in the opening's mouth, not so deep that one tips up on end.
        dip = Math.Clamp(RimDip * (smallest == float.MaxValue ? 1 : smallest), 0.05f, 0.5f);
        return GroundContact.Dip;
    }

    private bool PairMeets(object? a, object? b)
    {
        switch (a, b)
        {
            // In a shaft they knock each other once below the rim, never jam in the opening together.
            case (Prop p, Prop q):
                return p.Shaft == q.Shaft && (p.Shaft == null || (p.BelowRim && q.BelowRim)) && p.Ignored?.Contains(q) != true;
            // The solver makes those itself, corner by corner (see TouchGround).
            case (Prop, Ground): case (Ground, Prop): return false;
            case (Prop p, Wall w): return WallMeets(w, p);
            case (Wall w, Prop p): return WallMeets(w, p);
            default: return false;
        }
    }

    // The wall pushes what lies on the surface; what has dropped into the shaft the shaft holds by itself, so that a long
    // prop can never wedge across it.
    private bool WallMeets(Wall w, Prop p) =>
        p.Shaft == null && w.Floor.IsOpen && Layers.Collides(w.Floor.Layer, p.Body.Node.Layer) && !Fits(p, w.Floor);

    /// <summary>Whether the prop passes the opening, as the floor's own rule says.</summary>
    private static bool Fits(Prop p, IOpeningFloor f) =>
        f.Support(f.OpeningCentre, p.Body.Shape?.FootprintExtents ?? Vector2.Zero, true, out _) == FloorSupport.Drops;

    private sealed class Filters(RigidPhysicsWorld owner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            owner._costs.PairsAsked++;
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            // Two asleep (or one still): the solver would pass them by anyway.
            if (!a.RigidBody.IsActive && !b.RigidBody.IsActive) return false;
            bool meets = owner.PairMeets(a.RigidBody.Tag, b.RigidBody.Tag);
            // Turned boxes stand apart while their axis-aligned boxes overlap: most of a close-set city's pairs are such.
            if (meets && TryBox(a, out var ba) && TryBox(b, out var bb) && BoxSeparation.Apart(ba, bb, 0.05f)) return false;
            if (meets) owner._costs.PairsMet++;
            return meets;
        }

        private static bool TryBox(RigidBodyShape shape, out OrientedBox box)
        {
            var rb = shape.RigidBody;
            var q = rb.Orientation;
            var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
            var p = rb.Position;
            var at = new Vector3(p.X, p.Y, p.Z);
            switch (shape)
            {
                case BoxShape plain:
                {
                    var s = plain.Size;
                    box = OrientedBox.From(at, rot, new Vector3(s.X, s.Y, s.Z) / 2);
                    return true;
                }
                case TransformedShape { OriginalShape: BoxShape inner } moved:
                {
                    var s = inner.Size;
                    var o = moved.Translation;
                    // The shape's turn inside the body, as the solver itself reads it.
                    var m = moved.Transformation;
                    var local = JQuaternion.CreateFromMatrix(m);
                    box = OrientedBox.From(at + Vector3.Transform(new Vector3(o.X, o.Y, o.Z), rot),
                        rot * new Quaternion(local.X, local.Y, local.Z, local.W), new Vector3(s.X, s.Y, s.Z) / 2);
                    return true;
                }
                default:
                    box = default;
                    return false;
            }
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal,
            ref float penetration)
        {
            var ta = shapeA.RigidBody.Tag;
            var tb = shapeB.RigidBody.Tag;
            owner._costs.Touches++;
            if (ta is Ground ga && tb is Prop pb)
            {
                float top = ga.Plane.WorldCenter.Y;
                var rule = owner.GroundRule(pb, top, new Vector3(pointB.X, pointB.Y, pointB.Z), out float dip);
                if (rule == GroundContact.Drop) return false;
                if (rule == GroundContact.Dip) { pointA.Y -= dip; penetration -= dip; }
                return true;
            }
            if (ta is Prop pa && tb is Ground gb)
            {
                float top = gb.Plane.WorldCenter.Y;
                var rule = owner.GroundRule(pa, top, new Vector3(pointA.X, pointA.Y, pointA.Z), out float dip);
                if (rule == GroundContact.Drop) return false;
                if (rule == GroundContact.Dip) { pointB.Y -= dip; penetration -= dip; }
                return true;
            }
            return true;
        }
    }

    private static float Sq(float v) => v * v;
}
