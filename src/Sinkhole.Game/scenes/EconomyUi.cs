using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Ui;
using UniversalComponents;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// The economy hub as scene data: the hub node with its own canvas (it survives scene loads, so its UI cannot live on a
/// canvas of the match), the purse label and get-gold panel, the skin shop, the lottery strip with its dialog and result
/// card, the daily sign-in panel and the publisher buttons.
/// </summary>
public static class EconomyUi
{
    /// <summary>Above the HUD (10) and the results board (20).</summary>
    public const int CanvasSortOrder = 30;
    /// <summary>Height of the bottom band that holds the lottery strip (layout units of the 720-high canvas).</summary>
    public const float StripBandHeight = 200;
    public const float StripWindowWidth = 960;
    public const float StripWindowHeight = 180;

    public static readonly string[] PrizeSprites = { "coin-pile-1", "coin-pile-2", "coin-pile-3", "coin-pile-4" };
    /// <summary>The prizes' names in the current language.</summary>
    public static string[] PrizeTexts => GachaManager.Prizes.Select(p => Texts.Format(TextId.GoldAmount, p)).ToArray();

    private static readonly Color Veil = new(0.04f, 0.06f, 0.14f, 0.62f);
    private static readonly Color CardTint = Color.FromHex("#f4f7ff");
    private static readonly Color CloseRed = Color.FromHex("#ff5a5f");
    private static readonly Color Gold = Color.FromHex("#ffc21a");
    private static readonly Color Muted = Color.FromHex("#6b7590");

    // ---- controls other screens use ----

    /// <summary>Opens the skin shop (the main menu's skin button).</summary>
    public static void OpenSkinShop() => UniversalComponentsController.Instance?.Skin?.ShowSkinPanel();

    /// <summary>Opens the lottery's offer of a spin for a video.</summary>
    public static void OpenLuckySpin() => UniversalComponentsController.Instance?.Gacha?.ShowGachaDialog();

    /// <summary>Opens the daily sign-in panel.</summary>
    public static void OpenSignIn() => UniversalComponentsController.Instance?.SignIn?.ShowSignInPanel();

    /// <summary>Opens the get-gold panel.</summary>
    public static void OpenGetGold() => UniversalComponentsController.Instance?.Gold?.ShowGetGoldPanel();

    // ---- the hub ----

    /// <summary>
    /// The hub node: a plain root holding the controller and its canvas; every manager's own node is a panel on that
    /// canvas, hidden at start. Draw order on the canvas: lottery, skin shop, sign-in, publisher buttons, purse (the
    /// get-gold panel opens over the shop).
    /// </summary>
    public static Node BuildHub()
    {
        var hubNode = new Node("Economy");
        var canvas = UiKit.Canvas("EconomyCanvas", CanvasSortOrder);
        hubNode.AddChild(canvas);

        var gacha = BuildGacha(canvas);
        var skin = BuildSkinShop(canvas);
        var signIn = BuildSignIn(canvas);
        UniversalComponentsController? hub = null;
        var buttons = BuildMenuButtons(canvas, () => hub);
        var gold = BuildGold(canvas);

        hub = hubNode.AddComponent(new UniversalComponentsController { SignIn = signIn, Gacha = gacha, Skin = skin, Gold = gold, Buttons = buttons });
        hubNode.AddComponent<EconomyPanelsOnLoad>();
        return hubNode;
    }

    // ---- shared pieces ----

    private static Node Panel(Node canvas, string name)
    {
        var panel = UiKit.Fill(canvas, name);
        UiKit.Panel(panel, Veil, 0); // the veil stops clicks reaching what lies below
        return panel;
    }

