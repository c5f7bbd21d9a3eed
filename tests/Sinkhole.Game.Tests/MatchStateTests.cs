/*
 * Drives matches through scripted situations and checks what MatchState raises and stores. The
 * first tests build a bare world by hand, attach the rules to it, then add holes and step the
 * clock, collecting what the event handlers hear. The later ones go through Arena and GameMenu,
 * whose Match property exposes the same rules object, and put small stub components in the scene
 * to answer for the shop and the free spin.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests;

/// <summary>
/// The arena's side of the match: it reads the rules of its own world's match and reports what happens to its holes;
/// the skins and the free spin reach it and the match through small interfaces.
/// </summary>
[Collection("game")]
public class MatchStateTests
{
    /// <summary>An arena with ground and physics and the given rules, but no HUD of any kind.</summary>
    private static World BareArena(MatchState rules)
    {
        // The resets are static calls, so they come before the new world holds anything; the
        // swallow test relies on its holes being named hole-0 and hole-1 in the order they are
        // added.
        Hole.MainReset();
        Unit.MainReset();
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        Layers.CreatePhysics(world);
        world.Scenes.Register("bare", scene => Layers.CreateGround(scene));
        world.Scenes.LoadNow("bare");
        rules.Attach(world);
        return world;
    }

    /// <summary>
    /// Width scales X and Z only, leaving the height at 1. The bot is switched off so that it does
    /// not steer the hole during a test.
    /// </summary>
    private static Hole AddHole(World world, Vector3 at, float width)
    {
        var node = HoleTemplate.Create().Instantiate(world, null, at, Quaternion.Identity);
        node.LocalScale = new Vector3(width, 1, width);
        var hole = node.GetComponent<Hole>()!;
        hole.botHole!.Enabled = false;
        return hole;
    }

    [Fact]
    public void A_swallow_is_reported_as_credit_swallow_and_a_five_second_wait_with_no_HUD_in_the_world()
    {
        var rules = new MatchState { isStartGame = true, eatFactor = 0.5f };
        var world = BareArena(rules);
        var victim = AddHole(world, Vector3.Zero, 1);
        var killer = AddHole(world, new Vector3(40, 0, 0), 2);
        var heard = new List<string>();
        // One decimal in the invariant culture keeps the log lines the same on every machine,
        // whatever its decimal separator.
        string At() => world.Time.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        rules.Scored += h => heard.Add($"{At()} scored {h.Node.Name} {h.score:0.###}");
        rules.HoleSwallowed += h => heard.Add($"{At()} swallowed {h.Node.Name} dead={h.isDead}");
        rules.RespawnWaitBegan += h => heard.Add($"{At()} wait {h.Node.Name}");
        rules.RespawnCountdown += (h, s) => heard.Add($"{At()} {s}");
        rules.RespawnWaitEnded += h => heard.Add($"{At()} back {h.Node.Name} dead={h.isDead}");
        world.Step(1f / 60f);
        // The swallow is staged by hand: the killer stands 40 units away, so its name is written
        // into every exit list of the victim instead of moving the two together.
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add(killer.Node.Name);
        float start = world.Time.Time;
        // 360 steps of 1/60 s make six seconds, one more than the wait, so the end of the wait
        // falls inside the log.
        for (int i = 0; i < 6 * 60; i++) world.Step(1f / 60f);

        // The credit is the area of the victim's collider circle times the eatFactor of 0.5 set
        // above.
        float worth = MathF.PI * victim.sphereCollider!.Radius * victim.sphereCollider.Radius * 1 * 0.5f;
        string T(float dt) => (start + dt).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        // Order matters here: the killer's credit comes before the victim's swallow. The wait's
        // end is raised while isDead is still true, so the flag is checked again after the loop,
        // when it must be cleared.
        Assert.Equal(new[]
        {
            $"{T(0)} scored hole-1 {worth:0.###}",
            $"{T(0)} swallowed hole-0 dead=True",
            $"{T(0)} wait hole-0", $"{T(0)} 5", $"{T(1)} 4", $"{T(2)} 3", $"{T(3)} 2", $"{T(4)} 1",
            $"{T(5)} back hole-0 dead=True",
        }, heard);
        Assert.False(victim.isDead);
    }

    [Fact]
    public void A_credit_is_reported_after_the_score_and_percent_are_up_to_date()
    {
        var rules = new MatchState { gameType = 2, sumUnitScore = 8 };
        var world = BareArena(rules);
        var hole = AddHole(world, Vector3.Zero, 1);
        world.Step(1f / 60f);
        (float score, float percent)? seen = null;
        // The handler copies both values at the moment of the event; reading them after eat
        // returns would not prove the order. Eating 2 of a total of 8 gives 2 / 8 = 25 percent.
        rules.Scored += h => seen = (h.score, h.percent);
        hole.eat(2);
        Assert.Equal((2f, 25f), seen);
    }

    [Fact]
    public void Each_world_reads_the_rules_of_its_own_match()
    {
        var first = Arena.Create();
        first.Menu.eatFactor = 1f;
        var unit = first.AddUnit(new Vector3(10, 0, 0), Vector3.One, new Vector3(2, 1, 1));
        var second = Arena.Create(gameType: 2);
        second.Menu.eatFactor = 3f;

        Assert.Same(first.Menu.Match, MatchState.Of(first.World));
        Assert.Same(second.Menu.Match, MatchState.Of(second.World));
        // The 2 x 1 x 1 unit is worth 2 at factor 1; the second match's factor of 3 would make it
        // 6.
        Assert.Equal(2f, unit.Amount); // the first world's factor, though the second match was made last
        Assert.Null(MatchState.Of(new World()));
    }

    [Fact]
    public void The_match_controllers_own_names_read_and_write_its_rules()
    {
        var stick = new Node("stick").AddComponent<VirtualJoystick>();
        var spawns = new[] { new Node("spawn") };
        var menu = new GameMenu { gameType = 1, isStartGame = true, eatFactor = 0.3f, joystick2 = stick, spawnPointTransformArray = spawns };
        menu.gameTime = 130;
        menu.sumUnitScore = 9;
        menu.playerCount = 2;
        menu.isGameDone = true;
        var m = menu.Match;
        Assert.Equal((1, true, 0.3f, 130f, 9f, 2, true), (m.gameType, m.isStartGame, m.eatFactor, m.gameTime, m.sumUnitScore, m.playerCount, m.isGameDone));
        Assert.Same(stick, m.joystick2);
        Assert.Same(spawns, m.spawnPointTransformArray);
        Assert.Same(stick, menu.JoystickFor(2));
        // So far values went in through the menu and were read from the match; this goes the other
        // way, which a one-time copy would fail.
        m.isStartGame = false;
        Assert.False(menu.isStartGame);
    }

    private sealed class ShopAnswer : Component, ISkinChoice
    {
        public string? SkinTypeName(int page) => page == 1 ? "Character" : "Hole";
        public string? CurrentSkinName(int page) => page == 1 ? "Chef" : "Lava";
    }

    [Theory]
    [InlineData(0, true, "Lava")]
    [InlineData(1, true, "Chef")]
    [InlineData(0, false, "Classic")] // nobody answers: the first skin
    [InlineData(1, false, "Bunny")]
    public void The_players_hole_wears_the_skin_the_shop_answers(int gameType, bool shop, string worn)
    {
        var a = Arena.Create(gameType: gameType);
        a.World.Prefs.SetInt("GameType", gameType);
        if (shop) a.World.Scenes.Active.Create("shop").AddComponent<ShopAnswer>();
        var hole = a.AddHole(Vector3.Zero);
        a.Frames(1);
        hole.InitPlayerSkin();
        var parent = gameType == 1 ? hole.MaTongRenSkinParent! : hole.HoleSkinParent!;
        // Comparing the whole list of active children also proves that no second skin is left
        // showing.
        Assert.Equal(new[] { worn }, parent.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
    }

    /// <summary>
    /// Offers a spin that is available and not closed, and counts the starts so the test can tell
    /// one from several.
    /// </summary>
    private sealed class Spin : Component, IFreeSpin
    {
        public int Starts;
        public bool HasFreeSpin => true;
        public bool FreeSpinClosed => false;
        public void StartFreeSpin() => Starts++;
    }

    [Fact]
    public void The_end_of_a_match_starts_the_free_spin_of_whoever_answers()
    {
        var a = Arena.Create(running: true);
        var spin = a.World.Scenes.Active.Create("spin").AddComponent<Spin>();
        a.Frames(1);
        a.Menu.gameDone();
        Assert.Equal(1, spin.Starts);
        Assert.False(a.Menu.isStartGame);
        Assert.True(a.Menu.Match.isGameDone);
    }
}
