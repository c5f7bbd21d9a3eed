using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class SimTests
{
    [Fact]
    public void Drive_trials_hold_every_invariant()
    {
        var r = Drive.Run(seed: 11, trials: 60);
        Assert.True(r.FitSwallowed >= 60);
        Assert.Equal((0, 0, 0, 0, 0, 0), (r.FitMissed, r.BigSwallowed, r.FellThroughGround, r.FloatingOverOpening, r.WrongCredit, r.Errors));
    }

    [Theory]
    [InlineData("ground-holds-claimed")]
    [InlineData("surface-drops-claimed")]
    [InlineData("exits-high")]
    [InlineData("exits-short")]
    [InlineData("small-trigger")]
    [InlineData("wide-opening")]
    public void Drive_trials_catch_a_broken_arena(string broken)
    {
        var r = Drive.Run(seed: 11, trials: 60, Program.BreakKind(broken));
        Assert.True(r.FitMissed + r.BigSwallowed + r.FellThroughGround + r.FloatingOverOpening + r.WrongCredit > 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("fly")]
    [InlineData("drive")]
    [InlineData("drive --seed")]
    [InlineData("drive --seed x")]
    [InlineData("drive --seed 1 --speed 2")]
    [InlineData("bench --units 10 --holes 0 --seconds 1")]
    [InlineData("drive --seed 1 --break everything")]
    public void Bad_arguments_exit_with_2_and_one_line_on_stderr(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Equal("", stdout.ToString());
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Commands_print_one_json_object_per_line()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "bench", "--units", "200", "--holes", "2", "--seconds", "1" }, stdout, new StringWriter()));
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        Assert.True(doc.RootElement.GetProperty("msPerFrameMedian").GetDouble() > 0);
        Assert.Equal(60, doc.RootElement.GetProperty("frames").GetInt32());
    }

    private static (int code, System.Text.Json.JsonElement[] lines, string[] errors) Sim(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        return (code, lines, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("none", 0)]
    [InlineData("exits-short", 1)]
    [InlineData("surface-drops-claimed", 1)]
    public void Drive_check_fails_on_a_broken_arena_with_one_line(string broken, int code)
    {
        var (rc, lines, errors) = Sim("drive", "--seed", "11", "--trials", "30", "--break", broken, "--check");
        Assert.Equal(code, rc);
        var r = Assert.Single(lines);
        Assert.Equal(0, r.GetProperty("guarded").GetInt32());
        if (code == 0) Assert.Empty(errors);
        else Assert.Contains("check failed", Assert.Single(errors));
    }

    [Fact]
    public void A_trial_stopped_by_its_frame_limit_is_counted_as_guarded_not_finished()
    {
        var r = Drive.Run(seed: 11, trials: 4, guardFrames: 30);
        Assert.Equal(4, r.Guarded);
        Assert.Equal(0, Drive.Run(seed: 11, trials: 4).Guarded);
    }

    [Fact]
    public void Match_counts_props_that_sink_through_a_broken_ground_even_while_they_fall()
    {
        // The floor holds nothing across 50 < x < 60: every prop standing there goes down through solid ground.
        int inStrip = CityLoader.Load().Props.Count(p => p.X > 50 && p.X < 60);
        Assert.True(inStrip > 20);
        var (rc, lines, errors) = Sim("match", "--type", "2", "--seed", "1", "--player", "idle", "--break", "ground-strip", "--check");
        Assert.Equal(1, rc);
        Assert.InRange(Assert.Single(lines).GetProperty("fellThroughGround").GetInt32(), inStrip, inStrip + 20);
        Assert.Contains("fellThroughGround", Assert.Single(errors));
    }

    [Fact]
    public void A_battle_with_its_ground_intact_passes_the_check()
    {
        var (rc, lines, errors) = Sim("match", "--type", "0", "--seed", "2", "--player", "idle", "--check");
        Assert.Empty(errors);
        Assert.Equal(0, rc);
        var r = Assert.Single(lines);
        Assert.True(r.GetProperty("unitsSwallowed").GetInt32() > 500, "the bots hardly swallowed anything");
        Assert.Equal((0, 0, false), (r.GetProperty("fellThroughGround").GetInt32(), r.GetProperty("floatingOverOpening").GetInt32(),
            r.GetProperty("hitGuard").GetBoolean()));
    }

    [Fact]
    public void Bench_with_bots_times_a_real_battle_of_eight_holes()
    {
        var (rc, lines, errors) = Sim("bench", "--bots", "--seconds", "2", "--check");
        Assert.Empty(errors);
        Assert.Equal(0, rc);
        var r = Assert.Single(lines);
        Assert.Equal(8, r.GetProperty("holes").GetInt32());
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("units").GetInt32() > 1000);
        Assert.True(r.GetProperty("searches").GetInt32() > 0, "the bots never searched");
        Assert.True(r.GetProperty("unitsSwallowed").GetInt32() > 0);
    }
}
