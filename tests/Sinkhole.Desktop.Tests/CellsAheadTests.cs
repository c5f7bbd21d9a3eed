using System.Numerics;
using Sinkhole.Engine;
using static Sinkhole.Desktop.Tests.PropGathering;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// The next city's cells are built while the results board shows, from a city that is in no scene yet: the scene it goes
/// into takes them, and must then gather exactly what a fresh look at it gathers, whatever changed in between.
/// </summary>
public class CellsAheadTests
{
    private static readonly ModelDef Crate = new("crate", new[] { new ModelPart(Shape.Box, new Vector3(0, 0.5f, 0), Vector3.One, EColor.White) });
    private static readonly ModelDef Tree = new("tree", new[]
    {
        new ModelPart(Shape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.3f, 2f, 0.3f), EColor.FromHex("#8a5a3b")),
        new ModelPart(Shape.Sphere, new Vector3(0, 2.5f, 0), new Vector3(1.6f), EColor.FromHex("#3f9a4a")),
    });
    private static readonly ModelDef Street = new("street", new[] { new ModelPart(Shape.Box, new Vector3(0, 0.01f, 0), new Vector3(4, 0.02f, 30), EColor.FromHex("#555555")) });

    /// <summary>A detached city like a staged one: props under blocks under one "World" root.</summary>
    private static (Node Root, List<ModelVisual> Props) City(int count, float offset = 0f)
    {
        var root = new Node("World");
        var blockA = root.CreateChild("blockA");
        var blockB = root.CreateChild("blockB");
        blockB.LocalPosition = new Vector3(40 + offset, 0, 0);
        var props = new List<ModelVisual>();
        for (int i = 0; i < count; i++)
        {
            var n = (i % 2 == 0 ? blockA : blockB).CreateChild("p" + i);
            n.LocalPosition = new Vector3(i * 3 % 70 + offset, 0, i * 7 % 60);
            n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            var v = n.AddComponent<ModelVisual>();
            v.Model = i % 5 == 0 ? Street : i % 3 == 0 ? Tree : Crate;
            v.IsStatic = true;
            v.IsGround = i % 5 == 0;
            v.CastsBlobShadow = i % 5 != 0;
            props.Add(v);
        }
        return (root, props);
    }

    /// <summary>A world on a first scene of its own props, with a second scene that puts <paramref name="next"/> in.</summary>
    private static World TwoScenes(Node next)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        var (first, _) = City(30, offset: 200f);
        world.Scenes.Register("first", s => s.Add(first));
        world.Scenes.Register("next", s =>
        {
            s.Add(next);
            var hole = s.Create("hole").AddComponent<ModelVisual>();
            hole.Model = Crate; // a model that moves every frame, never cached
        });
        world.Scenes.LoadNow("first");
        return world;
    }

    private static void SameAsFresh(SceneRenderer r, World world, string when)
    {
        var got = Describe(r.GatherAll(world));
        var fresh = Describe(NewRenderer().GatherAll(world, followChanges: false));
        Assert.True(fresh == got, $"{when}: the cells built ahead differ from a fresh look\n--- fresh\n{fresh}\n--- taken\n{got}");
    }

    [Fact]
    public async Task The_scene_takes_the_cells_built_ahead_and_rebuilds_none_of_them()
    {
        var (root, _) = City(120);
        var world = TwoScenes(root);
        var r = NewRenderer();
        world.Step(1f / 60f);
        r.GatherAll(world);
        // On a worker, as the board does it, while this renderer keeps drawing the first scene.
        await Task.Run(() => r.PrepareAhead(root));
        SameAsFresh(r, world, "the first scene, after preparing the next one");

        world.Scenes.Load("next");
        world.Step(1f / 60f);
        SameAsFresh(r, world, "the first frame of the next scene");
        Assert.Equal(0, r.LastRebuiltCells);

        // A renderer without the cells built ahead rebuilds all of them in that frame.
        var cold = NewRenderer();
        cold.GatherAll(world);
        Assert.True(cold.LastRebuiltCells > 10, $"{cold.LastRebuiltCells} cells rebuilt");

        for (int i = 0; i < 40; i++) world.Step(1f / 60f);
        SameAsFresh(r, world, "forty frames on");
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("tinted")]
    [InlineData("see-through")]
    [InlineData("moving")]
    [InlineData("re-modelled")]
    [InlineData("ground")]
    [InlineData("added")]
    public void A_prop_changed_after_its_cells_were_built_is_drawn_as_it_is(string change)
    {
        var (root, props) = City(60);
        var world = TwoScenes(root);
        var r = NewRenderer();
        world.Step(1f / 60f);
        r.GatherAll(world);
        r.PrepareAhead(root);
        var v = props[7];
        switch (change)
        {
            case "moved": v.Node.LocalPosition += new Vector3(13, 0, 2); break;
            case "hidden": v.Node.SetActive(false); break;
            case "disabled": v.Enabled = false; break;
            case "destroyed": v.Node.DestroyImmediate(); break;
            case "tinted": v.Tint = EColor.FromHex("#ff8080"); break;
            case "see-through": v.Alpha = 0.3f; break;
            case "moving": v.IsStatic = false; break;
            case "re-modelled": v.Model = Tree; break;
            case "ground": v.IsGround = !v.IsGround; break;
            case "added":
                var n = root.CreateChild("late");
                n.LocalPosition = new Vector3(5, 0, 5);
                var late = n.AddComponent<ModelVisual>();
                late.Model = Tree;
                late.IsStatic = true;
                break;
        }
        world.Scenes.Load("next");
        world.Step(1f / 60f);
        SameAsFresh(r, world, change);
    }

    [Fact]
    public void Cells_built_for_a_city_that_never_goes_in_are_left_alone()
    {
        var (staged, _) = City(50, offset: 17f);
        var (built, _) = City(50);
        var world = TwoScenes(built);
        var r = NewRenderer();
        world.Step(1f / 60f);
        r.GatherAll(world);
        r.PrepareAhead(staged); // the load picked another city: this one is dropped
        world.Scenes.Load("next");
        world.Step(1f / 60f);
        SameAsFresh(r, world, "a load of another city");
        Assert.True(r.LastRebuiltCells > 10, $"{r.LastRebuiltCells} cells rebuilt");
    }
}
