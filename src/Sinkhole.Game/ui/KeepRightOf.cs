using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>
/// Moves its rectangle right, as far as needed, so it stays clear of another one beside it: on a narrow window the
/// canvas has fewer layout units and panels anchored to opposite sides close in. Where there is room it sits where it
/// was laid out.
/// </summary>
public class KeepRightOf : Component
{
    /// <summary>The rectangle to keep clear of.</summary>
    public Node? other;
    /// <summary>Layout units between the two.</summary>
    public float gap = 16f;

    private float _shift;

    protected override void OnLateUpdate() => Apply();

    /// <summary>Sets the shift for the window as it is now.</summary>
    public void Apply()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null || other == null || other.IsDestroyed || !other.ActiveInHierarchy) return;
        var screen = Input.ScreenSize;
        if (UiLayout.Place(Node, screen) is not { } me || UiLayout.Place(other, screen) is not { } them) return;
        var mine = me.LayoutRect;
        var theirs = them.LayoutRect;
        // Where it would sit without a shift, and the shift that clears the other one when they share some height.
        float home = mine.X - _shift * MathF.Abs(me.Scale.X);
        bool sameRows = mine.Y < theirs.YMax && theirs.Y < mine.YMax;
        float need = sameRows ? MathF.Max(0f, (theirs.XMax + gap - home) / MathF.Max(1e-6f, MathF.Abs(me.Scale.X))) : 0f;
        if (MathF.Abs(need - _shift) < 0.01f) return;
        rect.AnchoredPosition += new Vector2(need - _shift, 0);
        _shift = need;
    }
}