    /// <summary>A white card with a coloured title band and a round close button in its top-right corner.</summary>
    private static Node Card(Node parent, TextId title, Vector2 size, Color band, Action onClose, Vector2? position = null)
    {
        var card = UiKit.Rect(parent, "Card", new Vector2(0.5f), position ?? Vector2.Zero, size);
        UiKit.Panel(card, CardTint, 30);
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, 86), new Vector2(0.5f, 1f));
        UiKit.Panel(head, band, 30);
        var lip = UiKit.Rect(head, "Lip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 30), new Vector2(0.5f, 0f));
        UiKit.Panel(lip, band, 0, raycast: false); // squares the band's lower corners
        // The band spans the card, whatever width a narrow window gives it.
        Span(head);
        Span(lip);
        UiKit.LabelFill(head, "Title", title, 44, UiKit.Paper, outline: true);
        var close = UiKit.Button(card, "CloseBtn", "X", new Vector2(1f, 1f), new Vector2(14, 14), new Vector2(64, 64), CloseRed, onClose, 32);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        // A narrow window: the card shrinks a little so it and its close button stay whole on screen.
        card.AddComponent(new FitToCanvas { overhang = 14 });
        return card;
    }

    /// <summary>Stretches a band across its parent's width, keeping its height and vertical anchoring.</summary>
    public static void Span(Node band)
    {
        var r = band.GetComponent<UiRect>()!;
        r.AnchorMin = r.AnchorMin with { X = 0f };
        r.AnchorMax = r.AnchorMax with { X = 1f };
        r.SizeDelta = r.SizeDelta with { X = 0f };
    }

    private static Image Picture(Node parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = UiKit.Rect(parent, name, anchor, position, size, pivot);
        return n.AddComponent(new Image { Sprite = sprite, RaycastTarget = false });
    }

    // ---- purse ----

    private static GoldManager BuildGold(Node canvas)
    {
        var goldNode = UiKit.Fill(canvas, "Gold");

        var panel = Panel(goldNode, "GetGoldPanel");
        GoldManager? gold = null;
        var card = Card(panel, TextId.FreeGoldTitle, new Vector2(580, 420), UiKit.Accent, () => gold?.CloseGetGoldPanel());
        Picture(card, "Pile", "coin-pile-4", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(170, 170), new Vector2(0.5f, 1f));
        UiKit.Label(card, "Hint", TextId.FreeGoldHint, 28, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(540, 40), Muted);
        var watch = UiKit.Button(card, "WatchBtn", "", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(330, 76), UiKit.Good,
            () => gold?.GetGoldByReward(), 34);
        LocalText.Attach(UiKit.LabelFill(watch.Node, "Text", "", 34, UiKit.Paper, TextAlign.Center, outline: true), TextId.FreeGoldWatch, GoldManager.RewardGold);
        watch.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        panel.AddComponent(new UiDialog { Title = "free gold", OnBack = () => gold?.CloseGetGoldPanel() });
        panel.SetActive(false);

        // Top right: the menu's title owns the top-left corner.
        var label = UiKit.Rect(goldNode, "GoldLabel", new Vector2(1f, 1f), new Vector2(-28, -22), new Vector2(240, 64), new Vector2(1f, 1f));
        UiKit.Panel(label, UiKit.Shade, 32);
        Picture(label, "Coin", "coin", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(60, 60), new Vector2(0f, 0.5f));
        var digits = UiKit.Label(label, "Amount", "0", 36, new Vector2(0f, 0.5f), new Vector2(74, 0), new Vector2(120, 56),
            UiKit.Paper, TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f));
        var plus = UiKit.Button(label, "More", "+", new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(48, 48), UiKit.Good, OpenGetGold, 34);
        plus.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        label.SetActive(false); // shown while the main menu is open

        gold = goldNode.AddComponent(new GoldManager { GoldLabelText = digits, GoldLabel = label, GetGoldRewardPanel = panel });
        return gold;
    }

    // ---- publisher buttons ----

    /// <summary>Canvases narrower than this (layout units) get the closed-up row of links.</summary>
    public const float CompactLinks = 1040;

    private static Node BuildMenuButtons(Node canvas, Func<UniversalComponentsController?> hub)
    {
        var group = UiKit.Rect(canvas, "MenuButtons", new Vector2(0f, 0f), new Vector2(18, 18), new Vector2(540, 46), new Vector2(0f, 0f));
        (TextId caption, Action<UniversalComponentsController> act)[] list =
        {
            (TextId.PublisherPrivacy, h => h.OnClickYinsi()),
            (TextId.PublisherContact, h => h.OnClickLianXi()),
            (TextId.PublisherMoreGames, h => h.OnClickMore()),
        };
        for (int i = 0; i < list.Length; i++)
        {
            var (caption, act) = list[i];
            var b = UiKit.Button(group, "Btn" + i, caption, new Vector2(0f, 0.5f), new Vector2(i * 178, 0), new Vector2(166, 46), UiKit.Shade,
                () => { if (hub() is { } h) act(h); }, 22);
            b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // Narrower than the links and the key strip side by side: the links close up, so the strip fits beside them.
            b.Node.Below(CompactLinks, new Vector2(-30 * i, 0), new Vector2(140, 46));
        }
        group.Below(CompactLinks, Vector2.Zero, new Vector2(3 * 140 + 2 * 8, 46));
        group.SetActive(false);
        return group;
    }

    // ---- skin shop ----

    /// <summary>Canvases narrower than this (layout units) get the shop's two columns.</summary>
    public const float NarrowShop = 860;

    private static SkinManager BuildSkinShop(Node canvas)
    {
        var panel = Panel(canvas, "SkinShop");
        SkinManager? skin = null;
        var card = Card(panel, TextId.SkinShopTitle, new Vector2(960, 640), UiKit.Sky, () => skin?.CloseSkinPanel(), new Vector2(0, -10));

        var tabs = UiKit.Rect(card, "Tabs", new Vector2(0.5f, 1f), new Vector2(0, -102), new Vector2(480, 58), new Vector2(0.5f, 1f));
        tabs.AddComponent(new UiGridLayout { Columns = 4, CellSize = new Vector2(228, 58), Spacing = new Vector2(24, 0) });

        var items = UiKit.Rect(card, "Items", new Vector2(0.5f, 1f), new Vector2(0, -182), new Vector2(900, 430), new Vector2(0.5f, 1f));
        // Four to a row: each page's eight skins (six bought, two earned by feats) in two rows.
        items.AddComponent(new UiGridLayout { Columns = 4, CellSize = new Vector2(210, 206), Spacing = new Vector2(20, 16) });
        // A narrow window: two columns of the same cells, four rows, on a taller card.
        card.Below(NarrowShop, Vector2.Zero, new Vector2(640, 1090));
        items.Narrow().Add(new LayoutStep { maxWidth = NarrowShop, size = new Vector2(440, 872), columns = 2 });

        // Under the skins: what a pressed feat skin asks and how far the player is.
        var featNote = UiKit.Label(card, "FeatNote", "", 20, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(880, 26), UiKit.Ink,
            TextAlign.Center, pivot: new Vector2(0.5f, 0f));
        featNote.Node.Below(NarrowShop, new Vector2(0, 4), new Vector2(600, 26));
        skin = panel.AddComponent(new SkinManager
        {
            SkinTabTemplate = new Prefab("SkinTab", BuildTab),
            TabParent = tabs,
            SkinItemTemplate = new Prefab("SkinItem", BuildSkinItem),
            SkinItemParent = items,
            SkinPageInfos = SkinPages(),
            featNote = featNote,
        });
        panel.AddComponent(new UiDialog { Title = "skin shop", OnBack = () => skin?.CloseSkinPanel() });
        panel.SetActive(false);
        return skin;
    }

    /// <summary>The shop's two pages: page 0 hole skins, page 1 character skins. Pictures are named "skin:NAME".</summary>
    public static SkinPageInfo[] SkinPages() => new[]
    {
        new SkinPageInfo(SkinCatalog.HoleSkinType, SkinCatalog.HoleSkins, SkinCatalog.HoleSkins.Select(n => "skin:" + n).ToArray()),
        new SkinPageInfo(SkinCatalog.CharacterSkinType, SkinCatalog.CharacterSkins, SkinCatalog.CharacterSkins.Select(n => "skin:" + n).ToArray()),
    };

    private static Node BuildTab()
    {
        var tab = new Node("SkinTab");
        tab.AddComponent(new UiRect { SizeDelta = new Vector2(228, 58) });
        UiKit.Panel(tab, UiKit.Accent, 29);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f); // tabs look unchosen until a page is shown
        tab.AddComponent(new M_Button { NormalColor = grey, SelectedColor = grey, HighlightedColor = new Color(0.6f, 0.6f, 0.6f), PressedColor = new Color(0.45f, 0.45f, 0.45f) });
        UiKit.LabelFill(tab, "Text", "", 30, UiKit.Paper, outline: true);
        tab.AddComponent<SkinTabLook>();
        return tab;
    }

    private static Node BuildSkinItem()
    {
        var item = new Node("SkinItem");
        item.AddComponent(new UiRect { SizeDelta = new Vector2(210, 206) });
        UiKit.Panel(item, Color.White, 24);
        item.AddComponent(new M_Button
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(0.97f, 0.97f, 1f),
            PressedColor = new Color(0.85f, 0.85f, 0.9f),
            SelectedColor = Color.White,
        });

        var stage = UiKit.Rect(item, "Stage", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(104, 104), new Vector2(0.5f, 1f));
        stage.AddComponent(new Image { Sprite = "circle", Color = Color.FromHex("#d3def7"), RaycastTarget = false });
        Picture(item, SkinManager.SkinImageObjName, "white", new Vector2(0.5f, 1f), new Vector2(0, -11), new Vector2(98, 98), new Vector2(0.5f, 1f));
        UiKit.Label(item, SkinManager.SkinNameObjName, "", 26, new Vector2(0.5f, 1f), new Vector2(0, -114), new Vector2(196, 32), UiKit.Ink,
            pivot: new Vector2(0.5f, 1f));

        // The lock: a light veil over the picture and a padlock on its lower right.
        var lockNode = UiKit.Rect(item, SkinManager.SkinLockImageObjName, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(104, 104), new Vector2(0.5f, 1f));
        lockNode.AddComponent(new Image { Sprite = "circle", Color = new Color(0.06f, 0.08f, 0.18f, 0.22f), RaycastTarget = false });
        Picture(lockNode, "Icon", "lock", new Vector2(1f, 0f), new Vector2(12, -6), new Vector2(50, 50), new Vector2(1f, 0f));

        var mark = UiKit.Rect(item, SkinManager.SkinSelectedIconImageObjName, new Vector2(1f, 1f), new Vector2(-34, -34), new Vector2(52, 52));
        mark.AddComponent(new Image { Sprite = "check", RaycastTarget = false });

        var buy = UiKit.Button(item, SkinManager.BuySkinButtonObjName, "", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(170, 44), UiKit.Accent, null, 26);
        buy.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        Picture(buy.Node, "Coin", "coin", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(34, 34), new Vector2(0f, 0.5f));
        var price = UiKit.Label(buy.Node, "Price", "150", 28, new Vector2(0.5f), new Vector2(16, 0), new Vector2(110, 40), UiKit.Paper, outline: true);
        buy.Node.AddComponent(new AffordableLook { face = buy.Node.GetComponent<Image>(), price = price });
        return item;
    }

    // ---- lottery ----

    private static GachaManager BuildGacha(Node canvas)
    {
        var root = UiKit.Fill(canvas, "Gacha");
        GachaManager? gacha = null;

        // The bar: a band across the bottom of the screen, the strip's window in its middle, a frame and two pointers at the centre.
        var bar = UiKit.Fill(root, "GachaBar");
        var barRect = bar.GetComponent<UiRect>()!;
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.SizeDelta = new Vector2(0, StripBandHeight);
        UiKit.Panel(bar, new Color(0.07f, 0.09f, 0.2f, 0.94f), 0);
        // The strip's window is wider than a narrow window: the band, as wide as the screen, cuts it at the edges.
        barRect.ClipsChildren = true;
        var trim = UiKit.Rect(bar, "Trim", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000, 6), new Vector2(0.5f, 1f));
        UiKit.Panel(trim, Gold, 0, raycast: false);

        var frame = UiKit.Rect(bar, "CentreFrame", new Vector2(0.5f), Vector2.Zero, new Vector2(196, 188));
        UiKit.Panel(frame, new Color(1f, 0.78f, 0.15f, 0.35f), 26, raycast: false);

        var window = UiKit.Rect(bar, "SR", new Vector2(0.5f), Vector2.Zero, new Vector2(StripWindowWidth, StripWindowHeight));
        var sr = window.AddComponent(new ScrollView { Horizontal = true, Vertical = false, Draggable = false, Inertia = false });
        var strip = window.CreateChild("ContentRect");
        var stripRect = strip.AddComponent(new UiRect
        {
            AnchorMin = new Vector2(0f, 0.5f),
            AnchorMax = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            SizeDelta = new Vector2(StripWindowWidth, StripWindowHeight),
        });
        sr.Content = stripRect;

        var top = Picture(bar, "PointerTop", "arrow", new Vector2(0.5f), new Vector2(0, StripWindowHeight / 2 - 8), new Vector2(34, 34));
        top.Color = Gold;
        top.Node.LocalEulerAngles = new Vector3(0, 0, 180); // points down at the centre
        var bottom = Picture(bar, "PointerBottom", "arrow", new Vector2(0.5f), new Vector2(0, -StripWindowHeight / 2 + 8), new Vector2(34, 34));
        bottom.Color = Gold;
        // The title lies over the strip's left end, on a plate of the band's colour: a narrow window's strip runs
        // under it, and the prizes passing there must not cover its words.
        var plate = UiKit.Rect(bar, "TitlePlate", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(164, 64), new Vector2(0f, 0.5f));
        UiKit.Panel(plate, new Color(0.07f, 0.09f, 0.2f, 0.94f), 18, raycast: false);
        UiKit.Label(bar, "Title", TextId.LuckySpinTitle, 26, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(140, 60), Gold, TextAlign.Left, outline: true,
            pivot: new Vector2(0f, 0.5f));
        bar.SetActive(false);

        // The result card sits over the strip's middle, so the board above stays readable.
        var result = UiKit.Rect(root, "RewardResultPanel", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(600, 180), new Vector2(0.5f, 0f));
        UiKit.Panel(result, CardTint, 28);
        var glow = Picture(result, "Glow", "glow", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(170, 170), new Vector2(0f, 0.5f));
        glow.Color = new Color(1f, 0.8f, 0.2f, 0.9f);
        var resultImage = Picture(result, "RewardResultImage", PrizeSprites[0], new Vector2(0f, 0.5f), new Vector2(35, 0), new Vector2(140, 140), new Vector2(0f, 0.5f));
        UiKit.Label(result, "Caption", TextId.LuckySpinWon, 26, new Vector2(0f, 1f), new Vector2(200, -22), new Vector2(220, 34), Muted, TextAlign.Left, pivot: new Vector2(0f, 1f));
        var resultDesc = UiKit.Label(result, "RewardResultDesc", "", 46, new Vector2(0f, 0.5f), new Vector2(200, -4), new Vector2(240, 60), UiKit.Accent,
            TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        var collect = UiKit.Button(result, "CloseBtn", TextId.LuckySpinCollect, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(140, 72), UiKit.Good,
            () => gacha?.CloseGachaPanel(), 34);
        collect.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        result.SetActive(false);

        // The offer of a spin for a video.
        var dialog = Panel(root, "GachaDialog");
        var card = Card(dialog, TextId.LuckySpinTitle, new Vector2(640, 440), UiKit.Accent, () => gacha?.CloseGachaPanel());
        for (int i = 0; i < PrizeSprites.Length; i++)
        {
            float x = -225 + 150 * i;
            var slot = UiKit.Rect(card, "Prize" + i, new Vector2(0.5f, 1f), new Vector2(x, -110), new Vector2(130, 150), new Vector2(0.5f, 1f));
            UiKit.Panel(slot, Color.White, 20, raycast: false);
            Picture(slot, "Picture", PrizeSprites[i], new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(100, 100), new Vector2(0.5f, 1f));
            LocalText.Attach(UiKit.Label(slot, "Text", "", 24, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(126, 32), UiKit.Ink, pivot: new Vector2(0.5f, 0f)),
                TextId.GoldAmount, GachaManager.Prizes[i]);
        }
        UiKit.Label(card, "Hint", TextId.LuckySpinHint, 28, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(600, 40), Muted);
        var yes = UiKit.Button(card, "YesBtn", TextId.LuckySpinGo, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 76), UiKit.Good,
            () => gacha?.OnGachaDialogYesBtnClick(), 36);
        yes.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        dialog.SetActive(false);

        gacha = root.AddComponent(new GachaManager
        {
            SR = sr,
            ContentRect = stripRect,
            ItemTemplate = new Prefab("PrizeItem", BuildPrizeItem),
            GachaBar = bar,
            GachaDialog = dialog,
            RewardResultPanel = result,
            RewardSprite = (string[])PrizeSprites.Clone(),
            RewardDescription = (string[])PrizeTexts.Clone(),
            RewardResultImage = resultImage,
            RewardResultDesc = resultDesc,
        });
        // Back puts the offer or the prize card away.
        root.AddComponent(new UiDialog
        {
            Title = "lucky spin",
            // A turning strip finishes and pays; the key goes on to what lies below (the finished board replays).
            CanGoBack = () => gacha?.IsSpinning != true,
            OnBack = () => gacha?.CloseGachaPanel(),
        });
        root.SetActive(false);
        return gacha;
    }

    /// <summary>One strip item: anchored at the strip's left edge, its prize picture in its first child.</summary>
    private static Node BuildPrizeItem()
    {
        var item = new Node("PrizeItem");
        item.AddComponent(new UiRect { AnchorMin = new Vector2(0f, 0.5f), AnchorMax = new Vector2(0f, 0.5f), Pivot = new Vector2(0.5f), SizeDelta = new Vector2(GachaManager.ItemWidth) });
        var picture = UiKit.Fill(item, "Picture");
        picture.AddComponent(new Image { Sprite = PrizeSprites[0], RaycastTarget = false });
        item.SetActive(false);
        return item;
    }

    // ---- daily sign-in ----

    /// <summary>Canvases narrower than this (layout units) get the gift's days in two rows.</summary>
    public const float NarrowGift = 920;

    private static SignInManager BuildSignIn(Node canvas)
    {
        var panel = Panel(canvas, "SignIn");
        SignInManager? signIn = null;
        var card = Card(panel, TextId.DailyRewardTitle, new Vector2(1040, 470), UiKit.Good, () => signIn?.CloseSignInPanel());

        int days = SignInManager.Ladder.Length;
        var logos = new Node[days];
        const float dayW = 128, gap = 14;
        float left = -(days * dayW + (days - 1) * gap) / 2 + dayW / 2;
        for (int i = 0; i < days; i++)
        {
            int amount = SignInManager.Ladder[i];
            bool big = i == days - 1;
            var day = UiKit.Rect(card, "Day" + (i + 1), new Vector2(0.5f, 1f), new Vector2(left + i * (dayW + gap), -110), new Vector2(dayW, 196), new Vector2(0.5f, 1f));
            // A narrow window: four days in the first row, three in the second, each row centred.
            int row = i / 4, col = i % 4, inRow = row == 0 ? 4 : days - 4;
            float rowLeft = -(inRow * dayW + (inRow - 1) * gap) / 2 + dayW / 2;
            day.Below(NarrowGift, new Vector2(rowLeft + col * (dayW + gap) - (left + i * (dayW + gap)), -row * (196 + gap)));
            UiKit.Panel(day, big ? Color.FromHex("#fff1c2") : Color.White, 22, raycast: false);
            var tag = UiKit.Rect(day, "Tag", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(dayW, 40), new Vector2(0.5f, 1f));
            UiKit.Panel(tag, big ? UiKit.Accent : UiKit.Sky, 20, raycast: false);
            LocalText.Attach(UiKit.LabelFill(tag, "Text", "", 24, UiKit.Paper, outline: true), TextId.DailyRewardDay, i + 1);
            string pile = amount >= 100 ? "coin-pile-3" : amount >= 50 ? "coin-pile-2" : "coin-pile-1";
            Picture(day, "Picture", pile, new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(90, 90), new Vector2(0.5f, 1f));
            UiKit.Label(day, "Amount", "+" + amount, 32, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(dayW, 40), UiKit.Ink, pivot: new Vector2(0.5f, 0f));

            // The paid mark: a tick over the day card, resting at 0.7.
            var mark = UiKit.Rect(day, "GetLogo", new Vector2(0.5f), new Vector2(0, 6), new Vector2(110, 110));
            mark.AddComponent(new Image { Sprite = "check", RaycastTarget = false });
            mark.LocalScale = new Vector3(SignInManager.LogoSmallestScale);
            mark.SetActive(false);
            logos[i] = mark;
        }

        card.Below(NarrowGift, Vector2.Zero, new Vector2(4 * dayW + 3 * gap + 86, 470 + 196 + gap));
        var countdownBox = UiKit.Rect(card, "Countdown", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(440, 66), new Vector2(0.5f, 0f));
        UiKit.Panel(countdownBox, Color.FromHex("#e3ebff"), 33, raycast: false);
        var countdown = UiKit.LabelFill(countdownBox, "NextRewardTimeText", "", 32, UiKit.Ink);
        UiKit.Label(card, "Hint", TextId.DailyRewardHint, 24, new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(700, 34), Muted);

        signIn = panel.AddComponent(new SignInManager { NextRewardTimeText = countdown, GetLogos = logos });
        panel.AddComponent(new UiDialog { Title = "daily gift", OnBack = () => signIn?.CloseSignInPanel() });
        panel.SetActive(false);
        return signIn;
    }
}
