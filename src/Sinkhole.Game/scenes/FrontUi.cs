using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The front end's panels of the game scene, as <see cref="FrontUi.Build"/> made them.</summary>
public sealed class FrontEnd
{
    public MainMenu Menu = null!;
    public SkillPanel Skills = null!;
    public WaitMenu Wait = null!;
    public PopupMenu Popup = null!;
    public RateMenu Rate = null!;
    public MenuSkinModel Preview = null!;
    public Node[] TypeButtons = Array.Empty<Node>();
    public M_Button PlayButton = null!;
    public M_Button CityButton = null!;
    public M_Button SkillStartButton = null!;
    public M_Button SkillBackButton = null!;
    public M_Button[] BuyButtons = Array.Empty<M_Button>();
    public M_Button RateButton = null!, LaterButton = null!, NeverButton = null!;
    public M_Button ResumeButton = null!, QuitButton = null!;
    public Node DesktopPanel = null!;
    public SettingsMenu Settings = null!;
    /// <summary>The gears that open the settings: the main menu's and the popup's.</summary>
    public M_Button MenuGear = null!, PopupGear = null!;
    public Node QuitHint = null!;
    /// <summary>The main menu's "Players" switch.</summary>
    public M_Button PlayersButton = null!;

    /// <summary>The protocol panels the top-level controller switches on at load.</summary>
    public Node[] Panels => new[] { Menu.Node, Wait.Node, Popup.Node, Rate.Node };
}

/// <summary>
/// Scene data of the front end: the start scene's privacy gate and health tips, the loading screen, and in the game
/// scene the main menu with its skin preview, the skill panel, the waiting panel, the in-match popup, the rating prompt,
/// the desktop hints, and the economy hub's gold label and publisher buttons.
/// </summary>
public static class FrontUi
{
    public static readonly Color Pink = Color.FromHex("#ff5d8f");
    public static readonly Color Violet = Color.FromHex("#8c6bff");
    public static readonly Color Mist = Color.FromHex("#d9dfea");
    public static readonly Color Muted = Color.FromHex("#66728a");
    public static readonly Color Night = Color.FromHex("#1f2a44");
    public static readonly Color Veil = new(0.04f, 0.06f, 0.14f, 0.55f);

    public static readonly TextId[] GameTypeNames = { TextId.GameTypeHoleBattle, TextId.GameTypeCharacterBattle, TextId.GameTypeSoloClear };
    public static readonly TextId[] GameTypeHints = { TextId.GameTypeHoleBattleHint, TextId.GameTypeCharacterBattleHint, TextId.GameTypeSoloClearHint };

    public static readonly int[] RangePrices = { 200, 500 };
    public static readonly int[] SpeedPrices = { 100, 200, 300, 400, 500 };
    public static readonly int[] TimePrices = { 100, 200, 300, 400, 500 };

    // ---- game scene ----

    /// <summary>Builds the front end into the game scene; <paramref name="camera"/> is the scene's main camera.</summary>
    public static FrontEnd Build(Scene scene, Node camera)
    {
        var f = new FrontEnd();
        var canvas = UiKit.Canvas("Front", sortOrder: 15);
        f.Preview = BuildPreview(scene, camera);
        BuildMainMenu(canvas, f);
        BuildSkillPanel(canvas, f);
        BuildWaitPanel(canvas, f);
        f.Menu.SkillPanel = f.Skills.Node;
        f.Menu.MenuSkin = f.Preview;
        scene.Add(canvas);

        var popupCanvas = UiKit.Canvas("Popup", sortOrder: 25);
        var popupCard = BuildPopup(popupCanvas, f);
        scene.Add(popupCanvas);

        var rateCanvas = UiKit.Canvas("Rate", sortOrder: 35);
        BuildRatePrompt(rateCanvas, f);
        scene.Add(rateCanvas);

        f.Settings = SettingsUi.Build(scene);
        RecordsUi.Build(scene); // the main menu's records page
        OnlineUi.Build(scene); // the main menu's online page: host, join, the lobby

        var desktopCanvas = UiKit.Canvas("DesktopUi", sortOrder: 12);
        f.DesktopPanel = BuildDesktopPanel(desktopCanvas);
        f.QuitHint = BuildQuitHint(desktopCanvas);
        // A narrow window lifts the key strip over the publisher's links: the play button goes up with it.
        f.PlayButton.Node.AddComponent(new KeepAbove { other = f.DesktopPanel });
        scene.Add(desktopCanvas);

        var fit = scene.Create("ScreenFit");
        fit.AddComponent(new WebglScaller
        {
            uiRoot = canvas,
            uiScaler = desktopCanvas.GetComponent<UiCanvas>(),
            popupRect = popupCard.GetComponent<UiRect>(),
            webGLMenu = f.DesktopPanel,
        });
        scene.Create("DeskKeys").AddComponent(new DeskKeys { desktopPanel = f.DesktopPanel });
        scene.Create("AdClock").AddComponent(new ShowAdByTime());
        scene.Create("GameScene").AddComponent<GameScene>();
        return f;
    }

