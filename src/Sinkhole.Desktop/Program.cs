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
    // A recorded match being watched: its world takes the game's place in the window until the player leaves it.
    private ReplayViewer? _viewer;
    private string? _notice;
    private double _noticeUntil;
    private double _lastFrameClock = double.NaN;
    /// <summary>What the window shows and hands its input to: the watched match, else the game.</summary>
    private World Shown => _viewer?.World ?? _world;
    private SceneRenderer _scene = null!;
    private UiRenderer _ui = null!;
    private OverlayRenderer _overlay = null!;
    private Sprites _sprites = null!;
    private UiText _text = null!;
    private AudioBank _audio = null!;
    private MusicPlayer _music = null!;
    private readonly HudCover _hud = new();
    // Made once: a method group handed over every frame would be a new delegate every frame.
    private Func<Vector2, bool>? _hudCovers;
    private double _musicToastUntil;
    private SplitScreen? _split;
    /// <summary>Bench of a two-player match: draw this frame as one view although two play.</summary>
    private bool _oneViewFrame;
    private DevAdsSwitch? _devAds;
    // Online play: hosting or joining a room (null in a bench run).
    private OnlineDesk? _online;
    private ProfileLock? _profile;
    private bool _shotTaken;
    // --frames: the sequence being written (null without it, or once it failed).
    private FrameSequence? _frames;
    private bool _framesStopped;
    private bool _cardHoldsPointer;
    private (int Width, int Height) _windowed;
    private double _tickMs, _drawMs, _sceneMs, _firstFrameSinceLaunch;
    // The renderer's gathering of props in this frame (the swap frame's own one included), for the bench's load figures.
    private double _gatherMs;
    /// <summary>The default bench: a real match advanced by fixed steps, one a frame.</summary>
    private bool _fixedSteps;
    /// <summary>The bench has the rasteriser finish the 3D part and the UI each before the next phase is timed.</summary>
    private bool _syncPhases;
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
        // A bench run without a named scene times a real hole battle, the autopilot steering the player's hole; the sandbox
        // keeps its autopilot when it is named.
        bool benchMatch = _o.BenchFrames != null && _o.Scene == null;
        bool benchAutopilot = benchMatch || (_o.BenchFrames != null && _o.Scene == GameScenes.Sandbox);
        string prefsPath = _o.PrefsPath ?? PreferenceStore.DefaultPath();
        // Held until the process ends: a second copy on the same profile reads it and never saves over this one.
        _profile = ProfileLock.Take(prefsPath);
        _world = SceneCatalog.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions
            {
                PrefsPath = prefsPath, PrefsReadOnly = _profile.State == ProfileLockState.OtherCopy, Seed = _o.Seed, DevRun = _o.Dev,
            },
            Autopilot = _o.Demo || benchAutopilot,
            Presentation = true,
            // The city is read from the first moment: every scene but the privacy gate and the tips stands in it.
            PreloadCity = true,
            CityPath = _o.CityPath,
            AdMode = _o.Ads,
            Players = _o.Players,
            LoadSettings = true,
            Language = _o.Lang,
            SystemLocale = SystemLocale.Name(),
            Physics = _o.Physics,
            // The window plays on after a match: the next city is built while the results board shows.
            StageNextCity = true,
        });
        if (_o.Dev) _devAds = new DevAdsSwitch(_world.Ads);
        if (_o.BenchFrames == null)
        {
            KeepRecordings(_world);
            // The player's record of matches and feats: a file of its own beside the preferences, one per preference file.
            _world.Set(new MatchHistory(_profile.State == ProfileLockState.OtherCopy ? MatchHistory.PathFor(prefsPath) : MatchHistory.PrepareFor(prefsPath),
                _profile.State == ProfileLockState.OtherCopy));
            _online = new OnlineDesk(_o.CityPath, PlayerForOnline)
            {
                HostPort = _o.HostPort ?? Sinkhole.Net.NetProtocol.DefaultPort, World = _world, ReadyInRoom = _o.ReadyInRoom,
            };
            _world.Set<Sinkhole.Game.Front.IOnlineLink>(_online);
        }
        var settings = GameSettings.Current!;
        // A two-player bench plays the battle with both autopilots, to draw it as one view and as two halves.
        string scene = _o.Scene ?? (benchMatch ? GameScenes.Match : SceneCatalog.StartScene(_world));
        _fixedSteps = benchMatch;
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
        double sceneBuilt = 0, sceneSetUp = 0, sceneCollected = 0;
        _text = new UiText();
        _scene = new SceneRenderer(_renderSettings, _sprites, _text);
        // The next match's city, built while the results board shows, gets its cells there too (and its ground cover
        // painted over the board's frames), so "Play again" takes them.
        var renderer = _scene;
        _world.Get<NextCity>().Prepare = city => renderer.PrepareAhead(city.Root, new Sinkhole.Game.City.CityPalette(city.Map).Ground);
        _world.Scenes.Swapping += EmptyYoungGeneration;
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
            // The load's garbage (the city's set-up, the parsed map) is collected here, while the window opens, rather than
            // by a full collection that would stop a frame of the match later on.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            sceneCollected = SinceLaunchMs;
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
            _startup.Add(("sceneCollected", sceneCollected));
            Mark("load");
            if (!bench) settings.Fullscreen = fullscreen;
            if (bench && _o.BenchBaseline)
                return new Bench.RenderBench(_world, _scene, _renderSettings, _o.BenchCameraHeight, _o.BenchBaselineName!, Tick, DrawFrame)
                    { ScreenshotPath = _o.ScreenshotPath, Startup = StartupJson(), LastSceneMs = () => _sceneMs }
                    .Run(_o.BenchFrames!.Value, Console.Out);
            return bench ? Bench(_o.BenchFrames!.Value) : Play();
        }
        finally
        {
            WaitQuietly(loading, font, pictures);
            if (!bench) RememberWindow(settings);
            _online?.Dispose();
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

    /// <summary>Where the game keeps its match recordings: beside its log, in the per-user state folder.</summary>
    public static string RecordingsFolder() =>
        Path.Combine(Path.GetDirectoryName(Log.DefaultLogPath()) ?? ".", "recordings");

    /// <summary>Every finished match goes on the shelf of recordings (the last twenty, and those the player keeps).</summary>
    private static void KeepRecordings(World world)
    {
        var shelf = new RecordingShelf(RecordingsFolder());
        world.Set(shelf);
        world.Set(new MatchRecorder { Finished = r => shelf.Add(r) });
    }

    // A start-up step that failed has already been reported by the exception that ended the run.
    private static void WaitQuietly(params Task[] tasks)
    {
        try { Task.WaitAll(tasks); }
        catch (AggregateException) { }
    }

    private int Play()
    {
        // A frame sequence advances the game a fixed step a frame: the same frames however slowly the window draws.
        if (_o.FramesDir != null) _frames = new FrameSequence(_o.FramesDir, _o.FramesEvery, _o.FramesFrom);
        var manual = _frames != null ? new ManualClock() : null;
        IClock clock = manual ?? (IClock)new StopwatchClock();
        if (_o.ReplayPath != null) Watch(_o.ReplayPath);
        while (!Raylib.WindowShouldClose())
        {
            manual?.Advance(1.0 / 60.0);
            Frame(clock);
            // The screenshot is taken in the frame that reaches its time, before this check; one asked for later than
            // the exit never comes, and the exit wins.
            if (_o.ExitAfter is float exit && ShownTime >= exit)
            {
                if (_o.ScreenshotPath != null && !_shotTaken)
                    Log.Warn($"No screenshot taken: --screenshot-at {_o.ScreenshotAt.ToString("0.###", CultureInfo.InvariantCulture)} s "
                        + $"is after --exit-after {exit.ToString("0.###", CultureInfo.InvariantCulture)} s.");
                break;
            }
            if (_world.Platform.QuitRequested) break;
        }
        if (_o.FramesDir != null)
            Log.Info($"{(_frames?.Written ?? 0) - (_framesStopped ? 1 : 0)} frames written to {Path.GetFullPath(_o.FramesDir)}.");
        return 0;
    }

    private int Bench(int frames)
    {
        // The real match advances one step of 1/60 s a frame, so every build and machine times the same moments of the
        // same battle; a named scene runs on the wall clock as before.
        var manual = _fixedSteps ? new ManualClock() : null;
        IClock clock = manual ?? (IClock)new StopwatchClock();
        // Each phase is finished by the rasteriser before the next starts, so the tick, the 3D draw and the UI are timed
        // with their own pixel work rather than all of it landing in the swap.
        _syncPhases = _fixedSteps && Desktop.Bench.GlFinish.Available;
        var times = new double[frames];
        var ticks = new List<double>(frames);
        var draws = new List<double>(frames);
        var collects = new List<double>(frames);
        var scenes = new List<double>(frames);
        var uis = new List<double>(frames);
        var swaps = new List<double>(frames);
        var sw = new Stopwatch();
        int done = 0;
        double firstTick = 0, firstScene = 0, firstDraw = 0, firstCollect = 0;
        bool compare = _o.Players == 2;
        var oneView = new List<double>(frames);
        var splitView = new List<double>(frames);
        int gen0 = 0, gen1 = 0, gen2 = 0;
        long allocated = 0;
        // Frames at which a scene replaced the last one ("Play again" in a demo run), to judge the hitch they make.
        var loads = new List<int>();
        var tickAt = new double[frames];
        // The collector's pauses in each frame and the oldest generation it collected (-1: none), to tell a collection
        // from the game's own work in a slow frame.
        var gcPauseAt = new double[frames];
        var gcGenAt = new int[frames];
        var sceneAt = new double[frames];
        var uiAt = new double[frames];
        // Per frame around a load: the collections of each generation, the bytes allocated on every thread and on this
        // one, the swap's teardown and building, the renderer's gathering, and whether the ground was drawn from its
        // painting (a new city's cover is painted over a few frames, drawn layer by layer meanwhile).
        var gcCountAt = new (int, int, int)[frames];
        var allocAt = new long[frames];
        var allocHereAt = new long[frames];
        var swapAt = new SceneSwapCost?[frames];
        var gatherAt = new double[frames];
        var paintedAt = new bool[frames];
        int loadCount = _world.Scenes.LoadCount;
        var log = _o.BenchLogPath != null ? new Desktop.Bench.FrameLog(frames) : null;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            // Two players: the same match drawn as one view and as two halves in turn, so both see the same load.
            _oneViewFrame = compare && i % 2 == 0;
            bool split = compare && !_oneViewFrame && SplitScreen.Active() != null;
            manual?.Advance(1.0 / 60.0);
            var pauseBefore = GC.GetTotalPauseDuration();
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            long allocBefore = GC.GetTotalAllocatedBytes(false), allocHereBefore = GC.GetAllocatedBytesForCurrentThread();
            _gatherMs = 0;
            sw.Restart();
            Frame(clock);
            times[i] = sw.Elapsed.TotalMilliseconds;
            gcCountAt[i] = (GC.CollectionCount(0) - c0, GC.CollectionCount(1) - c1, GC.CollectionCount(2) - c2);
            allocAt[i] = GC.GetTotalAllocatedBytes(false) - allocBefore;
            allocHereAt[i] = GC.GetAllocatedBytesForCurrentThread() - allocHereBefore;
            gatherAt[i] = _gatherMs;
            paintedAt[i] = _scene.Painting.Ready;
            tickAt[i] = _tickMs;
            gcPauseAt[i] = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            sceneAt[i] = _sceneMs;
            uiAt[i] = _drawMs - _sceneMs;
            gcGenAt[i] = GC.CollectionCount(2) != c2 ? 2 : GC.CollectionCount(1) != c1 ? 1 : GC.CollectionCount(0) != c0 ? 0 : -1;
            if (_world.Scenes.LoadCount != loadCount) { loadCount = _world.Scenes.LoadCount; swapAt[i] = _world.Scenes.LastSwap; if (i > 0) loads.Add(i); }
            log?.Add(_world, times[i], _tickMs, _sceneMs, _drawMs - _sceneMs, gcGenAt[i], gcPauseAt[i], _text, _ui.LastElements, _scene);
            if (compare && i > 0) (split ? splitView : oneView).Add(times[i]);
            done++;
            if (i == 0)
            {
                _firstFrameSinceLaunch = SinceLaunchMs;
                (firstTick, firstScene, firstDraw, firstCollect) = (_tickMs, _sceneMs, _drawMs, _scene.LastCollectMs);
                // Collections and allocations are counted from the end of the first frame (which loads and allocates much).
                (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                allocated = GC.GetTotalAllocatedBytes(true);
            }
            else
            {
                ticks.Add(_tickMs); draws.Add(_drawMs); collects.Add(_scene.LastCollectMs); scenes.Add(_sceneMs);
                uis.Add(_drawMs - _sceneMs); swaps.Add(Math.Max(0, times[i] - _tickMs - _drawMs));
            }
        }
        (gen0, gen1, gen2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        _syncPhases = false;
        if (_o.BenchLogPath != null) log?.Write(_o.BenchLogPath);
        if (done < frames) Array.Resize(ref times, Math.Max(1, done));
        ticks.Sort(); draws.Sort(); collects.Sort(); scenes.Sort(); uis.Sort(); swaps.Sort();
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
        string scene = _world.Scenes.Active?.Name ?? "";
        string LoadJson(int at)
        {
            // The frame that swapped the scene and the two after it (the new objects' set-up, the first gathering) set
            // against the median of the 30 frames before.
            var before = times.Skip(Math.Max(0, at - 30)).Take(Math.Min(30, at)).OrderBy(t => t).ToArray();
            double longest = times.Skip(at).Take(3).DefaultIfEmpty(0).Max();
            double typical = before.Length == 0 ? 0 : before[before.Length / 2];
            string each = string.Join(",", times.Skip(at).Take(3).Select(F));
            string ticksEach = string.Join(",", tickAt.Skip(at).Take(3).Select(F));
            string pausesEach = string.Join(",", gcPauseAt.Skip(at).Take(3).Select(F));
            string gensEach = string.Join(",", gcGenAt.Skip(at).Take(3));
            // Each frame from two before the swap to five after it, part by part.
            string Part(int f)
            {
                var swap = swapAt[f];
                string swapped = swap is { } c
                    ? $"\"destroyMs\":{F(c.DestroyMs)},\"buildMs\":{F(c.BuildMs)},\"destroyKb\":{F(c.DestroyBytes / 1024.0)},\"buildKb\":{F(c.BuildBytes / 1024.0)},"
                    : "";
                var (g0, g1, g2) = gcCountAt[f];
                return $"{{\"at\":{f - at},\"ms\":{F(times[f])},\"tickMs\":{F(tickAt[f])},{swapped}\"gatherMs\":{F(gatherAt[f])},"
                    + $"\"sceneMs\":{F(sceneAt[f])},\"uiMs\":{F(uiAt[f])},\"gc\":[{g0},{g1},{g2}],\"gcPauseMs\":{F(gcPauseAt[f])},"
                    + $"\"allocKb\":{F(allocAt[f] / 1024.0)},\"allocMainKb\":{F(allocHereAt[f] / 1024.0)},\"groundPainted\":{(paintedAt[f] ? "true" : "false")}}}";
            }
            string parts = string.Join(",", Enumerable.Range(at - 2, 8).Where(f => f >= 0 && f < done).Select(Part));
            // The first collection after the swap's frames: it copies what the new scene left young, wherever it falls.
            int next = Enumerable.Range(at + 3, Math.Max(0, done - at - 3)).FirstOrDefault(f => gcGenAt[f] >= 0, -1);
            string after = next < 0 ? "null"
                : $"{{\"at\":{next - at},\"generation\":{gcGenAt[next]},\"pauseMs\":{F(gcPauseAt[next])},\"ms\":{F(times[next])}}}";
            return $"{{\"frame\":{at},\"framesMs\":[{each}],\"ticksMs\":[{ticksEach}],\"gcPauseMs\":[{pausesEach}],\"gcGeneration\":[{gensEach}],\"longestMs\":{F(longest)},\"medianBeforeMs\":{F(typical)},\"ratio\":{F(typical > 0 ? longest / typical : 0)},\"frames\":[{parts}],\"nextCollection\":{after}}}";
        }
        string sceneLoads = "[" + string.Join(",", loads.Select(LoadJson)) + "]";
        // What the slowest twentieth of the frames spent their time on, to tell the world's tick, the picture and the
        // collector apart (a scene load's frames are left out: they have their own figures).
        var slow = Enumerable.Range(1, done - 1).Where(i => times[i] >= Pct(0.95) && !loads.Any(at => i >= at && i < at + 3)).ToList();
        double SlowMedian(Func<int, double> of) { var l = slow.Select(of).OrderBy(v => v).ToList(); return l.Count == 0 ? 0 : l[l.Count / 2]; }
        string slowFrames = $"{{\"count\":{slow.Count},\"medianMs\":{F(SlowMedian(i => times[i]))},\"tickMedianMs\":{F(SlowMedian(i => tickAt[i]))},"
            + $"\"sceneMedianMs\":{F(SlowMedian(i => sceneAt[i]))},\"uiMedianMs\":{F(SlowMedian(i => uiAt[i]))},"
            + $"\"withCollection\":{slow.Count(i => gcGenAt[i] >= 0)},\"gcPauseMs\":{F(slow.Sum(i => gcPauseAt[i]))},"
            + $"\"tickOver5Ms\":{slow.Count(i => tickAt[i] > 5)}}}";
        double median = Pct(0.5);
        Console.WriteLine($"{{{duo}\"scene\":\"{scene}\",\"fixedSteps\":{(_fixedSteps ? "true" : "false")},\"frames\":{done},\"medianMs\":{F(median)},\"p95Ms\":{F(Pct(0.95))},\"p95Ratio\":{F(median > 0 ? Pct(0.95) / median : 0)},\"maxMs\":{F(rest[^1])},"
                          + $"\"tickMedianMs\":{F(Median(ticks))},\"sceneMedianMs\":{F(Median(scenes))},\"uiMedianMs\":{F(Median(uis))},\"swapMedianMs\":{F(Median(swaps))},\"phasesFinished\":{(_fixedSteps && Desktop.Bench.GlFinish.Available ? "true" : "false")},"
                          + $"\"firstFrameMs\":{F(first)},\"firstFrameTickMs\":{F(firstTick)},\"firstFrameSceneMs\":{F(firstScene)},\"firstFrameDrawMs\":{F(firstDraw)},\"firstFrameCollectMs\":{F(firstCollect)},\"drawCpuMedianMs\":{F(Median(draws))},\"collectMedianMs\":{F(Median(collects))},\"sceneCpuMedianMs\":{F(Median(scenes))},"
                          + $"\"launchToFirstFrameMs\":{F(_firstFrameSinceLaunch)},\"gcCollections\":[{gen0},{gen1},{gen2}],\"gcGen0\":{gen0},\"gcGen1\":{gen1},\"gcGen2\":{gen2},\"allocatedKbPerFrame\":{F(done > 1 ? allocated / 1024.0 / (done - 1) : 0)},\"sceneLoads\":{sceneLoads},\"slowFrames\":{slowFrames},"
                          + $"\"drawCalls\":{_scene.LastDrawCalls},\"instances\":{_scene.LastInstances},\"vertices\":{_scene.LastVertices},"
                          + $"\"textPictures\":{_text.KeptPictures},\"textPicturesDrawn\":{_text.PicturesDrawn},"
                          + $"\"width\":{Raylib.GetScreenWidth()},\"height\":{Raylib.GetScreenHeight()},\"startupMs\":{StartupJson()}}}");
        return 0;
    }

    /// <summary>When each start-up step ended, in milliseconds since launch, as a JSON object in the order they ended
    /// (the scene's steps run beside the window's).</summary>
    private string StartupJson() =>
        "{" + string.Join(",", _startup.OrderBy(p => p.AtMs).Select(p => $"\"{p.Step}\":{p.AtMs.ToString("0", CultureInfo.InvariantCulture)}")) + "}";

    /// <summary>
    /// The time --screenshot-at and --exit-after count: the game's time, or with --replay the seconds into the recording
    /// (and the game's time once it has been left).
    /// </summary>
    private double ShownTime => _o.ReplayPath != null && _viewer != null ? _viewer.Seconds : _world.Time.Time;

    /// <summary>Opens a recording in the window; one that cannot be played says why in a note over the game.</summary>
    private void Watch(string path)
    {
        _world.MakeCurrent();
        var language = Texts.Current;
        var settings = _world.Find<GameSettings>();
        var options = new GameBootOptions
        {
            World = new WorldOptions { DevRun = _o.Dev },
            Presentation = true,
            ScreenSize = _world.Input.ScreenSize,
        };
        _viewer = ReplayViewer.Open(path, options, null, language, out var refusal, w => { if (settings != null) w.Set(settings); });
        if (_viewer == null)
        {
            _notice = refusal;
            _noticeUntil = double.NaN; // eight seconds from the first frame that shows it
            Log.Warn($"Not watching {path}: {refusal}");
        }
        else Log.Info($"Watching the recording {path}.");
        _world.MakeCurrent();
    }

    /// <summary>The game's world asked for a recording (the board's "Watch"), or the watched one was left.</summary>
    private void FollowWatching()
    {
        if (_viewer is { Left: true })
        {
            _viewer.World.Shutdown();
            _viewer = null;
            _world.MakeCurrent();
            InputAdapter.Settle(_world.Input);
            _world.Find<Sinkhole.Game.Match.RecordingShelf>()?.Watched();
        }
        if (_viewer == null && _world.Find<Sinkhole.Game.Match.RecordingShelf>() is { WatchAsked: { } asked } shelf)
        {
            shelf.WatchAsked = null;
            Watch(asked);
        }
    }

    private bool _recordsOpened;
    private bool _onlineStarted;

    /// <summary>The name and worn skin this player shows in a room (read from the world when they host or join).</summary>
    private (string Name, string Skin) PlayerForOnline()
    {
        _world.MakeCurrent();
        // The name the game shows for the player, in the language shown (what the main menu saves as the nick).
        string name = Sinkhole.Game.Front.MainMenu.PlayerName;
        var shop = UniversalComponents.UniversalComponentsController.Instance?.Skin;
        int page = Sinkhole.Game.State.SaveKeys.GameType.GetInt(_world.Prefs) == 1 ? 1 : 0;
        string skin = shop == null ? "" : shop.GetCurrentSkinName(shop.GetSkinTypeName(page));
        return (name, skin);
    }

    /// <summary>--host and --join: once the main menu is up, the online page opens and hosts or joins.</summary>
    private void StartOnlineFromCommandLine()
    {
        if (_onlineStarted || _online == null || (_o.HostPort == null && _o.JoinAddress == null) || _viewer != null) return;
        _world.MakeCurrent();
        if (Sinkhole.Game.Front.OnlinePage.Instance is not { } page || Sinkhole.Game.Front.MainMenu.Instance is not { Node.ActiveInHierarchy: true }) return;
        _onlineStarted = true;
        page.Open();
        if (_o.JoinAddress is { } address) { page.Address = address; page.Join(); }
        else page.Host();
    }

    /// <summary>
    /// After an online match (left, finished or lost) the main menu opens the online page again, on the lobby or on why
    /// the room is gone; a server that went away mid-match also says so over the game.
    /// </summary>
    private void FollowOnlineMatch()
    {
        if (_online == null) return;
        if (_online.TakeNotice() is { } notice)
        {
            _notice = notice;
            _noticeUntil = double.NaN;
        }
        if (!_online.PageWanted || _viewer != null) return;
        _world.MakeCurrent();
        if (Sinkhole.Game.Front.OnlinePage.Instance is not { } page || Sinkhole.Game.Front.MainMenu.Instance is not { Node.ActiveInHierarchy: true }) return;
        _online.PageWanted = false;
        page.Open();
    }

    private void Frame(IClock clock)
    {
        FollowWatching();
        _online?.Update();
        StartOnlineFromCommandLine();
        FollowOnlineMatch();
        if (_o.RecordsTab is int tab && !_recordsOpened && _viewer == null)
        {
            _world.MakeCurrent();
            if (Sinkhole.Game.Front.RecordsPage.Instance is { } page && Sinkhole.Game.Front.MainMenu.Instance is { Node.ActiveInHierarchy: true })
            {
                page.Open();
                page.ShowTab(tab);
                _recordsOpened = true;
            }
        }
        if (_viewer != null) { WatchFrame(clock); return; }
        _lastFrameClock = clock.Now;
        NoteFrameStart();
        int loads = _world.Scenes.LoadCount;
        Tick(clock);
        if (_world.Scenes.LoadCount != loads && _drewOnce) _settleIn = SettleFramesAfterLoad;
        else if (_settleIn > 0 && --_settleIn == 0) SettleNewScene();
        if (_world.Scenes.LoadCount != loads && _drewOnce)
        {
            // The last picture stays up this frame; the renderer gathers the new props now only when the scene's building
            // left room for it, else the next frame's drawing gathers them (the new objects' set-up before it is short).
            if (_tickMs < 0.5 * _typicalFrameMs) PrepareNewScene();
            else _sceneMs = _drawMs = 0;
        }
        else DrawFrame();
    }

    // Frames until the scene loaded mid-run has its objects moved to the old generation (0: none waiting).
    private int _settleIn;

    /// <summary>A second after a scene replaced the last one: its opening has played and the menu stands still.</summary>
    internal const int SettleFramesAfterLoad = 60;

    /// <summary>
    /// The scene built in the swap's frame is young, megabytes of it, and the first collection to meet it copies all of
    /// it: left alone, that is a frame somewhere in the next match. Collected here, it is a frame of the menu instead.
    /// </summary>
    private static void SettleNewScene() => GC.Collect(1, GCCollectionMode.Forced, blocking: true);

    private long _frameStartTicks;
    // A slowly moving estimate of a frame's length, from the start of one frame to the next, in milliseconds.
    private double _typicalFrameMs = 1000.0 / 60.0;

    private void NoteFrameStart()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStartTicks != 0)
        {
            double ms = Stopwatch.GetElapsedTime(_frameStartTicks, now).TotalMilliseconds;
            // A load's own long frames say nothing about the usual one.
            if (ms < 4 * _typicalFrameMs) _typicalFrameMs += (ms - _typicalFrameMs) * 0.05;
        }
        _frameStartTicks = now;
    }

    private bool _drewOnce;

    /// <summary>
    /// A scene replaced the last one in this frame's tick ("Play again", a change of language): its building has taken
    /// this frame, so the window keeps showing the last picture while the renderer gathers the new scene's props, and the
    /// next frame, which runs the new objects' set-up, has only its drawing to do.
    /// </summary>
    private void PrepareNewScene()
    {
        _phase.Restart();
        _scene.Gather(_world);
        _sceneMs = _drawMs = _gatherMs = _phase.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Just before a scene is replaced ("Play again", a change of language) the young generation is collected when
    /// little of its budget is left: it holds little but the board's short-lived garbage then, so the collection is
    /// short, and the swap and the new scene's first frames have room for what they allocate instead of meeting a
    /// collection that copies the half-built scene. With room enough, nothing is collected (a needless collection can
    /// still reach into the older generation).
    /// </summary>
    private static void EmptyYoungGeneration() => GC.Collect(0, GCCollectionMode.Optimized, blocking: true);

    /// <summary>The first half of a frame: input, the rules' steps, sound and music.</summary>
    private void Tick(IClock clock)
    {
        // This frame's key presses first: read before, F11 would also count the last frame's press (one press, two toggles).
        InputAdapter.CollectKeyPresses();
        ApplySettings();
        _devAds?.Update(InputAdapter.WasPressed(DevAdsSwitch.Key), Raylib.GetTime());

        _phase.Restart();
        InputAdapter.Fill(_world.Input);
        _world.Input.Typed = InputAdapter.TypedChars();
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
    }

    /// <summary>The second half of a frame: the picture, from the start of the drawing to the end of the swap.</summary>
    private void DrawFrame()
    {
        _phase.Restart();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // What moved in the last step is drawn part of the way from its place before it, so motion is smooth at any
        // refresh rate; the rules' own transforms come back before the next step.
        _world.Motion.ShowBetween(_world.Time.Alpha);
        try { Draw(w, h); }
        finally { _world.Motion.PutBack(); }
    }

    /// <summary>A frame of the watched match: its own input and steps at the chosen speed, drawn like the game.</summary>
    private void WatchFrame(IClock clock)
    {
        InputAdapter.CollectKeyPresses();
        ApplySettings();
        _phase.Restart();
        var viewer = _viewer!;
        InputAdapter.Fill(viewer.World.Input);
        double now = clock.Now;
        float dt = double.IsNaN(_lastFrameClock) ? 0f : (float)(now - _lastFrameClock);
        _lastFrameClock = now;
        viewer.Frame(dt);
        var shown = Shown;
        if (_audio.Drain(shown.Sfx, GameSettings.Current?.EffectsGain ?? 1f) > 0) _music.Duck(Raylib.GetTime());
        UpdateMusic();
        _tickMs = _phase.Elapsed.TotalMilliseconds;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _phase.Restart();
        shown.Motion.ShowBetween(shown.Time.Alpha);
        try { Draw(w, h); }
        finally { shown.Motion.PutBack(); }
        _world.MakeCurrent();
    }

    private void Draw(int w, int h)
    {
        var world = Shown;
        Raylib.BeginDrawing();
        _hud.Refresh(world, new Vector2(w, h));
        _hudCovers ??= _hud.Covers;
        _scene.LabelHidden ??= _hud.Covers;
        _text.NextFrame();
        // The halves of a split view are targets of their own: text in them is drawn copy by copy.
        if (SplitScreen.Active() is { } duo && !_oneViewFrame)
        {
            _text.KeepPictures = false;
            _split!.Draw(world, duo, _scene, _overlay, w, h, _hud);
        }
        else
        {
            _text.KeepPictures = true;
            _scene.Draw(world, w, h);
            _gatherMs = _scene.LastCollectMs;
            if (_scene.HasCamera && DrawPhases.Drawn(DrawPhase.Ui)) _overlay.DrawArrows(world, w, h, _hudCovers);
        }
        if (_syncPhases) Desktop.Bench.GlFinish.Wait();
        _sceneMs = _phase.Elapsed.TotalMilliseconds;
        _text.KeepPictures = true;
        if (DrawPhases.Drawn(DrawPhase.Ui))
        {
            _ui.Draw(world, w, h);
            var controls = PlayerControls.Of(world);
            OverlayRenderer.DrawJoystick(controls.One, h);
            OverlayRenderer.DrawJoystick(controls.Two, h);
        }
        // Stays up for as long as progress is not reaching the disk (under an advertisement card, which takes the screen).
        if (SaveNotice.Text(_world.Prefs.Problem) is { } notice) _overlay.DrawNotice(notice, w, h, _hud.Rects);
        // An online match whose connection dropped: trying to get back in, with the seconds left.
        else if (_online?.ReconnectingText() is { } back) _overlay.DrawNotice(back, w, h, _hud.Rects);
        else if (_notice != null)
        {
            if (double.IsNaN(_noticeUntil)) _noticeUntil = Raylib.GetTime() + 8;
            if (Raylib.GetTime() < _noticeUntil) _overlay.DrawNotice(_notice, w, h, _hud.Rects);
            else _notice = null;
        }
        _overlay.DrawAd(world.Ads, w, h, Raylib.GetTime());
        if (Raylib.GetTime() < _musicToastUntil)
            _text.DrawAligned(SaveKeys.Music.GetInt(_world.Prefs) != 0 ? FeelTexts.MusicOn : FeelTexts.MusicOff,
                new Vector2(w / 2f, h * 0.86f), 30f * h / 720f, TextAlign.Center, new RColor(255, 255, 255, 255), true);
        _devAds?.Draw(_text, h, Raylib.GetTime());
        if (_o.ScreenshotPath != null && !_shotTaken && ShownTime >= _o.ScreenshotAt) Screenshot(_o.ScreenshotPath);
        WriteFrame();
        if (_syncPhases) Desktop.Bench.GlFinish.Wait();
        _drawMs = _phase.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        _drewOnce = true;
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
        // An m typed into the online page's address is a letter, not the music switch.
        bool typing = _world.Find<Sinkhole.Game.Front.OnlinePage>() is { TakesTyping: true };
        if (InputAdapter.WasPressed(KeyboardKey.M) && !typing)
        {
            int on = SaveKeys.Music.GetInt(_world.Prefs) != 0 ? 0 : 1;
            SaveKeys.Music.SetInt(_world.Prefs, on);
            Log.Info(on == 1 ? "Music on." : "Music off.");
            _musicToastUntil = Raylib.GetTime() + 1.5;
        }
        _music.Update(Shown.Sfx.Music, SaveKeys.Music.GetInt(_world.Prefs) != 0, Raylib.GetTime(), Raylib.GetFrameTime());
    }

    private void Screenshot(string path)
    {
        _shotTaken = true;
        WritePicture(path, "Screenshot", true);
    }

    /// <summary>Saves what the window shows as a PNG; <paramref name="what"/> names it in the log (said on success only when <paramref name="tell"/>).</summary>
    private bool WritePicture(string path, string what, bool tell)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Writing into a pipe would wait for a reader forever; a device is no picture's place either.
            if (!FileChecks.IsPlainFile(full, missingIsFine: true))
            {
                Log.Error($"{what} not written: {full} is {FileChecks.Describe(FileChecks.KindOf(full))}, not a file.");
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok && tell) Log.Info($"{what} saved to {full} at game time {_world.Time.Time:0.00} s.");
            else if (!ok) Log.Error($"{what} could not be written to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{what} to {path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The next frame of a --frames sequence, if one is due; a sequence that cannot be written stops.</summary>
    private void WriteFrame()
    {
        if (_framesStopped || _frames?.Due(ShownTime) is not { } path) return;
        if (!WritePicture(path, "Frame", false)) _framesStopped = true;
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
