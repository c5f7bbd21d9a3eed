using System.CommandLine;
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Desktop;

/// <summary>
/// The desktop host's command line. To add an option: a property here, its definition in <see cref="Definitions"/>
/// (the help text comes from it) and one line in <see cref="From"/>.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? PrefsPath { get; init; }
    public bool Dev { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size came from <c>--size</c>: it wins over the size saved at the last quit.</summary>
    public bool SizeGiven { get; init; }
    /// <summary><c>--lang zh|en</c>: the language for this run, over the saved one.</summary>
    public Language? Lang { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>What the advertisement stand-in does with interstitial requests.</summary>
    public AdMode Ads { get; init; } = AdMode.NoFill;
    public bool NoAds => Ads == AdMode.Off;
    public bool Demo { get; init; }
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAt { get; init; } = 1f;
    public float? ExitAfter { get; init; }
    public int? Seed { get; init; }
    /// <summary>A city map to play instead of the shipped downtown (and instead of the city chosen on the main menu).</summary>
    public string? CityPath { get; init; }
    public string? Scene { get; init; }
    /// <summary>With <see cref="BenchFrames"/>: the reference renderer to draw the same frames with, in alternating rounds
    /// (<see cref="NaiveBaseline"/> or <see cref="InstancedBaseline"/>); null draws only the game.</summary>
    public string? BenchBaselineName { get; init; }
    /// <summary>With <see cref="BenchFrames"/>: also render with a reference renderer, in alternating rounds.</summary>
    public bool BenchBaseline => BenchBaselineName != null;
    /// <summary>The plain one-cube-per-box renderer (what a bare <c>--bench-baseline</c> compares with).</summary>
    public const string NaiveBaseline = "naive";
    /// <summary>The smallest instanced renderer of the same props: what the software rasteriser can do at best.</summary>
    public const string InstancedBaseline = "instanced";
    /// <summary>With <see cref="BenchFrames"/>: hold the follow camera at this height over the player's hole.</summary>
    public float? BenchCameraHeight { get; init; }
    public int? BenchFrames { get; init; }
    /// <summary>With <see cref="BenchFrames"/>: write one line a frame (its phases and what happened in it) to this CSV file.</summary>
    public string? BenchLogPath { get; init; }
    /// <summary>Sets the saved "Players" switch for the battles (null keeps it).</summary>
    public int? Players { get; init; }
    /// <summary>A recorded match to watch at start.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Open the records page on this tab once the main menu is up (0 matches, 1 totals, 2 feats).</summary>
    public int? RecordsTab { get; init; }
    /// <summary>Which physics moves the props (the arena's own unless told).</summary>
    public PhysicsKind Physics { get; init; } = PhysicsKind.Classic;
    /// <summary>Host a room on this port once the main menu is up (--host [PORT]).</summary>
    public int? HostPort { get; init; }
    /// <summary>Join the room at this address once the main menu is up (--join HOST:PORT).</summary>
    public string? JoinAddress { get; init; }
    /// <summary>In an online room, say ready as soon as someone else is in it (--ready).</summary>
    public bool ReadyInRoom { get; init; }
    /// <summary>Write a numbered PNG of the window into this folder every <see cref="FramesEvery"/> seconds of game time.</summary>
    public string? FramesDir { get; init; }
    /// <summary>With <see cref="FramesDir"/>: the game time between frames.</summary>
    public float FramesEvery { get; init; } = 0.1f;
    /// <summary>With <see cref="FramesDir"/>: the game time of the first frame.</summary>
    public float FramesFrom { get; init; }

    /// <summary>The names of the advertisement modes on the command line.</summary>
    public static readonly IReadOnlyDictionary<AdMode, string> AdModeNames = new Dictionary<AdMode, string>
    {
        [AdMode.NoFill] = "no-fill",
        [AdMode.Cards] = "cards",
        [AdMode.Off] = "off",
    };

    /// <summary>Every option of the desktop host.</summary>
    private static class Definitions
    {
        public static readonly Option<string> Prefs = Cli.Text("--prefs", "preference file (default: prefs.json in the per-user config folder)", "PATH");
        public static readonly Option<bool> Dev = Cli.Flag("--dev", "development run (counts as inside the editor: the waiting bar fills at once, the rating prompt may show)");
        public static readonly Option<(int W, int H)> Size = SizeOption();
        public static readonly Option<bool> Fullscreen = Cli.Flag("--fullscreen", "start in fullscreen (F11 toggles)");
        public static readonly Option<string> Lang = Cli.Choice("--lang",
            "language for this run (default: the one chosen in the settings, at the first launch the system's)", "", "zh", "en");
        public static readonly Option<string> Ads = Cli.Choice("--ads",
            "what interstitial advertisements do: no-fill (nothing shows, the request is logged), cards (the local full-screen card), off",
            AdModeNames[AdMode.NoFill], AdModeNames.Values.ToArray());
        public static readonly Option<bool> NoAds = Cli.Flag("--no-ads", "no interstitial advertisements in any case (--ads off)");
        public static readonly Option<bool> Demo = Cli.Flag("--demo", "an autopilot presses through the menus and steers your hole");
        public static readonly Option<string> Screenshot = Cli.Text("--screenshot", "save a PNG of the window at --screenshot-at", "PATH");
        public static readonly Option<float> ScreenshotAt = Cli.Number("--screenshot-at", "game time of the screenshot", 0f, fallback: 1f);
        public static readonly Option<float> ExitAfter = Cli.Number("--exit-after", "quit after this much game time", 0f);
        public static readonly Option<int> Seed = Cli.Int("--seed", "seed the game's random numbers");
        public static readonly Option<string> Scene = Cli.Text("--scene", "open a named scene directly (match, arena-sandbox, render-test, see-through, ad-interstitial, ad-video)", "NAME");
        public static readonly Option<int> BenchFrames = Cli.Int("--bench-frames",
            "render N frames as fast as possible and print frame times as JSON (without --scene: a hole battle with the bots and the autopilot)", min: 1);
        public static readonly Option<string> BenchBaseline = BaselineOption();
        public static readonly Option<float> BenchCameraHeight = CameraHeightOption();
        public static readonly Option<string> BenchLog = Cli.Text("--bench-log",
            "with --bench-frames: write one CSV line a frame (phase times, collections, text pictures made, cells rebuilt, sight looks, kills, leaderboard moves)", "PATH");

        public static readonly Option<int> Players = Cli.Int("--players",
            "people on one screen in the battles: 1, or 2 (split view; saved like the main menu's switch). With --bench-frames: "
            + "a two-player match, one view and split view in turn", min: 1, max: 2);

        public static readonly Option<string> Physics = Cli.Choice("--physics",
            "which physics moves the props: classic (the arena's own) or rigid (rigid bodies that tip, wedge and tumble)",
            "classic", "classic", "rigid");

        public static readonly Option<string> Replay = Cli.Text("--replay",
            "watch a recorded match (kept by the game or made by Sinkhole.Sim match --record); --screenshot-at and --exit-after "
            + "then count seconds into the recording", "FILE");

        public static readonly Option<int> Records = Cli.Int("--records",
            "open the records page once the main menu is up, on tab N: 0 recent matches, 1 totals, 2 feats", min: 0, max: 2);

        public static readonly Option<string> City = Cli.Text("--city",
            "play this city map (a JSON file like assets/cities/harbour.json; see docs/maps.md); a map that cannot be used is named in the log and downtown is played", "PATH");

        public static IEnumerable<Option> All =>
            new Option[] { Prefs, Dev, Size, Fullscreen, Lang, Ads, NoAds, Demo, Screenshot, ScreenshotAt, ExitAfter, Seed, Scene, BenchFrames, Players,
                BenchBaseline, BenchCameraHeight, Replay, Records, Physics, City, Host, Join,
                // Online play in the window.
                Ready,
                // The frame bench's per-frame log.
                BenchLog,
                // Frame sequences.
                Frames, FramesEvery, FramesFrom };

        public static readonly Option<string> Frames = Cli.Text("--frames",
            "write a numbered PNG of the window into DIR every --frames-every seconds of game time (the game then advances "
            + "1/60 s a frame, so every machine takes the same frames; tools/frame-sheet.sh DIR lays them out on one sheet)", "DIR");
        public static readonly Option<float> FramesEvery = Cli.Number("--frames-every", "with --frames: game time between frames (default 0.1)",
            0.001f, fallback: 0.1f);
        public static readonly Option<float> FramesFrom = Cli.Number("--frames-from", "with --frames: game time of the first frame", 0f);

        public static readonly Option<bool> Ready = Cli.Flag("--ready",
            "in an online room, say ready as soon as someone else is in it (a scripted match: --host and --join both with --ready)");

        public static readonly Option<int?> Host = HostOption();
        public static readonly Option<string> Join = Cli.Text("--join",
            "join an online room once the main menu is up: HOST:PORT (the port defaults to 27960), HOST:PORT/ROOM for a room by name", "HOST:PORT");

        // A bare --host serves on the protocol's own port.
        private static Option<int?> HostOption()
        {
            var o = new Option<int?>("--host")
            {
                Description = "host an online room once the main menu is up, on UDP port PORT (default 27960); others join it with --join or the Online page",
                HelpName = "PORT",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r =>
                {
                    if (r.Tokens.Count == 0) return Sinkhole.Net.NetProtocol.DefaultPort;
                    if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535) return port;
                    r.AddError($"--host wants a port from 1 to 65535, got '{r.Tokens[0].Value}'");
                    return null;
                },
            };
            return o;
        }

        // A bare --bench-baseline keeps meaning the plain renderer it always meant.
        private static Option<string> BaselineOption()
        {
            var o = new Option<string>("--bench-baseline")
            {
                Description = "with --bench-frames: draw the same frames with a reference renderer too, in alternating rounds, and print both "
                    + $"and their ratio: {NaiveBaseline} (the default; one plain cube per box) or {InstancedBaseline} (the fewest instanced draws "
                    + "of the same props, one lit shader, one ground quad: the limit)",
                HelpName = $"{NaiveBaseline}|{InstancedBaseline}",
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = r => r.Tokens.Count == 0 ? NaiveBaseline : r.Tokens[0].Value,
            };
            o.CompletionSources.Add(NaiveBaseline, InstancedBaseline);
            o.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && r.Tokens[0].Value is not (NaiveBaseline or InstancedBaseline))
                    r.AddError($"--bench-baseline must be one of {NaiveBaseline}, {InstancedBaseline}, got '{r.Tokens[0].Value}'");
            });
            return o;
        }

        private static Option<float> CameraHeightOption()
        {
            var o = Cli.Number("--bench-camera-height", "with --bench-frames: hold the follow camera this high above the player's hole (1 to 1000)",
                1f, helpName: "H");
            o.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && float.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                    && float.IsFinite(v) && v > 1000f)
                    r.AddError($"--bench-camera-height wants a height from 1 to 1000, got {r.Tokens[0].Value}");
            });
            return o;
        }

        private static Option<(int W, int H)> SizeOption() => new("--size")
        {
            Description = $"window size, e.g. 1600x900 (default {DefaultWidth}x{DefaultHeight})",
            HelpName = "WxH",
            CustomParser = r =>
            {
                string v = r.Tokens[0].Value;
                var parts = v.Split('x', 'X');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w < 160 || h < 120 || w > 16384 || h > 16384)
                {
                    r.AddError($"--size wants WxH (160x120 to 16384x16384), got '{v}'");
                    return default;
                }
                return (w, h);
            },
        };
    }

    /// <summary>The options read from a parsed command line.</summary>
    private static HostOptions From(ParseResult r)
    {
        var size = r.Given(Definitions.Size);
        var (w, h) = size ?? (DefaultWidth, DefaultHeight);
        Language? lang = Texts.TryParse(r.GetValue(Definitions.Lang), out var l) ? l : null;
        return new HostOptions
        {
            PrefsPath = r.GetValue(Definitions.Prefs),
            Dev = r.GetValue(Definitions.Dev),
            Width = w,
            Height = h,
            SizeGiven = size != null,
            Lang = lang,
            Fullscreen = r.GetValue(Definitions.Fullscreen),
            Ads = r.GetValue(Definitions.NoAds) ? AdMode.Off : AdModeNames.First(m => m.Value == r.GetValue(Definitions.Ads)).Key,
            Demo = r.GetValue(Definitions.Demo),
            ScreenshotPath = r.GetValue(Definitions.Screenshot),
            ScreenshotAt = r.GetValue(Definitions.ScreenshotAt),
            ExitAfter = r.Given(Definitions.ExitAfter),
            Seed = r.Given(Definitions.Seed),
            Scene = r.GetValue(Definitions.Scene),
            BenchFrames = r.Given(Definitions.BenchFrames),
            BenchBaselineName = r.GetResult(Definitions.BenchBaseline) is { Implicit: false } ? r.GetValue(Definitions.BenchBaseline) : null,
            BenchCameraHeight = r.Given(Definitions.BenchCameraHeight),
            BenchLogPath = r.GetValue(Definitions.BenchLog),
            Players = r.Given(Definitions.Players),
            ReplayPath = r.GetValue(Definitions.Replay),
            RecordsTab = r.Given(Definitions.Records),
            Physics = r.GetValue(Definitions.Physics) == "rigid" ? PhysicsKind.Rigid : PhysicsKind.Classic,
            CityPath = r.GetValue(Definitions.City),
            HostPort = r.GetResult(Definitions.Host) is { Implicit: false } ? r.GetValue(Definitions.Host) : null,
            JoinAddress = r.GetValue(Definitions.Join),
            ReadyInRoom = r.GetValue(Definitions.Ready),
            FramesDir = r.GetValue(Definitions.Frames),
            FramesEvery = r.GetValue(Definitions.FramesEvery),
            FramesFrom = r.GetValue(Definitions.FramesFrom),
        };
    }

    /// <summary>The host's command line; a valid one hands its options to <paramref name="run"/>, whose result is the exit code.</summary>
    public static RootCommand Command(Func<HostOptions, int> run)
    {
        var root = new RootCommand("Sinkhole: steer a hole through a low-poly city and swallow it.");
        foreach (var o in Definitions.All) root.Add(o);
        root.Validators.Add(r =>
        {
            if (r.GetValue(Definitions.NoAds) && r.GetResult(Definitions.Ads) is { Implicit: false } && r.GetValue(Definitions.Ads) != AdModeNames[AdMode.Off])
                r.AddError($"--no-ads contradicts --ads {r.GetValue(Definitions.Ads)}");
            bool height = r.GetResult(Definitions.BenchCameraHeight) is { Implicit: false };
            bool baseline = r.GetResult(Definitions.BenchBaseline) is { Implicit: false };
            if ((baseline || height) && r.GetResult(Definitions.BenchFrames) is not { Implicit: false })
                r.AddError("--bench-baseline and --bench-camera-height go with --bench-frames N");
            if (r.GetResult(Definitions.BenchLog) is { Implicit: false } && r.GetResult(Definitions.BenchFrames) is not { Implicit: false })
                r.AddError("--bench-log goes with --bench-frames N");
            if (r.GetResult(Definitions.Host) is { Implicit: false } && r.GetResult(Definitions.Join) is { Implicit: false })
                r.AddError("--host and --join cannot go together (a host joins its own room)");
            if ((r.GetResult(Definitions.FramesEvery) is { Implicit: false } || r.GetResult(Definitions.FramesFrom) is { Implicit: false })
                && r.GetResult(Definitions.Frames) is not { Implicit: false })
                r.AddError("--frames-every and --frames-from go with --frames DIR");
        });
        root.SetAction(r => run(From(r)));
        return root;
    }
}
