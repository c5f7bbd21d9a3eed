using System.Numerics;
using Sinkhole.Engine;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>The painting of the still ground cover: when it is out of date, what area it covers, what it replaces.</summary>
public class GroundPaintingTests
{
    private static readonly ModelDef Slab = new("slab", new[] { new ModelPart(Shape.Box, Vector3.Zero, Vector3.One, EColor.White) });

    private static void Build(ModelDef model, in Matrix4x4 world, EColor tint, bool ground, bool shadow,
        Dictionary<BatchKey, InstanceList> buckets, InstanceList shadows)
    {
        var key = new BatchKey(MeshId.Box, 0, ground);
        if (!buckets.TryGetValue(key, out var l)) buckets[key] = l = new InstanceList();
        l.Add(Matrix4x4.Transpose(world));
    }

    private static void Frame(PropCells cells, params (ModelVisual V, Vector3 At, bool Ground)[] seen)
    {
        cells.BeginFrame();
        foreach (var (v, at, ground) in seen) cells.Note(v, Slab, Matrix4x4.CreateTranslation(at), 0, ground, false);
        cells.EndFrame(Build);
    }

    [Fact]
    public void The_painting_is_out_of_date_only_when_cover_comes_goes_or_moves()
    {
        var cells = new PropCells(_ => 0.9f, cellSize: 12f);
        var street = new ModelVisual();
        var crate = new ModelVisual();
        Frame(cells, (street, new Vector3(1, 0, 1), true), (crate, new Vector3(2, 0, 2), false));
        int painted = cells.GroundVersion;

        // Still frames, and a prop (not cover) that comes, moves and goes: the painting stays good.
        Frame(cells, (street, new Vector3(1, 0, 1), true), (crate, new Vector3(2, 0, 2), false));
        Frame(cells, (street, new Vector3(1, 0, 1), true), (crate, new Vector3(5, 0, 2), false));
        cells.Forget(crate);
        Frame(cells, (street, new Vector3(1, 0, 1), true));
        Assert.Equal(painted, cells.GroundVersion);

        // The cover moves: it leaves the painting at once.
        Frame(cells, (street, new Vector3(3, 0, 1), true));
        Assert.NotEqual(painted, cells.GroundVersion);
        painted = cells.GroundVersion;

        // Settled where it now lies, it is painted in again.
        for (int i = 0; i < cells.SettleFrames; i++) Frame(cells, (street, new Vector3(3, 0, 1), true));
        Assert.NotEqual(painted, cells.GroundVersion);
        painted = cells.GroundVersion;
        Frame(cells, (street, new Vector3(3, 0, 1), true));
        Assert.Equal(painted, cells.GroundVersion);

        // Taken out, and the cache emptied: each makes it out of date again.
        cells.Forget(street);
        Assert.NotEqual(painted, cells.GroundVersion);
        painted = cells.GroundVersion;
        cells.Clear();
        Assert.NotEqual(painted, cells.GroundVersion);
    }

    [Fact]
    public void Painted_cover_is_left_out_of_the_frame_and_props_are_not()
    {
        var cells = new PropCells(_ => 0.9f, cellSize: 12f);
        Frame(cells, (new ModelVisual(), new Vector3(1, 0, 1), true), (new ModelVisual(), new Vector3(2, 0, 2), false));
        foreach (var painted in new[] { false, true })
        {
            var into = new Dictionary<BatchKey, InstanceList>();
            cells.CollectVisible(default, into, new InstanceList(), k => into.TryGetValue(k, out var l) ? l : into[k] = new InstanceList(),
                groundPainted: painted);
            int cover = into.Where(p => p.Key.Ground).Sum(p => p.Value.Count);
            int props = into.Where(p => !p.Key.Ground).Sum(p => p.Value.Count);
            Assert.Equal((painted ? 0 : 1, 1), (cover, props));
        }
    }

    public static TheoryData<float, float, float, float, float, float, float, float> Footprints => new()
    {
        // centre x, z, size x, z, yaw (degrees) -> expected min x, min z, max x (max z is symmetric about the centre)
        { 10f, -4f, 6f, 2f, 0f, 7f, -5f, 13f },
        // A quarter turn swaps the sides.
        { 10f, -4f, 6f, 2f, 90f, 9f, -7f, 11f },
        // Half a quarter turn: each half extent is (6 + 2) / 2 * cos 45°.
        { 0f, 0f, 6f, 2f, 45f, -2.828427f, -2.828427f, 2.828427f },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void The_painted_area_is_the_covers_footprint(float cx, float cz, float sx, float sz, float yaw, float minX, float minZ, float maxX)
    {
        var world = Matrix4x4.CreateScale(sx, 0.004f, sz) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(cx, 0.01f, cz);
        var list = new InstanceList();
        var stored = Matrix4x4.Transpose(world);
        stored.M41 = 0.5f; stored.M42 = 0.5f; stored.M43 = 0.5f; stored.M44 = 1f; // the colour rides in the last row
        list.Add(stored);
        Assert.True(GroundBake.Bounds(new[] { list }, out var min, out var max));
        Assert.Equal(minX, min.X, 3);
        Assert.Equal(minZ, min.Y, 3);
        Assert.Equal(maxX, max.X, 3);
        Assert.Equal(2 * cz - minZ, max.Y, 3);
        Assert.False(GroundBake.Bounds(new[] { new InstanceList() }, out _, out _));
    }
}
