using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>
/// The results board of a two-player match: both players' rows stand out and the headline names the better of the two.
/// With one player it leaves the board alone.
/// </summary>
public static class DuoHeadline
{
    /// <summary>Stripe colour of a player's row in a two-player match.</summary>
    public static readonly Color PlayerRow = new(1f, 0.82f, 0.25f, 0.30f);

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
}
