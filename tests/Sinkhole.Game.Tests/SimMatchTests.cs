/*
 * Checks the simulator's match command from two sides: the JSON record built from a result, and
 * whole matches played through MatchRun.Play. The record test fills a result by hand, so each
 * expected value is known in advance. The played matches then show that absurd saved skill levels
 * are brought into range and that the host's frame rate does not change the outcome. Both classes
 * sit in the "game" collection, so xUnit does not run them alongside other tests of that
 * collection.
 */
using System.Text.Json;
using Sinkhole.Sim;

/// <summary>The Sim's match command: the shape of the line it prints for a match.</summary>
[Collection("game")]
public class SimMatchTests
{
    [Fact]
    public void A_match_line_carries_the_match_and_every_hole()
    {
        var holes = new[]
        {
            new MatchRun.HoleResult(0, false, 7.5f, 6.5f, 1, 0, 0),
            new MatchRun.HoleResult(1, true, 12.25f, 11.25f, 0, 1, 0),
        };
        // The hand-made values exercise conversions: 1234.56 must come out as a wallMs of 1234.6,
        // and the one-element error array as the count 1.
        var r = new MatchRun.Result(0, 4, 126f, 7681, 1234.56, 4340, 1800, 0, 0, 1, holes, new[] { "boom" })
        {
            // The sample adds up as 1800 credited, 3 uncredited and 7 credited to another hole,
            // which makes 1810 dropped.
            Drops = new DropCounts(Dropped: 1810, Credited: 1800, Uncredited: 3, CreditedToOther: 7, DeadHoleDrops: 2),
            Skills = [2, 5, 1],
        };
        using var doc = JsonDocument.Parse(Program.Json(MatchCommand.Record(r, "autopilot")));
        var root = doc.RootElement;
        string[] keys =
        {
            "command", "type", "seed", "player", "gameTime", "frames", "wallMs", "unitsStart", "unitsSwallowed",
            "fellThroughGround", "floatingOverOpening", "kills", "dropped", "credited", "uncredited", "creditedToOther",
            "deadHoleDrops", "hitGuard", "holes", "errors", "skills", "playerName", "playerSkin",
        };
        // Sequence equality holds the order of the keys as well as their names, so adding,
        // removing or moving a field fails here.
        Assert.Equal(keys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("match", root.GetProperty("command").GetString());
        Assert.Equal(4, root.GetProperty("seed").GetInt32());
        Assert.Equal(126f, root.GetProperty("gameTime").GetSingle());
        Assert.Equal(1234.6, root.GetProperty("wallMs").GetDouble());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        // Raw text pins the order inside the object too: [2, 5, 1] is read as range 2, speed 5,
        // time 1.
        Assert.Equal("""{"range":2,"speed":5,"time":1}""", root.GetProperty("skills").GetRawText());
        Assert.Equal((1810, 1800, 3, 7, 2), (root.GetProperty("dropped").GetInt32(), root.GetProperty("credited").GetInt32(),
            root.GetProperty("uncredited").GetInt32(), root.GetProperty("creditedToOther").GetInt32(),
            root.GetProperty("deadHoleDrops").GetInt32()));
        var rows = root.GetProperty("holes").EnumerateArray().ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "uniqID", "isPlayer", "width", "score", "kill", "dead", "percent" }, rows[0].EnumerateObject().Select(p => p.Name));
        Assert.True(rows[1].GetProperty("isPlayer").GetBoolean());
        Assert.Equal(12.25f, rows[1].GetProperty("width").GetSingle());
        Assert.Equal(1, rows[1].GetProperty("dead").GetInt32());
    }

    [Fact]
    public void A_match_with_saved_levels_far_beyond_the_top_plays_normally_and_leaves_the_file_alone()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-sim-prefs-test-");
        try
        {
            string path = Path.Combine(dir.FullName, "prefs.json");
            File.WriteAllText(path, """
                {"Skill_Time": 536870912, "Skill_Speed": 2147483647, "Skill_Range": 1000, "Gold": "100",
                 "Skin_HoleLava": 1, "CurrentSkin_Hole": "Lava", "FirstPlay": 1}
                """);
            byte[] before = File.ReadAllBytes(path);

            var r = MatchRun.Play(0, 3, autopilot: true, prefsPath: path);

            Assert.Equal(142f, r.GameTime);
            // Skills run range, speed, time, so the saved 1000, 2147483647 and 536870912 are
            // played as 2, 5 and 5.
            Assert.Equal([2, 5, 5], r.Skills);
            Assert.Equal("Lava", r.PlayerSkin);
            Assert.False(r.HitGuard);
            Assert.Empty(r.Errors);
            var player = Assert.Single(r.Holes, h => h.IsPlayer);
            Assert.InRange(player.Width, 1f, 200f);
            Assert.Equal(before, File.ReadAllBytes(path));
            // The folder listing catches a second file left beside the preferences, which
            // comparing the bytes alone would miss.
            Assert.Equal(["prefs.json"], Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>A whole match is decided by the world's steps, not by the host's frame rate.</summary>
[Collection("game")]
public class FrameRateTests
{
    /// <summary>
    /// Wall time and frame count depend on the host, so both are zeroed; whatever else the record
    /// prints must then match character for character.
    /// </summary>
    private static string Line(MatchRun.Result r) =>
        Program.Json(MatchCommand.Record(r with { WallMs = 0, Frames = 0 }, "autopilot"));

    [Fact]
    public void A_battle_ends_the_same_at_30_and_60_frames_a_second_and_on_uneven_frames_around_144()
    {
        var even = MatchRun.Play(0, 2, autopilot: true);
        Assert.False(even.HitGuard);
        // Without a busy match the comparison below could pass on runs in which nothing happened.
        Assert.True(even.UnitsSwallowed > 100);
        string expected = Line(even);
        foreach (var host in new[] { new HostFrames(30), new HostFrames(144, jitterSeed: 4) })
            Assert.Equal(expected, Line(MatchRun.Play(0, 2, autopilot: true, frames: host)));
    }
}
