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
        Assert.Equal((200, 2), (doc.RootElement.GetProperty("units").GetInt32(), doc.RootElement.GetProperty("holes").GetInt32()));
        Assert.InRange(doc.RootElement.GetProperty("physicsShare").GetDouble(), 0.0001, 1.0);
        Assert.True(doc.RootElement.GetProperty("msPerFrameP99").GetDouble() >= doc.RootElement.GetProperty("msPerFrameMedian").GetDouble());
    }
}
