using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>
/// Lifts its rectangle, as far as needed, over another one it would otherwise lie on while that one is shown: on a
/// narrow window two strips along the bottom edge run into each other. Where they are side by side it sits where it
/// was laid out. The other rectangle may be on another canvas of the same scale.
/// </summary>
public class KeepAbove : Component
{
    /// <summary>The rectangle to keep clear of.</summary>
    public Node? other;
    /// <summary>Finds the other rectangle when it lives in another part of the game (looked up while none is set).</summary>
    public Func<Node?>? find;
    /// <summary>Layout units between the two.</summary>
    public float gap = 10f;

    private float _lift;

    protected override void OnEnabled() => Apply();
    protected override void OnLateUpdate() => Apply();

    /// <summary>Sets the lift for the window and the other rectangle as they are now.</summary>
    public void Apply()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        var screen = Input.ScreenSize;
        float need = 0f;
        if (other is null or { IsDestroyed: true } && find != null) other = find();
        if (other is { IsDestroyed: false, ActiveInHierarchy: true } && UiLayout.Place(Node, screen) is { } me && UiLayout.Place(other, screen) is { } them)
        {
            // Compared on screen: the two may hang on different canvases.
            var mine = me.ScreenRect;
            var theirs = them.ScreenRect;
            float home = mine.YMax + _lift * me.CanvasScale;
            bool sameColumns = mine.X < theirs.XMax && theirs.X < mine.XMax;
            if (sameColumns && home > theirs.Y - gap * me.CanvasScale)
                need = (home - theirs.Y) / me.CanvasScale + gap;
        }
        if (MathF.Abs(need - _lift) < 0.01f) return;
        rect.AnchoredPosition += new Vector2(0, need - _lift);
        _lift = need;
    }
}
