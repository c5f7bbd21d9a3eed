using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>
/// Keeps a one-line text inside its parent's width: a line longer than the room is set smaller, never below
/// <see cref="UiKit.MinTextPixels"/> on screen. A line that fits keeps the size it was built with, so a wide window
/// shows it unchanged; a narrow one (a half of the split view on a small window) gets the same words a little smaller.
/// </summary>
public class FitTextWidth : Component
{
    /// <summary>Layout units kept free at each side of the parent.</summary>
    public float margin = 12f;
    /// <summary>Fits the text to its own rectangle instead of its parent's (a label sharing a row with another).</summary>
    public bool ownWidth;

    private float _font;

    protected override void OnEnabled() => Apply();
    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        var text = Node.GetComponent<Text>();
        if (text == null || Node.Parent is not { } parent) return;
        if (_font <= 0) _font = text.FontSize;
        var screen = Input.ScreenSize;
        if (UiLayout.Place(ownWidth ? Node : parent, screen) is not { } p) return;
        float font = Fit(text.Value, _font, p.LocalRect.Width - 2f * margin, p.CanvasScale);
        if (MathF.Abs(font - text.FontSize) > 0.01f)
        {
            text.FontSize = font;
            Node.Touch();
        }
    }

    /// <summary>
    /// The font for <paramref name="value"/> to span at most <paramref name="room"/> layout units: <paramref name="font"/>
    /// when it fits, else smaller, but never under <see cref="UiKit.MinTextPixels"/> at <paramref name="canvasScale"/>.
    /// </summary>
    public static float Fit(string value, float font, float room, float canvasScale)
    {
        float width = TextMetrics.EstimateWidth(value, font);
        if (width <= room || width <= 0) return font;
        float floor = MathF.Min(font, UiKit.MinTextPixels / MathF.Max(1e-6f, canvasScale));
        return MathF.Max(floor, font * MathF.Max(0f, room) / width);
    }
}
