using System.Numerics;

namespace Sinkhole.Desktop.Tests;

/// <summary>Flat-faced meshes stored with shared corners: the same triangles, each lit from a corner with its own normal.</summary>
public class SharedCornersTests
{
    public static TheoryData<string, int> Shapes => new()
    {
        // The shape and the most corners it may keep (the plain upload keeps one per face corner: 24 for the box, 300 for
        // the sphere).
        { "box", 9 }, { "box seen", 7 }, { "cylinder", 24 }, { "cylinder far", 16 }, { "cone", 13 }, { "sphere", 66 },
        { "sphere far", 28 }, { "pyramid", 6 }, { "wedge", 7 }, { "disc", 26 }, { "ring", 82 },
    };

    private static MeshBuilder Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(),
        "box seen" => MeshBuilder.BoxSeen(5),
        "cylinder" => MeshBuilder.Cylinder(),
        "cylinder far" => MeshBuilder.Cylinder(6),
        "cone" => MeshBuilder.Cone(),
        "sphere" => MeshBuilder.Sphere(),
        "sphere far" => MeshBuilder.Sphere(6, 4),
        "pyramid" => MeshBuilder.Pyramid(),
        "wedge" => MeshBuilder.Wedge(),
        "disc" => MeshBuilder.Disc(),
        "ring" => MeshBuilder.Ring(0.8f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_kept_with_its_winding_and_lit_from_a_corner_with_its_normal(string shape, int most)
    {
        var b = Build(shape);
        var order = b.SharedCorners(out var indices);
        Assert.Equal(b.Corners.Count, indices.Length);
        Assert.True(order.Count >= 1 && order.Count <= most, $"{shape} keeps {order.Count} corners, more than {most}");
        for (int t = 0; t < indices.Length; t += 3)
        {
            var drawn = new[] { b.Corners[order[indices[t]]], b.Corners[order[indices[t + 1]]], b.Corners[order[indices[t + 2]]] };
            var source = new[] { b.Corners[t], b.Corners[t + 1], b.Corners[t + 2] };
            // The same corners in the same turning order (so the same side faces out).
            int shift = Array.IndexOf(source, drawn[0]);
            Assert.True(shift >= 0, $"triangle {t / 3} lost a corner");
            for (int k = 0; k < 3; k++) Assert.Equal(source[(shift + k) % 3], drawn[k]);
            // The shader takes the light from the last corner: it must carry the triangle's own normal.
            var lit = b.Normals[order[indices[t + 2]]];
            Assert.True(Vector3.Distance(lit, b.Normals[t]) < 1e-3f, $"triangle {t / 3} is lit with {lit}, not {b.Normals[t]}");
        }
    }
}
