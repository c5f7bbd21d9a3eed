using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

/// <summary>One match played from the main menu as the window plays it (the menus' autopilot pressing the buttons), recorded.</summary>
public sealed class RecordedMenuMatch
{
    public RecordedMenuMatch()
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = 11 },
            Ads = false,
            GameType = 0,
            Autopilot = true,
            Presentation = true,
        });
        var recorder = new MatchRecorder();
        world.Set(recorder);
        world.Scenes.LoadNow(GameScenes.GameScene);
        // Uneven frames at about 144 a second, as a fast screen gives; the menus take their time before the match.
        var frames = new HostFrames(144, jitterSeed: 4);
        for (int i = 0; i < 144 * 400 && recorder.Last == null; i++) world.Advance(frames.Next());
        Recording = recorder.Last ?? throw new InvalidOperationException("the menus never finished a match");
        Scores = Hole.InstanceArray.Select(h => h.score).ToArray();
        Bytes = Recording.ToBytes();
    }

    public MatchRecording Recording { get; }
    /// <summary>Every hole's score at the match's last step.</summary>
    public float[] Scores { get; }
    public byte[] Bytes { get; }
}

[Collection("game")]
public sealed class ReplayTests(RecordedMenuMatch played) : IClassFixture<RecordedMenuMatch>
{
    private static (MatchReplay replay, float[] scores) Play(MatchRecording recording, float frameRate)
    {
        var (world, replay) = ReplayBoot.CreateWorld(recording);
        var frames = new HostFrames(frameRate);
        float[] scores = [];
        world.FrameEnded += () => { if (!replay.Over) scores = Hole.InstanceArray.Select(h => h.score).ToArray(); };
        for (int i = 0; i < 4 * recording.Steps && !replay.Over; i++) world.Advance(frames.Next());
        return (replay, scores);
    }

    [Fact]
    public void A_match_played_from_the_menus_replays_in_a_world_of_its_own_to_every_recorded_checksum_at_another_frame_rate()
    {
        var recording = MatchRecording.FromBytes(played.Bytes);
        Assert.InRange(played.Bytes.Length, 1, 30 * 1024);
        Assert.True(recording.Steps > 120 * 60, $"only {recording.Steps} steps recorded");
        Assert.NotEqual(0, recording.Header.StartTime); // the menus ran first: the match did not start at the world's start

        var (replay, scores) = Play(recording, frameRate: 30);

        Assert.Null(replay.PartedAt);
        Assert.True(replay.Finished);
        Assert.Equal(recording.Checksums.Count, replay.Matched);
        Assert.Equal(played.Scores, scores);
    }

    [Fact]
    public void A_recording_whose_sticks_were_changed_parts_at_the_first_checksum_after_the_change()
    {
        var original = played.Recording;
        var sticks = original.Sticks.Select(row => row.ToArray()).ToArray();
        // From step 2000 on player 1 holds the stick the other way.
        const int changed = 2000;
        for (int i = changed; i < sticks[0].Length; i++)
            sticks[0][i] = new StickReading(1f, sticks[0][i].Angle > 180 ? sticks[0][i].Angle - 180 : sticks[0][i].Angle + 180);
        var spoiled = new MatchRecording(original.Header, sticks, original.Checksums);

        var (replay, _) = Play(spoiled, frameRate: 60);

        int expected = original.Checksums.First(c => c.Step >= changed).Step;
        Assert.Equal(expected, replay.PartedAt);
        Assert.False(replay.Finished);
        Assert.Equal(original.Checksums.Count(c => c.Step < changed), replay.Matched);
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var back = MatchRecording.FromBytes(played.Bytes);
        var h = played.Recording.Header;
        Assert.Equal(h with { Skills = back.Header.Skills, Skins = back.Header.Skins, Names = back.Header.Names }, back.Header);
        Assert.Equal(h.Skills, back.Header.Skills);
        Assert.Equal(h.Skins, back.Header.Skins);
        Assert.Equal(h.Names, back.Header.Names);
        Assert.Equal(played.Recording.Checksums, back.Checksums);
        for (int p = 0; p < h.Players; p++) Assert.Equal(played.Recording.Sticks[p], back.Sticks[p]);
    }

