using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The in-match HUD and the results board as scene data, wired to their controllers.</summary>
public static class MatchUi
{
    public const int LeaderboardLines = 4;
    public const int BoardRows = 8;

    /// <summary>The results card: a deep navy on which every hole colour reads well.</summary>
    public static readonly Color Card = new(0.11f, 0.15f, 0.27f, 0.97f);

    /// <summary>
    /// Builds the HUD canvas (with the <see cref="GameMenu"/> panel, saved inactive like every closed panel), the arrow
    /// layer and the results board. The caller sets the arena references (template, spawn points, crown, sun).
    /// </summary>
    public static (Node hudCanvas, Node arrowCanvas, Node boardCanvas, GameMenu menu, BoardMenu board) Build()
    {
        var arrowCanvas = UiKit.Canvas("ArrowLayer", sortOrder: 5);
        var indicator = arrowCanvas.AddComponent<OffScreenIndicator>();

        var hudCanvas = UiKit.Canvas("HUD", sortOrder: 10);
        var joystickNode = hudCanvas.CreateChild("Joystick");
        var joystick = joystickNode.AddComponent<VirtualJoystick>();
        var joystick2 = hudCanvas.CreateChild("Joystick2").AddComponent<VirtualJoystick>();

        // The HUD panel itself: a full-screen rectangle that rolls open from its top edge.
        var hud = UiKit.Fill(hudCanvas, "GameMenu");
        hud.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        hud.SetActive(false);

        // Clock.
        var clock = UiKit.Rect(hud, "Clock", new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(210, 62), new Vector2(0.5f, 1f));
        UiKit.Panel(clock, UiKit.Shade, 31);
        var timeText = UiKit.LabelFill(clock, "Time", "120.00", 40, UiKit.Paper, outline: true);

        // Mini leaderboard, top left.
        var mini = UiKit.Rect(hud, "MiniLeaderboard", new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(290, 48 + 38 * LeaderboardLines));
        UiKit.Panel(mini, UiKit.Shade, 22);
        UiKit.Label(mini, "Title", TextId.LeaderboardTitle, 18, new Vector2(0f, 1f), new Vector2(18, -10), new Vector2(254, 26), UiKit.Gold, TextAlign.Left);
        var rule = UiKit.Rect(mini, "Rule", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(254, 2), new Vector2(0.5f, 1f));
        UiKit.Panel(rule, new Color(1, 1, 1, 0.18f), 1, raycast: false);
        var names = new Text[LeaderboardLines];
        var scores = new Text[LeaderboardLines];
        for (int i = 0; i < LeaderboardLines; i++)
        {
            float y = -46 - 38 * i;
            names[i] = UiKit.Label(mini, "Name" + i, "", 24, new Vector2(0f, 1f), new Vector2(18, y), new Vector2(190, 36), UiKit.Paper, TextAlign.Left, outline: true);
            scores[i] = UiKit.Label(mini, "Score" + i, "", 24, new Vector2(1f, 1f), new Vector2(-18, y), new Vector2(80, 36), UiKit.Paper, TextAlign.Right, outline: true);
        }

        // Percent board (solo clear), under the clock.
        var percentBoard = UiKit.Rect(hud, "PercentBoard", new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(440, 52), new Vector2(0.5f, 1f));
        UiKit.Panel(percentBoard, UiKit.Shade, 26);
        var percentSlider = UiKit.Bar(percentBoard, "Bar", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(280, 18), UiKit.Good);
        percentSlider.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        percentSlider.BackColor = new Color(1, 1, 1, 0.22f);
        var percentText = UiKit.Label(percentBoard, "Percent", "% 0.0", 28, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(110, 44), UiKit.Paper, TextAlign.Right, outline: true, pivot: new Vector2(1f, 0.5f));
        percentBoard.SetActive(false);

        // Dead panel: a dim veil under the big centre text.
        var deadPanel = UiKit.Fill(hud, "DeadPanel");
        UiKit.Panel(deadPanel, new Color(0.05f, 0.05f, 0.12f, 0.55f), 0, raycast: false);
        var deadGroup = deadPanel.AddComponent(new PanelGroup { Alpha = 0, BlocksInput = false });
        UiKit.Label(deadPanel, "Message", TextId.Swallowed, 44, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(800, 60), UiKit.Paper, outline: true);
        UiKit.Label(deadPanel, "Hint", TextId.BackIn, 28, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(400, 40), new Color(1, 1, 1, 0.85f), outline: true);
        // The seconds left, under the words: the hole is gone, so the middle of the screen is free.
        var respawnText = UiKit.Label(deadPanel, "Countdown", "", 120, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(300, 140), UiKit.Gold, outline: true);
        deadPanel.SetActive(false);

        // Big centre text: the start countdown and the respawn countdown.
        // Above the player's hole, which sits at the middle of the screen, so the hole stays visible under it.
        var startTimeText = UiKit.Label(hud, "StartTime", "", 180, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(420, 220), UiKit.Gold, outline: true);

        var (boardCanvas, board) = BuildBoard();

        // Leaderboard button, top right (battles only): opens the full board during play.
        var lbButton = UiKit.Button(hud, "LeaderboardButton", TextId.RankingButton, new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(170, 58),
            UiKit.Sky, () => BoardMenu.Instance?.OpenMenu(), 26);

        var menu = hud.AddComponent(new GameMenu
        {
            offScreenArrow = indicator,
            joystick = joystick,
            indicatorCanvas = arrowCanvas,
            startTimeText = startTimeText,
            respawnText = respawnText,
            timeText = timeText,
            deadPanelGroup = deadGroup,
            miniLeaderboardRect = mini,
            leaderboardButton = lbButton.Node,
            percentBoardRect = percentBoard,
            percentText = percentText,
            percentSlider = percentSlider,
            nameTextArray = names,
            scoreTextArray = scores,
            playerColorArray = HoleColors.Palette,
            joystick2 = joystick2,
            clockRect = clock.GetComponent<UiRect>(),
            playerViews = SplitUi.Build(hud),
        });
        return (hudCanvas, arrowCanvas, boardCanvas, menu, board);
    }

