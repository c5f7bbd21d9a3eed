/*
 * Declares the drive command, which runs seeded trials of a hole driving over props and reports
 * how many were swallowed, missed or wrongly handled. The name given to --break is mapped to a way
 * of spoiling the arena, so the fault counts can be shown to react. The action makes one call to
 * Drive.Run, emits its totals as one record and lets SimCheck derive the exit code from the same
 * result.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>drive</c>: swallow-correctness trials of the arena's physics.</summary>
internal static class DriveCommand
{
    /// <summary>The names of the ways <c>--break</c> spoils the arena.</summary>
    private static readonly Dictionary<string, DriveBreak> _breaks = new()
    {
        ["none"] = DriveBreak.None,
        ["ground-holds-claimed"] = DriveBreak.GroundHoldsClaimed,
        ["surface-drops-claimed"] = DriveBreak.SurfaceDropsClaimed,
        ["exits-high"] = DriveBreak.ExitsHigh,
        ["exits-short"] = DriveBreak.ExitsShort,
        ["small-trigger"] = DriveBreak.SmallTrigger,
        ["wide-opening"] = DriveBreak.WideOpening,
    };

    public static Command Create()
    {
        var seed = Cli.Int("--seed", "seed of the trials", required: true);
        var trials = Cli.Int("--trials", "number of trials", min: 1, fallback: 200, helpName: "K");
        // The choices come straight from the table's keys, so a new entry there is offered at
        // once; "none" must stay a key because it is the default.
        var broken = Cli.Choice("--break", "spoil the arena on purpose to show the trials catch it", "none", _breaks.Keys.ToArray());
        var overlap = Cli.Flag("--overlap", "a second hole of random width sits across the path or drives over the first while its props fall");
        var physics = SimPhysics.Option();
        var check = Cli.Flag("--check", "exit 1 with the reason on standard error when a count of faults is not 0 or a trial "
            + "hit its frame limit");

        var command = new Command("drive", "Swallow-correctness trials: random props fitting and not fitting the opening, "
            + "driven over by a hole from random directions at random speeds.") { seed, trials, broken, overlap, check, physics };
        command.SetAction(r =>
        {
            string kind = r.GetValue(broken)!;
            bool both = r.GetValue(overlap);
            var d = Drive.Run(r.GetValue(seed), r.GetValue(trials), BreakKind(kind), both, physics: SimPhysics.Kind(r.GetValue(physics)!));
            // The record repeats the seed, break name and overlap flag, so a printed line tells
            // how to run the same trials again.
            r.Emit(new
            {
                command = "drive", seed = r.GetValue(seed), @break = kind, overlap = both, trials = d.Trials,
                fitSwallowed = d.FitSwallowed, fitMissed = d.FitMissed, bigSwallowed = d.BigSwallowed,
                fellThroughGround = d.FellThroughGround, floatingOverOpening = d.FloatingOverOpening,
                wrongCredit = d.WrongCredit, uncredited = d.Uncredited, deadHoleDrops = d.DeadHoleDrops, errors = d.Errors,
                guarded = d.Guarded, escapedShaft = d.EscapedShaft, stuckOverOpening = d.StuckOverOpening,
                wallMs = Math.Round(d.WallMs, 1),
            });
            // The record is already out at this point, so a failed check still leaves the counts
            // to read.
            return SimCheck.Verdict(r.GetValue(check), r.InvocationConfiguration.Error, "drive", SimCheck.Counts(d));
        });
        return command;
    }

    /// <summary>
    /// Expects a key of the table, which is case-sensitive; another name throws
    /// KeyNotFoundException.
    /// </summary>
    internal static DriveBreak BreakKind(string name) => _breaks[name];
}
