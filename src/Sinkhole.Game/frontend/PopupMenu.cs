using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>The in-match popup that the back key opens; the match goes on behind it. Every opening requests an interstitial.</summary>
public class PopupMenu : Component
{
    /// <summary>The current world's PopupMenu (the last one that registered itself there).</summary>
    public static PopupMenu? Instance { get => PerWorld.Get<PopupMenu>(); set => PerWorld.Set(value); }

    public PanelGroup? panelGroup;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        if (panelGroup != null) PanelMotion.SetAlphaNow(panelGroup, 0f);
        Node.SetActive(false);
    }

    protected override void OnEnabled()
    {
        // The scene switches the popup on once at load so it can hide itself; that is not an opening.
        if (!IsStarted) return;
        World.Ads.RequestInterstitial();
    }

    public void OpenMenu() => PanelMotion.OpenFadePanel(Node, panelGroup);

    public void CloseMenu() => PanelMotion.CloseFadePanel(Node, panelGroup);

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);
}
