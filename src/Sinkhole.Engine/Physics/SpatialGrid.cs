namespace Sinkhole.Engine;

/// <summary>
/// A uniform grid over the ground plane (x, z) holding the solid colliders that do not move by themselves: props at rest
/// and falling bodies, which are moved between cells as they fall. Triggers and floors' changed areas query it by area, so
/// their cost grows with what lies near them, not with the size of the city.
/// </summary>
internal sealed class SpatialGrid
{
    // Cells near the origin (the whole arena) live in blocks of 16 x 16 made when first used, so a grid that holds a few
    // props (one layer's) costs little; the rest, if anything strays there, in a dictionary.
    private const int _half = 128, _span = 2 * _half, _block = 16, _blocks = _span / _block;
    private readonly List<Collider>?[]?[] _near = new List<Collider>?[]?[_blocks * _blocks];
    private readonly int[] _blockCells = new int[_blocks * _blocks];
    // A cell that empties goes back here, a block whose cells all emptied too: a layer whose bodies move (falling, carried)
    // holds where they are now, not every place they ever passed over.
    private readonly Stack<List<Collider>> _spareCells = new();
    private readonly Stack<List<Collider>?[]> _spareBlocks = new();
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
        if (ix < _span && iz < _span) return _near[(ix / _block) * _blocks + iz / _block]?[(ix % _block) * _block + iz % _block];
        return _far.TryGetValue(Key(x, z), out var list) ? list : null;
    }

    private List<Collider> GetOrAdd(int x, int z)
    {
        uint ix = (uint)(x + _half), iz = (uint)(z + _half);
        if (ix < _span && iz < _span)
        {
            uint b = (ix / _block) * _blocks + iz / _block;
            var block = _near[b] ??= _spareBlocks.Count > 0 ? _spareBlocks.Pop() : new List<Collider>?[_block * _block];
            ref var cell = ref block[(ix % _block) * _block + iz % _block];
            if (cell == null) { cell = NewCell(); _blockCells[b]++; }
            return cell;
        }
        var key = Key(x, z);
        if (!_far.TryGetValue(key, out var list)) _far[key] = list = NewCell();
        return list;
    }

    private List<Collider> NewCell() => _spareCells.Count > 0 ? _spareCells.Pop() : new List<Collider>(4);

    private void Release(int x, int z, List<Collider> cell)
    {
        _spareCells.Push(cell);
        uint ix = (uint)(x + _half), iz = (uint)(z + _half);
        if (ix < _span && iz < _span)
        {
            uint b = (ix / _block) * _blocks + iz / _block;
            var block = _near[b]!;
            block[(ix % _block) * _block + iz % _block] = null;
            if (--_blockCells[b] == 0) { _near[b] = null; _spareBlocks.Push(block); }
        }
        else _far.Remove(Key(x, z));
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
                if (Get(x, z) is not { } cell) continue;
                RemoveFrom(cell, slot, x, z);
                if (cell.Count == 0) Release(x, z, cell);
            }
        c.InGrid = false;
        Count--;
    }

    // The last entry of the cell takes the leaving one's place: a removal costs the same however full the cell is (the
    // cells under a wide way down hold every body falling through it). Each collider knows its place in each of its cells.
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

/// <summary>
/// The solid colliders at rest, one <see cref="SpatialGrid"/> for each layer and each of "with a body" and "without": a
/// query looks only at the layers it meets, so a trigger that meets only falling bodies never walks the thousands of props
/// lying around it on the plain layer, and the search for box tops to land on never walks the props.
/// </summary>
internal sealed class LayeredGrid
{
    private const int _invalid = 2 * LayerMatrix.LayerCount; // colliders on a layer outside 0..31: kept, never met
    private readonly SpatialGrid?[] _grids = new SpatialGrid?[_invalid + 1];
    private readonly float _cellSize;

    public LayeredGrid(float cellSize) => _cellSize = cellSize;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var g in _grids) n += g?.Count ?? 0;
            return n;
        }
    }

    private static int KeyOf(Collider c)
    {
        int layer = c.CachedLayer;
        if (!LayerMatrix.IsValid(layer)) return _invalid;
        return 2 * layer + (c.AttachedBody != null ? 1 : 0);
    }

    /// <summary>Puts the collider in its layer's grid at the cells of its current bounds (moving it if its layer or body changed).</summary>
    public void Update(Collider c)
    {
        int key = KeyOf(c);
        if (c.InGrid && c.GridKey != key) Remove(c);
        c.GridKey = key;
        (_grids[key] ??= new SpatialGrid(_cellSize)).Update(c);
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        _grids[c.GridKey]!.Remove(c);
    }

    /// <summary>
    /// Appends every collider on a layer of <paramref name="layers"/> whose cells meet the area, once each: those with a
    /// body, those without, or both; layer by layer, in layer order.
    /// </summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, uint layers, bool withBody, bool withoutBody, int stamp,
        List<Collider> result)
    {
        while (layers != 0)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            if (withoutBody && _grids[2 * layer] is { Count: > 0 } statics) statics.Query(minX, minZ, maxX, maxZ, stamp, result);
            if (withBody && _grids[2 * layer + 1] is { Count: > 0 } bodies) bodies.Query(minX, minZ, maxX, maxZ, stamp, result);
        }
    }
}
