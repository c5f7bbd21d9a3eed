using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Front;

/// <summary>
/// The main menu: game type choice with its markers, the skin preview, the starting gold of a new player and the way on
/// to the skill panel. It opens itself every time the game scene loads, with hole battle selected.
/// </summary>
public class MainMenu : Component
{
    /// <summary>The current world's MainMenu (the last one that registered itself there).</summary>
    public static MainMenu? Instance { get => PerWorld.Get<MainMenu>(); set => PerWorld.Set(value); }

    public Node? SkillPanel;
    public Node[] GameTypeButtons = Array.Empty<Node>();
    public MenuSkinModel? MenuSkin;

    public const float RollTime = 0.25f;
    public const string MarkerName = "Image";
    /// <summary>The player's display name: "玩家", or its translation in the language shown.</summary>
    public static string PlayerName => Texts.Get(TextId.PlayerName);
    public const int FirstPlayGold = 1000;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        SaveKeys.Nick.SetString(Prefs, PlayerName);

        if (!SaveKeys.StartingGoldPaid(Prefs))
        {
            SaveKeys.FirstPlay.SetInt(Prefs, 1);
            var gold = UniversalComponentsController.Instance?.Gold;
            if (gold != null) gold.ChangeGold(FirstPlayGold, GoldReason.Grant);
            else Log.Warn("MainMenu: no wallet in the economy hub; the starting gold was not paid.");
        }

        Node.KillTweens();
        Node.SetLocalScaleY(0f);
        OpenMenu();

        UpdateGameTypeButtonState();
        MenuSkin?.UpdateModel();

        ChangeGameType(0);
    }

    public void OpenMenu()
    {
        PanelMotion.RollIn(Node, 1f, RollTime);
        Node.SetActive(true);
        var hub = UniversalComponentsController.Instance;
        hub?.ShowMenuButtons();
        hub?.Gold?.ShowGoldLabel();
        MenuSkin?.Node.SetActive(true);
    }

    public void CloseMenu()
    {
        PanelMotion.RollOut(Node, 1f, RollTime, () => Node.SetActive(false));
        UniversalComponentsController.Instance?.HideMenuButtons();
        MenuSkin?.Node.SetActive(false);
    }

    public void OpenMenu(float waitTime) => ScheduleCall(nameof(OpenMenu), waitTime);
    public void CloseMenu(float waitTime) => ScheduleCall(nameof(CloseMenu), waitTime);

    /// <summary>Leaves the menu for the skill panel, which rolls open in its place.</summary>
    public void OpenSkill()
    {
        CloseMenu();
        if (SkillPanel != null)
        {
            SkillPanel.KillTweens();
            SkillPanel.SetLocalScaleY(0f);
            SkillPanel.TweenScaleY(1f, RollTime).SetEase(Ease.OutQuad);
            SkillPanel.SetActive(true);
        }
        else Log.Warn("MainMenu: no skill panel to open.");
        World.Ads.RequestInterstitial();
    }

    public void ChangeGameType(int type)
    {
        SaveKeys.GameType.SetInt(Prefs, type);
        UpdateGameTypeButtonState();
        MenuSkin?.UpdateModel();
    }

    /// <summary>Shows the "Image" marker of the selected type's button and hides the others.</summary>
    public void UpdateGameTypeButtonState()
    {
        int t = SaveKeys.GameType.GetInt(Prefs);
        for (int i = 0; i < GameTypeButtons.Length; i++)
        {
            var marker = GameTypeButtons[i]?.Find(MarkerName);
            marker?.SetActive(i == t);
        }
    }
}

/// <summary>
/// The 3D skin preview of the main menu: the family of the selected game type with the current skin of that family. While
/// it is shown it follows every skin change of the shop.
/// </summary>
public class MenuSkinModel : Component
{
    public Node? HoleModel;
    public Node? MaTongRenModel;
    private SkinManager? skin;

    protected override void OnEnabled()
    {
        skin = UniversalComponentsController.Instance?.Skin;
        if (skin != null) skin.onChangeSkinEvent += UpdateModel;
    }

    protected override void OnDisabled()
    {
        if (skin != null) skin.onChangeSkinEvent -= UpdateModel;
    }

    public void UpdateModel()
    {
        int type = SaveKeys.GameType.GetInt(Prefs);
        Node? root;
        int page;
        if (type == 1)
        {
            root = MaTongRenModel;
            page = 1;
            MaTongRenModel?.SetActive(true);
            HoleModel?.SetActive(false);
        }
        else
        {
            root = HoleModel;
            page = 0;
            HoleModel?.SetActive(true);
            MaTongRenModel?.SetActive(false);
        }
        if (root == null || root.ChildCount == 0)
        {
            Log.Warn($"MenuSkinModel: no skin models for page {page}.");
            return;
        }

        foreach (var child in root.Children) child.SetActive(false);

        var shop = skin ?? UniversalComponentsController.Instance?.Skin;
        string name = shop == null ? "" : shop.GetCurrentSkinName(shop.GetSkinTypeName(page));
        var shown = root.Find(name) ?? root.GetChild(0);
        shown.SetActive(true);
    }
}

/// <summary>
/// Keeps the menu's skin preview at the same place on screen at any window shape: a fixed depth in front of the camera
/// and a fixed fraction of the screen's width right of centre (between the game-mode card and the shop doors), so a
/// 4:3 window does not push it under the doors.
/// </summary>
public class MenuPreviewPlacement : Component
{
    public Node? cameraNode;
    public float depth = 11f;
    /// <summary>Horizontal place of the preview's centre, as a fraction of the half-width right of the screen's centre.</summary>
    public float screenX = 0.25f;
    public float up = 0.15f;

    private Vector2 _placedFor;

    protected override void OnLateUpdate()
    {
        var screen = Input.ScreenSize;
        if (screen == _placedFor || cameraNode == null || screen.X <= 0 || screen.Y <= 0) return;
        _placedFor = screen;
        float fov = cameraNode.GetComponent<Camera>()?.FieldOfView ?? 50f;
        float halfHeight = MathF.Tan(fov * MathUtil.Deg2Rad / 2f) * depth;
        float lateral = screenX * halfHeight * (screen.X / screen.Y);
        var rot = cameraNode.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var upAxis = Vector3.Transform(Vector3.UnitY, rot);
        Node.LocalPosition = cameraNode.Position + forward * depth + right * lateral + upAxis * up;
    }
}
