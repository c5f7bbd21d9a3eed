using Sinkhole.Engine;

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

    public void OpenMenu()
    {
        if (panelGroup != null) PanelMotion.FadeIn(panelGroup);
        var menu = GameMenu.Instance;
        menu?.indicatorCanvas?.SetActive(false);
        percentPanel?.SetActive(menu != null && menu.gameType == 2);
        Node.SetActive(true);
        World.Ads.RequestInterstitial();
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
        if (panelGroup != null) PanelMotion.FadeOut(panelGroup, Done);
        else Done();
    }

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);
}
