/*
 * Declares the bench command and runs one of two timings: a synthetic arena of random props and
 * holes, or a battle in the real city. A validator first settles which options go with which mode,
 * so the action can read them without checking again. Each mode runs its bench, emits one record
 * and then turns its fault counts into the exit code through SimCheck.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>bench</c>: milliseconds per simulated frame of the arena, or with <c>--bots</c> of a real battle.</summary>
internal static class BenchCommand
{
    /// <summary>Game time of a bots bench when none is given: more than a whole match.</summary>
    private const float _botsSeconds = 200f;

    /// <summary>The longest bench: ten hours of game time, whose frame times still fit in memory many times over.</summary>
    public const float MaxSeconds = 36_000f;

    public static Command Create()
    {
        var units = Cli.Int("--units", "number of props (required without --bots)", min: 0);
        var holes = Cli.Int("--holes", "number of holes (required without --bots)", min: 1, helpName: "H");
        // The bounds matter to Bench.Run, which keeps one double per frame: 36,000 s x 60 is
        // 2,160,000 frames, about 17 MB, while 0.01 s rounds from 0.6 to a single frame.
        var seconds = Cli.Number("--seconds", "game time to simulate (required without --bots; with it, default the whole match)",
            min: 0.01f, helpName: "S", max: MaxSeconds);
        var seed = Cli.Int("--seed", "seed of the city and the holes' wandering (with --bots: of the match)", fallback: 1);
        var bots = Cli.Flag("--bots", "a hole battle in the real city with 8 holes, the bots' brains on and the player's "
            + "hole on the autopilot");
        var city = Cli.Text("--city", "with --bots: city map file instead of assets/city.json", "PATH");
        var physics = SimPhysics.Option();
        var check = Cli.Flag("--check", "exit 1 with the reason on standard error when an invariant count is not 0");

        var command = new Command("bench", "Frames per second and milliseconds per frame (median, p99) of the arena with N "
            + "props and H holes, or with --bots of the frame a player's machine runs in a battle.")
            { units, holes, seconds, seed, bots, city, check, physics };
        // The options depend on each other, so none can simply be marked required. Errors added
        // here stop the parse from reaching the action.
        command.Validators.Add(r =>
        {
            bool withBots = r.GetValue(bots);
            foreach (var o in new Option[] { units, holes, seconds })
            {
                // A result filled in from a default is marked Implicit; only an option typed on
                // the command line counts as given.
                bool given = r.GetResult(o) is { Implicit: false };
                if (!withBots && !given) r.AddError($"Option '{o.Name}' is required without --bots.");
                // The length is the one option of the three that both modes accept.
                if (withBots && given && o != seconds) r.AddError($"{o.Name} does not go with --bots (the real city has its own props and 8 holes)");
            }
            if (!withBots && r.GetResult(city) is { Implicit: false }) r.AddError("--city goes with --bots only");
        });
        command.SetAction(r =>
        {
            var stderr = r.InvocationConfiguration.Error;
            if (r.GetValue(bots))
            {
                // 200 s is only a ceiling here, since BotsBench.Run stops as soon as the game
                // reports itself done.
                var run = BotsBench.Run(r.GetValue(seed), r.Given(seconds) ?? _botsSeconds, r.GetValue(city), SimPhysics.Kind(r.GetValue(physics)!));
                r.Emit(BotsBench.Record(run));
                return SimCheck.Verdict(r.GetValue(check), stderr, "bench --bots", SimCheck.Counts(run));
            }
            // The validator has made sure that units, holes and seconds were typed, so their plain
            // values can be used.
            var b = Bench.Run(r.GetValue(units), r.GetValue(holes), r.GetValue(seconds), r.GetValue(seed), SimPhysics.Kind(r.GetValue(physics)!));
            // The rigid costs are null unless the run used the rigid physics world. The physics
            // time is rounded here because Bench returns it unrounded.
            r.Emit(Program.WithRigid(new
            {
                command = "bench", units = b.Units, holes = b.Holes, seconds = b.Seconds, seed = b.Seed, frames = b.Frames,
                warmupFrames = b.WarmupFrames, wallMs = b.WallMs, framesPerSecond = b.FramesPerSecond,
                msPerFrameMedian = b.MsPerFrameMedian, msPerFrameP99 = b.MsPerFrameP99, msPerFrameMax = b.MsPerFrameMax,
                physicsMsPerFrame = Math.Round(b.PhysicsMsPerFrame, 4), physicsShare = b.PhysicsShare,
                physicsSteps = b.PhysicsSteps, unitsSwallowed = b.UnitsSwallowed, unitsLeft = b.UnitsLeft,
                maxHoleWidth = Math.Round(b.MaxHoleWidth, 2), errors = b.Errors,
                gcGen0 = b.Gen0, gcGen1 = b.Gen1, gcGen2 = b.Gen2, allocatedKbPerFrame = b.AllocatedKbPerFrame,
            }, b.Rigid));
            return SimCheck.Verdict(r.GetValue(check), stderr, "bench", ("errors", b.Errors));
        });
        return command;
    }
}
