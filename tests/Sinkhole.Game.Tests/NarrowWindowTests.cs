using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Tests;

/// <summary>Layouts that give way on a narrow window, where the canvas holds fewer layout units than its reference.</summary>
[Collection("game")]
public class NarrowWindowTests
{
    private static (World world, Node canvas) Screen(Vector2 size)
    {
        var world = TestBoot.World();
        world.Scenes.Register("t", _ => { });
        world.Scenes.LoadNow("t");
        world.Input.ScreenSize = size;
        var canvas = UiKit.Canvas("C");
        world.Scenes.Active.Add(canvas);
        return (world, canvas);
    }

    [Theory]
    [InlineData(1280, 720, 0)]    // room enough: where it was laid out
    [InlineData(800, 600, 0)]     // 1200 units wide: still clear
    [InlineData(640, 480, 69.6f)]  // 960 units: 0.64 x 960 - 200 = 414.4, pushed to 468 + 16
    public void A_button_keeps_right_of_the_card_beside_it(int w, int h, float shift)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var card = UiKit.Rect(canvas, "Card", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(420, 400), new Vector2(0f, 0.5f));
        var button = UiKit.Rect(canvas, "Play", new Vector2(0.64f, 0.5f), Vector2.Zero, new Vector2(400, 100), new Vector2(0.5f));
        var keep = button.AddComponent(new KeepRightOf { other = card });
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        Assert.Equal(shift, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.5f);
        var b = UiLayout.Place(button)!.Value.LayoutRect;
        var c = UiLayout.Place(card)!.Value.LayoutRect;
        Assert.True(b.X >= c.XMax + 16 - 0.5f || shift == 0, $"{b} beside {c}");
        // Back on a wide window it returns to its place.
        world.Input.ScreenSize = new Vector2(1280, 720);
        world.Step(1f / 60f);
        Assert.Equal(0, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.01f);
        // A card lower down, sharing no height with it, leaves it alone.
        world.Input.ScreenSize = new Vector2(w, h);
        card.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(48, -320);
        keep.Apply();
        Assert.Equal(0, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 480, 0.88077f)]  // (960 - 2 x (8 + 14)) / 1040
    [InlineData(500, 800, 0.85f)]     // held at the least scale, text stays readable
    public void A_card_wider_than_the_canvas_shrinks_just_enough_to_stay_whole(int w, int h, float scale)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var card = UiKit.Rect(canvas, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 470));
        card.AddComponent(new FitToCanvas { overhang = 14 });
        world.Step(1f / 60f);
        Assert.Equal(scale, card.LocalScale.X, 0.001f);
        Assert.Equal(scale, card.LocalScale.Y, 0.001f);
    }
}
