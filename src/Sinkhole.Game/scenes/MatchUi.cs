using System.Numerics;
using Sinkhole.Engine;

/// <summary>The in-match HUD and the results board as scene data, wired to their controllers.</summary>
public static class MatchUi
{
    public const int LeaderboardLines = 4;
    public const int BoardRows = 8;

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

        // The HUD panel itself: a full-screen rectangle that rolls open from its top edge.
        var hud = UiKit.Fill(hudCanvas, "GameMenu");
        hud.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        hud.SetActive(false);

        // Clock.
        var clock = UiKit.Rect(hud, "Clock", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(220, 64));
        UiKit.Panel(clock, UiKit.Shade, 32);
        var timeText = UiKit.LabelFill(clock, "Time", "120.00", 40, UiKit.Paper);

        // Mini leaderboard, top left.
        var mini = UiKit.Rect(hud, "MiniLeaderboard", new Vector2(0f, 1f), new Vector2(18, -18), new Vector2(300, 40 + 38 * LeaderboardLines));
        UiKit.Panel(mini, UiKit.Shade, 20);
        UiKit.Label(mini, "Title", "LEADERBOARD", 20, new Vector2(0f, 1f), new Vector2(18, -8), new Vector2(260, 28), new Color(1, 1, 1, 0.8f), TextAlign.Left);
        var names = new Text[LeaderboardLines];
        var scores = new Text[LeaderboardLines];
        for (int i = 0; i < LeaderboardLines; i++)
        {
            float y = -40 - 38 * i;
            names[i] = UiKit.Label(mini, "Name" + i, "", 24, new Vector2(0f, 1f), new Vector2(18, y), new Vector2(200, 36), UiKit.Paper, TextAlign.Left, outline: true);
            scores[i] = UiKit.Label(mini, "Score" + i, "", 24, new Vector2(1f, 1f), new Vector2(-18, y), new Vector2(90, 36), UiKit.Paper, TextAlign.Right, outline: true);
        }

        // Percent board (solo clear), under the clock.
        var percentBoard = UiKit.Rect(hud, "PercentBoard", new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(420, 56));
        UiKit.Panel(percentBoard, UiKit.Shade, 28);
        var percentSlider = UiKit.Bar(percentBoard, "Bar", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(260, 20), UiKit.Good);
        percentSlider.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var percentText = UiKit.Label(percentBoard, "Percent", "% 0.0", 30, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(120, 48), UiKit.Paper, TextAlign.Right);
        percentBoard.SetActive(false);

        // Dead panel: a dim veil under the big centre text.
        var deadPanel = UiKit.Fill(hud, "DeadPanel");
        UiKit.Panel(deadPanel, new Color(0.05f, 0.05f, 0.12f, 0.55f), 0, raycast: false);
        var deadGroup = deadPanel.AddComponent(new PanelGroup { Alpha = 0, BlocksInput = false });
        UiKit.Label(deadPanel, "Message", "You were swallowed!", 44, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(800, 60), UiKit.Paper, outline: true);
        UiKit.Label(deadPanel, "Hint", "Back in", 28, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(400, 40), new Color(1, 1, 1, 0.85f), outline: true);
        deadPanel.SetActive(false);

        // Big centre text: the start countdown and the respawn countdown.
        var startTimeText = UiKit.Label(hud, "StartTime", "", 150, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(400, 200), UiKit.Paper, outline: true);

        var (boardCanvas, board) = BuildBoard();

        // Leaderboard button, top right (battles only): opens the full board during play.
        var lbButton = UiKit.Button(hud, "LeaderboardButton", "Ranking", new Vector2(1f, 1f), new Vector2(-18, -18), new Vector2(180, 60),
            UiKit.Sky, () => BoardMenu.Instance?.OpenMenu(), 26);

        var menu = hud.AddComponent(new GameMenu
        {
            offScreenArrow = indicator,
            joystick = joystick,
            indicatorCanvas = arrowCanvas,
            startTimeText = startTimeText,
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
        });
        return (hudCanvas, arrowCanvas, boardCanvas, menu, board);
    }

    private static (Node canvas, BoardMenu board) BuildBoard()
    {
        var canvas = UiKit.Canvas("Board", sortOrder: 20);
        var root = UiKit.Fill(canvas, "BoardMenu");
        UiKit.Panel(root, new Color(0.04f, 0.06f, 0.14f, 0.5f), 0); // veil that stops clicks reaching the HUD
        var group = root.AddComponent(new PanelGroup { Alpha = 0 });

        var card = UiKit.Rect(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(820, 600));
        UiKit.Panel(card, UiKit.Paper, 28);
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(820, 84));
        UiKit.Panel(head, UiKit.Accent, 28);
        UiKit.LabelFill(head, "Title", "RESULTS", 44, UiKit.Paper, outline: true);

        float[] colX = { 60, 520, 640, 740 };
        string[] heads = { "Name", "Points", "Kills", "Deaths" };
        for (int c = 0; c < 4; c++)
            UiKit.Label(card, "Col" + c, heads[c], 22, new Vector2(0f, 1f), new Vector2(colX[c], -96), new Vector2(c == 0 ? 300 : 100, 30),
                new Color(0.35f, 0.4f, 0.5f), c == 0 ? TextAlign.Left : TextAlign.Center, pivot: new Vector2(c == 0 ? 0f : 0.5f, 1f));

        var cols = new Text[4][];
        for (int c = 0; c < 4; c++) cols[c] = new Text[BoardRows];
        for (int r = 0; r < BoardRows; r++)
        {
            float y = -132 - 44 * r;
            if (r % 2 == 0)
            {
                var stripe = UiKit.Rect(card, "Stripe" + r, new Vector2(0.5f, 1f), new Vector2(0, y + 4), new Vector2(780, 42), new Vector2(0.5f, 1f));
                UiKit.Panel(stripe, new Color(0.93f, 0.95f, 0.98f), 12, raycast: false);
            }
            for (int c = 0; c < 4; c++)
                cols[c][r] = UiKit.Label(card, $"Row{r}Col{c}", "", 26, new Vector2(0f, 1f), new Vector2(colX[c], y), new Vector2(c == 0 ? 420 : 110, 38),
                    UiKit.Ink, c == 0 ? TextAlign.Left : TextAlign.Center, outline: false, pivot: new Vector2(c == 0 ? 0f : 0.5f, 1f));
        }

        var percentPanel = UiKit.Rect(card, "PercentPanel", new Vector2(0.5f, 0f), new Vector2(0, 116), new Vector2(600, 50), new Vector2(0.5f, 0f));
        var pSlider = UiKit.Bar(percentPanel, "Bar", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(440, 24), UiKit.Good);
        pSlider.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var pText = UiKit.Label(percentPanel, "Percent", "% 0.0", 32, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(150, 48), UiKit.Ink, TextAlign.Right, pivot: new Vector2(1f, 0.5f));
        percentPanel.SetActive(false);

        var replay = UiKit.Button(card, "ReplayButton", "Play again", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 72),
            UiKit.Good, () => GameMenu.Instance?.OnClick(), 34);
        var close = UiKit.Button(card, "CloseButton", "X", new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(56, 56),
            new Color(0, 0, 0, 0.25f), () => BoardMenu.Instance?.CloseMenu(), 28);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);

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
        return (canvas, board);
    }
}
