using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// The HUD of two players on one screen: a half per player with its dead panel and respawn countdown, and player 2's own
/// mini leaderboard (player 1 keeps the one in the top left corner, which lies in its half either way).
/// </summary>
public static class SplitUi
{
    public static PlayerView[] Build(Node hud)
    {
        var views = new PlayerView[2];
        for (int p = 1; p <= 2; p++)
        {
            var half = UiKit.Fill(hud, "Half" + p);
            half.AddComponent(new SplitHalf { player = p });
            var view = new PlayerView { player = p, half = half };

            if (p == 2)
            {
                // Top right of its half, under the ranking button.
                var mini = UiKit.Rect(half, "MiniLeaderboard", new Vector2(1f, 1f), new Vector2(-16, -88),
                    new Vector2(290, 48 + 38 * MatchUi.LeaderboardLines));
                UiKit.Panel(mini, UiKit.Shade, 22, raycast: false);
                var title = UiKit.Label(mini, "Title", "", 18, new Vector2(0f, 1f), new Vector2(18, -10), new Vector2(254, 26),
                    UiKit.Gold, TextAlign.Left);
                LocalText.Attach(title, TextId.DuoPlayerName, 2);
                view.nameTextArray = new Text[MatchUi.LeaderboardLines];
                view.scoreTextArray = new Text[MatchUi.LeaderboardLines];
                for (int i = 0; i < MatchUi.LeaderboardLines; i++)
                {
                    float y = -46 - 38 * i;
                    view.nameTextArray[i] = UiKit.Label(mini, "Name" + i, "", 24, new Vector2(0f, 1f), new Vector2(18, y), new Vector2(190, 36),
                        UiKit.Paper, TextAlign.Left, outline: true);
                    view.scoreTextArray[i] = UiKit.Label(mini, "Score" + i, "", 24, new Vector2(1f, 1f), new Vector2(-18, y), new Vector2(80, 36),
                        UiKit.Paper, TextAlign.Right, outline: true);
                }
            }

            var dead = UiKit.Fill(half, "DeadPanel");
            UiKit.Panel(dead, new Color(0.05f, 0.05f, 0.12f, 0.55f), 0, raycast: false);
            view.deadPanelGroup = dead.AddComponent(new PanelGroup { Alpha = 0, BlocksInput = false });
            view.deadMessage = UiKit.Label(dead, "Message", "", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(620, 56),
                UiKit.Paper, outline: true);
            UiKit.Label(dead, "Hint", TextId.BackIn, 26, new Vector2(0.5f, 0.5f), new Vector2(0, 64), new Vector2(400, 36),
                new Color(1, 1, 1, 0.85f), outline: true);
            view.countdownText = UiKit.Label(dead, "Countdown", "", 120, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(300, 140),
                UiKit.Gold, outline: true);
            // A low half (the stacked view of a small window): the words hang from the half's top under the banner,
            // which then hangs under the leaderboard, and a little smaller so the countdown stays above the coach's line.
            Lower(view.deadMessage.Node, 299, 32);
            Lower(dead.Find("Hint")!, 331, 24);
            Lower(view.countdownText.Node, 383, 72);
            dead.SetActive(false);

            // Each half names its own player's keys: the coach's first-match line above the bottom, the keys low right.
            view.hintText = UiKit.Label(half, "CoachHint", "", 24, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(620, 40), UiKit.Paper,
                outline: true, pivot: new Vector2(0.5f, 0f));
            // A narrow half: the coach's line a little smaller rather than past the half's edges.
            view.hintText.Node.AddComponent(new FitTextWidth());
            var keys = UiKit.Rect(half, "KeysHint", new Vector2(1f, 0f), new Vector2(-14, 10), new Vector2(p == 1 ? 460 : 300, 36), new Vector2(1f, 0f));
            UiKit.Panel(keys, new Color(0.06f, 0.09f, 0.18f, 0.45f), 18, raycast: false);
            UiKit.LabelFill(keys, "Keys", p == 1 ? TextId.DesktopKeys : TextId.DesktopKeysTwo, 19, new Color(1, 1, 1, 0.9f));
            view.keysHint = keys;
            half.SetActive(false);
            views[p - 1] = view;
        }
        return views;
    }

    /// <summary>Halves lower than this many layout units take the dead panel's low layout.</summary>
    public const float LowHalf = 700;

    /// <summary>In a low half: hung from the half's top, its middle <paramref name="fromTop"/> layout units down.</summary>
    private static void Lower(Node n, float fromTop, float font)
    {
        var l = n.Narrow();
        l.byParent = true;
        float y = n.GetComponent<UiRect>()!.AnchoredPosition.Y;
        l.Add(new LayoutStep { maxHeight = LowHalf, anchorMin = new Vector2(0.5f, 1f), anchorMax = new Vector2(0.5f, 1f), move = new Vector2(0, -fromTop - y), fontSize = font });
    }
}
