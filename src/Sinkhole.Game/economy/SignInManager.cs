using System.Collections;
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>
/// Daily sign-in: a reward falls due 24 hours after the last one (the first at once) and follows a seven-day ladder.
/// The panel is this manager's own node; while it is shown the countdown runs and a due reward is paid at once.
/// </summary>
public class SignInManager : Component
{
    public Text? NextRewardTimeText;
    public Node[] GetLogos = Array.Empty<Node>();
    public static readonly string NextRewardTimePrefsKey = SaveKeys.NextRewardTime.Name;
    public static readonly string NextRewardDayPrefsKey = SaveKeys.NextRewardDay.Name;
    public const float GetRewardLogoAnimToBiggerTime = 0.3f;
    public const float GetRewardLogoAnimToSmallerTime = 0.4f;
    public const float LogoStartScale = 0.9f;
    public const float LogoBiggestScale = 1.8f;
    public const float LogoSmallestScale = 0.7f;

    /// <summary>Gold of each ladder day; later days pay nothing.</summary>
    public static readonly int[] Ladder = { 20, 30, 30, 50, 50, 100, 100 };
    public const long OneDayTicks = 864_000_000_000L;
    /// <summary>The furthest ahead a stored due time is believed.</summary>
    public const long MaxAheadTicks = 7 * OneDayTicks;

    protected override void OnUpdate() => UpdateRewardTime();

    public void Init()
    {
        if (CanGetSignInReward()) ShowSignInPanel();
    }

    public bool CanGetSignInReward() => StoredNextRewardTime() < Platform.LocalTicks;

    public void ShowSignInPanel()
    {
        int day = SaveKeys.NextRewardDay.GetInt(Prefs);
        for (int i = 0; i < GetLogos.Length; i++)
        {
            GetLogos[i].SetActive(i < day);
            GetLogos[i].LocalScale = new System.Numerics.Vector3(LogoSmallestScale);
        }
        Node.SetActive(true);
        if (CanGetSignInReward()) GetSignInReward();
        World.Ads.RequestInterstitial();
    }

    public void CloseSignInPanel() => Node.SetActive(false);

    // The last stored value reported as unusable, so a panel open for minutes logs it once, not every frame.
    private string? _reportedTime;

    private long StoredNextRewardTime()
    {
        var s = SaveKeys.NextRewardTime.GetString(Prefs);
        long now = Platform.LocalTicks;
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks))
        {
            // The game stores one day past a payout; a clock turned back may put that a few days ahead, but a time weeks
            // or years ahead would lock the player out for good: it is brought back to one day from now.
            if (ticks <= now || ticks - now <= MaxAheadTicks) return ticks;
            long latest = now > long.MaxValue - OneDayTicks ? long.MaxValue : now + OneDayTicks;
            Report(s, "is more than a week ahead; the next reward is now due in a day");
            Prefs.SetString(NextRewardTimePrefsKey, latest.ToString(CultureInfo.InvariantCulture));
            return latest;
        }
        // Only the game writes this key; a hand-edited value must not lock the player out for good.
        Report(s, "is not a number; treating the reward as due");
        return 0;
    }

    private void Report(string value, string what)
    {
        if (_reportedTime == value) return;
        _reportedTime = value;
        Log.Warn($"Stored next sign-in time '{value}' {what}.");
    }

    private void UpdateRewardTime()
    {
        long next = StoredNextRewardTime();
        long now = Platform.LocalTicks;
        if (next > now)
        {
            var left = TimeSpan.FromTicks(next - now);
            SetCountdown(left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
        }
        else
        {
            SetCountdown("00:00:00");
            GetSignInReward();
        }
    }

    private void SetCountdown(string hms)
    {
        if (NextRewardTimeText != null) NextRewardTimeText.Value = Texts.Get(TextId.NextReward) + hms;
    }

    private void GetSignInReward()
    {
        int day = SaveKeys.NextRewardDay.GetInt(Prefs);
        // The count stops at its top: wrapped round to a negative day it would hide every day's mark.
        Prefs.SetInt(NextRewardDayPrefsKey, day < int.MaxValue ? day + 1 : day);
        Prefs.SetString(NextRewardTimePrefsKey, (Platform.LocalTicks + OneDayTicks).ToString(CultureInfo.InvariantCulture));
        Log.Info("发放签到奖励");
        if (day >= 0 && day < Ladder.Length) UniversalComponentsController.Instance?.Gold?.ChangeGold(Ladder[day], GoldReason.SignIn);
        if (day >= 0 && day < GetLogos.Length && Node.ActiveInHierarchy) StartRoutine(GetRewardLogoAnimation(day));
    }

    private IEnumerator GetRewardLogoAnimation(int day)
    {
        var logo = GetLogos[day];
        logo.SetActive(true);
        float t = 0;
        while (t < GetRewardLogoAnimToBiggerTime)
        {
            t += Time.UnscaledDeltaTime;
            logo.LocalScale = new System.Numerics.Vector3(LogoStartScale + (LogoBiggestScale - LogoStartScale) * Math.Min(t / GetRewardLogoAnimToBiggerTime, 1f));
            yield return null;
        }
        t = 0;
        while (t < GetRewardLogoAnimToSmallerTime)
        {
            t += Time.UnscaledDeltaTime;
            logo.LocalScale = new System.Numerics.Vector3(LogoBiggestScale + (LogoSmallestScale - LogoBiggestScale) * Math.Min(t / GetRewardLogoAnimToSmallerTime, 1f));
            yield return null;
        }
    }
}
