using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Front;

/// <summary>
/// The rating prompt: after every eighth finished match, on phones (and in development runs), until the player rates
/// the game or declines for good.
/// </summary>
public class RateMenu : Component
{
    /// <summary>The current world's RateMenu (the last one that registered itself there).</summary>
    public static RateMenu? Instance { get => PerWorld.Get<RateMenu>(); set => PerWorld.Set(value); }

    public PanelGroup? panelGroup;
    private int rateSesionInterval = 8;

    /// <summary>The game's store pages, opened by the rate answer on the matching phone.</summary>
    public string iOSStoreUrl = "https://sinkhole.example.com/store/ios";
    public string androidStoreUrl = "https://sinkhole.example.com/store/android";

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        if (panelGroup != null) PanelMotion.SetAlphaNow(panelGroup, 0f);
        int count = SaveKeys.GameDoneCount.GetInt(Prefs);
        var p = Platform.Platform;
        bool platformAsks = p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.Editor;
        if (platformAsks
            && !SaveKeys.Rate.IsPresent(Prefs)
            && SaveKeys.RateLater.GetInt(Prefs) < count
            && count >= rateSesionInterval
            && count % rateSesionInterval == 0)
            OpenMenu();
        else
            Node.SetActive(false);
    }

    public void OpenMenu() => PanelMotion.OpenFadePanel(Node, panelGroup);

    public void CloseMenu() => PanelMotion.CloseFadePanel(Node, panelGroup);

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);

    public void OnClickNever()
    {
        Prefs.SetString(SaveKeys.Rate.Name, "never");
        CloseMenu();
    }

    public void OnClickLater()
    {
        SaveKeys.RateLater.SetInt(Prefs, SaveKeys.GameDoneCount.GetInt(Prefs) + rateSesionInterval - 1);
        CloseMenu();
    }

    public void OnClickRate()
    {
        Prefs.SetString(SaveKeys.Rate.Name, "done");
        var p = Platform.Platform;
        if (p == RuntimePlatform.IPhonePlayer) Platform.OpenUrl(iOSStoreUrl);
        else if (p == RuntimePlatform.Android) Platform.OpenUrl(androidStoreUrl);
        CloseMenu();
    }
}
