using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;

/// <summary>
/// The results board of a two-player match: both players' rows stand out and the header names the better of the two.
/// With one player it shows nothing and leaves the rows alone.
/// </summary>
public class DuoHeadline : Component
{
    public Text? headline;

    /// <summary>Stripe colour of a player's row in a two-player match.</summary>
    public static readonly Color PlayerRow = new(1f, 0.82f, 0.25f, 0.30f);

    public static DuoHeadline Build(Node header)
    {
        var label = UiKit.Label(header, "DuoHeadline", "", 38, new Vector2(1f, 0.5f), new Vector2(-84, 0), new Vector2(330, 60), MatchUi.Gold,
            TextAlign.Right, outline: true, pivot: new Vector2(1f, 0.5f));
        return header.AddComponent(new DuoHeadline { headline = label });
    }

    /// <summary>The headline for a ranking: "{winner} wins!" when two players have rows, else empty.</summary>
    public static string For(IReadOnlyList<GameMenu.rowOrder> ranking)
    {
        int players = 0;
        string? best = null;
        foreach (var r in ranking)
        {
            if (!r.isPlayer || r.player == 0) continue;
            players++;
            best ??= r.nick.Length > 0 ? r.nick : DuoTexts.PlayerName(r.player);
        }
        return players >= 2 && best != null ? string.Format(CultureInfo.InvariantCulture, DuoTexts.Wins, best) : "";
    }

    /// <summary>Lights the stripes of the players' rows in a two-player match.</summary>
    public static void MarkPlayerRows(Node[] stripes)
    {
        if (GameMenu.Instance is not { playerCount: 2 } menu) return;
        var ranking = menu.Ranking;
        for (int i = 0; i < stripes.Length; i++)
        {
            var image = stripes[i].GetComponent<Image>();
            if (image == null) continue;
            bool player = i < ranking.Count && ranking[i].isPlayer;
            var color = player ? PlayerRow : i % 2 == 0 ? new Color(1, 1, 1, 0.07f) : new Color(1, 1, 1, 0.03f);
            if (image.Color != color) image.Color = color;
        }
    }

    protected override void OnUpdate()
    {
        if (headline == null) return;
        string text = GameMenu.Instance is { playerCount: 2 } menu ? For(menu.Ranking) : "";
        if (headline.Value != text) headline.Value = text;
    }
}
