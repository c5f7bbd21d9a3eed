/*
 * Looks for things that pile up when many matches are played in one process. Create passes the
 * options to Soak.Run, prints the result through Record and exits by whether it was flat. Record
 * turns each sample into a row of counts, so a count that climbs can be followed from match to
 * match.
 */
using System.CommandLine;

namespace Sinkhole.Sim;

/// <summary><c>soak</c>: many matches in one world through the replay, counting what the process holds after each.</summary>
internal static class SoakCommand
{
    public static Command Create()
    {
        var matches = Cli.Int("--matches", "number of matches", min: 1, fallback: 50);
        // All three game types are accepted, including the solo clear, which net-match does not
        // offer.
        var type = Cli.Int("--type", "game type: 0 hole battle, 1 character battle, 2 solo clear", min: 0, max: 2, fallback: 0, helpName: "T");
        var seed = Cli.Int("--seed", "seed of the world", fallback: 1, helpName: "S");

        var command = new Command("soak", "N matches of type T in one world through the results board's \"Play again\"; "
            + "on the main menu after each match prints the managed heap, live nodes and components and the registries' sizes. "
            + "Exit 1 if any of them grows.") { matches, type, seed };
        command.SetAction(r =>
        {
            var s = Soak.Run(r.GetValue(matches), r.GetValue(type), r.GetValue(seed));
            // Printed before the exit code is chosen, so a failing run still shows what grew,
            // under growing, and the samples behind it.
            r.Emit(Record(s));
            // The judgement is made in Soak.Run; this only translates Flat, and no sample is
            // compared here.
            return s.Flat ? Cli.Ok : Cli.Failed;
        });
        return command;
    }

    /// <summary>The line printed for a soak run: one sample per main-menu visit (0 before the first match).</summary>
    internal static object Record(Soak.Result r) => new
    {
        command = "soak", type = r.Type, seed = r.Seed, matches = r.Matches, flat = r.Flat, growing = r.Growing,
        frames = r.Frames, wallMs = Math.Round(r.WallMs, 1),
        samples = r.Samples.Select(s => new
        {
            match = s.Match, heapKb = s.HeapKb, nodes = s.Nodes, components = s.Components, typeListEntries = s.TypeListEntries,
            updates = s.Updates, lateUpdates = s.LateUpdates, physicsSteps = s.PhysicsSteps, tweens = s.Tweens,
            routines = s.Routines, scheduled = s.Scheduled, holes = s.Holes, units = s.Units, colliders = s.Colliders,
            errors = s.Errors,
        }),
    };
}
