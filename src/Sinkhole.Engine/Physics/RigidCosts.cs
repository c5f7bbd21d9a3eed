namespace Sinkhole.Engine;

/// <summary>
/// Running totals of the rigid solver's step, part by part (<see cref="System.Diagnostics.Stopwatch"/> ticks) and what it
/// had to carry (summed over steps): enough to tell whether the ground contacts, the walls, the solver itself or the
/// bookkeeping after it is what a slow frame spends its time on.
/// </summary>
public sealed class RigidCosts
{
    public long Steps;
    public long WallsTicks, BuildTicks, PrepareTicks, SolverTicks, AfterTicks, DeepTicks;
    public long AwakeBodies, MovingProps, DeepProps, Arbiters;
    // Pairs of shapes the broad phase asked about, those that met, and touches the narrow phase found.
    public long PairsAsked, PairsMet, Touches;
    // The size of the broad phase's list of pairs, which the solver walks through every step.
    public long PairSlots;
    // Props that changed group (surface, a shaft below its rim, none) and so took their pairs out of the broad phase and back.
    public long Regroups;
    // Times the broad phase's list was made afresh after a city's props were built and fell asleep.
    public long Relists;
    // Props let go of by a crowded shaft before the deep line.
    public long Thinned;
    // Inside the solver's own step, as it times itself (milliseconds).
    public double NarrowMs, SolveMs, BroadMs, BodiesMs, ContactsMs, SleepMs;

    /// <summary>A copy, to subtract a starting point from a later one.</summary>
    public RigidCosts Snapshot() => (RigidCosts)MemberwiseClone();

    /// <summary>Milliseconds a step and mean counts a step since <paramref name="start"/>, for printing.</summary>
    public object PerStepSince(RigidCosts start)
    {
        long n = Math.Max(1, Steps - start.Steps);
        static double Ms(long ticks, long n) => Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / n, 4);
        return new
        {
            steps = Steps - start.Steps,
            wallsMs = Ms(WallsTicks - start.WallsTicks, n),
            buildMs = Ms(BuildTicks - start.BuildTicks, n),
            prepareMs = Ms(PrepareTicks - start.PrepareTicks, n),
            solverMs = Ms(SolverTicks - start.SolverTicks, n),
            afterMs = Ms(AfterTicks - start.AfterTicks, n),
            deepMs = Ms(DeepTicks - start.DeepTicks, n),
            narrowMs = Math.Round((NarrowMs - start.NarrowMs) / n, 4),
            solveMs = Math.Round((SolveMs - start.SolveMs) / n, 4),
            broadMs = Math.Round((BroadMs - start.BroadMs) / n, 4),
            bodiesMs = Math.Round((BodiesMs - start.BodiesMs) / n, 4),
            contactsMs = Math.Round((ContactsMs - start.ContactsMs) / n, 4),
            sleepMs = Math.Round((SleepMs - start.SleepMs) / n, 4),
            awakeBodies = Math.Round((double)(AwakeBodies - start.AwakeBodies) / n, 1),
            movingProps = Math.Round((double)(MovingProps - start.MovingProps) / n, 1),
            deepProps = Math.Round((double)(DeepProps - start.DeepProps) / n, 1),
            pairsAsked = Math.Round((double)(PairsAsked - start.PairsAsked) / n, 1),
            pairsMet = Math.Round((double)(PairsMet - start.PairsMet) / n, 1),
            touches = Math.Round((double)(Touches - start.Touches) / n, 1),
            pairSlots = PairSlots,
            regroups = Math.Round((double)(Regroups - start.Regroups) / n, 1),
            thinned = Thinned - start.Thinned,
            relists = Relists - start.Relists,
            arbiters = Math.Round((double)(Arbiters - start.Arbiters) / n, 1),
        };
    }
}
