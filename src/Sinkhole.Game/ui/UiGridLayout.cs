/*
 * Re-places the active child rectangles on each late update, overwriting their anchors, pivot,
 * size and position; NarrowLayout also calls Arrange directly after changing columns or cell size.
 */
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>Lays its active children out in rows of <see cref="Columns"/> cells from its top-left corner, centred across.</summary>
public class UiGridLayout : Component
{
    public int Columns = 3;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing = new(10, 10);

    protected override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        int cols = Math.Max(1, Columns);
        var active = Node.Children.Where(c => c.ActiveSelf && c.GetComponent<UiRect>() != null).ToList();
        // Two children in three columns are centred as a pair; a short last row still starts at
        // the shared left edge.
        int perRow = Math.Min(cols, Math.Max(1, active.Count));
        float width = Node.GetComponent<UiRect>()?.LocalRect.Width ?? 0;
        float used = perRow * CellSize.X + (perRow - 1) * Spacing.X;
        // Width 500 with three default cells uses 320, leaving 90; a grid too narrow starts at 0
        // and overflows to the right.
        float left = MathF.Max(0, (width - used) / 2);
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i].GetComponent<UiRect>()!;
            int col = i % cols, row = i / cols;
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0.5f);
            r.SizeDelta = CellSize;
            // Y points up, so rows go negative: by default, index 4 lands at left + 160, -160.
            r.AnchoredPosition = new Vector2(left + col * (CellSize.X + Spacing.X) + CellSize.X / 2, -row * (CellSize.Y + Spacing.Y) - CellSize.Y / 2);
        }
    }
}
