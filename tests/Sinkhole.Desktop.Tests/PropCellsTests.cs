using System.Numerics;
using Sinkhole.Engine;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>The static-prop cache: props batched per ground cell, props tipping into a hole drawn apart, culling.</summary>
public class PropCellsTests
{
    private static readonly ModelDef Crate = new("crate", new[] { new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, EColor.White) });

    private static PropCells NewCells() => new(_ => 0.9f, cellSize: 12f);

    /// <summary>Counts the instances the cells hold (one per prop: the crate has one part and casts no shadow).</summary>
    private static int Batched(PropCells cells, in Frustum frustum)
    {
        var into = new Dictionary<BatchKey, InstanceList>();
        cells.CollectVisible(frustum, into, new InstanceList(), k => into.TryGetValue(k, out var l) ? l : into[k] = new InstanceList());
        return into.Values.Sum(l => l.Count);
    }

    private static void Build(ModelDef model, in Matrix4x4 world, EColor tint, bool ground, bool shadow,
        Dictionary<BatchKey, InstanceList> buckets, InstanceList shadows)
    {
        var key = new BatchKey(MeshId.Box, 0, ground);
        if (!buckets.TryGetValue(key, out var l)) buckets[key] = l = new InstanceList();
        l.Add(world);
    }

    private static bool Frame(PropCells cells, ModelVisual v, Vector3 at)
    {
        cells.BeginFrame();
        bool moving = cells.Note(v, Crate, Matrix4x4.CreateTranslation(at), 0, false, false);
        cells.EndFrame(Build);
        return moving;
    }

    [Fact]
    public void A_prop_falling_into_a_hole_leaves_its_cell_and_settles_again_where_it_stops()
    {
        var cells = NewCells();
        var prop = new ModelVisual();
        var everywhere = default(Frustum);
        Assert.False(Frame(cells, prop, new Vector3(3, 0, 3)));
        Assert.Equal(1, Batched(cells, everywhere));

        // Tipping in: it moves every frame, so it is drawn with the moving props and no cell holds it.
        for (int i = 1; i <= 5; i++)
        {
            Assert.True(Frame(cells, prop, new Vector3(3, -i * 0.5f, 3)));
            Assert.Equal(0, Batched(cells, everywhere));
        }

        // Resting at the bottom: after the settling frames it is batched again, in the cell where it lies.
        int frames = 0;
        while (Frame(cells, prop, new Vector3(3, -2.5f, 3))) frames++;
        Assert.Equal(cells.SettleFrames - 1, frames);
        Assert.Equal(1, Batched(cells, everywhere));
    }

    [Fact]
    public void A_swallowed_prop_leaves_the_cache_and_its_cell_is_rebuilt_without_it()
    {
        var cells = NewCells();
        var a = new ModelVisual();
        var b = new ModelVisual();
        cells.BeginFrame();
        cells.Note(a, Crate, Matrix4x4.CreateTranslation(1, 0, 1), 0, false, false);
        cells.Note(b, Crate, Matrix4x4.CreateTranslation(2, 0, 2), 0, false, false);
        cells.EndFrame(Build);
        Assert.Equal(2, Batched(cells, default));

        cells.BeginFrame();
        cells.Forget(b); // b is gone (destroyed or hidden); a, unchanged, is not looked at
        cells.EndFrame(Build);
        Assert.Equal(1, cells.Count);
        Assert.Equal(1, cells.RebuiltCells);
        Assert.Equal(1, Batched(cells, default));

        cells.BeginFrame();
        cells.Note(a, Crate, Matrix4x4.CreateTranslation(1, 0, 1), 0, false, false);
        cells.EndFrame(Build);
        Assert.Equal(0, cells.RebuiltCells); // nothing changed: nothing rebuilt
        Assert.True(cells.Holds(a));
        Assert.False(cells.Holds(b));
    }

    [Theory]
    [InlineData(0f, 20f, true)]     // straight ahead
    [InlineData(0f, -20f, false)]   // behind the camera
    [InlineData(200f, 20f, false)]  // far to the side
    [InlineData(0f, 900f, false)]   // beyond the far plane
    public void Cells_outside_the_view_are_not_drawn(float x, float z, bool drawn)
    {
        var cells = NewCells();
        Frame(cells, new ModelVisual(), new Vector3(x, 0, z));
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 5, 0), new Vector3(0, 5, 1), Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathF.PI / 180f, 16f / 9f, 0.3f, 300f);
        Assert.Equal(drawn ? 1 : 0, Batched(cells, new Frustum(view * proj)));
    }

    /// <summary>
    /// A cell whose nearest point is beyond the far distance draws its round parts with the coarse meshes, the same
    /// instances under the coarse key; nearer cells, and the parts that are not round, keep their meshes.
    /// </summary>
    [Theory]
    [InlineData("Sphere", 10f, "Sphere")]
    [InlineData("Sphere", 200f, "SphereFar")]
    [InlineData("Cylinder", 200f, "CylinderFar")]
    [InlineData("Cone", 200f, "ConeFar")]
    [InlineData("Box", 200f, "Box")]
    public void Far_cells_draw_round_parts_coarser(string shape, float distance, string expected)
    {
        var mesh = Enum.Parse<MeshId>(shape);
        var drawn = Enum.Parse<MeshId>(expected);
        var cells = NewCells();
        var v = new ModelVisual();
        cells.BeginFrame();
        cells.Note(v, Crate, Matrix4x4.CreateTranslation(distance, 0, 0), 0, false, false);
        cells.EndFrame((ModelDef _, in Matrix4x4 world, EColor _, bool ground, bool _, Dictionary<BatchKey, InstanceList> buckets, InstanceList _) =>
        {
            var key = new BatchKey(mesh, 0, ground);
            if (!buckets.TryGetValue(key, out var l)) buckets[key] = l = new InstanceList();
            l.Add(world);
        });
        var into = new Dictionary<BatchKey, InstanceList>();
        cells.CollectVisible(default, into, new InstanceList(), k => into.TryGetValue(k, out var l) ? l : into[k] = new InstanceList(),
            Vector3.Zero, farFrom: 100f);
        var (key, list) = Assert.Single(into);
        Assert.Equal(drawn, key.Mesh);
        Assert.Equal(distance, list.Items[0].M41);
    }
}

