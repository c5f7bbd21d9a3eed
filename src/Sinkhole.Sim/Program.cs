using System.Globalization;
using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Sim;

/// <summary>Headless runner: one JSON object per line on standard output; messages go to standard error.</summary>
public static class Program
{
    private const string _usage = """
        Sinkhole.Sim COMMAND [options]

        Commands:
          match --type T --seed N [--matches K] [--player autopilot|newcomer|idle] [--city PATH]
              Whole headless matches of game type T (0 hole battle, 1 character battle, 2 solo clear) with the real
              city and scene data; one line per match with the holes' results.
          gen-city [--seed N] [--out PATH]
              Regenerates the city map file (default assets/city.json).
          drive --seed N [--trials K] [--break KIND]
              Swallow-correctness trials: random props fitting and not fitting the opening, driven over by a hole
              from random directions at random speeds. KIND spoils the arena on purpose to show the trials catch it:
              none, ground-holds-claimed, surface-drops-claimed, exits-high, exits-short, small-trigger, wide-opening.
          bench --units N --holes H --seconds S [--seed N]
              Frames per second and milliseconds per frame (median, p99) of the arena with N props and H holes.

        Options:
          --help   this text

        Exit codes: 0 success, 2 bad arguments.
        """;

    private static readonly JsonSerializerOptions _json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Main(string[] args)
    {
        Log.Quiet = true; // diagnostics stay out of the way of the JSON lines; failures are reported below
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Sinkhole.Sim: " + e.Message);
            return 2;
        }
    }

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            stdout.WriteLine(_usage);
            return 0;
        }
        if (args.Length == 0) return Bad(stderr, "missing command (match, drive, bench, gen-city); see --help");
        var command = args[0];
        Dictionary<string, string> opts;
        try { opts = ParseOptions(args.Skip(1).ToArray()); }
        catch (ArgumentException e) { return Bad(stderr, e.Message); }

        try
        {
            switch (command)
            {
                case "drive":
                {
                    Allow(opts, "seed", "trials", "break");
                    int seed = Int(opts, "seed", null, int.MinValue);
                    int trials = Int(opts, "trials", 200, 1);
                    var broken = BreakKind(opts.GetValueOrDefault("break", "none"));
                    var r = Drive.Run(seed, trials, broken);
                    Emit(stdout, new
                    {
                        command, seed, @break = opts.GetValueOrDefault("break", "none"), trials = r.Trials,
                        fitSwallowed = r.FitSwallowed, fitMissed = r.FitMissed, bigSwallowed = r.BigSwallowed,
                        fellThroughGround = r.FellThroughGround, floatingOverOpening = r.FloatingOverOpening,
                        wrongCredit = r.WrongCredit, errors = r.Errors, wallMs = Math.Round(r.WallMs, 1),
                    });
                    return 0;
                }
                case "bench":
                {
                    Allow(opts, "units", "holes", "seconds", "seed");
                    int units = Int(opts, "units", null, 0);
                    int holes = Int(opts, "holes", null, 1);
                    float seconds = Float(opts, "seconds", null, 0.01f);
                    int seed = Int(opts, "seed", 1, int.MinValue);
                    var r = Bench.Run(units, holes, seconds, seed);
                    Emit(stdout, new
                    {
                        command, units = r.Units, holes = r.Holes, seconds = r.Seconds, seed = r.Seed, frames = r.Frames,
                        warmupFrames = r.WarmupFrames, wallMs = r.WallMs, framesPerSecond = r.FramesPerSecond,
                        msPerFrameMedian = r.MsPerFrameMedian, msPerFrameP99 = r.MsPerFrameP99, msPerFrameMax = r.MsPerFrameMax,
                        physicsMsPerFrame = Math.Round(Bench.PhysicsMsPerFrame, 4),
                        physicsSteps = r.PhysicsSteps, unitsSwallowed = r.UnitsSwallowed, unitsLeft = r.UnitsLeft,
                        maxHoleWidth = Math.Round(r.MaxHoleWidth, 2), errors = r.Errors,
                    });
                    return 0;
                }
                case "match":
                {
                    Allow(opts, "type", "seed", "matches", "player", "city");
                    int type = Int(opts, "type", null, 0);
                    if (type > 2) return Bad(stderr, "--type must be 0 (hole battle), 1 (character battle) or 2 (solo clear)");
                    int seed = Int(opts, "seed", 1, int.MinValue);
                    int matches = Int(opts, "matches", 1, 1);
                    string player = opts.GetValueOrDefault("player", "autopilot");
                    if (player is not ("autopilot" or "newcomer" or "idle")) return Bad(stderr, "--player must be autopilot, newcomer or idle");
                    for (int i = 0; i < matches; i++)
                    {
                        var r = MatchRun.Play(type, unchecked(seed + i), player == "autopilot", opts.GetValueOrDefault("city"), newcomer: player == "newcomer");
                        Emit(stdout, MatchRecord(r, player));
                    }
                    return 0;
                }
                case "gen-city":
                {
                    Allow(opts, "seed", "out");
                    int seed = Int(opts, "seed", CityGenerator.DefaultSeed, int.MinValue);
                    string path = opts.GetValueOrDefault("out", "assets/city.json");
                    CityGenerator.WriteMapFile(seed, path);
                    Emit(stdout, new { command, seed, path });
                    return 0;
                }
                default:
                    return Bad(stderr, $"unknown command '{command}' (match, drive, bench, gen-city); see --help");
            }
        }
        catch (ArgumentException e) { return Bad(stderr, e.Message); }
    }

    /// <summary>The line printed for one match.</summary>
    internal static object MatchRecord(MatchRun.Result r, string player) => new
    {
        command = "match", type = r.Type, seed = r.Seed, player, gameTime = r.GameTime, frames = r.Frames,
        wallMs = Math.Round(r.WallMs, 1), unitsStart = r.UnitsStart, unitsSwallowed = r.UnitsSwallowed,
        fellThroughGround = r.FellThroughGround, floatingOverOpening = r.FloatingOverOpening, kills = r.Kills,
        holes = r.Holes.Select(h => new
        {
            uniqID = h.UniqID, isPlayer = h.IsPlayer, width = h.Width, score = h.Score, kill = h.Kill,
            dead = h.Dead, percent = h.Percent,
        }),
        errors = r.Errors.Count,
    };

    internal static string Json(object value) => JsonSerializer.Serialize(value, _json);

    private static void Emit(TextWriter stdout, object value)
    {
        stdout.WriteLine(Json(value));
        stdout.Flush();
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("Sinkhole.Sim: " + message);
        return 2;
    }

    internal static Dictionary<string, string> ParseOptions(string[] args)
    {
        var opts = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3) throw new ArgumentException($"unexpected argument '{a}'");
            var name = a[2..];
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"option --{name} needs a value");
            if (!opts.TryAdd(name, args[++i])) throw new ArgumentException($"option --{name} given twice");
        }
        return opts;
    }

    private static void Allow(Dictionary<string, string> opts, params string[] names)
    {
        foreach (var k in opts.Keys)
            if (!names.Contains(k)) throw new ArgumentException($"unknown option --{k}");
    }

    private static int Int(Dictionary<string, string> opts, string name, int? fallback, int min)
    {
        if (!opts.TryGetValue(name, out var s))
            return fallback ?? throw new ArgumentException($"missing option --{name}");
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException($"--{name} must be a whole number, not '{s}'");
        if (v < min) throw new ArgumentException($"--{name} must be at least {min}");
        return v;
    }

    private static float Float(Dictionary<string, string> opts, string name, float? fallback, float min)
    {
        if (!opts.TryGetValue(name, out var s))
            return fallback ?? throw new ArgumentException($"missing option --{name}");
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ArgumentException($"--{name} must be a number, not '{s}'");
        if (v < min) throw new ArgumentException($"--{name} must be at least {min}");
        return v;
    }

    internal static DriveBreak BreakKind(string s) => s switch
    {
        "none" => DriveBreak.None,
        "ground-holds-claimed" => DriveBreak.GroundHoldsClaimed,
        "surface-drops-claimed" => DriveBreak.SurfaceDropsClaimed,
        "exits-high" => DriveBreak.ExitsHigh,
        "exits-short" => DriveBreak.ExitsShort,
        "small-trigger" => DriveBreak.SmallTrigger,
        "wide-opening" => DriveBreak.WideOpening,
        _ => throw new ArgumentException($"unknown --break '{s}'"),
    };
}
