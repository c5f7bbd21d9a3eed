using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;

namespace UniversalComponents;

/// <summary>
/// The economy hub: the one object that lives for the whole run and holds the four economy managers. The hub of the
/// first game-scene load survives every reload; the copies later loads bring destroy themselves. It answers the holes'
/// question of which skin the player picked and the match's call for the free spin at its end.
/// </summary>
public class UniversalComponentsController : Component, ISkinChoice, IFreeSpin
{
    public SignInManager? SignIn;
    public GachaManager? Gacha;
    public SkinManager? Skin;
    public GoldManager? Gold;
    public Node? Buttons;

    /// <summary>The hub the current world uses; found among its loaded objects when none is stored yet.</summary>
    public static UniversalComponentsController? Instance => PerWorld.GetOrFind<UniversalComponentsController>();

    private sealed class Starts { public int Count; }

    /// <summary>How many times a hub has started the managers in the current world.</summary>
    public static int ManagerStarts => World.Current?.Find<Starts>()?.Count ?? 0;

    protected override void OnStart()
    {
        if (World.FindObjectsOfType<UniversalComponentsController>().Count >= 2)
        {
            Node.Destroy();
            return;
        }
        PerWorld.Set(this);
        World.Scenes.MarkSurvivor(Node);
        World.Get<Starts>().Count++;
        SignIn?.Init();
        Gacha?.Init();
        Skin?.Init();
        Gold?.Init();
    }

    string? ISkinChoice.SkinTypeName(int page) => Skin?.GetSkinTypeName(page);

    string? ISkinChoice.CurrentSkinName(int page) => Skin is { } skins ? skins.GetCurrentSkinName(skins.GetSkinTypeName(page)) : null;

    bool IFreeSpin.HasFreeSpin => Gacha != null;

    bool IFreeSpin.FreeSpinClosed => Gacha is not { } gacha || gacha.IsDestroyed || !gacha.Node.ActiveSelf;

    void IFreeSpin.StartFreeSpin() => Gacha?.StartGacha();

    public void ShowMenuButtons() => Buttons?.SetActive(true);
    public void HideMenuButtons() => Buttons?.SetActive(false);
    public void OnClickYinsi() => World.Ads.ShowPrivacyPolicy();
    public void OnClickLianXi() => World.Ads.ShowCustomerService();
    public void OnClickMore() => World.Ads.ShowMoreGames();
}
