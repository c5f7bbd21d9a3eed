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
}
