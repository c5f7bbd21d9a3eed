using System.Numerics;
using Sinkhole.Engine;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop;

internal enum MeshId { Box, Cylinder, Cone, Sphere, Pyramid, Wedge, Disc, Ring, Shaft, Flat, Cap, SphereFar, CylinderFar, ConeFar, BoxSeen, Blob }

/// <summary>What one instanced draw shares: the mesh, and for ground cover its height in millimetres (drawn top down);
/// for <see cref="MeshId.BoxSeen"/> which three faces it keeps (<see cref="MeshBuilder.BoxSeen"/>).</summary>
internal readonly record struct BatchKey(MeshId Mesh, int RingInner, bool Ground, int Level = 0, int Faces = 0);

/// <summary>A growable array of instance transforms for one instanced draw.</summary>
internal sealed class InstanceList
{
    // Small to start with: a ground cell keeps a dozen lists of a few parts each, and a city has hundreds of cells
    // (64 each made the first frame allocate tens of megabytes); the frame's own lists grow once to what they need.
    public Matrix4x4[] Items = new Matrix4x4[4];
    public int Count;
    /// <summary>Each instance's largest extent in metres, after <see cref="MeasureSizes"/> (kept for the static cells).</summary>
    public float[] Sizes = Array.Empty<float>();
    /// <summary>The smallest and the largest of <see cref="Sizes"/>.</summary>
    public float MinSize, MaxSize;
    public void Clear() => Count = 0;

    /// <summary>Fills <see cref="Sizes"/> for the current instances.</summary>
    public void MeasureSizes()
    {
        if (Sizes.Length < Count) Sizes = new float[Items.Length];
        MinSize = float.MaxValue;
        MaxSize = 0f;
        for (int i = 0; i < Count; i++)
        {
            Sizes[i] = Extent(Items[i]);
            MinSize = MathF.Min(MinSize, Sizes[i]);
            MaxSize = MathF.Max(MaxSize, Sizes[i]);
        }
    }

    /// <summary>
    /// The largest scale of a transform's 3×3 part, which is a unit mesh's largest extent. The longest row or column
    /// gives it whether the matrix is stored as is or transposed (as instances are, with the colour in the last row).
    /// </summary>
    public static float Extent(in Matrix4x4 m)
    {
        float r = MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        float c = MathF.Max(m.M11 * m.M11 + m.M21 * m.M21 + m.M31 * m.M31,
            MathF.Max(m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32, m.M13 * m.M13 + m.M23 * m.M23 + m.M33 * m.M33));
        return MathF.Sqrt(MathF.Max(r, c));
    }
    public void Add(in Matrix4x4 m)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = m;
    }
    public void AddRange(InstanceList other)
    {
        if (other.Count == 0) return;
        if (Count + other.Count > Items.Length) Array.Resize(ref Items, Math.Max(Items.Length * 2, Count + other.Count));
        Array.Copy(other.Items, 0, Items, Count, other.Count);
        Count += other.Count;
    }
}

/// <summary>The six planes of a view frustum (normals point inward), for sphere and box tests.</summary>
internal readonly struct Frustum
{
    /// <summary>The planes held in place (a frustum is made every frame; an array would be garbage every frame).</summary>
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Six { private Plane _first; }

    private readonly Six _planes;
    private readonly bool _set;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        _planes[0] = new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41); // left
        _planes[1] = new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41); // right
        _planes[2] = new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42); // bottom
        _planes[3] = new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42); // top
        _planes[4] = new Plane(m.M13, m.M23, m.M33, m.M43);                                 // near (depth 0..1)
        _planes[5] = new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43); // far
        for (int i = 0; i < 6; i++) _planes[i] = Plane.Normalize(_planes[i]);
        _set = true;
    }

    public bool IsEmpty => !_set;

    public bool Sphere(Vector3 centre, float radius)
    {
        if (!_set) return true;
        foreach (var p in _planes)
            if (Vector3.Dot(p.Normal, centre) + p.D < -radius) return false;
        return true;
    }

    public bool Box(Vector3 min, Vector3 max)
    {
        if (!_set) return true;
        foreach (var p in _planes)
        {
            var n = p.Normal;
            var far = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(n, far) + p.D < 0) return false;
        }
        return true;
    }
}

