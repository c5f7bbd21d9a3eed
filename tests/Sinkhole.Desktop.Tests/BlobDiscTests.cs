using System.Numerics;

namespace Sinkhole.Desktop.Tests;

/// <summary>The blob shadow's polygon: everything the round shadow darkens, with the quad's texture coordinates.</summary>
public class BlobDiscTests
{
    [Fact]
    public void The_polygon_faces_up_holds_the_whole_shadow_circle_and_maps_like_the_quad()
    {
        var disc = MeshBuilder.BlobDisc();
        var c = disc.Corners;
        for (int i = 0; i < c.Count; i++)
        {
            // The quad's mapping: u along +x, v toward -z, (0.5, 0.5) at the middle.
            Assert.Equal(new Vector2(c[i].X + 0.5f, 0.5f - c[i].Z), disc.TexCoords[i]);
            Assert.Equal(Vector3.UnitY, disc.Normals[i]);
        }
        // The shadow fades to nothing where its coordinates are 0.5 from the middle: every point of that circle (and of
        // the quad's own edge midpoints) lies inside some triangle.
        for (int k = 0; k < 360; k++)
        {
            float a = k * MathF.Tau / 360f;
            var p = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.4999f;
            Assert.True(Inside(c, p), $"the shadow circle at {k} degrees is outside the polygon");
        }
        // And it is smaller than the quad: its corners are left out.
        Assert.False(Inside(c, new Vector2(0.49f, 0.49f)));
    }

    private static bool Inside(IReadOnlyList<Vector3> c, Vector2 p)
    {
        for (int t = 0; t < c.Count; t += 3)
        {
            Vector2 a = new(c[t].X, c[t].Z), b = new(c[t + 1].X, c[t + 1].Z), d = new(c[t + 2].X, c[t + 2].Z);
            float Side(Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
            float s1 = Side(a, b), s2 = Side(b, d), s3 = Side(d, a);
            if ((s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0)) return true;
        }
        return false;
    }
}
