namespace Sinkhole.Engine;

/// <summary>
/// A uniform grid over the ground plane (x, z) holding the solid colliders that do not move by themselves: props at rest
/// and falling bodies, which are moved between cells as they fall. Triggers and openings query it by area, so their cost
/// grows with what lies near them, not with the size of the city.
/// </summary>
internal sealed class SpatialGrid
{
    // Cells near the origin live in a flat array (the whole arena); the rest, if anything strays there, in a dictionary.
    private const int _half = 128, _span = 2 * _half;
    private readonly List<Collider>?[] _near = new List<Collider>?[_span * _span];
    private readonly Dictionary<long, List<Collider>> _far = new();
    // Colliders covering more cells than this are kept in one list that every query returns, so a huge box costs one
    // entry instead of millions of cells.
    private const long _maxCellsPerCollider = 4096;
    private readonly List<Collider> _wide = new();
    // The cells anything was ever put in; queries never walk outside them.
    private int _usedMinX = int.MaxValue, _usedMaxX = int.MinValue, _usedMinZ = int.MaxValue, _usedMaxZ = int.MinValue;
    private readonly float _inv;

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize > 0.01f ? cellSize : 4f;
        _inv = 1f / CellSize;
    }

    public float CellSize { get; }
    public int Count { get; private set; }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private List<Collider>? Get(int x, int z)
    {
        uint ix = (uint)(x + _half), iz = (uint)(z + _half);
        if (ix < _span && iz < _span) return _near[ix * _span + iz];
        return _far.TryGetValue(Key(x, z), out var list) ? list : null;
    }

    private List<Collider> GetOrAdd(int x, int z)
    {
        uint ix = (uint)(x + _half), iz = (uint)(z + _half);
        if (ix < _span && iz < _span) return _near[ix * _span + iz] ??= new List<Collider>(4);
        var key = Key(x, z);
        if (!_far.TryGetValue(key, out var list)) _far[key] = list = new List<Collider>(4);
        return list;
    }

    private int Cell(float v)
    {
        float c = MathF.Floor(v * _inv);
        return c < -1_000_000 ? -1_000_000 : c > 1_000_000 ? 1_000_000 : (int)c;
    }

    public void Insert(Collider c)
    {
        c.GridMinX = Cell(c.MinX); c.GridMaxX = Cell(c.MaxX);
        c.GridMinZ = Cell(c.MinZ); c.GridMaxZ = Cell(c.MaxZ);
        c.InGrid = true;
        if (IsWide(c))
        {
            _wide.Add(c);
            Count++;
            return;
        }
        _usedMinX = Math.Min(_usedMinX, c.GridMinX); _usedMaxX = Math.Max(_usedMaxX, c.GridMaxX);
        _usedMinZ = Math.Min(_usedMinZ, c.GridMinZ); _usedMaxZ = Math.Max(_usedMaxZ, c.GridMaxZ);
        int cells = (c.GridMaxX - c.GridMinX + 1) * (c.GridMaxZ - c.GridMinZ + 1);
        if (c.GridSlots.Length < cells) c.GridSlots = new int[Math.Max(cells, 2 * c.GridSlots.Length)];
        int k = 0;
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
            for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
            {
                var cell = GetOrAdd(x, z);
                c.GridSlots[k++] = cell.Count;
                cell.Add(c);
            }
        Count++;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        if (IsWide(c))
        {
            _wide.Remove(c);
            c.InGrid = false;
            Count--;
            return;
        }
        int k = 0;
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
            for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
            {
                int slot = c.GridSlots[k++];
                if (Get(x, z) is { } cell) RemoveFrom(cell, slot, x, z);
            }
        c.InGrid = false;
        Count--;
    }

    // The last entry of the cell takes the leaving one's place: a removal costs the same however full the cell is (the
    // cells under a wide hole hold every prop falling down its shaft). Each collider knows its place in each of its cells.
    private static void RemoveFrom(List<Collider> cell, int slot, int x, int z)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell);
        int last = span.Length - 1;
        if (slot != last)
        {
            var moved = span[last];
            span[slot] = moved;
            moved.GridSlots[(x - moved.GridMinX) * (moved.GridMaxZ - moved.GridMinZ + 1) + (z - moved.GridMinZ)] = slot;
        }
        cell.RemoveAt(last);
    }

    /// <summary>Moves a collider to the cells of its current bounds, if they changed.</summary>
    public void Update(Collider c)
    {
        if (!c.InGrid) { Insert(c); return; }
        if (Cell(c.MinX) == c.GridMinX && Cell(c.MaxX) == c.GridMaxX && Cell(c.MinZ) == c.GridMinZ && Cell(c.MaxZ) == c.GridMaxZ)
            return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Appends every collider whose cells meet the area, once each (marked with <paramref name="stamp"/>).</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, int stamp, List<Collider> result)
    {
        for (int i = 0; i < _wide.Count; i++)
        {
            var w = _wide[i];
            if (w.QueryStamp == stamp) continue;
            w.QueryStamp = stamp;
            result.Add(w);
        }
        int x0 = Math.Max(Cell(minX), _usedMinX), x1 = Math.Min(Cell(maxX), _usedMaxX);
        int z0 = Math.Max(Cell(minZ), _usedMinZ), z1 = Math.Min(Cell(maxZ), _usedMaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = Get(x, z);
                if (list == null) continue;
                foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
                {
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    result.Add(c);
                }
            }
    }

    private static bool IsWide(Collider c) =>
        ((long)c.GridMaxX - c.GridMinX + 1) * ((long)c.GridMaxZ - c.GridMinZ + 1) > _maxCellsPerCollider;
}
