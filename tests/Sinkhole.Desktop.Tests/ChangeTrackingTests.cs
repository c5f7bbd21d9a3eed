using System.Numerics;
using Sinkhole.Engine;
using static Sinkhole.Desktop.Tests.PropGathering;
using EColor = Sinkhole.Engine.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// The renderer keeps still props in its cells and follows the world's reported changes instead of looking at every
/// model every frame: whatever the game does to its props, it must gather exactly what a renderer seeing the world for
/// the first time gathers.
/// </summary>
public class ChangeTrackingTests
{
    private static readonly ModelDef Crate = new("crate", new[] { new ModelPart(Shape.Box, new Vector3(0, 0.5f, 0), Vector3.One, EColor.White) });
    private static readonly ModelDef Tree = new("tree", new[]
    {
        new ModelPart(Shape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.3f, 2f, 0.3f), EColor.FromHex("#8a5a3b")),
        new ModelPart(Shape.Sphere, new Vector3(0, 2.5f, 0), new Vector3(1.6f), EColor.FromHex("#3f9a4a")),
    });

    private static ModelVisual Prop(Node parent, string name, Vector3 at, ModelDef model, bool still = true)
    {
        var n = new Node(name) { LocalPosition = at };
        parent.AddChild(n);
        var v = n.AddComponent<ModelVisual>();
        v.Model = model;
        v.IsStatic = still;
        return v;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Gathers_what_a_fresh_look_at_the_world_gathers_whatever_the_props_do(int seed)
    {
        Node blockA = null!, blockB = null!;
        var props = new List<ModelVisual>();
        var world = TestScene(s =>
        {
            blockA = s.Create("blockA");
            blockB = s.Create("blockB");
            blockB.LocalPosition = new Vector3(40, 0, 0);
            for (int i = 0; i < 30; i++)
                props.Add(Prop(i % 2 == 0 ? blockA : blockB, "p" + i, new Vector3(i * 3 % 50, 0, i * 7 % 40), i % 3 == 0 ? Tree : Crate));
            props.Add(Prop(s.Create("hole"), "rim", Vector3.Zero, Crate, still: false));
        });
        var tracked = NewRenderer();
        var rng = new Random(seed);
        long looked = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            // Now and then a few changes, so that moved props have time to settle in their cells between them.
            for (int k = rng.Next(10) == 0 ? 1 + rng.Next(3) : 0; k > 0; k--)
            {
                var v = props[rng.Next(props.Count)];
                if (v.IsDestroyed) continue;
                var n = v.Node;
                switch (rng.Next(13))
                {
                    case 0: n.LocalPosition += new Vector3(0, -0.4f, 0.1f); break;            // tipping in
                    case 1: v.Tint = rng.Next(2) == 0 ? EColor.White : EColor.FromHex("#ff8080"); break;
                    case 2: v.Alpha = rng.Next(2) == 0 ? 0.22f : 1f; break;                    // fading over the hole
                    case 3: n.SetActive(!n.ActiveSelf); break;
                    case 4: v.Enabled = !v.Enabled; break;
                    case 5: v.Model = v.Model == Crate ? Tree : Crate; break;
                    case 6: n.Destroy(); break;                                              // swallowed
                    case 7: n.SetParent(n.Parent == blockA ? blockB : blockA); break;
                    case 8: v.IsStatic = !v.IsStatic; break;
                    case 9: v.CastsBlobShadow = !v.CastsBlobShadow; break;
                    case 10: n.LocalScale *= 1.1f; break;
                    case 11: (rng.Next(2) == 0 ? blockA : blockB).LocalPosition += new Vector3(0.5f, 0, 0); break;
                    case 12: props.Add(Prop(blockA, "new" + frame, new Vector3(rng.Next(40), 0, rng.Next(40)), Crate)); break;
                }
            }
            world.Step(1f / 60f);
            var got = Describe(tracked.GatherAll(world));
            var fresh = Describe(NewRenderer().GatherAll(world, followChanges: false));
            Assert.True(fresh == got, $"frame {frame}: the tracking renderer differs from a fresh look\n--- fresh\n{fresh}\n--- tracked\n{got}");
            looked += tracked.LastLooked;
        }
        // It followed the changes all along: far fewer looks than every model every frame.
        Assert.True(looked < 900 * props.Count / 3, $"{looked} looks in 900 frames of {props.Count} models");
    }

    [Fact]
    public void A_quiet_frame_looks_only_at_the_models_that_are_not_still()
    {
        var props = new List<ModelVisual>();
        var world = TestScene(s =>
        {
            var city = s.Create("city");
            for (int i = 0; i < 200; i++) props.Add(Prop(city, "p" + i, new Vector3(i % 20 * 4, 0, i / 20 * 4), Crate));
            Prop(s.Create("hole"), "rim", Vector3.Zero, Crate, still: false);
        });
        var r = NewRenderer();
        world.Step(1f / 60f);
        r.GatherAll(world);
        Assert.Equal(201, r.LastLooked); // the first look sees everything

        world.Step(1f / 60f);
        r.GatherAll(world);
        Assert.Equal(1, r.LastLooked); // then only the hole's rim

        props[7].Node.LocalPosition += new Vector3(0, -1, 0);
        world.Step(1f / 60f);
        r.GatherAll(world);
        Assert.Equal(2, r.LastLooked); // and a prop that moved, until it settles
    }

    [Fact]
    public void A_still_prop_moved_under_another_parent_is_drawn_where_its_new_parent_puts_it()
    {
        ModelVisual prop = null!;
        Node far = null!;
        var world = TestScene(s =>
        {
            var near = s.Create("near");
            far = s.Create("far");
            far.LocalPosition = new Vector3(60, 0, 0);
            prop = Prop(near, "crate", new Vector3(2, 0, 2), Crate);
        });
        var r = NewRenderer();
        world.Step(1f / 60f);
        r.GatherAll(world);
        prop.Node.SetParent(far);
        world.Step(1f / 60f);
        var solid = r.GatherAll(world).Where(e => e.List == "solid").ToList();
        Assert.Equal(62f, Assert.Single(solid).Instance.M14, 3); // instances are stored transposed: x in the last column

        Settle(world, r);
        world.Scenes.Active.Add(prop.Node); // taken from its parent to stand on its own
        world.Step(1f / 60f);
        solid = r.GatherAll(world).Where(e => e.List == "solid").ToList();
        Assert.Equal(2f, Assert.Single(solid).Instance.M14, 3);
    }

    [Fact]
    public void A_still_prop_taken_out_of_the_scene_is_no_longer_drawn()
    {
        ModelVisual prop = null!;
        var world = TestScene(s => prop = Prop(s.Create("city"), "crate", new Vector3(2, 0, 2), Crate));
        var r = NewRenderer();
        world.Step(1f / 60f);
        Assert.Single(r.GatherAll(world), e => e.List == "solid");
        prop.Node.SetParent(null); // detached: in no scene any more, kept by the game for later
        world.Step(1f / 60f);
        Assert.DoesNotContain(r.GatherAll(world), e => e.List == "solid");
    }

    [Fact]
    public void A_second_renderer_on_the_same_world_makes_the_first_look_at_everything_again()
    {
        var props = new List<ModelVisual>();
        var world = TestScene(s =>
        {
            var city = s.Create("city");
            for (int i = 0; i < 10; i++) props.Add(Prop(city, "p" + i, new Vector3(i * 4, 0, 0), Crate));
        });
        var a = NewRenderer();
        var b = NewRenderer();
        world.Step(1f / 60f);
        a.GatherAll(world);
        b.GatherAll(world); // b now reads the changes
        props[3].Node.Destroy();
        world.Step(1f / 60f);
        Assert.Equal(Describe(b.GatherAll(world)), Describe(a.GatherAll(world)));
        Assert.Equal(9, a.LastLooked);
    }

    /// <summary>Runs frames until every prop that moved has settled in its cell again.</summary>
    private static void Settle(World world, SceneRenderer r)
    {
        for (int i = 0; i < 120 && r.LastLooked > 0; i++)
        {
            world.Step(1f / 60f);
            r.GatherAll(world);
        }
        Assert.Equal(0, r.LastLooked);
    }

    private static World TestScene(Action<Scene> build)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        world.Scenes.Register("test", s => build(s));
        world.Scenes.LoadNow("test");
        return world;
    }
}
