using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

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
    private static UniversalComponentsController? _instance;

    /// <summary>The hub the whole game uses; found among the loaded objects when none is stored yet.</summary>
    public static UniversalComponentsController? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var w = World.Current;
                _instance = w?.FindObjectOfType<UniversalComponentsController>();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the stored hub (a new world in tests).</summary>
    public static void ResetStatics() => _instance = null;

    /// <summary>How many times a hub has started the managers in this process.</summary>
    public static int ManagerStarts { get; private set; }

    protected override void OnStart()
    {
        if (World.FindObjectsOfType<UniversalComponentsController>().Count >= 2)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        World.Scenes.MarkSurvivor(Node);
        ManagerStarts++;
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
