using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Desktop.Tests;

public class HudCoverTests
{
    [Theory]
    [InlineData(10, 1f, true, 100, 60, true)]    // inside the leaderboard panel
    [InlineData(10, 1f, true, 600, 400, false)]  // the open view
    [InlineData(5, 1f, true, 100, 60, false)]    // the arrow layer is not the HUD
    [InlineData(10, 0.1f, true, 100, 60, false)] // a faint panel hides nothing
    [InlineData(10, 1f, false, 100, 60, false)]  // a pass-through picture hides nothing
    public void Labels_and_arrows_are_left_out_only_under_the_huds_solid_panels(int sortOrder, float alpha, bool raycast, float x, float y, bool covered)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Input.ScreenSize = new Vector2(1280, 720);
        var canvas = world.Scenes.Active.Create("hud");
        canvas.AddComponent(new UiCanvas { SortOrder = sortOrder });
        canvas.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One });
        var panel = canvas.CreateChild("panel");
        // 290 × 200 in the top-left corner, like the mini leaderboard.
        panel.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(16, -16), SizeDelta = new Vector2(290, 200) });
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, alpha), RaycastTarget = raycast });
        world.Step(1 / 60f);

        var cover = new HudCover();
        cover.Refresh(world, new Vector2(1280, 720));
        Assert.Equal(covered, cover.Covers(new Vector2(x, y)));
    }
}
