using System.Numerics;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

public class CrownTests
{
    /// <summary>Each part's box in model units (a cylinder, cone or sphere lies inside its box).</summary>
    private static IEnumerable<(Vector3 min, Vector3 max)> PartBoxes() =>
        GameScenes.CrownModel.Parts.Select(p => (p.Offset - p.Size / 2, p.Offset + p.Size / 2));

    [Fact]
    public void At_its_match_scale_the_crown_is_at_most_six_tenths_of_the_hole_wide()
    {
        float minX = PartBoxes().Min(b => b.min.X), maxX = PartBoxes().Max(b => b.max.X);
        float minZ = PartBoxes().Min(b => b.min.Z), maxZ = PartBoxes().Max(b => b.max.Z);
        Assert.True(2.3f * (maxX - minX) <= 0.6f, $"{2.3f * (maxX - minX)} widths across x");
        Assert.True(2.3f * (maxZ - minZ) <= 0.6f, $"{2.3f * (maxZ - minZ)} widths across z");
    }

    // The crown floats over the leader at 0.3 w + 3 and scale 2.3 w; the follow camera of a hole of width w sits
    // cameraY = 18 + 1.5 (w - 1) behind and above it, pitched down 47 degrees. Sampling the opening evenly, at most a
    // quarter of it may lie behind the crown as the camera sees it.
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(79f)]
    public void The_crown_covers_at_most_a_quarter_of_the_opening_on_screen(float width)
    {
        float camY = 18f + 1.5f * (width - 1f);
        var eye = new Vector3(camY, camY, 0);
        var crown = new Vector3(0, 0.3f * width + 3f, 0);
        float scale = 2.3f * width;
        var boxes = PartBoxes().Select(b => (crown + b.min * scale, crown + b.max * scale)).ToList();
        float r = HoleTemplate.OpeningRadius * width;
        int total = 0, hidden = 0;
        for (int i = 0; i < 60; i++)
            for (int j = 0; j < 60; j++)
            {
                var p = new Vector3((i + 0.5f) / 60f * 2 - 1, 0, (j + 0.5f) / 60f * 2 - 1) * r;
                if (p.X * p.X + p.Z * p.Z > r * r) continue;
                total++;
                if (boxes.Any(b => SegmentHitsBox(eye, p, b.Item1, b.Item2))) hidden++;
            }
        Assert.True(hidden <= total / 4, $"width {width}: {hidden} of {total} samples of the opening behind the crown");
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (int k = 0; k < 3; k++)
        {
            float o = a[k], v = d[k], lo = min[k], hi = max[k];
            if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
