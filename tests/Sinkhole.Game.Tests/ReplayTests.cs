/*
 * Records one match played through the menus and uses it to test the whole way of a recording: the
 * bytes, the shelf, the replay in a fresh world, the simulator's commands and the viewer.
 * RecordedMenuMatch plays that match in its constructor, and xUnit builds it once for each test
 * class that asks for it, because playing it is slow. Its world, shelf and bytes are therefore
 * shared by the tests of a class: they copy what they alter, call MakeCurrent before stepping the
 * shared world, and do not rely on which test ran first.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

/// <summary>One match played from the main menu as the window plays it (the menus' autopilot pressing the buttons), recorded.</summary>
public sealed class RecordedMenuMatch : IDisposable
{
    public void Dispose() => ShelfFolder.Delete(recursive: true);

    /// <summary>
    /// Plays on until the recorder reports a finished match. The recorder, the shelf and the
    /// history are put into the world before the scene is loaded, so they are in place when the
    /// match starts.
    /// </summary>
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
        ShelfFolder = Directory.CreateTempSubdirectory("sinkhole-fixture-shelf-");
        Shelf = new RecordingShelf(ShelfFolder.FullName);
        // Runs when the match ends, so the file is on the shelf by the time the finished board
        // offers to watch or keep it.
        recorder.Finished = r => Shelf.Add(r);
        world.Set(Shelf);
        world.Set(History);
        World = world;
        world.Scenes.LoadNow(GameScenes.GameScene);
        // Uneven frames at about 144 a second, as a fast screen gives; the menus take their time before the match.
        var frames = new HostFrames(144, jitterSeed: 4);
        // The limit is 57,600 frames, about 400 seconds at 144 a second, so menus that get stuck
        // end in the exception below and not in an endless loop.
        for (int i = 0; i < 144 * 400 && recorder.Last == null; i++) world.Advance(frames.Next());
        Recording = recorder.Last ?? throw new InvalidOperationException("the menus never finished a match");
        // Copied into an array at once, because the holes live on and their scores can still
        // change when tests step this world further.
        Scores = Hole.InstanceArray.Select(h => h.score).ToArray();
        Bytes = Recording.ToBytes();
    }

    public World World { get; }
    /// <summary>
    /// A null path keeps this record in memory, so the fixture leaves no history file behind.
    /// </summary>
    public MatchHistory History { get; } = new(null);
    public RecordingShelf Shelf { get; }
    public DirectoryInfo ShelfFolder { get; }
    public MatchRecording Recording { get; }
    /// <summary>Every hole's score at the match's last step.</summary>
    public float[] Scores { get; }
    /// <summary>
    /// One array shared by the tests of a class. A test that damages the bytes has to work on a
    /// copy.
    /// </summary>
    public byte[] Bytes { get; }
}

/// <summary>
/// The "game" collection keeps these tests from running beside others of the same collection, which
/// matters because Hole.InstanceArray is static and belongs to whichever world is current.
/// </summary>
[Collection("game")]
public sealed class ReplayTests(RecordedMenuMatch played) : IClassFixture<RecordedMenuMatch>
{
    /// <summary>
    /// Replays a recording in a new world and returns the scores of the last frame that ended
    /// before the replay was over. They are gathered frame by frame, since the state after the end
    /// is no longer the one that was recorded.
    /// </summary>
    private static (MatchReplay replay, float[] scores) Play(MatchRecording recording, float frameRate)
    {
        var (world, replay) = ReplayBoot.CreateWorld(recording);
        var frames = new HostFrames(frameRate);
        float[] scores = [];
        world.FrameEnded += () => { if (!replay.Over) scores = Hole.InstanceArray.Select(h => h.score).ToArray(); };
        // A match step is a sixtieth of a second, so at 30 frames a second about half as many
        // frames as steps are needed. Four times the steps is a generous limit that still ends a
        // replay which never finishes.
        for (int i = 0; i < 4 * recording.Steps && !replay.Over; i++) world.Advance(frames.Next());
        return (replay, scores);
    }

    [Fact]
    public void A_match_played_from_the_menus_replays_in_a_world_of_its_own_to_every_recorded_checksum_at_another_frame_rate()
    {
        // Goes through the bytes and not the recording in memory, so a value lost in the file
        // format would show up as a replay that parts.
        var recording = MatchRecording.FromBytes(played.Bytes);
        Assert.InRange(played.Bytes.Length, 1, 30 * 1024);
        // 120 * 60 is 7,200 steps, or two minutes of play. A recording that broke off early could
        // match all its checksums and prove little.
        Assert.True(recording.Steps > 120 * 60, $"only {recording.Steps} steps recorded");
        Assert.NotEqual(0, recording.Header.StartTime); // the menus ran first: the match did not start at the world's start

        // The match was recorded at uneven frames near 144 a second. Playing it at 30 shows that
        // the result depends on the steps and not on how they are spread over frames.
        var (replay, scores) = Play(recording, frameRate: 30);

        Assert.Null(replay.PartedAt);
        Assert.True(replay.Finished);
        // Comparing the count rules out a replay that finished without checking; the exact scores
        // then confirm the end state without any tolerance.
        Assert.Equal(recording.Checksums.Count, replay.Matched);
        Assert.Equal(played.Scores, scores);
    }

    [Fact]
    public void A_recording_whose_sticks_were_changed_parts_at_the_first_checksum_after_the_change()
    {
        var original = played.Recording;
        // Copies each row, since the sticks belong to the fixture and a change in place would
        // spoil the recording for the other tests.
        var sticks = original.Sticks.Select(row => row.ToArray()).ToArray();
        // From step 2000 on player 1 holds the stick the other way.
        const int changed = 2000;
        // Row 0 is player 1. The angle is turned by half a circle and kept within 0 to 360: 250
        // becomes 70 and 90 becomes 270. The strength is set to full, so even a resting stick now
        // moves the hole.
        for (int i = changed; i < sticks[0].Length; i++)
            sticks[0][i] = new StickReading(1f, sticks[0][i].Angle > 180 ? sticks[0][i].Angle - 180 : sticks[0][i].Angle + 180);
        var spoiled = new MatchRecording(original.Header, sticks, original.Checksums);

        var (replay, _) = Play(spoiled, frameRate: 60);

        // A difference can be noticed no earlier than the next checksum, so the replay parts at
        // the first one at or after step 2000, and the ones before it count as matched.
        int expected = original.Checksums.First(c => c.Step >= changed).Step;
        Assert.Equal(expected, replay.PartedAt);
        Assert.False(replay.Finished);
        Assert.Equal(original.Checksums.Count(c => c.Step < changed), replay.Matched);
    }

    [Fact]
    public void The_finished_board_offers_to_watch_the_match_and_to_keep_it_for_good()
    {
        var world = played.World;
        // Other tests of this class create worlds of their own, and the last one made would
        // otherwise still be the current one.
        world.MakeCurrent();
        // The fixture stops the moment the match is recorded, so the board needs some frames to
        // come up.
        for (int i = 0; i < 20; i++) world.Step(1f / 60f);
        var tape = world.FindObjectOfType<BoardTape>()!;
        Assert.True(tape.watchButton!.ActiveInHierarchy);
        Assert.True(tape.keepButton!.ActiveInHierarchy);
        string last = played.Shelf.LastPath!;
        Assert.Equal(played.Bytes, File.ReadAllBytes(last));

        tape.watchButton.GetComponent<Sinkhole.Engine.Button>()!.Click();
        Assert.Equal(last, played.Shelf.WatchAsked);
        // The test stands in for the host here: it takes the request and then reports that the
        // replay was left.
        played.Shelf.WatchAsked = null;
        played.Shelf.Watched(); // left the replay: still on the board, "Keep" still there
        world.Step(1f / 60f);
        Assert.True(tape.keepButton.ActiveInHierarchy);
        tape.keepButton.GetComponent<Sinkhole.Engine.Button>()!.Click();
        world.Step(1f / 60f);

        // Keeping moves the file and LastPath follows it, so the old path is gone and the same
        // property now names the kept one.
        Assert.False(File.Exists(last));
        Assert.True(played.Shelf.IsKept(played.Shelf.LastPath));
        Assert.Equal(Sinkhole.Game.Lang.Texts.Get(Sinkhole.Game.Lang.TextId.ReplayKept), tape.keepCaption!.Value);
        // Guards the line above: if both texts were the same, a caption that never changed would
        // pass it.
        Assert.NotEqual(Sinkhole.Game.Lang.Texts.Get(Sinkhole.Game.Lang.TextId.ReplayKeep), tape.keepCaption.Value);
        Assert.False(tape.keepButton.GetComponent<Sinkhole.Engine.Button>()!.Interactable);
    }

    [Fact]
    public void The_finished_match_went_into_the_record_with_what_the_player_swallowed_and_any_feat_shows_on_the_board()
    {
        // Expects one entry for the one match played; a match noted twice on its way to the board
        // would fail here.
        var entry = Assert.Single(played.History.Recent);
        played.World.MakeCurrent();
        for (int i = 0; i < 5; i++) played.World.Step(1f / 60f); // the board and its feat line come up
        var me = Hole.PlayerHole(1)!;
        // The standings as the clock ran out (props still in a shaft may credit after it, and other tests step on).
        float mine = played.Scores[Hole.InstanceArray.IndexOf(me)];
        Assert.Equal(0, entry.Type);
        // The entry holds the points as the player sees them, so the score goes through the same
        // text function and back. Rounding it here in another way could differ by one.
        Assert.Equal(int.Parse(GameMenu.PointsText(mine), System.Globalization.CultureInfo.InvariantCulture), entry.Points);
        // Holes with a strictly higher score are counted, so equal scores share a rank: with 50,
        // 40 and 40 points both holes with 40 are second.
        Assert.Equal(1 + played.Scores.Count(s => s > mine), entry.Rank);
        Assert.Equal(me.kill, entry.Kills);
        Assert.True(entry.Props > 100, $"only {entry.Props} props");
        Assert.Equal(entry.Props, played.History.SwallowedByKind.Values.Sum());
        Assert.Equal(played.Recording.Header.Seed, entry.Seed);
        // Looked up by seed and not by path, so it holds whether or not the test that keeps the
        // recording has already moved it.
        Assert.NotNull(played.Shelf.FindBySeed(entry.Seed));
        var earned = MatchHistory.Feats.Where(played.History.Earned).ToList();
        // One match cannot complete a feat that takes ten, so the set of open feats is known not
        // to be empty, whatever the match itself earned.
        Assert.Contains(MatchHistory.FeatById("TenMatches")!, MatchHistory.Feats.Except(earned));
        var toast = played.World.FindObjectOfType<FeatToast>()!;
        // The match may or may not earn a feat, so the test ties the panel to the list: shown if
        // something was earned, hidden if not.
        Assert.Equal(earned.Count > 0, toast.panel!.ActiveSelf);
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var back = MatchRecording.FromBytes(played.Bytes);
        var h = played.Recording.Header;
        // Record equality compares lists by reference, and the lists read back are new objects.
        // They are swapped in here so that the plain values can be compared at once, and their
        // contents are then compared one by one below.
        Assert.Equal(h with { Skills = back.Header.Skills, Skins = back.Header.Skins, Names = back.Header.Names }, back.Header);
        Assert.Equal(h.Skills, back.Header.Skills);
        Assert.Equal(h.Skins, back.Header.Skins);
        Assert.Equal(h.Names, back.Header.Names);
        Assert.Equal(played.Recording.Checksums, back.Checksums);
        for (int p = 0; p < h.Players; p++) Assert.Equal(played.Recording.Sticks[p], back.Sticks[p]);
    }

    /// <summary>
    /// Pairs a kind of damage with the sentence it must lead to. The position counts: a change at
    /// byte 0 makes the file foreign, at 6 of another version, at 9 too short for what it claims,
    /// and further in simply damaged. Negative positions count from the end.
    /// </summary>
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
        // A copy, since Flip writes into the array it is given and the fixture's bytes are shared.
        byte[] bytes = played.Bytes.ToArray();
        // With 20,000 bytes, -3 would become 19,997. For a cut, -1 drops just the last byte, which
        // must be enough to be noticed.
        int where = at < 0 ? bytes.Length + at : at;
        bytes = how switch
        {
            "cut" => bytes[..where],
            "flip" => Flip(bytes, where),
            "append" => [.. bytes, 1, 2, 3],
            _ => [],
        };
        // Whatever is wrong with the bytes has to come out as this one exception type, so an index
        // or format error from deep in the reader fails the test. The message is checked for a
        // missing line break and a closing full stop because it is shown to people as it stands.
        var e = Assert.Throws<RecordingException>(() => MatchRecording.FromBytes(bytes));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.EndsWith(".", e.Message);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // XOR with a value other than zero changes the byte whatever it held, so the damage cannot
        // turn out to be none.
        bytes[at] ^= 0x24;
        return bytes;
    }

    [Fact]
    public void Another_game_version_or_another_city_is_refused_before_playing()
    {
        var r = played.Recording;
        // The untouched recording is accepted first, which shows that each refusal below comes
        // from the one header field that was changed. The with expressions make new headers and
        // leave the shared one alone.
        Assert.Null(ReplayBoot.Refusal(r, null));
        var older = new MatchRecording(r.Header with { GameVersion = "0.9.1" }, r.Sticks, r.Checksums);
        Assert.Contains("another version of the game (0.9.1", ReplayBoot.Refusal(older, null));
        var elsewhere = new MatchRecording(r.Header with { CityHash = "0123456789abcdef" }, r.Sticks, r.Checksums);
        Assert.Contains("city that is not here", ReplayBoot.Refusal(elsewhere, null));
        Assert.Contains("城市", ReplayBoot.Refusal(elsewhere, null, Sinkhole.Game.Lang.Language.Chinese));
    }

    /// <summary>
    /// Fixes the exit codes and where the text goes: 0 with the result on the standard output, 1
    /// for a file that is refused, 2 for options that do not go together. A refused file leaves the
    /// standard output empty, so a script reading it gets no half result.
    /// </summary>
    [Fact]
    public void The_simulator_replays_a_kept_file_and_refuses_a_spoilt_one_with_one_line_and_exit_1()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-replay-test-");
        try
        {
            string good = Path.Combine(dir.FullName, "good.rec"), bad = Path.Combine(dir.FullName, "bad.rec");
            File.WriteAllBytes(good, played.Bytes);
            // Half of the bytes keeps the start intact, so the file is recognised as a recording
            // and then found too short.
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

    /// <summary>
    /// A match with lively bots or the rigid physics plays back as it was: the recording says which, and the lively bots'
    /// rolls come from the match's own dice.
    /// </summary>
    [Theory]
    [InlineData("0", "--bots", "lively")]
    [InlineData("1", "--physics", "rigid")]
    public void A_match_with_lively_bots_or_rigid_props_replays_to_every_checksum(string type, string option, string value)
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-replay-test-");
        try
        {
            string file = Path.Combine(dir.FullName, "match.rec");
            // Records through the simulator's own command, so the option takes the way a user's
            // would.
            var (code, _, stderr) = Run("match", "--type", type, "--seed", "7", option, value, "--record", file);
            Assert.True(code == 0, stderr);
            // The replay command below is not told about bots or physics and has to learn both
            // from the header. The tuple also checks the option left out: 1 with classic for
            // lively bots, 0 with rigid for the physics.
            var header = MatchRecording.FromBytes(File.ReadAllBytes(file)).Header;
            Assert.Equal((option == "--bots" ? 1 : 0, option == "--physics" ? "rigid" : "classic"), (header.Bots, header.Physics));

            (code, var stdout, stderr) = Run("replay", file, "--check");
            Assert.True(code == 0, stderr);
            Assert.Contains("\"finished\":true", stdout);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Calls the simulator inside the test process and gives it string writers, so the exit code
    /// and both outputs can be read without starting a program.
    /// </summary>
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

    /// <summary>
    /// The smallest recording that can be saved: one player, one reading, one checksum. The minute
    /// sets RecordedAt, from which the file name is made, so tests control the order without
    /// waiting.
    /// </summary>
    private static MatchRecording Tiny(int minute) => new(
        new RecordingHeader { RecordedAt = new DateTime(2026, 12, 1, 10, minute, 0, DateTimeKind.Utc), GameVersion = "1" },
        [[new StickReading(1, 90)]], [(0, 42UL)]);

    [Fact]
    public void The_shelf_keeps_the_last_twenty_and_every_kept_one()
    {
        var shelf = new RecordingShelf(_dir.FullName);
        string? first = shelf.Add(Tiny(0));
        string? kept = shelf.Keep(shelf.Add(Tiny(1)));
        // 30 recordings go in, minutes 0 to 29, and minute 1 is kept. That leaves 29 unkept ones,
        // of which the oldest nine have to go, so minutes 10 to 29 remain.
        for (int m = 2; m < 30; m++) shelf.Add(Tiny(m));

        var all = shelf.List();
        Assert.Equal(RecordingShelf.Recent, all.Count(e => !e.Kept));
        Assert.Equal(kept, Assert.Single(all, e => e.Kept).Path);
        Assert.False(File.Exists(first));
        Assert.True(shelf.IsKept(kept));
        // The newest unkept survive: minutes 10 to 29.
        Assert.All(all.Where(e => !e.Kept), e => Assert.True(string.CompareOrdinal(Path.GetFileName(e.Path), "match-20261201-101000") >= 0, e.Path));
        Assert.Equal(Tiny(1).Sticks[0], MatchRecording.Load(kept!).Sticks[0]);
        // Files are written under a .part name first; none may be left once the recording is in
        // place.
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.part"));
    }

    [Fact]
    public void Two_matches_in_the_same_millisecond_get_two_files_and_keep_takes_the_last()
    {
        var shelf = new RecordingShelf(_dir.FullName);
        // Both carry the same time and would get the same name, so the shelf has to tell them
        // apart or the second would replace the first.
        string? a = shelf.Add(Tiny(5)), b = shelf.Add(Tiny(5));
        Assert.NotEqual(a, b);
        string? kept = shelf.KeepLast();
        // KeepLast moved the second file and LastPath names its new place. The first one stays
        // where it was, which makes two entries in all.
        Assert.Equal(shelf.LastPath, kept);
        Assert.True(File.Exists(a));
        Assert.False(File.Exists(b));
        Assert.Equal(2, shelf.List().Count);
    }
}

/// <summary>Watching a recording: pause, seek, speed, following the holes and a recording that parts.</summary>
[Collection("game")]
public sealed class ReplayViewerTests(RecordedMenuMatch played) : IClassFixture<RecordedMenuMatch>
{
    /// <summary>
    /// As long as one match step, so at normal speed one frame moves the replay on by one step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Opens a viewer with a world of its own, on the fixture's recording unless another is given.
    /// A refusal is checked first, since it would explain a missing viewer better than a null
    /// reference would.
    /// </summary>
    private ReplayViewer Open(MatchRecording? recording = null)
    {
        var viewer = ReplayViewer.Open(recording ?? played.Recording, new GameBootOptions { Presentation = true }, null,
            Sinkhole.Game.Lang.Language.English, out var refusal);
        Assert.Null(refusal);
        return viewer!;
    }

    /// <summary>
    /// Runs a frame of no length: the key is handled but no match time passes, so the step counter
    /// changes only if the key itself changes it.
    /// </summary>
    private static void Press(ReplayViewer viewer, Key key)
    {
        viewer.World.Input.Tap(key);
        viewer.Frame(0f);
    }

    [Fact]
    public void A_seek_back_plays_the_match_again_to_the_same_state_and_a_paused_viewer_stands_still()
    {
        var viewer = Open();
        while (viewer.Replay.Step < 900) viewer.Frame(Frame);
        // Taken at step 900, which is 15 seconds at 60 steps a second. Playing on to 1500 before
        // seeking back makes sure the state really has to be built again and is not simply still
        // there.
        var at900 = MatchChecksum.Of(viewer.World);
        while (viewer.Replay.Step < 1500) viewer.Frame(Frame);

        viewer.SeekTo(15.0);

        Assert.Equal(900, viewer.Replay.Step);
        Assert.Equal(at900, MatchChecksum.Of(viewer.World));
        Press(viewer, Key.Space);
        Assert.True(viewer.Paused);
        for (int i = 0; i < 30; i++) viewer.Frame(Frame);
        Assert.Equal(900, viewer.Replay.Step);
        // Five seconds are 300 steps, so 900 becomes 1200 exactly. The viewer is still paused,
        // which shows that a seek does not depend on running time.
        Press(viewer, Key.Right); // five seconds on, paused or not
        Assert.Equal(1200, viewer.Replay.Step);
        Assert.Null(viewer.Replay.PartedAt);
    }

    [Fact]
    public void The_speed_runs_that_many_steps_a_frame_and_tab_goes_round_the_holes_back_to_the_players_own()
    {
        var viewer = Open();
        while (viewer.Replay.Step < 300) viewer.Frame(Frame);
        Press(viewer, Key.Up);
        Press(viewer, Key.Up);
        // Two presses up lead to four times the speed, and one frame then runs four steps and not
        // one longer step, which would drift from the recording.
        Assert.Equal(4f, viewer.Speed);
        int before = viewer.Replay.Step;
        viewer.Frame(Frame);
        Assert.Equal(before + 4, viewer.Replay.Step);
        Press(viewer, Key.Down);
        Press(viewer, Key.Down);
        Press(viewer, Key.Down);
        Press(viewer, Key.Down);
        Assert.Equal(0.5f, viewer.Speed);

        int holes = Hole.InstanceArray.Count;
        var seen = new List<int>();
        // As many presses as there are holes make one full round. With 8 holes the first 7 each
        // show a different bot, and the eighth gives -1, which stands for the player's own hole.
        for (int i = 0; i < holes; i++) { Press(viewer, Key.Tab); seen.Add(viewer.Following); }
        Assert.Equal(-1, seen[^1]);
        Assert.Equal(holes - 1, seen.Take(holes - 1).Distinct().Count());
        Assert.All(seen.Take(holes - 1), i => Assert.False(Hole.InstanceArray[i].isPlayer));
    }

    [Fact]
    public void The_play_button_answers_while_paused_and_escape_leaves()
    {
        var viewer = Open();
        while (viewer.Replay.Step < 60) viewer.Frame(Frame);
        viewer.TogglePause();
        var button = viewer.World.Scenes.Active.Find("ReplayControls")!.FindDeep("PlayPause")!;
        // The tap goes to the middle of the button in screen pixels, so this also tests that the
        // button lies where it is drawn and that nothing covers it. The viewer is paused, so the
        // controls must answer while the match stands still.
        var rect = UiLayout.ScreenRect(button, viewer.World.Input.ScreenSize);
        viewer.World.Input.TapPointer(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        viewer.Frame(Frame);
        Assert.False(viewer.Paused);
        Press(viewer, Key.Escape);
        Assert.True(viewer.Left);
    }

    // The bar's press arrives in the middle of one of the watched match's steps: the seek must not step that world
    // from inside its own step, or the replayed match drifts off the recording.
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, true)]
    public void A_press_on_the_bar_seeks_there_and_the_match_goes_on_matching(float share, bool paused)
    {
        var viewer = Open();
        while (viewer.Replay.Step < 900) viewer.Frame(Frame);
        if (paused) viewer.TogglePause();
        var area = viewer.World.Scenes.Active.Find("ReplayControls")!.FindDeep("BarArea")!;
        var rect = UiLayout.ScreenRect(area, viewer.World.Input.ScreenSize);
        // The share of the bar's width is the share of the match: 0.5 lands in the middle of the
        // recording.
        viewer.World.Input.TapPointer(new System.Numerics.Vector2(rect.X + rect.Width * share, rect.Y + rect.Height / 2));
        viewer.Frame(Frame);

        double wanted = share * viewer.Recording.Seconds;
        // The tolerance of 0.1 seconds is six steps. It covers the rounding to a whole step and
        // the bit of play a running viewer may add in the same frame.
        Assert.InRange(viewer.Seconds, wanted - 0.1, wanted + 0.1);
        if (paused) viewer.TogglePause();
        // Landing at the right second is not enough, so the match plays on for 400 steps and must
        // still agree with the recording. A paused viewer is started again first, or the loop
        // would not move.
        int from = viewer.Replay.Step;
        while (viewer.Replay.Step < from + 400 && viewer.Replay.PartedAt == null) viewer.Frame(Frame);
        Assert.Null(viewer.Replay.PartedAt);
        Assert.True(viewer.Replay.Step >= from + 400);
    }

    // The keys line over the city: readable on the smallest window in either language, on a backdrop that holds it,
    // clear of the controls strip and inside the window.
    [Theory]
    [InlineData(800, 600, Sinkhole.Game.Lang.Language.English)]
    [InlineData(800, 600, Sinkhole.Game.Lang.Language.Chinese)]
    [InlineData(1280, 720, Sinkhole.Game.Lang.Language.English)]
    [InlineData(2560, 1080, Sinkhole.Game.Lang.Language.Chinese)]
    public void The_keys_line_is_readable_on_a_backdrop_of_its_own(int width, int height, Sinkhole.Game.Lang.Language language)
    {
        var screen = new System.Numerics.Vector2(width, height);
        var viewer = ReplayViewer.Open(played.Recording, new GameBootOptions { Presentation = true, ScreenSize = screen }, null, language, out _)!;
        viewer.World.Input.ScreenSize = screen;
        viewer.Frame(Frame);
        var controls = viewer.World.Scenes.Active.Find("ReplayControls")!;
        var keys = controls.FindDeep("Keys")!;
        var back = controls.FindDeep("KeysBack")!;
        var place = UiLayout.Place(keys, screen)!.Value;
        var text = keys.GetComponent<Text>()!;
        Assert.Equal(Sinkhole.Game.Lang.Texts.Get(Sinkhole.Game.Lang.TextId.ReplayKeys, language), text.Value);
        // The font size is in canvas units and the scale turns it into real pixels: a size of 20
        // at a scale of 0.5 is 10 pixels. On a small window the scale shrinks, which is where a
        // line becomes too small to read.
        Assert.True(text.FontSize * place.CanvasScale >= Sinkhole.Game.Ui.UiKit.MinTextPixels, $"{text.FontSize * place.CanvasScale} px");

        var line = UiLayout.ScreenRect(back, screen);
        // The width is an estimate made from the text and its size, scaled like the font, so the
        // backdrop is measured against the words of the language on show.
        float words = TextMetrics.EstimateWidth(text.Value, text.FontSize) * place.CanvasScale;
        Assert.True(line.Width >= words && line.Height >= text.FontSize * place.CanvasScale, $"{words} px of words on {line}");
        Assert.True(line.X >= 0 && line.X + line.Width <= width, $"{line} on {width}");
        Assert.NotNull(back.GetComponent<Image>());
        var strip = UiLayout.ScreenRect(controls.FindDeep("Strip")!, screen);
        // The backdrop has to end where the strip begins or before it, so the two may touch but
        // not overlap.
        Assert.True(line.Y + line.Height <= strip.Y, $"{line} over the strip {strip}");
    }

    [Fact]
    public void A_recording_that_no_longer_matches_stops_there_and_says_at_what_second()
    {
        var r = played.Recording;
        var sticks = r.Sticks.Select(row => row.ToArray()).ToArray();
        // From step 1000 on player 1 holds one fixed direction, so the hole leaves its recorded
        // path and the next checksum cannot agree.
        for (int i = 1000; i < sticks[0].Length; i++) sticks[0][i] = new StickReading(1f, 45f);
        var viewer = Open(new MatchRecording(r.Header, sticks, r.Checksums));
        for (int i = 0; i < 3000 && viewer.Replay.PartedAt == null; i++) viewer.Frame(Frame);
        int parted = r.Checksums.First(c => c.Step >= 1000).Step;
        Assert.Equal(parted, viewer.Replay.PartedAt);
        // Another second of frames must not move the step, as going on would show a match that
        // never took place.
        for (int i = 0; i < 60; i++) viewer.Frame(Frame);
        Assert.Equal(parted, viewer.Replay.Step);
        var message = viewer.World.Scenes.Active.Find("ReplayControls")!.FindDeep("Message")!.GetComponent<Text>()!.Value;
        // The second is the step divided by 60 with one decimal, so step 1020 would read 17.0. The
        // invariant culture keeps the decimal point on machines that would write a comma.
        Assert.Equal($"This recording no longer matches at {(parted / 60.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s", message);
    }
}
