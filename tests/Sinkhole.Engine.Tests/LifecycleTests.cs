namespace Sinkhole.Engine.Tests;

/// <summary>Notes its updates; can pause itself, and resume others from its own update.</summary>
internal sealed class Sleeper : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public bool PauseNext;
    public List<Sleeper> WakeInUpdate = new();

    protected override void OnUpdate()
    {
        Journal.Add(Label);
        foreach (var s in WakeInUpdate) s.Resume();
        WakeInUpdate.Clear();
        if (PauseNext) { PauseNext = false; PauseUpdates(); }
    }

    public void Resume() => ResumeUpdates();
}

public class LifecycleTests
{
    /// <summary>
    /// Components a..d in creation order. A paused component is not called; resumed, it is called at its own place in
    /// the order, in the same frame when a component before it resumes it, in the next one when one after it does.
    /// </summary>
    [Theory]
    [InlineData("b", "", "", "a c d|a c d|a c d")]         // stays paused while nobody resumes it
    [InlineData("c", "", "c", "a b d|a b c d|a b c d")]    // resumed between frames: back at its place
    [InlineData("c", "b", "c", "a b d|a b c d|a b c d")]   // resumed by b during the walk: runs after b at once
    [InlineData("b", "d", "b", "a c d|a c d|a b c d")]     // resumed by d, behind the walk: back next frame
    [InlineData("a", "b", "a", "b c d|b c d|a b c d")]     // resumed by b, behind the walk
    [InlineData("d", "a", "d", "a b c|a b c d|a b c d")]   // resumed by a, the last one, ahead of the walk
    public void Paused_updates_come_back_at_their_place_in_creation_order(string paused, string waker, string woken, string frames)
    {
        // Once with the paused one still in the world's list, once after the list has dropped it.
        foreach (bool dropped in new[] { false, true })
        {
            var journal = new List<string>();
            var all = new Dictionary<string, Sleeper>();
            var world = TestWorld.Create(s =>
            {
                foreach (var name in new[] { "a", "b", "c", "d" })
                    all[name] = s.Create(name).AddComponent(new Sleeper { Journal = journal, Label = name });
            });
            all[paused].PauseNext = true;
            world.Frames(2); // everyone runs once, then the paused one stays out
            if (dropped) Assert.Equal(3, world.Census().Updates);
            journal.Clear();

            var seen = new List<string>();
            for (int f = 0; f < 3; f++)
            {
                if (f == 1 && woken != "")
                {
                    if (waker == "") all[woken].Resume();
                    else all[waker].WakeInUpdate.Add(all[woken]);
                }
                world.Frames(1);
                seen.Add(string.Join(" ", journal));
                journal.Clear();
            }
            Assert.Equal(frames, string.Join("|", seen));
        }
    }

    [Fact]
    public void A_paused_component_that_is_destroyed_or_resumed_twice_is_called_at_most_once_a_frame()
    {
        var journal = new List<string>();
        var all = new Dictionary<string, Sleeper>();
        var world = TestWorld.Create(s =>
        {
            foreach (var name in new[] { "a", "b", "c" })
                all[name] = s.Create(name).AddComponent(new Sleeper { Journal = journal, Label = name });
        });
        all["a"].PauseNext = all["b"].PauseNext = true;
        world.Frames(2);
        Assert.Equal(1, world.Census().Updates); // the list has dropped them
        journal.Clear();
        all["a"].Resume();
        all["a"].Resume();
        all["b"].Resume();
        all["b"].Node.Destroy();
        world.Frames(2);
        Assert.Equal("a b c a c", string.Join(" ", journal)); // b goes at the end of the frame
        Assert.False(all["a"].UpdatesArePaused);
    }

