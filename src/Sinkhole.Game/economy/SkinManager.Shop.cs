/*
 * Builds and runs the skin shop panel on top of the unlock and selection queries in the other half
 * of this class. Init must run first: it makes one tab per page and fills tabItem, which
 * ChangeSkinPage recolours. Showing the panel opens the stored page, and ChangeSkinPage rebuilds
 * the item nodes with their click handlers, which lead to SelectSkin and BuySkin. Those store
 * their result in the preferences and then touch up the existing nodes instead of rebuilding the
 * page. Item nodes carry their skin's data name and stand in catalogue order; later lookups rely
 * on both.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>The skin shop's panel: page tabs, skin items with lock badges and buy buttons, selection with a little pop.</summary>
public partial class SkinManager
{
    /// <summary>
    /// SkinTabLook counts a tab as chosen when its button's red is above 0.75, so this 0.5 must
    /// stay below that and the chosen tab's white above it.
    /// </summary>
    private static readonly Color TabGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public void Init()
    {
        tabItem = new Button?[SkinPageInfos.Length];
        for (int i = 0; i < SkinPageInfos.Length; i++)
        {
            var page = SkinPageInfos[i];
            if (SkinTabTemplate != null && TabParent != null)
            {
                var tab = SkinTabTemplate.Instantiate(World, TabParent);
                tab.Name = i.ToString(CultureInfo.InvariantCulture);
                var label = tab.GetComponentInChildren<Text>(true);
                if (label != null) ShowDataName(label, page.SkinTypeName);
                var button = tab.GetComponentInChildren<Button>(true);
                tabItem[i] = button;
                // The handler needs its own copy: the loop variable is shared by the closures, so
                // every tab would otherwise ask for page SkinPageInfos.Length, which is out of
                // range.
                int index = i;
                button?.OnClick.AddListener(() => ChangeSkinPage(index));
            }
            // The first skin of a page is free. GetCurrentSkinName falls back to the same skin, so
            // a player who has picked nothing wears one that is unlocked.
            if (page.SkinItemName is { Length: > 0 }) UnlockSkin(page.SkinTypeName, page.SkinItemName[0]);
        }
        // No page is built yet. With the field's default of 0, the first ChangeSkinPage(0) would
        // take page 0 as already shown and build nothing.
        currentPage = -1;
    }

    /// <summary>A skin or page is saved under its data name and shown under its name in the current language.</summary>
    private static void ShowDataName(Text label, string dataName)
    {
        if (Texts.DataNameId(dataName) is { } id) LocalText.Attach(label, id);
        else label.Value = dataName;
    }

    /// <summary>
    /// Rebuilds the item list for a page and stores the page as the one to open next time. The page
    /// already shown is left alone, and an index outside the catalogue is logged and changes
    /// nothing.
    /// </summary>
    private void ChangeSkinPage(int page)
    {
        if (page == currentPage) return;
        if (page < 0 || page >= SkinPageInfos.Length)
        {
            Log.Error("切换皮肤标签页错误,不存在的标签页");
            return;
        }
        if (currentPage >= 0 && currentPage < tabItem.Length && tabItem[currentPage] is { } old)
        {
            old.NormalColor = TabGrey;
            old.SelectedColor = TabGrey;
        }
        if (page < tabItem.Length && tabItem[page] is { } now)
        {
            now.NormalColor = Color.White;
            now.SelectedColor = Color.White;
        }
        currentPage = page;
        Prefs.SetInt(SkinPagePrefsKey, page);

        // Loops over a copy because destroying a child alters the list. The old items must be gone
        // before new ones are added, since RefreshUnlockState pairs child k with name k.
        if (SkinItemParent != null)
            foreach (var child in SkinItemParent.Children.ToArray()) child.DestroyImmediate();

        var info = SkinPageInfos[page];
        ShowFeatNote(null);
        // Runs before the items are built, so a skin earned since the last visit already counts as
        // unlocked when its buy button is set up below.
        UnlockEarnedSkins(info);
        string current = GetCurrentSkinName(info.SkinTypeName);
        var names = info.SkinItemName ?? Array.Empty<string>();
        for (int j = 0; j < names.Length && SkinItemTemplate != null && SkinItemParent != null; j++)
        {
            string name = names[j];
            var item = SkinItemTemplate.Instantiate(World, SkinItemParent);
            // SelectSkin finds the item again by this name, so it has to be the data name and not
            // the translated caption.
            item.Name = name;
            if (item.Find(SkinNameObjName)?.GetComponentInChildren<Text>(true) is { } caption) ShowDataName(caption, name);
            if (item.Find(SkinImageObjName)?.GetComponent<Image>() is { } picture && info.SkinItemSprite != null && j < info.SkinItemSprite.Length)
                picture.Sprite = info.SkinItemSprite[j];
            item.Find(SkinSelectedIconImageObjName)?.SetActive(name == current);
            item.GetComponent<Button>()?.OnClick.AddListener(() => SelectSkin(name));
            var buy = item.Find(BuySkinButtonObjName);
            if (IsSkinUnlock(info.SkinTypeName, name)) buy?.SetActive(false);
            else if (FeatFor(name) is { } feat && buy != null)
            {
                // Earned, not bought: the button names the feat and buys nothing.
                if (buy.GetComponentInChildren<Button>(true) is { } button) button.Interactable = false;
                buy.Find("Coin")?.SetActive(false);
                if (buy.GetComponentInChildren<Text>(true) is { } note)
                {
                    LocalText.Attach(note, TextId.SkinEarnedBy, new TextRef(feat.Name));
                    note.FontSize = 20;
                    if (note.Node.GetComponent<UiRect>() is { } place) { place.AnchoredPosition = Vector2.Zero; place.SizeDelta = new Vector2(160, 40); }
                }
            }
            else if (buy != null)
            {
                string type = info.SkinTypeName;
                buy.GetComponentInChildren<Button>(true)?.OnClick.AddListener(() => BuySkin(type, name, SkinPageInfo.SkinPrice));
                if (buy.GetComponentInChildren<Text>(true) is { } price) price.Value = SkinPageInfo.SkinPrice.ToString(CultureInfo.InvariantCulture);
            }
        }
        RefreshUnlockState();
    }

    /// <summary>
    /// A skin a feat earns, pressed while still locked: the line under the skins says what the feat asks and how far the
    /// player's record is (null clears it).
    /// </summary>
    private void ShowFeatNote(Feat? feat)
    {
        if (featNote == null) return;
        if (feat == null) { LocalText.Detach(featNote); featNote.Value = ""; return; }
        int progress = World.Find<MatchHistory>()?.ProgressOf(feat) ?? 0;
        LocalText.Attach(featNote, TextId.SkinFeatNeeds, new TextRef(feat.Goal), progress, feat.Target);
    }

    /// <summary>The feat that earns a skin, or null for a skin that is bought.</summary>
    public static Feat? FeatFor(string skinName) =>
        SkinCatalog.FeatSkins.TryGetValue(skinName, out var id) ? MatchHistory.FeatById(id) : null;

    /// <summary>The skins of a page whose feats the player's record holds become the player's.</summary>
    private void UnlockEarnedSkins(SkinPageInfo info)
    {
        // Writes the unlock key directly instead of calling UnlockSkin, which would refresh the
        // item nodes for each skin; ChangeSkinPage refreshes once at its end.
        if (World.Find<MatchHistory>() is not { } history) return;
        foreach (var name in info.SkinItemName ?? Array.Empty<string>())
            if (FeatFor(name) is { } feat && history.Earned(feat) && !IsSkinUnlock(info.SkinTypeName, name))
                Prefs.SetInt(SkinPrefsKey + info.SkinTypeName + name, 1);
    }

    /// <summary>
    /// Takes the price and unlocks the skin, without selecting it. A balance equal to the price is
    /// enough: 150 gold at a price of 150 leaves 0, while 149 opens the free-gold panel and takes
    /// nothing.
    /// </summary>
    public void BuySkin(string skinType, string skinName, int price)
    {
        // A feat's skin has no price.
        if (FeatFor(skinName) != null) return;
        var gold = UniversalComponentsController.Instance?.Gold;
        if (gold == null)
        {
            Log.Error("Skin purchase without a wallet: nothing is paid or unlocked.");
            return;
        }
        if (gold.GetCurrentGold() < price)
        {
            gold.ShowGetGoldPanel();
            return;
        }
        // Keeps a second press from charging again for a skin the player already has.
        if (IsSkinUnlock(skinType, skinName)) return;
        gold.ChangeGold(-price, GoldReason.Purchase);
        UnlockSkin(skinType, skinName);
    }

    /// <summary>
    /// Sets lock badges and buy buttons from the stored unlocks, for the shown page only.
    /// UnlockSkin calls it too, even during Init, hence the guards on parent and page.
    /// </summary>
    private void RefreshUnlockState()
    {
        if (SkinItemParent == null || currentPage < 0 || currentPage >= SkinPageInfos.Length) return;
        var info = SkinPageInfos[currentPage];
        var names = info.SkinItemName ?? Array.Empty<string>();
        for (int k = 0; k < SkinItemParent.ChildCount && k < names.Length; k++)
        {
            var child = SkinItemParent.GetChild(k);
            bool locked = !IsSkinUnlock(info.SkinTypeName, names[k]);
            child.Find(SkinLockImageObjName)?.SetActive(locked);
            child.Find(BuySkinButtonObjName)?.SetActive(locked);
        }
    }

    /// <summary>
    /// A locked skin is never selected: a press on it only shows what its feat asks, or clears that
    /// line if the skin is for sale.
    /// </summary>
    private void SelectSkin(string selectSkinName)
    {
        if (currentPage < 0 || currentPage >= SkinPageInfos.Length) return;
        string type = SkinPageInfos[currentPage].SkinTypeName;
        ShowFeatNote(IsSkinUnlock(type, selectSkinName) ? null : FeatFor(selectSkinName));
        if (!IsSkinUnlock(type, selectSkinName)) return;
        // Looks up the old selection, so it must come before SetCurrentSkinName. Pressing the
        // selected skin again hides its icon here and shows it again below.
        SkinItemParent?.Find(GetCurrentSkinName(type))?.Find(SkinSelectedIconImageObjName)?.SetActive(false);
        var icon = SkinItemParent?.Find(selectSkinName)?.Find(SkinSelectedIconImageObjName);
        if (icon != null)
        {
            icon.LocalScale = new Vector3(SelectIconBiggestScale);
            icon.SetActive(true);
            StopAllRoutines();
            StartRoutine(SelectSkinAnim(icon));
        }
        // Stored before the event is raised, so listeners that query the current skin read the new
        // one.
        SetCurrentSkinName(type, selectSkinName);
        RaiseChanged();
    }

    /// <summary>
    /// Shrinks the icon from 3.5 to 1 over 0.2 s of unscaled time; at 0.1 s the scale is 3.5 - 2.5
    /// * 0.5 = 2.25. Capping the ratio at 1 makes a long last frame end exactly on 1.
    /// </summary>
    private IEnumerator SelectSkinAnim(Node selectIcon)
    {
        float t = 0;
        while (t < SelectItemAnimTime)
        {
            t += Time.UnscaledDeltaTime;
            float s = SelectIconBiggestScale + (1 - SelectIconBiggestScale) * Math.Min(t / SelectItemAnimTime, 1f);
            selectIcon.LocalScale = new Vector3(s);
            yield return null;
        }
    }

    public void ShowSkinPanel()
    {
        Node.SetActive(true);
        ChangeSkinPage(SaveKeys.SkinPage.GetInt(Prefs));
        World.Ads.RequestInterstitial();
    }

    public void CloseSkinPanel() => Node.SetActive(false);
}
