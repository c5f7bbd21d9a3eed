using System.Numerics;

namespace Sinkhole.Engine.Tests;

public class HudCoverTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>A HUD canvas with one 290 × 200 panel in the top-left corner, like the mini leaderboard.</summary>
    private static (World world, Node panel) Hud(int sortOrder, float alpha, bool raycast)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Input.ScreenSize = Screen;
        var canvas = world.Scenes.Active.Create("hud");
        canvas.AddComponent(new UiCanvas { SortOrder = sortOrder });
        canvas.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One });
        var panel = canvas.CreateChild("panel");
        panel.AddComponent(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(16, -16), SizeDelta = new Vector2(290, 200) });
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, alpha), RaycastTarget = raycast });
        return (world, panel);
    }

    [Theory]
    [InlineData(10, 1f, true, 100, 60, true)]    // inside the leaderboard panel
    [InlineData(10, 1f, true, 600, 400, false)]  // the open view
    [InlineData(5, 1f, true, 100, 60, false)]    // the arrow layer is not the HUD
    [InlineData(10, 0.1f, true, 100, 60, false)] // a faint panel hides nothing
    [InlineData(10, 1f, false, 100, 60, false)]  // a pass-through picture hides nothing
    public void Labels_and_arrows_are_left_out_only_under_the_huds_solid_panels(int sortOrder, float alpha, bool raycast, float x, float y, bool covered)
    {
        var (world, _) = Hud(sortOrder, alpha, raycast);
        world.Step(1 / 60f);

        var cover = new HudCover();
        cover.Refresh(world, Screen);
        Assert.Equal(covered, cover.Covers(new Vector2(x, y)));
        // The panel counts as the HUD's, wherever the point is, only when it is a solid HUD panel.
        Assert.Equal(sortOrder >= 10 && alpha >= 0.3f && raycast ? 1 : 0, cover.Panels.Count);
    }

    [Theory]
    [InlineData(300, 100, 40, 20, true)]   // its left end reaches onto the panel (which ends at x = 306)
    [InlineData(310, 100, 40, 20, false)]  // just clear of it
    [InlineData(100, 214, 40, 20, true)]   // its top edge dips into the panel's bottom (y = 216)
    [InlineData(100, 217, 40, 20, false)]
    public void A_label_is_left_out_when_any_part_of_its_box_touches_the_hud(float x, float y, float w, float h, bool covered)
    {
        var (world, _) = Hud(10, 1f, true);
        world.Step(1 / 60f);
        var cover = new HudCover();
        cover.Refresh(world, Screen);
        Assert.Equal(covered, cover.Covers(new Rect(x, y, w, h)));
    }

    [Fact]
    public void The_huds_bare_texts_cover_their_letters_but_not_the_empty_rest_of_their_box()
    {
        var (world, panel) = Hud(10, 1f, false);
        // A 600-wide box in the middle of the screen with a short line of 40 px text in it, centred.
        var msg = panel.Parent!.CreateChild("message");
        msg.AddComponent(new UiRect { SizeDelta = new Vector2(600, 60) });
        var text = msg.AddComponent(new Text { Value = "GO", FontSize = 40 });
        world.Step(1 / 60f);
        var cover = new HudCover();
        cover.Refresh(world, Screen);

        Assert.True(cover.Covers(new Vector2(640, 360)));
        Assert.Empty(cover.Panels); // a text is no panel
        Assert.False(cover.Covers(new Vector2(400, 360)));   // inside the box, beside the letters
        Assert.False(cover.Covers(new Vector2(640, 390)));   // below the line
        text.Value = "";
        cover.Refresh(world, Screen);
        Assert.False(cover.Covers(new Vector2(640, 360)));
    }
}
