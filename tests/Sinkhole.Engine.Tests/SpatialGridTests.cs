/*
 * Tests SpatialGrid against a brute-force model. A seeded random run inserts, removes and moves
 * colliders while the live set mirrors what the grid should hold, and after each step the count
 * and one area query are compared with that set. CellsMeet works out the expected answer from cell
 * indices, because the grid answers by cell and not by exact overlap.
 */
namespace Sinkhole.Engine.Tests;

public class SpatialGridTests
{
    private static BoxCollider Box(float x, float z, float w, float d)
    {
        var c = new BoxCollider();
        Place(c, x, z, w, d);
        return c;
    }

    private static void Place(Collider c, float x, float z, float w, float d)
    {
        c.MinX = x; c.MaxX = x + w; c.MinZ = z; c.MaxZ = z + d;
    }

    private static HashSet<Collider> Query(SpatialGrid grid, float minX, float minZ, float maxX, float maxZ, ref int stamp)
    {
        var found = new List<Collider>();
        // Every query needs a stamp of its own, hence the ref counter raised before each call. The
        // check below makes sure that a collider spanning several cells is returned only once.
        grid.Query(minX, minZ, maxX, maxZ, ++stamp, found);
        Assert.Equal(found.Count, found.Distinct().Count());
        return found.ToHashSet();
    }

    /// <summary>
    /// Many colliders crowd the same cells (as props falling down one shaft do), are taken out in a scattered order and
    /// moved between cells, emptying cells that are then used again; every area query must return exactly those whose
    /// cells meet it.
    /// </summary>
    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 1f)]
    [InlineData(3, 9f)]
    [InlineData(4, 400f)]   // across the edge of the blocks kept near the origin
    public void Crowded_cells_give_back_exactly_what_is_left_after_removals_and_moves(int seed, float spread)
    {
        var rng = new Random(seed);
        var grid = new SpatialGrid(4f);
        var all = new List<BoxCollider>();
        for (int i = 0; i < 300; i++)
        {
            var c = Box(rng.NextSingle() * spread, rng.NextSingle() * spread, 0.2f + rng.NextSingle() * 9f, 0.2f + rng.NextSingle() * 6f);
            grid.Insert(c);
            all.Add(c);
        }
        var live = new HashSet<Collider>(all);
        int stamp = 0;
        float size = MathF.Max(5f, spread);
        for (int round = 0; round < 400; round++)
        {
            var c = all[rng.Next(all.Count)];
            switch (rng.Next(3))
            {
                case 0:
                    // The pick may already be out of the grid, so removing it again must change
                    // neither the count nor the contents.
                    grid.Remove(c);
                    live.Remove(c);
                    break;
                case 1:
                    // The bounds are overwritten before Update runs, so the grid cannot work out
                    // the old cells from them. Positions run from -spread to 2 * spread, which
                    // brings in negative cells, and Update must also put back a collider that was
                    // removed earlier.
                    Place(c, rng.NextSingle() * 3 * spread - spread, rng.NextSingle() * 3 * spread - spread, 0.2f + rng.NextSingle() * 9f, 1f);
                    grid.Update(c);
                    live.Add(c);
                    break;
                default:
                    if (!c.InGrid) { grid.Insert(c); live.Add(c); }
                    break;
            }
            Assert.Equal(live.Count, grid.Count);
            float qx = rng.NextSingle() * 3 * spread - spread, qz = rng.NextSingle() * 3 * spread - spread;
            var expected = live.Where(l => CellsMeet(l, qx, qz, qx + size, qz + size, grid.CellSize)).ToHashSet();
            Assert.True(expected.SetEquals(Query(grid, qx, qz, qx + size, qz + size, ref stamp)), $"round {round}");
        }
        // The area reaches far beyond any position used, so this compares the entire remaining
        // contents.
        Assert.True(live.SetEquals(Query(grid, -5000, -5000, 5000, 5000, ref stamp)));
    }

    private static bool CellsMeet(Collider c, float minX, float minZ, float maxX, float maxZ, float cell)
    {
        // Floor matters below zero: with cell size 4, -0.5 belongs to cell -1, where a bare cast
        // would give 0. Boxes can meet without touching: one ending at 3 and a query starting at
        // 3.5 share cell 0.
        static int Cell(float v, float size) => (int)MathF.Floor(v / size);
        return Cell(c.MinX, cell) <= Cell(maxX, cell) && Cell(minX, cell) <= Cell(c.MaxX, cell)
            && Cell(c.MinZ, cell) <= Cell(maxZ, cell) && Cell(minZ, cell) <= Cell(c.MaxZ, cell);
    }
}