/// <summary>
/// Static props grouped into square ground cells. Each cell keeps its own instance lists and rebuilds them only when one
/// of its props changes; a frame then copies just the cells inside the view. A prop that starts to move (tipping into a
/// hole) leaves its cell and is drawn with the moving props until it has been still for a while, then settles into the
/// cell where it now stands. Props that vanish (swallowed, hidden, destroyed) are taken out with <see cref="Forget"/>.
/// </summary>
internal sealed class PropCells
{
    /// <summary>
    /// Builds one prop's instances into a cell's lists (or the frame's moving lists). It may be called for several cells
    /// at once on different threads, each with its own lists.
    /// </summary>
    public delegate void Builder(ModelDef model, in Matrix4x4 world, EColor tint, bool ground, bool shadow,
        Dictionary<BatchKey, InstanceList> buckets, InstanceList shadows);

    public sealed class Entry
    {
        public Matrix4x4 World;
        public int Version;
        public EColor Tint;
        public ModelDef Model = null!;
        public bool Ground;
        public bool Shadow;
        public Cell? Cell;
        public int StillFrames;
        public float Radius;
    }

    public sealed class Cell
    {
        public readonly HashSet<Entry> Entries = new();
        public readonly Dictionary<BatchKey, InstanceList> Buckets = new();
        public readonly InstanceList Shadows = new();
        public bool Dirty = true;
        public Vector3 Min, Max;
        public int Rebuilds;
        /// <summary>The key of a cell made for one large prop (dropped when it empties).</summary>
        public (int, int)? Solo;
    }

    private readonly Dictionary<ModelVisual, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<Cell> _dirty = new();
    private readonly Func<ModelDef, float> _radius;
    private int _soloCells;

    /// <param name="radius">Bounding radius of a model at unit scale around its origin.</param>
    public PropCells(Func<ModelDef, float> radius, float cellSize = 24f)
    {
        _radius = radius;
        CellSize = cellSize;
    }

    public float CellSize { get; }
    /// <summary>Frames a moved prop must stay put before it is batched again.</summary>
    public int SettleFrames { get; set; } = 30;
    public int Count => _entries.Count;
    public int CellCount => _cells.Count;
    public int MovingCount { get; private set; }
    public int VisibleCells { get; private set; }
    public int RebuiltCells { get; private set; }
    public IEnumerable<Cell> Cells => _cells.Values;
    /// <summary>Counts every change to the ground cover held in the cells (a cover prop placed or taken out, the cache
    /// emptied): a painting of the cover made at one count is out of date at another.</summary>
    public int GroundVersion { get; private set; }

    public void BeginFrame() => MovingCount = 0;

    /// <summary>Takes a prop out of the cache (swallowed, hidden, destroyed, or drawn see-through for now).</summary>
    public void Forget(ModelVisual v)
    {
        if (!_entries.Remove(v, out var e)) return;
        if (e.Cell != null) Leave(e);
    }

    /// <summary>Empties the cache (a new world is drawn).</summary>
    public void Clear()
    {
        _entries.Clear();
        _cells.Clear();
        _soloCells = 0;
        GroundVersion++;
    }

    /// <summary>True when the prop is in the cache.</summary>
    public bool Holds(ModelVisual v) => _entries.ContainsKey(v);

