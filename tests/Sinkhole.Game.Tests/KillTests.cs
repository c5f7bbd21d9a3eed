/*
 * Tests how one hole swallows another and how the victim comes back. Holes move and update only as
 * the arena's frames are stepped, so each test sets up the holes, runs a frame or more and then
 * reads their state. Most tests skip the physics and write a killer's name straight into the
 * victim's exit lists, which the victim reads in its next update; the tests that move holes about
 * let the triggers fill those lists. The later tests follow the dead victim through its wait, with
 * the panel, countdown text and arrows that DeadPanelArena adds to a Spread arena.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class KillTests
{
    /// <summary>Holes far apart (their triggers touch nothing), the victim first, with four exit triggers.</summary>
    private static (Arena a, Hole victim, Hole[] others) Spread(int others, float victimWidth = 1)
    {
        var a = Arena.Create(running: true);
        var victim = a.AddHole(Vector3.Zero, victimWidth);
        var rest = Enumerable.Range(1, others).Select(i => a.AddHole(new Vector3(40 * i, 0, 0), 2)).ToArray();
        // One frame runs before the exits are cut to four, so the tests can count on indexes 0 to
        // 3 and on a short list to fill.
        a.Frames(1);
        victim.holeExitArray = victim.holeExitArray.Take(4).ToArray();
        return (a, victim, rest);
    }

    /// <summary>
    /// With four exits, three registrations must leave everything as it was, and the fourth tips it
    /// into a kill.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_hole_registered_in_every_exit_swallows_in_the_victims_next_update(int registered, bool swallowed)
    {
        var (a, victim, others) = Spread(2);
        var killer = others[1];
        Assert.Equal("hole-2", killer.Node.Name);
        for (int i = 0; i < registered; i++) victim.holeExitArray[i].enterPlayerNameList.Add("hole-2");
        a.Frames(1);
        Assert.Equal(swallowed, victim.isDead);
        Assert.Equal(swallowed ? 1 : 0, killer.kill);
        Assert.Equal(swallowed ? 1 : 0, victim.dead);
        Assert.Equal(swallowed ? "hole-2" : "", victim.deadName);
        // A swallow empties the lists, so the sum drops from 4 to 0; without one the 3 names stay.
        Assert.Equal(swallowed ? 0 : registered, victim.holeExitArray.Sum(e => e.enterPlayerNameList.Count));
        Assert.Equal(!swallowed, victim.sphereCollider!.Enabled);
    }

    [Theory]
    [InlineData("hole-1:01 hole-2:23", "")]       // every exit is covered, but by two holes: no kill
    [InlineData("hole-1:012 hole-2:3", "")]       // one hole short of a single exit: no kill
    [InlineData("hole-1:0123 hole-2:3", "hole-1")]
    [InlineData("hole-1:01 hole-2:0123", "hole-2")]
    public void Only_a_hole_in_every_exits_list_swallows(string lists, string killer)
    {
        var (a, victim, others) = Spread(2);
        foreach (var entry in lists.Split(' '))
        {
            var (name, exits) = (entry.Split(':')[0], entry.Split(':')[1]);
            // Each digit is an exit's index: "hole-1:012" puts hole-1 into exits 0, 1 and 2 and
            // leaves exit 3 without it.
            foreach (char c in exits) victim.holeExitArray[c - '0'].enterPlayerNameList.Add(name);
        }
        // Guards the test data: with a name in every exit, a case without a kill can't pass merely
        // because an exit was empty.
        Assert.All(victim.holeExitArray, e => Assert.NotEmpty(e.enterPlayerNameList));
        a.Frames(1);
        Assert.Equal(killer != "", victim.isDead);
        Assert.Equal(killer, victim.deadName);
        Assert.Equal((killer == "hole-1" ? 1 : 0, killer == "hole-2" ? 1 : 0), (others[0].kill, others[1].kill));
    }

    /// <summary>
    /// Here the triggers fill the lists from the holes' positions, so the geometry is checked first
    /// and the kill rule after it.
    /// </summary>
    [Fact]
    public void Two_holes_each_over_part_of_a_victims_exits_do_not_swallow_it_and_one_over_all_does()
    {
        var a = Arena.Create(running: true);
        var victim = a.AddHole(Vector3.Zero, 2);
        var near = a.AddHole(new Vector3(0, 0, 0.5f), 4);  // off centre: it reaches all but the far exit
        var far = a.AddHole(new Vector3(0, 0, -1.5f), 4);  // reaches that far exit, and not all the others
        a.Frames(3);
        bool In(Hole h, HoleExit e) => e.enterPlayerNameList.Contains(h.Node.Name);
        // Near misses exactly one exit, far misses at least one, and together they cover them all.
        // Without these three checks the "no kill" below could hold for the wrong reason.
        Assert.Equal(victim.holeExitArray.Length - 1, victim.holeExitArray.Count(e => In(near, e)));
        Assert.All(victim.holeExitArray, e => Assert.True(In(near, e) || In(far, e)));
        Assert.Contains(victim.holeExitArray, e => !In(far, e));
        // Thirty more frames give a wrong kill time to show up, as the test on the lists runs in
        // the victim's update.
        a.Frames(30);
        Assert.False(victim.isDead);
        Assert.Equal((0, 0, 0), (near.kill, far.kill, victim.dead));

        far.Node.Position = Vector3.Zero; // right over the middle: its kill trigger covers the whole opening
        a.Frames(3);
        Assert.True(victim.isDead);
        Assert.Equal(far.Node.Name, victim.deadName);
        Assert.Equal((0, 1, 1), (near.kill, far.kill, victim.dead));
    }

    [Fact]
    public void Of_two_covering_holes_the_earlier_registered_is_the_killer()
    {
        var (a, victim, others) = Spread(3);
        // The lists name hole-3 first, so a killer picked by list order would be hole-3. Only the
        // order in which the holes were added gives hole-1.
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.AddRange(new[] { "hole-3", "hole-1" });
        a.Frames(1);
        Assert.Equal("hole-1", victim.deadName);
        Assert.Equal((1, 0), (others[0].kill, others[2].kill));
    }

    [Fact]
    public void The_killer_is_credited_pi_r_squared_times_the_victims_width_and_the_match_factor()
    {
        var (a, victim, others) = Spread(1, victimWidth: 4);
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add("hole-1");
        a.Frames(1);
        // The victim's width of 4 is a factor of the score: 0.7069 / 4 leaves about 0.1767 for the
        // area and the match factor together.
        Assert.Equal(0.7069f, others[0].score, 3);
        a.Run(0.5f);
        // The killer was added with width 2 and has grown by its score once half a second has
        // passed: 2 + 0.707 = 2.707.
        Assert.Equal(2.707f, others[0].Node.LocalScale.X, 3);
    }

    [Fact]
    public void No_kill_test_runs_before_the_match_starts()
    {
        var (a, victim, _) = Spread(1);
        // Spread starts a running match, so it is stopped here, before the lists are filled.
        a.Menu.isStartGame = false;
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add("hole-1");
        a.Frames(2);
        Assert.False(victim.isDead);
        // The names must still be there: a kill test that ran would have emptied the lists.
        Assert.All(victim.holeExitArray, e => Assert.Single(e.enterPlayerNameList));
    }

    private sealed record Respawn(List<string> Texts, List<(float t, bool dead)> States);

    private static (Arena a, Hole victim, OffScreenIndicator arrows, PanelGroup panel, Text text) DeadPanelArena(bool player)
    {
        var (a, victim, _) = Spread(1);
        var ui = a.World.Scenes.Active.Create("ui");
        var arrows = ui.CreateChild("arrows").AddComponent<OffScreenIndicator>();
        // Eight styles make colour index 5, used for the victim below, a valid one.
        arrows.Styles.AddRange(Enumerable.Range(0, 8).Select(_ => new IndicatorStyle(Color.White)));
        var panelNode = ui.CreateChild("dead");
        var panel = panelNode.AddComponent(new PanelGroup { Alpha = 0 });
        // The panel starts hidden and at alpha 0, so a test that finds it shown knows that the
        // death did it.
        panelNode.SetActive(false);
        var text = ui.CreateChild("count").AddComponent<Text>();
        a.Menu.offScreenArrow = arrows;
        a.Menu.deadPanelGroup = panel;
        a.Menu.startTimeText = text;
        victim.isPlayer = player;
        victim.colorIndex = 5;
        // Only a hole that is not the player starts with an arrow, so its loss and return can be
        // checked.
        if (!player) arrows.AddIndicator(victim.Node, 5);
        return (a, victim, arrows, panel, text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swallowed_hole_sits_out_five_seconds_where_it_is(bool player)
    {
        var (a, victim, arrows, panel, text) = DeadPanelArena(player);
        victim.Node.Position = new Vector3(3, 0, 4);
        victim.score = 2;
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add("hole-1");
        a.Frames(1);
        Assert.True(victim.isDead);
        Assert.False(arrows.HasIndicator(victim.Node));

        var shown = new List<string>();
        int frames = 0;
        // The cap of 600 frames turns a hole that never revives into a failed assertion instead of
        // an endless loop.
        while (victim.isDead && frames < 600)
        {
            // Only changes are kept, so the countdown reads 5, 4, 3, 2, 1 however many frames each
            // number lasts. For another hole the text stays empty, which gives a single "" entry.
            if (shown.Count == 0 || shown[^1] != text.Value) shown.Add(text.Value);
            // A look into the middle of the wait: the player sees the full panel and keeps its
            // child nodes active, while another hole has no panel and not all of its children
            // active.
            if (frames == 30)
            {
                Assert.Equal(player, panel.Node.ActiveSelf);
                if (player) Assert.Equal(1f, panel.Alpha, 3);
                Assert.Equal(player, victim.childrenArray.All(c => c.ActiveSelf));
                Assert.False(arrows.HasIndicator(victim.Node));
            }
            a.Frames(1);
            frames++;
        }
        Assert.InRange(frames * Arena.Frame, 4.98f, 5.04f);
        Assert.Equal(player ? new[] { "5", "4", "3", "2", "1" } : new[] { "" }, shown);
        Assert.Equal("", text.Value);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal(0f, panel.Alpha);
        Assert.All(victim.childrenArray, c => Assert.True(c.ActiveSelf));
        Assert.Equal(!player, arrows.Targets.Contains((victim.Node, 5)));
        Assert.True(victim.sphereCollider!.Enabled);
        // Play goes on where it stopped: place, size, score and counters as they were.
        Assert.Equal(new Vector3(3, 0, 4), victim.Node.Position);
        // The count of 1 is this death itself; the size and the score set above come through
        // unchanged.
        Assert.Equal((1f, 2f, 1), (victim.Node.LocalScale.X, victim.score, victim.dead));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_character_skin_walks_again_after_the_wait_in_character_battle_only(int gameType, int extraPlays)
    {
        var (a, victim, _, _, _) = DeadPanelArena(player: true);
        a.World.Prefs.SetInt("GameType", gameType);
        var parent = victim.MaTongRenSkinParent!;
        // With the existing children switched off, the skin added below is the only active one.
        // Its animator sits one level down, so it must be searched for beneath the skin.
        foreach (var c in parent.Children.ToList()) c.SetActive(false);
        var skin = new Node("skin");
        var animator = skin.CreateChild("model").AddComponent<Animator>();
        parent.AddChild(skin);
        var hidden = new Node("hidden");
        var hiddenAnimator = hidden.AddComponent<Animator>();
        parent.AddChild(hidden);
        hidden.SetActive(false);
        a.Frames(1);
        // Plays from setting up are counted first, so only those caused by the revival make the
        // difference.
        int before = animator.PlayCount;
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add("hole-1");
        a.Run(5.2f);
        Assert.False(victim.isDead);
        Assert.Equal(before + extraPlays, animator.PlayCount);
        Assert.Equal(gameType == 1 ? "Walk" : "Idle", animator.CurrentState);
        Assert.Equal(0, hiddenAnimator.PlayCount);
    }

    [Fact]
    public void A_dead_holes_kill_trigger_neither_registers_nor_unregisters()
    {
        // The match is not running, so no kill test can empty the lists while the triggers are
        // looked at.
        var a = Arena.Create(running: false);
        var small = a.AddHole(Vector3.Zero, 2);
        var other = a.AddHole(new Vector3(0, 0, 40), 2);
        var big = a.AddHole(new Vector3(40, 0, 0), 6);
        a.Frames(1);
        // Dead before the move, so the trigger arrives over the small hole while its owner is
        // dead.
        big.isDead = true;
        big.Node.Position = Vector3.Zero;
        a.Frames(2);
        Assert.All(small.holeExitArray, e => Assert.Empty(e.enterPlayerNameList));

        // Registered while alive, then dead: the names stay when the trigger leaves.
        big.isDead = false;
        big.Node.Position = new Vector3(0, 0, 40);
        a.Frames(2);
        Assert.All(other.holeExitArray, e => Assert.Equal(new[] { "hole-2" }, e.enterPlayerNameList));
        big.isDead = true;
        big.Node.Position = new Vector3(40, 0, 0);
        a.Frames(2);
        Assert.All(other.holeExitArray, e => Assert.Equal(new[] { "hole-2" }, e.enterPlayerNameList));
    }

    /// <summary>
    /// The wait must not depend on the frame rate.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(165)]
    public void A_swallowed_hole_lives_again_in_the_first_frame_five_seconds_on(int fps)
    {
        var (a, victim, others) = Spread(1);
        float frame = 1f / fps;
        for (int i = 0; i < 40 * fps; i++) a.World.Step(frame); // well into a match: the clock has run a while
        foreach (var e in victim.holeExitArray) e.enterPlayerNameList.Add(others[0].Node.Name);
        a.World.Step(frame);
        Assert.True(victim.isDead);
        int frames = 0;
        while (victim.isDead && frames < 10 * fps) { a.World.Step(frame); frames++; }
        // The wait is rounded up to whole frames: 300 at 60 fps, 720 at 144 and 825 at 165. Taking
        // off a millionth of a second keeps the rounding error of the float frame time from adding
        // one more frame.
        Assert.Equal((int)Math.Ceiling((5.0 - 1e-6) / frame), frames);
    }
}
