namespace Sinkhole.Engine.Tests;

/// <summary>Switching a whole city on and tearing it down: the order of the callbacks, and no garbage per node.</summary>
public class TeardownTests
{
    private sealed class Quiet : Component { }

    /// <summary>A prop's disabling destroys its neighbour and adds a new child: the walk goes on over the tree as it was.</summary>
    private sealed class Meddler : Component
    {
        public Node? Victim;
        public List<string> Journal = null!;
        protected override void OnDisabled()
        {
            Journal.Add("disabled " + Node.Name);
            Victim?.DestroyImmediate();
            Node.Parent?.CreateChild("late");
        }
        protected override void OnDestroyed() => Journal.Add("destroyed " + Node.Name);
    }

    [Fact]
    public void Destroying_walks_the_children_in_order_even_when_callbacks_change_the_tree()
    {
        var journal = new List<string>();
        var world = TestWorld.Create();
        var root = world.Scenes.Active.Create("city");
        var nodes = Enumerable.Range(0, 4).Select(i => root.CreateChild("p" + i)).ToList();
        foreach (var n in nodes) n.AddComponent(new Meddler { Journal = journal });
        nodes[1].GetComponent<Meddler>()!.Victim = nodes[2];

        root.DestroyImmediate();

        Assert.Equal(new[]
        {
            "disabled p0", "destroyed p0",
            "disabled p1", "disabled p2", "destroyed p2", "destroyed p1",
            "disabled p3", "destroyed p3",
        }, journal);
        Assert.All(nodes, n => Assert.True(n.IsDestroyed));
        Assert.Empty(world.Scenes.Active.Roots);
    }

    [Fact]
    public void Activating_a_subtree_creates_and_enables_every_component_once()
    {
        var world = TestWorld.Create();
        var root = new Node("city");
        var journal = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var n = root.CreateChild("p" + i);
            n.AddComponent(new Probe { Journal = journal, Label = n.Name + "a" });
            n.AddComponent(new Probe { Journal = journal, Label = n.Name + "b" });
        }
        world.Scenes.Active.Add(root);
        Assert.Equal(new[]
        {
            "p0a:created", "p0a:enabled", "p0b:created", "p0b:enabled",
            "p1a:created", "p1a:enabled", "p1b:created", "p1b:enabled",
            "p2a:created", "p2a:enabled", "p2b:created", "p2b:enabled",
        }, journal);
    }

    /// <summary>"Play again" tears down thousands of props in one frame: per node it must not leave garbage behind.</summary>
    [Fact]
    public void Tearing_down_a_city_of_props_allocates_almost_nothing_per_node()
    {
        var world = TestWorld.Create();
        Node Build()
        {
            var root = world.Scenes.Active.Create("city");
            var units = root.CreateChild("units");
            for (int i = 0; i < 2000; i++)
            {
                var n = units.CreateChild("prop");
                n.AddComponent<Quiet>();
                n.AddComponent<Quiet>();
                n.AddComponent<Quiet>();
            }
            return root;
        }
        Build().DestroyImmediate(); // the first tear-down fills the pool of copies
        var city = Build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        city.DestroyImmediate();
        long perNode = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000;
        Assert.True(perNode < 16, $"{perNode} bytes per destroyed node");
    }
}
