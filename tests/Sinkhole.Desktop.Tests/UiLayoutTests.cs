using System.Numerics;
using Sinkhole.Desktop;
using Sinkhole.Engine;

namespace Sinkhole.Desktop.Tests;

public class UiLayoutTests
{
    [Theory]
    // anchors, pivot, position, size in a 1000 x 500 parent -> lower-left corner and size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -20f, 340f, 150f, 20f, 330f, 340f, 150f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 10f, 5f, 980f, 490f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -24f, 24f, 220f, 76f, 756f, 24f, 220f, 76f)]
    public void Rectangles_follow_anchors_pivot_and_size(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float w, float h, float minX, float minY, float sizeX, float sizeY)
    {
        var node = new Node("r");
        var r = node.AddComponent<UiRect>();
        r.AnchorMin = new(aminX, aminY); r.AnchorMax = new(amaxX, amaxY); r.Pivot = new(px, py);
        r.AnchoredPosition = new(posX, posY); r.SizeDelta = new(w, h);
        var (min, size, _) = UiRenderer.Layout(r, new Vector2(1000, 500));
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(sizeX, sizeY), size);
    }

    [Fact]
    public void The_canvas_scales_with_screen_height_and_puts_layout_y_up()
    {
        var canvas = new Node("c").AddComponent<UiCanvas>();
        var (root, size) = UiRenderer.CanvasFrame(canvas, 640, 360);
        Assert.Equal(new Vector2(1280, 720), size);
        Assert.Equal(new Vector2(0, 360), root.Map(0, 0));       // layout origin: lower-left of the screen
        Assert.Equal(new Vector2(640, 0), root.Map(1280, 720));  // top-right
    }

    [Fact]
    public void Scale_about_a_top_pivot_keeps_the_top_edge()
    {
        // A roll panel shrinking its height toward its top edge.
        var map = new Affine2(1, 0, 0, -1, 0, 720)
            .Then(Affine2.Translate(100, 700))     // pivot position
            .Then(Affine2.Scale(1, 0.5f))
            .Then(Affine2.Translate(-50, -200));   // pivot (0.5, 1) of a 100 x 200 rectangle
        Assert.Equal(new Vector2(50, 20), map.Map(0, 200)); // top-left stays at the pivot line
        Assert.Equal(new Vector2(50, 120), map.Map(0, 0));  // bottom edge moved up by half the height
    }
}
