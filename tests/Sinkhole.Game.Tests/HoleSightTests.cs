using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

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
}
