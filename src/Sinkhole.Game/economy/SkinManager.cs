using Sinkhole.Engine;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>One page of the skin catalogue: a skin type and its skins in display order.</summary>
public struct SkinPageInfo
{
    public string SkinTypeName;
    public string[] SkinItemName;
    /// <summary>Picture of each skin (sprite names the renderer knows), same index as the names.</summary>
    public string[] SkinItemSprite;
    public const int SkinPrice = 150;

    public SkinPageInfo(string type, string[] names, string[] sprites)
    {
        SkinTypeName = type;
        SkinItemName = names;
        SkinItemSprite = sprites;
    }
}

/// <summary>
/// The skin shop and the keeper of the selected skins. Unlocks and selections live only in the preference store and are
/// read on every query.
/// </summary>
public partial class SkinManager : Component
{
    public Prefab? SkinTabTemplate;
    public Node? TabParent;
    public Prefab? SkinItemTemplate;
    public Node? SkinItemParent;
    public SkinPageInfo[] SkinPageInfos = Array.Empty<SkinPageInfo>();
    /// <summary>The line under the skins that tells what a pressed feat skin asks.</summary>
    public Text? featNote;
    public event Action? onChangeSkinEvent;
    public int currentPage;
    public Button?[] tabItem = Array.Empty<Button?>();
    public static readonly string CurrentSkinNamePrefsKey = SaveKeys.CurrentSkin.Name;
    public static readonly string SkinPrefsKey = SaveKeys.Skin.Name;
    public static readonly string SkinPagePrefsKey = SaveKeys.SkinPage.Name;
    public const string SkinNameObjName = "SkinName";
    public const string SkinImageObjName = "SkinImage";
    public const string SkinLockImageObjName = "Lock";
    public const string SkinSelectedIconImageObjName = "SelectedIcon";
    public const string BuySkinButtonObjName = "BuyBtn";
    public const float SelectItemAnimTime = 0.2f;
    public const float SelectIconBiggestScale = 3.5f;
    /// <summary>The current world's skin shop; found among its loaded objects when none is stored yet.</summary>
    public static SkinManager? Instance => PerWorld.GetOrFind<SkinManager>();

    // ---- catalogue and selection ----

    public string GetSkinTypeName(int skinPageInfoIndex) =>
        skinPageInfoIndex < 0 || skinPageInfoIndex >= SkinPageInfos.Length ? "" : SkinPageInfos[skinPageInfoIndex].SkinTypeName;

    public string GetCurrentSkinName(string skinType)
    {
        string fallback = SaveKeys.CurrentSkin.StringDefault;
        foreach (var page in SkinPageInfos)
            if (page.SkinTypeName == skinType && page.SkinItemName is { Length: > 0 }) fallback = page.SkinItemName[0];
        return Prefs.GetString(CurrentSkinNamePrefsKey + skinType, fallback);
    }

    public void SetCurrentSkinName(string skinType, string skinName) => Prefs.SetString(CurrentSkinNamePrefsKey + skinType, skinName);

    public bool IsSkinUnlock(string skinType, string skinName) => SaveKeys.Skin.GetInt(Prefs, skinType + skinName) == 1;

    public void UnlockSkin(string skinType, string skinName)
    {
        Prefs.SetInt(SkinPrefsKey + skinType + skinName, 1);
        RefreshUnlockState();
    }

    /// <summary>Raises the change event (after a selection has been stored).</summary>
    private void RaiseChanged() => onChangeSkinEvent?.Invoke();
}