    public static TheoryData<string, int, string> Spoilt => new()
    {
        // what is done to the file, where, and what the one sentence says
        { "cut", 3, "not a match recording" },
        { "cut", 40, "damaged" },
        { "cut", -1, "damaged" },
        { "flip", 6, "another version" },
        { "flip", 9, "cut short" },
        { "flip", 200, "damaged" },
        { "flip", -3, "damaged" },
        { "flip", 0, "not a match recording" },
        { "append", 0, "more in it than it says" },
        { "empty", 0, "not a match recording" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_damaged_or_foreign_file_is_refused_with_one_sentence(string how, int at, string says)
    {
        byte[] bytes = played.Bytes.ToArray();
        int where = at < 0 ? bytes.Length + at : at;
        bytes = how switch
        {
            "cut" => bytes[..where],
            "flip" => Flip(bytes, where),
            "append" => [.. bytes, 1, 2, 3],
            _ => [],
        };
        var e = Assert.Throws<RecordingException>(() => MatchRecording.FromBytes(bytes));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.EndsWith(".", e.Message);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x24;
        return bytes;
    }

    [Fact]
    public void Another_game_version_or_another_city_is_refused_before_playing()
    {
        var r = played.Recording;
        Assert.Null(ReplayBoot.Refusal(r, null));
        var older = new MatchRecording(r.Header with { GameVersion = "0.9.1" }, r.Sticks, r.Checksums);
        Assert.Contains("another version of the game (0.9.1", ReplayBoot.Refusal(older, null));
        var elsewhere = new MatchRecording(r.Header with { CityHash = "0123456789abcdef" }, r.Sticks, r.Checksums);
        Assert.Contains("city that is not here", ReplayBoot.Refusal(elsewhere, null));
        Assert.Contains("城市", ReplayBoot.Refusal(elsewhere, null, Lang.Language.Chinese));
    }

    [Fact]
    public void The_simulator_replays_a_kept_file_and_refuses_a_spoilt_one_with_one_line_and_exit_1()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-replay-test-");
        try
        {
            string good = Path.Combine(dir.FullName, "good.rec"), bad = Path.Combine(dir.FullName, "bad.rec");
            File.WriteAllBytes(good, played.Bytes);
            File.WriteAllBytes(bad, played.Bytes[..(played.Bytes.Length / 2)]);

            var (code, stdout, stderr) = Run("replay", good, "--check");
            Assert.Equal(0, code);
            Assert.Contains("\"finished\":true", stdout);
            Assert.Equal("", stderr);

            (code, stdout, stderr) = Run("replay", bad, "--check");
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Equal("Sinkhole.Sim: This recording is damaged: it is cut short.", stderr.TrimEnd());

            (code, _, stderr) = Run("match", "--type", "0", "--matches", "2", "--record", Path.Combine(dir.FullName, "two.rec"));
            Assert.Equal(2, code);
            Assert.Contains("--record keeps one match", stderr);
        }
        finally { dir.Delete(recursive: true); }
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>The shelf of recordings in the state folder: the last twenty, and the kept ones whatever comes after.</summary>
public sealed class RecordingShelfTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sinkhole-shelf-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    private static MatchRecording Tiny(int minute) => new(
        new RecordingHeader { RecordedAt = new DateTime(2026, 12, 1, 10, minute, 0, DateTimeKind.Utc), GameVersion = "1" },
        [[new StickReading(1, 90)]], [(0, 42UL)]);

    [Fact]
    public void The_shelf_keeps_the_last_twenty_and_every_kept_one()
    {
        var shelf = new RecordingShelf(_dir.FullName);
        string? first = shelf.Add(Tiny(0));
        string? kept = shelf.Keep(shelf.Add(Tiny(1)));
        for (int m = 2; m < 30; m++) shelf.Add(Tiny(m));

        var all = shelf.List();
        Assert.Equal(RecordingShelf.Recent, all.Count(e => !e.Kept));
        Assert.Equal(kept, Assert.Single(all, e => e.Kept).Path);
        Assert.False(File.Exists(first));
        Assert.True(shelf.IsKept(kept));
        // The newest unkept survive: minutes 10 to 29.
        Assert.All(all.Where(e => !e.Kept), e => Assert.True(string.CompareOrdinal(Path.GetFileName(e.Path), "match-20261201-101000") >= 0, e.Path));
        Assert.Equal(Tiny(1).Sticks[0], MatchRecording.Load(kept!).Sticks[0]);
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.part"));
    }

    [Fact]
    public void Two_matches_in_the_same_millisecond_get_two_files_and_keep_takes_the_last()
    {
        var shelf = new RecordingShelf(_dir.FullName);
        string? a = shelf.Add(Tiny(5)), b = shelf.Add(Tiny(5));
        Assert.NotEqual(a, b);
        string? kept = shelf.KeepLast();
        Assert.Equal(shelf.LastPath, kept);
        Assert.True(File.Exists(a));
        Assert.False(File.Exists(b));
        Assert.Equal(2, shelf.List().Count);
    }
}
