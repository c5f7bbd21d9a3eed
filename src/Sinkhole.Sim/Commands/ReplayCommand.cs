/*
 * Plays a recorded match again without a window and tells how long it stayed true to its
 * recording. The action loads the file, asks ReplayBoot whether it can be played here, runs it
 * through ReplayRun and prints one record. Files that cannot be loaded or played end early with
 * exit 1 and no record. With --check, the result is then tested for a parted checksum, an early
 * end and logged errors, in that order, and the first one found is reported.
 */
using System.CommandLine;
using System.Globalization;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Sim;

/// <summary><c>replay</c>: plays a recorded match back headless and holds it against the recording's checksums.</summary>
internal static class ReplayCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "a recording made by `match --record` or kept by the game" };
        var city = Cli.Text("--city", "city map file the recording was played on, instead of assets/city.json", "PATH");
        var frameRate = Cli.Number("--frame-rate", "frames per second the host hands the world (the recording plays the same at any rate)",
            min: 1, fallback: 60, helpName: "F", max: 10_000);
        // No fallback is given, unlike for the frame rate, and the value is read through Given, so
        // leaving it out stays distinct from choosing a seed.
        var jitter = Cli.Int("--frame-jitter", "uneven frame times around the frame rate, from this seed", helpName: "SEED");
        var check = Cli.Flag("--check", "exit 1 with the step on standard error when a checksum of the holes and props parts "
            + "from the recording's, the recording ends early or errors were logged");

        var command = new Command("replay", "Plays a recorded match back without a window; one line with how far its "
            + "checksums matched. A file that cannot be played (damaged, cut short, another version, another city) gives "
            + "one line on standard error and exit 1.") { file, city, frameRate, jitter, check };
        command.SetAction(r =>
        {
            var stderr = r.InvocationConfiguration.Error;
            string path = r.GetValue(file)!;
            MatchRecording recording;
            // Only RecordingException becomes a one-line message; any other exception passes on to
            // the caller.
            try { recording = MatchRecording.Load(path); }
            catch (RecordingException e)
            {
                stderr.WriteLine("Sinkhole.Sim: " + e.Message);
                return 1;
            }
            // A refusal is a text and null means the recording can be played. The city option goes
            // to this test and to the playback alike; with different values the test would vouch
            // for another map than the one played.
            if (ReplayBoot.Refusal(recording, r.GetValue(city)) is { } refusal)
            {
                stderr.WriteLine("Sinkhole.Sim: " + refusal);
                return 1;
            }
            var m = ReplayRun.Play(recording, r.GetValue(city), new HostFrames(r.GetValue(frameRate), r.Given(jitter)));
            var h = recording.Header;
            double seconds = recording.Seconds;
            // timesRealTime is match time over wall time: 180 s played in 3000 ms gives 180 * 1000
            // / 3000 = 60. The floor of 0.001 ms avoids dividing by zero. partedAtSeconds is null
            // when no checksum parted.
            r.Emit(new
            {
                command = "replay", file = path, type = h.Type, seed = h.Seed, players = h.Players, recordedSteps = recording.Steps,
                steps = m.Steps, checksums = recording.Checksums.Count, matched = m.Matched, finished = m.Finished,
                partedAtStep = m.PartedAt, partedAtSeconds = m.PartedAt is int p ? Math.Round(MatchReplay.SecondsAt(p), 1) : (double?)null,
                wallMs = Math.Round(m.WallMs, 1), timesRealTime = Math.Round(seconds * 1000 / Math.Max(1e-3, m.WallMs), 1),
                bytes = new FileInfo(path).Length, errors = m.Errors,
                holes = m.Holes.Select(x => new { uniqID = x.UniqID, isPlayer = x.IsPlayer, width = x.Width, score = x.Score, kill = x.Kill, dead = x.Dead, percent = x.Percent }),
            });
            // Without --check a parted or unfinished playback still exits 0; the record alone
            // tells of it.
            if (!r.GetValue(check)) return 0;
            if (m.PartedAt is int at)
            {
                // The seconds are formatted with the invariant culture, so the decimal point is
                // the same on every system. The processor is mentioned only when it differs from
                // the recording's.
                stderr.WriteLine($"Sinkhole.Sim: replay check failed: the recording no longer matches at step {at} "
                    + $"({MatchReplay.SecondsAt(at).ToString("0.0", CultureInfo.InvariantCulture)} s)"
                    + (h.Machine != MatchRecording.Machine ? $"; it was recorded on a {h.Machine} processor, this is {MatchRecording.Machine}" : ""));
                return 1;
            }
            if (!m.Finished)
            {
                stderr.WriteLine($"Sinkhole.Sim: replay check failed: the match stopped at step {m.Steps} of {recording.Steps}");
                return 1;
            }
            // Reached only when the checksums held and the match finished, so logged errors are
            // the sole reason given.
            if (m.Errors > 0)
            {
                stderr.WriteLine($"Sinkhole.Sim: replay check failed: errors {m.Errors}");
                return 1;
            }
            return 0;
        });
        return command;
    }
}