    [Fact]
    public void Active_component_is_created_enabled_started_then_updated()
    {
        var journal = new List<string>();
        var world = TestWorld.Create(s => s.Create("a").AddComponent(new Probe { Journal = journal, Label = "a" }));
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);
        world.Frames(2);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "a:update", "a:update" }, journal);
    }

    [Fact]
    public void Inactive_panel_is_created_only_when_another_component_activates_it_and_sets_itself_up_before_the_next_frame()
    {
        var journal = new List<string>();
        Node? panel = null;
        var world = TestWorld.Create(s =>
        {
            // Scene data: the panel is saved inactive and hides itself in its first-frame set-up, as closed panels do.
            panel = new Node("panel");
            panel.SetActive(false);
            panel.AddComponent(new Probe { Journal = journal, Label = "panel", Started = p => p.Node.SetActive(false) });
            s.Add(panel);
            s.Create("top").AddComponent(new Probe { Journal = journal, Label = "top", Created = _ => panel.SetActive(true) });
        });
        Assert.Equal(new[] { "top:created", "panel:created", "panel:enabled", "top:enabled" }, journal);
        world.Frames(1);
        Assert.Contains("panel:start", journal);
        Assert.Contains("panel:disabled", journal);
        Assert.DoesNotContain("panel:update", journal);
        Assert.False(panel!.ActiveSelf);
        int starts = journal.Count(j => j == "panel:start");
        panel.SetActive(true);
        world.Frames(1);
        Assert.Equal(starts, journal.Count(j => j == "panel:start"));
        Assert.Contains("panel:update", journal);
    }

    [Fact]
    public void Disabled_component_on_active_node_gets_no_updates_but_node_stays_active()
    {
        var journal = new List<string>();
        Probe probe = null!;
        var world = TestWorld.Create(s => probe = s.Create("hole").AddComponent(new Probe { Journal = journal, Label = "bot" }));
        world.Frames(1);
        journal.Clear();
        probe.Enabled = false;
        world.Frames(3);
        Assert.Equal(new[] { "bot:disabled" }, journal);
        Assert.True(probe.Node.ActiveInHierarchy);
        probe.Enabled = true;
        world.Frames(1);
        Assert.Equal(new[] { "bot:disabled", "bot:enabled", "bot:update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var journal = new List<string>();
        Node root = null!;
        var world = TestWorld.Create(s =>
        {
            root = s.Create("root");
            root.CreateChild("child").AddComponent(new Probe { Journal = journal, Label = "child" });
        });
        world.Frames(1);
        journal.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "child:disabled", "child:enabled" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_immediate_destroy_at_once()
    {
        var journal = new List<string>();
        Node a = null!, b = null!;
        var world = TestWorld.Create(s =>
        {
            a = s.Create("a"); a.AddComponent(new Probe { Journal = journal, Label = "a" });
            b = s.Create("b"); b.AddComponent(new Probe { Journal = journal, Label = "b" });
        });
        world.Frames(1);
        a.Destroy();
        Assert.False(a.IsDestroyed);
        world.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Contains("a:destroyed", journal);
        b.DestroyImmediate();
        Assert.True(b.IsDestroyed);
        Assert.Empty(world.Scenes.Active.Roots);
    }

    [Fact]
    public void Find_objects_by_type_sees_active_objects_of_the_scene_and_the_survivors()
    {
        Node hidden = null!, kept = null!;
        var world = TestWorld.Create(s =>
        {
            s.Create("a").AddComponent<Probe>();
            hidden = s.Create("b"); hidden.AddComponent<Probe>();
            kept = s.Create("c"); kept.AddComponent<Probe>();
        });
        world.Scenes.MarkSurvivor(kept);
        world.Frames(1);
        hidden.SetActive(false);
        Assert.Equal(2, world.FindObjectsOfType<Probe>().Count);
    }

    private sealed class OtherProbe : Probe { }

    [Fact]
    public void Finding_by_a_base_type_keeps_creation_order_across_kinds_and_sees_kinds_added_later()
    {
        var world = TestWorld.Create(s =>
        {
            s.Create("a").AddComponent(new Probe { Label = "a" });
            s.Create("b").AddComponent(new OtherProbe { Label = "b" });
            s.Create("c").AddComponent(new Probe { Label = "c" });
        });
        Assert.Equal(new[] { "a", "b", "c" }, world.FindObjectsOfType<Probe>().Select(p => p.Label));
        Assert.Equal("a", world.FindObjectOfType<Probe>()!.Label);
        Assert.Empty(world.FindObjectsOfType<Camera>());
        world.Scenes.Active.Create("cam").AddComponent<Camera>();
        Assert.Single(world.FindObjectsOfType<Camera>());
        world.Scenes.Active.Find("a")!.SetActive(false);
        Assert.Equal("b", world.FindObjectOfType<Probe>()!.Label);
    }
    /// <summary>
    /// A search with a condition gives the earliest created active match across the kinds of a base type, as walking the
    /// full list would; the main camera is the first active camera marked main.
    /// </summary>
    [Theory]
    [InlineData("", "b")]
    [InlineData("a", "b")]
    [InlineData("b", "c")]
    [InlineData("b c", "d")]
    [InlineData("b c d", null)]
    public void A_search_with_a_condition_finds_the_earliest_active_match(string hidden, string? expected)
    {
        var world = TestWorld.Create(s =>
        {
            s.Create("a").AddComponent(new Probe { Label = "a" });
            s.Create("b").AddComponent(new OtherProbe { Label = "b!" });
            s.Create("c").AddComponent(new Probe { Label = "c!" });
            s.Create("d").AddComponent(new OtherProbe { Label = "d!" });
        });
        foreach (var name in hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries)) world.Scenes.Active.Find(name)!.SetActive(false);
        var found = world.FindObjectOfType<Probe>(p => p.Label.EndsWith('!'));
        Assert.Equal(expected, found?.Node.Name);
        Assert.Equal(world.FindObjectsOfType<Probe>().FirstOrDefault(p => p.Label.EndsWith('!'))?.Node.Name, found?.Node.Name);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_marked_main()
    {
        var world = TestWorld.Create(s =>
        {
            s.Create("side").AddComponent(new Camera { IsMain = false });
            s.Create("one").AddComponent(new Camera());
            s.Create("two").AddComponent(new Camera());
        });
        Assert.Equal("one", Camera.Main(world)!.Node.Name);
        world.Scenes.Active.Find("one")!.SetActive(false);
        Assert.Equal("two", Camera.Main(world)!.Node.Name);
        world.Scenes.Active.Find("two")!.SetActive(false);
        Assert.Null(Camera.Main(world));
    }
}
