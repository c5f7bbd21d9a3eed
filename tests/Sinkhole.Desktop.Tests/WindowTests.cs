using System.Diagnostics;
using Raylib_cs;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Scenes;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop.Tests;

/// <summary>
/// Opens the real window on the render test and on the game's sandbox (a child process, so raylib's global state stays out of the test
/// process), takes a screenshot and checks what a player would see: openings cut into the ground with dark
/// shafts and their rims in the right colours on the right side of the screen, and the HUD panel and slider.
/// </summary>
public partial class WindowTests
{
    private const int W = 640, H = 360;

    private static bool DisplayRequired => Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1";

    /// <summary>Without a display (as the game counts one) the test is reported skipped, or fails when a display is required.</summary>
    internal static void NeedDisplay()
    {
        if (Display.Available()) return;
        Assert.False(DisplayRequired, "REQUIRE_DISPLAY=1 but there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set).");
        Skip.If(true, "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)");
    }

    [SkippableFact]
    public void The_render_test_scene_shows_openings_rims_and_hud()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = RunDesktop(dir.FullName, "--scene", DevScenes.RenderTest, "--size", $"{W}x{H}",
                "--screenshot", shot, "--screenshot-at", "0.3", "--exit-after", "0.4",
                "--prefs", Path.Combine(dir.FullName, "prefs.json"));
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "No screenshot was written:\n" + output);
            // Without a sound card the audio libraries' own lines stay out of the terminal; the log says it once.
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("AUDIO:", output);
            Assert.True(output.Split('\n').Count(l => l.Contains("sound library", StringComparison.Ordinal)) <= 1, output);

            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((W, H), (img.Width, img.Height));
                CheckPinkOpening(img);
                CheckSideRims(img);
                CheckHud(img);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The real sandbox with the whole city: the follow camera keeps the player's still hole near the screen centre, so
    /// a dark shaft framed left and right by the player's rim colour must show there, below the name label; the
    /// rest of the view is the city's streets and pavements, not the clear colour.
    /// </summary>
    [SkippableFact]
    public void The_sandbox_shows_the_players_hole_at_the_centre_and_the_city_around_it()
    {
        NeedDisplay();
        const int w = 1280, h = 720;
        var dir = Directory.CreateTempSubdirectory("sinkhole-sandbox-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            // Today's gift already taken and no advertisement cards: nothing covers the city.
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            File.WriteAllText(prefs, $"{{\"{UniversalComponents.SignInManager.NextRewardTimePrefsKey}\": \"{long.MaxValue / 2}\"}}");
            var (code, output) = RunDesktop(dir.FullName, "--scene", GameScenes.Sandbox, "--size", $"{w}x{h}", "--no-ads",
                "--screenshot", shot, "--screenshot-at", "0.4", "--exit-after", "0.4", "--prefs", prefs);
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "No screenshot was written:\n" + output);
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((w, h), (img.Width, img.Height));
                // The sandbox makes the player's hole last of four, in the fourth colour of the palette. Its name label has
                // the same colour with a thin dark outline, so only a rim that gives onto a wide dark shaft counts: rows
                // where the rim colour turns into at least four shaft pixels and, further right, the shaft turns back.
                var rim = HoleColors.Palette[3];
                int x0 = (int)(w * 0.38f), x1 = (int)(w * 0.62f), y0 = (int)(h * 0.3f), y1 = (int)(h * 0.7f);
                bool IsRim(int x, int y) => Dist(Px(img, x, y), rim) < 50;
                bool DarkRun(int x, int y, int step)
                {
                    for (int i = 0; i < 4; i++) if (!Shaft(Px(img, x + step * i, y))) return false;
                    return true;
                }
                int rows = 0, firstRow = -1;
                for (int y = y0; y < y1; y++)
                {
                    int into = -1, outOf = -1;
                    for (int x = x0; x < x1 && into < 0; x++)
                        if (IsRim(x, y))
                            for (int d = 1; d <= 3; d++) if (DarkRun(x + d, y, +1)) { into = x; break; }
                    for (int x = x1; x > x0 && outOf < 0; x--)
                        if (IsRim(x, y))
                            for (int d = 1; d <= 3; d++) if (DarkRun(x - d, y, -1)) { outOf = x; break; }
                    if (into >= 0 && outOf > into + 8) { rows++; if (firstRow < 0) firstRow = y; }
                }
                Assert.True(rows >= 6, $"expected the player's rim ({rim}) framing a dark shaft near the screen centre; found {rows} such rows");
                Assert.True(firstRow > h * 0.4f, $"the hole should lie below its label, near the centre; its top is at y={firstRow}");

                // Around the hole: the city's streets and pavements cover the view; hardly any clear colour.
                int road = 0, sky = 0, all = 0;
                for (int y = 0; y < h; y += 3)
                    for (int x = 0; x < w; x += 3)
                    {
                        var c = Px(img, x, y);
                        all++;
                        if (Road(c)) road++;
                        if (Dist(c, DevScenes.Sky) < 25) sky++;
                    }
                Assert.True(road > all / 10, $"expected street asphalt around the hole, found {road} of {all} samples");
                Assert.True(sky < all / 50, $"the clear colour shows through: {sky} of {all} samples");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The inside of an opening: very dark, a little blue.</summary>
    internal static bool Shaft(RColor c) => c.R < 60 && c.G < 70 && c.B < 80;

    /// <summary>Lit asphalt: a mid grey leaning to blue.</summary>
    private static bool Road(RColor c) => c.R is > 60 and < 135 && c.G >= c.R - 5 && c.G - c.R < 30 && c.B - c.R is > 12 and < 60;

    /// <summary>
    /// The side-by-side bench draws the same frames with the game's renderer and with the plain one: both timed, the
    /// ratio theirs, the camera held where it was asked to be; and the start-up steps come in launch order.
    /// </summary>
    [SkippableFact]
    public void The_render_bench_compares_the_game_with_the_plain_renderer_at_the_asked_camera_height()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-bench-");
        try
        {
            var (code, output) = RunDesktop(dir.FullName, "--size", "320x180", "--bench-frames", "6", "--bench-baseline",
                "--bench-camera-height", "72", "--prefs", Path.Combine(dir.FullName, "prefs.json"));
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var line = output.Split('\n').Single(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            double game = r.GetProperty("gameMedianMs").GetDouble(), plain = r.GetProperty("baselineMedianMs").GetDouble();
            Assert.True(game > 0 && plain > 0, line);
            Assert.True(r.GetProperty("gameP95Ms").GetDouble() >= game && r.GetProperty("baselineP95Ms").GetDouble() >= plain, line);
            // The medians are printed rounded, and the ratio to two places: it agrees with them within that rounding.
            Assert.Equal(plain / game, r.GetProperty("ratio").GetDouble(), 0.01 * plain / game + 0.006);
            Assert.Equal(6, r.GetProperty("frames").GetInt32());
            Assert.Equal(3, r.GetProperty("rounds").GetInt32());
            Assert.Equal((320, 180), (r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32()));
            Assert.InRange(r.GetProperty("cameraHeight").GetDouble(), 50, 80);
            Assert.True(r.GetProperty("baselineCubes").GetInt32() > 1000, line); // every part of the city, every frame
            var steps = r.GetProperty("startupMs").EnumerateObject().Select(p => p.Value.GetDouble()).ToArray();
            Assert.True(steps.Length >= 5 && steps.Zip(steps.Skip(1)).All(p => p.First <= p.Second), line);
            Assert.True(r.GetProperty("launchToFirstFrameMs").GetDouble() >= steps[^1], line);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Without a scene the frame bench plays a real hole battle (the city, the bots, the autopilot, the HUD) one fixed
    /// step a frame, and splits each frame into the tick, the 3D draw, the UI and the swap; it counts the collections and
    /// the bytes allocated per frame.
    /// </summary>
    [SkippableFact]
    public void The_frame_bench_times_a_real_match_in_its_phases()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-bench-match-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "frames.csv");
            var (code, output) = RunDesktop(dir.FullName, "--size", "320x180", "--bench-frames", "40", "--prefs", Path.Combine(dir.FullName, "prefs.json"),
                "--bench-log", logPath);
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var line = output.Split('\n').Single(l => l.StartsWith("{", StringComparison.Ordinal));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            Assert.Equal("match", r.GetProperty("scene").GetString());
            Assert.True(r.GetProperty("fixedSteps").GetBoolean(), line);
            Assert.Equal(40, r.GetProperty("frames").GetInt32());
            foreach (var phase in new[] { "tickMedianMs", "sceneMedianMs", "uiMedianMs" })
                Assert.True(r.GetProperty(phase).GetDouble() > 0, $"{phase}: {line}");
            // The phases lie inside the frame: none of their medians is longer than the slowest frame.
            double max = r.GetProperty("maxMs").GetDouble();
            Assert.True(r.GetProperty("tickMedianMs").GetDouble() + r.GetProperty("sceneMedianMs").GetDouble() <= max * 2, line);
            Assert.True(r.GetProperty("instances").GetInt32() > 500, line); // the city, not an empty scene
            Assert.Equal(r.GetProperty("gcCollections")[2].GetInt32(), r.GetProperty("gcGen2").GetInt32());
            Assert.True(r.GetProperty("allocatedKbPerFrame").GetDouble() >= 0, line);
            // The leaderboard's outlined names stay the same from frame to frame: they are drawn from kept pictures.
            Assert.True(r.GetProperty("textPicturesDrawn").GetInt32() > 0, line);

            // The per-frame log: a row for every frame, its phases inside the frame, the sight check's looks counted.
            var rows = File.ReadAllLines(logPath);
            var header = rows[0].Split(',');
            Assert.Equal(41, rows.Length);
            int Col(string name) { int c = Array.IndexOf(header, name); Assert.True(c >= 0, $"no column {name}: {rows[0]}"); return c; }
            var cells = rows.Skip(1).Select(l => l.Split(',')).ToArray();
            Assert.All(cells, c => Assert.Equal(header.Length, c.Length));
            double V(string[] c, string name) => double.Parse(c[Col(name)], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Enumerable.Range(0, 40), cells.Select(c => (int)V(c, "frame")));
            foreach (var c in cells)
                Assert.True(V(c, "tickMs") + V(c, "sceneMs") + V(c, "uiMs") <= V(c, "totalMs") + 0.01, string.Join(",", c));
            // The city is looked over every few frames (or the look is spared while nothing moved), never twice in one.
            Assert.All(cells, c => Assert.InRange(V(c, "sightLooks") + V(c, "sightSpared"), 0, 1));
            Assert.True(cells.Sum(c => V(c, "sightLooks") + V(c, "sightSpared")) >= 40 / Sinkhole.Game.Match.HoleSight.LookEvery - 1,
                "the city was not looked over");
            Assert.True(cells.Sum(c => V(c, "sightMs")) > 0, "the sight check's time was not counted");
            Assert.True(cells.Sum(c => V(c, "picturesDrawn")) > 0, "no row drew a kept text picture");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The instanced limit draws the same frame's props in a handful of instanced draws (one per mesh and the ground), and
    /// the bench prints the game's frame over it.
    /// </summary>
    [SkippableFact]
    public void The_render_bench_sets_the_game_against_the_instanced_limit()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-bench-limit-");
        try
        {
            var (code, output) = RunDesktop(dir.FullName, "--size", "320x180", "--bench-frames", "6", "--bench-baseline", "instanced",
                "--prefs", Path.Combine(dir.FullName, "prefs.json"));
            Assert.True(code == 0, $"Desktop exited with {code}:\n{output}");
            var line = output.Split('\n').Single(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            double game = r.GetProperty("gameMedianMs").GetDouble(), limit = r.GetProperty("limitMedianMs").GetDouble();
            Assert.True(game > 0 && limit > 0, line);
            // Printed to three places: the ratio of the printed times may differ from it in the last one.
            Assert.InRange(r.GetProperty("limitRatio").GetDouble() - game / limit, -0.01, 0.01);
            Assert.Equal("instanced", r.GetProperty("baseline").GetString());
            Assert.Equal("match", r.GetProperty("scene").GetString());
            Assert.True(r.GetProperty("gameSceneMedianMs").GetDouble() < r.GetProperty("gameP95Ms").GetDouble(), line);
            Assert.True(r.GetProperty("limitInstances").GetInt32() > 500, line);
            Assert.InRange(r.GetProperty("limitDrawCalls").GetInt32(), 2, 16);
            Assert.False(r.TryGetProperty("ratio", out _), line); // the plain renderer's figure belongs to its own bench
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The window opens at the size saved at the last quit; a size on the command line wins and is what the next launch gets.</summary>
    [SkippableFact]
    public void The_window_comes_back_at_its_last_size_unless_the_command_line_gives_one()
    {
        NeedDisplay();
        var dir = Directory.CreateTempSubdirectory("sinkhole-window-size-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            File.WriteAllText(prefs, """{"WindowWidth": 700, "WindowHeight": 400, "Fullscreen": 0, "Language": "en"}""");
            (int, int) Launch(params string[] extra)
            {
                var shot = Path.Combine(dir.FullName, "shot.png");
                File.Delete(shot);
                var args = new List<string> { "--scene", DevScenes.RenderTest, "--screenshot", shot, "--screenshot-at", "0.2", "--exit-after", "0.3", "--prefs", prefs };
                args.AddRange(extra);
                var (code, output) = RunDesktop(dir.FullName, args.ToArray());
                Assert.True(code == 0 && File.Exists(shot), $"Desktop exited with {code}:\n{output}");
                var img = Raylib.LoadImage(shot);
                try { return (img.Width, img.Height); }
                finally { Raylib.UnloadImage(img); }
            }
            Assert.Equal((700, 400), Launch());
            Assert.Equal((W, H), Launch("--size", $"{W}x{H}"));
            Assert.Equal((W, H), Launch()); // the size at the last quit
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
            Assert.Equal(W, doc.RootElement.GetProperty("WindowWidth").GetInt32());
            Assert.Equal("en", doc.RootElement.GetProperty("Language").GetString());
        }
        finally { dir.Delete(true); }
    }

    [SkippableTheory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("", "", false)]
    public void A_display_is_an_x11_or_a_wayland_session(string? x11, string? wayland, bool available)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display variables are a Linux matter");
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", x11);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Assert.Equal(available, Display.Available());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void Unknown_options_exit_with_code_2()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-args-");
        try
        {
            var (code, output) = RunDesktop(dir.FullName, "--no-such-option");
            Assert.Equal(2, code);
            Assert.Contains("--no-such-option", output);
        }
        finally { dir.Delete(true); }
    }

    internal static (int code, string output) RunDesktop(string home, params string[] args) => RunDesktopWith(null, home, args);

    /// <summary>As <see cref="RunDesktop"/>, with these environment variables set for the run.</summary>
    internal static (int code, string output) RunDesktopWith(IReadOnlyDictionary<string, string>? environment, string home, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sinkhole.Desktop.dll");
        Assert.True(File.Exists(dll), "Sinkhole.Desktop.dll is not beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = home;
        psi.Environment["XDG_CACHE_HOME"] = home;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            Assert.Fail("Desktop did not exit within 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal static RColor Px(Raylib_cs.Image img, int x, int y) => Raylib.GetImageColor(img, x, y);

    private static float Dist(RColor a, Sinkhole.Engine.Color b) =>
        MathF.Sqrt(Sq(a.R - b.R * 255) + Sq(a.G - b.G * 255) + Sq(a.B - b.B * 255));

    private static float Sq(float v) => v * v;

    private static bool Dark(RColor c) => c.R < 70 && c.G < 70 && c.B < 90;

    /// <summary>The camera looks at the pink opening: from the screen centre leftward, shaft first, then the pink rim, then ground.</summary>
    private static void CheckPinkOpening(Raylib_cs.Image img)
    {
        int y = H / 2;
        int x = W / 2 - 4;
        int dark = 0;
        while (x > W / 4 && Dark(Px(img, x, y))) { dark++; x--; }
        Assert.True(dark >= 15, $"expected the dark shaft left of the screen centre, found {dark} dark pixels (at {x}: {Px(img, x, y)})");
        // The rim follows within a few pixels.
        int pink = 0, lastPink = -1;
        for (int i = 0; i < 30 && x - i > 0; i++)
            if (Dist(Px(img, x - i, y), DevScenes.Pink) < 60) { pink++; lastPink = x - i; }
        Assert.True(pink >= 3, $"expected the pink rim around the opening, found {pink} pink pixels");
        // Beyond the rim and its faint halo: ground, neither the shaft nor the rim nor the clear colour.
        var beyond = Px(img, lastPink - 12, y);
        Assert.False(Dark(beyond), $"ground expected beyond the rim, got {beyond}");
        Assert.True(Dist(beyond, DevScenes.Pink) > 60, $"ground expected beyond the rim, got {beyond}");
        Assert.True(Dist(beyond, DevScenes.Sky) > 40, $"ground expected beyond the rim, got the sky colour {beyond}");
    }

    /// <summary>The violet opening lies to the camera's left (-x), the cyan one to its right (+x).</summary>
    private static void CheckSideRims(Raylib_cs.Image img)
    {
        var (vl, vr) = CountHalves(img, DevScenes.Violet.Rim);
        var (cl, cr) = CountHalves(img, DevScenes.Cyan.Rim);
        Assert.True(vl >= 20 && vr <= vl / 10, $"violet rim: {vl} pixels left, {vr} right");
        Assert.True(cr >= 20 && cl <= cr / 10, $"cyan rim: {cl} pixels left, {cr} right");
    }

    private static (int left, int right) CountHalves(Raylib_cs.Image img, Sinkhole.Engine.Color c)
    {
        int l = 0, r = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Dist(Px(img, x, y), c) < 30) { if (x < W / 2) l++; else r++; }
        return (l, r);
    }

    /// <summary>The score panel (top left, 20 layout units in, 340 x 150 at 720 p) with its slider filled to 62 %.</summary>
    private static void CheckHud(Raylib_cs.Image img)
    {
        float s = H / 720f;
        int left = (int)(DevScenes.PanelPos.X * s), top = (int)(-DevScenes.PanelPos.Y * s);
        int right = left + (int)(DevScenes.PanelSize.X * s), bottom = top + (int)(DevScenes.PanelSize.Y * s);
        var panel = Px(img, right - 6, top + 6);
        Assert.True(Dist(panel, DevScenes.PanelColor) < 45, $"panel colour expected near its top-right corner, got {panel}");
        var outside = Px(img, right + 8, top + 6);
        Assert.True(Dist(outside, DevScenes.PanelColor) > 20 || outside.A == 255 && !Dark(outside), $"the panel should end at x={right}");

        // Slider: 16 units in from each side, 18 up from the bottom, 22 high; fill 62 %.
        int sy = bottom - (int)((18 + 11) * s);
        int sx0 = left + (int)(16 * s), sx1 = right - (int)(16 * s);
        var fill = Px(img, sx0 + (int)((sx1 - sx0) * 0.3f), sy);
        var back = Px(img, sx0 + (int)((sx1 - sx0) * 0.9f), sy);
        Assert.True(Dist(fill, Sinkhole.Engine.Color.FromHex("#ffd23f")) < 40, $"slider fill expected, got {fill}");
        Assert.True(Dist(back, Sinkhole.Engine.Color.FromHex("#ffd23f")) > 120, $"slider back expected beyond the fill, got {back}");
    }
}
