/*
 * Runs one M_Button in a real World. The constructor builds a canvas with the button in its middle
 * and counts clicks through OnClick; each test then feeds pointer states through Pointer, which
 * steps one frame a call, and reads back the button's scale, state and click count. xunit
 * constructs the class anew for each test, so world and count start fresh.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Tests;

public sealed class M_ButtonTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new(new WorldOptions { Seed = 1, RethrowErrors = true });
    private readonly M_Button _button;
    private int _clicks;

    public M_ButtonTests()
    {
        _world.Input.ScreenSize = new Vector2(1280, 720);
        Node canvas = null!;
        _world.Scenes.Register("ui", s =>
        {
            canvas = s.Create("canvas");
            canvas.AddComponent<UiCanvas>();
        });
        _world.Scenes.LoadNow("ui");
        var node = canvas.CreateChild("start");
        // 200 × 100 in the middle of the screen: pixels 540..740 by 310..410.
        node.AddComponent(new UiRect { SizeDelta = new Vector2(200, 100) });
        node.AddComponent<Image>();
        _button = node.AddComponent<M_Button>();
        _button.OnClick.AddListener(() => _clicks++);
    }

    /// <summary>
    /// The state is set before the step so that the button sees it in that same frame; a click
    /// therefore takes two calls, down and then up.
    /// </summary>
    private void Pointer(float x, float y, bool down)
    {
        _world.Input.SetPointer(new Vector2(x, y), down);
        _world.Step(Frame);
    }

    [Fact]
    public void Shrinks_while_held_and_clicks_on_release()
    {
        Pointer(640, 360, true);
        Assert.Equal(new Vector3(0.95f), _button.Node.LocalScale);
        Assert.Equal(0, _clicks);

        Pointer(640, 360, false);
        Assert.Equal(Vector3.One, _button.Node.LocalScale);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Dragged_off_and_released_elsewhere_it_is_back_to_normal_without_a_click()
    {
        // A resting scale other than one tells a return to normalScale apart from a plain reset to
        // one.
        _button.normalScale = new Vector3(1.1f, 1.1f, 1f);
        Pointer(640, 360, true);
        Pointer(1000, 600, true);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), _button.Node.LocalScale);
        Assert.Equal(SelectionState.Pressed, _button.State);   // the press itself goes on

        Pointer(1000, 600, false);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), _button.Node.LocalScale);
        Assert.Equal(0, _clicks);
    }
}
