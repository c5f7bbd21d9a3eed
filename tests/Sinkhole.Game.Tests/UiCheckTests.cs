/*
 * Runs the UI checker over the game's screens, then checks the checker itself on small scenes
 * whose faults are known. UiCheck.Run supplies the reports for the full set, and Program.Run must
 * print the same set as JSON lines; both are held against the Screens table. The remaining layout
 * tests start from Screen(), add nodes through UiKit, step the world and read the counts from
 * UiCheck.Measure. After nodes change, the world is stepped before the next measurement, so that
 * the counts describe the new layout.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Ui;
using Sinkhole.Sim;

namespace Sinkhole.Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap in
/// time with the others that carry the name "game".
/// </summary>
[Collection("game")]
public class UiCheckTests
{
    /// <summary>
    /// Order matters as much as the names: one test compares this array with the reports as a
    /// sequence, another matches printed line i with entry i. A new screen has to go in at the
    /// place where the run reaches it.
    /// </summary>
    private static readonly string[] Screens =
    {
        "privacy gate", "health tips", "loading screen", "main menu", "main menu quit note", "settings", "settings controls", "settings reset", "skin shop", "daily gift", "lucky spin", "free gold",
        "free gold over the skin shop", "rating prompt", "privacy page", "contact page", "more games page", "rewarded video",
        "interstitial", "skill panel", "waiting panel", "hud", "hud, playing", "hud, swallowed", "popup", "settings over the popup", "results board during the match",
        "results board with the free spin", "results board online", "results board with the prize", "records, matches", "records, totals", "records, feats",
        "online, host or join", "online, rooms found", "online, address typed", "online, refused", "online, lobby of eight",
        "skill panel, two players", "hud, two players",
        "hud, two players playing", "hud, two players, one swallowed", "results board, two players",
        "replay", "replay, paused, following a bot", "replay, no longer matching",
    };

    /// <summary>
    /// Four window shapes, each in both languages: 4:3 at two sizes, an upright 500x800, and a very
    /// wide 2560x1080 (about 2.4 to 1).
    /// </summary>
    [Theory]
    [InlineData(800, 600, Language.English)]
    [InlineData(800, 600, Language.Chinese)]
    [InlineData(640, 480, Language.English)]
    [InlineData(640, 480, Language.Chinese)]
    [InlineData(500, 800, Language.English)]
    [InlineData(500, 800, Language.Chinese)]
    [InlineData(2560, 1080, Language.English)]
    [InlineData(2560, 1080, Language.Chinese)]
    public void Every_screen_fits_the_window_cleanly(int w, int h, Language language)
    {
        var reports = UiCheck.Run(new Vector2(w, h), language: language);
        // One language at a time: no Chinese anywhere in English, Chinese on every screen in Chinese.
        Assert.All(reports, r => Assert.Equal(Texts.Code(language), r.Language));
        // English must show no Chinese on any report, while Chinese is looked for on seven named
        // screens only. Single also fails the test when a name is missing or reported twice.
        if (language == Language.English) Assert.All(reports, r => Assert.True(r.CjkTexts == 0, $"{r.Screen}: {r.CjkTexts} Chinese texts"));
        else
            foreach (var name in new[] { "main menu", "settings", "settings controls", "skin shop", "daily gift", "hud", "results board with the prize" })
                Assert.True(reports.Single(r => r.Screen == name).CjkTexts > 0, $"{name}: no Chinese text");
        // Compares as a sequence, so a screen that is missing, added, repeated or moved fails here
        // even when its counts are all zero.
        Assert.Equal(Screens, reports.Select(r => r.Screen).ToArray());
        foreach (var r in reports)
            Assert.True(r is { Outside: 0, Overlapping: 0, TooSmallText: 0, CoveredButtons: 0 },
                $"{r.Screen}: {r}; {string.Join("; ", r.Details)}");
        // The screens were really there to be looked at.
        var menu = reports.Single(r => r.Screen == "main menu");
        // An empty screen would also report zero faults, so the detail line must give a number of
        // things looked at other than 0.
        Assert.Contains(menu.Details, d => d.StartsWith("looked at ", StringComparison.Ordinal) && !d.StartsWith("looked at 0 ", StringComparison.Ordinal));
        // Nothing may follow the name, and "open dialogs: " must stand right before it, so this
        // passes only when the skin shop is the one dialog listed.
        Assert.Contains(reports.Single(r => r.Screen == "skin shop").Details, d => d.EndsWith("open dialogs: skin shop", StringComparison.Ordinal));
        // The online page was open, alone, on each of its screens.
        foreach (var r in reports.Where(r => r.Screen.StartsWith("online, ", StringComparison.Ordinal)))
            Assert.Contains(r.Details, d => d.EndsWith("open dialogs: online", StringComparison.Ordinal));
        // The third word of "looked at N ..." is the number. The quit note has to add exactly one
        // thing to the menu: if the menu says 40, this screen must say 41.
        Assert.Contains(reports.Single(r => r.Screen == "main menu quit note").Details, d => d.StartsWith("looked at ", StringComparison.Ordinal)
            && int.Parse(d.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) == int.Parse(menu.Details.Last(x => x.StartsWith("looked at ", StringComparison.Ordinal)).Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) + 1);
    }

    [Fact]
    public void The_command_prints_one_line_per_screen_with_its_language_and_counts()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "ui-check", "--size", "1280x720", "--lang", "en" }, stdout, new StringWriter()));
        // Dropping empty entries removes the piece after the last line break, which would
        // otherwise count as one line too many. A carriage return left at the end of a line is
        // plain white space to the JSON parser.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Screens.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // The elements read below belong to this document and cannot be used once it is
            // disposed, so each line is checked completely inside its own turn of the loop.
            using var doc = System.Text.Json.JsonDocument.Parse(lines[i]);
            var o = doc.RootElement;
            // EnumerateObject yields the properties as they stand in the text, so this fixes their
            // order as well as their names.
            Assert.Equal(new[] { "screen", "size", "language", "outside", "overlapping", "tooSmallText", "coveredButtons", "cjkTexts" },
                o.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal(Screens[i], o.GetProperty("screen").GetString());
            Assert.Equal("1280x720", o.GetProperty("size").GetString());
            Assert.Equal(("en", 0), (o.GetProperty("language").GetString(), o.GetProperty("cjkTexts").GetInt32()));
            Assert.Equal(0, o.GetProperty("outside").GetInt32() + o.GetProperty("overlapping").GetInt32()
                + o.GetProperty("tooSmallText").GetInt32() + o.GetProperty("coveredButtons").GetInt32());
        }
    }

    /// <summary>
    /// Gives a test a world whose scene holds one empty canvas, so that whatever Measure counts
    /// comes from the nodes the test adds.
    /// </summary>
    private static (World world, Node canvas) Screen()
    {
        var world = TestBoot.World();
        world.Scenes.Register("t", _ => { });
        // The scene has to be loaded before the canvas is built in, because the canvas is added to
        // whichever scene is active.
        world.Scenes.LoadNow("t");
        var canvas = UiKit.Canvas("C");
        world.Scenes.Active.Add(canvas);
        return (world, canvas);
    }

    [Fact]
    public void Each_count_catches_its_fault()
    {
        // At 1280x720 one canvas unit is one pixel. The first button's pivot of 0.3 puts 60 of its
        // 200 units inside the right edge and 140 beyond it, which gives the single Outside.
        var (world, canvas) = Screen();
        // Half off the right edge.
        UiKit.Button(canvas, "Off", "", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200, 60), UiKit.Good).Node.GetComponent<UiRect>()!.Pivot = new Vector2(0.3f, 0.5f);
        // Two buttons on top of each other.
        UiKit.Button(canvas, "A", "", new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 60), UiKit.Good);
        // A covers x -100 to 100 and y 170 to 230, B covers x 50 to 250 and y 180 to 240, so they
        // share a patch of 50 by 50 and make one overlapping pair.
        UiKit.Button(canvas, "B", "", new Vector2(0.5f), new Vector2(150, 210), new Vector2(200, 60), UiKit.Good);
        // Ten-unit text: 10 px at 720 lines.
        UiKit.Label(canvas, "Tiny", "fine print", 10, new Vector2(0.5f), new Vector2(0, -250), new Vector2(400, 30));
        // A dialog whose veil lets the pointer through to the button under it.
        var under = UiKit.Button(canvas, "Under", "", new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(200, 60), UiKit.Good);
        // With the pivot on its left side the button runs from 100 to 300 units off the left edge,
        // clear of the window's edge and of the other buttons, so it adds to no count but the
        // covered one.
        under.Node.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var dialog = UiKit.Fill(canvas, "Dialog");
        UiKit.Panel(dialog, UiKit.Shade, 0);
        // This makes the dialog leak: the veil is drawn over the buttons, but the group does not
        // stop the pointer from reaching them.
        dialog.AddComponent(new PanelGroup { BlocksInput = false });
        dialog.AddComponent(new UiDialog { Title = "leaky" });
        for (int i = 0; i < 2; i++) world.Step(1f / 60f);

        var r = UiCheck.Measure(world, new Vector2(1280, 720), "faults");
        // Everything but the button sticking out lies under the open dialog, and the three buttons under it still
        // take clicks through it.
        Assert.True(r is { Outside: 1, Overlapping: 0, TooSmallText: 0, CoveredButtons: 3 }, string.Join("; ", r.Details));
        // Closing the dialog turns the counts round: the A and B pair and the tiny label are now
        // in view and count one each, and no button is covered any more. The button over the edge
        // counts both times.
        dialog.SetActive(false);
        world.Step(1f / 60f);
        r = UiCheck.Measure(world, new Vector2(1280, 720), "faults");
        Assert.True(r is { Outside: 1, Overlapping: 1, TooSmallText: 1, CoveredButtons: 0 }, string.Join("; ", r.Details));
        // The floor is the same 12 px on every window: at 1080 lines the same text is 15 px and readable.
        Assert.Equal(0, UiCheck.Measure(world, new Vector2(1920, 1080), "faults").TooSmallText);
    }

    [Theory]
    [InlineData(10, 1)]  // 10 units apart: the ring (2 x 5 + 3 px at one pixel a unit) reaches the neighbour
    [InlineData(30, 0)]  // 30 apart: clear
    public void The_selection_ring_counts_against_the_buttons_next_to_it(float gap, int overlapping)
    {
        var (world, canvas) = Screen();
        // Half the gap goes to each side: for 10 the centre is at 115 and the left edge at 115 -
        // 110 = 5. The other button mirrors it with its right edge at -5, so the bare buttons are
        // exactly the gap apart.
        var yes = UiKit.Button(canvas, "Yes", "", new Vector2(0.5f), new Vector2(110 + gap / 2, 0), new Vector2(220, 80), UiKit.Good);
        UiKit.Button(canvas, "No", "", new Vector2(0.5f), new Vector2(-110 - gap / 2, 0), new Vector2(220, 80), UiKit.Good);
        world.Step(1f / 60f);
        // Measured first without focus, so that an overlap found later can only come from the
        // ring.
        Assert.Equal(0, UiCheck.Measure(world, new Vector2(1280, 720), "nothing ringed").Overlapping);
        world.Ui.Focus(yes);
        world.Step(1f / 60f);
        var r = UiCheck.Measure(world, new Vector2(1280, 720), "ringed");
        Assert.True(r.Overlapping == overlapping, string.Join("; ", r.Details));
    }

    /// <summary>
    /// The button sits in the middle of the window, so an Outside count can only come from its
    /// caption. In 140 units, the 10 characters of the short caption have 14 units each, the 34 of
    /// the long one only about 4.
    /// </summary>
    [Theory]
    [InlineData("Contact us", 0)]
    [InlineData("Contact the publisher of this game", 1)]
    public void A_caption_wider_than_its_button_counts_as_outside(string caption, int outside)
    {
        var (world, canvas) = Screen();
        UiKit.Button(canvas, "Link", caption, new Vector2(0.5f), Vector2.Zero, new Vector2(140, 46), UiKit.Shade, null, 22);
        world.Step(1f / 60f);
        var r = UiCheck.Measure(world, new Vector2(1280, 720), "caption");
        Assert.True(r.Outside == outside, string.Join("; ", r.Details));
    }

    /// <summary>
    /// The limit itself passes: 18 units at 2/3 make exactly 12 px and are not counted, while 16
    /// make 10.7 and are. The same 11 units fail at 720 lines and pass at 1080, so it is pixels
    /// that are judged, not font units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 18, 0)]  // 18 px
    [InlineData(640, 480, 18, 0)]   // the canvas stops shrinking at 2/3: 12 px
    [InlineData(640, 480, 16, 1)]   // 10.7 px
    [InlineData(1280, 720, 11, 1)]
    [InlineData(1920, 1080, 11, 0)] // 16.5 px
    public void Text_is_held_to_12_px_on_any_window(int w, int h, float font, int small)
    {
        var (world, canvas) = Screen();
        UiKit.Label(canvas, "Hint", "fine print", font, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 30));
        world.Step(1f / 60f);
        // The window size enters only here; the world was built and stepped without it.
        Assert.Equal(small, UiCheck.Measure(world, new Vector2(w, h), "text").TooSmallText);
    }

    [Fact]
    public void Labels_in_the_world_count_against_each_other_and_are_left_out_under_the_hud_as_the_window_does()
    {
        var (world, canvas) = Screen();
        var cam = world.Scenes.Active.Create("camera");
        cam.AddComponent(new Camera { FieldOfView = 60f });
        // Puts the text on a plain scene node instead of under a canvas, so its place on the
        // screen follows from the camera and the node's position.
        Text Label(string name, Vector3 at, string value)
        {
            var n = world.Scenes.Active.Create(name);
            n.Position = at;
            return n.AddComponent(new Text { Value = value, FontSize = 26 });
        }
        // A pop-up on top of a name in the middle of the view.
        Label("name", new Vector3(0, 0, 10), "Player");
        // Only 0.1 above the name at the same depth, so the two texts cover each other; later it
        // moves 2 units to the side to get clear.
        var points = Label("points", new Vector3(0, 0.1f, 10), "+2");
        world.Step(1f / 60f);
        var r = UiCheck.Measure(world, new Vector2(1280, 720), "labels");
        Assert.True(r is { Overlapping: 1, Outside: 0 }, string.Join("; ", r.Details));

        // Beside it, clear of the name: nothing to count.
        points.Node.Position = new Vector3(2, 0, 10);
        world.Step(1f / 60f);
        Assert.Equal(0, UiCheck.Measure(world, new Vector2(1280, 720), "labels").Overlapping);

        // A HUD panel over both: the window leaves them out, so there is nothing left to overlap.
        points.Node.Position = new Vector3(0, 0.1f, 10);
        // The labels are back on top of each other as in the first measurement, so a count of 0
        // can only mean they were left out under this canvas's panel.
        var hud = UiKit.Canvas("Hud", sortOrder: 10);
        world.Scenes.Active.Add(hud);
        UiKit.Panel(UiKit.Rect(hud, "Board", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200)), UiKit.Shade, 0);
        world.Step(1f / 60f);
        r = UiCheck.Measure(world, new Vector2(1280, 720), "labels");
        Assert.True(r is { Overlapping: 0 }, string.Join("; ", r.Details));
    }

    [Fact]
    public void A_picture_of_one_screen_lying_on_another_screens_panel_counts()
    {
        var (world, canvas) = Screen();
        // Centred, so it covers x -200 to 200 and y -150 to 150.
        var card = UiKit.Rect(canvas, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        UiKit.Panel(card, UiKit.Paper, 0);
        var other = UiKit.Canvas("Purse", sortOrder: 3);
        world.Scenes.Active.Add(other);
        var coin = UiKit.Rect(other, "Coin", new Vector2(0.5f), new Vector2(190, 140), new Vector2(60, 60));
        // The coin spans x 160 to 220 and y 110 to 170, across the card's corner. It takes no
        // clicks and lies on another canvas, yet must count.
        UiKit.Panel(coin, UiKit.Gold, 0, sprite: "coin", raycast: false);
        world.Step(1f / 60f);
        Assert.Equal(1, UiCheck.Measure(world, new Vector2(1280, 720), "coin").Overlapping);
        // Now x 230 to 290 and y 170 to 230, which leaves 30 units free sideways and 20 upwards.
        coin.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(260, 200);
        world.Step(1f / 60f);
        Assert.Equal(0, UiCheck.Measure(world, new Vector2(1280, 720), "coin").Overlapping);
    }

    /// <summary>
    /// The letter between the numbers may be small or capital.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    public void Sizes_parse(string s, int w, int h) => Assert.Equal(new Vector2(w, h), UiCheck.ParseSize(s));

    /// <summary>
    /// No separator, no height, a negative width, a size too small to accept, and no digits at all.
    /// Assert.Throws wants exactly ArgumentException; a class derived from it would fail.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("-800x600")]
    [InlineData("10x10")]
    [InlineData("axb")]
    public void Bad_sizes_are_refused(string s) => Assert.Throws<ArgumentException>(() => UiCheck.ParseSize(s));
}
