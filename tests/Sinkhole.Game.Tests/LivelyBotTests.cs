using System.Numerics;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

/// <summary>Lively bots notice the other holes; classic ones play the hunt as written and notice nothing.</summary>
[Collection("game")]
public class LivelyBotTests
{
    /// <summary>A slow bot heading for a prop that lies beside a clearly wider hole: how close it comes to that hole.</summary>
    private static float ClosestToTheWiderHole(bool lively)
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(new Vector3(-6, 0, 1.8f), 1);
        var wide = a.AddHole(new Vector3(4, 0, 0), 3);
        wide.Node.GetComponentInChildren<HolePlayerDead>()!.Enabled = false; // about steering, not swallowing
        a.AddUnit(new Vector3(4, 0, 1.8f), new Vector3(0.4f, 0.4f, 0.4f)); // just outside its opening
        a.Frames(1);
        bot.speed = 3;
        bot.botHole!.lively = lively;
        bot.botHole.Enabled = true;
        float closest = float.MaxValue;
        for (int f = 0; f < 180; f++)
        {
            a.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(bot.Node.Position, wide.Node.Position));
        }
        return closest;
    }

    [Fact]
    public void A_lively_bot_turns_away_from_a_clearly_wider_hole_that_a_classic_bot_drives_up_to()
    {
        Assert.True(ClosestToTheWiderHole(lively: false) < 2.1f);
        float lively = ClosestToTheWiderHole(lively: true);
        Assert.True(lively > 3f, $"came to {lively}");
    }

    [Fact]
    public void A_lively_bot_goes_after_a_clearly_narrower_hole_close_by()
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(new Vector3(0, 0, 0), 3);
        var small = a.AddHole(new Vector3(-12, 0, 0), 1);
        a.Frames(1);
        bot.botHole!.lively = true;
        bot.botHole.Enabled = true;
        bool chased = false;
        // A chase is a roll of the dice every second and a half; over ten seconds one comes up.
        for (int f = 0; f < 600 && !chased; f++)
        {
            a.Frames(1);
            chased = bot.botHole.livelyMove == BotHole.LivelyMove.Chase;
        }
        Assert.True(chased);
        // The chase closes in on the prey (the prey roams on its own, so look over the next three seconds).
        float closest = float.MaxValue;
        for (int f = 0; f < 180 && !small.isDead; f++)
        {
            a.Frames(1);
            closest = Math.Min(closest, Vector3.Distance(bot.Node.Position, small.Node.Position));
        }
        Assert.True(small.isDead || closest < 6f, $"came to {closest}");
    }

    /// <summary>
    /// A bot of width 2 at the centre, a lone prop 3 m east and five props together about 10 m west (optionally beside a
    /// clearly wider hole): whether its search picks one of the five.
    /// </summary>
    [Theory]
    [InlineData(false, BotHole.LivelyTemper.Sharp, false, false)] // classic: the nearest, always
    [InlineData(true, BotHole.LivelyTemper.Easy, false, false)]
    [InlineData(true, BotHole.LivelyTemper.Sharp, false, true)] // five for a short extra drive pay better
    [InlineData(true, BotHole.LivelyTemper.Sharp, true, false)] // but not beside a hole that could take it
    public void A_sharp_lively_bot_heads_for_the_cluster_that_pays_best_and_others_for_the_nearest_prop(
        bool lively, BotHole.LivelyTemper temper, bool wideHoleByTheCluster, bool expectCluster)
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(Vector3.Zero, 2);
        if (wideHoleByTheCluster) a.AddHole(new Vector3(-10, 0, -2), 4);
        var box = new Vector3(0.4f, 0.4f, 0.4f);
        var lone = a.AddUnit(new Vector3(3, 0, 0), box);
        var cluster = new List<Unit>();
        foreach (var (x, z) in new[] { (-9f, 1f), (-10f, 1.5f), (-11f, 2f), (-9.5f, 3f), (-10.5f, 2.5f) })
            cluster.Add(a.AddUnit(new Vector3(x, 0, z), box));
        a.Frames(1);
        bot.botHole!.lively = lively;
        bot.botHole.temper = temper;
        int chosen = bot.botHole.getNearest();
        Assert.True(chosen >= 0);
        var unit = Unit.list[chosen];
        if (expectCluster) Assert.Contains(unit, cluster);
        else Assert.Same(lone, unit);
        Assert.True(unit.isTarget);
    }

    [Fact]
    public void A_lively_bot_that_runs_from_a_wider_hole_at_the_edge_of_the_city_runs_along_it_not_out_of_it()
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(new Vector3(96, 0, 0), 1); // the city's east edge is at x = 100
        var wide = a.AddHole(new Vector3(90, 0, 0), 8);
        wide.Node.GetComponentInChildren<HolePlayerDead>()!.Enabled = false; // about steering, not swallowing
        a.AddUnit(new Vector3(99, 0, 0), new Vector3(0.4f, 0.4f, 0.4f)); // it hunts east first
        a.Frames(1);
        bot.speed = 3;
        bot.botHole!.lively = true;
        bot.botHole.Enabled = true;
        float eastmost = float.MinValue, farthest = 0;
        for (int f = 0; f < 180; f++)
        {
            a.Frames(1);
            eastmost = MathF.Max(eastmost, bot.Node.Position.X);
            farthest = MathF.Max(farthest, Vector3.Distance(bot.Node.Position, wide.Node.Position));
        }
        Assert.True(farthest > 8.5f, $"got only {farthest} away"); // from 6 m, at 3 m/s
        Assert.True(eastmost < 100.5f, $"ran out to x = {eastmost}");
    }

    /// <summary>When a lively bot of width 3 first goes after a hole of width 1 close by, in seconds (-1: not in ten).</summary>
    private static float FirstChase(bool justKilled)
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(new Vector3(0, 0, 0), 3);
        a.AddHole(new Vector3(-12, 0, 0), 1);
        a.Frames(1);
        bot.speed = 0; // it stays in reach of the prey whatever it decides
        bot.botHole!.lively = true;
        bot.botHole.Enabled = true;
        if (justKilled) bot.kill = 1;
        for (int f = 0; f < 600; f++)
        {
            a.Frames(1);
            if (bot.botHole.livelyMove == BotHole.LivelyMove.Chase) return f * Arena.Frame;
        }
        return -1;
    }

    [Fact]
    public void A_lively_bot_leaves_the_holes_alone_for_a_while_after_a_kill()
    {
        float hungry = FirstChase(justKilled: false);
        float fed = FirstChase(justKilled: true);
        Assert.InRange(hungry, 0f, BotHole.FedSeconds - 0.5f);
        Assert.True(fed >= BotHole.FedSeconds - 0.05f, $"chased at {fed} s");
    }

    /// <summary>A bot of width 2 drives over a tall prop it fits (a classic bot would wait half a second over it) with a second prop further on: frames until it sets off for the second.</summary>
    private static int FramesUntilTheSecondProp(BotHole.LivelyTemper temper)
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(Vector3.Zero, 2);
        var first = a.AddUnit(new Vector3(3, 0, 0), new Vector3(0.4f, 5f, 0.4f));
        var second = a.AddUnit(new Vector3(9, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        a.Frames(1);
        bot.botHole!.lively = true;
        bot.botHole.temper = temper;
        bot.botHole.Enabled = true;
        for (int f = 0; f < 300; f++)
        {
            a.Frames(1);
            if (bot.botHole.target == second.Node) return f;
        }
        return -1;
    }

    [Fact]
    public void A_sharp_lively_bot_moves_on_as_its_prop_goes_down_where_an_easy_one_waits_over_it()
    {
        int sharp = FramesUntilTheSecondProp(BotHole.LivelyTemper.Sharp);
        int easy = FramesUntilTheSecondProp(BotHole.LivelyTemper.Easy);
        Assert.True(sharp > 0 && easy > 0, $"sharp {sharp}, easy {easy}");
        Assert.True(sharp + 20 < easy, $"sharp {sharp}, easy {easy}");
    }

    /// <summary>
    /// A bot picks the last prop of the list, then the two before it leave the list (swallowed elsewhere), so the
    /// chosen prop's old place lies past the list's end: how close the bot comes to that prop in the next second.
    /// </summary>
    private static float ClosestToTheChosenProp(bool lively)
    {
        var a = Arena.Create(running: true);
        var bot = a.AddHole(Vector3.Zero, 2);
        var box = new Vector3(0.4f, 0.4f, 0.4f);
        var far1 = a.AddUnit(new Vector3(-60, 0, 0), box);
        var far2 = a.AddUnit(new Vector3(-61, 0, 0), box);
        var chosen = a.AddUnit(new Vector3(6, 0, 0), box);
        a.Frames(1);
        bot.botHole!.lively = lively;
        bot.botHole.temper = BotHole.LivelyTemper.Easy;
        bot.botHole.Enabled = true;
        a.Frames(2);
        Assert.Same(chosen.Node, bot.botHole.target);
        foreach (var gone in new[] { far1, far2 })
        {
            Unit.list.Remove(gone);
            gone.Node.Destroy();
        }
        var at = chosen.Node.Position;
        float closest = float.MaxValue;
        for (int f = 0; f < 60; f++)
        {
            a.Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(Flat(bot.Node.Position), Flat(at)));
        }
        return closest;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void A_lively_bot_keeps_to_the_prop_it_chose_when_the_list_shifts_under_it()
    {
        Assert.True(ClosestToTheChosenProp(lively: false) > 2f); // a classic bot goes roaming, as written
        float lively = ClosestToTheChosenProp(lively: true);
        Assert.True(lively < 0.5f, $"came to {lively}");
    }
}
