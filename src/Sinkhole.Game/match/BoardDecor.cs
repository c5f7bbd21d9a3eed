using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Keeps the results board tidy: a row's stripe shows only while the row has a name, and the close button goes once the
/// replay button is up (after the match the board can no longer be closed). The card fits its rows, so a solo clear's
/// single row does not sit on an empty card.
/// </summary>
public class BoardDecor : Component
{
    /// <summary>Line spacing of the results board's rows.</summary>
    public const float RowPitch = 37f;

    public Node[] stripes = Array.Empty<Node>();
    public Text[] names = Array.Empty<Text>();
    public Node? replayButton;
    public Node? closeButton;
    public UiRect? card;
    public Node? percentPanel;
    /// <summary>The line of a feat just earned (taller card while it shows).</summary>
    public Node? featLine;

    protected override void OnUpdate()
    {
        int rows = 0;
        for (int i = 0; i < stripes.Length && i < names.Length; i++)
        {
            bool used = names[i].Value.Length > 0;
            if (used) rows = i + 1;
            if (stripes[i].ActiveSelf != used) stripes[i].SetActive(used);
        }
        DuoHeadline.MarkPlayerRows(stripes);
        if (card != null)
        {
            // Header and column heads, the rows, the progress bar when shown, the replay button and the margins.
            float height = 110 + RowPitch * Math.Max(rows, 1) + 8 + (percentPanel is { ActiveSelf: true } ? 56 : 0)
                + (featLine is { ActiveSelf: true } ? 48 : 0) + 76;
            card.SizeDelta = new System.Numerics.Vector2(card.SizeDelta.X, Math.Max(height, 300));
        }
        if (closeButton != null && replayButton != null && closeButton.ActiveSelf == replayButton.ActiveSelf)
            closeButton.SetActive(!replayButton.ActiveSelf);
    }
}
