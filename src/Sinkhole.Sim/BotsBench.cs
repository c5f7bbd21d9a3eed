using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Sim;

internal sealed record BotsBenchResult(int Seed, int Holes, int UnitsStart, int Frames, int WarmupFrames, double WallMs,
    double MsPerFrameMedian, double MsPerFrameP99, double MsPerFrameMax, double PhysicsMsPerFrame, double SearchMsPerFrame,
    long Searches, int UnitsSwallowed, int Kills, int FellThroughGround, int FloatingOverOpening, int Errors, int Guarded,
    int GcGen0 = 0, int GcGen1 = 0, int GcGen2 = 0, double AllocatedKbPerFrame = 0, object? Rigid = null);

/// <summary>
/// Times the frame a player's machine runs in a battle: the real city, the match scene with its holes (the bots' brains
/// on, the player's hole on the autopilot), 60 frames a second of game time from the end of the countdown for S seconds
/// or until the clock runs out. The arena's invariants are watched between the timed frames. A battle has seven or eight
/// holes; seeds that give seven are passed over, so the figure is always that of eight.
/// </summary>
internal static class BotsBench
{
    public const int WarmupFrames = 60;
    private const float _frame = 1f / 60f;

    public static BotsBenchResult Run(int seed, float seconds, string? cityPath = null, PhysicsKind physicsKind = PhysicsKind.Classic)
    {
        World world;
        int unitsStart, guarded = 0;
        while (true)
        {
            world = MatchRun.CreateWorld(0, seed, autopilot: true, cityPath, out _, physics: physicsKind);
            world.Step(_frame);
            unitsStart = Unit.list.Count;
            // Up to the end of the countdown: the holes stand at their spawn points until then.
            int guard = 0;
            for (; guard < 60 * 30 && GameMenu.Instance is not { isStartGame: true }; guard++) world.Step(_frame);
            if (guard == 60 * 30) { guarded++; break; }
            if (Hole.InstanceArray.Count >= 8) break;
            world.Shutdown();
            seed = unchecked(seed + 1);
        }
        var watch = new MatchRun.ArenaWatch();
        for (int f = 0; f < WarmupFrames; f++) world.Step(_frame);

        // The physics times its own steps.
        var physicsWorld = world.Physics!.Stats;
        long physicsTicks0 = physicsWorld.StepTicks;
        var rigidStart = (world.Physics as RigidPhysicsWorld)?.Costs.Snapshot();
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60));
        var times = new List<double>(frames);
        long searchTicks0 = BotHole.SearchTicks, searches0 = BotHole.Searches;
        // The set-up's garbage goes first, so the collections counted are the match's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        // Only the frames' own allocations are counted (the invariant watch between them is the bench's).
        long allocated = 0;
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (GameMenu.Instance is { isGameDone: true }) break;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(_frame);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (f % 6 == 0) watch.Look();
        }
        double wall = total.Elapsed.TotalMilliseconds;
        (gen0, gen1, gen2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        int n = Math.Max(1, times.Count);
        var sorted = times.Count > 0 ? times.OrderBy(x => x).ToArray() : new[] { 0.0 };
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double physics = Stopwatch.GetElapsedTime(0, physicsWorld.StepTicks - physicsTicks0).TotalMilliseconds / n;
        double search = Stopwatch.GetElapsedTime(0, BotHole.SearchTicks - searchTicks0).TotalMilliseconds / n;
        return new BotsBenchResult(seed, Hole.InstanceArray.Count, unitsStart, times.Count, WarmupFrames, Math.Round(wall, 1),
            Math.Round(median, 4), Math.Round(p99, 4), Math.Round(sorted[^1], 4), Math.Round(physics, 4), Math.Round(search, 4),
            BotHole.Searches - searches0, unitsStart - Unit.list.Count, Hole.InstanceArray.Sum(h => h.kill),
            watch.FellThroughGround, watch.FloatingOverOpening, world.Errors.Count, guarded,
            gen0, gen1, gen2, Math.Round(allocated / 1024.0 / n, 3),
            rigidStart != null ? ((RigidPhysicsWorld)world.Physics!).Costs.PerStepSince(rigidStart) : null);
    }

    /// <summary>The line printed for a run.</summary>
    public static object Record(BotsBenchResult r) => Program.WithRigid(new
    {
        command = "bench", bots = true, seed = r.Seed, holes = r.Holes, units = r.UnitsStart, frames = r.Frames,
        warmupFrames = r.WarmupFrames, wallMs = r.WallMs, msPerFrameMedian = r.MsPerFrameMedian,
        msPerFrameP99 = r.MsPerFrameP99, msPerFrameMax = r.MsPerFrameMax, physicsMsPerFrame = r.PhysicsMsPerFrame,
        searchMsPerFrame = r.SearchMsPerFrame, searches = r.Searches, unitsSwallowed = r.UnitsSwallowed, kills = r.Kills,
        fellThroughGround = r.FellThroughGround, floatingOverOpening = r.FloatingOverOpening, errors = r.Errors,
        guarded = r.Guarded, gcGen0 = r.GcGen0, gcGen1 = r.GcGen1, gcGen2 = r.GcGen2, allocatedKbPerFrame = r.AllocatedKbPerFrame,
    }, r.Rigid);
}
