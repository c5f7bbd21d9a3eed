/*
 * Checks which text nodes WorldLabels.Collect turns into screen labels, and where and how large
 * they come out. Scene builds a seeded world with a camera and one label and steps it once. Each
 * test then hands the world, the camera and a view size to Collect and reads the list it filled.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class WorldLabelsTests
{
    /// <summary>A 60° camera at the origin looking along +z, and one label at <paramref name="at"/>.</summary>
    private static (World world, Camera cam, Text label) Scene(Vector3 at, float fontSize = 26)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var cam = world.Scenes.Active.Create("camera").AddComponent(new Camera { FieldOfView = 60f });
        var node = world.Scenes.Active.Create("label");
        node.Position = at;
        var label = node.AddComponent(new Text { Value = "Bot", FontSize = fontSize });
        world.Step(1 / 60f);
        return (world, cam, label);
    }

    [Theory]
    [InlineData(1280, 720, 26, 26)]   // the reference view: the font size in pixels
    [InlineData(1280, 360, 26, 13)]   // half as tall (a stacked split view): half the size
    [InlineData(640, 300, 26, 12)]    // smaller still: held at 12 px
    [InlineData(1920, 1080, 26, 39)]
    public void Labels_scale_with_the_view_height_but_never_below_12_px(float w, float h, float font, float pixels)
    {
        // At 300 px high the scaled size would be 26 × 300 / 720 = 10.8, so the floor of 12
        // applies; at 1080 it is 39. The width moves the centre but not the size.
        var (world, cam, _) = Scene(new Vector3(0, 0, 10), font);
        var list = new List<WorldLabel>();
        WorldLabels.Collect(world, cam, new Vector2(w, h), list);

        var l = Assert.Single(list);
        Assert.Equal(pixels, l.Pixels, 0.01f);
        Assert.Equal(w / 2, l.At.X, 0.5f);
        Assert.Equal(h / 2, l.At.Y, 0.5f);
        Assert.Equal(pixels, l.Bounds.Height, 0.01f);
        Assert.Equal(l.At.X, l.Bounds.Center.X, 0.01f);
    }

    [Fact]
    public void The_right_of_the_world_is_the_right_of_the_screen_as_in_the_window()
    {
        var (world, cam, _) = Scene(new Vector3(1, 0, 10));
        var list = new List<WorldLabel>();
        WorldLabels.Collect(world, cam, new Vector2(1280, 720), list);
        // Half the 60° view covers 360 px, so one unit at depth 10 spans 360 / tan 30° / 10 =
        // 62.35 px, added to the centre at 640.
        Assert.Equal(702.35f, Assert.Single(list).At.X, 0.5f);
    }

    [Fact]
    public void Labels_behind_the_camera_empty_or_on_a_canvas_and_those_the_hud_hides_are_left_out()
    {
        var (world, cam, label) = Scene(new Vector3(0, 0, -10));
        // One list serves all the calls below, so the later Empty checks also need Collect to drop
        // what the call before put in.
        var list = new List<WorldLabel>();
        var view = new Vector2(1280, 720);
        WorldLabels.Collect(world, cam, view, list);
        Assert.Empty(list);

        label.Node.Position = new Vector3(0, 0, 10);
        // The predicate gets the label's screen rectangle. The label is centred at (640, 360), so
        // this one hides it, while (100, 100) in the next call lies outside it.
        WorldLabels.Collect(world, cam, view, list, hidden: r => r.Contains(new Vector2(640, 360)));
        Assert.Empty(list);
        WorldLabels.Collect(world, cam, view, list, hidden: r => r.Contains(new Vector2(100, 100)));
        Assert.Single(list);

        label.Value = "";
        WorldLabels.Collect(world, cam, view, list);
        Assert.Empty(list);

        label.Value = "Bot";
        var canvas = world.Scenes.Active.Create("canvas");
        canvas.AddComponent(new UiCanvas());
        label.Node.SetParent(canvas);
        WorldLabels.Collect(world, cam, view, list);
        Assert.Empty(list);
    }
}
