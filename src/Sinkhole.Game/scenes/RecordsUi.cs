/*
 * Lays out a paged dialog in code: Build makes the canvas, veil, card, header and tabs, then has
 * three helpers fill one body node with a page each. The helpers return their labels, buttons and
 * bars, which Build hands to a single RecordsPage component on the root; the texts that vary are
 * created empty. Wide positions are given first, and each narrow layout is then expressed as a
 * shift from the wide position, so the two must be changed together. The dialog is left inactive,
 * and Open reaches it later through RecordsPage.Instance.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>The records page as scene data: a card over a veil with three tabs (recent matches, totals, feats).</summary>
public static class RecordsUi
{
    /// <summary>Below the settings dialog (40), above the menus.</summary>
    public const int CanvasSortOrder = 38;
    /// <summary>
    /// The body loses 48 of the width and 86 + 40 of the height, so the wide pages have 952 × 494
    /// units to fit into.
    /// </summary>
    private const float CardWidth = 1000, CardHeight = 620;
    /// <summary>Rows of the recent list shown (the record keeps more).</summary>
    public const int RecentRows = 10;
    /// <summary>
    /// Eight rows at a pitch of 40 end 378 units down; the narrow layout moves them 380 lower, to
    /// 758 of the 950 available.
    /// </summary>
    private const int KindRows = 8;
    /// <summary>Canvases narrower than this (layout units) get the narrow card: tabs under the title, stacked rows, one column of feats.</summary>
    public const float NarrowRecords = 900;
    /// <summary>
    /// The narrow header is 150 high instead of 86 because the title and the tabs sit on separate
    /// lines in it.
    /// </summary>
    private const float NarrowCardWidth = 720, NarrowCardHeight = 1140, NarrowHeader = 150;
    /// <summary>
    /// This comes to 672 × 950. The 40 taken off the height is 24 below the body, its offset from
    /// the card's foot, and 16 between body and header.
    /// </summary>
    private const float NarrowBodyWidth = NarrowCardWidth - 48, NarrowBodyHeight = NarrowCardHeight - NarrowHeader - 40;

    private static readonly Color Muted = Color.FromHex("#66728a");
    private static readonly Color CardColor = Color.FromHex("#f4f7ff");

    /// <summary>
    /// Builds the whole dialog, adds its canvas to the scene and returns the page, closed. The
    /// component can be made only after the three page builders have run, since it takes their
    /// controls.
    /// </summary>
    public static RecordsPage Build(Scene scene)
    {
        var canvas = UiKit.Canvas("RecordsUi", CanvasSortOrder);
        var root = UiKit.Fill(canvas, "Records");
        UiKit.Panel(root, new Color(0.04f, 0.06f, 0.14f, 0.62f), 0); // the veil stops clicks reaching what lies below
        var card = UiKit.Rect(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        UiKit.Panel(card, CardColor, 30);
        // A narrow window: a narrower, taller card; the header grows a second line for the tabs.
        card.Below(NarrowRecords, Vector2.Zero, new Vector2(NarrowCardWidth, NarrowCardHeight));
        var head = UiKit.Rect(card, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, 86), new Vector2(0.5f, 1f));
        UiKit.Panel(head, Color.FromHex("#8c6bff"), 30);
        head.Below(NarrowRecords, Vector2.Zero, new Vector2(NarrowCardWidth, NarrowHeader));
        // A square strip as tall as the header's corner radius and in the same colour, so the
        // header's lower edge runs straight across while its top corners stay round.
        var lip = UiKit.Rect(head, "Lip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth, 30), new Vector2(0.5f, 0f));
        UiKit.Panel(lip, Color.FromHex("#8c6bff"), 0, raycast: false);
        lip.Below(NarrowRecords, Vector2.Zero, new Vector2(NarrowCardWidth, 30));
        UiKit.Label(head, "Title", TextId.RecordsTitle, 40, new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(220, 60), UiKit.Paper,
            TextAlign.Left, outline: true, pivot: new Vector2(0f, 0.5f)).Node.Below(NarrowRecords, new Vector2(0, 32));

        // Declared before the buttons so that their handlers can capture the variable; it is
        // assigned further down, and the handlers read it when clicked, not when created.
        RecordsPage? page = null;
        TextId[] tabNames = { TextId.RecordsRecent, TextId.RecordsTotals, TextId.RecordsFeats };
        var tabs = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // Each handler needs its own copy: a for loop has one shared variable, and captured
            // directly it would read 3 for all the tabs after the loop.
            int tab = i;
            tabs[i] = UiKit.Button(head, "Tab" + i, tabNames[i], new Vector2(0f, 0.5f), new Vector2(290 + 180 * i, 0), new Vector2(166, 56),
                UiKit.Sky, () => page?.ShowTab(tab), 26);
            // The pivot is set after creation, so the x given above is where the tab's left edge
            // lies, not its centre.
            tabs[i].Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // The target x minus the wide x gives the shift. Narrow tabs start at 55, 277 and 499;
            // the last ends at 665, leaving 55 on the right of the 720 card too. Tab 1, for
            // example, moves by 277 - 470 = -193.
            tabs[i].Node.Below(NarrowRecords, new Vector2(55 + 222 * i - (290 + 180 * i), -34));
        }
        // In from the corner: a window of 960 layout units (640×480) cuts the card's sides.
        var close = UiKit.Button(head, "CloseButton", "X", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(56, 56),
            new Color(0, 0, 0, 0.25f), () => page?.Close(), 26);
        close.Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        close.Node.Below(NarrowRecords, new Vector2(0, 32));

        var body = UiKit.Rect(card, "Body", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(CardWidth - 48, CardHeight - 86 - 40), new Vector2(0.5f, 0f));
        body.Below(NarrowRecords, Vector2.Zero, new Vector2(NarrowBodyWidth, NarrowBodyHeight));
        // The watch and keep buttons made in here have no access to the local page variable, so
        // they go through RecordsPage.Instance at click time.
        var (recent, cells, empty, watch, keep, keepCaptions) = BuildRecent(body);
        var (totals, totalCells, kindNames, kindCounts) = BuildTotals(body);
        var (feats, names, goals, progress, bars) = BuildFeats(body);

        // The order of pages must match tabNames above, because a tab passes its index to ShowTab.
        page = root.AddComponent(new RecordsPage
        {
            pages = [recent, totals, feats],
            tabs = tabs,
            recentCells = cells,
            emptyNote = empty,
            watchButtons = watch,
            keepButtons = keep,
            keepCaptions = keepCaptions,
            totalCells = totalCells,
            kindNames = kindNames,
            kindCounts = kindCounts,
            featNames = names,
            featGoals = goals,
            featProgress = progress,
            featBars = bars,
            modeNames = FrontUi.GameTypeNames,
        });
        root.AddComponent(new UiDialog { Title = "records", OnBack = () => page?.Close() });
        root.SetActive(false);
        scene.Add(canvas);
        // The page starts closed, so it cannot register itself: the world knows it from here.
        scene.World.Set(page);
        return page;
    }

    /// <summary>Opens the records page of the current world on its first tab.</summary>
    public static void Open() => RecordsPage.Instance?.Open();

    /// <summary>
    /// Builds the table of recent matches. Cells are indexed by row and then column, the buttons
    /// and captions by row, and the heads, x, w and narrow x arrays share one column index, so a
    /// new column needs an entry in each.
    /// </summary>
    private static (Node page, Text[][] cells, Text empty, Button[] watch, Button[] keep, Text[] keepCaptions) BuildRecent(Node body)
    {
        var page = UiKit.Fill(body, "Recent");
        TextId[] heads =
        {
            TextId.RecordsDate, TextId.RecordsMode, TextId.RecordsCity, TextId.RecordsRank, TextId.ResultsPoints, TextId.RecordsWidth,
            TextId.ResultsKills, TextId.ResultsDeaths, TextId.RecordsSolo,
        };
        // Left edges of the wide columns. The last one ends at 676 + 76 = 752, just short of the
        // watch buttons at 760.
        float[] x = { 0, 112, 268, 352, 416, 488, 554, 612, 676 };
        float[] w = { 110, 154, 82, 62, 70, 64, 56, 62, 76 };
        // A narrow window: each match takes two lines, the result on the first and the fights under it, with the
        // watch and keep buttons stacked at the right.
        float[] nx = { 0, 112, 270, 356, 422, 112, 196, 280, 349 };
        // Columns 0 to 4 stay on a match's first line; 5 to 8 drop to the second, which is why the
        // narrow x values start again at 112 from column 5.
        const int firstLine = 5;
        // The narrow top of -76 clears two lines of headings, which end 70 units down. Ten matches
        // at a pitch of 86 then finish inside the 950 high body. The buttons start at 580, flush
        // with its right edge.
        const float line = 40, nPitch = 86, nTop = -76, nButtons = NarrowBodyWidth - 92;
        // Shift from a cell's wide place to its narrow one; y and ny are the row's tops in the two
        // layouts. Row 1, column 5 has y = -84 and ny = -162, so it moves by (112 - 488, -78 - 40)
        // = (-376, -118) and lands at (112, -202).
        Vector2 NarrowMove(int c, float y, float ny) => new(nx[c] - x[c], ny - y - (c < firstLine ? 0 : line));
        for (int c = 0; c < heads.Length; c++)
            UiKit.Label(page, "Head" + c, heads[c], 18, new Vector2(0f, 1f), new Vector2(x[c], 0), new Vector2(w[c], 30), Muted,
                c <= 1 ? TextAlign.Left : TextAlign.Center, pivot: new Vector2(0f, 1f)).Node.Below(NarrowRecords, NarrowMove(c, 0, 0));
        var cells = new Text[RecentRows][];
        var watch = new Button[RecentRows];
        var keep = new Button[RecentRows];
        var keepCaptions = new Text[RecentRows];
        for (int r = 0; r < RecentRows; r++)
        {
            float y = -40 - 44 * r, ny = nTop - nPitch * r;
            // Starts 2 above the text and is 4 taller than it, giving an even edge. In the narrow
            // layout one stripe covers both lines of a match.
            var stripe = UiKit.Rect(page, RecordsPage.StripeName + r, new Vector2(0.5f, 1f), new Vector2(0, y + 2), new Vector2(CardWidth - 48, 40), new Vector2(0.5f, 1f));
            UiKit.Panel(stripe, r % 2 == 0 ? new Color(0.12f, 0.16f, 0.27f, 0.06f) : new Color(0, 0, 0, 0), 12, raycast: false);
            stripe.Below(NarrowRecords, new Vector2(0, ny - y), new Vector2(NarrowBodyWidth, nPitch - 4));
            cells[r] = new Text[heads.Length];
            for (int c = 0; c < heads.Length; c++)
            {
                cells[r][c] = UiKit.Label(page, $"Row{r}Col{c}", "", 18, new Vector2(0f, 1f), new Vector2(x[c], y), new Vector2(w[c], 36),
                    UiKit.Ink, c <= 1 ? TextAlign.Left : TextAlign.Center, pivot: new Vector2(0f, 1f));
                cells[r][c].Node.Below(NarrowRecords, NarrowMove(c, y, ny));
            }
            // The match's recording, while the shelf still has it: watch it, or keep it for good.
            int row = r;
            // Placed 2 below the row's top, so that its height of 32 is centred on the 36 high
            // text.
            watch[r] = UiKit.Button(page, $"Row{r}Watch", TextId.ReplayWatch, new Vector2(0f, 1f), new Vector2(760, y - 2), new Vector2(92, 32),
                UiKit.Sky, () => RecordsPage.Instance?.Watch(row), 18);
            watch[r].Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
            watch[r].Node.Below(NarrowRecords, new Vector2(nButtons - 760, ny - y));
            keep[r] = UiKit.Button(page, $"Row{r}Keep", "", new Vector2(0f, 1f), new Vector2(858, y - 2), new Vector2(92, 32),
                UiKit.Accent, () => RecordsPage.Instance?.Keep(row), 18);
            keep[r].Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
            // The extra line of 40 puts this button under the watch button, as both share the same
            // narrow x.
            keep[r].Node.Below(NarrowRecords, new Vector2(nButtons - 858, ny - y - line));
            // The button is made without a caption and gets its label here, so that the Text can
            // be returned and changed by the page.
            keepCaptions[r] = UiKit.LabelFill(keep[r].Node, "Text", TextId.ReplayKeep, 18, UiKit.Paper, TextAlign.Center, outline: true);
        }
        var empty = UiKit.Label(page, "Empty", TextId.RecordsNone, 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 50), Muted);
        empty.Node.Below(NarrowRecords, Vector2.Zero, new Vector2(NarrowBodyWidth - 32, 50));
        return (page, cells, empty, watch, keep, keepCaptions);
    }

    /// <summary>
    /// Builds a table with one row per figure and one column per game type, indexed in that order,
    /// beside a list of kinds and their counts. The page starts hidden, which leaves the recent
    /// page as the one showing.
    /// </summary>
    private static (Node page, Text[][] cells, Text[] kindNames, Text[] kindCounts) BuildTotals(Node body)
    {
        var page = UiKit.Fill(body, "Totals");
        TextId[] rows = { TextId.RecordsMatches, TextId.RecordsWins, TextId.ResultsKills, TextId.RecordsBestWidth, TextId.RecordsBestSolo };
        for (int c = 0; c < 3; c++)
            UiKit.Label(page, "Mode" + c, FrontUi.GameTypeNames[c], 22, new Vector2(0f, 1f), new Vector2(220 + 130 * c, 0), new Vector2(124, 56),
                Muted, TextAlign.Center, pivot: new Vector2(0f, 1f));
        var cells = new Text[rows.Length][];
        for (int r = 0; r < rows.Length; r++)
        {
            float y = -70 - 56 * r;
            UiKit.Label(page, "Figure" + r, rows[r], 24, new Vector2(0f, 1f), new Vector2(0, y), new Vector2(210, 44), UiKit.Ink, TextAlign.Left,
                pivot: new Vector2(0f, 1f));
            cells[r] = new Text[3];
            for (int c = 0; c < 3; c++)
                cells[r][c] = UiKit.Label(page, $"Cell{r}{c}", "", 28, new Vector2(0f, 1f), new Vector2(220 + 130 * c, y), new Vector2(124, 44),
                    UiKit.Ink, TextAlign.Center, pivot: new Vector2(0f, 1f));
        }
        // Right of the table: what went down the player's hole, most first. A narrow window puts the list under the table,
        // as wide as the card.
        var under = new Vector2(0, -380);
        // Anchored to the right edge, the heading and the names both begin at 622, clear of the
        // table's end at 604. In a narrow window the list starts at 380, below the table's last
        // row, which ends at 338.
        UiKit.Label(page, "KindsHead", TextId.RecordsSwallowed, 22, new Vector2(1f, 1f), new Vector2(0, 0), new Vector2(330, 56), Muted,
            TextAlign.Left, pivot: new Vector2(1f, 1f)).Node.Below(NarrowRecords, under, new Vector2(NarrowBodyWidth, 56));
        var names = new Text[KindRows];
        var counts = new Text[KindRows];
        for (int i = 0; i < KindRows; i++)
        {
            float y = -62 - 40 * i;
            names[i] = UiKit.Label(page, "Kind" + i, "", 22, new Vector2(1f, 1f), new Vector2(-100, y), new Vector2(230, 36), UiKit.Ink,
                TextAlign.Left, pivot: new Vector2(1f, 1f));
            // The right edge stays 100 in from the body's, so a width of 572 brings the left edge
            // to 0, in line with the heading.
            names[i].Node.Below(NarrowRecords, under, new Vector2(NarrowBodyWidth - 100, 36));
            counts[i] = UiKit.Label(page, "KindCount" + i, "", 22, new Vector2(1f, 1f), new Vector2(0, y), new Vector2(96, 36), UiKit.Ink,
                TextAlign.Right, pivot: new Vector2(1f, 1f));
            counts[i].Node.Below(NarrowRecords, under);
        }
        page.SetActive(false);
        return (page, cells, names, counts);
    }

    /// <summary>
    /// Builds one cell per entry of MatchHistory.Feats; the returned arrays use the same index as
    /// that list.
    /// </summary>
    private static (Node page, Text[] names, Text[] goals, Text[] progress, Slider[] bars) BuildFeats(Node body)
    {
        var page = UiKit.Fill(body, "Feats");
        // Rounding up gives the first column the odd feat: 11 feats make columns of 6 and 5. Six
        // cells take 472 of the wide body's 494 units, so a longer column needs a smaller pitch.
        int n = MatchHistory.Feats.Count, perColumn = (n + 1) / 2;
        var names = new Text[n];
        var goals = new Text[n];
        var progress = new Text[n];
        var bars = new Slider[n];
        const float cellWidth = 466, pitch = 80;
        // A narrow window: one column of full-width cells, a little closer together.
        float narrowPitch = MathF.Min(pitch, MathF.Floor(NarrowBodyHeight / Math.Max(1, n)));
        // With 11 feats the narrow pitch stays at 80, since 950 / 11 rounds down to 86; with 14 it
        // becomes 67. With none, perColumn is 0, but the loop body that divides by it does not
        // run.
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            var cell = UiKit.Rect(page, "Feat" + i, new Vector2(col == 0 ? 0f : 1f, 1f), new Vector2(0, -pitch * row), new Vector2(cellWidth, pitch - 8),
                new Vector2(col == 0 ? 0f : 1f, 1f));
            UiKit.Panel(cell, new Color(0.12f, 0.16f, 0.27f, 0.06f), 16, raycast: false);
            // Cells of the right column must also change anchor and pivot to join the single left
            // column. The move cancels the wide row offset and applies the running index: feat 7
            // of 11 is in row 1, so it shifts by 80 - 560 = -480 and ends at -560.
            cell.Narrow().Add(new LayoutStep
            {
                maxWidth = NarrowRecords, anchorMin = new Vector2(0f, 1f), anchorMax = new Vector2(0f, 1f), pivot = new Vector2(0f, 1f),
                size = new Vector2(NarrowBodyWidth, narrowPitch - 8), move = new Vector2(0, pitch * row - narrowPitch * i),
            });
            names[i] = UiKit.Label(cell, "Name", "", 24, new Vector2(0f, 1f), new Vector2(16, -4), new Vector2(300, 34), UiKit.Ink, TextAlign.Left,
                pivot: new Vector2(0f, 1f));
            goals[i] = UiKit.Label(cell, "Goal", "", 18, new Vector2(0f, 0f), new Vector2(16, 6), new Vector2(300, 28), Muted, TextAlign.Left,
                pivot: new Vector2(0f, 0f));
            progress[i] = UiKit.Label(cell, "Progress", "", 22, new Vector2(1f, 1f), new Vector2(-14, -4), new Vector2(130, 34), UiKit.Ink, TextAlign.Right,
                pivot: new Vector2(1f, 1f));
            bars[i] = UiKit.Bar(cell, "Bar", new Vector2(1f, 0f), new Vector2(-14, 14), new Vector2(130, 12), UiKit.Good);
            bars[i].Node.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
            bars[i].BackColor = new Color(0.12f, 0.16f, 0.27f, 0.15f);
        }
        page.SetActive(false);
        return (page, names, goals, progress, bars);
    }
}