    /// <summary>
    /// Notes one static prop seen this frame. Returns true when it is moving and the caller must draw it with the
    /// moving props this frame.
    /// </summary>
    public bool Note(ModelVisual v, ModelDef model, in Matrix4x4 world, int version, bool ground, bool shadow)
    {
        if (!_entries.TryGetValue(v, out var e))
        {
            e = new Entry();
            _entries[v] = e;
            Set(e, v, model, world, version, ground, shadow);
            Place(e);
            return false;
        }
        bool changed = e.World != world || e.Version != version || e.Tint != v.Tint || !ReferenceEquals(e.Model, model)
                       || e.Ground != ground || e.Shadow != shadow;
        if (changed)
        {
            Set(e, v, model, world, version, ground, shadow);
            e.StillFrames = 0;
            if (e.Cell != null) Leave(e);
        }
        else if (e.Cell == null && ++e.StillFrames >= SettleFrames)
        {
            Place(e);
            return false;
        }
        if (e.Cell != null) return false;
        MovingCount++;
        return true;
    }

    private void Set(Entry e, ModelVisual v, ModelDef model, in Matrix4x4 world, int version, bool ground, bool shadow)
    {
        e.World = world; e.Version = version; e.Tint = v.Tint; e.Model = model; e.Ground = ground; e.Shadow = shadow;
        e.Radius = _radius(model) * MaxScale(world);
    }

