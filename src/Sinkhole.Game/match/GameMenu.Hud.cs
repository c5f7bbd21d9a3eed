using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>The HUD's side of what the holes report: the solo-clear percent, the off-screen arrows and the dead panel.</summary>
public partial class GameMenu
{
    private void ListenToTheArena()
    {
        Match.Scored += ShowPercent;
        Match.HoleSwallowed += hole => offScreenArrow?.RemoveIndicator(hole.Node);
        Match.RespawnWaitBegan += ShowDeadPanel;
        Match.RespawnCountdown += ShowCountdown;
        Match.RespawnWaitEnded += HideDeadPanel;
    }

    /// <summary>In solo clear the player's share of the city, on the HUD and on the results board.</summary>
    private void ShowPercent(Hole hole)
    {
        if (gameType != 2 || !hole.isPlayer) return;
        float sum = sumUnitScore;
        float fraction = sum != 0 ? hole.score / sum : 0;
        if (percentSlider != null) percentSlider.Value = fraction;
        if (BoardMenu.Instance?.percentSlider is { } boardSlider) boardSlider.Value = fraction;
        string text = "% " + hole.percent.ToString("F1", CultureInfo.InvariantCulture);
        if (percentText != null) percentText.Value = text;
        if (BoardMenu.Instance?.percentText is { } boardText) boardText.Value = text;
    }

    // With two players each has a dead panel and a countdown in its own half, naming who swallowed it.
    private PanelGroup? DeadPanelOf(Hole hole) => ViewFor(hole) is { } view ? view.deadPanelGroup : deadPanelGroup;

    private Text? CountdownOf(Hole hole) => ViewFor(hole) is { } view ? view.countdownText : respawnText ?? startTimeText;

    private void ShowDeadPanel(Hole hole)
    {
        if (ViewFor(hole)?.deadMessage is { } message)
            message.Value = string.Format(CultureInfo.InvariantCulture, DuoTexts.SwallowedBy, hole.KillerName());
        if (!hole.isPlayer || DeadPanelOf(hole) is not { } group) return;
        group.Node.SetActive(true);
        World.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 1f, 0.2f);
    }

    private void ShowCountdown(Hole hole, int seconds)
    {
        if (hole.isPlayer && CountdownOf(hole) is { } countdown) countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The player's panel goes; a bot comes back onto the off-screen arrows, and so does a player's hole with two players
    /// (the other player's arrows point at it, as at the start).
    /// </summary>
    private void HideDeadPanel(Hole hole)
    {
        if (hole.isPlayer)
        {
            if (CountdownOf(hole) is { } countdown) countdown.Value = "";
            if (DeadPanelOf(hole) is { } group)
            {
                PanelMotion.SetAlphaNow(group, 0f);
                group.Node.SetActive(false);
            }
        }
        if (!hole.isPlayer || playerCount == 2) offScreenArrow?.AddIndicator(hole.Node, hole.colorIndex);
    }
}
