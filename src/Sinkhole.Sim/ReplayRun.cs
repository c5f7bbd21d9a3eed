using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Sim;

/// <summary>Plays a recorded match back without a window and says whether every checksum matched.</summary>
internal static class ReplayRun
{
    public sealed record Result(
        MatchRecording Recording, int Steps, int Matched, int? PartedAt, bool Finished, double WallMs,
        IReadOnlyList<MatchRun.HoleResult> Holes, int Errors);

    /// <summary>Plays <paramref name="recording"/> on the host's <paramref name="frames"/>; the caller has checked it may be played.</summary>
    public static Result Play(MatchRecording recording, string? cityPath, HostFrames frames)
    {
        var sw = Stopwatch.StartNew();
        var (world, replay) = ReplayBoot.CreateWorld(recording, cityPath: cityPath);
        // Up to the setup, then the recording's steps, with room for the frames that run no step.
        long guard = 600 + 4L * recording.Steps;
        // The holes as they stood at the recording's last step: a frame may run a step or two past it.
        List<MatchRun.HoleResult> holes = new();
        void AfterStep()
        {
            if (!replay.Over) holes = Standings();
        }
        world.FrameEnded += AfterStep;
        for (long f = 0; !replay.Over && f < guard; f++) world.Advance(frames.Next());
        world.FrameEnded -= AfterStep;
        sw.Stop();
        return new Result(recording, Math.Clamp(replay.Step + 1, 0, recording.Steps), replay.Matched, replay.PartedAt, replay.Finished,
            sw.Elapsed.TotalMilliseconds, holes, world.Errors.Count);
    }

    private static List<MatchRun.HoleResult> Standings() =>
        Hole.InstanceArray.Select(h => new MatchRun.HoleResult(h.uniqID, h.isPlayer, MathF.Round(h.Node.LocalScale.X, 3),
            MathF.Round(h.score, 3), h.kill, h.dead, MathF.Round(h.percent, 2), h.isPlayer ? Math.Max(1, h.player) : 0)).ToList();
}
