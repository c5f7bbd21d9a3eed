using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>bench</c>: milliseconds per simulated frame of the arena.</summary>
internal static class BenchCommand
{
    public static Command Create()
    {
        var units = Cli.Int("--units", "number of props", min: 0, required: true);
        var holes = Cli.Int("--holes", "number of holes", min: 1, helpName: "H", required: true);
        var seconds = Cli.Number("--seconds", "game time to simulate", min: 0.01f, helpName: "S", required: true);
        var seed = Cli.Int("--seed", "seed of the city and the holes' wandering", fallback: 1);

        var command = new Command("bench", "Frames per second and milliseconds per frame (median, p99) of the arena with N "
            + "props and H holes.") { units, holes, seconds, seed };
        command.SetAction(r =>
        {
            var b = Bench.Run(r.GetValue(units), r.GetValue(holes), r.GetValue(seconds), r.GetValue(seed));
            r.Emit(new
            {
                command = "bench", units = b.Units, holes = b.Holes, seconds = b.Seconds, seed = b.Seed, frames = b.Frames,
                warmupFrames = b.WarmupFrames, wallMs = b.WallMs, framesPerSecond = b.FramesPerSecond,
                msPerFrameMedian = b.MsPerFrameMedian, msPerFrameP99 = b.MsPerFrameP99, msPerFrameMax = b.MsPerFrameMax,
                physicsMsPerFrame = Math.Round(Bench.PhysicsMsPerFrame, 4),
                physicsSteps = b.PhysicsSteps, unitsSwallowed = b.UnitsSwallowed, unitsLeft = b.UnitsLeft,
                maxHoleWidth = Math.Round(b.MaxHoleWidth, 2), errors = b.Errors,
            });
            return Cli.Ok;
        });
        return command;
    }
}
