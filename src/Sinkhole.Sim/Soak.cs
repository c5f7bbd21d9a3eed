using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;

namespace Sinkhole.Sim;

/// <summary>
/// Many matches in one world through the game's own replay path: the autopilot plays the menus and the hole, the results
/// board's "Play again" reloads the game scene. Back on the main menu after every match the run counts what the process
/// holds (managed heap, live nodes and components, the world's lists, the game's registries); it fails when any count
/// keeps growing.
/// </summary>
internal static class Soak
{
    public const float Frame = 1f / 60f;
    /// <summary>Seconds the main menu shows after a replay before the counts are taken (its tweens settle).</summary>
    private const float _menuSettle = 1f;

    public sealed record Sample(
        int Match, long HeapKb, int Nodes, int Components, int TypeListEntries, int Updates, int LateUpdates, int PhysicsSteps,
        int Tweens, int Routines, int Scheduled, int Holes, int Units, int Colliders, int Errors);

    public sealed record Result(int Type, int Seed, int Matches, IReadOnlyList<Sample> Samples, IReadOnlyList<string> Growing,
        long Frames, double WallMs)
    {
        public bool Flat => Growing.Count == 0 && Samples.Count == Matches + 1;
    }

    public static Result Run(int matches, int type, int seed)
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = seed },
            Ads = false,
            Autopilot = true,
            // A returning player who agreed to the privacy terms: the run starts at the loading screen's hand-over.
            Prefs = prefs => SaveKeys.AgreePrivacy.SetInt(prefs, 1),
        });
        world.Scenes.LoadNow(GameScenes.Game);

        var samples = new List<Sample>();
        var sw = Stopwatch.StartNew();
        long frames = 0;
        int finished = 0;
        GameMenu? counted = null;
        float menuSince = -1;
        // Each match takes about 130 s of game time with the menus; a run that stops advancing is cut off.
        long limit = (long)((matches + 1) * 400 / Frame);
        while (samples.Count <= matches && frames < limit)
        {
            var menu = MainMenu.Instance;
            bool onMenu = menu != null && !menu.IsDestroyed && menu.Node.ActiveInHierarchy;
            if (onMenu && SaveKeys.GameType.GetInt(world.Prefs) != type) menu!.ChangeGameType(type);
            if (onMenu && menuSince < 0) menuSince = world.Time.Time;
            if (!onMenu) menuSince = -1;
            if (onMenu && samples.Count == finished && world.Time.Time - menuSince >= _menuSettle)
                samples.Add(Take(world, finished));

            world.Step(Frame);
            frames++;
            var match = GameMenu.Instance;
            if (match != null && match != counted && match.isGameDone)
            {
                counted = match;
                finished++;
            }
        }
        sw.Stop();
        var growing = Growing(samples);
        if (samples.Count <= matches) growing.Insert(0, $"only {samples.Count - 1} of {matches} matches finished");
        return new Result(type, seed, matches, samples, growing, frames, sw.Elapsed.TotalMilliseconds);
    }

    private static Sample Take(World world, int match)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var c = world.Census();
        int colliders = world.Physics?.Stats.IndexedColliders ?? 0;
        return new Sample(match, GC.GetTotalMemory(forceFullCollection: true) / 1024, c.Nodes, c.Components, c.TypeListEntries,
            c.Updates, c.LateUpdates, c.PhysicsSteps, c.Tweens, c.Routines, c.Scheduled, Hole.InstanceArray.Count, Unit.list.Count,
            colliders, world.Errors.Count);
    }

    /// <summary>
    /// The counts that grow. The first match is the measure: the menu before it and the menu after it give what one match
    /// adds (caches filled, code compiled, pools grown). From the menu after the first match to the menu after the last the
    /// heap and the per-type lists (destroyed components leave them in batches) may grow by no more than one match added;
    /// the live counts (nodes, components, registries) may not grow at all.
    /// </summary>
    internal static List<string> Growing(IReadOnlyList<Sample> samples)
    {
        var growing = new List<string>();
        if (samples.Count < 3) return growing;
        var before = samples[0];
        var first = samples[1];
        var last = samples[^1];
        void Check(string name, long a, long b)
        {
            if (b > a) growing.Add($"{name} {a} -> {b}");
        }
        void WithinOneMatch(string name, long start, long a, long b)
        {
            long oneMatch = Math.Max(0, a - start);
            if (b - a > oneMatch) growing.Add($"{name} {a} -> {b}, more than the first match added ({start} -> {a})");
        }
        Check("nodes", first.Nodes, last.Nodes);
        Check("components", first.Components, last.Components);
        WithinOneMatch("typeListEntries", before.TypeListEntries, first.TypeListEntries, last.TypeListEntries);
        Check("updates", first.Updates, last.Updates);
        Check("lateUpdates", first.LateUpdates, last.LateUpdates);
        Check("physicsSteps", first.PhysicsSteps, last.PhysicsSteps);
        Check("tweens", first.Tweens, last.Tweens);
        Check("routines", first.Routines, last.Routines);
        Check("scheduled", first.Scheduled, last.Scheduled);
        Check("holes", first.Holes, last.Holes);
        Check("units", first.Units, last.Units);
        Check("colliders", first.Colliders, last.Colliders);
        Check("errors", first.Errors, last.Errors);
        WithinOneMatch("heapKb", before.HeapKb, first.HeapKb, last.HeapKb);
        return growing;
    }
}
