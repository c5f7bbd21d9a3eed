using System.Numerics;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>The ground split round its painting: the pieces tile the ground square with no gap, no overlap and no
/// crack, and the painted piece never reaches past the painting.</summary>
public class GroundCellsTests
{
    // A unit quad's corner through an instance (stored transposed), worked out in single precision as the vertex
    // shader does.
    private static (float X0, float X1, float Z0, float Z1) Rect(in Matrix4x4 m) =>
        (m.M11 * -0.5f + m.M14, m.M11 * 0.5f + m.M14, m.M33 * -0.5f + m.M34, m.M33 * 0.5f + m.M34);

    [Theory]
    [InlineData(10.3f, -4.7f, -151.37f, -162.81f, 334.6f, true)]   // the painting in the middle of the ground
    [InlineData(1800.2f, 0f, -151.37f, -162.81f, 334.6f, true)]    // the painting across the ground square's edge
    [InlineData(5000f, 5000f, -151.37f, -162.81f, 334.6f, false)]  // the painting far out of the square
    [InlineData(0f, 0f, 2.2f, 3.9f, 0.5f, false)]                   // no whole metre inside the painting
    public void The_pieces_tile_the_ground_and_the_painted_one_lies_inside_the_painting(
        float lookX, float lookZ, float minX, float minZ, float metres, bool paintedInSight)
    {
        var plain = new InstanceList();
        var inside = SceneRenderer.AddGroundCells(plain, new Vector3(lookX, 0, lookZ), new Vector2(minX, minZ), metres, EColor.White);
        Assert.Equal(paintedInSight, inside.HasValue);

        var rects = new List<(float X0, float X1, float Z0, float Z1)>();
        for (int i = 0; i < plain.Count; i++) rects.Add(Rect(plain.Items[i]));
        if (inside is { } cell)
        {
            var r = Rect(cell);
            Assert.True(r.X0 >= minX && r.X1 <= minX + metres && r.Z0 >= minZ && r.Z1 <= minZ + metres, $"painted piece {r} outside the painting");
            rects.Add(r);
        }

        // Whole, without overlap: the areas add up to the square's, and no two pieces share any area.
        double area = rects.Sum(r => (double)(r.X1 - r.X0) * (r.Z1 - r.Z0));
        Assert.Equal(4000.0 * 4000.0, area, 6);
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
            {
                float w = MathF.Min(rects[a].X1, rects[b].X1) - MathF.Max(rects[a].X0, rects[b].X0);
                float d = MathF.Min(rects[a].Z1, rects[b].Z1) - MathF.Max(rects[a].Z0, rects[b].Z0);
                Assert.False(w > 0 && d > 0, $"pieces {rects[a]} and {rects[b]} overlap");
            }

        // No crack: the pieces' edges come out of their transforms on at most four lines each way, so neighbours
        // share their corners bit for bit.
        Assert.True(rects.SelectMany(r => new[] { r.X0, r.X1 }).Distinct().Count() <= 4);
        Assert.True(rects.SelectMany(r => new[] { r.Z0, r.Z1 }).Distinct().Count() <= 4);
    }
}
