using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>The contacts a trigger had at the last step, in the order they were found.</summary>
internal sealed class TriggerState
{
    public List<Collider> Contacts = new();
    public HashSet<Collider> Set = new();
    public List<Collider> Next = new();
    public HashSet<Collider> NextSet = new();
}

/// <summary>
/// The arena's physics: boxes and spheres, endless ground planes and the game's own floors (<see cref="IFloor"/>) that hold
/// bodies by layer, bodies that rest, drop through a floor that lets them (tipping over its edge, then guided down by its
/// carrier) or fall freely under gravity, and trigger contacts.
/// <para>Each step: bodies that may have lost their footing (woken, or lying where a floor changed) are looked at; tipping
/// and falling bodies move; every trigger compares what it touches now with the last step; then the contacts are delivered,
/// leaves first, then enters, then stays (a stay at every step of a contact, its first step included), to the enabled
/// components of both colliders' nodes. A collider that is disabled or removed leaves everything it touched; enabled
/// again, it reports enter for what already overlaps it. Colliders of one body never touch each other.</para>
/// <para>Resting props sit in uniform grids over the ground, one for each layer; only triggers, floors' changed areas and
/// falling bodies query them, each only the layers it meets.
/// Everything runs in registration order, so a run is repeatable.</para>
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld, IPhysicsStats
{
    internal const float LevelEpsilon = 0.02f;
    private enum Kind { Leave, Enter, Stay }

    private readonly World _world;
    private readonly LayeredGrid _grid;
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _moving = new();
    private readonly List<GroundPlane> _grounds = new();
    private readonly List<IFloor> _floors = new();
    // Lists handed over whole each step (the next fills the other of its pair), so a busy step allocates no copies.
    private List<Body> _queue = new(), _queueSpare = new();
    private readonly List<Body> _falling = new();
    private readonly List<Body> _surfaceRested = new();
    private List<(Collider Trigger, Collider Other)> _pendingLeaves = new(), _pendingLeavesSpare = new();
    private List<(Kind Kind, Collider Trigger, Collider Other)> _events = new(), _eventsSpare = new();
    private readonly List<(Collider, Collider)> _leaves = new(), _enters = new(), _stays = new();
    private readonly List<Collider> _candidates = new();
    private Component[] _deliverBuffer = new Component[8];
    private readonly List<Collider>[] _movingByLayer = new List<Collider>[LayerMatrix.LayerCount];
    private float _lowestReach;      // the lowest point any trigger reaches this step
    // Another solver that moves the props this physics would rest and drop (the rigid-body one); triggers, contacts,
    // floors and the spatial index stay here.
    internal IBodySolver? Solver;
    private int _order;
    private int _stamp;

    public PhysicsWorld(World world, float cellSize = 4f)
    {
        _world = world;
        for (int i = 0; i < _movingByLayer.Length; i++) _movingByLayer[i] = new List<Collider>();
        _grid = new LayeredGrid(cellSize);
    }

    /// <summary>Creates a physics world, sets it as <c>world.Physics</c> and registers the colliders and bodies already active.</summary>
    public static PhysicsWorld Attach(World world, float cellSize = 4f)
    {
        var p = new PhysicsWorld(world, cellSize);
        world.Physics = p;
        foreach (var b in world.FindObjectsOfType<Body>()) if (b.IsActiveAndEnabled) p.AddBody(b);
        foreach (var c in world.FindObjectsOfType<Collider>()) if (c.IsActiveAndEnabled) p.AddCollider(c);
        return p;
    }

    public LayerMatrix Layers { get; } = new();
    public Vector3 Gravity { get; set; } = new(0, -20f, 0);
    public IPhysicsStats Stats => this;
    public long StepCount { get; private set; }
    public long StepTicks { get; private set; }
    public int FallingCount => _falling.Count(b => b.Physics == this && b.IsFalling) + (Solver?.FallingCount ?? 0);
    public int IndexedColliders => _grid.Count;
    /// <summary>The game's floors, in registration order.</summary>
    public IReadOnlyList<IFloor> Floors => _floors;
    internal IReadOnlyList<GroundPlane> Grounds => _grounds;
    internal float LowestReach => _lowestReach;

    public IReadOnlyList<Collider> ContactsOf(Collider trigger) =>
        trigger.Trigger?.Contacts ?? (IReadOnlyList<Collider>)Array.Empty<Collider>();

    // ---------------------------------------------------------------- registration

    /// <summary>A collider's layer changed: a resting one moves to its new layer's grid.</summary>
    public void LayerChanged(Collider c)
    {
        if (c.InGrid) _grid.Update(c);
    }

    public void AddCollider(Collider c)
    {
        if (c.Physics != null) return;
        c.Physics = this;
        c.CachedLayer = c.Node.Layer;
        c.Order = ++_order;
        c.HasPrevious = false;
        Bind(c, FindBody(c.Node, null));
        if (c is GroundPlane g)
        {
            g.RefreshShape();
            _grounds.Add(g);
            return;
        }
        if (c.IsTrigger) c.Trigger = new TriggerState();
        Classify(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.Physics != this) return;
        if (c.Trigger is { } own)
        {
            foreach (var other in own.Contacts) _pendingLeaves.Add((c, other));
            own.Contacts.Clear();
            own.Set.Clear();
        }
        foreach (var t in _triggers)
        {
            if (t == c || t.Trigger == null) continue;
            if (t.Trigger.Set.Remove(c))
            {
                t.Trigger.Contacts.Remove(c);
                _pendingLeaves.Add((t, c));
            }
        }
        if (c.InGrid) _grid.Remove(c);
        if (c.IsMoving) { _moving.Remove(c); c.IsMoving = false; }
        if (c.Trigger != null) { _triggers.Remove(c); c.Trigger = null; }
        if (c is GroundPlane g)
        {
            _grounds.Remove(g);
            WakeSurfaceRested();
        }
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            if (body.Shape == c) body.Shape = FirstSolid(body);
            if (body.Driven) Solver!.ShapesChanged(body);
        }
        if (!c.IsTrigger && c.AttachedBody == null && c is BoxCollider or SphereCollider) WakeSurfaceRested();
        c.AttachedBody = null;
        c.Physics = null;
    }

    public void AddBody(Body b)
    {
        if (b.Physics != null) return;
        b.Physics = this;
        b.Order = ++_order;
        b.State = BodyState.Awake;
        b.Carrier = null;
        b.HasShapeYaw = false;
        b.Colliders.Clear();
        b.Shape = null;
        foreach (var c in b.Node.GetComponentsInChildren<Collider>(true))
            if (c.Physics == this && FindBody(c.Node, null) == b) Rebind(c, b);
        if (Solver != null && Solver.Takes(b))
        {
            b.Driven = true;
            Solver.BodyAdded(b);
            return;
        }
        Enqueue(b);
    }

    public void RemoveBody(Body b)
    {
        if (b.Physics != this) return;
        b.Physics = null;
        if (b.Driven) { b.Driven = false; Solver!.BodyRemoved(b); }
        // A falling body stays in the falling list until the next step passes over it and drops it.
        if (b.InSurfaceRested) { b.InSurfaceRested = false; _surfaceRested.Remove(b); }
        b.Carrier = null;
        b.HasShapeYaw = false;
        foreach (var c in b.Colliders.ToArray()) Rebind(c, FindBody(c.Node, b));
        b.Colliders.Clear();
        b.Shape = null;
    }

    public void Wake(Body b)
    {
        if (b.Physics != this || b.IsKinematic) return;
        if (b.Driven) { Solver!.Wake(b); return; }
        if (b.State == BodyState.Resting) b.State = BodyState.Awake;
        if (b.State == BodyState.Awake) Enqueue(b);
    }

    private void Enqueue(Body b)
    {
        if (b.Queued) return;
        b.Queued = true;
        _queue.Add(b);
    }

    private void WakeSurfaceRested()
    {
        var batch = _surfaceRested.ToArray();
        _surfaceRested.Clear();
        foreach (var b in batch) { b.InSurfaceRested = false; Wake(b); }
    }

    private Body? FindBody(Node node, Body? except)
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var comp in n.Components)
                if (comp is Body b && b != except && b.Physics == this) return b;
        return null;
    }

    private static Collider? FirstSolid(Body b)
    {
        foreach (var c in b.Colliders)
            if (!c.IsTrigger && c.Node == b.Node && c is BoxCollider or SphereCollider) return c;
        return null;
    }

    private void Bind(Collider c, Body? body)
    {
        c.AttachedBody = body;
        if (body == null) return;
        body.Colliders.Add(c);
        if (body.Shape == null && !c.IsTrigger && c.Node == body.Node && c is BoxCollider or SphereCollider) body.Shape = c;
        if (body.Driven) Solver!.ShapesChanged(body);
    }

    public void AddFloor(IFloor floor)
    {
        if (_floors.Contains(floor)) return;
        _floors.Add(floor);
    }

    public void RemoveFloor(IFloor floor)
    {
        if (!_floors.Remove(floor)) return;
        foreach (var b in _falling) if (b.Carrier?.Floor == floor) b.Carrier = null;
        Solver?.FloorRemoved(floor);
        WakeSurfaceRested();
    }

    private void Rebind(Collider c, Body? body)
    {
        if (c is GroundPlane) { c.AttachedBody = body; return; }
        c.AttachedBody?.Colliders.Remove(c);
        Bind(c, body);
        Classify(c);
    }

    /// <summary>Triggers and colliders of kinematic bodies move every step; other solid colliders live in the grid.</summary>
    private void Classify(Collider c)
    {
        bool moving = c.IsTrigger || c.AttachedBody is { IsKinematic: true };
        if (moving)
        {
            if (c.InGrid) _grid.Remove(c);
            if (!c.IsMoving) { c.IsMoving = true; _moving.Add(c); }
            if (c.IsTrigger && !_triggers.Contains(c)) { c.Trigger ??= new TriggerState(); _triggers.Add(c); }
        }
        else
        {
            if (c.IsMoving) { c.IsMoving = false; _moving.Remove(c); }
            c.RefreshShape();
            _grid.Update(c);
        }
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        DeliverPendingLeaves();

        foreach (var c in _moving)
        {
            var before = c.WorldCenter;
            c.RefreshShape();
            // A jump of several radii is a teleport, not a sweep.
            bool jumped = Vector3.Distance(before, c.WorldCenter) > 4 * c.WorldHalf.X + 2;
            c.PreviousCenter = c.HasPrevious && !jumped ? before : c.WorldCenter;
            c.HasPrevious = true;
        }
        foreach (var g in _grounds) g.RefreshShape();
        foreach (var f in _floors) f.BeginStep();

        _lowestReach = float.MaxValue;
        foreach (var t in _triggers) _lowestReach = MathF.Min(_lowestReach, t.MinY);
        QueueBodiesWhereFloorsChanged();
        EvaluateQueue();
        Solver?.Step(dt);
        MoveFalling(dt);
        FindContacts();
        Deliver();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>Props lying where a floor changed, on a layer that the plain ground does not hold there, may lose their footing.</summary>
    private void QueueBodiesWhereFloorsChanged()
    {
        foreach (var f in _floors)
        {
            if (!f.TryGetChangedArea(out float minX, out float minZ, out float maxX, out float maxZ)) continue;
            uint mask = Layers.Mask(f.Layer);
            if (mask == 0) continue;
            _candidates.Clear();
            _grid.Query(minX, minZ, maxX, maxZ, mask, withBody: true, withoutBody: false, ++_stamp, _candidates);
            foreach (var c in _candidates)
            {
                int layer = c.CachedLayer;
                if (!LayerMatrix.IsValid(layer) || (mask & (1u << layer)) == 0) continue;
                var b = c.AttachedBody;
                if (b == null || b.Shape != c || b.State != BodyState.Resting || b.IsKinematic) continue;
                if (b.Support == 1 && GroundHolds(layer, c.MinY, c.WorldCenter)) continue;
                Wake(b);
            }
        }
    }

    internal bool GroundHolds(int layer, float bottom, Vector3 centre)
    {
        foreach (var g in _grounds)
            if (MathF.Abs(g.WorldCenter.Y - bottom) <= LevelEpsilon && Layers.Collides(g.Node.Layer, layer)
                && !g.Gap.Contains(centre.X, centre.Z))
                return true;
        return false;
    }

    private void EvaluateQueue()
    {
        if (_queue.Count == 0) return;
        var batch = _queue;
        _queue = _queueSpare;
        try
        {
            foreach (var b in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch)) Evaluate(b);
        }
        finally
        {
            batch.Clear();
            _queueSpare = batch;
        }
    }

    private void Evaluate(Body b)
    {
        b.Queued = false;
        if (b.Physics != this || b.State != BodyState.Awake || b.IsKinematic) return;
        RefreshBody(b);
        if (!b.UseGravity) { Rest(b, 0); return; }
        float bottom = Bottom(b);
        int support = FindSupport(b, bottom, false, out var through);
        if (support != 0) Rest(b, support);
        else if (through != null) BeginTip(b, through);
        else BeginFall(b);
    }

    /// <summary>
    /// What holds a body whose bottom is at <paramref name="bottom"/>: 1 a ground plane, 3 a box top, 2 a floor of the
    /// game's (when none of the floors there lets it through); 0 nothing, with the floor it drops through, if any.
    /// </summary>
    private int FindSupport(Body b, float bottom, bool landing, out IFloor? through)
    {
        through = null;
        int layer = b.Node.Layer;
        var centre = b.Shape?.WorldCenter ?? b.Node.Position;
        if (GroundHolds(layer, bottom, centre)) return 1;
        if (b.Shape != null && HighestBoxTop(b, bottom - LevelEpsilon, bottom + LevelEpsilon, layer) is not null) return 3;
        bool anyFloor = false;
        float best = float.MaxValue;
        var extents = b.Shape?.FootprintExtents ?? Vector2.Zero;
        foreach (var f in _floors)
        {
            if (MathF.Abs(f.Level - bottom) > LevelEpsilon || !Layers.Collides(f.Layer, layer)) continue;
            var support = f.Support(centre, extents, landing, out float rank);
            if (support == FloorSupport.None) continue;
            anyFloor = true;
            if (support == FloorSupport.Drops && rank < best) { best = rank; through = f; }
        }
        if (through != null) return 0;
        return anyFloor ? 2 : 0;
    }

    /// <summary>The highest top of a resting solid box (not of this body) under the body's footprint within the height range.</summary>
    private float? HighestBoxTop(Body b, float low, float high, int layer)
    {
        var shape = b.Shape!;
        _candidates.Clear();
        _grid.Query(shape.MinX, shape.MinZ, shape.MaxX, shape.MaxZ, Layers.Mask(layer), withBody: false, withoutBody: true, ++_stamp,
            _candidates);
        float? best = null;
        foreach (var c in _candidates)
        {
            if (c.IsTrigger || c.AttachedBody != null || c.MaxY <= low || c.MaxY > high) continue;
            if (!Layers.Collides(c.Node.Layer, layer) || !Overlap.Footprints(shape, c)) continue;
            if (best == null || c.MaxY > best) best = c.MaxY;
        }
        return best;
    }

    private static float Bottom(Body b) => b.Shape?.MinY ?? b.Node.Position.Y;

    private void Rest(Body b, int support)
    {
        b.State = BodyState.Resting;
        b.Velocity = Vector3.Zero;
        b.Support = support;
        if (support is 2 or 3 && !b.InSurfaceRested) { b.InSurfaceRested = true; _surfaceRested.Add(b); }
    }

    private void BeginFall(Body b)
    {
        b.State = BodyState.Falling;
        b.Carrier = null;
        b.Support = 0;
        AddFalling(b);
    }

    private void AddFalling(Body b)
    {
        if (b.FallingIn == this) return;
        b.FallingIn = this;
        _falling.Add(b);
    }

    private void BeginTip(Body b, IFloor floor)
    {
        b.Carrier = floor.Drop(b, tipping: true);
        b.Support = 0;
        b.State = BodyState.Tipping;
        b.Velocity = Vector3.Zero;
        AddFalling(b);
    }

    private void MoveFalling(float dt)
    {
        // Bodies that stopped falling (or left) drop out as the walk passes them, the rest close up in order.
        int kept = 0;
        for (int i = 0; i < _falling.Count; i++)
        {
            var b = _falling[i];
            if (b.Physics != this || !b.IsFalling || b.FallingIn != this)
            {
                if (b.FallingIn == this) b.FallingIn = null;
                continue;
            }
            _falling[kept++] = b;
            var pos = b.Node.Position;
            if (b.State == BodyState.Tipping)
            {
                // A body whose floor went away while it tipped falls on from where it is.
                if (b.Carrier is not { } tip || tip.Tip(b, dt)) b.State = BodyState.Falling;
                RefreshBody(b);
                continue;
            }
            float bottomBefore = Bottom(b);
            var v = b.Velocity + (b.UseGravity ? Gravity * dt : Vector3.Zero);
            b.Velocity = v;
            if (b.Carrier is { } carrier)
            {
                carrier.Carry(b, pos.Y + v.Y * dt, dt);
                // Carried down below every trigger, nothing can touch it any more: skip its shape and grid work.
                if (b.Shape != null && b.Shape.MaxY - b.RefreshedPivotY + b.Node.Position.Y < _lowestReach - 1f) Sink(b);
                else RefreshBody(b);
                continue;
            }
            b.Node.Position = pos + v * dt;
            RefreshBody(b);
            if (v.Y < 0) Land(b, bottomBefore, Bottom(b));
        }
        _falling.RemoveRange(kept, _falling.Count - kept);
    }

    /// <summary>A free-falling body whose bottom crossed a floor level this step: rest on it, or drop through it.</summary>
    private void Land(Body b, float before, float after)
    {
        float? level = null;
        foreach (var g in _grounds) Consider(g.WorldCenter.Y);
        foreach (var f in _floors) Consider(f.Level);
        if (b.Shape != null && HighestBoxTop(b, after, before + LevelEpsilon, b.Node.Layer) is { } top) Consider(top);
        if (level is not { } l) return;

        var p = b.Node.Position;
        b.Node.Position = p with { Y = p.Y + (l - after) };
        RefreshBody(b);
        int support = FindSupport(b, l, true, out var through);
        if (support != 0) { Rest(b, support); return; }
        if (through != null)
        {
            b.Carrier = through.Drop(b, tipping: false);
            b.Support = 0;
            RefreshBody(b);
            return;
        }
        // Nothing holds it here: it goes on falling from where it was.
        b.Node.Position = p;
        RefreshBody(b);

        void Consider(float y)
        {
            if (y <= after || y > before + LevelEpsilon) return;
            if (level == null || y > level) level = y;
        }
    }

    /// <summary>Solid colliders of bodies in the index whose footprint box meets this one.</summary>
    internal void QueryBodies(float minX, float minZ, float maxX, float maxZ, List<Collider> result)
    {
        _grid.Query(minX, minZ, maxX, maxZ, uint.MaxValue, withBody: true, withoutBody: false, ++_stamp, result);
    }

    internal void Sink(Body b)
    {
        foreach (var c in b.Colliders)
            if (c.InGrid) _grid.Remove(c);
    }

    /// <summary>As <see cref="RefreshBody(Body)"/>, with the body's node's world pose as the caller just read it.</summary>
    internal void RefreshBody(Body b, Vector3 position, Quaternion rotation)
    {
        b.RefreshedPivotY = position.Y;
        var node = b.Node;
        foreach (var c in b.Colliders)
        {
            if (c.IsMoving || c is GroundPlane) continue;
            if (c.Node == node) c.RefreshShape(position, rotation);
            else c.RefreshShape();
            _grid.Update(c);
        }
    }

    internal void RefreshBody(Body b)
    {
        b.RefreshedPivotY = b.Node.Position.Y;
        foreach (var c in b.Colliders)
        {
            if (c.IsMoving || c is GroundPlane) continue;
            c.RefreshShape();
            _grid.Update(c);
        }
    }

    // ---------------------------------------------------------------- contacts

    private void FindContacts()
    {
        _leaves.Clear(); _enters.Clear(); _stays.Clear();
        foreach (var list in _movingByLayer) list.Clear();
        foreach (var c in _moving)
            if (LayerMatrix.IsValid(c.CachedLayer)) _movingByLayer[c.CachedLayer].Add(c);
        foreach (var t in _triggers)
        {
            var st = t.Trigger!;
            st.Next.Clear();
            st.NextSet.Clear();
            uint mask = Layers.Mask(t.CachedLayer);
            bool swept = t is SphereCollider && t.PreviousCenter != t.WorldCenter;
            float minX = t.MinX, maxX = t.MaxX, minY = t.MinY, maxY = t.MaxY, minZ = t.MinZ, maxZ = t.MaxZ;
            if (swept)
            {
                var p = t.PreviousCenter; float r = t.WorldRadius;
                minX = MathF.Min(minX, p.X - r); maxX = MathF.Max(maxX, p.X + r);
                minY = MathF.Min(minY, p.Y - r); maxY = MathF.Max(maxY, p.Y + r);
                minZ = MathF.Min(minZ, p.Z - r); maxZ = MathF.Max(maxZ, p.Z + r);
            }
            if (mask != 0)
            {
                _candidates.Clear();
                _grid.Query(minX, minZ, maxX, maxZ, mask, withBody: true, withoutBody: true, ++_stamp, _candidates);
                foreach (var c in _candidates) Consider(c);
            }
            for (int l = 0; l < LayerMatrix.LayerCount; l++)
            {
                if ((mask & (1u << l)) == 0) continue;
                foreach (var c in _movingByLayer[l])
                {
                    if (c == t || (c.IsTrigger && c.Order < t.Order)) continue;
                    Consider(c);
                }
            }
            foreach (var old in st.Contacts) if (!st.NextSet.Contains(old)) _leaves.Add((t, old));
            foreach (var now in st.Next)
            {
                if (!st.Set.Contains(now)) _enters.Add((t, now));
                _stays.Add((t, now));
            }
            (st.Contacts, st.Next) = (st.Next, st.Contacts);
            (st.Set, st.NextSet) = (st.NextSet, st.Set);

            void Consider(Collider c)
            {
                if (!(minY < c.MaxY && c.MinY < maxY && minX < c.MaxX && c.MinX < maxX && minZ < c.MaxZ && c.MinZ < maxZ)) return;
                int l = c.CachedLayer;
                if (!LayerMatrix.IsValid(l) || (mask & (1u << l)) == 0) return;
                if (c.Physics != this) return;
                if (c.AttachedBody != null && c.AttachedBody == t.AttachedBody) return;
                bool hit = swept ? Overlap.SweptSphere(t, c) : Overlap.Test(t, c);
                if (hit && st.NextSet.Add(c)) st.Next.Add(c);
            }
        }
        _events.Clear();
        foreach (var (a, b) in _leaves) _events.Add((Kind.Leave, a, b));
        foreach (var (a, b) in _enters) _events.Add((Kind.Enter, a, b));
        foreach (var (a, b) in _stays) _events.Add((Kind.Stay, a, b));
    }

    private void Deliver()
    {
        var batch = _events;
        _events = _eventsSpare;
        try
        {
            foreach (var (kind, t, other) in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch))
            {
                // A collider removed by an earlier callback gets its leave from the removal, nothing else.
                if (kind != Kind.Leave && (t.Physics != this || other.Physics != this)) continue;
                Send(kind, t.Node, other);
                Send(kind, other.Node, t);
            }
        }
        finally
        {
            batch.Clear();
            _eventsSpare = batch;
        }
        DeliverPendingLeaves();
    }

    private void DeliverPendingLeaves()
    {
        for (int guard = 0; _pendingLeaves.Count > 0 && guard < 8; guard++)
        {
            var batch = _pendingLeaves;
            _pendingLeaves = _pendingLeavesSpare;
            try
            {
                foreach (var (t, other) in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch))
                {
                    Send(Kind.Leave, t.Node, other);
                    Send(Kind.Leave, other.Node, t);
                }
            }
            finally
            {
                batch.Clear();
                _pendingLeavesSpare = batch;
            }
        }
    }

    private void Send(Kind kind, Node? node, Collider other)
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        byte hook = kind switch { Kind.Enter => Component.HooksEnter, Kind.Stay => Component.HooksStay, _ => Component.HooksLeave };
        // Most nodes a contact reaches (props) have no component that takes it: nothing to copy or call.
        if ((node.TriggerHooks & hook) == 0) return;
        var comps = node.Components;
        int n = comps.Count;
        if (_deliverBuffer.Length < n) _deliverBuffer = new Component[Math.Max(n, _deliverBuffer.Length * 2)];
        var buffer = _deliverBuffer;
        int m = 0;
        for (int i = 0; i < n; i++)
            if ((comps[i].TriggerHooks & hook) != 0) buffer[m++] = comps[i];
        for (int i = 0; i < m; i++)
        {
            var comp = buffer[i];
            buffer[i] = null!;
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: comp.OnTriggerEnter(other); break;
                    case Kind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerLeave(other); break;
                }
            }
            catch (Exception e) { _world.ReportError(comp, "trigger contact", e); }
        }
    }
}
