using System.Diagnostics;

namespace Sinkhole.Engine;

/// <summary>The frame loop's clocks, in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Game time since launch.</summary>
    public float Time { get; private set; }
    /// <summary>
    /// Game time since launch, summed in double precision: a single-precision sum of frame times runs slow by a good
    /// part of a millisecond a second once the game has run a minute or so, and a timed wait would end a frame late.
    /// </summary>
    public double TimeExact
    {
        get => _timeExact;
        internal set { _timeExact = value; Time = (float)value; }
    }
    private double _timeExact;
    /// <summary>Length of the current frame in game time (clamped to <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real length of the current frame, not clamped or scaled.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real time since launch.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest game-time step one frame may take (a stalled frame does not teleport the game).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;
    /// <summary>Most physics steps run in one frame; the accumulator is clamped beyond that.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
    /// <summary>Steps of the world's rules run so far (one <see cref="World.Step"/> each; a host's frame may run several or none).</summary>
    public long FrameCount { get; internal set; }
    /// <summary>
    /// How far the host's clock has gone past the last step, as a share of one step (0 to 1): drawing shows moving
    /// nodes this far between their places at the last two steps.
    /// </summary>
    public float Alpha { get; internal set; }
    /// <summary>Most steps one host frame runs (a stalled frame drops the rest instead of running a burst).</summary>
    public int MaxStepsPerFrame { get; set; } = 15;
    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InPhysicsStep { get; internal set; }
}

/// <summary>A source of elapsed seconds for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin.</summary>
    double Now { get; }
}

/// <summary>Wall clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that tests move by hand.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