    /// <summary>Canvases narrower than this (layout units) get the board's narrow card.</summary>
    public const float NarrowBoard = 840;

    private static (Node canvas, BoardMenu board) BuildBoard()
    {
        var canvas = UiKit.Canvas("Board", sortOrder: 20);
        var root = UiKit.Fill(canvas, "BoardMenu");
        UiKit.Panel(root, new Color(0.04f, 0.06f, 0.14f, 0.5f), 0); // veil that stops clicks reaching the HUD
        var group = root.AddComponent(new PanelGroup { Alpha = 0 });

        // Hung from the top of the screen and kept above the bottom fifth, where the end-of-match lucky spin runs.
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(800, 492), new Vector2(0.5f, 1f));
        UiKit.Panel(card, Card, 28);
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(800, 70));
        UiKit.Panel(head, UiKit.Accent, 28);
        // A narrow window: a narrower card (its height is the rows'), the columns closer together.
        EconomyUi.Span(head);
        card.Narrow().Add(new LayoutStep { maxWidth = NarrowBoard, width = 720 });
        float[] narrowX = { 40, 450, 550, 650 };
        UiKit.Label(head, "Title", TextId.ResultsTitle, 40, new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(300, 60), UiKit.Paper, TextAlign.Left,
            outline: true, pivot: new Vector2(0f, 0.5f));
        // How the player did, in big type: the rank in a battle, the share of the city in a solo clear.
        var headline = UiKit.Label(head, "Headline", "", 44, new Vector2(1f, 0.5f), new Vector2(-84, 0), new Vector2(420, 64), UiKit.Gold, TextAlign.Right,
            outline: true, pivot: new Vector2(1f, 0.5f));
        head.AddComponent(new BoardHeadline { headline = headline });

        float[] colX = { 56, 520, 630, 730 };
        TextId[] heads = { TextId.ResultsName, TextId.ResultsPoints, TextId.ResultsKills, TextId.ResultsDeaths };
        for (int c = 0; c < 4; c++)
            UiKit.Label(card, "Col" + c, heads[c], 20, new Vector2(0f, 1f), new Vector2(colX[c], -80), new Vector2(c == 0 ? 300 : 100, 26),
                new Color(0.68f, 0.74f, 0.86f), c == 0 ? TextAlign.Left : TextAlign.Center, pivot: new Vector2(c == 0 ? 0f : 0.5f, 1f))
                .Node.Below(NarrowBoard, new Vector2(narrowX[c] - colX[c], 0));

        var cols = new Text[4][];
        var stripes = new Node[BoardRows];
        for (int c = 0; c < 4; c++) cols[c] = new Text[BoardRows];
        for (int r = 0; r < BoardRows; r++)
        {
            float y = -110 - BoardDecor.RowPitch * r;
            stripes[r] = UiKit.Rect(card, "Stripe" + r, new Vector2(0.5f, 1f), new Vector2(0, y + 1), new Vector2(760, 35), new Vector2(0.5f, 1f));
            UiKit.Panel(stripes[r], r % 2 == 0 ? new Color(1, 1, 1, 0.07f) : new Color(1, 1, 1, 0.03f), 12, raycast: false);
            stripes[r].Below(NarrowBoard, Vector2.Zero, new Vector2(680, 35));
            for (int c = 0; c < 4; c++)
            {
                cols[c][r] = UiKit.Label(card, $"Row{r}Col{c}", "", 24, new Vector2(0f, 1f), new Vector2(colX[c], y), new Vector2(c == 0 ? 420 : 110, 34),
                    UiKit.Paper, c == 0 ? TextAlign.Left : TextAlign.Center, outline: false, pivot: new Vector2(c == 0 ? 0f : 0.5f, 1f));
                cols[c][r].Node.Below(NarrowBoard, new Vector2(narrowX[c] - colX[c], 0), c == 0 ? new Vector2(380, 34) : null);
            }
        }

        var percentPanel = UiKit.Rect(card, "PercentPanel", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(600, 44), new Vector2(0.5f, 0f));
        var pSlider = UiKit.Bar(percentPanel, "Bar", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(440, 22), UiKit.Good);
        pSlider.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        pSlider.BackColor = new Color(1, 1, 1, 0.15f);
        var pText = UiKit.Label(percentPanel, "Percent", "% 0.0", 30, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150, 44), UiKit.Paper, TextAlign.Right, pivot: new Vector2(1f, 0.5f));
        percentPanel.SetActive(false);

        var replay = UiKit.Button(card, "ReplayButton", TextId.PlayAgain, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(280, 60),
            UiKit.Good, () => GameMenu.Instance?.OnClick(), 32);
        // A feat the match earned, on a line of its own above the buttons (and above the solo clear's bar).
        var featLine = UiKit.Rect(card, "FeatLine", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(600, 40), new Vector2(0.5f, 0f));
        UiKit.Panel(featLine, new Color(1f, 0.82f, 0.25f, 0.22f), 20, raycast: false);
        var featText = UiKit.LabelFill(featLine, "Text", "", 26, UiKit.Gold, TextAlign.Center, outline: true);
        featLine.SetActive(false);
        var featToast = root.AddComponent(new FeatToast { label = featText, panel = featLine, percentPanel = percentPanel });

        // Watching or keeping the match just played, on either side of "Play again".
        var tape = root.AddComponent(new BoardTape());
        var watch = UiKit.Button(card, "WatchButton", TextId.ReplayWatch, new Vector2(0.5f, 0f), new Vector2(-265, 20), new Vector2(200, 52),
            UiKit.Sky, tape.Watch, 26);
        var keep = UiKit.Button(card, "KeepButton", "", new Vector2(0.5f, 0f), new Vector2(265, 20), new Vector2(200, 52),
            UiKit.Accent, tape.Keep, 26);
        tape.watchButton = watch.Node;
        tape.keepButton = keep.Node;
        tape.keepCaption = UiKit.LabelFill(keep.Node, "Text", TextId.ReplayKeep, 26, UiKit.Paper, TextAlign.Center, outline: true);
        watch.Node.SetActive(false);
        keep.Node.SetActive(false);
        // Under the card: the theme and seed of a random city, so a good one can be played again.
        var cityLine = UiKit.Label(card, "RandomCity", "", 22, new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(600, 30), UiKit.Paper, TextAlign.Center,
            outline: true, pivot: new Vector2(0.5f, 1f));
        cityLine.Node.AddComponent(new Front.RandomCityLine { label = cityLine });
        var close = UiKit.Button(card, "CloseButton", "X", new Vector2(1f, 1f), new Vector2(-12, -9), new Vector2(52, 52),
            new Color(0, 0, 0, 0.25f), () => BoardMenu.Instance?.CloseMenu(), 26);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        root.AddComponent(new BoardDecor
        {
            stripes = stripes, names = cols[0], replayButton = replay.Node, closeButton = close.Node,
            card = card.GetComponent<UiRect>(), percentPanel = percentPanel, featLine = featLine,
        });

        // Back on the finished board replays (the top-level controller's rule); during play it closes the board.
        root.AddComponent(new UiDialog
        {
            Title = "results board",
            OnBack = () =>
            {
                if (GameMenu.Instance is { isGameDone: true } m) m.OnClick();
                else BoardMenu.Instance?.CloseMenu();
            },
        });
        var board = root.AddComponent(new BoardMenu
        {
            panelGroup = group,
            replayButton = replay.Node,
            percentPanel = percentPanel,
            percentText = pText,
            percentSlider = pSlider,
            nameTextArray = cols[0],
            scoreTextArray = cols[1],
            killTextArray = cols[2],
            deadTextArray = cols[3],
        });
        board.featToast = featToast;
        return (canvas, board);
    }
}
