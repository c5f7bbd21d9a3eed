/*
 * Builds the whole dialog once as a tree of nodes and hands the finished parts to a SettingsMenu,
 * which the buttons call for what they do. Build lays out the card and the main page, has the two
 * other pages built hidden on the same card, and only then creates the menu, so the click handlers
 * reach it through a variable filled in last. Positions are written for the wide card; steps for
 * windows under NarrowWidth then move and resize parts from there. Those moves are offsets from
 * the wide position, so changing one layout usually means recomputing the other.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The settings dialog as scene data: a card over a veil with the settings page, the controls page and the reset confirmation.</summary>
public static class SettingsUi
{
    /// <summary>Above every other canvas of the game scene (the rating prompt is 35).</summary>
    public const int CanvasSortOrder = 40;
    /// <summary>
    /// Rows start 100 units below the card's top and repeat every 70, being 64 tall, which leaves 6
    /// between them. Seven rows fill the main page: the last starts at 100 + 6 × 70 = 520 and ends
    /// at 584, while the bottom buttons begin at 688 - 22 - 72 = 594. An eighth row would run into
    /// them unless the card grows.
    /// </summary>
    private const float CardWidth = 820, CardHeight = 688, RowHeight = 70, RowTall = 64, FirstRow = 100;
    /// <summary>Canvases narrower than this (layout units) get the narrow card.</summary>
    public const float NarrowWidth = 860;
    /// <summary>The narrow card's width, and how far its rows' controls move in towards their names.</summary>
    private const float NarrowCard = 720, Inward = 80;

    private static readonly Color Muted = Color.FromHex("#66728a");
    private static readonly Color Knob = Color.FromHex("#8c6bff");

    /// <summary>Builds the dialog's canvas into <paramref name="scene"/>; the dialog starts closed.</summary>
    public static SettingsMenu Build(Scene scene)
    {
        var canvas = UiKit.Canvas("SettingsUi", CanvasSortOrder);
        var root = UiKit.Fill(canvas, "Settings");
        UiKit.Panel(root, new Color(0.04f, 0.06f, 0.14f, 0.62f), 0); // the veil stops clicks reaching what lies below
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        UiKit.Panel(card, Color.FromHex("#f4f7ff"), 30);
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, 86), new Vector2(0.5f, 1f));
        UiKit.Panel(head, UiKit.Sky, 30);
        // A square-cornered strip over the header's lowest 30 units, as tall as the header's
        // corner rounding, so the header meets the card's body in a straight edge while its top
        // stays rounded.
        var lip = UiKit.Rect(head, "Lip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth, 30), new Vector2(0.5f, 0f));
        UiKit.Panel(lip, UiKit.Sky, 0, raycast: false);
        EconomyUi.Span(head);
        EconomyUi.Span(lip);
        // A narrow window: a narrower card, its rows' controls closer together.
        card.Below(NarrowWidth, Vector2.Zero, new Vector2(NarrowCard, CardHeight));
        // The title hangs on the card's header and not on a page, so it stays in view when the
        // pages swap; the menu receives it with the pages.
        var title = UiKit.LabelFill(head, "Title", TextId.SettingsTitle, 44, UiKit.Paper, outline: true);

        // Declared before the controls because their handlers capture the variable, not its
        // present value. They read it at the click, by when it is assigned below; until then the
        // ?. turns a call into nothing.
        SettingsMenu? menu = null;
        var main = UiKit.Fill(card, "Main");
        var volumes = new Text?[3];
        var bars = new Slider?[3];
        // The position in this array is also the row number, the index into both arrays above and
        // the number cast to SettingsMenu.Volume, so the names must stay in the order of that
        // enum's values.
        TextId[] names = { TextId.SettingsMaster, TextId.SettingsMusic, TextId.SettingsEffects };
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass: handlers capturing i itself would share the loop's
            // one counter and see 3 after it ends.
            var which = (SettingsMenu.Volume)i;
            var row = Row(main, "Volume" + i, i, names[i]);
            var minus = UiKit.Button(row, "Less", "-", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(64, 64), UiKit.Sky,
                () => menu?.ChangeVolume(which, -GameSettings.VolumeStep), 40);
            // With the pivot on the left edge, x is where a control begins. In the wide row that
            // gives minus 330 to 394, bar 410 to 610, plus 626 to 690 and value 700 to 780, the
            // last ending at the row's edge (820 - 40).
            minus.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            minus.Node.Below(NarrowWidth, new Vector2(-Inward, 0));
            bars[i] = UiKit.Bar(row, "Bar", new Vector2(0f, 0.5f), new Vector2(410, 0), new Vector2(200, 22), Knob);
            bars[i]!.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            bars[i]!.Node.Below(NarrowWidth, new Vector2(-Inward, 0), new Vector2(150, 22));
            var plus = UiKit.Button(row, "More", "+", new Vector2(0f, 0.5f), new Vector2(626, 0), new Vector2(64, 64), UiKit.Sky,
                () => menu?.ChangeVolume(which, GameSettings.VolumeStep), 40);
            plus.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // The extra 50 is what the bar loses in width (200 to 150). The narrow bar runs from
            // 330 to 480 and plus starts at 626 - 130 = 496, which keeps the gap of 16.
            plus.Node.Below(NarrowWidth, new Vector2(-Inward - 50, 0));
            volumes[i] = UiKit.Label(row, "Value", "", 28, new Vector2(0f, 0.5f), new Vector2(700, 0), new Vector2(80, 44), UiKit.Ink,
                TextAlign.Right, pivot: new Vector2(0f, 0.5f));
            volumes[i]!.Node.Below(NarrowWidth, new Vector2(-Inward - 50, 0));
        }
        // Row numbers go on from the three volume rows, 0 to 2. What is kept of each switch is its
        // caption, for the menu to write to.
        var fullscreen = Toggle(Row(main, "Fullscreen", 3, TextId.SettingsFullscreen), () => menu?.ToggleFullscreen());
        var language = Toggle(Row(main, "Language", 4, TextId.SettingsLanguage), () => menu?.NextLanguage());
        // Settings of play, a row each: how the bots play, and the outline of what fits.
        var bots = Toggle(Row(main, "Bots", 5, TextId.SettingsBots), () => menu?.ToggleBots());
        var fits = Toggle(Row(main, "Fits", 6, TextId.SettingsShowFits), () => menu?.ToggleShowFits(), name: "FitsSwitch");
        // The outer two buttons move 48 towards the middle as all three shrink to 204: centres at
        // -214, 0 and 214 leave gaps of 10 and stay inside the narrow card's half width of 360.
        BottomButton(main, "ControlsButton", TextId.SettingsControls, -262, UiKit.Sky, () => menu?.ShowControls()).Node.Below(NarrowWidth, new Vector2(48, 0), new Vector2(204, 72));
        BottomButton(main, "ResetButton", TextId.SettingsReset, 0, Color.FromHex("#ff5a5f"), () => menu?.AskReset()).Node.Below(NarrowWidth, Vector2.Zero, new Vector2(204, 72));
        BottomButton(main, "DoneButton", TextId.SettingsDone, 262, UiKit.Good, () => menu?.Close()).Node.Below(NarrowWidth, new Vector2(-48, 0), new Vector2(204, 72));

        var controls = BuildControls(card, () => menu?.Back());
        var reset = BuildReset(card, () => menu?.Back(), () => menu?.ConfirmReset());

        // Created after the pages and controls, since it takes references to them; the assignment
        // also brings the handlers above to life.
        menu = root.AddComponent(new SettingsMenu
        {
            MainPage = main,
            ControlsPage = controls,
            ResetPage = reset,
            Title = title,
            VolumeTexts = volumes,
            VolumeBars = bars,
            FullscreenText = fullscreen,
            LanguageText = language,
            BotsText = bots,
            ShowFitsText = fits,
        });
        // Back leaves the controls or reset page first, then closes the dialog.
        root.AddComponent(new UiDialog { Title = "settings", OnBack = () => menu?.Back() });
        // Closed means that the root under the canvas is inactive, which takes veil, card and menu
        // with it; the canvas itself is left active.
        root.SetActive(false);
        scene.Add(canvas);
        return menu;
    }

    /// <summary>A settings row: its name on the left, its control to the right.</summary>
    private static Node Row(Node page, string name, int index, TextId caption)
    {
        var row = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(0, -FirstRow - index * RowHeight), new Vector2(CardWidth - 40, RowTall), new Vector2(0.5f, 1f));
        UiKit.Panel(row, Color.White, 22, raycast: false);
        row.Below(NarrowWidth, Vector2.Zero, new Vector2(NarrowCard - 40, RowTall));
        UiKit.Label(row, "Name", caption, 28, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(290, 44), UiKit.Ink, TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        return row;
    }

    /// <summary>
    /// Adds a wide button to a row and returns its empty caption. The defaults line it up with the
    /// volume controls: it starts at 330 like minus and ends at 690 like plus.
    /// </summary>
    private static Text Toggle(Node row, Action onClick, string name = "Switch", float x = 330, float width = 360)
    {
        var b = UiKit.Button(row, name, "", new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, 60), Knob, onClick, 28);
        b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        b.Node.Below(NarrowWidth, new Vector2(-Inward, 0));
        return UiKit.LabelFill(b.Node, "Text", "", 28, UiKit.Paper, TextAlign.Center, outline: true);
    }

    /// <summary>
    /// Places a button 22 units above the page's bottom, x being its centre's distance from the
    /// page's middle. It is returned so that a caller can add a narrow step; those without one keep
    /// their 240 width.
    /// </summary>
    private static M_Button BottomButton(Node page, string name, TextId caption, float x, Color color, Action onClick)
    {
        var b = UiKit.Button(page, name, caption, new Vector2(0.5f, 0f), new Vector2(x, 22), new Vector2(240, 72), color, onClick, 28);
        b.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        return b;
    }

    /// <summary>What each device does, one row per action.</summary>
    private static Node BuildControls(Node card, Action back)
    {
        var page = UiKit.Fill(card, "Controls");
        float[] x = { 30, 250, 430, 620 };
        float[] w = { 210, 170, 180, 170 };
        // The first entry only keeps the indices in step with the columns: the heading loop starts
        // at 1, so the column of actions has no heading.
        TextId[] heads = { TextId.ControlsNone, TextId.ControlsMouse, TextId.ControlsKeyboard, TextId.ControlsGamepad };
        TextId[][] rows =
        {
            new[] { TextId.ControlsSteer, TextId.ControlsSteerMouse, TextId.ControlsSteerKeys, TextId.ControlsSteerPad },
            new[] { TextId.ControlsPress, TextId.ControlsPressMouse, TextId.ControlsPressKeys, TextId.ControlsPressPad },
            new[] { TextId.ControlsMove, TextId.ControlsNone, TextId.ControlsMoveKeys, TextId.ControlsMovePad },
            new[] { TextId.ControlsBack, TextId.ControlsNone, TextId.ControlsBackKeys, TextId.ControlsBackPad },
            new[] { TextId.ControlsFullscreen, TextId.ControlsNone, TextId.ControlsFullscreenKeys, TextId.ControlsNone },
            new[] { TextId.ControlsMusic, TextId.ControlsNone, TextId.ControlsMusicKeys, TextId.ControlsNone },
        };
        // A narrow card: the columns closer together, the devices' words a size smaller.
        float[] nx = { 20, 232, 388, 556 };
        float[] nw = { 206, 150, 162, 150 };
        for (int c = 1; c < 4; c++)
            UiKit.Label(page, "Head" + c, heads[c], 24, new Vector2(0f, 1f), new Vector2(x[c], -104), new Vector2(w[c], 34), Muted, TextAlign.Left, pivot: new Vector2(0f, 1f))
                .Node.Below(NarrowWidth, new Vector2(nx[c] - x[c], 0), new Vector2(nw[c], 34));
        // Stripes are 52 tall and 58 apart. The sixth has y = -146 - 5 × 58 = -436, so it spans
        // 432 to 484 below the card's top, clear of the back button at 594.
        for (int r = 0; r < rows.Length; r++)
        {
            // Six rows fit between the headings and the back button.
            float y = -146 - r * 58;
            var stripe = UiKit.Rect(page, "Row" + r, new Vector2(0.5f, 1f), new Vector2(0, y + 4), new Vector2(CardWidth - 40, 52), new Vector2(0.5f, 1f));
            UiKit.Panel(stripe, Color.White, 18, raycast: false);
            stripe.Below(NarrowWidth, Vector2.Zero, new Vector2(NarrowCard - 40, 52));
            // The narrow step is added directly here because it also changes the font size. Its
            // move is the difference of the two column tables, such as 388 - 430 = -42 for the
            // keyboard column.
            for (int c = 0; c < 4; c++)
                UiKit.Label(page, $"Row{r}Col{c}", rows[r][c], c == 0 ? 24 : 21, new Vector2(0f, 1f), new Vector2(x[c], y - 8), new Vector2(w[c], 36),
                    c == 0 ? UiKit.Ink : Muted, TextAlign.Left, pivot: new Vector2(0f, 1f))
                    .Node.Narrow().Add(new LayoutStep { maxWidth = NarrowWidth, move = new Vector2(nx[c] - x[c], 0), size = new Vector2(nw[c], 36), fontSize = c == 0 ? 22 : 18 });
        }
        BottomButton(page, "BackButton", TextId.Back, 0, UiKit.Sky, back);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Cancel and confirm come in as actions, so this page knows nothing of the menu. Its buttons
    /// reach 260 either side of the middle (140 + 120), which fits the narrow card without a step
    /// of their own.
    /// </summary>
    private static Node BuildReset(Node card, Action cancel, Action confirm)
    {
        var page = UiKit.Fill(card, "Reset");
        UiKit.Label(page, "Text", TextId.ResetText, 28, new Vector2(0.5f, 0.5f), new Vector2(0, 64), new Vector2(CardWidth - 40, 44), UiKit.Ink)
            .Node.AddComponent(new FitTextWidth());
        UiKit.Label(page, "Warning", TextId.ResetWarning, 28, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(CardWidth - 40, 44), Color.FromHex("#e03131"));
        BottomButton(page, "CancelButton", TextId.Cancel, -140, UiKit.Sky, cancel);
        BottomButton(page, "ConfirmButton", TextId.ResetConfirm, 140, Color.FromHex("#ff5a5f"), confirm);
        // Hidden from the start, like the controls page, so that the main page alone shows when
        // the dialog is first opened.
        page.SetActive(false);
        return page;
    }
}
