using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>
/// Shrinks a card evenly, no further than it must, when a narrow window gives its canvas fewer layout units than the
/// card is wide (or tall): the whole card and what sticks out of its corners (the close button) stay on screen.
/// </summary>
public class FitToCanvas : Component
{
    /// <summary>Layout units the card sticks out of its own rectangle on each side (the close button's overhang).</summary>
    public float overhang;
    /// <summary>Layout units kept free between the card and the window's edges.</summary>
    public float margin = 8f;
    /// <summary>The least scale: below it the card's text would be too small to read.</summary>
    public float minScale = 0.85f;

    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        var rect = Node.GetComponent<UiRect>();
        var canvas = UiLayout.RootCanvas(Node);
        if (rect == null || canvas == null) return;
        var room = UiLayout.CanvasSize(canvas, Input.ScreenSize) - new Vector2(2f * (margin + overhang));
        var size = rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), minScale, 1f);
        if (MathF.Abs(Node.LocalScale.X - s) > 1e-4f) Node.LocalScale = new Vector3(s, s, 1f);
    }
}
