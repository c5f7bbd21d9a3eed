using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.State;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

public static class Program
{
    public static int Main(string[] args)
        => Cli.Run("Sinkhole.Desktop", HostOptions.Command(Play), args, Console.Out, Console.Error);

    private static int Play(HostOptions options)
    {
        try
        {
            return new Host(options).Run();
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            return Cli.Failed;
        }
    }
}

/// <summary>The window, the frame loop and the glue between the world and the renderer, input and audio.</summary>
public sealed class Host
{
    private readonly HostOptions _o;
    private World _world = null!;
    private SceneRenderer _scene = null!;
    private UiRenderer _ui = null!;
    private OverlayRenderer _overlay = null!;
    private Sprites _sprites = null!;
    private UiText _text = null!;
    private AudioBank _audio = null!;
    private MusicPlayer _music = null!;
    private readonly HudCover _hud = new();
    private double _musicToastUntil;
    private SplitScreen? _split;
    /// <summary>Bench of a two-player match: draw this frame as one view although two play.</summary>
    private bool _oneViewFrame;
    private DevAdsSwitch? _devAds;
    private ProfileLock? _profile;
    private bool _shotTaken;
    private bool _cardHoldsPointer;
    private (int Width, int Height) _windowed;
    private double _tickMs, _drawMs, _sceneMs, _firstFrameSinceLaunch;
    private readonly Stopwatch _phase = new();
    private readonly RenderSettings _renderSettings = new();
    // Milliseconds since the process started at which each start-up step ended (printed by the benches).
    private readonly List<(string Step, double AtMs)> _startup = new();
    private static double SinceLaunchMs => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    private void Mark(string step) => _startup.Add((step, SinceLaunchMs));

    public Host(HostOptions options) { _o = options; }

