using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>The results board's headline: the player's rank ("#3 of 8") in a battle, the percent swallowed in a solo clear.</summary>
public class BoardHeadline : Component
{
    public Text? headline;

    /// <summary>The headline for the ranking of the last leaderboard refresh; empty while the player has no row.</summary>
    public static string For(int gameType, IReadOnlyList<GameMenu.rowOrder> ranking, float playerPercent)
    {
        if (gameType == 2)
            return string.Format(CultureInfo.InvariantCulture, FeelTexts.PercentHeadline, playerPercent.ToString("F1", CultureInfo.InvariantCulture));
        for (int i = 0; i < ranking.Count; i++)
            if (ranking[i].isPlayer) return string.Format(CultureInfo.InvariantCulture, FeelTexts.RankHeadline, i + 1, ranking.Count);
        return "";
    }

    protected override void OnUpdate()
    {
        var menu = GameMenu.Instance;
        if (headline == null || menu == null) return;
        var player = Hole.InstanceArray.FirstOrDefault(h => h.isPlayer);
        string text = player == null ? "" : For(menu.gameType, menu.Ranking, player.percent);
        // Two players on one screen: the better of the two.
        if (menu.playerCount == 2) text = DuoHeadline.For(menu.Ranking);
        if (headline.Value != text) headline.Value = text;
    }
}
