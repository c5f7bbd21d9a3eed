using System.Collections;
using Sinkhole.Engine;

namespace UniversalComponents;

/// <summary>The player's purse: the balance lives in the preference store only, the label counts to each new value.</summary>
public class GoldManager : Component
{
    public Text? GoldLabelText;
    public Node? GoldLabel;
    public Node? GetGoldRewardPanel;
    public static readonly string GoldPrefsKey = SaveKeys.Gold.Name;
    public const float IncreaseTextTime = 1.0f;
    public static GoldManager? instance;

    public const string RewardKey = "getgold";
    /// <summary>What a watched video pays.</summary>
    public const int RewardGold = 150;

    protected override void OnCreated()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        World.Ads.SetRewardHandler(RewardKey, OnReward);
    }

    public void Init()
    {
        SetLabel(GetCurrentGold());
        GetGoldRewardPanel?.SetActive(false);
    }

    public void ChangeGold(int num)
    {
        Node.SetActive(true);
        if (num > 0) World.Sfx.Play("coin");
        int old = SaveKeys.Gold.GetInt(Prefs);
        int now = unchecked(old + num);
        Prefs.SetInt(GoldPrefsKey, now);
        StopAllRoutines();
        StartRoutine(GoldTextIncrease(old, now));
    }

    public int GetCurrentGold() => SaveKeys.Gold.GetInt(Prefs);

    public void ShowGetGoldPanel()
    {
        GetGoldRewardPanel?.SetActive(true);
        World.Ads.RequestInterstitial();
    }

    public void CloseGetGoldPanel() => GetGoldRewardPanel?.SetActive(false);

    public void GetGoldByReward()
    {
        CloseGetGoldPanel();
        World.Ads.RequestRewardedVideo(RewardKey);
    }

    public void GetGoldRewardSuccess() => ChangeGold(RewardGold);

    public void ShowGoldLabel() => GoldLabel?.SetActive(true);
    public void HideGoldLabel() => GoldLabel?.SetActive(false);

    private static void OnReward(string key) => RewardCallback.Deliver(key, () => instance?.GetGoldRewardSuccess());

    private IEnumerator GoldTextIncrease(int startNum, int endNum)
    {
        float progress = 0;
        while (progress < IncreaseTextTime)
        {
            progress += Time.UnscaledDeltaTime;
            float t = MathUtil.Clamp01(progress);
            float v = (float)startNum + ((float)endNum - (float)startNum) * t;
            SetLabel((int)v);
            yield return null;
        }
    }

    private void SetLabel(int value)
    {
        if (GoldLabelText != null) GoldLabelText.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
