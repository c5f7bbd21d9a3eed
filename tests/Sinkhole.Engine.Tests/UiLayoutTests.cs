/*
 * Expected rectangles, sizes and visibility are worked out by hand here and compared with what
 * UiLayout computes from anchors, pivots, canvas scale and the node tree. Two coordinate systems
 * are in play: layout units with y growing upward from the canvas's bottom edge, and screen pixels
 * with y growing downward from the top. Most tests build a canvas through UiFixture, add nodes
 * with Rect or Box and query UiLayout directly, with no frame stepped in between.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Serves both as an anchor (the parent's centre) and as a pivot (the rectangle's own centre).
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// Maps a kind from the test data to a node of that name. Offsets are in layout units, so a
    /// negative y moves down, and a size delta is added to the span of the anchors: -40 on a
    /// stretched axis leaves 20 free at either end. An unknown kind throws.
    /// </summary>
    private static Node Place(Node canvas, string kind) => kind switch
    {
        // 200 × 100 box, centred, nudged right 50 and down 20.
        "centred" => canvas.Rect(kind, Mid, Mid, Mid, new Vector2(50, -20), new Vector2(200, 100)),
        // Fills the canvas but for 20 units all round.
        "stretched" => canvas.Rect(kind, Vector2.Zero, Vector2.One, Mid, Vector2.Zero, new Vector2(-40, -40)),
        // 100 × 50 in the top-right corner, 10 units in from both edges.
        "top-right" => canvas.Rect(kind, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50)),
        // A bar along the bottom, 50 in from the sides, 10 up, 60 high.
        "bottom-bar" => canvas.Rect(kind, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-100, 60)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Expected values are the top-left corner and size in pixels. For "centred" at 1280 × 720 the
    /// centre is (640 + 50, 360 + 20) = (690, 380), and taking off half of 200 × 100 gives (590,
    /// 330). At 2560 × 1080 offsets and sizes grow by 1.5: 1280 + 75 - 150 = 1205.
    /// </summary>
    [Theory]
    // The canvas keeps 720 units of height: 1080 p scales by 1.5; a wide 2560 × 1080 screen is 1706.67 units wide.
    [InlineData(1280, 720, "centred", 590, 330, 200, 100)]
    [InlineData(1920, 1080, "centred", 885, 495, 300, 150)]
    [InlineData(2560, 1080, "centred", 1205, 495, 300, 150)]
    [InlineData(1280, 720, "stretched", 20, 20, 1240, 680)]
    [InlineData(2560, 1080, "stretched", 30, 30, 2500, 1020)]
    [InlineData(1280, 720, "top-right", 1170, 10, 100, 50)]
    [InlineData(2560, 1080, "top-right", 2395, 15, 150, 75)]
    [InlineData(1280, 720, "bottom-bar", 50, 650, 1180, 60)]
    [InlineData(1920, 1080, "bottom-bar", 75, 975, 1770, 90)]
    public void Screen_rectangles_follow_anchors_pivot_and_screen_height(int sw, int sh, string kind,
        float x, float y, float w, float h)
    {
        var (world, canvas) = UiFixture.Canvas(screen: new Vector2(sw, sh));
        var node = Place(canvas, kind);

        var r = UiLayout.ScreenRect(node.GetComponent<UiRect>()!);

        // The 2 is a number of decimal places, which absorbs rounding from widths such as 1706.67
        // units.
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
        // The same rectangle collected for drawing.
        var drawn = UiLayout.Collect(world).Single(p => p.Node == node).ScreenRect;
        // Single throws if the node is missing from the collected list or appears twice. The
        // comparison is exact, so drawing and direct queries must agree to the last bit.
        Assert.Equal(r, drawn);
    }

    [Fact]
    public void Layout_units_grow_upward_and_convert_to_pixels_growing_downward()
    {
        var (_, canvas) = UiFixture.Canvas(screen: new Vector2(1920, 1080));
        var node = Place(canvas, "top-right");

        var layout = UiLayout.LayoutRect(node.GetComponent<UiRect>()!);
        // The canvas is 1280 × 720 units here. The right and top edges are 10 in, at 1270 and 710,
        // so the lower-left corner is (1270 - 100, 710 - 50).
        Assert.Equal(new Rect(1170, 660, 100, 50), layout);
        // The y axis is flipped before scaling: (720 - 710) × 1.5 = 15, while x is just 1170 × 1.5
        // = 1755. The next check runs the same pair backwards.
        Assert.Equal(new Vector2(1755, 15), UiLayout.LayoutToScreen(new Vector2(1170, 710), 1.5f, new Vector2(1920, 1080)));
        Assert.Equal(new Vector2(1170, 710), UiLayout.ScreenToLayout(new Vector2(1755, 15), 1.5f, new Vector2(1920, 1080)));
    }

    [Fact]
    public void Constant_pixel_size_uses_the_scale_factor()
    {
        var (_, canvas) = UiFixture.Canvas();
        var c = canvas.GetComponent<UiCanvas>()!;
        c.ScaleMode = UiScaleMode.ConstantPixelSize;
        // Half a pixel per unit makes the canvas twice the screen size in units, and the 588 × 271
        // popup half its size in pixels.
        c.ScaleFactor = 0.5f;
        var popup = canvas.Rect("popup", Mid, Mid, Mid, new Vector2(0, 4), new Vector2(588, 271));

        var r = UiLayout.ScreenRect(popup);

        Assert.Equal(new Vector2(2560, 1440), UiLayout.CanvasSize(c, new Vector2(1280, 720)));
        Assert.Equal(294f, r.Width, 3);
        Assert.Equal(135.5f, r.Height, 3);
        Assert.Equal(640f, r.Center.X, 3);
        Assert.Equal(358f, r.Center.Y, 3); // 4 units up is 2 pixels up
    }

    [Fact]
    public void A_rolled_panel_scales_its_children_about_its_pivot()
    {
        var (_, canvas) = UiFixture.Canvas();
        var panel = canvas.Rect("panel", Vector2.Zero, Vector2.One, Mid, Vector2.Zero, Vector2.Zero);
        // Stretched along the panel's top edge with its pivot there too, so it hangs 100 units
        // down from the top.
        var header = panel.Rect("header", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        header.AddComponent<Image>();

        panel.SetLocalScaleY(0.5f);
        var half = UiLayout.ScreenRect(header);
        // Open: rows 0..100 from the top; at half height the panel spans rows 180..540 and the header 180..230.
        Assert.Equal(new Rect(0, 180, 1280, 50), half);
        Assert.True(UiLayout.IsVisible(header));

        // A panel rolled fully shut leaves its children with no height, and that alone makes them
        // invisible although they are still active.
        panel.SetLocalScaleY(0f);
        Assert.Equal(0f, UiLayout.ScreenRect(header).Height);
        Assert.False(UiLayout.IsVisible(header));
    }

    [Fact]
    public void Local_position_moves_the_pivot_and_size_can_be_set_keeping_anchors()
    {
        var (_, canvas) = UiFixture.Canvas();
        var strip = canvas.Rect("strip", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var item = strip.Rect("item", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Mid, Vector2.Zero, new Vector2(170, 170));
        // The strip's pivot is at the left edge of the canvas, so a local x of 300 is also 300 in
        // layout units; the item's pivot is its middle, hence the check on the centre.
        item.LocalPosition = new Vector3(300, 0, 0);

        Assert.Equal(300f, UiLayout.LayoutRect(item.GetComponent<UiRect>()!).Center.X, 3);

        var wide = canvas.Rect("wide", new Vector2(0.25f, 0), new Vector2(0.75f, 1), Mid, Vector2.Zero, Vector2.Zero);
        var r = wide.GetComponent<UiRect>()!;
        // Keeps the anchors and changes only the size delta: 1000 wanted less the 640 they span
        // (half of 1280) leaves 360.
        r.SetSizeWithCurrentAnchors(UiAxis.Horizontal, 1000);
        Assert.Equal(360f, r.SizeDelta.X, 3); // the anchors span 640
        Assert.Equal(1000f, UiLayout.LayoutRect(r).Width, 3);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_hidden_nodes_are_not_visible()
    {
        var (_, canvas) = UiFixture.Canvas();
        var outer = canvas.Box("outer", 0, 0, 400, 400);
        outer.AddComponent(new PanelGroup { Alpha = 0.5f });
        var inner = outer.Box("inner", 0, 0, 100, 100);
        var group = inner.AddComponent(new PanelGroup { Alpha = 0.4f });

        // 0.5 from the outer group times 0.4 from the inner one.
        Assert.Equal(0.2f, UiLayout.EffectiveAlpha(inner), 5);
        Assert.True(UiLayout.IsVisible(inner));

        group.Alpha = 0;
        Assert.False(UiLayout.IsVisible(inner));
        // Each cause is undone before the next is tried, so every False below has a single reason:
        // first an inactive parent, then a disabled canvas.
        group.Alpha = 1;
        outer.SetActive(false);
        Assert.False(UiLayout.IsVisible(inner));
        outer.SetActive(true);
        canvas.GetComponent<UiCanvas>()!.Enabled = false;
        Assert.False(UiLayout.IsVisible(inner));
    }

    [Fact]
    public void Canvases_are_collected_by_sort_order_then_creation_in_tree_order()
    {
        // The canvas with the higher sort order is created first, so creation order alone would
        // give the wrong result.
        var (world, top) = UiFixture.Canvas(sortOrder: 5);
        var (_, bottom) = UiFixture.Canvas(sortOrder: 0, world: world);
        top.Box("t1", 0, 0, 10, 10);
        var b1 = bottom.Box("b1", 0, 0, 10, 10);
        b1.Box("b1a", 0, 0, 10, 10);
        bottom.Box("b2", 0, 0, 10, 10).SetActive(false);
        bottom.Box("b3", 0, 0, 10, 10);

        var names = UiLayout.Collect(world).Select(p => p.Node.Name).ToArray();

        // The canvas nodes are listed too, a parent comes before its children, and "b1a" comes
        // before its parent's next sibling. The inactive "b2" is left out.
        Assert.Equal(new[] { "canvas-0", "b1", "b1a", "b3", "canvas-5", "t1" }, names);
    }

    [Fact]
    public void Nodes_outside_a_canvas_have_no_rectangle()
    {
        var world = TestWorld.Create();
        var n = world.Scenes.Active.Create("loose");
        var r = n.AddComponent<UiRect>();
        // With no canvas above the node the answers are null, an empty rectangle and not visible,
        // rather than an exception.
        Assert.Null(UiLayout.Place(n));
        Assert.True(UiLayout.ScreenRect(r).IsEmpty);
        Assert.False(UiLayout.IsVisible(r));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, but not less than the least
    /// scale. For 800 × 600 that is min(0.625, 0.833) = 0.625. For 640 × 480 it would be 0.5, so a
    /// least scale of 0.6667 takes over and the canvas is 960 units wide instead of 1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]        // the reference: fitted exactly
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(800, 600, 0.5f, 0.625f)]     // above the least scale: fitted to the width
    [InlineData(640, 480, 0.5f, 0.5f)]
    [InlineData(640, 480, 0.6667f, 0.6667f)] // below it: held, the canvas gets fewer units
    [InlineData(500, 800, 0.6667f, 0.6667f)]
    [InlineData(500, 800, 0f, 0.390625f)]    // no least scale: shrinks with the window
    public void A_fitted_canvas_stops_shrinking_at_its_least_scale(float w, float h, float least, float scale)
    {
        // No world or node is needed: scale and size come from the canvas settings and the screen
        // size alone.
        var canvas = new UiCanvas { ScaleMode = UiScaleMode.FitReference, MinScale = least };
        var screen = new Vector2(w, h);
        // A float as third argument is a tolerance, unlike the integer decimal places used in
        // other tests.
        Assert.Equal(scale, UiLayout.CanvasScale(canvas, screen), 0.0001f);
        Assert.Equal(w / scale, UiLayout.CanvasSize(canvas, screen).X, 0.01f);
    }
}
