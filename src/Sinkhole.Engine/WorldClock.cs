namespace Sinkhole.Engine;

/// <summary>
/// Where a world's clocks stand between steps: the game time and what the physics' accumulator carries over to the next
/// step. A match's bits depend on both (single-precision time sums, the order of physics steps among the rules' steps),
/// so a recording keeps them from its start and a replay resumes from them.
/// </summary>
public readonly record struct WorldClock(double Time, float PhysicsCarry);

public sealed partial class World
{
    /// <summary>The clocks as they stand now.</summary>
    public WorldClock Clock => new(Time.TimeExact, _accumulator);

    /// <summary>
    /// Sets the clocks to <paramref name="clock"/>, as if this world had run up to it: waits and tweens already under way
    /// keep their own due times. For a replay that starts its match where the recorded one started.
    /// </summary>
    public void ResumeClock(WorldClock clock)
    {
        if (!double.IsFinite(clock.Time) || clock.Time < 0) throw new ArgumentOutOfRangeException(nameof(clock), "the game time must be finite and not negative");
        if (!float.IsFinite(clock.PhysicsCarry) || clock.PhysicsCarry < 0) throw new ArgumentOutOfRangeException(nameof(clock), "the physics' carry must be finite and not negative");
        Time.TimeExact = clock.Time;
        _accumulator = clock.PhysicsCarry;
    }
}

public sealed partial class World
{
    /// <summary>
    /// A host frame in which the rules stand still (a paused replay): only the UI's input runs, so its buttons still
    /// answer; no step is counted, nothing moves, and the frame's presses are forgotten.
    /// </summary>
    public void StandStill()
    {
        Current = this;
        try { Ui.Process(); }
        catch (Exception e) when (!Options.RethrowErrors) { ReportError(null, "UI input", e); }
        Input.EndFrame();
    }
}
