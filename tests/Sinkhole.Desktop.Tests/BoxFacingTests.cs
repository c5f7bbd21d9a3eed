using System.Numerics;

namespace Sinkhole.Desktop.Tests;

/// <summary>Boxes drawn with the three faces the eye can see: the same faces reach the screen as with the whole box.</summary>
public class BoxFacingTests
{
    public static TheoryData<string> Transforms => new() { "plain", "turned", "stretched", "tipped", "sheared" };

    private static Matrix4x4 World(string name) => name switch
    {
        "plain" => Matrix4x4.CreateTranslation(3, 0.5f, -2),
        "turned" => Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-5, 2, 8),
        "stretched" => Matrix4x4.CreateScale(6, 0.2f, 1.5f) * Matrix4x4.CreateRotationY(-2.1f) * Matrix4x4.CreateTranslation(1, 0.1f, 1),
        "tipped" => Matrix4x4.CreateScale(1, 3, 2) * Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateRotationZ(-0.4f) * Matrix4x4.CreateTranslation(0, -3, 4),
        // A turned part under a parent stretched along another axis.
        "sheared" => Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateScale(3, 1, 0.5f) * Matrix4x4.CreateTranslation(-1, 0, 0),
        _ => throw new ArgumentException(name),
    };

    /// <summary>The instance as drawn: transposed, a colour in the last row.</summary>
    private static Matrix4x4 Instance(in Matrix4x4 world)
    {
        var t = Matrix4x4.Transpose(world);
        t.M41 = 0.9f; t.M42 = 0.3f; t.M43 = 0.6f; t.M44 = 1f;
        return t;
    }

    /// <summary>The triangles of a mesh under a transform that wind toward the eye (those the draw keeps).</summary>
    private static HashSet<(Vector3, Vector3, Vector3)> Facing(MeshBuilder mesh, in Matrix4x4 world, Vector3 eye, bool onlyFacing = true)
    {
        var kept = new HashSet<(Vector3, Vector3, Vector3)>();
        var c = mesh.Corners;
        for (int i = 0; i < c.Count; i += 3)
        {
            Vector3 a = Vector3.Transform(c[i], world), b = Vector3.Transform(c[i + 1], world), d = Vector3.Transform(c[i + 2], world);
            if (!onlyFacing || Vector3.Dot(Vector3.Cross(b - a, d - a), eye - a) > 1e-4f) kept.Add((c[i], c[i + 1], c[i + 2]));
        }
        return kept;
    }

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Every_face_turned_to_the_eye_is_among_the_three_drawn(string transform)
    {
        var world = World(transform);
        var inst = Instance(world);
        var whole = MeshBuilder.Box();
        var rng = new Random(17);
        var seen = new HashSet<int>();
        for (int n = 0; n < 400; n++)
        {
            var eye = world.Translation + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 60f;
            int faces = BoxFacing.Of(inst, eye);
            Assert.InRange(faces, 0, 7);
            seen.Add(faces);
            var drawn = MeshBuilder.BoxSeen(faces);
            Assert.Equal(6, drawn.Corners.Count / 3);
            // The three faces are faces of the whole box, and they hold every triangle of it that the eye can see.
            var all = Facing(whole, world, eye, onlyFacing: false);
            Assert.Subset(all, Facing(drawn, world, eye, onlyFacing: false));
            Assert.Subset(Facing(drawn, world, eye), Facing(whole, world, eye));
        }
        // Eyes all round the box use every choice of three.
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void A_mirrored_flat_or_broken_box_is_left_whole()
    {
        // Inside out, a box over which the eye stands shows the insides of both walls of a pair.
        Assert.Equal(-1, BoxFacing.Of(Instance(Matrix4x4.CreateScale(-2, 1, 1)), new Vector3(0, 10, 0)));
        Assert.Equal(-1, BoxFacing.Of(Instance(Matrix4x4.CreateScale(1, 0, 1)), new Vector3(0, 10, 0)));
        var broken = Instance(Matrix4x4.Identity);
        broken.M11 = float.NaN;
        Assert.Equal(-1, BoxFacing.Of(broken, new Vector3(0, 10, 0)));
    }

    [Fact]
    public void Splitting_moves_each_box_to_its_faces_and_keeps_only_the_broken_ones()
    {
        var list = new InstanceList();
        list.Add(Instance(Matrix4x4.CreateTranslation(5, 0, 5)));   // eye at -x, +y, -z of it: faces 2
        list.Add(Instance(Matrix4x4.CreateScale(1, 0, 1)));          // flat: stays
        list.Add(Instance(Matrix4x4.CreateTranslation(-5, 0, -5))); // eye at +x, +y, +z: faces 7
        var into = new Dictionary<int, InstanceList>();
        BoxFacing.Split(list, new Vector3(0, 10, 0), f => into.TryGetValue(f, out var l) ? l : into[f] = new InstanceList());
        Assert.Equal(1, list.Count);
        Assert.Equal(0f, list.Items[0].M22);
        Assert.Equal(new[] { 2, 7 }, into.Keys.Order());
        Assert.Equal(5f, into[2].Items[0].M14);
        Assert.Equal(-5f, into[7].Items[0].M14);
    }
}
