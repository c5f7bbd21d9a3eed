using System.Numerics;

namespace Sinkhole.Engine.Tests;

/// <summary>Small UI trees for the UI tests: a canvas on a 1280 × 720 screen and boxes placed in screen pixels.</summary>
internal static class UiFixture
{
    public static (World world, Node canvas) Canvas(int sortOrder = 0, Vector2? screen = null, World? world = null)
    {
        world ??= TestWorld.Create();
        world.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        var canvas = world.Scenes.Active.Create("canvas-" + sortOrder);
        canvas.AddComponent(new UiCanvas { SortOrder = sortOrder });
        return (world, canvas);
    }

    /// <summary>A child with a rectangle.</summary>
    public static Node Rect(this Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var n = parent.CreateChild(name);
        n.AddComponent(new UiRect
        {
            AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot,
            AnchoredPosition = anchoredPosition, SizeDelta = sizeDelta,
        });
        return n;
    }

    /// <summary>
    /// A box whose top-left corner is at screen pixel (x, y) on a 1280 × 720 reference canvas (anchored at the parent's
    /// bottom-left corner, pivot in the middle).
    /// </summary>
    public static Node Box(this Node parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var n = parent.Rect(name, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f),
            new Vector2(x + w / 2, 720 - y - h / 2), new Vector2(w, h));
        if (image) n.AddComponent<Image>();
        return n;
    }

    public static Button ButtonBox(this Node parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var n = parent.Box(name, x, y, w, h);
        var b = n.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static void Press(this World w, float x, float y) { w.Input.SetPointer(new Vector2(x, y), true); w.Step(TestWorld.Frame); }
    public static void MoveTo(this World w, float x, float y) { w.Input.SetPointer(new Vector2(x, y), w.Input.PointerDown); w.Step(TestWorld.Frame); }
    public static void Release(this World w, float x, float y) { w.Input.SetPointer(new Vector2(x, y), false); w.Step(TestWorld.Frame); }

    public static void Tap(this World w, float x, float y)
    {
        w.Press(x, y);
        w.Release(x, y);
    }
}
