/*
 * Checks where OffScreenIndicator.Locate puts a marker for a world point, and how the component
 * keeps its list of targets. The geometry tests share a 1280 by 720 screen and one fixed camera,
 * so expected pixels can be worked out by hand. The list test adds, restyles, destroys,
 * deactivates and removes targets, reading the result through Compute. The style test stands in
 * its own class because it reads captured log lines and so needs the log collection.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public sealed class OffScreenIndicatorTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>A 60° camera at the origin looking along +z; the game's +x (yaw 90°) is to its right on screen.</summary>
    private static Matrix4x4 ViewProjection()
    {
        // The node keeps its default pose and joins no scene, so the matrix depends only on the
        // field of view and the screen size.
        var node = new Node("camera");
        var cam = node.AddComponent(new Camera { FieldOfView = 60f });
        return CameraMath.ViewProjection(cam, Screen);
    }

    [Theory]
    [InlineData(0, 0, 10, true, 640, 360, 0)]              // straight ahead
    [InlineData(1, 0, 10, true, 702.35, 360, 0)]           // a little to the right, still on screen
    [InlineData(-1, 0, 10, true, 577.65, 360, 0)]          // a little to the left
    [InlineData(30, 0, 10, false, 1240, 360, 0)]           // in front, far to the right
    [InlineData(-30, 0, 10, false, 40, 360, 180)]          // in front, far to the left
    [InlineData(5, 0, -10, false, 1240, 360, 0)]           // behind, on the right
    [InlineData(-5, 0, -10, false, 40, 360, 180)]          // behind, on the left
    [InlineData(0, 30, 10, false, 640, 40, 90)]            // above the view
    [InlineData(20, 20, 10, false, 960, 40, 45)]           // up and right: meets the top edge
    [InlineData(-20, 20, 10, false, 320, 40, 135)]         // up and left
    [InlineData(0, 0, -10, false, 640, 680, 270)]          // straight behind: the bottom edge
    public void Arrows_sit_on_the_screen_edge_toward_off_screen_targets(float x, float y, float z, bool onScreen,
        float px, float py, float angle)
    {
        // With a margin of 40, arrows stay within x 40 to 1240 and y 40 to 680. For (20, 20, 10)
        // the direction is 45° up, the vertical room is 360 - 40 = 320, and so the arrow sits at
        // 640 + 320 = 960, 40. Angles run counterclockwise from the right. On screen, (1, 0, 10)
        // lands 360 / tan 30° / 10 = 62.35 pixels right of centre.
        var (on, pos, a) = OffScreenIndicator.Locate(new Vector3(x, y, z), ViewProjection(), Screen, edgeMargin: 40);

        Assert.Equal(onScreen, on);
        Assert.Equal(px, pos.X, 0.5f);
        Assert.Equal(py, pos.Y, 0.5f);
        // The angle is compared only for off-screen targets; the 0 in the on-screen rows is a
        // filler.
        if (!onScreen) Assert.Equal(angle, a, 0.01f);
    }

    [Fact]
    public void Projection_matches_the_indicator_for_points_in_view()
    {
        var vp = ViewProjection();
        var p = CameraMath.WorldToScreen(new Vector3(-2, 1, 12), vp, Screen);
        var (on, pos, _) = OffScreenIndicator.Locate(new Vector3(-2, 1, 12), vp, Screen);
        Assert.True(on);
        Assert.Equal(p!.Value, pos);
        // A point behind the camera has no screen position, so WorldToScreen gives null, whereas
        // Locate still gives an edge position for such points.
        Assert.Null(CameraMath.WorldToScreen(new Vector3(0, 0, -5), vp, Screen));
    }

    [Fact]
    public void Targets_are_placed_while_alive_and_active()
    {
        var world = TestWorld.Create();
        var layer = world.Scenes.Active.Create("indicators");
        var ind = layer.AddComponent<OffScreenIndicator>();
        ind.Styles.Add(new IndicatorStyle(Color.FromHex("#ff0000")));
        ind.Styles.Add(new IndicatorStyle(Color.FromHex("#00ff00")));
        var aside = world.Scenes.Active.Create("aside");
        aside.Position = new Vector3(30, 0, 10);
        var ahead = world.Scenes.Active.Create("ahead");
        ahead.Position = new Vector3(0, 0, 10);
        var gone = world.Scenes.Active.Create("gone");

        Assert.True(ind.AddIndicator(aside, 0));
        Assert.True(ind.AddIndicator(ahead, 1));
        Assert.True(ind.AddIndicator(gone, 1));
        Assert.True(ind.AddIndicator(aside, 1));          // restyled, not added twice
        gone.DestroyImmediate();

        // Four calls to AddIndicator leave two entries: the second call for the same target
        // replaced its style, and the destroyed target is gone once Compute has run.
        var placed = ind.Compute(ViewProjection(), Screen);
        Assert.Equal(2, placed.Count);
        Assert.Equal(2, ind.Count);                      // the destroyed target was dropped
        var l = placed.Single(p => p.Target == aside);
        Assert.False(l.OnScreen);
        Assert.Equal(1, l.StyleId);
        Assert.Equal(Color.FromHex("#00ff00"), l.Style!.Color);
        Assert.True(placed.Single(p => p.Target == ahead).OnScreen);

        // An inactive target is left out of the result, leaving only the one off to the side.
        ahead.SetActive(false);
        Assert.Single(ind.Compute(ViewProjection(), Screen));
        Assert.True(ind.RemoveIndicator(aside));
        Assert.False(ind.RemoveIndicator(aside));
        Assert.False(ind.HasIndicator(aside));
    }
}

/// <summary>
/// Shares the log collection because the warning is read from the static Log, where a test running
/// at the same time could add lines of its own.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class OffScreenIndicatorStyleTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_style_id_beyond_the_configured_styles_adds_nothing_and_says_so(int styleId)
    {
        // Two styles make 0 and 1 the valid ids, so 2 is the first one past the end and -1 covers
        // the lower side.
        var ind = new OffScreenIndicator();
        ind.Styles.Add(new IndicatorStyle(Color.White));
        ind.Styles.Add(new IndicatorStyle(Color.Black));

        Assert.False(ind.AddIndicator(new Node("bot"), styleId));

        Assert.Equal(0, ind.Count);
        var line = Assert.Single(_log.LinesWith("WARN"));
        Assert.Contains($"style id {styleId}", line);
    }
}
