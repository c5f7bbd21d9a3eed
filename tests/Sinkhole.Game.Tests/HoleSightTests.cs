using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Unit = Sinkhole.Game.Arena.Unit;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class HoleSightTests
{
    // The match camera: 18 up and 18 behind a hole of width 2 at the origin, looking at it.
    private static readonly Vector3 Eye = new(0, 18, -18);
    private static readonly Vector3 Forward = Vector3.Normalize(-Eye);
    private const float Radius = 1f;

    [Theory]
    [InlineData(0f, -6f, 6f, 20f, 6f, true)]     // a tower halfway between the camera and the hole
    [InlineData(0f, 10f, 6f, 8f, 6f, false)]     // a house behind the hole
    [InlineData(25f, -6f, 6f, 20f, 6f, false)]   // a tower well off to the side
    [InlineData(3.2f, 0f, 2.5f, 6f, 2.5f, true)] // a kiosk right beside the rim, inside the margin
    [InlineData(9f, 0f, 2.5f, 6f, 2.5f, false)]  // the same kiosk a street away
    [InlineData(9f, -14f, 9f, 30f, 9f, true)]    // a block just in front of the camera, beside the line of sight: fills the view
    [InlineData(0f, -8f, 1.5f, 1.1f, 1.5f, false)] // a crate that fits the opening: it is food, not in the way
    [InlineData(0f, -8f, 1.5f, 12f, 1.5f, true)]  // a pole that fits the opening but stands tall in the way
    public void A_prop_covers_the_hole_when_it_stands_in_the_line_of_sight_or_fills_the_view(
        float x, float z, float sx, float sy, float sz, bool covers)
    {
        var a = Arena.Create();
        var u = a.AddUnit(new Vector3(x, 0, z), new Vector3(sx, sy, sz), physics: false);
        a.Frames(1);
        Assert.Equal(covers, SightLine.Covers(u, Eye, Forward, 50f, Vector3.Zero, Radius));
    }

    [Fact]
    public void A_prop_sunk_below_the_ground_never_covers()
    {
        var a = Arena.Create();
        var u = a.AddUnit(new Vector3(0, -30, -6), new Vector3(6, 20, 6), physics: false);
        a.Frames(1);
        Assert.False(SightLine.Covers(u, Eye, Forward, 50f, Vector3.Zero, Radius));
    }

    [Fact]
    public void Covering_props_fade_while_they_cover_the_hole_and_come_back_after()
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        hole.speedSkillFactor = 1;
        var sight = a.World.Scenes.Active.Create("sight").AddComponent<HoleSight>();
        // The camera (yaw 270) settles 18 along +x and 18 up from the hole: a tower at x = 9 stands in the way,
        // one at x = -12 stands behind the hole.
        var tower = a.AddUnit(new Vector3(9, 0, 0), new Vector3(4, 30, 4), physics: false);
        var behind = a.AddUnit(new Vector3(-12, 0, 0), new Vector3(4, 30, 4), physics: false);
        var towerLook = tower.Node.AddComponent(new ModelVisual());
        var behindLook = behind.Node.AddComponent(new ModelVisual());
        a.Run(1f);

        Assert.Equal(HoleSight.SeeThroughAlpha, towerLook.Alpha, 3);
        Assert.Equal(1f, behindLook.Alpha);
        Assert.Contains(towerLook, sight.Covering);
        Assert.True(hole.Node.GetComponentInChildren<GroundOpening>()!.ShowThrough);

        hole.Node.Position = new Vector3(0, 0, 80);
        a.Run(1.5f);
        Assert.Empty(sight.Covering);
        Assert.Equal(1f, towerLook.Alpha);
        Assert.Equal(1f, behindLook.Alpha);
    }

    /// <summary>A city of still towers of many heights, each with its look.</summary>
    private static List<(Unit Unit, ModelVisual Look)> Towers(Arena a)
    {
        var towers = new List<(Unit, ModelVisual)>();
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
            {
                if (x == 0 && z == 0) continue;
                float height = 3 + (x * 7 + z * 13 + 100) % 25;
                var u = a.AddUnit(new Vector3(x * 7, 0, z * 7), new Vector3(3, height, 3), physics: false);
                towers.Add((u, u.Node.AddComponent(new ModelVisual())));
            }
        return towers;
    }

    /// <summary>What covers the hole seen from the last look's camera, prop by prop from scratch.</summary>
    private static HashSet<ModelVisual> FromScratch(HoleSight sight, List<(Unit Unit, ModelVisual Look)> towers)
    {
        var l = sight.LastLook;
        return towers.Where(t => SightLine.Covers(t.Unit, l.Eye, l.Forward, l.Fov, l.Centre, l.Radius)).Select(t => t.Look).ToHashSet();
    }

    [Fact]
    public void Each_look_finds_what_a_look_at_every_prop_from_scratch_finds()
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        var sight = a.World.Scenes.Active.Create("sight").AddComponent<HoleSight>();
        var towers = Towers(a);
        int looks = 0, covered = 0;
        // The hole crosses the city on a curve; the camera follows it.
        for (int f = 0; f < 240; f++)
        {
            float t = f / 240f;
            hole.Node.Position = new Vector3(-24 + 48 * t, 0, 14 * MathF.Sin(t * 6));
            a.Frames(1);
            if (sight.Looks == looks) continue;
            looks = sight.Looks;
            var expected = FromScratch(sight, towers);
            Assert.Equal(expected.OrderBy(v => v.GetHashCode()), sight.Covering.OrderBy(v => v.GetHashCode()));
            covered += expected.Count;
        }
        Assert.True(looks >= 240 / HoleSight.LookEvery - 1, $"{looks} looks");
        Assert.True(covered > 20, $"the path never went behind the towers ({covered})");
    }

    [Fact]
    public void A_still_view_is_not_looked_over_again_until_a_prop_moves_or_leaves()
    {
        var a = Arena.Create(running: true);
        var hole = a.AddHole(Vector3.Zero, 2);
        hole.isPlayer = true;
        var sight = a.World.Scenes.Active.Create("sight").AddComponent<HoleSight>();
        var towers = Towers(a);
        var mover = a.AddUnit(new Vector3(0, 0, 60), new Vector3(4, 30, 4), physics: false);
        var moverLook = mover.Node.AddComponent(new ModelVisual());
        a.Run(2f); // the camera settles behind the hole
        int spared = sight.LooksSpared, looks = sight.Looks;
        a.Frames(5 * HoleSight.LookEvery);
        Assert.Equal(spared + 5, sight.LooksSpared);
        Assert.Equal(looks, sight.Looks);
        Assert.DoesNotContain(moverLook, sight.Covering);

        // A tower moved between the camera and the hole is found within two looks, and fades.
        var l = sight.LastLook;
        mover.Node.Position = Vector3.Lerp(l.Eye, l.Centre, 0.5f) with { Y = 0 };
        a.Frames(2 * HoleSight.LookEvery);
        Assert.Contains(moverLook, sight.Covering);
        Assert.Equal(FromScratch(sight, towers).Append(moverLook).ToHashSet(), sight.Covering.ToHashSet());
        a.Run(0.5f);
        Assert.Equal(HoleSight.SeeThroughAlpha, moverLook.Alpha, 3);

        // Out of the registry (swallowed), it no longer counts.
        Unit.list.Remove(mover);
        a.Frames(2 * HoleSight.LookEvery);
        Assert.DoesNotContain(moverLook, sight.Covering);
        a.Run(1f);
        Assert.Equal(1f, moverLook.Alpha);
    }
}
