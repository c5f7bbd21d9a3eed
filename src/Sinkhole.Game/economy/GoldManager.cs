using System.Collections;
using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>Why the purse changed.</summary>
public enum GoldReason
{
    /// <summary>A caller that gave no reason.</summary>
    Other,
    /// <summary>The starting gold of a new installation.</summary>
    Grant,
    /// <summary>A skill level or a skin paid for.</summary>
    Purchase,
    /// <summary>A prize of the lucky spin.</summary>
    Spin,
    /// <summary>A daily sign-in reward.</summary>
    SignIn,
    /// <summary>Gold for a watched rewarded video.</summary>
    Reward,
    /// <summary>The player reset the progress in the settings: the purse empties (the starting gold follows).</summary>
    Reset,
}

/// <summary>One change of the purse: the balance before and after (they differ by less than the change only at the int limits).</summary>
public readonly record struct GoldChange(int Before, int Change, int After, GoldReason Reason);

/// <summary>Tells whoever listens to one world (the simulator's gold ledger) about every change of its purse, after it is stored.</summary>
public sealed class GoldNews
{
    public event Action<GoldChange>? Changed;

    /// <summary>The news of <paramref name="world"/>'s purse: listeners of another world never hear it.</summary>
    public static GoldNews Of(World world) => world.Get<GoldNews>();

    internal void Report(in GoldChange change) => Changed?.Invoke(change);
}

/// <summary>The player's purse: the balance lives in the preference store only, the label counts to each new value.</summary>
public class GoldManager : Component
{
    public Text? GoldLabelText;
    public Node? GoldLabel;
    public Node? GetGoldRewardPanel;
    public static readonly string GoldPrefsKey = SaveKeys.Gold.Name;
    public const float IncreaseTextTime = 1.0f;
    /// <summary>The current world's GoldManager (the first one created there that is still alive).</summary>
    public static GoldManager? instance { get => PerWorld.Get<GoldManager>(); set => PerWorld.Set(value); }

    public const string RewardKey = "getgold";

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

    /// <summary>Gold paid for a watched rewarded video.</summary>
    public const int RewardGold = 150;

    public void ChangeGold(int num) => ChangeGold(num, GoldReason.Other);

    /// <summary>Adds <paramref name="num"/> (negative to take) to the purse; the balance stops at the int limits instead of wrapping.</summary>
    public void ChangeGold(int num, GoldReason reason)
    {
        Node.SetActive(true);
        if (num > 0) World.Sfx.Play("coin");
        int old = SaveKeys.Gold.GetInt(Prefs);
        long sum = (long)old + num;
        int now = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (now != sum) Log.Warn($"Gold: {old} {num:+#;-#;0} is beyond what the purse holds; kept at {now}.");
        Prefs.SetInt(GoldPrefsKey, now);
        GoldNews.Of(World).Report(new GoldChange(old, num, now, reason));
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

    public void GetGoldRewardSuccess() => ChangeGold(RewardGold, GoldReason.Reward);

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
