using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Match;

/// <summary>The results board's behaviour: a fade panel that can only be closed while a match runs.</summary>
public partial class BoardMenu
{
    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        replayButton?.SetActive(false);
        if (panelGroup != null) PanelMotion.SetAlphaNow(panelGroup, 0f);
        Node.SetActive(false);
    }

    /// <summary>The replay button's words: "Play again" offline; online the server decides the next match, and the
    /// same button leads back to the room's lobby, so it says so.</summary>
    public void CaptionReplay(bool online)
    {
        if (replayButton?.GetComponentInChildren<LocalText>(true) is { } caption) caption.Set(online ? TextId.OnlineBackToRoom : TextId.PlayAgain);
    }

    public void OpenMenu()
    {
        Node.GetComponent<UiDialog>()?.MarkOpen();
        if (panelGroup != null) PanelMotion.FadeIn(panelGroup);
        var menu = GameMenu.Instance;
        menu?.indicatorCanvas?.SetActive(false);
        percentPanel?.SetActive(menu != null && menu.gameType == 2);
        Node.SetActive(true);
        // At the end of a match the free spin runs at the bottom of the board: an advertisement then waits until the
        // spin has paid and its card is put away, and is dropped when the player replays first.
        var spin = World.FindObjectOfType<IFreeSpin>();
        if (menu != null && menu.isGameDone && spin is { HasFreeSpin: true })
            World.Ads.HoldInterstitial(this, () => spin.FreeSpinClosed, "the free spin's card is closed");
        else World.Ads.RequestInterstitial();
    }

    public void CloseMenu()
    {
        var menu = GameMenu.Instance;
        if (menu == null || !menu.isStartGame) return;
        void Done()
        {
            GameMenu.Instance?.indicatorCanvas?.SetActive(true);
            Node.SetActive(false);
        }
        Node.GetComponent<UiDialog>()?.MarkClosing();
        if (panelGroup != null) PanelMotion.FadeOut(panelGroup, Done);
        else Done();
    }

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);
}