/// <summary>Parts too small to see are left out and small round parts drawn coarser, sized on screen from the cell's nearest point.</summary>
public class PropDetailTests
{
    // 720-pixel-high view with a 50° field of view: one metre one metre away covers about 772 pixels.
    private const float Scale = 772f;

    [Theory]
    [InlineData(1.8f, 100f, "Fine")]     // a person 100 m away: 13.9 px
    [InlineData(1.8f, 200f, "Coarse")]   // 6.9 px
    [InlineData(0.3f, 20f, "Coarse")]    // a head 20 m away: 11.6 px
    [InlineData(0.3f, 100f, "Coarse")]   // 2.3 px
    [InlineData(0.3f, 200f, "Hidden")]   // 1.2 px
    [InlineData(0.1f, 60f, "Hidden")]    // a bollard's cap: 1.3 px
    [InlineData(2f, 772f, "Coarse")]     // exactly 2 px is still drawn
    [InlineData(1.9f, 772f, "Hidden")]
    [InlineData(12f, 772f, "Coarse")]    // exactly 12 px is still coarse
    [InlineData(12.5f, 772f, "Fine")]
    [InlineData(12f, 600f, "Fine")]      // a house at the end of the fog: 15.4 px
    [InlineData(0.2f, 0f, "Fine")]       // the eye inside the cell
    public void Detail_follows_the_size_on_screen(float size, float distance, string expected) =>
        Assert.Equal(Enum.Parse<PropCells.Detail>(expected), PropCells.DetailFor(size, distance, Scale));

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Without_a_usable_pixel_scale_every_part_is_drawn_in_full(float scale) =>
        Assert.Equal(PropCells.Detail.Fine, PropCells.DetailFor(0.01f, 500f, scale));

    [Fact]
    public void Extent_reads_the_largest_scale_of_a_turned_part_stored_either_way()
    {
        var m = Matrix4x4.CreateScale(0.2f, 3f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(0.3f)
                * Matrix4x4.CreateTranslation(40, 1, 9);
        Assert.Equal(3f, InstanceList.Extent(m), 3);
        var t = Matrix4x4.Transpose(m);
        t.M41 = 1; t.M42 = 1; t.M43 = 1; t.M44 = 1; // the colour row of an instance
        Assert.Equal(3f, InstanceList.Extent(t), 3);
    }

    /// <summary>One cell 200 m away holding a sphere of each given size and one ground decal; what gets drawn, by mesh.</summary>
    private static Dictionary<MeshId, List<float>> Collect(float pixelScale, params float[] sizes)
    {
        var cells = new PropCells(_ => 0.5f, cellSize: 12f);
        var crate = new ModelDef("crate", new[] { new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, EColor.White) });
        var v = new ModelVisual();
        cells.BeginFrame();
        cells.Note(v, crate, Matrix4x4.CreateTranslation(200, 0, 0), 0, false, false);
        cells.EndFrame((ModelDef _, in Matrix4x4 world, EColor _, bool _, bool _, Dictionary<BatchKey, InstanceList> buckets, InstanceList _) =>
        {
            var round = buckets[new BatchKey(MeshId.Sphere, 0, false)] = new InstanceList();
            foreach (var s in sizes) round.Add(Matrix4x4.CreateScale(s) * world);
            var decal = buckets[new BatchKey(MeshId.Box, 0, true)] = new InstanceList();
            decal.Add(Matrix4x4.CreateScale(0.05f) * world);
        });
        var into = new Dictionary<BatchKey, InstanceList>();
        cells.CollectVisible(default, into, new InstanceList(), k => into.TryGetValue(k, out var l) ? l : into[k] = new InstanceList(),
            Vector3.Zero, pixelScale: pixelScale);
        return into.Where(p => p.Value.Count > 0)
            .ToDictionary(p => p.Key.Mesh, p => Enumerable.Range(0, p.Value.Count).Select(i => p.Value.Items[i].M11).ToList());
    }

    [Fact]
    public void A_cell_leaves_out_tiny_parts_draws_small_round_ones_coarse_and_keeps_its_ground_cover()
    {
        // At 200 m and 772 px per metre: 0.3 m is 1.2 px, 1 m is 3.9 px, 4 m is 15.4 px.
        var drawn = Collect(Scale, 0.3f, 4f, 1f, 0.3f);
        Assert.Equal(new[] { 4f }, drawn[MeshId.Sphere]);
        Assert.Equal(new[] { 1f }, drawn[MeshId.SphereFar]);
        Assert.Equal(new[] { 0.05f }, drawn[MeshId.Box]); // ground cover is never sized away
        Assert.Equal(3, drawn.Count);
    }

    [Fact]
    public void Without_a_pixel_scale_a_cell_draws_every_part_as_built()
    {
        var drawn = Collect(0f, 0.3f, 4f, 1f);
        Assert.Equal(new[] { 0.3f, 4f, 1f }, drawn[MeshId.Sphere]);
        Assert.Equal(new[] { 0.05f }, drawn[MeshId.Box]);
    }
}