    public int Run()
    {
        Mark("main");
        if (_o.BenchFrames == null) Log.Configure(Log.DefaultLogPath());
        // A bench run without a named scene renders the sandbox with the autopilot driving.
        bool benchSandbox = _o.BenchFrames != null && _o.Scene == null;
        string prefsPath = _o.PrefsPath ?? PreferenceStore.DefaultPath();
        // Held until the process ends: a second copy on the same profile reads it and never saves over this one.
        _profile = ProfileLock.Take(prefsPath);
        _world = SceneCatalog.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions
            {
                PrefsPath = prefsPath, PrefsReadOnly = _profile.State == ProfileLockState.OtherCopy, Seed = _o.Seed, DevRun = _o.Dev,
            },
            Autopilot = _o.Demo || benchSandbox,
            Presentation = true,
            // The city is read from the first moment: every scene but the privacy gate and the tips stands in it.
            PreloadCity = true,
            AdMode = _o.Ads,
            Players = _o.Players,
            LoadSettings = true,
            Language = _o.Lang,
            SystemLocale = SystemLocale.Name(),
            Physics = _o.Physics,
        });
        if (_o.Dev) _devAds = new DevAdsSwitch(_world.Ads);
        var settings = GameSettings.Current!;
        // A two-player bench plays a whole battle with both autopilots, to draw it as one view and as two halves.
        bool benchSplit = benchSandbox && _o.Players == 2;
        string scene = _o.Scene ?? (benchSplit ? GameScenes.Match : benchSandbox ? GameScenes.Sandbox : SceneCatalog.StartScene(_world));
        if (_world.Scenes.Get(scene) == null)
        {
            var names = string.Join(", ", _world.Scenes.Definitions.Select(d => d.Name));
            Console.Error.WriteLine($"Sinkhole.Desktop: unknown scene '{scene}' (known: {names})");
            return Cli.BadArguments;
        }

        // The window library crashes instead of failing cleanly when Linux has no display to open a window on.
        if (!Display.Available())
        {
            Log.Error("No display to open the game window on (DISPLAY is not set). Start the game from a desktop session, "
                + "or under a virtual display: xvfb-run -a dotnet run --project src/Sinkhole.Desktop -c Release");
            return 1;
        }

        bool bench = _o.BenchFrames != null;
        // The window opens as it was at the last quit, unless the command line says otherwise (bench runs keep theirs).
        var (width, height) = _o.SizeGiven || bench ? (_o.Width, _o.Height) : GameSettings.ReadWindowSize(_world.Prefs);
        bool fullscreen = _o.Fullscreen || (!bench && settings.Fullscreen);
        // What needs no window starts at once on other threads, while the window opens: the scene (nothing in it
        // touches graphics), the font's glyphs and the pictures' pixels. Each is waited for where it is first needed.
        // The preferences belong to the scene's thread until it has loaded.
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var cache = DiskCache.ForUser();
        _sprites = new Sprites { Cache = cache };
        double sceneBuilt = 0, sceneSetUp = 0;
        _text = new UiText();
        _scene = new SceneRenderer(_renderSettings, _sprites, _text);
        // The scene's thread also runs the scene's first frame of set-up (a frame of no time, as the window loop's first
        // is) and fills the renderer's cache of still props, so the first picture has only drawing left to do.
        var loading = Task.Run(() =>
        {
            _world.MakeCurrent(); // what the scene's set-up reaches through the game's names is this world's
            _world.Scenes.LoadNow(scene);
            sceneBuilt = SinceLaunchMs;
            _world.Step(0f);
            sceneSetUp = SinceLaunchMs;
            _scene.Gather(_world);
        });
        var font = Task.Run(() => UiText.Prepare(Path.Combine(assets, "fonts", "SinkholeSans-Bold.otf"), Path.Combine(assets, "fonts", "charset.txt"), cache));
        var pictures = Task.Run(_sprites.Prepare);
        var flags = ConfigFlags.ResizableWindow;
        if (!bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Mark("started");
        Raylib.InitWindow(width, height, "Sinkhole");
        Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?).");
            WaitQuietly(loading, font, pictures);
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetTargetFPS(bench ? 0 : 60);
            SetIcon();
            FitToMonitor();
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (fullscreen) Raylib.ToggleBorderlessWindowed();

            _text.Finish(font.GetAwaiter().GetResult());
            Mark("font");
            pictures.GetAwaiter().GetResult();
            _sprites.Load();
            Mark("sprites");
            _scene.Load();
            _scene.WarmGraphics();
            Mark("shaders");
            _ui = new UiRenderer(_sprites, _text);
            _overlay = new OverlayRenderer(_sprites, _text);
            _split = new SplitScreen();
            _audio = new AudioBank();
            if (!bench) _audio.Load();
            _audio.ReportAtExit = !bench;
            _music = new MusicPlayer();
            _music.Load(_audio.Ready);

            loading.GetAwaiter().GetResult();
            _startup.Add(("sceneBuilt", sceneBuilt));
            _startup.Add(("sceneSetUp", sceneSetUp));
            Mark("load");
            if (!bench) settings.Fullscreen = fullscreen;
            if (bench && _o.BenchBaseline)
                return new Bench.RenderBench(_world, _scene, _renderSettings, _o.BenchCameraHeight) { ScreenshotPath = _o.ScreenshotPath, Startup = StartupJson() }
                    .Run(_o.BenchFrames!.Value, Console.Out);
            return bench ? Bench(_o.BenchFrames!.Value) : Play();
        }
        finally
        {
            WaitQuietly(loading, font, pictures);
            if (!bench) RememberWindow(settings);
            _world.Shutdown();
            _profile.Dispose();
            _music?.Dispose();
            _audio?.Dispose();
            _split?.Dispose();
            _scene?.Dispose();
            _sprites?.Dispose();
            _text?.Dispose();
            Raylib.CloseWindow();
        }
    }

    // A start-up step that failed has already been reported by the exception that ended the run.
    private static void WaitQuietly(params Task[] tasks)
    {
        try { Task.WaitAll(tasks); }
        catch (AggregateException) { }
    }

    private int Play()
    {
        var clock = new StopwatchClock();
        while (!Raylib.WindowShouldClose())
        {
            Frame(clock);
            // The screenshot is taken in the frame that reaches its time, before this check; one asked for later than
            // the exit never comes, and the exit wins.
            if (_o.ExitAfter is float exit && _world.Time.Time >= exit)
            {
                if (_o.ScreenshotPath != null && !_shotTaken)
                    Log.Warn($"No screenshot taken: --screenshot-at {_o.ScreenshotAt.ToString("0.###", CultureInfo.InvariantCulture)} s "
                        + $"is after --exit-after {exit.ToString("0.###", CultureInfo.InvariantCulture)} s.");
                break;
            }
            if (_world.Platform.QuitRequested) break;
        }
        return 0;
    }

    private int Bench(int frames)
    {
        var clock = new StopwatchClock();
        var times = new double[frames];
        var ticks = new List<double>(frames);
        var draws = new List<double>(frames);
        var collects = new List<double>(frames);
        var scenes = new List<double>(frames);
        var sw = new Stopwatch();
        int done = 0;
        double firstTick = 0, firstScene = 0, firstDraw = 0, firstCollect = 0;
        bool compare = _o.Players == 2;
        var oneView = new List<double>(frames);
        var splitView = new List<double>(frames);
        int gen0 = 0, gen1 = 0, gen2 = 0;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            // Two players: the same match drawn as one view and as two halves in turn, so both see the same load.
            _oneViewFrame = compare && i % 2 == 0;
            bool split = compare && !_oneViewFrame && SplitScreen.Active() != null;
            sw.Restart();
            Frame(clock);
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (compare && i > 0) (split ? splitView : oneView).Add(times[i]);
            done++;
            if (i == 0)
            {
                _firstFrameSinceLaunch = SinceLaunchMs;
                (firstTick, firstScene, firstDraw, firstCollect) = (_tickMs, _sceneMs, _drawMs, _scene.LastCollectMs);
                // Collections are counted from the end of the first frame (which loads and allocates much).
                (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            }
            else { ticks.Add(_tickMs); draws.Add(_drawMs); collects.Add(_scene.LastCollectMs); scenes.Add(_sceneMs); }
        }
        (gen0, gen1, gen2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        if (done < frames) Array.Resize(ref times, Math.Max(1, done));
        ticks.Sort(); draws.Sort(); collects.Sort(); scenes.Sort();
        double Median(List<double> l) => l.Count == 0 ? 0 : l[l.Count / 2];
        double first = times[0];
        var rest = times.Skip(1).OrderBy(t => t).ToArray();
        if (rest.Length == 0) rest = new[] { first };
        double Pct(double p) => rest[Math.Clamp((int)Math.Ceiling(p * rest.Length) - 1, 0, rest.Length - 1)];
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string duo = "";
        if (compare)
        {
            oneView.Sort(); splitView.Sort();
            double one = Median(oneView), two = Median(splitView);
            if (splitView.Count == 0) Log.Error("The bench saw no two-player frame: the split view was never drawn.");
            duo = $"\"players\":2,\"oneViewMedianMs\":{F(one)},\"splitViewMedianMs\":{F(two)},\"splitRatio\":{F(one > 0 ? two / one : 0)},"
                + $"\"oneViewFrames\":{oneView.Count},\"splitViewFrames\":{splitView.Count},";
        }
        Console.WriteLine($"{{{duo}\"frames\":{done},\"medianMs\":{F(Pct(0.5))},\"p95Ms\":{F(Pct(0.95))},\"maxMs\":{F(rest[^1])},"
                          + $"\"firstFrameMs\":{F(first)},\"firstFrameTickMs\":{F(firstTick)},\"firstFrameSceneMs\":{F(firstScene)},\"firstFrameDrawMs\":{F(firstDraw)},\"firstFrameCollectMs\":{F(firstCollect)},\"tickMedianMs\":{F(Median(ticks))},\"drawCpuMedianMs\":{F(Median(draws))},\"collectMedianMs\":{F(Median(collects))},\"sceneCpuMedianMs\":{F(Median(scenes))},"
                          + $"\"launchToFirstFrameMs\":{F(_firstFrameSinceLaunch)},\"gcCollections\":[{gen0},{gen1},{gen2}],\"drawCalls\":{_scene.LastDrawCalls},\"instances\":{_scene.LastInstances},\"vertices\":{_scene.LastVertices},"
                          + $"\"width\":{Raylib.GetScreenWidth()},\"height\":{Raylib.GetScreenHeight()},\"startupMs\":{StartupJson()}}}");
        return 0;
    }

    /// <summary>When each start-up step ended, in milliseconds since launch, as a JSON object in the order they ended
    /// (the scene's steps run beside the window's).</summary>
    private string StartupJson() =>
        "{" + string.Join(",", _startup.OrderBy(p => p.AtMs).Select(p => $"\"{p.Step}\":{p.AtMs.ToString("0", CultureInfo.InvariantCulture)}")) + "}";

    private void Frame(IClock clock)
    {
        // This frame's key presses first: read before, F11 would also count the last frame's press (one press, two toggles).
        InputAdapter.CollectKeyPresses();
        ApplySettings();
        _devAds?.Update(InputAdapter.WasPressed(DevAdsSwitch.Key), Raylib.GetTime());

        _phase.Restart();
        InputAdapter.Fill(_world.Input);
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // While an advertisement card shows, the card takes the pointer and the game below gets none.
        // A press that closed a card is not handed to the game when the card goes: it stays the card's until released.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (OverlayRenderer.HandleAdPointer(_world.Ads, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), sw, sh))
            _cardHoldsPointer = true;
        else if (!down)
            _cardHoldsPointer = false;
        if (_cardHoldsPointer) _world.Input.SetPointer(new Vector2(-100000, -100000), false);
        Desktop.Bench.RenderBench.HoldCamera(_world, _o.BenchCameraHeight);
        // The rules run in whole steps (none, one or several this frame); each step maps the input to the players' sticks.
        _world.Tick(clock);
        if (_audio.Drain(_world.Sfx, GameSettings.Current?.EffectsGain ?? 1f) > 0) _music.Duck(Raylib.GetTime());
        UpdateMusic();
        _tickMs = _phase.Elapsed.TotalMilliseconds;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // What moved in the last step is drawn part of the way from its place before it, so motion is smooth at any
        // refresh rate; the rules' own transforms come back before the next step.
        _world.Motion.ShowBetween(_world.Time.Alpha);
        try { Draw(w, h); }
        finally { _world.Motion.PutBack(); }
    }

    private void Draw(int w, int h)
    {
        Raylib.BeginDrawing();
        _hud.Refresh(_world, new Vector2(w, h));
        _scene.LabelHidden ??= _hud.Covers;
        if (SplitScreen.Active() is { } duo && !_oneViewFrame) _split!.Draw(_world, duo, _scene, _overlay, w, h, _hud);
        else
        {
            _scene.Draw(_world, w, h);
            if (_scene.HasCamera) _overlay.DrawArrows(_world, w, h, _hud.Covers);
        }
        _sceneMs = _phase.Elapsed.TotalMilliseconds - _tickMs;
        _ui.Draw(_world, w, h);
        var controls = PlayerControls.Of(_world);
        OverlayRenderer.DrawJoystick(controls.One, h);
        OverlayRenderer.DrawJoystick(controls.Two, h);
        // Stays up for as long as progress is not reaching the disk (under an advertisement card, which takes the screen).
        if (SaveNotice.Text(_world.Prefs.Problem) is { } notice) _overlay.DrawNotice(notice, w, h, _hud.Rects);
        _overlay.DrawAd(_world.Ads, w, h, Raylib.GetTime());
        if (Raylib.GetTime() < _musicToastUntil)
            _text.DrawAligned(SaveKeys.Music.GetInt(_world.Prefs) != 0 ? FeelTexts.MusicOn : FeelTexts.MusicOff,
                new Vector2(w / 2f, h * 0.86f), 30f * h / 720f, TextAlign.Center, new RColor(255, 255, 255, 255), true);
        _devAds?.Draw(_text, h, Raylib.GetTime());
        if (_o.ScreenshotPath != null && !_shotTaken && _world.Time.Time >= _o.ScreenshotAt) Screenshot(_o.ScreenshotPath);
        _drawMs = _phase.Elapsed.TotalMilliseconds - _tickMs;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// F11 and the settings dialog switch fullscreen through the settings; the window follows them. The master volume
    /// drives the whole mix. The windowed size is remembered for the next launch.
    /// </summary>
    private void ApplySettings()
    {
        var settings = GameSettings.Current;
        if (settings == null) return;
        if (InputAdapter.WasPressed(KeyboardKey.F11)) settings.Fullscreen = !settings.Fullscreen;
        bool isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!isFull) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (settings.Fullscreen != isFull) Raylib.ToggleBorderlessWindowed();
        Raylib.SetMasterVolume(settings.MasterGain);
    }

    /// <summary>A saved size larger than this monitor (the game last ran on a bigger one) shrinks to fit it.</summary>
    private static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        int nw = Math.Min(w, mw), nh = Math.Min(h, mh);
        Log.Info($"The saved window size {w}x{h} is larger than the monitor ({mw}x{mh}); opening at {nw}x{nh}.");
        Raylib.SetWindowSize(nw, nh);
    }

    private void RememberWindow(GameSettings settings)
    {
        if (!Raylib.IsWindowReady()) return;
        settings.StoreWindowSize(_windowed.Width, _windowed.Height);
        settings.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>M switches the music on or off (kept in the preferences); the loop follows what the game asks for.</summary>
    private void UpdateMusic()
    {
        if (InputAdapter.WasPressed(KeyboardKey.M))
        {
            int on = SaveKeys.Music.GetInt(_world.Prefs) != 0 ? 0 : 1;
            SaveKeys.Music.SetInt(_world.Prefs, on);
            Log.Info(on == 1 ? "Music on." : "Music off.");
            _musicToastUntil = Raylib.GetTime() + 1.5;
        }
        _music.Update(_world.Sfx.Music, SaveKeys.Music.GetInt(_world.Prefs) != 0, Raylib.GetTime(), Raylib.GetFrameTime());
    }

    private void Screenshot(string path)
    {
        _shotTaken = true;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Writing into a pipe would wait for a reader forever; a device is no picture's place either.
            if (!FileChecks.IsPlainFile(full, missingIsFine: true))
            {
                Log.Error($"Screenshot not written: {full} is {FileChecks.Describe(FileChecks.KindOf(full))}, not a file.");
                return;
            }
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved to {full} at game time {_world.Time.Time:0.00} s.");
            else Log.Error($"Screenshot could not be written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot to {path} failed: {e.Message}");
        }
    }

    /// <summary>The window icon: a dark hole with a pink rim on green grass.</summary>
    private static void SetIcon()
    {
        const int s = 64;
        var img = Raylib.GenImageColor(s, s, new RColor(0, 0, 0, 0));
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var d = new Vector2(x + 0.5f - s / 2f, y + 0.5f - s / 2f).Length() / (s / 2f);
                RColor c;
                if (d > 1f) continue;
                else if (d > 0.94f) c = new RColor(255, 255, 255, 255);
                else if (d > 0.62f) c = new RColor(140, 207, 110, 255);
                else if (d > 0.5f) c = new RColor(255, 61, 154, 255);
                else c = new RColor((byte)(30 + 30 * d), (byte)(32 + 30 * d), (byte)(52 + 40 * d), (byte)255);
                Raylib.ImageDrawPixel(ref img, x, y, c);
            }
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
