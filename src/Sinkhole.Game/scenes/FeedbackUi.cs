using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// The match's feedback layer as scene data: the combo counter, the kill banner, the first-match hint and the danger
/// warning on a canvas of their own just above the HUD, and the world-side feedback and coach beside it.
/// </summary>
public static class FeedbackUi
{
    public static readonly Color Danger = Color.FromHex("#ff4d4d");

    public static (Node canvas, Node world, MatchFeedback feedback, FirstMatchCoach coach) Build()
    {
        var canvas = UiKit.Canvas("Feedback", sortOrder: 11);
        // Right of the hole, clear of the banner above it and of the crown over it.
        var combo = UiKit.Label(canvas, "Combo", "", 44, new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(420, 60), UiKit.Gold, TextAlign.Left,
            outline: true, pivot: new Vector2(0f, 0.5f));
        // A narrow window has no room right of the hole: the counter goes under it, centred, below the danger line.
        combo.Node.Narrow().Add(new LayoutStep { maxWidth = 900, pivot = new Vector2(0.5f), align = TextAlign.Center, move = new Vector2(-200, -230) });
        var banner = UiKit.Label(canvas, "KillBanner", "", 38, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(900, 56), UiKit.Paper, outline: true,
            pivot: new Vector2(0.5f, 1f));
        var hint = UiKit.Label(canvas, "Hint", "", 30, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1000, 48), UiKit.Paper, outline: true,
            pivot: new Vector2(0.5f, 0f));
        var danger = UiKit.Label(canvas, "Danger", "", 32, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(600, 48), Danger, outline: true);

        var world = new Node("MatchFeedback");
        // The banner keeps clear of the leaderboards in the top corners (290 wide, 16 in from the edge).
        // Where even that leaves too little room, it hangs under the leaderboard (16 from the top, its rows, 12 of gap).
        var feedback = world.AddComponent(new MatchFeedback
        {
            comboText = combo, bannerText = banner, bannerSideClear = 16 + 290 + 16,
            bannerLowY = -(16 + 48 + 38 * MatchUi.LeaderboardLines + 12),
        });
        var coach = world.AddComponent(new FirstMatchCoach { hintText = hint, dangerText = danger, feedback = feedback });
        return (canvas, world, feedback, coach);
    }
}
