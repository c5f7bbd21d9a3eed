/*
 * Exercises the per-type slots of a World through Get, which makes a missing object, Find, which
 * only looks, and Set, which stores or clears one. Further tests cover slot growth, threads racing
 * for one service, and World.Current, which belongs to the thread and not to the process. The
 * nested private classes serve as slot types that no other code can have filled.
 */
namespace Sinkhole.Engine.Tests;

/// <summary>The world's own services: one of each type per world, made once, and the current world kept per thread.</summary>
public class WorldServicesTests
{
    private sealed class Tally { public int Count; }
    private sealed class Other { public string Name = ""; }
    private sealed class Menu : Component { }

    private sealed class Made
    {
        /// <summary>
        /// Static, so it counts over the whole process; the test compares it with a reading taken
        /// beforehand instead of expecting 1.
        /// </summary>
        public static int Constructed;
        /// <summary>
        /// The sleep holds the constructor open long enough for a second thread to enter it too if
        /// Get did not keep the others out.
        /// </summary>
        public Made() { Interlocked.Increment(ref Constructed); Thread.Sleep(1); }
    }

    [Fact]
    public void A_service_is_made_on_first_use_and_then_the_same_object_in_that_world_only()
    {
        var a = new World();
        var b = new World();
        Assert.Null(a.Find<Tally>());
        var tally = a.Get<Tally>();
        tally.Count = 3;
        Assert.Same(tally, a.Get<Tally>());
        Assert.Same(tally, a.Find<Tally>());
        // World b is asked with Find before Get, because Get would itself fill the slot and hide a
        // leak from a.
        Assert.Null(b.Find<Tally>());
        Assert.Equal(0, b.Get<Tally>().Count);
        Assert.NotSame(tally, b.Get<Tally>());
        // A slot is its type's: another type does not see it.
        Assert.Null(a.Find<Other>());
        Assert.Equal("", a.Get<Other>().Name);
        Assert.Equal(3, a.Get<Tally>().Count);
    }

    [Fact]
    public void A_set_object_is_found_until_it_is_replaced_or_cleared()
    {
        var world = TestWorld.Create();
        var first = world.Scenes.Active.Create("m1").AddComponent<Menu>();
        var second = world.Scenes.Active.Create("m2").AddComponent<Menu>();
        world.Set(first);
        Assert.Same(first, world.Find<Menu>());
        world.Set(second);
        Assert.Same(second, world.Find<Menu>());
        world.Set<Menu>(null);
        Assert.Null(world.Find<Menu>());
        Assert.Null(new World().Find<Menu>());
    }

    private sealed class Box<T> { }

    [Fact]
    public void Many_slots_grow_the_world_without_losing_the_earlier_ones()
    {
        // More types than a new world has room for: a box per type of a few dozen.
        var world = new World();
        var early = world.Get<Tally>();
        // Lookup by name alone works only while World has a single public method called Get, and
        // likewise Find; an overload would make GetMethod throw.
        var get = typeof(World).GetMethod(nameof(World.Get))!;
        var find = typeof(World).GetMethod(nameof(World.Find))!;
        // Each primitive or enum type closes Box<> into a distinct type, and so a distinct slot,
        // without 48 hand-written classes.
        var kinds = typeof(object).Assembly.GetExportedTypes().Where(t => t.IsPrimitive || t.IsEnum).Take(48)
            .Select(t => typeof(Box<>).MakeGenericType(t)).ToList();
        var made = kinds.Select(k => get.MakeGenericMethod(k).Invoke(world, null)!).ToList();
        // Box<T> does not override Equals, so Distinct compares references: 48 means no two types
        // share an object.
        Assert.Equal(48, made.Distinct().Count());
        // The lookups start only after the last slot is made, so an entry lost in any growth shows
        // up here.
        for (int i = 0; i < kinds.Count; i++) Assert.Same(made[i], find.MakeGenericMethod(kinds[i]).Invoke(world, null));
        Assert.Same(early, world.Find<Tally>());
    }

    [Fact]
    public void Threads_asking_for_a_service_at_once_get_the_one_object_made_once()
    {
        var world = new World();
        int before = Made.Constructed;
        const int threads = 8;
        var seen = new Made[threads];
        // The barrier releases the threads only when all eight have arrived, so their calls to Get
        // fall as close together as possible.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = world.Get<Made>();
        })).ToList();
        workers.ForEach(t => t.Start());
        // Each thread writes only its own element of seen, and Join makes those writes visible
        // before the asserts read them.
        workers.ForEach(t => t.Join());
        Assert.Equal(1, Made.Constructed - before);
        Assert.All(seen, m => Assert.Same(seen[0], m));
    }

    [Fact]
    public void Each_thread_has_its_own_current_world()
    {
        var here = new World();
        Assert.Same(here, World.Current);
        World? seenThere = null, madeThere = null, afterMakeCurrent = null;
        // The thread only records what it sees. An assert failing in here would be an unhandled
        // exception and end the test process, so the checks wait until after Join.
        var t = new Thread(() =>
        {
            // Read before the next line constructs a world, since constructing one makes it
            // current on its own thread, as the first assert above shows.
            seenThere = World.Current;
            madeThere = new World();
            here.MakeCurrent();
            afterMakeCurrent = World.Current;
        });
        t.Start();
        t.Join();
        Assert.Null(seenThere);             // a new thread starts without one
        Assert.Same(here, afterMakeCurrent); // a host hands its world to the thread
        Assert.Same(here, World.Current);    // the world made over there did not become current here
        Assert.NotSame(here, madeThere);
    }

    [Fact]
    public void A_scenes_data_step_in_the_background_runs_with_its_world_current()
    {
        var world = TestWorld.Create();
        World? during = null;
        world.Scenes.Register(new SceneDefinition("next", (s, _) => { }, () => { during = World.Current; return null; }));
        var load = world.Scenes.LoadInBackground("next")!;
        // Bounded at 600 steps, so a load that never finishes fails the assert below instead of
        // hanging the run. The short sleep gives the background work time between steps.
        for (int i = 0; i < 600 && !load.IsDone; i++)
        {
            world.Step(TestWorld.Frame);
            if (!load.IsDone) Thread.Sleep(1);
        }
        Assert.True(load.IsDone);
        Assert.Same(world, during);
    }
}
