using Sinkhole.Engine;

namespace UniversalComponents;

/// <summary>
/// The economy hub: the one object that lives for the whole run and holds the four economy managers. The hub of the
/// first game-scene load survives every reload; the copies later loads bring destroy themselves.
/// </summary>
public class UniversalComponentsController : Component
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

    public void ShowMenuButtons() => Buttons?.SetActive(true);
    public void HideMenuButtons() => Buttons?.SetActive(false);
    public void OnClickYinsi() => World.Ads.ShowPrivacyPolicy();
    public void OnClickLianXi() => World.Ads.ShowCustomerService();
    public void OnClickMore() => World.Ads.ShowMoreGames();
}
