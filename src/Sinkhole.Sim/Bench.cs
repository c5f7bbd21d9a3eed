using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Sim;

internal sealed record BenchResult(int Units, int Holes, float Seconds, int Seed, int Frames, int WarmupFrames, double WallMs,
    double FramesPerSecond, double MsPerFrameMedian, double MsPerFrameP99, double MsPerFrameMax, long PhysicsSteps,
    int UnitsSwallowed, int UnitsLeft, float MaxHoleWidth, int Errors, double PhysicsShare, int Gen0, int Gen1, int Gen2,
    double AllocatedKbPerFrame, double PhysicsMsPerFrame, object? Rigid = null);

/// <summary>
/// Times the arena: a city of N props from tiny to buildings over the bots' roaming area, H holes from the real
/// template wandering over it at their own growing speed, 60 frames a second of game time for S seconds.
/// </summary>
internal static class Bench
{
    public const int WarmupFrames = 60;

    public static BenchResult Run(int units, int holes, float seconds, int seed, PhysicsKind physicsKind = PhysicsKind.Classic)
    {
        var rng = new Random(seed);
        var world = SimArena.Create(seed, gameType: 0, running: true, physicsKind: physicsKind);
        var city = SimArena.City(world);
        for (int i = 0; i < units; i++)
        {
            double kind = rng.NextDouble();
            float ext = kind < 0.7 ? 0.3f + rng.NextSingle() * 1.2f : kind < 0.95 ? 1.5f + rng.NextSingle() * 3f : 5f + rng.NextSingle() * 10f;
            const float s = 1f; // sizes in the boxes: every prop is worth the same, as most of a real city is
            var size = new Vector3(ext * (0.6f + 0.4f * rng.NextSingle()), ext * (0.5f + rng.NextSingle()), ext * (0.6f + 0.4f * rng.NextSingle())) / s;
            var at = new Vector3(-160 + rng.NextSingle() * 260, 0, -70 + rng.NextSingle() * 229);
            UnitFactory.Create(city, "prop" + i, at, rng.NextSingle() * 360, new Vector3(s), size, 1f, kind >= 0.95, null);
        }
        var all = new List<Hole>();
        for (int i = 0; i < holes; i++)
        {
            var at = new Vector3(-160 + rng.NextSingle() * 260, 0, -70 + rng.NextSingle() * 229);
            var hole = SimArena.AddHole(world, at, 1.25f + rng.NextSingle() * 2f);
            hole.Node.AddComponent(new Wanderer { Random = new Random(seed * 31 + i) });
            all.Add(hole);
        }

        // The physics times its own steps.
        var physics = world.Physics!.Stats;
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60));
        const float frame = 1f / 60f;
        var times = new double[frames];
        var total = Stopwatch.StartNew();
        for (int f = 0; f < WarmupFrames; f++) world.Step(frame);
        // Building the city leaves its garbage behind; collect it here, or its collection lands in a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long startSteps = physics.StepCount;
        long startTicks = physics.StepTicks;
        var rigidStart = (world.Physics as RigidPhysicsWorld)?.Costs.Snapshot();
        // Collections and allocations over the timed frames: a pause of the collector is what a slow p99 frame often is.
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(frame);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double wall = total.Elapsed.TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;
        long steps = physics.StepCount - startSteps;
        double physicsMs = Stopwatch.GetElapsedTime(0, physics.StepTicks - startTicks).TotalMilliseconds / frames;
        var sorted = times.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double measured = times.Sum();
        return new BenchResult(units, holes, seconds, seed, frames, WarmupFrames, Math.Round(wall, 1),
            Math.Round(frames / (measured / 1000.0), 1), Math.Round(median, 4), Math.Round(p99, 4), Math.Round(sorted[^1], 4),
            steps, units - Unit.list.Count, Unit.list.Count, all.Max(h => h.Width), world.Errors.Count,
            measured > 0 ? Math.Round(physicsMs * frames / measured, 3) : 0, gen0, gen1, gen2,
            Math.Round(allocated / 1024.0 / frames, 2), physicsMs,
            rigidStart != null ? ((RigidPhysicsWorld)world.Physics!).Costs.PerStepSince(rigidStart) : null);
    }
}
