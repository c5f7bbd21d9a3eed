using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Front;

/// <summary>
/// The skill panel between the main menu and the match: range, speed and time levels bought with gold, each shown as a
/// row of level items and a buy button with the next price; back to the menu, or start.
/// </summary>
public class SkillPanel : Component
{
    /// <summary>One skill as the panel shows it. Its level items (children of <see cref="ItemParent"/>) stand for levels 1..N.</summary>
    public class Skill
    {
        public Node? ItemParent;
        public Node? BuyBtn;
        public int[] UpgradePrice = Array.Empty<int>();
    }

    public Color UnlockedLevelItemColor;
    public Color CurrentLevelItemColor;
    public Color LockedLevelItemColor;
    public Skill RangeSkill = new();
    public Skill SpeedSkill = new();
    public Skill TimeSkill = new();

    public static readonly string RangeSkillPrefsKey = SaveKeys.SkillRange.Name;
    public static readonly string SpeedSkillPrefsKey = SaveKeys.SkillSpeed.Name;
    public static readonly string TimeSkillPrefsKey = SaveKeys.SkillTime.Name;
    public const float RollTime = 0.25f;

    private bool _starting;

    /// <summary>Every opening of the panel can start one match.</summary>
    protected override void OnEnabled() => _starting = false;

    protected override void OnStart()
    {
        UpdateSkillState(RangeSkill, SaveKeys.SkillRange.GetInt(Prefs));
        UpdateSkillState(SpeedSkill, SaveKeys.SkillSpeed.GetInt(Prefs));
        UpdateSkillState(TimeSkill, SaveKeys.SkillTime.GetInt(Prefs));
    }

    public void UpgradeRange() => Upgrade(RangeSkill, SaveKeys.SkillRange);
    public void UpgradeSpeed() => Upgrade(SpeedSkill, SaveKeys.SkillSpeed);
    public void UpgradeTime() => Upgrade(TimeSkill, SaveKeys.SkillTime);

    private void Upgrade(Skill skill, SavedKey key)
    {
        int level = key.GetInt(Prefs);
        if (level < 0 || level >= skill.UpgradePrice.Length)
        {
            Log.Warn($"SkillPanel: no price for {key.Name} level {level}; nothing bought.");
            return;
        }
        int price = skill.UpgradePrice[level];
        var gold = UniversalComponentsController.Instance?.Gold;
        if (gold == null)
        {
            Log.Warn("SkillPanel: no wallet in the economy hub; nothing bought.");
            return;
        }
        if (gold.GetCurrentGold() < price)
        {
            gold.ShowGetGoldPanel();
            return;
        }
        gold.ChangeGold(-price, GoldReason.Purchase);
        key.SetInt(Prefs, level + 1);
        UpdateSkillState(skill, level + 1);
        World.Sfx.Play("coin");
    }

    /// <summary>Colours the level items for <paramref name="level"/> and shows the next price, or hides the buy button at the top.</summary>
    public void UpdateSkillState(Skill skill, int level)
    {
        if (level < 0)
        {
            Log.Warn($"SkillPanel: stored level {level} is below 0; shown as 0.");
            level = 0;
        }
        var parent = skill.ItemParent;
        int n = parent?.ChildCount ?? 0;
        for (int i = 0; i < n; i++)
        {
            var item = parent!.GetChild(i);
            var image = item.GetComponent<Image>();
            var marker = item.ChildCount > 0 ? item.GetChild(0) : null;
            if (i < level)
            {
                if (image != null) image.Color = UnlockedLevelItemColor;
                marker?.SetActive(false);
            }
            else if (i == level)
            {
                if (image != null) image.Color = CurrentLevelItemColor;
                marker?.SetActive(true);
            }
            else
            {
                if (image != null) image.Color = LockedLevelItemColor;
                marker?.SetActive(false);
            }
        }

        if (level < n)
        {
            var label = skill.BuyBtn?.GetComponentInChildren<Text>(includeInactive: true);
            if (level < skill.UpgradePrice.Length)
            {
                if (label != null) label.Value = skill.UpgradePrice[level].ToString(CultureInfo.InvariantCulture);
            }
            else Log.Warn($"SkillPanel: no price for level {level} ({skill.UpgradePrice.Length} prices, {n} levels).");
            skill.BuyBtn?.SetActive(true);
        }
        else
        {
            if (n > 0)
            {
                var last = parent!.GetChild(n - 1);
                if (last.ChildCount > 0) last.GetChild(0).SetActive(true);
            }
            skill.BuyBtn?.SetActive(false);
        }
    }

    public void OnBackBtnClick()
    {
        Node.SetActive(false);
        if (MainMenu.Instance != null) MainMenu.Instance.OpenMenu();
        else Log.Warn("SkillPanel: no main menu to go back to.");
        World.Ads.RequestInterstitial();
    }

    public void OnStartGame()
    {
        // START (or Enter on it) again while the panel rolls away would set the match up a second time.
        if (_starting)
        {
            Log.Info("SkillPanel: START pressed again while the match is being set up; ignored.");
            return;
        }
        _starting = true;
        Node.GetComponent<UiDialog>()?.MarkClosing();
        if (WaitMenu.Instance != null) WaitMenu.Instance.OpenMenu(0.4f);
        else Log.Warn("SkillPanel: no waiting panel; the match cannot start.");
        Node.KillTweens();
        Node.SetLocalScaleY(1f);
        Node.TweenScaleY(0f, RollTime).SetEase(Ease.OutQuad).OnComplete(() => Node.SetActive(false));
        UniversalComponentsController.Instance?.Gold?.HideGoldLabel();
    }
}
