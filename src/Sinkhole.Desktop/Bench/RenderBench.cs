using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using ECamera = Sinkhole.Engine.Camera;

namespace Sinkhole.Desktop.Bench;

/// <summary>
/// Renders the same frames with the game and with a reference renderer: the world advances by a fixed 1/60 s, then that
/// very frame is drawn by both, each timed from the start of its drawing to the end of the buffer swap. The game's frame
/// is the whole picture the player sees (3D, labels, arrows and the HUD). Rounds alternate which of the two draws
/// first, so neither gains from the machine warming up or slowing down. Prints one JSON line.
/// </summary>
/// <remarks>
/// Two references: <see cref="BaselineRenderer"/>, the plain one-cube-per-box renderer (<c>ratio</c> = naive ÷ game),
/// and <see cref="InstancedBaseline"/>, the least the rasteriser must do for the same props (<c>limitRatio</c> =
/// game ÷ limit).
/// </remarks>
internal sealed class RenderBench
{
    public const int Rounds = 3;
    public const int WarmupFrames = 30;

    private readonly World _world;
    private readonly SceneRenderer _scene;
    private readonly RenderSettings _settings;
    private readonly BaselineRenderer _baseline = new();
    private readonly InstancedBaseline _limit;
    private readonly float? _cameraHeight;
    private readonly bool _instanced;
    private readonly Action<IClock> _tick;
    private readonly Action _drawGame;

    /// <param name="baseline"><see cref="HostOptions.NaiveBaseline"/> or <see cref="HostOptions.InstancedBaseline"/>.</param>
    /// <param name="tick">The host's first half of a frame (input, the rules' steps, sound).</param>
    /// <param name="drawGame">The host's whole picture of the frame, from the start of its drawing to the end of the swap.</param>
    public RenderBench(World world, SceneRenderer scene, RenderSettings settings, float? cameraHeight, string baseline,
        Action<IClock> tick, Action drawGame)
    {
        _world = world;
        _scene = scene;
        _settings = settings;
        _cameraHeight = cameraHeight;
        _instanced = baseline == HostOptions.InstancedBaseline;
        _limit = new InstancedBaseline(scene);
        _tick = tick;
        _drawGame = drawGame;
    }

    /// <summary>Holds the follow camera of the player's hole at this height (it rises as the hole grows otherwise).</summary>
    public static void HoldCamera(World world, float? height)
    {
        if (height is not { } h) return;
        foreach (var hole in world.FindObjectsOfType<Hole>())
            if (hole.isPlayer) hole.cameraY = h;
    }

    /// <summary>Saves the game renderer's picture of the last frame here (PNG), to compare looks between builds.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The host's start-up steps as a JSON object, printed with the figures.</summary>
    public string Startup { get; init; } = "{}";
    /// <summary>The 3D part of the game's last frame, in milliseconds (before the HUD).</summary>
    public Func<double> LastSceneMs { get; init; } = () => 0;

    public int Run(int frames, TextWriter output)
    {
        if (_instanced) _limit.Load();
        try { return Measure(frames, output); }
        finally { _limit.Dispose(); }
    }

    private int Measure(int frames, TextWriter output)
    {
        var clock = new ManualClock();
        var game = new List<double>(frames);
        var gameScene = new List<double>(frames);
        var other = new List<double>(frames);
        var cameraHeights = new List<double>(frames);
        int perRound = Math.Max(1, (frames + Rounds - 1) / Rounds);
        double launchToFirstFrameMs = 0;
        for (int i = -WarmupFrames; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            HoldCamera(_world, _cameraHeight);
            clock.Advance(1.0 / 60.0);
            _tick(clock);
            bool gameFirst = i < 0 || (i / perRound) % 2 == 0;
            double g, b;
            if (gameFirst)
            {
                g = DrawGame();
                // The game's first picture (the warm-up always draws the game's frame first).
                if (i == -WarmupFrames) launchToFirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                b = DrawOther();
            }
            else { b = DrawOther(); g = DrawGame(); }
            if (i < 0) continue;
            game.Add(g);
            gameScene.Add(LastSceneMs());
            other.Add(b);
            if (ECamera.Main(_world) is { } cam) cameraHeights.Add(cam.Node.Position.Y);
        }
        if (ScreenshotPath != null) SaveGamePicture(ScreenshotPath);
        game.Sort(); other.Sort(); cameraHeights.Sort(); gameScene.Sort();
        double gm = Pct(game, 0.5), bm = Pct(other, 0.5);
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string reference = _instanced
            ? $"\"baseline\":\"{HostOptions.InstancedBaseline}\",\"limitMedianMs\":{F(bm)},\"limitP95Ms\":{F(Pct(other, 0.95))},\"limitRatio\":{F(bm > 0 ? gm / bm : 0)},"
              + $"\"limitDrawCalls\":{_limit.LastDrawCalls},\"limitInstances\":{_limit.LastInstances},"
            : $"\"baseline\":\"{HostOptions.NaiveBaseline}\",\"baselineMedianMs\":{F(bm)},\"baselineP95Ms\":{F(Pct(other, 0.95))},\"ratio\":{F(gm > 0 ? bm / gm : 0)},"
              + $"\"baselineCubes\":{_baseline.LastCubes},";
        output.WriteLine($"{{\"frames\":{game.Count},\"scene\":\"{_world.Scenes.Active?.Name}\",\"gameMedianMs\":{F(gm)},\"gameP95Ms\":{F(Pct(game, 0.95))},"
            + $"\"gameSceneMedianMs\":{F(Pct(gameScene, 0.5))},{reference}"
            + $"\"rounds\":{Rounds},\"cameraHeight\":{F(Pct(cameraHeights, 0.5))},\"width\":{Raylib.GetScreenWidth()},\"height\":{Raylib.GetScreenHeight()},"
            + $"\"gameDrawCalls\":{_scene.LastDrawCalls},\"gameInstances\":{_scene.LastInstances},\"gameVertices\":{_scene.LastVertices},"
            + $"\"launchToFirstFrameMs\":{F(launchToFirstFrameMs)},\"startupMs\":{Startup}}}");
        return 0;
    }

    private double DrawGame()
    {
        long t0 = Stopwatch.GetTimestamp();
        _drawGame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void SaveGamePicture(string path)
    {
        Raylib.BeginDrawing();
        _scene.Draw(_world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        if (!FileChecks.IsPlainFile(Path.GetFullPath(path), missingIsFine: true)) Log.Error($"Bench picture not written: {path} is not a file.");
        else if (!Raylib.ExportImage(img, Path.GetFullPath(path))) Log.Error($"Bench picture could not be written to {path}.");
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    private double DrawOther()
    {
        if (_instanced) _limit.Prepare(_world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        if (_instanced) _limit.Draw(_world, _settings.GroundColor);
        else _baseline.Draw(_world, _settings.GroundColor);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