    public static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private void Place(Entry e)
    {
        var p = e.World.Translation;
        // A prop larger than a cell (a whole street strip) gets a cell of its own, so it does not widen the bounds of
        // its neighbours and keep them drawn when they are out of view.
        var key = e.Radius > CellSize
            ? (int.MaxValue, _soloCells++)
            : ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell { Solo = key.Item1 == int.MaxValue ? key : null }; _cells[key] = cell; }
        cell.Entries.Add(e);
        cell.Dirty = true;
        e.Cell = cell;
        if (e.Ground) GroundVersion++;
        e.StillFrames = 0;
    }

    private void Leave(Entry e)
    {
        var cell = e.Cell!;
        cell.Entries.Remove(e);
        cell.Dirty = true;
        e.Cell = null;
        if (e.Ground) GroundVersion++;
        if (cell.Entries.Count == 0 && cell.Solo != null) _cells.Remove(cell.Solo.Value);
    }

    /// <summary>Rebuilds the cells that changed.</summary>
    public void EndFrame(Builder build)
    {
        foreach (var cell in _cells.Values)
            if (cell.Dirty) _dirty.Add(cell);
        RebuiltCells = _dirty.Count;
        // Filling the cache for a whole new scene rebuilds hundreds of cells: they share nothing, so they are built side
        // by side. A frame of play changes a few, which are quicker built here.
        if (_dirty.Count >= ParallelFromCells) Parallel.ForEach(_dirty, cell => Rebuild(cell, build));
        else foreach (var cell in _dirty) Rebuild(cell, build);
        _dirty.Clear();
    }

    /// <summary>Dirty cells from which a frame rebuilds them on several threads.</summary>
    public const int ParallelFromCells = 64;

    private static void Rebuild(Cell cell, Builder build)
    {
        cell.Dirty = false;
        cell.Rebuilds++;
        foreach (var l in cell.Buckets.Values) l.Clear();
        cell.Shadows.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var e in cell.Entries)
        {
            build(e.Model, e.World, e.Tint, e.Ground, e.Shadow, cell.Buckets, cell.Shadows);
            var c = e.World.Translation;
            // Blob shadows reach a little beyond the prop's own footprint.
            var r = new Vector3(e.Radius * 1.4f);
            min = Vector3.Min(min, c - r);
            max = Vector3.Max(max, c + r);
        }
        cell.Min = min; cell.Max = max;
        foreach (var l in cell.Buckets.Values) l.MeasureSizes();
    }

    /// <summary>How a part is drawn for the pixels its largest extent covers on screen.</summary>
    public enum Detail { Hidden, Coarse, Fine }

    /// <summary>A part whose largest extent covers fewer pixels than this is left out: it would light a pixel or two at most.</summary>
    public const float HiddenBelowPixels = 2f;
    /// <summary>Round parts at most this many pixels across draw with their coarse meshes; the outline looks the same.</summary>
    public const float CoarseBelowPixels = 12f;

    /// <summary>The detail for a part of <paramref name="size"/> metres seen from <paramref name="distance"/> metres,
    /// where <paramref name="pixelScale"/> is the pixels one metre covers one metre from the eye.</summary>
    public static Detail DetailFor(float size, float distance, float pixelScale)
    {
        if (!(pixelScale > 0f) || !float.IsFinite(pixelScale)) return Detail.Fine;
        float px = size * pixelScale / MathF.Max(distance, 0.01f);
        if (!(px >= HiddenBelowPixels)) return Detail.Hidden;
        return px <= CoarseBelowPixels ? Detail.Coarse : Detail.Fine;
    }

    /// <summary>
    /// Copies the instance lists of the cells inside the frustum into the frame's lists. A cell whose nearest point lies
    /// farther from <paramref name="eye"/> than <paramref name="farFrom"/> draws its round parts with the coarser meshes
    /// (<see cref="Far"/>): that far away they are a few pixels across and look the same.
    /// </summary>
    /// <remarks>
    /// With a <paramref name="pixelScale"/> (pixels one metre covers one metre from the eye) each prop part is sized on
    /// screen from the cell's nearest point, which never makes it look smaller than it is: parts too small to show are
    /// left out and small round parts take the coarse meshes (<see cref="DetailFor"/>). Ground cover is always drawn
    /// whole and in order, since its layers rely on it; with <paramref name="groundPainted"/> it is left out (it is
    /// drawn from its painting).
    /// </remarks>
    public void CollectVisible(in Frustum frustum, Dictionary<BatchKey, InstanceList> into, InstanceList shadows,
        Func<BatchKey, InstanceList> bucket, Vector3 eye = default, float farFrom = float.PositiveInfinity, float pixelScale = 0f,
        bool groundPainted = false)
    {
        VisibleCells = 0;
        HiddenParts = 0;
        float far2 = farFrom * farFrom;
        foreach (var cell in _cells.Values)
        {
            if (cell.Entries.Count == 0 || !frustum.Box(cell.Min, cell.Max)) continue;
            VisibleCells++;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(eye, cell.Min, cell.Max), eye);
            bool far = d2 > far2;
            float d = MathF.Sqrt(d2);
            foreach (var (k, l) in cell.Buckets)
            {
                if (l.Count == 0 || (k.Ground && groundPainted)) continue;
                if (k.Ground || pixelScale <= 0f)
                {
                    bucket(far ? Far(k) : k).AddRange(l);
                    continue;
                }
                var smallest = DetailFor(l.MinSize, d, pixelScale);
                var largest = DetailFor(l.MaxSize, d, pixelScale);
                if (largest == Detail.Hidden)
                {
                    HiddenParts += l.Count;
                    continue;
                }
                if (smallest == largest)
                {
                    bucket(far || smallest == Detail.Coarse ? Far(k) : k).AddRange(l);
                    continue;
                }
                var coarse = bucket(Far(k));
                var fine = far ? coarse : bucket(k);
                for (int i = 0; i < l.Count; i++)
                {
                    switch (DetailFor(l.Sizes[i], d, pixelScale))
                    {
                        case Detail.Hidden: HiddenParts++; break;
                        case Detail.Coarse: coarse.Add(l.Items[i]); break;
                        default: fine.Add(l.Items[i]); break;
                    }
                }
            }
            shadows.AddRange(cell.Shadows);
        }
    }

    /// <summary>Parts of visible cells the last <see cref="CollectVisible"/> left out as too small to show.</summary>
    public int HiddenParts { get; private set; }

    /// <summary>The key drawing the same instances with the coarse mesh of a round shape (others stay as they are).</summary>
    public static BatchKey Far(BatchKey k) => k.Mesh switch
    {
        MeshId.Sphere => k with { Mesh = MeshId.SphereFar },
        MeshId.Cylinder => k with { Mesh = MeshId.CylinderFar },
        MeshId.Cone => k with { Mesh = MeshId.ConeFar },
        _ => k,
    };
}
