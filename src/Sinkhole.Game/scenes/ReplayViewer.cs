using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Scenes;

/// <summary>
/// Watching a recorded match in the window: the match plays in a world of its own (see <see cref="ReplayBoot"/>) with its
/// HUD and the controls strip. The host hands it its frames instead of the game's world and draws <see cref="World"/>.
/// Space pauses, ← / → seek five seconds (a seek plays the match again from its start up to the place, which takes a
/// moment at many times real time), ↑ / ↓ and the speed button change the speed (×0.5, ×1, ×2, ×4), Tab follows the
/// next hole, a drag over the city moves the camera freely, Escape or Back leaves. A checksum that parts stops the
/// replay there with a message.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    /// <summary>Seconds one press of ← or → moves.</summary>
    public const double SeekStep = 5;

    private readonly MatchRecording _recording;
    private readonly GameBootOptions _options;
    private readonly string? _cityPath;
    private ReplayControlsUi _ui = null!;
    private Vector2? _dragFrom;
    private Vector3 _freeFocus;
    // A press on the bar is answered inside one of the watched world's steps; the seek waits for that step to end, since
    // stepping the world from inside its own step would change the match being replayed.
    private double? _seekAsked;

    private readonly Action<World>? _prepare;

    private ReplayViewer(MatchRecording recording, GameBootOptions options, string? cityPath, Action<World>? prepare)
    {
        _prepare = prepare;
        _recording = recording;
        _options = options;
        _cityPath = cityPath;
        Build();
    }

    /// <summary>
    /// A viewer for the recording at <paramref name="path"/>, or null with the one sentence that says why it cannot be
    /// played (a damaged or foreign file, another version, a city that is not here), in <paramref name="language"/>.
    /// </summary>
    public static ReplayViewer? Open(string path, GameBootOptions options, string? cityPath, Language language, out string? refusal,
        Action<World>? prepare = null)
    {
        MatchRecording recording;
        try { recording = MatchRecording.Load(path); }
        catch (RecordingException e)
        {
            Log.Warn($"Recording {path} not played: {e.Message}");
            refusal = Texts.Get(TextId.ReplayUnreadable, language);
            return null;
        }
        return Open(recording, options, cityPath, language, out refusal, prepare);
    }

    /// <summary>A viewer for a recording in memory. <paramref name="prepare"/> is given each world the viewer builds (a seek builds one anew).</summary>
    public static ReplayViewer? Open(MatchRecording recording, GameBootOptions options, string? cityPath, Language language, out string? refusal,
        Action<World>? prepare = null)
    {
        refusal = ReplayBoot.Refusal(recording, cityPath, language);
        if (refusal != null) return null;
        return new ReplayViewer(recording, options with { Language = language }, cityPath, prepare);
    }

    public MatchRecording Recording => _recording;
    public World World { get; private set; } = null!;
    public MatchReplay Replay { get; private set; } = null!;
    public bool Paused { get; private set; }
    public int SpeedIndex { get; private set; } = 1;
    public float Speed => Speeds[SpeedIndex];
    /// <summary>The hole the camera follows (its place among the match's holes): -1 the player's own, -2 the free camera.</summary>
    public int Following { get; private set; } = -1;
    /// <summary>The player asked to stop watching.</summary>
    public bool Left { get; private set; }
    /// <summary>Seconds into the recording shown now.</summary>
    public double Seconds => Math.Clamp(MatchReplay.SecondsAt(Math.Max(0, Replay.Step)), 0, _recording.Seconds);

    private void Build()
    {
        World?.Shutdown();
        var (world, replay) = ReplayBoot.CreateWorld(_recording, _options, _cityPath);
        World = world;
        Replay = replay;
        _prepare?.Invoke(world);
        _ui = ReplayUi.Build();
        world.Scenes.Active.Add(_ui.Canvas);
        _ui.Back.OnClick.AddListener(() => Left = true);
        _ui.PlayPause.OnClick.AddListener(TogglePause);
        _ui.Speed.OnClick.AddListener(() => ChangeSpeed(SpeedIndex == Speeds.Length - 1 ? -SpeedIndex : 1));
        var seek = _ui.BarArea.AddComponent(new M_Button());
        seek.OnClick.AddListener(SeekToPointer);
        Following = -1;
        Refresh();
    }

    /// <summary>One frame of the host, <paramref name="seconds"/> long: the keys, then the match at the chosen speed.</summary>
    public void Frame(float seconds)
    {
        World.MakeCurrent();
        var input = World.Input;
        if (Take(input, Key.Escape)) Left = true;
        if (Take(input, Key.Space)) TogglePause();
        if (Take(input, Key.Right)) SeekTo(Seconds + SeekStep);
        if (Take(input, Key.Left)) SeekTo(Seconds - SeekStep);
        if (Take(input, Key.Up)) ChangeSpeed(1);
        if (Take(input, Key.Down)) ChangeSpeed(-1);
        if (Take(input, Key.Tab)) FollowNext();
        Drag(input);

        if (Paused || Replay.PartedAt != null) World.StandStill();
        else World.Advance(seconds * Speed);
        if (_seekAsked is { } asked) { _seekAsked = null; SeekTo(asked); }
        PlaceCamera();
        Refresh();
    }

    private static bool Take(InputState input, Key key)
    {
        if (!input.WasPressed(key)) return false;
        input.Consume(key);
        return true;
    }

    public void TogglePause() => Paused = !Paused;

    public void ChangeSpeed(int by) => SpeedIndex = Math.Clamp(SpeedIndex + by, 0, Speeds.Length - 1);

    /// <summary>Shows the match at <paramref name="seconds"/> into the recording (clamped to it).</summary>
    public void SeekTo(double seconds)
    {
        int target = (int)Math.Round(Math.Clamp(seconds, 0, _recording.Seconds) / World.TickSeconds);
        target = Math.Min(target, _recording.Steps - 1);
        int follow = Following;
        var camera = Camera.Main(World)?.Node.Position;
        if (target < Replay.Step || Replay.Step < 0 && target == 0) Build();
        // The match is played again up to the place, as fast as it goes, without its sounds.
        for (int guard = 0; Replay.Step < target && !Replay.Over && guard < 4 * _recording.Steps + 600; guard++)
            World.Step(World.TickSeconds);
        World.Sfx.Clear();
        Following = follow;
        if (follow < 0 && camera is { } at && Camera.Main(World) is { } cam) cam.Node.Position = at;
        Refresh();
    }

    private void SeekToPointer()
    {
        var rect = UiLayout.ScreenRect(_ui.BarArea, World.Input.ScreenSize);
        if (rect.Width <= 0) return;
        float share = Math.Clamp((World.Input.Pointer.X - rect.X) / rect.Width, 0, 1);
        _seekAsked = share * _recording.Seconds;
    }

    /// <summary>The camera follows the next hole of the match (after the last, the first; the player's own is the one it starts on).</summary>
    public void FollowNext()
    {
        int holes = Hole.InstanceArray.Count;
        if (holes == 0) return;
        int player = PlayerIndex();
        int from = Following >= 0 ? Following : player;
        int next = (from + 1) % holes;
        Following = next == player ? -1 : next;
    }

    private static int PlayerIndex()
    {
        var holes = Hole.InstanceArray;
        for (int i = 0; i < holes.Count; i++) if (holes[i].isPlayer) return i;
        return 0;
    }

    // A drag over the city (not on the strip) lets the camera go where the pointer pulls it.
    private void Drag(InputState input)
    {
        var strip = UiLayout.ScreenRect(_ui.Strip, input.ScreenSize);
        var p = input.Pointer;
        if (input.PointerPressed && !strip.Contains(p)) _dragFrom = p;
        if (!input.PointerDown) { _dragFrom = null; return; }
        if (_dragFrom is not { } from || Camera.Main(World) is not { } cam) return;
        var delta = p - from;
        _dragFrom = p;
        if (delta == Vector2.Zero) return;
        if (Following != -2) { Following = -2; _freeFocus = cam.Node.Position; }
        // Screen pixels to metres at the camera's height, turned by its heading.
        float scale = MathF.Max(0.02f, cam.Node.Position.Y / MathF.Max(1, input.ScreenSize.Y)) * 1.6f;
        float yaw = cam.Node.EulerAngles.Y * MathUtil.Deg2Rad;
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        _freeFocus -= (right * delta.X - forward * delta.Y) * scale;
    }

    private void PlaceCamera()
    {
        if (Camera.Main(World) is not { } cam) return;
        if (Following == -2) { cam.Node.Position = _freeFocus; return; }
        var holes = Hole.InstanceArray;
        if (Following < 0 || Following >= holes.Count || holes[Following].isPlayer) return; // the player's hole moves it itself
        var hole = holes[Following];
        float yaw = cam.Node.EulerAngles.Y * MathUtil.Deg2Rad;
        var back = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * hole.cameraY;
        cam.Node.Position = hole.Node.Position + back + new Vector3(0, hole.cameraY, 0);
    }

    private void Refresh()
    {
        bool parted = Replay.PartedAt != null;
        bool ended = Replay.Finished;
        _ui.PlayPauseLabel.Value = Texts.Get(Paused ? TextId.ReplayPlay : TextId.ReplayPause);
        _ui.SpeedLabel.Value = "×" + Speed.ToString("0.#", CultureInfo.InvariantCulture);
        _ui.Bar.Value = (float)(Seconds / Math.Max(1e-6, _recording.Seconds));
        _ui.Clock.Value = Clock(Seconds) + " / " + Clock(_recording.Seconds);
        _ui.Message.Value = parted ? Texts.Format(TextId.ReplayParted, MatchReplay.SecondsAt(Replay.PartedAt!.Value).ToString("0.0", CultureInfo.InvariantCulture))
            : ended ? Texts.Get(TextId.ReplayEnded)
            : Paused ? Texts.Get(TextId.ReplayPaused) : "";
        var holes = Hole.InstanceArray;
        _ui.Following.Value = Following == -2 ? Texts.Get(TextId.ReplayFreeCamera)
            : Following >= 0 && Following < holes.Count && !holes[Following].isPlayer ? Texts.Format(TextId.ReplayFollowing, holes[Following].nickText?.Value ?? "") : "";
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Floor(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + ((int)((seconds - s) * 10)).ToString(CultureInfo.InvariantCulture);
    }
}
