using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class BotTests
{
    /// <summary>A running match with one bot at the origin (its brain on) and a spawn point far away as roaming marker.</summary>
    /// <summary>A bot whose brain has started and then stopped, for calling the search by hand.</summary>
    private static (Arena a, BotHole bot) SearchOnly(float width)
    {
        var (a, _, bot) = OneBot(width);
        a.Frames(1);
        bot.Enabled = false;
        return (a, bot);
    }

    private static (Arena a, Hole hole, BotHole bot) OneBot(float width)
    {
        var a = Arena.Create(running: true);
        a.Menu.spawnPointTransformArray = new[] { a.World.Scenes.Active.Create("spawn") };
        var hole = a.AddHole(Vector3.Zero, width);
        hole.botHole!.Enabled = true;
        return (a, hole, hole.botHole);
    }

    /// <summary>A unit without physics parts, so that nothing falls: the brain alone is watched.</summary>
    private static Unit Prop(Arena a, Vector3 at, Vector3? box = null, Vector3? scale = null, Vector3? euler = null)
    {
        var u = a.AddUnit(at, box ?? new Vector3(0.5f, 1, 0.5f), scale, physics: false);
        if (euler is { } e) u.Node.LocalEulerAngles = e;
        return u;
    }

    [Theory]
    [InlineData(6f, 2f, 1f, 0.3f, 0.2f)]
    [InlineData(6.5f, 2f, 1f, 0.55f, 0.1f)]
    [InlineData(9.5f, 2f, 1f, 1.1f, 0f)]
    [InlineData(4f, 2f, 1.5f, 0.3f, 0.3f)] // box height 2 × y scale 1.5 × 0.1
    public void The_bot_stops_within_its_reach_and_waits_by_its_width(float width, float boxHeight, float yScale, float reach, float wait)
    {
        foreach (float margin in new[] { -0.05f, 0.05f })
        {
            var (a, hole, bot) = OneBot(width);
            var unit = Prop(a, new Vector3(0, 0, reach + margin), new Vector3(0.5f, boxHeight, 0.5f), new Vector3(1, yScale, 1));
            a.Frames(2); // the first running frame searches and stands still
            Assert.Same(unit.Node, bot.target);
            bool moved = hole.Node.Position != Vector3.Zero;
            Assert.Equal(margin > 0, moved);
            if (moved) continue;
            Assert.True(bot.isFind);
            float arrived = bot.keepTime;
            int frames = 0;
            while (bot.target == unit.Node && frames++ < 120) a.Frames(1);
            float waited = a.World.Time.Time - arrived;
            Assert.InRange(waited, wait, wait + 1.5f * Arena.Frame);
            a.Frames(1);
            Assert.Equal(BotHole.RoamingIndex, bot.targetIndex); // searched again, nothing else fits: it roams
        }
    }

    [Theory]
    [InlineData(0f, 0f, 3f, true)]     // upright: no height limit
    [InlineData(2f, 0f, 0.2f, false)]  // tilted about x only: never
    [InlineData(0f, 2f, 0.2f, false)]  // about z only: never
    [InlineData(358f, 0f, 0.2f, false)] // a slight backward tilt reads close to 360
    [InlineData(0.5f, 0.5f, 3f, true)] // below 1 degree counts as upright
    [InlineData(2f, 2f, 0.9f, true)]   // both axes: height below W/4 = 1
    [InlineData(2f, 2f, 1.1f, false)]
    public void Tilted_units_fit_only_when_tilted_about_both_axes_and_flat_enough(float ex, float ez, float height, bool chosen)
    {
        var (a, bot) = SearchOnly(4);
        var unit = Prop(a, new Vector3(0, 0, 3), new Vector3(0.5f, height, 0.5f), euler: new Vector3(ex, 30, ez));
        a.Frames(1);
        Assert.Equal(chosen ? 0 : -1, bot.getNearest());
        Assert.Equal(chosen, unit.isTarget);
    }

    [Theory]
    [InlineData(1.6f, 0.9f, false, true)]  // extents below (2r − 0.2) × W = 1.6, footprint below πr²W = 1.57
    [InlineData(0.9f, 1.6f, false, true)]
    [InlineData(1.7f, 0.5f, false, false)]
    [InlineData(0.5f, 1.7f, false, false)]
    [InlineData(1.5f, 1.5f, true, true)]   // footprint 2.25 ≥ πr²W = 1.57, but a building counts a tenth
    [InlineData(1.5f, 1.5f, false, false)]
    public void The_fit_test_compares_extents_with_the_opening_and_the_footprint_with_its_area(float x, float z, bool building, bool fits)
    {
        var (a, bot) = SearchOnly(2);
        var unit = Prop(a, new Vector3(0, 0, 3), new Vector3(x, 1, z) * 0.999f);
        unit.isBuilding = building;
        a.Frames(1);
        Assert.Equal(fits ? 0 : -1, bot.getNearest());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_units_at_the_same_distance_the_earlier_in_the_list_is_chosen(bool leftFirst)
    {
        var (a, _, bot) = OneBot(2);
        var first = Prop(a, new Vector3(leftFirst ? -3 : 3, 0, 0));
        var second = Prop(a, new Vector3(leftFirst ? 3 : -3, 0, 0));
        a.Frames(1);
        Assert.Equal(0, bot.targetIndex);
        Assert.Same(first.Node, bot.target);
        Assert.False(second.isTarget);
    }

    [Fact]
    public void A_unit_chosen_by_one_bot_is_skipped_by_the_others_for_the_whole_match()
    {
        var (a, _, bot) = OneBot(2);
        var other = a.AddHole(new Vector3(1, 0, 0), 2).botHole!;
        other.Enabled = true;
        var near = Prop(a, new Vector3(0.5f, 0, 4));
        var far = Prop(a, new Vector3(0.5f, 0, 20));
        a.Frames(1);
        Assert.Same(near.Node, bot.target);
        Assert.Same(far.Node, other.target); // the nearer one was taken
        // The bots' own lists are emptied every 15 s; the mark on the unit stays, so nobody takes it again.
        a.Run(16);
        Assert.Empty(bot.keepuniqID);
        Assert.True(near.isTarget);
        Assert.True(bot.isRandomMove);
        Assert.Equal((-1, -1), (bot.getNearest(), other.getNearest()));
    }

    [Fact]
    public void The_unit_at_index_0_is_hunted_and_swallowed()
    {
        var (a, hole, bot) = OneBot(2);
        var unit = a.AddUnit(new Vector3(0, 0, 8), new Vector3(0.5f, 0.5f, 0.5f));
        a.Frames(2);
        Assert.Equal(0, bot.targetIndex);
        Assert.Same(unit.Node, bot.target);
        a.Run(3);
        Assert.True(unit.isEat);
        Assert.Same(hole, unit.eatHole);
    }

    [Fact]
    public void A_bot_whose_first_search_finds_nothing_roams_for_the_whole_match()
    {
        var (a, hole, bot) = OneBot(1);
        Prop(a, new Vector3(0, 0, 3), new Vector3(5, 1, 5)); // too big
        a.Frames(1);
        Assert.True(bot.isRandomMove);
        Assert.Equal(BotHole.RoamingIndex, bot.targetIndex);
        Assert.Same(a.Menu.spawnPointTransformArray[0], bot.target);
        a.Frames(1);
        var point = bot.targetPosition;
        Assert.InRange(point.X, -160f, 100f);
        Assert.InRange(point.Z, -70f, 159f);
        Assert.Equal(MathF.Round(point.Z), point.Z);
        a.Frames(1);
        Assert.True(Vector3.Distance(hole.Node.Position, point) < point.Length()); // heading for the point

        // A unit that fits appears far away; the bot arrives at its point, marks the unit and yet moves on roaming.
        var fitting = Prop(a, new Vector3(30, 0, 30));
        hole.Node.Position = point;
        a.Run(1);
        Assert.True(fitting.isTarget);
        Assert.True(bot.isRandomMove);
        hole.reStart();
        a.Run(1);
        Assert.True(bot.isRandomMove);
        Assert.NotEqual(point, bot.targetPosition);
        Assert.True(Vector3.Distance(hole.Node.Position, new Vector3(30, 0, 30)) > 5);
    }

    [Fact]
    public void The_unit_at_the_chosen_index_is_read_again_every_frame()
    {
        var (a, hole, bot) = OneBot(2);
        var first = Prop(a, new Vector3(0, 0, 40));
        var target = Prop(a, new Vector3(0, 0, 5));
        a.Frames(1);
        Assert.Equal(1, bot.targetIndex);
        // The list shrinks under the bot: the index now lies outside it, and the bot falls back to roaming steering.
        Unit.list.Remove(first);
        a.Frames(1);
        Assert.True(bot.isRandomPoint);
        Assert.False(bot.isRandomMove);
        Assert.NotEqual(target.Node.Position, bot.targetPosition);
    }

    [Fact]
    public void A_unit_swallowed_ahead_of_the_target_moves_the_next_unit_under_the_bots_index()
    {
        var (a, hole, bot) = OneBot(4);
        var first = Prop(a, new Vector3(0, 0, 40));
        var target = Prop(a, new Vector3(0, 0, 0.2f));                             // within reach: waits 1 × 1 × 0.1 s
        var tall = Prop(a, new Vector3(0, 0, 60), new Vector3(0.5f, 10, 0.5f));     // 10 × 1 × 0.1 s
        a.Frames(1);
        Assert.Equal(1, bot.targetIndex);
        // The first unit drops below the credit line, claimed by the bot's hole: its own update takes it off the list
        // in the frame the bot arrives; from then on the bot's index reads the tall unit and it waits as long as that asks.
        first.eatHoleUniqID = 0;
        first.Node.LocalPosition = new Vector3(0, -6, 40);
        a.Frames(1);
        Assert.False(Unit.list.Contains(first));
        Assert.True(bot.isFind);
        Assert.Same(tall, Unit.list[bot.targetIndex]);
        float arrived = bot.keepTime;
        int frames = 0;
        while (bot.target == target.Node && frames++ < 120) a.Frames(1);
        Assert.InRange(a.World.Time.Time - arrived, 1f, 1f + 1.5f * Arena.Frame);
        Assert.Equal(Vector3.Zero, hole.Node.Position);
    }

    [Fact]
    public void A_bot_keeps_steering_while_its_hole_is_dead()
    {
        var (a, hole, bot) = OneBot(2);
        a.AddHole(new Vector3(40, 0, 0), 2);
        Prop(a, new Vector3(0, 0, 10));
        a.Frames(1);
        foreach (var e in hole.holeExitArray) e.enterPlayerNameList.Add("hole-1");
        a.Frames(1);
        Assert.True(hole.isDead);
        a.Run(0.5f);
        Assert.InRange(hole.Node.Position.Z, 4f, 6f);
    }

    [Fact]
    public void A_bot_drives_at_a_prop_that_dropped_into_its_shaft_no_longer_than_its_wait()
    {
        // The prop is carried along in the shaft once it drops; the bot still counts as arrived where it went down.
        var (a, hole, bot) = OneBot(3);
        var unit = a.AddUnit(new Vector3(0, 0, 6), new Vector3(0.5f, 1, 0.5f));
        a.Frames(2);
        Assert.Same(unit.Node, bot.target);
        int frames = 0;
        while (bot.target == unit.Node && frames++ < 300) a.Frames(1);
        Assert.True(frames < 60, $"the bot kept after its prop for {frames} frames");
        a.Run(3);
        Assert.True(unit.isEat);
    }

    /// <summary>The search as the rule reads, unit by unit in list order, with nothing left out or reordered.</summary>
    private static int PlainSearch(BotHole bot)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        var me = bot.Node.Position;
        float W = bot.Node.LocalScale.X;
        float r = bot.hole!.sphereCollider!.Radius;
        float opening = (2 * r - 0.2f) * W, area = MathF.PI * r * r * W;
        for (int i = 0; i < Unit.list.Count; i++)
        {
            var u = Unit.list[i];
            if (bot.keepuniqID.Contains(u.uniqID)) continue;
            float d = Vector3.Distance(u.Node.Position, me);
            if (!(d < bestDistance)) continue;
            if (u.isTarget) continue;
            if (!(u.Node.LocalPosition.Y < 0.1f)) continue;
            var size = u.boxCollider!.Size;
            var sc = u.Node.LocalScale;
            float X = size.X * sc.X, Z = size.Z * sc.Z, H = size.Y * sc.Y, F = X * Z * (u.isBuilding ? 0.1f : 1f);
            var e = u.Node.LocalEulerAngles;
            bool fits = (e.X >= 1, e.Z >= 1) switch
            {
                (false, false) => Z < opening && X < opening && F < area,
                (true, true) => Z < opening && X < opening && F < area && H < 0.25f * W,
                _ => false,
            };
            if (!fits) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    [Fact]
    public void The_search_chooses_exactly_what_the_plain_search_over_the_list_chooses()
    {
        var (a, bot) = SearchOnly(2);
        var rng = new Random(5);
        var city = a.World.Scenes.Active.Find("city") ?? a.World.Scenes.Active.Create("city");
        // A second block of props under a parent that is moved, turned and scaled, and a few props at the top level.
        var block = a.World.Scenes.Active.Create("block");
        block.LocalPosition = new Vector3(7, 0.5f, -3);
        block.LocalRotation = MathUtil.Yaw(30);
        block.LocalScale = new Vector3(1.5f, 1, 1.5f);
        var parents = new Node?[] { city, block, null, city };
        var spots = new List<Vector3>();
        for (int i = 0; i < 400; i++)
        {
            // Some props share a spot with an earlier one: equal distances, where the earlier one must win.
            var at = spots.Count > 0 && rng.Next(6) == 0 ? spots[rng.Next(spots.Count)]
                : new Vector3(rng.NextSingle() * 40 - 20, rng.Next(8) == 0 ? 0.2f : 0, rng.NextSingle() * 40 - 20);
            spots.Add(at);
            var n = new Node("prop" + i) { LocalPosition = at, LocalScale = new Vector3(0.5f + rng.NextSingle() * 1.5f), Layer = Layers.Unit };
            float e = rng.Next(5) switch { 0 => 2, 1 => 359, _ => 0 };
            n.LocalEulerAngles = new Vector3(e, rng.NextSingle() * 360, rng.Next(3) == 0 ? e : 0);
            var box = new Vector3(0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3);
            n.AddComponent(new BoxCollider { Size = box, Center = new Vector3(0, box.Y / 2, 0), Enabled = false });
            var u = n.AddComponent(new Unit { isBuilding = rng.Next(10) == 0, isTarget = rng.Next(10) == 0 });
            if (parents[i % parents.Length] is { } parent) parent.AddChild(n);
            else a.World.Scenes.Active.Add(n);
        }
        a.Frames(1);
        Assert.Equal(400, Unit.list.Count);

        int found = 0;
        for (int k = 0; k < 300; k++)
        {
            bot.Node.Position = new Vector3(rng.NextSingle() * 50 - 25, 0, rng.NextSingle() * 50 - 25);
            bot.Node.LocalScale = new Vector3(1 + rng.NextSingle() * 5, 1, 1 + rng.NextSingle() * 5) with { Y = 1 };
            bot.Node.LocalScale = bot.Node.LocalScale with { Z = bot.Node.LocalScale.X };
            if (k % 40 == 0) bot.keepuniqID.Clear();
            if (rng.Next(4) == 0) bot.keepuniqID.Add(Unit.list[rng.Next(Unit.list.Count)].uniqID);
            if (k % 50 == 25) Unit.list.RemoveAt(rng.Next(Unit.list.Count)); // props leave the list and indices shift
            int expected = PlainSearch(bot);
            int chosen = bot.getNearest();
            Assert.Equal(expected, chosen);
            if (chosen >= 0)
            {
                found++;
                Assert.True(Unit.list[chosen].isTarget);
                Assert.Same(Unit.list[chosen].Node, bot.target);
            }
        }
        Assert.InRange(found, 100, 299); // the fixture has both outcomes
    }
}