    /// <summary>The demo's menu player: rating prompt first, then replay, start, and the menu's play button.</summary>
    public static MenuAutopilot AddAutopilot(Scene scene, FrontEnd f, BoardMenu board)
    {
        var replay = board.replayButton?.GetComponent<Button>();
        return scene.Create("MenuAutopilot").AddComponent(new MenuAutopilot
        {
            buttons = new Button?[] { f.LaterButton, replay, f.SkillStartButton, f.PlayButton },
            pauses = new[] { 1.5f, 4f, 1.5f, 2f },
        });
    }

    /// <summary>Canvases this narrow (layout units) or narrower take the main menu's narrow layout.</summary>
    public const float NarrowMenu = 800;

    private static void BuildMainMenu(Node canvas, FrontEnd f)
    {
        var root = UiKit.Fill(canvas, "MainMenu");
        root.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        root.SetActive(false);

        UiKit.Label(root, "Title", TextId.GameTitle, 84, new Vector2(0f, 1f), new Vector2(52, -28), new Vector2(520, 100), UiKit.Paper, TextAlign.Left, outline: true);
        UiKit.Label(root, "Subtitle", TextId.Subtitle, 30, new Vector2(0f, 1f), new Vector2(58, -122), new Vector2(520, 40), Color.FromHex("#fff3b0"), TextAlign.Left, outline: true);

        var card = UiKit.Rect(root, "ModeCard", new Vector2(0f, 0.5f), new Vector2(48, -36), new Vector2(420, 404), new Vector2(0f, 0.5f));
        UiKit.Panel(card, new Color(1, 1, 1, 0.94f), 30);
        UiKit.Label(card, "Header", TextId.GameModeHeader, 26, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(380, 40), Muted);

        var colors = new[] { UiKit.Sky, Pink, Violet };
        f.TypeButtons = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            int type = i;
            var b = UiKit.Button(card, "Type" + i, "", new Vector2(0.5f, 1f), new Vector2(0, -66 - 112 * i), new Vector2(372, 100), colors[i],
                () => MainMenu.Instance?.ChangeGameType(type));
            b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
            b.Node.GetComponent<Image>()!.CornerRadius = 24;
            UiKit.Label(b.Node, "Text", GameTypeNames[i], 32, new Vector2(0f, 0.5f), new Vector2(26, 14), new Vector2(270, 44), UiKit.Paper, TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f));
            UiKit.Label(b.Node, "Hint", GameTypeHints[i], 18, new Vector2(0f, 0.5f), new Vector2(27, -24), new Vector2(250, 28), new Color(1, 1, 1, 0.92f), TextAlign.Left, pivot: new Vector2(0f, 0.5f));
            // The selection marker: a white badge with a tick.
            var marker = UiKit.Rect(b.Node, MainMenu.MarkerName, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(52, 52), new Vector2(1f, 0.5f));
            UiKit.Panel(marker, UiKit.Paper, 26, sprite: "circle", raycast: false);
            UiKit.LabelFill(marker, "Tick", "✓", 34, UiKit.Good);
            marker.SetActive(false);
            f.TypeButtons[i] = b.Node;
        }

        // Under the economy's doors: one or two people on this screen in the battles.
        PlayersSwitch? playersSwitch = null;
        var players = UiKit.Button(root, "PlayersSwitch", " ", new Vector2(1f, 0.5f), new Vector2(-36, -138), new Vector2(220, 76), UiKit.Sky,
            () => playersSwitch?.Toggle(), 28);
        players.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        playersSwitch = players.Node.AddComponent(new PlayersSwitch
        {
            label = players.Node.GetComponentInChildren<Text>(), face = players.Node.GetComponent<Image>(),
        });
        f.PlayersButton = players;

        // Left of the players switch, a little higher (clear of "Play"): the city picker, with a small picture of the
        // chosen city. A tall, narrow window has room for it under the mode card instead.
        CitySwitch? citySwitch = null;
        var city = UiKit.Button(root, "CitySwitch", " ", new Vector2(1f, 0.5f), new Vector2(-272, -120), new Vector2(200, 76), UiKit.Accent,
            () => citySwitch?.Step(), 24);
        city.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        city.Node.Below(NarrowMenu, new Vector2(-120, -180));
        var cityCaption = city.Node.GetComponentInChildren<Text>()!;
        cityCaption.Node.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(30, 0);
        cityCaption.Node.GetComponent<UiRect>()!.SizeDelta = new Vector2(-76, 0);
        var picture = UiKit.Rect(city.Node, "Picture", new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(46, 46), new Vector2(0f, 0.5f));
        citySwitch = city.Node.AddComponent(new CitySwitch { label = cityCaption });
        citySwitch.BuildPicture(picture);
        f.CityButton = city;

        // Above the publisher's links along the bottom edge, and pushed right of the mode card on a narrow window.
        f.PlayButton = UiKit.Button(root, "PlayButton", TextId.Play, new Vector2(0.64f, 0f), new Vector2(0, 66), new Vector2(400, 116), UiKit.Good,
            () => MainMenu.Instance?.OpenSkill(), 58);
        f.PlayButton.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        f.PlayButton.Node.AddComponent<UIScale>();
        f.PlayButton.Node.AddComponent(new KeepRightOf { other = card });

        // Top right, beside the purse: the settings.
        f.MenuGear = Gear(root, f, new Vector2(1f, 1f), new Vector2(-290, -22), 64);
        // A narrow window has the title reach the purse: the gear goes under the purse's right end.
        f.MenuGear.Node.Below(NarrowMenu, new Vector2(262, -74));

        // The economy's doors: skins, the lottery and the daily reward, down the right edge.
        (TextId caption, Color color, Action open)[] doors =
        {
            (TextId.DoorSkins, Pink, EconomyUi.OpenSkinShop),
            (TextId.DoorLuckySpin, Violet, EconomyUi.OpenLuckySpin),
            (TextId.DoorDailyGift, UiKit.Accent, EconomyUi.OpenSignIn),
        };
        for (int i = 0; i < doors.Length; i++)
        {
            var door = UiKit.Button(root, "Door" + i, doors[i].caption, new Vector2(1f, 0.5f), new Vector2(-36, 150 - 96 * i), new Vector2(220, 76),
                doors[i].color, doors[i].open, 28);
            door.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        }

        // Left of the settings gear: the records page (recent matches, totals, feats).
        // A narrow window: beside the gear under the purse, clear of the title.
        UiKit.Button(root, "RecordsDoor", TextId.RecordsDoor, new Vector2(1f, 1f), new Vector2(-370, -22), new Vector2(150, 64),
            Color.FromHex("#8c6bff"), RecordsUi.Open, 26).Node.Below(NarrowMenu, new Vector2(225, -74));

        // Left of the records: online play (host a room, join one, the lobby).
        var online = UiKit.Button(root, "OnlineDoor", TextId.OnlineDoor, new Vector2(1f, 1f), new Vector2(-530, -22), new Vector2(150, 64),
            Color.FromHex("#1fb5a8"), OnlineUi.Open, 26);
        // Where the title would reach it, it goes a row down at the right, under the purse (a row below the gear and the
        // records door in a narrow window).
        online.Node.Below(1100, new Vector2(380, -74)).Add(new LayoutStep { maxWidth = NarrowMenu, move = new Vector2(420, -148) });

        f.Menu = root.AddComponent(new MainMenu { GameTypeButtons = f.TypeButtons });
    }

    /// <summary>The turntable in front of the camera, right of centre, with one model per skin of each family.</summary>
    private static MenuSkinModel BuildPreview(Scene scene, Node camera)
    {
        var root = new Node("MenuSkin");
        var rot = camera.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        root.LocalPosition = camera.Position + forward * 11f + right * 2.5f + up * 0.15f;
        root.LocalScale = new Vector3(1.4f);
        root.EulerAngles = new Vector3(0, camera.EulerAngles.Y + 180f, 0);
        root.AddComponent(new MenuPreviewPlacement { cameraNode = camera, depth = 11f, up = 0.15f });
        root.SetActive(false);

        var table = root.CreateChild("Turntable");
        table.AddComponent(new UIRotate { direction = DirectionEnum.left, time = 9f });
        var pedestal = table.CreateChild("Pedestal");
        pedestal.AddComponent(new ModelVisual
        {
            Model = new ModelDef("menu-pedestal", new List<ModelPart>
            {
                new(Shape.Cylinder, new Vector3(0, -0.09f, 0), new Vector3(2.9f, 0.18f, 2.9f), Color.FromHex("#f4f6fb")),
                new(Shape.Cylinder, new Vector3(0, -0.2f, 0), new Vector3(3.1f, 0.06f, 3.1f), Color.FromHex("#ffb347")),
            }),
            CastsBlobShadow = false,
        });

        var holes = table.CreateChild("HoleModel");
        holes.AddComponent(new ModelVisual
        {
            Model = new ModelDef("menu-hole", new List<ModelPart>
            {
                new(Shape.Disc, new Vector3(0, 0.006f, 0), new Vector3(1.04f, 1, 1.04f), Color.FromHex("#141726")),
                new(Shape.Disc, new Vector3(0, 0.004f, 0), new Vector3(1.28f, 1, 1.28f), Color.FromHex("#2b3150")),
            }),
            CastsBlobShadow = false,
        });
        holes.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        foreach (var name in SkinCatalog.HoleSkins) holes.AddChild(SkinCatalog.BuildHoleSkin(name));

        var people = table.CreateChild("MaTongRenModel");
        people.LocalScale = new Vector3(2.0f);
        foreach (var name in SkinCatalog.CharacterSkins)
        {
            var figure = SkinCatalog.BuildCharacterSkin(name);
            figure.LocalPosition = new Vector3(0, 0, 0.62f); // the figure stands behind its opening; centre it on the table
            var animator = figure.GetComponent<Animator>();
            if (animator != null) animator.DefaultState = "Walk";
            people.AddChild(figure);
        }

        var preview = root.AddComponent(new MenuSkinModel { HoleModel = holes, MaTongRenModel = people });
        scene.Add(root);
        return preview;
    }

    private static void BuildSkillPanel(Node canvas, FrontEnd f)
    {
        var root = UiKit.Fill(canvas, "SkillPanel");
        root.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.Panel(root, Veil, 0);
        root.SetActive(false);

        // Between the purse in the top-right corner and the key hints in the bottom-right one, clear of both.
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(880, 588));
        UiKit.Panel(card, UiKit.Paper, 34);
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(880, 88));
        UiKit.Panel(head, UiKit.Accent, 34);
        // A narrow window: a narrower, taller card; each skill on two lines, player 2's skin above the buttons.
        EconomyUi.Span(head);
        card.Below(NarrowSkills, Vector2.Zero, new Vector2(720, 800));
        UiKit.LabelFill(head, "Title", TextId.SkillsTitle, 46, UiKit.Paper, outline: true);
        var star = UiKit.Rect(head, "Star", new Vector2(0.5f, 0.5f), new Vector2(-130, 2), new Vector2(52, 52));
        UiKit.Panel(star, Color.FromHex("#ffe066"), 0, sprite: "star", raycast: false);
        var starFx = star.AddComponent<StarUIEfect>();
        var star2 = UiKit.Rect(head, "Star2", new Vector2(0.5f, 0.5f), new Vector2(130, 2), new Vector2(52, 52));
        UiKit.Panel(star2, Color.FromHex("#ffe066"), 0, sprite: "star", raycast: false);

        var panel = root.AddComponent(new SkillPanel
        {
            UnlockedLevelItemColor = UiKit.Good,
            CurrentLevelItemColor = UiKit.Accent,
            LockedLevelItemColor = Mist,
        });
        // A screen of its own: the purse stays usable above it, and back returns to the main menu.
        root.AddComponent(new UiDialog { Title = "skills", Modal = false, OnBack = () => panel.OnBackBtnClick() });

        var names = new[] { "Range", "Speed", "Time" };
        var captions = new[] { TextId.SkillRange, TextId.SkillSpeed, TextId.SkillTime };
        var hints = new[] { TextId.SkillRangeHint, TextId.SkillSpeedHint, TextId.SkillTimeHint };
        var prices = new[] { RangePrices, SpeedPrices, TimePrices };
        var tints = new[] { UiKit.Sky, Pink, Violet };
        var actions = new Action[] { () => panel.UpgradeRange(), () => panel.UpgradeSpeed(), () => panel.UpgradeTime() };
        var skills = new SkillPanel.Skill[3];
        f.BuyButtons = new M_Button[3];
        for (int s = 0; s < 3; s++)
        {
            float y = -112 - 128 * s;
            var row = UiKit.Rect(card, names[s] + "Row", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(820, 112), new Vector2(0.5f, 1f));
            UiKit.Panel(row, Color.FromHex("#f3f5fa"), 24, raycast: false);
            row.Below(NarrowSkills, new Vector2(0, -38 * s), new Vector2(680, 150));
            var badge = UiKit.Rect(row, "Badge", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(12, 76), new Vector2(0f, 0.5f));
            UiKit.Panel(badge, tints[s], 6, raycast: false);
            UiKit.Label(row, "Name", captions[s], 36, new Vector2(0f, 0.5f), new Vector2(46, 18), new Vector2(260, 46), UiKit.Ink, TextAlign.Left, pivot: new Vector2(0f, 0.5f))
                .Node.Below(NarrowSkills, new Vector2(0, 22));
            UiKit.Label(row, "Hint", hints[s], 18, new Vector2(0f, 0.5f), new Vector2(47, -22), new Vector2(300, 28), Muted, TextAlign.Left, pivot: new Vector2(0f, 0.5f))
                .Node.Below(NarrowSkills, new Vector2(0, 24));

            int levels = prices[s].Length;
            var items = UiKit.Rect(row, "Items", new Vector2(0f, 0.5f), new Vector2(360, 0), new Vector2(levels * 44, 44), new Vector2(0f, 0.5f));
            items.Below(NarrowSkills, new Vector2(46 - 360, -44));
            for (int i = 0; i < levels; i++)
            {
                var item = UiKit.Rect(items, "Level" + (i + 1), new Vector2(0f, 0.5f), new Vector2(i * 44, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
                UiKit.Panel(item, Mist, 10, raycast: false);
                var mark = UiKit.Rect(item, "Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
                UiKit.Panel(mark, UiKit.Paper, 7, sprite: "circle", raycast: false);
                mark.SetActive(false);
            }

            var max = UiKit.Label(row, "Max", TextId.SkillMax, 32, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(196, 68), UiKit.Good, TextAlign.Center, pivot: new Vector2(1f, 0.5f));
            var act = actions[s];
            var buy = UiKit.Button(row, "BuyBtn", "", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(196, 68), UiKit.Good,
                () => { act(); starFx.starAnim(); });
            buy.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
            var coin = UiKit.Rect(buy.Node, "Coin", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(40, 40), new Vector2(0f, 0.5f));
            UiKit.Panel(coin, UiKit.Paper, 0, sprite: "coin", raycast: false);
            UiKit.Label(buy.Node, "Price", prices[s][0].ToString(System.Globalization.CultureInfo.InvariantCulture), 32,
                new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(110, 50), UiKit.Paper, TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f));
            buy.Node.AddComponent(new AffordableLook { face = buy.Node.GetComponent<Image>(), price = buy.Node.Find("Price")?.GetComponent<Text>() });
            f.BuyButtons[s] = buy;
            row.AddComponent(new ShowInstead { shown = max.Node, instead = buy.Node });
            skills[s] = new SkillPanel.Skill { ItemParent = items, BuyBtn = buy.Node, UpgradePrice = prices[s] };
        }
        panel.RangeSkill = skills[0];
        panel.SpeedSkill = skills[1];
        panel.TimeSkill = skills[2];

        f.SkillBackButton = UiKit.Button(card, "BackButton", TextId.Back, new Vector2(0f, 0f), new Vector2(32, 28), new Vector2(220, 76), UiKit.Sky,
            () => panel.OnBackBtnClick(), 34);
        f.SkillStartButton = UiKit.Button(card, "StartButton", TextId.StartMatch, new Vector2(1f, 0f), new Vector2(-32, 24), new Vector2(330, 86), UiKit.Good,
            () => panel.OnStartGame(), 44);
        f.Skills = panel;

        // Player 2's skin, between Back and START, only before a two-player battle.
        var pick = UiKit.Rect(card, "PlayerTwoSkin", new Vector2(0.5f, 0f), new Vector2(-55, 30), new Vector2(244, 72), new Vector2(0.5f, 0f));
        UiKit.Panel(pick, Color.FromHex("#f3f5fa"), 20, raycast: false);
        var picker = card.AddComponent(new PlayerTwoSkinPicker { row = pick });
        picker.label = UiKit.Label(pick, "Name", "", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60), UiKit.Ink);
        var prev = UiKit.Button(pick, "Prev", "<", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(36, 56), UiKit.Sky, () => picker.Step(-1), 26);
        prev.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var next = UiKit.Button(pick, "Next", ">", new Vector2(1f, 0.5f), new Vector2(-4, 0), new Vector2(36, 56), UiKit.Sky, () => picker.Step(1), 26);
        next.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        pick.Below(NarrowSkills, new Vector2(55, 90));
        pick.SetActive(false);
    }

    /// <summary>Canvases narrower than this (layout units) get the skill panel's narrow card.</summary>
    public const float NarrowSkills = 920;

    private static void BuildWaitPanel(Node canvas, FrontEnd f)
    {
        var root = UiKit.Fill(canvas, "WaitMenu");
        root.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.Panel(root, new Color(0.12f, 0.16f, 0.27f, 0.92f), 0);
        root.SetActive(false);
        var ring = UiKit.Rect(root, "Hole", new Vector2(0.5f, 0.5f), new Vector2(0, 118), new Vector2(150, 150));
        UiKit.Panel(ring, Pink, 0, sprite: "ring", raycast: false);
        var dark = UiKit.Rect(ring, "Inside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));
        UiKit.Panel(dark, Color.FromHex("#0d1020"), 0, sprite: "circle", raycast: false);
        UiKit.Label(root, "Title", TextId.GettingReady, 50, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(800, 64), UiKit.Paper, outline: true);
        var bar = UiKit.Bar(root, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(640, 30), UiKit.Good);
        bar.BackColor = new Color(1, 1, 1, 0.18f);
        UiKit.Label(root, "Tip", TextId.WaitTip, 26, new Vector2(0.5f, 0.5f), new Vector2(0, -124), new Vector2(900, 40), Color.FromHex("#fff3b0"));
        f.Wait = root.AddComponent(new WaitMenu { slider = bar });
    }

    private static Node BuildPopup(Node canvas, FrontEnd f)
    {
        var root = UiKit.Fill(canvas, "PopupMenu");
        UiKit.Panel(root, Veil, 0);
        var group = root.AddComponent(new PanelGroup { Alpha = 0 });
        root.SetActive(false);
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(588, 271));
        UiKit.Panel(card, UiKit.Paper, 30);
        UiKit.Label(card, "Title", TextId.PopupTitle, 36, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(540, 50), UiKit.Ink);
        UiKit.Label(card, "Hint", TextId.PopupHint, 21, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(540, 32), Muted);
        f.ResumeButton = UiKit.Button(card, "Resume", TextId.Resume, new Vector2(0.5f, 0f), new Vector2(-134, 30), new Vector2(240, 80), UiKit.Good,
            () => PopupMenu.Instance?.CloseMenu(), 34);
        f.QuitButton = UiKit.Button(card, "Quit", TextId.QuitToMenu, new Vector2(0.5f, 0f), new Vector2(134, 30), new Vector2(240, 80), UiKit.Accent,
            () => GameMenu.Instance?.OnClick(), 28);
        f.ResumeButton.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        f.QuitButton.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        f.Popup = root.AddComponent(new PopupMenu { panelGroup = group });
        var popup = f.Popup;
        root.AddComponent(new UiDialog { Title = "popup", OnBack = () => popup.CloseMenu() });
        f.PopupGear = Gear(card, f, new Vector2(1f, 1f), new Vector2(14, 14), 60);
        return card;
    }

    /// <summary>A round button with a cog that opens the settings dialog.</summary>
    private static M_Button Gear(Node parent, FrontEnd f, Vector2 anchor, Vector2 position, float size)
    {
        var b = UiKit.Button(parent, "SettingsButton", "", anchor, position, new Vector2(size), Night, () => f.Settings?.Open());
        b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        var cog = UiKit.Rect(b.Node, "Gear", new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.7f));
        UiKit.Panel(cog, UiKit.Paper, 0, sprite: "gear", raycast: false);
        return b;
    }

    private static void BuildRatePrompt(Node canvas, FrontEnd f)
    {
        var root = UiKit.Fill(canvas, "RateMenu");
        UiKit.Panel(root, Veil, 0);
        var group = root.AddComponent(new PanelGroup { Alpha = 0 });
        root.SetActive(false);
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 380));
        UiKit.Panel(card, UiKit.Paper, 34);
        for (int i = 0; i < 5; i++)
        {
            var s = UiKit.Rect(card, "Star" + i, new Vector2(0.5f, 1f), new Vector2(-128 + 64 * i, -40), new Vector2(56, 56), new Vector2(0.5f, 1f));
            UiKit.Panel(s, Color.FromHex("#ffc21a"), 0, sprite: "star", raycast: false);
        }
        UiKit.Label(card, "Title", TextId.RateTitle, 42, new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(600, 56), UiKit.Ink);
        UiKit.Label(card, "Text", TextId.RateText, 24, new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(600, 36), Muted);
        var rate = f.Rate = root.AddComponent(new RateMenu { panelGroup = group });
        // Back is "later": the player did not answer.
        root.AddComponent(new UiDialog { Title = "rating prompt", OnBack = () => rate.OnClickLater() });
        f.RateButton = UiKit.Button(card, "RateButton", TextId.RateNow, new Vector2(0.5f, 0f), new Vector2(-196, 36), new Vector2(180, 76), UiKit.Good, () => rate.OnClickRate(), 34);
        f.LaterButton = UiKit.Button(card, "LaterButton", TextId.RateLater, new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(180, 76), UiKit.Sky, () => rate.OnClickLater(), 34);
        f.NeverButton = UiKit.Button(card, "NeverButton", TextId.RateNever, new Vector2(0.5f, 0f), new Vector2(196, 36), new Vector2(180, 76), Color.FromHex("#9aa4b8"), () => rate.OnClickNever(), 34);
        foreach (var b in new[] { f.RateButton, f.LaterButton, f.NeverButton })
            b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
    }

    /// <summary>Keyboard hints for desktop players, low in the bottom-right corner.</summary>
    private static Node BuildDesktopPanel(Node canvas)
    {
        var panel = UiKit.Rect(canvas, "DesktopPanel", new Vector2(1f, 0f), new Vector2(-14, 10), new Vector2(460, 36), new Vector2(1f, 0f));
        UiKit.Panel(panel, new Color(0.06f, 0.09f, 0.18f, 0.45f), 18, raycast: false);
        UiKit.LabelFill(panel, "Keys", TextId.DesktopKeys, 19, new Color(1, 1, 1, 0.9f));
        // On a narrow window the publisher's links along the bottom reach under it: it rises over them while they show.
        panel.AddComponent(new KeepAbove { find = () => UniversalComponents.UniversalComponentsController.Instance?.Buttons });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The note after a first back key on the main menu: above the middle of the screen, between the title and the mode
    /// card (clear of the card on a narrow window too) and the doors.
    /// </summary>
    private static Node BuildQuitHint(Node canvas)
    {
        var hint = UiKit.Rect(canvas, "QuitHint", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(330, 64));
        UiKit.Panel(hint, new Color(0.06f, 0.09f, 0.18f, 0.85f), 32, raycast: false);
        UiKit.LabelFill(hint, "Text", TextId.QuitHint, 26, UiKit.Paper, outline: true);
        hint.SetActive(false);
        return hint;
    }


    // ---- start scene and loading screen ----

    /// <summary>The privacy gate with its consent buttons and the health tips; hands over to scene 1.</summary>
    public static PrivacyConfirm BuildStart(Scene scene, bool autopilot)
    {
        AddBackdropCamera(scene);
        var canvas = UiKit.Canvas("StartUi");
        var bg = UiKit.Fill(canvas, "Backdrop");
        UiKit.Panel(bg, Color.FromHex("#4fb3ff"), 0, raycast: false);
        Logo(bg, new Vector2(0, 210));

        var card = UiKit.Rect(bg, "PrivacyCard", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(760, 360));
        UiKit.Panel(card, UiKit.Paper, 34);
        UiKit.Label(card, "Title", TextId.PrivacyTitle, 42, new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(700, 56), UiKit.Ink);
        UiKit.Label(card, "Line1", TextId.PrivacyLine1, 23, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(700, 32), Muted);
        UiKit.Label(card, "Line2", TextId.PrivacyLine2, 23, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(700, 32), Muted);
        // Clear of the consent buttons by more than the selection ring round them reaches.
        UiKit.Button(card, "PolicyButton", TextId.PrivacyReadPolicy, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(340, 48),
            new Color(0.23f, 0.63f, 1f, 0.9f), null, 22).OnClick.AddListener(() => World.Current?.Ads.ShowPrivacyPolicy());

        var tips = UiKit.Fill(canvas, "HealthTips");
        UiKit.Panel(tips, Color.FromHex("#2f9e6a"), 0);
        var tipCard = UiKit.Rect(tips, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 420));
        UiKit.Panel(tipCard, UiKit.Paper, 34);
        UiKit.Label(tipCard, "Title", TextId.HealthTitle, 46, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(760, 60), UiKit.Good);
        TextId[] lines =
        {
            TextId.HealthTip1, TextId.HealthTip2, TextId.HealthTip3, TextId.HealthTip4,
        };
        for (int i = 0; i < lines.Length; i++)
            UiKit.Label(tipCard, "Tip" + i, lines[i], 26, new Vector2(0.5f, 1f), new Vector2(0, -124 - 58 * i), new Vector2(760, 38), UiKit.Ink);
        // The tips cover the consent card and take the input until the next scene comes; there is nothing to go back to.
        tips.AddComponent(new UiDialog { Title = "health tips", CanGoBack = () => false });
        tips.SetActive(false);

        var gate = canvas.AddComponent(new PrivacyConfirm { HealthTipsPanel = tips });
        var yes = UiKit.Button(card, "YesButton", TextId.PrivacyAgree, new Vector2(0.5f, 0f), new Vector2(140, 32), new Vector2(220, 80), UiKit.Good, () => gate.OnYesBtnClick(), 36);
        UiKit.Button(card, "NoButton", TextId.PrivacyDecline, new Vector2(0.5f, 0f), new Vector2(-140, 32), new Vector2(220, 80), Color.FromHex("#9aa4b8"), () => gate.OnNoBtnClick(), 36);
        foreach (var n in new[] { "YesButton", "NoButton" }) card.Find(n)!.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        gate.YesButton = yes;
        scene.Add(canvas);

        if (autopilot) scene.Create("MenuAutopilot").AddComponent(new MenuAutopilot { buttons = new Button?[] { yes }, pause = 1.5f });
        return gate;
    }

    /// <summary>The loading screen: the logo and a bar while the game scene loads in the background.</summary>
    public static GameLoader BuildLoading(Scene scene)
    {
        AddBackdropCamera(scene);
        var canvas = UiKit.Canvas("LoadingUi");
        var bg = UiKit.Fill(canvas, "Backdrop");
        UiKit.Panel(bg, Color.FromHex("#4fb3ff"), 0, raycast: false);
        Logo(bg, new Vector2(0, 90));
        UiKit.Label(bg, "Text", TextId.LoadingCity, 32, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(700, 44), UiKit.Paper, outline: true);
        var bar = UiKit.Bar(bg, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -144), new Vector2(640, 32), Color.FromHex("#ffd23f"));
        bar.BackColor = new Color(0, 0, 0, 0.25f);
        var loader = canvas.AddComponent(new GameLoader { slider = bar });
        scene.Add(canvas);
        return loader;
    }

    private static void AddBackdropCamera(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent(new Camera { Background = Color.FromHex("#4fb3ff") });
    }

    private static void Logo(Node parent, Vector2 at)
    {
        var ring = UiKit.Rect(parent, "LogoHole", new Vector2(0.5f, 0.5f), at + new Vector2(0, 40), new Vector2(120, 120));
        UiKit.Panel(ring, Pink, 0, sprite: "ring", raycast: false);
        var inside = UiKit.Rect(ring, "Inside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        UiKit.Panel(inside, Color.FromHex("#141726"), 0, sprite: "circle", raycast: false);
        UiKit.Label(parent, "LogoText", TextId.GameTitle, 88, new Vector2(0.5f, 0.5f), at - new Vector2(0, 62), new Vector2(800, 100), UiKit.Paper, outline: true);
    }
}
